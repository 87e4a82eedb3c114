using System.Numerics;
using Platform;
using Platform.Cameras;

/// <summary>A virtual-camera extension that shakes the camera for a moment after a kick (a plank smashed, the ball burst),
/// and widens the view a little on demand (the fever dive).</summary>
/// <remarks>The camera is a look only: the game world never reads it.</remarks>
public sealed class CameraKick : VirtualCameraExtension
{
    /// <summary>How fast a kick dies away, per second.</summary>
    public float decay = 10f;
    /// <summary>Shakes per second.</summary>
    public float frequency = 19f;
    /// <summary>The largest shake in world units, however many kicks pile up.</summary>
    public float maxAmplitude = 0.6f;
    /// <summary>Degrees added to the field of view while <see cref="WidenTarget"/> is 1.</summary>
    public float widenDegrees = 7f;
    private float _amplitude;
    private float _time;
    private float _widen;

    public float Amplitude => _amplitude;

    /// <summary>0 to 1: how much of <see cref="widenDegrees"/> the view eases towards.</summary>
    public float WidenTarget { get; set; }

    /// <summary>Adds a shake of this many world units (kicks add up to <see cref="maxAmplitude"/>).</summary>
    public void Kick(float amplitude) => _amplitude = MathF.Min(maxAmplitude, MathF.Max(_amplitude, amplitude) + amplitude * 0.25f);

    public void Calm()
    {
        _amplitude = 0f;
        _widen = 0f;
        WidenTarget = 0f;
    }

    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Noise) return;
        if (deltaTime > 0f)
        {
            _time += deltaTime;
            _amplitude *= MathF.Exp(-decay * deltaTime);
            _widen += (WidenTarget - _widen) * (1f - MathF.Exp(-6f * deltaTime));
        }
        state.FieldOfView += _widen * widenDegrees;
        if (_amplitude < 0.002f) return;
        var phase = _time * frequency * MathF.Tau;
        var offset = new Vector3(MathF.Sin(phase), MathF.Sin(phase * 0.81f + 1.3f), 0f) * _amplitude;
        state.PositionCorrection += Vector3.Transform(offset, state.RawOrientation);
    }
}

/// <summary>A virtual-camera extension that lifts the camera when its target would rise above a height of the view, so the
/// target (the ball) never slips behind the HUD at the top of the screen.</summary>
public sealed class KeepTargetInFrame : VirtualCameraExtension
{
    private sealed class Lift
    {
        public float value;
    }

    public Transform? target;
    /// <summary>World units above the target's point that must stay in view too (the ball's radius and a margin).</summary>
    public float targetRadius = 0.6f;
    /// <summary>The highest point of the view the target may reach, 0 at the bottom edge and 1 at the top.</summary>
    public float maxViewportY = 0.75f;
    /// <summary>Seconds to reach a new lift.</summary>
    public float damping = 0.12f;

    /// <summary>How far up (world units) a camera at <paramref name="position"/> looking along <paramref name="orientation"/>
    /// must move so <paramref name="point"/> shows no higher than <paramref name="viewportY"/>; 0 when it already does.</summary>
    public static float LiftNeeded(Vector3 position, Quaternion orientation, float fieldOfView, Vector3 point, float viewportY)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, orientation);
        var up = Vector3.Transform(Vector3.UnitY, orientation);
        var v = point - position;
        var y = Vector3.Dot(v, up);
        var z = Vector3.Dot(v, forward);
        if (z <= 0.01f) return 0f;
        var limit = (2f * viewportY - 1f) * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        if (y <= limit * z) return 0f;
        // Moving up by d changes y by -d·up.y and z by -d·forward.y.
        var denominator = up.Y - limit * forward.Y;
        return denominator <= 1e-4f ? 0f : (y - limit * z) / denominator;
    }

    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body) return;
        var lift = GetExtraState<Lift>(vcam);
        // Without a target (the ball burst) the camera holds still where it is.
        var wanted = lift.value;
        if (target != null && target.SceneObject.ActiveInHierarchy)
            wanted = LiftNeeded(state.FinalPosition, state.RawOrientation, state.FieldOfView, target.Position + Vector3.UnitY * targetRadius, maxViewportY);
        lift.value = deltaTime >= 0f && damping > 0f && vcam.PreviousStateIsValid
            ? lift.value + Damper.Damp(wanted - lift.value, damping, deltaTime)
            : wanted;
        state.PositionCorrection += Vector3.UnitY * lift.value;
    }
}
