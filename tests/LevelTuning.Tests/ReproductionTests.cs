using LevelTuning;

namespace LevelTuning.Tests;

/// <summary>The committed design and measured files give the committed content, byte for byte, and an edit of either
/// side alone is caught.</summary>
public sealed class ReproductionTests
{
    private static readonly string[] Tuned = ["Obstacles.json", "Screws.json", "Sizes.json", "Colors.json"];

    [Fact]
    public void TheCommittedInputsWriteTheCommittedContentExactly()
    {
        var tuning = Tuning.Run(TuningCheckout.Committed);
        Assert.Equal(Tuned, tuning.Files.Select(f => Path.GetFileName(f.Path)));
        Assert.Empty(tuning.Differences().Select(d => $"{Path.GetFileName(d.File.Path)}: {d.Difference}"));
        // Every lethal pattern is on a measured rate, none on its family's guess.
        Assert.Empty(tuning.Notes);
    }

    [Theory]
    // The content edited alone.
    [InlineData("content/Levels/Obstacles.json", "\"patternName\": \"Gap_Long\",\n      \"levelsProbability\": [0.36,", "\"patternName\": \"Gap_Long\",\n      \"levelsProbability\": [0.37,", "Obstacles.json")]
    [InlineData("content/Levels/Colors.json", "\"patternName\": \"Neon\",\n      \"levelsProbability\": [0.0,", "\"patternName\": \"Neon\",\n      \"levelsProbability\": [1.0,", "Colors.json")]
    // The design or the measured inputs edited alone.
    [InlineData("tools/LevelTuning/Design/obstacle-curve.json", "\"lethalWeight\": 8,", "\"lethalWeight\": 9,", "Obstacles.json")]
    [InlineData("tools/LevelTuning/Measured/level-choices.json", "\"44\": [7.0, 1.0]", "\"44\": [5.0, 1.0]", "Obstacles.json")]
    // Big_Slow moves from tier 0 to tier 3.
    [InlineData("tools/LevelTuning/Measured/pattern-rates.json", "\"failurePerRun\": 0.0045288074616324295", "\"failurePerRun\": 0.05", "Obstacles.json")]
    [InlineData("tools/LevelTuning/Design/looks.json", "\"featuredWeight\": 5,", "\"featuredWeight\": 4,", "Screws.json,Sizes.json,Colors.json")]
    public void EditingOneSideAloneFailsTheCheckAndWriteMendsIt(string file, string find, string replace, string differing)
    {
        // The copy is the committed checkout, which the first test holds to be as tuned.
        using var checkout = new TuningCheckout();
        checkout.Edit(file, find, replace);

        var output = new StringWriter();
        Assert.Equal(1, Program.Run(["check", "--root", checkout.Files.Root], output));
        var named = output.ToString().Split('\n').Where(l => l.Contains(" is not what the tuning writes", StringComparison.Ordinal));
        Assert.Equal(differing.Split(','), named.Select(l => Path.GetFileName(l[..l.IndexOf(' ')])));

        // After `write` the content is what the inputs give again; an edit of the content alone is undone.
        Assert.Equal(0, Program.Run(["write", "--root", checkout.Files.Root], new StringWriter()));
        Assert.Equal(0, Check(checkout));
        if (file.StartsWith("content/", StringComparison.Ordinal))
            Assert.Equal(File.ReadAllText(Path.Combine(TuningCheckout.Committed.Root, file)), File.ReadAllText(checkout.PathOf(file)));
    }

    [Fact]
    public void ThePatternsOwnFieldsStayAndAChangedOneLosesItsMeasuredRate()
    {
        using var checkout = new TuningCheckout();
        // Twice as fast: the rate measured at 0.45 no longer holds, so the family's guess (tier 0 for "slow") is used.
        checkout.Edit("content/Levels/Obstacles.json", "\"movingSpeed\": 0.45,", "\"movingSpeed\": 0.9,");
        var tuning = Tuning.Run(checkout.Files);
        Assert.Equal(["Single_Slow: not measured with its present fields; the 'slow' family's rate is used"], tuning.Notes);
        var obstacles = tuning.Files.Single(f => f.Path.EndsWith("Obstacles.json", StringComparison.Ordinal)).Text;
        Assert.Contains("\"movingSpeed\": 0.9,", obstacles);
    }

    private static int Check(TuningCheckout checkout) => Program.Run(["check", "--root", checkout.Files.Root], new StringWriter());
}
