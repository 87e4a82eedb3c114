using System.Numerics;
using Framework.States;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;

/// <summary>After a won level, each coin the ball banks flies on from the ball up into a coin counter in the corner, which
/// ticks up with a tally sound as they land; the counter gives way to the result screen's own.</summary>
/// <remarks>A look only: the coins were counted when they reached the ball; the counter shows the total as the flights land.</remarks>
public sealed class FinishCoinFlight : Component
{
    public GameWorld? world;
    public IntVariable? coins;
    public CanvasGroup? group;
    public RectTransform? pill;
    public Text? countText;
    /// <summary>Coin images that fly, anchored at the bottom left of a layer covering the canvas; hidden when idle.</summary>
    public RectTransform[] flyers = Array.Empty<RectTransform>();
    public float flightTime = 0.55f;
    /// <summary>Seconds between the starts of coins that arrived together.</summary>
    public float stagger = 0.05f;

    private float[] _age = Array.Empty<float>();
    private Vector2[] _from = Array.Empty<Vector2>();
    private bool _active;
    private int _lastLeft;
    private int _shown;
    private int _landed;
    private float _pulse;
    private float _nextStart;
    private float _settled;

    public bool Showing => _active;
    public int Shown => _shown;
    public int InFlight
    {
        get
        {
            var n = 0;
            foreach (var f in flyers) if (f.SceneObject.ActiveSelf) n++;
            return n;
        }
    }

    protected override void Update()
    {
        if (_age.Length != flyers.Length)
        {
            _age = new float[flyers.Length];
            _from = new Vector2[flyers.Length];
        }
        var dt = Time.UnscaledDeltaTime;
        var heap = world?.BottomCoins;
        var finished = heap is { IsLevelFinished: true } && world!.IsGameOver;
        if (finished && !_active) Begin(heap!);
        if (!finished && _active) End();
        // Once every coin has landed the counter bows out, and the result screen counts the level's coins into its own.
        var show = _active && _settled < 0.8f && GameStateManager.Active is not LevelFinishedMenu;
        if (group != null) group.Alpha = Mathf.MoveTowards(group.Alpha, show ? 1f : 0f, dt * 6f);
        if (!_active) return;
        var arrived = _lastLeft - heap!.CoinsLeft;
        _lastLeft = heap.CoinsLeft;
        for (var i = 0; i < arrived; i++) Launch();
        _nextStart = MathF.Max(0f, _nextStart - dt);
        Fly(dt);
        _pulse = MathF.Max(0f, _pulse - dt * 6f);
        if (pill != null)
        {
            var s = 1f + 0.18f * _pulse;
            pill.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        countText?.SetNumber(_shown);
        _settled = heap.CoinsLeft == 0 && InFlight == 0 ? _settled + dt : 0f;
    }

    private void Begin(LevelBottomCoins heap)
    {
        _active = true;
        _lastLeft = heap.CoinsLeft;
        _landed = 0;
        // What the total was before this heap: the coins already banked from it are taken off.
        var banked = (LevelBottomCoins.NUM_COINS - heap.CoinsLeft) * LevelBottomCoins.CoinsPerCoin;
        _shown = (coins?.Value ?? 0) - Math.Max(0, banked);
        _nextStart = 0f;
        _settled = 0f;
        foreach (var f in flyers) f.SceneObject.SetActive(false);
    }

    private void End()
    {
        _active = false;
        foreach (var f in flyers) f.SceneObject.SetActive(false);
    }

    private void Launch()
    {
        var canvas = pill?.RootCanvas;
        if (canvas == null) return;
        var from = canvas.CanvasSize * 0.5f;
        if (world?.Player is { } ball && Camera.Main is { } camera)
        {
            var screen = camera.WorldToScreenPoint(ball.VisualCenter);
            if (screen.Z > 0f) from = canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
        }
        for (var i = 0; i < flyers.Length; i++)
        {
            if (flyers[i].SceneObject.ActiveSelf) continue;
            flyers[i].SceneObject.SetActive(true);
            // Coins that arrived together leave one after another.
            _age[i] = -_nextStart;
            _nextStart += stagger;
            _from[i] = from;
            flyers[i].AnchoredPosition = from;
            return;
        }
        // More coins than flyers: count it at once.
        Land();
    }

    private void Fly(float dt)
    {
        if (pill == null) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        pill.GetCanvasCorners(corners);
        // The pill's coin icon, a little in from its left end.
        var to = Vector2.Lerp((corners[0] + corners[1]) * 0.5f, (corners[2] + corners[3]) * 0.5f, 0.18f);
        for (var i = 0; i < flyers.Length; i++)
        {
            var f = flyers[i];
            if (!f.SceneObject.ActiveSelf) continue;
            _age[i] += dt;
            var t = Mathf.Clamp01(_age[i] / flightTime);
            if (_age[i] < 0f)
            {
                f.Transform.LocalScale = Vector3.Zero;
                continue;
            }
            // A curve that swings out sideways first, easing in to the counter.
            var e = Mathf.SmoothStep(0f, 1f, t);
            var control = _from[i] + new Vector2((_from[i].X < to.X ? -1f : 1f) * 220f, 160f);
            var a = Vector2.Lerp(_from[i], control, e);
            var b = Vector2.Lerp(control, to, e);
            f.AnchoredPosition = Vector2.Lerp(a, b, e);
            var s = t < 0.15f ? t / 0.15f : 1f - 0.35f * t;
            f.Transform.LocalScale = new Vector3(s, s, 1f);
            if (t < 1f) continue;
            f.SceneObject.SetActive(false);
            Land();
        }
    }

    private void Land()
    {
        _shown += LevelBottomCoins.CoinsPerCoin;
        if (coins != null) _shown = Math.Min(_shown, coins.Value);
        _pulse = 1f;
        GameplayFeedback.PlaySound(GameplayFeedback.CoinTally, 0.5f, 1f + 0.03f * Math.Min(_landed, 20), true);
        _landed++;
    }
}
