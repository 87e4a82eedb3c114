namespace Platform.Tweening;

/// <summary>What a looping tween does when it starts a new loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Runs backwards on every second loop.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous one ended.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its target angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation.</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so 0 → 720 spins twice.</summary>
    FastBeyond360,
    /// <summary>Adds the angles to the current rotation, about world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles to the current rotation, about local axes.</summary>
    LocalAxisAdd,
}

/// <summary>A running animation of a value over time: delay, duration, ease, loops and callbacks.</summary>
/// <remarks>
/// Tweens are pooled: once killed (completed tweens are killed) the object goes back to its pool at the next
/// tween update and may come back as another tween. Keep a reference only while <see cref="IsActive"/>, or
/// compare <see cref="Generation"/>. Configuration calls return the tween, so they chain.
/// </remarks>
public abstract class Tween
{
    private const double EndEpsilon = 1e-5;

    private double _time;
    private int _completedLoops;
    internal bool Started;
    internal bool Registered;
    internal bool Recycled;
    private Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    /// <summary>Changes each time the object is reused from the pool.</summary>
    public int Generation { get; private set; }

    public object? Target { get; private set; }
    public object? Id { get; private set; }
    public float Delay { get; private set; }
    public float Duration { get; protected set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float EaseParameter { get; private set; } = float.NaN;
    public float EasePeriod { get; private set; }

    /// <summary>Number of loops; −1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }

    /// <summary>Runs on unscaled (real) time, so it keeps going at a time scale of 0.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool IsRelative { get; private set; }
    public bool IsFrom { get; private set; }

    /// <summary>False once killed (or completed); a dead tween ignores further calls.</summary>
    public bool IsActive { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>The sequence this tween was added to, if any (it is then driven by the sequence).</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Seconds run so far, delay included.</summary>
    public float Elapsed => (float)_time;

    /// <summary>Completed loops so far.</summary>
    public int CompletedLoops => _completedLoops;

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal void Activate(float duration)
    {
        IsActive = true;
        IsPlaying = true;
        Duration = Math.Max(0f, duration);
        Tweens.Register(this);
    }

    // ---- configuration (the chaining forms are the extension methods of TweenSettings) ----

    internal void ConfigureTarget(object? target) => Target = target;
    internal void ConfigureId(object? id) => Id = id;
    internal void ConfigureDelay(float seconds) => Delay = Math.Max(0f, seconds);

    internal void ConfigureEase(Ease ease, float parameter, float period)
    {
        Ease = ease == Ease.Unset ? Ease.OutQuad : ease;
        EaseParameter = parameter;
        EasePeriod = period;
    }

    internal void ConfigureLoops(int loops, LoopType type)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = type;
    }

    internal void ConfigureIgnoreTimeScale(bool ignore) => IgnoreTimeScale = ignore;

    internal void ConfigureRelative(bool relative)
    {
        if (!Started && !IsFrom) IsRelative = relative;
    }

    internal void ConfigureFrom(bool relative)
    {
        if (Started || IsFrom) return;
        IsFrom = true;
        IsRelative = relative;
        PrepareFrom();
    }

    /// <summary>Marks the tween as a from-tween whose start value the subclass has set.</summary>
    internal bool BeginExplicitFrom()
    {
        if (Started || IsFrom) return false;
        IsFrom = true;
        return true;
    }

    internal void ConfigureCallback(int which, Action? callback)
    {
        switch (which)
        {
            case 0: _onStart = callback; break;
            case 1: _onUpdate = callback; break;
            case 2: _onComplete = callback; break;
            case 3: _onKill = callback; break;
            default: _onStepComplete = callback; break;
        }
    }

    // ---- control ----

    public void Pause() => IsPlaying = false;
    public void Play() { if (IsActive) IsPlaying = true; }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete && Loops >= 0) GotoInternal(FullDuration, true);
        if (!IsActive) return;
        MarkDead();
    }

    /// <summary>Jumps to the end and runs the completion callback; a free-standing tween is then killed.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (Loops < 0) { GotoInternal(Delay + Duration * (_completedLoops + 1), true); return; }
        GotoInternal(FullDuration, true);
    }

    /// <summary>Moves to a time (delay included) and applies the value there; callbacks run when <paramref name="fireCallbacks"/>.</summary>
    public void Goto(float seconds, bool fireCallbacks = false)
    {
        if (!IsActive) return;
        GotoInternal(Math.Max(0f, seconds), fireCallbacks);
    }

    /// <summary>Goes back to the start value and plays again.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        IsComplete = false;
        _completedLoops = 0;
        GotoInternal(0, false);
        _time = 0;
        IsPlaying = true;
    }

    // ---- stepping ----

    /// <summary>Advances by seconds of its own clock; false when the tween died.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive) return false;
        if (!IsPlaying || IsComplete) return IsActive;
        GotoInternal(_time + delta, true);
        return IsActive;
    }

    internal void GotoInternal(double time, bool fireCallbacks)
    {
        var full = Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;
        if (time >= full - EndEpsilon) time = full;
        var previous = _time;
        _time = time;
        if (time < Delay)
        {
            if (Started) ApplyAt(0f, 0);
            return;
        }
        if (!Started)
        {
            Started = true;
            Startup();
            if (fireCallbacks) _onStart?.Invoke();
            if (!IsActive) return;
        }
        var t = time - Delay;
        int loop;
        double local;
        var finished = false;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            local = 0;
            finished = Loops >= 0;
        }
        else
        {
            loop = (int)Math.Floor(t / Duration + 1e-9);
            local = t - loop * (double)Duration;
            if (Loops >= 0 && loop >= Loops)
            {
                loop = Loops - 1;
                local = Duration;
                finished = true;
            }
            else if (local < 0) local = 0;
        }
        var progress = Duration <= 0f ? 1f : (float)(local / Duration);
        if (LoopType == LoopType.Yoyo && loop % 2 == 1) progress = 1f - progress;
        ApplyAt(progress, loop);
        if (!IsActive) return;
        if (fireCallbacks) _onUpdate?.Invoke();
        if (!IsActive) return;

        var loopsDone = finished ? Loops : loop;
        if (loopsDone > _completedLoops)
        {
            var steps = loopsDone - _completedLoops;
            _completedLoops = loopsDone;
            if (fireCallbacks)
                for (var i = 0; i < steps && IsActive; i++) _onStepComplete?.Invoke();
            if (!IsActive) return;
        }
        else if (loopsDone < _completedLoops) _completedLoops = loopsDone;

        if (finished && !IsComplete)
        {
            IsComplete = true;
            IsPlaying = false;
            if (fireCallbacks) _onComplete?.Invoke();
            if (Parent == null && IsActive) MarkDead();
        }
        else if (!finished && time < previous) IsComplete = false;
    }

    private void ApplyAt(float progress, int loop) =>
        Apply(Easing.Evaluate(Ease, progress, EaseParameter, EasePeriod), progress, loop);

    private void MarkDead()
    {
        IsActive = false;
        IsPlaying = false;
        var kill = _onKill;
        _onKill = null;
        kill?.Invoke();
        OnDead();
    }

    internal void KillQuietly()
    {
        _onKill = null;
        if (IsActive) MarkDead();
    }

    /// <summary>Reads the start value (at the end of the delay).</summary>
    internal abstract void Startup();

    /// <summary>Writes the value for an eased progress.</summary>
    internal abstract void Apply(float eased, float linear, int loop);

    /// <summary>A from-tween swaps its values before it starts.</summary>
    internal virtual void PrepareFrom() { }

    internal virtual void OnDead() { }

    /// <summary>Puts the object back in its pool (after the manager has dropped it).</summary>
    internal virtual void Recycle() { }

    /// <summary>Clears the common state for reuse.</summary>
    protected void ResetCommon()
    {
        Generation++;
        _time = 0;
        _completedLoops = 0;
        Started = false;
        Registered = false;
        Target = null;
        Id = null;
        Delay = 0f;
        Duration = 0f;
        Ease = Ease.OutQuad;
        EaseParameter = float.NaN;
        EasePeriod = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
        IsRelative = false;
        IsFrom = false;
        IsActive = false;
        IsPlaying = false;
        IsComplete = false;
        Parent = null;
        _onStart = _onUpdate = _onComplete = _onKill = _onStepComplete = null;
    }
}
