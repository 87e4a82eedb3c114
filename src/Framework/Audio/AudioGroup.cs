/*
 * Keeps the list of channels that joined one named group and passes volume, mute, pause, stop and
 * fade on to them. Channels come from the player's pool and can leave without telling the group,
 * so the list may hold stale entries. Each pass over it therefore checks ownership first, and the
 * per-frame update prunes what has left.
 */
using Platform;

namespace Framework.Audio;

/// <summary>A named group of channels ("sound", "music") with its own volume, mute and pause.</summary>
public sealed class AudioGroup : Component
{
    private float _volume = 1f;
    private bool _muted, _paused;
    private readonly List<AudioSourceEx> _ownedSounds = new();
    private AudioPlayer? _player;
    public AudioMixerGroup? defaultAudioMixerGroup;

    internal AudioPlayer Player { get => _player ?? AudioPlayer.Get!; set => _player = value; }

    internal IReadOnlyList<AudioSourceEx> OwnedSounds => _ownedSounds;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            // Assigning a channel its own volume looks idle, but it runs the channel's setter
            // again now that the new group volume is stored. Pause below uses the same technique.
            for (var i = 0; i < _ownedSounds.Count; i++) if (Owns(_ownedSounds[i])) _ownedSounds[i].Volume = _ownedSounds[i].Volume;
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            for (var i = 0; i < _ownedSounds.Count; i++) if (Owns(_ownedSounds[i])) _ownedSounds[i].ApplyEngineVolume();
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            for (var i = 0; i < _ownedSounds.Count; i++) if (Owns(_ownedSounds[i])) _ownedSounds[i].Paused = _ownedSounds[i].Paused;
        }
    }

    /// <summary>
    /// A listed channel may have been destroyed, disposed or taken over by another group since it
    /// joined. Without this test a change here would reach a sound that now belongs elsewhere.
    /// </summary>
    private bool Owns(AudioSourceEx s) => !s.IsDestroyed && ReferenceEquals(s.Group, this) && !s.disposed;

    /// <summary>A pooled channel under <paramref name="parent"/> (or this group), joined to the group.</summary>
    public AudioSourceEx GetAudioSource(Transform? parent, bool autoDisposeWhenFinished = true)
    {
        var source = Player.Pool.GetAudioSourceEx(parent ?? Transform);
        source.AutoDisposeWhenFinished = autoDisposeWhenFinished;
        Join(source);
        return source;
    }

    internal void Join(AudioSourceEx source)
    {
        // The group's default mixer only fills a gap; a channel that already has an output mixer
        // keeps it.
        if (source.Channel.OutputAudioMixerGroup == null) source.Channel.OutputAudioMixerGroup = defaultAudioMixerGroup;
        source.Group = this;
        // A channel can rejoin before its old entry is pruned. A second entry would make every
        // pass handle it twice.
        if (!_ownedSounds.Contains(source)) _ownedSounds.Add(source);
    }

    /// <summary>Stops every owned playing channel by hand, then clears the pause flag without re-evaluating channels.</summary>
    public void Stop()
    {
        for (var i = 0; i < _ownedSounds.Count; i++)
        {
            var s = _ownedSounds[i];
            if (Owns(s) && s.Active) s.Stop();
        }
        _paused = false;
    }

    public void Fade(float duration, float fromVolume, float toVolume, AudioFadeEffectComlpeteAction endEffect)
    {
        for (var i = 0; i < _ownedSounds.Count; i++)
        {
            var s = _ownedSounds[i];
            if (Owns(s) && s.Playing) s.Fade(duration, fromVolume, toVolume, endEffect);
        }
    }

    public void VolumeToProxy()
    {
        for (var i = 0; i < _ownedSounds.Count; i++) if (Owns(_ownedSounds[i])) _ownedSounds[i].VolumeToProxy();
    }

    public void VolumeFromProxy()
    {
        for (var i = 0; i < _ownedSounds.Count; i++) if (Owns(_ownedSounds[i])) _ownedSounds[i].VolumeFromProxy();
    }

    protected override void Update()
    {
        var poolTransform = Player.Pool.Transform;
        // Walks backwards because RemoveAt shifts the later entries down, which would make a
        // forward walk skip one.
        for (var i = _ownedSounds.Count - 1; i >= 0; i--)
        {
            var s = _ownedSounds[i];
            if (s.IsDestroyed || !ReferenceEquals(s.Group, this) || s.Transform.Parent == poolTransform) _ownedSounds.RemoveAt(i);
        }
    }
}
