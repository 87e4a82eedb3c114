/*
 * Drives the debug quality panel and the frame-rate meter through simulated frames and reads back
 * what they show. BuildPanel assembles the panel's UI and returns the parts that the tests
 * inspect. FixedQuality gives the panel a quality component whose overrides do nothing. Host sets
 * the frame rate and moves time on, so the waits in the panel test add up and can't be changed or
 * reordered one by one.
 */
using Framework.Utils;
using Framework.View;
using Platform;
using Vector2 = System.Numerics.Vector2;
using Platform.UI;

namespace Framework.Tests.View;

public sealed class DebugPanelTests : TestWorld
{
    private sealed class FixedQuality : QualityAdaptionBase
    {
        protected override void InternalStart() { }
        protected override void SwitchToCurrentQuality() { }
    }

    private (DebugQualityAdaption Panel, Text Fps, Text Level, SceneObject Bar, Image RedFlag, CanvasGroup Group) BuildPanel()
    {
        var canvas = UiFactory.CreateCanvas("Debug canvas");
        var panelObject = UiFactory.CreateRect("Panel", canvas.Transform, new Vector2(400, 200)).SceneObject;
        var group = panelObject.AddComponent<CanvasGroup>();
        var fps = UiFactory.CreateText("Fps", panelObject.Transform, "", 20f, new Vector2(400, 40));
        var level = UiFactory.CreateText("Level", panelObject.Transform, "", 20f, new Vector2(400, 40));
        var bar = UiFactory.CreateImage("Bar", panelObject.Transform, Vector2.Zero, Color.Red);
        bar.RectTransform.Stretch();
        var red = UiFactory.CreateImage("Red", panelObject.Transform, new Vector2(20, 20), Color.Red);
        var green = UiFactory.CreateImage("Green", panelObject.Transform, new Vector2(20, 20), Color.Green);
        // The initializer fills in the references before AddComponent is called, so the panel has
        // them from the moment it is added.
        var panel = panelObject.AddComponent(new DebugQualityAdaption
        {
            fpsText = fps, qualityLevelText = level, lowPerformancePanel = bar.SceneObject,
            lowPerformanceDetectorFlag = red, autoAdaptEnabledFlag = green,
        });
        return (panel, fps, level, bar.SceneObject, red, group);
    }

    [Fact]
    public void Without_a_quality_adaption_the_panel_logs_and_does_nothing()
    {
        var (_, fps, _, bar, _, _) = BuildPanel();
        Host.RunFrames(3);
        Assert.Contains("[DebugQualityAdaption] Can't find QualityAdaption component in the scene", Errors);
        Assert.False(bar.ActiveSelf);
        // The text stays empty, so the panel stops at the failed lookup and does not go on to
        // write a rate.
        Assert.Equal("", fps.Value);
    }

    [Fact]
    public void The_panel_shows_rate_and_level_blinks_on_low_performance_and_hides_on_delete()
    {
        // At 20 fps a frame takes 0.05 s, which keeps the rate below 30 fps for the whole test.
        Host.FrameRate = 20;
        // Added before the panel, which looks for such a component in the scene and logs an error
        // when there is none.
        var quality = new SceneObject("Quality").AddComponent(new FixedQuality
        {
            StartFromLevel = new ToggleInt(3),
            AutoStartLowPerformanceDetector = true,
            DelayBeforeLowPerformanceDetectorStart = 0.5f,
        });
        var (panel, fps, level, bar, red, group) = BuildPanel();
        Host.RunFrames(2);
        Assert.Equal("Quality 3 [3]", level.Value);
        Assert.Matches(@"^\d+\.\dms FPS \d+$", fps.Value);
        Assert.Equal(1f, red.Color.a);

        // Below 30 fps for the track time after the grace time: the bar fills, then the blink starts.
        Host.RunSeconds(0.9f);
        Assert.True(bar.ActiveSelf);
        // With the two opening frames, 0.1 + 0.9 + 0.7 = 1.7 s have now passed, of which the first
        // 0.5 s are the start delay.
        Host.RunSeconds(0.7f);
        Assert.True(panel.IsBlinking);
        Host.RunSeconds(2.5f);
        Assert.False(panel.IsBlinking);

        // Two steps take the level from 3 to 1, while the number in brackets stays 3.
        quality.DecreaseQuality(); quality.DecreaseQuality();
        Host.RunSeconds(1.1f);
        Assert.Equal("Quality 1 [3]", level.Value);
        Assert.Equal(0.2f, red.Color.a, 0.001f);

        Host.PressKey(Key.Delete);
        Assert.False(panel.Visible);
        // Hiding works through the CanvasGroup, which turns transparent and stops taking input.
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
    }

    [Fact]
    public void The_meter_writes_the_smoothed_frame_time_along_the_top()
    {
        Host.FrameRate = 50;
        var meter = new SceneObject("Meter").AddComponent<HudFPSMeter>();
        // The frame time is smoothed, so it needs a run of frames to settle at 1 / 50 = 0.02 s,
        // shown as 20.0 ms.
        Host.RunSeconds(3f);
        Assert.True(meter.Visible);
        Assert.Equal(0.02f, meter.SmoothedDeltaTime, 0.001f);
        Assert.StartsWith("20.0 ms (50 fps)\n", meter.Text);
        var found = false;
        // The label may stand anywhere among the draw commands, so the whole list is searched.
        for (var i = 0; i < DebugGui.CommandCount; i++) found |= DebugGui.CommandText(i) == meter.Text;
        Assert.True(found, "the meter drew its label this frame");
        Host.PressKey(Key.Menu);
        Assert.False(meter.Visible);
    }
}
