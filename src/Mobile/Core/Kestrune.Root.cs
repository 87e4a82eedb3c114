/*
 * Holds the services together for a whole run and brings them up in order. Awake claims the single
 * root, finds the settings and starts the background routines; Start then launches the chain of
 * network, mediation, consent, analytics and adverts, where each step begins when the one before
 * has answered. The service objects and flags are static and reached through static properties,
 * while settings and consent state live on the instance. LateUpdate runs work queued from other
 * threads, and a one-second watch runs work that waits for the network. Since static state
 * outlives a scene, ResetClassState renews it whenever the engine resets.
 */
using System.Collections;
using Platform;
using Platform.Services;

namespace KestruneSDK;

/// <summary>
/// The root of the services layer: one per run, surviving scene changes. It owns the service objects, watches the
/// network, runs the start-up chain (network, mediation, consent, analytics, adverts) and the services' timers.
/// </summary>
public partial class Kestrune : Component
{
    public const string SettingsAssetName = "KestruneSettings";
    private const string LogTag = "Kestrune";

    /// <summary>
    /// These objects are replaced on an engine reset, so reach them through the properties below
    /// and do not keep a reference across runs.
    /// </summary>
    private static KestruneAdvert _ads = new();
    private static KestruneCrossPromo _crossPromo = new();
    private static KestruneGDPR _gdpr = new();
    private static AppRater _appRater = new();

#pragma warning disable IDE1006 // scene builders set these like authored fields
    public Template? crossPromoPopupTemplate;
    public Template? gdprConsentNotificationTemplate;
    /// <summary>
    /// Left null, a template falls back to a built-in one, as OnConsent does for the notification.
    /// </summary>
    public Template? gdprConsentTemplate;
#pragma warning restore IDE1006

    /// <summary>
    /// Set by CreateRoot or SettingsAsset, or else loaded in Awake, which throws when nothing is
    /// found. Later code therefore uses it without a null check.
    /// </summary>
    private KestruneSettings? _settings;
    private static MediationService _mediationService = new NetworkMediationService();
    private bool _isGdprConsentGiven;
    private bool _analyticsInitialized;
    private WaitForSecondsRealtime? _waitFor1Second;
    /// <summary>
    /// Work for the next change from offline to online. Being online when an action is added does
    /// not run it.
    /// </summary>
    private readonly List<Action> _callWhenInternetConnected = new();
    private static Kestrune? _instance;
    /// <summary>
    /// Cleared by an engine reset and not by OnDestroy, so a root that wakes after the first one
    /// was destroyed still counts as a duplicate in the same run.
    /// </summary>
    private static bool _isInitialized;
    /// <summary>
    /// Filled from any thread, so each access takes a lock on the queue itself.
    /// </summary>
    private static readonly Queue<Action?> _executeOnMainThread = new();
    private bool _duplicate;

    /// <summary>
    /// Runs once per process, so the reset handler is subscribed a single time however many roots
    /// come and go.
    /// </summary>
    static Kestrune() => Engine.EngineResetting += ResetClassState;

    /// <summary>True once the start-up chain has finished (consent answered, adverts set up).</summary>
    public static bool IsInitializationComplete { get; private set; }

    /// <summary>Raised once the start-up chain has finished.</summary>
    public static event Action? OnInitializationComplete;

    /// <summary>Raised whenever the network becomes reachable again.</summary>
    public static event Action? OnInternetConnect;

    public static KestruneAdvert Ads => _ads;
    public static KestruneCrossPromo CrossPromo => _crossPromo;
    public static KestruneGDPR GDPR => _gdpr;
    public static AppRater AppRater => _appRater;
    /// <summary>
    /// Throws through Root when no root is live; call it after the root has woken.
    /// </summary>
    public static KestruneSettings Settings => Root._settings!;
    public static bool IsSupported => true;

    /// <summary>The mediation service in use.</summary>
    public static MediationService MediationService => _mediationService;

    /// <summary>The settings to use instead of loading "KestruneSettings" (set before the component wakes).</summary>
    public KestruneSettings? SettingsAsset
    {
        get => _settings;
        set => _settings = value;
    }

    /// <summary>Whether consent was given in this run (or the regulation does not apply).</summary>
    public static bool IsGdprConsentGiven => _instance is { } root && root._isGdprConsentGiven;

    public static bool AnalyticsInitialized => _instance is { } root && root._analyticsInitialized;

    /// <summary>The live root component.</summary>
    internal static Kestrune Root => _instance ?? throw new InvalidOperationException("No Kestrune root component exists in the scene");

    /// <summary>Whether a live services root is in place (a scene builder adds one only when none is).</summary>
    public static bool Exists => HasRoot;

    /// <summary>
    /// Also asks IsDestroyed, since the reference stays set until OnDestroy clears it.
    /// </summary>
    internal static bool HasRoot => _instance != null && !_instance.IsDestroyed;

    /// <summary>Replaces the mediation service before the root starts (debug set-ups use the test service).</summary>
    public static void UseMediationService(MediationService service) => _mediationService = service;

    /// <summary>Places the services root in the current scene as a scene file would; settings load from "KestruneSettings" when none are given.</summary>
    public static Kestrune CreateRoot(KestruneSettings? settings = null)
    {
        // Awake searches for the settings asset when _settings is null, so the assignment must
        // land before Awake runs; the batch encloses both steps.
        using var _ = Engine.Batch();
        var root = new SceneObject("Kestrune").AddComponent<Kestrune>();
        root._settings = settings;
        return root;
    }

    public static void ValidateMediationIntegration() => _mediationService.ValidateIntegration();

    /// <summary>Opens this game's store page.</summary>
    public static void OpenWriteReviewPage() =>
        PageOpener.Open("market://details?id=" + Uri.EscapeDataString(Application.Identifier));

    internal static void Log(string message) => KLog.Info(LogTag, message);

    protected override void Awake()
    {
        // Detached first, keeping its world position, because surviving a scene change applies to
        // objects at the top of the hierarchy.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        // A scene that carries its own root may load again. The newcomer removes itself before
        // touching the shared state, and the flag stops its Start from launching a second chain.
        if (_isInitialized)
        {
            _duplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
        _waitFor1Second = new WaitForSecondsRealtime(1f);
        _instance = this;
        if (_settings == null)
        {
            Log("Search for settings");
            _settings = Assets.Exists(SettingsAssetName) ? Assets.Load<KestruneSettings>(SettingsAssetName) : null;
            if (_settings == null)
                throw new InvalidOperationException("Can't find Kestrune settings file. Please check you have created the file using Assets/Create/Framework/Mobile/Kestrune Settings");
        }
        StartRoutine(ConnectivityWatch());
        Log("Initializing Kestrune");
        // Set only after the settings are in place, so a root that failed for lack of them does
        // not turn a later one into a duplicate.
        _isInitialized = true;

        // The lambda reads the static field on each call, so it follows the new object after a
        // reset; a method group would stay tied to the old one.
        HouseAds.CreativeSource = kind => _crossPromo.CreativeFor(kind);
        ServiceTexts.Source = ReadServiceTexts;
        // Both routines run beside the start-up chain and do not wait for network or consent.
        StartRoutine(SetUpRatingPrompt());
        StartRoutine(_crossPromo.Init());
    }

    protected override void Start()
    {
        if (_duplicate) return;
        StartRoutine(StartupChain());
    }

    protected override void LateUpdate()
    {
        while (true)
        {
            Action? action;
            // The lock covers only the dequeue, so other threads can add work while an action
            // runs. Work queued by a running action is handled in the same pass, and if an action
            // throws, those behind it wait for the next frame.
            lock (_executeOnMainThread)
            {
                if (_executeOnMainThread.Count == 0) break;
                action = _executeOnMainThread.Dequeue();
            }
            action?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate is destroyed too; the comparison keeps it from clearing the live root.
        if (_instance == this) _instance = null;
    }

    private IEnumerator SetUpRatingPrompt()
    {
        yield return new WaitForSeconds(12f);
        Log("Setting up the rating prompt");
        var s = _settings!;
        _appRater.Initialize(s.appleStoreId, Application.Identifier, s.appRaterDelayAfterLaunchInSeconds,
            s.appRaterPostponeCooldownInSeconds, s.appRaterMinimumNumberOfGamesPlayed);
    }

    private IEnumerator StartupChain()
    {
        yield return null;
        if (!InternetChecker.HasInternetConnection)
        {
            Log("No internet connection. Waiting...");
            yield return new WaitUntil(() => InternetChecker.HasInternetConnection);
        }
        // Three seconds in all, counted from the moment the network is there, before mediation
        // starts.
        yield return new WaitForSeconds(1f);
        yield return new WaitForSeconds(2f);
        _mediationService.Init(_settings!, OnMediationServiceInitialized);
    }

    private void OnMediationServiceInitialized()
    {
        StartRoutine(AskConsentNextFrame());
    }

    /// <summary>
    /// Puts a frame between the mediation callback and the consent request, so the request does not
    /// run inside the mediation service's own call.
    /// </summary>
    private IEnumerator AskConsentNextFrame()
    {
        yield return null;
        KestruneGDPR.Init(OnConsent);
    }

    private void OnConsent(bool gdprApplicable, bool explicitConsent)
    {
        // Where the regulation does not apply, consent counts as given even with explicitConsent
        // false. Only applicable without explicit consent gives false, which shows the
        // notification and leaves analytics off.
        _isGdprConsentGiven = explicitConsent || !gdprApplicable;
        Log($"Consent applicable: {gdprApplicable} and has been given: {explicitConsent}");
        if (_isGdprConsentGiven && !_analyticsInitialized)
        {
            // Set before the start, so a further answer does not initialise analytics twice.
            _analyticsInitialized = true;
            StartAnalyticsSdk();
            Log("Initializing Analytics");
            Analytics.Initialize();
        }
        if (!_isGdprConsentGiven)
        {
            var template = gdprConsentNotificationTemplate ?? KestruneTemplates.ConsentNotification;
            SceneObject.Instantiate(template);
        }
        // Adverts are set up whatever the answer was; refusing consent does not stop the chain.
        _ads.Init();
        var s = _settings!;
        _ads.SetInterstitialAdsDisplayConditions(s.delayInSecondsBeforeFirstInterstitialAd, s.delayInSecondsBetweenInterstitialAds, s.maxGamesBetweenInterstitialAds);
        // Set before the event, so handlers that read the property already see true.
        IsInitializationComplete = true;
        OnInitializationComplete?.Invoke();
    }

    private void StartAnalyticsSdk()
    {
        Log("Initializing the analytics SDK");
        // Passing true includes inactive objects, so a hand-placed one is found even when switched
        // off.
        if (SceneObject.FindObjectOfType<AnalyticsSdkObject>(true) != null)
            throw new InvalidOperationException("An analytics object was added to the scene by hand; remove it, the services root creates its own");
        var s = _settings!;
        SceneObject obj;
        // An empty or unregistered template name falls back to a bare object, and the SDK
        // component is added below when the object lacks it.
        if (s.analyticsTemplate.Length > 0 && Templates.TryGet(s.analyticsTemplate, out var template)) obj = SceneObject.Instantiate(template);
        else obj = new SceneObject("Analytics");
        var sdk = obj.GetComponent<AnalyticsSdkObject>() ?? obj.AddComponent<AnalyticsSdkObject>();
        // Both keys are needed; with either one missing the platform is removed instead of set.
        // This choice, like InfoLog, must precede InitializeSdk.
        if (string.IsNullOrEmpty(s.analyticsAndroidGameKey) || string.IsNullOrEmpty(s.analyticsAndroidSecretKey)) sdk.RemovePlatform();
        else sdk.SetPlatform(s.analyticsAndroidGameKey, s.analyticsAndroidSecretKey, Application.Version);
        sdk.InfoLog = !Application.IsEditor;
        SceneObject.DontDestroyOnLoad(obj);
        obj.SetActive(true);
        sdk.InitializeSdk();
    }

    // ---- connectivity watch ----

    private IEnumerator ConnectivityWatch()
    {
        // The state at wake-up is the baseline, so being online at launch is not reported as a
        // reconnection. Sampling is once a second: an outage that starts and ends between two
        // samples goes unnoticed.
        var reachable = InternetChecker.HasInternetConnection;
        while (true)
        {
            yield return _waitFor1Second;
            var now = InternetChecker.HasInternetConnection;
            if (now == reachable) continue;
            reachable = now;
            if (!now) continue;
            OnInternetConnect?.Invoke();
            RunDeferredActions();
        }
    }

    private void RunDeferredActions()
    {
        // Actions added while these run wait for the next reconnection.
        var count = _callWhenInternetConnected.Count;
        // Iterates over a copy, because an action may add to the list and that would break an
        // enumeration of the list itself.
        var batch = _callWhenInternetConnected.GetRange(0, count);
        try
        {
            foreach (var action in batch) action();
        }
        catch (Exception e)
        {
            Log("Something goes wrong in methods, which must called after internet connected: " + e);
            // Returning here keeps the whole batch for the next reconnection. If the second of
            // three actions throws, the first runs again then, so actions must bear being
            // repeated.
            return;
        }
        // Removes only the batch that ran. With three actions run and a fourth added meanwhile,
        // the fourth stays.
        _callWhenInternetConnected.RemoveRange(0, count);
    }

    // ---- scheduling ----

    public void InvokeAfterInternetConnected(Action method) => _callWhenInternetConnected.Add(method);

    internal int PendingInternetActions => _callWhenInternetConnected.Count;

    public Routine? RunRoutineAfterSeconds(Func<IEnumerator> routineFactory, float delay) => StartRoutine(RoutineAfter(routineFactory, delay));

    public Routine? InvokeAfterSeconds(Action methodToInvoke, float delay) => StartRoutine(InvokeAfter(methodToInvoke, delay));

    public Routine? InvokeAfterConditionBecomeFalse(Action methodToInvoke, Func<bool> predicate) => StartRoutine(InvokeWhenFalse(methodToInvoke, predicate));

    /// <summary>Queues work for the main thread; safe from any thread. It runs after the current frame's updates.</summary>
    public void InvokeFromThread(Action methodToInvoke)
    {
        lock (_executeOnMainThread) _executeOnMainThread.Enqueue(methodToInvoke);
    }

    private IEnumerator RoutineAfter(Func<IEnumerator> factory, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        // The factory is called after the delay, so the routine's arguments are evaluated then and
        // not when it was scheduled.
        StartRoutine(factory());
    }

    private static IEnumerator InvokeAfter(Action method, float delay)
    {
        // Counts real seconds, so a paused game or changed time scale does not hold the call back.
        yield return new WaitForSecondsRealtime(delay);
        method();
    }

    private static IEnumerator InvokeWhenFalse(Action method, Func<bool> predicate)
    {
        while (predicate()) yield return null;
        // Reached without waiting a frame when the predicate is already false at the first check;
        // otherwise it is asked once per frame.
        method();
    }

    /// <summary>
    /// Every static field that carries state from one run to the next belongs here; a forgotten one
    /// would leak into the next run.
    /// </summary>
    private static void ResetClassState()
    {
        InternalEvents.Clear();
        OnInitializationComplete = null;
        IsInitializationComplete = false;
        OnInternetConnect = null;
        _instance = null;
        _isInitialized = false;
        lock (_executeOnMainThread) _executeOnMainThread.Clear();
        _ads = new KestruneAdvert();
        _analytics = null;
        _crossPromo = new KestruneCrossPromo();
        _gdpr = new KestruneGDPR();
        _appRater = new AppRater();
        // Drops a service chosen through UseMediationService, so a debug set-up has to choose it
        // again after each reset.
        _mediationService = new NetworkMediationService();
        KestruneCrossPromo.ClearClassState();
    }
}
