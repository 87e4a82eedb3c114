using System.Text.Json.Serialization;
using Framework.System;
using Platform;
using Platform.Events;

namespace SharedDataSystem.Events;

/// <summary>A data asset standing for something that happens; listeners are called synchronously, newest first.</summary>
public abstract class BaseGameEvent : DataAsset
{
    [JsonInclude] protected string _desc = "";
    [JsonIgnore] protected Type? _genericCallbackEventType;
    [JsonIgnore] protected Type[]? _genericArgumentTypes;

    public abstract bool AddListener(Delegate listener);
    public abstract bool RemoveListener(Delegate listener);

    [JsonIgnore] public int NumArguments => _genericArgumentTypes?.Length ?? 0;
    [JsonIgnore] public Type? CallbackEventType => _genericCallbackEventType;
    [JsonIgnore] public IReadOnlyList<Type> ArgumentTypes => _genericArgumentTypes ?? Type.EmptyTypes;
}

/// <summary>An event with dispatch forms; the forms a class does not support raise.</summary>
public abstract class GameEventDispatcher : BaseGameEvent
{
    public virtual void Dispatch() => throw new NotSupportedException(GetType().Name + " GameEvent is not support Dispatch() method");
    public virtual void Dispatch(object? data) => throw new NotSupportedException(GetType().Name + " GameEvent is not support Dispatch(data) method");
    public virtual void Dispatch(object? data, object? data2) => throw new NotSupportedException(GetType().Name + " GameEvent is not support Dispatch(data, data2) method");
}

/// <summary>An event without arguments.</summary>
public class GameEvent : GameEventDispatcher
{
    private readonly Relay _relay = new();

    public GameEvent() => _genericCallbackEventType = typeof(CallbackEvent);

    public override void Dispatch() => _relay.Dispatch();

    public bool AddListener(Action listener) => _relay.AddListener(listener);
    public bool RemoveListener(Action listener) => _relay.RemoveListener(listener);

    /// <exception cref="InvalidCastException">The listener takes arguments.</exception>
    public override bool AddListener(Delegate listener) => AddListener((Action)listener);
    public override bool RemoveListener(Delegate listener) => RemoveListener((Action)listener);

    [JsonIgnore] public int ListenerCount => _relay.ListenerCount;
}

/// <summary>An event with one argument; typed and untyped listeners share one relay.</summary>
/// <remarks>The relay is typed, so dispatching to typed listeners boxes nothing; an untyped listener gets the value boxed.</remarks>
public abstract class GenericGameEvent<T> : GameEventDispatcher
{
    /// <summary>The authored responses of a one-argument event.</summary>
    [Serializable]
    public class GenericCallbackEvent : CallbackEvent<T>, ICallbackEvent<T>, ICallbackEventAdder, ICallbackInvoker1
    {
        void ICallbackEventAdder.Add(object target, global::System.Reflection.MethodInfo method) => AddPersistentListener(target, method);
        public void InvokeArg1(object? arg) => Invoke((T)arg!);
        public void AddListener(object targetObj, global::System.Reflection.MethodInfo method) => AddPersistentListener(targetObj, method);
    }

    private readonly Relay<T> _relay = new();
    private readonly Dictionary<Action<object?>, Action<T>> _untypedListenerWrappers = new();

    protected GenericGameEvent() => _genericArgumentTypes = new[] { typeof(T) };

    public abstract string Description();

    public void Dispatch(T data) => _relay.Dispatch(data);

    /// <exception cref="InvalidCastException">The value is not a <typeparamref name="T"/>.</exception>
    public override void Dispatch(object? data) => _relay.Dispatch((T)data!);

    public bool AddListener(Action<T> listener) => _relay.AddListener(listener);

    public bool RemoveListener(Action<T> listener) => _relay.RemoveListener(listener);

    private bool AddUntyped(Action<object?> listener)
    {
        if (_untypedListenerWrappers.ContainsKey(listener)) return false;
        Action<T> wrapper = value => listener(value);
        _untypedListenerWrappers[listener] = wrapper;
        return _relay.AddListener(wrapper);
    }

    private bool RemoveUntyped(Action<object?> listener)
    {
        if (!_untypedListenerWrappers.Remove(listener, out var wrapper)) return false;
        return _relay.RemoveListener(wrapper);
    }

    /// <exception cref="InvalidCastException">The listener is neither an <c>Action&lt;T&gt;</c> nor an <c>Action&lt;object&gt;</c>.</exception>
    public override bool AddListener(Delegate listener) =>
        listener is Action<T> typed && typeof(T) != typeof(object) ? AddListener(typed) : AddUntyped((Action<object?>)listener);

    public override bool RemoveListener(Delegate listener) =>
        listener is Action<T> typed && typeof(T) != typeof(object) ? RemoveListener(typed) : RemoveUntyped((Action<object?>)listener);

    [JsonIgnore] public int ListenerCount => _relay.ListenerCount;
}

/// <summary>An event with two arguments.</summary>
public abstract class GenericGameEvent2<T1, T2> : GameEventDispatcher
{
    [Serializable]
    public class GenericCallbackEvent : CallbackEvent<T1, T2>, ICallbackEvent<T1, T2>, ICallbackEventAdder, ICallbackInvoker2
    {
        void ICallbackEventAdder.Add(object target, global::System.Reflection.MethodInfo method) => AddPersistentListener(target, method);
        public void InvokeArg2(object? arg1, object? arg2) => Invoke((T1)arg1!, (T2)arg2!);
        public void AddListener(object targetObj, global::System.Reflection.MethodInfo method) => AddPersistentListener(targetObj, method);
    }

    private readonly Relay<object?, object?> _relay = new();
    private readonly Dictionary<Action<T1, T2>, Action<object?, object?>> _typeSafeActionWrappers = new();

    protected GenericGameEvent2() => _genericArgumentTypes = new[] { typeof(T1), typeof(T2) };

    public abstract string Description();

    public void Dispatch(T1 data, T2 data2) => _relay.Dispatch(data, data2);
    public override void Dispatch(object? data, object? data2) => _relay.Dispatch(data, data2);

    public bool AddListener(Action<T1, T2> listener)
    {
        if (_typeSafeActionWrappers.ContainsKey(listener)) return false;
        Action<object?, object?> wrapper = (a, b) => listener((T1)a!, (T2)b!);
        _typeSafeActionWrappers[listener] = wrapper;
        return _relay.AddListener(wrapper);
    }

    public bool RemoveListener(Action<T1, T2> listener)
    {
        if (!_typeSafeActionWrappers.Remove(listener, out var wrapper)) return false;
        return _relay.RemoveListener(wrapper);
    }

    public override bool AddListener(Delegate listener) =>
        listener is Action<T1, T2> typed ? AddListener(typed) : _relay.AddListener((Action<object?, object?>)listener);

    public override bool RemoveListener(Delegate listener) =>
        listener is Action<T1, T2> typed ? RemoveListener(typed) : _relay.RemoveListener((Action<object?, object?>)listener);
}

/// <summary>Authored responses taking one argument.</summary>
public interface ICallbackEvent<T>
{
    void InvokeArg1(object? arg);
    void AddListener(object targetObj, global::System.Reflection.MethodInfo method);
}

/// <summary>Authored responses taking two arguments.</summary>
public interface ICallbackEvent<T1, T2>
{
    void InvokeArg2(object? arg1, object? arg2);
    void AddListener(object targetObj, global::System.Reflection.MethodInfo method);
}

public sealed class GameEventBool : GenericGameEvent<bool>
{
    [Serializable] public sealed class CallbackEvent : GenericCallbackEvent { }
    public GameEventBool() => _genericCallbackEventType = typeof(CallbackEvent);
    public override string Description() => "Event with Boolean argument";
}

public sealed class GameEventFloat : GenericGameEvent<float>
{
    [Serializable] public sealed class CallbackEvent : GenericCallbackEvent { }
    public GameEventFloat() => _genericCallbackEventType = typeof(CallbackEvent);
    public override string Description() => "Event with Float argument";
}

public sealed class GameEventInt : GenericGameEvent<int>
{
    [Serializable] public sealed class CallbackEvent : GenericCallbackEvent { }
    public GameEventInt() => _genericCallbackEventType = typeof(CallbackEvent);
    public override string Description() => "Event with Integer argument";
}

public sealed class GameEventString : GenericGameEvent<string>
{
    [Serializable] public sealed class CallbackEvent : GenericCallbackEvent { }
    public GameEventString() => _genericCallbackEventType = typeof(CallbackEvent);
    public override string Description() => "Event with String argument";
}

public sealed class GameEventTransform : GenericGameEvent<Transform>
{
    [Serializable] public sealed class CallbackEvent : GenericCallbackEvent { }
    public GameEventTransform() => _genericCallbackEventType = typeof(CallbackEvent);
    public override string Description() => "Event with Transform argument";
}
