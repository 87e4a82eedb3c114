/*
 * Exercises the two ways of sending events: GameEvent assets with typed or untyped delegates, and
 * the string-keyed FEventDispatcher. The asset tests add delegates directly first, then go through
 * GameEventListener and reaction components, which register themselves as their object is enabled.
 * Small recorder classes collect calls in lists, so the tests can compare both order and
 * arguments. Listener counts are checked after removal or destruction, because a registration left
 * on an event would go on answering.
 */
using Framework.System;
using Platform;
using SharedDataSystem.Events;

namespace Framework.Tests;

/// <summary>
/// Receives the responses that listener bindings look up by method name, and records each call in
/// order. The names are passed with nameof, so a rename here carries through to the bindings.
/// </summary>
public sealed class ResponseTarget : Component
{
    public readonly List<string> Calls = new();
    public void OnStarted() => Calls.Add("started");
    public void OnScore(int points) => Calls.Add("score " + points);
}

/// <summary>
/// Overrides all three forms of OnEvent and marks each record with the number of arguments, so a
/// test can tell which form was chosen and not only that something was called.
/// </summary>
public sealed class CountingReaction : BaseOnGameEventBehaviour
{
    public readonly List<string> Calls = new();
    public override void OnEvent(object? value, object? value2) => Calls.Add($"2:{value},{value2}");
    public override void OnEvent(object? value) => Calls.Add($"1:{value}");
    public override void OnEvent() => Calls.Add("0");
}

public sealed class EventTests : TestWorld
{
    [Fact]
    public void Listeners_are_called_newest_first_across_typed_and_untyped_kinds()
    {
        var e = Variable<GameEventInt>("e");
        var order = new List<string>();
        // The cast to Delegate selects the untyped overload for b, while a and c go through the
        // typed one. Both kinds must share one order: added as A, B, C, they are called as C, B,
        // A.
        Action<int> a = x => order.Add("A" + x);
        Action<object?> b = x => order.Add("B" + x);
        Action<int> c = x => order.Add("C" + x);
        Assert.True(e.AddListener(a));
        Assert.True(e.AddListener((Delegate)b));
        Assert.True(e.AddListener(c));
        e.Dispatch(4);
        Assert.Equal(new[] { "C4", "B4", "A4" }, order);
    }

    /// <summary>
    /// A concrete two-value event, needed because no ready-made int and string pair is used in
    /// these tests; it is created with new and not as an asset.
    /// </summary>
    private sealed class PairEvent : GenericGameEvent2<int, string>
    {
        public override string Description() => "pair";
    }

    [Fact]
    public void Untyped_listeners_get_the_values_are_added_once_and_removed_by_the_same_delegate()
    {
        var one = Variable<GameEventInt>("one");
        var two = new PairEvent();
        var got = new List<string>();
        Action<object?> a = x => got.Add($"a{x}");
        Action<object?, object?> b = (x, y) => got.Add($"b{x}{y}");
        Assert.True(one.AddListener((Delegate)a));
        Assert.False(one.AddListener((Delegate)a));
        Assert.True(two.AddListener((Delegate)b));
        Assert.False(two.AddListener((Delegate)b));
        // The typed and the object overloads of Dispatch must both reach an untyped listener. In
        // the pair event the cast on the first value is what selects the object form.
        one.Dispatch(3);
        one.Dispatch((object)4);
        two.Dispatch(5, "x");
        two.Dispatch((object)6, "y");
        Assert.Equal(new[] { "a3", "a4", "b5x", "b6y" }, got);

        Assert.True(one.RemoveListener((Delegate)a));
        Assert.False(one.RemoveListener((Delegate)a));
        Assert.True(two.RemoveListener((Delegate)b));
        // After removal these dispatches must add nothing, so the list stays at the four entries
        // checked above.
        one.Dispatch(7);
        two.Dispatch(8, "z");
        Assert.Equal(4, got.Count);
        Assert.Equal(0, one.ListenerCount);
        // Nobody listens, so nobody needs the values as ints.
        two.Dispatch((object)"no", "z");
    }

    [Fact]
    public void An_untyped_dispatch_hands_untyped_listeners_the_very_value_and_only_typed_listeners_convert_it()
    {
        var one = Variable<GameEventInt>("one");
        var two = new PairEvent();
        var got = new List<object?>();
        Action<int> typed = x => got.Add("typed " + x);
        Action<object?> untyped = x => got.Add(x);
        Action<object?, object?> untypedPair = (x, y) => { got.Add(x); got.Add(y); };
        one.AddListener(typed);
        one.AddListener((Delegate)untyped);
        two.AddListener((Delegate)untypedPair);

        // The value is boxed once and kept in a variable, because Assert.Same compares references.
        // Were the event to convert to int and box again, the listener would get an equal value in
        // another object and the check would fail. The untyped listener was added last, so it is
        // called first and fills got[0].
        object boxed = 7;
        one.Dispatch(boxed);
        Assert.Same(boxed, got[0]);
        Assert.Equal("typed 7", got[1]);

        // A value of another type reaches the untyped listener unchanged; the typed one, called after it, refuses it.
        got.Clear();
        var text = "not a number";
        Assert.Throws<InvalidCastException>(() => one.Dispatch((object)text));
        Assert.Same(text, Assert.Single(got));

        got.Clear();
        // Neither an object nor 3.5 fits the int and string of this event, yet nothing throws, as
        // its only listener is untyped and no conversion is needed.
        var first = new object();
        two.Dispatch(first, 3.5);
        Assert.Same(first, got[0]);
        Assert.Equal(3.5, got[1]);
    }

    [Fact]
    public void Typed_listener_is_added_and_removed_once()
    {
        var e = Variable<GameEventInt>("e");
        // The same delegate instance is used throughout, which is what lets the second add be
        // recognised as a duplicate and the removal find its entry.
        Action<int> a = _ => { };
        Assert.True(e.AddListener(a));
        Assert.False(e.AddListener(a));
        Assert.True(e.RemoveListener(a));
        Assert.False(e.RemoveListener(a));
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void Wrong_kinds_and_unsupported_forms_raise()
    {
        var simple = Variable<GameEvent>("s");
        var withInt = Variable<GameEventInt>("i");
        // A delegate with the wrong parameters is refused when it is added, before any dispatch
        // takes place.
        Assert.Throws<InvalidCastException>(() => simple.AddListener((Delegate)new Action<int>(_ => { })));
        Assert.Throws<InvalidCastException>(() => withInt.AddListener((Delegate)new Action(() => { })));
        // An event supports just the Dispatch form that matches its argument count. The message
        // starts with the event's type name, so it differs between the two.
        Assert.Equal("GameEvent GameEvent is not support Dispatch(data) method", Assert.Throws<NotSupportedException>(() => simple.Dispatch(1)).Message);
        Assert.Equal("GameEventInt GameEvent is not support Dispatch() method", Assert.Throws<NotSupportedException>(() => withInt.Dispatch()).Message);
        // The typed listener has to be present for the next check: the value is converted only for
        // typed listeners, so with nobody listening the text would pass without an exception.
        withInt.AddListener(new Action<int>(_ => { }));
        Assert.Throws<InvalidCastException>(() => withInt.Dispatch((object)"text"));
        Assert.Equal(1, withInt.NumArguments);
        Assert.Equal(0, simple.NumArguments);
    }

    [Fact]
    public void Listener_component_calls_authored_responses_and_rebuilds_them_from_bytes()
    {
        var started = Variable<GameEvent>("levelStarted");
        var score = Variable<GameEventInt>("addScore");
        var obj = new SceneObject("hud");
        ResponseTarget target;
        // The batch delays enabling until the bindings and the flag are set. Inside it the
        // responses exist only as authored data, which is why the two serialized fields are
        // checked here; the calls after the batch then show that the responses work.
        using (Engine.Batch())
        {
            target = obj.AddComponent<ResponseTarget>();
            var listener = obj.AddComponent<GameEventListener>();
            listener._startListenOnCreate = true;
            listener.Bind(started).AddResponse(target, nameof(ResponseTarget.OnStarted));
            var binding = listener.Bind(score).AddResponse(target, nameof(ResponseTarget.OnScore));
            Assert.NotNull(binding._serializedGenericCallbackEvent);
            Assert.NotNull(binding._serializedMethodList);
        }
        started.Dispatch();
        score.Dispatch(15);
        Assert.Equal(new[] { "started", "score 15" }, target.Calls);

        // With _startListenOnCreate set, listening does not end when the object is deactivated, so
        // this dispatch still arrives as the third call. Only destroying the object ends it.
        obj.SetActive(false);
        score.Dispatch(1);
        Assert.Equal(3, target.Calls.Count);
        SceneObject.Destroy(obj);
        // The frame lets the destruction take effect before the events are dispatched again; the
        // count then stays at 3 and the event has no listeners left.
        Host.RunFrame();
        score.Dispatch(2);
        started.Dispatch();
        Assert.Equal(3, target.Calls.Count);
        Assert.Equal(0, score.ListenerCount);
    }

    [Fact]
    public void Listener_bound_to_enable_is_called_once_per_dispatch_after_a_disable_enable_cycle()
    {
        var started = Variable<GameEvent>("levelStarted");
        var obj = new SceneObject("menu");
        ResponseTarget target;
        GameEventListener listener;
        using (Engine.Batch())
        {
            target = obj.AddComponent<ResponseTarget>();
            listener = obj.AddComponent<GameEventListener>();
            listener.Bind(started).AddResponse(target, nameof(ResponseTarget.OnStarted));
        }
        // Here _startListenOnCreate is not set, so the registration follows Enabled: the first
        // dispatch is missed and the second arrives. A count of exactly 1 at the end shows that
        // enabling again did not add a second registration.
        listener.Enabled = false;
        started.Dispatch();
        Assert.Empty(target.Calls);
        listener.Enabled = true;
        started.Dispatch();
        Assert.Single(target.Calls);
        Assert.Equal(1, started.ListenerCount);
    }

    [Fact]
    public void Responses_added_to_a_live_listener_answer_at_once()
    {
        var score = Variable<GameEventInt>("addScore");
        var obj = new SceneObject("late");
        var target = obj.AddComponent<ResponseTarget>();
        var listener = obj.AddComponent<GameEventListener>();
        var binding = listener.Bind(score).AddResponse(target, nameof(ResponseTarget.OnScore));
        // The object is already live and enabled when the binding is made, so the binding is
        // registered by hand. In the batched tests enabling does this.
        binding.AddListener();
        score.Dispatch(4);
        Assert.Equal(new[] { "score 4" }, target.Calls);
        // The method name is looked up while the response is being added, so a wrong one fails
        // here and not at the first dispatch.
        Assert.Throws<ArgumentException>(() => listener.Bind(score).AddResponse(target, "NoSuchMethod"));
    }

    [Fact]
    public void A_binding_without_event_logs_once_per_registration_and_registers_nothing()
    {
        var obj = new SceneObject("broken");
        GameEventListener listener;
        using (Engine.Batch())
        {
            listener = obj.AddComponent<GameEventListener>();
            listener.Bind(null);
        }
        // One error comes from the enable at the end of the batch and one from enabling again.
        // Disabling must not log the same message, or the count would exceed 2.
        listener.Enabled = false;
        listener.Enabled = true;
        Assert.Equal(2, Errors.Count(e => e == "[GameEventListener] gameEvent is null. GameObject 'broken'"));
    }

    [Fact]
    public void Reaction_components_pick_the_form_by_argument_count()
    {
        var none = Variable<GameEvent>("a");
        var one = Variable<GameEventString>("b");
        // The reactions are built first and added as instances, so _gameEvent is already set when
        // AddComponent brings them to life.
        var r0 = new CountingReaction { _gameEvent = none };
        var r1 = new CountingReaction { _gameEvent = one };
        var obj = new SceneObject("fx");
        obj.AddComponent(r0);
        obj.AddComponent(r1);
        none.Dispatch();
        one.Dispatch("x");
        Assert.Equal(new[] { "0" }, r0.Calls);
        Assert.Equal(new[] { "1:x" }, r1.Calls);
        SceneObject.Destroy(obj);
        Host.RunFrame();
        Assert.Equal(0, one.ListenerCount);
    }

    /// <summary>
    /// Passes no name of its own to the base, and its Type is then expected to be the class name.
    /// The generic calls below find their listeners by the event class in place of a written key.
    /// </summary>
    private sealed class ScoreEvent : FEvent { public ScoreEvent() : base("") { } }

    [Fact]
    public void String_keyed_dispatcher_keeps_order_and_pools_only_when_someone_listens()
    {
        Assert.Equal("ScoreEvent", new ScoreEvent().Type);
        var d = new FEventDispatcher();
        // The pool is static and other tests may have filled it, so the test compares with this
        // earlier count and does not expect a fixed number. An unheard dispatch must leave it
        // unchanged.
        var pooled = FEvent.PoolCount;
        d.DispatchWith("nobody", 1);
        Assert.Equal(pooled, FEvent.PoolCount);

        // Unlike the GameEvent assets, this dispatcher calls listeners in the order they were
        // added: first, then second. The event also carries its dispatcher while it is being
        // delivered.
        var seen = new List<string>();
        EventDelegate<FEvent> first = e => seen.Add("1:" + e.Data + ":" + (e.Dispatcher == d));
        EventDelegate<FEvent> second = e => seen.Add("2:" + e.Data);
        d.AddListener("hit", first);
        d.AddListener("hit", second);
        d.DispatchWith("hit", 7);
        Assert.Equal(new[] { "1:7:True", "2:7" }, seen);
        Assert.True(FEvent.PoolCount >= 1);

        // The two removals take different routes, one by the delegate alone and one with the key
        // as well. HasListener turns false only if both worked.
        d.RemoveListener(first);
        d.RemoveListener<FEvent>("hit", second);
        Assert.False(d.HasListener("hit"));
        d.AddListener<ScoreEvent>(_ => seen.Add("score"));
        d.Dispatch(new ScoreEvent());
        Assert.Equal("score", seen[^1]);
        Assert.True(d.HasListener<ScoreEvent>());
        d.ClearAll();
        Assert.False(d.HasListener<ScoreEvent>());
    }

    [Fact]
    public void Callback_holder_clears_runtime_listeners_only()
    {
        var holder = new CallbackEventHolder();
        var e = holder.RegisterEvent();
        var calls = 0;
        e.AddListener(() => calls++);
        // Clearing goes through the holder, so it must reach the event that RegisterEvent handed
        // out earlier; invoking the emptied event then calls nothing.
        holder.ClearAllListeners();
        e.Invoke();
        Assert.Equal(0, calls);
    }
}
