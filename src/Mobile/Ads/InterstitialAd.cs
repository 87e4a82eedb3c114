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

/// <summary>An interstitial unit: one loaded advert kept ready, reloaded after every showing, retried after failures.</summary>
public abstract class InterstitialAd
{
    public event Action? OnComplete;
    public event Action? OnAdClicked;
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailed;

    protected readonly string _adUnit;
    protected readonly string _mediation;
    protected bool _loaded;
    protected bool _shown;
    protected bool _fetching;
    protected bool _destroyed;
    protected readonly int[] _delaysOnLoadingFailed = RetrySchedule.Create();
    protected int _currentFailedDelayIndex;

    protected InterstitialAd(string mediation, string adUnit)
    {
        _mediation = mediation;
        _adUnit = adUnit;
        Log.Info("[InterstitialAd] Creating an interstitial for ad unit " + adUnit);
    }

    public string AdUnit => _adUnit;
    public bool IsFetching => _fetching;

    protected void Write(string message) => Log.Info($"[InterstitialAd] {message}, Mediation: {_mediation}");

    protected abstract void InternalFetch();

    public virtual void Show() { }

    public virtual bool IsLoaded() => _loaded;

    protected virtual void RegisterEvents() { }

    protected virtual void UnregisterEvents() => ClearEvents();

    private void ClearEvents()
    {
        OnComplete = null;
        OnAdClicked = null;
        OnAdLoaded = null;
        OnAdFailed = null;
    }

    public void Fetch()
    {
        if (_destroyed) return;
        Write("Fetch");
        if (_fetching)
        {
            Log.Info("[InterstitialAd] Can't fetch already loading");
            return;
        }
        if (InternetChecker.HasInternetConnection)
        {
            _loaded = false;
            _fetching = true;
            InternalFetch();
            return;
        }
        Log.Info("[InterstitialAd] Will be fetched after internet connected");
        Kestrune.Root.InvokeAfterInternetConnected(Fetch);
    }

    public void Fetch(float delay) => Kestrune.Root.InvokeAfterSeconds(Fetch, delay);

    protected void OnAdLoadedCallback()
    {
        Write("OnAdLoadedCallback");
        _loaded = true;
        _fetching = false;
        _currentFailedDelayIndex = 0;
        OnAdLoaded?.Invoke();
    }

    protected void OnAdFailedCallback(string error)
    {
        Write("OnAdFailedCallback: " + error);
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
        OnAdFailed?.Invoke(error);
        ClearEvents();
    }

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

    public virtual void Destroy()
    {
        Write("Destroy");
        _destroyed = true;
        UnregisterEvents();
    }
}

/// <summary>A rewarded-video unit: completes with whether the reward was earned; reloads and retries like interstitials.</summary>
public abstract class RewardedVideoAd
{
    public event Action<bool>? OnComplete;
    public event Action? OnAdLoaded;
    public event Action? OnAdFailed;

    protected readonly string _adUnit;
    protected readonly string _mediation;
    protected bool _loaded;
    protected bool _fetching;
    protected bool _destroyed;
    protected readonly int[] _delaysOnLoadingFailed = RetrySchedule.Create();
    protected int _currentFailedDelayIndex;

    protected RewardedVideoAd(string mediation, string adUnit)
    {
        _mediation = mediation;
        _adUnit = adUnit;
        Log.Info("Creating an rewarded video for ad unit " + adUnit);
    }

    public string AdUnit => _adUnit;
    public bool IsFetching => _fetching;

    protected void Write(string message) => Log.Info($"[RewardedVideoAd] {message}, Mediation: {_mediation}");

    protected abstract void InternalFetch();

    public virtual void Show() { }

    public virtual bool IsLoaded() => _loaded;

    protected virtual void RegisterEvents() => Write("RegisterEvents");

    protected virtual void UnregisterEvents()
    {
        Write("UnregisterEvents");
        ClearEvents();
    }

    private void ClearEvents()
    {
        OnComplete = null;
        OnAdLoaded = null;
        OnAdFailed = null;
    }

    public void Fetch()
    {
        if (_destroyed) return;
        if (_fetching)
        {
            Log.Info("[RewardedVideoAd] Can't fetch already loading");
            return;
        }
        if (InternetChecker.HasInternetConnection)
        {
            Write("Fetch");
            _loaded = false;
            _fetching = true;
            InternalFetch();
            return;
        }
        Log.Info("[RewardedVideoAd] Will be fetched after internet connected");
        _fetching = false;
        Kestrune.Root.InvokeAfterInternetConnected(Fetch);
    }

    public void Fetch(float delay) => Kestrune.Root.InvokeAfterSeconds(Fetch, delay);

    protected void OnAdLoadedCallback()
    {
        Write("OnAdLoadedCallback");
        _loaded = true;
        _fetching = false;
        _currentFailedDelayIndex = 0;
        OnAdLoaded?.Invoke();
    }

    protected void OnAdFailedCallback(string error)
    {
        Log.Error("[RewardedVideoAd] Load failed for ad unit " + _adUnit + ". Error: " + error);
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
        OnAdFailed?.Invoke();
        ClearEvents();
    }

    /// <summary>Ends a showing: acts only while loaded, so a reward followed by a close reports once.</summary>
    protected void Complete(bool complete)
    {
        if (!_loaded) return;
        _loaded = false;
        OnComplete?.Invoke(complete);
        ClearEvents();
        Fetch();
    }

    public virtual void Destroy()
    {
        Write("Destroy");
        _destroyed = true;
        UnregisterEvents();
    }
}
