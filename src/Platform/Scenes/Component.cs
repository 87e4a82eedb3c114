using System.Collections;

namespace Platform;

/// <summary>Behaviour attached to a scene object.</summary>
/// <remarks>
/// While its object is active the engine calls, in this order: <see cref="Awake"/> once, <see cref="OnEnable"/>,
/// <see cref="Start"/> once before its first frame, then every frame <see cref="Update"/>, every fixed step
/// <see cref="FixedUpdate"/>, late in the frame <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops
/// being active and enabled, and <see cref="OnDestroy"/> once when destroyed (at the end of the frame).
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal bool DestroyQueued;
    internal int ListMask;
    internal int ExecutionOrder;
    internal int ResumeDepth;
    /// <summary>What the UI pass makes of the component (UI.UiStructure.KindOf), worked out at its first walk; 0 until then.</summary>
    internal byte UiKind;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Whether the component wants its calls; it only gets them while its object is active, too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is { IsUi: true }) UI.UiStructure.Changed();
            Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _sceneObject != null && _sceneObject.ActiveInHierarchy;

    /// <summary>True once the component or its object has been destroyed (or is queued for it).</summary>
    public bool IsDestroyed => Destroyed || DestroyQueued || (_sceneObject?.IsDestroyed ?? true);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Another trigger volume started overlapping one on this object.</summary>
    protected virtual void OnTriggerEnter(TriggerVolume other) { }

    /// <summary>Another trigger volume stopped overlapping one on this object.</summary>
    protected virtual void OnTriggerExit(TriggerVolume other) { }

    /// <summary>The application was paused (minimised without run-in-background) or resumed.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool focused) { }

    protected virtual void OnApplicationQuit() { }

    // The engine calls the hooks through these, so the hooks themselves stay protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(TriggerVolume other) => OnTriggerEnter(other);
    internal void CallTriggerExit(TriggerVolume other) => OnTriggerExit(other);
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Runs a timed routine until it ends, the component is destroyed or its object deactivated.</summary>
    /// <returns>The routine's handle, or null when the object is inactive (nothing runs then).</returns>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_sceneObject == null || !_sceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"[Routine] '{(_sceneObject?.Name ?? GetType().Name)}' is inactive; the routine {routine.GetType().Name} was not started");
            return null;
        }
        return Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    public override string ToString() => $"{(_sceneObject?.Name ?? "(detached)")} ({GetType().Name})";
}
