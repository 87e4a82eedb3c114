/*
 * Owns the named groups, the channel pool and the record of how long ago each clip started. A play
 * request finds or creates its group, takes a pooled channel, sets the clip and starts it; a
 * refused start sends the channel back to the pool. Changes to volume, mute and pause are stored
 * here first and then pushed down through the groups to their channels. The pool is created when
 * the unique instance is, so nothing can be played before that.
 */
using Framework.System;
using Platform;

namespace Framework.Audio;

/// <summary>One entry of the player's group list.</summary>
public sealed class AudioGroupEntry
{
    public string name = "";
    public AudioGroup group = null!;
    public Transform transform = null!;
}

/// <summary>Plays every sound of the game in named groups through pooled channels.</summary>
/// <remarks>Volume, mute and pause multiply over player, group and channel; the volume and pause stacks let an overlay set a state and restore the earlier one exactly.</remarks>
public sealed class AudioPlayer : UniqueAutoPersistent<AudioPlayer>
{
    public const string DefaultSettingsAsset = "Audio/AudioSourceDefaultParameters";
    public const string DefaultClipsSettingsAsset = "Audio/AudioClipsSettings";

    private float _volume = 1f;
    private bool _muted;
    private bool _paused;
    private readonly Stack<float> _volumeStack = new();
    private readonly Stack<bool> _pauseStack = new();
    private readonly List<AudioGroupEntry> _audioGroups = new();
    public AudioSourceDefaultParameters? audioSettings;
    public AudioClipsSettings? audioClipsPlayIntervals;
    /// <summary>
    /// Entries here reuse the settings type with another meaning: playInterval counts the seconds
    /// since the clip last started, while in the settings asset it is the minimum gap between
    /// starts.
    /// </summary>
    private readonly Dictionary<AudioClip, AudioClipSettingsEntry> _runtimePlayIntervals = new();
    /// <summary>
    /// Holds the same entry objects as the dictionary, so the per-frame update can walk them by
    /// index. Both must gain an entry together, or its elapsed time would stand still.
    /// </summary>
    private readonly List<AudioClipSettingsEntry> _runtimeList = new();
    private AudioSourcesPool? _pool;

    internal AudioSourcesPool Pool => _pool ?? throw new InvalidOperationException("[AudioPlayer] the channel pool exists only on the player instance");

    internal IReadOnlyList<AudioGroupEntry> Groups => _audioGroups;

    /// <summary>Makes channels ahead until <paramref name="count"/> exist, so that many sounds start without creating one.</summary>
    public void PrepareChannels(int count) => Pool.Prepare(count);

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            // Reassigning each group its own value runs the group's setter, which refreshes its
            // channels. The player's field has to be written first, so that they see the new
            // value. Mute and pause cascade the same way.
            foreach (var e in _audioGroups) e.group.Volume = e.group.Volume;
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            foreach (var e in _audioGroups) e.group.Muted = e.group.Muted;
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            AudioListener.Pause = value;
            _paused = value;
            foreach (var e in _audioGroups) e.group.Paused = e.group.Paused;
        }
    }

    /// <summary>
    /// Saves the current volume before setting the new one, so overlays can nest. From 1, pushing
    /// 0.2 and then 0 leaves 0; the first pop gives 0.2 and the second gives 1. A volume set
    /// directly between push and pop is lost at the pop.
    /// </summary>
    public void PushVolume(float newVolume)
    {
        _volumeStack.Push(_volume);
        Volume = newVolume;
    }

    public void PopVolume()
    {
        // An unmatched pop is logged and leaves the volume as it is.
        if (_volumeStack.Count == 0) { Log.Error("[AudioPlayer] Volume stack is empty"); return; }
        Volume = _volumeStack.Pop();
    }

    /// <summary>
    /// Each push needs its own pop, even when the state does not change. If two overlays both push
    /// true, the first pop restores true and the game stays paused until the second.
    /// </summary>
    public void PushPaused(bool paused)
    {
        _pauseStack.Push(_paused);
        Paused = paused;
    }

    public void PopPaused()
    {
        if (_pauseStack.Count == 0) { Log.Error("[AudioPlayer] Paused stack is empty"); return; }
        Paused = _pauseStack.Pop();
    }

    protected override void OnUniqueInstanceCreated()
    {
        Transform.Position = global::System.Numerics.Vector3.Zero;
        // Settings assigned before this point are kept; the default asset is looked up only when
        // there are none.
        audioSettings ??= LoadOptional<AudioSourceDefaultParameters>(DefaultSettingsAsset);
        audioClipsPlayIntervals ??= LoadOptional<AudioClipsSettings>(DefaultClipsSettingsAsset);
        var poolObject = new SceneObject("_internal_pool_");
        poolObject.Transform.SetParent(Transform, false);
        _pool = poolObject.AddComponent<AudioSourcesPool>();
        _pool.Player = this;
        audioClipsPlayIntervals?.Build();
    }

    /// <summary>
    /// Tests for the JSON file under the content root first, so a missing optional asset simply
    /// yields null without a load attempt.
    /// </summary>
    private static T? LoadOptional<T>(string name) where T : DataAsset =>
        File.Exists(Path.Combine(Assets.ContentRoot, name + ".json")) ? Assets.TryLoad<T>(name) : null;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Elapsed time grows by the frame's delta, so it stays constant within a frame and moves
        // only when this update runs.
        for (var i = 0; i < _runtimeList.Count; i++) _runtimeList[i].playInterval += dt;
    }

    /// <summary>The group of that name, created (under the player) on first request.</summary>
    public AudioGroup GetGroup(string groupName)
    {
        // Names are compared exactly, including case, so "Sound" and "sound" would become two
        // groups.
        foreach (var e in _audioGroups)
            if (e.name == groupName) return e.group;
        var obj = new SceneObject(groupName);
        var group = obj.AddComponent<AudioGroup>();
        group.Player = this;
        _audioGroups.Add(new AudioGroupEntry { name = groupName, group = group, transform = obj.Transform });
        obj.Transform.SetParent(Transform, false);
        return group;
    }

    /// <summary>A pooled channel joined to the group with the clip set.</summary>
    /// <exception cref="ArgumentNullException">No clip.</exception>
    public AudioSourceEx GetAudioSource(AudioClip? clip, string groupName, bool autoDisposeWhenFinished)
    {
        if (clip == null) throw new ArgumentNullException(nameof(clip), "[AudioPlayer] Audio clip can't be null");
        var source = GetGroup(groupName).GetAudioSource(null, autoDisposeWhenFinished);
        source.Clip = clip;
        return source;
    }

    /// <summary>A channel joined to the group, with no clip, flagged as playing (for callers that drive the engine source).</summary>
    public AudioSourceEx GetAudioSourceAndFlagItAsPlaying(string groupName, bool autoDisposeWhenFinished)
    {
        var source = GetGroup(groupName).GetAudioSource(null, autoDisposeWhenFinished);
        source.FlagAsPlaying();
        return source;
    }

    public AudioSourceEx? PlayAudio(AudioClip clip, string groupName, float volume = 1f, float pan = 0f, int loops = 0, float playFromPos = 0f,
        float pitch = 1f, float delaySeconds = 0f, AudioMixerGroup? audioGroup = null, bool ignorePlayInterval = false)
    {
        var source = GetAudioSource(clip, groupName, true);
        if (source.Play(volume, pan, loops, playFromPos, pitch, delaySeconds, audioGroup, ignorePlayInterval)) return source;
        // The channel was taken from the pool before the start was refused, so it has to be handed
        // back here. Callers must expect null.
        source.DisposeToPool();
        return null;
    }

    public AudioSourceEx? PlayAudio3D(AudioClip clip, string groupName, Transform? attachSourceTo, float volume = 1f, int loops = 0, float playFromPos = 0f,
        float pitch = 1f, float delaySeconds = 0f, AudioMixerGroup? audioGroup = null, bool ignorePlayInterval = false)
    {
        var source = GetAudioSource(clip, groupName, true);
        // The channel gets its place in the scene before it starts, either under the given
        // transform or under its group.
        if (attachSourceTo != null) source.AttachTo(attachSourceTo); else source.AttachToGroup();
        if (source.Play3D(volume, loops, playFromPos, pitch, delaySeconds, audioGroup, ignorePlayInterval)) return source;
        source.DisposeToPool();
        return null;
    }

    public void Stop()
    {
        // Only the groups are stopped; the player's own pause flag and both stacks are not touched
        // by this method.
        foreach (var e in _audioGroups) e.group.Stop();
    }

    public void Fade(float duration, float fromVolume, float toVolume, AudioFadeEffectComlpeteAction endEffect)
    {
        foreach (var e in _audioGroups) e.group.Fade(duration, fromVolume, toVolume, endEffect);
    }

    /// <summary>Marks a clip as started now (its elapsed time becomes 0).</summary>
    public void RegisterPlay(AudioClip clip)
    {
        if (!_runtimePlayIntervals.TryGetValue(clip, out var entry))
        {
            entry = new AudioClipSettingsEntry { clip = clip };
            _runtimePlayIntervals[clip] = entry;
            _runtimeList.Add(entry);
        }
        // The check in CanBePlayed is strict, so a clip registered in this frame is refused even
        // with a minimum of 0, until an update has added some time.
        entry.playInterval = 0f;
    }

    /// <summary>True for a clip never started, otherwise when more than its minimum interval has passed.</summary>
    public bool CanBePlayed(AudioClip clip) =>
        !_runtimePlayIntervals.TryGetValue(clip, out var entry) || entry.playInterval > GetPlayInterval(clip);

    /// <summary>
    /// A clip's own interval wins, then the default from the audio settings, then 0. With no clip
    /// settings asset the answer is 0 and the default is not consulted. For a minimum of 0.1,
    /// CanBePlayed refuses at exactly 0.1 seconds elapsed and accepts just above it.
    /// </summary>
    public float GetPlayInterval(AudioClip clip)
    {
        if (audioClipsPlayIntervals == null) return 0f;
        var entry = audioClipsPlayIntervals.Find(clip);
        if (entry is { hasPlayInterval: true }) return entry.playInterval;
        return audioSettings?.defaultClipMinimumPlayInterval ?? 0f;
    }

    /// <summary>Sets the seconds since a clip last started (tools and tests; the game never calls it).</summary>
    public void SetRuntimeElapsed(AudioClip clip, float seconds)
    {
        // Registering first guarantees that the entry exists, so the lookup below cannot throw for
        // a clip that was never played.
        RegisterPlay(clip);
        _runtimePlayIntervals[clip].playInterval = seconds;
    }

    /// <summary>
    /// Null when there is no clip settings asset, no entry for the clip, or no mixer in that entry.
    /// </summary>
    public AudioMixerGroup? GetDefaultClipAudioMixer(AudioClip clip) => audioClipsPlayIntervals?.Find(clip)?.audioMixer;
}
