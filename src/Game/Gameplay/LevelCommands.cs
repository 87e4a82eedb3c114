using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Platform;

/// <summary>Prints level descriptions for the command line; no window, no display, no saved data.</summary>
public static class LevelCommands
{
    /// <summary>Writes level <paramref name="levelNumber"/>'s description as text or as indented JSON.</summary>
    public static void PrintLevel(int levelNumber, bool json, TextWriter output)
    {
        var content = LevelContent.Load();
        var d = LevelDescription.Generate(new PlatformsGenerator(), content, levelNumber);
        if (json)
        {
            output.WriteLine(LevelDescriptionWriter.ToJson(d));
            return;
        }
        LevelDescriptionWriter.WriteText(output, d);
    }

    /// <summary>One line per level from <paramref name="from"/> to <paramref name="to"/>: "N hash" or a summary.</summary>
    public static void PrintLevels(int from, int to, bool hash, TextWriter output)
    {
        var content = LevelContent.Load();
        if (hash)
        {
            PrintHashes(from, to, content, output);
            return;
        }
        var generator = new PlatformsGenerator();
        var d = new LevelDescription();
        // Counted in 64 bits so a range that ends at int.MaxValue ends.
        for (long n = from; n <= to; n++)
        {
            LevelDescription.Generate(generator, content, (int)n, d);
            output.WriteLine(LevelDescriptionWriter.Summary(d));
        }
    }

    // "N hash" lines gathered in one buffer and written in large pieces: a level takes microseconds, a write to a
    // terminal or a pipe much longer, and no line needs a string of its own.
    private static void PrintHashes(int from, int to, LevelContent content, TextWriter output)
    {
        if (Environment.ProcessorCount > 1 && (long)to - from + 1 >= 2 * HashBatch.Levels)
        {
            PrintHashesOnWorkers(from, to, content, output);
            return;
        }
        var generator = new PlatformsGenerator();
        var writer = new LevelDescriptionWriter();
        var d = new LevelDescription();
        var newLine = output.NewLine;
        var lineLength = HashBatch.LineLength(newLine);
        // 64 K characters, or room for every line of a shorter range.
        var buffer = new char[(int)Math.Min(64 * 1024, ((long)to - from + 1) * lineLength)];
        var used = 0;
        Span<char> hex = stackalloc char[LevelDescriptionWriter.HashLength];
        try
        {
            for (long n = from; n <= to; n++)
            {
                LevelDescription.Generate(generator, content, (int)n, d);
                if (used + lineLength > buffer.Length)
                {
                    output.Write(buffer, 0, used);
                    used = 0;
                }
                writer.Hash(d, hex);
                used += HashBatch.FormatLine(n, hex, newLine, buffer.AsSpan(used));
            }
        }
        finally
        {
            // The lines of the levels before one that fails are printed too.
            output.Write(buffer, 0, used);
            output.Flush();
        }
    }

    // The same lines from worker threads: each batch of levels is generated and hashed on a worker with a generator
    // and a copy of the content of its own (a level depends on its number and the content alone), and the batches
    // are printed in order as they finish. Up to Workers batches are in hand at once.
    private static void PrintHashesOnWorkers(int from, int to, LevelContent content, TextWriter output)
    {
        // The obstacle speed asks the services layer, whose object is made on first use: made here, on one thread.
        content.gameplaySettings.GetDefaultObstacleSpeed();
        var generators = new ConcurrentBag<HashGenerator>();
        var batches = new HashBatch[Math.Clamp(Environment.ProcessorCount - 1, 1, Workers)];
        var next = 0;
        for (long n = from; n <= to; n += HashBatch.Levels)
        {
            var batch = batches[next] ??= new HashBatch(output.NewLine);
            batch.Print(output);
            next = (next + 1) % batches.Length;
            batch.Start(n, (int)Math.Min(HashBatch.Levels, to - n + 1), generators, content);
        }
        for (var i = 0; i < batches.Length; i++) batches[(next + i) % batches.Length]?.Print(output);
        output.Flush();
    }

    private const int Workers = 4;

    private sealed class HashGenerator(LevelContent content)
    {
        public readonly LevelContent content = content;
        public readonly PlatformsGenerator generator = new();
        public readonly LevelDescription description = new();
        public readonly LevelDescriptionWriter writer = new();
    }

    private sealed class HashBatch
    {
        public const int Levels = 64;

        private readonly string _newLine;
        private readonly char[] _lines;
        private int _linesLength;
        private long _first;
        private int _count;
        private Task? _work;
        private Exception? _failure;

        public HashBatch(string newLine)
        {
            _newLine = newLine;
            _lines = new char[Levels * LineLength(newLine)];
        }

        /// <summary>The longest line: a level number of up to 11 characters, a space, the hash and the line end.</summary>
        public static int LineLength(string newLine) => 11 + 1 + LevelDescriptionWriter.HashLength + newLine.Length;

        /// <summary>Writes "N hash" and the line end into <paramref name="line"/> and returns its length.</summary>
        public static int FormatLine(long level, ReadOnlySpan<char> hex, string newLine, Span<char> line)
        {
            level.TryFormat(line, out var used, provider: CultureInfo.InvariantCulture);
            line[used++] = ' ';
            hex.CopyTo(line[used..]);
            used += hex.Length;
            newLine.CopyTo(line[used..]);
            return used + newLine.Length;
        }

        /// <summary>Generates and hashes levels <paramref name="first"/> onwards on a worker, with a generator from
        /// <paramref name="generators"/> (a new one over a copy of the content when none is free).</summary>
        public void Start(long first, int count, ConcurrentBag<HashGenerator> generators, LevelContent content)
        {
            (_first, _count, _linesLength, _failure) = (first, count, 0, null);
            _work = Task.Run(() =>
            {
                if (!generators.TryTake(out var g)) g = new HashGenerator(content.ForAnotherThread());
                try { Fill(g); }
                finally { generators.Add(g); }
            });
        }

        private void Fill(HashGenerator g)
        {
            Span<char> hex = stackalloc char[LevelDescriptionWriter.HashLength];
            try
            {
                for (var i = 0; i < _count; i++)
                {
                    LevelDescription.Generate(g.generator, g.content, (int)(_first + i), g.description);
                    g.writer.Hash(g.description, hex);
                    _linesLength += FormatLine(_first + i, hex, _newLine, _lines.AsSpan(_linesLength));
                }
            }
            catch (Exception e) { _failure = e; }
        }

        /// <summary>Waits for the batch and prints its lines; a level that failed is thrown after the lines before it.</summary>
        public void Print(TextWriter output)
        {
            if (_work == null) return;
            _work.GetAwaiter().GetResult();
            _work = null;
            output.Write(_lines, 0, _linesLength);
            if (_failure != null) ExceptionDispatchInfo.Throw(_failure);
        }
    }
}

/// <summary>The "levels --stats" report: one line of <see cref="LevelStats"/> per level, then a table by bands, the level
/// each obstacle pattern first appears at, and the variety of screw, size and colour patterns.</summary>
public static class LevelStatsReport
{
    /// <summary>Bands of levels the summary tables group by (first and last level), here and in the difficulty command.</summary>
    public static readonly (int From, int To)[] Bands = { (1, 10), (11, 30), (31, 100), (101, 300), (301, 1000) };

    /// <summary>The geometry of the shipped scene: plank length and thickness, spacing and the ball's fall speed per second.</summary>
    public static LevelStats.Geometry SceneGeometry(LevelContent content)
    {
        var scene = Assets.Load<GameSceneSettings>(GameScene.SettingsName);
        return new LevelStats.Geometry(scene.plankLength, scene.plankThickness, scene.plankThickness + scene.platformsOffsets,
            content.gameplaySettings.GetPlayerFreeFallSpeed() / Time.DefaultFixedDeltaTime);
    }

    public static void Print(int from, int to, TextWriter output)
    {
        var content = LevelContent.Load();
        var geometry = SceneGeometry(content);
        var generator = new PlatformsGenerator();
        var d = new LevelDescription();
        var all = new List<LevelStats>();
        var debuts = new List<(string Pattern, int Level)>();
        var screwSize = new HashSet<(string?, string?)>();
        var repeats = new List<int>();
        (string?, string?, string?)? previous = null;
        for (var n = from; n <= to; n++)
        {
            LevelDescription.Generate(generator, content, n, d);
            var s = LevelStats.Of(d, generator.lastGeneratedPatternsLogData, geometry);
            all.Add(s);
            output.WriteLine(Line(s));
            foreach (var p in s.patterns)
                if (debuts.All(x => x.Pattern != p)) debuts.Add((p, n));
            if (d.isBonusLevel) continue;
            screwSize.Add((d.screwPattern?.patternName, d.sizePattern?.patternName));
            var look = (d.screwPattern?.patternName, d.sizePattern?.patternName, d.colorPattern?.patternName);
            if (look == previous) repeats.Add(n);
            previous = look;
        }

        output.WriteLine();
        output.WriteLine("levels     normal  lethal  free  lowest free (level)  patterns  lowest window (level)  seams");
        foreach (var (bandFrom, bandTo) in Bands)
        {
            var band = all.Where(s => !s.bonus && s.level >= bandFrom && s.level <= bandTo).ToArray();
            if (band.Length == 0) continue;
            var lowFree = band.MinBy(s => s.FreeShare)!;
            var lowWindow = band.MinBy(s => s.Window)!;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-10} {1,6} {2,7:0.00} {3,5:0.00} {4,12:0.00} ({5,4}) {6,9:0.0} {7,14} ({8,4}) {9,6}",
                $"{bandFrom}-{bandTo}", band.Length, band.Average(s => s.LethalShare), band.Average(s => s.FreeShare), lowFree.FreeShare, lowFree.level,
                band.Average(s => s.LethalPatterns.Count()), WindowText(lowWindow.Window), lowWindow.level, band.Sum(s => s.seams)));
        }

        output.WriteLine();
        output.WriteLine("first level of each pattern (with the patterns new at that level):");
        foreach (var group in debuts.GroupBy(x => x.Level))
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,4}: {1}", group.Key, string.Join(", ", group.Select(x => x.Pattern))));
        var normal = all.Count(s => !s.bonus);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "screw x size pairs in the {0} normal levels: {1} of {2}",
            normal, screwSize.Count, content.screwsPatterns.patterns.Count * content.sizePatterns.patterns.Count));
        output.WriteLine(repeats.Count == 0
            ? "no two normal levels in a row have the same screw, size and colour patterns"
            : "normal levels with the same screw, size and colour patterns as the normal level before: " + string.Join(", ", repeats));
    }

    /// <summary>"N normal platforms=… lethal=… free=… runs=… two=… wrap=… delayed=… seams=… window=… (pattern) patterns=a:runs,b:runs".</summary>
    public static string Line(LevelStats s) => string.Format(CultureInfo.InvariantCulture,
        "{0} {1} platforms={2} lethal={3:0.00} free={4:0.00} runs={5} two={6} wrap={7} delayed={8} seams={9} window={10}{11} patterns={12}",
        s.level, s.bonus ? "bonus" : "normal", s.platforms, s.LethalShare, s.FreeShare, s.runs.Count, s.twoBlocks, s.wrapping, s.delayed, s.seams,
        WindowText(s.Window), s.WindowPattern is { } p ? $" ({p})" : "", string.Join(",", s.patterns.Select((name, i) => $"{name}:{s.patternRuns[i]}")));

    private static string WindowText(float window) =>
        float.IsPositiveInfinity(window) ? "-" : window.ToString("0.00", CultureInfo.InvariantCulture);
}
