/*
 * Lets scene components answer a shared event asset without knowing its argument types. On Awake
 * the base class registers the OnEvent overload that fits the event's argument count, and
 * OnDestroy removes it again. The concrete classes send their three overloads to one private
 * method, so the event's values are ignored and only the fact of the dispatch counts.
 */
using Platform;

namespace SharedDataSystem.Events;

/// <summary>A component that reacts to one shared event through its <c>OnEvent</c> forms, registered from creation to destruction.</summary>
public abstract class BaseOnGameEventBehaviour : Component
{
    /// <summary>
    /// Must be set before Awake and kept until OnDestroy, because registration and removal both go
    /// through this field.
    /// </summary>
    public BaseGameEvent? _gameEvent;
    private Delegate? _delegate;

    protected override void Awake()
    {
        if (_gameEvent == null) return;
        // The delegate type picks the overload: a GameEventInt reports 1 argument and gets the
        // one-value form, a GameEvent reports 0 and gets the empty one.
        _delegate = _gameEvent.NumArguments switch
        {
            2 => new Action<object?, object?>(OnEvent),
            1 => new Action<object?>(OnEvent),
            _ => new Action(OnEvent),
        };
        _gameEvent.AddListener(_delegate);
    }

    protected override void OnDestroy()
    {
        // A dispatch already under way walks its snapshot, so it can still call this component
        // once after removal.
        if (_gameEvent != null && _delegate != null) _gameEvent.RemoveListener(_delegate);
    }

    public abstract void OnEvent(object? value, object? value2);
    public abstract void OnEvent(object? value);
    public abstract void OnEvent();
}

/// <summary>Fires an animator trigger whenever its event is dispatched.</summary>
public sealed class AnimatorTriggerOnGameEvent : BaseOnGameEventBehaviour
{
    public string _trigger = "";
    public Animator? _animator;
    /// <summary>
    /// Hashed once in Awake; later changes to _trigger have no effect.
    /// </summary>
    private int _triggerId;

    protected override void Awake()
    {
        base.Awake();
        if (string.IsNullOrEmpty(_trigger))
        {
            Log.Error("[AnimatorTriggerOnGameEvent] Animator trigger is empty. GameObject '" + SceneObject.Name + "'");
            return;
        }
        _triggerId = Animator.StringToHash(_trigger);
        _animator ??= GetComponent<Animator>();
        if (_animator == null)
            Log.Error("[AnimatorTriggerOnGameEvent] Animator component not assigned and didn't found on the gameObject '" + SceneObject.Name + "'");
    }

    private void Fire()
    {
        // A trigger whose name hashes to 0 is a trigger like any other.
        if (_animator != null) _animator.SetTrigger(_triggerId);
    }

    public override void OnEvent(object? value, object? value2) => Fire();
    public override void OnEvent(object? value) => Fire();
    public override void OnEvent() => Fire();
}

/// <summary>Plays or stops a particle effect whenever its event is dispatched.</summary>
public sealed class ParticleSystemActionOnGameEvent : BaseOnGameEventBehaviour
{
    public enum PsAction { Play = 0, Stop = 1 }

    public PsAction _action;
    public bool _withChildren = true;
    public ParticleSystem? _particleSystem;

    protected override void Awake()
    {
        base.Awake();
        _particleSystem ??= GetComponent<ParticleSystem>();
        if (_particleSystem == null)
            Log.Error("[ParticleSystemActionOnGameEvent] ParticleSystem component not assigned and didn't found on the gameObject '" + SceneObject.Name + "'");
    }

    private void Act()
    {
        // The listener stays registered even when Awake found no particle system, so events then
        // pass without effect.
        if (_particleSystem == null) return;
        if (_action == PsAction.Play) _particleSystem.Play(_withChildren);
        else _particleSystem.Stop(_withChildren);
    }

    public override void OnEvent(object? value, object? value2) => Act();
    public override void OnEvent(object? value) => Act();
    public override void OnEvent() => Act();
}
