/*
 * Lets services react to each other without holding references, and gives them a common log
 * format. Anyone may subscribe, but raising is internal, and handlers run at once on the caller's
 * thread. The events are static, so a handler keeps its object alive until it unsubscribes or
 * Clear runs.
 */
namespace KestruneSDK;

/// <summary>Class-wide events through which the services talk to each other.</summary>
public static class InternalEvents
{
    /// <summary>A game finished: games played so far and whether the level was completed.</summary>
    public static event Action<int, bool>? OnGamePlayed;
    public static event Action? OnGameStarted;
    public static event Action? OnInterstitialShown;
    public static event Action? OnRewardedVideoShown;
#pragma warning disable IDE1006 // the names are part of the services' interface
    public static event Action<string>? onCrossPromoBannerClick;
    public static event Action<string>? onCrossPromoPopupClick;
#pragma warning restore IDE1006

    /// <summary>
    /// With no subscribers the raise does nothing. An exception from one handler reaches the caller
    /// and skips the handlers after it.
    /// </summary>
    internal static void RaiseGamePlayed(int gamesPlayed, bool levelComplete) => OnGamePlayed?.Invoke(gamesPlayed, levelComplete);
    internal static void RaiseGameStarted() => OnGameStarted?.Invoke();
    internal static void RaiseInterstitialShown() => OnInterstitialShown?.Invoke();
    internal static void RaiseRewardedVideoShown() => OnRewardedVideoShown?.Invoke();
    internal static void RaiseCrossPromoBannerClick(string name) => onCrossPromoBannerClick?.Invoke(name);
    internal static void RaiseCrossPromoPopupClick(string name) => onCrossPromoPopupClick?.Invoke(name);

    /// <summary>
    /// Called when the engine resets, so handlers from the previous run do not fire in the next. A
    /// new event must be added here too.
    /// </summary>
    internal static void Clear()
    {
        OnGamePlayed = null;
        OnGameStarted = null;
        OnInterstitialShown = null;
        OnRewardedVideoShown = null;
        onCrossPromoBannerClick = null;
        onCrossPromoPopupClick = null;
    }
}

/// <summary>The services' log format: tag, real seconds since start-up, message.</summary>
internal static class KLog
{
    /// <summary>
    /// The invariant culture keeps the decimal point on every device: 3.5 seconds gives "3.50".
    /// </summary>
    public static string Stamp => Platform.Time.RealtimeSinceStartup.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    public static void Info(string tag, string message) => Platform.Log.Info($"[{tag}] {Stamp}: {message}");
    public static void Warning(string tag, string message) => Platform.Log.Warning($"[{tag}] {Stamp}: {message}");
    public static void Error(string tag, string message) => Platform.Log.Error($"[{tag}] {Stamp}: {message}");
}
