/*
 * Runs registered handlers in priority order around the ordinary component updates. The manager is
 * created on the first Add and holds two sorted lists, "pre" and "post"; once created, it adds one
 * driver component for each list to its own scene object. The drivers call back into the manager
 * from their frame update and from two routines, one for late updates and one for fixed steps.
 * UpdateableComponent joins both lists when enabled and leaves them when disabled.
 */
using System.Collections;
using Platform;

namespace Framework.System;

/// <summary>Called before the ordinary per-frame work, in ascending priority.</summary>
public interface IPreUpdate
{
    /// <summary>
    /// Runs once per whole fixed step of accumulated time, so it may run several times in a row or
    /// not at all.
    /// </summary>
    void PreFixedUpdate();
    void PreLateUpdate();
    void PreUpdate();
    /// <summary>
    /// Read while components are being inserted, not on each update, so it must not change while
    /// the component is registered.
    /// </summary>
    int PreUpdatePriority();
}

/// <summary>Called after the ordinary per-frame work, in ascending priority.</summary>
public interface IPostUpdate
{
    void PostFixedUpdate();
    void PostLateUpdate();
    void PostUpdate();
    int PostUpdatePriority();
}

/// <summary>Calls registered components in a fixed order before ("pre") and after ("post") the other components' updates.</summary>
/// <remarks>Handlers must not register or unregister a component of the list being walked.</remarks>
public sealed class UpdateManager : UniqueAutoPersistent<UpdateManager>
{
    private sealed class PreComparer : IComparer<IPreUpdate>
    {
        /// <summary>
        /// Subtraction orders correctly only while the difference fits in an int: 2,000,000,000 and
        /// -2,000,000,000 would wrap to a negative result. Keep priorities well inside that range.
        /// </summary>
        public int Compare(IPreUpdate? x, IPreUpdate? y) => x!.PreUpdatePriority() - y!.PreUpdatePriority();
    }

    private sealed class PostComparer : IComparer<IPostUpdate>
    {
        public int Compare(IPostUpdate? x, IPostUpdate? y) => x!.PostUpdatePriority() - y!.PostUpdatePriority();
    }

    /// <summary>
    /// The set rejects duplicates and the list holds the calling order, so both must change
    /// together.
    /// </summary>
    private readonly HashSet<IPreUpdate> _preHashList = new();
    private readonly List<IPreUpdate> _preUpdateList = new();
    private readonly HashSet<IPostUpdate> _postHashList = new();
    private readonly List<IPostUpdate> _postUpdateList = new();
    private readonly IComparer<IPostUpdate> _postUpdateComparer = new PostComparer();
    private readonly IComparer<IPreUpdate> _preUpdateComparer = new PreComparer();

    /// <summary>
    /// A live view of the list, not a snapshot; later additions and removals show through it.
    /// </summary>
    public IReadOnlyList<IPreUpdate> PreList => _preUpdateList;
    public IReadOnlyList<IPostUpdate> PostList => _postUpdateList;

    protected override void OnUniqueInstanceCreated()
    {
        // The drivers share the manager's scene object, so they are kept across scene changes and
        // destroyed along with it.
        SceneObject.AddComponent<PreUpdateManager>();
        SceneObject.AddComponent<PostUpdateManager>();
    }

    /// <summary>
    /// Get creates the manager if needed, but gives null once it has been destroyed; adding then
    /// does nothing.
    /// </summary>
    public static void Add(IPreUpdate component) => Get?.AddComponent(component);
    public static void Add(IPostUpdate component) => Get?.AddComponent(component);

    public static void Remove(IPreUpdate component)
    {
        // Checks first because Get would otherwise create a manager merely to remove something
        // from it.
        if (HasInstance) Get!.RemoveComponent(component);
    }

    public static void Remove(IPostUpdate component)
    {
        if (HasInstance) Get!.RemoveComponent(component);
    }

    public void AddComponent(IPreUpdate component)
    {
        if (!_preHashList.Add(component)) return;
        // BinarySearch needs the list already sorted. Without an equal priority it returns the
        // complement of the insertion place: adding 0 to -5, -1, 3 gives ~2, so the component goes
        // in at 2. With an equal one it goes in just before the match found, so equal priorities
        // do not keep registration order.
        var at = _preUpdateList.BinarySearch(component, _preUpdateComparer);
        _preUpdateList.Insert(at < 0 ? ~at : at, component);
    }

    public void AddComponent(IPostUpdate component)
    {
        if (!_postHashList.Add(component)) return;
        var at = _postUpdateList.BinarySearch(component, _postUpdateComparer);
        _postUpdateList.Insert(at < 0 ? ~at : at, component);
    }

    public void RemoveComponent(IPreUpdate component)
    {
        // The list is searched only if the set held the component, so removing an unregistered one
        // does nothing.
        if (_preHashList.Remove(component)) _preUpdateList.Remove(component);
    }

    public void RemoveComponent(IPostUpdate component)
    {
        if (_postHashList.Remove(component)) _postUpdateList.Remove(component);
    }

    /// <summary>
    /// Nothing here catches exceptions, so a handler that throws ends the walk and those after it
    /// are skipped. The same holds for the five walks below.
    /// </summary>
    public void PreUpdate() { for (var i = 0; i < _preUpdateList.Count; i++) _preUpdateList[i].PreUpdate(); }
    public void PreLateUpdate() { for (var i = 0; i < _preUpdateList.Count; i++) _preUpdateList[i].PreLateUpdate(); }
    public void PreFixedUpdate() { for (var i = 0; i < _preUpdateList.Count; i++) _preUpdateList[i].PreFixedUpdate(); }
    public void PostUpdate() { for (var i = 0; i < _postUpdateList.Count; i++) _postUpdateList[i].PostUpdate(); }
    public void PostLateUpdate() { for (var i = 0; i < _postUpdateList.Count; i++) _postUpdateList[i].PostLateUpdate(); }
    public void PostFixedUpdate() { for (var i = 0; i < _postUpdateList.Count; i++) _postUpdateList[i].PostFixedUpdate(); }
}

/// <summary>Drives the "pre" list: frame update here, late update once per frame, fixed steps by accumulated time.</summary>
/// <remarks>Its frame update comes before every ordinary component's.</remarks>
[ExecutionOrder(-1000)]
public sealed class PreUpdateManager : Component
{
    private static readonly WaitForFixedUpdate FixedWait = new();
    /// <summary>
    /// Time not yet spent on fixed steps; the remainder carries over to the next pass.
    /// </summary>
    private float _fixedStepTimeAccum;

    protected override void Awake()
    {
        StartRoutine(LateRoutine());
        StartRoutine(FixedRoutine());
    }

    /// <summary>
    /// HasInstance is tested first so that a frame update never creates a manager through Get.
    /// </summary>
    protected override void Update() => (UpdateManager.HasInstance ? UpdateManager.Get : null)?.PreUpdate();

    private IEnumerator LateRoutine()
    {
        while (true)
        {
            // Yields before calling, so starting the routine in Awake does not itself run any
            // handler.
            yield return null;
            if (UpdateManager.HasInstance) UpdateManager.Get!.PreLateUpdate();
        }
    }

    private IEnumerator FixedRoutine()
    {
        while (true)
        {
            yield return FixedWait;
            // The cap limits how many catch-up steps one long frame can cause.
            _fixedStepTimeAccum += MathF.Min(Time.MaximumDeltaTime, Time.DeltaTime);
            // With a step of 0.02 and 0.05 accumulated, two steps run and about 0.01 is left.
            // FixedDeltaTime must be above zero, or this loop would not end.
            while (_fixedStepTimeAccum >= Time.FixedDeltaTime)
            {
                if (UpdateManager.HasInstance) UpdateManager.Get!.PreFixedUpdate();
                _fixedStepTimeAccum -= Time.FixedDeltaTime;
            }
        }
    }
}

/// <summary>Drives the "post" list like <see cref="PreUpdateManager"/>; its frame update comes after every ordinary component's.</summary>
[ExecutionOrder(1000)]
public sealed class PostUpdateManager : Component
{
    private static readonly WaitForFixedUpdate FixedWait = new();
    /// <summary>
    /// Separate from the "pre" driver's sum, so each driver counts its own steps.
    /// </summary>
    private float _fixedStepTimeAccum;

    protected override void Awake()
    {
        StartRoutine(LateRoutine());
        StartRoutine(FixedRoutine());
    }

    protected override void Update() => (UpdateManager.HasInstance ? UpdateManager.Get : null)?.PostUpdate();

    private IEnumerator LateRoutine()
    {
        while (true)
        {
            yield return null;
            if (UpdateManager.HasInstance) UpdateManager.Get!.PostLateUpdate();
        }
    }

    private IEnumerator FixedRoutine()
    {
        while (true)
        {
            yield return FixedWait;
            _fixedStepTimeAccum += MathF.Min(Time.MaximumDeltaTime, Time.DeltaTime);
            while (_fixedStepTimeAccum >= Time.FixedDeltaTime)
            {
                // The check is repeated for each step because a handler may have destroyed the
                // manager in the step before.
                if (UpdateManager.HasInstance) UpdateManager.Get!.PostFixedUpdate();
                _fixedStepTimeAccum -= Time.FixedDeltaTime;
            }
        }
    }
}

/// <summary>A component in both update lists while it is enabled.</summary>
public abstract class UpdateableComponent : Component, IPreUpdate, IPostUpdate
{
    /// <summary>
    /// Set both priorities before the component is enabled. A later change does not move it in the
    /// lists and can leave them unsorted for the next insertion; disable it first, then change and
    /// enable it again.
    /// </summary>
    public int _prePriority = -1;
    public int _postPriority = 1;

    protected override void OnEnable()
    {
        // The casts choose the overload; without them the call is ambiguous, as this class
        // implements both interfaces.
        UpdateManager.Add((IPreUpdate)this);
        UpdateManager.Add((IPostUpdate)this);
    }

    /// <summary>
    /// An override must call the base method, or the component stays in both lists and is still
    /// called while disabled.
    /// </summary>
    protected override void OnDisable()
    {
        UpdateManager.Remove((IPreUpdate)this);
        UpdateManager.Remove((IPostUpdate)this);
    }

    /// <summary>
    /// The handlers are empty so that a subclass overrides just those it needs; it is registered in
    /// both lists either way.
    /// </summary>
    public virtual void PostFixedUpdate() { }
    public virtual void PostLateUpdate() { }
    public virtual void PostUpdate() { }
    public virtual int PostUpdatePriority() => _postPriority;
    public virtual void PreFixedUpdate() { }
    public virtual void PreLateUpdate() { }
    public virtual void PreUpdate() { }
    public virtual int PreUpdatePriority() => _prePriority;
}
