using System.Numerics;

namespace Platform;

/// <summary>How a 3D source's loudness falls off between its minimum and maximum distance.</summary>
public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>One playback channel: plays a clip at a volume, pitch and pan, in 2D or placed in the world.</summary>
/// <remarks>
/// Playback state is worked out from the audio clock (<see cref="AudioSystem.DspTime"/>), not from the mixer, so a
/// source behaves the same with the sound device and with the silent backend: a one-shot clip stops being played
/// when its length / pitch has passed on the clock. The global listener pause freezes every source's clock.
/// </remarks>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Scheduled, Playing, Paused }

    private State _state;
    private State _pausedFrom;
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _pan, _spatialBlend;
    private float _minDistance = 1f, _maxDistance = 500f;
    private bool _loop;
    private double _anchorTime;   // listener time at which _anchorPosition held
    private double _anchorPosition; // seconds into the clip
    private double _scheduledAt;  // listener time of a delayed start
    private double _remainingDelay;
    private double? _cue;         // where the next Play starts

    /// <summary>Raised for each new start, seek or stop, so the mixer re-reads the position.</summary>
    internal int Generation;
    internal double MixCursor;
    internal int MixGeneration = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != State.Stopped) Stop();
            _clip = value;
            _cue = null;
            _anchorPosition = 0;
        }
    }

    /// <summary>0 … 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed, 0 … 3; changing it while playing keeps the position.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            if (_state == State.Playing) Reanchor();
            _pitch = v;
        }
    }

    /// <summary>Stereo balance of a 2D source, −1 left … 1 right.</summary>
    public float PanStereo { get => _pan; set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }

    /// <summary>0 fully 2D (pan), 1 fully 3D (placed relative to the listener).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Whether a spatialiser plug-in is asked for; the desktop mixer has none, the flag is kept for callers.</summary>
    public bool Spatialize { get; set; }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_state == State.Playing) Reanchor();
            _loop = value;
        }
    }

    public bool Mute { get; set; }

    /// <summary>Starts playing whenever the component is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is on (interface sounds of a pause menu).</summary>
    public bool IgnoreListenerPause { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0.01f, value); }

    /// <summary>Kept for callers; the desktop mixer applies no Doppler shift.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Kept for callers; the desktop mixer has no spread.</summary>
    public float Spread { get; set; }

    /// <summary>True from Play (or PlayDelayed) until the clip ends or the source stops; false while paused.</summary>
    public bool IsPlaying
    {
        get
        {
            Refresh();
            return _state is State.Playing or State.Scheduled;
        }
    }

    /// <summary>True while paused with <see cref="Pause"/>.</summary>
    public bool IsPaused => _state == State.Paused;

    /// <summary>Playback position in seconds. Set while stopped or paused it is where playing resumes.</summary>
    public float Time
    {
        get
        {
            Refresh();
            return (float)CurrentPosition();
        }
        set
        {
            var length = _clip?.Length ?? 0f;
            double v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, length);
            Refresh();
            _cue = v;
            _anchorPosition = v;
            _anchorTime = ListenerTime;
            if (_state == State.Playing) Generation++;
        }
    }

    private double ListenerTime => IgnoreListenerPause ? AudioSystem.DspTime : AudioSystem.ListenerTime;

    internal bool IsAudible => _state == State.Playing && !Mute && (IgnoreListenerPause || !AudioListener.Pause);

    public void Play()
    {
        if (_clip == null) return;
        AudioSystem.NoteFirstPlay();
        _state = State.Playing;
        _anchorPosition = _cue ?? 0;
        _cue = null;
        _anchorTime = ListenerTime;
        Generation++;
    }

    /// <summary>Starts after <paramref name="delay"/> seconds of the audio clock (listener pause holds the wait).</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip == null) return;
        if (!(delay > 0f)) { Play(); return; }
        AudioSystem.NoteFirstPlay();
        _state = State.Scheduled;
        _scheduledAt = ListenerTime + delay;
        _anchorPosition = _cue ?? 0;
        _cue = null;
        Generation++;
    }

    public void Pause()
    {
        Refresh();
        if (_state == State.Playing) { _anchorPosition = CurrentPosition(); _pausedFrom = State.Playing; _state = State.Paused; }
        else if (_state == State.Scheduled) { _remainingDelay = _scheduledAt - ListenerTime; _pausedFrom = State.Scheduled; _state = State.Paused; }
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        if (_pausedFrom == State.Scheduled) { _state = State.Scheduled; _scheduledAt = ListenerTime + _remainingDelay; }
        else { _state = State.Playing; _anchorTime = ListenerTime; }
    }

    public void Stop()
    {
        _state = State.Stopped;
        _anchorPosition = 0;
        _cue = null;
        Generation++;
    }

    protected override void OnEnable()
    {
        AudioSystem.Register(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    /// <summary>Applies a delayed start whose time has come, and ends a one-shot clip that has played out.</summary>
    internal void Refresh()
    {
        if (_clip == null) { if (_state != State.Stopped) _state = State.Stopped; return; }
        var now = ListenerTime;
        if (_state == State.Scheduled && now >= _scheduledAt)
        {
            _state = State.Playing;
            _anchorTime = _scheduledAt;
            Generation++;
        }
        if (_state != State.Playing || _loop) return;
        var position = _anchorPosition + (now - _anchorTime) * _pitch;
        if (position >= _clip.Length)
        {
            _state = State.Stopped;
            _anchorPosition = 0;
            Generation++;
        }
    }

    private double CurrentPosition()
    {
        if (_clip == null) return 0;
        switch (_state)
        {
            case State.Playing:
                var p = _anchorPosition + (ListenerTime - _anchorTime) * _pitch;
                return _loop ? p % _clip.Length : Math.Min(p, _clip.Length);
            case State.Paused:
            case State.Scheduled:
            case State.Stopped:
            default:
                return _cue ?? _anchorPosition;
        }
    }

    private void Reanchor()
    {
        Refresh();
        if (_state != State.Playing) return;
        _anchorPosition = CurrentPosition();
        _anchorTime = ListenerTime;
    }

    /// <summary>Where the mixer starts reading after a start or seek, in seconds into the clip.</summary>
    internal double StartPositionForMixer => _anchorPosition;

    /// <summary>Gain and left/right weights for the mixer, from volume, mixer group and (for 3D) the listener.</summary>
    internal void MixWeights(out float left, out float right)
    {
        var gain = _volume * (OutputAudioMixerGroup?.EffectiveGain ?? 1f) * AudioListener.Volume;
        var pan = _pan;
        if (_spatialBlend > 0f)
        {
            var (attenuation, pan3d) = Spatial(AudioListener.ListenerPose());
            gain *= 1f + (attenuation - 1f) * _spatialBlend;
            pan += (pan3d - pan) * _spatialBlend;
        }
        // Linear balance: the centre leaves both channels at full gain, so a centred mono clip keeps its level.
        left = gain * MathF.Min(1f, 1f - pan);
        right = gain * MathF.Min(1f, 1f + pan);
    }

    private (float Attenuation, float Pan) Spatial((Vector3 Position, Vector3 Right) listener)
    {
        var offset = Transform.Position - listener.Position;
        var distance = offset.Length();
        float attenuation;
        if (distance <= _minDistance) attenuation = 1f;
        else if (RolloffMode == AudioRolloffMode.Linear)
            attenuation = _maxDistance <= _minDistance ? 0f : Math.Clamp(1f - (distance - _minDistance) / (_maxDistance - _minDistance), 0f, 1f);
        else attenuation = distance >= _maxDistance ? 0f : _minDistance <= 0f ? 0f : _minDistance / distance;
        var pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, listener.Right), -1f, 1f) : 0f;
        return (attenuation, pan);
    }
}

/// <summary>The ear of the scene (usually on the camera), and the global listener pause and volume.</summary>
public sealed class AudioListener : Component
{
    private static AudioListener? _current;

    /// <summary>Pauses every source that does not ignore it; their clocks stand still until it is cleared.</summary>
    public static bool Pause
    {
        get => AudioSystem.ListenerPaused;
        set => AudioSystem.SetListenerPaused(value);
    }

    /// <summary>Master gain, 0 … 1.</summary>
    public static float Volume
    {
        get => AudioSystem.MasterVolume;
        set => AudioSystem.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected override void OnEnable() => _current = this;

    protected override void OnDisable()
    {
        if (_current == this) _current = null;
    }

    internal static (Vector3 Position, Vector3 Right) ListenerPose()
    {
        var l = _current;
        if (l == null || l.IsDestroyed) return (Vector3.Zero, Vector3.UnitX);
        return (l.Transform.Position, l.Transform.Right);
    }

    internal static void ResetCurrent() => _current = null;
}
