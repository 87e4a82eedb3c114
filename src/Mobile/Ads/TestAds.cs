/*
 * Runs the mediation and advert base classes with no ad network behind them. Initialisation
 * completes within a single call, and the Create methods wrap the given ad unit in adverts whose
 * show and fetch overrides are empty.
 */
using Platform;

namespace KestruneSDK;

/// <summary>A mediation service for debug set-ups: ready at once, no ad units, adverts that never load.</summary>
public sealed class TestMediationService : MediationService
{
    public override string MediationName => "Test";

    protected override void InternalInit()
    {
        Log.Info("[TestMediationService] Init Test Mediation Service. This is only for debug! In Production remove preprocessor define - 'DEBUG_AD_MEDIATION'");
        // Called synchronously, so whatever the base class does on readiness runs before
        // InternalInit returns.
        OnInitialized();
    }

    public override AdvertUnits GetAdUnits() => new("", "", "");

    protected override void InternalOnInitialized() { }

    internal override BannerAd CreateBanner(string adUnit) => new TestBannerAd(adUnit);
    internal override InterstitialAd CreateInterstitial(string adUnit) => new TestInterstitialAd(adUnit);
    internal override RewardedVideoAd CreateRewardedVideo(string adUnit) => new TestRewardedVideoAd(adUnit);
}

public sealed class TestBannerAd : BannerAd
{
    public TestBannerAd(string adUnit) : base("Test", adUnit) { }
    protected override void InternalShow() { }
}

public sealed class TestInterstitialAd : InterstitialAd
{
    public TestInterstitialAd(string adUnit) : base("Test", adUnit) { }
    /// <summary>
    /// Reports neither success nor failure from here, so code that waits for a fetch to end gets no
    /// signal.
    /// </summary>
    protected override void InternalFetch() { }
}

public sealed class TestRewardedVideoAd : RewardedVideoAd
{
    public TestRewardedVideoAd(string adUnit) : base("Test", adUnit) { }
    protected override void InternalFetch() { }
}
