using Platform;
using Platform.Tweening;
using Platform.UI;

namespace KestruneSDK;

/// <summary>An on/off switch whose changes fire the animation triggers "On" and "Off".</summary>
public sealed class SimpleToggle : Component
{
    private bool _toggleOn;

    /// <summary>The triggers fired so far, newest last (the view animates from them).</summary>
    public List<string> Triggers { get; } = new();

    public event Action<string>? TriggerFired;

    public bool ToggleOn
    {
        get => _toggleOn;
        set
        {
            if (_toggleOn == value) return;
            _toggleOn = value;
            Fire(value ? "On" : "Off");
        }
    }

    public void Fire(string trigger)
    {
        Triggers.Add(trigger);
        TriggerFired?.Invoke(trigger);
    }
}

/// <summary>The first-run consent pop-up: the player switches the toggle on and confirms; there is no way to decline.</summary>
public sealed class KestruneGDPRSimplePopup : Component
{
    public static readonly Color ConfirmOn = new(0.2f, 0.73f, 0.45f, 1f);
    public static readonly Color ConfirmOff = new(0.8f, 0.79f, 0.78f, 1f);

#pragma warning disable IDE1006
    public string titleText = "";
    public SimpleToggle? toggle;
    public Color confirmButtonBackground = ConfirmOff;
    public event Action? onConfirmed;
#pragma warning restore IDE1006

    /// <summary>The string the title shows, with the game's name.</summary>
    public const string TitleId = "consent_thanks_installing";

    protected override void Awake()
    {
        var format = Framework.Localization.Localization.IsLoaded ? Framework.Localization.Localization.GetString(TitleId) : "Thank you for installing {0}";
        titleText = Framework.Localization.Localization.FormatString(format, Application.ProductName);
        toggle ??= GetComponent<SimpleToggle>() ?? SceneObject.AddComponent<SimpleToggle>();
    }

    public void OnToggleClick()
    {
        toggle!.ToggleOn = !toggle.ToggleOn;
        confirmButtonBackground = toggle.ToggleOn ? ConfirmOn : ConfirmOff;
    }

    public void OnConfirmClick()
    {
        if (!toggle!.ToggleOn)
        {
            toggle.Fire("LookAtMe");
            return;
        }
        onConfirmed?.Invoke();
        SceneObject.Destroy(SceneObject);
    }

    public void OnMoreInformationClick() => KestruneGDPR.OpenPrivacyPolicy();
}

/// <summary>The notice shown while consent is not given; it goes away when closed or once consent is given.</summary>
public sealed class GDPRConsentNotification : Component
{
#pragma warning disable IDE1006
    public Platform.UI.Button? closeButton, showSettingsButton;
    public Platform.UI.CanvasGroup? canvasGroup;
    public Platform.UI.RectTransform? messagePanel, contentContainer;
    public Platform.UI.Text? message;
    public Platform.UI.Image? warningIcon;
#pragma warning restore IDE1006
    private bool _closing;
    private Platform.Tweening.Tween? _slide, _fade;

    public const string Message = "Personal data is not collected. You can change this in the settings.";

    /// <summary>In landscape: the message's largest font size and how far the close button and the warning icon move apart.</summary>
    public const float LandscapeFontSize = 65f, LandscapeShift = 50f;

    /// <summary>Seconds before the notice slides in, of the slide-in and fade-in, of the slide-out and of the fade-out; the
    /// slide's length as a share of the screen's height.</summary>
    public const float ShowDelay = 1f, ShowSeconds = 0.5f, SlideOutSeconds = 0.6f, FadeOutSeconds = 1f, SlideShare = 0.3f;

    /// <summary>Whether the display has a notch (a test sets it; the device answers otherwise).</summary>
    internal static Func<bool> DeviceHasNotch = Framework.Mobile.MobileUtils.IsDeviceHasMonobrow;

    static GDPRConsentNotification() => Engine.EngineResetting += () => DeviceHasNotch = Framework.Mobile.MobileUtils.IsDeviceHasMonobrow;

    /// <summary>How visible the notice is, 0 to 1 (its fade).</summary>
    public float Appearance => canvasGroup?.Alpha ?? 0f;

    /// <summary>The screen's height in the notice's canvas units.</summary>
    private float ScreenHeight
    {
        get
        {
            var canvas = GetComponentInParent<Platform.UI.Canvas>();
            return Screen.Height / (canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f);
        }
    }

    protected override void Start()
    {
        if (Screen.Width >= Screen.Height)
        {
            // Landscape: a larger message, with the close button and the icon further apart to make room.
            if (message != null) message.FontSize = LandscapeFontSize;
            Shift(closeButton?.GetComponent<RectTransform>(), -LandscapeShift);
            Shift(warningIcon?.RectTransform, LandscapeShift);
        }
        else if (DeviceHasNotch() && messagePanel != null)
        {
            var canvas = GetComponentInParent<Platform.UI.Canvas>();
            var dpi = Screen.Dpi > 0f ? Screen.Dpi : 96f;
            var grow = dpi / (canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f) * 0.09f;
            messagePanel.SizeDelta += new System.Numerics.Vector2(0f, grow);
        }
        if (contentContainer != null)
        {
            var rest = contentContainer.AnchoredPosition;
            contentContainer.AnchoredPosition = rest - new System.Numerics.Vector2(0f, SlideShare * ScreenHeight);
            _slide = contentContainer.TweenAnchoredPosition(rest, ShowSeconds)
                .SetEase(Ease.OutBack).SetDelay(ShowDelay).SetIgnoreTimeScale(true);
        }
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
            _fade = canvasGroup.TweenAlpha(1f, ShowSeconds).SetDelay(ShowDelay).SetIgnoreTimeScale(true);
        }
    }

    private static void Shift(Platform.UI.RectTransform? rect, float x)
    {
        if (rect != null) rect.AnchoredPosition += new System.Numerics.Vector2(x, 0f);
    }

    protected override void Update()
    {
        if (Kestrune.IsGdprConsentGiven) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        _slide?.Kill();
        _fade?.Kill();
    }

    public void OnOpenSettingsClick()
    {
        SceneObject.Destroy(SceneObject);
        KestruneGDPR.ShowConsentDialog();
    }

    /// <summary>Slides the notice away (back ease in) and fades it out, then removes it; only the first click counts.</summary>
    public void OnCloseClick()
    {
        if (_closing) return;
        _closing = true;
        _slide?.Kill();
        _fade?.Kill();
        if (contentContainer != null)
            _slide = contentContainer.TweenAnchoredPosition(contentContainer.AnchoredPosition - new System.Numerics.Vector2(0f, SlideShare * ScreenHeight), SlideOutSeconds)
                .SetEase(Ease.InBack).SetIgnoreTimeScale(true);
        if (canvasGroup == null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _fade = canvasGroup.TweenAlpha(0f, FadeOutSeconds).SetIgnoreTimeScale(true)
            .OnComplete(() => { if (!IsDestroyed) SceneObject.Destroy(SceneObject); });
    }
}

/// <summary>The play button of the two-toggle consent pop-up: disabled it dims its label.</summary>
public sealed class GDPRPlayButton : Component
{
#pragma warning disable IDE1006
    public float disabledTextAlpha = 0.35f;
    public Platform.UI.Text? text;
#pragma warning restore IDE1006
    private Platform.UI.Button? _btn;

    public bool IsEnabled => _btn?.Interactable ?? false;

    protected override void Awake()
    {
        _btn = GetComponent<Platform.UI.Button>();
        text ??= GetComponentInChildren<Platform.UI.Text>(true);
        Disable();
    }

    public void Enable()
    {
        if (_btn != null) _btn.Interactable = true;
        if (text != null) text.Alpha = 1f;
    }

    public void Disable()
    {
        if (_btn != null) _btn.Interactable = false;
        if (text != null) text.Alpha = disabledTextAlpha;
    }
}

/// <summary>The alternative consent pop-up: an age toggle (first run only) and a consent toggle must be on to play.</summary>
public sealed class KestruneGDPRPopup : Component
{
#pragma warning disable IDE1006
    public GDPRPlayButton? playButton;
    public bool ageToggle;
    public bool consentToggle;
    public Action<bool>? onConsentGiven;
#pragma warning restore IDE1006
    private bool _isSettings;

    /// <summary>"Close" for the settings variant, "Play" for the first run.</summary>
    public string ButtonLabel { get; private set; } = "Play";
    public bool AgePanelVisible { get; private set; } = true;

    /// <summary>Content insets (left, bottom, right, top) in landscape.</summary>
    public (float Left, float Bottom, float Right, float Top) ContentInsets { get; private set; }

    protected override void Start()
    {
        if (Screen.Width > Screen.Height) ContentInsets = (500f, 300f, 500f, 250f);
        playButton?.Disable();
    }

    public void Initialize(bool isSettingsPopup)
    {
        _isSettings = isSettingsPopup;
        ButtonLabel = isSettingsPopup ? "Close" : "Play";
        if (playButton?.text != null) playButton.text.Value = ButtonLabel;
        AgePanelVisible = !isSettingsPopup;
        Refresh();
    }

    private bool CanPlay => (_isSettings || ageToggle) && consentToggle;

    public void OnAgeToggle(bool state)
    {
        ageToggle = state;
        Refresh();
    }

    public void OnConsentToggle(bool state)
    {
        consentToggle = state;
        Refresh();
    }

    private void Refresh()
    {
        if (playButton == null) return;
        if (CanPlay) playButton.Enable();
        else playButton.Disable();
    }

    public void OnPlayClick()
    {
        if (!CanPlay) return;
        onConsentGiven?.Invoke(true);
        SceneObject.Destroy(SceneObject);
    }
}
