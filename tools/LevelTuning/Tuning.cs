namespace LevelTuning;

/// <summary>The whole tuning: every content file the design and the measured inputs give, as it would be written.</summary>
public sealed class Tuning
{
    public required List<TunedFile> Files { get; init; }

    /// <summary>What a developer should know about the inputs (a pattern on its family's rate, ...).</summary>
    public required List<string> Notes { get; init; }

    public static Tuning Run(TuningFiles files)
    {
        var notes = new List<string>();
        var tuned = new List<TunedFile> { ObstacleTuning.Tune(files, notes) };
        tuned.AddRange(LookTuning.Tune(files, LookSchedule.Read(files.LooksDesign)));
        return new Tuning { Files = tuned, Notes = notes };
    }

    /// <summary>The files whose text on disk is not what the tuning writes, each with the first line that differs.</summary>
    public IEnumerable<(TunedFile File, string Difference)> Differences()
    {
        foreach (var f in Files)
        {
            var now = File.Exists(f.Path) ? File.ReadAllText(f.Path) : null;
            if (now == f.Text) continue;
            yield return (f, now == null ? "missing" : FirstDifference(now, f.Text));
        }
    }

    private static string FirstDifference(string now, string wanted)
    {
        var a = now.Split('\n');
        var b = wanted.Split('\n');
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : null;
            var y = i < b.Length ? b[i] : null;
            if (x == y) continue;
            // The pattern the line belongs to: the last name above it.
            var pattern = a.Take(Math.Min(i + 1, a.Length)).LastOrDefault(l => l.TrimStart().StartsWith("\"patternName\"", StringComparison.Ordinal))?.Trim().TrimEnd(',');
            var at = 0;
            while (x != null && y != null && at < x.Length && at < y.Length && x[at] == y[at]) at++;
            return $"line {i + 1}{(pattern != null ? $" ({pattern})" : "")}: is {Around(x, at)}, the tuning writes {Around(y, at)}";
        }
        return "line endings differ";
    }

    /// <summary>The part of a line around column <paramref name="at"/>.</summary>
    private static string Around(string? line, int at)
    {
        if (line == null) return "(end of file)";
        var from = Math.Max(0, at - 30);
        var to = Math.Min(line.Length, at + 40);
        return (from > 0 ? "..." : "") + line[from..to].TrimStart() + (to < line.Length ? "..." : "");
    }
}
