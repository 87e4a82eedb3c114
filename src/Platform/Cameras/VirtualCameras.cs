using System.Numerics;
using Platform.Tweening;

namespace Platform.Cameras;

/// <summary>Steps of a virtual camera's update; extensions are called after each.</summary>
public enum CameraStage
{
    /// <summary>Places the camera (follow with offset and damping).</summary>
    Body,
    /// <summary>Turns the camera (look at a target, or keep its own rotation).</summary>
    Aim,
    /// <summary>Adds shake.</summary>
    Noise,
    /// <summary>Last chance to correct the result.</summary>
    Finalize,
}

/// <summary>What a virtual camera wants the real camera to be: pose, lens and corrections added by extensions.</summary>
public struct CameraState
{
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    public float FieldOfView;
    public Vector3 ReferenceUp;

    /// <summary>Added to the raw position (extensions such as limits write here).</summary>
    public Vector3 PositionCorrection;

    /// <summary>Applied after the raw orientation.</summary>
    public Quaternion OrientationCorrection;

    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;
    public readonly Quaternion FinalOrientation => Quaternion.Normalize(RawOrientation * OrientationCorrection);

    public static CameraState Default => new()
    {
        RawOrientation = Quaternion.Identity,
        OrientationCorrection = Quaternion.Identity,
        FieldOfView = 60f,
        ReferenceUp = Vector3.UnitY,
    };

    /// <summary>Blends two states: positions and lens linearly, orientations spherically.</summary>
    public static CameraState Lerp(CameraState a, CameraState b, float t)
    {
        var s = Default;
        s.RawPosition = Vector3.Lerp(a.FinalPosition, b.FinalPosition, t);
        s.RawOrientation = Quaternion.Normalize(Quaternion.Slerp(a.FinalOrientation, b.FinalOrientation, t));
        s.FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t;
        s.ReferenceUp = b.ReferenceUp;
        return s;
    }
}

/// <summary>Damping used by the camera system: the part of an offset to cover in one step.</summary>
public static class Damper
{
    // After the damping time about 99 % of the offset is covered, whatever the frame rate.
    private const float Ln100 = 4.60517f;

    /// <summary>The part of <paramref name="offset"/> to apply in a step of <paramref name="deltaTime"/> seconds.</summary>
    public static float Damp(float offset, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f || deltaTime < 0f) return offset;
        return offset * (1f - MathF.Exp(-Ln100 * deltaTime / dampTime));
    }

    public static Vector3 Damp(Vector3 offset, float dampTime, float deltaTime) =>
        new(Damp(offset.X, dampTime, deltaTime), Damp(offset.Y, dampTime, deltaTime), Damp(offset.Z, dampTime, deltaTime));

    public static Vector3 Damp(Vector3 offset, Vector3 dampTimes, float deltaTime) =>
        new(Damp(offset.X, dampTimes.X, deltaTime), Damp(offset.Y, dampTimes.Y, deltaTime), Damp(offset.Z, dampTimes.Z, deltaTime));
}

/// <summary>In which frame a follow offset is given.</summary>
public enum FollowOffsetSpace
{
    /// <summary>World axes.</summary>
    World,
    /// <summary>Turned by the virtual camera's own yaw, so turning the camera orbits the target.</summary>
    CameraYaw,
    /// <summary>The target's rotation.</summary>
    Target,
}

/// <summary>A camera pose that follows a target; the brain on the real camera shows the one with the highest priority.</summary>
/// <remarks>
/// Without a look-at target the rotation is the object's own rotation, so turning the object turns the view. The
/// computed pose is written back to the object's transform. Damping is in seconds per axis; a camera whose previous
/// state is not valid (after <see cref="PreviousStateIsValid"/> = false) jumps to its target on its next update.
/// </remarks>
public sealed class VirtualCamera : Component
{
    private static readonly List<VirtualCamera> Live = new();
    private static int _activationCounter;
    private readonly List<VirtualCameraExtension> _extensions = new();
    private CameraState _state = CameraState.Default;
    private float _shakeTime;

    /// <summary>Higher priorities win; among equals the most recently enabled wins.</summary>
    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0f, 5f, -10f);
    public FollowOffsetSpace OffsetSpace { get; set; } = FollowOffsetSpace.World;

    /// <summary>Seconds to catch up with the target on each axis (world axes).</summary>
    public Vector3 Damping { get; set; } = Vector3.One;

    /// <summary>Seconds to turn towards the look-at target.</summary>
    public float AimDamping { get; set; }

    public float FieldOfView { get; set; } = 60f;

    /// <summary>Amplitude (units) and frequency (Hz) of a gentle positional shake; zero amplitude for none.</summary>
    public float NoiseAmplitude { get; set; }
    public float NoiseFrequency { get; set; } = 1f;

    /// <summary>False makes the next update ignore damping and history (no blend from an old pose).</summary>
    public bool PreviousStateIsValid { get; set; }

    public CameraState State => _state;
    internal int ActivationStamp { get; private set; }

    internal static IReadOnlyList<VirtualCamera> All => Live;

    internal void AddExtension(VirtualCameraExtension extension)
    {
        if (!_extensions.Contains(extension)) _extensions.Add(extension);
    }

    internal void RemoveExtension(VirtualCameraExtension extension) => _extensions.Remove(extension);

    private static bool _hooked;

    protected override void OnEnable()
    {
        if (!_hooked) { _hooked = true; Engine.EngineResetting += ResetAll; }
        ActivationStamp = ++_activationCounter;
        Live.Add(this);
        PreviousStateIsValid = false;
        foreach (var e in GetComponents<VirtualCameraExtension>()) if (e.Enabled) AddExtension(e);
    }

    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();

    /// <summary>Runs the pipeline: body, aim, noise, finalize, calling extensions after each stage.</summary>
    /// <param name="deltaTime">Seconds since the last update; negative means no damping.</param>
    public void UpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        if (!PreviousStateIsValid) deltaTime = -1f;
        var state = CameraState.Default;
        state.ReferenceUp = worldUp;
        state.FieldOfView = FieldOfView;

        // Body.
        var current = PreviousStateIsValid ? _state.RawPosition : Transform.Position;
        if (Follow != null)
        {
            var desired = Follow.Position + OffsetInWorld();
            var delta = desired - current;
            state.RawPosition = deltaTime < 0f ? desired : current + Damper.Damp(delta, Damping, deltaTime);
        }
        else state.RawPosition = Transform.Position;
        state.RawOrientation = Transform.Rotation;
        RunExtensions(CameraStage.Body, ref state, deltaTime);

        // Aim.
        if (LookAt != null)
        {
            var dir = LookAt.Position - state.FinalPosition;
            if (dir.LengthSquared() > 1e-8f)
            {
                var wanted = Mathf.LookRotation(dir, worldUp);
                if (deltaTime >= 0f && AimDamping > 0f && PreviousStateIsValid)
                {
                    var k = Damper.Damp(1f, AimDamping, deltaTime);
                    state.RawOrientation = Quaternion.Normalize(Quaternion.Slerp(_state.RawOrientation, wanted, k));
                }
                else state.RawOrientation = wanted;
            }
        }
        RunExtensions(CameraStage.Aim, ref state, deltaTime);

        // Noise: a smooth wobble from three incommensurate sines.
        if (NoiseAmplitude > 0f && deltaTime > 0f)
        {
            _shakeTime += deltaTime * NoiseFrequency * MathF.Tau;
            var wobble = new Vector3(MathF.Sin(_shakeTime * 1.13f), MathF.Sin(_shakeTime * 0.87f + 1.7f), MathF.Sin(_shakeTime * 1.41f + 0.6f));
            state.PositionCorrection += Vector3.Transform(wobble * NoiseAmplitude, state.RawOrientation);
        }
        RunExtensions(CameraStage.Noise, ref state, deltaTime);
        RunExtensions(CameraStage.Finalize, ref state, deltaTime);

        _state = state;
        PreviousStateIsValid = true;
        // The object shows where the camera is; its rotation stays the input when nothing aims it.
        Transform.Position = state.RawPosition;
        if (LookAt != null) Transform.Rotation = state.RawOrientation;
    }

    private Vector3 OffsetInWorld() => OffsetSpace switch
    {
        FollowOffsetSpace.CameraYaw => Vector3.Transform(FollowOffset, Mathf.Euler(0f, Transform.EulerAngles.Y, 0f)),
        FollowOffsetSpace.Target when Follow != null => Vector3.Transform(FollowOffset, Follow.Rotation),
        _ => FollowOffset,
    };

    private void RunExtensions(CameraStage stage, ref CameraState state, float deltaTime)
    {
        for (var i = 0; i < _extensions.Count; i++)
        {
            var e = _extensions[i];
            if (!e.IsActiveAndEnabled) continue;
            try { e.PostPipelineStageCallback(this, stage, ref state, deltaTime); }
            catch (Exception ex) { Log.Exception(ex, $"[VirtualCamera] extension {e.GetType().Name} on '{Name}'"); }
        }
    }

    /// <summary>Call after moving the follow target by a jump (teleport) so damping does not sweep across.</summary>
    public void OnTargetObjectWarped(Vector3 positionDelta)
    {
        _state.RawPosition += positionDelta;
    }
}

/// <summary>Adds behaviour to the virtual camera on the same object; called after each pipeline stage.</summary>
public abstract class VirtualCameraExtension : Component
{
    private readonly Dictionary<VirtualCamera, object> _extraStates = new(ReferenceEqualityComparer.Instance);

    /// <summary>The virtual camera this extension belongs to.</summary>
    public VirtualCamera? VirtualCamera => GetComponent<VirtualCamera>();

    /// <summary>Called by the camera after each stage; change <paramref name="state"/> to correct it.</summary>
    /// <param name="deltaTime">Seconds of this update; negative when damping must not apply.</param>
    public abstract void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime);

    /// <summary>Per-camera state the extension keeps (made on first use).</summary>
    public T GetExtraState<T>(VirtualCamera vcam) where T : class, new()
    {
        if (!_extraStates.TryGetValue(vcam, out var s) || s is not T typed)
        {
            typed = new T();
            _extraStates[vcam] = typed;
        }
        return typed;
    }

    /// <summary>Every per-camera state kept so far.</summary>
    public IEnumerable<T> GetAllExtraStates<T>() where T : class => _extraStates.Values.OfType<T>();

    protected override void OnEnable() => VirtualCamera?.AddExtension(this);
    protected override void OnDisable() => VirtualCamera?.RemoveExtension(this);
}

/// <summary>How a brain blends to a newly active camera.</summary>
public struct CameraBlendDefinition
{
    public Ease Ease;

    /// <summary>Seconds; 0 cuts.</summary>
    public float Time;

    public CameraBlendDefinition(Ease ease, float time) { Ease = ease; Time = time; }

    public static CameraBlendDefinition Cut => new(Ease.Linear, 0f);
}

/// <summary>Drives the real camera on its object from the active virtual camera, blending when the active one changes.</summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? _active;
    private CameraState _blendFrom;
    private float _blendElapsed;
    private float _blendDuration;
    private Ease _blendEase;
    private CameraState _output = CameraState.Default;

    public CameraBlendDefinition DefaultBlend { get; set; } = new(Ease.InOutSine, 2f);
    public Vector3 WorldUp { get; set; } = Vector3.UnitY;

    /// <summary>Blend on real time instead of game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? ActiveVirtualCamera => _active;
    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>0..1 of the blend in progress (1 when none).</summary>
    public float BlendProgress => _blendDuration > 0f ? Mathf.Clamp01(_blendElapsed / _blendDuration) : 1f;

    /// <summary>The pose last given to the camera.</summary>
    public CameraState Output => _output;

    /// <summary>The enabled virtual camera with the highest priority (most recently enabled on ties), or null.</summary>
    public static VirtualCamera? FindHighestPriority()
    {
        VirtualCamera? best = null;
        // Indexed: an enumerator taken through the read-only interface is a heap object, once per frame.
        var all = VirtualCamera.All;
        for (var i = 0; i < all.Count; i++)
        {
            var v = all[i];
            if (!v.IsActiveAndEnabled) continue;
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationStamp > best.ActivationStamp)) best = v;
        }
        return best;
    }

    protected override void LateUpdate() => ManualUpdate(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Ends any blend and shows the active camera as it is now.</summary>
    public void Cut()
    {
        _blendDuration = 0f;
        _active = FindHighestPriority();
        if (_active != null) Apply(_active.State);
    }

    /// <summary>Updates the live cameras and the real camera by a time step.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var next = FindHighestPriority();
        if (next != _active)
        {
            if (_active != null && next != null && DefaultBlend.Time > 0f)
            {
                // Blend from what is shown now (mid-blend included) to the new camera.
                _blendFrom = _output;
                _blendElapsed = 0f;
                _blendDuration = DefaultBlend.Time;
                _blendEase = DefaultBlend.Ease;
            }
            else _blendDuration = 0f;
            _active = next;
        }
        if (_active == null) return;
        _active.UpdateCameraState(WorldUp, deltaTime);
        var state = _active.State;
        if (IsBlending)
        {
            _blendElapsed += Math.Max(0f, deltaTime);
            var t = Easing.Evaluate(_blendEase, BlendProgress);
            state = CameraState.Lerp(_blendFrom, state, t);
            if (_blendElapsed >= _blendDuration) _blendDuration = 0f;
        }
        Apply(state);
    }

    private void Apply(CameraState state)
    {
        _output = state;
        Transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
        var camera = GetComponent<Camera>();
        if (camera != null) camera.FieldOfView = state.FieldOfView;
    }
}
