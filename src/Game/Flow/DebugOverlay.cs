using System.Numerics;
using Framework.View;
using Platform;
using Platform.UI;
using Color = Platform.Color;

/// <summary>
/// The developer's aids over the game: the frame-time meter along the top edge and the quality panel under it,
/// both hidden until Delete or Menu is pressed (in every build), and hidden again by the same key.
/// </summary>
public static class DebugOverlay
{
    public const int SortingOrder = 6000;

    /// <summary>Adds the meter, and the quality panel when the scene adapts its quality (windowed runs).</summary>
    public static (HudFPSMeter Meter, DebugQualityAdaption? Panel) Build(bool withQualityPanel)
    {
        var meter = new SceneObject("FPS Meter").AddComponent(new HudFPSMeter
        {
            alwaysShow = false,
            debugAlwaysShow = false,
            showInProduction = true,
            textColor = Color.FromHex("#1b1f4a"),
        });
        if (!withQualityPanel) return (meter, null);

        var canvas = UiFactory.CreateCanvas("Debug Canvas", SortingOrder);
        var back = UiFactory.CreateImage("Quality Panel", canvas.Transform, new Vector2(560f, 250f), new Color(0.08f, 0.08f, 0.2f, 0.82f), 24f,
            new Vector2(0f, 0.5f), new Vector2(300f, 120f));
        back.SceneObject.AddComponent<CanvasGroup>();
        Text Line(string name, float y)
        {
            var t = UiFactory.CreateText(name, back.Transform, "", 36f, new Vector2(500f, 50f), TextAnchor.MiddleLeft, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, y));
            t.RaycastTarget = false;
            return t;
        }
        var fps = Line("Fps", -40f);
        var level = Line("Quality", -90f);
        // The low-performance detector's bar fills across the panel while the frame rate stays low.
        var bar = UiFactory.CreateImage("Low Performance", back.Transform, Vector2.Zero, new Color(1f, 0.25f, 0.25f, 0.5f), 0f);
        bar.RectTransform.Stretch();
        bar.RaycastTarget = false;
        Image Flag(string name, float x, Color color)
        {
            var f = UiFactory.CreateImage(name, back.Transform, new Vector2(36f, 36f), color, 18f, new Vector2(1f, 1f), new Vector2(x, -40f));
            f.RaycastTarget = false;
            return f;
        }
        var detector = Flag("Detector Flag", -80f, new Color(1f, 0f, 0f, 1f));
        var adapting = Flag("Adapt Flag", -30f, new Color(0f, 1f, 0f, 1f));
        var panel = back.SceneObject.AddComponent(new DebugQualityAdaption
        {
            fpsText = fps,
            qualityLevelText = level,
            lowPerformancePanel = bar.SceneObject,
            lowPerformanceDetectorFlag = detector,
            autoAdaptEnabledFlag = adapting,
            visibleAtStart = false,
        });
        void Button(string label, float x, Action onClick)
        {
            var b = UiFactory.CreateButton(label, back.Transform, label, new Vector2(120f, 70f), new Color(1f, 1f, 1f, 0.18f), new Vector2(0f, 0f), new Vector2(x, 55f), 30f);
            b.OnClick.AddListener(onClick);
        }
        Button("Detect", 80f, panel.ToggleLowPerformanceDetector);
        Button("Adapt", 210f, panel.ToggleAutoAdapt);
        Button("-", 340f, panel.DecreaseQuality);
        Button("+", 470f, panel.IncreaseQuality);
        return (meter, panel);
    }
}
