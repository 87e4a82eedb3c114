using Platform;

namespace Game.Tests;

/// <summary>The bot that plays series of levels for the command line.</summary>
public sealed class AutoplayBotTests : GameWorldTest
{
    /// <summary>Level 275 has a run of sweeping blocks whose phases leave no moment to fall through three planks together.</summary>
    private const int NoGapLevel = 275;

    [Fact]
    public void After_its_patience_the_bot_takes_planks_one_at_a_time_where_no_gap_goes_through_several()
    {
        var bot = World.SceneObject.AddComponent<AutoplayBot>();
        bot.world = World;
        bot.patience = float.PositiveInfinity;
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
