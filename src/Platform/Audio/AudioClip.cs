namespace Platform;

/// <summary>A sound held in memory as float PCM samples in [-1, 1], interleaved when it has two channels.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AudioClipConverter))]
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>Interleaved samples; the mixer reads them, nothing writes them after creation.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;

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
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
