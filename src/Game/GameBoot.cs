using Platform;

/// <summary>Registers the game's scenes and templates and starts the first scene on whichever host runs it.</summary>
public static class GameBoot
{
    public const string DefaultScene = TestScene.Name;

    /// <summary>Every scene the command line can start by name.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = new[] { TestScene.Name, GameScene.Name };

    /// <summary>Prepares storage and content, then loads the first scene. Call it once the host exists.</summary>
    public static void Start(LaunchOptions options)
    {
        Storage.UseDataDirectory(options.DataDir);
        Log.Info($"[GameBoot] {Application.ProductName} {Application.Version}, data in {Storage.PersistentDataPath}");
        SceneManager.Register(TestScene.Name, TestScene.Build);
        SceneManager.Register(GameScene.Name, scene => GameScene.BuildForLaunch(options));
        if (!SceneManager.IsRegistered(options.Scene))
            throw new ArgumentException($"unknown scene '{options.Scene}' (known: {string.Join(", ", SceneNames)})");
        var playing = options.Play || options.Autoplay || options.Levels != null;
        SceneManager.LoadScene(playing ? GameScene.Name : options.Scene);
    }
}
