using System.Numerics;
using Platform;
using Platform.UI;
using Color = Platform.Color;

/// <summary>The HUD's play feedback: score pop-ups and the combo counter beside the ball, and fever mode's screen.</summary>
public static class PlayFeelHud
{
    /// <summary>Where the pop-ups and the counter sit from the ball's centre (canvas units): above the top plank, on either side.</summary>
    public static readonly Vector2 PopupsOffset = new(210f, 120f);
    public static readonly Vector2 ComboOffset = new(-240f, 130f);

    /// <summary>Builds the pop-up container and the combo counter under the HUD (a rectangle covering the canvas), both kept
    /// below the HUD's top widgets, which the ball is kept clear of too.</summary>
    public static TextPopupsManager Build(Transform hud, GameWorld world, Template popupTemplate, params RectTransform[] topWidgets)
    {
        var clearance = hud.SceneObject.AddComponent<HudBallClearance>();
        clearance.keep = world.GetComponent<PlayFeel>()?.keepBallInFrame;
        clearance.widgets = topWidgets;
        var popups = UiFactory.CreateRect("ScorePopups", hud, new Vector2(10f, 10f), Vector2.Zero, Vector2.Zero);
        // Room for a pop-up, its rise and one stacked above it.
        Follow(popups, world, PopupsOffset, clearance, 150f);
        var manager = popups.SceneObject.AddComponent<TextPopupsManager>();
        manager.scorePopupPrefab = popupTemplate;
        manager.container = popups.Transform;
        manager.spread = 36f;
        manager.gameWorld = world;

        var combo = UiFactory.CreateRect("Combo", hud, new Vector2(300f, 130f), Vector2.Zero, Vector2.Zero);
        Follow(combo, world, ComboOffset, clearance, 90f);
        var group = combo.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var text = UiFactory.CreateText("Value", combo.Transform, "x2", 96f, new Vector2(300f, 130f), TextAnchor.MiddleCenter, Color.White);
        Bold(text, 8f, FlowScene.Ink);
        text.ShadowOffset = new Vector2(0f, -7f);
        text.ShadowColor = new Color(0.08f, 0.08f, 0.25f, 0.45f);
        var counter = combo.SceneObject.AddComponent<ComboCounter>();
        counter.world = world;
        counter.text = text;
        counter.group = group;
        return manager;
    }

    /// <summary>Builds the fever screen under the HUD: the edge glow over everything, the banner and its countdown at the bottom.</summary>
    public static FeverOverlay BuildFever(Transform hud, GameWorld world)
    {
        var root = UiFactory.CreateRect("Fever", hud, Vector2.Zero);
        root.Stretch();
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        var glow = UiFactory.CreateImage("EdgeGlow", root.Transform, Vector2.Zero, Color.FromHex("#ff5a1f"));
        glow.RectTransform.Stretch();
        glow.Sprite = FeverOverlay.EdgeGlow;
        glow.RaycastTarget = false;

        // Where the charge bar was, which hides while the fever runs.
        var banner = UiFactory.CreateRect("Banner", root.Transform, new Vector2(1000f, 170f), new Vector2(0.5f, 0f), new Vector2(0f, 330f));
        var title = UiFactory.CreateText("Title", banner.Transform, Framework.Localization.Localization.GetString("fever_banner"), 130f, new Vector2(1000f, 170f),
            TextAnchor.MiddleCenter, Color.FromHex("#ffe45c"));
        title.Style = FontStyle.Bold;
        title.RaycastTarget = false;
        title.FitToBox = true;
        Framework.Localization.LocalizedText.Shows(title, "fever_banner");
        title.OutlineWidth = 12f;
        title.OutlineColor = Color.FromHex("#b3141f");
        title.ShadowOffset = new Vector2(0f, -12f);
        title.ShadowColor = new Color(0.3f, 0f, 0.05f, 0.5f);
        var track = UiFactory.CreateImage("Countdown", root.Transform, new Vector2(700f, 40f), new Color(0f, 0f, 0f, 0.35f), 20f, new Vector2(0.5f, 0f), new Vector2(0f, 200f));
        track.RaycastTarget = false;
        var fill = UiFactory.CreateImage("Fill", track.Transform, new Vector2(690f, 30f), Color.FromHex("#ffb02e"), 15f);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var overlay = root.SceneObject.AddComponent<FeverOverlay>();
        overlay.world = world;
        overlay.group = group;
        overlay.vignette = glow;
        overlay.banner = banner.Transform;
        overlay.countdown = fill;
        return overlay;
    }

    /// <summary>On the bonus result screen, over the coins the level gave (where a normal level shows its score): the gems
    /// collected, and an arrow down into the coins, so the player sees what the gems became. Hidden on other results.</summary>
    public static void BuildGemsIntoCoins(Transform coinsRow, LevelFinishedMenu menu)
    {
        var group = UiFactory.CreateRect("GemsIntoCoins", coinsRow, new Vector2(400f, 200f), new Vector2(0.5f, 0.5f), new Vector2(0f, 185f));
        var icon = UiFactory.CreateImage("Gem", group.Transform, new Vector2(110f, 110f), Color.White, 0f, new Vector2(0.5f, 0.5f), new Vector2(-70f, 35f));
        icon.Sprite = GemIcon;
        icon.RaycastTarget = false;
        var count = UiFactory.CreateText("Count", group.Transform, "0", 80f, new Vector2(200f, 110f), TextAnchor.MiddleLeft, Color.White,
            new Vector2(0.5f, 0.5f), new Vector2(100f, 35f));
        Bold(count, 6f, FlowScene.Ink);
        var arrow = UiFactory.CreateText("Arrow", group.Transform, "\u2193", 70f, new Vector2(100f, 80f), TextAnchor.MiddleCenter, FlowScene.Gold,
            new Vector2(0.5f, 0.5f), new Vector2(0f, -62f));
        Bold(arrow, 0f, FlowScene.Ink);
        menu.gemsIntoCoinsGo = group.SceneObject;
        menu.gemsCountText = count;
        group.SceneObject.SetActive(false);
    }

    /// <summary>The coin counter and the coins that fly into it after a won level, over the HUD (which fades out at the
    /// finish) and under the screens.</summary>
    public static FinishCoinFlight BuildFinishCoins(Transform canvasRoot, GameWorld world, SharedDataSystem.Variables.IntVariable coins)
    {
        var layer = UiFactory.CreateRect("FinishCoins", canvasRoot, Vector2.Zero);
        layer.Stretch();
        var group = layer.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        // The result screen's own, in its place.
        var count = FlowScene.CoinsPill("Coins", layer.Transform, out var pill);
        var flyers = new RectTransform[LevelBottomCoins.NUM_COINS];
        for (var i = 0; i < flyers.Length; i++)
        {
            var coin = UiFactory.CreateImage("Flying Coin", layer.Transform, new Vector2(64f, 64f), FlowScene.Gold, 32f, Vector2.Zero, Vector2.Zero);
            coin.RaycastTarget = false;
            var shine = UiFactory.CreateImage("Shine", coin.Transform, new Vector2(40f, 40f), Color.FromHex("#fff3b0"), 20f);
            shine.RaycastTarget = false;
            coin.SceneObject.SetActive(false);
            flyers[i] = coin.RectTransform;
        }
        var flight = layer.SceneObject.AddComponent<FinishCoinFlight>();
        flight.world = world;
        flight.coins = coins;
        flight.group = group;
        flight.pill = pill;
        flight.countText = count;
        flight.flyers = flyers;
        return flight;
    }

    private static Sprite? _gemIcon;

    /// <summary>A cut amethyst, drawn once: table, crown and pavilion facets in three tones, and a glint.</summary>
    public static Sprite GemIcon
    {
        get
        {
            if (_gemIcon != null && !_gemIcon.IsDestroyed) return _gemIcon;
            var painter = new VectorArt.Painter(128, 128);
            Vector2[] outline = { new(0.3f, 0.8f), new(0.7f, 0.8f), new(0.92f, 0.58f), new(0.5f, 0.1f), new(0.08f, 0.58f) };
            Vector2[] crown = { new(0.3f, 0.8f), new(0.7f, 0.8f), new(0.92f, 0.58f), new(0.08f, 0.58f) };
            Vector2[] left = { new(0.08f, 0.58f), new(0.5f, 0.58f), new(0.5f, 0.1f) };
            Vector2[] table = { new(0.38f, 0.77f), new(0.62f, 0.77f), new(0.56f, 0.66f), new(0.44f, 0.66f) };
            painter.Fill(p => VectorArt.Polygon(p, outline), Color.FromHex("#3b126e"), grow: 0.035f);
            painter.Fill(p => VectorArt.Polygon(p, outline), Color.FromHex("#6a22c0"));
            painter.Fill(p => VectorArt.Polygon(p, left), Color.FromHex("#9b4dff"));
            painter.Fill(p => VectorArt.Polygon(p, crown), Color.FromHex("#c07bff"));
            painter.Fill(p => VectorArt.Polygon(p, table), Color.FromHex("#efd9ff"));
            painter.Fill(p => MathF.Min(VectorArt.Capsule(p, new Vector2(0.24f, 0.66f), new Vector2(0.24f, 0.84f), 0.012f),
                VectorArt.Capsule(p, new Vector2(0.15f, 0.75f), new Vector2(0.33f, 0.75f), 0.012f)), Color.White);
            return _gemIcon = painter.ToSprite("Gem", new Vector2(0.5f, 0.5f));
        }
    }

    static PlayFeelHud() => Engine.EngineResetting += () => _gemIcon = null;

    // Bold, outlined (0: none), and not in the way of presses.
    private static void Bold(Text text, float outline, Color outlineColor)
    {
        text.Style = FontStyle.Bold;
        text.RaycastTarget = false;
        text.OutlineWidth = outline;
        text.OutlineColor = outlineColor;
    }

    private static void Follow(RectTransform rect, GameWorld world, Vector2 offset, HudBallClearance ceiling, float gap)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        var follow = rect.SceneObject.AddComponent<FollowBallOnScreen>();
        follow.world = world;
        follow.offset = offset;
        follow.ceiling = ceiling;
        follow.ceilingGap = gap;
    }
}

/// <summary>Finds the lowest edge of the HUD's top widgets shown now, and tells the camera how high the ball may show: just
/// under it.</summary>
public sealed class HudBallClearance : Component
{
    public KeepTargetInFrame? keep;
    public RectTransform[] widgets = Array.Empty<RectTransform>();
    /// <summary>Part of the screen's height left free between the widgets and the ball.</summary>
    public float margin = 0.015f;

    /// <summary>Canvas units from the bottom of the screen to the lowest edge of the top widgets.</summary>
    public float CeilingY { get; private set; } = float.PositiveInfinity;

    // Before the followers place themselves, which read the ceiling in their late update.
    protected override void Update()
    {
        if (widgets.Length == 0) return;
        var canvas = widgets[0].RootCanvas;
        if (canvas == null) return;
        var height = canvas.CanvasSize.Y;
        if (height <= 0f) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        var lowest = height;
        foreach (var w in widgets)
        {
            if (!w.SceneObject.ActiveInHierarchy) continue;
            w.GetCanvasCorners(corners);
            for (var i = 0; i < 4; i++) lowest = MathF.Min(lowest, corners[i].Y);
        }
        CeilingY = lowest;
        if (keep != null) keep.maxViewportY = Math.Clamp(lowest / height - margin, 0.3f, 1f);
    }
}
