using Framework.Audio;
using Platform;

/// <summary>Plays the sounds that gameplay reports by name, through the audio player's "sound" group.</summary>
public static class GameSoundRouter
{
    /// <summary>Gameplay's sound names and the bank's clip for each.</summary>
    public static readonly IReadOnlyDictionary<string, string> ClipFor = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [GameplayFeedback.PlatformDestroy] = GameSounds.PlankSmash,
        [GameplayFeedback.PlayerDie] = GameSounds.BallBurst,
        [GameplayFeedback.LevelComplete] = GameSounds.LevelComplete,
        [GameplayFeedback.GameOver] = GameSounds.GameOver,
        [GameplayFeedback.Jump] = GameSounds.Bounce,
        [GameplayFeedback.PickupCoin] = GameSounds.Coin,
        [GameplayFeedback.FeverActivate] = GameSounds.FeverStart,
    };

    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    /// <summary>Listens to gameplay's sound requests (once; safe to call again).</summary>
    public static void Install()
    {
        GameplayFeedback.SoundRequested -= Play;
        GameplayFeedback.SoundRequested += Play;
    }

    private static void Play(string name, float volume, float pitch, bool ignorePlayInterval)
    {
        if (!ClipFor.TryGetValue(name, out var clipName))
        {
            if (Warned.Add(name)) Log.Warning($"[GameSoundRouter] no sound for '{name}'");
            return;
        }
        AudioPlayer2D.PlaySound(GameSounds.Get(clipName), volume, pitch: pitch, ignorePlayInterval: ignorePlayInterval);
    }
}
