/*
 * Checks the difficulty command from outside as a child process, from inside through
 * CommandLine.Run, and its band table alone through WriteBands with made-up results. The last test
 * starts the command itself, waits for its workers, kills only the command and expects the workers
 * to end and clear their folders. It finds them with ChildrenOf and follows them with IsRunning;
 * both read /proc, so the test returns at once on systems other than Linux.
 */
using System.Text.Json;
using Jellyfall.Testing;

namespace Jellyfall.Tests;

/// <summary>The difficulty command: levels played by the bot in worker processes, per level and by bands.</summary>
[Collection(InProcess.Name)]
public sealed class DifficultyCommandTests
{
    [Fact]
    public void Json_lines_come_in_level_order_and_do_not_hang_on_how_the_levels_were_shared_out()
    {
        var home = Directory.CreateTempSubdirectory("jellyfall-difficulty-home-").FullName;
        try
        {
            // Saves would go under this home: the command must leave it empty.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["HOME"] = home, ["XDG_DATA_HOME"] = home, ["XDG_CACHE_HOME"] = home };
            var args = new[] { "difficulty", "3", "5", "--attempts", "2", "--seeds", "2", "--bot-reaction", "0.1", "--bot-jitter", "0.1", "--json" };
            // With three workers for three levels, the levels may finish in any order, so equal
            // output shows that the lines are sorted and hold nothing about the workers or the
            // time taken.
            var one = GameProcess.Run(args.Append("--workers").Append("1"), env);
            var three = GameProcess.Run(args.Append("--workers").Append("3"), env);
            Assert.True(one.ExitCode == 0, one.Errors);
            Assert.Equal(one.Output, three.Output);
            // Progress goes to the error stream, which keeps the output pure JSON lines.
            Assert.Contains("difficulty: 3/3 levels", three.Errors);
            var lines = one.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, lines.Length);
            for (var i = 0; i < 3; i++)
            {
                using var doc = JsonDocument.Parse(lines[i]);
                var r = doc.RootElement;
                Assert.Equal(3 + i, r.GetProperty("level").GetInt32());
                // Level 6 is the first bonus level.
                Assert.False(r.GetProperty("bonus").GetBoolean());
                // Attempts count per seed: 2 attempts × 2 seeds = 4.
                Assert.Equal(4, r.GetProperty("attempts").GetInt32());
                var wins = r.GetProperty("wins").GetInt32();
                Assert.InRange(wins, 0, 4);
                Assert.Equal(wins / 4.0, r.GetProperty("winRate").GetDouble(), 9);
                // The mean covers won attempts only, so with no win it must be a plain 0 and not
                // the NaN of 0 / 0.
                var mean = r.GetProperty("meanWonSeconds").GetDouble();
                // A level of 75 planks or more takes a few seconds to smash.
                if (wins > 0) Assert.InRange(mean, 2.0, DifficultyTrial.AttemptTimeLimit);
                else Assert.Equal(0.0, mean);
            }
            Assert.Empty(Directory.EnumerateFileSystemEntries(home));
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Text_output_has_a_line_per_level_then_the_bands()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Every ninth level from 10: 10 and 19, but not 28.
        Assert.True(CommandLine.Run(new[] { "difficulty", "10", "27", "--every", "9", "--attempts", "1", "--workers", "2" }, output, errors) == 0, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single attempt is either won or lost, so the rate can only be 0.00 or 1.00.
        Assert.Matches(@"^level 10: 1 attempts, [01] won, win rate [01]\.00, mean won time \d+\.\d\d s$", lines[0]);
        Assert.StartsWith("level 19: 1 attempts", lines[1]);
        Assert.StartsWith("levels ", lines[2]);
        // The bands include their upper end: level 10 counts in 1-10, and level 19 is the only one
        // in 11-30. The first three columns are levels, attempts and wins.
        Assert.Matches(@"^1-10 +1 +1 +[01] ", lines[3]);
        Assert.Matches(@"^11-30 +1 +1 +[01] ", lines[4]);
        Assert.Matches(@"^played 2 attempts of 2 levels in \d+:\d\d on 2 workers$", lines[5]);
    }

    [Fact]
    public void A_band_rate_counts_attempts_not_levels()
    {
        var output = new StringWriter();
        // Each result gives the level, attempts, wins, the seconds of all won attempts together,
        // and whether it is a bonus level. Level 12 has 40 s over 5 wins, hence 8.00 s.
        DifficultyCommand.WriteBands(output, new[]
        {
            new DifficultyTrial.LevelResult(9, 10, 10, 50, false),
            new DifficultyTrial.LevelResult(10, 30, 0, 0, false),
            new DifficultyTrial.LevelResult(12, 10, 5, 40, true),
        });
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 10 wins in 40 attempts, the lowest at level 10, 5 s a won attempt; not (1 + 0) / 2.
        Assert.Matches(@"^1-10 +2 +40 +10 +0\.250 +0\.250 +0\.00 \(  10\) +5\.00 s", lines[1]);
        // A band of bonus levels only has no rate of normal levels.
        Assert.Matches(@"^11-30 +1 +10 +5 +0\.500 +- +0\.50 \(  12\) +8\.00 s", lines[2]);
        // The heading and two bands: a band without any level prints no line.
        Assert.Equal(3, lines.Length);
    }

    [Theory]
    [InlineData(new[] { "difficulty" }, "FROM and TO are needed")]
    [InlineData(new[] { "difficulty", "9", "2" }, "FROM (9) is above TO (2)")]
    [InlineData(new[] { "difficulty", "1", "2", "--attempts", "0" }, "--attempts takes a positive whole number")]
    [InlineData(new[] { "difficulty", "1", "2", "--seeds" }, "--seeds needs a value")]
    [InlineData(new[] { "difficulty", "1", "2", "--bot-jitter", "-1" }, "--bot-jitter takes seconds from 0 to 2")]
    [InlineData(new[] { "difficulty", "1", "2", "--fast" }, "unexpected argument '--fast'")]
    [InlineData(new[] { "difficulty", "1", "2147483647" }, "unexpected argument '2147483647'")]
    public void Bad_arguments_exit_with_status_two(string[] args, string message)
    {
        // 2147483647 still fits an int, so that row shows that a readable number can be refused as
        // a level too.
        var errors = new StringWriter();
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(args, TextWriter.Null, errors));
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public async Task Workers_stop_by_themselves_and_leave_no_folder_when_the_command_is_killed()
    {
        if (!OperatingSystem.IsLinux()) return;
        var temp = Directory.CreateTempSubdirectory("jellyfall-difficulty-tmp-").FullName;
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // So many attempts cannot be finished before the kill, so workers that end must have
            // noticed that the command is gone.
            foreach (var a in new[] { GameProcess.Assembly, "difficulty", "1", "2", "--attempts", "100000", "--workers", "2" }) info.ArgumentList.Add(a);
            // Workers make their folders under TMPDIR: a private one shows what they leave.
            info.Environment["TMPDIR"] = temp;
            using var command = System.Diagnostics.Process.Start(info)!;
            // Nobody looks at the output, but it must be read, or the command could block on a
            // full pipe.
            _ = command.StandardOutput.ReadToEndAsync();
            _ = command.StandardError.ReadToEndAsync();
            int[] workers;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Waits for the folders as well as the processes: if the kill came before the folders
            // were made, finding none at the end would prove nothing. The process ids are kept
            // from the last pass, since the parent link is lost once the command dies.
            while ((workers = ChildrenOf(command.Id)).Length < 2 || Directory.GetDirectories(temp, "jellyfall-difficulty-*").Length < 2)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the workers did not start");
                await Task.Delay(50);
            }

            // Kill without arguments ends this one process and not its children, which is the case
            // under test.
            command.Kill();
            await command.WaitForExitAsync();

            waited.Restart();
            while (workers.Any(IsRunning) && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(100);
            // Workers still running are killed before the assertion, so a failed test does not
            // leave them playing.
            var left = workers.Where(IsRunning).ToArray();
            foreach (var pid in left) System.Diagnostics.Process.GetProcessById(pid).Kill();
            Assert.True(left.Length == 0, $"workers {string.Join(", ", left)} played on after the command was killed");
            // The runtime's own diagnostic pipes aside.
            Assert.Empty(Directory.EnumerateDirectories(temp, "jellyfall-difficulty-*"));
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A process that has ended keeps its stat file in state Z until its parent collects it, so the
    /// file alone does not mean it is running. The state comes right after the bracket that closes
    /// the name.
    /// </summary>
    private static bool IsRunning(int pid) => File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    /// <summary>Processes whose parent is <paramref name="parent"/> (from /proc: the fourth field of each stat line).</summary>
    private static int[] ChildrenOf(int parent)
    {
        var children = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds entries that are not processes; only names that are numbers are
            // process ids.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                // A process can end between the listing and this read; the IOException then just
                // skips it.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in brackets may itself hold spaces or brackets, so the split starts
                // after the last ')'. "12 (a b) S 7 ..." gives "S", "7" and so on, which puts the
                // parent at index 1.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == parent) children.Add(pid);
            }
            catch (IOException) { }
        }
        return children.ToArray();
    }
}
