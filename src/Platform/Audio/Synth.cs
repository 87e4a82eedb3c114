using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>Waveforms of <see cref="Synth"/> oscillators.</summary>
public enum Wave { Sine, Triangle, Saw, Square }

/// <summary>Small sound-synthesis toolkit working on mono float buffers: oscillators, noise, envelopes, filters, echo.</summary>
/// <remarks>Everything is deterministic (noise is seeded), so a sound is the same on every run and can be cached.</remarks>
public static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Oscillator(Wave wave, double phase, double increment)
    {
        var t = phase;
        switch (wave)
        {
            case Wave.Sine: return FastSine(t);
            case Wave.Triangle: return (float)(t < 0.5 ? 4 * t - 1 : 3 - 4 * t);
            case Wave.Saw: return (float)(2 * t - 1 - PolyBlep(t, increment));
            default:
                var sq = t < 0.5 ? 1.0 : -1.0;
                sq += PolyBlep(t, increment);
                sq -= PolyBlep((t + 0.5) % 1.0, increment);
                return (float)sq;
        }
    }

    /// <summary>sin(2πt) for t in [0, 1) from a folded odd polynomial; error below 2e-4 (about −75 dB).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float FastSine(double t)
    {
        var q = t < 0.25 ? t * 4 : t < 0.75 ? 2 - t * 4 : t * 4 - 4;
        var q2 = q * q;
        return (float)(q * (1.5707963267948966 - q2 * (0.6459640975062462 - q2 * (0.07969262624616703 - q2 * (0.004681754135318687 - q2 * 0.00016044118478735975)))));
    }

    // Softens the jump of saw and square waves so high notes do not alias into harsh tones.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Adds a tone whose frequency glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>,
    /// shaped by an attack and an exponential decay (time constant <paramref name="decay"/> seconds).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(Span<float> buffer, float start, float duration, float fromHz, float toHz, float amplitude,
        Wave wave = Wave.Sine, float attack = 0.005f, float decay = 0.2f, float release = 0.02f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var s0 = Frames(start);
        var n = Frames(duration);
        double phase = 0;
        var rel = Math.Max(1, Frames(release));
        // Glide and decay advance by a constant factor per sample: no pow or exp inside the loop.
        var glide = n <= 1 ? 1.0 : Math.Pow(toHz / fromHz, 1.0 / (n - 1));
        var fall = Math.Exp(-1.0 / (Math.Max(1e-4, decay) * Rate));
        var attackFrames = Math.Max(0, Frames(attack));
        double hz = fromHz, env = 1.0;
        var vibratoStep = (double)vibratoHz / Rate;
        for (var i = 0; i < n && s0 + i < buffer.Length; i++, hz *= glide)
        {
            double level;
            if (i < attackFrames) level = (double)i / attackFrames;
            else { level = env; env *= fall; }
            var f = vibratoDepth > 0 ? hz * (1 + vibratoDepth * FastSine(vibratoStep * i % 1.0)) : hz;
            var inc = f / Rate;
            if (s0 + i >= 0)
            {
                var tail = i > n - rel ? (float)(n - i) / rel : 1f;
                buffer[s0 + i] += amplitude * (float)level * tail * Oscillator(wave, phase, inc);
            }
            phase += inc;
            if (phase >= 1) phase -= 1;
        }
    }

    /// <summary>A bell or pluck: a fundamental plus a few decaying partials at the given ratios.</summary>
    public static void Bell(Span<float> buffer, float start, float hz, float amplitude, float decay, params (float Ratio, float Gain)[] partials)
    {
        Tone(buffer, start, decay * 5f, hz, hz, amplitude, Wave.Sine, 0.002f, decay);
        foreach (var (ratio, gain) in partials)
            Tone(buffer, start, decay * 3f, hz * ratio, hz * ratio, amplitude * gain, Wave.Sine, 0.001f, decay * 0.5f);
    }

    /// <summary>Adds filtered noise (one-pole band between <paramref name="lowHz"/> and <paramref name="highHz"/>) with an envelope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(Span<float> buffer, float start, float duration, float amplitude, float lowHz, float highHz,
        float attack = 0.001f, float decay = 0.05f, uint seed = 1)
    {
        var s0 = Frames(start);
        var n = Frames(duration);
        var state = seed == 0 ? 1u : seed;
        var lp = 0f; var hpIn = 0f; var hpOut = 0f;
        var aLow = OnePole(highHz);
        var rc = 1f / (2 * MathF.PI * MathF.Max(1f, lowHz));
        var aHigh = rc / (rc + 1f / Rate);
        for (var i = 0; i < n && s0 + i < buffer.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            var white = (state / 4294967295f) * 2f - 1f;
            lp += aLow * (white - lp);
            hpOut = aHigh * (hpOut + lp - hpIn);
            hpIn = lp;
            var t = (float)i / Rate;
            var fadeOut = i > n - 64 ? (n - i) / 64f : 1f;
            if (s0 + i >= 0) buffer[s0 + i] += amplitude * Envelope(t, attack, decay) * fadeOut * hpOut;
        }
    }

    /// <summary>Linear attack then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Envelope(float t, float attack, float decay)
    {
        if (t < attack) return attack <= 0 ? 1f : t / attack;
        return MathF.Exp(-(t - attack) / MathF.Max(1e-4f, decay));
    }

    private static float OnePole(float cutoffHz)
    {
        var x = MathF.Exp(-2f * MathF.PI * MathF.Min(cutoffHz, Rate * 0.45f) / Rate);
        return 1f - x;
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(Span<float> buffer, float cutoffHz)
    {
        var a = OnePole(cutoffHz);
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++) { y += a * (buffer[i] - y); buffer[i] = y; }
    }

    /// <summary>Feedback echo; with <paramref name="wrap"/> the tail folds back to the start (for seamless loops).</summary>
    /// <remarks>The echo's wet signal is kept only a delay long (two rings of the delay's length), so a 96-second loop
    /// needs no second loop-sized buffer. A wrapped echo runs the feedback over the buffer twice: the second pass starts
    /// from the first pass's last delay of wet signal, and the wet signal that rings past the end is added to the start
    /// once the second pass has made it.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(Span<float> buffer, float delaySeconds, float feedback, float mix, bool wrap = false)
    {
        var d = Math.Max(1, Frames(delaySeconds));
        var n = buffer.Length;
        if (wrap && d > n) throw new ArgumentException($"a wrapped echo's delay ({d} frames) must fit the buffer ({n} frames)", nameof(delaySeconds));
        // ring[i % d] holds the wet sample of frame i of the pass running, for the frames i - d .. i - 1.
        var ring = new float[d];
        // The first pass of a wrapped echo: only its last d wet samples are used, as the second pass's past.
        float[]? previous = null;
        if (wrap)
        {
            for (var i = 0; i < n; i++)
            {
                var delayed = i >= d ? ring[i % d] : 0f;
                ring[i % d] = buffer[i] + delayed * feedback;
            }
            previous = ring;
            ring = new float[d];
        }
        for (var i = 0; i < n; i++)
        {
            // previous[(i - d + n) % d] is the first pass's wet sample of frame i - d + n.
            var delayed = i >= d ? ring[i % d] : previous != null ? previous[(i - d + n) % d] : 0f;
            var wet = buffer[i] + delayed * feedback;
            // The dry frame is read above before its own echo is added: later frames read only their own dry frames.
            if (i >= d) buffer[i] += delayed * mix;
            else if (!wrap) buffer[i] += 0f * mix;
            ring[i % d] = wet;
        }
        // The wrapped start hears the wet signal of the end, known only now: ring holds frames n - d .. n - 1.
        if (wrap)
            for (var i = 0; i < Math.Min(d, n); i++) buffer[i] += ring[(i - d + n) % d] * mix;
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peakDb"/> dBFS (negative: headroom).</summary>
    public static void Normalize(Span<float> buffer, float peakDb)
    {
        var peak = 0f;
        foreach (var s in buffer) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak <= 0f) return;
        var gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public static void Fades(Span<float> buffer, float inSeconds = 0.001f, float outSeconds = 0.01f)
    {
        var a = Math.Min(buffer.Length, Frames(inSeconds));
        var b = Math.Min(buffer.Length, Frames(outSeconds));
        for (var i = 0; i < a; i++) buffer[i] *= (float)i / a;
        for (var i = 0; i < b; i++) buffer[buffer.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>Removes a constant offset (a DC bias wastes headroom and thumps when a clip starts).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveOffset(Span<float> buffer)
    {
        var x1 = 0f; var y1 = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i];
            var y = x - x1 + 0.9995f * y1;
            x1 = x; y1 = y;
            buffer[i] = y;
        }
    }

    public static AudioClip ToClip(string name, float[] buffer) => AudioClip.Create(name, buffer, 1, Rate);
}
