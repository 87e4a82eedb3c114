/*
 * Checks how KestruneAnalytics looks up remote values: which text is accepted, when the caller's
 * default is returned and which results are cached. Each test hands a FakeRemoteConfig to
 * SetRemoteConfigReady, asks for a key, changes the stored text and asks again. If the second
 * answer changes, the first was not cached. Accepted values and the default for a missing key stay
 * cached, whereas refused text is read again at the next look-up.
 */
using KestruneSDK;

namespace Mobile.Tests;

public class RemoteValuesTests
{
    private sealed class FakeRemoteConfig : IRemoteConfigSource
    {
        public readonly Dictionary<string, string?> Values = new();
        /// <summary>
        /// Counts the questions that reach the source, so a test can tell a cached answer from a
        /// repeated look-up.
        /// </summary>
        public int Asked;

        public string? GetRemoteConfigValue(string key)
        {
            Asked++;
            // A key that was never set gives null, which stands for a value missing from the
            // configuration.
            return Values.GetValueOrDefault(key);
        }
    }

    [Fact]
    public void Before_readiness_every_look_up_returns_its_default_and_caches_nothing()
    {
        var analytics = new KestruneAnalytics();
        Assert.Equal(0.55f, analytics.GetRemoteFloatValue("playerSpeed", 0.55f));
        // A different default is passed on purpose: had the first look-up been cached, this one
        // would return 0.55.
        Assert.Equal(0.7f, analytics.GetRemoteFloatValue("playerSpeed", 0.7f));
        Assert.Equal(3, analytics.GetRemoteIntValue("n", 3));
        Assert.Equal("x", analytics.GetRemoteStringValue("s", "x"));
    }

    [Fact]
    public void The_process_wide_analytics_answers_defaults_while_no_configuration_is_loaded()
    {
        // A fresh host resets the services' class-wide state that other tests may have left configured.
        using var host = new Platform.HeadlessHost();
        Assert.False(Kestrune.Analytics.RemoteConfigReady);
        Assert.Equal(0.9f, Kestrune.Analytics.GetRemoteFloatValue("platfrmSpeed", 0.9f));
    }

    [Fact]
    public void After_readiness_the_first_answer_is_cached_even_when_it_was_the_default()
    {
        var remote = new FakeRemoteConfig();
        var analytics = new KestruneAnalytics();
        analytics.SetRemoteConfigReady(remote);
        Assert.Equal(0.55f, analytics.GetRemoteFloatValue("playerSpeed", 0.55f));
        remote.Values["playerSpeed"] = "0.8";
        // Neither the new text 0.8 nor the new default 0.9 is returned: the missing key fixed 0.55
        // at the first look-up, and the source was asked only once.
        Assert.Equal(0.55f, analytics.GetRemoteFloatValue("playerSpeed", 0.9f));
        Assert.Equal(1, remote.Asked);
    }

    [Theory]
    [InlineData("1.25", 1.25f)]
    [InlineData("", 0.5f)]
    [InlineData("1e-1", 0.1f)]
    public void Remote_floats_are_read_in_the_invariant_culture(string text, float expected)
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German uses the comma as decimal sign and the dot to group digits, so "1.25" read in
        // this culture would become 125. The culture belongs to the thread and is put back in the
        // finally block for whatever runs there next.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var remote = new FakeRemoteConfig();
            remote.Values["k"] = text;
            var analytics = new KestruneAnalytics();
            analytics.SetRemoteConfigReady(remote);
            Assert.Equal(expected, analytics.GetRemoteFloatValue("k", 0.5f));
        }
        finally { Thread.CurrentThread.CurrentCulture = previous; }
    }

    /// <summary>
    /// .NET can parse such texts into float values that are not finite, so success in parsing is
    /// not enough to accept them.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-1e39")] // past the float range
    public void A_remote_float_that_is_not_finite_returns_the_default_without_caching_it(string text)
    {
        var remote = new FakeRemoteConfig();
        remote.Values["playerSpeed"] = text;
        var analytics = new KestruneAnalytics();
        analytics.SetRemoteConfigReady(remote);
        Assert.Equal(0.55f, analytics.GetRemoteFloatValue("playerSpeed", 0.55f));
        // The mended text is taken at the next look-up, which it could not be if the default had
        // been cached.
        remote.Values["playerSpeed"] = "0.8";
        Assert.Equal(0.8f, analytics.GetRemoteFloatValue("playerSpeed", 0.55f));
    }

    [Fact]
    public void An_unreadable_value_returns_the_default_without_caching_it()
    {
        var remote = new FakeRemoteConfig();
        remote.Values["platfrmSpeed"] = "fast";
        remote.Values["count"] = "12";
        var analytics = new KestruneAnalytics();
        analytics.SetRemoteConfigReady(remote);
        Assert.Equal(0.9f, analytics.GetRemoteFloatValue("platfrmSpeed", 0.9f));
        remote.Values["platfrmSpeed"] = "1.5";
        Assert.Equal(1.5f, analytics.GetRemoteFloatValue("platfrmSpeed", 0.9f));
        // The same key is read first as a number and then as text; neither reading spoils the
        // other.
        Assert.Equal(12, analytics.GetRemoteIntValue("count", 0));
        Assert.Equal("12", analytics.GetRemoteStringValue("count", ""));
    }

    [Fact]
    public void A_refused_value_is_warned_about_once_however_often_it_is_looked_up_and_a_mended_one_is_then_taken()
    {
        var log = new Platform.MemoryLogSink();
        // The log is shared by the whole process, so the sink is removed in the finally block,
        // even when an assertion fails.
        Platform.Log.AddSink(log);
        try
        {
            var remote = new FakeRemoteConfig();
            remote.Values["playerSpeed"] = "fast";
            var analytics = new KestruneAnalytics();
            analytics.SetRemoteConfigReady(remote);
            // Stands for a game asking every frame: 2000 refused look-ups return the default each
            // time but leave a single warning.
            for (var frame = 0; frame < 2000; frame++) Assert.Equal(0.55f, analytics.GetRemoteFloatValue("playerSpeed", 0.55f, 0.05f, 2.5f));
            Assert.Single(log.Messages(Platform.LogLevel.Warning), m => m.Contains("'playerSpeed'"));

            // A number this time, but below the minimum of 0.05. Since the refused text has
            // changed, a second warning is due.
            remote.Values["playerSpeed"] = "-1";
            Assert.Equal(0.55f, analytics.GetRemoteFloatValue("playerSpeed", 0.55f, 0.05f, 2.5f));
            Assert.Equal(2, log.Messages(Platform.LogLevel.Warning).Count(m => m.Contains("'playerSpeed'")));
            remote.Values["playerSpeed"] = "0.8";
            Assert.Equal(0.8f, analytics.GetRemoteFloatValue("playerSpeed", 0.55f, 0.05f, 2.5f));
        }
        finally { Platform.Log.RemoveSink(log); }
    }

    /// <summary>
    /// The range is 0.05 to 2.5: the first two values lie below it and the last two above, 3.4e38
    /// being finite but far too large.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-0.5")]
    [InlineData("3.4e38")]
    [InlineData("2.6")]
    public void A_remote_value_outside_its_range_is_refused_like_an_unreadable_one(string text)
    {
        var remote = new FakeRemoteConfig();
        remote.Values["playerSpeed"] = text;
        remote.Values["count"] = "50";
        var analytics = new KestruneAnalytics();
        analytics.SetRemoteConfigReady(remote);
        Assert.Equal(0.55f, analytics.GetRemoteFloatValue("playerSpeed", 0.55f, 0.05f, 2.5f));
        // 50 exceeds the maximum of 10 and gives the default 5; it is not clamped to 10.
        Assert.Equal(5, analytics.GetRemoteIntValue("count", 5, 0, 10));
        // No value is set for this key, so the default comes back, here equal to the upper limit.
        Assert.Equal(2.5f, analytics.GetRemoteFloatValue("edge", 2.5f, 0.05f, 2.5f));
    }
}
