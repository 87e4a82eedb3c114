using Framework.System;
using Platform;
using Platform.Tweening;
using Platform.UI;
using SharedDataSystem.Variables;

namespace HyperCasualUI;

/// <summary>Opens and closes the drop-down settings panel below it.</summary>
public sealed class SettingsButton : Component
{
    public DataStorageBase? settingsDataStorage;
    public bool hasSound = true;
    public BoolVariable? soundEnableVariable;
    public bool hasVibration = true;
    public BoolVariable? vibrationEnableVariable;
    public float buttonsSpacing = 15f;
    public readonly UiEvent onSettingsPanelOpened = new();
    public readonly UiEvent onSettingsPanelClosed = new();
    public Template? settingsPanelTemplate;
    private SettingsPanel? _settingsPanel;

    public SettingsPanel? OpenPanel => _settingsPanel is { IsDestroyed: false } p ? p : null;

    public void OnClick()
    {
        if (CloseSettingsPanel()) return;
        if (settingsPanelTemplate == null) return;
        var obj = SceneObject.Instantiate(settingsPanelTemplate, Transform.Parent);
        obj.Transform.LocalPosition = Transform.LocalPosition;
        obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        // A rectangle is placed by its anchors: the panel takes the button's.
        if (GetComponent<RectTransform>() is { } own && obj.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = own.AnchorMin;
            rect.AnchorMax = own.AnchorMax;
            rect.AnchoredPosition = own.AnchoredPosition;
        }
        var panel = obj.GetComponent<SettingsPanel>() ?? throw new InvalidOperationException("[SettingsButton] the panel template has no SettingsPanel");
        panel.soundEnableVariable = soundEnableVariable;
        panel.vibrationEnableVariable = vibrationEnableVariable;
        panel.Init(settingsDataStorage, buttonsSpacing);
        _settingsPanel = panel;
        onSettingsPanelOpened.Invoke();
    }

    /// <summary>Closes the open panel; false when none was open.</summary>
    public bool CloseSettingsPanel()
    {
        var panel = OpenPanel;
        _settingsPanel = null;
        if (panel == null) return false;
        panel.Close();
        onSettingsPanelClosed.Invoke();
        return true;
    }
}

/// <summary>The drop-down panel: sound, vibration and privacy buttons in a column that grows open and shrinks shut.</summary>
public sealed class SettingsPanel : Component
{
    public DataStorageBase? _dataStorage;
    public RectTransform? container;
    public VerticalLayoutGroup? verticalLayoutGroup;
    public ContentSizeFitter? containerContentSizeFitter;
    public SoundButton? soundButton;
    public VibrationButton? vibrationButton;
    public SceneObject? privacyPolicyButton;
    /// <summary>Opens the cross-promotion pop-up; shown only once the catalogue has loaded, so a press always shows something.</summary>
    public SceneObject? crossPromoButton;
    public BoolVariable? soundEnableVariable;
    public BoolVariable? vibrationEnableVariable;
    /// <summary>Optional: faded in as the panel opens and out as it closes.</summary>
    public CanvasGroup? canvasGroup;
    private readonly List<HCButtonBase> _allButtons = new();
    private bool _closed;

    public bool Closed => _closed;

    protected override void Awake()
    {
        if (container != null) _allButtons.AddRange(container.SceneObject.GetComponentsInChildren<HCButtonBase>(true));
    }

    public void Init(DataStorageBase? dataStorage, float buttonsSpacing)
    {
        _dataStorage = dataStorage;
        if (verticalLayoutGroup != null)
        {
            verticalLayoutGroup.Spacing = buttonsSpacing;
            var p = verticalLayoutGroup.Padding;
            verticalLayoutGroup.Padding = new RectOffset(p.Left, p.Right, p.Top + (int)buttonsSpacing, p.Bottom + (int)buttonsSpacing);
        }
        crossPromoButton?.SetActive(KestruneSDK.Kestrune.CrossPromo.IsInitialized && KestruneSDK.KestruneCrossPromo.Ads.Count > 0);
        if (soundButton != null) soundButton.variable = soundEnableVariable;
        if (vibrationButton != null) vibrationButton.variable = vibrationEnableVariable;
        foreach (var b in _allButtons) b.ResetState();
    }

    protected override void Start()
    {
        if (container == null) return;
        var height = LayoutUtility.GetPreferredSize(container, 1);
        container.SizeDelta = new System.Numerics.Vector2(container.SizeDelta.X, height);
        if (containerContentSizeFitter != null) containerContentSizeFitter.Enabled = false;
        container.SizeDelta = new System.Numerics.Vector2(container.SizeDelta.X, 0f);
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.TweenAlpha(1f, 0.12f).SetEase(Ease.OutQuad);
        }
        container.TweenHeight(height, 0.2f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (containerContentSizeFitter != null && !containerContentSizeFitter.IsDestroyed) containerContentSizeFitter.Enabled = true;
        });
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (containerContentSizeFitter != null) containerContentSizeFitter.Enabled = false;
        if (container == null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        canvasGroup?.TweenAlpha(0f, 0.1f).SetEase(Ease.InQuad);
        container.TweenHeight(0f, 0.1f).SetEase(Ease.InBack).OnComplete(() => SceneObject.Destroy(SceneObject));
    }

    // The choices persist as soon as the panel goes away (volumes live in the stored settings).
    protected override void OnDisable()
    {
        _dataStorage?.Save();
        if (StoredSettings.IsDirty) StoredSettings.Save();
    }

    /// <summary>Opens the privacy-policy page through the consent service.</summary>
    public void OnPrivacyPolicyClick() => KestruneSDK.KestruneGDPR.OpenPrivacyPolicy();

    /// <summary>Shows the cross-promotion pop-up over everything (the panel stays open beneath it).</summary>
    public void OnMoreGamesClick() => KestruneSDK.Kestrune.CrossPromo.ShowPopup(0f, null);
}
