/*
 * Keeps a stack of inactive instances per template and serves static calls through the one active
 * manager. Instantiate resolves its argument to a Template and ends in Spawn, which pops or builds
 * an instance, places it and then notifies it; Destroy ends in Despawn, which notifies the
 * instance and pushes it back. Info must see a template before its pool is used, because its first
 * build decides whether the template is poolable and records the root pose. BecomeInstance has to
 * run, from Awake, before the static calls can reach a pool.
 */
using System.Numerics;
using Platform;

namespace Framework.ObjectPooling;

/// <summary>Hands out pooled instances of templates and takes them back, instead of building and destroying scene objects.</summary>
/// <remarks>One pool per template: a stack of inactive instances, so the most recently returned one is reused first.
/// In steady play nothing is built or destroyed, only activated, deactivated and re-parented.</remarks>
public abstract class PoolManager : Component
{
    [Serializable]
    public sealed class ObjectPoolEntry
    {
        public Template? prefab;
        public int count;

        public ObjectPoolEntry() { }
        public ObjectPoolEntry(Template prefab, int count)
        {
            this.prefab = prefab;
            this.count = count;
        }
    }

    /// <summary>The inactive instances of one template.</summary>
    public sealed class Pool
    {
        /// <summary>
        /// Used as a stack whose top is the end of the list. An instance is in here only while
        /// idle; Spawn removes it before handing it out.
        /// </summary>
        internal readonly List<PoolObject> _objects = new();
        internal readonly Template _originalPrefab;
        public Transform container;

        internal Pool(Template template, Transform container)
        {
            _originalPrefab = template;
            this.container = container;
        }

        public int Size => _objects.Count;
        public Template Template => _originalPrefab;
        /// <summary>The most instances this pool has held at once.</summary>
        public int Largest { get; internal set; }
        /// <summary>Instances built for this pool since it was made.</summary>
        public int Built { get; internal set; }
        /// <summary>Instances handed out and not yet taken back.</summary>
        public int Out { get; internal set; }
    }

    /// <summary>What the first build of a template showed: its root pose and whether it is poolable.</summary>
    private sealed class TemplateInfo
    {
        /// <summary>
        /// True when the template's root carries a PoolObject; without one, Spawn logs an error and
        /// gives a plain instance.
        /// </summary>
        public bool Poolable;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public Vector3 LocalScale;
    }

    /// <summary>
    /// Set in BecomeInstance and cleared when the manager is destroyed, on DestroyManager and on an
    /// engine reset.
    /// </summary>
    public static PoolManager? instance { get; private set; }
    private static bool _quitting;

    /// <summary>
    /// Read when a pool is first made: true gives its idle instances a child named "[template]",
    /// false puts them directly under the manager. Later changes affect new pools only.
    /// </summary>
    public bool _poolsContainers = true;
    public List<ObjectPoolEntry>? _entries = new();
    private Dictionary<Template, Pool> _pools = new();
    /// <summary>
    /// Filled once per template and kept even by DestroyAllPools, so a root pose changed after the
    /// first build is not noticed.
    /// </summary>
    private readonly Dictionary<Template, TemplateInfo> _templates = new();

    /// <summary>
    /// Static fields outlive an engine reset, so both are cleared by hand; otherwise the next run
    /// would start with a stale manager or a raised quitting flag.
    /// </summary>
    static PoolManager() => Engine.EngineResetting += () =>
    {
        instance = null;
        _quitting = false;
    };

    public List<ObjectPoolEntry> Entries => _entries ??= new List<ObjectPoolEntry>();
    public static bool Active => instance != null;
    internal static bool IsQuitting => _quitting || Application.IsQuitting;

    protected abstract override void Awake();

    /// <summary>Builds a plain instance of a template under a parent.</summary>
    public abstract SceneObject InstantiateRegular(Template prefab, Transform? parent);

    // ---- setup shared by managers ----

    protected bool BecomeInstance()
    {
        // A second live manager destroys its own scene object and returns false. One already
        // marked destroyed does not block its successor.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Log.Error("[PoolManager] A duplicated instance of the pool manager was created on '" + SceneObject.Name + "'; destroying it");
            SceneObject.Destroy(SceneObject);
            return false;
        }
        // Set before Prefill, because components on the instances built there may call the static
        // methods; PoolPrefabSpawner, for one, checks Active in its Awake.
        instance = this;
        Application.Quitting += OnQuitting;
        _entries ??= new List<ObjectPoolEntry>();
        _pools = new Dictionary<Template, Pool>(_entries.Count);
        Prefill();
        return true;
    }

    private static void OnQuitting() => _quitting = true;

    protected override void OnDestroy()
    {
        // A refused duplicate also gets here, and must not clear the reference to the real
        // manager.
        if (instance == this) instance = null;
        Application.Quitting -= OnQuitting;
    }

    private void Prefill()
    {
        foreach (var entry in _entries!)
        {
            if (entry.prefab == null || !Info(entry.prefab).Poolable)
            {
                Log.Error("[PoolManager] Couldn't use prefab " + (entry.prefab?.Name ?? "null") + " as pooled object. Add 'PoolObject' component on it!");
                continue;
            }
            var pool = FindPool(entry.prefab);
            // Counts are a minimum, not a sum: entries of 5 and then 3 for one template leave 5
            // instances. The one that Info built is already among them.
            if (pool.Size < entry.count) Resize(pool, entry.count);
        }
    }

    // ---- templates and pools ----

    private TemplateInfo Info(Template template)
    {
        // The answer is cached, so only a template's first use pays for the extra build.
        if (_templates.TryGetValue(template, out var info)) return info;
        // The first build shows the template's root pose; a poolable one is kept as the pool's first instance.
        var obj = SceneObject.Instantiate(template, null);
        var t = obj.Transform;
        info = new TemplateInfo
        {
            Poolable = obj.GetComponent<PoolObject>() != null,
            LocalPosition = t.LocalPosition,
            LocalRotation = t.LocalRotation,
            LocalScale = t.LocalScale,
        };
        // Stored before FindPool and PutIntoPool run, and read from the object while it has no
        // parent, so the pose is the template's own and not one changed by pooling.
        _templates[template] = info;
        if (info.Poolable)
        {
            var po = obj.GetComponent<PoolObject>()!;
            po._basePrefab = template;
            obj.Name = template.Name;
            var pool = FindPool(template);
            // The probe counts as built, so a pool filled to 5 on first use builds only 4 more.
            pool.Built++;
            PutIntoPool(pool, po);
        }
        else
        {
            obj.Transform.SetParent(null);
            SceneObject.DestroyImmediate(obj);
        }
        return info;
    }

    /// <summary>
    /// Makes the pool on first demand and does not check that the template is poolable; callers
    /// settle that through Info, or hold an instance that already names its template.
    /// </summary>
    private Pool FindPool(Template template)
    {
        if (_pools.TryGetValue(template, out var pool)) return pool;
        Transform container;
        if (_poolsContainers)
        {
            var name = "[" + template.Name + "]";
            // An existing child of that name is reused, as after DestroyAllPools; two templates
            // with equal names therefore share a container but keep separate pools.
            container = Transform.Find(name) ?? NewContainer(name);
        }
        else container = Transform;
        pool = new Pool(template, container);
        _pools[template] = pool;
        return pool;
    }

    private Transform NewContainer(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(Transform, false);
        return obj.Transform;
    }

    /// <summary>
    /// Call only for poolable templates, since the PoolObject is assumed to be there. The result is
    /// in no list yet: the caller either pushes it with PutIntoPool or hands it out.
    /// </summary>
    private PoolObject CreatePooled(Pool pool)
    {
        var obj = InstantiateRegular(pool._originalPrefab, pool.container);
        obj.Name = pool._originalPrefab.Name;
        var po = obj.GetComponent<PoolObject>()!;
        // This link is how Despawn later finds the pool to return the instance to.
        po._basePrefab = pool._originalPrefab;
        pool.Built++;
        return po;
    }

    private void PutIntoPool(Pool pool, PoolObject o)
    {
        // Deactivated before it is moved, so it never shows under the container. The local pose is
        // left as it was, because Spawn sets a new one anyway.
        o.SceneObject.SetActive(false);
        o.Transform.SetParent(pool.container, false);
        o.ToPool();
        pool._objects.Add(o);
        if (pool._objects.Count > pool.Largest) pool.Largest = pool._objects.Count;
    }

    private void Resize(Pool pool, int n)
    {
        if (pool.Size == n) return;
        while (pool.Size > n)
        {
            // Shrinking takes from the top of the stack and clears the in-pool mark before
            // destroying.
            var last = pool._objects[^1];
            pool._objects.RemoveAt(pool._objects.Count - 1);
            last.MarkOutOfPool();
            DestroyByPool(last);
        }
        if (pool.Size < n)
        {
            // Reserves the room once, so the list does not regrow step by step while it fills.
            if (pool._objects.Capacity < n) pool._objects.Capacity = n;
            while (pool.Size < n) PutIntoPool(pool, CreatePooled(pool));
        }
    }

    private static void DestroyByPool(PoolObject o)
    {
        if (o.IsDestroyed) return;
        // Raised before the Destroy call, so whatever runs during destruction can already see that
        // the pool itself asked for it.
        o._destroyedByPool = true;
        SceneObject.Destroy(o.SceneObject);
    }

    private void Empty(Pool pool)
    {
        // Walks from the end so that RemoveAt shifts nothing. Only idle instances go; those handed
        // out live on, and Built and Out keep their values.
        for (var i = pool._objects.Count - 1; i >= 0; i--)
        {
            var o = pool._objects[i];
            pool._objects.RemoveAt(i);
            DestroyByPool(o);
        }
    }

    // ---- handing out and taking back ----

    private SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool changeTransform, bool worldSpace)
    {
        // On a template's first use this builds an instance and pushes it, so the loop below pops
        // that one instead of building a second.
        var info = Info(template);
        if (!info.Poolable)
        {
            Log.Error("[PoolManager] Couldn't create prefab '" + template.Name + "' from pool. Add 'PoolObject' component to use pooling! Instantiate as usual");
            return Regular(template, info, position, rotation, parent, changeTransform, worldSpace);
        }
        var pool = FindPool(template);
        var reported = false;
        PoolObject o;
        // Skips idle instances that other code destroyed. With A, B, C stacked and C destroyed, C
        // is dropped with one error and B is handed out; if all are gone, a fresh one is built and
        // the loop ends.
        while (true)
        {
            if (pool._objects.Count > 0)
            {
                o = pool._objects[^1];
                pool._objects.RemoveAt(pool._objects.Count - 1);
            }
            else o = CreatePooled(pool);
            o.MarkOutOfPool();
            if (!o.IsDestroyed) break;
            if (!reported)
            {
                Log.Error("[PoolManager] Object which already in the pool, was destroyed somewhere in the code! Prefab '" + template.Name + "'");
                reported = true;
            }
        }
        // Counted after the loop, so dropped instances do not inflate the number in use.
        pool.Out++;
        var obj = o.SceneObject;
        obj.SetActive(true);
        o.Transform.SetParent(parent, false);
        // The previous user may have scaled the instance, so the template's scale is put back on
        // each reuse.
        o.Transform.LocalScale = info.LocalScale;
        ApplyPose(o.Transform, info, position, rotation, changeTransform, worldSpace);
        // Kept last, so code notified of the spawn finds the object active, under its new parent
        // and in its final pose.
        o.InvokeReset();
        return obj;
    }

    private static void ApplyPose(Transform t, TemplateInfo info, Vector3 position, Quaternion rotation, bool changeTransform, bool worldSpace)
    {
        // Without changeTransform the template's own root pose is used, and position, rotation and
        // worldSpace are ignored. With it, (1, 0, 0) under a parent at (5, 0, 0) with no rotation
        // or scaling ends at world x = 1 when worldSpace is true and at x = 6 when it is false.
        if (!changeTransform) t.SetLocalPositionAndRotation(info.LocalPosition, info.LocalRotation);
        else if (worldSpace) t.SetPositionAndRotation(position, rotation);
        else t.SetLocalPositionAndRotation(position, rotation);
    }

    private SceneObject Regular(Template template, TemplateInfo info, Vector3 position, Quaternion rotation, Transform? parent, bool changeTransform, bool worldSpace)
    {
        // Sets no scale, unlike Spawn: a fresh build still has the template's.
        var obj = InstantiateRegular(template, parent);
        obj.Name = template.Name;
        obj.SetActive(true);
        ApplyPose(obj.Transform, info, position, rotation, changeTransform, worldSpace);
        return obj;
    }

    private void Despawn(PoolObject o)
    {
        // Stops a double return. Pushing the same instance twice would later hand one object to
        // two users.
        if (o.InThePool)
        {
            Log.Error("[PoolManager] Trying dispose gameObject which already in the pool '" + o.SceneObject.Name + "'");
            return;
        }
        // Runs while the object is still active and in place, before it is switched off and moved
        // to the container.
        o.InvokeDispose();
        var template = o.BasePrefab;
        // A PoolObject with no template has no pool to go to, so it is destroyed.
        if (template == null)
        {
            Log.Warning("[PoolManager] trying dispose '" + o.SceneObject.Name + "' which is not pooled object. Call Destroy method instead");
            SceneObject.Destroy(o.SceneObject);
            return;
        }
        var pool = FindPool(template);
        // After DestroyAllPools an older instance can come back to a newly made pool whose Out is
        // 0; the test keeps the count from going negative.
        if (pool.Out > 0) pool.Out--;
        if (!IsQuitting) PutIntoPool(pool, o);
    }

    // ---- class-wide calls ----

    private static PoolManager Require() =>
        instance ?? throw new InvalidOperationException("[PoolManager] No pool manager is active; add a ScenePoolManager to the scene first");

    /// <summary>The active manager, or null after logging the misuse of calling without one.</summary>
    private static PoolManager? ActiveFor(string? templateName)
    {
        // Gives null where Require throws: the Instantiate family reports the misuse and carries
        // on, while pool management calls fail at once.
        if (instance != null) return instance;
        Log.Error("[PoolManager] No pool manager is active; can't instantiate '" + (templateName ?? "null") + "'. Add a ScenePoolManager to the scene first");
        return null;
    }

    private static Template TemplateOf(SceneObject original) =>
        original.SourceTemplate ?? throw new InvalidOperationException($"'{original.Name}' was not built from a template and cannot be pooled");

    // Without an active manager every Instantiate logs the misuse and gives null.
    public static SceneObject? Instantiate(Template original) => ActiveFor(original.Name)?.Spawn(original, default, Quaternion.Identity, null, false, false);
    /// <summary>
    /// Keeps the template's root pose, applied locally under the parent.
    /// </summary>
    public static SceneObject? Instantiate(Template original, Transform? parent) => ActiveFor(original.Name)?.Spawn(original, default, Quaternion.Identity, parent, false, false);
    public static SceneObject? Instantiate(Template original, Vector3 position, Quaternion rotation) => ActiveFor(original.Name)?.Spawn(original, position, rotation, null, true, true);
    /// <summary>
    /// With a parent the pose is local, whereas the overload without one takes it as world space.
    /// Use the overload with the extra flag to give a world pose under a parent.
    /// </summary>
    public static SceneObject? Instantiate(Template original, Vector3 position, Quaternion rotation, Transform? parent) => ActiveFor(original.Name)?.Spawn(original, position, rotation, parent, true, false);
    public static SceneObject? Instantiate(Template original, Vector3 position, Quaternion rotation, Transform? parent, bool instantiateInWorldSpace) =>
        ActiveFor(original.Name)?.Spawn(original, position, rotation, parent, true, instantiateInWorldSpace);

    /// <summary>
    /// TemplateOf is evaluated first, so an object without a source template throws even when no
    /// manager is active.
    /// </summary>
    public static SceneObject? Instantiate(SceneObject original) => Instantiate(TemplateOf(original));
    public static SceneObject? Instantiate(SceneObject original, Transform? parent) => Instantiate(TemplateOf(original), parent);
    public static SceneObject? Instantiate(SceneObject original, Vector3 position, Quaternion rotation) => Instantiate(TemplateOf(original), position, rotation);
    public static SceneObject? Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent) => Instantiate(TemplateOf(original), position, rotation, parent);
    public static SceneObject? Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool instantiateInWorldSpace) =>
        Instantiate(TemplateOf(original), position, rotation, parent, instantiateInWorldSpace);

    public static PoolObject? Instantiate(PoolObject original) => Pooled(Instantiate(PrefabOf(original)));
    public static PoolObject? Instantiate(PoolObject original, Transform? parent) => Pooled(Instantiate(PrefabOf(original), parent));
    public static PoolObject? Instantiate(PoolObject original, Vector3 position, Quaternion rotation) => Pooled(Instantiate(PrefabOf(original), position, rotation));
    public static PoolObject? Instantiate(PoolObject original, Vector3 position, Quaternion rotation, Transform? parent) => Pooled(Instantiate(PrefabOf(original), position, rotation, parent));
    public static PoolObject? Instantiate(PoolObject original, Vector3 position, Quaternion rotation, Transform? parent, bool instantiateInWorldSpace) =>
        Pooled(Instantiate(PrefabOf(original), position, rotation, parent, instantiateInWorldSpace));

    /// <summary>
    /// Spawns the component's whole scene object, then returns the matching component on the new
    /// instance.
    /// </summary>
    public static T? Instantiate<T>(T original) where T : Component => Same(original, Instantiate(original.SceneObject));
    public static T? Instantiate<T>(T original, Transform? parent) where T : Component => Same(original, Instantiate(original.SceneObject, parent));
    public static T? Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component => Same(original, Instantiate(original.SceneObject, position, rotation));
    public static T? Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Component => Same(original, Instantiate(original.SceneObject, position, rotation, parent));
    public static T? Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent, bool instantiateInWorldSpace) where T : Component =>
        Same(original, Instantiate(original.SceneObject, position, rotation, parent, instantiateInWorldSpace));

    /// <summary>
    /// Prefers the template recorded by the pool; a PoolObject without one falls back to its scene
    /// object's source template, and throws if that is missing too.
    /// </summary>
    private static Template PrefabOf(PoolObject original) => original.BasePrefab ?? TemplateOf(original.SceneObject);
    private static PoolObject? Pooled(SceneObject? obj) => obj?.GetComponent<PoolObject>();

    /// <summary>
    /// Searches by the original's runtime type, not T: a ParticleSystemAutoDispose passed as
    /// PooledParticleHelper is matched to a ParticleSystemAutoDispose.
    /// </summary>
    private static T? Same<T>(T original, SceneObject? obj) where T : Component =>
        obj == null ? null : (T)(obj.GetComponent(original.GetType()) ?? throw new InvalidOperationException($"the instance of '{obj.Name}' has no {original.GetType().Name}"));

    /// <summary>A plain, unpooled instance.</summary>
    public static SceneObject InstantiateRegular(Template prefab, Vector3 position, Quaternion rotation, Transform? parent, bool changeTransform, bool worldSpace)
    {
        var m = Require();
        // Info supplies the root pose and may run its first build here; for a poolable template
        // that extra instance goes to the pool, not to the caller.
        return m.Regular(prefab, m.Info(prefab), position, rotation, parent, changeTransform, worldSpace);
    }

    /// <summary>Takes a scene object back into its pool (or destroys it with a warning when it is not pooled).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null)
        {
            Log.Error("[PoolManager] Trying dispose null object");
            return;
        }
        // With no pool to return to, or while quitting, the object is really destroyed and no
        // dispose notification is sent from here.
        if (IsQuitting || instance == null)
        {
            SceneObject.Destroy(obj);
            return;
        }
        var po = obj.GetComponent<PoolObject>();
        if (po == null)
        {
            Log.Warning("[PoolManager] trying dispose '" + obj.Name + "' which is not pooled object. Call Destroy method instead");
            SceneObject.Destroy(obj);
            return;
        }
        instance.Despawn(po);
    }

    public static void Destroy(PoolObject? poolObject)
    {
        if (poolObject == null)
        {
            Log.Error("[PoolManager] Trying dispose null object");
            return;
        }
        if (IsQuitting || instance == null)
        {
            SceneObject.Destroy(poolObject.SceneObject);
            return;
        }
        instance.Despawn(poolObject);
    }

    /// <summary>A component stands for its scene object; any other object is refused with an error.</summary>
    public static void Destroy(object? obj)
    {
        // The typed pattern variables select the typed overloads; passing obj on as it is would
        // call this method again.
        switch (obj)
        {
            case null: Log.Error("[PoolManager] Trying dispose null object"); break;
            case SceneObject so: Destroy(so); break;
            case PoolObject po: Destroy(po); break;
            case Component c: Destroy(c.SceneObject); break;
            default: Log.Error(string.Format("[PoolManager] Can't destroy object '{0}' of type '{1}'", obj, obj.GetType().Name)); break;
        }
    }

    /// <summary>Every pool of the active manager (none without one), for reports.</summary>
    public static IReadOnlyCollection<Pool> Pools => instance == null ? Array.Empty<Pool>() : instance._pools.Values;

    /// <summary>Builds instances of the template until its pool holds <paramref name="count"/>, counting those handed out
    /// and not yet back, their renderers prepared, so that many at once build nothing (do it while a level builds, not in
    /// play). A larger pool is left as it is.</summary>
    public static void Prewarm(Template template, int count)
    {
        var m = Require();
        var pool = m.PoolFor(template);
        // Instances in use count towards the target, as they will come back to this pool.
        if (pool == null || pool.Size + pool.Out >= count) return;
        // With count 10, 3 out and 2 idle, idle is 7, so 5 are built and 7 idle plus 3 out make
        // 10.
        var idle = count - pool.Out;
        if (pool._objects.Capacity < idle) pool._objects.Capacity = idle;
        // New instances are pushed at the end, so those from this index on are the ones built by
        // this call; inactive children are included because the instances are switched off.
        var first = pool.Size;
        while (pool.Size < idle) m.PutIntoPool(pool, m.CreatePooled(pool));
        for (var i = first; i < pool.Size; i++)
            foreach (var r in pool._objects[i].SceneObject.GetComponentsInChildren<Renderer>(true)) r.Prepare();
    }

    public static Pool? GetPool(Template template) => Require().PoolFor(template);
    public static Pool? GetPool(SceneObject obj) => GetPool(obj.GetComponent<PoolObject>(), obj.Name, obj.SourceTemplate);
    public static Pool? GetPool(PoolObject pooledObject) => GetPool(pooledObject, pooledObject.SceneObject.Name, pooledObject.BasePrefab);

    private static Pool? GetPool(PoolObject? po, string name, Template? template)
    {
        // Tested before Require, so an object that cannot be pooled logs and gives null even
        // without a manager.
        if (po == null || template == null)
        {
            Log.Error("[PoolManager] Couldn't get pool for prefab " + name + ". Add 'PoolObject' component to use pooling!");
            return null;
        }
        return Require().PoolFor(template);
    }

    private Pool? PoolFor(Template template)
    {
        // Asking for a pool can itself build the template's first instance through Info.
        if (!Info(template).Poolable)
        {
            Log.Error("[PoolManager] Couldn't get pool for prefab " + template.Name + ". Add 'PoolObject' component to use pooling!");
            return null;
        }
        return FindPool(template);
    }

    public static void DestroyPool(Template template)
    {
        var m = Require();
        // Looks the pool up without creating it, so an unknown template does nothing. The emptied
        // Pool stays registered and fills again as instances come back.
        if (m._pools.TryGetValue(template, out var pool)) m.Empty(pool);
    }

    public static void DestroyPool(PoolObject pooledObject)
    {
        // An object with no recorded template is passed over without a message.
        if (pooledObject.BasePrefab is { } t) DestroyPool(t);
    }

    public static void DestroyPool(SceneObject obj)
    {
        var po = obj.GetComponent<PoolObject>();
        if (po == null)
        {
            Log.Error("[PoolManager] Couldn't clear pool for prefab " + obj.Name + ". Add 'PoolObject' component to use pooling!");
            return;
        }
        DestroyPool(po);
    }

    public static void DestroyAllPools()
    {
        var m = Require();
        foreach (var pool in m._pools.Values) m.Empty(pool);
        // Forgets the Pool objects as well, so a Pool obtained earlier is no longer the one in
        // use. Containers remain and are found again by name.
        m._pools.Clear();
    }

    public static void DestroyManager()
    {
        var m = instance;
        if (m == null) return;
        // Cleared before the destroy call, so Active is false at once. Only the component is
        // passed on, not its scene object.
        instance = null;
        SceneObject.Destroy(m);
    }

    // ---- forms of the engine's calls that pooling refuses ----

    public static SceneObject Instantiate(DataAsset original) => throw new NotSupportedException($"[PoolManager] Instantiate of '{original}' is not supported");
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Component => throw new NotSupportedException("[PoolManager] Instantiate(original, parent, worldPositionStays) is not supported");
    /// <summary>
    /// DelayedDisposeToPool is the way to return an instance after a delay.
    /// </summary>
    public static void Destroy(object obj, float t) => throw new NotSupportedException("[PoolManager] Destroy with a delay is not supported");
    public static void DestroyImmediate(object obj) => throw new NotSupportedException("[PoolManager] DestroyImmediate is not supported");
    public static void DestroyImmediate(object obj, bool allowDestroyingAssets) => throw new NotSupportedException("[PoolManager] DestroyImmediate is not supported");
    public static void print(object message) => throw new NotSupportedException("[PoolManager] print is not supported");
    public static T FindObjectOfType<T>() => throw new NotSupportedException("[PoolManager] FindObjectOfType is not supported");
    public static T[] FindObjectsOfType<T>() => throw new NotSupportedException("[PoolManager] FindObjectsOfType is not supported");
    public static void DontDestroyOnLoad(object target) => throw new NotSupportedException("[PoolManager] DontDestroyOnLoad is not supported");
}

/// <summary>The pool manager placed in a scene.</summary>
public sealed class ScenePoolManager : PoolManager
{
    /// <summary>
    /// A duplicate has already scheduled its own destruction when false comes back, so the result
    /// needs no handling.
    /// </summary>
    protected override void Awake() => BecomeInstance();

    /// <summary>
    /// The build step behind CreatePooled and Regular; the first build in Info calls
    /// SceneObject.Instantiate directly and does not pass through here.
    /// </summary>
    public override SceneObject InstantiateRegular(Template prefab, Transform? parent) => SceneObject.Instantiate(prefab, parent);
}
