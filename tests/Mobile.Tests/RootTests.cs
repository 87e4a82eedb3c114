/*
 * Checks the services root: that only one stays in charge, that it needs settings, and how it
 * queues work and reacts to the network. Most tests place a root with AddRoot, switch
 * Network.Simulated and run game time so that the root can notice the change. Queued actions
 * record themselves in a list, which shows both whether and in what order they ran. The last test
 * needs no root and looks at the offline switch directly.
 */
using KestruneSDK;
using Platform;
using Platform.Services;

namespace Mobile.Tests;

public sealed class ServicesRootTests : ServicesWorld
{
    [Fact]
    public void A_second_root_removes_itself_and_leaves_the_first_in_charge()
    {
        var first = AddRoot();
        Host.RunFrame();
        var second = AddRoot();
        // The second root is gone only after this frame has run, so the checks come after it.
        Host.RunFrame();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Kestrune.Root);
    }

    [Fact]
    public void Without_settings_the_root_fails_with_the_fixed_message()
    {
        var obj = new SceneObject("Kestrune");
        // Adds the component directly instead of going through AddRoot, so no settings are
        // supplied. The failure shows up as a logged error and not as an exception here.
        obj.AddComponent<Kestrune>();
        Assert.Contains(LogSink.Messages(LogLevel.Error), m => m.Contains("Can't find Kestrune settings file. Please check you have created the file", StringComparison.Ordinal));
    }

    [Fact]
    public void Actions_for_the_reconnection_run_only_after_the_network_was_lost_and_found_and_a_failure_keeps_the_list()
    {
        var root = AddRoot();
        Host.RunFrame();
        var ran = new List<string>();
        var fail = true;
        root.InvokeAfterInternetConnected(() => ran.Add("a"));
        // Throws before it records anything while fail is true; the flag is captured, so clearing
        // it later mends the same queued action.
        root.InvokeAfterInternetConnected(() => { if (fail) throw new InvalidOperationException("broken"); ran.Add("b"); });
        root.InvokeAfterInternetConnected(() => ran.Add("c"));
        var reconnects = 0;
        Kestrune.OnInternetConnect += () => reconnects++;

        // The network is up all this time and still nothing runs: being connected is not enough, a
        // loss and a return must both be seen.
        Host.RunSeconds(3f);
        Assert.Empty(ran);

        Network.Simulated = false;
        // Each state is held for 1.5 s so that the root notices it before the next switch.
        Host.RunSeconds(1.5f);
        Network.Simulated = true;
        Host.RunSeconds(1.5f);
        // "a" ran, the second action threw and "c" was not reached. All three stay queued,
        // including the one that succeeded, while the reconnect event is still raised once.
        Assert.Equal(new[] { "a" }, ran);
        Assert.Equal(1, reconnects);
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m.Contains("Something goes wrong in methods, which must called after internet connected: ", StringComparison.Ordinal));
        Assert.Equal(3, root.PendingInternetActions);

        fail = false;
        Network.Simulated = false;
        Host.RunSeconds(1.5f);
        Network.Simulated = true;
        Host.RunSeconds(1.5f);
        // The retry starts from the top of the list, so "a" runs twice; queued actions must bear
        // repetition. Only a complete pass empties the list.
        Assert.Equal(new[] { "a", "a", "b", "c" }, ran);
        Assert.Equal(0, root.PendingInternetActions);
    }

    [Fact]
    public void Work_queued_from_other_threads_runs_on_the_main_thread_after_the_frame_in_order()
    {
        var root = AddRoot();
        Host.RunFrame();
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(int, int)>();
        // Each action records its own number and the thread it runs on, which is compared with the
        // main thread below.
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => root.InvokeFromThread(() => ran.Add((i, Environment.CurrentManagedThreadId))))).ToArray();
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i].Start();
            // Joining each thread before starting the next makes the queueing order certain, so
            // the order 0 to 3 can be demanded.
            threads[i].Join();
        }
        Assert.Empty(ran);
        Host.RunFrame();
        Assert.Equal(new[] { 0, 1, 2, 3 }, ran.Select(r => r.Item1));
        Assert.All(ran, r => Assert.Equal(main, r.Item2));
    }

    [Fact]
    public void With_the_network_off_at_start_the_chain_waits_until_it_returns()
    {
        Network.Simulated = false;
        // Consent is settled in advance, so the missing network is the only thing that can hold
        // the chain.
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot();
        Host.RunSeconds(30f);
        Assert.False(Kestrune.MediationService.Initialized);
        Assert.False(Kestrune.AnalyticsInitialized);
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m.EndsWith(": No internet connection. Waiting...", StringComparison.Ordinal) && m.StartsWith("[Kestrune] ", StringComparison.Ordinal));
        Network.Simulated = true;
        Assert.True(Pump(() => Kestrune.Ads.IsInitialized, 10f));
        Assert.True(Kestrune.AnalyticsInitialized);
    }

    [Fact]
    public void The_offline_switch_overrides_the_system_and_store_links_become_notices()
    {
        // Null drops the simulated state that the fixture sets to true, leaving the answer to the
        // Offline option.
        Network.Simulated = null;
        ServiceOptions.Offline = true;
        Assert.False(InternetChecker.HasInternetConnection);
        var request = WebRequest.GetText("http://127.0.0.1:1/");
        // Done without a frame being run: offline, the request fails at once with a fixed error.
        Assert.True(request.IsDone);
        Assert.Equal("no network connection", request.Error);

        Assert.False(PageOpener.Open("market://details?id=com.other.game"));
        Assert.Contains("com.other.game", ServiceNotice.Current);
    }
}
