/*
 * Keeps a tree of named objects with attached components and works out which of them are active.
 * Transform holds the links of the tree; this class holds the component list, the object's own
 * active switch and a cached flag that also takes the ancestors into account. SetActive and
 * Transform.SetParent both end in OnHierarchyActiveMaybeChanged, which spreads a change down the
 * tree and hands the components to Engine to be activated or deactivated. Destruction is passed to
 * Engine too, and the component lookups skip listed components already marked destroyed. The
 * static finders walk SceneManager's scenes depth first, an object before its children.
 */
using System.Numerics;

namespace Platform;

/// <summary>An object in a scene: a name, a transform, a tag, a layer, an active flag and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private static int _nextId;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own switch combined with the parent's cached result, so it has to be
    /// brought up to date when either of them changes or the parent is replaced.
    /// </summary>
    private bool _activeInHierarchy;
    /// <summary>
    /// The Scene property reads this only on a root; a child asks its root instead, so moving a
    /// root carries its whole tree along.
    /// </summary>
    private Scene? _scene;

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        // The counter is raised before its value is returned, so the first object gets id 1, and
        // the atomic step keeps ids distinct across threads.
        Id = Interlocked.Increment(ref _nextId);
        Transform = new Transform(this);
        // Register receives an object whose Transform exists but whose ActiveInHierarchy still
        // reads false. The flag can be set directly afterwards because a new object starts without
        // a parent and with its own switch on.
        Engine.Register(this);
        _activeInHierarchy = true;
    }

    /// <summary>Creates an object with the given components already added (their Awake runs as they are added).</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    public int Id { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }

    /// <summary>The template that built this object, if any.</summary>
    public Template? SourceTemplate { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// The destroyed check makes a destroyed object read as inactive even while the cached flag is
    /// still set.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the object holds an interface component: its changes of activity, components and place in
    /// the tree change what the UI pass walks.</summary>
    internal bool IsUi { get; private set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>The scene that holds this object's root.</summary>
    public Scene Scene => Transform.Parent == null ? _scene! : Transform.Root.SceneObject.Scene;

    internal Scene? OwnScene { get => _scene; set => _scene = value; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Taken before the switch changes, because the next call compares old and new state. Under
        // an inactive parent both are false, so the switch is stored for later and no component is
        // called.
        var wasActive = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void OnParentChanged() => Engine.OnParentChanged(this);

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var parent = Transform.Parent?.SceneObject;
        // One level up is enough, since the parent's flag already includes its own ancestors. A
        // root counts as having an active parent.
        var now = _activeSelf && (parent == null || parent._activeInHierarchy);
        if (now == wasActive) { _activeInHierarchy = now; return; }
        PropagateActive(now);
    }

    // Snapshots of the components being (de)activated, nested calls stacked above outer ones (the engine runs on one thread).
    private static readonly List<Component> Snapshots = new();

    /// <summary>Calls each component of a snapshot (the calls may add or remove components); the snapshots share one list, so (de)activating allocates nothing.</summary>
    private void ForEachComponentSnapshot(Action<Component> call)
    {
        var count = _components.Count;
        if (count == 0) return;
        // The start index marks this call's share of the list. If an outer call with 3 components
        // holds slots 0 to 2, a nested one with 2 uses slots 3 and 4 and drops them before the
        // outer loop goes on. A component added during the calls is not visited by this loop,
        // while one removed is still passed to the call.
        var start = Snapshots.Count;
        Snapshots.AddRange(_components);
        try
        {
            for (var i = 0; i < count; i++) call(Snapshots[start + i]);
        }
        finally
        {
            // Done in a finally block so that a throwing call also gives its slots back; otherwise
            // the leftovers would stay in the static list and keep those components in memory.
            Snapshots.RemoveRange(start, Snapshots.Count - start);
        }
    }

    private void PropagateActive(bool active)
    {
        var parent = Transform.Parent?.SceneObject;
        // The parent is looked at again although the caller passes the new state: a component call
        // may have switched the parent off in the meantime. The children still to be visited then
        // come out as inactive here and are left alone.
        var now = _activeSelf && active && (parent == null || parent._activeInHierarchy);
        // An unchanged object ends the walk for its whole subtree. A child switched off by itself
        // stays inactive when its parent comes on, and so does all that hangs below it.
        if (now == _activeInHierarchy) return;
        // Stored before any component is called, so that the calls and the children's check of
        // their parent see the new state.
        _activeInHierarchy = now;
        if (IsUi) UI.UiStructure.Changed();
        if (now)
        {
            // Activation runs from the top down, own components before the children; deactivation
            // below runs the other way, so children are switched off while their parent's
            // components have not yet been told.
            ForEachComponentSnapshot(Engine.OnComponentActivated);
            for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.PropagateActive(true);
        }
        else
        {
            for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.PropagateActive(false);
            ForEachComponentSnapshot(Engine.OnComponentDeactivated);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked first to give a clear error; creating the instance by reflection also needs a
        // public parameterless constructor.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made elsewhere (configured before its Awake runs).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added");
        component.Attach(this);
        // Listed before Engine is told, so that code run from that call can already find the
        // component through the lookups.
        _components.Add(component);
        // The mark is only ever set, not cleared on removal, so an object that once held such a
        // component keeps reporting its changes. It is set before the check below so that the
        // first one is reported too.
        if (UI.UiStructure.Marks(component)) IsUi = true;
        if (IsUi) UI.UiStructure.Changed();
        Engine.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component component)
    {
        _components.Remove(component);
        if (IsUi) UI.UiStructure.Changed();
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order of adding. T may be an interface, as the test is on
        // the runtime type.
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null despite its non-nullable type, so callers must test the
        // result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, not just itself, unless inactive ones are
        // asked for.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Fills one list passed down the recursion, so the results come out parent first, then child
    /// by child, without an array for each level.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and goes up to the root, whether or not the objects on the
        // way are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal int RootIndex() => _scene?.RootIndexOf(this) ?? 0;

    // ---- class-wide operations ----

    /// <summary>Builds a new instance of a template, optionally under a parent and at a world pose.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, parent, null, null);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, parent, position, rotation);

    private static SceneObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var obj = template.Build();
        // The parent comes first, keeping the local pose the template gave, because the world
        // position and rotation set next are converted through that parent. Without a pose the
        // object therefore sits at its template offset from the parent.
        if (parent != null) obj.Transform.SetParent(parent, false);
        if (position.HasValue) obj.Transform.Position = position.Value;
        if (rotation.HasValue) obj.Transform.Rotation = rotation.Value;
        return obj;
    }

    /// <summary>Builds another instance of the template an object was made from.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Instantiate(original.SourceTemplate ?? throw new InvalidOperationException($"'{original.Name}' was not built from a template and cannot be copied"), parent);

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        // Null and already destroyed objects are ignored, so destroying twice is harmless to
        // callers.
        if (obj == null || obj.IsDestroyed) return;
        Engine.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Engine.QueueDestroy(component);
    }

    /// <summary>Destroys at once, calling OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Engine.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive when scenes load and unload.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Given a child, this moves the entire tree it belongs to, as scenes hold roots.
        var root = obj.Transform.Root.SceneObject;
        SceneManager.MoveToPersistent(root);
    }

    /// <summary>Finds an active object by name, or by a path from a root ("Root/Child/Leaf").</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var path = nameOrPath.TrimStart('/');
        // Without a slash the name is searched at any depth; with one, the first part must name a
        // root. "/Root/Arm/Hand" loses its leading slash, matches the root "Root" and looks up
        // "Arm/Hand" below it.
        var slash = path.IndexOf('/');
        foreach (var scene in SceneManager.AllScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy) continue;
                if (slash < 0)
                {
                    var found = FindByName(root, path);
                    if (found != null) return found;
                }
                else if (root.Name == path[..slash])
                {
                    // The lookup by path ignores activity, so the result is checked here; on a
                    // miss the search goes on to further roots of the same name.
                    var t = root.Transform.Find(path[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindByName(obj.Transform.GetChild(i).SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Stops at the first match, as AllObjects yields lazily; inactive objects are not considered.
    /// </summary>
    public static SceneObject? FindWithTag(string tag) => AllObjects(false).FirstOrDefault(o => o.Tag == tag);

    public static SceneObject[] FindAllWithTag(string tag) => AllObjects(false).Where(o => o.Tag == tag).ToArray();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Depth first over the scenes' roots, as AllObjects walks, without its iterators: callers look every frame.
        for (var s = 0; s < SceneManager.AllScenesCount; s++)
        {
            var roots = SceneManager.AllScenesAt(s).RootObjects;
            for (var i = 0; i < roots.Count; i++)
                if (FindComponentBelow<T>(roots[i], includeInactive) is { } found) return found;
        }
        return null;
    }

    private static T? FindComponentBelow<T>(SceneObject obj, bool includeInactive) where T : class
    {
        // Tested before the components, so a destroyed or hidden object cuts off its subtree just
        // as in Walk.
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return null;
        if (obj.GetComponent<T>() is { } c) return c;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (FindComponentBelow<T>(t.GetChild(i).SceneObject, includeInactive) is { } found) return found;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var obj in AllObjects(includeInactive))
            foreach (var c in obj._components)
                if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Every live object in every loaded scene, depth first.</summary>
    public static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        // The roots of each scene are copied because the caller runs between yields and may add or
        // remove roots, which would break a live enumeration.
        foreach (var scene in SceneManager.AllScenes)
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in Walk(root, includeInactive))
                    yield return o;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) yield break;
        yield return obj;
        // Walks by index, so children changed by the caller between yields cause no exception,
        // though some may then be skipped or met twice.
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            foreach (var o in Walk(obj.Transform.GetChild(i).SceneObject, includeInactive))
                yield return o;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
