using LevelTuning;

namespace LevelTuning.Tests;

/// <summary>A change of the design moves the weights the way it says, where it says, and nowhere else.</summary>
public sealed class DirectionTests
{
    public enum Where { FromLevel301, Breathers, Level44 }

    [Theory]
    // More of tier 3 and less of tier 2 at level 1000: from level 301 on (the row before is at 300), breathers aside.
    [InlineData("tools/LevelTuning/Design/obstacle-curve.json", "{ \"level\": 1000, \"shares\": [0.0, 0.05, 0.35, 0.6] }",
        "{ \"level\": 1000, \"shares\": [0.0, 0.05, 0.25, 0.7] }", Where.FromLevel301, new[] { 3 }, new[] { 2 })]
    // Easier breathers: more of tier 0, less of tier 1, on breathers only.
    [InlineData("tools/LevelTuning/Design/obstacle-curve.json", "\"shares\": [0.85, 0.15, 0.0, 0.0]",
        "\"shares\": [0.95, 0.05, 0.0, 0.0]", Where.Breathers, new[] { 0 }, new[] { 1 })]
    // A harder variant for one level moves weight from the easy tiers to the hard ones there only.
    [InlineData("tools/LevelTuning/Measured/level-choices.json", "\"44\": [7.0, 1.0]", "\"44\": [12.0, 1.0]", Where.Level44, new[] { 2, 3 }, new[] { 0, 1 })]
    public void AChangeMovesTheWeightsOfItsLevelsTheWayItSays(string file, string find, string replace, Where where, int[] rising, int[] falling)
    {
        var before = ObstacleTuning.Plan(TuningCheckout.Committed, []);
        using var checkout = new TuningCheckout();
        checkout.Edit(file, find, replace);
        var after = ObstacleTuning.Plan(checkout.Files, []);
        var curve = ObstacleCurve.Read(TuningCheckout.Committed.CurveDesign);
        var tierOf = before.Patterns.ToDictionary(p => p.Pattern.Name, p => p.Tier);

        double Sum(ObstaclePlan plan, int n, int[] tiers) =>
            plan.Patterns.Where(p => tiers.Contains(p.Tier)).Sum(p => plan.Weights.ByPattern[p.Pattern.Name][n - 1]);

        double risingBefore = 0, risingAfter = 0, fallingBefore = 0, fallingAfter = 0;
        var affected = 0;
        for (var n = 1; n <= curve.GeneratedLevels; n++)
        {
            var level = before.Map.Displayed(n);
            var hit = where switch
            {
                Where.FromLevel301 => level >= 301 && !curve.IsBreather(n),
                Where.Breathers => curve.IsBreather(n),
                _ => level == 44,
            };
            if (!hit)
            {
                foreach (var (name, weights) in before.Weights.ByPattern)
                    Assert.True(weights[n - 1] == after.Weights.ByPattern[name][n - 1], $"{name} moved at level {level}, which the change is not about");
                continue;
            }
            affected++;
            // Level by level the rising tiers never lose (a debut's sure weight can hold a sum still).
            Assert.True(Sum(after, n, rising) >= Sum(before, n, rising), $"tiers {string.Join('+', rising)} fell at level {level}");
            Assert.True(Sum(after, n, falling) <= Sum(before, n, falling), $"tiers {string.Join('+', falling)} rose at level {level}");
            risingBefore += Sum(before, n, rising);
            risingAfter += Sum(after, n, rising);
            fallingBefore += Sum(before, n, falling);
            fallingAfter += Sum(after, n, falling);
        }
        Assert.True(affected > 0);
        Assert.True(risingAfter > risingBefore, $"tiers {string.Join('+', rising)}: {risingBefore} before, {risingAfter} after");
        Assert.True(fallingAfter < fallingBefore, $"tiers {string.Join('+', falling)}: {fallingBefore} before, {fallingAfter} after");
        Assert.Equal(tierOf, after.Patterns.ToDictionary(p => p.Pattern.Name, p => p.Tier));
    }

    [Fact]
    public void ALaterDebutKeepsAPatternOutUntilThenAndSureToShowThere()
    {
        using var checkout = new TuningCheckout();
        checkout.Edit("tools/LevelTuning/Design/obstacle-curve.json", "{ \"name\": \"Fast_Quick\", \"family\": \"fast\", \"debut\": 102 }",
            "{ \"name\": \"Fast_Quick\", \"family\": \"fast\", \"debut\": 152 }");
        var plan = ObstacleTuning.Plan(checkout.Files, []);
        var curve = ObstacleCurve.Read(checkout.Files.CurveDesign);
        var weights = plan.Weights.ByPattern["Fast_Quick"];
        var debut = plan.Map.Generated(152)!.Value;
        Assert.All(Enumerable.Range(1, debut - 1), n => Assert.Equal(0.0, weights[n - 1]));
        Assert.All(Enumerable.Range(debut, curve.SureLevels), n => Assert.True(weights[n - 1] >= curve.SureWeight));
    }
}
