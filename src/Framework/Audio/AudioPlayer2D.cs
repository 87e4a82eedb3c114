/*
 * Gives callers static access to sound and music playback without holding a player reference.
 * PlaySound and PlayMusic variants fill in a group name, the Infinite variants also fill in the
 * play count, and each of them goes through PlayAudio to the player. The class keeps no state: the
 * player is looked up again on each call. Without a player, methods that return an object give
 * null, so callers must check the result before using it.
 */
using Platform;

namespace Framework.Audio;

/// <summary>Class-wide access to the audio player; every call forwards to the singleton (and does nothing once it is gone at shutdown).</summary>
public static class AudioPlayer2D
{
    public const string SoundGroupName = "sound";
    public const string MusicGroupName = "music";
    /// <summary>
    /// The largest int, used as a play count. AudioSourceEx takes one off per finished pass, so
    /// even a one-second clip would need about 68 years to run out.
    /// </summary>
    private const int Endless = 2147483647;

    private static AudioPlayer? P => AudioPlayer.Get;

    /// <summary>
    /// The setters bind the player once through the pattern, so the null test and the write use the
    /// same instance. Without a player these three read as volume 0, not muted and not paused, and
    /// a write is dropped.
    /// </summary>
    public static float Volume { get => P?.Volume ?? 0f; set { if (P is { } p) p.Volume = value; } }
    public static bool Muted { get => P?.Muted ?? false; set { if (P is { } p) p.Muted = value; } }
    public static bool Paused { get => P?.Paused ?? false; set { if (P is { } p) p.Paused = value; } }

    public static AudioGroup? SoundGroup => P?.GetGroup(SoundGroupName);
    public static AudioGroup? MusicGroup => P?.GetGroup(MusicGroupName);

    public static AudioGroup? GetGroup(string groupName) => P?.GetGroup(groupName);

    public static AudioSourceEx? GetAudioSource(AudioClip clip, string groupName, bool autoDisposeWhenFinished = true) =>
        P?.GetAudioSource(clip, groupName, autoDisposeWhenFinished);

    public static AudioSourceEx? PlayAudio(AudioClip clip, string groupName, float volume = 1f, float pan = 0f, int loops = 0, float playFromPos = 0f,
        float pitch = 1f, float delaySeconds = 0f, AudioMixerGroup? audioGroup = null, bool ignorePlayInterval = false) =>
        P?.PlayAudio(clip, groupName, volume, pan, loops, playFromPos, pitch, delaySeconds, audioGroup, ignorePlayInterval);

    public static AudioSourceEx? PlayAudioInfinite(AudioClip clip, string groupName, float volume = 1f, float pan = 0f, float startPosition = 0f,
        float pitch = 1f, float delaySeconds = 0f, AudioMixerGroup? audioGroup = null, bool ignorePlayInterval = false) =>
        PlayAudio(clip, groupName, volume, pan, Endless, startPosition, pitch, delaySeconds, audioGroup, ignorePlayInterval);

    public static AudioSourceEx? PlaySound(AudioClip clip, float volume = 1f, float pan = 0f, int loops = 0, float startPosition = 0f,
        float pitch = 1f, float delaySeconds = 0f, AudioMixerGroup? audioGroup = null, bool ignorePlayInterval = false) =>
        PlayAudio(clip, SoundGroupName, volume, pan, loops, startPosition, pitch, delaySeconds, audioGroup, ignorePlayInterval);

    public static AudioSourceEx? PlaySoundInfinite(AudioClip clip, float volume = 1f, float pan = 0f, float startPosition = 0f,
        float pitch = 1f, float delaySeconds = 0f, AudioMixerGroup? audioGroup = null, bool ignorePlayInterval = false) =>
        PlayAudio(clip, SoundGroupName, volume, pan, Endless, startPosition, pitch, delaySeconds, audioGroup, ignorePlayInterval);

    /// <summary>
    /// Takes no ignorePlayInterval argument and passes false, so music keeps to the clip's minimum
    /// interval. To get round it for one call, use PlayAudio with MusicGroupName.
    /// </summary>
    public static AudioSourceEx? PlayMusic(AudioClip clip, float volume = 1f, float pan = 0f, int loops = 0, float startPosition = 0f,
        float pitch = 1f, float delaySeconds = 0f, AudioMixerGroup? audioGroup = null) =>
        PlayAudio(clip, MusicGroupName, volume, pan, loops, startPosition, pitch, delaySeconds, audioGroup, false);

    public static AudioSourceEx? PlayMusicInfinite(AudioClip clip, float volume = 1f, float pan = 0f, float startPosition = 0f,
        float pitch = 1f, float delaySeconds = 0f, AudioMixerGroup? audioGroup = null) =>
        PlayAudio(clip, MusicGroupName, volume, pan, Endless, startPosition, pitch, delaySeconds, audioGroup, false);

    public static void Stop() => P?.Stop();

    /// <summary>
    /// Accepts the AudioFadeEffectVolume constants as well as real volumes, because the values are
    /// handed on unchanged.
    /// </summary>
    public static void Fade(float duration, float fromVolume, float toVolume, AudioFadeEffectComlpeteAction endEffect) =>
        P?.Fade(duration, fromVolume, toVolume, endEffect);

    public static void PushVolume(float newVolume) => P?.PushVolume(newVolume);
    public static void PopVolume() => P?.PopVolume();
    public static void PushPaused(bool paused) => P?.PushPaused(paused);
    public static void PopPaused() => P?.PopPaused();
}
