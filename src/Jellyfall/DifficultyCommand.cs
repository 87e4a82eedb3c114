/*
 * Measures how hard levels are by having a bot play each one many times and reporting how often it
 * wins. Run checks the arguments and Play queues the levels; then one task per worker starts this
 * same program again with the hidden command and feeds it through RunWorker. The two processes
 * talk in lockstep, one level number in and one result line back, so the line written by
 * RunWorkerProcess and the one read by TryParseResult must change together. Results arrive from
 * several threads at once, and the table by bands waits until the workers have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Jellyfall;

/// <summary>The "difficulty" command: every level of a range played many times by the bot, spread over worker processes
/// (the engine's state belongs to its process), with a win rate per level and per band of levels.</summary>
internal static class DifficultyCommand
{
    public const string Usage = "difficulty FROM TO [--attempts K] [--seeds N] [--bot-reaction S] [--bot-jitter S] [--every N] [--workers N] [--json]\n"
        + "                     play each level (or every N-th from FROM) K times per seed with the bot and print its win rate, then a table by bands";

    /// <summary>The hidden command a worker runs: level numbers in on standard input, one result line out for each.</summary>
    public const string WorkerCommand = "difficulty-worker";

    private sealed record Options(int From, int To, int Every, DifficultyTrial.Settings Settings, int Workers, bool Json);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (UsageException e)
        {
            errors.WriteLine("jellyfall difficulty: " + e.Message);
            errors.WriteLine("Try 'jellyfall --help'.");
            return CommandLine.ExitUsage;
        }
        try
        {
            return Play(options, output, errors);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            errors.WriteLine("jellyfall difficulty: " + e.Message);
            return CommandLine.ExitFailure;
        }
    }

    /// <summary>
    /// Serves the command and the worker alike, so a setting added here must also be passed on in
    /// RunWorker. Numbers and options may come in any order, and a repeated option takes its last
    /// value.
    /// </summary>
    private static Options Parse(string[] args)
    {
        var numbers = new List<int>();
        var settings = new DifficultyTrial.Settings();
        var workers = Environment.ProcessorCount;
        var every = 1;
        var json = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{arg} needs a value");
            switch (arg)
            {
                case "--json": json = true; break;
                case "--attempts": settings = settings with { Attempts = Positive(arg, Value()) }; break;
                case "--seeds": settings = settings with { Seeds = Positive(arg, Value()) }; break;
                case "--workers": workers = Positive(arg, Value()); break;
                case "--every": every = Positive(arg, Value()); break;
                case "--bot-reaction": settings = settings with { Reaction = CommandLine.Seconds(arg, Value()) }; break;
                case "--bot-jitter": settings = settings with { Jitter = CommandLine.Seconds(arg, Value()) }; break;
                default:
                    if (numbers.Count < 2 && int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && LevelNumbers.IsPlayable(n)) numbers.Add(n);
                    else throw new UsageException($"unexpected argument '{arg}'");
                    break;
            }
        }
        if (numbers.Count != 2) throw new UsageException($"FROM and TO are needed (level numbers are whole numbers from {LevelNumbers.Lowest} to {LevelNumbers.Highest})");
        if (numbers[0] > numbers[1]) throw new UsageException($"FROM ({numbers[0]}) is above TO ({numbers[1]})");
        return new Options(numbers[0], numbers[1], every, settings, workers, json);
    }

    private static int Positive(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{option} takes a positive whole number, not '{text}'");

    private static int Play(Options options, TextWriter output, TextWriter errors)
    {
        // Whole-number division drops the remainder, so TO is played only when the steps land on
        // it: 1 to 10 with --every 4 gives 9 / 4 + 1 = 3 levels, namely 1, 5 and 9.
        var levels = new ConcurrentQueue<int>(Enumerable.Range(0, (options.To - options.From) / options.Every + 1).Select(i => options.From + i * options.Every));
        var count = levels.Count;
        var results = new ConcurrentDictionary<int, DifficultyTrial.LevelResult>();
        var clock = Stopwatch.StartNew();
        var progress = new Progress(errors, count, clock);
        var printer = new OrderedPrinter(options.From, options.Every, options.Json, output);
        var failures = new ConcurrentQueue<string>();
        // No more workers than levels are started, as a further one would find nothing to do. The
        // callback runs on the workers' threads, so what it touches is either concurrent, locked
        // here or locks for itself.
        var workers = Enumerable.Range(1, Math.Min(options.Workers, count))
            .Select(n => Task.Run(() => RunWorker(n, options.Settings, levels, r =>
            {
                results[r.Level] = r;
                lock (printer) printer.Add(r);
                progress.Done();
            }, failures, errors)))
            .ToArray();
        Task.WaitAll(workers);
        progress.Finish();
        // One failure is enough to withhold the table and return ExitFailure, though level lines
        // printed before it stay in the output.
        if (!failures.IsEmpty)
        {
            foreach (var f in failures) errors.WriteLine("jellyfall difficulty: " + f);
            return CommandLine.ExitFailure;
        }
        if (!options.Json)
        {
            output.WriteLine();
            WriteBands(output, results.Values);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "played {0} attempts of {1} levels in {2} on {3} workers",
                results.Values.Sum(r => r.Attempts), count, Elapsed(clock.Elapsed), workers.Length));
        }
        output.Flush();
        return CommandLine.ExitOk;
    }

    /// <summary>One worker process: hands it levels one at a time until none are left, then closes its input.</summary>
    private static void RunWorker(int number, DifficultyTrial.Settings settings, ConcurrentQueue<int> levels,
        Action<DifficultyTrial.LevelResult> done, ConcurrentQueue<string> failures, TextWriter errors)
    {
        var info = SelfStart();
        info.ArgumentList.Add(WorkerCommand);
        // The child reads these with Parse, so names and number formats must suit it; "R" with the
        // invariant culture makes the seconds parse back to the same value whatever the machine's
        // language.
        foreach (var a in new[]
                 {
                     "--attempts", settings.Attempts.ToString(CultureInfo.InvariantCulture),
                     "--seeds", settings.Seeds.ToString(CultureInfo.InvariantCulture),
                     "--bot-reaction", settings.Reaction.ToString("R", CultureInfo.InvariantCulture),
                     "--bot-jitter", settings.Jitter.ToString("R", CultureInfo.InvariantCulture),
                 })
            info.ArgumentList.Add(a);
        info.RedirectStandardInput = info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start a worker process");
        // Warnings and errors of the worker's play pass through, marked with the worker.
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrEmpty(e.Data)) return;
            // The same lock as in Progress, so a worker's line and a progress line do not run into
            // each other.
            lock (errors) errors.WriteLine($"worker {number}: {e.Data}");
        };
        // Standard error is drained in the background; left unread, its pipe could fill and block
        // the worker while this thread waits for a result.
        process.BeginErrorReadLine();
        try
        {
            while (levels.TryDequeue(out var level))
            {
                process.StandardInput.WriteLine(level.ToString(CultureInfo.InvariantCulture));
                process.StandardInput.Flush();
                var line = process.StandardOutput.ReadLine();
                // Null means the worker closed its output, for example by exiting. A line that is
                // not a result for this very level means the two sides are out of step, so this
                // worker is given up while the others go on.
                if (line == null || !TryParseResult(line, out var result) || result.Level != level)
                {
                    failures.Enqueue($"worker {number} stopped at level {level}" + (line == null ? "" : $" ('{line}')"));
                    return;
                }
                done(result);
            }
        }
        catch (IOException e)
        {
            // Met when the pipe breaks, such as on writing to a worker that has died; it is
            // recorded, not thrown, so that Play can report it after the other workers end.
            failures.Enqueue($"worker {number}: {e.Message}");
        }
        finally
        {
            // End of input is the worker's signal to leave its loop, remove its folder and exit.
            // Closing may fail if the worker is already gone, which no longer matters.
            try { process.StandardInput.Close(); }
            catch (IOException) { }
            if (!process.WaitForExit(30_000)) process.Kill();
            // The wait without a limit also lets the last lines of standard error reach the
            // handler before the process object is disposed.
            process.WaitForExit();
        }
    }

    /// <summary>How to start this same program again: the apphost, or "dotnet Jellyfall.dll".</summary>
    private static ProcessStartInfo SelfStart()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is not known");
        // Run as "dotnet Jellyfall.dll", the process path is the dotnet host, which needs the
        // assembly's path as its first argument; so it goes in here, before RunWorker adds the
        // command and options.
        if (!Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return new ProcessStartInfo(path);
        var info = new ProcessStartInfo(path);
        info.ArgumentList.Add(typeof(DifficultyCommand).Assembly.Location);
        return info;
    }

    /// <summary>The worker: reads level numbers, one a line, and answers each with "level attempts wins wonSeconds bonus|normal".</summary>
    public static int RunWorkerProcess(string[] args, TextReader input, TextWriter output, TextWriter errors)
    {
        DifficultyTrial.Settings settings;
        try
        {
            // Parse insists on FROM and TO, so two level numbers are put in front and only the
            // settings are kept; the levels to play come on standard input.
            settings = Parse(new[] { "1", "1" }.Concat(args).ToArray()).Settings;
        }
        catch (UsageException e)
        {
            errors.WriteLine($"jellyfall {WorkerCommand}: {e.Message}");
            return CommandLine.ExitUsage;
        }
        // Play leaves no trace: an empty folder of its own for the fresh saves, removed at the end.
        var dir = Directory.CreateTempSubdirectory("jellyfall-difficulty-").FullName;
        // A command killed outright cannot stop its workers: each stops itself once the command is gone.
        using var watch = ParentWatch.Start(() =>
        {
            Storage.StopWrites();
            DeleteFolder(dir);
        }, CommandLine.ExitFailure, TimeSpan.FromSeconds(1));
        Log.Console.MinimumLevel = LogLevel.Warning;
        try
        {
            Storage.UseDataDirectory(dir);
            while (input.ReadLine() is { } line)
            {
                if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || !LevelNumbers.IsPlayable(level))
                {
                    errors.WriteLine($"jellyfall {WorkerCommand}: not a level number: '{line}'");
                    return CommandLine.ExitUsage;
                }
                var r = DifficultyTrial.Play(level, settings);
                // Five fields with single spaces between, as TryParseResult splits them. "12 40 25
                // 1830.5 normal" means level 12, 40 attempts, 25 wins and 1830.5 seconds summed
                // over those wins.
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3:R} {4}", r.Level, r.Attempts, r.Wins, r.WonSeconds, r.Bonus ? "bonus" : "normal"));
                // The command sends no further level until it has this line, so an answer left in
                // a buffer would have both sides wait for ever.
                output.Flush();
            }
            return CommandLine.ExitOk;
        }
        finally
        {
            Storage.UseDataDirectory(null);
            DeleteFolder(dir);
        }
    }

    private static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool TryParseResult(string line, out DifficultyTrial.LevelResult result)
    {
        result = default;
        var parts = line.Split(' ');
        // The count is strict, so a doubled space gives an extra empty field and the line is
        // refused. Numbers are read in the invariant culture, as they were written.
        if (parts.Length != 5 || parts[4] is not ("bonus" or "normal")
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var attempts)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var wins)
            || !double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            return false;
        result = new DifficultyTrial.LevelResult(level, attempts, wins, seconds, parts[4] == "bonus");
        return true;
    }

    /// <summary>The per-level lines in level order, each as soon as every level before it is in.</summary>
    private sealed class OrderedPrinter(int from, int every, bool json, TextWriter output)
    {
        private readonly SortedDictionary<int, DifficultyTrial.LevelResult> _waiting = new();
        private int _next = from;

        /// <summary>
        /// Callers must hold a lock. With from 1 and every 2, result 3 waits; when 1 arrives the
        /// loop prints 1 and 3 and then looks for 5. A level that never arrives holds back those
        /// after it.
        /// </summary>
        public void Add(DifficultyTrial.LevelResult r)
        {
            _waiting[r.Level] = r;
            while (_waiting.Remove(_next, out var ready))
            {
                output.WriteLine(json ? Json(ready) : Text(ready));
                _next += every;
            }
            output.Flush();
        }
    }

    public static string Text(DifficultyTrial.LevelResult r) => string.Format(CultureInfo.InvariantCulture,
        "level {0}: {1} attempts, {2} won, win rate {3:0.00}, mean won time {4:0.00} s{5}", r.Level, r.Attempts, r.Wins, r.WinRate, r.MeanWonSeconds, r.Bonus ? " (bonus)" : "");

    public static string Json(DifficultyTrial.LevelResult r) => string.Format(CultureInfo.InvariantCulture,
        "{{\"level\":{0},\"attempts\":{1},\"wins\":{2},\"winRate\":{3:R},\"meanWonSeconds\":{4:R},\"bonus\":{5}}}",
        r.Level, r.Attempts, r.Wins, r.WinRate, r.MeanWonSeconds, r.Bonus ? "true" : "false");

    /// <summary>The table by bands: levels, attempts, wins, win rate per attempt over all levels and over the normal ones
    /// (a bonus level cannot be lost), the lowest level and the mean time of a won attempt.</summary>
    public static void WriteBands(TextWriter output, IEnumerable<DifficultyTrial.LevelResult> results)
    {
        var all = results.ToArray();
        output.WriteLine("levels      played  attempts    wins  win rate  normal levels  lowest (level)  mean won time");
        foreach (var (from, to) in LevelStatsReport.Bands)
        {
            var band = all.Where(r => r.Level >= from && r.Level <= to).ToArray();
            // Bands outside the played range get no row, and MinBy below has at least one level to
            // choose from.
            if (band.Length == 0) continue;
            var normal = band.Where(r => !r.Bonus).ToArray();
            var normalAttempts = normal.Sum(r => r.Attempts);
            var lowest = band.MinBy(r => r.WinRate);
            // The mean time divides all won seconds by all wins, so each win counts equally: one
            // win of 10 s and three totalling 60 s give 70 / 4 = 17.5, not the 15 of averaging two
            // levels. A band without wins shows 0, and one with only bonus levels shows "-" for
            // the normal rate.
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-10} {1,7} {2,9} {3,7} {4,9} {5,14} {6,7:0.00} ({7,4}) {8,12:0.00} s",
                $"{from}-{to}", band.Length, band.Sum(r => r.Attempts), band.Sum(r => r.Wins), Rate(band), normal.Length == 0 ? "-" : Rate(normal),
                lowest.WinRate, lowest.Level, band.Sum(r => r.Wins) == 0 ? 0 : band.Sum(r => r.WonSeconds) / band.Sum(r => r.Wins)));
        }
    }

    /// <summary>Wins per attempt over a set of levels, to three places.</summary>
    private static string Rate(IReadOnlyCollection<DifficultyTrial.LevelResult> levels)
    {
        // Pools attempts instead of averaging rates: 1 of 10 and 30 of 40 give 31 / 50 = "0.620".
        // The cast keeps the division from dropping the fraction, and no attempts at all gives
        // "0.000".
        var attempts = levels.Sum(r => r.Attempts);
        return (attempts == 0 ? 0 : (double)levels.Sum(r => r.Wins) / attempts).ToString("0.000", CultureInfo.InvariantCulture);
    }

    private static string Elapsed(TimeSpan t) => t.TotalHours >= 1
        ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture)
        : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);

    /// <summary>Levels done so far on standard error: rewritten in place on a terminal, else a line every ten seconds.</summary>
    private sealed class Progress(TextWriter errors, int total, Stopwatch clock)
    {
        private readonly bool _terminal = ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected;
        private int _done;
        private double _lastLine = double.NegativeInfinity;

        public void Done()
        {
            var done = Interlocked.Increment(ref _done);
            lock (this)
            {
                var now = clock.Elapsed.TotalSeconds;
                // Off a terminal a line is skipped within ten seconds of the last one, except for
                // the final level, so the full count is always shown.
                if (!_terminal && now - _lastLine < 10 && done < total) return;
                _lastLine = now;
                // Wall time per finished level times the levels left, which takes the parallel
                // workers into account: 10 of 40 done in 30 s gives 3 * 30 = 90 s, shown as
                // "1:30".
                var left = done == 0 ? 0 : now / done * (total - done);
                var text = string.Format(CultureInfo.InvariantCulture, "difficulty: {0}/{1} levels, {2} elapsed, about {3} left",
                    done, total, Elapsed(clock.Elapsed), Elapsed(TimeSpan.FromSeconds(left)));
                lock (errors)
                {
                    // The carriage return goes back over the last text, and the spaces wipe up to
                    // three characters left over from a longer one.
                    if (_terminal) errors.Write("\r" + text + "   ");
                    else errors.WriteLine(text);
                }
            }
        }

        public void Finish()
        {
            if (_terminal && _done > 0) lock (errors) errors.WriteLine();
        }
    }
}
