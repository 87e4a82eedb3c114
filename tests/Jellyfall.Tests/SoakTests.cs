using System.Globalization;
using System.Text.RegularExpressions;
using Jellyfall.Testing;

namespace Jellyfall.Tests;

/// <summary>A long autoplayed series through the real executable: no errors, pools that give back what they hand out, flat memory.</summary>
public sealed class SoakTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    // From level 51 on the towers no longer grow, so the level-10 figures are a fair base for the level-50 ones.
    private const int StartLevel = 51;
    private const int Levels = 50;

    [Fact]
    public void Fifty_autoplayed_levels_log_no_error_keep_pools_bounded_and_memory_flat()
    {
        var dir = Directory.CreateTempSubdirectory("jellyfall-soak-").FullName;
        try
        {
            var run = GameProcess.Run(new[]
            {
                "--headless", "--autoplay", "--levels", Levels.ToString(CultureInfo.InvariantCulture),
                "--start-level", StartLevel.ToString(CultureInfo.InvariantCulture), "--memory-every", "10", "--data-dir", dir,
            }, NoDisplay, timeoutSeconds: 600);
            Assert.True(run.ExitCode == 0, run.Errors);
            var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

            Assert.Equal(Levels, lines.Count(l => Regex.IsMatch(l, @"^level \d+: (won|lost),")));
            var tally = Regex.Match(Single(lines, "levels won "), @"^levels won (\d+), lost (\d+)$");
            Assert.Equal(Levels, int.Parse(tally.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(tally.Groups[2].Value, CultureInfo.InvariantCulture));
            Assert.Equal("log: 0 errors, " + Regex.Match(Single(lines, "log: "), @"\d+ warnings$").Value, Single(lines, "log: "));
            Assert.DoesNotContain("error: ", run.Errors);

            // Every instance a pool built came back to it: none is lost in the scene.
            var final = Pools(Single(lines, "largest pools: ")["largest pools: ".Length..]);
            Assert.Contains("Platform", final.Keys);
            foreach (var (template, (largest, built)) in final)
                Assert.True(largest == built, $"{template}: built {built}, at most {largest} back in the pool");

            // The plank pools hold no more than the tallest tower of their kind among the levels played.
            var tallest = TallestTowers(StartLevel, StartLevel + Levels - 1);
            foreach (var (template, need) in tallest)
                Assert.True(final[template].Built <= need, $"{template}: built {final[template].Built} for towers of at most {need}");

            // Pools at level 10 have all but settled: later growth is a few effects or bonus items, no more.
            var at10 = Pools(After(lines, 10, "pools "));
            var at50 = Pools(After(lines, 50, "pools "));
            foreach (var (template, (_, built)) in at50)
                Assert.True(built <= at10.GetValueOrDefault(template).Built * 1.5 + 8, $"{template}: {at10.GetValueOrDefault(template).Built} built by level 10, {built} by level 50");

            var memory10 = long.Parse(After(lines, 10, "managed memory ").Split(' ')[0], CultureInfo.InvariantCulture);
            var memory50 = long.Parse(After(lines, 50, "managed memory ").Split(' ')[0], CultureInfo.InvariantCulture);
            Assert.True(memory50 <= memory10 * 1.10, $"managed memory grew from {memory10} B after level 10 to {memory50} B after level 50");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Single(string[] lines, string prefix) => Assert.Single(lines, l => l.StartsWith(prefix, StringComparison.Ordinal));

    private static string After(string[] lines, int level, string what)
    {
        var prefix = $"after level {level}: {what}";
        return Single(lines, prefix)[prefix.Length..];
    }

    /// <summary>"Name largest/built, ..." as a table.</summary>
    private static Dictionary<string, (int Largest, int Built)> Pools(string text) =>
        Regex.Matches(text, @"(\w+) (\d+)/(\d+)").ToDictionary(
            m => m.Groups[1].Value,
            m => (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));

    /// <summary>The tallest tower per plank template among levels first..last, from the levels command.</summary>
    private static Dictionary<string, int> TallestTowers(int first, int last)
    {
        var run = GameProcess.Run(new[] { "levels", first.ToString(CultureInfo.InvariantCulture), last.ToString(CultureInfo.InvariantCulture) }, NoDisplay);
        Assert.True(run.ExitCode == 0, run.Errors);
        var tallest = new Dictionary<string, int>();
        foreach (Match m in Regex.Matches(run.Output, @"template=(\w+) platforms=(\d+)"))
        {
            var n = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            tallest[m.Groups[1].Value] = Math.Max(tallest.GetValueOrDefault(m.Groups[1].Value), n);
        }
        Assert.NotEmpty(tallest);
        return tallest;
    }
}
