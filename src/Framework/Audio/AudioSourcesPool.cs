using Framework.System;
using Platform;

namespace Framework.Audio;

/// <summary>Idle playback channels, handed out first in, first out; no channel is created in steady play.</summary>
/// <remarks>Channels made ahead by <see cref="Prepare"/> wait apart from the idle ones: they are handed out, in the
/// order they were made, only where a channel would otherwise be created, so the reuse order and the ids are those
/// of a pool that made each channel when first needed.</remarks>
public sealed class AudioSourcesPool : Unique<AudioSourcesPool>
{
    private static int uniqueId;
    private readonly Queue<AudioSourceEx> _list = new(4);
    private readonly Queue<AudioSourceEx> _spares = new();
    private int _made;
    private AudioPlayer? _player;

    static AudioSourcesPool() => Engine.EngineResetting += () => uniqueId = 0;

    internal AudioPlayer Player { get => _player ?? AudioPlayer.Get!; set => _player = value; }

    internal int IdleCount => _list.Count;

    /// <summary>Channels made ahead and never handed out yet.</summary>
    internal int SpareCount => _spares.Count;

    /// <summary>Makes channels ahead until this pool has made <paramref name="count"/>, so that many sounds can play at
    /// once before any channel is created in play.</summary>
    public void Prepare(int count)
    {
        var first = _spares.Count;
        while (_made < count)
        {
            var source = Make();
            source.Transform.SetParent(Transform, false);
            _spares.Enqueue(source);
        }
        // Each sat enabled once, all at the same time, so the lists the engine and the mixer keep of live ones have room.
        var i = 0;
        foreach (var spare in _spares)
            if (i++ >= first) spare.SceneObject.SetActive(false);
    }

    private AudioSourceEx Make()
    {
        var obj = new SceneObject("AudioSourceEx");
        obj.AddComponent<AudioSource>().PlayOnAwake = false;
        _made++;
        return obj.AddComponent<AudioSourceEx>();
    }

    public AudioSourceEx GetAudioSourceEx(Transform? parent)
    {
        AudioSourceEx source;
        if (_list.Count > 0) source = _list.Dequeue();
        else
        {
            source = _spares.Count > 0 ? _spares.Dequeue() : Make();
            source.Id = uniqueId++;
        }
        source.disposed = false;
        source.ResetChannel();
        source.Transform.SetParent(parent, false);
        source.SceneObject.SetActive(true);
        return source;
    }

    public void DisposeAudioSourceEx(AudioSourceEx source)
    {
        if (source.disposed) return;
        source.disposed = true;
        source.Channel.Clip = null;
        source.Transform.SetParent(Transform, false);
        source.SceneObject.SetActive(false);
        _list.Enqueue(source);
    }
}
