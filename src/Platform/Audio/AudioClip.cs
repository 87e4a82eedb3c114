namespace Platform;

/// <summary>A sound as float PCM samples in [-1, 1], interleaved when it has two channels: held in memory, or streamed from
/// a source as it plays (long music, which would weigh megabytes in memory).</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AudioClipConverter))]
public sealed class AudioClip
{
    private readonly int _frameCount;

    private AudioClip(string name, float[] samples, int channels, int frequency, IAudioStream? stream, int frameCount)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Stream = stream;
        _frameCount = frameCount;
    }

    public string Name { get; }

    /// <summary>Interleaved samples; the mixer reads them, nothing writes them after creation. Empty for a streamed clip.</summary>
    public float[] Samples { get; }

    /// <summary>Where a streamed clip's samples come from as it plays; null for a clip held in memory.</summary>
    public IAudioStream? Stream { get; }

    public bool IsStreamed => Stream != null;

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _frameCount;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>Makes a clip from samples (copied); mono or stereo, 8 kHz to 192 kHz.</summary>
    /// <exception cref="ArgumentException">The channel count, frequency or sample count does not fit.</exception>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentException($"an audio clip has 1 or 2 channels, not {channels}", nameof(channels));
        if (frequency is < 8000 or > 192000) throw new ArgumentException($"an audio clip's frequency must lie in 8000 to 192000 Hz, not {frequency}", nameof(frequency));
        if (samples.Length == 0 || samples.Length % channels != 0)
            throw new ArgumentException($"audio clip '{name}' needs a whole, non-zero number of frames ({samples.Length} samples, {channels} channels)", nameof(samples));
        var copy = samples.ToArray();
        // Non-finite samples would poison the whole mix; treat them as silence.
        for (var i = 0; i < copy.Length; i++)
            if (!float.IsFinite(copy[i])) copy[i] = 0f;
        return new AudioClip(name, copy, channels, frequency, null, copy.Length / channels);
    }

    /// <summary>Makes a clip whose samples the stream gives as it plays.</summary>
    /// <exception cref="ArgumentException">The stream's channel count, frequency or length does not fit.</exception>
    public static AudioClip CreateStreamed(string name, IAudioStream stream)
    {
        if (stream.Channels is < 1 or > 2) throw new ArgumentException($"an audio clip has 1 or 2 channels, not {stream.Channels}", nameof(stream));
        if (stream.Frequency is < 8000 or > 192000) throw new ArgumentException($"an audio clip's frequency must lie in 8000 to 192000 Hz, not {stream.Frequency}", nameof(stream));
        if (stream.FrameCount <= 0) throw new ArgumentException($"audio clip '{name}' streams no frames", nameof(stream));
        return new AudioClip(name, Array.Empty<float>(), stream.Channels, stream.Frequency, stream, stream.FrameCount);
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {Frequency} Hz{(IsStreamed ? ", streamed" : "")})";
}

/// <summary>Gives the samples of a streamed clip as the mixer needs them (on the main thread, a buffer at a time).</summary>
public interface IAudioStream
{
    int Channels { get; }
    int Frequency { get; }
    int FrameCount { get; }

    /// <summary>Fills <paramref name="destination"/> (whole frames, interleaved) with the frames from <paramref name="firstFrame"/> on;
    /// frames past the end, or that cannot be read, are silence.</summary>
    void Read(int firstFrame, Span<float> destination);
}
