/*
 * Checks the animations a game state runs while it enters or leaves the stack: animator triggers,
 * clips, timed waits and waits on a condition. A test adds animations to a state's definition,
 * starts the manager, pushes the state and steps frames until the journal shows that entering has
 * finished. Definitions come before StartManager and pushes after it. Durations are checked as
 * frame counts at 60 frames per second, with a little room for the frames in which the manager
 * notices the end.
 */
using Framework.States;
using Framework.System;
using Platform;

namespace Framework.Tests.States;

public sealed class AnimationTests : StateWorld
{
    /// <summary>Pushes StateA with the given enter animations and runs frames until its enter sequence ends; returns the frames it took.</summary>
    private int FramesUntilEntered(int limit, params StateAnimation[] enter)
    {
        Define<StateA>(setup: d => d.enterAnimations.AddRange(enter));
        StartManager();
        GameStateManager.PushState<StateA>();
        // Counting starts at 1, so a result of 1 means that entering finished within the first
        // frame after the push.
        for (var frame = 1; frame <= limit; frame++)
        {
            Frames(1);
            if (Journal.Contains("StateA.EnterFinished")) return frame;
        }
        // Minus one means the limit ran out; it lies outside every count the tests expect, so the
        // caller's assertion fails.
        return -1;
    }

    public static TheoryData<string> EmptyAnimations => new() { "animator", "clip" };

    [Theory]
    [MemberData(nameof(EmptyAnimations))]
    public void AnimationWithoutContent_CompletesInTheStepItStarts(string kind)
    {
        // The animator gets a trigger but no controller, and the clip animation gets no clip, so
        // neither has anything to play.
        StateAnimation animation = kind == "animator" ? new GSAnimator { trigger = "show" } : new GSAnimationClip();
        animation.RunParalleled = false;
        Assert.Equal(1, FramesUntilEntered(5, animation));
        // An animation with nothing to play must not leave an Animator behind on the state's
        // object.
        Assert.Null(State<StateA>().GetComponent<Animator>());
    }

    private static AnimationClip ScaleClip(float seconds, float from, float to)
    {
        var clip = new AnimationClip("pop");
        // The empty path aims the curve at the animated object itself, whose x scale runs in a
        // straight line from one value to the other.
        clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0f, from, seconds, to));
        return clip;
    }

    private static AnimatorController ShowController()
    {
        var controller = new AnimatorController("panel");
        controller.AddParameter("show", AnimatorParameterType.Trigger);
        // The default state has no clip, so the scale can only change once the trigger has led to
        // "Shown".
        controller.DefaultState = controller.AddState("Hidden");
        var shown = controller.AddState("Shown", ScaleClip(0.5f, 0.5f, 1f));
        controller.AddTriggerTransition("show", shown);
        return controller;
    }

    [Fact]
    public void Animator_WithoutItsOwnController_CompletesAtOnceEvenWhenTheStatesAnimatorHasOne()
    {
        var own = Objects[typeof(StateA)].AddComponent<Animator>();
        own.Controller = ShowController();
        var animation = new GSAnimator { trigger = "show", RunParalleled = false };

        Assert.Equal(1, FramesUntilEntered(5, animation));
        // The state's own animator was left alone: its trigger never fired.
        Assert.Equal("Hidden", own.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void Animator_CompletesWhenTheTriggeredStateHasPlayedOut()
    {
        var controller = ShowController();
        var animation = new GSAnimator { animationController = controller, trigger = "show", RunParalleled = false };

        var frames = FramesUntilEntered(60, animation);

        // 0.5 s of clip at 60 frames per second, plus the frame the watch waits and the frame the manager sees it.
        Assert.InRange(frames, 30, 33);
        // The clip ends at scale 1, so this shows that it played to its end and that the pose
        // stayed.
        Assert.Equal(1f, State<StateA>().Transform.LocalScale.X, 3);
        Assert.Same(controller, State<StateA>().GetComponent<Animator>()!.Controller);
    }

    [Fact]
    public void AnimationClip_ShowsItsFirstPoseAtOnceAndCompletesWhenPlayedOnce()
    {
        var animation = new GSAnimationClip { animation = ScaleClip(0.25f, 0.2f, 1f), RunParalleled = false };
        Define<StateA>(setup: d => d.enterAnimations.Add(animation));
        StartManager();
        GameStateManager.PushState<StateA>();
        Frames(1);
        // The clip's starting scale must show in the very first frame, or the panel would flash at
        // its normal size before shrinking.
        Assert.Equal(0.2f, State<StateA>().Transform.LocalScale.X, 3);
        Assert.False(State<StateA>().GetComponent<Platform.Animation>()!.PlayAutomatically);

        Host.RunUntil(() => Journal.Contains("StateA.EnterFinished"), 1f);
        Assert.Contains("StateA.EnterFinished", Journal);
        // A clip of 0.25 s takes 15 frames; the range allows three more for starting it and
        // noticing its end.
        Assert.InRange(Host.FramesRun, 15, 18);
        Assert.False(State<StateA>().GetComponent<Platform.Animation>()!.IsPlaying);
    }

    [Fact]
    public void WaitAnimation_CountsGameTime_AndTheGlobalPauseHoldsIt()
    {
        var wait = new GSWaitAnimation { delay = 0.5f, RunParalleled = false };
        Define<StateA>(setup: d => d.enterAnimations.Add(wait));
        StartManager();
        GameStateManager.PushState<StateA>();
        // The wait needs 30 frames of running time. Ten pass here, the 100 paused ones must not
        // count, and 19 more make 29, just short of the end. The last four go past it.
        Frames(10);
        App.Paused = true;
        Frames(100);
        Assert.DoesNotContain("StateA.EnterFinished", Journal);
        Assert.True(GameStateManager.Busy);

        App.Paused = false;
        Assert.Equal(1f, Time.TimeScale);
        Frames(19);
        Assert.DoesNotContain("StateA.EnterFinished", Journal);
        Frames(4);
        Assert.Contains("StateA.EnterFinished", Journal);
    }

    [Fact]
    public void WaitUntil_KeepsThePoppedStateUntilItsConditionHolds()
    {
        var release = false;
        Define<StateA>();
        Define<StateB>(StatePushMethod.AddOnTop);
        StartManager();
        GameStateManager.PushState<StateA>();
        GameStateManager.PushState<StateB>();
        Frames(3);

        // The condition is handed over with this one pop and isn't part of StateB's definition.
        // Until it holds, StateB stays on the stack and the manager stays busy, but the state's
        // input is already off.
        GameStateManager.PopState(new PopOptions { additionalExitAnimations = new IStateAnimation[] { new GSOutWaitUntil(() => release) } });
        Frames(10);
        Assert.Equal("StateB,StateA", StackNames);
        Assert.True(GameStateManager.Busy);
        Assert.False(State<StateB>().InputEnabled);

        release = true;
        Frames(2);
        Assert.Equal("StateA", StackNames);
        Assert.False(GameStateManager.Busy);
    }
}
