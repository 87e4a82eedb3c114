using Framework.Utils;
using Platform;

namespace Framework.Audio;

/// <summary>A kind of sound ("jump", "die") as a data asset: which clip, how loud, where and how fast, picked anew per play.</summary>
public abstract class AudioEvent : DataAsset
{
    /// <summary>The generator of every pick in audio events; unseeded by default, tests put a seeded one here.</summary>
    public static Random Random { get; set; } = new();

    static AudioEvent() => Engine.EngineResetting += () => Random = new Random();

    public abstract AudioClip? GetRandomClip();
    public abstract void Play(AudioSourceEx source);
    public abstract void Play(AudioSource source);
    public abstract AudioSourceEx? Play();
    public abstract void Play3D(AudioSourceEx source, Transform? parent);
    public abstract AudioSourceEx? Play3D(Transform? parent);

    /// <summary>A whole number in [a, b); a when b ≤ a.</summary>
    public static int RandomInt(int a, int b) => b <= a ? a : Random.Next(a, b);

    /// <summary>A number in [a, b], both ends included.</summary>
    public static float RandomFloat(float a, float b) => a + (b - a) * (Random.Next(0, (1 << 24) + 1) / (float)(1 << 24));

    public static float Draw(RangedFloat range) => range.singleValue ? range.minValue : RandomFloat(range.minValue, range.maxValue);

    /// <summary>The weighted pick of the audio events: uniform when all weights are about 0; −1 when the walk finds nothing.</summary>
    public static int WeightedIndex<T>(IReadOnlyList<T> items, Func<T, float> weight)
    {
        var n = items.Count;
        if (n == 0) return -1;
        var sum = 0f;
        for (var i = 0; i < n; i++) sum += weight(items[i]);
        if (Mathf.Approximately(sum, 0f)) return RandomInt(0, n);
        var r = RandomFloat(0f, sum);
        for (var i = 0; i < n; i++)
        {
            var w = weight(items[i]);
            if (r <= w) return i;
            r -= w;
        }
        return -1;
    }
}

/// <summary>Shared play logic of the two sequence kinds: the play interval, the clip pick and the channel calls.</summary>
public abstract class SequenceAudioEventBase : AudioEvent
{
    public bool playRandomly = true;
    public int sequencePlayClipIndex;
    public RangedFloat pan = new(0f, 0f);
    public RangedFloat volume = new(1f, 1f);
    public RangedFloat pitch = new(1f, 1f);
    public float playInterval;
    protected float _lastPlayTime;
    public string audioGroup = "sound";
    public AudioMixerGroup? audioMixerGroup;

    protected abstract int Count { get; }

    /// <summary>The clip and number of plays of the next play.</summary>
    protected abstract (AudioClip? Clip, int Loops) Next();

    protected override void OnEnable()
    {
        sequencePlayClipIndex = 0;
        _lastPlayTime = float.NegativeInfinity;
    }

    /// <summary>False while the play interval since the last accepted play (game time) has not passed.</summary>
    public bool CanPlay() => !(playInterval > 0f && Time.Elapsed - _lastPlayTime < playInterval);

    private bool Accept()
    {
        if (Count == 0 || !CanPlay()) return false;
        _lastPlayTime = Time.Elapsed;
        return true;
    }

    protected int NextInTurn()
    {
        var next = sequencePlayClipIndex + 1;
        if (next > Count - 1) next = 0;
        sequencePlayClipIndex = next;
        return next;
    }

    public override AudioSourceEx? Play()
    {
        if (!Accept()) return null;
        var (clip, loops) = Next();
        var player = AudioPlayer.Get;
        if (clip == null || player == null) return null;
        var source = player.GetAudioSource(clip, audioGroup, true);
        if (source.Play(Draw(volume), Draw(pan), loops, 0f, Draw(pitch), 0f, audioMixerGroup, false)) return source;
        source.DisposeToPool();
        return null;
    }

    public override AudioSourceEx? Play3D(Transform? parent)
    {
        if (!Accept()) return null;
        var (clip, loops) = Next();
        var player = AudioPlayer.Get;
        if (clip == null || player == null) return null;
        var source = player.GetAudioSource(clip, audioGroup, true);
        if (!source.Play3D(Draw(volume), loops, 0f, Draw(pitch), 0f, audioMixerGroup, false))
        {
            source.DisposeToPool();
            return null;
        }
        if (parent != null) source.AttachTo(parent); else source.AttachToGroup();
        return source;
    }

    public override void Play(AudioSourceEx source)
    {
        if (!Accept()) return;
        var (clip, loops) = Next();
        if (clip == null) return;
        source.Clip = clip;
        source.Play(Draw(volume), Draw(pan), loops, 0f, Draw(pitch), 0f, audioMixerGroup, false);
    }

    public override void Play3D(AudioSourceEx source, Transform? parent)
    {
        if (!Accept()) return;
        var (clip, loops) = Next();
        if (clip == null) return;
        source.Clip = clip;
        source.Play3D(Draw(volume), loops, 0f, Draw(pitch), 0f, audioMixerGroup, false);
        if (parent != null) source.AttachTo(parent); else source.AttachToGroup();
    }

    public override void Play(AudioSource source)
    {
        if (!Accept()) return;
        var (clip, _) = Next();
        if (clip == null) return;
        source.Clip = clip;
        source.Volume = Draw(volume);
        source.Pitch = Draw(pitch);
        source.PanStereo = Draw(pan);
        source.Play();
    }
}

/// <summary>Clips picked at random or in turn, each played <see cref="loops"/> times.</summary>
public sealed class SequenceAudioEvent : SequenceAudioEventBase
{
    public List<AudioClip> clips = new();
    public int loops;

    protected override int Count => clips.Count;

    protected override (AudioClip? Clip, int Loops) Next() => (GetRandomClip(), loops);

    public override AudioClip? GetRandomClip()
    {
        if (clips.Count == 0) return null;
        return clips[playRandomly ? RandomInt(0, clips.Count) : NextInTurn()];
    }
}

/// <summary>Clips picked by weight (or in turn), each with a random number of plays.</summary>
public sealed class WeighedSequenceAudioEvent : SequenceAudioEventBase
{
    [Serializable]
    public sealed class WeighedItem
    {
        public AudioClip? clip;
        public float weight = 1f;
        public int maxRandomLoopsCount;
    }

    public List<WeighedItem> clips = new();

    protected override int Count => clips.Count;

    public int GetRandomIndex() => WeightedIndex(clips, static c => c.weight);

    protected override (AudioClip? Clip, int Loops) Next()
    {
        var index = playRandomly ? GetRandomIndex() : NextInTurn();
        if (index < 0) return (null, 0);
        var item = clips[index];
        return (item.clip, RandomInt(0, item.maxRandomLoopsCount));
    }

    /// <summary>None: a weighted item's clip comes with its own number of plays, so it is not handed out alone.</summary>
    public override AudioClip? GetRandomClip() => null;
}

/// <summary>Another audio event, picked by weight, plays in its place.</summary>
public sealed class CompositeAudioEvent : AudioEvent
{
    [Serializable]
    public struct CompositeEntry
    {
        public AudioEvent? Event;
        public float Weight;
    }

    public CompositeEntry[] Entries = Array.Empty<CompositeEntry>();

    public AudioEvent? GetRandomAudioEvent()
    {
        var index = WeightedIndex(Entries, static e => e.Weight);
        return index < 0 ? null : Entries[index].Event;
    }

    public override AudioClip? GetRandomClip() => GetRandomAudioEvent()?.GetRandomClip();
    public override void Play(AudioSourceEx source) => GetRandomAudioEvent()?.Play(source);
    public override void Play(AudioSource source) => GetRandomAudioEvent()?.Play(source);
    public override AudioSourceEx? Play() => GetRandomAudioEvent()?.Play();
    public override void Play3D(AudioSourceEx source, Transform? parent) => GetRandomAudioEvent()?.Play3D(source, parent);
    public override AudioSourceEx? Play3D(Transform? parent) => GetRandomAudioEvent()?.Play3D(parent);
}
