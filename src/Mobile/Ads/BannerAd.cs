/*
 * Holds the network-independent half of a banner: the show request, its wait for a connection and
 * the listeners. Show calls the subclass's InternalShow at once when online, otherwise it queues
 * ShowWhenConnected on Kestrune.Root. The subclass reports results through the On...Callback
 * methods, which raise the public events.
 */
using Platform;
using Platform.Services;

namespace KestruneSDK;

/// <summary>A banner unit: shown at the bottom; a show without network waits for the reconnection.</summary>
public abstract class BannerAd
{
    protected readonly string _adUnit;
    protected readonly string _mediationNetwork;
    /// <summary>
    /// Set while an offline show request stands; Hide and Destroy clear it to withdraw the request.
    /// </summary>
    protected bool _shouldShow;
    /// <summary>
    /// True while ShowWhenConnected is queued and still relevant; it keeps repeated calls from
    /// queuing it again.
    /// </summary>
    protected bool _waitingConnection;

    public event Action<float>? OnAdShown;
    public event Action? OnAdClicked;
    public event Action? OnAdFailed;

    protected BannerAd(string mediation, string adUnit)
    {
        _mediationNetwork = mediation;
        _adUnit = adUnit;
        Log.Info("[BannerAd] Creating banner for ad unit " + adUnit);
    }

    public string AdUnit => _adUnit;

    protected abstract void InternalShow();

    protected void Write(string message) => Log.Info($"[BannerAd] {message}, AdUnit: {_adUnit}, Mediation: {_mediationNetwork}");

    public void Show()
    {
        Write("Show");
        if (InternetChecker.HasInternetConnection)
        {
            _shouldShow = false;
            _waitingConnection = false;
            InternalShow();
            return;
        }
        if (_waitingConnection)
        {
            Log.Info("[BannerAd] Already waiting for internet connection " + _adUnit);
            return;
        }
        Log.Info("[BannerAd] No internet connection. Add to queue... " + _adUnit);
        _shouldShow = true;
        _waitingConnection = true;
        Kestrune.Root.InvokeAfterInternetConnected(ShowWhenConnected);
    }

    private void ShowWhenConnected()
    {
        // A Show made online in the meantime has cleared the flag, so this late callback must not
        // show the banner twice.
        if (!_waitingConnection) return;
        _waitingConnection = false;
        if (!_shouldShow) return;
        Log.Info("[BannerAd] Internet connected, show for ad unit " + _adUnit);
        _shouldShow = false;
        InternalShow();
    }

    public virtual void Hide()
    {
        Write("Hide");
        _shouldShow = false;
    }

    public virtual void Destroy()
    {
        Write("Destroy");
        _shouldShow = false;
        UnregisterEvents();
    }

    protected virtual void RegisterEvents() => Write("RegisterEvents");

    /// <summary>
    /// Drops the listeners of the public events; subclasses extend it to detach from their
    /// network's own events.
    /// </summary>
    protected virtual void UnregisterEvents()
    {
        Write("UnregisterEvents");
        OnAdShown = null;
        OnAdClicked = null;
        OnAdFailed = null;
    }

    protected void OnAdLoadedCallback(float height)
    {
        Write("OnAdLoadedCallback, height: " + height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // OnAdShown fires once per subscription. The list is taken and emptied before the call, so
        // a handler that subscribes again while running is kept for the next load instead of being
        // wiped.
        var shown = OnAdShown;
        OnAdShown = null;
        shown?.Invoke(height);
    }

    protected void OnAdFailedCallback(string error)
    {
        Write("OnAdFailedCallback, error: " + error);
        OnAdFailed?.Invoke();
    }

    protected void OnAdClickedCallback()
    {
        Write("OnAdClickedCallback");
        OnAdClicked?.Invoke();
    }
}
