/*
 * Checks how the cross-promotion catalogue and the remote configuration cope with awkward JSON.
 * Catalogue text goes through parsing and then weighted picking, and configuration text goes
 * through loading and then lookup. Both leave class-wide state, so the tests undo their changes in
 * a finally block.
 */
using KestruneSDK;

namespace Mobile.Tests;

public class CatalogueHardeningTests
{
    [Fact]
    public void Weights_whose_sum_passes_an_int_still_pick_entries_by_weight()
    {
        // The fixed seed makes the 200 picks the same on each run.
        var promo = new KestruneCrossPromo { Random = new Random(3) };
        try
        {
            // The weights add up to 4294967294, which a 32-bit int would wrap to -2. The entry of
            // weight 0 must not be picked.
            Assert.True(promo.ApplyCatalogue("""[{"id":"a","w":2147483647,"landscape":"x"},{"id":"b","w":2147483647,"landscape":"y"},{"id":"c","w":0,"landscape":"z"}]""", out _));
            var picks = Enumerable.Range(0, 200).Select(_ => promo.GetWeightedRandom()).ToArray();
            Assert.Contains(0, picks);
            Assert.Contains(1, picks);
            Assert.DoesNotContain(2, picks);
            Assert.NotNull(promo.GetRandomAd(false));
        }
        finally { KestruneCrossPromo.ClearClassState(); }
    }

    [Fact]
    public void Members_written_as_null_keep_their_defaults()
    {
        // Only the portrait has a value, so the nulls must become empty strings without making the
        // parse fail.
        Assert.True(KestruneCrossPromo.TryParse("""[{"id":null,"name":null,"landscape":null,"portrait":"http://h/p.png","video":null,"staticImg":null,"url":null}]""", out var items, out _));
        var entry = Assert.Single(items);
        Assert.Equal(("", "", "", "", "", ""), (entry.id, entry.name, entry.landscape, entry.video, entry.staticImg, entry.url));
        Assert.False(entry.HasVideo);
        Assert.True(entry.HasPortraitTexture);
    }
}

public class RemoteConfigFileTests
{
    [Theory]
    [InlineData("""{"playerSpeed": 1, "playerSpeed": 2}""")] // a key twice
    [InlineData("""[1, 2]""")]
    [InlineData("""{"playerSpeed": """)]
    public void A_broken_configuration_is_ready_and_empty_with_a_warning(string text)
    {
        using var host = new Platform.HeadlessHost();
        var sink = new Platform.MemoryLogSink();
        Platform.Log.AddSink(sink);
        try
        {
            Platform.Services.RemoteConfig.LoadText(text, "test");
            // Bad text still ends in the ready state, so code waiting for the configuration goes
            // on and uses its own defaults.
            Assert.True(Platform.Services.RemoteConfig.IsReady);
            Assert.Null(Platform.Services.RemoteConfig.GetValue("playerSpeed"));
            Assert.Contains(sink.Messages(Platform.LogLevel.Warning), m => m.StartsWith("[RemoteConfig] test is not valid configuration", StringComparison.Ordinal));
        }
        finally { Platform.Log.RemoveSink(sink); }
    }
}
