/*
 * Runs one engine audio source through start, pause, fade, repeat and end. Play and Play3D set up
 * the source, then either start it or store a start time that FixedUpdate watches. Starting arms
 * an end time on the audio clock; when FixedUpdate sees it pass, OnPlayEnd begins the next pass or
 * calls Finish. A channel needs a group and a clip before it is played. With auto-dispose on,
 * Finish resets the channel and returns it to the pool after OnFinished, so a reference kept
 * longer may later control another sound.
 */
using System.Numerics;
using Framework.System;
using Platform;

namespace Framework.Audio;

/// <summary>One playback channel over an engine audio source: number of plays, delayed start, fades, and the group and player levels.</summary>
/// <remarks>The end of a play is timed on the audio clock and checked every fixed step, so it is noticed up to one step late.</remarks>
public sealed class AudioSourceEx : Component
{
    public readonly AudioEventArg2 OnFinished = new();
    public readonly CallbackEvent OnLoopComplete = new();

    private int _id;
    private bool _autoDisposeWhenFinished = true;
    private AudioGroup? _group;
    private AudioPlayer? _player;
    public bool _useDefault3DSettings = true;
    public string _groupNameFromEditor = "";
    public bool _playOnStart;
    public int _autoStartLoops;
    public float _autoStartPosition;
    public float _autoStartDelay;
    private AudioSource? _channel;
    /// <summary>
    /// The combined pause state as last worked out. It changes when Paused is assigned, a play
    /// begins or a sound finishes, not by itself when the group or player is paused. _sourcePaused
    /// holds only this channel's own request.
    /// </summary>
    private bool _realPaused;
    private bool _sourcePaused;
    private bool _isPlaying;
    private bool _delayedPlay;
    /// <summary>
    /// A point on the Time.FixedElapsed clock, not a remaining duration.
    /// </summary>
    private float _delayedPlayTimeout;
    /// <summary>
    /// Plays left, counting the current one. Both 0 and 1 give a single play.
    /// </summary>
    private int _loops;
    private float _startPosition;
    /// <summary>
    /// Clip position in seconds at which a resume continues.
    /// </summary>
    private float _pausedAt;
    // Finished or stopped since its last play: an unpause does not start it again.
    private bool _ended;
    private float _currentVolume = 1f;
    private float _proxyVolume = 1f;
    private bool _audioCompleteChecking;
    /// <summary>
    /// An absolute audio clock time, not a remaining duration. It has meaning only while
    /// _audioCompleteChecking is true.
    /// </summary>
    private double _timeToClipEnd;
    /// <summary>True while the channel sits in the pool.</summary>
    public bool disposed;
    private bool _fading;
    private float _fadingFrom, _fadingTo, _fadeDuration, _fadeTimer;
    private AudioFadeEffectComlpeteAction _audioFadeCompleteAction;

    public int Id { get => _id; internal set => _id = value; }
    public bool AutoDisposeWhenFinished { get => _autoDisposeWhenFinished; set => _autoDisposeWhenFinished = value; }
    /// <summary>
    /// Finds or adds the engine source on first use, so the other members can use it before Awake
    /// has run.
    /// </summary>
    public AudioSource Channel => _channel ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
    public AudioGroup? Group { get => _group; internal set => _group = value; }
    private AudioPlayer? Player => _player ??= AudioPlayer.Get;
    public bool Playing => _isPlaying;
    /// <summary>Playing, or waiting for a delayed start.</summary>
    internal bool Active => _isPlaying || _delayedPlay;
    public bool RealPausedState => _realPaused;
    public AudioFadeEffectComlpeteAction FadingCompleteAction => _audioFadeCompleteAction;
    public bool Fading => _fading;
    public int LoopsLeft => _loops;
    public float StartPosition => _startPosition;
    public bool DelayedPlayPending => _delayedPlay;
    public bool FinishChecking => _audioCompleteChecking;

    public AudioClip? Clip
    {
        get => Channel.Clip;
        set => Channel.Clip = value;
    }

    private bool PlayerPaused => Player?.Paused ?? false;
    private bool PlayerMuted => Player?.Muted ?? false;
    private bool GroupPaused => _group?.Paused ?? false;
    private bool GroupMuted => _group?.Muted ?? false;

    /// <summary>The channel's own volume, 0 … 1 (the group and player volumes multiply on top).</summary>
    public float Volume
    {
        get => _currentVolume;
        set
        {
            _currentVolume = value;
            ApplyEngineVolume();
        }
    }

    /// <summary>Sets <see cref="Volume"/> to 2^v − 1, a curve that sounds even to the ear.</summary>
    public float VolumeLogarithmic { set => Volume = MathF.Pow(2f, value) - 1f; }

    /// <summary>Channel × group × player volume.</summary>
    public float VolumeGlobal => _currentVolume * (_group?.Volume ?? 1f) * (Player?.Volume ?? 1f);

    /// <summary>The volume the engine plays at: 0 without a group or when muted anywhere.</summary>
    public float RealVolume => _group == null || GroupMuted || PlayerMuted ? 0f : VolumeGlobal;

    /// <summary>
    /// Writes the product to the engine and leaves _currentVolume alone, so calling this again
    /// after an unmute brings the old level back. Example: own 0.5, group 0.8 and player 0.5 give
    /// 0.2.
    /// </summary>
    internal void ApplyEngineVolume() => Channel.Volume = GroupMuted || PlayerMuted ? 0f : VolumeGlobal;

    /// <summary>
    /// Also true when a playing channel is silent although its own volume is above 0, for example
    /// because its group's volume is 0.
    /// </summary>
    public bool Muted => (_isPlaying && Channel.Volume == 0f && _currentVolume > 0f) || GroupMuted || PlayerMuted;

    public float Pitch
    {
        get => Channel.Pitch;
        set
        {
            if (_isPlaying && _audioCompleteChecking)
            {
                var now = DspTime();
                var old = Channel.Pitch;
                // Rescales the time left to the new speed. Example: with 4 seconds left at pitch
                // 1, a change to 2 gives 1 * (4 / 2) = 2 seconds. A paused channel needs none of
                // this, because resuming works out the end from the pitch of that moment.
                _timeToClipEnd = old * ((_timeToClipEnd - now) / value) + now;
            }
            Channel.Pitch = value;
        }
    }

    /// <summary>The channel's own pause; it is really paused when it, its group or the player is.</summary>
    public bool Paused
    {
        get => _sourcePaused;
        set
        {
            var outer = PlayerPaused || GroupPaused;
            var clip = Channel.Clip;
            // _realPaused still holds the state before this assignment, while outer is read fresh.
            // Comparing the two shows whether to resume or to pause, so the fields may only be
            // updated at the end.
            if (_realPaused)
            {
                // Any channel with a clip resumes where it was paused (from its start when it had not played yet);
                // a delayed start waits for its own time, and a finished or stopped sound stays stopped.
                if (!value && !outer && clip != null && !_delayedPlay && !_ended)
                {
                    // The position is kept 0.01 seconds short of the clip's end, but the end time
                    // uses the unclamped one. Example: a 10 second clip paused at 4 with pitch 2
                    // ends after (10 - 4) / 2 = 3 seconds.
                    Channel.Time = Math.Clamp(_pausedAt, 0f, MathF.Max(0f, clip.Length - 0.01f));
                    Channel.Play();
                    _isPlaying = true;
                    ArmEnd((clip.Length - _pausedAt) / Channel.Pitch);
                }
            }
            else if (value || outer)
            {
                // The audio clock runs on while the source is paused, so the end check is switched
                // off; left armed, it would end the sound in the middle of the pause.
                _pausedAt = Channel.Time;
                if (_isPlaying) Channel.Pause();
                _audioCompleteChecking = false;
            }
            _sourcePaused = value;
            _realPaused = outer || _sourcePaused;
        }
    }

    public double DspTime() => AudioSystem.DspTime;

    /// <summary>
    /// The delay is counted in seconds from now and replaces any end time already armed.
    /// </summary>
    public void EnableFinishChecking(float delay) => ArmEnd(delay);
    public void DisableFinishChecking() => _audioCompleteChecking = false;

    private void ArmEnd(double seconds)
    {
        _audioCompleteChecking = true;
        _timeToClipEnd = seconds + DspTime();
    }

    protected override void Awake()
    {
        var channel = Channel;
        // Playback has to begin through StartPlaying, which arms the end check. A source that
        // started itself would never be noticed as finished.
        channel.PlayOnAwake = false;
        _player = AudioPlayer.Get;
        if (!string.IsNullOrEmpty(_groupNameFromEditor) && _player != null) _player.GetGroup(_groupNameFromEditor).Join(this);
    }

    protected override void Start()
    {
        ApplyDefault3DSettings();
        if (!_playOnStart) return;
        if (_group == null)
        {
            Log.Error("[AudioSourceEx] AudioGroup is not specified! Set AudioGroup from editor.");
            return;
        }
        // Assigning Paused refreshes _realPaused from the group and player, which StartPlaying
        // reads to decide whether to hold the sound.
        Paused = false;
        _loops = _autoStartLoops;
        _startPosition = _autoStartPosition;
        var clip = Channel.Clip;
        // A start position beyond the clip's end cancels the automatic start, whereas PlayInternal
        // falls back to the beginning.
        if (clip == null || _startPosition > clip.Length) return;
        Channel.Time = _startPosition;
        Channel.Loop = _loops > 0;
        if (Channel.OutputAudioMixerGroup == null && Player != null) Channel.OutputAudioMixerGroup = Player.GetDefaultClipAudioMixer(clip);
        // Takes the level set on the engine source as the channel's own volume; the setter then
        // multiplies the group and player volumes on top.
        Volume = Channel.Volume;
        if (_autoStartDelay <= 0f) StartPlaying();
        else { _delayedPlay = true; _delayedPlayTimeout = Time.FixedElapsed + _autoStartDelay; }
    }

    private void ApplyDefault3DSettings()
    {
        var settings = Player?.audioSettings;
        if (settings == null) return;
        if (_useDefault3DSettings)
        {
            Channel.RolloffMode = settings.volumeRolloff;
            Channel.DopplerLevel = settings.dopplerLevel;
            Channel.Spread = settings.spread;
            Channel.MinDistance = settings.minDistance;
            Channel.MaxDistance = settings.maxDistance;
        }
        // Fills in a mixer group only where none is set, so one assigned earlier is kept.
        // ResetChannel clears it first for this reason.
        if (Channel.OutputAudioMixerGroup == null) Channel.OutputAudioMixerGroup = settings.defaultAudioMixer;
    }

    /// <summary>Back to a clean idle state when the pool hands the channel out again.</summary>
    internal void ResetChannel()
    {
        // The last play's mixer group goes first, so the settings' default group is what a reused channel starts with.
        Channel.OutputAudioMixerGroup = null;
        ApplyDefault3DSettings();
        // Listeners and the group are dropped here, so a caller must join a group and subscribe
        // after getting the channel from the pool, and again for each reuse.
        OnFinished.RemoveAllListeners();
        OnLoopComplete.RemoveAllListeners();
        _group = null;
        _autoDisposeWhenFinished = true;
        _isPlaying = _delayedPlay = _fading = _audioCompleteChecking = false;
        _sourcePaused = _realPaused = _ended = false;
        _loops = 0;
        // Sets the fields without touching the engine volume, which follows when the next play
        // assigns Volume.
        _currentVolume = _proxyVolume = 1f;
        Channel.Pitch = 1f;
        Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// Sets only the flag: it neither starts the engine source nor arms the end check.
    /// </summary>
    internal void FlagAsPlaying() => _isPlaying = true;

    public bool Play(float vol = 1f, float pan = 0f, int loops = 0, float playFromPos = 0f, float pitch = 1f, float delaySeconds = 0f,
        AudioMixerGroup? mixerGroup = null, bool ignorePlayInterval = false) =>
        PlayInternal(false, vol, pan, loops, playFromPos, pitch, delaySeconds, mixerGroup, ignorePlayInterval);

    public bool Play3D(float vol = 1f, int loops = 0, float playFromPos = 0f, float pitch = 1f, float delaySeconds = 0f,
        AudioMixerGroup? mixerGroup = null, bool ignorePlayInterval = false) =>
        PlayInternal(true, vol, 0f, loops, playFromPos, pitch, delaySeconds, mixerGroup, ignorePlayInterval);

    /// <summary>
    /// Returns false when the play is refused and true when it has started or is waiting for its
    /// delay. The refusals come before any change of state, so a refused call leaves a sound
    /// already on this channel as it was.
    /// </summary>
    private bool PlayInternal(bool spatial, float vol, float pan, int loops, float playFromPos, float pitch, float delaySeconds,
        AudioMixerGroup? mixerGroup, bool ignorePlayInterval)
    {
        if (_group == null)
        {
            Log.Error("[AudioSourceEx] AudioGroup is not specified! Add AudioSource to any AudioGroup before play.");
            return false;
        }
        var clip = Channel.Clip;
        if (disposed)
        {
            Log.Error("[AudioSourceEx] AudioSource already disposed. " + (clip?.Name ?? ""));
            return false;
        }
        if (!ignorePlayInterval && clip != null && Player != null && !Player.CanBePlayed(clip)) return false;
        if (_fading)
        {
            _fading = false;
            // Ends the faded sound and reports it to OnFinished as stopped by hand. Disposal is
            // held back because this same channel is about to play again.
            if (_isPlaying || _delayedPlay) Finish(manually: true, allowDispose: false);
        }
        _sourcePaused = false;
        _ended = false;
        _realPaused = PlayerPaused || GroupPaused;
        _loops = loops;
        _startPosition = playFromPos;
        if (spatial) { Channel.SpatialBlend = 1f; Channel.Spatialize = true; }
        else { Channel.SpatialBlend = 0f; Channel.Spatialize = false; Channel.PanStereo = pan; }
        Channel.Pitch = pitch;
        var length = clip?.Length ?? 0f;
        // A start beyond the clip goes back to 0, and the rest is clamped. For a 10 second clip,
        // 12 gives 0, and 10 gives 9.99 in 2D but 10 in 3D. Without a clip the length is 0, and so
        // is the position.
        var from = playFromPos > length ? 0f : playFromPos;
        Channel.Time = Math.Clamp(from, 0f, MathF.Max(0f, spatial ? length : length - 0.01f));
        // The engine repeats the clip by itself, without a gap, while OnPlayEnd counts the passes
        // and stops it after the last.
        Channel.Loop = loops > 0;
        // With neither an explicit group nor a clip default, the channel keeps the group's default bus.
        var mixer = mixerGroup ?? (clip != null ? Player?.GetDefaultClipAudioMixer(clip) : null);
        if (mixer != null) Channel.OutputAudioMixerGroup = mixer;
        // Goes through the property so that the engine has the right level before the sound
        // starts.
        Volume = vol;
        if (delaySeconds <= 0f) StartPlaying();
        else
        {
            _delayedPlay = true;
            _delayedPlayTimeout = Time.FixedElapsed + delaySeconds;
        }
        return true;
    }

    private void StartPlaying()
    {
        _isPlaying = true;
        Channel.Play();
        var clip = Channel.Clip;
        // Reported at the real start, so a delayed play counts from when it is heard and not from
        // when it was asked for.
        if (clip != null) Player?.RegisterPlay(clip);
        if (_realPaused)
        {
            // Started under a pause: hold at the start position until the pause lifts.
            _pausedAt = Channel.Time;
            Channel.Pause();
            _audioCompleteChecking = false;
        }
        else if (clip != null) ArmEnd((clip.Length - Channel.Time) / Channel.Pitch);
    }

    protected override void FixedUpdate()
    {
        // A pause holds a delayed start back but does not move its time. If the time passes during
        // the pause, the sound starts on the first step after it.
        if (_delayedPlay && !GroupPaused && !PlayerPaused && !_sourcePaused && _delayedPlayTimeout <= Time.FixedElapsed)
        {
            _delayedPlay = false;
            StartPlaying();
        }
        if (_audioCompleteChecking && _timeToClipEnd <= DspTime())
        {
            // Cleared before the call because OnPlayEnd may arm the end of the next pass; clearing
            // it afterwards would lose that.
            _audioCompleteChecking = false;
            OnPlayEnd();
        }
        if (_fading && !_realPaused) StepFade(Time.FixedDeltaTime);
    }

    private void OnPlayEnd()
    {
        // The count before the decrement decides. Starting from 3, the passes see 3, 2 and 1, and
        // the last one finishes: three plays, with OnLoopComplete raised after the first two.
        var before = _loops;
        _loops--;
        if (before <= 1) { Finish(manually: false, allowDispose: true); return; }
        OnLoopComplete.Invoke();
        // A listener may have stopped the channel, which must not be started again here.
        if (!_isPlaying) return;
        // Later passes run from the clip's beginning, even when the first began at a start
        // position, so the full length is armed.
        Channel.Time = 0f;
        if (!Channel.IsPlaying) Channel.Play();
        var clip = Channel.Clip;
        if (clip != null) ArmEnd(clip.Length / Channel.Pitch);
    }

    private void StepFade(float dt)
    {
        // A fade lives only while the channel plays; one set on an idle or still delayed channel
        // is dropped here.
        if (!_isPlaying) { _fading = false; return; }
        _fadeTimer -= dt;
        if (_fadeTimer > 0f)
        {
            // Share of the fade already done. Example: from 1 to 0.2 over 2 seconds with 0.5 left,
            // k is 0.75 and the volume 1 - 0.8 * 0.75 = 0.4.
            var k = _fadeDuration > 0f ? 1f - _fadeTimer / _fadeDuration : 1f;
            var v = _fadingFrom + (_fadingTo - _fadingFrom) * k;
            Volume = Math.Clamp(v, MathF.Min(_fadingFrom, _fadingTo), MathF.Max(_fadingFrom, _fadingTo));
            return;
        }
        _fading = false;
        // Sets the exact end value, since the last step rarely lands on it. A duration of 0 comes
        // straight here on the first step.
        Volume = _fadingTo;
        switch (_audioFadeCompleteAction)
        {
            case AudioFadeEffectComlpeteAction.PAUSE: Paused = true; break;
            case AudioFadeEffectComlpeteAction.STOP: if (_isPlaying) Stop(); break;
        }
    }

    public void Fade(float duration, float fromVolume, float toVolume, AudioFadeEffectComlpeteAction endEffect)
    {
        _fadingFrom = Substitute(fromVolume);
        _fadingTo = Substitute(toVolume);
        _fadeDuration = duration;
        _fadeTimer = duration;
        _audioFadeCompleteAction = endEffect;
        _fading = true;
    }

    private float Substitute(float v) =>
        v == AudioFadeEffectVolume.CURRENT_VOLUME ? _currentVolume : v == AudioFadeEffectVolume.PROXY_VOLUME ? _proxyVolume : v;

    public void VolumeToProxy() => _proxyVolume = _currentVolume;
    public void VolumeFromProxy() => Volume = _proxyVolume;

    private void Finish(bool manually, bool allowDispose)
    {
        // The state is settled before OnFinished is raised, so listeners see a channel that no
        // longer plays.
        _sourcePaused = false;
        _isPlaying = false;
        _ended = true;
        _delayedPlay = false;
        _realPaused = PlayerPaused || GroupPaused;
        Channel.Stop();
        OnFinished.Invoke(this, manually);
        // Read after the callback, so a listener can still clear AutoDisposeWhenFinished to keep
        // the channel, or may already have disposed of it.
        if (allowDispose && _autoDisposeWhenFinished && !disposed)
        {
            ResetChannel();
            ReturnToPool();
        }
    }

    /// <summary>Stops a playing (or delayed) channel by hand: no delayed start, fade or end check survives it.</summary>
    public void Stop()
    {
        // An idle channel returns early, so OnFinished is not raised a second time.
        if (!_isPlaying && !_delayedPlay) return;
        _delayedPlay = false;
        _fading = false;
        _audioCompleteChecking = false;
        Finish(manually: true, allowDispose: true);
    }

    public void DisposeToPool()
    {
        // Stop may already have returned the channel through auto-dispose; ReturnToPool then sees
        // the disposed flag and does nothing. With auto-dispose off, the call below returns it.
        if (_isPlaying || _delayedPlay) Stop();
        ReturnToPool();
    }

    private void ReturnToPool()
    {
        if (disposed) return;
        var pool = Player?.Pool;
        if (pool != null) pool.DisposeAudioSourceEx(this);
    }

    public void AttachTo(Transform? parent)
    {
        Transform.SetParent(parent, false);
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Without a group the parent is null, which detaches the channel.
    /// </summary>
    public void AttachToGroup() => AttachTo(_group?.Transform);
}
