using System.Diagnostics;
using Platform;

/// <summary>The game's music, synthesised in code: 48 bars at 120 beats a minute (96 seconds) in six sections, and a fever
/// layer of the same length over the same chords (four-to-the-floor drums, a pumping bass, a fast arpeggio) that plays in
/// step with it and is faded in while fever mode runs.</summary>
/// <remarks>Both are rendered once into the cache folder as WAV files and streamed from there as they play, so the music
/// costs neither start-up time (the first run renders it in the background) nor megabytes of memory.</remarks>
public static class GameMusic
{
    public const string Main = "music";
    public const string Fever = "musicFever";

    public const float Tempo = 120f;
    public const int Bars = 48;
    public const float BarSeconds = 4f * 60f / Tempo;
    public const float LengthSeconds = Bars * BarSeconds;
    public static int LengthFrames => Synth.Frames(LengthSeconds);

    /// <summary>Peak of each layer in dBFS: the two together stay well below full scale.</summary>
    private const float PeakDb = -10f;

    /// <summary>Milliseconds the last render of both layers took.</summary>
    public static double LastRenderMilliseconds { get; private set; }

    /// <summary>The cache file of a layer; the build's module id keys it, so a changed piece is never read stale.</summary>
    public static string CachePath(string layer) =>
        Path.Combine(Storage.TemporaryCachePath, $"{layer}-{typeof(GameMusic).Module.ModuleVersionId:N}.wav");

    private static Task? _rendering;

    /// <summary>Renders the cache files on a worker thread unless they are there; <see cref="TryOpen"/> succeeds once done.</summary>
    public static void BeginRender()
    {
        if (_rendering != null || IsCached()) return;
        _rendering = Task.Run(() =>
        {
            try { RenderToCache(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[GameMusic] could not write the music to the cache: {e.Message}; the game plays without it");
            }
        });
    }

    /// <summary>True while a background render runs.</summary>
    public static bool Rendering => _rendering is { IsCompleted: false };

    private static bool IsCached() => CachedFrames(CachePath(Main)) == LengthFrames && CachedFrames(CachePath(Fever)) == LengthFrames;

    private static int CachedFrames(string path)
    {
        if (!File.Exists(path)) return -1;
        try
        {
            using var stream = WavFileStream.Open(path);
            return stream.Channels == 1 && stream.Frequency == Synth.Rate ? stream.FrameCount : -1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>The two layers as streamed clips, or false while they are not rendered yet (or could not be read).</summary>
    public static bool TryOpen(out AudioClip? main, out AudioClip? fever)
    {
        main = fever = null;
        if (Rendering || !IsCached()) return false;
        try
        {
            main = AudioClip.CreateStreamed(Main, WavFileStream.Open(CachePath(Main)));
            fever = AudioClip.CreateStreamed(Fever, WavFileStream.Open(CachePath(Fever)));
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"[GameMusic] could not open the music: {e.Message}");
            (main?.Stream as IDisposable)?.Dispose();
            main = fever = null;
            return false;
        }
    }

    /// <summary>Renders both layers into the cache folder, replacing those of earlier builds.</summary>
    public static void RenderToCache()
    {
        Render(CachePath(Main), CachePath(Fever));
        foreach (var old in Directory.EnumerateFiles(Storage.TemporaryCachePath, "music*.wav"))
            if (old != CachePath(Main) && old != CachePath(Fever))
                try { File.Delete(old); } catch (IOException) { }
    }

    /// <summary>Renders both layers to WAV files, the main one then the fever one, through the same buffers.</summary>
    public static void Render(string mainPath, string feverPath)
    {
        var watch = Stopwatch.StartNew();
        using (var buffers = new LayerBuffers())
        {
            RenderLayer(fever: false, buffers);
            WriteWav(mainPath, buffers.Loop);
            RenderLayer(fever: true, buffers);
            WriteWav(feverPath, buffers.Loop);
        }
        LastRenderMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    // Through a temporary file, so a failed write leaves no half file.
    private static void WriteWav(string path, SampleBuffer samples) =>
        Storage.WriteAtomic(path, stream => WavFile.Write(stream, samples.Span, 1, Synth.Rate));

    // ---- the piece ----

    private enum Section { Intro, Verse, Breakdown, Chorus, Lift, Turn }

    private static readonly int[] C = { 60, 64, 67 }, Am = { 57, 60, 64 }, F = { 53, 57, 60 }, G = { 55, 59, 62 }, Em = { 52, 55, 59 }, Dm = { 50, 53, 57 };

    /// <summary>Chord roots and qualities bar by bar (MIDI notes, the triad from the root), with each eight-bar section's kind.</summary>
    private static readonly (Section Kind, int[][] Chords)[] Sections =
    {
        (Section.Intro, new[] { C, Am, F, G, C, Am, F, G }),
        (Section.Verse, new[] { F, G, Em, Am, F, G, C, C }),
        (Section.Breakdown, new[] { Am, F, C, G, Am, F, Dm, G }),
        (Section.Chorus, new[] { C, Am, F, G, C, Am, F, G }),
        (Section.Lift, new[] { F, G, Em, Am, F, G, C, C }),
        (Section.Turn, new[] { F, G, Am, Em, F, G, C, G }),
    };

    /// <summary>Melodies per section: (beat from the section's start, MIDI note, beats long); none for the intro and breakdown.</summary>
    private static readonly Dictionary<Section, (float Beat, int Note, float Length)[]> Melodies = new()
    {
        [Section.Verse] = Phrase(
            (72, 1), (69, 1), (72, 1), (74, 1), (74, 2), (71, 1), (67, 1), (71, 1), (72, 1), (71, 1), (67, 1), (69, 3), (64, 1),
            (72, 1), (69, 1), (72, 1), (77, 1), (76, 2), (74, 1), (71, 1), (72, 3), (67, 1), (72, 4)),
        [Section.Chorus] = Phrase(
            (76, 1), (79, 1), (76, 1), (72, 1), (72, 2), (69, 1), (72, 1), (69, 1), (72, 1), (77, 1), (76, 1), (74, 3), (71, 1),
            (76, 1), (79, 1), (84, 2), (81, 1), (79, 1), (76, 2), (77, 1), (76, 1), (74, 1), (72, 1), (71, 2), (74, 2)),
        [Section.Lift] = Phrase(
            (81, 1), (77, 1), (81, 1), (84, 1), (83, 2), (79, 1), (74, 1), (79, 1), (81, 1), (79, 1), (76, 1), (76, 3), (72, 1),
            (81, 1), (77, 1), (81, 1), (86, 1), (84, 2), (83, 1), (79, 1), (84, 3), (79, 1), (84, 4)),
        [Section.Turn] = Phrase(
            (72, 4), (71, 4), (69, 2), (72, 2), (71, 4), (69, 2), (72, 2), (74, 4), (72, 4), (71, 4)),
    };

    private static (float, int, float)[] Phrase(params (int Note, float Length)[] notes)
    {
        var result = new (float, int, float)[notes.Length];
        var beat = 0f;
        for (var i = 0; i < notes.Length; i++)
        {
            result[i] = (beat, notes[i].Note, notes[i].Length);
            beat += notes[i].Length;
        }
        return result;
    }

    private const float Beat = 60f / Tempo;
    private const float Tail = 3f;

    /// <summary>The loop and a section's two buffers, made once and cleared for each use: a layer is about 17 MB of
    /// samples, and a section's pair 7 MB. They live outside the managed heap, so the memory goes back to the system
    /// when the render ends instead of staying with the game for the rest of its run.</summary>
    private sealed class LayerBuffers : IDisposable
    {
        public readonly SampleBuffer Loop = new(LengthFrames);
        public readonly SampleBuffer Soft = new(Math.Max(1, Synth.Frames(SectionSeconds)));
        public readonly SampleBuffer Bright = new(Math.Max(1, Synth.Frames(SectionSeconds)));

        public void Dispose()
        {
            Loop.Dispose();
            Soft.Dispose();
            Bright.Dispose();
        }
    }

    private const float SectionSeconds = 8 * BarSeconds + Tail;

    /// <summary>One layer, 96 seconds that loop seamlessly, into <paramref name="buffers"/>' loop: each section is
    /// rendered on its own (with a tail that rings into the next) and added in; what rings past the end folds back onto
    /// the start.</summary>
    private static void RenderLayer(bool fever, LayerBuffers buffers)
    {
        var loop = buffers.Loop.Span;
        loop.Clear();
        var sectionSeconds = 8 * BarSeconds;
        for (var s = 0; s < Sections.Length; s++)
        {
            var section = RenderSection(s, fever, buffers.Soft.Span, buffers.Bright.Span);
            var start = Synth.Frames(s * sectionSeconds);
            for (var i = 0; i < section.Length; i++) loop[(start + i) % loop.Length] += section[i];
        }
        Synth.Echo(loop, Beat * 0.75f, fever ? 0.2f : 0.3f, fever ? 0.15f : 0.25f, wrap: true);
        Synth.Normalize(loop, PeakDb);
    }

    private static Span<float> RenderSection(int index, bool fever, Span<float> soft, Span<float> bright)
    {
        var (kind, chords) = Sections[index];
        // Low-passed afterwards: pads and bass.
        soft.Clear();
        bright.Clear();
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var at = bar * BarSeconds;
            var chord = chords[bar];
            if (fever) FeverBar(soft, bright, at, chord, bar, kind);
            else MainBar(soft, bright, at, chord, bar, kind);
        }
        if (!fever && Melodies.TryGetValue(kind, out var melody))
            foreach (var (beat, note, length) in melody) Lead(bright, beat * Beat, note, length * Beat, kind == Section.Turn ? 0.13f : 0.17f);
        Synth.LowPass(soft, fever ? 900f : 1400f);
        for (var i = 0; i < soft.Length; i++) bright[i] += soft[i];
        return bright;
    }

    private static void MainBar(Span<float> soft, Span<float> bright, float at, int[] chord, int bar, Section kind)
    {
        var pad = kind == Section.Breakdown ? 0.13f : 0.09f;
        foreach (var n in chord)
        {
            // Each chord rings half a beat into the next one's swell, so the pad never drops out between bars.
            Synth.Tone(soft, at, BarSeconds + 0.5f, Synth.Note(n), Synth.Note(n), pad, Wave.Triangle, 0.25f, 6f, release: 0.6f, vibratoHz: 0.3f + n * 0.01f, vibratoDepth: 0.002f);
            Synth.Tone(soft, at, BarSeconds + 0.5f, Synth.Note(n) * 1.004f, Synth.Note(n) * 1.004f, pad * 0.6f, Wave.Saw, 0.25f, 6f, release: 0.6f);
        }
        var root = chord[0];
        if (kind != Section.Breakdown)
        {
            // Bass on every beat, the last one a step towards the next bar.
            for (var b = 0; b < 4; b++)
                Synth.Tone(soft, at + b * Beat, Beat * 0.9f, Synth.Note(root - 24), Synth.Note(root - 24), 0.26f, Wave.Triangle, 0.005f, 0.35f, release: 0.05f);
        }
        else Synth.Tone(soft, at, BarSeconds, Synth.Note(root - 24), Synth.Note(root - 24), 0.2f, Wave.Sine, 0.1f, 1.5f, release: 0.3f);
        // The plucked arpeggio: eighths, sixteenths in the lift, quarters in the breakdown.
        int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 3 };
        var steps = kind switch { Section.Breakdown => 4, Section.Lift => 16, _ => 8 };
        for (var s = 0; s < steps; s++)
        {
            var degree = pattern[s % pattern.Length];
            var note = degree < 3 ? chord[degree] + 12 : chord[0] + 24;
            Synth.Bell(bright, at + s * BarSeconds / steps, Synth.Note(note), kind == Section.Lift ? 0.08f : 0.11f, 0.12f, (2f, 0.15f));
        }
        if (kind is Section.Breakdown) return;
        // Drums: a soft kick on one and three, hats on the off-beats, a snare on two and four once the tune is in.
        for (var b = 0; b < 4; b += 2) Kick(bright, at + b * Beat, 0.55f);
        for (var e = 0; e < 8; e++) Hat(bright, at + e * Beat * 0.5f, e % 2 == 1 ? 0.07f : 0.035f, (uint)(bar * 8 + e + 101));
        if (kind != Section.Intro) for (var b = 1; b < 4; b += 2) Snare(bright, at + b * Beat, 0.22f, (uint)(bar * 4 + b + 7));
    }

    private static void FeverBar(Span<float> soft, Span<float> bright, float at, int[] chord, int bar, Section kind)
    {
        var root = chord[0];
        // Four to the floor, claps on two and four, open hats on the off-beats and sixteenth ticks.
        for (var b = 0; b < 4; b++) Kick(bright, at + b * Beat, 0.9f);
        // Under the breakdown the fever layer drops its claps and ticks to eighths, then drives on.
        var breakdown = kind == Section.Breakdown;
        if (!breakdown) for (var b = 1; b < 4; b += 2) Snare(bright, at + b * Beat, 0.3f, (uint)(bar * 4 + b + 301));
        for (var s = 0; s < 16; s += breakdown ? 2 : 1) Hat(bright, at + s * Beat * 0.25f, s % 4 == 2 ? 0.1f : 0.04f, (uint)(bar * 16 + s + 501));
        // A pumping bass in eighths, octaves apart, ducking after each kick.
        for (var e = 0; e < 8; e++)
        {
            var note = e % 2 == 0 ? root - 24 : root - 12;
            Synth.Tone(soft, at + e * Beat * 0.5f + 0.04f, Beat * 0.42f, Synth.Note(note), Synth.Note(note), 0.3f, Wave.Saw, 0.01f, 0.2f, release: 0.03f);
        }
        // A racing arpeggio of saws in sixteenths, up and down the chord an octave over the tune.
        int[] up = { 0, 1, 2, 3, 2, 1, 2, 3 };
        for (var s = 0; s < 16; s++)
        {
            var degree = up[s % up.Length];
            var note = (degree < 3 ? chord[degree] : chord[0] + 12) + 12;
            Synth.Tone(bright, at + s * Beat * 0.25f, Beat * 0.22f, Synth.Note(note), Synth.Note(note), 0.07f, Wave.Square, 0.002f, 0.06f, release: 0.02f);
        }
        // A rising sweep into every fourth bar.
        if (bar % 4 == 3) Synth.Noise(bright, at + BarSeconds * 0.5f, BarSeconds * 0.5f, 0.12f, 2000f, 9000f, BarSeconds * 0.45f, 0.05f, seed: (uint)(bar + 900));
    }

    private static void Lead(Span<float> b, float at, int note, float length, float amplitude)
    {
        Synth.Tone(b, at, length, Synth.Note(note), Synth.Note(note), amplitude, Wave.Triangle, 0.01f, Math.Max(0.3f, length), release: 0.08f, vibratoHz: 5.5f, vibratoDepth: 0.004f);
        Synth.Bell(b, at, Synth.Note(note + 12), amplitude * 0.35f, 0.1f, (3f, 0.1f));
    }

    private static void Kick(Span<float> b, float at, float amplitude)
    {
        Synth.Tone(b, at, 0.28f, 150f, 45f, amplitude, Wave.Sine, 0.001f, 0.09f);
        Synth.Noise(b, at, 0.01f, amplitude * 0.3f, 1000f, 5000f, 0.0002f, 0.003f, seed: 77);
    }

    private static void Snare(Span<float> b, float at, float amplitude, uint seed)
    {
        Synth.Noise(b, at, 0.18f, amplitude, 900f, 7000f, 0.001f, 0.05f, seed: seed);
        Synth.Tone(b, at, 0.08f, 210f, 170f, amplitude * 0.6f, Wave.Triangle, 0.001f, 0.03f);
    }

    private static void Hat(Span<float> b, float at, float amplitude, uint seed) =>
        Synth.Noise(b, at, 0.05f, amplitude, 7000f, 15000f, 0.0005f, 0.012f, seed: seed);
}
