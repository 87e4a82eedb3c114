namespace SharedDataSystem;

/// <summary>A registration in a relay; <see cref="Detach"/> removes it.</summary>
public sealed class RelayBinding<TDelegate> where TDelegate : Delegate
{
    private readonly RelayBase<TDelegate> _relay;

    internal RelayBinding(RelayBase<TDelegate> relay, TDelegate listener)
    {
        _relay = relay;
        Listener = listener;
    }

    public TDelegate Listener { get; }

    public bool Detach() => _relay.RemoveListener(Listener);
}

/// <summary>A listener list of one signature: duplicates refused, dispatch newest first.</summary>
/// <remarks>Listeners may add or remove listeners while a dispatch runs; the dispatch walks the list as it was when it began.
/// The snapshot is rebuilt only after a change, so a dispatch allocates nothing.</remarks>
public abstract class RelayBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener unless an equal one (same target and method) is registered; null when refused.</summary>
    public RelayBinding<TDelegate>? AddListener(TDelegate listener, bool allowDuplicates = false)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!allowDuplicates && Contains(listener)) return null;
        _listeners.Add(listener);
        _snapshot = null;
        return new RelayBinding<TDelegate>(this, listener);
    }

    public bool Contains(TDelegate listener)
    {
        for (var i = 0; i < _listeners.Count; i++)
            if (_listeners[i].Equals(listener)) return true;
        return false;
    }

    public bool RemoveListener(TDelegate listener)
    {
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (!_listeners[i].Equals(listener)) continue;
            _listeners.RemoveAt(i);
            _snapshot = null;
            return true;
        }
        return false;
    }

    public void RemoveAll()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>The listeners in the order they were added.</summary>
    protected TDelegate[] Snapshot => _snapshot ??= _listeners.ToArray();
}

public sealed class Relay : RelayBase<Action>
{
    public void Dispatch()
    {
        var s = Snapshot;
        for (var i = s.Length - 1; i >= 0; i--) s[i]();
    }
}

public sealed class Relay<T> : RelayBase<Action<T>>
{
    public void Dispatch(T value)
    {
        var s = Snapshot;
        for (var i = s.Length - 1; i >= 0; i--) s[i](value);
    }
}

public sealed class Relay<T1, T2> : RelayBase<Action<T1, T2>>
{
    public void Dispatch(T1 a, T2 b)
    {
        var s = Snapshot;
        for (var i = s.Length - 1; i >= 0; i--) s[i](a, b);
    }
}
