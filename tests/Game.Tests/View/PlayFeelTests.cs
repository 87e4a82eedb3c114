/*
 * Checks the effects laid over play: the ball's squash and streaks, the camera's kick and lift,
 * and the shrinking of bonus items. One test plays the same level with and without them and
 * demands identical traces, which keeps them purely visual. The others step a world a frame at a
 * time, because kicks and squashes fade quickly and their peaks would be missed by looking only at
 * the end.
 */
using System.Numerics;
using Platform;
using Platform.Cameras;

namespace Game.Tests.View;

public sealed class PlayFeelTests : GameWorldTest
{
    /// <summary>
    /// Waits for the ball to come to rest on a plank, for 5 s at most, so that smashing starts from
    /// a known state.
    /// </summary>
    private void Land() => Host.RunUntil(() => World.Player!.CurrentState == Player.State.Idle, 5f);

    [Fact]
    public void The_feel_of_play_leaves_the_level_playing_exactly_as_without_it()
    {
        var felt = PlayTrace(feel: true);
        var plain = PlayTrace(feel: false);
        // Comparing the lengths first gives a clearer failure when one run ends earlier than the
        // other.
        Assert.Equal(felt.Count, plain.Count);
        Assert.Equal(felt, plain);
    }

    /// <summary>Level 7 on a fresh engine, played by a fixed pattern of holds with a fever in it: what the world did, frame by frame.</summary>
    private List<string> PlayTrace(bool feel)
    {
        // Each trace gets its own engine, so nothing from the first run can influence the second.
        using var host = new HeadlessHost();
        var world = GameScene.BuildWorld();
        host.RunFrame();
        if (!feel)
        {
            // None of it: the director, the ball's look and the camera's extensions.
            world.GetComponent<PlayFeel>()!.Enabled = false;
            foreach (var e in SceneObject.FindObjectsOfType<VirtualCameraExtension>()) if (e is CameraKick or KeepTargetInFrame) e.Enabled = false;
        }
        world.currentLevel!.Value = 7;
        world.StartLevel();
        world.CompletelyStartPlaying();
        world.godMode = true;
        // The ball's effects are switched off only here, because the player is reached through the
        // started level.
        if (!feel) world.Player!.GetComponent<BallFeel>()!.Enabled = false;
        var trace = new List<string>();
        void Frame(bool hold)
        {
            // The touch is added anew for each held frame; a frame without it counts as letting
            // go.
            if (hold) PlatformInput.AddTouch(new Touch { fingerId = 0, position = new Vector2(270, 400), phase = TouchPhase.Stationary });
            host.RunFrame();
            // The R format writes floats so that they read back exactly, so even a difference in
            // the last bit makes the traces differ.
            trace.Add(FormattableString.Invariant(
                $"{world.PlatformsStack.Count} {world.levelScore!.Value} {world.ScoreComboCount} {world.Player?.Position.Y:R} {world.Player?.CurrentState} {world.FeverTimer:R}"));
        }
        for (var i = 0; i < 120; i++) Frame(false);
        for (var i = 0; i < 30; i++) Frame(true);
        world.OnPowerCharged();
        world.EnableFeverMode();
        for (var i = 0; i < 150; i++) Frame(true);
        for (var i = 0; i < 20; i++) Frame(false);
        // At most 1200 more frames are played, so a level that cannot be finished fails on the
        // check below instead of looping for ever.
        for (var i = 0; i < 60 * 20 && !world.IsGameOver; i++) Frame(true);
        Assert.True(world.IsGameOver, "the level was not finished");
        return trace;
    }

    [Fact]
    public void Each_smashed_plank_squashes_the_ball_and_kicks_the_camera_harder_in_fever()
    {
        StartLevel(7);
        World.godMode = true;
        Land();
        var feel = World.GetComponent<PlayFeel>()!;
        var kick = feel.kicks[0];
        var squash = feel.Ball!.squashLayer!;
        var destroyed = World.PlatformsDestroyed;
        var flattened = false;
        var normal = 0f;
        for (var i = 0; i < 20; i++)
        {
            // Holding a single frame at a time lets both peaks be caught. The kick is recorded
            // only once a plank has gone, so other movement before that does not count.
            Hold(1);
            flattened |= squash.LocalScale.Y < 0.9f;
            if (World.PlatformsDestroyed > destroyed) normal = MathF.Max(normal, kick.Amplitude);
        }
        Assert.True(World.PlatformsDestroyed > destroyed);
        Assert.True(flattened, "the ball was never squashed");
        Assert.InRange(normal, 0.01f, 0.2f);
        // The squash must have faded completely before the fever starts, or its remains would mix
        // with the next measurement.
        Idle(60);
        Assert.Equal(Vector3.One, squash.LocalScale);
        World.OnPowerCharged();
        World.EnableFeverMode();
        var fever = 0f;
        var streaks = false;
        for (var i = 0; i < 100; i++)
        {
            // No touch is held here: in fever the ball dives by itself.
            Idle(1);
            fever = MathF.Max(fever, kick.Amplitude);
            streaks |= feel.Ball.Streaking;
        }
        Assert.True(fever > normal * 1.5f, $"fever kicks {fever} against {normal}");
        Assert.True(streaks, "no speed streaks in the fever dive");
        // The fever may run out within the 100 frames, and then a low amount is correct.
        Assert.True(feel.Ball.FeverAmount > 0.5f || !World.FeverMode);
    }

    [Theory]
    [InlineData(0.75f, 30f)]
    [InlineData(0.6f, 20f)]
    [InlineData(0.9f, 45f)]
    public void The_lift_brings_a_point_above_the_limit_exactly_down_to_it(float limit, float pitch)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 52f;
        var orientation = Mathf.Euler(pitch, 10f, 0f);
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 20f, -25f), orientation);
        // A height of 0.97 lies above each limit in the rows, so a lift is needed in all of them.
        // Raising the camera moves the point down in the picture.
        var point = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.97f, 30f));
        var lift = KeepTargetInFrame.LiftNeeded(camera.Transform.Position, orientation, camera.FieldOfView, point, limit);
        Assert.True(lift > 0f);
        camera.Transform.Position += Vector3.UnitY * lift;
        Assert.Equal(limit, camera.WorldToViewportPoint(point).Y, 0.001f);
        // A point already low enough asks for nothing.
        var low = camera.ViewportToWorldPoint(new Vector3(0.5f, limit - 0.1f, 30f));
        // Exactly 0 and not a negative number, so the camera is not pulled down towards a low
        // point.
        Assert.Equal(0f, KeepTargetInFrame.LiftNeeded(camera.Transform.Position, orientation, camera.FieldOfView, low, limit));
    }
}

public sealed class BonusLookTests : GameWorldTest
{
    [Fact]
    public void Items_left_behind_shrink_away_once_out_of_reach_and_after_a_loss_only_those_on_standing_planks_show()
    {
        // Tries levels 2 to 21 by starting each one. First stops at the first match, so the bonus
        // level it found is also the one now running.
        var level = Enumerable.Range(2, 20).First(l => { StartLevel(l); return World.IsBonusLevel; });
        World.godMode = true;
        var feel = World.GetComponent<PlayFeel>()!;
        Hold(90);
        Idle(40);
        var ball = World.Player!;
        // Items at or above the top standing plank belong to planks already smashed; those below
        // it still have theirs.
        var top = World.GetMostTopPlatformUpperPosition();
        var above = World.Bonuses.Where(b => b.Active && b.PlatformY >= top).ToList();
        var below = World.Bonuses.Where(b => b.Active && b.PlatformY < top).ToList();
        Assert.NotEmpty(below);
        // At least one item must be out of reach, or the shrinking would go untested.
        Assert.Contains(above, b => b.BonusTransform.Position.Y - ball.MinYPosition >= feel.reachAbove);
        foreach (var b in above.Concat(below))
        {
            var look = b.GetComponent<BonusLook>()!;
            var reachable = b.BonusTransform.Position.Y - ball.MinYPosition < feel.reachAbove;
            // An item below the top must show in any case; one above it shows only while its
            // height over the ball's lowest point is less than reachAbove.
            Assert.True(look.Shown == (b.PlatformY < top || reachable), $"level {level}: item at {b.PlatformY} (top {top}) shown {look.Shown}");
            if (!look.Shown) Assert.Equal(0f, look.Scale);
        }
        // A loss: nothing can take the items any more; those of smashed planks go, those of standing ones stay.
        World.KillPlayer();
        Idle(30);
        foreach (var b in World.Bonuses.Where(b => b.Active))
            Assert.Equal(b.PlatformY < top, b.GetComponent<BonusLook>()!.Shown);
        // A pooled item handed out again shows in full.
        StartLevel(level);
        Assert.All(World.Bonuses, b => Assert.Equal(1f, b.GetComponent<BonusLook>()!.Scale));
    }
}
