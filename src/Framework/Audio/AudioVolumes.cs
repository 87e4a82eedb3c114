using Platform;

namespace Framework.Audio;

/// <summary>The player's volume for each audio group ("music", "sound"), kept in the stored settings.</summary>
/// <remarks>
/// Volumes are 0 to 1 and multiply into every channel of their group; the sound on/off setting mutes the whole
/// player on top of them. A stored value that is missing or not a number reads as 1.
/// </remarks>
public static class AudioVolumes
{
    public const string MusicKey = "audio.musicVolume";
    public const string SoundKey = "audio.soundVolume";

    private static string KeyOf(string group) => group switch
    {
        AudioPlayer2D.MusicGroupName => MusicKey,
        AudioPlayer2D.SoundGroupName => SoundKey,
        _ => throw new ArgumentException($"no stored volume for the audio group '{group}'", nameof(group)),
    };

    /// <summary>The stored volume of a group, 0 to 1.</summary>
    public static float Stored(string group)
    {
        var v = StoredSettings.GetFloat(KeyOf(group), 1f);
        return float.IsFinite(v) ? Mathf.Clamp01(v) : 1f;
    }

    /// <summary>Stores a group's volume (clamped to 0 … 1) and applies it; written to disk with the other settings.</summary>
    public static void Set(string group, float volume)
    {
        var v = float.IsFinite(volume) ? Mathf.Clamp01(volume) : 1f;
        StoredSettings.SetFloat(KeyOf(group), v);
        if (AudioPlayer2D.GetGroup(group) is { } g) g.Volume = v;
    }

    /// <summary>Gives the music and sound groups their stored volumes (at start-up).</summary>
    public static void ApplyStored()
    {
        foreach (var group in new[] { AudioPlayer2D.MusicGroupName, AudioPlayer2D.SoundGroupName })
            if (AudioPlayer2D.GetGroup(group) is { } g) g.Volume = Stored(group);
    }
}
