namespace Platform;

/// <summary>Renders the live sources into an interleaved stereo float buffer.</summary>
/// <remarks>
/// Each source keeps a mixer cursor (frames into its clip) that is set from the source's start position whenever
/// the source starts or seeks and then advances at pitch × clip rate / output rate; the clock-based state of the
/// source decides whether it sounds at all, so the device and the silent backend agree about what is playing.
/// </remarks>
public sealed class AudioMixing
{
    private const float Ceiling = 0.98f;

    public AudioMixing(int outputRate) => OutputRate = outputRate;

    public int OutputRate { get; }

    /// <summary>Fills <paramref name="output"/> (frames × 2 samples) with the mix of the given sources.</summary>
    public void Render(IReadOnlyList<AudioSource> sources, Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        for (var s = 0; s < sources.Count; s++)
        {
            var source = sources[s];
            source.Refresh();
            var clip = source.Clip;
            if (clip == null) continue;
            if (source.MixGeneration != source.Generation)
            {
                source.MixGeneration = source.Generation;
                source.MixCursor = source.StartPositionForMixer * clip.Frequency;
            }
            if (!source.IsAudible) continue;
            source.MixWeights(out var left, out var right);
            var step = (double)source.Pitch * clip.Frequency / OutputRate;
            source.MixCursor = clip.Stream != null
                ? MixStreamed(clip, clip.Stream, source.MixCursor, step, source.Loop, left, right, output, frames)
                : MixVoice(clip.Samples, clip.FrameCount, clip.Channels == 2, source.MixCursor, step, source.Loop, left, right, output, frames);
        }
        for (var i = 0; i < output.Length; i++) output[i] = SoftClip(output[i]);
    }

    // Frames of a streamed clip read for one buffer: the span the cursor covers, with the next frame for interpolation.
    private float[] _window = Array.Empty<float>();

    /// <summary>Reads the frames this buffer needs from the stream (wrapping round a loop) and mixes them as a clip held in
    /// memory would be; returns the cursor, in frames of the whole clip.</summary>
    private double MixStreamed(AudioClip clip, IAudioStream stream, double cursor, double step, bool loop, float left, float right, Span<float> output, int frames)
    {
        var count = clip.FrameCount;
        var channels = clip.Channels;
        if (cursor >= count)
        {
            if (!loop) return cursor;
            cursor %= count;
        }
        var first = (int)cursor;
        var needed = (int)Math.Ceiling(step * frames) + 2;
        if (_window.Length < needed * channels) _window = new float[needed * channels];
        var window = _window.AsSpan(0, needed * channels);
        var filled = 0;
        while (filled < needed)
        {
            var at = first + filled;
            // A one-shot's window ends with the clip, so it ends exactly as the clip in memory does.
            if (at >= count && !loop) break;
            at %= count;
            var run = Math.Min(needed - filled, count - at);
            stream.Read(at, window.Slice(filled * channels, run * channels));
            filled += run;
        }
        // Within the window the cursor runs from its fraction; the window never wraps, so it mixes as a one-shot.
        var local = MixVoice(_window, filled, channels == 2, cursor - first, step, false, left, right, output, frames);
        var next = first + local;
        return loop ? next % count : next;
    }

    private static double MixVoice(float[] data, int count, bool stereo, double cursor, double step, bool loop, float left, float right, Span<float> output, int frames)
    {
        for (var f = 0; f < frames; f++)
        {
            if (cursor >= count)
            {
                if (!loop) return cursor;
                cursor %= count;
            }
            var i0 = (int)cursor;
            var frac = (float)(cursor - i0);
            var i1 = i0 + 1 < count ? i0 + 1 : loop ? 0 : i0;
            if (stereo)
            {
                var l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * frac;
                var r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * frac;
                output[f * 2] += l * left;
                output[f * 2 + 1] += r * right;
            }
            else
            {
                var v = data[i0] + (data[i1] - data[i0]) * frac;
                output[f * 2] += v * left;
                output[f * 2 + 1] += v * right;
            }
            cursor += step;
        }
        return cursor;
    }

    /// <summary>Leaves quiet samples alone and bends loud sums smoothly towards the ceiling instead of clipping.</summary>
    public static float SoftClip(float x)
    {
        const float knee = 0.8f;
        var a = MathF.Abs(x);
        if (a <= knee) return x;
        var over = (a - knee) / (Ceiling - knee);
        var bent = knee + (Ceiling - knee) * MathF.Tanh(over);
        return MathF.CopySign(bent, x);
    }
}
