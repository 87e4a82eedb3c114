using Framework.System;
using Platform;

namespace Framework.States;

/// <summary>Base of every game state (a screen or a mode) on the state manager's stack.</summary>
/// <remarks>
/// Hooks over one push, in order: <see cref="OnPreInit"/> once at creation; <see cref="OnInit"/>, the init event,
/// the handle's initialise handlers and <see cref="OnPostInit"/> at the push; <see cref="OnEnterAnimationsFinished"/>;
/// <see cref="OnStarted"/> on the first frame on top, then the frame hooks; <see cref="OnPause"/> and
/// <see cref="OnResume"/> around a state pushed on top; <see cref="OnExitAnimationsStarted"/> at the pop, then the
/// clean-up handlers, the clean-up event and <see cref="OnCleanUp"/>.
/// </remarks>
public abstract class GameStateBase : Component
{
    private bool _deactivateOnCreate = true;
    private readonly CallbackEvent _onInit = new();
    private readonly CallbackEvent _onCleanup = new();
    private GameStateManager? _stateManager;
    private bool _autoCreated;
    private bool _paused;
    private bool _autoActivateDeactivate;
    private bool _initialized;
    private bool _stateStartCalled;
    private int _inputUpdateCalledFrame = -1;
    private bool _immediatelyStopExitAnimations;
    private StateDefinition? _stateDefinition;
    private GameStateInfo<GameStateBase>? _gameStateInfo;
    private Type? _stateClassType;
    private readonly Stack<bool> _inputEnabledStack = new();
    private bool _inputEnabled = true;
    // Set while InternalInit activates the object, so a first Awake then does not deactivate it again.
    private bool _activatingForInit;

    /// <summary>Deactivate the state when its component is created (set before it is added).</summary>
    public bool DeactivateOnCreate
    {
        get => _deactivateOnCreate;
        set => _deactivateOnCreate = value;
    }

    /// <summary>Callbacks run at initialisation, after <see cref="OnInit"/>.</summary>
    public CallbackEvent OnInitEvent => _onInit;

    /// <summary>Callbacks run at clean-up, before <see cref="OnCleanUp"/>.</summary>
    public CallbackEvent OnCleanupEvent => _onCleanup;

    public bool Paused => _paused;
    public GameStateManager? StateManager => _stateManager;
    /// <summary>The class the state is registered as.</summary>
    public Type? StateType => _stateClassType;
    public bool Initialized => _initialized;

    // ---- what the manager drives ----

    internal bool paused { get => _paused; set => _paused = value; }
    internal bool initialized => _initialized;
    internal bool stateStartCalled => _stateStartCalled;
    internal int inputUpdateCalledFrame => _inputUpdateCalledFrame;
    internal bool immediatelyStopExitAnimations { get => _immediatelyStopExitAnimations; set => _immediatelyStopExitAnimations = value; }
    internal bool autoCreated { get => _autoCreated; set => _autoCreated = value; }
    internal StateDefinition? stateDefinition { get => _stateDefinition; set => _stateDefinition = value; }
    internal GameStateInfo<GameStateBase>? gameStateInfo { get => _gameStateInfo; set => _gameStateInfo = value; }
    internal Type? stateClassType { get => _stateClassType; set => _stateClassType = value; }
    internal int InputEnabledDepth => _inputEnabledStack.Count;

    /// <summary>Whether the state takes input.</summary>
    public virtual bool InputEnabled
    {
        get => _inputEnabled;
        set => _inputEnabled = value;
    }

    /// <summary>Whether the state's panel blocks pointer rays; plain states have no panel (false, writes ignored).</summary>
    public virtual bool BlocksRaycasts
    {
        get => false;
        set { }
    }

    public virtual void InternalOnResume(ReturnData data) => OnResume(data);
    public virtual void InternalOnEnterAnimationsFinished() => OnEnterAnimationsFinished();
    public virtual void InternalOnExitAnimationsStarted() => OnExitAnimationsStarted();

    /// <summary>Once, when the component is created.</summary>
    protected virtual void OnPreInit() { }
    /// <summary>At each push, before the initialise handlers.</summary>
    protected virtual void OnInit() { }
    /// <summary>At each push, after the initialise handlers.</summary>
    protected virtual void OnPostInit() { }
    /// <summary>On the first frame update of a push in which the state is on top.</summary>
    protected virtual void OnStarted() { }
    protected virtual void OnCleanUp() { }
    /// <summary>A state was pushed on top of this one.</summary>
    protected virtual void OnPause() { }
    /// <summary>The state above was popped; <paramref name="data"/> names it.</summary>
    protected virtual void OnResume(ReturnData data) { }
    protected virtual void StateUpdate() { }
    /// <summary>Once per frame while <see cref="InputEnabled"/>, before the frame or fixed-step update.</summary>
    protected virtual void StateUpdateInput() { }
    protected virtual void StateFixedUpdate() { }
    /// <summary>Each frame while the state lies at depth 2 or deeper, or is detached and animating out.</summary>
    protected virtual void StateForcedUpdate() { }
    protected virtual void StateLateUpdate() { }
    protected virtual void OnEnterAnimationsFinished() { }
    protected virtual void OnExitAnimationsStarted() { }

    protected override void Awake()
    {
        OnPreInit();
        if (_deactivateOnCreate && !_activatingForInit) Deactivate();
    }

    /// <summary>Saves the current <see cref="InputEnabled"/> and sets a new value.</summary>
    public void PushInputEnabled(bool enable)
    {
        _inputEnabledStack.Push(InputEnabled);
        InputEnabled = enable;
    }

    /// <summary>Restores the value saved by the matching <see cref="PushInputEnabled"/>; nothing when none is saved.</summary>
    public void PopInputEnabled()
    {
        if (_inputEnabledStack.Count > 0) InputEnabled = _inputEnabledStack.Pop();
    }

    public bool PopMe() => PopMe(null, null);
    public bool PopMe(ReturnData? returnData) => PopMe(null, returnData);
    public bool PopMe(PopOptions? popOptions) => PopMe(popOptions, null);

    /// <summary>Asks the manager to pop this state; false (nothing queued) unless it is on top and has not asked already.</summary>
    public bool PopMe(PopOptions? popOptions, ReturnData? returnData)
    {
        var manager = GameStateManager.Instance;
        if (manager == null || !ReferenceEquals(GameStateManager.Active, this)) return false;
        if (manager.HasPopQueuedFrom(this)) return false;
        GameStateManager.PopState(popOptions ?? new PopOptions(), returnData);
        return true;
    }

    /// <summary>The handle of the current push (null between pushes).</summary>
    public GameStateInfo<GameStateBase>? GetStateInfo() => _gameStateInfo;

    /// <summary>Turns the state on: its component when it sits on the manager's object, else its scene object.</summary>
    public void Activate()
    {
        var manager = GameStateManager.Instance;
        if (manager != null && !manager.IsDestroyed && ReferenceEquals(manager.SceneObject, SceneObject))
        {
            Enabled = true;
            return;
        }
        if (!IsDestroyed && !SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    /// <summary>The mirror image of <see cref="Activate"/>.</summary>
    public void Deactivate()
    {
        var manager = GameStateManager.Instance;
        if (manager != null && !manager.IsDestroyed && ReferenceEquals(manager.SceneObject, SceneObject))
        {
            Enabled = false;
            return;
        }
        if (!IsDestroyed && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    // ---- internal calls of the manager ----

    internal void InternalInit(GameStateManager stateManager, bool autoActivateDeactivate)
    {
        _stateManager = stateManager;
        _stateStartCalled = false;
        _inputUpdateCalledFrame = -1;
        _autoActivateDeactivate = autoActivateDeactivate;
        if (autoActivateDeactivate)
        {
            _activatingForInit = true;
            try { Activate(); }
            finally { _activatingForInit = false; }
        }
        _initialized = true;
        Transform.SetAsLastSibling();
        OnInit();
        _onInit.Invoke();
        var info = _gameStateInfo;
        if (info != null) info.Data.onInitialized?.Invoke(info);
        OnPostInit();
    }

    internal void InternalCleanup()
    {
        if (!_initialized) return;
        var info = _gameStateInfo;
        if (info != null) info.Data.onCleanedUp?.Invoke(info);
        _onCleanup.Invoke();
        OnCleanUp();
        if (info != null) info.Data.cleanedUp = true;
        _gameStateInfo = null;
        if (_autoActivateDeactivate) Deactivate();
        _initialized = false;
    }

    internal void InternalOnPause() => OnPause();

    internal void InternalOnStarted()
    {
        if (_stateStartCalled) return;
        _stateStartCalled = true;
        OnStarted();
    }

    internal void InternalStateUpdateInput()
    {
        if (!InputEnabled || _inputUpdateCalledFrame == Time.FrameCount) return;
        _inputUpdateCalledFrame = Time.FrameCount;
        StateUpdateInput();
    }

    internal void InternalStateUpdate() => StateUpdate();
    internal void InternalStateForcedUpdate() => StateForcedUpdate();
    internal void InternalStateFixedUpdate() => StateFixedUpdate();
    internal void InternalStateLateUpdate() => StateLateUpdate();
}
