/*
 * Checks how a state definition's content turns into a live state object: instantiated from a
 * template, found in the loaded scene by path or class, or brought in by loading another scene. A
 * test adds definitions to the inherited list, calls StartManager, queues pushes through the
 * static GameStateManager and then steps frames, because a queued push takes effect only while
 * frames run. Results are read from the manager's stack, the push callbacks, the shared journal
 * and the log.
 */
using Framework.States;
using Platform;

namespace Framework.Tests.States;

/// <summary>
/// Missing from SceneStates, so the main scene holds no object of this class. The by-class search
/// can therefore fail for it, and a template can be its only source.
/// </summary>
public sealed class TemplateState : JournalState { }

public sealed class StateContentTests : StateWorld
{
    [Fact]
    public void TemplateContent_IsInstantiatedUnderItsParentForEachPushAndDestroyedAtThePop()
    {
        var template = Templates.Register("popup", () =>
        {
            var obj = new SceneObject("Popup");
            obj.AddComponent<TemplateState>();
            return obj;
        });
        Define<StateA>();
        Define<TemplateState>(StatePushMethod.AddOnTop, d =>
        {
            d.contentType = StateContentType.Template;
            d.contentTemplateRef = new TemplateReference(template);
            d.templateParentRef = new SceneObjectReference(ScenePath, "States");
        });
        StartManager();
        GameStateManager.PushState<StateA>();
        GameStateInfo<TemplateState>? first = null;
        GameStateManager.PushState<TemplateState>(i => first = i);
        Frames(3);

        var state = first!.State!;
        // The instance does not keep the factory's name "Popup"; it is renamed after the full
        // class name.
        Assert.Equal("GameState Framework.Tests.States.TemplateState", state.Name);
        Assert.Equal("States", state.Transform.Parent!.Name);
        Assert.True(state.SceneObject.ActiveSelf);

        GameStateManager.PopState();
        Frames(1);
        Assert.True(state.IsDestroyed);
        Assert.True(first.CleanedUp);

        GameStateInfo<TemplateState>? second = null;
        GameStateManager.PushState<TemplateState>(i => second = i);
        Frames(2);
        // The factory makes a new object per call, so a second push must give a different
        // component from the destroyed one.
        Assert.NotSame(state, second!.State);
        Assert.False(second.State!.IsDestroyed);
    }

    /// <summary>
    /// Columns are the object path, the state class, an expected piece of the log, and whether the
    /// push succeeds. A wrong path alone is reported but still works when the class is found in the
    /// scene (row two); an object at the path without the component fails the push (row four).
    /// </summary>
    public static TheoryData<string, Type, string, bool> MissingContentCases => new()
    {
        { "States/StateA", typeof(StateA), "", true },
        { "States/Nope", typeof(StateA), "[GameStateManager] Couldn't find GO 'States/Nope'. Trying to find by type 'Framework.Tests.States.StateA'.", true },
        { "States/Nope", typeof(TemplateState), "Couldn't find GO by type 'Framework.Tests.States.TemplateState'", false },
        { "States/StateB", typeof(TemplateState), "GO 'States/StateB' don't have component of type Framework.Tests.States.TemplateState", false },
    };

    [Theory]
    [MemberData(nameof(MissingContentCases))]
    public void SceneObjectContent_IsFoundByPathThenByClass_OrReported(string objectPath, Type type, string message, bool pushed)
    {
        List.states.Add(new StateDefinition
        {
            stateScript = new ScriptReference(type),
            sceneObjectRef = new SceneObjectReference(ScenePath, objectPath),
        });
        StartManager();
        GameStateManager.PushState(type);
        Frames(2);

        Assert.Equal(pushed ? 1 : 0, GameStateManager.StackSize);
        // Messages are matched as fragments. The row without one demands a log with nothing but
        // Info entries.
        if (message != "") Assert.Contains(LogSink.Entries, e => e.Message.Contains(message));
        else Assert.DoesNotContain(LogSink.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void TemplateWithoutTheStateComponent_IsReported()
    {
        var template = Templates.Register("empty", () => new SceneObject("Empty"));
        Define<TemplateState>(setup: d =>
        {
            d.contentType = StateContentType.Template;
            d.contentTemplateRef = new TemplateReference(template);
        });
        StartManager();
        GameStateManager.PushState<TemplateState>();
        Frames(2);
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("Prefab 'empty' don't have component of type Framework.Tests.States.TemplateState"));
        Assert.Equal(0, GameStateManager.StackSize);
    }

    [Fact]
    public void PushIntoAnotherScene_LoadsItAfterTheExitAnimationsHaveEnded()
    {
        SceneManager.Register("levels", _ =>
        {
            var root = new SceneObject("Root");
            var obj = new SceneObject("StateC");
            obj.Transform.SetParent(root.Transform, false);
            obj.AddComponent<StateC>();
        });
        // Scene changes go into the same list as the hooks, so their order can be compared by
        // index.
        SceneManager.ActiveSceneChanged += (_, scene) => Journal.Add("scene:" + scene.Name);
        Define<StateA>(setup: d => d.exitAnimations.Add(CountedAnimation.Sequential(5)));
        // The scene was registered as "levels" but is referred to by path here; the additive test
        // uses the bare name.
        Define<StateC>(setup: d => d.sceneObjectRef = new SceneObjectReference("Scenes/levels.scene", "Root/StateC"));
        StartManager();
        GameStateManager.PushState<StateA>();
        Frames(2);

        var progress = new List<float>();
        GameStateManager.PushState<StateC>(loadingProgress: p =>
        {
            progress.Add(p);
            Journal.Add($"progress:{p:0.0}");
        });
        Frames(20);

        Assert.Equal("StateC", StackNames);
        Assert.Equal("levels", SceneManager.ActiveScene.Name);
        Assert.Equal(1f, progress[^1]);
        // Equal to its own sorted copy means progress never falls, though a value may repeat.
        Assert.Equal(progress.Order(), progress);
        // The states below are handled once the load holds at 0.9; the scene comes only after the exit ended.
        var exitStarted = Journal.IndexOf("StateA.ExitStarted");
        Assert.Equal("progress:0.9", Journal[exitStarted - 1]);
        Assert.True(Journal.IndexOf("StateA.CleanUp") < Journal.IndexOf("scene:levels"));
        Assert.True(Journal.IndexOf("scene:levels") < Journal.IndexOf("StateC.Init"));
        // StateA's object went with the main scene, while the manager outlives the load.
        Assert.True(Objects[typeof(StateA)].IsDestroyed);
        Assert.NotNull(GameStateManager.Instance);
    }

    [Fact]
    public void AddOnTopIntoAnotherScene_LoadsItAdditivelyAndThePopUnloadsIt()
    {
        SceneManager.Register("extra", _ => new SceneObject("StateD").AddComponent<StateD>());
        Define<StateA>();
        Define<StateD>(StatePushMethod.AddOnTop, d => d.sceneObjectRef = new SceneObjectReference("extra", "StateD"));
        StartManager();
        GameStateManager.PushState<StateA>();
        Frames(2);
        GameStateInfo<StateD>? info = null;
        GameStateManager.PushState<StateD>(i => info = i);
        Frames(10);

        Assert.Equal("StateD,StateA", StackNames);
        // AddOnTop keeps the state below alive, so the new scene is added and "main" stays loaded.
        Assert.True(info!.IsAdditiveScene);
        Assert.Equal("extra", info.AdditiveSceneName);
        Assert.NotNull(SceneManager.GetSceneByName("main"));
        Assert.Equal(1, Journal.Count(j => j == "StateA.Pause"));

        GameStateManager.PopState();
        Frames(2);
        Assert.Null(SceneManager.GetSceneByName("extra"));
        Assert.Equal("StateA", StackNames);
    }
}
