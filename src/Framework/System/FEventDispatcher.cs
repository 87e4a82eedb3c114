/*
 * Delivers events to listeners kept as one combined delegate under each string key. Where no key
 * is given, the event's class name serves, so typed and string calls can meet on the same entry.
 * DispatchWith borrows an event from the static pool, delivers it and hands it back. Separately, a
 * holder remembers the callback events it made so that one call can empty them.
 */
using System.Diagnostics.CodeAnalysis;
namespace Framework.System;

/// <summary>An event of the string-keyed dispatcher; spare ones are kept in a process-wide pool.</summary>
public class FEvent
{
    private static readonly Stack<FEvent> _pool = new();

    private string _type;
    private object? _data;
    private FEventDispatcher? _dispatcher;

    public FEvent(string type = "", object? data = null)
    {
        // With no type given, the key is the run-time class name, matching
        // AddListener<T>(listener) when T is that same class. Reset has no such fallback.
        _type = type.Length == 0 ? GetType().Name : type;
        _data = data;
    }

    public string Type => _type;
    public object? Data => _data;
    public FEventDispatcher? Dispatcher { get => _dispatcher; internal set => _dispatcher = value; }

    public FEvent Reset(string type, object? data)
    {
        _type = type;
        _data = data;
        return this;
    }

    public static int PoolCount => _pool.Count;

    public static FEvent FromPool(string type, object? data) => _pool.Count > 0 ? _pool.Pop().Reset(type, data) : new FEvent(type, data);

    /// <summary>
    /// Clears the references so that the pool does not keep them alive. A listener must copy what
    /// it needs, because the same event may be handed out again with other data.
    /// </summary>
    public static void ToPool(FEvent e)
    {
        e._data = null;
        e._dispatcher = null;
        _pool.Push(e);
    }
}

public delegate void EventDelegate<in T>(T e) where T : FEvent;

/// <summary>The framework's older string-keyed dispatcher: listeners per key, called in the order they were added.</summary>
public class FEventDispatcher
{
    private readonly Dictionary<string, Delegate> _delegates = new(StringComparer.Ordinal);

    public void AddListener<T>(EventDelegate<T> listener) where T : FEvent => AddListener(typeof(T).Name, listener);

    /// <summary>
    /// Delegate.Combine needs delegates of the same run-time type, so mixing event types under one
    /// key throws ArgumentException. A listener added twice runs twice.
    /// </summary>
    public void AddListener<T>(string type, EventDelegate<T> listener) where T : FEvent =>
        _delegates[type] = _delegates.TryGetValue(type, out var d) ? Delegate.Combine(d, listener) : listener;

    public void RemoveListener<T>(string type, EventDelegate<T> listener) where T : FEvent => RemoveFrom(type, listener);

    public void RemoveListener(Delegate listener)
    {
        // Copies the keys first, since RemoveFrom changes the dictionary during the loop. One
        // occurrence is removed per key.
        foreach (var key in _delegates.Keys.ToArray())
            if (_delegates[key].GetInvocationList().Contains(listener)) RemoveFrom(key, listener);
    }

    private void RemoveFrom(string type, Delegate listener)
    {
        if (!_delegates.TryGetValue(type, out var d)) return;
        // Removes the last match: A, B, A without A leaves A, B. Dropping an emptied key lets
        // HasListener test for the key alone.
        var rest = Delegate.Remove(d, listener);
        if (rest == null) _delegates.Remove(type);
        else _delegates[type] = rest;
    }

    public void RemoveListeners(string type) => _delegates.Remove(type);
    [SuppressMessage("Style", "IDE0060", Justification = "The event is passed only to name its type, which is the key.")]
    public void RemoveListeners<T>(T e) where T : FEvent => _delegates.Remove(typeof(T).Name);
    public void ClearAll() => _delegates.Clear();

    public void Dispatch<T>(T e) where T : FEvent => Dispatch(e.Type, e);

    public void Dispatch<T>(string type, T e) where T : FEvent
    {
        if (!_delegates.TryGetValue(type, out var d)) return;
        e.Dispatcher = this;
        // The direct call also fits listeners for a base class of T, as the delegate is
        // contravariant. DynamicInvoke covers the rest by run-time type and wraps a listener's
        // exception in TargetInvocationException.
        if (d is EventDelegate<T> typed) typed(e);
        else d.DynamicInvoke(e);
    }

    /// <summary>Dispatches a pooled event with the data; takes nothing from the pool when nobody listens.</summary>
    public void DispatchWith(string type, object? data = null)
    {
        if (!_delegates.ContainsKey(type)) return;
        var e = FEvent.FromPool(type, data);
        // The event returns to the pool even when a listener throws.
        try { Dispatch(type, e); }
        finally { FEvent.ToPool(e); }
    }

    public bool HasListener(string type) => _delegates.ContainsKey(type);
    public bool HasListener<T>() => _delegates.ContainsKey(typeof(T).Name);
}

/// <summary>Keeps the callback events made through it, so their run-time listeners can be cleared together.</summary>
public class CallbackEventHolder
{
    private readonly List<CallbackEventBase> _allEvents = new();

    public CallbackEvent RegisterEvent() => RegisterEvent<CallbackEvent>();

    public T RegisterEvent<T>() where T : CallbackEventBase, new()
    {
        var e = new T();
        _allEvents.Add(e);
        return e;
    }

    public void ClearAllListeners()
    {
        // The events stay in the list, so listeners added later are cleared by the next call too.
        foreach (var e in _allEvents) e.RemoveAllListeners();
    }
}
