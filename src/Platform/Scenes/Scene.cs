namespace Platform;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    public int RootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.OwnScene = this;
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Room in the root list for this many objects (a pool's instances handed out without a parent become roots).</summary>
    internal void ReserveRoots(int count) => _roots.EnsureCapacity(count);

    internal int RootRoom => _roots.Capacity;
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>Progress of an asynchronous scene load or unload.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool unload, LoadSceneMode mode)
    {
        SceneName = sceneName;
        IsUnload = unload;
        Mode = mode;
    }

    public string SceneName { get; }
    public bool IsUnload { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>0 to 1; a load holds at 0.9 until <see cref="AllowSceneActivation"/> is true.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>When false, the load stops at 0.9 and waits; set it true to let the scene appear.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scenes built in code, loaded and unloaded by name.</summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static readonly Queue<SceneOperation> Operations = new();
    private static Scene? _active;
    private static Scene? _persistent;
    private static Scene? _building;
    private const float ProgressPerFrame = 0.3f;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Declares a scene by name with the code that fills it.</summary>
    public static void Register(string name, Action<Scene> build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static Scene ActiveScene => _active ??= CreateDefault();

    public static int SceneCount => Loaded.Count;

    /// <summary>The loaded scenes, then the persistent one if anything was kept.</summary>
    public static IEnumerable<Scene> AllScenes
    {
        get
        {
            for (var i = 0; i < Loaded.Count; i++) yield return Loaded[i];
            if (_persistent != null) yield return _persistent;
        }
    }

    /// <summary>How many scenes <see cref="AllScenes"/> lists; <see cref="AllScenesAt"/> reads them without an iterator.</summary>
    internal static int AllScenesCount => Loaded.Count + (_persistent != null ? 1 : 0);

    internal static Scene AllScenesAt(int index) => index < Loaded.Count ? Loaded[index] : _persistent!;

    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name);

    public static void SetActiveScene(Scene scene)
    {
        if (!Loaded.Contains(scene)) throw new InvalidOperationException($"{scene} is not loaded");
        var old = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
    }

    /// <summary>Where a new root object goes: the scene being built, else the active one.</summary>
    internal static Scene CreationTarget => _building ?? ActiveScene;

    /// <summary>Loads a scene now (its objects exist when this returns).</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        return Activate(name, mode);
    }

    /// <summary>Loads a scene over several frames; progress holds at 0.9 until activation is allowed.</summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        var op = new SceneOperation(name, false, mode);
        Operations.Enqueue(op);
        return op;
    }

    public static SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(name, true, LoadSceneMode.Additive);
        Operations.Enqueue(op);
        return op;
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        _persistent ??= new Scene(PersistentSceneName) { IsLoaded = true };
        root.OwnScene?.RemoveRoot(root);
        _persistent.AddRoot(root);
    }

    internal static void OnRootChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot) CreationTarget.AddRoot(obj);
        else obj.OwnScene?.RemoveRoot(obj);
    }

    internal static void ReattachRoot(SceneObject obj)
    {
        var scene = obj.OwnScene ?? CreationTarget;
        scene.AddRoot(obj);
    }

    /// <summary>Advances queued operations by one frame (called by the engine at the end of a frame).</summary>
    internal static void Step()
    {
        if (Operations.Count == 0) return;
        var op = Operations.Peek();
        if (op.IsUnload)
        {
            Operations.Dequeue();
            var scene = GetSceneByName(op.SceneName);
            if (scene != null) Unload(scene);
            op.Complete();
            return;
        }
        if (op.Progress < 0.9f)
        {
            op.Progress = MathF.Min(0.9f, op.Progress + ProgressPerFrame);
            return;
        }
        if (!op.AllowSceneActivation) return;
        Operations.Dequeue();
        Activate(op.SceneName, op.Mode);
        op.Complete();
    }

    private static Scene Activate(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var old in Loaded.ToArray()) Unload(old);
        var scene = new Scene(name);
        Loaded.Add(scene);
        var previousActive = _active;
        if (mode == LoadSceneMode.Single || _active == null || !_active.IsLoaded) _active = scene;
        var outer = _building;
        _building = scene;
        try
        {
            using var _ = Engine.Batch();
            Builders[name](scene);
        }
        finally
        {
            _building = outer;
        }
        scene.IsLoaded = true;
        if (_active != previousActive) ActiveSceneChanged?.Invoke(previousActive, _active);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private static void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) Engine.DestroyNow(root);
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    private static Scene CreateDefault()
    {
        var scene = new Scene("Untitled") { IsLoaded = true };
        Loaded.Add(scene);
        return scene;
    }

    internal static void Reset()
    {
        Builders.Clear();
        Loaded.Clear();
        Operations.Clear();
        _active = null;
        _persistent = null;
        _building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
