using System.Numerics;
using Framework.Utils;
using Platform;

/// <summary>A camera extension that keeps the camera inside optional x and y limits, with damping.</summary>
public sealed class CameraAxisLimit : Component, ICameraRigExtension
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
    private readonly Dictionary<CameraRig, VcamExtraState> _states = new();

    /// <summary>Seconds; never below 0.</summary>
    public float damping
    {
        get => _damping;
        set => _damping = MathF.Max(0f, value);
    }

    public bool CameraWasDisplaced(CameraRig vcam) => _states.TryGetValue(vcam, out var s) && s.confinerDisplacement > 0f;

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

    /// <summary>Called after the body stage of a camera's pipeline: the damped correction for its position.</summary>
    public Vector3 PostPipelineStageCallback(CameraRig vcam, Vector3 correctedPosition, float deltaTime)
    {
        if (!_states.TryGetValue(vcam, out var extra)) _states[vcam] = extra = new VcamExtraState();
        var d = GetDisplacement(correctedPosition);
        if (deltaTime >= 0f && _damping > 0f && vcam.PreviousStateIsValid)
            d = extra.m_previousDisplacement + (d - extra.m_previousDisplacement) * CameraRig.Damp(_damping, deltaTime);
        extra.m_previousDisplacement = d;
        extra.confinerDisplacement = d.Length();
        return d;
    }

    Vector3 ICameraRigExtension.PostBodyStage(CameraRig rig, Vector3 position, float deltaTime) =>
        PostPipelineStageCallback(rig, position, deltaTime);
}
