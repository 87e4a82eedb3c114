/*
 * Builds a canvas that puts the UI toolkit's widgets side by side for checking by eye. Build
 * creates everything once and starts endless tweens, which then move the title, slider, timer,
 * spinner and ticker without further code here. UiSprites paints the disc and ring textures that
 * the badge, timer and spinner draw. UiSceneDebugPanel is a separate component that redraws its
 * panel each frame and can stop the game's time.
 */
using System.Numerics;
using Platform;
using Platform.Tweening;
using Platform.UI;

/// <summary>A scene that shows the UI toolkit: canvas scaling, layout, texts in several scripts, a button, a slider, tweens and the debug GUI.</summary>
public static class UiScene
{
    public const string Name = "ui";

    public static void Build(Scene _)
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
        // Minus one loops without end, and Yoyo plays each second pass backwards, so the title
        // breathes between its own size and 1.06 with no jump.
        title.Transform.TweenScale(1.06f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // The height of 0 is a placeholder for the layout: the ContentSizeFitter added below sets
        // it from the lines, their spacing and the padding.
        var panel = UiFactory.CreateImage("Panel", root, new Vector2(900f, 0f), new Color(1f, 1f, 1f, 0.94f), 48f, new Vector2(0.5f, 1f), new Vector2(0f, -360f));
        // With the pivot on the top edge, the panel grows downwards as lines are added and its top
        // stays 360 below the canvas edge.
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(50, 50, 50, 50);
        layout.Spacing = 24f;
        // Without this the group would stretch the lines to share spare height instead of leaving
        // each at its own.
        layout.ChildForceExpandHeight = false;
        var fitter = panel.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;

        var ink = Color.FromHex("#2b2f57");
        // Adds one text under the panel. The layout group stacks its children in the order they
        // are made, so the order of the calls is the order on screen.
        void Line(string text, float size, FontStyle style = FontStyle.Normal)
        {
            var t = UiFactory.CreateText("Line", panel.Transform, text, size, new Vector2(800f, 60f), TextAnchor.MiddleCenter, ink);
            t.Style = style;
        }
        // The lines differ on purpose in what they exercise: bold text, Cyrillic, Chinese, Korean,
        // mark and colour tags, and a sentence too long for a width of 800, which has to wrap.
        Line("LEVEL 12 COMPLETED", 64f, FontStyle.Bold);
        Line("Уровень пройден — отлично!", 52f);
        Line("关卡完成，干得好！", 56f);
        Line("레벨 완료! 잘했어요", 56f);
        Line("Hold to <mark=#ffd54a99>smash</mark> through the <color=#e8457a>tower</color>", 48f);
        Line("A long line of text wraps inside its rectangle so panels can hold whole sentences of help text.", 40f);

        var slider = UiFactory.CreateSlider("Progress", root, new Vector2(800f, 56f), new Color(1f, 1f, 1f, 0.45f), Color.FromHex("#ffd54a"),
            new Vector2(0.5f, 0f), new Vector2(0f, 620f), interactable: false);
        slider.TweenValue(1f, 2.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        // Sets the bar to 0.62 without raising the slider's change event.
        slider.SetValueWithoutNotify(0.62f);

        // A row of sprite-drawn widgets: a sliced badge, a radial timer and a spinner.
        var round = UiSprites.Disc(64);
        var row = UiFactory.CreateRect("Row", root, new Vector2(800f, 120f), new Vector2(0.5f, 0f), new Vector2(0f, 800f));
        var badge = UiFactory.CreateImage("Badge", row.Transform, new Vector2(260f, 110f), Color.FromHex("#7be0a6"), anchor: new Vector2(0f, 0.5f), position: new Vector2(140f, 0f));
        // The same disc sprite serves the badge and the timer: the badge draws it sliced, using
        // its border to keep the corners round, and the timer draws it as a radial fill.
        badge.Sprite = round;
        badge.Type = ImageType.Sliced;
        var badgeText = UiFactory.CreateText("Label", badge.Transform, "×3 COMBO", 44f, Vector2.Zero, color: Color.FromHex("#1f5c3c"));
        // Stretching ties the label to the badge's rectangle, which is why it can be created with
        // a size of zero.
        badgeText.RectTransform.Stretch();
        badgeText.Style = FontStyle.Bold;
        var timerBack = UiFactory.CreateImage("Timer Back", row.Transform, new Vector2(110f, 110f), new Color(1f, 1f, 1f, 0.35f), 55f);
        var timer = UiFactory.CreateImage("Timer", timerBack.Transform, new Vector2(110f, 110f), Color.FromHex("#ffd54a"));
        timer.Sprite = round;
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.7f;
        // No loop type is given, so each pass starts over from the beginning rather than running
        // back, as a countdown should.
        timer.TweenFillAmount(0f, 3f).SetEase(Ease.Linear).SetLoops(-1);
        var spinner = UiFactory.CreateImage("Spinner", row.Transform, new Vector2(90f, 90f), Color.White, anchor: new Vector2(1f, 0.5f), position: new Vector2(-120f, 0f));
        spinner.Sprite = UiSprites.Ring(64);
        // A turn of -360 ends at the angle it began with, so a shortest-way rotation would not
        // move at all; FastBeyond360 makes it go the whole way round. Linear easing hides the seam
        // between loops.
        spinner.Transform.TweenLocalRotation(new System.Numerics.Vector3(0f, 0f, -360f), 1.2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);

        var clicks = 0;
        var button = UiFactory.CreateButton("Play", root, "PLAY", new Vector2(560f, 190f), Color.FromHex("#ff5d8f"), new Vector2(0.5f, 0f), new Vector2(0f, 360f), 84f);
        // The null-forgiving mark relies on CreateButton putting a Text below the button; the
        // click handler writes to this same label.
        var label = button.GetComponentInChildren<Text>()!;
        label.ShadowOffset = new Vector2(0f, -6f);
        button.OnClick.AddListener(() =>
        {
            // The counter is a local captured by the handler, so it lives as long as the listener
            // and starts at 0 whenever the scene is built.
            clicks++;
            label.Value = "PLAY ×" + clicks;
            // A click may land while the last pulse still runs. Ending that pulse and going back
            // to scale 1 first keeps quick clicks from starting at a half-grown size and adding
            // up.
            button.Transform.KillTweens(true);
            button.Transform.LocalScale = Vector3.One;
            // Two yoyo loops are one pulse: 0.12 s up to 1.15 and 0.12 s back.
            button.Transform.TweenScale(1.15f, 0.12f).SetLoops(2, LoopType.Yoyo);
        });

        // A ticker that scrolls inside a masked strip.
        var strip = UiFactory.CreateImage("Ticker", root, new Vector2(900f, 70f), new Color(0f, 0f, 0.2f, 0.25f), 35f, new Vector2(0.5f, 0f), new Vector2(0f, 140f));
        // Clips the text to the strip; without it the 1800 wide ticker would show across the
        // canvas.
        strip.SceneObject.AddComponent<RectMask>();
        var ticker = UiFactory.CreateText("Text", strip.Transform, "UI toolkit test scene  •  новые уровни  •  每日挑战  •  매일 도전", 36f, new Vector2(1800f, 70f),
            TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.85f), new Vector2(0f, 0.5f));
        ticker.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ticker.Wrap = TextWrap.Overflow;
        // Pivot and anchor are both at the left, so X is the text's left edge measured from the
        // strip's. At 900 it starts just past the right end of the 900 wide strip, then travels
        // 2100 units in 9 s to -1200.
        ticker.RectTransform.AnchoredPosition = new Vector2(900f, 0f);
        ticker.RectTransform.TweenAnchoredPosition(new Vector2(-1200f, 0f), 9f).SetEase(Ease.Linear).SetLoops(-1);

        new SceneObject("Debug Panel").AddComponent<UiSceneDebugPanel>();
    }
}

/// <summary>Sprites drawn in code for the UI scene.</summary>
public static class UiSprites
{
    /// <summary>An anti-aliased white disc with a border of half its size, for sliced rounded shapes.</summary>
    public static Sprite Disc(int size) => Make(size, (d, r) => Mathf.Clamp01(r - d + 0.5f), true);

    /// <summary>A white ring with a gap, for a spinner.</summary>
    public static Sprite Ring(int size) => Make(size, (d, r) => Mathf.Clamp01(r - d + 0.5f) * Mathf.Clamp01(d - r * 0.62f + 0.5f), false);

    /// <summary>
    /// Paints a white square texture whose alpha comes from coverage, called with a pixel's
    /// distance from the centre and the radius. For size 64 the radius is 31, and the disc's
    /// formula gives alpha 1 at distance 30.5, 0.5 at 31 and 0 at 31.5, which is the soft edge.
    /// </summary>
    private static Sprite Make(int size, Func<float, float, float> coverage, bool sliced)
    {
        var t = new Texture2D(size, size) { WrapMode = TextureWrapMode.Clamp, Name = "UI sprite" };
        // One pixel less than half the size leaves a clear rim, so the soft edge is not cut off at
        // the texture's border.
        var r = size / 2f - 1f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Measures from the middle of the pixel: for size 64 the columns run from -31.5 to
                // 31.5, so the shape is symmetrical.
                var dx = x + 0.5f - size / 2f;
                var dy = y + 0.5f - size / 2f;
                var a = coverage(MathF.Sqrt(dx * dx + dy * dy), r);
                // Cuts the spinner's gap out of the right-hand side; for size 64 it covers pixels
                // less than 7.68 from the middle row. The gap is what makes the turning visible.
                if (!sliced && dx > 0 && MathF.Abs(dy) < size * 0.12f) a = 0f;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        // The border leaves a thin middle to stretch: for size 64 it is 31 on each side, so 2
        // pixels stretch and the round corners keep their shape.
        var border = sliced ? new System.Numerics.Vector4(size / 2f - 1f) : System.Numerics.Vector4.Zero;
        return Sprite.Create(t, new ScreenRect(0, 0, size, size), new System.Numerics.Vector2(0.5f, 0.5f), 100f, border);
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
        // The box starts at Width - 210 and is 200 wide; the area starts at Width - 200 and is 180
        // wide, which leaves a margin of 10 on both sides.
        DebugGui.BeginArea(new ScreenRect(Screen.Width - w, 38f, w - 20f, 80f));
        // The lower bound avoids dividing by zero when no frame time has been measured, and so
        // caps the figure at 10000.
        DebugGui.Label($"{1f / Math.Max(1e-4f, Time.SmoothDeltaTime):0} fps");
        // Button draws itself and returns whether it was pressed, so the press is handled in
        // place. TimeScale applies to the whole game, and resuming sets it to 1 whatever it was
        // before.
        if (DebugGui.Button(_paused ? "Resume" : "Pause")) { _paused = !_paused; Time.TimeScale = _paused ? 0f : 1f; }
        DebugGui.EndArea();
    }
}
