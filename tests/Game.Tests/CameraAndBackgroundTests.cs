/*
 * Checks the camera's axis limits, the background gradient and the game camera on objects that the
 * tests build themselves. The limit tests share two helpers: one puts a virtual camera and its
 * limit on the same object, the other passes a position through the limit's pipeline callback and
 * returns the correction written into the state. The limit remembers its last displacement between
 * callbacks, so in the damping test the order of the calls is part of the setup.
 */
using System.Numerics;
using Framework.Utils;
using Game.Scripts.GamePlay.Data;
using Platform;
using Platform.Cameras;

namespace Game.Tests;

public sealed class CameraAndBackgroundTests : EngineTest
{
    /// <summary>
    /// Since minX 3 lies above maxX 2, x = 0 and x = 2.5 both end at 2. Tests that need x left
    /// alone replace minX after this call.
    /// </summary>
    private static (VirtualCamera Rig, CameraAxisLimit Limit) Rig(float damping)
    {
        var o = new SceneObject("Camera");
        var rig = o.AddComponent<VirtualCamera>();
        var limit = o.AddComponent<CameraAxisLimit>();
        limit.minY = new ToggleFloat(5f, true);
        limit.maxX = new ToggleFloat(2f, true);
        limit.minX = new ToggleFloat(3f, true); // both limits of x apply: the upper one wins
        limit.damping = damping;
        return (rig, limit);
    }

    /// <summary>
    /// Each row holds a position and then the displacement expected for it. In the first, x = 0
    /// moves by 2 to maxX, not by 3 to minX, and y = 3 rises by 2 to minY 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f, 3f, 2f, 0f)] // below minX and minY
    [InlineData(2.5f, 6f, 9f, -0.5f, 0f, 0f)] // under minX and over maxX at once: maxX wins; z is never corrected
    [InlineData(1f, 5f, 0f, 2f, 0f, 0f)] // exactly at minY: no correction in y
    public void GetDisplacement_pulls_a_position_inside_the_limits(float x, float y, float z, float dx, float dy, float dz)
    {
        var (_, limit) = Rig(0f);
        Assert.Equal(new Vector3(dx, dy, dz), limit.GetDisplacement(new Vector3(x, y, z)));
    }

    /// <summary>
    /// The callback returns nothing and writes into the state passed by ref, so the correction is
    /// read from there. Each call starts from the default state; what carries over between calls is
    /// held by the limit and the rig.
    /// </summary>
    private static Vector3 Correct(CameraAxisLimit limit, VirtualCamera rig, Vector3 position, float dt, CameraStage stage = CameraStage.Body)
    {
        var state = CameraState.Default;
        state.RawPosition = position;
        limit.PostPipelineStageCallback(rig, stage, ref state, dt);
        return state.PositionCorrection;
    }

    [Fact]
    public void Only_the_body_stage_is_corrected()
    {
        var (rig, limit) = Rig(0f);
        // Both calls use the same position, 15 below minY, so the stage alone accounts for the
        // different results.
        Assert.Equal(Vector3.Zero, Correct(limit, rig, new Vector3(0f, -10f, 0f), 0.02f, CameraStage.Aim));
        Assert.NotEqual(Vector3.Zero, Correct(limit, rig, new Vector3(0f, -10f, 0f), 0.02f));
    }

    [Fact]
    public void A_position_inside_every_limit_is_not_displaced()
    {
        var (rig, limit) = Rig(0f);
        // With minX at -10, x = 0 satisfies both x limits and y alone decides: 8 is above minY 5,
        // while the later 3 is 2 below it.
        limit.minX = new ToggleFloat(-10f, true);
        Assert.Equal(Vector3.Zero, Correct(limit, rig, new Vector3(0f, 8f, 0f), 0.02f));
        Assert.False(limit.CameraWasDisplaced(rig));
        Correct(limit, rig, new Vector3(0f, 3f, 0f), 0.02f);
        Assert.True(limit.CameraWasDisplaced(rig));
    }

    [Fact]
    public void With_damping_the_correction_builds_up_but_applies_at_once_without_a_valid_previous_state()
    {
        var (rig, limit) = Rig(0.5f);
        limit.minX = new ToggleFloat(-10f, true);
        limit.maxX = new ToggleFloat(10f, true);
        var below = new Vector3(0f, 3f, 0f);
        // Without a valid previous state the damping of 0.5 is bypassed, and the whole 5 - 3 = 2
        // arrives in one call.
        rig.PreviousStateIsValid = false;
        Assert.Equal(2f, Correct(limit, rig, below, 0.02f).Y, 5);

        // Runs while the previous state is still invalid, so the displacement of 2 from the call
        // above is dropped at once. Otherwise the steps below could start from it instead of
        // climbing.
        Correct(limit, rig, new Vector3(0f, 9f, 0f), 0.02f);
        rig.PreviousStateIsValid = true;
        var previous = Correct(limit, rig, new Vector3(0f, 9f, 0f), 1f);
        var steps = new List<float>();
        for (var i = 0; i < 5; i++) steps.Add(Correct(limit, rig, below, 0.02f).Y);
        // Five steps of 0.02 cover only 0.1 seconds against a damping of 0.5, so even the last
        // must stay short of the full 2.
        Assert.True(steps[0] > previous.Y && steps[0] < 2f);
        for (var i = 1; i < steps.Count; i++) Assert.True(steps[i] > steps[i - 1] && steps[i] < 2f);
    }

    [Fact]
    public void Damping_is_never_negative()
    {
        var (_, limit) = Rig(-3f);
        Assert.Equal(0f, limit.damping);
    }

    [Fact]
    public void The_gradient_runs_from_the_pattern_start_at_the_top_to_its_end_at_the_bottom_and_is_reused()
    {
        var generator = Assets.Register("Test/Background", new BackgroundGenerator { textureHeight = 64 });
        var pattern = Assets.Register("Test/Pattern", new SingleColorPattern
        {
            type = SingleColorPattern.ColorType.Gradient,
            gradient = new Gradient(new[] { new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) }),
        });
        var texture = generator.GetTexture(pattern);
        // The gradient varies only in height, so one column is enough. Row 0 is the bottom, which
        // puts the gradient's time 0 in row 63.
        Assert.Equal((1, 64), (texture.Width, texture.Height));
        Assert.Equal(0f, texture.GetPixel(0, 63).r, 2);
        Assert.Equal(1f, texture.GetPixel(0, 0).r, 2);
        // 64 rows have 63 gaps between them, so the row below the top is 1/63 of the way to white
        // and both ends hit their key colours.
        Assert.Equal(1f / 63f, texture.GetPixel(0, 62).r, 2);
        var sprite = generator.GetSprite(pattern);
        Assert.Same(sprite, generator.GetSprite(pattern));
        // Reuse must end when the texture is destroyed: the generator has to build another rather
        // than hand out the dead one.
        texture.Destroy();
        Assert.NotSame(texture, generator.GetTexture(pattern));
    }

    [Fact]
    public void The_game_camera_turns_both_cameras_and_switches_to_the_level_complete_one()
    {
        var o = new SceneObject("Rig");
        var follow = new SceneObject("Follow").AddComponent<VirtualCamera>();
        var complete = new SceneObject("Complete").AddComponent<VirtualCamera>();
        // A pitch set beforehand shows that SetRotation changes the yaw and leaves the tilt alone.
        follow.Transform.EulerAngles = new Vector3(30f, 0f, 0f);
        var gameCamera = o.AddComponent<GameCamera>();
        gameCamera.followCamera = follow;
        gameCamera.levelCompleteCamera = complete;
        gameCamera.SetRotation(42f);
        Assert.Equal(42f, follow.Transform.EulerAngles.Y, 3);
        Assert.Equal(30f, follow.Transform.EulerAngles.X, 3);
        Assert.Equal(42f, complete.Transform.EulerAngles.Y, 3);
        gameCamera.StartLevel();
        Assert.False(complete.SceneObject.ActiveSelf);
        gameCamera.LevelComplete();
        Assert.True(complete.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_follow_offset_looks_at_a_point_below_the_target()
    {
        var offset = GameCamera.FollowOffsetFor(20f, 30f, 4f);
        // From target + offset along the view (30 degrees down), the line meets the axis 4 below the target.
        var forward = new Vector3(0f, -MathF.Sin(MathF.PI / 6f), MathF.Cos(MathF.PI / 6f));
        // The distance along the view at which z returns to 0, the target's own axis. The sine of
        // 30 degrees is 0.5, so the line drops half a unit per unit of t, and offset.Y - 0.5 * t
        // must come to -4.
        var t = -offset.Z / forward.Z;
        Assert.Equal(-4f, offset.Y + forward.Y * t, 4);
    }
}
