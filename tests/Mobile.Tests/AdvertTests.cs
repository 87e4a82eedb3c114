/*
 * Drives the advert service through a simulated host and checks its load, show and pacing rules
 * against simulated time. The running-service tests set consent and the house-ad failure rate, add
 * the services root, pump frames until the adverts are initialized, then advance the host and read
 * what HouseAds, the callbacks and the log report. The pacing rules are also tested alone, on a
 * conditions object whose clock is a field the test sets. Options and event handlers have to be in
 * place before the step they should affect, because the start-up chain begins loading by itself.
 */
using KestruneSDK;
using Platform;
using Platform.Services;

namespace Mobile.Tests;

public sealed class AdvertLoadingTests : ServicesWorld
{
    /// <summary>
    /// Consent and the failure rate are set before the root is added, so the first automatic loads
    /// already see them. It returns when the service is initialized, not when an advert is loaded,
    /// so tests that need one pump for its availability afterwards.
    /// </summary>
    private void StartServices(double failureRate)
    {
        ServiceOptions.Consent = ConsentPreset.Accept;
        HouseAds.FailureRate = failureRate;
        AddRoot();
        Assert.True(Pump(() => Kestrune.Ads.IsInitialized, 10f), "the start-up chain did not set up the adverts");
    }

    [Theory]
    [InlineData(HouseAdKind.Interstitial)]
    [InlineData(HouseAdKind.Rewarded)]
    public void Failed_loads_are_retried_after_1_2_5_10_20_and_20_seconds_and_a_success_resets_the_schedule(HouseAdKind kind)
    {
        var starts = new List<double>();
        // Subscribed before start-up so that the first automatic load is recorded too; the filter
        // drops the loads of the other kind, which run on their own schedule.
        HouseAds.LoadRequested += (k, _) => { if (k == kind) starts.Add(Time.RealtimeSinceStartupAsDouble); };
        StartServices(failureRate: 1);
        // The six waits add up to 1 + 2 + 5 + 10 + 20 + 20 = 58 s; the rest of the 75 s leaves
        // room for the load times between them.
        Host.RunSeconds(75f);

        Assert.True(starts.Count >= 7, $"only {starts.Count} loads were started");
        // The gap between two starts is the failed load's own duration plus the wait, so
        // LoadSeconds is taken off and rounding absorbs the frame granularity. Seven starts are
        // needed to give six gaps.
        var waits = starts.Zip(starts.Skip(1), (a, b) => Math.Round(b - a - HouseAds.LoadSeconds)).Take(6).ToArray();
        Assert.Equal(new double[] { 1, 2, 5, 10, 20, 20 }, waits);

        // One success, then the next failure waits 1 s again.
        HouseAds.FailureRate = 0;
        var loaded = kind == HouseAdKind.Interstitial ? (Func<bool>)Kestrune.Ads.IsInterstitialAvailable : Kestrune.Ads.IsRewardedVideoAvailable;
        // The limit is 30 s because a 20 s wait may just have begun when the failure rate drops to
        // 0.
        Assert.True(Pump(loaded, 30f));
        HouseAds.FailureRate = 1;
        // Both kinds are fetched, but the handler still records the kind under test only. Waits of
        // 1 and 2 s fit in the 5 s window; a schedule that had not been reset would wait 20 s and
        // leave no gap to measure.
        starts.Clear();
        Kestrune.Ads.Interstitial!.Fetch();
        Kestrune.Ads.RewardedVideo!.Fetch();
        Host.RunSeconds(5f);
        var again = starts.Zip(starts.Skip(1), (a, b) => Math.Round(b - a - HouseAds.LoadSeconds)).Take(2).ToArray();
        Assert.Equal(new double[] { 1, 2 }, again);
    }

    [Fact]
    public void A_load_that_fails_without_network_waits_for_the_reconnection_instead_of_the_schedule()
    {
        StartServices(failureRate: 0);
        Assert.True(Pump(Kestrune.Ads.IsInterstitialAvailable, 5f));
        // Counting starts after the first interstitial has loaded, so the start-up load is left
        // out and the expected totals are 0 offline and 1 after reconnection.
        var starts = 0;
        HouseAds.LoadRequested += (k, _) => { if (k == HouseAdKind.Interstitial) starts++; };
        Network.Simulated = false;
        Kestrune.Ads.Interstitial!.Fetch();
        // On the retry schedule, waits of 1, 2, 5 and 10 s would have started several loads within
        // these 30 s, so a count of 0 shows that the schedule is not used.
        Host.RunSeconds(30f);
        Assert.Equal(0, starts);
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m.StartsWith("[InterstitialAd] Will be fetched after internet connected", StringComparison.Ordinal));
        Network.Simulated = true;
        Host.RunSeconds(3f);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void An_interstitial_shows_closes_after_two_seconds_reports_true_and_reloads()
    {
        StartServices(failureRate: 0);
        Assert.True(Pump(Kestrune.Ads.IsInterstitialAvailable, 5f));
        bool? result = null;
        var shown = 0;
        InternalEvents.OnInterstitialShown += () => shown++;
        Kestrune.Ads.ForceShowInterstitial(r => result = r);
        // No frame runs between the call and these checks: the advert is on screen and the shown
        // event raised before ForceShowInterstitial returns.
        Assert.NotNull(HouseAds.Showing);
        Assert.Equal(1, shown);
        Assert.False(HouseAds.CloseShowing(), "the close button appears only after 2 s");
        Host.RunSeconds(2.1f);
        Assert.True(HouseAds.CloseShowing());
        // The callback has already run inside CloseShowing, since no frame passes in between.
        Assert.True(result);
        Assert.True(Kestrune.Ads.DisplayConditions.FirstInterstitialDisplayed);
        Assert.True(Pump(Kestrune.Ads.IsInterstitialAvailable, 5f), "the next interstitial is loaded after the showing");
    }

    [Fact]
    public void An_interstitial_whose_shown_event_never_comes_completes_after_five_seconds()
    {
        StartServices(failureRate: 0);
        Assert.True(Pump(Kestrune.Ads.IsInterstitialAvailable, 5f));
        bool? result = null;
        // Another full-screen advert on screen keeps this one from appearing.
        Assert.True(Pump(Kestrune.Ads.IsRewardedVideoAvailable, 5f));
        // The rewarded video is never closed here, so it occupies the screen during the whole
        // wait.
        Kestrune.Ads.ShowRewardedVideo(_ => { });
        Kestrune.Ads.ForceShowInterstitial(r => result = r);
        // 4.9 s stays just below the five-second limit and the next 0.2 s crosses it at 5.1 s. The
        // callback then receives true although the shown event never came, so true is no proof
        // that the advert was seen.
        Host.RunSeconds(4.9f);
        Assert.Null(result);
        Host.RunSeconds(0.2f);
        Assert.True(result);
        Assert.Contains("[InterstitialAd] Forced to complete after timeout", LogSink.Messages(LogLevel.Info));
    }

    /// <summary>
    /// 5.2 s outlasts the countdown and 3 s does not. In both cases the close succeeds, and the
    /// outcome differs only in the value handed to the callback.
    /// </summary>
    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(3f, false)]
    public void A_rewarded_video_rewards_only_a_countdown_watched_to_the_end(float watchSeconds, bool rewarded)
    {
        StartServices(failureRate: 0);
        Assert.True(Pump(Kestrune.Ads.IsRewardedVideoAvailable, 5f));
        var results = new List<bool>();
        Assert.True(Kestrune.Ads.ShowRewardedVideo(results.Add));
        Host.RunSeconds(watchSeconds);
        Assert.True(HouseAds.CloseShowing());
        // The result is checked after one more frame, and comparing the whole list also proves
        // that the callback ran exactly once.
        Host.RunFrame();
        Assert.Equal(new[] { rewarded }, results);
    }

    [Fact]
    public void Without_network_interstitials_report_false_at_once_and_rewarded_videos_do_not_start()
    {
        StartServices(failureRate: 0);
        // Both adverts are loaded before the network goes, so a refusal can't be blamed on a
        // missing advert.
        Assert.True(Pump(() => Kestrune.Ads.IsInterstitialAvailable() && Kestrune.Ads.IsRewardedVideoAvailable(), 5f));
        Network.Simulated = false;
        LogSink.Clear();
        bool? result = null;
        Kestrune.Ads.ShowInterstitial(r => result = r);
        Assert.False(result);
        // The missing line shows that the refusal came without a report from the pacing
        // conditions; the log was cleared just before so that older lines can't interfere.
        Assert.DoesNotContain(LogSink.Messages(LogLevel.Info), m => m.Contains("[AdDisplayConditions]", StringComparison.Ordinal));
        var called = false;
        // The two kinds refuse differently: an interstitial calls back with false, while a
        // rewarded video returns false and leaves its callback uncalled.
        Assert.False(Kestrune.Ads.ShowRewardedVideo(_ => called = true));
        Assert.False(called);
    }

    [Fact]
    public void A_banner_asked_for_before_the_service_is_ready_shows_half_a_second_after_set_up_and_hiding_cancels_it()
    {
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot();
        float? height = null;
        Kestrune.Ads.ShowBanner(h => height = h);
        Assert.True(Pump(() => Kestrune.Ads.IsInitialized, 10f));
        // Initialization alone does not show the banner. The request made earlier is kept and
        // carried out after the delay, which the next pump waits for.
        Assert.Null(HouseAds.VisibleBannerUnit);
        Assert.True(Pump(() => height != null, 3f));
        Assert.Equal(HouseAds.BannerHeight, height);
        Assert.Equal("banner-1", HouseAds.VisibleBannerUnit);
        // The banner is 320 by 50, centred horizontally with y at 0; on a 540 wide screen x would
        // be (540 - 320) / 2 = 110.
        Assert.Equal(new ScreenRect((Screen.Width - 320) / 2f, 0, 320, 50), HouseAds.BannerRect);

        Restart();
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot();
        Kestrune.Ads.ShowBanner(null);
        Kestrune.Ads.HideBanner();
        Assert.True(Pump(() => Kestrune.Ads.IsInitialized, 10f));
        // Two seconds is well past the half-second delay, so a request that survived HideBanner
        // would be visible by now.
        Host.RunSeconds(2f);
        Assert.Null(HouseAds.VisibleBannerUnit);
    }

    [Fact]
    public void Mediation_with_no_ad_unit_at_all_fails_with_the_fixed_message()
    {
        var service = new NetworkMediationService();
        var e = Assert.Throws<InvalidOperationException>(() => service.Init(Settings("", "", ""), () => { }));
        Assert.Equal("Please provide at least 1 ad unit id", e.Message);
    }

    /// <summary>
    /// Pixels become density-independent units as px * 160 / dpi, and the chosen height is scaled
    /// back. 1920 px at 480 dpi is 640 units, which gets 50 units, or 150 px; 800 units get 90 and
    /// 400 units get 32. The exact limits between the steps are not covered by these rows.
    /// </summary>
    [Theory]
    [InlineData(1920, 480f, 150f)]
    [InlineData(800, 160f, 90f)]
    [InlineData(400, 160f, 32f)]
    [InlineData(960, 240f, 75f)]
    public void Smart_banner_height_follows_the_screen_in_density_independent_units(int screenHeight, float dpi, float expected)
    {
        Assert.Equal(expected, KestruneAdvert.GetSmartBannerHeightPixels(screenHeight, dpi), 3);
    }
}

public sealed class InterstitialPacingTests
{
    private float _now;
    /// <summary>
    /// The conditions read the clock through the lambda at each check, so assigning _now moves
    /// their time without running any frames.
    /// </summary>
    private InterstitialAdDisplayConditions Conditions(float first = 30, float between = 30, int games = 2) => new(first, between, games, () => _now);

    /// <summary>
    /// Five games exceed the limit of two, yet do not open the first showing early. The delay is
    /// inclusive: 29.9 s refuses and 30 s allows.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(29.9f, false)]
    [InlineData(30f, true)]
    public void The_first_interstitial_waits_for_its_delay_whatever_the_games(float t, bool allowed)
    {
        var c = Conditions();
        for (var i = 0; i < 5; i++) c.OnGamePlayed();
        _now = t;
        Assert.Equal(allowed, c.AreConditionsMet());
    }

    /// <summary>
    /// Time (30 s, inclusive) or two games is enough on its own. A rewarded video 10 s ago blocks
    /// the time rule but not the games rule, and at 15 s it no longer blocks.
    /// </summary>
    public static TheoryData<float, int, float?, bool> AfterTheFirst => new()
    {
        // seconds since the last interstitial closed, games since, seconds since a rewarded video (null: none), allowed
        { 10f, 0, null, false },
        { 29f, 1, null, false },
        { 30f, 0, null, true },
        { 10f, 2, null, true },
        { 40f, 0, 10f, false },
        { 40f, 2, 10f, true },
        { 40f, 0, 15f, true },
    };

    [Theory]
    [MemberData(nameof(AfterTheFirst))]
    public void After_the_first_time_or_games_allow_and_a_recent_rewarded_video_blocks_only_the_time_rule(float sinceLast, int games, float? sinceRewarded, bool allowed)
    {
        var c = Conditions();
        _now = 100f;
        // Completing one interstitial at 100 s moves the object past its first-showing delay, so
        // only the later rules decide.
        c.OnInterstitialCompleted();
        for (var i = 0; i < games; i++) c.OnGamePlayed();
        if (sinceRewarded is { } r)
        {
            // The clock is set to the moment the rewarded video ended before it is reported: with
            // 40 s since the interstitial and 10 s since the video that is 130, and the check then
            // runs at 140.
            _now = 100f + sinceLast - r;
            c.OnRewardedVideoCompleted();
        }
        _now = 100f + sinceLast;
        Assert.Equal(allowed, c.AreConditionsMet());
    }

    [Fact]
    public void A_completed_interstitial_resets_the_game_count()
    {
        var c = Conditions();
        _now = 31f;
        c.OnGamePlayed();
        c.OnGamePlayed();
        c.OnInterstitialCompleted();
        Assert.Equal(0, c.GamesPlayedSinceLastInterstitial);
        // Only 4 s have passed since the showing, so the time rule refuses; two games left
        // uncounted from before would have allowed it.
        _now = 35f;
        Assert.False(c.AreConditionsMet());
    }
}

public sealed class PacingInTheRunningServicesTests : ServicesWorld
{
    [Theory]
    [InlineData(ConsentPreset.Accept, true)]
    [InlineData(ConsentPreset.Decline, false)]
    public void Finished_games_count_toward_pacing_only_while_analytics_runs(ConsentPreset consent, bool counted)
    {
        ServiceOptions.Consent = consent;
        AddRoot();
        // Adverts are initialized under both consent answers, which makes this a usable point to
        // wait for even when analytics never starts.
        Assert.True(Pump(() => Kestrune.Ads.IsInitialized, 10f));
        for (var i = 0; i < 2; i++)
        {
            Kestrune.Analytics.Track_InstantGameStarted();
            Kestrune.Analytics.Track_InstantGameFinished(true, 10);
        }
        Assert.Equal(counted ? 2 : 0, Kestrune.Ads.DisplayConditions.GamesPlayedSinceLastInterstitial);
        Assert.Equal(30f, Kestrune.Ads.DisplayConditions.DelayBeforeFirst);
        Assert.Equal(2, Kestrune.Ads.DisplayConditions.MaxGamesBetween);
    }
}
