/*
 * Checks the "level" and "levels" commands: their hashes, JSON, plain text, statistics and
 * refusals. The hash tests rest on one rule, that a level depends only on its number, and compare
 * the same range between processes, processor counts and levels generated one at a time here. Some
 * runs use the real executable through GameProcess.Run; others call CommandLine.Run in this
 * process with string writers, which is quicker and gives the exit code directly.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Jellyfall.Testing;

namespace Jellyfall.Tests;

[Collection(InProcess.Name)]
public sealed class LevelCommandTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Two_processes_print_the_same_hashes_as_the_game_in_process()
    {
        // Two separate processes are needed because .NET seeds string hash codes anew in each one;
        // a generator that leaned on their order could agree with itself within one process and
        // still differ here.
        var first = GameProcess.Run(new[] { "levels", "1", "50", "--hash" }, NoDisplay);
        var second = GameProcess.Run(new[] { "levels", "1", "50", "--hash" }, NoDisplay);
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.Equal(first.Output, second.Output);

        var inProcess = new StringWriter();
        Assert.Equal(0, CommandLine.Run(new[] { "levels", "1", "50", "--hash" }, inProcess, TextWriter.Null));
        Assert.Equal(inProcess.ToString(), first.Output);
        var lines = first.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(50, lines.Length);
        // Ties each line to its place: the line at index 0 must begin with "1 ", followed by
        // exactly 16 lowercase hex digits and nothing else.
        Assert.All(lines, (l, i) => Assert.Matches($"^{i + 1} [0-9a-f]{{16}}$", l));
    }

    [Theory]
    [InlineData(1, 3100)] // generated on worker threads in batches of 64, more batches than are in hand at once
    [InlineData(1, 127)] // too few levels to hand over: generated one by one on the calling thread
    [InlineData(LevelNumbers.Highest - 199, LevelNumbers.Highest)] // batches that end at the top level
    public void Every_printed_hash_matches_the_level_generated_on_its_own(int from, int to)
    {
        // With batches of 64, the range 1 to 3100 makes 48 full batches and one of 28. The 200
        // levels at the top make three full batches and one of 8, so partial last batches are
        // covered too.
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Run(new[] { "levels", Text(from), Text(to), "--hash" }, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(to - from + 1, lines.Length);
        var content = LevelContent.Load();
        // One generator and one writer serve the whole range. State left over from one level that
        // altered the next would show as a difference wherever the command splits the work
        // otherwise.
        var generator = new PlatformsGenerator();
        var writer = new LevelDescriptionWriter();
        for (var n = from; n <= to; n++)
        {
            var expected = $"{n} {writer.Hash(LevelDescription.Generate(generator, content, n))}";
            Assert.True(expected == lines[n - from], $"line {n - from + 1}: expected '{expected}', got '{lines[n - from]}'");
        }
    }

    [Fact]
    public void One_processor_prints_the_hashes_of_many()
    {
        // The shared dictionary is copied, not changed, as other tests use it.
        // DOTNET_PROCESSOR_COUNT makes the runtime report a single processor to the child.
        var one = GameProcess.Run(new[] { "levels", "1", "300", "--hash" }, new Dictionary<string, string?>(NoDisplay) { ["DOTNET_PROCESSOR_COUNT"] = "1" });
        Assert.True(one.ExitCode == 0, one.Errors);
        var inProcess = new StringWriter();
        Assert.Equal(0, CommandLine.Run(new[] { "levels", "1", "300", "--hash" }, inProcess, TextWriter.Null));
        Assert.Equal(inProcess.ToString(), one.Output);
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Level_json_lists_every_platform_with_round_trip_floats()
    {
        var result = GameProcess.Run(new[] { "level", "50", "--json" }, NoDisplay);
        Assert.True(result.ExitCode == 0, result.Errors);
        using var doc = JsonDocument.Parse(result.Output);
        var root = doc.RootElement;
        var platforms = root.GetProperty("platforms");
        Assert.Equal(root.GetProperty("platformsCount").GetInt32(), platforms.GetArrayLength());
        Assert.True(platforms.GetArrayLength() > root.GetProperty("needPlatformsCount").GetInt32());
        // GetProperty throws on a missing name, so a level without a predefined entry must still
        // write the property, with null as its value.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("predefinedLevelIndex").ValueKind);
        foreach (var name in new[] { "screwPattern", "sizePattern", "colorPattern", "backgroundPattern", "platformTemplate" })
            Assert.False(string.IsNullOrEmpty(root.GetProperty(name).GetString()), name);
        // Platforms are listed from the bottom up, so the last is the top one, and it must carry
        // no obstacle pattern.
        var top = platforms[platforms.GetArrayLength() - 1].GetProperty("obstacle");
        Assert.Equal(JsonValueKind.Null, top.GetProperty("pattern").ValueKind);
        foreach (var p in platforms.EnumerateArray())
        {
            // Shortest round-trip text: parsing and printing again gives the same characters.
            var raw = p.GetProperty("rotation").GetRawText();
            Assert.Equal(raw, float.Parse(raw, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Level_text_names_the_level_and_its_patterns()
    {
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Run(new[] { "level", "1" }, output, TextWriter.Null));
        var text = output.ToString();
        Assert.StartsWith("level 1", text);
        // The predefined index counts from zero, so level 1 shows 0. The spaces are part of the
        // match, so a change to the column width breaks this.
        Assert.Contains("predefined level:     0", text);
        Assert.Contains("needPlatformsCount:", text);
    }

    [Theory]
    [InlineData(new[] { "level" }, "a level number is needed")]
    [InlineData(new[] { "level", "0" }, "there is no level 0")]
    [InlineData(new[] { "level", "1000000" }, "there is no level 1000000")]
    [InlineData(new[] { "levels", "999998", "1000000" }, "there is no level 1000000")]
    [InlineData(new[] { "levels", "2147483646", "2147483647", "--hash" }, "there is no level 2147483646")]
    [InlineData(new[] { "level", "3", "--xml" }, "unexpected argument '--xml'")]
    [InlineData(new[] { "levels", "5" }, "FROM and TO are needed")]
    [InlineData(new[] { "levels", "9", "2", "--hash" }, "FROM (9) is above TO (2)")]
    [InlineData(new[] { "levels", "1", "2", "--hash", "--stats" }, "--hash and --stats do not go together")]
    public void Bad_level_arguments_exit_with_status_two(string[] args, string message)
    {
        // A range is refused as a whole if either end is out of bounds: 999998 to 1000000 names
        // the upper end, as the lower one exists. The row near the largest int names its lower end
        // and also covers values where counting one past the end would overflow.
        var errors = new StringWriter();
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(args, TextWriter.Null, errors));
        Assert.Contains(message, errors.ToString());
        // Each of these refusals must also state the valid range, even when the mistake was a
        // different one, such as "--xml".
        Assert.Contains($"from 1 to {LevelNumbers.Highest}", errors.ToString());
    }

    [Fact]
    public void The_highest_level_is_printed_like_any_other()
    {
        var output = new StringWriter();
        var top = LevelNumbers.Highest.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The range starts one below the top, so the loop has to step onto the highest level and
        // stop there.
        Assert.Equal(CommandLine.ExitOk, CommandLine.Run(new[] { "levels", (LevelNumbers.Highest - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), top, "--hash" }, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // The space after the number keeps a longer number with the same leading digits from
        // matching.
        Assert.StartsWith(top + " ", lines[1]);
    }

    [Fact]
    public void Level_stats_give_a_line_per_level_the_bands_and_the_first_level_of_each_pattern()
    {
        var output = new StringWriter();
        // Twelve levels reach into two bands, and the second is still labelled 11-30 although only
        // levels 11 and 12 fall in it.
        Assert.Equal(0, CommandLine.Run(new[] { "levels", "1", "12", "--stats" }, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first level teaches holding on planks without blocks: nothing can end it.
        Assert.Matches(@"^1 normal platforms=\d+ lethal=0\.00 free=1\.00 runs=0 two=0 wrap=0 delayed=0 seams=0 window=- patterns=", lines[0]);
        // Take(12) leaves out the summaries that follow the level lines. The window is either "-"
        // or a number with two decimals and a word in brackets, and at least one pattern with its
        // count must be listed.
        Assert.All(lines.Take(12), (l, i) => Assert.Matches($@"^{i + 1} (normal|bonus) platforms=\d+ lethal=\d\.\d\d free=\d\.\d\d runs=\d+ two=\d+ wrap=\d+ delayed=\d+ seams=\d+ window=(-|\d+\.\d\d \(\w+\)) patterns=\w+:\d+(,\w+:\d+)*$", l));
        Assert.Contains(lines, l => l.StartsWith("1-10 ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("11-30 ", StringComparison.Ordinal));
        // The leading spaces tell this list of first appearances from the level lines, which begin
        // with the number itself.
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^ +1: \w+"));
        Assert.Contains(lines, l => l.StartsWith("screw x size pairs in the ", StringComparison.Ordinal));
    }
}
