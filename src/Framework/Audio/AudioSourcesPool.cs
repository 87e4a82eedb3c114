using Framework.System;
using Platform;

namespace Framework.Audio;

/// <summary>Idle playback channels, handed out first in, first out; no channel is created in steady play.</summary>
public sealed class AudioSourcesPool : Unique<AudioSourcesPool>
{
    private static int uniqueId;
    private readonly Queue<AudioSourceEx> _list = new(4);
    private AudioPlayer? _player;

    static AudioSourcesPool() => Engine.EngineResetting += () => uniqueId = 0;

    internal AudioPlayer Player { get => _player ?? AudioPlayer.Get!; set => _player = value; }

    internal int IdleCount => _list.Count;

    public AudioSourceEx GetAudioSourceEx(Transform? parent)
    {
        AudioSourceEx source;
        if (_list.Count > 0) source = _list.Dequeue();
        else
        {
            var obj = new SceneObject("AudioSourceEx");
            obj.AddComponent<AudioSource>().PlayOnAwake = false;
            source = obj.AddComponent<AudioSourceEx>();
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
