using Platform;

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
    private bool _closing;

    public const string Message = "Personal data is not collected. You can change this in the settings.";

    public bool IsClosing => _closing;

    /// <summary>How far the slide-in and fade have come, 0 to 1 (the view draws from it).</summary>
    public float Appearance { get; private set; }

    private float _shownAt = -1f;

    protected override void Start() => _shownAt = Time.RealtimeSinceStartup + 1f;

    protected override void Update()
    {
        if (Kestrune.IsGdprConsentGiven)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var t = Time.RealtimeSinceStartup;
        Appearance = _closing
            ? Mathf.Clamp01(Appearance - Time.UnscaledDeltaTime)
            : _shownAt >= 0 && t >= _shownAt ? Mathf.Clamp01((t - _shownAt) / 0.5f) : 0f;
        if (_closing && Appearance <= 0f) SceneObject.Destroy(SceneObject);
    }

    public void OnOpenSettingsClick()
    {
        SceneObject.Destroy(SceneObject);
        KestruneGDPR.ShowConsentDialog();
    }

    /// <summary>Only the first click counts.</summary>
    public void OnCloseClick()
    {
        if (_closing) return;
        _closing = true;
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
