using System.Text.Json.Serialization;
using Platform;

namespace Framework.Audio;

/// <summary>One clip's minimum interval between starts and its default output mixer group.</summary>
[Serializable]
public sealed class AudioClipSettingsEntry
{
    public AudioClip? clip;
    public bool hasPlayInterval;
    /// <summary>Seconds; at run time the player's own entries hold the seconds since the clip last started.</summary>
    public float playInterval;
    public AudioMixerGroup? audioMixer;
}

/// <summary>Per-clip play intervals and mixer groups (authored).</summary>
public sealed class AudioClipsSettings : DataAsset
{
    [JsonInclude] private List<AudioClipSettingsEntry> _entries = new();
    private Dictionary<AudioClip, AudioClipSettingsEntry> _dict = new();

    public IReadOnlyList<AudioClipSettingsEntry> Entries => _entries;

    public void Add(AudioClipSettingsEntry entry)
    {
        _entries.Add(entry);
        Build();
    }

    /// <summary>Builds the look-up from the entries in order, skipping entries without a clip (a later duplicate wins).</summary>
    public void Build()
    {
        _dict = new Dictionary<AudioClip, AudioClipSettingsEntry>(_entries.Count);
        foreach (var entry in _entries)
            if (entry.clip != null) _dict[entry.clip] = entry;
    }

    public AudioClipSettingsEntry? Find(AudioClip clip) => _dict.GetValueOrDefault(clip);

    protected override void OnEnable() => Build();
}

/// <summary>Defaults every channel takes when it is handed out (authored).</summary>
public sealed class AudioSourceDefaultParameters : DataAsset
{
    public float defaultClipMinimumPlayInterval = 0.01f;
    public float minDistance;
    public float maxDistance = 200f;
    public AudioRolloffMode volumeRolloff = AudioRolloffMode.Linear;
    public float dopplerLevel;
    public float spread;
    public AudioMixerGroup? defaultAudioMixer;
}

/// <summary>What a channel does when its fade ends.</summary>
public enum AudioFadeEffectComlpeteAction { NONE = 0, PAUSE = 1, STOP = 2 }

/// <summary>Stand-ins for "the channel's current volume" and "its proxy volume" as fade end points (real volumes lie in 0 … 1).</summary>
public static class AudioFadeEffectVolume
{
    public const float CURRENT_VOLUME = 2.0f;
    public const float PROXY_VOLUME = 3.0f;
}

/// <summary>The callback of a finished channel: (channel, stopped by hand).</summary>
public sealed class AudioEventArg2 : Framework.System.CallbackEvent<AudioSourceEx, bool> { }
