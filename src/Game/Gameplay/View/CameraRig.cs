using System.Numerics;
using Platform;

/// <summary>A virtual camera: follows a target from a distance, at a pitch and a yaw about the vertical axis, with damping.</summary>
/// <remarks>The highest-priority active rig drives the real camera through <see cref="CameraBrain"/>; extensions correct its position after the body stage.</remarks>
public sealed class CameraRig : Component
{
    public Transform? follow;
    /// <summary>Distance from the target along the view direction.</summary>
    public float distance = 16f;
    /// <summary>Degrees looking down.</summary>
    public float pitch = 22f;
    /// <summary>Degrees about the vertical axis.</summary>
    public float yaw;
    /// <summary>Where on the target the camera looks (added to the target's position).</summary>
    public Vector3 lookOffset;
    /// <summary>Seconds to close most of the gap to the target; 0 follows at once.</summary>
    public float damping = 0.25f;
    public float fieldOfView = 50f;
    public int priority;

    private Vector3 _trackedTarget;
    private bool _previousStateIsValid;
    private readonly List<ICameraRigExtension> _extensions = new();

    public Vector3 State { get; private set; }
    public Quaternion StateRotation { get; private set; } = Quaternion.Identity;
    public bool PreviousStateIsValid { get => _previousStateIsValid; set => _previousStateIsValid = value; }

    public void AddExtension(ICameraRigExtension extension) => _extensions.Add(extension);

    public Quaternion ViewRotation => Quaternion.CreateFromYawPitchRoll((yaw + 180f) * Mathf.Deg2Rad, pitch * Mathf.Deg2Rad, 0f);

    /// <summary>One pipeline pass: place the body at the damped target, then let the extensions correct it.</summary>
    public void UpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        var target = (follow?.Position ?? Vector3.Zero) + lookOffset;
        if (!_previousStateIsValid || deltaTime < 0f || damping <= 0f) _trackedTarget = target;
        else _trackedTarget += (target - _trackedTarget) * Damp(damping, deltaTime);
        var rotation = ViewRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var position = _trackedTarget - forward * distance;
        var correction = Vector3.Zero;
        foreach (var e in _extensions) correction += e.PostBodyStage(this, position + correction, deltaTime);
        State = position + correction;
        StateRotation = rotation;
        _previousStateIsValid = true;
    }

    /// <summary>The fraction of a gap closed in one step of <paramref name="deltaTime"/> when most of it closes in <paramref name="dampTime"/> seconds.</summary>
    public static float Damp(float dampTime, float deltaTime)
    {
        if (dampTime <= 0f) return 1f;
        // About 99% of the gap closes within dampTime, at any frame rate.
        return 1f - MathF.Exp(-4.6f * deltaTime / dampTime);
    }
}

/// <summary>Corrects a virtual camera's position after its body stage.</summary>
public interface ICameraRigExtension
{
    /// <returns>The offset to add to the camera's position.</returns>
    Vector3 PostBodyStage(CameraRig rig, Vector3 position, float deltaTime);
}

/// <summary>Drives the real camera from the highest-priority active rig, blending when the rig changes.</summary>
public sealed class CameraBrain : Component
{
    public Camera? outputCamera;
    public float blendTime = 1.2f;
    private CameraRig? _live;
    private Vector3 _blendFromPosition;
    private Quaternion _blendFromRotation = Quaternion.Identity;
    private float _blendT = 1f;
    private readonly List<CameraRig> _rigs = new();

    public CameraRig? LiveRig => _live;

    public void Register(CameraRig rig)
    {
        if (!_rigs.Contains(rig)) _rigs.Add(rig);
    }

    protected override void LateUpdate() => Drive(Time.DeltaTime);

    public void Drive(float dt)
    {
        CameraRig? best = null;
        foreach (var r in _rigs)
            if (r.IsActiveAndEnabled && (best == null || r.priority >= best.priority)) best = r;
        if (best == null || outputCamera == null) return;
        var cam = outputCamera.Transform;
        if (best != _live)
        {
            if (_live != null)
            {
                _blendFromPosition = cam.Position;
                _blendFromRotation = cam.Rotation;
                _blendT = 0f;
            }
            _live = best;
            best.PreviousStateIsValid = false;
        }
        foreach (var r in _rigs)
            if (r.IsActiveAndEnabled) r.UpdateCameraState(Vector3.UnitY, dt);
        var position = best.State;
        var rotation = best.StateRotation;
        if (_blendT < 1f && blendTime > 0f)
        {
            _blendT = MathF.Min(1f, _blendT + dt / blendTime);
            var s = _blendT * _blendT * (3f - 2f * _blendT);
            position = Vector3.Lerp(_blendFromPosition, position, s);
            rotation = Quaternion.Slerp(_blendFromRotation, rotation, s);
        }
        cam.SetPositionAndRotation(position, rotation);
        outputCamera.FieldOfView = best.fieldOfView;
    }

    /// <summary>Puts the real camera exactly where the live rig is, with no blend.</summary>
    public void Snap()
    {
        Drive(0f);
        _blendT = 1f;
        if (_live != null && outputCamera != null) outputCamera.Transform.SetPositionAndRotation(_live.State, _live.StateRotation);
    }
}
