using System.Collections;
using System.Globalization;
using Platform;
using Platform.UI;

namespace Framework.View;

/// <summary>A panel that shows the quality adaption: frame rate, level, the detector's bar and flags, with buttons to steer it.</summary>
public class DebugQualityAdaption : Component
{
    public Text? fpsText;
    public Text? qualityLevelText;
    public SceneObject? lowPerformancePanel;
    public Image? lowPerformanceDetectorFlag;
    public Image? autoAdaptEnabledFlag;
    /// <summary>Shown from the start; false keeps the panel hidden until Delete or Menu is pressed.</summary>
    public bool visibleAtStart = true;
    private QualityAdaptionBase? _qualityAdaption;
    private float _nextUpdate;
    private Routine? _blinkRoutine;
    private RectTransform? _lowPerformancePanelRt;
    private CanvasGroup? _canvasGroup;
    private bool _visible = true;
    private readonly Action _onLowPerformance;
    private readonly WaitForSeconds _wait01 = new(0.1f);
    private readonly WaitForSeconds _wait03 = new(0.3f);
    private readonly WaitForSeconds _wait04 = new(0.4f);

    public DebugQualityAdaption() => _onLowPerformance = OnLowPerformance;

    public bool Visible => _visible;
    public bool IsBlinking => _blinkRoutine != null;

    protected override void Awake()
    {
        lowPerformancePanel?.SetActive(false);
        _lowPerformancePanelRt = lowPerformancePanel?.GetComponent<RectTransform>();
        _canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        SetVisible(visibleAtStart);
    }

    protected override void Start()
    {
        _qualityAdaption = SceneObject.FindObjectOfType<QualityAdaptionBase>();
        if (_qualityAdaption == null)
        {
            Log.Error("[DebugQualityAdaption] Can't find QualityAdaption component in the scene");
            return;
        }
        ShowLevel();
        _qualityAdaption.lowPerformanceEvent += _onLowPerformance;
    }

    protected override void OnDestroy()
    {
        if (_qualityAdaption != null) _qualityAdaption.lowPerformanceEvent -= _onLowPerformance;
    }

    protected override void Update()
    {
        if (PlatformInput.GetKeyDown(Key.Delete) || PlatformInput.GetKeyDown(Key.Menu)) SetVisible(!_visible);
        var q = _qualityAdaption;
        if (!_visible || q == null) return;
        SetAlpha(lowPerformanceDetectorFlag, q.LowPerformanceDetector ? 1f : 0.2f);
        var timeout = q.LowPerformanceTrackTimeout;
        if (timeout > 0f)
        {
            lowPerformancePanel?.SetActive(true);
            SetBar(1f - timeout / Math.Max(1e-6f, q.LowPerformanceTrackTime));
        }
        else if (_blinkRoutine == null) lowPerformancePanel?.SetActive(false);
        SetAlpha(autoAdaptEnabledFlag, q.IsAutoAdaptionEnabled ? 1f : 0.2f);
        if (Time.Elapsed >= _nextUpdate)
        {
            _nextUpdate = Time.Elapsed + 1f;
            if (fpsText != null)
                fpsText.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.0}ms FPS {1:0.}", Time.UnscaledDeltaTime * 1000f, q.AverageFps);
            ShowLevel();
        }
    }

    private void ShowLevel()
    {
        if (qualityLevelText != null && _qualityAdaption != null)
            qualityLevelText.Value = string.Format(CultureInfo.InvariantCulture, "Quality {0} [{1}]", _qualityAdaption.QualityLevel, _qualityAdaption.NumQualityLevels);
    }

    /// <summary>Pulls the panel's right edge in from its parent's right by this fraction of the parent's width.</summary>
    private void SetBar(float emptyFraction)
    {
        if (_lowPerformancePanelRt == null) return;
        var parentWidth = _lowPerformancePanelRt.ParentRect?.Size.X ?? Screen.Width;
        var offset = _lowPerformancePanelRt.OffsetMax;
        offset.X = -Mathf.Clamp01(emptyFraction) * parentWidth;
        _lowPerformancePanelRt.OffsetMax = offset;
    }

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image == null) return;
        var c = image.Color;
        c.a = alpha;
        image.Color = c;
    }

    private void SetVisible(bool visible)
    {
        _visible = visible;
        if (_canvasGroup == null) return;
        _canvasGroup.Alpha = visible ? 1f : 0f;
        _canvasGroup.Interactable = visible;
        // Hidden, it lets clicks through to the screen under it.
        _canvasGroup.BlocksRaycasts = visible;
    }

    private void OnLowPerformance()
    {
        StopRoutine(_blinkRoutine);
        _blinkRoutine = StartRoutine(Blink());
    }

    private IEnumerator Blink()
    {
        SetBar(0f);
        lowPerformancePanel?.SetActive(true);
        yield return _wait03;
        for (var i = 0; i < 6; i++)
        {
            lowPerformancePanel?.SetActive(false);
            yield return _wait01;
            lowPerformancePanel?.SetActive(true);
            yield return i == 5 ? _wait04 : _wait01;
        }
        lowPerformancePanel?.SetActive(false);
        _blinkRoutine = null;
    }

    public void ToggleLowPerformanceDetector()
    {
        if (_qualityAdaption == null) return;
        if (_qualityAdaption.LowPerformanceDetector) _qualityAdaption.LowPerformanceDetector = false;
        else _qualityAdaption.RestartLowPerformanceDetector();
    }

    public void ToggleAutoAdapt()
    {
        if (_qualityAdaption == null) return;
        if (_qualityAdaption.IsAutoAdaptionEnabled) _qualityAdaption.DisableAutomaticAdaption();
        else _qualityAdaption.EnableAutomaticAdaption(true);
    }

    public void DecreaseQuality() => _qualityAdaption?.DecreaseQuality();
    public void IncreaseQuality() => _qualityAdaption?.IncreaseQuality();
}

/// <summary>An on-screen frame-time meter along the top edge, drawn with the debug GUI.</summary>
public class HudFPSMeter : Component
{
    public bool alwaysShow = true;
    public bool debugAlwaysShow = true;
    public bool showInProduction = true;
    public Key toggleKey = Key.Menu;
    public Color textColor = new(0f, 0f, 0.5f, 1f);
    private bool _visible;
    private float _deltaTime;
    private ScreenRect _rect;
    private DebugGuiStyle _guiStyle;
    private string _text = "";
    private float _prevFontSize;
    private float _nextUpdate = -1f;
    private readonly Action _onGui;

    public HudFPSMeter() => _onGui = OnGui;

#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif

    public bool Visible => _visible;
    public string Text => _text;
    public float SmoothedDeltaTime => _deltaTime;

    protected override void Awake()
    {
        _rect = new ScreenRect(0, 0, 0, 0);
        _guiStyle = DebugGuiStyle.Label;
        _guiStyle.Alignment = TextAnchor.UpperLeft;
        _guiStyle.TextColor = textColor;
        Enabled = (DebugBuild && debugAlwaysShow) || showInProduction;
        _visible = (DebugBuild && debugAlwaysShow) || alwaysShow;
    }

    protected override void OnEnable() => DebugGui.OnGui += _onGui;
    protected override void OnDisable() => DebugGui.OnGui -= _onGui;

    protected override void Update()
    {
        if (_visible) _deltaTime += (Time.UnscaledDeltaTime - _deltaTime) * 0.1f;
        if (PlatformInput.GetKeyDown(toggleKey) || PlatformInput.GetKeyDown(Key.Delete)) _visible = !_visible;
    }

    private void OnGui()
    {
        if (!_visible) return;
        _rect = new ScreenRect(0, 0, Screen.Width, Screen.Height * 0.02f);
        if (_rect.Height != _prevFontSize)
        {
            _prevFontSize = _rect.Height;
            _guiStyle.FontSize = _rect.Height;
        }
        if (Time.Elapsed >= _nextUpdate)
        {
            _nextUpdate = Time.Elapsed + 0.1f;
            var ms = _deltaTime * 1000f;
            var fps = _deltaTime > 0f ? 1f / _deltaTime : 0f;
            _text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)\n", ms, fps) + Time.DeltaTime.ToString(CultureInfo.InvariantCulture);
        }
        DebugGui.Label(_rect, _text, _guiStyle);
    }
}
