/*
 * Parses the command line and runs one of four commands on a checkout: write the tuned content,
 * check it, report stored measurements, or measure by playing the levels. Main turns the outcome
 * into an exit status; Run separates options from the command, finds the checkout and dispatches.
 * Write, Check and Measure each compute the tuning in memory and compare it with the disk, but
 * only Write changes content and only Measure changes the history. Content must be written before
 * it is measured, since Measure refuses content that differs from the tuning.
 */
using System.Globalization;

namespace LevelTuning;

public static class Program
{
    private const string Usage = """
        usage: LevelTuning <command> [--root DIR]
          write                 write the tuned content files (content/Levels/Obstacles.json, Screws.json, Sizes.json,
                                Colors.json) from Design/ and Measured/
          check                 exit 1 naming every content file that is not what `write` would write
          report                the win rates of Measured/difficulty.jsonl by band and the levels off the curve's aim
          measure [FROM TO] [--every N] [--workers N]
                                play the levels with the game's `difficulty` command (settings from the design's
                                "measure"; default levels 1 to its upToLevel), keep the rows in
                                Measured/difficulty.jsonl and report them
        --root DIR              the checkout to work on (default: the one holding the current directory)
        """;

    /// <summary>
    /// Status 1 means inputs the tool cannot use, or a failed check as returned by Run; 2 means a
    /// command line it cannot follow, which also prints the usage. Other exceptions are not caught
    /// here.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out);
        }
        catch (TuningException e)
        {
            Console.Error.WriteLine("LevelTuning: " + e.Message);
            return 1;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("LevelTuning: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    public static int Run(string[] args, TextWriter output)
    {
        var rest = new List<string>();
        string? root = null;
        int? workers = null;
        var every = 1;
        // Options may stand before or after the command, and a repeated one keeps its last value.
        // An unknown option lands in rest, so write --foo is refused as an argument that write
        // does not take.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root": root = Value(args, ref i); break;
                case "--workers": workers = Number(Value(args, ref i), "--workers"); break;
                case "--every": every = Number(Value(args, ref i), "--every"); break;
                // Help ends the run at once, before a checkout is looked for.
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                default: rest.Add(args[i]); break;
            }
        }
        if (rest.Count == 0) throw new UsageException("no command given");
        // A given root is used as it is; only without one are the parent folders searched.
        var files = root != null ? new TuningFiles(root) : TuningFiles.Find(Directory.GetCurrentDirectory());
        var command = rest[0];
        var extra = rest.Skip(1).ToList();
        if (command != "measure" && extra.Count > 0) throw new UsageException($"{command} takes no argument '{extra[0]}'");
        if (command != "measure" && (workers != null || every != 1)) throw new UsageException("--every and --workers are for measure");
        switch (command)
        {
            case "write": return Write(files, output);
            case "check": return Check(files, output);
            case "report": return Report(files, output);
            case "measure":
                // A single level is measured by giving it twice, as in measure 12 12.
                if (extra.Count is not (0 or 2)) throw new UsageException("measure takes FROM and TO, or neither");
                return Measure(files, output, extra, every, workers);
            default: throw new UsageException($"unknown command '{command}'");
        }
    }

    private static int Write(TuningFiles files, TextWriter output)
    {
        var tuning = Tuning.Run(files);
        Notes(tuning, output);
        // The list is needed because Differences reads the disk while it is enumerated: going
        // through it again after the writes would find nothing changed. Tuning.Run has finished by
        // now, so inputs it rejects stop the command before a file is touched.
        var changed = tuning.Differences().Select(d => d.File).ToList();
        foreach (var f in changed) File.WriteAllText(f.Path, f.Text);
        output.WriteLine(changed.Count == 0 ? "the content is already as tuned" : "wrote " + string.Join(", ", changed.Select(f => Relative(files, f.Path))));
        if (changed.Count > 0)
            output.WriteLine("levels changed: regenerate the golden hashes (tests/Game.Tests/fixtures/level-hashes.txt, command in the README) in the same commit");
        return 0;
    }

    private static int Check(TuningFiles files, TextWriter output)
    {
        var tuning = Tuning.Run(files);
        Notes(tuning, output);
        var differences = tuning.Differences().ToList();
        foreach (var (f, difference) in differences) output.WriteLine($"{Relative(files, f.Path)} is not what the tuning writes ({difference})");
        if (differences.Count == 0) output.WriteLine($"the content is as tuned ({string.Join(", ", tuning.Files.Select(f => Path.GetFileName(f.Path)))})");
        else output.WriteLine("run `LevelTuning write` after a change of Design/ or Measured/, or change the design instead of the content");
        return differences.Count == 0 ? 0 : 1;
    }

    private static int Report(TuningFiles files, TextWriter output)
    {
        var curve = ObstacleCurve.Read(files.CurveDesign);
        // A missing history file makes Read throw a TuningException, which Main turns into status
        // 1.
        output.Write(Measurement.Report(Measurement.Read(files.History), curve, files.LoadLevelMap(curve.GeneratedLevels)));
        return 0;
    }

    private static int Measure(TuningFiles files, TextWriter output, List<string> range, int every, int? workers)
    {
        var curve = ObstacleCurve.Read(files.CurveDesign);
        var from = range.Count == 2 ? Number(range[0], "FROM") : 1;
        var to = range.Count == 2 ? Number(range[1], "TO") : curve.Measure.UpToLevel;
        if (to < from) throw new UsageException($"TO ({to}) is below FROM ({from})");
        // Measured against content that is not as tuned, the rows would say nothing about the design.
        var differences = Tuning.Run(files).Differences().ToList();
        if (differences.Count > 0) throw new TuningException($"{Relative(files, differences[0].File.Path)} is not what the tuning writes: run `LevelTuning write` first");
        // Play throws when the game exits with an error, so the history is rewritten only after a
        // complete run.
        var fresh = Measurement.Play(files, curve.Measure, from, to, every, workers);
        var old = File.Exists(files.History) ? Measurement.Read(files.History) : [];
        Measurement.Write(files.History, old, fresh);
        output.WriteLine($"measured {fresh.Count} levels into {Relative(files, files.History)}");
        // Only the rows just measured are reported here; the report command covers the whole
        // history.
        output.Write(Measurement.Report(fresh, curve, files.LoadLevelMap(curve.GeneratedLevels)));
        return 0;
    }

    /// <summary>
    /// Notes inform only and do not affect the exit status.
    /// </summary>
    private static void Notes(Tuning tuning, TextWriter output)
    {
        foreach (var note in tuning.Notes) output.WriteLine("note: " + note);
    }

    private static string Relative(TuningFiles files, string path) => Path.GetRelativePath(files.Root, path);

    /// <summary>
    /// Moves i onto the value, so the caller's loop does not take it for an argument. When the
    /// option comes last, i - 1 still points at it for the message.
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new UsageException($"{args[i - 1]} needs a value");

    /// <summary>
    /// NumberStyles.None admits digits only, so -5, +5 and 1,000 are refused, as are 0 and numbers
    /// above int.MaxValue.
    /// </summary>
    private static int Number(string text, string what) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new UsageException($"{what} must be a whole number above 0, not '{text}'");
}

/// <summary>A command line the tool cannot follow.</summary>
public sealed class UsageException(string message) : Exception(message);
