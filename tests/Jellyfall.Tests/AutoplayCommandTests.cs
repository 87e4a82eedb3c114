/*
 * Plays levels with the bot in child processes and checks what the runs print, then checks how the
 * options for that play are read and refused. The play tests go through GameProcess.Run, and each
 * run gets a temporary data directory by --data-dir that the finally block deletes. The option
 * tests call CommandLine directly in the test process. They expect either ExitUsage with a message
 * on the error writer, or a parsed options object.
 */
using Jellyfall.Testing;

namespace Jellyfall.Tests;

[Collection(InProcess.Name)]
public sealed class AutoplayCommandTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Autoplayed_levels_report_one_line_each_and_the_same_lines_every_run()
    {
        // One directory per run: a won level is saved, so a second run in the same directory would
        // not begin from the same state.
        var dirs = new[] { Directory.CreateTempSubdirectory("jellyfall-auto-").FullName, Directory.CreateTempSubdirectory("jellyfall-auto-").FullName };
        try
        {
            // ToArray plays both runs here, one after the other and once each; left lazy, the
            // query would start new processes whenever it was read.
            var runs = dirs.Select(d => GameProcess.Run(new[] { "--headless", "--autoplay", "--levels", "3", "--start-level", "4", "--data-dir", d }, NoDisplay)).ToArray();
            Assert.True(runs[0].ExitCode == 0, runs[0].Errors);
            // Pool sizes hang on how effects overlap in real time; the play itself repeats exactly.
            static string Play(string output) => string.Join('\n', output.Split('\n').Where(l => !l.StartsWith("largest pools: ", StringComparison.Ordinal)));
            Assert.Equal(Play(runs[0].Output), Play(runs[1].Output));
            var lines = runs[0].Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Three level lines, two lines of wins and losses, the log tally and the pool sizes
            // make seven.
            Assert.Equal(7, lines.Length);
            // With --start-level 4 the three lines must be for levels 4, 5 and 6, in that order.
            for (var i = 0; i < 3; i++)
                Assert.Matches($@"^level {4 + i}: (won|lost), score \d+, platforms (\d+)/\d+, time \d+\.\d\d s$", lines[i]);
            Assert.Matches(@"^won \d of 3$", lines[3]);
            Assert.Matches(@"^levels won \d, lost \d$", lines[4]);
            Assert.Equal("log: 0 errors, 0 warnings", lines[5]);
            Assert.Matches(@"^largest pools: (\w+ \d+/\d+, )*\w+ \d+/\d+$", lines[6]);
            // A won level was saved: its coins are in the save file.
            Assert.True(File.Exists(Path.Combine(dirs[0], "data.bin")));
        }
        finally
        {
            // Only an IOException is passed over, so a directory that is still busy does not hide
            // the result of the test.
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_log_tally_counts_what_the_start_logged_too()
    {
        var dir = Directory.CreateTempSubdirectory("jellyfall-auto-").FullName;
        try
        {
            // A save that cannot be read is kept aside with a warning while the game starts, before any level.
            Directory.CreateDirectory(Path.Combine(dir, "data.bin"));
            // A directory stands where the save file belongs, so reading it as a file fails
            // whatever the user's permissions are.
            var run = GameProcess.Run(new[] { "--headless", "--autoplay", "--levels", "1", "--data-dir", dir }, NoDisplay);
            Assert.True(run.ExitCode == 0, run.Errors);
            Assert.Contains("data.bin could not be read", run.Errors);
            // The count must be exactly one: the warning from the start is in the tally, and the
            // level played afterwards adds none. The word stays "warnings" even for one.
            Assert.Contains("log: 0 errors, 1 warnings", run.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_declines_the_second_chance_unless_told_to_take_it(bool takeIt)
    {
        var dir = Directory.CreateTempSubdirectory("jellyfall-continue-").FullName;
        try
        {
            // A slow, unsteady bot loses these levels.
            var args = new List<string> { "--headless", "--autoplay", "--levels", "3", "--start-level", "30", "--bot-reaction", "0.6", "--bot-jitter", "0.4", "--data-dir", dir };
            if (takeIt) args.Add("--bot-continue");
            var run = GameProcess.Run(args.ToArray(), NoDisplay);
            Assert.True(run.ExitCode == 0, run.Errors);
            var levels = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();
            // The count is the same in both cases, so taking the second chance must not add a line
            // for the level's first end.
            Assert.Equal(3, levels.Length);
            // A loss is needed in both cases; without one the bot would have had nothing to
            // decline, and the check on "continued" would prove nothing.
            Assert.Contains(levels, l => l.Contains(": lost,"));
            // A continued level has one line, at its real end.
            Assert.Equal(takeIt, levels.Any(l => l.EndsWith(", continued", StringComparison.Ordinal)));
            Assert.Contains("log: 0 errors, 0 warnings", run.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "x")]
    [InlineData("--start-level", "-2")]
    [InlineData("--start-level", "1000000")]
    [InlineData("--start-level", "2147483648")]
    public void Wrong_numbers_are_usage_errors(string option, string value)
    {
        // 1000000 is a readable number that is out of range, while 2147483648 is one more than an
        // int can hold. Both must give the same message as -2, so overflow may not surface as a
        // different error.
        var errors = new StringWriter();
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(new[] { "--headless", option, value }, TextWriter.Null, errors));
        Assert.Contains(option == "--start-level" ? $"--start-level takes a level from 1 to {LevelNumbers.Highest}" : option + " takes a positive whole number", errors.ToString());
    }

    [Theory]
    [InlineData("--bot-reaction", "-0.1", "--bot-reaction takes seconds from 0 to 2")]
    [InlineData("--bot-jitter", "3", "--bot-jitter takes seconds from 0 to 2")]
    [InlineData("--bot-seed", "x", "--bot-seed takes a whole number from 0")]
    [InlineData("--open", "menu", "--open takes shop or achievements")]
    public void Wrong_bot_timings_are_usage_errors(string option, string value, string message)
    {
        // The rows take a value below the range (-0.1), one above it (3), text where a number
        // belongs and an unknown name. The exit status alone would not show which option was
        // refused, so the message is checked too.
        var errors = new StringWriter();
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(new[] { "--headless", "--autoplay", option, value }, TextWriter.Null, errors));
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void The_play_options_are_read()
    {
        var o = CommandLine.Parse(new[] { "--play", "--autoplay", "--levels", "5", "--start-level", "9" })!;
        Assert.Equal((true, true, 5, 9), (o.Play, o.Autoplay, o.Levels, o.StartLevel));
        var bot = CommandLine.Parse(new[] { "--autoplay", "--bot-reaction", "0.15", "--bot-jitter", "0.05", "--bot-seed", "42" })!;
        // The floats can be compared exactly, because "0.15" read as a float gives the same
        // nearest value as the literal 0.15f.
        Assert.Equal((0.15f, 0.05f, 42), (bot.BotReaction, bot.BotJitter, bot.BotSeed));
        // Without them the bot is the careful one that acts on the next frame.
        Assert.Equal((0f, 0f), (o.BotReaction, o.BotJitter));
    }
}
