using Framework.System;
using Platform;

namespace Framework.ObjectPooling;

/// <summary>Told when a pooled instance is handed out and when it is taken back, so it can reset itself.</summary>
public interface IPoolNotification
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>Raised with the instance when it enters its pool.</summary>
[Serializable]
public sealed class PoolObjectEvent : CallbackEvent<PoolObject> { }

/// <summary>Marks a template's root as poolable; on each instance it records the pool's template and notifies receivers.</summary>
public sealed class PoolObject : Component
{
    public enum NotificationType { None = 0, Interface = 1 }

    private static readonly List<IPoolNotification> _scratchInterfacesList = new();

    private Transform? _transform;
    private SceneObject? _go;
    private bool _inThePool;
    internal Template? _basePrefab;
    public NotificationType _notificationType = NotificationType.Interface;
    private List<IPoolNotification>? _notificationInterfaces;
    public bool _notifyChildren = true;
    public bool _lazyChildrenSearch;
    private bool _interfacesFound;
    public readonly PoolObjectEvent onDespawned = new();
    internal bool _destroyedByPool;

    public bool InThePool => _inThePool;
    public new Transform Transform => _transform ??= base.Transform;
    public new SceneObject SceneObject => _go ??= base.SceneObject;

    /// <summary>The template whose pool this instance belongs to.</summary>
    public Template? BasePrefab => _basePrefab ?? SceneObject.SourceTemplate;

    internal void MarkOutOfPool() => _inThePool = false;

    protected override void Awake()
    {
        if (!_lazyChildrenSearch) SearchInterfaces();
    }

    internal void SearchInterfaces()
    {
        _interfacesFound = true;
        if (_notificationType != NotificationType.Interface) return;
        _notificationInterfaces = new List<IPoolNotification>();
        if (!_notifyChildren)
        {
            Collect(SceneObject, _notificationInterfaces);
            return;
        }
        _scratchInterfacesList.Clear();
        Walk(Transform, _scratchInterfacesList);
        _notificationInterfaces.AddRange(_scratchInterfacesList);
        _scratchInterfacesList.Clear();
    }

    private void Walk(Transform t, List<IPoolNotification> into)
    {
        var obj = t.SceneObject;
        if (obj != SceneObject)
        {
            var nested = obj.GetComponent<PoolObject>();
            if (nested != null && nested != this) return;
        }
        Collect(obj, into);
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into);
    }

    private static void Collect(SceneObject obj, List<IPoolNotification> into)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IPoolNotification n) into.Add(n);
    }

    /// <summary>Notifies <see cref="IPoolNotification.OnSpawned"/>, last found receiver first.</summary>
    internal void InvokeReset()
    {
        if (_notificationType == NotificationType.None) return;
        // A search made while notifications were off found nothing; the type may have been switched on since.
        if (!_interfacesFound || _notificationInterfaces == null) SearchInterfaces();
        var list = _notificationInterfaces;
        if (list == null) return;
        for (var i = list.Count - 1; i >= 0; i--) list[i].OnSpawned();
    }

    internal void InvokeDispose()
    {
        if (_notificationType == NotificationType.None) return;
        // A search made while notifications were off found nothing; the type may have been switched on since.
        if (!_interfacesFound || _notificationInterfaces == null) SearchInterfaces();
        var list = _notificationInterfaces;
        if (list == null) return;
        for (var i = list.Count - 1; i >= 0; i--) list[i].OnDespawned();
    }

    internal void ToPool()
    {
        if (_inThePool) return;
        _inThePool = true;
        onDespawned.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (PoolManager.IsQuitting || _destroyedByPool) return;
        if (_inThePool) Log.Error("Destroying PoolObject " + SceneObject.Name + " which placed in the pool.");
        else Log.Warning("Pooled object " + SceneObject.Name + " destroyed. You should not destroy a pooled, but use the PoolsManager");
    }
}
