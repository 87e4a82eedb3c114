/*
 * Exercises UI building blocks in isolation: tweens, a delayed button, a settings button with its
 * panel, and the level bar. A test builds a canvas and widgets through UiFactory, assigns the
 * references and variables they need in code, then advances the engine by hand through Host and
 * reads the widgets' state between steps. The timings in the assertions therefore depend on how
 * many frames or seconds were run before them.
 */
using System.Collections;
using System.Numerics;
using Framework.Utils;
using HyperCasualUI;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;

namespace Game.Tests.Flow;

public sealed class UiKitTests : EngineTest
{
    private sealed class Runner : Component
    {
        public void Run(IEnumerator routine) => StartRoutine(routine);
    }

    /// <summary>
    /// Both components go on the same scene object, so a test can get from the group to the
    /// RectTransform with GetComponent.
    /// </summary>
    private static (Runner Runner, CanvasGroup Group) TweenTarget()
    {
        var canvas = UiFactory.CreateCanvas();
        var rect = UiFactory.CreateRect("Target", canvas.Transform, new Vector2(100f, 100f));
        return (rect.SceneObject.AddComponent<Runner>(), rect.SceneObject.AddComponent<CanvasGroup>());
    }

    [Fact]
    public void SimpleTweenEndsExactlyOnItsTargetAndOvershootsWithABackEase()
    {
        var (runner, group) = TweenTarget();
        // No frame runs before the assertion, so a tween of zero duration has to reach its target
        // within the call that starts it.
        runner.Run(SimpleTween.TweenAlpha(group, 1f, 0.25f, 0f));
        Assert.Equal(0.25f, group.Alpha);

        var rect = group.GetComponent<RectTransform>()!;
        var peak = 0f;
        runner.Run(SimpleTween.TweenScale(rect, 0f, 1f, 0.5f, SimpleTween.EaseOutBack));
        Assert.Equal(0f, rect.Transform.LocalScale.X);
        // The 40 frames must outlast the 0.5 s tween, which needs a frame longer than 0.0125 s;
        // with a shorter one the final scale would be read too early.
        for (var i = 0; i < 40; i++)
        {
            Host.RunFrame();
            peak = MathF.Max(peak, rect.Transform.LocalScale.X);
        }
        // The overshoot is gone by the end, hence the peak kept from every frame. An ease without
        // overshoot would stop at 1 and fail here.
        Assert.True(peak > 1.05f, $"peak {peak}");
        Assert.Equal(new Vector3(1f, 1f, 1f), rect.Transform.LocalScale);
    }

    [Fact]
    public void NoThanksIsUntouchableForItsDelayThenFadesIn()
    {
        var canvas = UiFactory.CreateCanvas();
        var button = UiFactory.CreateButton("NoThanks", canvas.Transform, "No, thanks", new Vector2(300f, 100f), Color.White);
        var noThanks = button.SceneObject.AddComponent<NoThanksButton>();
        var text = button.GetComponentInChildren<Text>()!;
        // The checks fall at 0.95 s, 1.25 s and 1.65 s after creation: still blocked and
        // invisible, then touchable while the text is part-way through its fade, then fully
        // opaque. Changing the delay or the fade time means moving these points.
        Host.RunSeconds(0.95f);
        Assert.False(noThanks.Touchable);
        Assert.Equal(0f, text.Alpha);
        Host.RunSeconds(0.3f);
        Assert.True(noThanks.Touchable);
        Assert.InRange(text.Alpha, 0.2f, 0.9f);
        Host.RunSeconds(0.4f);
        Assert.Equal(1f, text.Alpha);
    }

    [Fact]
    public void TheSettingsButtonOpensThenClosesItsPanelRaisingEachEventOnce()
    {
        // The factory builds a panel with its container and sound button already wired, and must
        // be registered before Templates.Get asks for it below.
        Templates.Register("TestPanel", () =>
        {
            var rt = UiFactory.CreateRect("Panel", null!, new Vector2(100f, 0f));
            var panel = rt.SceneObject.AddComponent<SettingsPanel>();
            var box = UiFactory.CreateRect("Container", rt.Transform, new Vector2(100f, 0f));
            panel.container = box;
            var sound = UiFactory.CreateButton("Sound", box.Transform, "", new Vector2(80f, 80f), Color.White);
            panel.soundButton = sound.SceneObject.AddComponent<SoundButton>();
            return rt.SceneObject;
        });
        var canvas = UiFactory.CreateCanvas();
        var obj = UiFactory.CreateButton("Settings", canvas.Transform, "", new Vector2(100f, 100f), Color.White);
        var settings = obj.SceneObject.AddComponent<SettingsButton>();
        settings.settingsPanelTemplate = Templates.Get("TestPanel");
        var soundOn = new BoolVariable();
        soundOn.SetAuthoredDefault(true);
        soundOn.Value = true;
        settings.soundEnableVariable = soundOn;
        int opened = 0, closed = 0;
        settings.onSettingsPanelOpened.AddListener(() => opened++);
        settings.onSettingsPanelClosed.AddListener(() => closed++);

        settings.OnClick();
        Host.RunFrames(2);
        Assert.Equal((1, 0), (opened, closed));
        var panel = settings.OpenPanel!;
        // Opening the panel must hand over the very variable given to the settings button, not a
        // copy; otherwise the click below would not change soundOn.
        Assert.Same(soundOn, panel.soundButton!.variable);
        panel.soundButton.OnClick();
        Assert.False(soundOn.Value);

        // The same click handler closes the panel when one is open. The half second leaves time
        // for the closing to finish and the panel to be destroyed.
        settings.OnClick();
        Host.RunSeconds(0.5f);
        Assert.Equal((1, 1), (opened, closed));
        Assert.True(panel.IsDestroyed || panel.SceneObject.IsDestroyed);
        // With nothing left to close, the call must return false and leave the closed count at 1.
        Assert.False(settings.CloseSettingsPanel());
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheLevelBarClosesThirtyPercentOfTheGapEachFrame()
    {
        var canvas = UiFactory.CreateCanvas();
        var rect = UiFactory.CreateRect("Progress", canvas.Transform, new Vector2(600f, 50f));
        var progress = new FloatVariable();
        var level = new IntVariable();
        level.Value = 4;
        var widget = rect.SceneObject.AddComponent<HudLevelProgress>();
        widget.levelProgress = new FloatVarReader(progress);
        widget.currentLevel = new IntVarReader(level);
        widget.progressBar = UiFactory.CreateSlider("Bar", rect.Transform, new Vector2(600f, 50f), Color.White, Color.White);
        widget.currentLevelText = UiFactory.CreateText("Current", rect.Transform, "", 40f, new Vector2(80f, 80f));
        widget.nextLevelText = UiFactory.CreateText("Next", rect.Transform, "", 40f, new Vector2(80f, 80f));
        // Fills the labels straight from the variables, with no frame run: level 4 gives "4" and
        // "5".
        widget.ResetState();
        Assert.Equal(("4", "5"), (widget.currentLevelText.Value, widget.nextLevelText.Value));
        progress.Value = 1f;
        Host.RunFrame();
        // From 0 towards 1 the first frame adds 0.3 × 1 = 0.3, and the second adds 0.3 × 0.7 =
        // 0.21, giving 0.51. Four decimals absorb the float rounding.
        Assert.Equal(0.3f, widget.progressBar.Value, 4);
        Host.RunFrame();
        Assert.Equal(0.51f, widget.progressBar.Value, 4);
    }
}
