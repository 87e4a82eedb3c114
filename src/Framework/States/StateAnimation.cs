using System.Collections;
using System.Text.Json.Serialization;
using Platform;

namespace Framework.States;

/// <summary>One enter or exit animation of a state, stepped by the state manager once per frame.</summary>
public interface IStateAnimation
{
    bool Initialized { get; set; }
    bool RunParalleled { get; }
    void Init(GameStateBase gameState);
    /// <summary>Advances by one frame.</summary>
    void AdvanceFrame();
    void CleanUp();
    void CompleteImmediate();
    bool IsComplete();
}

/// <summary>Base of the authored state animations: a data asset holding its run-time progress.</summary>
/// <remarks>Because the asset holds run-time fields, one asset animates one state at a time.</remarks>
public abstract partial class StateAnimation : DataAsset, IStateAnimation
{
    [JsonInclude] protected bool _runParalleled = true;
    [JsonIgnore] protected GameStateBase? _gameState;
    [JsonIgnore] protected bool _finished = true;
    [JsonIgnore] protected bool _initialized;

    public virtual bool Initialized
    {
        get => _initialized;
        set => _initialized = value;
    }

    public virtual bool RunParalleled
    {
        get => _runParalleled;
        set => _runParalleled = value;
    }

    /// <summary>The state being animated, set by <see cref="Init"/>.</summary>
    public GameStateBase? GameState => _gameState;

    public virtual bool IsComplete() => _finished;

    public virtual void Init(GameStateBase gameState)
    {
        _gameState = gameState;
        _finished = false;
        _initialized = true;
    }

    public virtual void AdvanceFrame() { }

    public virtual void CleanUp() => _initialized = false;

    public virtual void CompleteImmediate() => _finished = true;

    /// <summary>Runs a timed routine on the animated state's component; when that cannot run (inactive state) the animation completes.</summary>
    protected Routine? StartStateRoutine(IEnumerator routine)
    {
        if (_gameState == null || _gameState.IsDestroyed || !_gameState.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"[{GetType().Name}] the state '{_gameState?.GetType().Name}' is not active; the animation completes at once");
            _finished = true;
            return null;
        }
        var started = _gameState.StartRoutine(routine);
        if (started == null) _finished = true;
        return started;
    }

    protected void StopStateRoutine(ref Routine? routine)
    {
        if (routine != null && _gameState != null) _gameState.StopRoutine(routine);
        routine = null;
    }
}
