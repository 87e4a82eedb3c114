using System.Numerics;
using Platform;
using Platform.Tweening;
using Platform.UI;

/// <summary>A scene that shows the UI toolkit: canvas scaling, layout, texts in several scripts, a button, a slider, tweens and the debug GUI.</summary>
public static class UiScene
{
    public const string Name = "ui";

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#5b6ee1");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);

        var canvas = UiFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;

        var title = UiFactory.CreateText("Title", root, "Jellyfall", 150f, new Vector2(1000f, 200f), anchor: new Vector2(0.5f, 1f), position: new Vector2(0f, -170f));
        title.Style = FontStyle.Bold;
        title.OutlineWidth = 5f;
        title.OutlineColor = Color.FromHex("#2b2f77");
        title.ShadowOffset = new Vector2(0f, -10f);
        title.ShadowColor = new Color(0.1f, 0.1f, 0.3f, 0.35f);
        title.Transform.TweenScale(1.06f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var panel = UiFactory.CreateImage("Panel", root, new Vector2(900f, 0f), new Color(1f, 1f, 1f, 0.94f), 48f, new Vector2(0.5f, 1f), new Vector2(0f, -360f));
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(50, 50, 50, 50);
        layout.Spacing = 24f;
        layout.ChildForceExpandHeight = false;
        var fitter = panel.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;

        var ink = Color.FromHex("#2b2f57");
        void Line(string text, float size, FontStyle style = FontStyle.Normal)
        {
            var t = UiFactory.CreateText("Line", panel.Transform, text, size, new Vector2(800f, 60f), TextAnchor.MiddleCenter, ink);
            t.Style = style;
        }
        Line("LEVEL 12 COMPLETED", 64f, FontStyle.Bold);
        Line("Уровень пройден — отлично!", 52f);
        Line("关卡完成，干得好！", 56f);
        Line("레벨 완료! 잘했어요", 56f);
        Line("Hold to <mark=#ffd54a99>smash</mark> through the <color=#e8457a>tower</color>", 48f);
        Line("A long line of text wraps inside its rectangle so panels can hold whole sentences of help text.", 40f);

        var slider = UiFactory.CreateSlider("Progress", root, new Vector2(800f, 56f), new Color(1f, 1f, 1f, 0.45f), Color.FromHex("#ffd54a"),
            new Vector2(0.5f, 0f), new Vector2(0f, 620f), interactable: false);
        slider.TweenValue(1f, 2.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        slider.SetValueWithoutNotify(0.62f);

        var clicks = 0;
        var button = UiFactory.CreateButton("Play", root, "PLAY", new Vector2(560f, 190f), Color.FromHex("#ff5d8f"), new Vector2(0.5f, 0f), new Vector2(0f, 360f), 84f);
        var label = button.GetComponentInChildren<Text>()!;
        label.ShadowOffset = new Vector2(0f, -6f);
        button.OnClick.AddListener(() =>
        {
            clicks++;
            label.Value = "PLAY ×" + clicks;
            button.Transform.KillTweens(true);
            button.Transform.LocalScale = Vector3.One;
            button.Transform.TweenScale(1.15f, 0.12f).SetLoops(2, LoopType.Yoyo);
        });

        var footer = UiFactory.CreateText("Footer", root, "UI toolkit test scene", 36f, new Vector2(1000f, 80f), anchor: new Vector2(0.5f, 0f), position: new Vector2(0f, 140f),
            color: new Color(1f, 1f, 1f, 0.8f));
        footer.Style = FontStyle.Normal;

        new SceneObject("Debug Panel").AddComponent<UiSceneDebugPanel>();
    }
}

/// <summary>A small debug panel drawn with the immediate-mode GUI.</summary>
public sealed class UiSceneDebugPanel : Component
{
    private bool _paused;

    protected override void Update()
    {
        var w = 200f;
        DebugGui.Box(new ScreenRect(Screen.Width - w - 10f, 10f, w, 112f), "Debug");
        DebugGui.BeginArea(new ScreenRect(Screen.Width - w, 38f, w - 20f, 80f));
        DebugGui.Label($"{1f / Math.Max(1e-4f, Time.SmoothDeltaTime):0} fps");
        if (DebugGui.Button(_paused ? "Resume" : "Pause")) { _paused = !_paused; Time.TimeScale = _paused ? 0f : 1f; }
        DebugGui.EndArea();
    }
}
