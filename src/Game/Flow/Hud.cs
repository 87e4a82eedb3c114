using System.Globalization;
using Framework.ObjectPooling;
using Framework.Utils;
using HyperCasualUI;
using Platform;
using Platform.Tweening;
using Platform.UI;
using SharedDataSystem.Variables;

/// <summary>The in-game overlay: score, fever bar and fever button; fades in at level start and out after its end.</summary>
public sealed class Hud : Component
{
    public HudLevelProgress? hudLevelProgress;
    public IntVarReader playerScoreVar = new();
    public GameWorld? gameWorld;
    public Animator? feverButtonAnimator;
    public FeverBar? feverBar;
    public Text? scoreText;
    /// <summary>
    /// The score fades in this long after play begins, over <see cref="scoreFadeIn"/> seconds: the main menu's title,
    /// in the same place, is still fading out meanwhile, and the score's digits must not show through it.
    /// </summary>
    public float scoreFadeInDelay = 0.25f, scoreFadeIn = 0.2f;
    private CanvasGroup? _scoreGroup;
    // Double, so the eased value can land exactly on any score.
    private double _scoreLerped;
    private CanvasGroup? _canvasGroup;
    private bool _gameCompletelyStarted;
    private int _shownScore = -1;

    public CanvasGroup? Group => _canvasGroup;
    public int DisplayedScore => _shownScore;

    protected override void Awake()
    {
        _canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _canvasGroup.Alpha = 0f;
        ShowScoreText(false);
    }

    private float StartAlpha => hudLevelProgress != null ? hudLevelProgress.CanvasGroup.Alpha : _canvasGroup!.Alpha;

    public void OnStartPlay()
    {
        _scoreLerped = 0f;
        feverBar?.StartPlaying();
        feverButtonAnimator?.SceneObject.SetActive(false);
        Tweens.Kill(_canvasGroup!);
        _canvasGroup!.Alpha = StartAlpha;
        _canvasGroup.TweenAlpha(1f, 0.5f);
    }

    public void CompletelyStartPlaying()
    {
        _gameCompletelyStarted = true;
        feverButtonAnimator?.SceneObject.SetActive(false);
        if (gameWorld is { IsBonusLevel: true }) return;
        ShowScoreText(true);
        if (gameWorld is { IsIsFeverModeCharged: true }) OnFeverModeCharged();
    }

    /// <summary>Play goes on after a second chance: the overlay fades back in with the score it had.</summary>
    public void ResumePlaying()
    {
        Tweens.Kill(_canvasGroup!);
        _canvasGroup!.TweenAlpha(1f, 0.3f);
        feverBar?.StartPlaying();
        CompletelyStartPlaying();
    }

    public void OnFeverModeCharged()
    {
        if (!_gameCompletelyStarted || feverButtonAnimator == null) return;
        feverButtonAnimator.SceneObject.SetActive(true);
        feverButtonAnimator.SetTrigger("Show");
    }

    public void HideFeverButton()
    {
        if (feverButtonAnimator != null && feverButtonAnimator.SceneObject.ActiveInHierarchy) feverButtonAnimator.SetTrigger("Hide");
    }

    public void OnClickFeverButton()
    {
        HideFeverButton();
        gameWorld?.EnableFeverMode();
    }

    public void GameFinished()
    {
        _gameCompletelyStarted = false;
        HideFeverButton();
        Tweens.Kill(_canvasGroup!);
        _canvasGroup!.Alpha = StartAlpha;
        _canvasGroup.TweenAlpha(0f, 0.4f).SetDelay(0.8f);
    }

    public void ShowScoreText(bool show)
    {
        if (scoreText == null) return;
        scoreText.SceneObject.SetActive(show);
        if (!show) return;
        _scoreGroup ??= scoreText.GetComponent<CanvasGroup>() ?? scoreText.SceneObject.AddComponent<CanvasGroup>();
        Tweens.Kill(_scoreGroup);
        _scoreGroup.Alpha = 0f;
        _scoreGroup.TweenAlpha(1f, scoreFadeIn).SetDelay(scoreFadeInDelay);
    }

    protected override void Update()
    {
        if (gameWorld == null || gameWorld.IsBonusLevel || !gameWorld.IsIsFeverModeCharged) HideFeverButton();
        if (!playerScoreVar.HasVariable) return;
        var target = playerScoreVar.Value;
        var gap = target - _scoreLerped;
        // Within half a point the easing ends on the score itself; a fifth of a tiny gap would never get there in floating point.
        _scoreLerped = Math.Abs(gap) < 0.5 ? target : _scoreLerped + gap * 0.2;
        var shown = (int)_scoreLerped;
        if (shown == _shownScore || scoreText == null) return;
        _shownScore = shown;
        scoreText.SetNumber(shown);
    }
}

/// <summary>The fever charge bar: shows while the ball holds some charge and fills with it.</summary>
public sealed class FeverBar : Component
{
    public GameWorld? gameWorld;
    public Animator? animator;
    public Slider? slider;
    public CanvasGroup? canvasGroup;
    public FloatVarReader powerValue = new();
    /// <summary>The bar's name, and the fever button over it that says the same: only one of them shows.</summary>
    public SceneObject? title, feverButton;
    private float _lerpValue;
    private bool _shown;
    private bool _hidden = true;

    public bool Shown => _shown;

    public void StartPlaying()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        _lerpValue = 0f;
        _shown = false;
        _hidden = true;
    }

    protected override void Update()
    {
        var power = powerValue.HasVariable ? powerValue.Value : 0f;
        if (power > 0.1f)
        {
            _hidden = false;
            if (!_shown)
            {
                _shown = true;
                animator?.SetTrigger("Show");
            }
        }
        else
        {
            _shown = false;
            if (!_hidden)
            {
                _hidden = true;
                animator?.SetTrigger("Hide");
            }
        }
        if (title != null)
        {
            var named = feverButton == null || !feverButton.ActiveSelf;
            if (title.ActiveSelf != named) title.SetActive(named);
        }
        if (slider == null) return;
        if (gameWorld == null || gameWorld.IsBonusLevel || !gameWorld.IsIsFeverModeCharged)
        {
            _lerpValue += (power - _lerpValue) * 0.5f;
            slider.Value = _lerpValue;
        }
        else
        {
            slider.Value = 1f;
            _lerpValue = 0f;
        }
    }
}

/// <summary>A "+ score" text that pops in, rises and fades quickly, then goes back to its pool.</summary>
/// <remarks>A newer pop-up pushes it up a line, shrinks it and cuts its life short, or has it fade out at once, so a burst
/// of scores never piles up into a heap of labels.</remarks>
public sealed class ScoreTextPopup : Component, IPoolNotification
{
    public Text? text;
    public float lifetime = 0.5f;
    /// <summary>Canvas units it rises over its life.</summary>
    public float rise = 70f;
    /// <summary>Seconds an early fade-out takes.</summary>
    public float earlyFade = 0.06f;
    private float _age;
    private float _endsAt;
    private bool _fadingEarly;
    private RectTransform? _rect;
    private System.Numerics.Vector2 _start;
    private Color _fill = Color.White;
    private Color _outline = Color.Black;
    private float _bump;
    private float _bumpShown;
    private float _size = 1f, _sizeShown = 1f;

    /// <summary>Counts spawns, so a holder of an older spawn can tell that the pool has handed this one out again.</summary>
    public int Serial { get; private set; }

    /// <summary>Alive and not yet told to go.</summary>
    public bool IsShowing => SceneObject.ActiveSelf && !_fadingEarly;

    public void SetText(string value)
    {
        if (text != null) text.Value = value;
    }

    /// <summary>The fill colour; the outline keeps the template's colour and fades with it.</summary>
    public void SetColor(Color fill)
    {
        _fill = fill;
        Apply();
    }

    /// <summary>Fades out over <see cref="earlyFade"/> seconds from now (a newer pop-up took its place).</summary>
    public void FadeOutEarly()
    {
        if (_fadingEarly) return;
        _fadingEarly = true;
        _endsAt = MathF.Min(_endsAt, _age + earlyFade);
    }

    /// <summary>Moves it up by this many canvas units over a moment (a newer pop-up came in under it).</summary>
    public void Bump(float units) => _bump += units;

    /// <summary>A newer pop-up came in under it: up a line, down to <paramref name="scale"/> of its size, and gone within
    /// <paramref name="secondsLeft"/>.</summary>
    public void MakeWay(float units, float scale, float secondsLeft)
    {
        Bump(units);
        _size = MathF.Min(_size, scale);
        _endsAt = MathF.Min(_endsAt, _age + secondsLeft);
    }

    /// <summary>Its size as drawn now, the pop and any shrinking included.</summary>
    public float Scale => Transform.LocalScale.X;

    /// <summary>Its opacity as drawn now.</summary>
    public float Alpha => text?.Color.a ?? 0f;

    public void OnSpawned()
    {
        Serial++;
        _age = 0f;
        _bump = _bumpShown = 0f;
        _size = _sizeShown = 1f;
        _endsAt = lifetime;
        _fadingEarly = false;
        _rect ??= GetComponent<RectTransform>();
        if (text != null && Serial == 1) _outline = text.OutlineColor;
        if (_rect != null) _start = new System.Numerics.Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        Apply();
    }

    public void OnDespawned() => _age = 0f;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        // Out of the way of a newer one within a few frames; smaller a little more gently.
        _bumpShown += (_bump - _bumpShown) * (1f - MathF.Exp(-60f * Time.DeltaTime));
        _sizeShown += (_size - _sizeShown) * (1f - MathF.Exp(-25f * Time.DeltaTime));
        if (_age >= _endsAt)
        {
            PoolManager.Destroy(SceneObject);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var t = Mathf.Clamp01(_age / lifetime);
        // Rises fast and settles: ease-out.
        if (_rect != null) _rect.AnchoredPosition = _start + new System.Numerics.Vector2(0f, rise * (1f - (1f - t) * (1f - t)) + _bumpShown);
        // A quick pop: small, a little too big, then its size.
        var scale = _age < 0.07f ? Mathf.Lerp(0.5f, 1.15f, _age / 0.07f) : _age < 0.14f ? Mathf.Lerp(1.15f, 1f, (_age - 0.07f) / 0.07f) : 1f;
        scale *= _sizeShown;
        // It fades over the last part of its life, however short a newer pop-up made it.
        var alpha = Mathf.Clamp01(MathF.Min(t < 0.55f ? 1f : 1f - (t - 0.55f) / 0.45f, (_endsAt - _age) / (0.45f * lifetime)));
        if (_fadingEarly)
        {
            // Let go early, it shrinks away as it fades rather than lingering as a pale ghost.
            var left = Mathf.Clamp01((_endsAt - _age) / earlyFade);
            alpha = MathF.Min(alpha, left * left);
            scale *= 0.6f + 0.4f * left;
        }
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (text == null) return;
        // Fill and outline fade together: a solid outline under a faded fill reads as a grey smudge.
        text.Color = new Color(_fill.r, _fill.g, _fill.b, _fill.a * alpha);
        text.OutlineColor = new Color(_outline.r, _outline.g, _outline.b, _outline.a * alpha);
    }
}

/// <summary>Spawns a score pop-up near the middle of the container for every score gain; the newest is drawn on top and
/// only the newest few stay, the older ones smaller and going.</summary>
public sealed class TextPopupsManager : Component
{
    public Template? scorePopupPrefab;
    public Transform? container;
    /// <summary>Canvas units a pop-up may land to either side of the middle (a tenth of that up or down).</summary>
    public float spread = 20f;
    /// <summary>Pop-ups shown at once; older ones fade out early when a newer one comes.</summary>
    public int maxVisible = 2;
    /// <summary>Canvas units the shown pop-ups move up when a newer one comes: a line of the pop-up's text at its pop,
    /// so they stack instead of overlapping.</summary>
    public float bumpStep = 64f;
    /// <summary>What an older pop-up shrinks to, and the seconds it has left, when a newer one comes.</summary>
    public float olderScale = 0.75f, olderSeconds = 0.22f;
    /// <summary>Read for the multiplier behind a score, which colours its pop-up.</summary>
    public GameWorld? gameWorld;

    // Scores repeat (level × combo): their texts are made once.
    private readonly Dictionary<int, string> _texts = new();
    private readonly ScoreTextPopup?[] _recent = new ScoreTextPopup?[8];
    private readonly int[] _recentSerials = new int[8];
    private int _next;

    // As many pop-ups as can be out at once, built with the scene rather than in play.
    protected override void Start()
    {
        if (scorePopupPrefab != null && PoolManager.Active) PoolManager.Prewarm(scorePopupPrefab, _recent.Length);
    }

    public void OnGotScore(int score)
    {
        if (scorePopupPrefab == null) return;
        var p = RandomHelper.PointInRect(-spread, -spread * 0.1f, spread, spread * 0.1f);
        var obj = PoolManager.Instantiate(scorePopupPrefab, new System.Numerics.Vector3(p.X, p.Y, 0f), System.Numerics.Quaternion.Identity, container);
        // A pooled pop-up keeps its place among the container's children: the newest goes last, drawn over the older ones.
        obj?.Transform.SetAsLastSibling();
        if (!_texts.TryGetValue(score, out var s)) _texts[score] = s = "+ " + score.ToString(CultureInfo.InvariantCulture);
        var popup = obj?.GetComponent<ScoreTextPopup>();
        if (popup == null) return;
        popup.SetText(s);
        popup.SetColor(ComboCounter.HeatColor(gameWorld?.ScoreComboCount ?? 1));
        _recent[_next] = popup;
        _recentSerials[_next] = popup.Serial;
        _next = (_next + 1) % _recent.Length;
        // Newest first: those past the few that stay are let go.
        var showing = 0;
        for (var k = 1; k <= _recent.Length; k++)
        {
            var i = (_next - k + _recent.Length) % _recent.Length;
            var older = _recent[i];
            if (older == null || older == popup || older.Serial != _recentSerials[i] || !older.IsShowing) continue;
            older.MakeWay(bumpStep, olderScale, olderSeconds);
            if (++showing >= maxVisible) older.FadeOutEarly();
        }
    }
}
