using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Keeps a HUD element beside the ball on screen: each frame it projects the ball's centre and places the element at an
/// offset from it, kept inside the screen and below the HUD's top band.</summary>
/// <remarks>The element's parent must cover the whole canvas and the element be anchored at its bottom left, so an anchored
/// position is a canvas point.</remarks>
public sealed class FollowBallOnScreen : Component
{
    public GameWorld? world;
    /// <summary>Canvas units from the ball's centre.</summary>
    public Vector2 offset;
    /// <summary>Canvas units kept from the left, right and bottom edges.</summary>
    public float sideMargin = 150f;
    /// <summary>Canvas units kept from the top edge when no ceiling is given.</summary>
    public float topMargin = 520f;
    /// <summary>The HUD's top widgets, whose lowest edge it stays under by <see cref="ceilingGap"/>.</summary>
    public HudBallClearance? ceiling;
    public float ceilingGap = 100f;
    /// <summary>How fast it catches up with the ball, per second.</summary>
    public float sharpness = 14f;
    private RectTransform? _rect;
    private Vector2 _position;
    private bool _placed;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        var player = world?.Player;
        var camera = Camera.Main;
        var canvas = _rect?.RootCanvas;
        if (player == null || camera == null || canvas == null || _rect == null)
        {
            _placed = false;
            return;
        }
        var screen = camera.WorldToScreenPoint(player.VisualCenter);
        if (screen.Z <= 0f) return;
        var size = canvas.CanvasSize;
        var target = canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y)) + offset;
        target.X = Math.Clamp(target.X, sideMargin, MathF.Max(sideMargin, size.X - sideMargin));
        var top = ceiling != null && float.IsFinite(ceiling.CeilingY) ? ceiling.CeilingY - ceilingGap : size.Y - topMargin;
        target.Y = Math.Clamp(target.Y, sideMargin, MathF.Max(sideMargin, top));
        _position = _placed ? Vector2.Lerp(_position, target, 1f - MathF.Exp(-sharpness * Time.UnscaledDeltaTime)) : target;
        _placed = true;
        _rect.AnchoredPosition = _position;
    }
}

/// <summary>"x3" beside the ball while the score multiplier is above one: it grows and heats up with the streak and pulses
/// at every step up, so the player sees the combo at a glance.</summary>
public sealed class ComboCounter : Component
{
    public GameWorld? world;
    public Text? text;
    public CanvasGroup? group;
    /// <summary>The first multiplier shown.</summary>
    public int showFrom = 2;
    private int _shown;
    private float _pulse;
    private float _scale = -1f;

    public int Shown => _shown;
    public bool Visible => group is { Alpha: > 0.01f };

    /// <summary>White at ×1, then gold, orange and a hot pink as the multiplier climbs.</summary>
    public static Color HeatColor(int combo)
    {
        var t = Math.Clamp((combo - 1) / 8f, 0f, 1f);
        if (t < 0.34f) return Color.Lerp(Color.White, Gold, t / 0.34f);
        if (t < 0.67f) return Color.Lerp(Gold, Orange, (t - 0.34f) / 0.33f);
        return Color.Lerp(Orange, Hot, (t - 0.67f) / 0.33f);
    }

    private static readonly Color Gold = Color.FromHex("#ffe14a");
    private static readonly Color Orange = Color.FromHex("#ff9a2e");
    private static readonly Color Hot = Color.FromHex("#ff3d6e");

    protected override void Update()
    {
        var w = world;
        var combo = w is { IsPlaying: true, IsGameOver: false, IsBonusLevel: false } ? w.ScoreComboCount : 1;
        var dt = Time.UnscaledDeltaTime;
        if (combo >= showFrom && combo != _shown)
        {
            // A step up pulses; the first one pops in from nothing.
            if (combo > _shown) _pulse = 1f;
            _shown = combo;
            if (text != null)
            {
                Span<char> chars = stackalloc char[12];
                chars[0] = 'x';
                combo.TryFormat(chars[1..], out var n, default, System.Globalization.CultureInfo.InvariantCulture);
                text.SetChars(chars[..(n + 1)]);
                text.Color = HeatColor(combo);
            }
        }
        if (group != null) group.Alpha = Mathf.MoveTowards(group.Alpha, combo >= showFrom ? 1f : 0f, dt * (combo >= showFrom ? 12f : 4f));
        if (group is { Alpha: <= 0f }) _shown = 0;
        _pulse = MathF.Max(0f, _pulse - dt * 5f);
        var scale = (1f + 0.07f * Math.Min(_shown - 1, 10)) * (1f + 0.45f * _pulse * _pulse);
        if (MathF.Abs(scale - _scale) < 0.001f) return;
        _scale = scale;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
