/*
 * Holds an exit sequence open until a caller's condition, polled once per AdvanceFrame, returns
 * true or CompleteImmediate is called.
 */
namespace Framework.States;

/// <summary>An exit animation built in code that completes once its condition holds (for a pop's additional exit animations).</summary>
[OutAnimation]
public sealed class GSOutWaitUntil : IStateAnimation
{
    private readonly Func<bool>? _untilDelegate;
    private bool _inititalized;
    /// <summary>
    /// True until Init runs, so completion counts only together with Initialized, as
    /// AnimationSequence checks.
    /// </summary>
    private bool _finished = true;
    private bool _runParalleled = true;

    public GSOutWaitUntil(Func<bool>? untilDelegate) => _untilDelegate = untilDelegate;

    public bool Initialized
    {
        get => _inititalized;
        set => _inititalized = value;
    }

    public bool RunParalleled
    {
        get => _runParalleled;
        set => _runParalleled = value;
    }

    public void Init(GameStateBase gameState)
    {
        _inititalized = true;
        _finished = false;
    }

    public void AdvanceFrame()
    {
        // With a null delegate nothing here finishes the wait; only CompleteImmediate does.
        if (_untilDelegate != null && _untilDelegate()) _finished = true;
    }

    public void CleanUp() => _inititalized = false;

    public void CompleteImmediate() => _finished = true;

    public bool IsComplete() => _finished;
}
