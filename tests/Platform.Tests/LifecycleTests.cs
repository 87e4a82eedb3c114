/*
 * Checks when the engine calls its components: order within a frame, activation, enabling,
 * templates, destruction, errors, lookup and scene loading. Recorder components append
 * "object:method" entries to one static list, Recorder.Calls, which the constructor empties before
 * each test and which tests clear again to look at a single frame. Small private components add
 * behaviour at a chosen moment: Probe in Awake, Hook once in Update, and Enabler switches on
 * another component. Tests build objects, run host frames and compare the list or the scene with
 * what is expected.
 */
using Platform;

namespace Platform.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Calls_come_in_the_documented_order_across_a_frame()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        // Awake and OnEnable have run before AddComponent returns; Start waits for the next frame.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Recorder.Calls);

        _engine.Host.RunFrame(); // 1/60 s: no fixed step is due yet
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        _engine.Host.RunFrame(); // 2/60 s passes the first 0.02 s step
        Assert.Equal(new[] { "A:FixedUpdate", "A:Update", "A:LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        obj.SetActive(false);
        SceneObject.Destroy(obj);
        _engine.Host.RunFrame();
        // OnDisable appears once although the object is first deactivated and then destroyed, and
        // the frame itself adds no update calls.
        Assert.Equal(new[] { "A:OnDisable", "A:OnDestroy" }, Recorder.Calls);
    }

    [ExecutionOrder(-10)]
    private sealed class EarlyRecorder : Recorder { }

    [ExecutionOrder(10)]
    private sealed class LateRecorder : Recorder { }

    /// <summary>Enables another component from its frame update, once.</summary>
    private sealed class Enabler : Recorder
    {
        public Component? target;
        protected override void Update()
        {
            base.Update();
            // The Enabled check keeps this from acting again once the target is on; a null target,
            // as in the first frame of the test, is passed over.
            if (target is { Enabled: false }) target.Enabled = true;
        }
    }

    [Fact]
    public void Execution_order_puts_a_class_before_or_after_the_others_in_every_phase()
    {
        // Created out of order on purpose: Early must overtake Plain1 and Late must fall behind
        // Plain2, while the two plain ones keep the order they were created in.
        new SceneObject("Plain1").AddComponent<Recorder>();
        new SceneObject("Late").AddComponent<LateRecorder>();
        new SceneObject("Early").AddComponent<EarlyRecorder>();
        new SceneObject("Plain2").AddComponent<Recorder>();
        _engine.Host.RunFrame();
        // The first frame is dropped from the list because it holds Start calls and reaches no
        // fixed step, so FixedUpdate could not be compared there.
        Recorder.Calls.Clear();
        _engine.Host.RunFrame(); // runs a fixed step too

        var order = new[] { "Early", "Plain1", "Plain2", "Late" };
        foreach (var phase in new[] { "FixedUpdate", "Update", "LateUpdate" })
            Assert.Equal(order.Select(n => $"{n}:{phase}"), Recorder.Calls.Where(c => c.EndsWith(":" + phase, StringComparison.Ordinal)));
    }

    [Fact]
    public void Reserved_lists_take_hidden_components_when_they_first_start_in_their_order_without_growing()
    {
        new SceneObject("Plain1").AddComponent<Recorder>();
        _engine.Host.RunFrame();
        // A pool's instances and a hidden screen's parts: built, never started.
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        // Cycling three kinds over 40 children mixes their execution orders: indices 0, 3, … 39
        // give 14 late ones, and the plain and early kinds get 13 each.
        var kinds = new Func<SceneObject, Recorder>[] { o => o.AddComponent<LateRecorder>(), o => o.AddComponent<Recorder>(), o => o.AddComponent<EarlyRecorder>() };
        for (var i = 0; i < 40; i++)
        {
            var child = new SceneObject("H" + i);
            child.Transform.SetParent(hidden.Transform, false);
            kinds[i % 3](child);
        }
        // Room is reserved while the 40 components are built but not started. The sizes are noted
        // here and compared after they start and after they become roots; a difference would mean
        // that a list grew during play.
        Engine.ReserveForAll();
        var room = Engine.ListRoom;
        var rootRoom = hidden.Scene.RootRoom;

        hidden.SetActive(true);
        _engine.Host.RunFrame();
        Assert.Equal(room, Engine.ListRoom);
        // Handed out without a parent, as a pool does with an effect: each becomes a root.
        while (hidden.Transform.ChildCount > 0) hidden.Transform.GetChild(0).SetParent(null, false);
        Assert.Equal(rootRoom, hidden.Scene.RootRoom);
        Recorder.Calls.Clear();
        _engine.Host.RunFrame();
        var updates = Recorder.Calls.Where(c => c.EndsWith(":Update", StringComparison.Ordinal)).ToList();
        // The 40 children plus Plain1 make 41, so nobody is missed or called twice. The 13 early
        // ones come first and the 14 late ones last, each group by index, which leaves 14 in the
        // middle for Plain1 and the plain children.
        Assert.Equal(41, updates.Count);
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 3 == 2).Select(i => $"H{i}:Update"), updates.Take(13));
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 3 == 0).Select(i => $"H{i}:Update"), updates.TakeLast(14));
    }

    [Fact]
    public void A_component_enabled_mid_frame_ahead_of_the_caller_waits_for_the_next_frame_and_no_one_is_called_twice()
    {
        var early = new SceneObject("Early").AddComponent<EarlyRecorder>();
        var enabler = new SceneObject("A").AddComponent<Enabler>();
        new SceneObject("B").AddComponent<Recorder>();
        // This frame gets every Start out of the way, so what follows is about enabling alone.
        _engine.Host.RunFrame();
        early.Enabled = false;
        enabler.target = early;
        Recorder.Calls.Clear();

        _engine.Host.RunFrame();
        // Early's place in the order lies before A, and the pass has already gone by it when A
        // switches it on. Adding it to the list at that point must neither call A a second time
        // nor skip B.
        Assert.Equal(new[] { "A:Update", "B:Update" }, Recorder.Calls.Where(c => c.EndsWith(":Update", StringComparison.Ordinal)));
        Recorder.Calls.Clear();
        _engine.Host.RunFrame();
        Assert.Equal(new[] { "Early:Update", "A:Update", "B:Update" }, Recorder.Calls.Where(c => c.EndsWith(":Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Template_children_wake_only_after_the_whole_tree_is_built()
    {
        var seen = new List<string>();
        var template = Templates.Register("Pair", () =>
        {
            var root = new SceneObject("Root");
            // The probe joins the root before the child exists, so an Awake run at once, as for an
            // ordinary object, would record False.
            root.AddComponent(new Probe(() => seen.Add("root sees child: " + (SceneObject.Find("Root/Child") != null))));
            var child = new SceneObject("Child");
            child.Transform.SetParent(root.Transform, false);
            return root;
        });

        var instance = SceneObject.Instantiate(template);

        // A single entry also shows that Awake ran once across registering the template and making
        // the instance.
        Assert.Equal(new[] { "root sees child: True" }, seen);
        Assert.Same(template, instance.SourceTemplate);
    }

    private sealed class Probe : Component
    {
        private readonly Action _onAwake;
        public Probe(Action onAwake) => _onAwake = onAwake;
        protected override void Awake() => _onAwake();
    }

    [Fact]
    public void Inactive_objects_get_no_calls_until_activated_and_children_follow_their_parent()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        // Parenting comes before AddComponent: the child is then already inactive through its
        // parent. In the other order the Recorder would get Awake and OnEnable at once.
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Recorder>();
        _engine.Host.RunFrames(3);
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        _engine.Host.RunFrame();
        Assert.Equal(new[] { "C:Awake", "C:OnEnable", "C:Start" }, Recorder.Calls.Take(3));

        Recorder.Calls.Clear();
        parent.SetActive(false);
        // No frame runs between the two lines, so OnDisable must come from within SetActive.
        Assert.Equal(new[] { "C:OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void A_disabled_component_is_awake_but_not_started_until_enabled()
    {
        var obj = new SceneObject("D");
        var recorder = obj.AddComponent<Recorder>();
        recorder.Enabled = false;
        // Awake, OnEnable and OnDisable have been recorded by now; clearing them leaves the list
        // to show whether a disabled component gets Start or any update.
        Recorder.Calls.Clear();
        _engine.Host.RunFrames(2);
        Assert.Empty(Recorder.Calls);

        recorder.Enabled = true;
        _engine.Host.RunFrame();
        Assert.Equal(new[] { "D:OnEnable", "D:Start" }, Recorder.Calls.Take(2));
        Assert.DoesNotContain("D:Awake", Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var victim = new SceneObject("Victim");
        var killer = new SceneObject("Killer");
        // Starts as null so that a hook that did not run fails the assertion below, just as an
        // early destruction would.
        bool? aliveAfterDestroyCall = null;
        killer.AddComponent(new Hook(() =>
        {
            SceneObject.Destroy(victim);
            aliveAfterDestroyCall = !victim.IsDestroyed;
        }));
        _engine.Host.RunFrame();

        Assert.True(aliveAfterDestroyCall);
        Assert.True(victim.IsDestroyed);
        Assert.Null(SceneObject.Find("Victim"));
    }

    private sealed class Hook : Component
    {
        private readonly Action _onUpdate;
        private bool _done;
        public Hook(Action onUpdate) => _onUpdate = onUpdate;
        protected override void Update()
        {
            if (_done) return;
            // Set before the action runs, so an action that throws is not tried again on the next
            // frame.
            _done = true;
            _onUpdate();
        }
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        // Bad is created first and so updates before Good; an exception that escaped its own call
        // would keep Good from running.
        new SceneObject("Bad").AddComponent(new Hook(() => throw new InvalidOperationException("boom")));
        new SceneObject("Good").AddComponent<Recorder>();
        _engine.Host.RunFrame();

        Assert.Contains("Good:Update", Recorder.Calls);
        Assert.Contains(_engine.LogSink.Messages(LogLevel.Error), m => m.Contains("boom") && m.Contains("'Bad'"));
    }

    [Fact]
    public void Finds_objects_by_path_name_tag_and_type_and_skips_inactive_ones()
    {
        var root = new SceneObject("World");
        var arm = new SceneObject("Arm") { Tag = "Limb" };
        arm.Transform.SetParent(root.Transform, false);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.AddComponent<Recorder>();

        Assert.Same(hand, SceneObject.Find("World/Arm/Hand"));
        Assert.Same(hand, SceneObject.Find("Hand"));
        Assert.Same(arm, SceneObject.FindWithTag("Limb"));
        Assert.Same(hand, SceneObject.FindObjectOfType<Recorder>()!.SceneObject);

        // Hand is still active itself, but its parent is not; the lookups go by the whole chain of
        // parents.
        arm.SetActive(false);
        Assert.Null(SceneObject.Find("World/Arm/Hand"));
        Assert.Null(SceneObject.FindObjectOfType<Recorder>());
        Assert.NotNull(SceneObject.FindObjectOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Scenes_load_asynchronously_hold_at_ninety_percent_and_keep_persistent_objects()
    {
        SceneManager.Register("First", _ => new SceneObject("InFirst"));
        SceneManager.Register("Second", _ => new SceneObject("InSecond"));
        SceneManager.LoadScene("First");
        var keeper = new SceneObject("Keeper");
        SceneObject.DontDestroyOnLoad(keeper);

        var op = SceneManager.LoadSceneAsync("Second");
        // Must be set before any frame runs, or the scene could activate as soon as it has loaded.
        op.AllowSceneActivation = false;
        _engine.Host.RunFrames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        // While activation is held back the old scene stays whole, so its objects can still be
        // found after ten frames.
        Assert.NotNull(SceneObject.Find("InFirst"));

        op.AllowSceneActivation = true;
        _engine.Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(SceneObject.Find("InFirst"));
        Assert.NotNull(SceneObject.Find("InSecond"));
        // Keeper was made while First was active and outlives it only because of
        // DontDestroyOnLoad; InFirst, from the same scene, is gone.
        Assert.NotNull(SceneObject.Find("Keeper"));
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
    }
}
