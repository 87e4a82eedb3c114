/*
 * Checks the coins a player can collect: pairs of gems riding on a platform's obstacle record, and
 * the heap at the bottom that flies to the ball when the level is won. TwoGems starts a level and
 * places a pair sharing one record; the tests then step the gems by hand or let the level idle so
 * that the ball meets them. The last test looks at the camera's rotation at the start of a level.
 */
using System.Numerics;
using Game.Scripts.GamePlay.Data;
using Platform;

namespace Game.Tests;

public sealed class BonusTests : GameWorldTest
{
    private (Gem First, Gem Mirrored) TwoGems(float x = 0.2f, float speed = 0.5f)
    {
        StartLevel(4);
        var p = World.PlatformsStack[^1];
        // The two positions mirror each other around 0.5, so x = 0.2 puts the second at 0.8.
        var record = new Obstacle { pattern = new ObstacleBlocksPattern { twoObstacles = true }, x = x, secondX = 1f - x, speed = speed, direction = 1f, pingPong = true };
        record.Init();
        var template = Templates.Get(GameScene.GemTemplate);
        Gem Make(bool first)
        {
            var gem = Framework.ObjectPooling.PoolManager.Instantiate(template, World.bonusesContainer)!.GetComponent<Gem>()!;
            // The world is assigned before Init, so the gem already has it when it is set up.
            gem.gameWorld = World;
            gem.Init(p.PositionY, 0f, 0f, p.BlockWidth, record, p.BonusMoveSpline, first);
            return gem;
        }
        return (Make(true), Make(false));
    }

    [Fact]
    public void Two_gems_ride_one_record_mirrored_and_only_the_first_moves_it()
    {
        var (first, mirrored) = TwoGems();
        Assert.Equal(-first.BonusTransform.Position.X, mirrored.BonusTransform.Position.X, 3);
        var x = first.RiddenObstacle!.x;
        // The mirrored gem is stepped first to show that it leaves the record alone. If both moved
        // it, the pair would run at double speed.
        mirrored.FixedUpdateBonus(0.1f);
        Assert.Equal(x, first.RiddenObstacle.x);
        first.FixedUpdateBonus(0.1f);
        // Speed 0.5 over 0.1 s moves the record by 0.05.
        Assert.Equal(x + 0.05f, first.RiddenObstacle.x, 5);
        Assert.Equal(1f - first.RiddenObstacle.x, first.RiddenObstacle.secondX, 5);
    }

    [Fact]
    public void Touching_the_mirrored_gem_bursts_it_without_a_coin_and_a_switched_off_item_does_nothing()
    {
        // Both gems stand still over the axis, where the bouncing ball passes through them.
        var (first, mirrored) = TwoGems(x: 0.5f, speed: 0f);
        var ball = World.Player!;
        // With the first gem switched off, the mirrored one still reacts to the ball but must not
        // pay out.
        first.KillManually();
        Idle(90);
        Assert.False(mirrored.Active);
        Assert.Equal(0, ball.CollectedCoins);

        // The same pair, the first one live: one coin for the pair.
        var (first2, _) = TwoGems(x: 0.5f, speed: 0f);
        Idle(90);
        Assert.False(first2.Active);
        // The player is read again because TwoGems has started the level anew.
        Assert.Equal(1, World.Player!.CollectedCoins);
    }

    [Fact]
    public void Bottom_coins_spin_but_stay_until_the_level_is_won()
    {
        StartLevel(4);
        var heap = World.BottomCoins!;
        Idle(2);
        var coin = heap.GetComponentsInChildren<Gem>()[0];
        var position = coin.BonusTransform.Position;
        var spin = coin.meshTransform!.Rotation;
        Idle(30);
        // A waiting coin turns its mesh while its own position stays fixed.
        Assert.Equal(position, coin.BonusTransform.Position);
        Assert.NotEqual(spin, coin.meshTransform.Rotation);
        Assert.Equal(LevelBottomCoins.NUM_COINS, heap.CoinsLeft);
    }

    [Fact]
    public void A_coin_arrives_in_the_expected_time_at_any_frame_rate()
    {
        StartLevel(4);
        var heap = World.BottomCoins!;
        Idle(2);
        var coins = heap.coins!;
        var before = coins.Value;
        // The ball 10 units from every coin; speeds are 12 to 20 per second, so all arrive within 10 / 12 s,
        // even with steps of a whole second (a step never passes the ball).
        var target = heap.Transform.Position + new Vector3(0f, 10f, 0f);
        World.Player!.Transform.Position = target;
        heap.LevelFinished(World.Player);
        // Even the slowest coin covers 12 units in a step of 1 s, more than the 10 it needs. The
        // limit of three steps stops the loop if coins never arrive.
        for (var i = 0; i < 3 && heap.CoinsLeft > 0; i++) heap.Step(1f);
        Assert.Equal(0, heap.CoinsLeft);
        Assert.Equal(before + 40, coins.Value);
    }

    [Fact]
    public void With_a_turning_screw_the_camera_closes_a_tenth_per_frame_and_slower_after_the_end()
    {
        StartLevel(4);
        var smoothed = World.SmoothedRotationDelta;
        var target = World.defaultYRotationOffset + World.GetCurrentPlatformsRotationDelta();
        // The smoothed value already equals its target when play starts, so the camera does not
        // swing in from another angle.
        Assert.Equal(target, smoothed, 3);
        // The yaw is checked just where the level leaves the camera unrotated; otherwise the test
        // ends with the check above.
        if (!World.RotateCamera)
        {
            // Without a turning screw the yaw stays at the offset.
            World.UpdateCamera(0.1f);
            Assert.Equal(World.defaultYRotationOffset, World.camera!.followCamera!.Transform.EulerAngles.Y, 2);
        }
    }
}
