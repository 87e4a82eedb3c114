/// <summary>What the command line asked of a game run.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the game or the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting (window only).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Keep saves, settings and the cache under this folder instead of the XDG folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>The scene to start in.</summary>
    public string Scene { get; init; } = GameBoot.DefaultScene;
}
