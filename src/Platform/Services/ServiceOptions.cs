namespace Platform.Services;

/// <summary>How the player answered the consent question in an earlier run, when a scripted run presets it.</summary>
public enum ConsentPreset { None, Accept, Decline }

/// <summary>Launch switches of the service stand-ins (set from the command line before the game boots; they survive engine resets).</summary>
public static class ServiceOptions
{
    /// <summary>Start without a network: reachability reports none and no request leaves the machine.</summary>
    public static bool Offline
    {
        get => Network.ForceOffline;
        set => Network.ForceOffline = value;
    }

    /// <summary>Replaces the cross-promotion catalogue address when set.</summary>
    public static string? CrossPromoUrl { get; set; }

    /// <summary>Remote configuration is fetched from this address instead of content/remote-config.json when set.</summary>
    public static string? RemoteConfigUrl { get; set; }

    /// <summary>A consent decision taken as already made in an earlier run.</summary>
    public static ConsentPreset Consent { get; set; }

    /// <summary>Consent is asked with the mediation service's own dialog instead of the game's pop-up.</summary>
    public static bool MediationConsentDialog { get; set; }

    /// <summary>Back to a plain run (tests).</summary>
    public static void Clear()
    {
        Offline = false;
        CrossPromoUrl = null;
        RemoteConfigUrl = null;
        Consent = ConsentPreset.None;
        MediationConsentDialog = false;
    }
}
