/*
 * Keeps launch and game counts in stored settings and forwards game starts, finishes and custom
 * events to the analytics backend. A start raises the play count that the matching finish reads
 * back and passes on through InternalEvents. Initialize also connects the backend's remote
 * configuration to the look-ups of this class, at once or on its first update.
 */
using Platform;
using Platform.Services;

namespace KestruneSDK;

/// <summary>The tracking side of the analytics object: games started and finished, custom events.</summary>
/// <remarks>Nothing is counted or sent until <see cref="Initialize"/>, which the start-up chain calls only with consent.</remarks>
public sealed partial class KestruneAnalytics
{
    public const string AppLaunchCountKey = "Kestrune.AppLaunchCount";
    public const string GamePlayCountKey = "Kestrune.GamePlayCount";
    public const string Progression = "game";

    private bool _initialized;

    /// <summary>A game is in progress.</summary>
    public static bool InstantGameSessionStarted { get; set; }

    /// <summary>
    /// The flag is static and can outlive an engine reset, so a game cut off by one would otherwise
    /// still count as in progress.
    /// </summary>
    static KestruneAnalytics() => Engine.EngineResetting += () => InstantGameSessionStarted = false;

    public bool IsInitialized => _initialized;

    /// <summary>
    /// Relies on Initialize having counted this run: the first launch takes the count from 0 to 1,
    /// the second to 2.
    /// </summary>
    public bool IsFirstTimeAppLaunched => StoredSettings.GetInt(AppLaunchCountKey) == 1;

    public int InstantGamesPlayed => StoredSettings.GetInt(GamePlayCountKey);

    /// <summary>
    /// Must run once per launch; a second call would count another launch and add the handlers
    /// again.
    /// </summary>
    internal void Initialize()
    {
        StoredSettings.Increment(AppLaunchCountKey);
        StoredSettings.Save();
        _initialized = true;
        InternalEvents.OnInterstitialShown += Ignore;
        InternalEvents.OnRewardedVideoShown += Ignore;
        InternalEvents.onCrossPromoBannerClick += IgnoreName;
        InternalEvents.onCrossPromoPopupClick += IgnoreName;
        if (RemoteConfig.IsReady) SetRemoteConfigReady(BackendRemoteConfig.Instance);
        else RemoteConfig.Updated += OnRemoteConfigUpdated;
    }

    private void OnRemoteConfigUpdated()
    {
        // Unsubscribes first, so later updates do not report readiness again.
        RemoteConfig.Updated -= OnRemoteConfigUpdated;
        SetRemoteConfigReady(BackendRemoteConfig.Instance);
    }

    private static void Ignore() { }
    private static void IgnoreName(string name) { }

    public void Track_InstantGameStarted()
    {
        if (!_initialized) return;
        InstantGameSessionStarted = true;
        StoredSettings.Increment(GamePlayCountKey);
        AnalyticsBackend.AddProgressionEvent(ProgressionStatus.Start, Progression, 0);
        InternalEvents.RaiseGameStarted();
    }

    public void Track_InstantGameFinished(bool levelComplete, float score)
    {
        if (!_initialized) return;
        // The start already counted this game, so the first game reports 1, not 0.
        var played = StoredSettings.GetInt(GamePlayCountKey);
        // Cleared before the event is raised, so its listeners see no game in progress.
        InstantGameSessionStarted = false;
        // The backend gets a whole score: 12.9 is sent as 12.
        AnalyticsBackend.AddProgressionEvent(levelComplete ? ProgressionStatus.Complete : ProgressionStatus.Fail, Progression, TruncateScore(score));
        InternalEvents.RaiseGamePlayed(played, levelComplete);
    }

    /// <summary>The score toward zero as a whole number, held inside the int range (NaN counts as 0).</summary>
    internal static int TruncateScore(float score) =>
        float.IsNaN(score) ? 0 : score >= int.MaxValue ? int.MaxValue : score <= int.MinValue ? int.MinValue : (int)MathF.Truncate(score);

    public void Track_CustomEvent(string eventName)
    {
        if (!_initialized) return;
        KLog.Info("KestruneAnalytics", "Custom event " + eventName);
        AnalyticsBackend.AddDesignEvent(eventName);
    }
}
