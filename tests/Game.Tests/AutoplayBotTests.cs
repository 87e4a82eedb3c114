using Platform;

namespace Game.Tests;

/// <summary>The bot that plays series of levels for the command line.</summary>
public sealed class AutoplayBotTests : GameWorldTest
{
    /// <summary>Level 300 built only from runs of this pattern: blocks whose scattered start delays leave no moment to
    /// fall through three planks together (the editor's "Obstacle" override picks the pattern for every run).</summary>
    private const string NoGapPattern = "Delayed_Storm";
    private const int NoGapLevel = 300;

    [Fact]
    public void After_its_patience_the_bot_takes_planks_one_at_a_time_where_no_gap_goes_through_several()
    {
        var bot = World.SceneObject.AddComponent<AutoplayBot>();
        bot.world = World;
        bot.patience = float.PositiveInfinity;
        Framework.System.FromEditorToPlayerData.SetKey("Obstacle", World.obstaclesPatternsData!.patterns.FindIndex(p => p.patternName == NoGapPattern));
        StartLevel(NoGapLevel);
        Host.RunSeconds(30f);
        Assert.False(World.IsGameOver);
        var stuckAt = World.PlatformsDestroyed;
        Host.RunSeconds(10f);
        Assert.Equal(stuckAt, World.PlatformsDestroyed);

        bot.patience = 6f;
        Assert.True(Host.RunUntil(() => World.IsGameOver, 60f));
        Assert.Equal(World.LevelTotalPlatformsCount, World.PlatformsDestroyed);
    }
}

/// <summary>The bot's human timing: presses and releases that take effect late, and a seeded error on each.</summary>
public sealed class AutoplayBotTimingTests : GameWorldTest
{
    /// <summary>A new bot in place of any earlier one.</summary>
    private AutoplayBot Bot(float reaction, float jitter = 0f, int seed = 1)
    {
        foreach (var old in World.SceneObject.GetComponents<AutoplayBot>()) old.Enabled = false;
        var bot = World.SceneObject.AddComponent<AutoplayBot>();
        bot.world = World;
        bot.reaction = reaction;
        bot.jitter = jitter;
        bot.seed = seed;
        return bot;
    }

    /// <summary>Frames from the start of play to the bot's first touch on level 1, whose planks carry no block.</summary>
    private int FirstPress(AutoplayBot bot)
    {
        StartLevel(1);
        var start = Platform.Time.FrameCount;
        Assert.True(Host.RunUntil(() => bot.Holding, 5f));
        return Platform.Time.FrameCount - start;
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void A_press_takes_effect_the_reaction_time_after_the_bot_decides_it(float reaction)
    {
        var careful = FirstPress(Bot(0f));
        World.CleanUp();
        var late = FirstPress(Bot(reaction));
        // Decisions are made and shown frame by frame: one frame of leeway.
        Assert.InRange(late - careful, reaction * 60f - 0.01f, reaction * 60f + 1.01f);
    }

    [Fact]
    public void The_timing_error_follows_its_seed()
    {
        var delays = new List<int>();
        foreach (var seed in new[] { 7, 7, 8, 9 })
        {
            World.CleanUp();
            delays.Add(FirstPress(Bot(0.3f, jitter: 0.1f, seed: seed)));
        }
        Assert.Equal(delays[0], delays[1]);
        Assert.NotEqual(delays[0], delays[2]);
        Assert.NotEqual(delays[2], delays[3]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(9)]
    public void A_slow_bot_judges_the_blocks_as_they_will_be_when_its_press_shows(int level)
    {
        // A fifth of a second is about five planks of falling: without looking that far ahead it meets the blocks blind.
        var bot = Bot(0.2f);
        StartLevel(level);
        Assert.True(Host.RunUntil(() => World.IsGameOver, 120f));
        Assert.Equal(World.LevelTotalPlatformsCount, World.PlatformsDestroyed);
    }
}
