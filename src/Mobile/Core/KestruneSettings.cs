using System.Text.Json.Serialization;
using Platform;

namespace KestruneSDK;

/// <summary>The three ad unit ids of one platform; an empty id means no advert of that kind.</summary>
[Serializable]
public sealed class AdvertUnits
{
    public string bannerAdUnit = "";
    public string interstitialAdUnit = "";
    public string rewardedVideoAdUnit = "";

    public AdvertUnits() { }

    public AdvertUnits(string banner, string interstitial, string rewarded)
    {
        bannerAdUnit = banner;
        interstitialAdUnit = interstitial;
        rewardedVideoAdUnit = rewarded;
    }

    public bool IsEmpty() => string.IsNullOrEmpty(bannerAdUnit) && string.IsNullOrEmpty(interstitialAdUnit) && string.IsNullOrEmpty(rewardedVideoAdUnit);
}

/// <summary>Settings of the services layer, loaded by name "KestruneSettings".</summary>
/// <remarks>
/// The analytics keys are secrets: they may be given through the environment (KESTRUNE_ANALYTICS_ANDROID_GAME_KEY,
/// KESTRUNE_ANALYTICS_ANDROID_SECRET_KEY, KESTRUNE_ANALYTICS_IOS_GAME_KEY, KESTRUNE_ANALYTICS_IOS_SECRET_KEY), which
/// override the content file, and are never logged or shown.
/// </remarks>
public sealed class KestruneSettings : DataAsset
{
    public string analyticsIosGameKey = "";
    public string analyticsIosSecretKey = "";
    public string analyticsAndroidGameKey = "";
    public string analyticsAndroidSecretKey = "";

    /// <summary>Name of a registered template carrying the analytics component; empty uses the built-in one.</summary>
    public string analyticsTemplate = "";

    public bool debugAds;
    public AdvertUnits? iosAdUnits;
    public AdvertUnits? androidAdUnits;
    public float delayInSecondsBeforeFirstInterstitialAd = 30f;
    public float delayInSecondsBetweenInterstitialAds = 30f;
    public int maxGamesBetweenInterstitialAds = 2;
    public string appleStoreId = "";
    public int appRaterDelayAfterLaunchInSeconds = 60;
    public int appRaterPostponeCooldownInSeconds = 86400;
    public int appRaterMinimumNumberOfGamesPlayed = 5;
    public float crossPromoBannerRefreshRate = 30f;

    /// <summary>The catalogue of promoted games; a relative address is served from content/ through the local server.</summary>
    public string crossPromoCatalogueUrl = "";

    /// <summary>Ask for consent with the mediation service's own dialog instead of the game's pop-up.</summary>
    public bool useMediationConsentDialog;

    /// <summary>Scheme and host of the maker's web pages (the privacy policy lives under it).</summary>
    public string webHost = "https://jellyfall.example";

    [JsonIgnore] internal static readonly (string Variable, Action<KestruneSettings, string> Set)[] SecretVariables =
    {
        ("KESTRUNE_ANALYTICS_ANDROID_GAME_KEY", (s, v) => s.analyticsAndroidGameKey = v),
        ("KESTRUNE_ANALYTICS_ANDROID_SECRET_KEY", (s, v) => s.analyticsAndroidSecretKey = v),
        ("KESTRUNE_ANALYTICS_IOS_GAME_KEY", (s, v) => s.analyticsIosGameKey = v),
        ("KESTRUNE_ANALYTICS_IOS_SECRET_KEY", (s, v) => s.analyticsIosSecretKey = v),
    };

    protected override void OnEnable() => ApplyEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>Takes the analytics keys from the environment where set.</summary>
    public void ApplyEnvironment(Func<string, string?> getVariable)
    {
        foreach (var (variable, set) in SecretVariables)
        {
            var value = getVariable(variable);
            if (!string.IsNullOrWhiteSpace(value)) set(this, value.Trim());
        }
    }

    /// <summary>Names the asset only; the keys stay out of every log.</summary>
    public override string ToString() => $"KestruneSettings '{Name}'";
}
