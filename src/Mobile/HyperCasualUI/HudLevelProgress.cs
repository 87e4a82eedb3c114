using Platform;
using Platform.UI;
using SharedDataSystem.Events;
using SharedDataSystem.Variables;

namespace HyperCasualUI;

/// <summary>The HUD's level bar: current and next level numbers and a bar that eases toward the level's progress.</summary>
public sealed class HudLevelProgress : Component
{
    public GameEvent? onLevelStarted;
    public FloatVarReader levelProgress = new();
    public IntVarReader currentLevel = new();
    public float ease = 0.3f;
    /// <summary>The last level: once it is reached, the next level shown is the same one.</summary>
    public int highestLevel = int.MaxValue;
    public Text? currentLevelText;
    public Text? nextLevelText;
    public Slider? progressBar;
    private CanvasGroup? _canvasGroup;
    private Action? _onLevelStarted;

    public CanvasGroup CanvasGroup => _canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void Awake() => _ = CanvasGroup;

    protected override void OnEnable()
    {
        _onLevelStarted ??= ResetState;
        onLevelStarted?.AddListener(_onLevelStarted);
        ResetState();
    }

    protected override void OnDisable()
    {
        if (_onLevelStarted != null) onLevelStarted?.RemoveListener(_onLevelStarted);
    }

    public void ResetState()
    {
        var level = currentLevel.Value;
        if (currentLevelText != null) currentLevelText.Value = Number(level);
        if (nextLevelText != null) nextLevelText.Value = Number(level < highestLevel ? level + 1 : level);
        if (progressBar != null) progressBar.Value = levelProgress.Variable?.DefaultValue ?? 0f;
    }

    protected override void Update()
    {
        if (progressBar == null) return;
        var bar = progressBar.Value;
        progressBar.Value = bar + (levelProgress.Value - bar) * ease;
    }

    // Level numbers change once a level: the cache keeps the frame update free of allocations.
    private static readonly Dictionary<int, string> Numbers = new();
    internal static string Number(int n)
    {
        if (!Numbers.TryGetValue(n, out var s)) Numbers[n] = s = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }
}

/// <summary>Swaps the next-level marker between its incomplete and completed looks as the bar fills.</summary>
public sealed class LevelProgressController : Component
{
    public Slider? progressSlider;
    public bool swapNextMarker;
    public float completeThreshold = 0.9999f;
    public SceneObject? nextMarkerCompleted;
    public SceneObject? nextMarkerIncomplete;
    private Action<float>? _listener;

    protected override void Awake()
    {
        _listener = OnProgressValueChanged;
        progressSlider?.OnValueChanged.AddListener(_listener);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) progressSlider?.OnValueChanged.RemoveListener(_listener);
    }

    public void OnProgressValueChanged(float progress)
    {
        if (!swapNextMarker) return;
        var complete = progress >= completeThreshold;
        if (nextMarkerCompleted != null && nextMarkerCompleted.ActiveSelf != complete) nextMarkerCompleted.SetActive(complete);
        if (nextMarkerIncomplete != null && nextMarkerIncomplete.ActiveSelf == complete) nextMarkerIncomplete.SetActive(!complete);
    }
}
