/*
 * Eight workers each start a save loop as a child process, kill it, and load the file it left, 25
 * times over. RunAndKill turns the child's printed lines into a Run, and Check compares that with
 * the files on disk. The number found on disk passes to the next round through expected, so the
 * rounds of one worker must stay in order and keep the same directory. Storage and Log are shared
 * by the whole process, so the loading in Check is done by one worker at a time.
 */
using System.Diagnostics;
using System.Globalization;
using Jellyfall.Testing;
using Platform;

namespace Jellyfall.Tests;

/// <summary>Kills the real executable with SIGKILL while it saves in a loop, and checks the save after every kill.</summary>
[Collection(InProcess.Name)]
public sealed class CrashSafetyTests
{
    private const int Workers = 8;
    private const int KillsPerWorker = 25;
    /// <summary>
    /// Held while Storage points at one worker's directory and the sink is attached. Without it a
    /// worker could load another's save or count another's warnings.
    /// </summary>
    private static readonly object CheckGate = new();

    [Fact]
    public void A_save_killed_at_any_moment_loads_as_the_old_or_the_new_content()
    {
        var root = Directory.CreateTempSubdirectory("jellyfall-crash-");
        try
        {
            var failures = new List<string>();
            var totalSaves = 0L;
            var killsInLoop = 0;
            Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
            {
                var dir = Path.Combine(root.FullName, "w" + worker);
                Directory.CreateDirectory(dir);
                // A fixed seed per worker gives the same delays in every test run, and different
                // ones for each worker; the exact moment of the kill still depends on the machine.
                var random = new Random(1000 + worker);
                // 0 stands for a directory with no save yet, so the first save of the first loop
                // must be 1.
                var expected = 0;
                for (var kill = 0; kill < KillsPerWorker; kill++)
                {
                    var run = RunAndKill(dir, random);
                    Interlocked.Add(ref totalSaves, run.Saved.Count);
                    if (run.Loaded != null) Interlocked.Increment(ref killsInLoop);
                    // A problem found early in Check leaves expected as it was, so later kills of
                    // the same worker may report problems that only follow from the first.
                    var problem = Check(dir, run, ref expected);
                    if (problem != null)
                        lock (failures) failures.Add($"worker {worker}, kill {kill}: {problem}");
                }
            });
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            // Most kills must land inside the loop, or the test proves little.
            Assert.True(killsInLoop >= Workers * KillsPerWorker * 3 / 4, $"only {killsInLoop} kills came after the load");
            Assert.True(totalSaves >= Workers * KillsPerWorker, $"only {totalSaves} saves in all");
            Console.WriteLine($"[CrashSafety] {Workers * KillsPerWorker} kills, {killsInLoop} inside the loop, {totalSaves} finished saves");
        }
        finally
        {
            Storage.UseDataDirectory(null);
            root.Delete(recursive: true);
        }
    }

    private sealed record Run(int? Loaded, List<int> Saved, string Errors);

    /// <summary>Starts the save loop and kills it at a random moment: mostly inside the loop, sometimes during start-up.</summary>
    private static Run RunAndKill(string dir, Random random)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(GameProcess.Assembly);
        foreach (var a in new[] { "save-loop", "--data-dir", dir }) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");

        var lines = new List<string>();
        using var started = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not a line, and must not set the event.
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            started.Set();
        };
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        // Both streams have to be drained, or a full pipe would block the child in the middle of
        // its loop.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // One kill in ten comes 0 to 149 ms after the start, mostly before anything is loaded. The
        // others wait for the first printed line and then 0 to 59 ms more, so a slow start does
        // not use up the delay.
        if (random.Next(10) == 0) Thread.Sleep(random.Next(0, 150));
        else
        {
            if (!started.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the save loop printed nothing in 30 s: " + errors);
            Thread.Sleep(random.Next(0, 60));
        }
        try { process.Kill(); } // SIGKILL on Linux
        catch (InvalidOperationException) { } // it had already ended
        // Without a time limit this also waits until both output streams have ended, so the lines
        // are complete when they are read below.
        process.WaitForExit();

        int? loaded = null;
        var saved = new List<int>();
        lock (lines)
            foreach (var line in lines)
            {
                // A line of any other kind goes into the list as -1, which Check reports before it
                // looks at the numbers.
                if (line.StartsWith("loaded ", StringComparison.Ordinal)) loaded = int.Parse(line[7..], CultureInfo.InvariantCulture);
                else if (line.StartsWith("saved ", StringComparison.Ordinal)) saved.Add(int.Parse(line[6..], CultureInfo.InvariantCulture));
                else saved.Add(-1);
            }
        lock (errors) return new Run(loaded, saved, errors.ToString());
    }

    /// <summary>Loads "data.bin" in this process through the real storage and compares it with what the run reported.</summary>
    private static string? Check(string dir, Run run, ref int expected)
    {
        if (run.Saved.Contains(-1)) return "the loop printed something unexpected: " + run.Errors;
        if (run.Loaded is { } loaded && loaded != expected) return $"the loop loaded {loaded}, the last check saw {expected}";
        // If the child was killed before it reported a save, the last finished one is still that
        // of the round before.
        var lastSaved = run.Saved.Count > 0 ? run.Saved[^1] : expected;
        if (run.Saved.Count > 0 && run.Saved[0] != expected + 1) return $"the loop went on from {run.Saved[0] - 1}, not {expected}";

        // Listed before the load below, because loading can itself move a file aside; that case is
        // looked for separately afterwards.
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).ToArray();
        if (names.Any(n => n!.Contains(".corrupt-", StringComparison.Ordinal))) return "a file was moved aside: " + string.Join(", ", names);
        // The killed run may leave its one temporary file; earlier ones are swept by the next save.
        var piledUp = names.Count(n => n!.Contains(".tmp-", StringComparison.Ordinal)) > 1;
        // Also taken before the load: a missing file is right only while nothing has been saved,
        // and then the load must give 0.
        var dataExisted = File.Exists(Path.Combine(dir, "data.bin"));
        if (!dataExisted && expected > 0) return "data.bin is gone";

        int? generation;
        lock (CheckGate)
        {
            var sink = new MemoryLogSink();
            Log.AddSink(sink);
            try
            {
                Storage.UseDataDirectory(dir);
                generation = SaveLoop.Generation(SaveLoop.CreateStorage().Container);
            }
            finally
            {
                Log.RemoveSink(sink);
                Storage.UseDataDirectory(null);
            }
            if (sink.Count(LogLevel.Warning) + sink.Count(LogLevel.Error) > 0)
                return "loading logged: " + string.Join(" | ", sink.Entries.Select(e => e.Message));
        }
        if (Directory.GetFiles(dir).Any(f => f.Contains(".corrupt-", StringComparison.Ordinal))) return "loading moved the file aside";
        if (generation == null) return "data.bin holds a mix of two saves";
        // The kill can fall after the new file is in place but before its line is printed. If the
        // last line was "saved 9", the file may hold 9 or 10, but not 8 or 11.
        if (generation != lastSaved && generation != lastSaved + 1)
            return $"data.bin holds save {generation}, but the last finished save was {lastSaved}";
        if (!dataExisted && generation != 0) return "a first run loaded something";
        // The next child starts from what is on disk, which may be one more than the last printed
        // save, so that number is carried on.
        expected = generation.Value;
        return piledUp ? "temporary files pile up: " + string.Join(", ", names) : null;
    }
}
