/*
 * Runs the game's difficulty command as a child process, stores its rows as one JSON object per
 * line and sums them up against the difficulty curve. Play and Read both turn lines into rows
 * through Parse, so fresh output and the stored file obey the same rules. Write merges fresh rows
 * over old ones, and Report builds text without touching the disk. Callers carry the rows from one
 * step to the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace LevelTuning;

/// <summary>One level's row of the game's <c>difficulty --json</c> output.</summary>
public sealed record MeasuredLevel(int Level, int Attempts, int Wins, double MeanWonSeconds, bool Bonus)
{
    /// <summary>
    /// Zero wins of zero attempts would otherwise give NaN, which fails every comparison in Report.
    /// </summary>
    public double WinRate => Attempts == 0 ? 0 : (double)Wins / Attempts;
}

/// <summary>Measured/difficulty.jsonl: the bot's play of the levels as the game's <c>difficulty</c> command measured it,
/// and the report of it against the curve's aim.</summary>
public static class Measurement
{
    private static readonly (int From, int To)[] Bands = [(1, 10), (11, 30), (31, 100), (101, 300), (301, 1000)];

    /// <summary>Plays levels <paramref name="from"/> to <paramref name="to"/> with the game's own command (through the
    /// checkout's launcher, which builds the game first when its sources are newer) and returns its rows.</summary>
    public static List<MeasuredLevel> Play(TuningFiles files, MeasureSettings settings, int from, int to, int every, int? workers)
    {
        var windows = OperatingSystem.IsWindows();
        var start = new ProcessStartInfo(Path.Combine(files.Root, windows ? "jellyfall.cmd" : "jellyfall"))
        {
            RedirectStandardOutput = true,
            WorkingDirectory = files.Root,
        };
        string[] args = ["difficulty", Text(from), Text(to), "--attempts", Text(settings.Attempts), "--seeds", Text(settings.Seeds),
            "--bot-reaction", Text(settings.BotReaction), "--bot-jitter", Text(settings.BotJitter), "--every", Text(every), "--json"];
        foreach (var a in args) start.ArgumentList.Add(a);
        if (workers is { } w)
        {
            start.ArgumentList.Add("--workers");
            start.ArgumentList.Add(Text(w));
        }
        Console.Error.WriteLine("running: jellyfall " + string.Join(' ', start.ArgumentList));
        using var process = Process.Start(start) ?? throw new TuningException($"could not start {start.FileName}");
        var rows = new List<MeasuredLevel>();
        var lineNumber = 0;
        // The output is read to its end before the wait, because a child blocked on a full pipe
        // would not exit. Standard error is not redirected, so its messages reach the console
        // directly.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            lineNumber++;
            // Lines that are not rows are passed over but still counted, so an error names the
            // line's true place.
            if (line.StartsWith('{')) rows.Add(Parse(line, $"jellyfall difficulty: output line {lineNumber}"));
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new TuningException($"jellyfall difficulty exited with status {process.ExitCode} (its messages are above)");
        return rows;
    }

    public static List<MeasuredLevel> Read(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new TuningException($"{path}: {e.Message}"); }
        var name = Path.GetFileName(path);
        // The index is taken before blank lines are dropped, so an error gives the line number an
        // editor shows.
        return lines.Select((l, i) => (l, i)).Where(x => x.l.Trim().Length > 0).Select(x => Parse(x.l, $"{name}: line {x.i + 1}")).ToList();
    }

    /// <summary>Keeps the rows of <paramref name="fresh"/> in place of the same levels' old ones, sorted by level.</summary>
    public static void Write(string path, IEnumerable<MeasuredLevel> old, IEnumerable<MeasuredLevel> fresh)
    {
        // Old rows must name each level once, or ToDictionary throws. With old levels 1 to 3 and a
        // fresh row for 2, rows 1 and 3 stay.
        var byLevel = old.ToDictionary(r => r.Level);
        foreach (var r in fresh) byLevel[r.Level] = r;
        var sb = new StringBuilder();
        foreach (var r in byLevel.Values.OrderBy(r => r.Level))
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{{\"level\":{r.Level},\"attempts\":{r.Attempts},\"wins\":{r.Wins},\"winRate\":{r.WinRate:R},\"meanWonSeconds\":{r.MeanWonSeconds:R},\"bonus\":{(r.Bonus ? "true" : "false")}}}\n"));
        File.WriteAllText(path, sb.ToString());
    }

    private static MeasuredLevel Parse(string line, string where)
    {
        var o = TuningJson.Parse(line, where) as JsonObjectNode ?? throw new TuningException($"{where}: must be an object");
        var r = new DesignReader(o, where);
        // The parser hands out one shared instance for true, so comparing references works; a
        // missing member or another value means false.
        var bonus = o["bonus"] == JsonLiteral.True;
        return new MeasuredLevel(r.Int("level"), r.Int("attempts"), r.Int("wins"), r.Number("meanWonSeconds"), bonus);
    }

    /// <summary>The win rate of each band over normal levels, and the generated levels off the curve's aim.</summary>
    public static string Report(IReadOnlyCollection<MeasuredLevel> rows, ObstacleCurve curve, LevelMap map)
    {
        var sb = new StringBuilder();
        foreach (var (from, to) in Bands)
        {
            var band = rows.Where(r => r.Level >= from && r.Level <= to && !r.Bonus).ToList();
            if (band.Count == 0) continue;
            // Attempts are pooled, so a level played more weighs more: 9 wins of 10 and 10 of 30
            // give 19 / 40 = 0.475, not the mean of the two rates.
            var rate = (double)band.Sum(r => r.Wins) / Math.Max(1, band.Sum(r => r.Attempts));
            var lowest = band.MinBy(r => r.WinRate)!;
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{from,4}-{to,-4}  normal levels {band.Count,4}  win rate {rate:0.000}  lowest {lowest.WinRate:0.00} (level {lowest.Level})\n"));
        }
        var hard = new List<string>();
        var easy = new List<string>();
        foreach (var r in rows.OrderBy(r => r.Level))
        {
            if (map.Generated(r.Level) is not { } n || r.Bonus) continue;
            var breather = curve.IsBreather(n);
            var aim = breather ? curve.BreatherAim : curve.Aim.AimAt(r.Level);
            var text = string.Create(CultureInfo.InvariantCulture, $"{r.Level} ({r.WinRate:0.00}, aim {aim:0.00})");
            // The limit is the aim less its margin, but not below the lowest rate: with aim 0.60,
            // margin 0.15 and lowest rate 0.50, a level is too hard under 0.50. A breather can be
            // too hard but is never listed as too easy.
            if (r.WinRate < Math.Max(curve.Aim.LowestRate, aim - curve.Aim.HardMargin)) hard.Add(text);
            else if (!breather && r.WinRate > aim + curve.Aim.ToleranceAt(r.Level)) easy.Add(text);
        }
        sb.Append($"too hard: {hard.Count}{(hard.Count > 0 ? ": " + string.Join(", ", hard) : "")}\n");
        sb.Append($"too easy: {easy.Count}{(easy.Count > 0 ? ": " + string.Join(", ", easy) : "")}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale; whole numbers
    /// come out without decimals.
    /// </summary>
    private static string Text(double x) => x.ToString("R", CultureInfo.InvariantCulture);
}
