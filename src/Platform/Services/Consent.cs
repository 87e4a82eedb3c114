namespace Platform.Services;

/// <summary>Whether the privacy regulation applies to this user, as far as the mediation service knows.</summary>
public enum RegulationApplicability { Unknown, Applies, DoesNotApply }

/// <summary>
/// The consent side of the desktop mediation service: the privacy regulation applies, the first run needs a decision,
/// and the decision is remembered in stored settings under "gdpr" (1 may collect personal data, 0 may not).
/// </summary>
/// <remarks>
/// The service also has a consent dialog of its own: <see cref="LoadConsentDialog"/> loads it (a short delay, or a
/// failure), <see cref="ShowConsentDialog"/> puts it on the services overlay, and the player's accept or decline there
/// stores the decision, raises <see cref="StatusChanged"/> and then <see cref="DialogDismissed"/>. Its words come from
/// <see cref="ServiceTexts"/>.
/// </remarks>
public static class ConsentService
{
    public const string SettingsKey = "gdpr";
    public const float DefaultDialogLoadSeconds = 0.4f;

    private static bool _dialogLoading;

    static ConsentService() => Engine.EngineResetting += Reset;

    /// <summary>Whether the privacy regulation applies to this user (tests may turn it off or leave it undetermined).</summary>
    public static RegulationApplicability Applicability { get; set; } = RegulationApplicability.Applies;

    /// <summary>The regulation is known to apply.</summary>
    public static bool RegulationApplies
    {
        get => Applicability == RegulationApplicability.Applies;
        set => Applicability = value ? RegulationApplicability.Applies : RegulationApplicability.DoesNotApply;
    }

    /// <summary>Raised with the old and new status and whether personal data may be collected.</summary>
    public static event Action<string, string, bool>? StatusChanged;

    /// <summary>No decision is stored yet.</summary>
    public static bool DecisionNeeded
    {
        get
        {
            ApplyPreset();
            return !StoredSettings.HasKey(SettingsKey);
        }
    }

    /// <summary>Where the regulation does not apply, always; otherwise only after the player agreed.</summary>
    public static bool CanCollectPersonalData
    {
        get
        {
            ApplyPreset();
            return Applicability == RegulationApplicability.DoesNotApply || StoredSettings.GetInt(SettingsKey) == 1;
        }
    }

    /// <summary>The player agreed: remembered and written at once.</summary>
    public static void GrantConsent() => Decide(true);

    /// <summary>The player refused: remembered and written at once.</summary>
    public static void DenyConsent() => Decide(false);

    private static void Decide(bool granted)
    {
        var old = Status;
        StoredSettings.SetInt(SettingsKey, granted ? 1 : 0);
        StoredSettings.Save();
        Log.Info($"[ConsentService] personal data may {(granted ? "" : "not ")}be collected");
        StatusChanged?.Invoke(old, Status, CanCollectPersonalData);
    }

    public static string Status => !StoredSettings.HasKey(SettingsKey) ? "Unknown" : StoredSettings.GetInt(SettingsKey) == 1 ? "Granted" : "Denied";

    // ---- the service's own consent dialog ----

    /// <summary>How long loading the dialog takes, in seconds of unscaled game time.</summary>
    public static float DialogLoadSeconds { get; set; } = DefaultDialogLoadSeconds;

    /// <summary>When set, loading the dialog fails with this error (tests).</summary>
    public static string? DialogLoadError { get; set; }

    /// <summary>The dialog is loaded and not shown yet.</summary>
    public static bool IsDialogLoaded { get; private set; }

    /// <summary>The dialog is on screen waiting for the player.</summary>
    public static bool IsDialogVisible { get; private set; }

    public static event Action? DialogLoaded;

    /// <summary>Raised with the error when the dialog could not be loaded.</summary>
    public static event Action<string>? DialogFailedToLoad;

    /// <summary>Raised when the player closed the dialog with an answer, after <see cref="StatusChanged"/>.</summary>
    public static event Action? DialogDismissed;

    /// <summary>Starts loading the dialog; <see cref="DialogLoaded"/> or <see cref="DialogFailedToLoad"/> follows. A load under way or a loaded dialog is kept.</summary>
    public static void LoadConsentDialog()
    {
        if (_dialogLoading || IsDialogLoaded || IsDialogVisible) return;
        _dialogLoading = true;
        Log.Info("[ConsentService] loading the consent dialog");
        ServiceDriver.After(DialogLoadSeconds, () =>
        {
            _dialogLoading = false;
            var error = DialogLoadError ?? (Network.IsReachable ? null : "no network connection");
            if (error != null)
            {
                Log.Warning("[ConsentService] the consent dialog failed to load: " + error);
                DialogFailedToLoad?.Invoke(error);
                return;
            }
            IsDialogLoaded = true;
            DialogLoaded?.Invoke();
        });
    }

    /// <summary>Puts a loaded dialog on screen; false when none is loaded or one is already up.</summary>
    public static bool ShowConsentDialog()
    {
        if (!IsDialogLoaded || IsDialogVisible) return false;
        IsDialogLoaded = false;
        IsDialogVisible = true;
        ServicesOverlay.Ensure();
        Log.Info("[ConsentService] consent dialog shown");
        return true;
    }

    /// <summary>The dialog's accept button.</summary>
    public static void AcceptFromDialog() => Answer(true);

    /// <summary>The dialog's decline button.</summary>
    public static void DeclineFromDialog() => Answer(false);

    private static void Answer(bool granted)
    {
        if (!IsDialogVisible) return;
        IsDialogVisible = false;
        Decide(granted);
        DialogDismissed?.Invoke();
    }

    /// <summary>A --consent preset stands for a decision of an earlier run: it is written into the stored settings once.</summary>
    private static void ApplyPreset()
    {
        var preset = ServiceOptions.Consent;
        if (preset == ConsentPreset.None) return;
        var value = preset == ConsentPreset.Accept ? 1 : 0;
        if (StoredSettings.HasKey(SettingsKey) && StoredSettings.GetInt(SettingsKey) == value) return;
        StoredSettings.SetInt(SettingsKey, value);
        StoredSettings.Save();
    }

    private static void Reset()
    {
        StatusChanged = null;
        DialogLoaded = null;
        DialogFailedToLoad = null;
        DialogDismissed = null;
        Applicability = RegulationApplicability.Applies;
        DialogLoadSeconds = DefaultDialogLoadSeconds;
        DialogLoadError = null;
        IsDialogLoaded = false;
        IsDialogVisible = false;
        _dialogLoading = false;
    }
}
