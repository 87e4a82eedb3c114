using Platform;

namespace Framework.System;

/// <summary>A component of which one instance is registered; a second one destroys its own scene object.</summary>
public abstract class Unique<T> : Component where T : Unique<T>
{
    private static T? _instance;

    static Unique() => Engine.EngineResetting += () => _instance = null;

    /// <summary>The registered instance, or null.</summary>
    public static T? Get => _instance;

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this) && !_instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        OnUniqueInstanceCreated();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected virtual void OnUniqueInstanceCreated() { }
}

/// <summary>As <see cref="Unique{T}"/>, and the instance is kept across scene changes.</summary>
public abstract class UniquePersistent<T> : Component where T : UniquePersistent<T>
{
    private static T? _instance;

    static UniquePersistent() => Engine.EngineResetting += () => _instance = null;

    public static T? Get => _instance;

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this) && !_instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Transform.SetParent(null);
        _instance = (T)this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        OnUniqueInstanceCreated();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected virtual void OnUniqueInstanceCreated() { }
}

/// <summary>A component found in the scene or created on first use.</summary>
public abstract class UniqueAuto<T> : Component where T : UniqueAuto<T>
{
    private static T? _instance;
    private static readonly object _lock = new();

    static UniqueAuto() => Engine.EngineResetting += () => _instance = null;

    public static T Get
    {
        get
        {
            lock (_lock)
            {
                if (_instance != null && !_instance.IsDestroyed) return _instance;
                var found = SceneObject.FindObjectsOfType<T>();
                if (found.Length > 1) return _instance = found[0];
                if (found.Length == 1) return _instance = found[0];
                var obj = new SceneObject(typeof(T).FullName!);
                var created = (T)obj.AddComponent(typeof(T));
                _instance ??= created;
                return _instance;
            }
        }
    }

    /// <summary>Whether an instance is registered, without creating one.</summary>
    public static bool HasInstance => _instance != null && !_instance.IsDestroyed;

    public new virtual string Name => typeof(T).FullName!;

    protected override void Awake()
    {
        if (_instance != null && !_instance.IsDestroyed && !ReferenceEquals(_instance.SceneObject, SceneObject))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance ??= (T)this;
        OnUniqueInstanceCreated();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected virtual void OnUniqueInstanceCreated() { }
}

/// <summary>A component found or created on first use and kept across scene changes; none once it has been destroyed (shutdown).</summary>
public abstract class UniqueAutoPersistent<T> : Component where T : UniqueAutoPersistent<T>
{
    private static bool _applicationIsQuitting;
    private static T? _instance;
    protected static readonly object Lock = new();

    static UniqueAutoPersistent() => Engine.EngineResetting += () =>
    {
        _instance = null;
        _applicationIsQuitting = false;
    };

    /// <summary>The instance, created when missing; null after the instance was destroyed.</summary>
    public static T? Get
    {
        get
        {
            lock (Lock)
            {
                if (_applicationIsQuitting) return null;
                if (_instance != null) return _instance;
                var found = SceneObject.FindObjectOfType<T>();
                if (found != null) return _instance = found;
                var obj = new SceneObject(typeof(T).FullName!);
                var created = (T)obj.AddComponent(typeof(T));
                _instance ??= created;
                SceneObject.DontDestroyOnLoad(_instance.SceneObject);
                return _instance;
            }
        }
    }

    /// <summary>Whether an instance is registered, without creating one.</summary>
    public static bool HasInstance => _instance != null && !_applicationIsQuitting;

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance.SceneObject, SceneObject))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance ??= (T)this;
        Transform.SetParent(null);
        SceneObject.DontDestroyOnLoad(SceneObject);
        OnUniqueInstanceCreated();
    }

    protected override void OnDestroy() => OnDestroyHandler();

    /// <summary>When the registered instance goes, later <see cref="Get"/> calls give null instead of making a new one.</summary>
    public virtual void OnDestroyHandler()
    {
        if (_instance != null && ReferenceEquals(_instance.SceneObject, SceneObject)) _applicationIsQuitting = true;
    }

    protected virtual void OnUniqueInstanceCreated() { }
}

/// <summary>A plain class with one instance made by its default constructor on first use.</summary>
public abstract class UniqueAny<T> where T : class, new()
{
    private static T? _instance;

    static UniqueAny() => Engine.EngineResetting += () => _instance = null;

    public static T Get => _instance ??= new T();
}

/// <summary>A data asset with one instance: any loaded asset of the type, else the content file named after the class.</summary>
public abstract class SingletonDataAsset<T> : DataAsset where T : SingletonDataAsset<T>
{
    private static T? _instance;

    static SingletonDataAsset() => Engine.EngineResetting += () => _instance = null;

    public static string FileName => typeof(T).Name;
    public static string ResourcePath => typeof(T).Name;

    public static T? Get
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = Assets.All.OfType<T>().FirstOrDefault();
            if (_instance == null && Assets.Exists(ResourcePath)) _instance = Assets.TryLoad<T>(ResourcePath);
            return _instance;
        }
    }
}
