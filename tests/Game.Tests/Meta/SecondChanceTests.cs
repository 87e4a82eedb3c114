/*
 * Plays a level to a loss through the game's own screens, then watches the rewarded video to its
 * end, closes it early, or tries to start it without a network. BootAtLevel comes first, then a
 * press on play, then HoldUntilTheBallBursts, which leaves the game-over screen open with the
 * pointer up. WatchTheVideo needs that screen with its offer still unused. Results are read from
 * the world, the result screen, the active state and the analytics file in DataDir.
 */
using System.Text.Json;
using Framework.States;
using Game.Tests.Flow;
using KestruneSDK;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.Meta;

/// <summary>The game-over screen's second chance: a rewarded video brings the ball back once per attempt on the plank it
/// burst on, that plank cleared, the score kept and no new game tracked.</summary>
public sealed class SecondChanceTests : FlowScenario
{
    private void BootAtLevel(int level)
    {
        AddStep("boot", () => Boot(new LaunchOptions { Headless = true, DataDir = DataDir, Scene = GameScene.Name, StartLevel = level }));
        AddUntilStep("main menu shown", Settled<MainMenu>);
        // The video is only asked for after the ball has burst, so its readiness is settled here,
        // before play; otherwise a video still loading would look like a continue that does not
        // work.
        AddUntilStep("a rewarded video is ready", Kestrune.Ads.IsRewardedVideoAvailable, 30f);
    }

    /// <summary>Holds on until the ball bursts on a block, and lets go.</summary>
    private void HoldUntilTheBallBursts()
    {
        // The pointer stays down through the wait and is lifted after the burst, so the helper can
        // be called again for a second loss in the same test.
        AddStep("hold", () => Game.PointerDown(ScreenMiddle));
        AddUntilStep("the ball bursts on a block", () => Scene.World.IsGameOver, 60f);
        // Game over alone does not tell how the level ended; planks still on the stack mean the
        // ball did not get through the tower.
        AddAssert("lost, not won", () => Scene.World.PlatformsStack.Count > 0);
        AddStep("let go", () => Game.PointerUp());
        AddUntilStep("the game-over screen", Settled<LevelFinishedMenu>, 10f);
    }

    /// <summary>
    /// Both ways close the video with the same button, so only the time watched decides the
    /// outcome: half a second past the rewarded length, or half a second in all.
    /// </summary>
    private void WatchTheVideo(bool toTheEnd)
    {
        AddStep("press continue", () => Scene.SecondChanceButton!.Press());
        AddAssert("the video plays", () => HouseAds.Showing is { Kind: HouseAdKind.Rewarded });
        AddStep(toTheEnd ? "watch it to the end" : "watch a moment", () => Game.RunSeconds(toTheEnd ? HouseAds.RewardedSeconds + 0.5f : 0.5f));
        AddStep("close it", () => ServicesOverlay.Ensure().CloseButton.Press());
    }

    /// <summary>
    /// Counts the progression events with status Start, reading each non-empty line of the file as
    /// a JSON document of its own. A file not yet written counts as 0. The kind is tested first, so
    /// status is only asked of progression events, as GetProperty throws when a property is
    /// missing.
    /// </summary>
    private int TrackedStarts()
    {
        var path = Path.Combine(DataDir, "analytics.jsonl");
        if (!File.Exists(path)) return 0;
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement)
            .Count(e => e.GetProperty("kind").GetString() == "progression" && e.GetProperty("status").GetString() == "Start");
    }

    [Fact]
    public void Continuing_brings_the_ball_back_once_on_its_plank_cleared_and_never_twice()
    {
        BootAtLevel(12);
        var gameOvers = 0;
        // Added before play and left on for the whole test, so the count runs over both losses: 1
        // after the first, 2 after the second.
        AddStep("count game-over events", () => Scene.World.gameOver!.AddListener(() => gameOvers++));
        AddStep("play", () => Scene.MainMenu.StartPlayClick());
        HoldUntilTheBallBursts();
        AddAssertEqual("a game over", LevelFinishedMenu.MenuKind.GameOver, () => Scene.Result.Kind);
        AddAssertEqual("one game-over event", 1, () => gameOvers);
        AddAssert("the offer is shown with try again", () => Scene.Result.SecondChanceOffered && Scene.ContinueButton.SceneObject.ActiveInHierarchy);
        var planks = 0;
        var score = 0;
        var starts = 0;
        TowerPlatform? plank = null;
        // Taken while the level is still lost, before the video can change anything; the checks
        // after the continue compare against these four values.
        AddStep("note the level as it was lost", () =>
        {
            planks = Scene.World.PlatformsStack.Count;
            score = Scene.World.levelScore!.Value;
            starts = TrackedStarts();
            plank = Scene.World.PeekPlatform();
        });
        // Without a block here, the later check that the block was taken away would pass without
        // proving anything.
        AddAssert("it burst on a plank with a block", () => plank!.HasBlock);
        AddAssert("the loss was tracked", () => starts == 1);

        WatchTheVideo(toTheEnd: true);
        AddUntilStep("play goes on", Settled<GameplayState>, 10f);
        AddAssert("a ball again", () => Scene.World.Player != null && !Scene.World.IsGameOver && Scene.World.IsPlaying);
        AddAssert("the same level, on the same plank", () => Scene.World.PlatformsStack.Count == planks && Scene.World.PeekPlatform() == plank);
        AddAssert("its block taken away", () => !plank!.HasBlock);
        AddAssertEqual("the score kept", score, () => Scene.World.levelScore!.Value);
        AddAssertEqual("the combo from 1", 1, () => Scene.World.ScoreComboCount);
        // The expected number is passed by value, so the step that noted it must have run before
        // this line is reached.
        AddAssertEqual("no new game tracked", starts, TrackedStarts);
        AddAssert("the HUD back", () => Scene.Hud.Group!.Alpha > 0f && Scene.Hud.scoreText!.SceneObject.ActiveInHierarchy);
        AddAssert("the pacing saw a rewarded video", () => LogSink.Messages(LogLevel.Info).Any(m => m.Contains("Rewarded Videos Delay Fullscreen is enabled")));
        // Long enough for the ball to come down with the pointer up; a block left on the plank
        // would show as another loss.
        AddStep("land on the plank", () => Game.RunSeconds(1.5f));
        AddAssert("the ball bounces on it unharmed", () => Scene.World.Player != null && !Scene.World.IsGameOver);

        HoldUntilTheBallBursts();
        AddAssertEqual("a second game-over event", 2, () => gameOvers);
        AddAssert("no second offer", () => !Scene.Result.SecondChanceOffered);
        // Asks the world directly, past the hidden offer, so the limit of one continue is shown to
        // hold in the world and not just in the button.
        AddAssert("no second ball", () => !Scene.World.ContinueAfterLoss() && Scene.World.Player == null);
        AddStep("try again", () => Scene.ContinueButton.Press());
        AddUntilStep("the menu builds the level afresh", Settled<MainMenu>);
        AddAssert("a new attempt may continue again", () => !Scene.World.SecondChanceUsed);
    }

    [Fact]
    public void A_video_closed_before_its_end_gives_no_second_chance()
    {
        BootAtLevel(12);
        AddStep("play", () => Scene.MainMenu.StartPlayClick());
        HoldUntilTheBallBursts();
        WatchTheVideo(toTheEnd: false);
        // Leaves time for a reward that arrives late to bring the ball back, which the next check
        // would catch.
        AddStep("a moment", () => Game.RunSeconds(0.5f));
        AddAssert("still the game-over screen", () => GameStateManager.Active is LevelFinishedMenu && Scene.World.IsGameOver && Scene.World.Player == null);
        AddAssert("the offer is gone", () => !Scene.Result.SecondChanceOffered);
        AddAssert("try again is there", () => Scene.ContinueButton.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void When_the_video_cannot_start_the_offer_stays_and_nothing_happens()
    {
        BootAtLevel(12);
        AddStep("play", () => Scene.MainMenu.StartPlayClick());
        HoldUntilTheBallBursts();
        AddAssert("offered", () => Scene.Result.SecondChanceOffered);
        // Cut only once the offer is on screen, so the press meets a video that was ready before
        // and now cannot start. A failed start must not use up the offer.
        AddStep("the network goes", () => Network.Simulated = false);
        AddStep("press continue", () => Scene.SecondChanceButton!.Press());
        AddAssert("no video", () => HouseAds.Showing == null);
        AddAssert("the offer stays for when it can", () => Scene.Result.SecondChanceOffered);
        AddAssert("still lost", () => Scene.World.IsGameOver && Scene.World.Player == null && GameStateManager.Active is LevelFinishedMenu);
    }
}
