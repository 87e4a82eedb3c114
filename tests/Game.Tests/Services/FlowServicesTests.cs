/*
 * Plays levels through the game's own screens and checks what reaches analytics, adverts, the
 * rating prompt and the privacy page. A test is a row of named steps; each has run by the time its
 * call returns, so plain code between steps can read the state it left. Consent, service options
 * and pacing are set before the boot, because the services start with it. WinOneLevel then takes
 * the game from the main menu to a settled result screen, where the service checks begin.
 */
using System.Text.Json;
using Framework.States;
using Game.Tests.Flow;
using KestruneSDK;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.Services;

/// <summary>The game's screens calling the services: analytics per level, the interstitial on the result screen, the rewarded double coins.</summary>
public sealed class FlowServicesTests : FlowScenario
{
    /// <summary>
    /// DataDir is passed on to the game, so the save and the analytics file land where the test can
    /// read them.
    /// </summary>
    private LaunchOptions Options(int? levels = null, int? startLevel = null, bool autoplay = false) => new()
    {
        Headless = true, DataDir = DataDir, Scene = GameScene.Name, Levels = levels, StartLevel = startLevel, Autoplay = autoplay, Report = TextWriter.Null,
    };

    /// <summary>Adverts paced to show at once; the rating prompt due after <paramref name="ratingAfterGames"/> games.</summary>
    private static void PaceServices(int ratingAfterGames)
    {
        // The tests call this ahead of the boot, so the services find these values when they
        // start.
        var s = Assets.Load<KestruneSettings>(Kestrune.SettingsAssetName);
        s.delayInSecondsBeforeFirstInterstitialAd = 0f;
        s.delayInSecondsBetweenInterstitialAds = 0f;
        s.maxGamesBetweenInterstitialAds = 1;
        s.appRaterDelayAfterLaunchInSeconds = 0;
        s.appRaterMinimumNumberOfGamesPlayed = ratingAfterGames;
    }

    /// <summary>
    /// Needs a level waiting behind the main menu and ends with the result screen settled. The ball
    /// is made unbreakable first, because holding without a break would otherwise risk a loss.
    /// </summary>
    private void WinOneLevel()
    {
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        // Game over alone could also be a loss; an empty plank stack makes it a win.
        AddUntilStep("level won", () => Scene.World.IsGameOver && Scene.World.PlatformsStack.Count == 0, 60f);
        // The pointer is released before the result screen is used, so the hold does not carry
        // over into it.
        AddStep("let go", () => Game.PointerUp());
        AddUntilStep("result screen shown", Settled<LevelFinishedMenu>, 10f);
    }

    /// <summary>
    /// Consent can be given beforehand, in the game's pop-up or in the ad service's dialog, and all
    /// three must lead to the same events. Only the declined row expects none.
    /// </summary>
    [Theory]
    [InlineData(ConsentPreset.Accept, false, true)]
    // A first run: the bot answers the consent pop-up, or the ad service's dialog, as a player does, so analytics runs.
    [InlineData(ConsentPreset.None, false, true)]
    [InlineData(ConsentPreset.None, true, true)]
    [InlineData(ConsentPreset.Decline, false, false)]
    public void Five_won_levels_track_a_start_a_finish_and_a_win_per_level_only_with_consent(ConsentPreset consent, bool serviceDialog, bool tracked)
    {
        Consent = consent;
        ServiceOptions.MediationConsentDialog = serviceDialog;
        AddStep("boot for five autoplayed levels", () => Boot(Options(levels: 5, autoplay: true)));
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        // The autopilot can be looked up only after the boot, which puts it in the scene.
        var pilot = SceneObject.FindObjectOfType<FlowAutopilot>()!;
        AddUntilStep("five levels played", () => pilot.Done, 400f);
        AddAssertEqual("levels won", 5, () => pilot.Won);
        AddAssert("no consent pop-up or dialog left over", () => SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>() == null && !ConsentService.IsDialogVisible);
        // The type of the current consent object tells which of the two ways of asking was used,
        // so a row cannot pass by way of the other one.
        AddAssertEqual("asked by the ad service's dialog", serviceDialog, () => Kestrune.GDPR.Current is NetworkConsent);

        var path = Path.Combine(DataDir, "analytics.jsonl");
        // The file holds one JSON object a line. If it does not exist, that counts as no events,
        // which is a valid outcome when consent was declined.
        var events = File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement).ToList()
            : new List<JsonElement>();
        if (!tracked)
        {
            Assert.Empty(events);
            return;
        }
        // Reduces an event to one comparable word: a design event to its id, such as LevelWin1,
        // and a progression event to status and name, such as Start:game.
        string Of(JsonElement e) => e.GetProperty("kind").GetString() == "design"
            ? e.GetProperty("id").GetString()!
            : e.GetProperty("status").GetString() + ":" + e.GetProperty("progression").GetString();
        // Order matters as well as number: three events a level, fifteen in all, with the win
        // following the finish of its own level.
        var expected = Enumerable.Range(1, 5).SelectMany(n => new[] { "Start:game", "Complete:game", "LevelWin" + n }).ToArray();
        Assert.Equal(expected, events.Select(Of).ToArray());
        // Finishes carry the level's score.
        Assert.All(events.Where(e => Of(e) == "Complete:game"), e => Assert.True(e.GetProperty("score").GetInt32() > 0));
    }

    /// <summary>
    /// With the prompt due after 100 games, one win cannot trigger it and the interstitial shows;
    /// with 1 the prompt takes its place.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    // The rating prompt is due after this first won game: no interstitial over it.
    [InlineData(1, false)]
    public void The_result_screen_requests_an_interstitial_unless_the_rating_prompt_was_just_shown(int ratingAfterGames, bool interstitial)
    {
        AddStep("pace the services", () => PaceServices(ratingAfterGames));
        BootToMainMenu();
        // Both services need time to come up. Winning earlier could leave the advert out merely
        // because none was loaded.
        AddUntilStep("interstitial loaded and rating set up", () => Kestrune.Ads.IsInterstitialAvailable() && Kestrune.AppRater.IsInitialized, 30f);
        WinOneLevel();
        AddStep("a few frames", () => Game.RunFrames(3));
        AddAssertEqual("rating prompt shown", !interstitial, () => Kestrune.AppRater.ShownOnLastScoreReport() && RatingDialog.IsVisible);
        AddAssertEqual("interstitial on screen", interstitial, () => HouseAds.Showing is { Kind: HouseAdKind.Interstitial });
        AddAssert("the result screen stays under it", () => GameStateManager.Active is LevelFinishedMenu);
    }

    /// <summary>
    /// Each row drives one device: a null pad means the key is pressed, and Key.None stands beside
    /// the gamepad row, where the key is not used.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, null)]
    [InlineData(Key.None, GamepadButton.B)]
    public void The_interstitial_and_the_rating_question_are_answered_without_the_mouse(Key key, GamepadButton? pad)
    {
        void Back()
        {
            if (pad is { } b) Game.PressGamepad(b);
            else Game.PressKey(key);
        }
        // A threshold of 2 makes the first win bring the interstitial and the second the rating
        // question, so one run meets both.
        AddStep("pace the services", () => PaceServices(2));
        BootToMainMenu();
        AddUntilStep("interstitial loaded and rating set up", () => Kestrune.Ads.IsInterstitialAvailable() && Kestrune.AppRater.IsInitialized, 30f);
        WinOneLevel();
        AddUntilStep("interstitial on screen", () => HouseAds.Showing is { Kind: HouseAdKind.Interstitial }, 5f);
        // This press comes before the close button is there and must have no effect; otherwise the
        // advert could be skipped at once.
        AddStep("back at once", Back);
        AddAssert("it stays until its close button shows", () => HouseAds.Showing != null);
        // The extra 0.2 s carries the run safely past the moment the button appears.
        AddStep("wait for the close button", () => Game.RunSeconds(HouseAds.InterstitialCloseDelay + 0.2f));
        // The names are sorted, so the check does not depend on the order in which candidates are
        // found. Any button of the result screen in the list would make the string differ.
        AddAssertEqual("the advert's buttons take the focus, not the result's under it", "Close Play",
            () => string.Join(" ", FocusNavigation.Candidates().Select(c => c.SceneObject.Name).Order()));
        AddStep("back", Back);
        AddAssert("closed", () => HouseAds.Showing == null);
        AddStep("continue", () => Scene.ContinueButton.Press());
        AddUntilStep("main menu", Settled<MainMenu>);
        WinOneLevel();
        AddUntilStep("the rating question", () => RatingDialog.IsVisible, 5f);
        AddStep("back", Back);
        AddAssert("answered later", () => !RatingDialog.IsVisible && HouseAds.Showing == null);
    }

    /// <summary>
    /// Both rows close the video with the same button; only the time watched differs, so that alone
    /// decides the payout.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Double_coins_on_a_bonus_result_pays_twice_the_collected_coins_only_for_a_watched_video(bool watchToEnd)
    {
        AddStep("boot at the bonus level", () => Boot(Options(startLevel: 6)));
        AddUntilStep("main menu shown", Settled<MainMenu>);
        AddAssert("level 6 is a bonus level", () => Scene.World.IsBonusLevel);
        AddUntilStep("rewarded video loaded", Kestrune.Ads.IsRewardedVideoAvailable, 30f);
        WinOneLevel();
        AddAssertEqual("bonus result", LevelFinishedMenu.MenuKind.BonusLevelFinished, () => Scene.Result.Kind);
        AddAssert("double coins and no thanks offered, next hidden", () =>
            Scene.Result.doubleCoinsButton!.ActiveInHierarchy && Scene.Result.noThanksButton!.ActiveInHierarchy && !Scene.BonusNextButton.SceneObject.ActiveInHierarchy);
        // Both numbers are taken before the button is pressed, since the payout changes the coins.
        // With 100 coins and 12 collected, a watched video must end at 124 and an abandoned one at
        // 100.
        var collected = Scene.World.NumCollectedCoinsOnBonusLevel;
        var before = Coins.Value;
        AddAssert("coins were collected", () => collected > 0);
        AddStep("press double coins", () => Scene.Result.doubleCoinsButton!.GetComponent<Button>()!.Press());
        AddAssert("the video plays", () => HouseAds.Showing is { Kind: HouseAdKind.Rewarded });
        AddAssert("the result screen waits for it", () => GameStateManager.Active is LevelFinishedMenu);
        // Half a second beyond the full length completes the countdown, while half a second in
        // total leaves it unfinished.
        AddStep(watchToEnd ? "watch the countdown" : "watch a moment", () => Game.RunSeconds(watchToEnd ? HouseAds.RewardedSeconds + 0.5f : 0.5f));
        AddStep("close the video", () => ServicesOverlay.Ensure().CloseButton.Press());
        AddAssert("the video is gone", () => HouseAds.Showing == null);
        AddUntilStep("main menu follows", Settled<MainMenu>, 10f);
        AddAssertEqual("coins", before + (watchToEnd ? 2 * collected : 0), () => Coins.Value);
        if (watchToEnd)
        {
            // Loading the save again replaces the values in memory, so the next check shows that
            // the payout was written and not just displayed.
            AddStep("reload the save", () => PlayerData.LoadData());
            AddAssertEqual("saved coins", before + 2 * collected, () => Coins.Value);
        }
    }

    [Fact]
    public void The_privacy_button_of_the_settings_panel_opens_the_privacy_page()
    {
        var opened = new List<string>();
        var previous = Application.UrlOpener;
        Application.UrlOpener = new RecordingOpener(opened);
        // UrlOpener is static, so it is put back even when a step fails; otherwise later tests
        // would go on using the recorder.
        try
        {
            BootToMainMenu();
            AddStep("open the settings", () => Game.Click(Scene.Settings.GetComponent<RectTransform>()!.ScreenCenter));
            // The panel opens with an animation, and a click aimed at the button's centre could
            // miss while it is still growing.
            AddStep("let the panel grow open", () => Game.RunSeconds(0.5f));
            // Null when no panel is open, which the pattern in the next check treats as a failure.
            var privacy = Scene.Settings.OpenPanel?.privacyPolicyButton;
            AddAssert("the privacy button is shown", () => privacy is { ActiveInHierarchy: true });
            AddStep("press it", () => Game.Click(privacy!.GetComponent<RectTransform>()!.ScreenCenter));
            AddAssertEqual("pages opened", "https://jellyfall.example/android/privacy_policy.html", () => string.Join(" ", opened));
        }
        finally
        {
            Application.UrlOpener = previous;
        }
    }

    /// <summary>
    /// Stands in for the browser: it notes the address and reports success, so nothing is opened.
    /// </summary>
    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }
}
