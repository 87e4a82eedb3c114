/*
 * Owns the current banner, interstitial and rewarded unit and is the entry point for showing them.
 * Init reads the unit ids from the mediation service and has it create a unit for each non-empty
 * id, replacing earlier ones. Banner requests made too early are remembered and replayed shortly
 * after Init. Interstitials pass through the display conditions unless forced, and completions of
 * both full-screen kinds are reported back to those conditions. Callers learn the outcome through
 * the callbacks they pass in.
 */
using System.Collections;
using Platform;

namespace KestruneSDK;

/// <summary>
/// The advert service: a banner at the bottom, paced interstitials between games and rewarded videos, one loaded
/// advert of each kind kept ready through the mediation service.
/// </summary>
public sealed class KestruneAdvert
{
    private const string Tag = "KestruneAdvert";

    private BannerAd? _bannerAd;
    private InterstitialAd? _interstitialAd;
    private RewardedVideoAd? _rewardedVideoAd;
    /// <summary>
    /// In force until SetInterstitialAdsDisplayConditions replaces it: 30 s before the first, then
    /// 30 s or 3 games. This instance runs on engine time, whatever Clock holds.
    /// </summary>
    private InterstitialAdDisplayConditions _interstitialAdDisplayConditions = new(30f, 30f, 3);
    private bool _bannerShown;
    /// <summary>
    /// A banner request waiting for initialization; _bannerCallback belongs to it, and a later
    /// request overwrites the callback.
    /// </summary>
    private bool _bannerShouldShow;
    private Action<float>? _bannerCallback;
    private string _bannerAdUnit = "";
    private string _interstitialAdUnit = "";
    private string _rewardedVideoAdUnit = "";
    /// <summary>
    /// Set once Init has read the unit ids, even if they are all empty; it does not mean that a
    /// banner exists.
    /// </summary>
    private bool _bannersInitialized;
    private Func<float>? _clock;

    public InterstitialAdDisplayConditions DisplayConditions => _interstitialAdDisplayConditions;
    public bool IsInitialized => _bannersInitialized;
    public bool BannerShown => _bannerShown;
    public BannerAd? Banner => _bannerAd;
    public InterstitialAd? Interstitial => _interstitialAd;
    public RewardedVideoAd? RewardedVideo => _rewardedVideoAd;

    /// <summary>Pacing clock for tests; null uses the engine's unscaled time.</summary>
    internal Func<float>? Clock
    {
        get => _clock;
        set => _clock = value;
    }

    private static void Write(string message) => KLog.Info(Tag, message);

    public void Init()
    {
        var mediation = Kestrune.MediationService;
        var units = mediation.GetAdUnits();
        // Removing the handler first, which does nothing when it is absent, leaves one
        // subscription after repeated Init calls; otherwise each game would count more than once.
        InternalEvents.OnGamePlayed -= OnGamePlayed;
        InternalEvents.OnGamePlayed += OnGamePlayed;
        Write("Initializing Ads with: " + units.bannerAdUnit + ", " + units.interstitialAdUnit + ", " + units.rewardedVideoAdUnit);
        _bannerAdUnit = units.bannerAdUnit;
        _interstitialAdUnit = units.interstitialAdUnit;
        _rewardedVideoAdUnit = units.rewardedVideoAdUnit;
        _bannersInitialized = true;

        _bannerAd?.Destroy();
        _bannerAd = null;
        if (string.IsNullOrEmpty(_bannerAdUnit)) Write("Banner ad unit is empty, no banners will be fetched or displayed.");
        else _bannerAd = mediation.CreateBanner(_bannerAdUnit);

        // Destroying the old unit also makes it ignore Fetch calls still queued for a retry or a
        // reconnection, so it does not go on loading beside its successor.
        _interstitialAd?.Destroy();
        _interstitialAd = null;
        if (string.IsNullOrEmpty(_interstitialAdUnit)) Write("Interstitial ad unit is empty, no interstitial ad will be fetched or displayed.");
        else _interstitialAd = mediation.CreateInterstitial(_interstitialAdUnit);

        _rewardedVideoAd?.Destroy();
        _rewardedVideoAd = null;
        if (string.IsNullOrEmpty(_rewardedVideoAdUnit)) Write("Rewarded video ad unit is empty, no rewarded video ad will be fetched or displayed.");
        else _rewardedVideoAd = mediation.CreateRewardedVideo(_rewardedVideoAdUnit);

        if (_bannerShouldShow) Kestrune.Root.StartRoutine(ShowEarlyBanner());
    }

    private IEnumerator ShowEarlyBanner()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        // HideBanner may have withdrawn the request during the half-second wait.
        if (!_bannerShouldShow) yield break;
        Write("Showing banner, which called before initialization ...");
        var callback = _bannerCallback;
        // Cleared before ShowBanner, which stores the request afresh if mediation is still not
        // initialized; clearing afterwards would lose it.
        _bannerShouldShow = false;
        _bannerCallback = null;
        ShowBanner(callback);
    }

    public void SetInterstitialAdsDisplayConditions(float delayInSecondsBeforeFirstInterstitialAd, float delayInSecondsBetweenInterstitialAds, int maxGamesBetweenInterstitialAds)
    {
        Write(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Set interstitialAd display conditions to: \n\t{0}s before the first interstitial\n\t{1}s OR {2} max games between two interstitial ads.",
            delayInSecondsBeforeFirstInterstitialAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds));
        // The new instance starts with no games counted and no interstitial displayed, so the
        // delay before the first applies again, measured on the clock and not from this call.
        // Clock is read here, so it must be set beforehand to take effect.
        _interstitialAdDisplayConditions = new InterstitialAdDisplayConditions(
            delayInSecondsBeforeFirstInterstitialAd, delayInSecondsBetweenInterstitialAds, maxGamesBetweenInterstitialAds, _clock);
    }

    private void OnGamePlayed(int gamesPlayed, bool levelComplete) => _interstitialAdDisplayConditions.OnGamePlayed();

    // ---- banner ----

    public void ShowBanner(Action<float>? onBannerDisplayed)
    {
        if (Kestrune.MediationService.Initialized && _bannersInitialized)
        {
            // Without a banner unit, or with the banner already shown, the callback is neither
            // stored nor called.
            if (_bannerAd == null || _bannerShown) return;
            _bannerShown = true;
            // Subscribed before Show, so that a load reported during that call still reaches the
            // callback. BannerAd drops the subscription after the first load.
            if (onBannerDisplayed != null) _bannerAd.OnAdShown += onBannerDisplayed;
            Write("Show Banner");
            _bannerAd.Show();
            return;
        }
        Write("Banner will show after Mediation init");
        _bannerShouldShow = true;
        _bannerCallback = onBannerDisplayed;
    }

    public void HideBanner()
    {
        // Cleared in every case, so a pending ShowEarlyBanner finds nothing to show.
        _bannerShouldShow = false;
        if (Kestrune.MediationService.Initialized)
        {
            if (_bannerAd != null && _bannerShown)
            {
                _bannerShown = false;
                _bannerAd.Hide();
            }
            return;
        }
        Write("Banner will no longer show after Mediation init");
        _bannerCallback = null;
    }

    /// <summary>Height of an adaptive banner in pixels for a screen height, at the screen's dots per inch.</summary>
    public static float GetSmartBannerHeightPixels(int screenHeight) => GetSmartBannerHeightPixels(screenHeight, Screen.Dpi);

    public static float GetSmartBannerHeightPixels(int screenHeight, float dpi)
    {
        // Scale against 160 dpi, where one density-independent unit is one pixel. Example: 1280
        // pixels at 320 dpi give d = 2 and h = 640, hence a height of 50 units, or 100 pixels.
        var d = dpi / 160f;
        var h = screenHeight / d;
        // Both limits are inclusive: 400 still gives 32 and 720 still gives 50.
        var height = h <= 400 ? 32 : h <= 720 ? 50 : 90;
        return height * d;
    }

    // ---- interstitial ----

    public bool IsInterstitialAvailable() => _interstitialAd != null && _interstitialAd.IsLoaded();

    public void ShowInterstitial(Action<bool>? onComplete)
    {
        // The connection is tested first, so offline calls skip the conditions and their logging.
        // A refusal reports false at once, letting the caller carry on.
        if (InternetChecker.HasInternetConnection && _interstitialAdDisplayConditions.AreConditionsMet()) ForceShowInterstitial(onComplete);
        else onComplete?.Invoke(false);
    }

    public void ForceShowInterstitial(Action<bool>? onComplete)
    {
        // Skips the pacing and connection checks, but still needs a loaded unit; without one the
        // callback gets false before this method returns.
        if (_interstitialAd == null)
        {
            Write("No registered interstitial ad unit.");
            onComplete?.Invoke(false);
            return;
        }
        if (!_interstitialAd.IsLoaded())
        {
            Write("Interstitial ad is not loaded yet");
            onComplete?.Invoke(false);
            return;
        }
        // Captured so that the completion is recorded on the conditions in force when the showing
        // began, even if they are replaced meanwhile.
        var conditions = _interstitialAdDisplayConditions;
        _interstitialAd.OnComplete += () =>
        {
            conditions.OnInterstitialCompleted();
            onComplete?.Invoke(true);
        };
        // The unit clears both subscriptions after raising either event, so one showing does not
        // report both true and false. A failure leaves the pacing untouched.
        _interstitialAd.OnAdFailed += _ => onComplete?.Invoke(false);
        InternalEvents.RaiseInterstitialShown();
        _interstitialAd.Show();
    }

    // ---- rewarded video ----

    public bool IsRewardedVideoAvailable() => _rewardedVideoAd != null && _rewardedVideoAd.IsLoaded();

    /// <summary>Starts a rewarded video; false (and no callback) when none could be started.</summary>
    public bool ShowRewardedVideo(Action<bool>? onComplete)
    {
        // The refusals return false without calling onComplete, unlike the interstitial methods,
        // so the caller must act on the return value.
        if (!InternetChecker.HasInternetConnection) return false;
        if (_rewardedVideoAd == null)
        {
            Write("No registered rewarded video ad unit.");
            return false;
        }
        if (!_rewardedVideoAd.IsLoaded())
        {
            Write("Rewarded video ad is not loaded yet.");
            return false;
        }
        var conditions = _interstitialAdDisplayConditions;
        _rewardedVideoAd.OnComplete += earned =>
        {
            // Runs whether or not the reward was earned, so a video closed early also starts the
            // quiet period for interstitials.
            conditions.OnRewardedVideoCompleted();
            onComplete?.Invoke(earned);
        };
        InternalEvents.RaiseRewardedVideoShown();
        _rewardedVideoAd.Show();
        return true;
    }
}
