/*
 * Checks when the rating prompt appears and how it gives way to, or takes the place of, other
 * things shown after a game. AppRater passes reported games on to the class-wide RatingDialog,
 * whose clock the tests replace with _now. Two times therefore run side by side: Host.RunSeconds
 * moves the time since launch, while changes to _now move the calendar time that the postponement
 * is measured by. Restart begins a new run on the same stored data, after which the rater has to
 * be set up again.
 */
using KestruneSDK;
using Platform;
using Platform.Services;

namespace Mobile.Tests;

public sealed class RatingPromptTests : ServicesWorld
{
    /// <summary>
    /// Moves only when a test assigns it. The clock lambda reads the field at each call, so a later
    /// change is seen without installing the clock again.
    /// </summary>
    private DateTime _now = new(2026, 1, 10, 12, 0, 0, DateTimeKind.Utc);

    private AppRater StartRater()
    {
        RatingDialog.UtcNow = () => _now;
        var rater = new AppRater();
        // The prompt has to wait 60 s after launch and 86400 s, one day, after a postponement, and
        // needs at least 5 games.
        rater.Initialize("", "com.jellyfall.game", 60, 86400, 5);
        return rater;
    }

    [Fact]
    public void The_prompt_needs_five_games_a_win_and_the_delays_and_its_postponement_holds_across_runs()
    {
        var rater = StartRater();
        Host.RunSeconds(61f);
        _now = _now.AddMinutes(2);

        // The three reports differ by one condition at a time: 4 games is too few, 5 with a loss
        // lacks the win, 5 with a win is due.
        rater.OnGamePlayed(4, true);
        Assert.False(rater.ShownOnLastScoreReport());
        Assert.False(RatingDialog.IsVisible);

        rater.OnGamePlayed(5, false);
        Assert.False(rater.ShownOnLastScoreReport());

        rater.OnGamePlayed(5, true);
        Assert.True(rater.ShownOnLastScoreReport());
        Assert.True(RatingDialog.IsVisible);
        Assert.Equal("Like the game?", RatingDialog.Texts.Title);
        // Postponed at 12:02 on the test's clock. The next run reports at 13:02, inside the day;
        // the one after reports at 13:02 the following day, 25 hours on.
        RatingDialog.Later();

        // Next run, an hour later: still inside the cool-down.
        Restart();
        _now = _now.AddHours(1);
        rater = StartRater();
        Host.RunSeconds(61f);
        rater.OnGamePlayed(6, true);
        Assert.False(rater.ShownOnLastScoreReport());
        // The count of launches has outlived the restart: one for each run so far.
        Assert.Equal(2, RatingDialog.Launches);

        // A day later the prompt is due again; a lost game clears the flag.
        Restart();
        _now = _now.AddDays(1);
        rater = StartRater();
        rater.OnGamePlayed(7, true);
        Assert.False(rater.ShownOnLastScoreReport(), "not within a minute of the launch");
        Host.RunSeconds(61f);
        rater.OnGamePlayed(8, true);
        Assert.True(rater.ShownOnLastScoreReport());
        // The flag describes only the latest report. The dialog opened by game 8 remains visible,
        // which is why it can still be postponed below.
        rater.OnGamePlayed(9, false);
        Assert.False(rater.ShownOnLastScoreReport());

        // Postponed again in the same run: the new time holds, not the one read at the earlier games.
        Assert.True(RatingDialog.IsVisible);
        RatingDialog.Later();
        rater.OnGamePlayed(10, true);
        Assert.False(rater.ShownOnLastScoreReport());
        // Exactly 86400 s after the second postponement the prompt is due, so the limit itself
        // counts as passed.
        _now = _now.AddDays(1);
        rater.OnGamePlayed(11, true);
        Assert.True(rater.ShownOnLastScoreReport());
    }

    [Fact]
    public void Rating_ends_the_prompts_for_good_and_the_store_link_becomes_a_notice()
    {
        var opened = new List<string>();
        Application.UrlOpener = new RecordingOpener(opened);
        var rater = StartRater();
        Host.RunSeconds(61f);
        _now = _now.AddMinutes(2);
        rater.OnGamePlayed(5, true);
        RatingDialog.Rate();
        // The store link never reached the opener; the app's id turns up in a notice instead.
        Assert.Empty(opened);
        Assert.Contains("com.jellyfall.game", ServiceNotice.Current);
        Assert.Equal("Rated", RatingDialog.Answer);

        Restart();
        // Thirty days, 61 s, ten games and a win meet the other conditions, so only the stored
        // "Rated" answer can hold the prompt back.
        _now = _now.AddDays(30);
        rater = StartRater();
        Host.RunSeconds(61f);
        rater.OnGamePlayed(10, true);
        Assert.False(rater.ShownOnLastScoreReport());
    }

    [Theory]
    [InlineData(false, 5, true, false)]
    [InlineData(false, 50, true, false)]
    [InlineData(true, 4, true, false)]
    [InlineData(true, 5, true, true)]
    [InlineData(true, 50, false, false)]
    public void The_prompt_is_due_only_after_this_raters_set_up(bool initialised, int games, bool won, bool due)
    {
        RatingDialog.UtcNow = () => _now;
        // The package is already set up in this run with conditions that hold at once; the rater has its own set-up.
        var conditions = new RatingConditions { DelayAfterInstallSeconds = 0, DelayAfterLaunchSeconds = 0 };
        RatingDialog.Initialize("market://details?id=x", conditions, new RatingTexts("t", "m", "Rate", "Later", ""));
        // Confirms that the dialog's own conditions already hold, so in the rows without set-up
        // only the rater can be what refuses.
        Assert.True(RatingDialog.CheckConditions());
        var rater = new AppRater();
        // With a launch delay of 0 no frames need to run first; the rows then turn on the set-up,
        // the games and the win alone.
        if (initialised) rater.Initialize("", "id", 0, 86400, 5);

        rater.OnGamePlayed(games, won);
        Assert.Equal(due, rater.ShownOnLastScoreReport());
        Assert.Equal(due, RatingDialog.IsVisible);
    }

    [Fact]
    public void A_won_game_before_the_rater_is_set_up_leaves_the_interstitial_to_show()
    {
        var settings = Settings();
        settings.delayInSecondsBeforeFirstInterstitialAd = 0f;
        settings.appRaterDelayAfterLaunchInSeconds = 0;
        // With no delays and one game enough, the missing set-up is the only thing that can keep
        // the prompt away from the first win.
        settings.appRaterMinimumNumberOfGamesPlayed = 1;
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot(settings);
        Assert.True(Pump(Kestrune.Ads.IsInterstitialAvailable, 10f));
        Assert.False(Kestrune.AppRater.IsInitialized, "the rater is set up 12 s after start-up");

        Kestrune.Analytics.Track_InstantGameStarted();
        Kestrune.Analytics.Track_InstantGameFinished(true, 10f);
        Assert.False(Kestrune.AppRater.ShownOnLastScoreReport());
        // Nullable, so that a callback that never came differs from one reporting false.
        bool? shown = null;
        Kestrune.Ads.ShowInterstitial(r => shown = r);
        Assert.Equal(HouseAdKind.Interstitial, HouseAds.Showing?.Kind);
        // Runs just past the close delay, since the advert is to be closed only after that time.
        Host.RunSeconds(HouseAds.InterstitialCloseDelay + 0.1f);
        Assert.True(HouseAds.CloseShowing());
        Assert.True(shown);

        // Once it is set up, the next won game brings the prompt.
        Assert.True(Pump(() => Kestrune.AppRater.IsInitialized, 15f));
        Kestrune.Analytics.Track_InstantGameStarted();
        Kestrune.Analytics.Track_InstantGameFinished(true, 10f);
        Assert.True(Kestrune.AppRater.ShownOnLastScoreReport());
        Assert.True(RatingDialog.IsVisible);
    }

    [Fact]
    public void A_second_initialisation_fails_and_before_it_the_prompt_only_logs()
    {
        var rater = new AppRater();
        rater.TryToShow();
        rater.OnGamePlayed(10, true);
        Assert.False(RatingDialog.IsVisible);
        rater.Initialize("", "id", 60, 86400, 5);
        // The exception comes from a second Initialize on the same object, although its message
        // speaks of instances.
        var e = Assert.Throws<InvalidOperationException>(() => rater.Initialize("", "id", 60, 86400, 5));
        Assert.Equal("[AppRater] Only one instance of AppRater should created", e.Message);
    }

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        /// <summary>
        /// Reports success for each link, so an empty list means that nothing was handed over, not
        /// that opening failed.
        /// </summary>
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }
}
