/*
 * Decides whether enough time or enough games have passed for another interstitial.
 * AreConditionsMet only reads the state and logs its reasoning; the three On... methods change it
 * when a game is played or an advert completes. The caller must therefore report each completion,
 * or the pacing keeps measuring from the previous one. All times come from one clock, so they can
 * be subtracted from each other.
 */
using Platform;

namespace KestruneSDK;

/// <summary>When an interstitial may be shown: a delay before the first, then a delay or a number of games between two.</summary>
/// <remarks>Times are unscaled seconds since the start of the run; a rewarded video blocks the time rule for 15 s.</remarks>
public sealed class InterstitialAdDisplayConditions
{
    public const float RewardedVideoQuietSeconds = 15f;
    private const string Tag = "[AdDisplayConditions] ";

    private readonly float _delayInSecondsBeforeFirstInterstitialAd;
    private readonly float _delayInSecondsBetweenInterstitialAds;
    private readonly int _maxGamesPlayedBetweenInterstitials;
    /// <summary>
    /// Selects the rule: until the first completion only the initial delay counts, and games and
    /// rewarded videos are ignored.
    /// </summary>
    private bool _firstInterstitialDisplayed;
    private int _gamesPlayedSinceLastInterstitial;
    private float _lastInterstitialTime;
    private float _lastRewardedVideoTime;
    private readonly Func<float> _now;

    public InterstitialAdDisplayConditions(float delayBeforeFirst, float delayBetween, int maxGamesBetween, Func<float>? now = null)
    {
        _delayInSecondsBeforeFirstInterstitialAd = delayBeforeFirst;
        _delayInSecondsBetweenInterstitialAds = delayBetween;
        // With 0 or less, the games rule holds at every check once the first interstitial has
        // completed.
        _maxGamesPlayedBetweenInterstitials = maxGamesBetween;
        // A caller can supply its own clock, which must use the same unit, seconds, as the delays.
        _now = now ?? (() => Time.UnscaledElapsed);
    }

    public float DelayBeforeFirst => _delayInSecondsBeforeFirstInterstitialAd;
    public float DelayBetween => _delayInSecondsBetweenInterstitialAds;
    public int MaxGamesBetween => _maxGamesPlayedBetweenInterstitials;
    public int GamesPlayedSinceLastInterstitial => _gamesPlayedSinceLastInterstitial;
    public bool FirstInterstitialDisplayed => _firstInterstitialDisplayed;

    public bool AreConditionsMet()
    {
        var t = _now();
        if (!_firstInterstitialDisplayed)
        {
            if (t < _delayInSecondsBeforeFirstInterstitialAd)
            {
                Log.Info(Tag + $"Not showing interstitial (only played {F(t)}s / {F(_delayInSecondsBeforeFirstInterstitialAd)}s before first interstitial).");
                return false;
            }
            Log.Info(Tag + $"Showing first interstitial after {F(t)}s / {F(_delayInSecondsBeforeFirstInterstitialAd)}s");
            return true;
        }
        var sinceInterstitial = t - _lastInterstitialTime;
        var sinceRewarded = t - _lastRewardedVideoTime;
        Log.Info(Tag + $"Time since last interstitial : {F(sinceInterstitial)}s / {F(_delayInSecondsBetweenInterstitialAds)}s");
        Log.Info($"\tTime since last rewarded video : {F(sinceRewarded)}s / {F(RewardedVideoQuietSeconds)}s");
        Log.Info($"\tGames played since last interstitial : {_gamesPlayedSinceLastInterstitial} / {_maxGamesPlayedBetweenInterstitials}");
        // Example with a delay of 30 and a limit of 3 games: interstitial completed at 40 s,
        // rewarded video at 60 s. At 72 s the 32 s since the interstitial suffice, but the 12 s
        // since the video do not; from 75 s on both do.
        if (sinceInterstitial >= _delayInSecondsBetweenInterstitialAds)
        {
            Log.Info("\tTime since last interstitial is OK to display a new one.");
            if (sinceRewarded >= RewardedVideoQuietSeconds)
            {
                Log.Info("\tTime since last rewarded video is OK to display an interstitial.");
                return true;
            }
            Log.Info("\tA rewarded video was played recently...");
        }
        // Reached also when a recent rewarded video has blocked the time rule, so enough games
        // allow an interstitial even within the quiet period.
        if (_gamesPlayedSinceLastInterstitial >= _maxGamesPlayedBetweenInterstitials)
        {
            Log.Info("\tGames played since last interstitial is OK to display a new one.");
            return true;
        }
        Log.Info("\tConditions are not met, not showing an interstitial.");
        return false;
    }

    public void OnGamePlayed() => _gamesPlayedSinceLastInterstitial++;

    public void OnInterstitialCompleted()
    {
        // Completion, not the start of the showing, ends the first-delay phase and restarts both
        // the game count and the delay.
        _firstInterstitialDisplayed = true;
        _gamesPlayedSinceLastInterstitial = 0;
        _lastInterstitialTime = _now();
    }

    public void OnRewardedVideoCompleted()
    {
        _lastRewardedVideoTime = _now();
        Log.Info(Tag + "Rewarded Videos Delay Fullscreen is enabled. Delaying the next interstitial by {15}...");
    }

    private static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
