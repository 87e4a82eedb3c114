using Framework.Audio;
using Platform;

/// <summary>Plays the sounds that gameplay reports by name, through the audio player's "sound" group.</summary>
/// <remarks>A name with an audio event in the content plays that event (its own clips, volume and pitch ranges);
/// any other name plays its clip of the bank at the volume and pitch asked.</remarks>
public static class GameSoundRouter
{
    /// <summary>Gameplay's sound names and the bank's clip for each.</summary>
    public static readonly IReadOnlyDictionary<string, string> ClipFor = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [GameplayFeedback.PlatformDestroy] = GameSounds.PlankSmash,
        [GameplayFeedback.Jump] = GameSounds.Bounce,
        [GameplayFeedback.PlayerDie] = GameSounds.BallBurst,
        [GameplayFeedback.LevelComplete] = GameSounds.LevelComplete,
        [GameplayFeedback.GameOver] = GameSounds.GameOver,
        [GameplayFeedback.PickupCoin] = GameSounds.GemPickup,
        [GameplayFeedback.FeverActivate] = GameSounds.FeverStart,
        [GameplayFeedback.CoinTally] = GameSounds.CoinTally,
        [GameplayFeedback.UiClick] = GameSounds.UiClick,
        [GameplayFeedback.Coin] = GameSounds.Coin,
    };

    /// <summary>Gameplay's sound names played by an audio event of the content, and the event's asset name.</summary>
    public static readonly IReadOnlyDictionary<string, string> EventFor = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [GameplayFeedback.Jump] = "Audio/Jump",
        [GameplayFeedback.PlayerDie] = "Audio/PlayerDie",
    };

    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    // Events by asset name, null for one that would not load (asked once, not at every bounce).
    private static readonly Dictionary<string, AudioEvent?> Events = new(StringComparer.Ordinal);

    static GameSoundRouter() => Engine.EngineResetting += Events.Clear;

    /// <summary>Listens to gameplay's sound requests and to the interface's buttons (once; safe to call again).</summary>
    public static void Install()
    {
        // The events name their clips; the bank answers for them.
        AudioClipLibrary.Resolver ??= GameSounds.Find;
        GameplayFeedback.SoundRequested -= Play;
        GameplayFeedback.SoundRequested += Play;
        Platform.UI.Button.Pressed -= Click;
        Platform.UI.Button.Pressed += Click;
    }

    // Every press clicks, even two in one frame: the play interval would swallow the second.
    private static void Click(Platform.UI.Button _) => GameplayFeedback.PlaySound(GameplayFeedback.UiClick, 0.6f, 1f, true);

    private static void Play(string name, float volume, float pitch, bool ignorePlayInterval)
    {
        if (EventFor.TryGetValue(name, out var eventName))
        {
            var audioEvent = LoadEvent(eventName);
            if (audioEvent != null)
            {
                audioEvent.Play();
                return;
            }
        }
        if (!ClipFor.TryGetValue(name, out var clipName))
        {
            if (Warned.Add(name)) Log.Warning($"[GameSoundRouter] no sound for '{name}'");
            return;
        }
        AudioPlayer2D.PlaySound(GameSounds.Get(clipName), volume, pitch: pitch, ignorePlayInterval: ignorePlayInterval);
    }

    /// <summary>Readies what the sounds of a level use before it is played: the content's audio events and as many
    /// channels as <paramref name="channels"/>.</summary>
    public static void PrepareForPlay(int channels)
    {
        foreach (var name in EventFor.Values) LoadEvent(name);
        AudioPlayer.Get?.PrepareChannels(channels);
    }

    private static AudioEvent? LoadEvent(string name)
    {
        if (Events.TryGetValue(name, out var known)) return known;
        AudioEvent? loaded = null;
        try
        {
            loaded = Assets.Load<AudioEvent>(name);
        }
        catch (ContentException e)
        {
            Log.Warning($"[GameSoundRouter] {e.Message}; its bank clip plays instead");
        }
        Events[name] = loaded;
        return loaded;
    }
}
