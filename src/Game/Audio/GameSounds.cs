using System.Diagnostics;
using Platform;

/// <summary>The game's sounds, synthesised in code on first use and kept for the run.</summary>
/// <remarks>Every clip is mono 44.1 kHz with its peak well below full scale, so several can overlap before the mixer bends them.</remarks>
public static class GameSounds
{
    public const string PlankSmash = "plankSmash";
    public const string Bounce = "bounce";
    public const string Bounce2 = "bounce2";
    public const string Bounce3 = "bounce3";
    public const string GemPickup = "gemPickup";
    public const string FeverStart = "feverStart";
    public const string LevelComplete = "levelComplete";
    public const string GameOver = "gameOver";
    public const string BallBurst = "ballBurst";
    public const string BallBurst2 = "ballBurst2";
    public const string BallBurst3 = "ballBurst3";
    public const string FeverLoop = "feverLoop";
    public const string CoinTally = "coinTally";
    public const string UiClick = "uiClick";
    public const string Coin = "coin";

    private static readonly (string Name, Func<float[]> Make, float PeakDb)[] Recipes =
    {
        (PlankSmash, MakePlankSmash, -3f),
        (Bounce, MakeBounce, -4f),
        (Bounce2, MakeBounce2, -4f),
        (Bounce3, MakeBounce3, -4f),
        (GemPickup, MakeGemPickup, -4f),
        (FeverStart, MakeFeverStart, -3f),
        (LevelComplete, MakeLevelComplete, -3f),
        (GameOver, MakeGameOver, -3f),
        (BallBurst, () => MakeBallBurst(0), -3f),
        (BallBurst2, () => MakeBallBurst(1), -3f),
        (BallBurst3, () => MakeBallBurst(2), -3f),
        (FeverLoop, MakeFeverLoop, -8f),
        (CoinTally, MakeCoinTally, -7f),
        (UiClick, MakeUiClick, -6f),
        (Coin, MakeCoin, -5f),
    };

    private static Dictionary<string, AudioClip>? _clips;
    private static Task<Dictionary<string, AudioClip>>? _preparing;

    // A preparation in flight finishes within the run that started it, never writing into the next run's folders.
    static GameSounds() => Engine.EngineResetting += FinishPreparing;

    private static void FinishPreparing()
    {
        var preparing = _preparing;
        if (preparing == null) return;
        try { _clips ??= preparing.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Exception(e, "[GameSounds] preparing the sounds"); }
        _preparing = null;
    }

    /// <summary>The clip of a sound, or null for a name the bank does not have (the clip library's resolver).</summary>
    public static AudioClip? Find(string name) => Recipes.Any(r => r.Name == name) ? Get(name) : null;

    /// <summary>Names of every sound, in a fixed order.</summary>
    public static IEnumerable<string> Names => Recipes.Select(r => r.Name);

    /// <summary>Milliseconds the last full synthesis took.</summary>
    public static double LastSynthesisMilliseconds { get; private set; }

    /// <summary>The clip of a sound; the whole bank is made on the first call.</summary>
    /// <exception cref="KeyNotFoundException">No sound has that name.</exception>
    public static AudioClip Get(string name)
    {
        var clips = _clips ??= _preparing?.GetAwaiter().GetResult() ?? LoadOrSynthesise();
        return clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"no game sound named '{name}' (known: {string.Join(", ", Names)})");
    }

    /// <summary>Reads or synthesises the bank on a worker thread, so the first sound of play does not wait for it;
    /// <see cref="Get"/> takes the result (waiting for it if need be). Call it once the data folder is chosen.</summary>
    public static void BeginPrepare()
    {
        if (_clips != null || _preparing != null) return;
        // One thread of its own, recipe after recipe: the pool's threads stay free for the work the frames wait on.
        _preparing = Task.Factory.StartNew(() => LoadOrSynthesise(sideBySide: false), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Where the synthesised bank is cached; the build's module id keys it, so a changed recipe is never read stale.</summary>
    public static string CachePath => Path.Combine(Storage.TemporaryCachePath, $"sounds-{typeof(GameSounds).Module.ModuleVersionId:N}.bin");

    /// <summary>Reads the bank from the cache folder, or synthesises it and writes the cache.</summary>
    public static Dictionary<string, AudioClip> LoadOrSynthesise(bool sideBySide = true)
    {
        var path = CachePath;
        var cached = ReadCache(path);
        if (cached != null) return _clips = cached;
        var clips = SynthesiseAll(sideBySide);
        try
        {
            WriteCache(path, clips);
            // Caches of earlier builds are never read again.
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, "sounds-*.bin"))
                if (old != path) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[GameSounds] could not cache the sounds in {path}: {e.Message}");
        }
        return clips;
    }

    private const uint CacheMagic = 0x42534A46; // "FJSB"

    // The bank takes about 2 MB; anything far larger is not this cache.
    private const long MaxCacheBytes = 64L * 1024 * 1024;

    private static Dictionary<string, AudioClip>? ReadCache(string path)
    {
        try
        {
            if (Storage.ReadAllBytes(path, MaxCacheBytes) is not { } file) return null;
            using var reader = new BinaryReader(new MemoryStream(file, writable: false));
            if (reader.ReadUInt32() != CacheMagic) throw new InvalidDataException("not a sound cache");
            var count = reader.ReadInt32();
            var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                var frequency = reader.ReadInt32();
                var channels = reader.ReadInt32();
                var length = reader.ReadInt32();
                if (length <= 0 || length > 60 * 192000 * 2) throw new InvalidDataException($"clip '{name}' has {length} samples");
                var bytes = reader.ReadBytes(length * sizeof(float));
                if (bytes.Length != length * sizeof(float)) throw new EndOfStreamException();
                result[name] = AudioClip.Create(name, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes), channels, frequency);
            }
            if (!Names.All(result.ContainsKey)) throw new InvalidDataException("sounds are missing");
            return result;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"[GameSounds] the sound cache {path} is unreadable ({e.Message}); making the sounds afresh");
            return null;
        }
    }

    private static void WriteCache(string path, Dictionary<string, AudioClip> clips)
    {
        Storage.WriteAtomic(path, stream =>
        {
            using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
            writer.Write(CacheMagic);
            writer.Write(clips.Count);
            foreach (var clip in clips.Values)
            {
                writer.Write(clip.Name);
                writer.Write(clip.Frequency);
                writer.Write(clip.Channels);
                writer.Write(clip.Samples.Length);
                writer.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
            }
        });
    }

    /// <summary>Makes every clip afresh (the cache is replaced).</summary>
    public static Dictionary<string, AudioClip> SynthesiseAll(bool sideBySide = true)
    {
        var watch = Stopwatch.StartNew();
        // Recipes are independent and deterministic, so they may run side by side.
        var clips = new AudioClip[Recipes.Length];
        if (sideBySide) Parallel.For(0, Recipes.Length, Make);
        else for (var i = 0; i < Recipes.Length; i++) Make(i);
        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips) result[clip.Name] = clip;
        LastSynthesisMilliseconds = watch.Elapsed.TotalMilliseconds;
        _clips = result;
        return result;

        void Make(int i)
        {
            var (name, make, peak) = Recipes[i];
            var buffer = make();
            // Loops are seamless by construction (their tails fold back to the start); edits at their ends would click.
            if (name != FeverLoop)
            {
                Synth.RemoveOffset(buffer);
                Synth.Fades(buffer, 0.0005f, 0.01f);
            }
            Synth.Normalize(buffer, peak);
            clips[i] = Synth.ToClip(name, buffer);
        }
    }

    /// <summary>Writes every sound as "name.wav" into a folder (created if needed); returns the paths.</summary>
    public static IReadOnlyList<string> ExportAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var name in Names)
        {
            var path = Path.Combine(directory, name + ".wav");
            WavFile.Write(path, Get(name));
            paths.Add(path);
        }
        return paths;
    }

    // A woody crack: a knock of band-passed noise, a short hollow body resonance and a few splinter crackles.
    private static float[] MakePlankSmash()
    {
        var b = Synth.Buffer(0.22f);
        // The snap: a few milliseconds of bright noise in front of the knock make the crack crisp.
        Synth.Noise(b, 0f, 0.008f, 0.7f, 2500f, 12000f, 0.0002f, 0.002f, seed: 41);
        Synth.Noise(b, 0f, 0.2f, 1.0f, 600f, 3500f, 0.001f, 0.025f, seed: 11);
        Synth.Tone(b, 0f, 0.16f, 210f, 120f, 0.9f, Wave.Sine, 0.001f, 0.045f);
        Synth.Tone(b, 0f, 0.1f, 520f, 380f, 0.35f, Wave.Triangle, 0.001f, 0.025f);
        for (var i = 0; i < 5; i++)
            Synth.Noise(b, 0.012f + i * 0.017f, 0.03f, 0.5f - i * 0.07f, 1500f, 6000f, 0.0005f, 0.006f, seed: (uint)(23 + i * 7));
        // Two gentle low-pass passes take the hiss off the top so the crack sounds woody, not like static.
        Synth.LowPass(b, 7000f);
        Synth.LowPass(b, 9000f);
        return b;
    }

    // A soft jelly touch-down: a low, rounded thud that bends upwards like a squashed ball springing back.
    private static float[] MakeBounce()
    {
        var b = Synth.Buffer(0.2f);
        Synth.Tone(b, 0f, 0.18f, 150f, 230f, 1f, Wave.Sine, 0.004f, 0.05f);
        Synth.Tone(b, 0f, 0.1f, 300f, 460f, 0.2f, Wave.Sine, 0.004f, 0.025f);
        Synth.Noise(b, 0f, 0.03f, 0.15f, 100f, 900f, 0.001f, 0.008f, seed: 5);
        return b;
    }

    // A tighter touch-down with a little wet "plip" on top.
    private static float[] MakeBounce2()
    {
        var b = Synth.Buffer(0.18f);
        Synth.Tone(b, 0f, 0.15f, 170f, 255f, 1f, Wave.Sine, 0.003f, 0.04f);
        Synth.Tone(b, 0.006f, 0.06f, 620f, 940f, 0.18f, Wave.Sine, 0.002f, 0.012f);
        Synth.Noise(b, 0f, 0.025f, 0.12f, 120f, 1100f, 0.001f, 0.006f, seed: 7);
        return b;
    }

    // A rounder, lower touch-down, as of a heavier squash.
    private static float[] MakeBounce3()
    {
        var b = Synth.Buffer(0.22f);
        Synth.Tone(b, 0f, 0.2f, 132f, 205f, 1f, Wave.Sine, 0.005f, 0.06f);
        Synth.Tone(b, 0f, 0.12f, 264f, 400f, 0.16f, Wave.Triangle, 0.005f, 0.03f);
        Synth.Noise(b, 0f, 0.035f, 0.14f, 90f, 700f, 0.001f, 0.01f, seed: 13);
        Synth.LowPass(b, 5000f);
        return b;
    }

    // Two bright bell notes a fifth apart with a sparkle on top.
    private static float[] MakeGemPickup()
    {
        var b = Synth.Buffer(0.6f);
        Synth.Bell(b, 0f, Synth.Note(88), 0.6f, 0.09f, (2.76f, 0.25f), (5.4f, 0.1f));
        Synth.Bell(b, 0.07f, Synth.Note(95), 0.7f, 0.13f, (2.76f, 0.25f), (5.4f, 0.1f));
        Synth.Noise(b, 0.07f, 0.2f, 0.05f, 6000f, 12000f, 0.002f, 0.05f, seed: 9);
        Synth.Echo(b, 0.09f, 0.3f, 0.25f);
        return b;
    }

    // A rising, opening swell of detuned saws with a shimmer: the ball catches fire.
    private static float[] MakeFeverStart()
    {
        var b = Synth.Buffer(0.9f);
        Synth.Tone(b, 0f, 0.85f, Synth.Note(45), Synth.Note(69), 0.35f, Wave.Saw, 0.25f, 0.6f);
        Synth.Tone(b, 0f, 0.85f, Synth.Note(45) * 1.007f, Synth.Note(69) * 1.007f, 0.35f, Wave.Saw, 0.25f, 0.6f);
        Synth.LowPass(b, 2500f);
        Synth.Tone(b, 0.3f, 0.55f, Synth.Note(81), Synth.Note(93), 0.15f, Wave.Sine, 0.05f, 0.25f, vibratoHz: 9f, vibratoDepth: 0.01f);
        Synth.Noise(b, 0f, 0.8f, 0.12f, 2000f, 9000f, 0.4f, 0.25f, seed: 3);
        Synth.Echo(b, 0.11f, 0.3f, 0.2f);
        return b;
    }

    // A bright major arpeggio ending on a held chord.
    private static float[] MakeLevelComplete()
    {
        var b = Synth.Buffer(1.6f);
        int[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
            Synth.Bell(b, i * 0.11f, Synth.Note(notes[i]), 0.45f, 0.18f, (2f, 0.2f), (3f, 0.08f));
        foreach (var n in new[] { 72, 76, 79, 84 })
            Synth.Tone(b, 0.44f, 1.1f, Synth.Note(n), Synth.Note(n), 0.12f, Wave.Triangle, 0.02f, 0.5f, release: 0.3f, vibratoHz: 5f, vibratoDepth: 0.003f);
        Synth.Echo(b, 0.13f, 0.3f, 0.2f);
        return b;
    }

    // Three soft falling notes in minor, ending low.
    private static float[] MakeGameOver()
    {
        var b = Synth.Buffer(1.4f);
        (int Note, float At)[] notes = { (67, 0f), (63, 0.22f), (60, 0.44f) };
        foreach (var (n, at) in notes)
            Synth.Tone(b, at, 0.5f, Synth.Note(n), Synth.Note(n), 0.4f, Wave.Triangle, 0.01f, 0.18f, release: 0.1f);
        Synth.Tone(b, 0.66f, 0.7f, Synth.Note(55), Synth.Note(53), 0.45f, Wave.Triangle, 0.01f, 0.35f, release: 0.2f);
        Synth.LowPass(b, 3000f);
        Synth.Echo(b, 0.17f, 0.25f, 0.2f);
        return b;
    }

    // The jelly ball bursting: a dull thud under a wet splat, then the drops it breaks into pattering down.
    // The variants move the thud, the drops and the noise, so no two deaths sound the same.
    private static float[] MakeBallBurst(int variant)
    {
        var b = Synth.Buffer(0.6f);
        var low = 1f + variant * 0.07f;
        // The thud: a low, quickly falling body with almost no top.
        Synth.Tone(b, 0f, 0.3f, 110f * low, 42f * low, 1f, Wave.Sine, 0.003f, 0.09f);
        Synth.Noise(b, 0f, 0.12f, 0.55f, 60f, 450f, 0.002f, 0.04f, seed: (uint)(61 + variant));
        // The splat.
        Synth.Noise(b, 0.004f, 0.25f, 0.6f, 250f, 2200f, 0.003f, 0.05f, seed: (uint)(17 + variant * 5));
        Synth.Tone(b, 0.004f, 0.2f, 300f * low, 90f * low, 0.35f, Wave.Triangle, 0.002f, 0.05f);
        // The drops: small bloops that bend upwards, quieter as they scatter.
        float[][] timings = { new[] { 0.09f, 0.15f, 0.22f, 0.31f, 0.42f }, new[] { 0.07f, 0.12f, 0.2f, 0.27f, 0.38f }, new[] { 0.1f, 0.18f, 0.24f, 0.35f, 0.47f } };
        var drops = timings[variant % timings.Length];
        for (var i = 0; i < drops.Length; i++)
        {
            var f = 420f + ((i * 3 + variant) % 5) * 110f;
            Synth.Tone(b, drops[i], 0.07f, f, f * 1.8f, 0.3f - i * 0.045f, Wave.Sine, 0.002f, 0.018f);
        }
        Synth.LowPass(b, 4200f);
        return b;
    }

    // A crisp, short tick.
    private static float[] MakeUiClick()
    {
        var b = Synth.Buffer(0.06f);
        Synth.Tone(b, 0f, 0.05f, 1900f, 1500f, 0.8f, Wave.Sine, 0.0005f, 0.01f);
        Synth.Noise(b, 0f, 0.01f, 0.3f, 2000f, 8000f, 0.0002f, 0.002f, seed: 29);
        return b;
    }

    // The classic two-step coin chime, softened with a rounded square.
    private static float[] MakeCoin()
    {
        var b = Synth.Buffer(0.35f);
        Synth.Tone(b, 0f, 0.07f, Synth.Note(83), Synth.Note(83), 0.3f, Wave.Square, 0.001f, 0.2f);
        Synth.Tone(b, 0.06f, 0.28f, Synth.Note(88), Synth.Note(88), 0.3f, Wave.Square, 0.001f, 0.08f);
        Synth.LowPass(b, 5000f);
        Synth.Bell(b, 0.06f, Synth.Note(88), 0.2f, 0.07f);
        return b;
    }

    // An endless rise for fever mode: octave-spaced tones that all glide up one octave per loop, faded in at the bottom and out
    // at the top, so the loop point cannot be heard and the pitch seems to climb for ever; a sixteenth-note pulse drives it.
    private static float[] MakeFeverLoop()
    {
        const float seconds = 2f;
        var n = Synth.Frames(seconds);
        // A little more than one loop: the part past the end folds back over the start.
        var fold = Synth.Frames(0.03f);
        var x = new float[n + fold];
        const int octaves = 6;
        const double lowest = 55.0;
        var phases = new double[octaves];
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / n;
            var pulse = 0.65 + 0.35 * Synth.FastSine((t * 32 + 0.25) % 1.0);
            var sum = 0.0;
            for (var k = 0; k < octaves; k++)
            {
                // Position of this tone across the whole band, 0 at the bottom and 1 at the top.
                var position = Math.Clamp((k + t) / octaves, 0.0, 1.0);
                var hz = lowest * Math.Pow(2.0, k + t);
                var level = Math.Sin(Math.PI * position);
                level *= level;
                phases[k] += hz / Synth.Rate;
                phases[k] -= Math.Floor(phases[k]);
                sum += level * (Synth.FastSine(phases[k]) + 0.3 * Synth.FastSine(phases[k] * 2 % 1.0));
            }
            x[i] = (float)(sum * pulse);
        }
        // Each tone ends the loop where the next one up began it, but not on its phase: a short crossfade hides the seam.
        var b = new float[n];
        Array.Copy(x, b, n);
        for (var i = 0; i < fold; i++)
        {
            var w = (float)i / fold;
            b[i] = x[i] * w + x[n + i] * (1f - w);
        }
        return b;
    }

    // A bright tick as a coin lands in the counter; its pitch rises coin by coin.
    private static float[] MakeCoinTally()
    {
        var b = Synth.Buffer(0.16f);
        Synth.Bell(b, 0f, Synth.Note(96), 0.5f, 0.035f, (2.4f, 0.3f));
        Synth.Noise(b, 0f, 0.006f, 0.25f, 4000f, 12000f, 0.0002f, 0.0015f, seed: 31);
        return b;
    }
}
