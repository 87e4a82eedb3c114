/// <summary>What the command line asked of a game run.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the game or the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting (window only).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Write the draw list of the last frame here (window only; bench/DrawReplay draws it again).</summary>
    public string? DrawList { get; init; }

    /// <summary>Keep saves, settings and the cache under this folder instead of the XDG folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>A consent decision taken as made in an earlier run (--consent accept|decline).</summary>
    public Platform.Services.ConsentPreset Consent { get; init; }

    /// <summary>Consent is asked with the ad service's own dialog (--consent-dialog sdk).</summary>
    public bool MediationConsentDialog { get; init; }

    /// <summary>Replaces the cross-promotion catalogue address (--cross-promo-url).</summary>
    public string? CrossPromoUrl { get; init; }

    /// <summary>Start without a network (--offline).</summary>
    public bool Offline { get; init; }

    /// <summary>Fetch remote configuration from this address (--remote-config).</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>Start the current level at once in the game scene (until the game's states drive play).</summary>
    public bool Play { get; init; }

    /// <summary>The autoplay bot plays, by touch and the fever button only.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Seconds from each press or release the bot decides to the moment it takes effect (--bot-reaction).</summary>
    public float BotReaction { get; init; }

    /// <summary>Standard deviation in seconds of the bot's normal timing error on every press and release (--bot-jitter).</summary>
    public float BotJitter { get; init; }

    /// <summary>Seed of the bot's timing error (--bot-seed).</summary>
    public int BotSeed { get; init; } = 1;

    /// <summary>The bot takes the second chance a lost level offers (--bot-continue); by default it declines and tries again.</summary>
    public bool BotContinue { get; init; }

    /// <summary>A screen to open over the main menu once it shows: "shop" or "achievements" (--open), or null.</summary>
    public string? Open { get; init; }

    /// <summary>Play this many levels one after another and report each; null plays one level and stays.</summary>
    public int? Levels { get; init; }

    /// <summary>The level to start from instead of the saved one.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Where the per-level report lines go.</summary>
    public TextWriter? Report { get; init; }

    /// <summary>Language code of the texts instead of the desktop's locale.</summary>
    public string? Language { get; init; }

    /// <summary>Report managed memory and pool sizes after every this many levels of a series (--memory-every); null keeps 100.</summary>
    public int? MemoryEvery { get; init; }

    /// <summary>Frame cap of the window (--fps); 0 runs uncapped, null keeps the game's own.</summary>
    public int? Fps { get; init; }

    /// <summary>Window size asked for on the command line (--window WxH), over the stored one.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Open full screen (--fullscreen); otherwise the stored setting decides.</summary>
    public bool FullScreen { get; init; }

    /// <summary>Advance the window's game by exactly this many seconds each frame (--frame-time), for reproducible screenshots.</summary>
    public float? FrameTime { get; init; }

    /// <summary>Log the time from process start to the main menu and quit (--exit-on-menu).</summary>
    public bool ExitOnMenu { get; init; }

    /// <summary>Print the play frames' time percentiles and allocation at exit (--frame-stats).</summary>
    public bool FrameStats { get; init; }

    /// <summary>The scene to start in.</summary>
    public string Scene { get; init; } = GameBoot.DefaultScene;
}
