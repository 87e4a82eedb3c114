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

    public void ShowScoreText(bool show) => scoreText?.SceneObject.SetActive(show);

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

/// <summary>A "+ score" text that rises and fades, then goes back to its pool.</summary>
public sealed class ScoreTextPopup : Component, IPoolNotification
{
    public Text? text;
    public float lifetime = 0.7f;
    public float rise = 120f;
    private float _age;
    private RectTransform? _rect;
    private System.Numerics.Vector2 _start;

    public void SetText(string value)
    {
        if (text != null) text.Value = value;
    }

    public void OnSpawned()
    {
        _age = 0f;
        _rect ??= GetComponent<RectTransform>();
        if (_rect != null) _start = new System.Numerics.Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        Apply();
    }

    public void OnDespawned() => _age = 0f;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= lifetime)
        {
            PoolManager.Destroy(SceneObject);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var t = Mathf.Clamp01(_age / lifetime);
        if (_rect != null) _rect.AnchoredPosition = _start + new System.Numerics.Vector2(0f, rise * (1f - (1f - t) * (1f - t)));
        var scale = t < 0.15f ? Mathf.Lerp(0.6f, 1.1f, t / 0.15f) : Mathf.Lerp(1.1f, 1f, (t - 0.15f) / 0.85f);
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (text != null) text.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
    }
}

/// <summary>Spawns a score pop-up at a random point near the ball for every score gain.</summary>
public sealed class TextPopupsManager : Component
{
    public Template? scorePopupPrefab;
    public Transform? container;
    public float spread = 20f;

    // Scores repeat (level × combo): their texts are made once.
    private readonly Dictionary<int, string> _texts = new();

    public void OnGotScore(int score)
    {
        if (scorePopupPrefab == null) return;
        var p = RandomHelper.PointInRect(-spread, -spread, spread, spread);
        var obj = PoolManager.Instantiate(scorePopupPrefab, new System.Numerics.Vector3(p.X, p.Y, 0f), System.Numerics.Quaternion.Identity, container);
        if (!_texts.TryGetValue(score, out var s)) _texts[score] = s = "+ " + score.ToString(CultureInfo.InvariantCulture);
        obj.GetComponent<ScoreTextPopup>()?.SetText(s);
    }
}
