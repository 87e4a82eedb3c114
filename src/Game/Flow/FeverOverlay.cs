using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Fever mode on screen: the edges of the screen glow, a "FEVER!" banner pops in and pulses, and a bar of its own
/// counts the fever time down; all of it fades away when the fever ends.</summary>
/// <remarks>The charge bar hides itself during fever (its charge is 0); this takes its place at the bottom of the screen.</remarks>
public sealed class FeverOverlay : Component
{
    public GameWorld? world;
    public CanvasGroup? group;
    public Image? vignette;
    public Transform? banner;
    public Image? countdown;
    /// <summary>Alpha of the edge glow at its strongest.</summary>
    public float vignetteAlpha = 0.6f;
    private float _shown;
    private float _age;
    private float _length;
    private bool _fever;
    private Color _vignetteColor = Color.White;
    private bool _colorTaken;

    public bool Showing => _fever;
    public float Remaining => countdown?.FillAmount ?? 0f;

    protected override void Update()
    {
        var w = world;
        var fever = w is { FeverMode: true, IsGameOver: false, Player: not null };
        var dt = Time.UnscaledDeltaTime;
        if (!_colorTaken && vignette != null)
        {
            _vignetteColor = vignette.Color;
            _colorTaken = true;
        }
        if (fever && !_fever)
        {
            _age = 0f;
            _length = 0f;
        }
        _fever = fever;
        _age += dt;
        _shown = Mathf.MoveTowards(_shown, fever ? 1f : 0f, dt * (fever ? 8f : 3f));
        if (group != null) group.Alpha = _shown;
        if (_shown <= 0f) return;
        if (fever)
        {
            // The timer starts at the fever's length (a boost item's is shorter); the bar runs from full to empty.
            _length = MathF.Max(_length, w!.FeverTimer);
            if (countdown != null) countdown.FillAmount = _length > 0f ? Mathf.Clamp01(w.FeverTimer / _length) : 0f;
        }
        if (vignette != null)
        {
            var beat = 0.8f + 0.2f * MathF.Sin(_age * 14f);
            vignette.Color = new Color(_vignetteColor.r, _vignetteColor.g, _vignetteColor.b, vignetteAlpha * beat);
        }
        if (banner != null)
        {
            // Pops in with an overshoot, then throbs; shrinks away as it fades.
            var pop = _age < 0.12f ? Mathf.Lerp(0.3f, 1.3f, _age / 0.12f) : _age < 0.26f ? Mathf.Lerp(1.3f, 1f, (_age - 0.12f) / 0.14f) : 1f + 0.05f * MathF.Sin(_age * 12f);
            var scale = fever ? pop : Mathf.Lerp(0.6f, 1f, _shown);
            banner.LocalScale = new Vector3(scale, scale, 1f);
            banner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * MathF.Sin(_age * 7f));
        }
    }

    private static Sprite? _edgeGlow;

    /// <summary>White at the screen's edges fading to nothing at its middle, tinted by the image that shows it.</summary>
    public static Sprite EdgeGlow
    {
        get
        {
            if (_edgeGlow != null && !_edgeGlow.IsDestroyed) return _edgeGlow;
            const int w = 64, h = 112;
            var t = new Texture2D(w, h) { Name = "Edge glow", WrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Distance from the middle in a rounded box, 0 at the centre and 1 at the edges.
                    var dx = MathF.Abs((x + 0.5f) / w * 2f - 1f);
                    var dy = MathF.Abs((y + 0.5f) / h * 2f - 1f);
                    var d = MathF.Pow(MathF.Pow(dx, 4f) + MathF.Pow(dy, 4f), 0.25f);
                    var a = Mathf.Clamp01((d - 0.55f) / 0.45f);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
                }
            t.Apply();
            return _edgeGlow = Sprite.Create(t);
        }
    }

    static FeverOverlay() => Engine.EngineResetting += () => _edgeGlow = null;
}
