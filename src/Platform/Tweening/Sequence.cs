namespace Platform.Tweening;

/// <summary>Tweens and callbacks placed on one timeline and played as a single tween.</summary>
/// <remarks>Added tweens are driven by the sequence (not on their own) and die with it.</remarks>
public sealed class Sequence : Tween
{
    private static readonly Stack<Sequence> Pool = new();
    private readonly List<(double At, Tween Tween)> _items = new();
    private readonly List<(double At, Action Callback)> _callbacks = new();
    private double _lastAppendStart;
    private double _end;
    private double _lastTime = -1;
    private int _lastLoop;

    private Sequence() { }

    internal static Sequence Create()
    {
        var s = Pool.Count > 0 ? Pool.Pop() : new Sequence();
        s.Recycled = false;
        s.SetEase(Ease.Linear);
        s.Activate(0f);
        return s;
    }

    /// <summary>Number of tweens on the timeline.</summary>
    public int Count => _items.Count;

    /// <summary>Adds a tween after everything already on the timeline.</summary>
    public Sequence Append(Tween tween) => Place(_end, tween, true);

    /// <summary>Adds a tween that starts together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Place(_lastAppendStart, tween, false);

    /// <summary>Adds a tween at a time on the timeline (seconds from its start).</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(Math.Max(0f, atSeconds), tween, false);

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        _lastAppendStart = _end;
        _end += Math.Max(0f, seconds);
        Duration = (float)_end;
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_end, callback);

    /// <summary>Adds a callback at a time on the timeline.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit()) return this;
        _callbacks.Add((Math.Max(0f, atSeconds), callback));
        if (atSeconds > _end) { _end = atSeconds; Duration = (float)_end; }
        return this;
    }

    private bool CanEdit()
    {
        if (Started) { Log.Warning("[Tweens] a sequence cannot be changed once it has started"); return false; }
        return IsActive;
    }

    private Sequence Place(double at, Tween tween, bool append)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit()) return this;
        if (!tween.IsActive || tween.Parent != null || tween == this)
        {
            Log.Warning("[Tweens] only a live tween that is in no other sequence can be added to a sequence");
            return this;
        }
        if (tween.Loops < 0)
        {
            Log.Warning("[Tweens] an endlessly looping tween plays once inside a sequence");
            tween.SetLoops(1, tween.LoopType);
        }
        tween.Parent = this;
        _items.Add((at, tween));
        if (append) _lastAppendStart = at;
        var end = at + tween.FullDuration;
        if (end > _end) _end = end;
        Duration = (float)_end;
        return this;
    }

    internal override void Startup() { }

    internal override void Apply(float eased, float linear, int loop)
    {
        var time = eased * _end;
        if (loop != _lastLoop && _lastTime >= 0)
        {
            // A new loop: finish the previous one first so every child reaches its end and every callback fires.
            if (loop > _lastLoop)
            {
                MoveChildren(_end);
                FireCallbacks(_lastTime, _end);
                if (!IsActive) return;
                _lastTime = -1;
            }
            _lastLoop = loop;
        }
        MoveChildren(time);
        if (!IsActive) return;
        if (time > _lastTime) FireCallbacks(_lastTime, time);
        _lastTime = time;
    }

    private void MoveChildren(double time)
    {
        for (var i = 0; i < _items.Count && IsActive; i++)
        {
            var (at, tween) = _items[i];
            if (!tween.IsActive) continue;
            var local = time - at;
            if (local < 0 && !tween.Started) continue;
            tween.GotoInternal(Math.Clamp(local, 0, tween.FullDuration), true);
        }
    }

    private void FireCallbacks(double after, double upTo)
    {
        for (var i = 0; i < _callbacks.Count && IsActive; i++)
        {
            var at = _callbacks[i].At;
            if (at > after && at <= upTo) _callbacks[i].Callback();
        }
    }

    internal override void OnDead()
    {
        foreach (var (_, tween) in _items) tween.KillQuietly();
    }

    internal override void Recycle()
    {
        if (Recycled) return;
        Recycled = true;
        foreach (var (_, tween) in _items) { tween.Parent = null; tween.Recycle(); }
        _items.Clear();
        _callbacks.Clear();
        _lastAppendStart = _end = 0;
        _lastTime = -1;
        _lastLoop = 0;
        ResetCommon();
        Pool.Push(this);
    }

    internal static void ClearPool() => Pool.Clear();
}
