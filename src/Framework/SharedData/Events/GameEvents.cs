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

    // Typed: a dispatch to typed listeners boxes nothing. An untyped listener gets a wrapper that boxes for it alone.
    private readonly Relay<T> _relay = new();
    private readonly Dictionary<Action<object?>, Action<T>> _untypedWrappers = new();
    // Wrapper to the untyped listener it stands for, so an untyped dispatch can hand that listener its value unchanged.
    private readonly Dictionary<Action<T>, Action<object?>> _untypedByWrapper = new();

    protected GenericGameEvent() => _genericArgumentTypes = new[] { typeof(T) };

    public abstract string Description();

    public void Dispatch(T data) => _relay.Dispatch(data);

    /// <summary>Dispatches an untyped value: untyped listeners receive it unchanged, whatever its type; typed listeners receive it as a T.</summary>
    /// <exception cref="InvalidCastException">Raised inside the dispatch, at the first typed listener, when the value is not a <typeparamref name="T"/>.</exception>
    public override void Dispatch(object? data) =>
        _relay.DispatchEach((this, data), static (listener, state) =>
        {
            if (state.Item1._untypedByWrapper.TryGetValue(listener, out var untyped)) untyped(state.data);
            else listener(ArgumentCast.To<T>(state.data));
        });

    public bool AddListener(Action<T> listener) => _relay.AddListener(listener);

    public bool RemoveListener(Action<T> listener) => _relay.RemoveListener(listener);

    public override bool AddListener(Delegate listener)
    {
        if (listener is Action<T> typed) return AddListener(typed);
        var untyped = (Action<object?>)listener;
        if (_untypedWrappers.ContainsKey(untyped)) return false;
        Action<T> wrapper = value => untyped(value);
        _untypedWrappers[untyped] = wrapper;
        _untypedByWrapper[wrapper] = untyped;
        return _relay.AddListener(wrapper);
    }

    public override bool RemoveListener(Delegate listener)
    {
        if (listener is Action<T> typed) return RemoveListener(typed);
        if (!_untypedWrappers.Remove((Action<object?>)listener, out var wrapper)) return false;
        _untypedByWrapper.Remove(wrapper);
        return _relay.RemoveListener(wrapper);
    }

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

    // Typed, as for one argument: only untyped listeners box.
    private readonly Relay<T1, T2> _relay = new();
    private readonly Dictionary<Action<object?, object?>, Action<T1, T2>> _untypedWrappers = new();
    private readonly Dictionary<Action<T1, T2>, Action<object?, object?>> _untypedByWrapper = new();

    protected GenericGameEvent2() => _genericArgumentTypes = new[] { typeof(T1), typeof(T2) };

    public abstract string Description();

    public void Dispatch(T1 data, T2 data2) => _relay.Dispatch(data, data2);

    /// <summary>Dispatches untyped values: untyped listeners receive them unchanged; typed listeners receive them as their types.</summary>
    /// <exception cref="InvalidCastException">Raised inside the dispatch, at the first typed listener, when a value is not of its argument's type.</exception>
    public override void Dispatch(object? data, object? data2) =>
        _relay.DispatchEach((this, data, data2), static (listener, state) =>
        {
            if (state.Item1._untypedByWrapper.TryGetValue(listener, out var untyped)) untyped(state.data, state.data2);
            else listener(ArgumentCast.To<T1>(state.data), ArgumentCast.To<T2>(state.data2));
        });

    public bool AddListener(Action<T1, T2> listener) => _relay.AddListener(listener);

    public bool RemoveListener(Action<T1, T2> listener) => _relay.RemoveListener(listener);

    public override bool AddListener(Delegate listener)
    {
        if (listener is Action<T1, T2> typed) return AddListener(typed);
        var untyped = (Action<object?, object?>)listener;
        if (_untypedWrappers.ContainsKey(untyped)) return false;
        Action<T1, T2> wrapper = (a, b) => untyped(a, b);
        _untypedWrappers[untyped] = wrapper;
        _untypedByWrapper[wrapper] = untyped;
        return _relay.AddListener(wrapper);
    }

    public override bool RemoveListener(Delegate listener)
    {
        if (listener is Action<T1, T2> typed) return RemoveListener(typed);
        if (!_untypedWrappers.Remove((Action<object?, object?>)listener, out var wrapper)) return false;
        _untypedByWrapper.Remove(wrapper);
        return _relay.RemoveListener(wrapper);
    }
}

/// <summary>An untyped event argument as a listener's type.</summary>
internal static class ArgumentCast
{
    /// <exception cref="InvalidCastException">The value is not a <typeparamref name="T"/> (null only stands for a reference or nullable type).</exception>
    public static T To<T>(object? value) => value switch
    {
        T typed => typed,
        null when default(T) == null => default!,
        _ => throw new InvalidCastException($"{value?.GetType().Name ?? "null"} is not a {typeof(T).Name}"),
    };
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
