using System.Runtime.CompilerServices;
using Jellyfall.Testing;

namespace Jellyfall.Tests;

/// <summary>The bot's play of levels 1–30 from a fresh start, line for line: any change to how play runs shows here.</summary>
public sealed class AutoplayBaselineTests
{
    /// <summary>Run from the repository root to record the baseline again after an intended change of play.</summary>
    public const string RegenerateCommand =
        "dotnet build src/Jellyfall && dotnet src/Jellyfall/bin/Debug/net10.0/Jellyfall.dll --headless --autoplay --levels 30 --data-dir \"$(mktemp -d)\" | grep -v '^largest pools: ' > tests/Jellyfall.Tests/fixtures/autoplay-baseline.txt";

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Thirty_autoplayed_levels_from_a_fresh_start_report_the_recorded_lines()
    {
        var dir = Directory.CreateTempSubdirectory("jellyfall-baseline-").FullName;
        try
        {
            var run = GameProcess.Run(new[] { "--headless", "--autoplay", "--levels", "30", "--data-dir", dir }, NoDisplay);
            Assert.True(run.ExitCode == 0, run.Errors);
            // Pool sizes hang on how effects overlap in real time; they are not part of the play.
            var actual = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("largest pools: ", StringComparison.Ordinal)).ToArray();
            var path = FixturePath("autoplay-baseline.txt");
            var expected = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
            for (var i = 0; i < Math.Min(expected.Length, actual.Length); i++)
                Assert.True(expected[i] == actual[i],
                    $"line {i + 1} of {path} changed: expected '{expected[i]}', got '{actual[i]}'. If play was meant to change, record it again from the repository root: {RegenerateCommand}");
            Assert.True(expected.Length == actual.Length, $"{path} has {expected.Length} lines, the run printed {actual.Length}: {string.Join(" | ", actual)}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);
}
