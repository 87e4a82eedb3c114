/*
 * Plays rounds of the game headless and compares what the screens show with the values behind
 * them: winning, losing, upgrading, the shop, the pause, the score, the fever and a restart. The
 * tests that boot the game build on FlowScenario's steps, which run at once and in order, so a
 * local filled in one step can be used by the next. Coins, level and player data are shared
 * through Assets, and Restart starts a new game on the same data dir to show what was kept. The
 * locale test stands apart and uses only the localization table.
 */
using Framework.Localization;
using Framework.States;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>
/// Input is the pointer, Escape or a direct Press on a button. Outcomes that would take skill or
/// time are forced through the world: godMode to win, KillPlayer to lose, OnPowerCharged for the
/// fever.
/// </summary>
public sealed class GameLoopTests : FlowScenario
{
    /// <summary>
    /// Goes through the steps of WinLevel one by one, because the HUD has to be looked at between
    /// the press and the win.
    /// </summary>
    [Fact]
    public void WinningLevelOneShowsTheResultAndContinuesToLevelTwo()
    {
        BootToMainMenu();
        AddAssertEqual("level on the menu", 1, () => CurrentLevel.Value);
        AddAssertEqual("menu's level line", "Level 1", () => Scene.MainMenu.levelText!.Value);
        // Obstacles are harmless, so holding all the way down wins.
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        var coinsBefore = 0;
        AddStep("remember the coins", () => coinsBefore = Coins.Value);
        PressAndHoldToPlay();
        AddAssert("the HUD shows the score", () => Scene.Hud.scoreText!.SceneObject.ActiveInHierarchy);
        // The menu's title fades out where the score stands: the digits wait for it to go.
        AddAssert("the score is clear while the menu fades out", () => Scene.Hud.scoreText!.GetComponent<CanvasGroup>()!.Alpha < 0.01f && Scene.MainMenu.SceneObject.ActiveInHierarchy);
        // Asks for both in the same frame: the menu inactive and the score almost opaque. Either
        // alone could hold in the middle of the change.
        AddUntilStep("the menu has gone and the score shows", () => !Scene.MainMenu.SceneObject.ActiveInHierarchy && Scene.Hud.scoreText!.GetComponent<CanvasGroup>()!.Alpha > 0.99f, 2f);
        AddUntilStep("level won", () => Scene.World.IsGameOver && Scene.World.PlatformsStack.Count == 0);
        // No frame is run after the win is seen, so this catches a result screen that would come
        // up without its delay.
        AddAssert("result waits for the won-level delay", () => GameStateManager.Active is GameplayState);
        ReleaseAndContinue();
        AddAssertEqual("result kind", LevelFinishedMenu.MenuKind.LevelFinished, () => Scene.Result.Kind);
        AddAssertEqual("result line", "COMPLETED", () => Scene.Result.completeText!.Value);
        AddAssertEqual("level line", "Level: 1", () => Scene.Result.levelText!.Value);
        var view = Scene.Result.view!;
        // Has to be read before Finish. Coins already holds the earnings here, while the text is
        // still on its way up to it.
        AddAssert("the total is still counting up", () => int.Parse(view.totalText!.Value) < Coins.Value);
        // Jumps to the end of the animation, so the texts below can be compared with their final
        // values.
        AddStep("let the screen's animation end", view.Finish);
        AddAssert("the finish gave coins", () => Coins.Value > coinsBefore);
        // Compared as a difference, so the check does not depend on how much a level pays: going
        // from 0 to 12 coins must show +12.
        AddAssertEqual("the coins earned on the level", "+" + (Coins.Value - coinsBefore), () => view.earnedText!.Value);
        AddAssertEqual("the total they went into", Coins.Value.ToString(), () => view.totalText!.Value);
        // The run began on a fresh data dir, so there is no earlier score to beat.
        AddAssert("a first score is a new best, shown by its badge", () => Scene.Result.IsNewBest && view.newBestBadge!.SceneObject.ActiveInHierarchy);
        AddAssert("no progress bar on a won level", () => !view.progressRow!.ActiveInHierarchy);
        AddStep("press continue", () => Game.Click(ContinuePoint));
        AddUntilStep("main menu again", Settled<MainMenu>);
        AddAssertEqual("next level reached", 2, () => CurrentLevel.Value);
        AddAssertEqual("menu's level line", "Level 2", () => Scene.MainMenu.levelText!.Value);
        AddAssert("level 2 built behind the menu", () => Scene.World.PlatformsStack.Count > 0 && !Scene.World.IsGameOver);
    }

    /// <summary>
    /// The ball stays breakable here, and the level number must not move on after the loss.
    /// </summary>
    [Fact]
    public void ALostLevelShowsItsCompletionAndKeepsTheLevel()
    {
        BootToMainMenu();
        PressAndHoldToPlay();
        // Some planks have to go first, otherwise the completion would be 0 and the check below
        // for a part of the tower would fail.
        AddUntilStep("some planks smashed", () => Scene.World.PlatformsDestroyed >= 5);
        AddStep("the ball bursts", () => Scene.World.KillPlayer());
        var percent = 0;
        // Read once after the burst and used for both the text and the bar: 25 must appear as "25%
        // COMPLETED" and as a bar at 0.25.
        AddStep("read the completion", () => percent = Scene.World.GetCompletePercents());
        AddAssert("part of the tower is gone", () => percent is > 0 and < 100);
        ReleaseAndContinue();
        AddAssertEqual("result kind", LevelFinishedMenu.MenuKind.GameOver, () => Scene.Result.Kind);
        AddAssertEqual("result line", $"{percent}% COMPLETED", () => Scene.Result.completeText!.Value);
        AddAssertEqual("level line", "Level: 1", () => Scene.Result.levelText!.Value);
        AddAssertEqual("the button asks to try again", "Try again", () => Scene.Result.continueLabel!.Value);
        // The bar is compared for exact equality, with no tolerance, so its animation has to be
        // over first.
        AddStep("let the screen's animation end", Scene.Result.view!.Finish);
        AddAssertEqual("the bar shows how far the ball got", percent / 100f, () => Scene.Result.view!.progressBar!.Value);
        AddAssert("no coins row on a lost level", () => !Scene.Result.view!.coinsRow!.ActiveInHierarchy);
        AddStep("press continue", () => Game.Click(ContinuePoint));
        AddUntilStep("main menu again", Settled<MainMenu>);
        AddAssertEqual("same level again", 1, () => CurrentLevel.Value);
    }

    [Fact]
    public void RestartingResumesAtTheLevelReachedWithTheSameCoinsAndUpgrades()
    {
        BootToMainMenu();
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        AddUntilStep("level won", () => Scene.World.IsGameOver && Scene.World.PlatformsStack.Count == 0);
        ReleaseAndContinue();
        AddStep("press continue", () => Game.Click(ContinuePoint));
        AddUntilStep("main menu again", Settled<MainMenu>);
        // Values set by hand, so the check after the restart does not depend on what the win paid.
        // The level reached, 2, does come from the win.
        AddStep("an upgrade level and coins", () =>
        {
            PlayerData.Container.data.upgradeFeverChargeSpeed = 3;
            Coins.Value = 77;
        });
        var coins = 0;
        AddStep("remember the coins", () => coins = Coins.Value);
        // Restart also replaces Scene. The checks that follow read it inside their lambdas and so
        // see the new game's screens.
        AddStep("quit and start again", Restart);
        AddUntilStep("main menu after the restart", Settled<MainMenu>);
        AddAssertEqual("level reached", 2, () => CurrentLevel.Value);
        AddAssertEqual("coins", coins, () => Coins.Value);
        AddAssertEqual("upgrade level", 3, () => PlayerData.Container.data.upgradeFeverChargeSpeed);
        AddAssertEqual("menu's level line", "Level 2", () => Scene.MainMenu.levelText!.Value);
    }

    [Fact]
    public void BuyingAnUpgradeTakesItsPriceAndSaves()
    {
        BootToMainMenu();
        // Belongs to the first run's menu and must not be used after the restart; the last checks
        // read only the stored values.
        var button = Scene.MainMenu.speedUpgrade!;
        AddAssert("disabled without coins", () => !button.IsEnabled);
        // The price itself is the edge case: 50 coins for a price of 50 must be enough.
        AddStep("earn exactly the price", () => Coins.Value = 50);
        AddAssert("enabled with exactly the price", () => button.IsEnabled);
        AddAssertEqual("price shown", "50", () => button.coinsText!.Value);
        AddStep("click the fever-speed upgrade", () => Game.Click(FeverSpeedUpgradePoint));
        AddAssertEqual("coins taken", 0, () => Coins.Value);
        AddAssertEqual("upgrade raised", 1, () => PlayerData.Container.data.upgradeFeverSpeed);
        // The first level cost 50 and the next costs 75, so with 0 coins left the button is
        // disabled again.
        AddAssertEqual("next price shown", "75", () => button.coinsText!.Value);
        AddAssert("disabled again", () => !button.IsEnabled);
        // A press on the menu can also start a level, so this shows that the click on the button
        // did not do that as well.
        AddAssert("still on the main menu", () => GameStateManager.Active is MainMenu);
        AddStep("quit and start again", Restart);
        AddUntilStep("main menu after the restart", Settled<MainMenu>);
        AddAssertEqual("upgrade kept", 1, () => PlayerData.Container.data.upgradeFeverSpeed);
        AddAssertEqual("coins kept", 0, () => Coins.Value);
    }

    /// <summary>
    /// Both presses come before any frame is run, so the second arrives while the shop is still
    /// opening. The stack must then hold 2 states, the menu and one shop, and not 3.
    /// </summary>
    [Fact]
    public void SkinsOpensTheShopOnceAndEscapeClosesIt()
    {
        BootToMainMenu();
        AddStep("press skins twice", () =>
        {
            Scene.SkinsButton.Press();
            Scene.SkinsButton.Press();
        });
        AddUntilStep("shop shown", Settled<ShopMenu>);
        AddAssertEqual("one shop over the menu", 2, () => GameStateManager.StackSize);
        AddStep("escape", () => Game.PressKey(Key.Escape));
        AddUntilStep("back on the menu", Settled<MainMenu>);
        AddAssertEqual("shop gone", 1, () => GameStateManager.StackSize);
    }

    [Fact]
    public void EscapePausesPlayAndResumes()
    {
        BootToMainMenu();
        PressAndHoldToPlay();
        AddStep("let go", () => Game.PointerUp());
        AddStep("escape", () => Game.PressKey(Key.Escape));
        AddAssert("paused", () => Framework.System.App.Paused && Scene.Pause.IsOpen && Time.TimeScale == 0f);
        var smashed = 0;
        // Holding would smash planks in play, so a full second of it shows that the pause really
        // stops the world.
        AddStep("hold while paused", () =>
        {
            smashed = Scene.World.PlatformsDestroyed;
            Game.PointerDown(new System.Numerics.Vector2(270f, 900f));
            Game.RunSeconds(1f);
            Game.PointerUp();
        });
        AddAssertEqual("nothing smashed while paused", smashed, () => Scene.World.PlatformsDestroyed);
        AddStep("escape again", () => Game.PressKey(Key.Escape));
        AddAssert("resumed", () => !Framework.System.App.Paused && !Scene.Pause.IsOpen && Time.TimeScale == 1f);
    }

    [Fact]
    public void TheScoreEasesTowardTheLevelScore()
    {
        BootToMainMenu();
        PressAndHoldToPlay();
        // Lets go first, so that no more planks are smashed while the score is set by hand.
        AddStep("let go", () => Game.PointerUp());
        var score = Assets.Load<SharedDataSystem.Variables.IntVariable>("Variables/levelScore");
        var seen = new List<int>();
        AddStep("score jumps from 0 to 100", () =>
        {
            // The 30 frames at 0 let the shown number run down from whatever play had earned, so
            // the jump to 100 starts from 0.
            Game.RunFrames(1);
            score.Value = 0;
            Game.RunFrames(30);
            score.Value = 100;
            for (var i = 0; i < 6; i++)
            {
                Game.RunFrames(1);
                seen.Add(int.Parse(Scene.Hud.scoreText!.Value));
            }
        });
        // Each frame covers a fifth of what is left: 20, 36, 48.8, 59.04, 67.23, 73.79. The text
        // drops the fraction but the easing keeps it; going on from a cut 48 would show 58 next
        // and not 59.
        AddAssertEqual("displayed scores", "20 36 48 59 67 73", () => string.Join(" ", seen));
    }

    [Fact]
    public void TheFeverBarShowsWithChargeAndTheFeverButtonOnceCharged()
    {
        BootToMainMenu();
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        var bar = Scene.Hud.feverBar!;
        // Sets the charge directly, then gives the bar 0.4 s to fade in before its opacity is
        // checked.
        AddStep("half a charge", () =>
        {
            Scene.World.playerPowerCharge!.Value = 0.5f;
            Game.RunSeconds(0.4f);
        });
        AddAssert("bar shown while holding", () => bar.Shown && bar.canvasGroup!.Alpha > 0.95f);
        AddAssert("no fever button yet", () => !Scene.FeverButton.SceneObject.ActiveSelf);
        // The bar and the button have the same words: one of them at a time.
        var word = Localization.GetString("fever");
        // Counts the texts a player could read. A text that is almost transparent or scaled almost
        // to nothing does not count, so one fading out may overlap with one popping up.
        int WordsShown() => Scene.Hud.GetComponentsInChildren<Text>().Count(t =>
            t.Value == word && t.SceneObject.ActiveInHierarchy && t.DrawColor.a > 0.05f && t.Transform.LossyScale.X > 0.05f);
        AddAssertEqual("the bar is named", 1, WordsShown);
        var most = 0;
        // Looks at each of 30 frames and keeps the highest count, because a check at the end alone
        // would miss both words showing for a moment during the change.
        AddStep("fully charged: the bar fades as the button pops up", () =>
        {
            Scene.World.OnPowerCharged();
            for (var frame = 0; frame < 30; frame++)
            {
                Game.RunFrames(1);
                most = Math.Max(most, WordsShown());
            }
        });
        AddAssert("fever button shown", () => Scene.FeverButton.SceneObject.ActiveSelf && Scene.FeverButton.Transform.LocalScale.X > 0.9f);
        AddAssertEqual("its word alone, never the bar's under it too", 1, () => most);
        AddAssert("on the button", () => Scene.FeverButton.GetComponentInChildren<Text>()!.Value == word && WordsShown() == 1);
        AddStep("press the fever button", () => Scene.FeverButton.Press());
        AddAssert("fever mode on", () => Scene.World.FeverMode);
    }

    /// <summary>
    /// Needs no booted game, only the table, which has to be loaded before a language is set. The
    /// cases cover both separators, underscore and hyphen, and codes that differ from the locale's
    /// language, such as zh giving CH.
    /// </summary>
    [Theory]
    [InlineData("zh_CN", "CH")]
    [InlineData("ko_KR", "KR")]
    [InlineData("uk_UA", "UA")]
    [InlineData("ru_RU", "RU")]
    [InlineData("de-DE", "DE")]
    public void DesktopLocalesMapToTheTablesCodes(string locale, string code)
    {
        Localization.LoadLocalizationsFromResource("localization");
        Assert.Equal(code, LoadingState.MapLocale(locale), ignoreCase: true);
        // The mapped code is also put to use, so the test shows that the table takes it and not
        // just that MapLocale returns it.
        Localization.SetLanguageFromLocale(LoadingState.MapLocale(locale));
        Assert.Equal(code, Localization.CurrentLanguageCode, ignoreCase: true);
    }
}
