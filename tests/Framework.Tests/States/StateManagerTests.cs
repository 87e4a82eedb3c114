/*
 * Exercises the state manager's command queue, its stack, the order of state hooks, enter and exit
 * sequences, and its error reports. A typical test defines states, starts the manager, queues
 * pushes and pops, and steps frames: one command runs per frame, and a running enter sequence or
 * attached exit holds the next one back. Frame counts are therefore part of what is checked and
 * change meaning if an animation length changes. Outcomes are read from static members of
 * GameStateManager, from the journal and from counters on the states and animations.
 */
using Framework.States;
using Platform;

namespace Framework.Tests.States;

public sealed class StateManagerTests : StateWorld
{
    private static Type TypeOf(string token) => token switch
    {
        "A" => typeof(StateA),
        "B" => typeof(StateB),
        "C" => typeof(StateC),
        _ => typeof(StateD),
    };

    /// <summary>
    /// Expected holds one result per push, in order; a pop adds none. For "A B A" the third push
    /// passes because the last queued command is B, and for "A pop A" because a pop lies between.
    /// "A B B" refuses only its last push.
    /// </summary>
    [Theory]
    [InlineData("A A", false, "True False")]
    [InlineData("A B A", false, "True True True")]
    [InlineData("A B B", false, "True True False")]
    [InlineData("A pop A", false, "True True")]
    [InlineData("A A", true, "True True")]
    public void RepeatRule_ComparesOnlyTheLastQueuedCommand(string commands, bool allowMultiple, string expected)
    {
        foreach (var type in new[] { typeof(StateA), typeof(StateB) })
        {
            var d = new StateDefinition
            {
                stateScript = new ScriptReference(type),
                sceneObjectRef = new SceneObjectReference(ScenePath, "States/" + type.Name),
                allowPushMultipleSameInstancesInTheQueue = allowMultiple,
            };
            List.states.Add(d);
        }
        StartManager();
        var results = new List<bool>();
        var initialised = 0;
        foreach (var token in commands.Split(' '))
        {
            if (token == "pop") GameStateManager.PopState();
            else results.Add(GameStateManager.PushState(TypeOf(token), _ => initialised++));
        }

        // Checked before any frame runs: a push is accepted or refused when it is queued, not when
        // it is carried out.
        Assert.Equal(expected, string.Join(" ", results));
        Frames(10);
        // Accepted pushes call back once each, so a refused push must never reach its callback.
        Assert.Equal(results.Count(r => r), initialised);
        var refused = results.Count(r => !r);
        Assert.Equal(refused, LogSink.Messages(LogLevel.Warning).Count(m => m ==
            "[GameStateManager] Push multiple instances in the row of the state Framework.Tests.States.StateA is not allowed. Ignore Push command and return NULL GameStateInfo"
            || m == "[GameStateManager] Push multiple instances in the row of the state Framework.Tests.States.StateB is not allowed. Ignore Push command and return NULL GameStateInfo"));
    }

    /// <summary>
    /// Requests are made in the order written; the expected stack reads from top to bottom. In the
    /// second row no startup is asked for, so StateA stays out although it is defined.
    /// </summary>
    public static TheoryData<string, string> EarlyRequestCases => new()
    {
        // The startup request runs first, recorded pushes follow in order; a recorded pop runs at once, on the empty stack.
        { "pushB startup pushC pop", "StateC,StateB,StateA" },
        // Recorded pushes are queued like live ones, so the repeat rule applies to them.
        { "pushB pushB", "StateB" },
        { "pushB pushC startup", "StateC,StateB,StateA" },
    };

    [Theory]
    [MemberData(nameof(EarlyRequestCases))]
    public void EarlyRequests_AreRecordedAndReplayedWhenTheManagerStarts(string requests, string expectedStack)
    {
        Define<StateA>();
        Define<StateB>(StatePushMethod.AddOnTop);
        Define<StateC>(StatePushMethod.AddOnTop);
        var loaded = 0;
        var initialised = new List<string>();
        foreach (var request in requests.Split(' '))
        {
            switch (request)
            {
                // A recorded push returns false even though it is carried out later, so false here
                // does not mean refused.
                case "pushB": Assert.False(GameStateManager.PushState<StateB>(i => initialised.Add(i.State!.GetType().Name))); break;
                case "pushC": Assert.False(GameStateManager.PushState<StateC>(i => initialised.Add(i.State!.GetType().Name))); break;
                case "startup": GameStateManager.LoadStartupState(() => loaded++); break;
                case "pop": GameStateManager.PopState(); break;
            }
        }
        Assert.Null(GameStateManager.Instance);

        StartManager();
        Frames(10);

        Assert.Equal(expectedStack, StackNames);
        Assert.Equal(requests.Contains("startup") ? 1 : 0, loaded);
        // Reversing the stack gives the push order, and StateA is removed because it comes from
        // the startup request, which has no such callback. "StateC,StateB,StateA" becomes StateB,
        // StateC.
        Assert.Equal(expectedStack.Split(',').Reverse().Where(n => n != "StateA"), initialised);
    }

    [Fact]
    public void StartupState_ReportsDisabledListAndRejectsBadIndex()
    {
        Define<StateA>();
        List.enableStartupState = false;
        StartManager();
        GameStateManager.LoadStartupState();
        Frames(3);
        // A disabled startup is logged as an error and pushes nothing; it does not throw.
        Assert.Contains("[GameStateManager] Startup state is disabled", Errors);
        Assert.Equal(0, GameStateManager.StackSize);

        List.enableStartupState = true;
        // The manager holds this same list object, so the change is seen without a restart. Index
        // 5 lies outside a list of one and throws straight from the call.
        List.startupStateIndex = 5;
        Assert.Throws<ArgumentOutOfRangeException>(() => GameStateManager.LoadStartupState());
    }

    [Fact]
    public void Errors_CarryTheirFixedMessages()
    {
        // With no manager, PopAll throws, whereas PushState and PopState are recorded for later.
        var e = Assert.Throws<InvalidOperationException>(() => GameStateManager.PopAll(true));
        Assert.Equal("Instance is null", e.Message);

        Define<StateA>();
        StartManager();
        e = Assert.Throws<InvalidOperationException>(() => GameStateManager.PushState<StateB>());
        Assert.Equal("GameState 'Framework.Tests.States.StateB' is not registered in the GameStateManager!", e.Message);
        // The class is looked up before queueing, so an unregistered push leaves nothing behind.
        Assert.Empty(GameStateManager.WaitingQueue);
    }

    [Fact]
    public void DuplicateClassInTheList_IsReportedWhenTheManagerStarts()
    {
        Define<StateA>();
        Define<StateA>();
        StartManager();
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("GameState 'Framework.Tests.States.StateA' is already registered in the GameStateManager!"));
    }

    /// <summary>
    /// The first value selects set-up and steps in Hooks_RunInTheirFixedOrder, so a new scenario
    /// name needs a branch there. "push" has none because the steps shared by all scenarios cover
    /// it.
    /// </summary>
    public static TheoryData<string, string[]> HookOrderCases => new()
    {
        { "push", new[] { "StateA.Init", "StateA.PostInit", "StateA.EnterFinished", "StateA.Started" } },
        {
            "addOnTopThenPop", new[]
            {
                "StateA.Init", "StateA.PostInit", "StateA.EnterFinished", "StateA.Started",
                "StateA.Pause", "StateB.Init", "StateB.PostInit", "StateB.EnterFinished", "StateB.Started",
                "StateB.ExitStarted", "StateB.CleanUp", "StateA.Resume(StateB)",
            }
        },
        {
            "replaceLast", new[]
            {
                "StateA.Init", "StateA.PostInit", "StateA.EnterFinished", "StateA.Started",
                "StateA.ExitStarted", "StateA.CleanUp", "StateC.Init", "StateC.PostInit", "StateC.EnterFinished", "StateC.Started",
            }
        },
        {
            // The top animates out alone while the two below go at once; the new state comes after the exit.
            "replaceAllOverThree", new[]
            {
                "StateA.Init", "StateA.PostInit", "StateA.EnterFinished", "StateA.Started",
                "StateA.Pause", "StateB.Init", "StateB.PostInit", "StateB.EnterFinished", "StateB.Started",
                "StateB.Pause", "StateC.Init", "StateC.PostInit", "StateC.EnterFinished", "StateC.Started",
                "StateC.ExitStarted", "StateB.ExitStarted", "StateB.CleanUp", "StateA.Resume(StateB)", "StateA.ExitStarted", "StateA.CleanUp",
                "StateC.CleanUp", "StateD.Init", "StateD.PostInit", "StateD.EnterFinished", "StateD.Started",
            }
        },
        {
            // A detached exit leaves the stack at once: the state below resumes before the exit ends.
            "detachedPop", new[]
            {
                "StateA.Init", "StateA.PostInit", "StateA.EnterFinished", "StateA.Started",
                "StateA.Pause", "StateB.Init", "StateB.PostInit", "StateB.EnterFinished", "StateB.Started",
                "StateB.ExitStarted", "StateA.Resume(StateB)", "StateB.CleanUp",
            }
        },
    };

    [Theory]
    [MemberData(nameof(HookOrderCases))]
    public void Hooks_RunInTheirFixedOrder(string scenario, string[] expected)
    {
        Define<StateA>();
        Define<StateB>(StatePushMethod.AddOnTop, d =>
        {
            d.detachOnExit = scenario == "detachedPop";
            if (scenario == "detachedPop") d.exitAnimations.Add(CountedAnimation.Sequential(3));
        });
        Define<StateC>(scenario == "replaceLast" ? StatePushMethod.ReplaceLast : StatePushMethod.AddOnTop,
            d => d.exitAnimations.Add(CountedAnimation.Sequential(3)));
        Define<StateD>();
        StartManager();
        GameStateManager.PushState<StateA>();
        Frames(2);
        switch (scenario)
        {
            case "addOnTopThenPop":
            case "detachedPop":
                GameStateManager.PushState<StateB>();
                Frames(2);
                GameStateManager.PopState();
                Frames(1);
                // One frame after the pop StateB has left the stack, though its exit still runs.
                if (scenario == "detachedPop") Assert.Equal("StateA", StackNames);
                Frames(5);
                break;
            case "replaceLast":
                GameStateManager.PushState<StateC>();
                Frames(3);
                break;
            case "replaceAllOverThree":
                GameStateManager.PushState<StateB>();
                Frames(2);
                GameStateManager.PushState<StateC>();
                Frames(2);
                GameStateManager.PushState<StateD>();
                Frames(1);
                // StateA and StateB are already gone, while StateC stays on the stack until its
                // three-frame exit ends and holds StateD back.
                Assert.Equal("StateC", StackNames);
                Frames(6);
                Assert.Equal("StateD", StackNames);
                // PreviousState means the state below the top, not the one that ran before; StateD
                // stands alone, so it is null.
                Assert.Null(GameStateManager.PreviousState);
                break;
        }
        // PreInit entries are filtered out, so this test fixes nothing about when that hook runs.
        Assert.Equal(expected, Journal.Where(j => !j.EndsWith(".PreInit")));
    }

    [Fact]
    public void AddOnTopThenPop_HandsReturnDataToTheStateBelow()
    {
        Define<StateA>();
        Define<StateB>(StatePushMethod.AddOnTop);
        StartManager();
        GameStateManager.PushState<StateA>();
        GameStateManager.PushState<StateB>();
        Frames(3);
        Assert.Equal(typeof(StateA), GameStateManager.PreviousState);
        Assert.True(State<StateA>().Paused);

        GameStateManager.PopState(new ReturnData("coins", 5));
        Frames(1);
        var data = State<StateA>().LastResume!;
        // The manager fills in the class that was popped; the caller gave only the key and value.
        Assert.Equal(typeof(StateB), data.ReturnFromStateType);
        Assert.Equal(5, data.GetKey("coins"));
        Assert.False(State<StateA>().Paused);

        GameStateManager.PushState<StateB>();
        Frames(2);
        GameStateManager.PopState();
        Frames(1);
        // A pop without data still hands over a ReturnData, and "coins" from the earlier pop must
        // not linger in it.
        Assert.False(State<StateA>().LastResume!.HasKey("coins"));
        Assert.False(State<StateA>().LastResume!.IsSingleData);
    }

    /// <summary>
    /// The second push lands in frame 2 or in frame enterFrames, whichever is later. For 3 the
    /// stack sizes read 1, 1, 2, 3: the sequence ends in frame 3 and the next command runs in that
    /// same frame. For 0 or 1 the limit of one command per frame decides.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    public void Commands_RunOnePerFrameAndWaitForTheEnterSequence(int enterFrames, int framesUntilSecondPush)
    {
        Define<StateA>(setup: d => d.enterAnimations.Add(CountedAnimation.Sequential(enterFrames)));
        Define<StateB>(StatePushMethod.AddOnTop);
        Define<StateC>(StatePushMethod.AddOnTop);
        StartManager();
        GameStateManager.PushState<StateA>();
        GameStateManager.PushState<StateB>();
        GameStateManager.PushState<StateC>();
        Assert.Equal(3, GameStateManager.WaitingQueue.Count);

        var sizes = new List<int>();
        // The extra frame is for StateC, whose push follows StateB's directly as StateB has no
        // enter animation.
        for (var i = 0; i < framesUntilSecondPush + 1; i++)
        {
            Frames(1);
            sizes.Add(GameStateManager.StackSize);
        }
        Assert.Equal(1, sizes[0]);
        Assert.Equal(framesUntilSecondPush, sizes.IndexOf(2) + 1);
        Assert.Equal(3, sizes[^1]);
    }

    /// <summary>
    /// "P3 S2" stands for a paralleled animation of three frames followed by a sequential one of
    /// two; the flag puts the list on exit instead of enter.
    /// </summary>
    public static TheoryData<string, bool> SequenceLayouts => new()
    {
        { "P3 S2", false }, { "P3 S2", true },
        { "S2 P3", false },
        { "S2 P1 S2", false }, { "S2 P1 S2", true },
        { "P1 P1 S3", false },
        { "S1 S2 S1", true },
    };

    [Theory]
    [MemberData(nameof(SequenceLayouts))]
    public void Sequences_EndWhateverTheOrderOfParalleledAndSequentialAnimations(string layout, bool exit)
    {
        // The length is one digit, so a token can ask for at most nine frames. A length of zero
        // would log no Done event and break the lookup below. Labels a0, a1 and so on keep the
        // events apart.
        var animations = layout.Split(' ').Select((token, i) =>
            token[0] == 'P' ? CountedAnimation.Paralleled(token[1] - '0', $"a{i}") : CountedAnimation.Sequential(token[1] - '0', $"a{i}")).ToList();
        Define<StateA>(setup: d => (exit ? d.exitAnimations : d.enterAnimations).AddRange(animations));
        StartManager();
        GameStateManager.PushState<StateA>();
        Frames(1);
        if (exit)
        {
            GameStateManager.PopState();
            Frames(1);
        }
        Frames(20);

        Assert.Contains(exit ? "StateA.CleanUp" : "StateA.EnterFinished", Journal);
        Assert.Equal(exit ? 0 : 1, GameStateManager.StackSize);
        Assert.False(GameStateManager.Busy);
        // One start and one clean-up per animation: none is skipped, restarted or left open.
        Assert.All(animations, a => Assert.Equal(1, a.InitCount));
        Assert.All(animations, a => Assert.Equal(1, a.CleanUpCount));
        // Each sequential animation starts once the one before it has ended: in the pass that sees it complete.
        var sequential = animations.Where(a => !a.RunParalleled).ToList();
        for (var i = 1; i < sequential.Count; i++)
        {
            var done = CountedAnimation.Events.Single(e => e.StartsWith(sequential[i - 1].label + ".Done"));
            var started = CountedAnimation.Events.Single(e => e.StartsWith(sequential[i].label + ".Init"));
            // An entry such as "a0.Done@7" gives frame 7 after the split, and the next Init must
            // then carry 7 or 8.
            var gap = int.Parse(started.Split('@')[1]) - int.Parse(done.Split('@')[1]);
            Assert.InRange(gap, 0, 1);
        }
    }

    /// <summary>
    /// A push option that is set wins over the definition, and null falls back to it: true with
    /// option false leaves input on, false with option true turns it off.
    /// </summary>
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(false, null, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void InputIsOffWhileEnterAnimationsRun_AndRestoredAfter(bool definitionFlag, bool? optionFlag, bool inputDuring)
    {
        Define<StateA>(setup: d =>
        {
            d.disableInputWhileEnterAnimation = definitionFlag;
            d.enterAnimations.Add(CountedAnimation.Sequential(4));
        });
        StartManager();
        GameStateManager.PushState<StateA>(new PushOptions { disableInputWhileEnterAnimation = optionFlag });
        Frames(2);
        Assert.Equal(inputDuring, State<StateA>().InputEnabled);
        Assert.Equal(inputDuring, State<StateA>().InputUpdates > 0);
        Frames(5);
        Assert.True(State<StateA>().InputEnabled);
        // Zero depth shows that no switch-off is left open once the sequence has ended.
        Assert.Equal(0, State<StateA>().InputEnabledDepth);
        Assert.True(State<StateA>().InputUpdates > 0);
    }

    [Fact]
    public void DetachedExit_LeavesTheStackAtOnceAndFinishesOnTheSide()
    {
        var exit = CountedAnimation.Sequential(5);
        Define<StateA>();
        Define<StateB>(StatePushMethod.AddOnTop, d => { d.detachOnExit = true; d.exitAnimations.Add(exit); });
        Define<StateC>(StatePushMethod.AddOnTop);
        StartManager();
        GameStateManager.PushState<StateA>();
        GameStateManager.PushState<StateB>();
        Frames(3);
        GameStateManager.PopState();
        GameStateManager.PushState<StateC>();
        Frames(1);

        Assert.Equal("StateA", StackNames);
        Assert.Equal(new GameStateBase[] { State<StateB>() }, GameStateManager.DetachedWithExitAnimationStates);
        // Busy ignores detached exits; an attached exit sets it, as
        // ClearAll_EmptiesQueueAndStackAndCutsExitsShort shows.
        Assert.False(GameStateManager.Busy);
        Frames(1);
        // The next command did not wait for the detached exit.
        Assert.Equal("StateC,StateA", StackNames);
        Assert.True(State<StateB>().ForcedUpdates > 0);
        // Off the stack but still initialised: clean-up waits for the exit's last frame.
        Assert.True(State<StateB>().Initialized);

        Frames(5);
        Assert.Empty(GameStateManager.DetachedWithExitAnimationStates);
        Assert.False(State<StateB>().Initialized);
        // A scene object is switched off after its exit rather than destroyed, so it can be pushed
        // again.
        Assert.False(State<StateB>().SceneObject.ActiveSelf);
        Assert.Equal(1, exit.CleanUpCount);
    }

    /// <summary>
    /// A zero-length animation finishes inside its own Init, so the exit ends while the pop is
    /// still in progress. Detached or not, StateB must not be left on the stack or in the detached
    /// list.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ExitSequenceThatEndsInItsFirstStep_CleansTheStateUpAtOnce(bool detach)
    {
        Define<StateA>();
        Define<StateB>(StatePushMethod.AddOnTop, d => { d.detachOnExit = detach; d.exitAnimations.Add(CountedAnimation.Sequential(0)); });
        Define<StateC>(StatePushMethod.ReplaceAll);
        StartManager();
        GameStateManager.PushState<StateA>();
        GameStateManager.PushState<StateB>();
        Frames(3);
        GameStateManager.PushState<StateC>();
        // ReplaceAll must pop StateB and StateA and push StateC within this one frame.
        Frames(1);

        // The exit ended inside the pop: nothing lingers, and the state below was popped too, not kept.
        Assert.Equal("StateC", StackNames);
        Assert.Empty(GameStateManager.DetachedWithExitAnimationStates);
        Assert.False(State<StateB>().Initialized);
        Assert.False(State<StateA>().Initialized);
        Assert.False(GameStateManager.Busy);
    }

    [Fact]
    public void PushingADetachedStateAgain_EndsItsOldExitAndStartsAFreshPush()
    {
        var exit = CountedAnimation.Sequential(30);
        Define<StateA>();
        Define<StateB>(StatePushMethod.AddOnTop, d => { d.detachOnExit = true; d.exitAnimations.Add(exit); });
        StartManager();
        GameStateManager.PushState<StateA>();
        GameStateInfo<StateB>? first = null, second = null;
        GameStateManager.PushState<StateB>(i => first = i);
        Frames(3);
        GameStateManager.PopState();
        Frames(2);
        Assert.Single(GameStateManager.DetachedWithExitAnimationStates);

        // Both pushes use the same scene object, so the old exit has to end before the new push
        // can take it over.
        GameStateManager.PushState<StateB>(i => second = i);
        Frames(3);

        Assert.Equal("StateB,StateA", StackNames);
        Assert.True(first!.CleanedUp);
        Assert.False(second!.CleanedUp);
        Assert.Same(State<StateB>(), second.State);
        Assert.Empty(GameStateManager.DetachedWithExitAnimationStates);
        Assert.True(State<StateB>().InputEnabled);
        Assert.Equal(0, State<StateB>().InputEnabledDepth);
        Assert.Equal(1, exit.InitCount);
        // Longer than the thirty-frame exit, so a leftover sequence would have had time to finish.
        Frames(40);
        // The old exit sequence is gone for good: it does not come back to clean up the new push.
        Assert.True(State<StateB>().Initialized);
        Assert.Equal("StateB,StateA", StackNames);
    }

    [Fact]
    public void PopMe_QueuesOnceAndOnlyFromTheTop()
    {
        Define<StateA>();
        Define<StateB>(StatePushMethod.AddOnTop);
        StartManager();
        GameStateManager.PushState<StateA>();
        GameStateManager.PushState<StateB>();
        Frames(3);
        // StateA lies under StateB and may not pop itself. StateB's second call is refused since
        // its pop is already queued.
        Assert.False(State<StateA>().PopMe());
        Assert.True(State<StateB>().PopMe());
        Assert.False(State<StateB>().PopMe());
        Assert.Single(GameStateManager.WaitingQueue);
        Frames(1);
        Assert.Equal("StateA", StackNames);
    }

    [Fact]
    public void ClearAll_EmptiesQueueAndStackAndCutsExitsShort()
    {
        var exit = CountedAnimation.Sequential(100);
        Define<StateA>(setup: d => d.exitAnimations.Add(exit));
        Define<StateB>(StatePushMethod.AddOnTop);
        StartManager();
        GameStateManager.PushState<StateA>();
        Frames(2);
        GameStateManager.PopState();
        Frames(1);
        // The attached exit blocks the queue, so the push below stays waiting and ClearAll finds
        // both a running exit and a queued command.
        Assert.True(GameStateManager.Busy);
        GameStateManager.PushState<StateB>();

        GameStateManager.ClearAll();
        // Two frames are far fewer than the hundred of the exit, so the idle state must come from
        // ClearAll.
        Frames(2);
        Assert.Equal(0, GameStateManager.StackSize);
        Assert.Empty(GameStateManager.WaitingQueue);
        Assert.False(GameStateManager.Busy);
        Assert.False(State<StateA>().Initialized);
    }
}
