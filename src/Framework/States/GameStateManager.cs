/*
 * Runs a stack of game states from a queue of commands. Static calls queue pushes and pops, or
 * record them while there is no manager, and LateUpdate takes one command when nothing is in
 * transition. A push may first load a scene, then changes the stack by its push method, obtains
 * the state from CreateState and starts an enter routine; a pop starts an exit routine or finishes
 * at once. The routines report through shared counters that hold the queue back, except for
 * detached exits, which leave the stack at once and run beside later commands.
 */
using System.Collections;
using Framework.System;
using Platform;

namespace Framework.States;

/// <summary>The one stack of game states: queued pushes and pops, one carried out per frame when no transition runs.</summary>
/// <remarks>
/// Requests made before the manager exists are recorded and replayed when it starts, the startup request first.
/// Everything runs on the main thread; requests made from state hooks are only queued, except
/// <see cref="PopAll"/>, <see cref="ClearAll"/> and the replay of recorded pops.
/// </remarks>
public abstract class GameStateManager : UniquePersistent<GameStateManager>
{
    public const string StatesListResourcePath = "GameStatesList";
    private const string LogTag = "[GameStateManager] ";

    /// <summary>A queued push or pop.</summary>
    public sealed class StateCommand
    {
        internal StateCommand() { }

        public GameStateInfo<GameStateBase>? gameStateInfo { get; internal set; }
        public StateDefinition? stateDefinition { get; internal set; }
        /// <summary>An already created state; set only when a push is put back in the queue.</summary>
        public GameStateBase? gameState { get; internal set; }
        public PushOptions? pushOptions { get; internal set; }
        public bool popCommand { get; internal set; }
        /// <summary>
        /// The state on top when the pop was queued, used by HasPopQueuedFrom to spot a repeated
        /// request. The pop itself takes whatever state is on top when it is carried out.
        /// </summary>
        public GameStateBase? popCalledFromState { get; internal set; }
        public PopOptions? popOptions { get; internal set; }
        public ReturnData? returnData { get; internal set; }

        public override string ToString() =>
            popCommand ? $"Pop({popCalledFromState?.GetType().Name})" : $"Push({stateDefinition?.stateScript.TypeName})";
    }

    private sealed class EarlyStateCommand
    {
        public Type? stateType;
        public GameStateInfo<GameStateBase>? stateInfo;
        public PushOptions? pushOptions;
        public bool popCommand;
        public PopOptions? popOptions;
        public ReturnData? returnData;
    }

    /// <summary>One running exit sequence (also kept for a detached state, so a reuse can stop it cleanly).</summary>
    private sealed class ExitTransition
    {
        public GameStateBase state = null!;
        public AnimationSequence sequence = null!;
        public PopOptions options = null!;
        public ReturnData? returnData;
        /// <summary>
        /// Handle of the push that is ending. CreateAndPush puts it back on a reused state before
        /// cleaning up, so the clean-up handlers of the old push run and not those of the new one.
        /// </summary>
        public GameStateInfo<GameStateBase>? handle;
        public Routine? routine;
        /// <summary>
        /// Counts the PushInputEnabled calls of the exit routine that are not yet popped, so
        /// StopTransition can undo exactly these and leave levels pushed by others alone.
        /// </summary>
        public int inputLevelsPushed;
        public bool savedBlocksRaycasts;
        /// <summary>
        /// Set when the exit routine first runs. Until then savedBlocksRaycasts holds no real value
        /// and there is nothing to undo.
        /// </summary>
        public bool started;
    }

    /// <summary>
    /// One flag and one pair of callbacks, so a second startup request made before the manager
    /// exists replaces the first, while early pushes and pops queue up one after another.
    /// </summary>
    private static bool _earlyStartupState;
    private static Action? _earlyStartupStateOnLoaded;
    private static Action<float>? _earlyStartupStateOnLoadingProgress;
    private static readonly Queue<EarlyStateCommand> _earlyStatesQueue = new();

    /// <summary>
    /// Static fields outlive a manager instance, so recorded requests are dropped on an engine
    /// reset; otherwise they would be replayed into the next manager.
    /// </summary>
    static GameStateManager() => Engine.EngineResetting += ResetClassState;

    private static void ResetClassState()
    {
        _earlyStartupState = false;
        _earlyStartupStateOnLoaded = null;
        _earlyStartupStateOnLoadingProgress = null;
        _earlyStatesQueue.Clear();
    }

    private GameStatesListSO? _statesListAsset;
    private List<StateDefinition> _availableStates = new();
    private Dictionary<Type, StateDefinition> _statesMap = new();
    private readonly List<GameStateBase> _detachedExitAnimatedStates = new();
    /// <summary>
    /// Belongs with _detachedExitAnimatedStates: a detached pop adds to both, and reuse, completion
    /// or destruction of the state removes it from both.
    /// </summary>
    private readonly Dictionary<GameStateBase, ExitTransition> _detachedTransitions = new();
    /// <summary>
    /// Counts only exits whose state stays on the stack. Detached exits are left out, which is why
    /// they do not make the manager busy.
    /// </summary>
    private int _numOutAnimations;
    private int _numInAnimations;
    private bool _sceneLoading;
    /// <summary>
    /// Set by ClearAll and cleared by the next LateUpdate; an enter or exit routine stepped in
    /// between ends its sequence in that step.
    /// </summary>
    private bool _finishAllAnimationsInNextFrame;
    /// <summary>
    /// Tells HandleStackBeforePush whether the state it just popped is still animating out. Pop
    /// writes it only when there are exit animations to run, so it is reset before each use.
    /// </summary>
    private bool _lastPopedStateOutAnimated;
    private readonly List<GameStateBase> _states = new();
    private StateDefinition? _currentStateDefinition;
    /// <summary>
    /// A linked list because a push that finds a transition running is put back at the front, ahead
    /// of commands queued meanwhile.
    /// </summary>
    private LinkedList<StateCommand> _commandsQueue = new();
    private Type? _prevState;
    private bool _initialized;

    /// <summary>The one manager, or null before it starts.</summary>
    public static GameStateManager? Instance
    {
        get
        {
            var m = Get;
            return m != null && !m.IsDestroyed ? m : null;
        }
    }

    /// <summary>The state list; may be assigned before the component is added, else "GameStatesList" is loaded.</summary>
    public GameStatesListSO? StatesListAsset
    {
        get => _statesListAsset;
        set => _statesListAsset = value;
    }

    // ---- queries ----

    /// <summary>An enter sequence, a non-detached exit sequence or a scene load is running.</summary>
    public static bool Busy => Instance is { } m && m.IsBusy;

    private bool IsBusy => _numInAnimations > 0 || _numOutAnimations > 0 || _sceneLoading;

    public static GameStateBase? Active => Instance is { } m && m._states.Count > 0 ? m._states[^1] : null;

    public static Type? ActiveStateType => Active?.StateType;

    /// <summary>The stack from top to bottom.</summary>
    public static IEnumerable<GameStateBase> Stack
    {
        get
        {
            var m = Instance;
            if (m == null) yield break;
            for (var i = m._states.Count - 1; i >= 0; i--) yield return m._states[i];
        }
    }

    public static int StackSize => Instance?._states.Count ?? 0;

    /// <summary>A copy of the queued commands in order.</summary>
    public static IReadOnlyList<StateCommand> WaitingQueue => Instance?._commandsQueue.ToArray() ?? Array.Empty<StateCommand>();

    /// <summary>States taken off the stack that still run exit animations.</summary>
    public static IReadOnlyList<GameStateBase> DetachedWithExitAnimationStates =>
        Instance?._detachedExitAnimatedStates.ToArray() ?? Array.Empty<GameStateBase>();

    /// <summary>The definition of the state pushed last.</summary>
    public static StateDefinition? CurrentStateDefinition => Instance?._currentStateDefinition;

    /// <summary>The class recorded as previous by the last push.</summary>
    public static Type? PreviousState => Instance?._prevState;

    /// <summary>The definitions of the state list in order.</summary>
    public static IReadOnlyList<StateDefinition> AvailableStates => Instance?._availableStates ?? (IReadOnlyList<StateDefinition>)Array.Empty<StateDefinition>();

    // ---- requests ----

    public static bool PushState(Type stateType, GameStateInfo<GameStateBase>.OnGameStateInfoCallback? onInitialized = null, Action<float>? loadingProgress = null) =>
        PushState(stateType, new PushOptions(), onInitialized, loadingProgress);

    /// <summary>Queues a push of the state class; false when refused by the repeat rule or recorded for a manager that does not exist yet.</summary>
    /// <exception cref="InvalidOperationException">The class is not in the state list.</exception>
    public static bool PushState(Type stateType, PushOptions? options, GameStateInfo<GameStateBase>.OnGameStateInfoCallback? onInitialized, Action<float>? loadingProgress)
    {
        ArgumentNullException.ThrowIfNull(stateType);
        var info = new GameStateInfo<GameStateBase>();
        // The handlers are attached to the handle before it is queued or recorded, so a push made
        // before the manager exists keeps its callbacks until it is replayed.
        info.AddOnInitializeHandler(onInitialized);
        info.AddOnProgressHandler(loadingProgress);
        return Push(stateType, options ?? new PushOptions(), info);
    }

    public static bool PushState<T>(GameStateInfo<T>.OnGameStateInfoCallback? onInitialized = null, Action<float>? loadingProgress = null) where T : GameStateBase =>
        PushState(new PushOptions(), onInitialized, loadingProgress);

    public static bool PushState<T>(PushOptions? options, GameStateInfo<T>.OnGameStateInfoCallback? onInitialized = null, Action<float>? loadingProgress = null) where T : GameStateBase
    {
        var typed = new GameStateInfo<T>();
        typed.AddOnInitializeHandler(onInitialized);
        typed.AddOnProgressHandler(loadingProgress);
        // The conversion makes a base-class view over the same shared data, so handlers added
        // through the typed handle still fire and receive that typed handle.
        return Push(typeof(T), options ?? new PushOptions(), typed!);
    }

    private static bool Push(Type stateType, PushOptions options, GameStateInfo<GameStateBase> info)
    {
        var manager = Instance;
        if (manager == null)
        {
            _earlyStatesQueue.Enqueue(new EarlyStateCommand { stateType = stateType, stateInfo = info, pushOptions = options });
            return false;
        }
        return manager.QueuePush(stateType, options, info);
    }

    private bool QueuePush(Type stateType, PushOptions options, GameStateInfo<GameStateBase> info)
    {
        // Has to come before anything is added: Initialize replaces _commandsQueue with a new list
        // and fills the map that is searched next.
        Initialize();
        if (!_statesMap.TryGetValue(stateType, out var definition))
            throw new InvalidOperationException($"GameState '{stateType}' is not registered in the GameStateManager!");
        if (_commandsQueue.Count > 0 && !definition.allowPushMultipleSameInstancesInTheQueue)
        {
            // Only the last queued command is compared. Push A, push A refuses the second, while
            // push A, pop, push A passes; a state of the same class already on the stack does not
            // matter here.
            var last = _commandsQueue.Last!.Value;
            if (!last.popCommand && last.stateDefinition?.stateScript.Type == stateType)
            {
                Log.Warning($"{LogTag}Push multiple instances in the row of the state {stateType} is not allowed. Ignore Push command and return NULL GameStateInfo");
                return false;
            }
        }
        // The flag only asks the old exit routine to stop. If that routine has not ended by the
        // time the push is carried out, CreateAndPush stops it itself.
        if (_detachedExitAnimatedStates.Count > 0 && definition.contentType == StateContentType.SceneObject)
        {
            // The same scene object is about to be reused: its old exit sequence ends at its next step.
            foreach (var detached in _detachedExitAnimatedStates)
                if (detached.stateClassType == stateType) detached.immediatelyStopExitAnimations = true;
        }
        _commandsQueue.AddLast(new StateCommand { stateDefinition = definition, pushOptions = options, gameStateInfo = info });
        return true;
    }

    public static void PopState(ReturnData? returnData = null) => PopState(new PopOptions(), returnData);

    /// <summary>Queues a pop of the top state; <paramref name="returnData"/> goes to the state that becomes the top.</summary>
    public static void PopState(PopOptions? options, ReturnData? returnData = null)
    {
        options ??= new PopOptions();
        var manager = Instance;
        if (manager == null)
        {
            _earlyStatesQueue.Enqueue(new EarlyStateCommand { popCommand = true, popOptions = options, returnData = returnData });
            return;
        }
        manager._commandsQueue.AddLast(new StateCommand
        {
            popCommand = true,
            popOptions = options,
            returnData = returnData,
            popCalledFromState = Active,
        });
    }

    /// <summary>Pops every state at once, bypassing the queue.</summary>
    /// <exception cref="InvalidOperationException">There is no manager.</exception>
    public static void PopAll(bool fastPop)
    {
        var manager = Instance ?? throw new InvalidOperationException("Instance is null");
        var options = new PopOptions { fastPop = fastPop };
        // The count is read before popping because each fast pop shortens the list: with four
        // states, a loop against the live count would stop after two.
        var count = manager._states.Count;
        for (var i = 0; i < count; i++) manager.Pop(options, null);
    }

    public static void ClearWaitingStates() => Instance?._commandsQueue.Clear();

    /// <summary>Empties the queue, pops everything without animations and cuts running transitions short.</summary>
    public static void ClearAll()
    {
        // The queue is emptied first, so a request queued by a clean-up hook during PopAll stays
        // and is carried out later. PopAll throws when there is no manager, so the line after it
        // can rely on Instance.
        ClearWaitingStates();
        PopAll(true);
        Instance!._finishAllAnimationsInNextFrame = true;
    }

    /// <summary>Pushes the startup state of the list; <paramref name="onLoaded"/> runs when it has been initialised.</summary>
    public static void LoadStartupState(Action? onLoaded = null, Action<float>? loadingProgress = null)
    {
        var manager = Instance;
        if (manager == null)
        {
            _earlyStartupState = true;
            _earlyStartupStateOnLoaded = onLoaded;
            _earlyStartupStateOnLoadingProgress = loadingProgress;
            return;
        }
        manager.LoadStartupStateNow(onLoaded, loadingProgress);
    }

    private void LoadStartupStateNow(Action? onLoaded, Action<float>? loadingProgress)
    {
        Initialize();
        if (_statesListAsset == null || !_statesListAsset.enableStartupState)
        {
            Log.Error($"{LogTag}Startup state is disabled");
            return;
        }
        // The index counts positions in the full list, including definitions that Initialize
        // skipped; if it points at one without a class, the lookup below throws.
        var index = _statesListAsset.startupStateIndex;
        if (index < 0 || index >= _availableStates.Count)
            throw new ArgumentOutOfRangeException(nameof(GameStatesListSO.startupStateIndex), index, "the startup state index lies outside the state list");
        var type = _availableStates[index].stateScript.Type
            ?? throw new InvalidOperationException($"GameState '{_availableStates[index].stateScript.scriptType}' is not registered in the GameStateManager!");
        // The startup state goes through the normal queue, so onLoaded runs from its initialise
        // handlers when the push is carried out and not when this method returns.
        PushState(type, new PushOptions(), _ => onLoaded?.Invoke(), loadingProgress);
    }

    /// <summary>Whether a queued pop was requested from this state.</summary>
    internal bool HasPopQueuedFrom(GameStateBase state)
    {
        foreach (var command in _commandsQueue)
            if (command.popCommand && ReferenceEquals(command.popCalledFromState, state)) return true;
        return false;
    }

    // ---- start-up ----

    protected sealed override void OnUniqueInstanceCreated() => OnManagerStarted();

    /// <summary>Runs when the component is created as the one manager: initialise, then replay recorded requests.</summary>
    protected virtual void OnManagerStarted()
    {
        Initialize();
        if (_earlyStartupState)
        {
            // Copied to locals and cleared before the replay, so the recorded request is used up
            // even if replaying it fails.
            var onLoaded = _earlyStartupStateOnLoaded;
            var progress = _earlyStartupStateOnLoadingProgress;
            _earlyStartupState = false;
            _earlyStartupStateOnLoaded = null;
            _earlyStartupStateOnLoadingProgress = null;
            Replay(() => LoadStartupStateNow(onLoaded, progress), "the startup state");
        }
        while (_earlyStatesQueue.Count > 0)
        {
            var early = _earlyStatesQueue.Dequeue();
            if (early.popCommand)
                Replay(() => Pop(early.popOptions ?? new PopOptions(), early.returnData), "a pop");
            else
                Replay(() => QueuePush(early.stateType!, early.pushOptions ?? new PushOptions(), early.stateInfo!), $"a push of {early.stateType}");
        }
    }

    // One broken recorded request must not lose the ones after it.
    private static void Replay(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"{LogTag}replaying {what} recorded before the manager started"); }
    }

    private void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _statesListAsset ??= LoadStatesList();
        // Keeps every definition in its listed order for AvailableStates and the startup index;
        // only the usable ones get into _statesMap, which decides what can be pushed.
        _availableStates = _statesListAsset?.states ?? new List<StateDefinition>();
        _statesMap = new Dictionary<Type, StateDefinition>();
        _commandsQueue = new LinkedList<StateCommand>();
        foreach (var definition in _availableStates)
        {
            var type = definition.stateScript.Type;
            if (type == null)
            {
                Log.Warning($"{LogTag}State script '{definition.stateScript.scriptType}' names no class; the definition is skipped");
                continue;
            }
            if (!typeof(GameStateBase).IsAssignableFrom(type))
            {
                Log.Warning($"{LogTag}'{type}' is not a GameStateBase; the definition is skipped");
                continue;
            }
            // The class is the key for pushes, so two definitions of one class could not be told
            // apart. Unlike the two cases above, this stops the set-up.
            if (_statesMap.ContainsKey(type))
                throw new InvalidOperationException($"GameState '{type}' is already registered in the GameStateManager!");
            _statesMap[type] = definition;
        }
    }

    private static GameStatesListSO? LoadStatesList()
    {
        // Three tries in order: an asset already known under the exact name, an asset at that
        // path, then the first asset listed under the path that loads as a state list.
        var list = Assets.All.OfType<GameStatesListSO>().FirstOrDefault(a => a.Name == StatesListResourcePath);
        if (list != null) return list;
        if (Assets.Exists(StatesListResourcePath)) list = Assets.TryLoad<GameStatesListSO>(StatesListResourcePath);
        if (list == null)
            foreach (var name in Assets.List(StatesListResourcePath))
                if ((list = Assets.TryLoad<GameStatesListSO>(name)) != null) break;
        if (list == null) Log.Error($"{LogTag}No GameStatesListSO found under '{StatesListResourcePath}'; no state can be pushed");
        return list;
    }

    // ---- frame updates ----

    protected override void Update()
    {
        if (_states.Count > 0)
        {
            // Only the top state gets the normal hooks, started first, then input, then the frame
            // update. A state not yet initialised, or already cleaned up, gets none of them.
            var top = _states[^1];
            if (top.initialized)
            {
                top.InternalOnStarted();
                top.InternalStateUpdateInput();
                top.InternalStateUpdate();
            }
        }
        // Depth 0 is the top. With the stack A, B, C, D and D on top, depth 2 is index 1 (B) and
        // depth 3 is index 0 (A); C, directly under the top, gets no forced update.
        for (var depth = 2; depth < _states.Count; depth++)
        {
            var state = _states[_states.Count - 1 - depth];
            if (state.initialized) state.InternalStateForcedUpdate();
        }
        // Walks backwards so that removing an entry does not skip its neighbour.
        for (var i = _detachedExitAnimatedStates.Count - 1; i >= 0; i--)
        {
            // A hook called in this loop may shorten the list by more than one entry, so the index
            // is checked again.
            if (i >= _detachedExitAnimatedStates.Count) continue;
            var state = _detachedExitAnimatedStates[i];
            if (state.IsDestroyed)
            {
                // Its scene went away under it; its exit sequence cannot finish.
                _detachedExitAnimatedStates.RemoveAt(i);
                _detachedTransitions.Remove(state);
                continue;
            }
            state.InternalStateForcedUpdate();
        }
    }

    protected override void FixedUpdate()
    {
        if (_states.Count == 0) return;
        var top = _states[^1];
        if (!top.initialized) return;
        // A fixed step may come before the first Update of a push, so the start hook is offered
        // here too. InternalOnStarted runs it once per push and InternalStateUpdateInput once per
        // frame, so several fixed steps in one frame do not repeat them.
        top.InternalOnStarted();
        top.InternalStateUpdateInput();
        top.InternalStateFixedUpdate();
    }

    protected override void LateUpdate()
    {
        _finishAllAnimationsInNextFrame = false;
        if (_states.Count > 0 && _states[^1].initialized) _states[^1].InternalStateLateUpdate();
        // While a transition or load runs the queue just waits. At most one command leaves it per
        // frame, so an update can pass between two commands.
        if (IsBusy || _commandsQueue.Count == 0) return;
        var command = _commandsQueue.First!.Value;
        // Taken off before it runs, because CreateAndPush may put a push back at the front, and
        // removing the first entry afterwards would then take the wrong command.
        _commandsQueue.RemoveFirst();
        // A command that fails (missing content) is reported and dropped; the next one runs in a later frame.
        try { Execute(command); }
        catch (Exception e) { Log.Exception(e, $"{LogTag}{command} failed"); }
    }

    // ---- carrying out commands ----

    private void Execute(StateCommand command)
    {
        if (command.popCommand)
        {
            Pop(command.popOptions ?? new PopOptions(), command.returnData);
            return;
        }
        var definition = command.stateDefinition!;
        var options = command.pushOptions ?? new PushOptions();
        var info = command.gameStateInfo ?? new GameStateInfo<GameStateBase>();
        // Filled before anything else reads the options: the scene load picks additive or single
        // mode from pushMethod, and the stack handling needs the detach and fast-pop values.
        FillPushOptions(options, definition);
        var scenePath = definition.ContentScenePath;
        // A put-back push already carries its state and skips this test, so its scene is not
        // loaded a second time.
        if (command.gameState == null && !ScenePaths.IsScene(scenePath, SceneManager.ActiveScene))
        {
            StartRoutine(SceneLoadRoutine(definition, scenePath, info, options));
            return;
        }
        // A push put back in the queue reported its progress the first time.
        if (command.gameState == null) info.Data.onLoadingProgress?.Invoke(1f);
        HandleStackBeforePush(options);
        CreateAndPush(definition, command.gameState, info, options);
    }

    private void FillPushOptions(PushOptions options, StateDefinition definition)
    {
        options.pushMethod ??= definition.pushMethod;
        // Taken from the definition of the state pushed last, since it decides how the state being
        // replaced leaves. The other defaults come from the new state's definition, and a value
        // set by the caller is kept.
        options.currentDetach ??= _currentStateDefinition?.detachOnExit ?? false;
        options.fastPop ??= false;
        options.disableInputWhileEnterAnimation ??= definition.disableInputWhileEnterAnimation;
    }

    private void HandleStackBeforePush(PushOptions options)
    {
        _lastPopedStateOutAnimated = false;
        var detach = options.currentDetach ?? false;
        var fastPop = options.fastPop ?? false;
        switch (options.pushMethod ?? StatePushMethod.ReplaceAll)
        {
            case StatePushMethod.ReplaceAll:
            {
                // Remembered before the pop, so that afterwards it can be checked whether the same
                // state is still on the stack and animating.
                var top = _states.Count > 0 ? _states[^1] : null;
                var popped = Pop(new PopOptions { detach = detach, fastPop = fastPop }, null);
                _prevState = popped?.stateClassType;
                GameStateBase? animating = null;
                // Pop works on the top of the stack, so the animating state is lifted off while
                // the others are removed. With A, B, C and C animating, C is set aside, B and A
                // are popped without animations, and the stack is left as just C until its exit
                // routine ends.
                if (_lastPopedStateOutAnimated && !detach && top != null && _states.Count > 0 && ReferenceEquals(_states[^1], top))
                {
                    animating = top;
                    _states.RemoveAt(_states.Count - 1);
                }
                var rest = new PopOptions { fastPop = true };
                while (_states.Count > 0) Pop(rest, null);
                // The state animating out goes back alone, so its exit sequence removes it.
                if (animating != null) _states.Add(animating);
                break;
            }
            case StatePushMethod.AddOnTop:
                if (_states.Count > 0)
                {
                    var top = _states[^1];
                    _prevState = top.stateClassType;
                    // This flag is what ResumeNewTop tests later, so OnResume reaches only a state
                    // that was paused here.
                    top.paused = true;
                    top.InternalOnPause();
                }
                else _prevState = null;
                break;
            case StatePushMethod.ReplaceLast:
            {
                var popped = Pop(new PopOptions { detach = detach, fastPop = fastPop }, null);
                _prevState = popped?.stateClassType;
                break;
            }
        }
    }

    private void CreateAndPush(StateDefinition definition, GameStateBase? state, GameStateInfo<GameStateBase> info, PushOptions options)
    {
        if (state == null)
        {
            // A state still animating out may be handed back by CreateState; its old handle stays until its clean-up.
            var detached = FindDetachedFor(definition);
            var oldHandle = detached?.gameStateInfo;
            // CreateState is relied on to set stateDefinition, stateClassType and autoCreated on
            // the state: this class does not set them, yet Pop, FindDetachedFor and FinalizePop
            // read them.
            state = CreateState(definition, info, options);
            if (detached != null && ReferenceEquals(state, detached)) state.gameStateInfo = oldHandle;
        }
        // The put-back push uses AddOnTop because the stack has already been handled for its real
        // method. Repeating ReplaceLast on A, B would take off A as well, once B has animated out.
        if (IsBusy && !(options.currentDetach ?? false))
        {
            // Pushed when the running transition has ended; the states it replaces are gone by then.
            _commandsQueue.AddFirst(new StateCommand
            {
                stateDefinition = definition,
                gameState = state,
                gameStateInfo = info,
                pushOptions = new PushOptions { pushMethod = StatePushMethod.AddOnTop },
            });
            return;
        }
        if (_detachedExitAnimatedStates.Remove(state))
        {
            // Its scene object is reused while its old exit sequence still runs: end that sequence and clean up the old push.
            IEnumerable<IStateAnimation> exitAnimations = definition.exitAnimations;
            if (_detachedTransitions.Remove(state, out var transition))
            {
                // Order matters from here: the old routine is stopped and its input and ray
                // settings undone, the old handle is put back, the animations end and restore
                // their values, and only then is the old push cleaned up. The new handle is set
                // after all that, since InternalCleanup clears the handle.
                StopTransition(transition);
                state.gameStateInfo = transition.handle;
                // The running list, so a pop's additional exit animations are ended too.
                exitAnimations = transition.sequence.Animations;
            }
            foreach (var animation in exitAnimations)
            {
                animation.CompleteImmediate();
                animation.CleanUp();
            }
            state.InternalCleanup();
        }
        // The handle is linked both ways before InternalInit, which reads it to run the initialise
        // handlers; a handler can therefore already use State.
        state.gameStateInfo = info;
        info.Data.gameState = state;
        // Added before InternalInit, so Active already names the new state while its initialise
        // hooks run.
        _states.Add(state);
        state.InternalInit(this, definition.autoActivateDeactivate);
        RunEnterSequence(state, definition, options);
        // Set after initialisation, so hooks run by InternalInit still see the definition of the
        // push before this one.
        _currentStateDefinition = definition;
    }

    private GameStateBase? FindDetachedFor(StateDefinition definition)
    {
        // Matched by class, not by definition; the first match in detach order is returned, or
        // null.
        var type = definition.stateScript.Type;
        foreach (var detached in _detachedExitAnimatedStates)
            if (detached.stateClassType == type) return detached;
        return null;
    }

    /// <summary>Makes or finds the state's component for a push.</summary>
    protected abstract GameStateBase CreateState(StateDefinition stateDefinition, GameStateInfo<GameStateBase> gameStateInfo, PushOptions options);

    private void RunEnterSequence(GameStateBase state, StateDefinition definition, PushOptions options)
    {
        var sequence = new AnimationSequence(definition.enterAnimations);
        // Prepare runs before the routine is started, so paralleled animations are initialised
        // before the first pass asks whether they are complete.
        sequence.Prepare(state);
        StartRoutine(EnterRoutine(state, sequence, options.disableInputWhileEnterAnimation ?? definition.disableInputWhileEnterAnimation));
    }

    private IEnumerator EnterRoutine(GameStateBase state, AnimationSequence sequence, bool disableInput)
    {
        _numInAnimations++;
        // QueuePush may have set this to cut the old exit short; if it stayed set, the next exit
        // of this state would end at its first step.
        state.immediatelyStopExitAnimations = false;
        if (disableInput) state.PushInputEnabled(false);
        var first = true;
        try
        {
            while (true)
            {
                if (disableInput)
                {
                    // The inner level is popped and pushed again at each step, so input that other
                    // code switched on during the animation goes off again. With input on before,
                    // the saved values are true, then true and false; the first pop at the end
                    // gives false and the second gives true.
                    if (!first) state.PopInputEnabled();
                    state.PushInputEnabled(false);
                }
                first = false;
                // A state popped directly (PopAll) is switched off, which stops its animations' routines: the
                // sequence would never end and the manager would stay busy for good.
                if (!state.initialized || state.IsDestroyed) break;
                if (sequence.Pass(state) || _finishAllAnimationsInNextFrame) break;
                yield return null;
            }
            // Drops only the inner level. Input stays off through the finished hook and the
            // animations' clean-up, and the last pop below restores the value from before the
            // transition.
            if (disableInput) state.PopInputEnabled();
            if (state.initialized && !state.IsDestroyed) state.InternalOnEnterAnimationsFinished();
            else sequence.CompleteAllImmediate();
            sequence.CleanUpAll();
            if (disableInput) state.PopInputEnabled();
        }
        finally
        {
            // In a finally block so that an animation or hook that throws does not leave the count
            // raised, which would keep IsBusy true and the queue standing still.
            _numInAnimations--;
        }
    }

    // ---- pops ----

    /// <summary>Pops the top state (the one the options are filled from); returns it, or null.</summary>
    private GameStateBase? Pop(PopOptions options, ReturnData? returnData)
    {
        if (_states.Count == 0) return null;
        var state = _states[^1];
        var definition = state.stateDefinition ?? new StateDefinition();
        // Values set by the caller win; what is still null comes from the definition, or from a
        // default definition when the state has none.
        options.detach ??= definition.detachOnExit;
        options.fastPop ??= false;
        options.disableInputWhileExitAnimation ??= definition.disableInputWhileExitAnimation;
        options.blockRaycastsWhileExitAnimation ??= definition.blockRaycastsWhileExitAnimation;
        if (!options.fastPop.Value)
        {
            // Copied into a new list so that the additional animations of this one pop are not
            // added to the definition's own list.
            var animations = new List<IStateAnimation>(definition.exitAnimations);
            if (options.additionalExitAnimations != null)
                foreach (var extra in options.additionalExitAnimations)
                    if (extra != null) animations.Add(extra);
            // With no animations at all the pop finishes at once below, just like a fast pop.
            if (animations.Count > 0)
            {
                var sequence = new AnimationSequence(animations);
                sequence.Prepare(state);
                var transition = new ExitTransition
                {
                    state = state,
                    sequence = sequence,
                    options = options,
                    returnData = returnData,
                    handle = state.gameStateInfo,
                };
                var detach = options.detach.Value;
                if (detach)
                {
                    // Detached before the first step runs, so a sequence that ends at once still cleans the state up.
                    _states.RemoveAt(_states.Count - 1);
                    _detachedExitAnimatedStates.Add(state);
                    _detachedTransitions[state] = transition;
                }
                transition.routine = StartRoutine(ExitRoutine(transition));
                if (!detach)
                {
                    // The first step may already have ended the sequence and taken the state off
                    // the stack; then nothing is left animating and the caller must not treat it
                    // so.
                    _lastPopedStateOutAnimated = _states.Contains(state);
                    return state;
                }
                _lastPopedStateOutAnimated = true;
                // A detached exit gives control to the state below straight away, while the popped
                // one still animates. Otherwise that waits for FinalizePop at the end of the exit.
                ResumeNewTop(state, returnData);
                return state;
            }
        }
        // The exit hook runs even when there is nothing to animate, so states can rely on it in
        // every pop that comes this way.
        state.InternalOnExitAnimationsStarted();
        return FinalizePop(state, returnData);
    }

    private GameStateBase? FinalizePop(GameStateBase state, ReturnData? returnData)
    {
        // Read before the removal. Only when the state was on top does its going uncover another
        // one; an exit that ends for a state no longer on top, or already popped by PopAll,
        // resumes nothing.
        var wasTop = _states.Count > 0 && ReferenceEquals(_states[^1], state);
        _states.Remove(state);
        state.paused = false;
        // Kept in a local because InternalCleanup clears the state's handle, and the scene to
        // unload is read from it afterwards.
        var handle = state.gameStateInfo;
        state.InternalCleanup();
        if (handle is { IsAdditiveScene: true } && !string.IsNullOrEmpty(handle.AdditiveSceneName))
            SceneManager.UnloadSceneAsync(handle.AdditiveSceneName);
        GameStateBase? result = state;
        if (state.autoCreated)
        {
            SceneObject.Destroy(state.SceneObject);
            // Null tells the caller that the state's object was destroyed and must not be used
            // again.
            result = null;
        }
        if (wasTop) ResumeNewTop(state, returnData);
        return result;
    }

    private void ResumeNewTop(GameStateBase popped, ReturnData? returnData)
    {
        if (_states.Count == 0) return;
        var top = _states[^1];
        // A state that was not paused gets no OnResume, so a second call for the same top has no
        // effect.
        if (!top.paused) return;
        top.paused = false;
        var data = returnData ?? new ReturnData();
        // The popped class is stamped on the data even when the caller supplied it, so OnResume
        // can tell which state it returns from.
        data.ReturnFromStateType = popped.stateClassType;
        top.InternalOnResume(data);
    }

    private IEnumerator ExitRoutine(ExitTransition t)
    {
        var state = t.state;
        var detach = t.options.detach ?? false;
        var disableInput = t.options.disableInputWhileExitAnimation ?? true;
        t.started = true;
        // Raised only for an exit that stays on the stack, and lowered after FinalizePop in the
        // same case; both sides have to test the same detach value.
        if (!detach) _numOutAnimations++;
        // Saved before the options change it; the end of the routine, or StopTransition, puts it
        // back.
        t.savedBlocksRaycasts = state.BlocksRaycasts;
        if (disableInput) { state.PushInputEnabled(false); t.inputLevelsPushed++; }
        state.BlocksRaycasts = t.options.blockRaycastsWhileExitAnimation ?? false;
        state.InternalOnExitAnimationsStarted();
        var first = true;
        while (true)
        {
            if (disableInput)
            {
                // Same renewal as in EnterRoutine, but counted, since this routine can be stopped
                // from outside between two steps. While it waits, two levels are on the state's
                // stack.
                if (!first) { state.PopInputEnabled(); t.inputLevelsPushed--; }
                state.PushInputEnabled(false);
                t.inputLevelsPushed++;
            }
            first = false;
            if (state.IsDestroyed) break;
            // Ends when every animation is complete, when ClearAll asked for it, or when a new
            // push wants this state back.
            if (t.sequence.Pass(state) || _finishAllAnimationsInNextFrame || state.immediatelyStopExitAnimations) break;
            yield return null;
        }
        if (disableInput) { state.PopInputEnabled(); t.inputLevelsPushed--; }
        t.sequence.CompleteAllImmediate();
        // A detached state no longer in the list was handled elsewhere, either reused by
        // CreateAndPush or dropped by Update because it was destroyed, so its clean-up is not
        // repeated here.
        var wasDetached = _detachedExitAnimatedStates.Remove(state);
        if (wasDetached) _detachedTransitions.Remove(state);
        if (wasDetached || !detach)
        {
            if (detach)
            {
                state.InternalCleanup();
                if (state.autoCreated) SceneObject.Destroy(state.SceneObject);
            }
            else
            {
                // The count is lowered even if a clean-up hook throws; otherwise the queue would
                // stay blocked. If PopAll has already removed the state, InternalCleanup returns
                // early because it is no longer initialised.
                try { FinalizePop(state, t.returnData); }
                finally { _numOutAnimations--; }
            }
        }
        // Comes after the state was cleaned up and, with autoActivateDeactivate, switched off.
        // GSTweenAnimation puts the old position or alpha back here, which on an active state
        // would bring it back into view after its exit.
        t.sequence.CleanUpAll();
        if (disableInput) { state.PopInputEnabled(); t.inputLevelsPushed--; }
        state.BlocksRaycasts = t.savedBlocksRaycasts;
    }

    /// <summary>Stops a detached exit sequence whose state is reused, undoing its input and ray settings.</summary>
    private void StopTransition(ExitTransition t)
    {
        if (t.routine != null) StopRoutine(t.routine);
        t.routine = null;
        if (!t.started) return;
        // Usually runs twice for an exit that disables input: once for the level of the whole exit
        // and once for the level renewed at each step.
        for (; t.inputLevelsPushed > 0; t.inputLevelsPushed--) t.state.PopInputEnabled();
        t.state.BlocksRaycasts = t.savedBlocksRaycasts;
    }

    // ---- scene loading ----

    private IEnumerator SceneLoadRoutine(StateDefinition definition, string scenePath, GameStateInfo<GameStateBase> info, PushOptions options)
    {
        while (_numOutAnimations > 0) yield return null;
        _sceneLoading = true;
        var stackHandled = false;
        try
        {
            var sceneName = ScenePaths.ExtractSceneName(scenePath);
            var additive = options.pushMethod == StatePushMethod.AddOnTop;
            var operation = SceneManager.LoadSceneAsync(sceneName, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            // Activation is held back until the old states have been handled and their counted
            // exit animations have ended, so those still play before the new scene is switched in.
            operation.AllowSceneActivation = false;
            if (additive)
            {
                // Recorded on the handle so that FinalizePop can unload the scene when this push
                // is popped.
                info.Data.isAdditiveScene = true;
                info.Data.additiveSceneName = sceneName;
            }
            while (!operation.IsDone)
            {
                info.Data.onLoadingProgress?.Invoke(operation.Progress);
                // This branch can be entered in several frames, since the loop goes on until the
                // operation is done; stackHandled keeps the stack change to the first of them.
                if (operation.Progress >= 0.9f)
                {
                    // Handled once: a second AddOnTop handling would pause the top state again.
                    if (!stackHandled)
                    {
                        stackHandled = true;
                        HandleStackBeforePush(options);
                    }
                    while (_numOutAnimations > 0) yield return null;
                    operation.AllowSceneActivation = true;
                }
                yield return null;
            }
            info.Data.onLoadingProgress?.Invoke(1f);
            yield return null;
        }
        finally
        {
            // Has to be cleared before CreateAndPush, which would otherwise find the manager busy
            // and put the push back in the queue. The finally block also frees the queue when
            // loading fails.
            _sceneLoading = false;
        }
        var type = definition.stateScript.Type;
        // Looks the definition up again by class after the load; the one passed in is kept when
        // the map has none.
        if (type != null && _statesMap.TryGetValue(type, out var again)) definition = again;
        CreateAndPush(definition, null, info, options);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopAllRoutines();
    }

    /// <summary>Steps one enter or exit list with a cursor over its sequential animations.</summary>
    internal sealed class AnimationSequence
    {
        private readonly List<IStateAnimation> _animations;
        /// <summary>
        /// Index of the sequential animation whose turn it is; equal to the list length when none
        /// is left.
        /// </summary>
        private int _cursor;

        /// <summary>
        /// Copies the list without null entries, so indexes stay fixed for the whole sequence even
        /// if the source list changes.
        /// </summary>
        public AnimationSequence(IEnumerable<IStateAnimation> animations) => _animations = animations.Where(a => a != null).ToList();

        public int Count => _animations.Count;

        public IReadOnlyList<IStateAnimation> Animations => _animations;

        /// <summary>Paralleled animations start at once; sequential ones wait for their turn.</summary>
        public void Prepare(GameStateBase state)
        {
            _cursor = 0;
            foreach (var animation in _animations)
            {
                // Sequential animations are marked uninitialised because the definition's
                // animation objects are used again for each push; a flag left from the last run
                // would make Pass skip their Init.
                if (animation.RunParalleled) animation.Init(state);
                else animation.Initialized = false;
            }
        }

        /// <summary>One pass over the list; true when every animation is complete.</summary>
        /// <remarks>
        /// The cursor counts positions in the whole list, so it is moved past paralleled animations: otherwise a
        /// paralleled animation listed before a sequential one would keep the cursor from ever reaching it, and the
        /// transition would never end.
        /// </remarks>
        public bool Pass(GameStateBase state)
        {
            SkipParalleled();
            // Counted afresh in each pass, so an empty list gives 0 of 0 and is complete at once.
            var done = 0;
            for (var i = 0; i < _animations.Count; i++)
            {
                var animation = _animations[i];
                // For a paralleled P followed by sequential S1 and S2 the cursor starts at 1. Once
                // S1 is complete it moves to 2, and as the loop has yet to reach index 2, S2 is
                // initialised in the same pass.
                if (!animation.RunParalleled && i == _cursor)
                {
                    if (!animation.Initialized) animation.Init(state);
                    // Both tests are needed: an animation such as GSOutWaitUntil reports complete
                    // before its Init, and would be passed over without ever running.
                    if (animation.IsComplete() && animation.Initialized)
                    {
                        _cursor++;
                        SkipParalleled();
                    }
                }
                if (animation.Initialized && !animation.IsComplete()) animation.AdvanceFrame();
                // Tested again after AdvanceFrame, so an animation that finishes in this very step
                // counts now. If it is sequential the cursor moves on only in the next pass, and
                // its successor starts then.
                if (animation.IsComplete() && animation.Initialized) done++;
            }
            return done == _animations.Count;
        }

        private void SkipParalleled()
        {
            while (_cursor < _animations.Count && _animations[_cursor].RunParalleled) _cursor++;
        }

        public void CompleteAllImmediate()
        {
            foreach (var animation in _animations)
                if (!animation.IsComplete()) animation.CompleteImmediate();
        }

        public void CleanUpAll()
        {
            // Covers the whole list, including sequential animations whose turn never came, so
            // CleanUp can be called without an Init in this sequence.
            foreach (var animation in _animations) animation.CleanUp();
        }
    }
}
