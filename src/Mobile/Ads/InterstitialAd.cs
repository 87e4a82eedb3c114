using System.Globalization;
using Platform;

namespace KestruneSDK;

/// <summary>Shared retry schedule of failed advert loads: 1, 2, 5, 10, 20 s, then 20 s again until a load succeeds.</summary>
internal static class RetrySchedule
{
    public static int[] Create() => new[] { 1, 2, 5, 10, 20 };

    /// <summary>The delay at the index; the index advances but stays at the last entry.</summary>
    public static int Next(int[] delays, ref int index)
    {
        var delay = delays[Math.Min(index, delays.Length - 1)];
        if (index < delays.Length - 1) index++;
        return delay;
    }
}

/// <summary>
/// What interstitial and rewarded-video units share: one loaded advert kept ready, loads that wait for the network, and
/// failed loads retried after 1, 2, 5, 10, 20, 20 … seconds until one succeeds.
/// </summary>
public abstract class FullScreenAd
{
    protected readonly string _adUnit;
    protected readonly string _mediation;
    protected bool _loaded;
    protected bool _fetching;
    protected bool _destroyed;
    protected readonly int[] _delaysOnLoadingFailed = RetrySchedule.Create();
    protected int _currentFailedDelayIndex;

    private readonly string _tag;
    private readonly bool _logFetchBeforeLoadingCheck;

    /// <param name="tag">The kind's log tag.</param>
    /// <param name="logFetchBeforeLoadingCheck">Interstitials log "Fetch" on every call, rewarded units only when a load starts.</param>
    private protected FullScreenAd(string tag, bool logFetchBeforeLoadingCheck, string mediation, string adUnit)
    {
        _tag = tag;
        _logFetchBeforeLoadingCheck = logFetchBeforeLoadingCheck;
        _mediation = mediation;
        _adUnit = adUnit;
    }

    public string AdUnit => _adUnit;
    public bool IsFetching => _fetching;

    protected void Write(string message) => Log.Info($"[{_tag}] {message}, Mediation: {_mediation}");

    protected abstract void InternalFetch();

    public virtual void Show() { }

    public virtual bool IsLoaded() => _loaded;

    protected virtual void RegisterEvents() { }

    protected virtual void UnregisterEvents() => ClearEvents();

    /// <summary>Drops every listener of the unit's events.</summary>
    private protected abstract void ClearEvents();

    private protected abstract void RaiseLoaded();

    private protected abstract void RaiseFailed(string error);

    /// <summary>How the kind reports a failed load.</summary>
    private protected abstract void LogLoadFailure(string error);

    public void Fetch()
    {
        if (_destroyed) return;
        if (_logFetchBeforeLoadingCheck) Write("Fetch");
        if (_fetching)
        {
            Log.Info($"[{_tag}] Can't fetch already loading");
            return;
        }
        if (InternetChecker.HasInternetConnection)
        {
            if (!_logFetchBeforeLoadingCheck) Write("Fetch");
            _loaded = false;
            _fetching = true;
            InternalFetch();
            return;
        }
        Log.Info($"[{_tag}] Will be fetched after internet connected");
        Kestrune.Root.InvokeAfterInternetConnected(Fetch);
    }

    public void Fetch(float delay) => Kestrune.Root.InvokeAfterSeconds(Fetch, delay);

    protected void OnAdLoadedCallback()
    {
        Write("OnAdLoadedCallback");
        _loaded = true;
        _fetching = false;
        _currentFailedDelayIndex = 0;
        RaiseLoaded();
    }

    protected void OnAdFailedCallback(string error)
    {
        LogLoadFailure(error);
        _fetching = false;
        if (InternetChecker.HasInternetConnection)
        {
            var delay = RetrySchedule.Next(_delaysOnLoadingFailed, ref _currentFailedDelayIndex);
            Write(string.Format(CultureInfo.InvariantCulture, "Wait for {0} seconds before next Fetch", delay));
            Fetch(delay);
        }
        else
        {
            Write("Will be fetched after internet connected");
            Kestrune.Root.InvokeAfterInternetConnected(Fetch);
        }
        RaiseFailed(error);
        ClearEvents();
    }

    public virtual void Destroy()
    {
        Write("Destroy");
        _destroyed = true;
        UnregisterEvents();
    }
}

/// <summary>An interstitial unit: completes when closed; reloaded after every showing.</summary>
public abstract class InterstitialAd : FullScreenAd
{
    public event Action? OnComplete;
    public event Action? OnAdClicked;
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailed;

    protected bool _shown;

    protected InterstitialAd(string mediation, string adUnit) : base("InterstitialAd", true, mediation, adUnit) =>
        Log.Info("[InterstitialAd] Creating an interstitial for ad unit " + adUnit);

    private protected override void ClearEvents()
    {
        OnComplete = null;
        OnAdClicked = null;
        OnAdLoaded = null;
        OnAdFailed = null;
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke();
    private protected override void RaiseFailed(string error) => OnAdFailed?.Invoke(error);
    private protected override void LogLoadFailure(string error) => Write("OnAdFailedCallback: " + error);

    protected void OnAdClickedCallback()
    {
        Write("OnAdClickedCallback");
        OnAdClicked?.Invoke();
    }

    protected void Complete()
    {
        _loaded = false;
        OnComplete?.Invoke();
        ClearEvents();
        Fetch();
    }
}

/// <summary>A rewarded-video unit: completes with whether the reward was earned; reloaded after every showing.</summary>
public abstract class RewardedVideoAd : FullScreenAd
{
    public event Action<bool>? OnComplete;
    public event Action? OnAdLoaded;
    public event Action? OnAdFailed;

    protected RewardedVideoAd(string mediation, string adUnit) : base("RewardedVideoAd", false, mediation, adUnit) =>
        Log.Info("Creating an rewarded video for ad unit " + adUnit);

    protected override void RegisterEvents() => Write("RegisterEvents");

    protected override void UnregisterEvents()
    {
        Write("UnregisterEvents");
        ClearEvents();
    }

    private protected override void ClearEvents()
    {
        OnComplete = null;
        OnAdLoaded = null;
        OnAdFailed = null;
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke();
    private protected override void RaiseFailed(string error) => OnAdFailed?.Invoke();
    private protected override void LogLoadFailure(string error) => Log.Error("[RewardedVideoAd] Load failed for ad unit " + _adUnit + ". Error: " + error);

    /// <summary>Ends a showing: acts only while loaded, so a reward followed by a close reports once.</summary>
    protected void Complete(bool complete)
    {
        if (!_loaded) return;
        _loaded = false;
        OnComplete?.Invoke(complete);
        ClearEvents();
        Fetch();
    }
}
