using System.Globalization;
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
        var generator = new PlatformsGenerator();
        var writer = new LevelDescriptionWriter();
        var d = new LevelDescription();
        if (hash)
        {
            PrintHashes(from, to, generator, content, writer, d, output);
            return;
        }
        // Counted in 64 bits so a range that ends at int.MaxValue ends.
        for (long n = from; n <= to; n++)
        {
            LevelDescription.Generate(generator, content, (int)n, d);
            output.WriteLine(LevelDescriptionWriter.Summary(d));
        }
    }

    // "N hash" lines gathered in one buffer and written in large pieces: a level takes microseconds, a write to a
    // terminal or a pipe much longer, and no line needs a string of its own.
    private static void PrintHashes(int from, int to, PlatformsGenerator generator, LevelContent content, LevelDescriptionWriter writer,
        LevelDescription d, TextWriter output)
    {
        if (Environment.ProcessorCount > 1 && (long)to - from + 1 >= 2 * HashBatch.Levels)
        {
            PrintHashesHashedAside(from, to, generator, content, writer, d, output);
            return;
        }
        var newLine = output.NewLine;
        var lineLength = HashBatch.LineLength(newLine);
        var buffer = new char[64 * 1024];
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

    // The same lines with the hashing (a third of the work) on worker threads: levels are generated one after another
    // on this thread, since the generator and the patterns keep per-level state; each batch's binary forms go to a
    // worker that hashes them and formats their lines, and the batches are printed in order.
    private static void PrintHashesHashedAside(int from, int to, PlatformsGenerator generator, LevelContent content,
        LevelDescriptionWriter writer, LevelDescription d, TextWriter output)
    {
        var batches = new HashBatch[Math.Clamp(Environment.ProcessorCount, 2, 6)];
        var next = 0;
        try
        {
            for (long n = from; n <= to;)
            {
                var batch = batches[next] ??= new HashBatch(output.NewLine);
                batch.Print(output);
                next = (next + 1) % batches.Length;
                batch.first = n;
                var end = 0;
                for (; batch.count < HashBatch.Levels && n <= to; n++)
                {
                    LevelDescription.Generate(generator, content, (int)n, d);
                    end = writer.AppendBinary(d, ref batch.bytes, end);
                    batch.ends[batch.count++] = end;
                }
                batch.hashing = Task.Run(batch.HashAndFormat);
            }
        }
        finally
        {
            for (var i = 0; i < batches.Length; i++) batches[(next + i) % batches.Length]?.Print(output);
            output.Flush();
        }
    }

    private sealed class HashBatch
    {
        public const int Levels = 64;

        private readonly string _newLine;
        private readonly char[] _lines;
        private int _linesLength;
        public long first;
        public int count;
        public byte[] bytes = new byte[Levels * 16 * 1024];
        public readonly int[] ends = new int[Levels];
        public Task? hashing;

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

        public void HashAndFormat()
        {
            _linesLength = 0;
            var start = 0;
            Span<char> hex = stackalloc char[LevelDescriptionWriter.HashLength];
            for (var i = 0; i < count; i++)
            {
                LevelDescriptionWriter.HashBinary(bytes.AsSpan(start, ends[i] - start), hex);
                start = ends[i];
                _linesLength += FormatLine(first + i, hex, _newLine, _lines.AsSpan(_linesLength));
            }
        }

        /// <summary>Waits for the batch's lines (hashing here a batch that was never handed over) and prints them; the batch is then empty.</summary>
        public void Print(TextWriter output)
        {
            if (count == 0) return;
            if (hashing != null) hashing.GetAwaiter().GetResult();
            else HashAndFormat();
            output.Write(_lines, 0, _linesLength);
            count = 0;
            hashing = null;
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
