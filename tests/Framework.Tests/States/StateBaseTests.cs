/*
 * Checks what state objects and their helpers promise outside the animations: the order of the
 * life-cycle hooks, the data a state returns, the handles to a push, the stack of saved input
 * values and when the state's object is active. Tests that need the manager define their states,
 * start it, push or pop, and run a frame or two before they look; the ReturnData tests need no
 * manager.
 */
using Framework.States;
using Platform;

namespace Framework.Tests.States;

public sealed class LateState : JournalState { }

public sealed class StateBaseTests : StateWorld
{
    [Fact]
    public void StateCreatedOnAnInactiveObject_StaysOnWhenItsFirstPushWakesIt()
    {
        var obj = new SceneObject("LateState");
        obj.Transform.SetParent(Objects[typeof(StateA)].Transform.Parent, false);
        // The object is switched off before the component is added, so the component first wakes
        // when the push activates it. Waking must not switch the object off again.
        obj.SetActive(false);
        obj.AddComponent<LateState>();
        Define<LateState>();
        StartManager();
        GameStateManager.PushState<LateState>();
        Frames(2);
        Assert.True(obj.ActiveSelf);
        // The whole journal is compared, so an extra or misplaced hook fails too. "Started" comes
        // last, after the enter sequence.
        Assert.Equal(new[] { "LateState.PreInit", "LateState.Init", "LateState.PostInit", "LateState.EnterFinished", "LateState.Started" }, Journal);
    }

    /// <summary>
    /// The columns are the constructor's arguments, whether they count as one single value, and the
    /// expected error. One argument is a single value even when it is null; an empty list is valid
    /// and holds no keys.
    /// </summary>
    public static TheoryData<object?[], bool, string?> ReturnDataCases => new()
    {
        { new object?[] { 7 }, true, null },
        { new object?[] { null }, true, null },
        { new object?[] { "coins", 5 }, false, null },
        { new object?[] { "coins", 5, "level", 2 }, false, null },
        { new object?[] { }, false, null },
        { new object?[] { "a", 1, "b" }, false, "Invalid arguments count. Add value for every key" },
        { new object?[] { 1, 2 }, false, "Invalid key type. Key must be a string" },
        { new object?[] { null, 2 }, false, "Invalid key type. Key must be a string" },
    };

    [Theory]
    [MemberData(nameof(ReturnDataCases))]
    public void ReturnData_TakesOneValueOrStringKeyedPairs(object?[] values, bool single, string? error)
    {
        if (error != null)
        {
            // Assert.Throws accepts only this exact type, so a null key may not raise
            // ArgumentNullException. The text must match in full, and .NET appends the parameter
            // name to the message when one is given.
            Assert.Equal(error, Assert.Throws<ArgumentException>(() => new ReturnData(values)).Message);
            return;
        }
        var data = new ReturnData(values);
        Assert.Equal(single, data.IsSingleData);
        if (single) Assert.Equal(values[0], data.Data);
        // Keys sit at even positions with their values right after them, hence the step of two.
        // Single values and empty lists skip the loop.
        for (var i = 0; !single && i < values.Length; i += 2)
        {
            Assert.True(data.HasKey((string)values[i]!));
            Assert.Equal(values[i + 1], data.GetKey((string)values[i]!));
        }
        Assert.False(data.HasKey("missing"));
        Assert.Equal("Key 'missing' doesn't exist", Assert.Throws<KeyNotFoundException>(() => data.GetKey("missing")).Message);
    }

    [Fact]
    public void ReturnData_WithARepeatedKey_IsAnError()
    {
        Assert.Throws<ArgumentException>(() => new ReturnData("a", 1, "a", 2));
    }

    [Fact]
    public void TypedHandle_AndItsBaseView_ShareOnePush()
    {
        Define<StateA>();
        StartManager();
        GameStateInfo<StateA>? typed = null;
        var cleanedUp = new List<string>();
        GameStateManager.PushState<StateA>(i =>
        {
            typed = i;
            i.AddOnCleanUpHandler(h => cleanedUp.Add("typed"));
            GameStateInfo<GameStateBase> view = i!;
            // One handler is added through each view of the push. Both must run at clean-up, in
            // the order they were added.
            view.AddOnCleanUpHandler(h => cleanedUp.Add("base"));
        });
        Frames(2);
        GameStateInfo<GameStateBase> asBase = typed!;
        Assert.Same(typed!.State, asBase.State);
        Assert.Equal(typed, asBase.As<StateA>());
        // Viewing the push as an unrelated state type gives a handle whose State is null; it
        // doesn't throw.
        Assert.Null(typed.As<StateB>().State);
        Assert.Same(typed.State, State<StateA>().GetStateInfo()!.State);
        Assert.False(asBase.CleanedUp);

        GameStateManager.PopState();
        Frames(1);
        Assert.True(typed.CleanedUp);
        Assert.True(asBase.CleanedUp);
        Assert.Equal(new[] { "typed", "base" }, cleanedUp);
        Assert.Null(State<StateA>().GetStateInfo());
        GameStateInfo<StateA>? none = null;
        // The conversion to the base view must pass null through.
        Assert.Null((GameStateInfo<GameStateBase>?)none);
    }

    [Fact]
    public void InputStack_RestoresEachSavedValue_AndAPopOnAnEmptyStackDoesNothing()
    {
        Define<StateA>();
        StartManager();
        var state = State<StateA>();
        state.PopInputEnabled();
        Assert.True(state.InputEnabled);
        // Each push saves the current value before setting the new one. Starting from true, the
        // three pushes save true, false, true, so the pops give back true, false, true. The fourth
        // pop finds nothing saved and changes nothing.
        state.PushInputEnabled(false);
        state.PushInputEnabled(true);
        state.PushInputEnabled(false);
        Assert.False(state.InputEnabled);
        state.PopInputEnabled();
        Assert.True(state.InputEnabled);
        state.PopInputEnabled();
        Assert.False(state.InputEnabled);
        state.PopInputEnabled();
        Assert.True(state.InputEnabled);
        state.PopInputEnabled();
        Assert.True(state.InputEnabled);
    }

    [Fact]
    public void StateObject_IsOffUntilPushedAndOffAgainAfterItsPop()
    {
        Define<StateA>();
        StartManager();
        // The state's object must already be inactive once the manager has started, before any
        // push.
        Assert.False(Objects[typeof(StateA)].ActiveSelf);
        GameStateManager.PushState<StateA>();
        Frames(1);
        Assert.True(Objects[typeof(StateA)].ActiveSelf);
        GameStateManager.PopState();
        Frames(1);
        Assert.False(Objects[typeof(StateA)].ActiveSelf);
    }
}
