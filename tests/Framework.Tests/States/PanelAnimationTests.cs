/*
 * Checks panel states under a canvas: alpha fades, full-screen covers, tweens, the panel's input
 * switches and the fader used on its own. BuildScene places the panels and records them by type in
 * Objects; each test then defines its states, starts the manager, pushes or pops, and steps
 * frames. Progress is read from the panel's CanvasGroup, its transform or the cover image, and the
 * end of entering from the shared journal. Frame counts assume 60 frames per second, so a fade of
 * 0.5 s takes 30.
 */
using System.Numerics;
using Framework.States;
using Framework.System;
using Platform;
using Platform.UI;

namespace Framework.Tests.States;

/// <summary>A panel state that writes its transition hooks to the shared journal.</summary>
public abstract class JournalMenu : GameStateMenuBase
{
    /// <summary>
    /// The runtime type's name forms the key, so each subclass gets entries of its own, such as
    /// "MenuA.EnterFinished".
    /// </summary>
    protected override void OnEnterAnimationsFinished() => JournalState.Journal.Add($"{GetType().Name}.EnterFinished");
    protected override void OnCleanUp() => JournalState.Journal.Add($"{GetType().Name}.CleanUp");
}

public sealed class MenuA : JournalMenu { }
public sealed class MenuB : JournalMenu { }

/// <summary>A menu state on a plain object, which has no panel.</summary>
public sealed class MenuWithoutPanel : GameStateMenuBase { }

/// <summary>Panel states under a canvas: fades, full-screen covers, tweens and the stand-alone fader.</summary>
public sealed class PanelAnimationTests : StateWorld
{
    /// <summary>
    /// The panels are 300 by 200 inside a larger canvas, so a cover sized to its panel can be told
    /// from one sized to the canvas. MenuWithoutPanel goes on an object with no RectTransform,
    /// which its CanvasGroup getter must refuse.
    /// </summary>
    protected override void BuildScene(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var states = UiFactory.CreateRect("States", canvas.Transform, new Vector2(540, 960));
        foreach (var type in new[] { typeof(MenuA), typeof(MenuB) })
        {
            var rect = UiFactory.CreateRect(type.Name, states.Transform, new Vector2(300, 200));
            rect.SceneObject.AddComponent(type);
            Objects[type] = rect.SceneObject;
        }
        var plain = new SceneObject("Plain");
        plain.AddComponent<MenuWithoutPanel>();
        Objects[typeof(MenuWithoutPanel)] = plain;
    }

    private CanvasGroup Group<T>() where T : GameStateMenuBase => State<T>().CanvasGroup;

    /// <summary>
    /// Single throws unless exactly one cover exists, so reading the alpha also proves that covers
    /// haven't piled up.
    /// </summary>
    private static float CoverAlpha => SceneObject.FindObjectsOfType<Image>().Single(i => i.SceneObject.Name == "FullScreenFader").Alpha;

    private static int Covers => SceneObject.FindObjectsOfType<Image>().Count(i => i.SceneObject.Name == "FullScreenFader");

    [Fact]
    public void AlphaInFade_ReachesFullAlphaAfterItsFramesAndKeepsItAfterCleanUp()
    {
        Define<MenuA>(setup: d => d.enterAnimations.Add(new GSInAlphaFade { fadeDuration = 0.5f }));
        StartManager();
        GameStateManager.PushState<MenuA>();
        Frames(1);
        Assert.Equal(0f, Group<MenuA>().Alpha);
        // The first frame shows alpha 0, so after 30 frames the fade is 29/30 of the way, about
        // 0.97 if it is linear. One frame more brings it to exactly 1.
        Frames(29);
        Assert.InRange(Group<MenuA>().Alpha, 0.9f, 0.999f);
        Frames(1);
        Assert.Equal(1f, Group<MenuA>().Alpha);
        Frames(2);
        Assert.Contains("MenuA.EnterFinished", Journal);
        Assert.Equal(1f, Group<MenuA>().Alpha);
    }

    [Fact]
    public void AlphaOutFade_EndsAtZeroAndCleanUpRestoresTheSavedAlpha()
    {
        var fade = new GSOutAlphaFade { fadeDuration = 0.5f, RunParalleled = false };
        Define<MenuA>(setup: d => d.exitAnimations.Add(fade));
        StartManager();
        GameStateManager.PushState<MenuA>();
        Frames(2);
        // An alpha other than 1 tells the two steps apart: the exit fade starts from 1 whatever
        // the panel had, and clean-up puts back this 0.8.
        Group<MenuA>().Alpha = 0.8f;
        GameStateManager.PopState();
        Frames(1);
        Assert.Equal(1f, Group<MenuA>().Alpha);
        Frames(30);
        Assert.True(fade.IsComplete());
        Assert.Equal(0f, Group<MenuA>().Alpha, 4);
        // The fade is complete but the state not yet cleaned up, which is why alpha still reads 0
        // above; these frames let the pop finish.
        Frames(2);
        Assert.Equal(0, GameStateManager.StackSize);
        Assert.Equal(0.8f, Group<MenuA>().Alpha);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CuttingAnAlphaFadeShort_JumpsToItsEnd(bool fadeIn)
    {
        StateAnimation fade = fadeIn ? new GSInAlphaFade { fadeDuration = 2f } : new GSOutAlphaFade { fadeDuration = 2f };
        Define<MenuA>();
        StartManager();
        GameStateManager.PushState<MenuA>();
        Frames(2);
        // The fade is started by hand on a state already entered, so the manager neither advances
        // nor ends it.
        fade.Init(State<MenuA>());
        // Ten of 120 frames put the fade in near 0.08 and the fade out near 0.92, both inside the
        // range below, so the jump starts from a point midway.
        Frames(10);
        Assert.InRange(Group<MenuA>().Alpha, 0.05f, 0.95f);
        fade.CompleteImmediate();
        Assert.True(fade.IsComplete());
        Assert.Equal(fadeIn ? 1f : 0f, Group<MenuA>().Alpha);
        // More frames pass to show that nothing left running writes an in-between alpha after the
        // jump.
        Frames(5);
        Assert.Equal(fadeIn ? 1f : 0f, Group<MenuA>().Alpha);
    }

    /// <summary>
    /// The flag tells whether the animation is expected to move on while game time stands still.
    /// </summary>
    public static TheoryData<string, bool> TimeScaleZeroCases => new()
    {
        { "inAlpha", true }, { "inFullScreen", true }, { "outFullScreen", false }, { "wait", false }, { "fader", false },
    };

    [Theory]
    [MemberData(nameof(TimeScaleZeroCases))]
    public void AtATimeScaleOfZero_OnlyTheEnterFadesRun(string kind, bool progresses)
    {
        TimeUtils.PushTimeScale(0f);
        Define<MenuA>(setup: d =>
        {
            StateAnimation? animation = kind switch
            {
                "inAlpha" => new GSInAlphaFade { fadeDuration = 0.5f },
                "inFullScreen" => new GSInFullScreenFade { fadeDuration = 0.5f },
                "outFullScreen" => new GSOutFullScreenFade { fadeDuration = 0.5f },
                "wait" => new GSWaitAnimation { delay = 0.5f },
                _ => null,
            };
            // The "fader" case adds no animation; its fader is created by hand once the state has
            // been pushed.
            if (animation != null) d.enterAnimations.Add(animation);
        });
        StartManager();
        GameStateManager.PushState<MenuA>();
        Frames(2);
        FullScreenFader? fader = null;
        if (kind == "fader") fader = FullScreenFader.Create(Color.Black, State<MenuA>().GetComponent<RectTransform>()!.RootCanvas!.RectTransform).FadeIn(0.5f);
        // Sixty frames are twice the 0.5 s that each case asks for, so anything still unfinished
        // is being held by the time scale.
        Frames(60);

        if (kind == "fader") Assert.Equal(!progresses, fader!.Fading);
        else Assert.Equal(progresses, Journal.Contains("MenuA.EnterFinished"));
        // The cover must exist but still be at its starting alpha of 0: held back, not skipped.
        if (kind == "outFullScreen") Assert.Equal(0f, CoverAlpha);
        if (kind == "fader") Assert.Equal(0f, fader!.QuadColor.a);
    }

    [Fact]
    public void PopAllDuringAnEnterFade_LeavesTheManagerFreeForTheNextPush()
    {
        Define<MenuA>(setup: d => d.enterAnimations.Add(new GSInAlphaFade { fadeDuration = 1f }));
        Define<MenuB>();
        StartManager();
        GameStateManager.PushState<MenuA>();
        Frames(5);
        Assert.True(GameStateManager.Busy);

        // The push follows in the same frame, so PopAll has to release the manager at once from a
        // fade only five frames into its 60.
        GameStateManager.PopAll(true);
        GameStateManager.PushState<MenuB>();
        Frames(3);
        Assert.False(GameStateManager.Busy);
        Assert.Equal("MenuB", StackNames);
        Assert.DoesNotContain("MenuA.EnterFinished", Journal);
        // A depth of zero shows that the interrupted entry left no saved input value on the
        // state's stack.
        Assert.Equal(0, State<MenuA>().InputEnabledDepth);
    }

    [Fact]
    public void FullScreenEnterFade_CoversTheCanvasAndGoesAway()
    {
        var fade = new GSInFullScreenFade { fadeDuration = 0.25f, fadeColor = Color.White };
        Define<MenuA>(setup: d => d.enterAnimations.Add(fade));
        StartManager();
        GameStateManager.PushState<MenuA>();
        Frames(1);
        var cover = SceneObject.FindObjectsOfType<Image>().Single(i => i.SceneObject.Name == "FullScreenFader");
        // The cover must let pointer input through to what lies beneath it.
        Assert.False(cover.RaycastTarget);
        Assert.Equal("Canvas", cover.Transform.Parent!.Name);
        Assert.Equal(cover.RectTransform.Size, cover.RectTransform.RootCanvas!.RectTransform.Size);
        // The test never sets the fade's canvas, so the path must have been filled in while the
        // fade was starting.
        Assert.Equal("Canvas", fade.canvas.objectPath);
        Assert.InRange(cover.Alpha, 0.9f, 1f);
        Frames(20);
        Assert.Contains("MenuA.EnterFinished", Journal);
        Assert.Equal(0, Covers);
    }

    [Fact]
    public void FullScreenExitFadeThatStays_CoversTheScreenUntilTheNextEnterFadeTakesItOver()
    {
        // With destroyWhenFinished off, the cover outlives the popped state and hides the screen
        // while the stack is empty.
        Define<MenuA>(setup: d => d.exitAnimations.Add(new GSOutFullScreenFade { fadeDuration = 0.25f, destroyWhenFinished = false }));
        Define<MenuB>(setup: d => d.enterAnimations.Add(new GSInFullScreenFade { fadeDuration = 0.25f }));
        StartManager();
        GameStateManager.PushState<MenuA>();
        Frames(2);
        GameStateManager.PopState();
        Frames(30);
        Assert.Equal(0, GameStateManager.StackSize);
        Assert.Equal(1, Covers);
        Assert.Equal(1f, CoverAlpha, 3);

        GameStateManager.PushState<MenuB>();
        Frames(1);
        // The next enter fade must not lay a second cover over the one left behind. After its 15
        // frames none may remain.
        Assert.Equal(1, Covers);
        Frames(30);
        Assert.Equal(0, Covers);
    }

    /// <summary>
    /// The columns are the tween type, whether it runs from the given value instead of to it, and
    /// whether that value is added to the current one.
    /// </summary>
    public static TheoryData<GSTweenAnimationType, bool, bool> TweenCases => new()
    {
        { GSTweenAnimationType.Move, false, false },
        { GSTweenAnimationType.LocalMove, false, true },
        { GSTweenAnimationType.Rotate, false, false },
        { GSTweenAnimationType.LocalRotate, true, false },
        { GSTweenAnimationType.Scale, true, false },
        { GSTweenAnimationType.Scale, false, true },
        { GSTweenAnimationType.Fade, false, false },
        { GSTweenAnimationType.Fade, true, false },
    };

    [Theory]
    [MemberData(nameof(TweenCases))]
    public void TweenAnimation_RunsFromOrToItsValueAndCleanUpRestoresTheOldOne(GSTweenAnimationType type, bool from, bool relative)
    {
        // Moves and rotations take vectorValue and are read on Z; scale and fade take floatValue.
        // The fade uses 0.2 because alpha has to stay between 0 and 1.
        var tween = new GSTweenAnimation
        {
            type = type, from = from, relative = relative, duration = 0.5f, delay = 0.1f, ease = GSTweenAnimation.Ease.Linear,
            vectorValue = new Vector3(0f, 0f, 40f), floatValue = type == GSTweenAnimationType.Fade ? 0.2f : 2f,
        };
        Define<MenuA>(setup: d => d.enterAnimations.Add(tween));
        StartManager();
        var transform = State<MenuA>().Transform;
        transform.LocalPosition = new Vector3(10f, 0f, 0f);
        float Read() => type switch
        {
            GSTweenAnimationType.Move => transform.Position.Z,
            GSTweenAnimationType.LocalMove => transform.LocalPosition.Z,
            GSTweenAnimationType.Rotate => transform.EulerAngles.Z,
            GSTweenAnimationType.LocalRotate => transform.LocalEulerAngles.Z,
            GSTweenAnimationType.Scale => transform.LocalScale.X,
            _ => Group<MenuA>().Alpha,
        };
        var before = Read();
        var given = type == GSTweenAnimationType.Fade ? 0.2f : type == GSTweenAnimationType.Scale ? 2f : 40f;
        // A relative scale that starts at 1 and is given 2 aims for 3; without relative the target
        // would be 2.
        var target = relative ? before + given : given;
        GameStateManager.PushState<MenuA>();
        Frames(1);
        // With "from" the given value shows at once; otherwise the delay holds the current one.
        Assert.Equal(from ? target : before, Read(), 2);
        // Six frames use up the 0.1 s delay and 15 are half of the 0.5 s run, so the value is
        // about midway. The margin of 0.01 rules out both ends.
        Frames(6 + 15);
        var middle = Read();
        Assert.InRange(middle, Math.Min(before, target) + 0.01f, Math.Max(before, target) - 0.01f);
        Frames(25);
        Assert.Contains("MenuA.EnterFinished", Journal);
        Assert.True(tween.IsComplete());
        // The old value must be back in both directions: a "from" tween ends on it, the others
        // need clean-up to restore it.
        Assert.Equal(before, Read(), 2);
    }

    [Fact]
    public void MenuState_SwitchesItsPanelWithInputAndRaysWithTheExitOptions()
    {
        // The wait of 0.2 s keeps the exit going for about 12 frames, long enough to look at the
        // panel after two; the later 20 frames take it past the end.
        Define<MenuA>(setup: d => d.exitAnimations.Add(new GSWaitAnimation { delay = 0.2f }));
        StartManager();
        GameStateManager.PushState<MenuA>();
        Frames(2);
        var group = Group<MenuA>();
        Assert.True(group.Interactable);
        State<MenuA>().InputEnabled = false;
        Assert.False(group.Interactable);
        State<MenuA>().InputEnabled = true;

        GameStateManager.PopState(new PopOptions { blockRaycastsWhileExitAnimation = false });
        Frames(2);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        Frames(20);
        Assert.Equal(0, GameStateManager.StackSize);
        // Both switches must be on again after the pop, or the panel would be dead to input at its
        // next push.
        Assert.True(group.Interactable);
        Assert.True(group.BlocksRaycasts);

        var e = Assert.Throws<InvalidOperationException>(() => State<MenuWithoutPanel>().CanvasGroup);
        Assert.Equal("CanvasGroup support only UI states attached to RectTransform gameObject's", e.Message);
    }

    [Fact]
    public void StandAloneFader_FadesOverItsDurationThenCallsBackAndGoes()
    {
        var canvas = SceneObject.Find("Canvas")!.GetComponent<RectTransform>()!;
        var completed = 0;
        var fader = FullScreenFader.Create(Color.Red, canvas).Fade(0.5f, 1f, 0f, destroyWhenFinished: true, () => completed++);
        Assert.Equal("FullScreenFader", fader.SceneObject.Name);
        Assert.Equal(1f, fader.QuadColor.a);
        // Fifteen of 30 frames bring the alpha from 1 to about 0.5. The next 20 pass the end,
        // where the callback must run once and the fader destroy itself.
        Frames(15);
        Assert.InRange(fader.QuadColor.a, 0.4f, 0.6f);
        Assert.Equal(0, completed);
        Frames(20);
        Assert.Equal(1, completed);
        Assert.True(fader.IsDestroyed);

        // Here 0.7 is the alpha to stop at, reached after about six frames; with destruction off
        // the fader stays and holds it.
        var kept = FullScreenFader.Create(Color.Black, canvas).FadeIn(0.1f, 0.7f, destroyWhenFinished: false);
        Frames(10);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(0.7f, kept.QuadColor.a, 3);
    }
}
