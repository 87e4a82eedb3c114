/*
 * Checks splines against shapes whose lengths and points can be worked out by hand, then virtual
 * cameras and the brain that chooses between them. The spline tests build a path on a fresh scene
 * object and query it directly, without running frames. Two of the camera tests call
 * UpdateCameraState themselves with a chosen time step, so damping and stages can be followed step
 * by step. The brain test runs engine frames instead and reads the position the brain gives to the
 * object carrying the real camera.
 */
using System.Numerics;
using Platform.Cameras;
using Platform.Splines;
using Platform.Tweening;

namespace Platform.Tests;

public sealed class SplineTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The path's object keeps its default transform, so local and world positions agree until a
    /// test moves it.
    /// </summary>
    private static Spline Make(SplineMode mode, bool closed, params Vector3[] points)
    {
        var spline = new SceneObject("path").AddComponent<Spline>();
        spline.Mode = mode;
        spline.Closed = closed;
        spline.SetPoints(points);
        return spline;
    }

    public static TheoryData<SplineMode, bool, Vector3[], float> Lengths => new()
    {
        // A straight polyline: exactly its segment lengths, whatever the mode.
        { SplineMode.Linear, false, new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, 7f },
        { SplineMode.CatmullRom, false, new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(5, 0, 0) }, 5f },
        // A Bézier quarter circle of radius 1 (handle 0.5523): length π/2.
        { SplineMode.Bezier, false, new[] { new Vector3(1, 0, 0), new Vector3(1, 0.5523f, 0), new Vector3(0.5523f, 1, 0), new Vector3(0, 1, 0) }, MathF.PI / 2f },
        // A closed square through four corners: 4 × 2 with straight segments.
        { SplineMode.Linear, true, new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) }, 8f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Length_matches_the_geometry(SplineMode mode, bool closed, Vector3[] points, float length)
    {
        // Compares at two decimals, which leaves room for a curve length found by approximation.
        Assert.Equal(length, Make(mode, closed, points).Length, 2);
    }

    [Fact]
    public void Fractions_are_by_length_and_relative_to_the_object()
    {
        // The legs are 1 and 3 long, 4 in total. Fraction 0.625 is therefore 2.5 along the path,
        // which is 1.5 up the second leg.
        var s = Make(SplineMode.Linear, false, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 3, 0));
        // A quarter of length 4 lies at the end of the short first leg.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), s.GetLocalPosition(0.25f)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(1, 1.5f, 0), s.GetLocalPosition(0.625f)) < 1e-3f);
        // A fraction above 1 gives the end of this open path.
        Assert.Equal(new Vector3(1, 3, 0), s.GetLocalPosition(2f));
        s.Transform.Position = new Vector3(10, 0, 0);
        s.Transform.EulerAngles = new Vector3(0, 0, 90);
        // Turning 90 degrees about Z takes the local point (1, 0, 0) to (0, 1, 0), and the
        // object's position then adds 10 to X.
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), s.GetWorldPosition(0.25f)) < 1e-3f);
        // Half way lies on the second leg, which points along Y. The tangent is local, so the
        // rotation set above does not change it.
        Assert.True(Vector3.Distance(Vector3.UnitY, s.GetLocalTangent(0.5f)) < 1e-2f);
    }

    [Fact]
    public void Catmull_rom_passes_through_its_points_and_changes_when_they_move()
    {
        var s = Make(SplineMode.CatmullRom, false, Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0));
        var length = s.Length;
        var mid = s.GetLocalPosition(0.5f);
        // The three points are symmetric, so the middle one lies at half the length.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), mid) < 0.02f);
        s.SetPoint(1, new Vector3(1, 2, 0));
        // Length was already read before the point moved, so a stale cached value would fail here.
        // The straight legs alone grow from about 2.83 to 4.47.
        Assert.True(s.Length > length + 0.5f);
    }
}

public sealed class VirtualCameraTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Records the stages it is called for and keeps the camera from going below MinY.
    /// </summary>
    private sealed class Limit : VirtualCameraExtension
    {
        public float MinY;
        public readonly List<CameraStage> Stages = new();

        public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            Stages.Add(stage);
            // Corrects once per update. FinalPosition already includes the correction in later
            // stages, so running there too would find nothing missing and overwrite the stored
            // amount with 0.
            if (stage != CameraStage.Body) return;
            var extra = GetExtraState<Box>(vcam);
            // With MinY at -1 and the camera at -3 this gives 2; at or above the limit it gives 0.
            var d = state.FinalPosition.Y < MinY ? MinY - state.FinalPosition.Y : 0f;
            extra.Value = d;
            state.PositionCorrection += new Vector3(0, d, 0);
        }

        /// <summary>
        /// A class, so the value written during the callback is seen by the test when it asks for
        /// the same camera's state later.
        /// </summary>
        public sealed class Box { public float Value; }
    }

    private static VirtualCamera MakeVcam(string name, Vector3 position, int priority)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var v = obj.AddComponent<VirtualCamera>();
        v.Priority = priority;
        return v;
    }

    [Fact]
    public void Follows_with_damping_and_jumps_when_the_previous_state_is_not_valid()
    {
        var target = new SceneObject("ball");
        var vcam = MakeVcam("follow", Vector3.Zero, 10);
        vcam.Follow = target.Transform;
        vcam.FollowOffset = new Vector3(0, 2, -5);
        vcam.Damping = new Vector3(0.5f);
        // The first update has no earlier state to damp from, so even a tiny step lands on target
        // plus offset.
        vcam.UpdateCameraState(Vector3.UnitY, 0.0001f);
        Assert.Equal(new Vector3(0, 2, -5), vcam.State.FinalPosition);

        target.Transform.Position = new Vector3(0, -10, 0);
        // The goal is now -10 + 2 = -8, and a single 0.1 s step with damping must stop short of
        // it.
        vcam.UpdateCameraState(Vector3.UnitY, 0.1f);
        var y = vcam.State.FinalPosition.Y;
        Assert.InRange(y, -8f, 1.9f); // part of the way
        for (var i = 0; i < 10; i++) vcam.UpdateCameraState(Vector3.UnitY, 0.1f);
        Assert.Equal(-8f, vcam.State.FinalPosition.Y, 1);

        target.Transform.Position = new Vector3(0, -100, 0);
        // With damping, a 0.0001 s step would hardly move the camera. Marking the previous state
        // invalid makes it jump to -100 + 2 = -98.
        vcam.PreviousStateIsValid = false;
        vcam.UpdateCameraState(Vector3.UnitY, 0.0001f);
        Assert.Equal(-98f, vcam.State.FinalPosition.Y, 3);
    }

    [Fact]
    public void Extensions_run_after_every_stage_and_can_correct_the_position()
    {
        var vcam = MakeVcam("v", new Vector3(0, -3, 0), 10);
        var limit = vcam.SceneObject.AddComponent<Limit>();
        limit.MinY = -1f;
        vcam.UpdateCameraState(Vector3.UnitY, 0.02f);
        // One update calls the extension exactly once per stage, in this order.
        Assert.Equal(new[] { CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize }, limit.Stages);
        Assert.Equal(-1f, vcam.State.FinalPosition.Y, 4);
        Assert.Equal(2f, limit.GetExtraState<Limit.Box>(vcam).Value, 4);
    }

    [Fact]
    public void Brain_shows_the_highest_priority_and_blends_over_the_blend_time_with_its_ease()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlendDefinition(Ease.Linear, 1f);
        var a = MakeVcam("a", new Vector3(0, 0, 0), 10);
        var b = MakeVcam("b", new Vector3(10, 0, 0), 5);
        // The first camera is taken over without a blend, so a single frame is enough to be at its
        // position.
        _engine.Host.RunFrame();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, cameraObject.Transform.Position);

        // 20 now beats 10, which starts a linear one second blend from X 0 to X 10.
        b.Priority = 20;
        _engine.Host.RunSeconds(0.5f);
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        // Rounded to whole numbers, so a frame more or less around the halfway point does not
        // matter.
        Assert.Equal(5f, cameraObject.Transform.Position.X, 0);
        // Brings the total to 1.1 s, past the end of the blend.
        _engine.Host.RunSeconds(0.6f);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, cameraObject.Transform.Position.X, 3);

        // Switching off the active camera hands over to the next one; with an in-out ease the midpoint is still halfway.
        brain.DefaultBlend = new CameraBlendDefinition(Ease.InOutQuad, 1f);
        b.SceneObject.SetActive(false);
        _engine.Host.RunSeconds(0.25f);
        Assert.InRange(cameraObject.Transform.Position.X, 8.2f, 9.3f); // eased: 1 − 2·0.25² = 0.875 of the way back is left
        // Ends the running blend and moves the camera at once; no frame is run before the position
        // is read.
        brain.Cut();
        Assert.Equal(0f, cameraObject.Transform.Position.X, 3);
    }
}
