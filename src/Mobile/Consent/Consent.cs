using Platform;
using Platform.Services;

namespace KestruneSDK;

/// <summary>The consent answer: whether the privacy regulation applies and whether the user consented.</summary>
public delegate void OnConsentDelegate(bool gdprApplicable, bool explicitConsent);

/// <summary>One way of asking for consent.</summary>
public interface IKestruneGdpr
{
    void Init(OnConsentDelegate onConsent);
    void ShowConsentDialog();
    void ShowNoConsentNotification();
    bool ConsentDialogVisible { get; }
    bool IsApplicable { get; }
}

/// <summary>
/// The consent service; delegates to <see cref="NetworkConsentCustom"/>, or to <see cref="NetworkConsent"/> when the settings
/// or the launch options choose the mediation service's own dialog, unless a test set another.
/// </summary>
public sealed class KestruneGDPR
{
    public const string PrivacyPolicyPath = "/android/privacy_policy.html";

    private IKestruneGdpr? _gdpr;

    private static IKestruneGdpr Implementation => Kestrune.GDPR.Current;

    /// <summary>Whether the mediation service's own dialog asks instead of the game's pop-up.</summary>
    public static bool UsesMediationDialog =>
        ServiceOptions.MediationConsentDialog || (Kestrune.HasRoot && Kestrune.Settings.useMediationConsentDialog);

    private static IKestruneGdpr Create() => UsesMediationDialog ? new NetworkConsent() : new NetworkConsentCustom();

    /// <summary>The implementation in use (created on first use).</summary>
    public IKestruneGdpr Current => _gdpr ??= Create();

    /// <summary>Replaces the implementation (before the start-up chain asks).</summary>
    public void Use(IKestruneGdpr implementation) => _gdpr = implementation;

    public static void Init(OnConsentDelegate onConsent) => Implementation.Init(onConsent);
    public static void ShowConsentDialog() => Implementation.ShowConsentDialog();
    public static void ShowNoConsentNotification() => Implementation.ShowNoConsentNotification();
    public static bool IsApplicable => Implementation.IsApplicable;
    public static bool ConsentDialogVisible => Implementation.ConsentDialogVisible;

    /// <summary>The privacy-policy page on the maker's web host.</summary>
    public static string PrivacyPolicyUrl =>
        (Kestrune.HasRoot ? Kestrune.Settings.webHost : "https://jellyfall.example").TrimEnd('/') + PrivacyPolicyPath;

    public static void OpenPrivacyPolicy() => PageOpener.Open(PrivacyPolicyUrl);
}

/// <summary>The consent flow in use: the mediation service says whether the regulation applies and a decision is needed; the game's own pop-up asks.</summary>
public sealed class NetworkConsentCustom : IKestruneGdpr
{
    private const string Tag = "NetworkConsentCustom";

    private OnConsentDelegate? _onConsentCallback;
    private bool _consentDialogVisible;
    private KestruneGDPRSimplePopup? _popupInstance;
    private bool _answered;

    public bool ConsentDialogVisible => _consentDialogVisible;
    public bool IsApplicable => true;

    public void Init(OnConsentDelegate onConsent)
    {
        _consentDialogVisible = false;
        _onConsentCallback = onConsent;
        ConsentService.StatusChanged -= OnStatusChanged;
        ConsentService.StatusChanged += OnStatusChanged;
        if (ConsentService.RegulationApplies)
        {
            KLog.Info(Tag, "isApplicable");
            if (ConsentService.DecisionNeeded)
            {
                KLog.Info(Tag, "Show dialog");
                ShowPopup();
            }
            else
            {
                KLog.Info(Tag, "Call callback");
                Answer(true, ConsentService.CanCollectPersonalData);
            }
            return;
        }
        Answer(false, ConsentService.CanCollectPersonalData);
    }

    private static void OnStatusChanged(string oldStatus, string newStatus, bool canCollect) =>
        KLog.Info(Tag, $"Consent old: {oldStatus}, new: {newStatus}, canCollectPii: {canCollect}");

    private void ShowPopup()
    {
        KLog.Info(Tag, "Show consent dialog");
        _consentDialogVisible = true;
        var template = Kestrune.HasRoot && Kestrune.Root.gdprConsentTemplate is { } t ? t : KestruneTemplates.ConsentPopup;
        var obj = SceneObject.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        _popupInstance = obj.GetComponentInChildren<KestruneGDPRSimplePopup>(true)
            ?? throw new InvalidOperationException($"The consent template '{template.Name}' has no KestruneGDPRSimplePopup");
        _popupInstance.onConfirmed += OnConfirmed;
    }

    private void OnConfirmed()
    {
        _consentDialogVisible = false;
        KLog.Info(Tag, "Give Consent");
        ConsentService.GrantConsent();
        Answer(true, ConsentService.CanCollectPersonalData);
        if (_popupInstance != null && !_popupInstance.IsDestroyed) SceneObject.Destroy(_popupInstance.SceneObject);
        _popupInstance = null;
    }

    private void Answer(bool applicable, bool consent)
    {
        if (_answered) return;
        _answered = true;
        _onConsentCallback?.Invoke(applicable, consent);
    }

    public void ShowConsentDialog() { }
    public void ShowNoConsentNotification() { }
}

/// <summary>
/// The alternative consent flow: the mediation service's own dialog asks. Undetermined applicability counts as applicable;
/// the dialog is shown as soon as the service reports it loaded, and the answer follows its status change.
/// </summary>
public sealed class NetworkConsent : IKestruneGdpr
{
    private const string Tag = "KestruneGDPR";

    private OnConsentDelegate? _onConsentCallback;
    private GDPRConsentNotification? _notification;
    private bool _listenersInitialized;
    private bool _answered;

    public bool ConsentDialogVisible { get; private set; }

    public bool IsApplicable => ConsentService.Applicability != RegulationApplicability.DoesNotApply;

    private static void Write(string message) => KLog.Info(Tag, message);

    public void Init(OnConsentDelegate onConsent)
    {
        _onConsentCallback = onConsent;
        InitListeners();
        if (!IsApplicable)
        {
            Write("GDPR is not applicable");
            Answer(false, false);
            return;
        }
        Write("GDPR is applicable");
        if (!ConsentService.DecisionNeeded)
        {
            Write("Consent popup already shown");
            Answer(true, ConsentService.CanCollectPersonalData);
            return;
        }
        ShowConsentDialog();
    }

    /// <summary>Shows the service's dialog, loading it first when needed (also from the no-consent notification's settings button).</summary>
    public void ShowConsentDialog()
    {
        InitListeners();
        if (ConsentService.IsDialogVisible) return;
        if (ConsentService.IsDialogLoaded) Show();
        else ConsentService.LoadConsentDialog();
    }

    private void InitListeners()
    {
        if (_listenersInitialized) return;
        _listenersInitialized = true;
        ConsentService.DialogLoaded += OnDialogLoaded;
        ConsentService.DialogFailedToLoad += OnDialogFailedToLoad;
        ConsentService.DialogDismissed += OnDialogDismissed;
        ConsentService.StatusChanged += OnStatusChanged;
    }

    private void OnDialogLoaded() => Show();

    private void Show()
    {
        if (!ConsentService.ShowConsentDialog()) return;
        Write("consent shown");
        ConsentDialogVisible = true;
    }

    private void OnDialogFailedToLoad(string error)
    {
        KLog.Error(Tag, "Consent dialog is not loaded: " + error);
        Answer(IsApplicable, ConsentService.CanCollectPersonalData);
    }

    private void OnDialogDismissed()
    {
        Write("OnConsentDialogDismissed");
        ConsentDialogVisible = false;
    }

    private void OnStatusChanged(string oldStatus, string newStatus, bool canCollectPii)
    {
        Write("Consent oldStatus: " + oldStatus);
        Write("Consent newStatus: " + newStatus);
        Write("Consent canCollectPii: " + canCollectPii);
        Answer(IsApplicable, canCollectPii);
    }

    /// <summary>The start-up chain waits for one answer; a later change (from the settings) is stored by the service and counts from the next run.</summary>
    private void Answer(bool applicable, bool consent)
    {
        if (_answered) return;
        _answered = true;
        _onConsentCallback?.Invoke(applicable, consent);
    }

    /// <summary>Shows the no-consent notice unless consent is given or the notice this made is still up.</summary>
    public void ShowNoConsentNotification()
    {
        if (Kestrune.IsGdprConsentGiven) return;
        if (_notification != null && !_notification.IsDestroyed) return;
        var template = Kestrune.HasRoot && Kestrune.Root.gdprConsentNotificationTemplate is { } t ? t : KestruneTemplates.ConsentNotification;
        var obj = SceneObject.Instantiate(template);
        _notification = obj.GetComponentInChildren<GDPRConsentNotification>(true)
            ?? throw new InvalidOperationException($"The notification template '{template.Name}' has no GDPRConsentNotification");
    }
}

/// <summary>Consent for tests: always applicable; asks with the pop-up until "gdpr" is stored as 1.</summary>
public sealed class TestGdpr : IKestruneGdpr
{
    private OnConsentDelegate? _onConsentCallback;
    private bool _consentDialogVisible;
    private KestruneGDPRSimplePopup? _popupInstance;

    public bool ConsentDialogVisible => _consentDialogVisible;
    public bool IsApplicable => true;

    private static void Write(string message) => KLog.Info("TestGdpr", message);

    public void Init(OnConsentDelegate onConsent)
    {
        _onConsentCallback = onConsent;
        if (StoredSettings.GetInt(ConsentService.SettingsKey) != 0)
        {
            Write("Consent given earlier");
            onConsent(true, true);
            return;
        }
        Write("Show consent dialog");
        _consentDialogVisible = true;
        var obj = SceneObject.Instantiate(KestruneTemplates.ConsentPopup);
        _popupInstance = obj.GetComponentInChildren<KestruneGDPRSimplePopup>(true)!;
        _popupInstance.onConfirmed += () =>
        {
            _consentDialogVisible = false;
            StoredSettings.SetInt(ConsentService.SettingsKey, 1);
            StoredSettings.Save();
            _onConsentCallback?.Invoke(true, true);
        };
    }

    public void ShowConsentDialog() { }
    public void ShowNoConsentNotification() { }
}
