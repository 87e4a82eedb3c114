using System.Collections;
using Platform;
using Platform.Services;

namespace KestruneSDK;

/// <summary>Whether the device has a network, and an optional ping watch of real connectivity.</summary>
public sealed class InternetChecker : Component
{
    /// <summary>A well-known public DNS resolver.</summary>
    public const string PING_ADDRESS = "1.1.1.1";
    public const float WAIT_FOR_PING_TIMEOUT = 1.0f;

    private NetworkPing? _ping;
    private bool _hasInternet;
    private readonly WaitForSeconds _waitForPing = new(1f);
    private readonly WaitForSeconds _delayBetweenPings = new(2f);
    private static InternetChecker? _instance;

    static InternetChecker() => Engine.EngineResetting += () => _instance = null;

    /// <summary>The device reports a reachable network.</summary>
    public static bool HasInternetConnection => Network.Reachability != NetworkReachability.NotReachable;

    /// <summary>The result of the last ping watch round.</summary>
    public bool HasInternet => _hasInternet;

    public static InternetChecker Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var obj = new SceneObject("InternetChecker");
                _instance = obj.AddComponent<InternetChecker>();
                SceneObject.DontDestroyOnLoad(obj);
            }
            return _instance;
        }
    }

    protected override void Awake() => StartRoutine(PingWatch());

    private IEnumerator PingWatch()
    {
        while (true)
        {
            Log.Info("start pinging");
            _ping = new NetworkPing(PING_ADDRESS, (int)(WAIT_FOR_PING_TIMEOUT * 1000));
            yield return _waitForPing;
            _hasInternet = _ping.IsDone;
            Log.Info("_hasInternet" + (_hasInternet ? "True" : "False"));
            _ping.Dispose();
            _ping = null;
            yield return _delayBetweenPings;
            if (HasInternetConnection)
            {
                _hasInternet = true;
                Log.Info("has inet true");
            }
            yield return new WaitUntil(static () => !HasInternetConnection);
        }
    }

    protected override void OnDestroy()
    {
        _ping?.Dispose();
        if (_instance == this) _instance = null;
    }
}

/// <summary>The rating prompt after won games, through the rating dialog; tells the result screen whether it was due.</summary>
public sealed class AppRater
{
    private int _minimumGamesPlayed;
    private bool _initialized;
    private bool _conditionsAreMet;

    public AppRater() => InternalEvents.OnGamePlayed += OnGamePlayed;

    public bool IsInitialized => _initialized;

    public void Initialize(string appstoreAppId, string playstoreAppId, int delayAfterLaunchInSeconds, int postponeCooldownInSeconds, int minimumGamesPlayed)
    {
        if (_initialized) throw new InvalidOperationException("[AppRater] Only one instance of AppRater should created");
        _minimumGamesPlayed = minimumGamesPlayed;
        _initialized = true;
        // The Android store page serves on the desktop too; the iOS id is kept for a build that needs it.
        _ = appstoreAppId;
        RatingDialog.Initialize(
            "market://details?id=" + Uri.EscapeDataString(playstoreAppId),
            new RatingConditions
            {
                RequireInternet = true,
                MinimumLaunches = 0,
                MinimumEvents = 0,
                DelayAfterInstallSeconds = delayAfterLaunchInSeconds,
                DelayAfterLaunchSeconds = delayAfterLaunchInSeconds,
                PostponeCooldownSeconds = postponeCooldownInSeconds,
            },
            new RatingTexts("Like the game?", "Please take a moment to rate us.", "Rate", "Later", ""));
    }

    /// <summary>Recomputes whether the prompt was due at this game; never before <see cref="Initialize"/>, when the dialog cannot show.</summary>
    public void OnGamePlayed(int gameCount, bool isLevelComplete)
    {
        _conditionsAreMet = false;
        if (!_initialized) return;
        if (gameCount >= _minimumGamesPlayed && isLevelComplete)
        {
            _conditionsAreMet = RatingDialog.CheckConditions();
            TryToShow();
        }
    }

    public void TryToShow()
    {
        Log.Info("[AppRater] Show Rate Dialog");
        if (_initialized) RatingDialog.Show();
    }

    public void ForceShow()
    {
        Log.Info("[AppRater] Force show Rate Dialog");
        if (_initialized) RatingDialog.ForceShow();
    }

    public bool ShownOnLastScoreReport() => _conditionsAreMet;
}
