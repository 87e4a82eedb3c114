namespace Platform.Events;

/// <summary>One registration in a relay; switch it off to mute the listener without losing its place.</summary>
public interface IRelayBinding
{
    /// <summary>A disabled binding stays registered but is skipped by dispatch.</summary>
    bool Enabled { get; set; }

    /// <summary>True while the listener is still registered.</summary>
    bool IsAttached { get; }

    /// <summary>Removes the listener from its relay (same as RemoveListener).</summary>
    void Detach();
}

/// <summary>The listener list behind every relay: duplicates refused, newest first, changes allowed during dispatch.</summary>
/// <remarks>
/// A dispatch walks a snapshot of the bindings, so listeners added while it runs are called from the next
/// dispatch on; a listener removed while it runs is skipped if it has not been called yet. The snapshot is
/// only copied when the list changes during a dispatch, so steady dispatching allocates nothing.
/// </remarks>
public abstract class RelayCore<TDelegate> where TDelegate : Delegate
{
    /// <summary>A registered listener.</summary>
    protected sealed class Binding : IRelayBinding
    {
        internal Binding(RelayCore<TDelegate> owner, TDelegate listener)
        {
            Owner = owner;
            Listener = listener;
        }

        internal RelayCore<TDelegate>? Owner;
        internal readonly TDelegate Listener;
        public bool Enabled { get; set; } = true;
        public bool IsAttached => Owner != null;
        public void Detach() => Owner?.RemoveBinding(this);
    }

    private Binding[] _bindings = Array.Empty<Binding>();
    private int _count;
    private int _dispatchDepth;
    private bool _snapshotShared;

    /// <summary>Number of registered listeners.</summary>
    public int ListenerCount => _count;

    /// <summary>Adds a listener unless an equal one (same target and method) is registered; true when added.</summary>
    public bool AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IndexOf(listener) >= 0) return false;
        Append(new Binding(this, listener));
        return true;
    }

    /// <summary>Adds a listener (duplicates refused) and returns its binding; for a duplicate, the existing binding.</summary>
    public IRelayBinding BindListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var index = IndexOf(listener);
        if (index >= 0) return _bindings[index];
        var binding = new Binding(this, listener);
        Append(binding);
        return binding;
    }

    /// <summary>Removes a listener; true when it was registered.</summary>
    public bool RemoveListener(TDelegate listener)
    {
        if (listener == null) return false;
        var index = IndexOf(listener);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public bool Contains(TDelegate listener) => listener != null && IndexOf(listener) >= 0;

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        for (var i = 0; i < _count; i++) _bindings[i].Owner = null;
        if (_dispatchDepth > 0) { _bindings = Array.Empty<Binding>(); _snapshotShared = false; }
        else Array.Clear(_bindings, 0, _count);
        _count = 0;
    }

    private void RemoveBinding(Binding binding)
    {
        var index = Array.IndexOf(_bindings, binding, 0, _count);
        if (index >= 0) RemoveAt(index);
    }

    private int IndexOf(TDelegate listener)
    {
        for (var i = 0; i < _count; i++)
            if (_bindings[i].Listener.Equals(listener)) return i;
        return -1;
    }

    private void EnsureOwnArray(int capacity)
    {
        if (!_snapshotShared && _bindings.Length >= capacity) return;
        var size = _bindings.Length >= capacity ? _bindings.Length : Math.Max(4, Math.Max(capacity, _bindings.Length * 2));
        var copy = new Binding[size];
        Array.Copy(_bindings, copy, _count);
        _bindings = copy;
        _snapshotShared = false;
    }

    private void Append(Binding binding)
    {
        EnsureOwnArray(_count + 1);
        _bindings[_count++] = binding;
    }

    private void RemoveAt(int index)
    {
        _bindings[index].Owner = null;
        EnsureOwnArray(_count);
        Array.Copy(_bindings, index + 1, _bindings, index, _count - index - 1);
        _bindings[--_count] = null!;
    }

    /// <summary>Starts a dispatch: the caller walks the returned snapshot from the last element to the first.</summary>
    protected Binding[] BeginDispatch(out int count)
    {
        _dispatchDepth++;
        _snapshotShared = true;
        count = _count;
        return _bindings;
    }

    protected void EndDispatch()
    {
        if (--_dispatchDepth == 0) _snapshotShared = false;
    }

    /// <summary>Whether a binding of a snapshot should be called now.</summary>
    protected static bool IsLive(Binding binding) => binding.Owner != null && binding.Enabled;
}

/// <summary>A typed listener list without arguments.</summary>
public sealed class Relay : RelayCore<Action>
{
    /// <summary>Calls every listener, the most recently added first.</summary>
    public void Dispatch()
    {
        var snapshot = BeginDispatch(out var count);
        try
        {
            for (var i = count - 1; i >= 0; i--)
                if (IsLive(snapshot[i])) snapshot[i].Listener();
        }
        finally { EndDispatch(); }
    }
}

/// <summary>A typed listener list carrying one argument.</summary>
public sealed class Relay<T> : RelayCore<Action<T>>
{
    /// <summary>Calls every listener with the value, the most recently added first.</summary>
    public void Dispatch(T value)
    {
        var snapshot = BeginDispatch(out var count);
        try
        {
            for (var i = count - 1; i >= 0; i--)
                if (IsLive(snapshot[i])) snapshot[i].Listener(value);
        }
        finally { EndDispatch(); }
    }

    /// <summary>Calls <paramref name="call"/> with every listener, the most recently added first, under the same rules as a dispatch.</summary>
    /// <remarks>For callers that decide per listener what it receives (an untyped value, say).</remarks>
    public void DispatchEach<TState>(TState state, Action<Action<T>, TState> call)
    {
        var snapshot = BeginDispatch(out var count);
        try
        {
            for (var i = count - 1; i >= 0; i--)
                if (IsLive(snapshot[i])) call(snapshot[i].Listener, state);
        }
        finally { EndDispatch(); }
    }
}

/// <summary>A typed listener list carrying two arguments.</summary>
public sealed class Relay<T1, T2> : RelayCore<Action<T1, T2>>
{
    /// <summary>Calls every listener with both values, the most recently added first.</summary>
    public void Dispatch(T1 first, T2 second)
    {
        var snapshot = BeginDispatch(out var count);
        try
        {
            for (var i = count - 1; i >= 0; i--)
                if (IsLive(snapshot[i])) snapshot[i].Listener(first, second);
        }
        finally { EndDispatch(); }
    }

    /// <summary>Calls <paramref name="call"/> with every listener, the most recently added first, under the same rules as a dispatch.</summary>
    public void DispatchEach<TState>(TState state, Action<Action<T1, T2>, TState> call)
    {
        var snapshot = BeginDispatch(out var count);
        try
        {
            for (var i = count - 1; i >= 0; i--)
                if (IsLive(snapshot[i])) call(snapshot[i].Listener, state);
        }
        finally { EndDispatch(); }
    }
}
