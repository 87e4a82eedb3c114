/*
 * Plays the real game scene and checks the feedback drawn over it: the fever banner and countdown,
 * the hold hint, the combo counter and the score pop-ups. The tests boot to the main menu, start a
 * run with a press and hold, then let go before most checks. Objects are looked up while the test
 * body runs, so a lookup has to follow the steps that bring the scene up. Where behaviour over
 * time matters, a step runs frames itself, collects samples or problems, and later asserts judge
 * them.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

public sealed class PlayFeelHudTests : FlowScenario
{
    private T Find<T>() where T : Component => Scene.Hud.GetComponentInChildren<T>(true)!;

    [Fact]
    public void FeverShowsItsBannerAndCountdownKeepsTheBallBelowTheHudAndHidesTheHint()
    {
        BootToMainMenu();
        // Set before play starts, so that the run cannot end through the ball's death while the
        // fever is being watched.
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        AddStep("let go", () => Game.PointerUp());
        AddUntilStep("the hint shows on level 1", () => Find<HoldHint>().Showing, 5f);
        var overlay = Find<FeverOverlay>();
        var keep = Scene.World.GetComponent<PlayFeel>()!.keepBallInFrame!;
        AddAssert("no fever yet", () => !overlay.Showing && overlay.SceneObject.GetComponent<CanvasGroup>()!.Alpha == 0f);
        AddStep("charge and start fever", () =>
        {
            // Charging comes first and fever is enabled straight after, with no frame between
            // them, so the samples below begin at the very start of the fever.
            Scene.World.OnPowerCharged();
            Scene.World.EnableFeverMode();
        });
        var remaining = new List<float>();
        var highest = 0f;
        AddStep("watch the fever", () =>
        {
            // The loop is bounded by the fever itself: a fever that did not end would hang here
            // instead of failing an assert.
            while (Scene.World.FeverMode)
            {
                Game.RunFrame();
                remaining.Add(overlay.Remaining);
                var ball = Scene.World.Player!;
                // The top of the ball is taken as 0.42 world units above its visual centre,
                // projected to viewport height, where 0 is the bottom of the view and 1 the top.
                var top = Camera.Main!.WorldToViewportPoint(ball.VisualCenter + Vector3.UnitY * 0.42f).Y;
                // Keeps the worst excess over the camera's limit. Starting from 0, frames below
                // the limit leave it alone; with a limit of 0.70, a ball top at 0.71 records 0.01,
                // which is inside the 0.02 allowed at the end.
                highest = MathF.Max(highest, top - keep.maxViewportY);
                // The first 20 samples are exempt, which gives the hint time to start fading out
                // after the fever begins.
                if (Find<HoldHint>().SceneObject.GetComponent<CanvasGroup>()!.Alpha > 0.99f && remaining.Count > 20)
                    throw new Xunit.Sdk.XunitException("the hint stayed during fever");
            }
        });
        AddAssert("the banner showed", () => remaining.Count > 60);
        // Indexing sample 5 relies on the count checked just before. It is read instead of sample
        // 0 so that the first frames of the fever do not decide the result.
        AddAssert("the countdown ran from full to empty", () => remaining[5] > 0.9f && remaining[^1] < 0.05f);
        // Pairs each sample with its successor; a rise of up to 0.00001 passes as float noise.
        AddAssert("the countdown only went down", () => remaining.Zip(remaining.Skip(1)).All(p => p.Second <= p.First + 1e-5f));
        // The ball rises a good four units while it charges; the camera keeps it under the score.
        AddAssert("the ball stayed below the HUD", () => highest < 0.02f);
        // The overlay may still be fading when FeverMode turns false, so a second passes before
        // its alpha is required to be exactly 0.
        AddStep("after the fever", () => Game.RunSeconds(1f));
        AddAssert("the fever screen is gone", () => overlay.SceneObject.GetComponent<CanvasGroup>()!.Alpha == 0f);
        AddAssert("the hint is back", () => Find<HoldHint>().Showing);
    }

    [Fact]
    public void ABurstOfScoresLeavesOnlyTheNewestPopUpsAndTheComboCounterFollowsTheMultiplier()
    {
        BootToMainMenu();
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        var counter = Find<ComboCounter>();
        // The pointer is still held here, because the multiplier grows from the ball smashing its
        // way down. Letting go comes after the counter has been read.
        AddUntilStep("the multiplier reaches 3", () => Scene.World.ScoreComboCount >= 3, 5f);
        // Gives the counter one frame to take over a multiplier that may have changed in the last
        // frame of the wait.
        AddStep("a frame more", () => Game.RunFrame());
        // The expected text is built once, when this line runs, while the counter's text is read
        // inside the lambda.
        AddAssertEqual("the counter reads it", "x" + Scene.World.ScoreComboCount, () => counter.text!.Value);
        AddAssert("the counter shows", () => counter.Visible);
        AddStep("let go", () => Game.PointerUp());
        AddUntilStep("the counter fades away", () => !counter.Visible, 2f);
        var manager = Find<TextPopupsManager>();
        AddStep("six scores at once", () =>
        {
            // The six calls fall within one frame, so the manager has to drop or reuse pop-ups
            // without any time having passed between scores.
            for (var i = 0; i < 6; i++) manager.OnGotScore(7);
            Game.RunFrames(12);
        });
        AddAssert("only the newest few stay", () =>
            manager.container!.SceneObject.GetComponentsInChildren<ScoreTextPopup>().Count(p => p.IsShowing) <= manager.maxVisible);
        AddAssert("their text is as scored", () =>
            manager.container!.SceneObject.GetComponentsInChildren<ScoreTextPopup>().Where(p => p.IsShowing).All(p => p.text!.Value == "+ 7"));
    }

    [Fact]
    public void In_fast_smashing_the_newest_pop_up_is_on_top_and_the_ones_shown_never_overlap()
    {
        BootToMainMenu();
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        // The scores come from the test alone.
        AddStep("let go", () => Game.PointerUp());
        // Scores made while the ball was falling may still have pop-ups on screen; they would
        // break the text check, which accepts nothing but '+ 121'.
        AddStep("until the level's own pop-ups are gone", () => Game.RunSeconds(1f));
        var manager = Find<TextPopupsManager>();
        var popups = manager.container!.SceneObject;
        var problems = new List<string>();
        var mostShown = 0;
        AddStep("a score every few frames, as at full fall", () =>
        {
            for (var frame = 0; frame < 90; frame++)
            {
                // Scores on frames 0, 3, 6 and so on up to 57, twenty in all. The last 30 frames
                // add none, so the stack is also watched while it clears.
                if (frame % 3 == 0 && frame < 60)
                {
                    // Remembers the serial of each pop-up, inactive ones included, because a
                    // pop-up object can be used again for a later score and the object alone would
                    // not tell old from new.
                    var before = popups.GetComponentsInChildren<ScoreTextPopup>(true).ToDictionary(p => p, p => p.Serial);
                    manager.OnGotScore(121);
                    // The newest is the one that was not there before or whose serial has changed.
                    // Single throws if a score touched no pop-up or more than one.
                    var newest = popups.GetComponentsInChildren<ScoreTextPopup>(true).Single(p => !before.TryGetValue(p, out var serial) || serial != p.Serial);
                    // Later siblings are drawn over earlier ones, so the highest sibling index is
                    // the pop-up on top.
                    var last = popups.GetComponentsInChildren<ScoreTextPopup>().MaxBy(p => p.Transform.GetSiblingIndex())!;
                    if (last != newest) problems.Add($"frame {frame}: the newest is drawn under an older one");
                }
                Game.RunFrame();
                // Those still easy to see: none may sit on another.
                var seen = popups.GetComponentsInChildren<ScoreTextPopup>().Where(p => p.Alpha > 0.3f).ToArray();
                // Counts what is readable in one frame; the last assert wants this peak to be 2 or
                // 3, which rules out both a lone pop-up and a pile.
                mostShown = Math.Max(mostShown, seen.Length);
                for (var i = 0; i < seen.Length; i++)
                    for (var j = i + 1; j < seen.Length; j++)
                    {
                        var gap = MathF.Abs(seen[i].GetComponent<RectTransform>()!.AnchoredPosition.Y - seen[j].GetComponent<RectTransform>()!.AnchoredPosition.Y);
                        // Height needed between two centres: half of each drawn text height. At
                        // font size 60 with scales 1 and 0.8 that is 54 units.
                        var room = seen[i].text!.FontSize * (seen[i].Scale + seen[j].Scale) / 2f;
                        // A tenth of the room may be missing before it counts as an overlap, so 54
                        // needed units accept a gap of 48.6.
                        if (gap < room * 0.9f) problems.Add($"frame {frame}: two pop-ups {gap:0} units apart, {room:0} needed");
                    }
                if (seen.Any(p => p.text!.Value != "+ 121")) problems.Add($"frame {frame}: a pop-up does not read '+ 121'");
            }
        });
        AddAssertEqual("readable all along", "", () => string.Join("; ", problems.Take(5)));
        AddAssert("a stack of the newest, not a heap", () => mostShown is >= 2 and <= 3);
    }

    [Fact]
    public void The_hint_leaves_at_once_under_the_pause_screen_and_comes_back_after_it()
    {
        BootToMainMenu();
        PressAndHoldToPlay();
        AddStep("let go", () => Game.PointerUp());
        AddUntilStep("the hint shows on level 1", () => Find<HoldHint>().Showing, 5f);
        var group = Find<HoldHint>().SceneObject.GetComponent<CanvasGroup>()!;
        AddStep("pause", () => Game.PressKey(Key.Escape));
        AddAssert("paused", () => Scene.Pause.IsOpen);
        // No time is run between pausing and this check, so a hint that merely began to fade would
        // fail here.
        AddAssertEqual("its hand and words are gone", 0f, () => group.Alpha);
        AddStep("a while paused", () => Game.RunSeconds(1f));
        // Checked again after a second because the hint could come back while the game is paused,
        // when the ball is not being held.
        AddAssertEqual("and stay gone", 0f, () => group.Alpha);
        AddStep("resume", () => Game.PressKey(Key.Escape));
        AddUntilStep("the hint is back", () => Find<HoldHint>().Showing, 2f);
    }
}
