/*
 * Runs the start-up handshake with an advert network and creates its units. Init calls the
 * subclass's InternalInit, and the subclass calls OnInitialized when the network is ready.
 */
namespace KestruneSDK;

/// <summary>The ad mediation SDK behind the advert service.</summary>
public abstract class MediationService
{
    private bool _initialized;
    private Action? _onInitComplete;
    protected KestruneSettings? _settings;

    protected abstract void InternalInit();
    public virtual void ValidateIntegration() { }
    public abstract AdvertUnits GetAdUnits();
    protected abstract void InternalOnInitialized();

    /// <summary>Network name passed to the advert units.</summary>
    public abstract string MediationName { get; }

    public void Init(KestruneSettings settings, Action onComplete)
    {
        // Stored before InternalInit, which may read the settings and may finish at once, calling
        // OnInitialized before it returns.
        _settings = settings;
        _onInitComplete = onComplete;
        InternalInit();
    }

    public bool Initialized => _initialized;

    protected void OnInitialized()
    {
        // Set before the callback, so code run from there already sees Initialized as true.
        _initialized = true;
        InternalOnInitialized();
        _onInitComplete?.Invoke();
    }

    /// <summary>Makes the units of this network.</summary>
    internal abstract BannerAd CreateBanner(string adUnit);
    internal abstract InterstitialAd CreateInterstitial(string adUnit);
    internal abstract RewardedVideoAd CreateRewardedVideo(string adUnit);
}
