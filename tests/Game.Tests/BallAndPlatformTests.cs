/*
 * Checks the ball's movement and boost and the platforms' blocks, hit points and destruction on a
 * started level 4. Most tests call the fixed update methods directly with steps of 0.02 s, which
 * makes speeds and bounce counts exact; the boost test uses host time, since its charging runs
 * over frames.
 */
using System.Numerics;
using Game.Scripts.GamePlay.Data;
using Platform;

namespace Game.Tests;

public sealed class BallAndPlatformTests : GameWorldTest
{
    private Player Ball()
    {
        StartLevel(4);
        return World.Player!;
    }

    [Fact]
    public void The_first_drop_and_a_held_fall_approach_the_fall_speed_as_the_formulas_say()
    {
        var ball = Ball();
        var drop = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            ball.FixedUpdatePlayer(0.02f);
            drop.Add(ball.Velocity.Y);
        }
        // Each step halves the distance to a speed of 0.55: 0.275, then 0.1375 more, then 0.06875
        // more.
        Assert.Equal(new[] { 0.275f, 0.4125f, 0.48125f }, drop.Select(v => MathF.Round(v, 5)));

        ball.StartPlay(new Vector3(0f, 200f, 0f));
        ball.FreeFall(true);
        var fall = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            ball.FixedUpdatePlayer(0.02f);
            fall.Add(ball.Velocity.Y);
        }
        // A held fall approaches the same 0.55 but closes a fifth of the gap per step: 0.11, then
        // 0.088 more, then 0.0704 more.
        Assert.Equal(new[] { 0.11f, 0.198f, 0.2684f }, fall.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void The_first_drop_ends_below_the_start_height_and_bounces_report_each_touch_down()
    {
        var ball = Ball();
        var top = World.GetMostTopPlatformUpperPosition();
        var touchDowns = 0;
        ball.onReachMostBottomPosInAnimation.Add(() => touchDowns++);
        // The cap of 100 steps ends the loop even if the ball never leaves its first state.
        var steps = 0;
        while (ball.CurrentState == Player.State.FirstTimeFreeFall && steps++ < 100) ball.FixedUpdatePlayer(0.02f);
        Assert.True(ball.BottomPosition < top);
        Assert.Equal(top, ball.MinYPosition, 4); // the start height, unchanged by the first drop
        // One bounce lasts pi / 6 s: about 26 steps of 0.02 s; touch-downs come once per bounce.
        for (var i = 0; i < 300; i++) ball.FixedUpdatePlayer(0.02f);
        // 300 steps are 6 s, and 6 / (pi / 6) is about 11.5 bounces.
        Assert.InRange(touchDowns, 10, 12);
        var peak = 0f;
        // Thirty steps last 0.6 s, longer than one bounce, so they contain a highest point.
        // Sampling may just miss the top, hence the range below 1.1.
        for (var i = 0; i < 30; i++)
        {
            ball.FixedUpdatePlayer(0.02f);
            peak = MathF.Max(peak, ball.BottomPosition - top);
        }
        Assert.InRange(peak, 1.05f, 1.1001f);
    }

    [Fact]
    public void A_second_boost_while_charging_starts_no_second_routine_and_the_coin_pitch_is_capped()
    {
        var ball = Ball();
        ball.EnableBoostMode(true);
        // The second call comes while the first is charging; it must neither cancel the charge nor
        // delay fever mode.
        ball.EnableBoostMode(false);
        Assert.Equal(Player.State.PowerCharging, ball.CurrentState);
        Host.RunSeconds(1.05f);
        Assert.Equal(Player.State.FeverMode, ball.CurrentState);

        var pitches = new List<float>();
        GameplayFeedback.SoundRequested += (name, _, pitch, _) => { if (name == GameplayFeedback.PickupCoin) pitches.Add(pitch); };
        try
        {
            for (var i = 0; i < 130; i++) ball.PickupCoin();
        }
        finally
        {
            // The event is static, so a listener left behind would also be called during later
            // tests.
            GameplayFeedback.ClearListeners();
        }
        Assert.Equal(0.8f, pitches[0], 5);
        Assert.Equal(1.2f, pitches[^1], 5);
        Assert.Equal(130, ball.CollectedCoins);
    }

    [Fact]
    public void A_platform_without_a_record_shows_no_block_and_cannot_be_hit()
    {
        StartLevel(4);
        var p = World.PlatformsStack[^1];
        p.Initialize(0, p.PositionY, World.stackContainer!, null);
        Assert.Equal(TowerPlatform.NoObstacleRange, p.GetObstacleRange());
        // Position 0, the ball's axis, would be hit by any block covering the middle; a platform
        // without a record reports no hit there.
        Assert.False(p.TestPlayerHitObstacle(0f));
    }

    [Fact]
    public void A_block_at_the_middle_covers_the_axis_and_reaches_the_shader()
    {
        StartLevel(4);
        var p = World.PlatformsStack[^1];
        var record = new Obstacle { pattern = new ObstacleBlocksPattern(), x = 0.5f, size = 0.1f, pingPong = true };
        record.Init();
        p.Initialize(0, p.PositionY, World.stackContainer!, record);
        var range = p.GetObstacleRange();
        Assert.Equal(-0.45f, range.X, 4);
        Assert.Equal(0.45f, range.Y, 4);
        // The shader gets the same range as the hit test, so the block drawn and the block hit
        // agree.
        Assert.Equal(range, p.PlatformMaterial!.GetVector(TowerPlatform.SHADER_PROPERTY_OBSTACLE_RANGE));
        Assert.True(p.TestPlayerHitObstacle(0f));
        Assert.False(p.TestPlayerHitObstacle(0.46f));
    }

    [Fact]
    public void A_full_hit_empties_the_hit_points_which_recover_by_the_step_and_a_platform_is_destroyed_once()
    {
        StartLevel(4);
        var p = World.PlatformsStack[^1];
        p.HandlePlayerHit(new Vector3(0f, p.PositionY, 0f), 1f, 1f);
        Assert.Equal(0f, p.HitPoints);
        p.FixedUpdatePlatform(0.02f);
        // A step of 0.02 s gives back 0.02 hit points.
        Assert.Equal(0.02f, p.HitPoints, 5);

        var destroyed = 0;
        p.Destroyed += _ => destroyed++;
        p.DestroyPlatform();
        // The second call must not raise the event again, or listeners would count the platform
        // twice.
        p.DestroyPlatform();
        Assert.Equal(1, destroyed);
        Assert.False(p.Alive);
        Assert.False(p.SceneObject.ActiveSelf);
    }
}
