namespace Platform.Services;

/// <summary>
/// The consent side of the desktop mediation service: the privacy regulation applies, the first run needs a decision,
/// and the decision is remembered in stored settings under "gdpr" (1 may collect personal data, 0 may not).
/// </summary>
public static class ConsentService
{
    public const string SettingsKey = "gdpr";

    static ConsentService() => Engine.EngineResetting += () => { StatusChanged = null; RegulationApplies = true; };

    /// <summary>Whether the privacy regulation applies to this user (tests may turn it off).</summary>
    public static bool RegulationApplies { get; set; } = true;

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

    public static bool CanCollectPersonalData
    {
        get
        {
            ApplyPreset();
            return !RegulationApplies || StoredSettings.GetInt(SettingsKey) == 1;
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
}
