using Platform;

/// <summary>Registers the game's scenes and templates and starts the first scene on whichever host runs it.</summary>
public static class GameBoot
{
    public const string DefaultScene = GameScene.Name;

    /// <summary>Every scene the command line can start by name.</summary>
    public static IReadOnlyList<string> SceneNames => Scenes.Select(s => s.Name).ToArray();

    // Options of the launch in progress, for scenes that read them while they build.
    private static LaunchOptions _options = new();

    static GameBoot()
    {
        Engine.EngineResetting += () => _options = new LaunchOptions();
        // Content names its clips (audio events); the bank answers for them from the first content read on, the preload included.
        AudioClipLibrary.Resolver ??= GameSounds.Find;
    }

    // One line per scene keeps additions from colliding.
    private static readonly (string Name, Action<Scene> Build)[] Scenes =
    {
        (TestScene.Name, TestScene.Build),
        (SandboxScene.Name, SandboxScene.Build),
        (UiScene.Name, UiScene.Build),
        (SoundScene.Name, SoundScene.Build),
        ("services-consent", KestruneSDK.ServicesShowcase.Consent),
        ("services-consent-sdk", KestruneSDK.ServicesShowcase.MediationConsent),
        ("services-banner", KestruneSDK.ServicesShowcase.Banner),
        ("services-interstitial", KestruneSDK.ServicesShowcase.Interstitial),
        ("services-rewarded", KestruneSDK.ServicesShowcase.Rewarded),
        (GameScene.Name, scene => GameScene.BuildForLaunch(_options)),
    };

    // Threads that compile what the content's values need beside the content read (Assets.LoadAll).
    private const int WarmingThreads = 1;

    /// <summary>Reads every content file into the asset table ahead of the scene that needs it (a window host runs
    /// this while its window opens), and beside it the sound bank, the serializer's readers, the string table, the
    /// font faces and the screens' drawn sprites. A file that cannot be read is skipped here; the scene's own load reports it.</summary>
    public static void PreloadContent()
    {
        // The content names the sounds: a clip asked for while the bank is being made waits for it.
        GameSounds.BeginPrepare();
        var readers = Task.Run(Assets.PrepareReaders);
        var beside = Task.Run(() =>
        {
            Framework.Localization.Localization.Preload("localization");
            Platform.UI.FontLibrary.Prepare();
        });
        var art = Task.Run(FlowScene.PaintArt);
        // Files served to the services stand-ins are not assets.
        var names = Assets.List().Where(name => !name.StartsWith("served/", StringComparison.Ordinal)).ToArray();
        var warm = Assets.LoadAll(names, WarmingThreads);
        StartupTimeline.Mark("content read");
        Task.WaitAll(readers, beside, art, warm);
    }

    /// <summary>Prepares storage and content, then loads the first scene. Call it once the host exists.</summary>
    public static void Start(LaunchOptions options)
    {
        _options = options;
        Storage.UseDataDirectory(options.DataDir);
        GameSoundRouter.Install();
        GameVibrationRouter.Install();
        SavedDataNotice.Install();
        Log.Info($"[GameBoot] {Application.ProductName} {Application.Version}, data in {Storage.PersistentDataPath}");
        foreach (var (name, build) in Scenes) SceneManager.Register(name, build);
        if (!SceneManager.IsRegistered(options.Scene))
            throw new ArgumentException($"unknown scene '{options.Scene}' (known: {string.Join(", ", SceneNames)})");
        var playing = options.Play || options.Autoplay || options.Levels != null;
        var scene = playing ? GameScene.Name : options.Scene;
        // The first bounce plays a sound; the bank is made meanwhile instead of in that frame.
        if (scene == GameScene.Name) GameSounds.BeginPrepare();
        // The game's loading state reads the string table; the other scenes show texts too, in the language asked for.
        if (scene != GameScene.Name)
        {
            LoadingState.LanguageOverride = options.Language;
            Framework.Localization.Localization.LoadLocalizationsFromResource("localization");
            LoadingState.ApplyLanguage();
        }
        StartupTimeline.Mark("scene loading");
        SceneManager.LoadScene(scene);
    }
}
