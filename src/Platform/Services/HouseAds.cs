namespace Platform.Services;

/// <summary>The kinds of advert the house-ad service serves.</summary>
public enum HouseAdKind { Banner, Interstitial, Rewarded }

/// <summary>What an advert card shows: a promoted game (name, picture, store link) or the game's own card.</summary>
public sealed record HouseAdCreative(string Title, string Message, ImageData? Picture, string? StoreUrl);

/// <summary>The full-screen advert on screen now.</summary>
public sealed class HouseAdShowing
{
    internal HouseAdShowing(HouseAdKind kind, string adUnit, HouseAdCreative creative, double startedAt)
    {
        Kind = kind;
        AdUnit = adUnit;
        Creative = creative;
        StartedAt = startedAt;
    }

    public HouseAdKind Kind { get; }
    public string AdUnit { get; }
    public HouseAdCreative Creative { get; }
    public double StartedAt { get; }

    /// <summary>Seconds of the services' clock since it appeared.</summary>
    public float Elapsed => (float)(ServiceDriver.Now - StartedAt);

    /// <summary>Seconds left of a rewarded video's countdown (0 for interstitials and when done).</summary>
    public float CountdownLeft => Kind == HouseAdKind.Rewarded ? MathF.Max(0f, HouseAds.RewardedSeconds - Elapsed) : 0f;

    /// <summary>The close button is there: after 2 s on an interstitial, always on a rewarded video.</summary>
    public bool CanClose => Kind == HouseAdKind.Rewarded || Elapsed >= HouseAds.InterstitialCloseDelay;

    public bool RewardGranted { get; internal set; }
}

/// <summary>
/// The desktop's advert mediation service: it serves house adverts (the cross-promoted games, else the game's own card)
/// through the same lifecycle and events as a real mediation SDK.
/// </summary>
/// <remarks>
/// Initialisation completes after <see cref="InitializeSeconds"/>; every load takes <see cref="LoadSeconds"/> and fails
/// with probability <see cref="FailureRate"/>. Loaded full-screen adverts expire after <see cref="ExpirySeconds"/>.
/// The banner is a 320 × 50 strip at the bottom; an interstitial can be closed after 2 s; a rewarded video counts down
/// 5 s and grants its reward only when the countdown ends. All times are seconds of unscaled game time (<see cref="ServiceDriver.Now"/>).
/// Every event carries the ad unit id it concerns.
/// </remarks>
public static class HouseAds
{
    public const int BannerWidth = 320;
    public const int BannerHeight = 50;
    public const float InterstitialCloseDelay = 2f;
    public const float RewardedSeconds = 5f;

    private static readonly HashSet<string> LoadedInterstitials = new(StringComparer.Ordinal);
    private static readonly HashSet<string> LoadedRewarded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Routine?> Expiries = new(StringComparer.Ordinal);
    private static readonly Dictionary<HouseAdKind, List<string>> PreparedUnits = new();
    private static Routine? _rewardTimer;

    static HouseAds() => Engine.EngineResetting += Reset;

    public static float InitializeSeconds { get; set; } = 0.3f;
    public static float LoadSeconds { get; set; } = 0.5f;
    public static float ExpirySeconds { get; set; } = 3600f;

    /// <summary>Share of loads that fail, 0 to 1 (tests).</summary>
    public static double FailureRate { get; set; }

    public static Random Random { get; set; } = new();

    /// <summary>Supplies the card of the next advert; null gives the game's own card.</summary>
    public static Func<HouseAdKind, HouseAdCreative?>? CreativeSource { get; set; }

    public static bool IsInitialized { get; private set; }
    public static bool IsInitializing { get; private set; }

    /// <summary>The banner strip on screen, or null.</summary>
    public static string? VisibleBannerUnit { get; private set; }
    public static HouseAdCreative? BannerCreative { get; private set; }

    /// <summary>The full-screen advert on screen, or null.</summary>
    public static HouseAdShowing? Showing { get; private set; }

    public static event Action? Initialized;

    /// <summary>Raised when a load of a kind starts for an ad unit (tests time the retries with it).</summary>
    public static event Action<HouseAdKind, string>? LoadRequested;
    public static event Action<string, float>? BannerLoaded;
    public static event Action<string, string>? BannerFailed;
    public static event Action<string>? BannerClicked;
    public static event Action<string>? InterstitialLoaded;
    public static event Action<string, string>? InterstitialFailed;
    public static event Action<string>? InterstitialShown;
    public static event Action<string>? InterstitialClicked;
    public static event Action<string>? InterstitialDismissed;
    public static event Action<string>? InterstitialExpired;
    public static event Action<string>? RewardedLoaded;
    public static event Action<string, string>? RewardedFailed;
    public static event Action<string, string>? RewardedFailedToPlay;
    public static event Action<string>? RewardedShown;
    public static event Action<string>? RewardedClicked;
    public static event Action<string>? RewardedReceivedReward;
    public static event Action<string>? RewardedDismissed;
    public static event Action<string>? RewardedExpired;

    /// <summary>Starts the service for an ad unit; <see cref="Initialized"/> follows after the start-up delay.</summary>
    public static void Initialize(string adUnit)
    {
        if (IsInitialized || IsInitializing) return;
        IsInitializing = true;
        ServicesOverlay.Ensure();
        Log.Info($"[HouseAds] initialising for {adUnit}");
        ServiceDriver.After(InitializeSeconds, () =>
        {
            IsInitializing = false;
            IsInitialized = true;
            Log.Info("[HouseAds] initialised");
            Initialized?.Invoke();
        });
    }

    /// <summary>Prepares the network adapters of a kind for ad units (the house network has nothing to prepare; it records them).</summary>
    public static void PrepareAdapters(HouseAdKind kind, IReadOnlyList<string> adUnits)
    {
        if (!PreparedUnits.TryGetValue(kind, out var list)) PreparedUnits[kind] = list = new List<string>();
        list.AddRange(adUnits);
    }

    public static IReadOnlyList<string> Prepared(HouseAdKind kind) =>
        PreparedUnits.TryGetValue(kind, out var list) ? list : Array.Empty<string>();

    // ---- banner ----

    /// <summary>Loads a banner for the unit and shows it at the bottom centre once loaded.</summary>
    public static void ShowBanner(string adUnit)
    {
        Load(adUnit, HouseAdKind.Banner, error =>
        {
            if (error != null)
            {
                BannerFailed?.Invoke(adUnit, error);
                return;
            }
            VisibleBannerUnit = adUnit;
            BannerCreative = NextCreative(HouseAdKind.Banner);
            BannerLoaded?.Invoke(adUnit, BannerHeight);
        });
    }

    public static void HideBanner(string adUnit)
    {
        if (VisibleBannerUnit == adUnit)
        {
            VisibleBannerUnit = null;
            BannerCreative = null;
        }
    }

    public static void DestroyBanner(string adUnit) => HideBanner(adUnit);

    /// <summary>The banner strip in screen pixels (origin bottom left), or null when none is shown.</summary>
    public static ScreenRect? BannerRect => VisibleBannerUnit == null
        ? null
        : new ScreenRect((Screen.Width - BannerWidth) / 2f, 0f, BannerWidth, BannerHeight);

    /// <summary>A click on the banner strip: opens the promoted page and raises the click event.</summary>
    public static void ClickBanner()
    {
        if (VisibleBannerUnit is not { } unit) return;
        Log.Info($"[HouseAds] banner clicked ({unit})");
        BannerClicked?.Invoke(unit);
        if (BannerCreative?.StoreUrl is { } url) PageOpener.Open(url);
    }

    // ---- interstitial ----

    public static void LoadInterstitial(string adUnit) => LoadFullScreen(adUnit, HouseAdKind.Interstitial, LoadedInterstitials,
        () => InterstitialLoaded?.Invoke(adUnit), e => InterstitialFailed?.Invoke(adUnit, e), () => InterstitialExpired?.Invoke(adUnit));

    public static bool IsInterstitialReady(string adUnit) => LoadedInterstitials.Contains(adUnit);

    /// <summary>Shows a loaded interstitial; without one nothing appears (the caller's time-out handles it).</summary>
    public static void ShowInterstitial(string adUnit)
    {
        if (Showing != null || !LoadedInterstitials.Remove(adUnit))
        {
            Log.Warning($"[HouseAds] no interstitial ready to show for {adUnit}");
            return;
        }
        CancelExpiry(adUnit, HouseAdKind.Interstitial);
        Showing = new HouseAdShowing(HouseAdKind.Interstitial, adUnit, NextCreative(HouseAdKind.Interstitial), ServiceDriver.Now);
        InterstitialShown?.Invoke(adUnit);
    }

    // ---- rewarded video ----

    public static void LoadRewarded(string adUnit) => LoadFullScreen(adUnit, HouseAdKind.Rewarded, LoadedRewarded,
        () => RewardedLoaded?.Invoke(adUnit), e => RewardedFailed?.Invoke(adUnit, e), () => RewardedExpired?.Invoke(adUnit));

    public static bool IsRewardedReady(string adUnit) => LoadedRewarded.Contains(adUnit);

    /// <summary>Plays a loaded rewarded video: a countdown whose end grants the reward.</summary>
    public static void ShowRewarded(string adUnit)
    {
        if (Showing != null || !LoadedRewarded.Remove(adUnit))
        {
            RewardedFailedToPlay?.Invoke(adUnit, Showing != null ? "another advert is on screen" : "no video is loaded");
            return;
        }
        CancelExpiry(adUnit, HouseAdKind.Rewarded);
        var showing = new HouseAdShowing(HouseAdKind.Rewarded, adUnit, NextCreative(HouseAdKind.Rewarded), ServiceDriver.Now);
        Showing = showing;
        RewardedShown?.Invoke(adUnit);
        _rewardTimer = ServiceDriver.After(RewardedSeconds, () =>
        {
            _rewardTimer = null;
            if (Showing != showing) return;
            showing.RewardGranted = true;
            Log.Info($"[HouseAds] reward earned ({adUnit})");
            RewardedReceivedReward?.Invoke(adUnit);
        });
    }

    // ---- the full-screen card's buttons ----

    /// <summary>The close button; ignored while it is not shown yet.</summary>
    public static bool CloseShowing()
    {
        if (Showing is not { } showing || !showing.CanClose) return false;
        Showing = null;
        ServiceDriver.Cancel(_rewardTimer);
        _rewardTimer = null;
        if (showing.Kind == HouseAdKind.Interstitial) InterstitialDismissed?.Invoke(showing.AdUnit);
        else RewardedDismissed?.Invoke(showing.AdUnit);
        return true;
    }

    /// <summary>A click on the card's picture: raises the click event and opens the promoted page.</summary>
    public static void ClickShowing()
    {
        if (Showing is not { } showing) return;
        if (showing.Kind == HouseAdKind.Interstitial) InterstitialClicked?.Invoke(showing.AdUnit);
        else RewardedClicked?.Invoke(showing.AdUnit);
        if (showing.Creative.StoreUrl is { } url) PageOpener.Open(url);
    }

    // ---- loading ----

    private static void LoadFullScreen(string adUnit, HouseAdKind kind, HashSet<string> loaded, Action onLoaded, Action<string> onFailed, Action onExpired)
    {
        Load(adUnit, kind, error =>
        {
            if (error != null)
            {
                onFailed(error);
                return;
            }
            loaded.Add(adUnit);
            CancelExpiry(adUnit, kind);
            Expiries[kind + adUnit] = ServiceDriver.After(ExpirySeconds, () =>
            {
                Expiries.Remove(kind + adUnit);
                if (loaded.Remove(adUnit)) onExpired();
            });
            onLoaded();
        });
    }

    private static void CancelExpiry(string adUnit, HouseAdKind kind)
    {
        if (Expiries.Remove(kind + adUnit, out var routine)) ServiceDriver.Cancel(routine);
    }

    private static void Load(string adUnit, HouseAdKind kind, Action<string?> done)
    {
        LoadRequested?.Invoke(kind, adUnit);
        if (!IsInitialized)
        {
            ServiceDriver.After(0f, () => done("the mediation service is not initialised"));
            return;
        }
        ServiceDriver.After(LoadSeconds, () =>
        {
            if (!Network.IsReachable) done("no network connection");
            else if (FailureRate > 0 && Random.NextDouble() < FailureRate) done("no fill");
            else done(null);
        });
    }

    private static HouseAdCreative NextCreative(HouseAdKind kind)
    {
        try
        {
            if (CreativeSource?.Invoke(kind) is { } creative) return creative;
        }
        catch (Exception e)
        {
            Log.Warning($"[HouseAds] the advert source failed: {e.Message}");
        }
        return new HouseAdCreative(Application.ProductName, ServiceTexts.Current.OwnAdvertMessage, kind == HouseAdKind.Banner ? null : OwnPicture, null);
    }

    private static ImageData? _ownPicture;

    /// <summary>The game's own advert picture, drawn once: a tower of planks under a jelly ball on a dusk gradient.</summary>
    public static ImageData OwnPicture => _ownPicture ??= DrawOwnPicture(360, 440);

    private static ImageData DrawOwnPicture(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        var top = new Color(0.98f, 0.55f, 0.45f, 1f);
        var bottom = new Color(0.35f, 0.2f, 0.55f, 1f);
        var plank = new Color(0.99f, 0.85f, 0.35f, 1f);
        var dark = new Color(0.2f, 0.16f, 0.25f, 1f);
        var ball = new Color(0.3f, 0.85f, 0.6f, 1f);
        for (var y = 0; y < h; y++)
        {
            var t = (float)y / h;
            for (var x = 0; x < w; x++)
            {
                var c = Color.Lerp(top, bottom, t);
                var cx = x - w / 2f;
                // Six planks, each a rounded bar, with a dark block on every second one.
                for (var i = 0; i < 6; i++)
                {
                    var py = h * 0.42f + i * 38f;
                    var half = 120f - i * 6f;
                    if (MathF.Abs(y - py) < 13f && MathF.Abs(cx) < half)
                        c = i % 2 == 1 && cx > half * 0.35f ? dark : Color.Lerp(plank, bottom, i * 0.08f);
                }
                var bx = cx;
                var by = y - h * 0.3f;
                if (bx * bx / (46f * 46f) + by * by / (40f * 40f) < 1f) c = ball;
                if ((bx + 14f) * (bx + 14f) + (by + 14f) * (by + 14f) < 100f) c = Color.Lerp(ball, Color.White, 0.6f);
                var (r, g, b, a) = c.ToBytes();
                var k = (y * w + x) * 4;
                rgba[k] = r; rgba[k + 1] = g; rgba[k + 2] = b; rgba[k + 3] = a;
            }
        }
        return new ImageData(w, h, rgba);
    }

    internal static void Reset()
    {
        LoadedInterstitials.Clear();
        LoadedRewarded.Clear();
        Expiries.Clear();
        PreparedUnits.Clear();
        _rewardTimer = null;
        InitializeSeconds = 0.3f;
        LoadSeconds = 0.5f;
        ExpirySeconds = 3600f;
        FailureRate = 0;
        Random = new Random();
        CreativeSource = null;
        IsInitialized = false;
        IsInitializing = false;
        VisibleBannerUnit = null;
        BannerCreative = null;
        Showing = null;
        Initialized = null;
        LoadRequested = null;
        BannerLoaded = null; BannerFailed = null; BannerClicked = null;
        InterstitialLoaded = null; InterstitialFailed = null; InterstitialShown = null; InterstitialClicked = null;
        InterstitialDismissed = null; InterstitialExpired = null;
        RewardedLoaded = null; RewardedFailed = null; RewardedFailedToPlay = null; RewardedShown = null; RewardedClicked = null;
        RewardedReceivedReward = null; RewardedDismissed = null; RewardedExpired = null;
    }
}
