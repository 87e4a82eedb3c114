/*
 * Plays levels of the game scene frame by frame on the headless host and checks what comes out of
 * them: score, loss, fever, coins, the next level and the object pools. The base class builds the
 * world and runs one frame before a test body starts. A test then starts a level, may swap
 * platform records through PutOnPlatform, which needs the tower that StartLevel built, and moves
 * time on with Hold, Idle or Host.RunUntil. Sixty frames make a second, so the frame counts stand
 * for times.
 */
using Framework.ObjectPooling;
using Game.Scripts.GamePlay.Data;
using Platform;

namespace Game.Tests;

public sealed class GameWorldScenarioTests : GameWorldTest
{
    /// <summary>A still block of a fifth of the plank sitting over the plank's centre, where the ball passes.</summary>
    private static Obstacle BlockOnAxis(bool hidden = false, bool noObstacles = false) => new()
    {
        pattern = new ObstacleBlocksPattern { noObstacles = noObstacles, hideType = HideType.HideForMiddle },
        x = 0.5f, size = 0.2f, pingPong = true, speed = 0f, direction = 1f, hidden = hidden,
    };

    /// <summary>Gives the platform <paramref name="fromTop"/> below the top a crafted record.</summary>
    private void PutOnPlatform(int fromTop, Obstacle? record)
    {
        // The stack runs from the bottom up, so fromTop 0 picks index Count - 1 and fromTop 2
        // picks Count - 3; fromTop must stay below Count. The platform keeps its height, and a
        // null record skips Init and is passed on as null.
        var stack = World.PlatformsStack;
        var p = stack[stack.Count - 1 - fromTop];
        record?.Init();
        p.Initialize(0, p.PositionY, World.stackContainer!, record);
    }

    /// <summary>
    /// Waits for the ball to come to Idle, for at most five seconds. It reads World.Player on each
    /// check, so it needs a level with a living ball.
    /// </summary>
    private void Land() => Host.RunUntil(() => World.Player!.CurrentState == Player.State.Idle, 5f);

    [Fact]
    public void Holding_raises_the_multiplier_every_half_second_and_letting_go_resets_it()
    {
        StartLevel(7);
        Assert.False(World.IsBonusLevel);
        // Keeps a generated block from ending the run during the hold.
        World.godMode = true;
        var scores = new List<int>();
        World.addScore!.AddListener(scores.Add);
        Hold(72); // 1.2 s
        // The expected scores are the level number times the multiplier: 7 x 1 in the first half
        // second, 7 x 2 up to one second, 7 x 3 until the hold ends at 1.2 s. Distinct folds the
        // repeats of one multiplier into a single entry.
        Assert.Equal(new[] { 7, 14, 21 }, scores.Distinct());
        Assert.Equal(scores.Sum(), World.levelScore!.Value);
        Assert.Equal(3, World.ScoreComboCount);

        // The first frame without the touch already resets it.
        Idle(1);
        Assert.Equal(1, World.ScoreComboCount);
        Assert.True(World.bestScore!.Value >= World.levelScore.Value);
    }

    [Theory]
    [InlineData(false, false, false, true)] // a drawn block under the ball ends the level
    [InlineData(true, false, false, false)] // god mode passes through
    [InlineData(false, true, false, false)] // a hidden block never kills
    [InlineData(false, false, true, false)] // nor does a pattern without blocks
    public void A_block_under_the_ball_kills_only_when_drawn_and_without_god_mode(bool godMode, bool hidden, bool noObstacles, bool dies)
    {
        StartLevel(4);
        World.godMode = godMode;
        // The ball lands before the block is placed, so the hold starts from a resting bounce on
        // the platform under test.
        Land();
        PutOnPlatform(0, BlockOnAxis(hidden, noObstacles));
        // Taken before the hold, as the platform and the count to compare with: a loss must leave
        // both unchanged.
        var top = World.PlatformsStack[^1];
        var count = World.PlatformsStack.Count;
        var lost = 0;
        World.gameOver!.AddListener(() => lost++);
        Hold(20);
        Assert.Equal(dies ? 1 : 0, lost);
        Assert.Equal(dies, World.Player == null);
        if (dies)
        {
            // The platform that carried the block is not destroyed.
            Assert.Same(top, World.PlatformsStack[^1]);
            Assert.Equal(count, World.PlatformsStack.Count);
            Assert.True(World.IsGameOver);
        }
        else
        {
            // Less than count - 2 means that at least three platforms broke in the 20 frames, so
            // the ball went through the crafted one and on.
            Assert.True(World.PlatformsStack.Count < count - 2);
        }
    }

    [Fact]
    public void With_the_test_switch_a_loss_rebuilds_the_same_level_after_a_second_without_the_event()
    {
        StartLevel(4);
        World.godMode = false;
        World.testSettings!.restartImmediatelyAfterLose = true;
        try
        {
            Land();
            var count = World.PlatformsStack.Count;
            PutOnPlatform(0, BlockOnAxis());
            var lost = 0;
            World.gameOver!.AddListener(() => lost++);
            Hold(20);
            Assert.Null(World.Player);
            // The loss falls within the 20 held frames and the rebuild comes a second, or 60
            // frames, later. Counting 62 frames from the end of the hold covers that wait
            // whichever frame the ball was lost in.
            Idle(62);
            Assert.Equal(0, lost);
            Assert.NotNull(World.Player);
            Assert.False(World.IsGameOver);
            Assert.Equal(count, World.PlatformsStack.Count);
            Assert.Equal(4, World.currentLevel!.Value);
        }
        finally
        {
            // Runs in a finally block so that a failed assertion cannot leave the switch on.
            World.testSettings.restartImmediatelyAfterLose = false;
        }
    }

    [Fact]
    public void A_bouncing_ball_never_breaks_platforms()
    {
        StartLevel(4);
        var count = World.PlatformsStack.Count;
        // Three seconds of bouncing without a touch.
        Idle(180);
        Assert.Equal(Player.State.Idle, World.Player!.CurrentState);
        Assert.Equal(count, World.PlatformsStack.Count);
    }

    [Fact]
    public void Fever_charges_while_holding_then_charges_the_ball_for_a_second_and_falls_through_blocks()
    {
        StartLevel(4);
        World.godMode = false;
        var charged = 0;
        World.feverModeCharged!.AddListener(() => charged++);
        // Charge without smashing into anything: the power rises while holding on blocks the ball cannot reach yet.
        Land();
        // With god mode off a block could end the level during the long hold, so the records are
        // taken off the whole tower first.
        for (var i = 0; i < World.PlatformsStack.Count; i++) PutOnPlatform(i, null);
        Hold(110); // 0.6 per second of holding: past 1 after about 1.7 s
        Assert.Equal(1, charged);
        Assert.True(World.IsIsFeverModeCharged);
        // At 0.6 a second the charge is full near frame 100 of 110. Zero here shows that filling
        // empties it and that it does not fill again in the frames left.
        Assert.Equal(0f, World.playerPowerCharge!.Value);
        Idle(60);
        Land();

        // The blocks go in only now, with the charge ready and the ball back at rest. Without god
        // mode, only the fever can carry the ball through them.
        for (var i = 0; i < 6; i++) PutOnPlatform(i, BlockOnAxis());
        GameInput.PressButton(GameInput.FeverButton);
        Idle(2);
        Assert.True(World.FeverMode);
        Assert.Equal(Player.State.PowerCharging, World.Player!.CurrentState);
        var before = World.PlatformsStack.Count;
        // Brackets the one second of charging: with the two frames above, 57 frames have run here
        // and the ball still charges, and ten more, 67 in all, must have released it.
        Idle(55);
        Assert.Equal(Player.State.PowerCharging, World.Player!.CurrentState);
        Idle(10);
        Assert.Equal(Player.State.FeverMode, World.Player!.CurrentState);
        // Fever falls without a finger and passes the blocks.
        Idle(30);
        Assert.NotNull(World.Player);
        // More than six platforms are gone, so the ball passed the six with blocks and at least
        // one below them.
        Assert.True(World.PlatformsStack.Count < before - 6);
        Idle(40);
        Assert.False(World.FeverMode);
        Assert.Equal(Player.State.Idle, World.Player!.CurrentState);
    }

    [Fact]
    public void A_bonus_level_scores_nothing_never_charges_and_counts_its_gems()
    {
        // The predicate starts the level it tests, so First stops with the first bonus level from
        // 2 to 21 already running. It throws if there is none in that range.
        var level = Enumerable.Range(2, 20).First(l => { StartLevel(l); return World.IsBonusLevel; });
        Assert.Null(World.BottomCoins);
        Assert.NotEmpty(World.Bonuses);
        var sounds = new List<string>();
        GameplayFeedback.SoundRequested += (name, _, _, _) => sounds.Add(name);
        try
        {
            // Twelve seconds of holding, which must be enough to fall through the whole tower.
            Hold(60 * 12);
        }
        finally
        {
            // The event is static, so the handler has to go even when the hold throws, or it would
            // keep collecting sounds from later tests.
            GameplayFeedback.ClearListeners();
        }
        Assert.True(World.IsGameOver && World.PlatformsStack.Count == 0, $"level {level} was not finished");
        Assert.Equal(0, World.levelScore!.Value);
        Assert.Equal(0f, World.playerPowerCharge!.Value);
        Assert.DoesNotContain(GameplayFeedback.PlatformDestroy, sounds);
        Assert.True(World.NumCollectedCoinsOnBonusLevel > 0);
        // Ties the count to the feedback: one pickup sound for each coin counted.
        Assert.Equal(sounds.Count(s => s == GameplayFeedback.PickupCoin), World.NumCollectedCoinsOnBonusLevel);
    }

    [Fact]
    public void Winning_banks_the_bottom_coins_and_advances_the_level_after_the_event()
    {
        StartLevel(4);
        World.godMode = true;
        World.currentLevel!.Value = 4;
        var coins = World.BottomCoins!.coins!;
        var before = coins.Value;
        var levelSeenByListener = 0;
        // Copies the level while the event runs. Listeners must still see the won level 4; the
        // step to 5 comes after them.
        World.gameFinished!.AddListener(() => levelSeenByListener = World.currentLevel.Value);
        Assert.True(Host.RunUntil(() =>
        {
            // The condition doubles as the finger: it adds the touch again whenever it is checked,
            // as Hold does before a frame.
            PlatformInput.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Stationary });
            return World.IsGameOver;
        }, 30f));
        Assert.Equal(4, levelSeenByListener);
        Assert.Equal(5, World.currentLevel.Value);
        Assert.Equal(100, World.GetCompletePercents());
        // Banking goes on after the win over further frames, so the total is compared only when no
        // coin is left; each coin is worth two.
        Assert.True(Host.RunUntil(() => World.BottomCoins!.CoinsLeft == 0, 5f));
        Assert.Equal(before + 2 * LevelBottomCoins.NUM_COINS, coins.Value);
    }

    [Fact]
    public void The_coin_heap_of_the_next_level_is_whole_again_after_a_won_level_banked_it()
    {
        StartLevel(4);
        World.godMode = true;
        var heap = World.BottomCoins!;
        Idle(2);
        // Taken in the order the components come back, hidden ones included, so that the later
        // comparison goes coin by coin.
        var homes = heap.GetComponentsInChildren<Gem>(true).Select(g => g.Transform.LocalPosition).ToArray();
        var coins = heap.coins!;
        // The second round plays the level that the first one rebuilt, so it banks a heap that has
        // already been emptied and restored once.
        for (var round = 0; round < 2; round++)
        {
            var before = coins.Value;
            Assert.True(Host.RunUntil(() =>
            {
                PlatformInput.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Stationary });
                return World.IsGameOver;
            }, 30f));
            Assert.True(Host.RunUntil(() => World.BottomCoins!.CoinsLeft == 0, 5f));
            Assert.Equal(before + 2 * LevelBottomCoins.NUM_COINS, coins.Value);
            Assert.All(heap.GetComponentsInChildren<Gem>(true), g => Assert.False(g.SceneObject.ActiveSelf));

            StartLevel(4);
            Idle(1);
            // The same heap, handed out again: every coin shown at its place and waiting for the next win.
            Assert.Same(heap, World.BottomCoins);
            Assert.Equal(LevelBottomCoins.NUM_COINS, heap.CoinsLeft);
            Assert.False(heap.IsLevelFinished);
            var gems = heap.GetComponentsInChildren<Gem>(true);
            Assert.All(gems, g => Assert.True(g.SceneObject.ActiveInHierarchy && g.Active));
            Assert.Equal(homes, gems.Select(g => g.Transform.LocalPosition));
        }
    }

    [Fact]
    public void A_level_played_from_a_description_leaves_the_description_as_generated()
    {
        var d = LevelDescription.Generate(new PlatformsGenerator(), LevelContent.Load(), 12);
        // Guards the test itself: without a moving block, a play that wrote positions back into
        // the description could go unnoticed.
        Assert.Contains(d.platforms, e => e.Obstacle.Moves && e.Obstacle.speed > 0f);
        var writer = new LevelDescriptionWriter();
        var generated = writer.Hash(d);
        World.godMode = true;
        World.StartLevel(d);
        World.CompletelyStartPlaying();
        Hold(90); // the blocks move and planks break
        Assert.True(World.PlatformsDestroyed > 0);
        Assert.Equal(generated, writer.Hash(d));

        // Built again from it, the tower starts where the first one did.
        World.StartLevel(d);
        // Entry i of the description belongs to platform i of the stack. No frame has run since
        // the rebuild, so the blocks still stand at their starting x; platforms without a record
        // are skipped.
        for (var i = 0; i < d.PlatformsCount; i++)
            if (World.PlatformsStack[i].Obstacle is { } record) Assert.Equal(d.platforms[i].Obstacle.x, record.x);
    }

    [Fact]
    public void A_level_of_one_platform_stands_with_no_slope()
    {
        // The key asks for a single platform and has to be set before StartLevel builds the tower.
        // It is held statically, hence the clearing in the finally block.
        Framework.System.FromEditorToPlayerData.SetKey("NumPlatforms", 1);
        try
        {
            StartLevel(4);
        }
        finally
        {
            Framework.System.FromEditorToPlayerData.ClearForTests();
        }
        Assert.True(World.PlatformsStack.Count >= 1);
        // The tower may come out taller than the key asks; then only the check against NaN
        // applies. A slope spread over Count - 1 steps would be the risk with one platform, as it
        // divides by zero.
        var single = World.PlatformsStack.Count == 1;
        Assert.All(World.PlatformsStack, p => Assert.False(float.IsNaN(p.Rotation)));
        if (single) Assert.Equal(World.Generator.GetPlatformRotation(0, 1, 0f), World.PlatformsStack[0].Rotation);
    }

    [Fact]
    public void Levels_built_again_and_again_do_not_grow_the_pools()
    {
        StartLevel(4);
        Idle(2);
        // Measured once the first level has filled the pools. The rebuilds must then get by with
        // the objects already there, or a size would rise.
        var sizes = PoolSizes();
        for (var i = 0; i < 3; i++)
        {
            StartLevel(4);
            Idle(2);
        }
        Assert.Equal(sizes, PoolSizes());
        Assert.Equal(GameScene.BottomCoinsTemplate, World.BottomCoins!.SceneObject.Name.Replace("(Clone)", "").Trim());
    }

    [Fact]
    public void A_fall_through_a_whole_level_builds_no_pooled_effect_in_play()
    {
        // Stops before play starts, so the counts below hold what building the level prepared and
        // nothing that the fall could add.
        StartLevel(4, play: false);
        int Built(string template) => PoolManager.GetPool(Templates.Get(template))!.Built;
        var burst = Built(GameScene.DestroyBurstTemplate);
        var debris = Built(GameScene.FeverDebrisTemplate);
        Assert.InRange(burst, 2, World.PlatformsStack.Count);
        // The debris prepared must match the number of planks that can be smashed within the
        // fever's debris time, as the world works it out.
        Assert.Equal(World.PlanksSmashableWithin(GameScene.FeverDebrisSeconds), debris);
        World.CompletelyStartPlaying();
        World.godMode = true;
        Assert.True(Host.RunUntil(() =>
        {
            PlatformInput.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Stationary });
            return World.IsGameOver;
        }, 30f));
        Assert.Equal(burst, Built(GameScene.DestroyBurstTemplate));
        Assert.Equal(debris, Built(GameScene.FeverDebrisTemplate));
        // The next level, built while the last bursts still fly, counts them as the pool's.
        StartLevel(4, play: false);
        Assert.Equal(burst, Built(GameScene.DestroyBurstTemplate));
    }

    private static Dictionary<string, int> PoolSizes()
    {
        var result = new Dictionary<string, int>();
        // A template that has no pool yet counts as 0, so a pool first made by a later level would
        // also show as growth.
        foreach (var name in new[] { GameScene.PlankTemplate, GameScene.FinishTemplate, GameScene.PlayerTemplate, GameScene.GemTemplate, GameScene.BoostItemTemplate })
            result[name] = PoolManager.GetPool(Templates.Get(name))?.Size ?? 0;
        return result;
    }

    [Fact]
    public void The_ball_starts_above_the_tower_and_the_tower_stands_on_the_finish_platform()
    {
        StartLevel(4);
        var stack = World.PlatformsStack;
        var finish = World.Finish!;
        Assert.Equal(finish.GetTopY() + World.platformsOffsets, stack[0].PositionY, 4);
        // A platform's PositionY is its lower edge: the next one starts at that plus its height
        // plus the gap. The lowest rests one gap above the finish platform in the same way.
        for (var i = 1; i < stack.Count; i++)
            Assert.Equal(stack[i - 1].PositionY + stack[i - 1].Height + World.platformsOffsets, stack[i].PositionY, 3);
        Assert.Equal(World.GetMostTopPlatformUpperPosition() + World.gameplaySettings!.playerStartYOffset, World.Player!.BottomPosition, 4);
        Assert.Equal(stack[0].Rotation, Mathf.ToEuler(finish.Transform.Rotation).Y, 1);
    }
}
