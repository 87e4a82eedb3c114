using Framework.Utils;
using Platform;

namespace Framework.ObjectPooling;

/// <summary>Base of the particle pool helpers: the effect plays when handed out, not when built.</summary>
public abstract class PooledParticleHelper : Component, IPoolNotification
{
    protected ParticleSystem? _ps;
    protected bool _playOnCreate;

    protected override void Awake()
    {
        _ps = GetComponent<ParticleSystem>();
        if (_ps == null) return;
        _playOnCreate = _ps.Main.playOnAwake;
        _ps.Main.playOnAwake = false;
    }

    public virtual void OnSpawned()
    {
        if (_playOnCreate) _ps?.Play();
    }

    public virtual void OnDespawned() { }
}

/// <summary>Returns its effect to the pool once it has no live particles left.</summary>
public sealed class ParticleSystemAutoDispose : PooledParticleHelper
{
    protected override void LateUpdate()
    {
        if (_ps == null || _ps.IsAlive(true)) return;
        PoolManager.Destroy(SceneObject);
        SceneObject.SetActive(false);
    }
}

/// <summary>Only replays its effect each time it is handed out.</summary>
public sealed class ParticleSystemPlayOnReset : PooledParticleHelper { }

/// <summary>Stops emitting when started and returns to the pool once the emitted particles have died, then removes itself.</summary>
public sealed class ParticleSystemStopAndDispose : PooledParticleHelper
{
    protected override void Start() => _ps?.Stop(true);

    protected override void LateUpdate()
    {
        if (_ps == null || _ps.IsAlive(true)) return;
        PoolManager.Destroy(SceneObject);
        SceneObject.Destroy(this);
    }

    public override void OnDespawned()
    {
        if (_ps != null) _ps.Main.playOnAwake = _playOnCreate;
    }
}

/// <summary>Fires an animator trigger when handed out; an animation event can return the instance with <see cref="DisposeToPool"/>.</summary>
public sealed class PoolObjectHelperWithAnimation : Component, IPoolNotification
{
    private PoolObject? _poolObject;
    private Animator? _animator;
    public ToggleString triggerOnSpawn = new("", false);

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _poolObject = GetComponent<PoolObject>();
        if (_poolObject != null) _poolObject._notificationType = PoolObject.NotificationType.Interface;
    }

    public void OnSpawned()
    {
        if (triggerOnSpawn.enabled && !string.IsNullOrEmpty(triggerOnSpawn.value)) _animator?.SetTrigger(triggerOnSpawn.value);
    }

    public void OnDespawned() { }

    public void DisposeToPool()
    {
        if (_poolObject != null && !_poolObject.InThePool) PoolManager.Destroy(_poolObject);
    }
}
