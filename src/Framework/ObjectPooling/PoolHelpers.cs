/*
 * Two helpers for pooled objects. DelayedDisposeToPool arms a deadline when it starts or is handed
 * out, and its Update returns the object once the deadline passes. PoolPrefabSpawner holds at most
 * one instance and listens to that instance's onDespawned, so its reference is dropped when
 * someone else returns the instance.
 */
using Framework.System;
using Platform;

namespace Framework.ObjectPooling;

/// <summary>Returns its scene object to the pool a set time after it was handed out.</summary>
public sealed class DelayedDisposeToPool : Component, IPoolNotification
{
    public float _delay = 1f;
    public bool _unscaledTime;
    public bool _activateOnStart;
    private float _destroyTime;
    private bool _activated;

    private float Now => _unscaledTime ? Time.UnscaledElapsed : Time.FrameElapsed;

    public bool Activated => _activated;

    /// <summary>
    /// Takes effect on the next arming: call it before Start or before the next OnSpawned, as a
    /// running deadline is not recalculated.
    /// </summary>
    public void Initialize(float delay, bool unscaledTime)
    {
        _delay = delay;
        _unscaledTime = unscaledTime;
        _activateOnStart = true;
    }

    protected override void Start()
    {
        if (!_activateOnStart) return;
        _activated = true;
        // The deadline belongs to the clock that _unscaledTime selects now; flipping the flag
        // while armed would compare times from two clocks.
        _destroyTime = Now + _delay;
    }

    public void OnSpawned()
    {
        _activated = true;
        _destroyTime = Now + _delay;
    }

    public void OnDespawned() => _activated = false;

    protected override void Update()
    {
        if (_activated && Now >= _destroyTime) PoolManager.Destroy(SceneObject);
    }
}

/// <summary>Raised with a spawner's new instance.</summary>
[Serializable]
public sealed class SpawnedEvent : CallbackEvent<PoolObject> { }

/// <summary>Keeps one pooled instance of a template as its child.</summary>
public sealed class PoolPrefabSpawner : Component, IPoolNotification
{
    public Template? prefab;
    public bool spawnOnStart = true;
    public bool autoDespawn = true;
    public readonly SpawnedEvent onSpawned = new();
    private PoolObject? _instance;
    /// <summary>
    /// Created once and reused, so adding and removing the listener pass the same delegate.
    /// </summary>
    private Action<PoolObject>? _onBack;

    public PoolObject? Instance => _instance;

    protected override void Awake()
    {
        if (spawnOnStart) Spawn();
    }

    public void OnSpawned()
    {
        // Awake does not run again on reuse, so a recycled spawner refills here; if it still holds
        // an instance, Spawn returns at once.
        if (spawnOnStart) Spawn();
    }

    public void OnDespawned()
    {
        if (autoDespawn) Destroy();
    }

    protected override void OnDestroy()
    {
        if (_instance != null && autoDespawn) Destroy();
    }

    public void Spawn()
    {
        if (_instance != null) return;
        Destroy();
        if (prefab == null) return;
        if (!PoolManager.Active)
        {
            Log.Error(string.Format("[PoolPrefabSpawner] Couldn't create instance for prefab '{0}'. PoolManager is not found", prefab));
            return;
        }
        // This overload takes a local pose, so zero and identity place the instance exactly on the
        // spawner.
        var obj = PoolManager.Instantiate(prefab, global::System.Numerics.Vector3.Zero, global::System.Numerics.Quaternion.Identity, Transform);
        var po = obj?.GetComponent<PoolObject>();
        if (po == null) return;
        _instance = po;
        po.onDespawned.AddListener(_onBack ??= OnInstanceGotBackToPool);
        po.Transform.LocalScale = global::System.Numerics.Vector3.One;
        onSpawned.Invoke(po);
    }

    public void Destroy()
    {
        if (_instance != null && !_instance.InThePool)
        {
            // Unhooked before the return, so this spawner's own Destroy does not call back into
            // OnInstanceGotBackToPool.
            _instance.onDespawned.RemoveListener(_onBack ??= OnInstanceGotBackToPool);
            PoolManager.Destroy(_instance);
        }
        _instance = null;
    }

    /// <summary>
    /// Lets go of the instance without returning it; from then on its return is up to others.
    /// </summary>
    public void Clean()
    {
        if (_instance != null) _instance.onDespawned.RemoveListener(_onBack ??= OnInstanceGotBackToPool);
        _instance = null;
    }

    public void OnInstanceGotBackToPool(PoolObject instance)
    {
        if (instance != _instance) return;
        instance.onDespawned.RemoveListener(_onBack ??= OnInstanceGotBackToPool);
        _instance = null;
    }
}
