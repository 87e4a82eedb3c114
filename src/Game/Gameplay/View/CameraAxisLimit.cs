using System.Numerics;
using Framework.Utils;
using Platform;
using Platform.Cameras;

/// <summary>A virtual-camera extension that keeps the camera inside optional x and y limits, with damping.</summary>
public sealed class CameraAxisLimit : VirtualCameraExtension
{
    /// <summary>What the limit remembers per camera.</summary>
    public sealed class VcamExtraState
    {
        public Vector3 m_previousDisplacement;
        public float confinerDisplacement;
    }

    public ToggleFloat minX = new(0f, false);
    public ToggleFloat maxX = new(0f, false);
    public ToggleFloat minY = new(0f, false);
    public ToggleFloat maxY = new(0f, false);
    private float _damping;

    /// <summary>Seconds; never below 0.</summary>
    public float damping
    {
        get => _damping;
        set => _damping = MathF.Max(0f, value);
    }

    public bool CameraWasDisplaced(VirtualCamera vcam) => GetExtraState<VcamExtraState>(vcam).confinerDisplacement > 0f;

    /// <summary>The correction that brings a position inside the limits; z is never corrected, and the upper limit wins.</summary>
    public Vector3 GetDisplacement(Vector3 camPos)
    {
        var d = Vector3.Zero;
        if (minX.enabled && camPos.X < minX.value) d.X = minX.value - camPos.X;
        if (maxX.enabled && camPos.X > maxX.value) d.X = maxX.value - camPos.X;
        if (minY.enabled && camPos.Y < minY.value) d.Y = minY.value - camPos.Y;
        if (maxY.enabled && camPos.Y > maxY.value) d.Y = maxY.value - camPos.Y;
        return d;
    }

    /// <summary>After the body stage (the one that places the camera): adds the damped correction.</summary>
    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body) return;
        var extra = GetExtraState<VcamExtraState>(vcam);
        var d = GetDisplacement(state.FinalPosition);
        if (deltaTime >= 0f && _damping > 0f && vcam.PreviousStateIsValid)
            d = extra.m_previousDisplacement + Damper.Damp(d - extra.m_previousDisplacement, _damping, deltaTime);
        extra.m_previousDisplacement = d;
        state.PositionCorrection += d;
        extra.confinerDisplacement = d.Length();
    }
}
