/*
 * Provides the ground the state manager tests stand on: states that journal their hooks, an
 * animation that lasts a set number of frames, and a world that builds a scene and a manager. The
 * StateWorld constructor clears the static lists and loads the main scene; a test then adds
 * definitions with Define, calls StartManager and moves time on with Frames. Because the journals
 * are static, two worlds alive at once would write into the same lists.
 */
using Framework.States;
using Platform;

namespace Framework.Tests.States;

/// <summary>Writes every hook it receives to the shared journal as "Class.Hook".</summary>
public abstract class JournalState : GameStateBase
{
    public static readonly List<string> Journal = new();
    public int ForcedUpdates;
    public int Updates;
    public int InputUpdates;
    public ReturnData? LastResume;

    private void Note(string hook) => Journal.Add($"{GetType().Name}.{hook}");

    protected override void OnPreInit() => Note("PreInit");
    protected override void OnInit() => Note("Init");
    protected override void OnPostInit() => Note("PostInit");
    protected override void OnStarted() => Note("Started");
    protected override void OnCleanUp() => Note("CleanUp");
    protected override void OnPause() => Note("Pause");
    protected override void OnResume(ReturnData data)
    {
        LastResume = data;
        Note($"Resume({data.ReturnFromStateType?.Name})");
    }
    protected override void OnEnterAnimationsFinished() => Note("EnterFinished");
    protected override void OnExitAnimationsStarted() => Note("ExitStarted");
    /// <summary>
    /// Per-frame updates are counted, not journaled, so they do not swamp the hook order that tests
    /// compare.
    /// </summary>
    protected override void StateUpdate() => Updates++;
    protected override void StateUpdateInput() => InputUpdates++;
    protected override void StateForcedUpdate() => ForcedUpdates++;
}

public sealed class StateA : JournalState { }
public sealed class StateB : JournalState { }
public sealed class StateC : JournalState { }
public sealed class StateD : JournalState { }

/// <summary>An animation that completes after a set number of frames and notes when it starts and ends.</summary>
public sealed class CountedAnimation : StateAnimation
{
    public int frames = 1;
    public string label = "";
    /// <summary>
    /// Starts over at each Init, whereas InitCount and CleanUpCount keep adding up, so a second
    /// start or clean-up shows.
    /// </summary>
    public int Advanced;
    public int InitCount;
    public int CleanUpCount;
    public static readonly List<string> Events = new();

    public static CountedAnimation Sequential(int frames, string label = "") => new() { frames = frames, label = label, RunParalleled = false };
    public static CountedAnimation Paralleled(int frames, string label = "") => new() { frames = frames, label = label, RunParalleled = true };

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        Advanced = 0;
        InitCount++;
        Events.Add($"{label}.Init@{Time.FrameCount}");
        // A length of zero ends within Init, before any AdvanceFrame, and leaves no Done event.
        if (frames <= 0) _finished = true;
    }

    public override void AdvanceFrame()
    {
        // With frames = 3 the third call finishes. Further calls would log Done again, so a test
        // that looks for a single Done event relies on the calls stopping there.
        if (++Advanced >= frames)
        {
            _finished = true;
            Events.Add($"{label}.Done@{Time.FrameCount}");
        }
    }

    public override void CleanUp()
    {
        base.CleanUp();
        CleanUpCount++;
    }
}

/// <summary>A headless world with one scene ("main") holding a state object per test state class, and a state list.</summary>
public abstract class StateWorld : TestWorld
{
    public const string ScenePath = "Scenes/main.scene";
    protected readonly GameStatesListSO List = new();
    protected readonly Dictionary<Type, SceneObject> Objects = new();

    protected StateWorld()
    {
        JournalState.Journal.Clear();
        CountedAnimation.Events.Clear();
        SceneManager.Register("main", BuildScene);
        SceneManager.LoadScene("main");
        // Drops whatever the states wrote during the scene load, so a test begins with an empty
        // journal.
        JournalState.Journal.Clear();
    }

    protected virtual IEnumerable<Type> SceneStates => new[] { typeof(StateA), typeof(StateB), typeof(StateC), typeof(StateD) };

    /// <summary>
    /// May run from the base constructor, so an override must not depend on its own class's
    /// constructor body.
    /// </summary>
    protected virtual void BuildScene(Scene scene)
    {
        var canvas = new SceneObject("States");
        foreach (var type in SceneStates)
        {
            var obj = new SceneObject(type.Name);
            // Parent and name together give the path "States/StateA" that Define builds for the
            // same class.
            obj.Transform.SetParent(canvas.Transform, false);
            obj.AddComponent(type);
            Objects[type] = obj;
        }
    }

    protected StateDefinition Define<T>(StatePushMethod method = StatePushMethod.ReplaceAll, Action<StateDefinition>? setup = null) where T : GameStateBase
    {
        var definition = new StateDefinition
        {
            pushMethod = method,
            stateScript = new ScriptReference(typeof(T)),
            sceneObjectRef = new SceneObjectReference(ScenePath, "States/" + typeof(T).Name),
        };
        // Runs after the defaults are set, so a test can replace any of them before the definition
        // joins the list.
        setup?.Invoke(definition);
        List.states.Add(definition);
        return definition;
    }

    protected GameStateManagerHost StartManager()
    {
        var obj = new SceneObject("GameStateManager");
        return obj.AddComponent(new GameStateManagerHost { StatesListAsset = List });
    }

    /// <summary>
    /// Works for classes in SceneStates; another type throws KeyNotFoundException from the
    /// dictionary.
    /// </summary>
    protected T State<T>() where T : GameStateBase => Objects[typeof(T)].GetComponent<T>()!;

    /// <summary>The stack from top to bottom as class names.</summary>
    protected static string StackNames => string.Join(",", GameStateManager.Stack.Select(s => s.GetType().Name));

    protected static List<string> Journal => JournalState.Journal;

    protected void Frames(int n) => Host.RunFrames(n);
}
