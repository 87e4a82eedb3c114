using System.Reflection;

namespace Platform;

/// <summary>The scene runtime: component calls in their fixed order, deferred destruction and the frame phases.</summary>
/// <remarks>Everything runs on the main thread; hosts drive it through <see cref="RunFrame"/>.</remarks>
public static class Engine
{
    private const int UpdateBit = 1, FixedBit = 2, LateBit = 4;

    private static readonly List<Component> UpdateList = new();
    private static readonly List<Component> FixedList = new();
    private static readonly List<Component> LateList = new();
    private static readonly List<Component> PendingStart = new();
    private static readonly List<Component> PendingAwake = new();
    private static readonly List<SceneObject> DestroyQueue = new();
    private static readonly List<Component> ComponentDestroyQueue = new();
    private static readonly List<(SceneObject Obj, float At)> DelayedDestroys = new();
    private static readonly Dictionary<Type, int> OverrideMasks = new();
    private static readonly Dictionary<Type, int> ExecutionOrders = new();
    private static readonly Predicate<Component> NotInUpdate = c => !Keep(c, UpdateBit);
    private static readonly Predicate<Component> NotInFixed = c => !Keep(c, FixedBit);
    private static readonly Predicate<Component> NotInLate = c => !Keep(c, LateBit);
    private static int _batchDepth;
    private static bool _listsDirty;
    // Index of the component being called in each list, −1 while the list is not being walked.
    private static int _updateCursor = -1, _fixedCursor = -1, _lateCursor = -1;

    /// <summary>Raised once per fixed step after every component's FixedUpdate (trigger checks run here).</summary>
    internal static event Action? AfterFixedStep;

    /// <summary>Engine systems stepped every frame just before the components' Update (pointer events); kept across resets.</summary>
    internal static event Action? BeforeUpdate;

    /// <summary>Engine systems stepped every frame after the routines, before LateUpdate (tweens); kept across resets.</summary>
    internal static event Action? AfterRoutines;

    /// <summary>Raised when a frame has finished its updates, before drawing.</summary>
    public static event Action? EndOfFrame;

    /// <summary>Number of live scene objects, for tests and the soak report.</summary>
    public static int ObjectCount { get; private set; }

    /// <summary>Clears every scene, object, routine and registry; a host calls it when it boots.</summary>
    public static void Reset(IClock clock)
    {
        UpdateList.Clear(); FixedList.Clear(); LateList.Clear();
        PendingStart.Clear(); PendingAwake.Clear();
        DestroyQueue.Clear(); ComponentDestroyQueue.Clear(); DelayedDestroys.Clear();
        _batchDepth = 0;
        _updateCursor = _fixedCursor = _lateCursor = -1;
        ObjectCount = 0;
        AfterFixedStep = null;
        EndOfFrame = null;
        Time.Reset(clock);
        SceneManager.Reset();
        Templates.Clear();
        Routines.Reset();
        Triggers.Reset();
        Assets.Clear();
        Application.Reset();
        PlatformInput.Reset();
        AudioSystem.Reset();
        RenderSettings.Reset();
        EngineResetting?.Invoke();
    }

    /// <summary>Lets layers above reset their class-wide state with the engine.</summary>
    public static event Action? EngineResetting;

    // ---- batching: Awake waits until a whole tree exists ----

    public readonly struct BatchScope : IDisposable
    {
        public void Dispose() => EndBatch();
    }

    /// <summary>Holds Awake/OnEnable of components added inside the scope until it closes.</summary>
    public static BatchScope Batch()
    {
        _batchDepth++;
        return default;
    }

    private static void EndBatch()
    {
        if (--_batchDepth > 0) return;
        for (var i = 0; i < PendingAwake.Count; i++)
        {
            var c = PendingAwake[i];
            if (!c.Destroyed && c.SceneObject.ActiveInHierarchy) Activate(c);
        }
        PendingAwake.Clear();
    }

    // ---- registration and state changes ----

    internal static void Register(SceneObject obj)
    {
        ObjectCount++;
        SceneManager.CreationTarget.AddRoot(obj);
    }

    internal static void OnParentChanged(SceneObject obj)
    {
        if (obj.IsDestroyed) obj.OwnScene?.RemoveRoot(obj);
        else if (obj.Transform.Parent == null) SceneManager.ReattachRoot(obj);
        else obj.OwnScene?.RemoveRoot(obj);
    }

    internal static void OnComponentAdded(Component c)
    {
        if (_batchDepth > 0) { PendingAwake.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal static void OnComponentActivated(Component c)
    {
        if (_batchDepth > 0 && !c.Awoken) { if (!PendingAwake.Contains(c)) PendingAwake.Add(c); return; }
        Activate(c);
    }

    private static void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.CallAwake(), "Awake");
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) Enable(c);
    }

    private static void Enable(Component c)
    {
        c.EnabledCalled = true;
        Invoke(c, static x => x.CallOnEnable(), "OnEnable");
        if (!c.EnabledCalled) return;
        if (!c.Started) { if (!PendingStart.Contains(c)) PendingStart.Add(c); }
        else AddToLists(c);
        if (c is TriggerVolume t) Triggers.Add(t);
    }

    private static void Disable(Component c)
    {
        c.EnabledCalled = false;
        if (c is TriggerVolume t) Triggers.Remove(t);
        _listsDirty = true;
        Invoke(c, static x => x.CallOnDisable(), "OnDisable");
    }

    internal static void OnComponentDeactivated(Component c)
    {
        Routines.StopAll(c);
        if (c.EnabledCalled) Disable(c);
    }

    internal static void OnComponentEnabledChanged(Component c)
    {
        if (c.Destroyed || !c.SceneObject.ActiveInHierarchy || !c.Awoken) return;
        if (c.Enabled && !c.EnabledCalled) Enable(c);
        else if (!c.Enabled && c.EnabledCalled) Disable(c);
    }

    /// <summary>Makes room in the per-frame lists for every component of the loaded scenes, shown or hidden, and in
    /// each scene's root list for every object, and learns the components' types' hooks and orders, so one that first
    /// starts in play (a pooled effect, a screen's part) grows no list and looks nothing up. Call it while a level builds.</summary>
    public static void ReserveForAll()
    {
        int update = 0, fixedStep = 0, late = 0, unstarted = 0, unawoken = 0, objects = 0;
        foreach (var obj in SceneObject.AllObjects(true))
        {
            objects++;
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Destroyed) continue;
                var type = c.GetType();
                var mask = MaskOf(type);
                OrderOf(type);
                if ((mask & UpdateBit) != 0) update++;
                if ((mask & FixedBit) != 0) fixedStep++;
                if ((mask & LateBit) != 0) late++;
                if (!c.Started) unstarted++;
                if (!c.Awoken) unawoken++;
            }
        }
        UpdateList.EnsureCapacity(update);
        FixedList.EnsureCapacity(fixedStep);
        LateList.EnsureCapacity(late);
        PendingStart.EnsureCapacity(unstarted);
        PendingAwake.EnsureCapacity(unawoken);
        foreach (var scene in SceneManager.AllScenes) scene.ReserveRoots(objects);
    }

    /// <summary>The room of the per-frame lists and of the lists of components waiting to wake and to start.</summary>
    internal static (int Update, int Fixed, int Late, int Start, int Awake) ListRoom =>
        (UpdateList.Capacity, FixedList.Capacity, LateList.Capacity, PendingStart.Capacity, PendingAwake.Capacity);

    private static int MaskOf(Type type)
    {
        if (OverrideMasks.TryGetValue(type, out var mask)) return mask;
        mask = 0;
        if (Overrides(type, "Update")) mask |= UpdateBit;
        if (Overrides(type, "FixedUpdate")) mask |= FixedBit;
        if (Overrides(type, "LateUpdate")) mask |= LateBit;
        OverrideMasks[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private static int OrderOf(Type type)
    {
        if (ExecutionOrders.TryGetValue(type, out var order)) return order;
        order = type.GetCustomAttributes(typeof(ExecutionOrderAttribute), true) is [ExecutionOrderAttribute a, ..] ? a.Order : 0;
        ExecutionOrders[type] = order;
        return order;
    }

    private static void AddToLists(Component c)
    {
        var type = c.GetType();
        var mask = MaskOf(type);
        c.ExecutionOrder = OrderOf(type);
        if ((mask & UpdateBit) != 0 && (c.ListMask & UpdateBit) == 0) { Insert(UpdateList, c, ref _updateCursor); c.ListMask |= UpdateBit; }
        if ((mask & FixedBit) != 0 && (c.ListMask & FixedBit) == 0) { Insert(FixedList, c, ref _fixedCursor); c.ListMask |= FixedBit; }
        if ((mask & LateBit) != 0 && (c.ListMask & LateBit) == 0) { Insert(LateList, c, ref _lateCursor); c.ListMask |= LateBit; }
    }

    /// <summary>Places a component after every one of its order or lower; most have order 0 and go at the end.</summary>
    private static void Insert(List<Component> list, Component c, ref int cursor)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].ExecutionOrder > c.ExecutionOrder) i--;
        list.Insert(i, c);
        // Placed before the component being called: the walk keeps its place, and this one waits for the next frame.
        if (cursor >= 0 && i <= cursor) cursor++;
    }

    private static bool Keep(Component c, int bit)
    {
        if (c.EnabledCalled && !c.Destroyed) return true;
        c.ListMask &= ~bit;
        return false;
    }

    private static void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        UpdateList.RemoveAll(NotInUpdate);
        FixedList.RemoveAll(NotInFixed);
        LateList.RemoveAll(NotInLate);
    }

    // ---- destruction ----

    internal static void QueueDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f) { DelayedDestroys.Add((obj, Time.FrameElapsed + delay)); return; }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        DestroyQueue.Add(obj);
    }

    internal static void QueueDestroy(Component c)
    {
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        ComponentDestroyQueue.Add(c);
    }

    internal static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Disable everything in the tree first, then destroy, so OnDestroy sees a quiet tree.
        DisableTree(obj);
        DestroyTree(obj);
        obj.Transform.SetParent(null, false);
        obj.OwnScene?.RemoveRoot(obj);
    }

    private static void DisableTree(SceneObject obj)
    {
        for (var i = 0; i < obj.Transform.ChildCount; i++) DisableTree(obj.Transform.GetChild(i).SceneObject);
        foreach (var c in obj.Components.ToArray())
        {
            Routines.StopAll(c);
            if (c.EnabledCalled) Disable(c);
        }
    }

    private static void DestroyTree(SceneObject obj)
    {
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(obj.Transform.GetChild(i).SceneObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponentCore(c);
        obj.IsDestroyed = true;
        if (obj.IsUi) UI.UiStructure.Changed();
        ObjectCount--;
    }

    private static void DestroyComponentCore(Component c)
    {
        if (c.Destroyed) return;
        Routines.StopAll(c);
        if (c.EnabledCalled) Disable(c);
        var wasAwake = c.Awoken;
        c.Destroyed = true;
        // Look-ups skip a destroyed component from now on, before it leaves its object's list.
        if (c.SceneObject.IsUi) UI.UiStructure.Changed();
        _listsDirty = true;
        PendingStart.Remove(c);
        if (wasAwake) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
    }

    private static void ProcessDestroys()
    {
        if (DelayedDestroys.Count > 0)
        {
            var now = Time.FrameElapsed;
            for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
            {
                if (DelayedDestroys[i].At > now) continue;
                var obj = DelayedDestroys[i].Obj;
                DelayedDestroys.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
        // Destroying may queue more (OnDestroy code destroying others); run until quiet.
        while (ComponentDestroyQueue.Count > 0 || DestroyQueue.Count > 0)
        {
            for (var i = 0; i < ComponentDestroyQueue.Count; i++)
            {
                var c = ComponentDestroyQueue[i];
                if (c.Destroyed) continue;
                DestroyComponentCore(c);
                c.SceneObject.RemoveComponentInternal(c);
            }
            ComponentDestroyQueue.Clear();
            for (var i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
            DestroyQueue.Clear();
        }
    }

    // ---- the frame ----

    private static void RunPendingStarts()
    {
        for (var i = 0; i < PendingStart.Count; i++)
        {
            var c = PendingStart[i];
            if (c.Started || c.Destroyed || !c.EnabledCalled) continue;
            c.Started = true;
            Invoke(c, static x => x.CallStart(), "Start");
            if (c.EnabledCalled && !c.Destroyed) AddToLists(c);
        }
        PendingStart.Clear();
    }

    /// <summary>Runs one frame's updates (not the drawing): fixed steps, frame updates, routines, late updates, end of frame.</summary>
    /// <param name="realDelta">Real seconds since the previous frame.</param>
    /// <summary>True from the start of a frame until its updates have finished, just before <see cref="EndOfFrame"/>.</summary>
    public static bool InFrame { get; private set; }

    public static void RunFrame(float realDelta)
    {
        InFrame = true;
        try { RunFrameUpdates(realDelta); }
        finally { InFrame = false; }
        EndOfFrame?.Invoke();
        ProcessDestroys();
        CompactLists();
    }

    private static void RunFrameUpdates(float realDelta)
    {
        Time.BeginFrame(realDelta);
        Application.BeginFrame();
        RunPendingStarts();

        while (Time.TryBeginFixedStep())
        {
            try
            {
                RunPendingStarts();
                for (_fixedCursor = 0; _fixedCursor < FixedList.Count; _fixedCursor++)
                {
                    var c = FixedList[_fixedCursor];
                    if (c.EnabledCalled && !c.Destroyed) FixedUpdate(c);
                }
                _fixedCursor = -1;
                AfterFixedStep?.Invoke();
                Triggers.Check();
                Routines.ResumeAfterFixedStep();
            }
            finally { Time.EndFixedStep(); }
        }
        CompactLists();

        RunPendingStarts();
        RunSystems(BeforeUpdate);
        for (_updateCursor = 0; _updateCursor < UpdateList.Count; _updateCursor++)
        {
            var c = UpdateList[_updateCursor];
            if (c.EnabledCalled && !c.Destroyed) Update(c);
        }
        _updateCursor = -1;
        Routines.ResumeFrame();
        RunSystems(AfterRoutines);
        for (_lateCursor = 0; _lateCursor < LateList.Count; _lateCursor++)
        {
            var c = LateList[_lateCursor];
            if (c.EnabledCalled && !c.Destroyed) LateUpdate(c);
        }
        _lateCursor = -1;
        CompactLists();

        SceneManager.Step();
        Routines.ResumeEndOfFrame();
    }

    // The frame's hooks, called straight rather than through a delegate: they run for every listed component each frame.
    private static void FixedUpdate(Component c)
    {
        try { c.CallFixedUpdate(); }
        catch (Exception e) { Logged(e, c, "FixedUpdate"); }
    }

    private static void Update(Component c)
    {
        try { c.CallUpdate(); }
        catch (Exception e) { Logged(e, c, "Update"); }
    }

    private static void LateUpdate(Component c)
    {
        try { c.CallLateUpdate(); }
        catch (Exception e) { Logged(e, c, "LateUpdate"); }
    }

    private static void Logged(Exception e, Component c, string what) => Log.Exception(e, $"{c.GetType().Name}.{what} on '{c.SceneObject.Name}'");

    private static void RunSystems(Action? systems)
    {
        try { systems?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "engine system"); }
    }

    /// <summary>Sends an application notification to every active component.</summary>
    internal static void Broadcast(Action<Component> call, string what)
    {
        foreach (var obj in SceneObject.AllObjects(false).ToArray())
            foreach (var c in obj.Components.ToArray())
                if (c.EnabledCalled && !c.Destroyed) Invoke(c, call, what);
    }

    /// <summary>Calls a hook; an exception is logged with the component's name and the frame goes on.</summary>
    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Logged(e, c, what); }
    }

    /// <summary>Lets the host tell the components that the application pauses or resumes.</summary>
    internal static void BroadcastPause(bool paused) => Broadcast(c => c.CallApplicationPause(paused), "OnApplicationPause");
    internal static void BroadcastFocus(bool focused) => Broadcast(c => c.CallApplicationFocus(focused), "OnApplicationFocus");
    internal static void BroadcastQuit() => Broadcast(c => c.CallApplicationQuit(), "OnApplicationQuit");
}
