/*
 * Plays levels through the FlowScenario steps and checks that the game's counters, the
 * achievements that watch them, the toast and the list screen agree. Play or a direct write
 * changes an IntVariable, reaching a target marks the achievement as achieved, and the toast shows
 * it. The steps depend on each other in order, and each must have run by the time its call
 * returns: plain arguments such as planks and smashed are read when the next call is made. The
 * record of achievements is the file "Challenges.bin" in DataDir, while the counts are read back
 * through PlayerData.
 */
using Framework.States;
using Game.Tests.Flow;
using Platform;
using SharedDataSystem.Variables;

namespace Game.Tests.Meta;

/// <summary>The achievements in play: what the levels count, the record kept across runs, the toast, the list screen and
/// an unreadable record.</summary>
public sealed class AchievementTests : FlowScenario
{
    /// <summary>
    /// Looked up on each use instead of being kept in a field, so checks made after a restart ask
    /// Assets again and do not hold on to an object from the earlier run.
    /// </summary>
    private GameAchievements Set => Assets.Load<GameAchievements>(GameAchievements.AssetName);
    private static IntVariable Metric(string id) => Assets.Load<IntVariable>("Variables/" + id);

    [Fact]
    public void A_won_level_counts_towards_the_achievements_and_the_record_and_counts_outlive_a_restart()
    {
        BootToMainMenu();
        AddAssert("the record is written from the first run", () => File.Exists(Path.Combine(DataDir, "Challenges.bin")));
        AddAssert("nothing achieved yet", () => Set.ChallengesList.All(a => !a.Achieved));
        var planks = 0;
        // Taken before play starts, as the level takes its planks away while the ball falls. A won
        // level must have smashed exactly this many.
        AddStep("count the planks", () => planks = Scene.World.LevelTotalPlatformsCount);
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        // The empty stack tells a win from a game over with planks still standing.
        AddUntilStep("level won", () => Scene.World.IsGameOver && Scene.World.PlatformsStack.Count == 0, 60f);
        AddAssert("first win achieved", () => Set.IsAchieved("first_win"));
        AddAssert("the toast shows it", () => Scene.Toast!.Showing?.UniqueId == "first_win" && Scene.Toast.card!.SceneObject.ActiveInHierarchy);
        AddAssertEqual("with its name", "First steps", () => Scene.Toast!.nameText!.Value);
        ReleaseAndContinue();
        AddAssertEqual("levels won", 1, () => Metric("statLevelsWon").Value);
        AddAssertEqual("planks smashed", planks, () => Metric("statPlanksSmashed").Value);
        AddAssertEqual("levels won in a row", 1, () => Metric("statWinStreak").Value);
        // Writing the variable is all it takes: no achievement method is called, so the
        // achievement must react to the change of value itself.
        AddStep("a second achievement while the result shows", () => Metric("statFeverRuns").Value = 5);
        // The last child of a parent is drawn over its siblings, so the toast must sit at index
        // ChildCount - 1 to be seen above the result.
        AddAssert("its toast goes over the result screen", () => Scene.Toast!.Showing?.UniqueId == "fever_5"
            && Scene.Toast.Transform.GetSiblingIndex() == Scene.Toast.Transform.Parent!.ChildCount - 1);
        // The full life of a toast is slide in, hold and slide out; the extra 0.1 carries the
        // clock safely past its end.
        AddStep("let the toast go", () => Game.RunSeconds(AchievementToast.SlideIn + AchievementToast.Hold + AchievementToast.SlideOut + 0.1f));
        AddAssert("gone", () => Scene.Toast!.Showing == null && !Scene.Toast.card!.SceneObject.ActiveInHierarchy);

        AddStep("quit and start again", Restart);
        AddUntilStep("main menu shown", Settled<MainMenu>);
        // Loading an achievement that was already achieved must not count as achieving it again,
        // or each start would show the old toasts.
        AddAssert("still achieved, without a new toast", () => Set.IsAchieved("first_win") && Scene.Toast!.Showing == null);
        AddAssertEqual("the count kept", 1, () => Metric("statLevelsWon").Value);
        // One win towards a target of ten is 1 / 10 = 0.1, compared with a small tolerance because
        // the progress is a float.
        AddAssert("ten wins a tenth of the way", () => MathF.Abs(Set.Find("wins_10")!.Progress - 0.1f) < 1e-5f);
        AddStep("open the list", () => Scene.AchievementsButton!.Press());
        AddUntilStep("the list", Settled<AchievementsMenu>);
        // Read in the body of the test and not inside a step, so the menu must already exist; the
        // wait above sees to that.
        var rows = Scene.AchievementsMenu!.rows;
        // Only active rows are counted, so rows that exist but are switched off do not matter.
        AddAssertEqual("a row per achievement", Set.ChallengesList.Count, () => rows.Count(r => r.SceneObject.ActiveSelf));
        // The two are "first_win", from the level played, and "fever_5", from the value set before
        // the restart.
        AddAssertEqual("done ones counted", "2/" + Set.ChallengesList.Count, () => Scene.AchievementsMenu.countText!.Value);
        AddAssert("the first win's row is full and gold", () => rows[0].progress!.Value == 1f && rows[0].trophyDisc!.Color == FlowScene.Gold);
        AddAssertEqual("ten wins shows its count", "1 / 10", () => rows.Single(r => r.Achievement!.UniqueId == "wins_10").progressText!.Value);
        AddAssert("and its bar", () => MathF.Abs(rows.Single(r => r.Achievement!.UniqueId == "wins_10").progress!.Value - 0.1f) < 1e-5f);
        AddAssert("a row that gives a skin shows it", () => rows.Single(r => r.Achievement!.UniqueId == "streak_5").rewardBox!.ActiveSelf);
        AddStep("scroll to the end", () => Scene.AchievementsMenu.scroll!.ScrollTo(float.MaxValue));
        AddAssert("the list scrolls", () => Scene.AchievementsMenu.scroll!.Offset > 0f);
    }

    [Fact]
    public void A_lost_level_counts_its_planks_breaks_the_streak_and_is_saved()
    {
        BootToMainMenu();
        // The streak must start above 0, or the later check for 0 would pass even if a loss left
        // it alone.
        AddStep("a streak from earlier", () => Metric("statWinStreak").Value = 3);
        PressAndHoldToPlay();
        AddUntilStep("some planks smashed", () => Scene.World.PlatformsDestroyed >= 5);
        var smashed = 0;
        AddStep("the ball bursts", () =>
        {
            Scene.World.KillPlayer();
            // Read in the same step as the loss, so that no more planks can fall between the two
            // and the number is the one the loss should have counted.
            smashed = Scene.World.PlatformsDestroyed;
        });
        AddAssertEqual("planks counted", smashed, () => Metric("statPlanksSmashed").Value);
        AddAssertEqual("streak broken", 0, () => Metric("statWinStreak").Value);
        AddAssertEqual("no level won", 0, () => Metric("statLevelsWon").Value);
        // Loading puts the saved values in place of those in memory. Had the loss not been saved,
        // the plank count would fall back to an older value and the next check would fail.
        AddStep("read the save back", () => PlayerData.LoadData());
        AddAssertEqual("the counts were saved at the loss", smashed, () => Metric("statPlanksSmashed").Value);
    }

    [Fact]
    public void Fever_runs_and_coins_spent_are_counted_where_they_happen()
    {
        BootToMainMenu();
        AddStep("coins for an upgrade", () => Coins.Value = 1000);
        AddStep("buy the fever speed upgrade", () => Scene.MainMenu.speedUpgrade!.Button!.Press());
        // The price is whatever has left the purse of 1000, so the test holds when upgrade prices
        // change. Coins.Value is read here after the purchase has gone through.
        AddAssertEqual("its price counted as spent", 1000 - Coins.Value, () => Metric("statCoinsSpent").Value);
        // Guards the check above, which would also pass as 0 = 0 if the button had bought nothing.
        AddAssert("something was spent", () => Metric("statCoinsSpent").Value > 0);
        PressAndHoldToPlay();
        AddStep("charge and start fever", () =>
        {
            Scene.World.OnPowerCharged();
            Scene.World.EnableFeverMode();
        });
        AddAssertEqual("a fever run", 1, () => Metric("statFeverRuns").Value);
        // The count must stay at 1: the boost item's burst has its own entry point and must not
        // feed the fever achievements.
        AddStep("a boost item's short burst is no fever run", () => Scene.World.EnableShortBoostMode());
        AddAssertEqual("still one", 1, () => Metric("statFeverRuns").Value);
    }

    [Fact]
    public void Achievements_completed_together_show_their_toasts_one_after_another()
    {
        BootToMainMenu();
        // Both targets are met within one step, so the second toast is asked for while the first
        // is still showing. It has to wait in line and not replace it, and the order is that of
        // the two writes.
        AddStep("reach two targets at once", () =>
        {
            Metric("statFeverRuns").Value = 5;
            Metric("statPlanksSmashed").Value = 1000;
        });
        AddAssertEqual("the first shows", "fever_5", () => Scene.Toast!.Showing?.UniqueId);
        AddAssertEqual("the second waits", 1, () => Scene.Toast!.Waiting);
        AddStep("let the first go", () => Game.RunSeconds(AchievementToast.SlideIn + AchievementToast.Hold + AchievementToast.SlideOut + 0.1f));
        AddAssertEqual("the second shows", "smash_1000", () => Scene.Toast!.Showing?.UniqueId);
    }

    [Fact]
    public void A_reward_is_named_on_the_toast()
    {
        BootToMainMenu();
        // A streak of 5 meets "streak_5", the achievement that gives a skin. The toast must name
        // the reward and the wardrobe must own it at once, with no claim step in between.
        AddStep("win five in a row", () => Metric("statWinStreak").Value = 5);
        AddAssertEqual("the toast names the skin it gives", "Reward: Neon", () => Scene.Toast!.rewardText!.Value);
        AddAssert("which is owned now", () => Assets.Load<Wardrobe>(Wardrobe.AssetName).IsOwned(Assets.Load<SkinsCatalog>(SkinsCatalog.AssetName).FindBall("neon")!));
    }

    /// <summary>
    /// The cases are an empty file, nine bytes without the "JFB1" opening, and a file that has that
    /// opening but ends three bytes later. The last one gets past a check of the first four bytes
    /// and must fail further on.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { (byte)'J', (byte)'F', (byte)'B', (byte)'1', 2, 0, 40 })]
    public void An_unreadable_record_is_kept_aside_and_the_achievements_start_afresh(byte[] bytes)
    {
        // Written before the boot, because the record is read while the game starts.
        File.WriteAllBytes(Path.Combine(DataDir, "Challenges.bin"), bytes);
        BootToMainMenu();
        AddAssert("the bytes are kept aside", () => Directory.GetFiles(DataDir, "Challenges.bin.corrupt-*").Length == 1);
        AddAssert("nothing achieved", () => Set.ChallengesList.All(a => !a.Achieved));
        AddAssert("the player can earn them again", () =>
        {
            Metric("statFeverRuns").Value = 5;
            return Set.IsAchieved("fever_5");
        });
        // The record is read back from storage after the earning, so the achievement must have
        // been written in a form that loads again, in place of the unreadable bytes.
        AddAssert("and the new record reads", () =>
        {
            Set.ReadChallengesFromStorage();
            return Set.IsAchieved("fever_5");
        });
    }
}
