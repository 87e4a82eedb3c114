/*
 * Covers what happens to the player's progress at its edges: saves that cannot be read or written,
 * levels and scores at the ends of their ranges, and a level left halfway. Most tests boot the
 * whole game, act through steps and then compare the shared variables, the on-screen notice and
 * the log. Steps run as they are added, so values noted in one step can be passed as plain
 * expected values to a later check. The save path has to be set before booting, since the save is
 * read during the boot.
 */
using Framework.Localization;
using Jellyfall.TestSupport;
using Platform;
using Platform.Services;

namespace Game.Tests.Flow;

/// <summary>Saved data the game cannot read, out-of-range levels, and leaving a level from the pause screen.</summary>
public sealed class DataSafetyTests : FlowScenario
{
    [Fact]
    public void A_save_that_can_be_neither_read_nor_kept_aside_is_played_on_without_saving_and_said_once_on_screen()
    {
        // No "name.corrupt-..." fits beside a name this long, so the file can be neither moved nor copied aside.
        var name = new string('p', 240) + ".bin";
        var path = Path.Combine(DataDir, name);
        UnreadableFiles.Make(path, UnreadableFiles.TooLarge);
        AddStep("point the save at it", () => PlayerData.dataPath = name);
        BootToMainMenu();
        AddAssertEqual("a new game starts", 1, () => CurrentLevel.Value);
        AddAssertEqual("the player is told", Localization.GetString(SavedDataNotice.TextId), () => ServiceNotice.Current);
        // A save here must leave the unreadable file untouched, or the player's only copy would be
        // replaced by the new game.
        AddStep("save as the game does", () => PlayerData.Save());
        AddAssert("the file is as it was", () => UnreadableFiles.IsIntact(path, UnreadableFiles.TooLarge));
        AddAssertEqual("one line in the log", 1, () => LogSink.Messages(LogLevel.Error).Count(m => m.Contains("will not be written")));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_said_on_screen_and_play_goes_on()
    {
        // The write's temporary file would have a name longer than a file name may be, so every save of it fails.
        var name = new string('w', 245) + ".bin";
        AddStep("point the save at it", () => PlayerData.dataPath = name);
        BootToMainMenu();
        AddStep("save as the game does, twice", () =>
        {
            PlayerData.Save();
            PlayerData.Save();
        });
        AddAssertEqual("the player is told", Localization.GetString(SavedDataNotice.NotWrittenTextId), () => ServiceNotice.Current);
        // If the text were missing and the lookup gave back the id, the comparison above would
        // still pass; this rules that out.
        AddAssert("the text is a real one", () => ServiceNotice.Current != SavedDataNotice.NotWrittenTextId);
        AddAssert("nothing was written", () => !File.Exists(Path.Combine(DataDir, name)));
    }

    private static readonly string Top = LevelNumbers.Highest.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Winning_the_highest_level_plays_it_again_and_saves_a_level_that_builds()
    {
        // Starts at the top through the launch options, because BootToMainMenu takes no level.
        AddStep("boot at the highest level", () => Boot(new LaunchOptions { Headless = true, DataDir = DataDir, Scene = GameScene.Name, StartLevel = LevelNumbers.Highest }));
        AddUntilStep("main menu shown", Settled<MainMenu>);
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        // There is no level above this one, so the bar must repeat the number instead of showing
        // one more.
        AddAssertEqual("the bar's next level is the same one", Top, () => Scene.Hud.hudLevelProgress!.nextLevelText!.Value);
        AddUntilStep("level won", () => Scene.World.IsGameOver && Scene.World.PlatformsStack.Count == 0);
        AddAssertEqual("the level stays the highest", LevelNumbers.Highest, () => CurrentLevel.Value);
        ReleaseAndContinue();
        AddStep("press continue", () => Game.Click(ContinuePoint));
        AddUntilStep("main menu again", Settled<MainMenu>);
        AddAssert("the highest level is built again", () => Scene.World.PlatformsStack.Count > 0 && !Scene.World.IsGameOver);
        // The restart makes the level come from the saved data, which proves that the win stored a
        // level that can be loaded.
        AddStep("restart", Restart);
        AddUntilStep("main menu after the restart", Settled<MainMenu>);
        AddAssertEqual("the saved level", LevelNumbers.Highest, () => CurrentLevel.Value);
        AddAssertEqual("no errors", 0, () => LogSink.Messages(LogLevel.Error).Count());
    }

    [Theory]
    [InlineData(-7, 1)]
    [InlineData(int.MaxValue, LevelNumbers.Highest)]
    public void A_level_outside_the_playable_range_is_brought_into_it_before_it_is_built(int level, int built)
    {
        BootToMainMenu();
        AddStep("set the level and build", () =>
        {
            // Set on the variable after the boot, so StartLevel itself has to deal with the value:
            // -7 becomes 1, and int.MaxValue becomes the highest level.
            CurrentLevel.Value = level;
            Scene.World.StartLevel();
        });
        AddAssertEqual("the level played", built, () => CurrentLevel.Value);
        AddAssert("the level is built", () => Scene.World.PlatformsStack.Count > 0);
        AddAssert("said in the log", () => LogSink.Messages(LogLevel.Warning).Any(m => m.Contains("outside 1 to " + Top)));
    }

    /// <summary>
    /// The range is kept twice, in the content's variable and in the LevelNumbers constants.
    /// Changing one without the other fails here.
    /// </summary>
    [Fact]
    public void The_saved_level_range_matches_the_playable_levels()
    {
        var level = Assets.Load<SharedDataSystem.Variables.IntVariable>("Variables/currentLevel");
        Assert.Equal((LevelNumbers.Lowest, LevelNumbers.Highest), (level.minValue, level.maxValue));
        Assert.Equal(0, Assets.Load<SharedDataSystem.Variables.IntVariable>("Variables/coins").minValue);
        Assert.Equal(0, Assets.Load<SharedDataSystem.Variables.IntVariable>("Variables/bestScore").minValue);
    }

    [Fact]
    public void Scores_on_the_highest_level_hold_at_the_largest_number_instead_of_wrapping()
    {
        BootToMainMenu();
        var score = Assets.Load<SharedDataSystem.Variables.IntVariable>("Variables/levelScore");
        var best = Assets.Load<SharedDataSystem.Variables.IntVariable>("Variables/bestScore");
        AddStep("a score near the top", () =>
        {
            CurrentLevel.Value = LevelNumbers.Highest;
            // Leaves room for 10 more points. A platform on the highest level must bring at least
            // that many, and a plain int sum past the maximum would turn negative.
            score.Value = int.MaxValue - 10;
            Scene.World.AddScoreForPlatform();
        });
        AddAssertEqual("the score", int.MaxValue, () => score.Value);
        AddAssertEqual("the best score", int.MaxValue, () => best.Value);
    }

    [Fact]
    public void Leaving_a_level_from_the_pause_screen_abandons_it_without_a_loss_and_keeps_the_fever_charge()
    {
        var gameOvers = 0;
        var gamesPlayed = 0;
        var overEvent = Assets.Load<SharedDataSystem.Events.GameEvent>("Events/gameOver");
        // The handlers are kept in locals because the finally block must remove the very same
        // delegates; a second, identical lambda would not match.
        Action onOver = () => gameOvers++;
        Action<int, bool> onPlayed = (_, _) => gamesPlayed++;
        var sounds = new List<string>();
        Action<string, float, float, bool> onSound = (name, _, _, _) => sounds.Add(name);
        BootToMainMenu();
        AddStep("listen", () =>
        {
            overEvent.AddListener(onOver);
            KestruneSDK.InternalEvents.OnGamePlayed += onPlayed;
            GameplayFeedback.SoundRequested += onSound;
        });
        try
        {
            AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
            PressAndHoldToPlay();
            AddUntilStep("some planks smashed", () => Scene.World.PlatformsDestroyed >= 5);
            var level = 0;
            var planks = 0;
            AddStep("charge the fever and pause", () =>
            {
                level = CurrentLevel.Value;
                // This is the level's full count, not what is left. At least five planks are
                // already smashed, so the stack can equal it later only if the level was rebuilt.
                planks = Scene.World.LevelTotalPlatformsCount;
                Scene.World.OnPowerCharged();
                // PressAndHoldToPlay leaves the pointer down, so it is released before the pause
                // screen opens.
                Game.PointerUp();
                Scene.Pause.Open();
            });
            AddStep("main menu", () => Scene.Pause.BackToMenu());
            AddUntilStep("main menu shown", Settled<MainMenu>);
            AddAssertEqual("no game-over event", 0, () => gameOvers);
            AddAssertEqual("no game counted as played", 0, () => gamesPlayed);
            AddAssert("no bursting or game-over sounds", () => !sounds.Contains(GameplayFeedback.PlayerDie) && !sounds.Contains(GameplayFeedback.GameOver));
            AddAssert("the fever charge is kept", () => Scene.World.IsIsFeverModeCharged);
            AddAssertEqual("the same level", level, () => CurrentLevel.Value);
            AddAssert("rebuilt whole behind the menu", () => Scene.World.PlatformsStack.Count == planks && !Scene.World.IsGameOver);
        }
        finally
        {
            // These events outlive the test, so the handlers come off even when a step fails;
            // otherwise they would go on counting in later tests.
            overEvent.RemoveListener(onOver);
            KestruneSDK.InternalEvents.OnGamePlayed -= onPlayed;
            GameplayFeedback.SoundRequested -= onSound;
        }
    }
}
