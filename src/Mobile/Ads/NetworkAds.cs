using Platform;
using Platform.Services;

namespace KestruneSDK;

/// <summary>The mediation network of the desktop: the house-ad service.</summary>
public sealed class NetworkMediationService : MediationService
{
    public const string NetworkName = "HouseAds";
    private const string Tag = "NetworkMediationService";

    /// <summary>The network's public test ad units.</summary>
    private readonly AdvertUnits _debugAdUnits = new(
        "5a1f0c3e9b7d42a6815e0c2f3d4b6a79",
        "c0e7b21d6f3a4958a7e1b0c9d2f3e4a5",
        "9e8d7c6b5a4f43e2a1b0c9d8e7f6a5b4");

    public override string MediationName => NetworkName;

    protected override void InternalInit()
    {
        HouseAds.Initialized += OnSdkInitialized;
        var units = GetAdUnits();
        var id = !string.IsNullOrEmpty(units.bannerAdUnit) ? units.bannerAdUnit
            : !string.IsNullOrEmpty(units.interstitialAdUnit) ? units.interstitialAdUnit
            : !string.IsNullOrEmpty(units.rewardedVideoAdUnit) ? units.rewardedVideoAdUnit
            : throw new InvalidOperationException("Please provide at least 1 ad unit id");
        KLog.Info(Tag, "Initializing with adUnit: " + id);
        if (HouseAds.IsInitialized) OnSdkInitialized();
        else HouseAds.Initialize(id);
    }

    private void OnSdkInitialized()
    {
        HouseAds.Initialized -= OnSdkInitialized;
        OnInitialized();
    }

    protected override void InternalOnInitialized() => KLog.Info(Tag, "Initialized");

    public override AdvertUnits GetAdUnits()
    {
        if (DebugAds)
        {
            KLog.Info(Tag, "Enable debug ad units");
            return _debugAdUnits;
        }
        return _settings?.androidAdUnits ?? new AdvertUnits();
    }

    private bool DebugAds
    {
        get
        {
#if DEBUG
            return _settings?.debugAds == true;
#else
            return false;
#endif
        }
    }

    internal override BannerAd CreateBanner(string adUnit) => new NetworkBannerAd(adUnit);
    internal override InterstitialAd CreateInterstitial(string adUnit) => new NetworkInterstitialAd(adUnit);
    internal override RewardedVideoAd CreateRewardedVideo(string adUnit) => new NetworkRewardedVideoAd(adUnit);
}

/// <summary>Prepares the network adapters of an ad unit once per kind.</summary>
public static class NetworkWrapper
{
    private static readonly List<string> Prepared = new();

    static NetworkWrapper() => Engine.EngineResetting += Prepared.Clear;

    public static void Prepare(HouseAdKind kind, string adUnit)
    {
        var key = kind + ":" + adUnit;
        if (Prepared.Contains(key))
        {
            var what = kind switch { HouseAdKind.Banner => "banner", HouseAdKind.Interstitial => "interstitial", _ => "rewarded video" };
            KLog.Warning("NetworkWrapper", $"Ad unit for {what} {adUnit} has already been loaded.");
            return;
        }
        HouseAds.PrepareAdapters(kind, new[] { adUnit });
        Prepared.Add(key);
    }
}

public sealed class NetworkBannerAd : BannerAd
{
    public NetworkBannerAd(string adUnit) : base(NetworkMediationService.NetworkName, adUnit)
    {
        RegisterEvents();
        NetworkWrapper.Prepare(HouseAdKind.Banner, adUnit);
    }

    protected override void InternalShow() => HouseAds.ShowBanner(_adUnit);

    public override void Hide()
    {
        base.Hide();
        HouseAds.HideBanner(_adUnit);
        HouseAds.DestroyBanner(_adUnit);
    }

    public override void Destroy()
    {
        base.Destroy();
        HouseAds.DestroyBanner(_adUnit);
    }

    protected override void RegisterEvents()
    {
        base.RegisterEvents();
        HouseAds.BannerLoaded += Loaded;
        HouseAds.BannerFailed += Failed;
        HouseAds.BannerClicked += Clicked;
    }

    protected override void UnregisterEvents()
    {
        base.UnregisterEvents();
        HouseAds.BannerLoaded -= Loaded;
        HouseAds.BannerFailed -= Failed;
        HouseAds.BannerClicked -= Clicked;
    }

    private void Loaded(string unit, float height) { if (unit == _adUnit) OnAdLoadedCallback(height); }
    private void Failed(string unit, string error) { if (unit == _adUnit) OnAdFailedCallback(error); }
    private void Clicked(string unit) { if (unit == _adUnit) OnAdClickedCallback(); }
}

public sealed class NetworkInterstitialAd : InterstitialAd
{
    public const float ShowTimeoutSeconds = 5f;

    public NetworkInterstitialAd(string adUnit) : base(NetworkMediationService.NetworkName, adUnit)
    {
        NetworkWrapper.Prepare(HouseAdKind.Interstitial, adUnit);
        RegisterEvents();
        Fetch();
    }

    protected override void InternalFetch() => HouseAds.LoadInterstitial(_adUnit);

    public override void Show()
    {
        _shown = false;
        HouseAds.ShowInterstitial(_adUnit);
        Kestrune.Root.InvokeAfterSeconds(CheckShowTimeout, ShowTimeoutSeconds);
    }

    private void CheckShowTimeout()
    {
        Log.Info($"[InterstitialAd] Show timeout status: {_shown}");
        if (_shown) return;
        Log.Info("[InterstitialAd] Forced to complete after timeout");
        Complete();
    }

    protected override void RegisterEvents()
    {
        HouseAds.InterstitialShown += Shown;
        HouseAds.InterstitialLoaded += Loaded;
        HouseAds.InterstitialClicked += Clicked;
        HouseAds.InterstitialDismissed += Dismissed;
        HouseAds.InterstitialExpired += Expired;
        HouseAds.InterstitialFailed += Failed;
    }

    protected override void UnregisterEvents()
    {
        base.UnregisterEvents();
        HouseAds.InterstitialShown -= Shown;
        HouseAds.InterstitialLoaded -= Loaded;
        HouseAds.InterstitialClicked -= Clicked;
        HouseAds.InterstitialDismissed -= Dismissed;
        HouseAds.InterstitialExpired -= Expired;
        HouseAds.InterstitialFailed -= Failed;
    }

    private void Shown(string unit)
    {
        if (unit != _adUnit) return;
        Write("OnAdDisplayedCallback");
        _shown = true;
    }

    private void Loaded(string unit) { if (unit == _adUnit) OnAdLoadedCallback(); }
    private void Clicked(string unit) { if (unit == _adUnit) OnAdClickedCallback(); }

    private void Dismissed(string unit)
    {
        if (unit != _adUnit) return;
        Write("OnAdClosedCallback");
        Complete();
    }

    private void Expired(string unit)
    {
        if (unit != _adUnit) return;
        Write("OnAdExpiredCallback");
        Fetch();
    }

    private void Failed(string unit, string error) { if (unit == _adUnit) OnAdFailedCallback(error); }
}

public sealed class NetworkRewardedVideoAd : RewardedVideoAd
{
    public NetworkRewardedVideoAd(string adUnit) : base(NetworkMediationService.NetworkName, adUnit)
    {
        NetworkWrapper.Prepare(HouseAdKind.Rewarded, adUnit);
        RegisterEvents();
        Fetch();
    }

    /// <summary>No location is sent (99999 stands for none in both coordinates).</summary>
    protected override void InternalFetch() => HouseAds.LoadRewarded(_adUnit);

    public override void Show()
    {
        Write("Show");
        HouseAds.ShowRewarded(_adUnit);
    }

    public override bool IsLoaded()
    {
        try
        {
            return HouseAds.IsRewardedReady(_adUnit);
        }
        catch (Exception e)
        {
            Log.Info("[RewardedVideoAd] IsLoaded Exception: " + (e.InnerException ?? e).Message + "\n" + e.StackTrace);
            return _loaded;
        }
    }

    protected override void RegisterEvents()
    {
        base.RegisterEvents();
        HouseAds.RewardedLoaded += Loaded;
        HouseAds.RewardedFailed += Failed;
        HouseAds.RewardedFailedToPlay += FailedToPlay;
        HouseAds.RewardedExpired += Expired;
        HouseAds.RewardedReceivedReward += Rewarded;
        HouseAds.RewardedDismissed += Closed;
        HouseAds.RewardedShown += Shown;
        HouseAds.RewardedClicked += Clicked;
    }

    protected override void UnregisterEvents()
    {
        base.UnregisterEvents();
        HouseAds.RewardedLoaded -= Loaded;
        HouseAds.RewardedFailed -= Failed;
        HouseAds.RewardedFailedToPlay -= FailedToPlay;
        HouseAds.RewardedExpired -= Expired;
        HouseAds.RewardedReceivedReward -= Rewarded;
        HouseAds.RewardedDismissed -= Closed;
        HouseAds.RewardedShown -= Shown;
        HouseAds.RewardedClicked -= Clicked;
    }

    private void Loaded(string unit) { if (unit == _adUnit) OnAdLoadedCallback(); }
    private void Failed(string unit, string error) { if (unit == _adUnit) OnAdFailedCallback(error); }

    private void FailedToPlay(string unit, string error)
    {
        if (unit != _adUnit) return;
        Write("OnAdFailedToPlayCallback, error: " + error);
        Complete(false);
    }

    private void Expired(string unit)
    {
        if (unit != _adUnit) return;
        Write("OnAdExpiredCallback");
        Fetch();
    }

    private void Rewarded(string unit)
    {
        if (unit != _adUnit) return;
        Write("OnAdReceivedRewardCallback");
        Complete(true);
    }

    private void Closed(string unit)
    {
        if (unit != _adUnit) return;
        Write("OnAdClosedCallback");
        Complete(false);
    }

    private void Shown(string unit) { if (unit == _adUnit) Write("OnAdDisplayedCallback"); }
    private void Clicked(string unit) { if (unit == _adUnit) Write("OnAdClickedCallback"); }
}
