/*
 * Damages one input file in a temporary checkout, runs the tuning tool on it, and checks how the
 * failure is reported. The table-driven test edits a file, snapshots the level files, runs
 * `write`, then compares both the message and the files. The other test removes an input and
 * checks the exit codes of the command line. Each test makes its own TuningCheckout, so no damage
 * carries over from one case to the next.
 */
using LevelTuning;

namespace LevelTuning.Tests;

/// <summary>A design, measured or content file the tool cannot use stops it with a message naming the file and the
/// member, and writes nothing.</summary>
public sealed class BrokenInputTests
{
    private const string Curve = "tools/LevelTuning/Design/obstacle-curve.json";
    private const string Looks = "tools/LevelTuning/Design/looks.json";
    private const string Choices = "tools/LevelTuning/Measured/level-choices.json";
    private const string Rates = "tools/LevelTuning/Measured/pattern-rates.json";

    /// <summary>
    /// Each row gives the file to edit, the text to find, its replacement and a part of the
    /// expected message. The find texts quote the committed files, so retuning a quoted value means
    /// updating its rows here; the row with a line and column also depends on the layout. Levels
    /// must rise strictly: changing 30 to 11 puts 11 after 11 and is refused. A pattern name is
    /// checked both ways, so a renamed design entry is reported through the Obstacles.json pattern
    /// left without one.
    /// </summary>
    [Theory]
    [InlineData(Curve, "\"lethalWeight\": 8,", "", "obstacle-curve.json: 'lethalWeight' is missing")]
    [InlineData(Curve, "\"lethalWeight\": 8,", "\"lethalWeight\": \"8\",", "obstacle-curve.json.lethalWeight: must be a number")]
    [InlineData(Curve, "\"lethalWeight\": 8,", "\"lethalWeight\": 8,,", "obstacle-curve.json: line 12, column 21: ',' is an invalid start of a property name")]
    [InlineData(Curve, "{ \"level\": 30, \"shares\": [0.6, 0.4, 0.0, 0.0] }", "{ \"level\": 30, \"shares\": [0.6, 0.4, 0.0] }", "obstacle-curve.json.tierMix[1].shares: needs 4 numbers, not 3")]
    [InlineData(Curve, "{ \"level\": 30, \"shares\"", "{ \"level\": 11, \"shares\"", "obstacle-curve.json.tierMix[1].level: levels must go up (11 then 11)")]
    [InlineData(Curve, "\"featured\": { \"step\": 5,", "\"featured\": { \"step\": 5.5,", "obstacle-curve.json.featured.step: must be a whole number, not 5.5")]
    [InlineData(Curve, "\"breather\": { \"every\": 8,", "\"breather\": { \"every\": 0,", "obstacle-curve.json.breather.every: must be above 0")]
    [InlineData(Curve, "{ \"name\": \"Big_Long\", \"family\": \"big\"", "{ \"name\": \"Big_Long\", \"family\": \"huge\"", "obstacle-curve.json.patterns: 'Big_Long' has the family 'huge', which 'families' does not list")]
    [InlineData(Curve, "{ \"name\": \"Big_Long\",", "{ \"name\": \"Big_Lung\",", "Obstacles.json: the pattern 'Big_Long' is not in obstacle-curve.json")]
    [InlineData(Curve, "\"Tutorial_VerySlow\"]", "\"Tutorial_VerySlow\", \"Tutorial_Fast\"]", "obstacle-curve.json: the pattern 'Tutorial_Fast' is not in Obstacles.json")]
    [InlineData(Curve, "\"debut\": 305 }", "\"debut\": 5 }", "a pattern cannot debut at level 5")]
    [InlineData(Curve, "\"aim\": {", "\"goal\": {", "obstacle-curve.json: 'aim' is missing")]
    [InlineData(Curve, "\"featured\": { \"step\": 5,", "\"featured\": { \"stepp\": 6, \"step\": 5,", "obstacle-curve.json.featured: 'stepp' is not a member it takes (misspelt?); it takes 'step', 'second'")]
    [InlineData(Looks, "\"Straight\": { \"debut\": 1, \"quiet\": 0.3 }", "\"Straight\": { \"debut\": 1, \"quite\": 0.3 }", "looks.json.lists[0].patterns.Straight: 'quite' is not a member it takes (misspelt?); it takes 'debut', 'quiet'")]
    [InlineData(Looks, "\"file\": \"Screws\",", "\"file\": \"../../Screws\",", "looks.json.lists[0].file: '../../Screws' must be the name of a file of content/Levels")]
    [InlineData(Looks, "\"featuredEvery\": 7,", "\"featuredEvery\": 0,", "looks.json.lists[0]: levels and featuredEvery must be above 0")]
    [InlineData(Looks, "\"Ripple\": { \"debut\": 15 }", "\"Ripple\": { \"debut\": 0 }", "looks.json.lists[1].patterns.Ripple.debut: must be 1 or later")]
    [InlineData(Looks, "\"Peach\": { \"debut\": 20 }", "\"Peach\": { \"debut\": 20 }, \"Plum\": { \"debut\": 30 }", "looks.json: the pattern 'Plum' of the list for Colors is not in Colors.json")]
    [InlineData(Choices, "\"44\": [7.0, 1.0]", "\"44\": [7.5, 1.0]", "level-choices.json.levels.44: [7.5, 1] is not a variant of obstacle-curve.json")]
    [InlineData(Choices, "\"44\": [7.0, 1.0]", "\"44\": [7.0]", "level-choices.json.levels.44: must be [lambda, gapScale]")]
    [InlineData(Choices, "\"44\": [7.0, 1.0]", "\"45\": [7.0, 1.0]", "level-choices.json.levels.45: level 45 is a teaching or bonus level")]
    [InlineData(Choices, "\"44\": [7.0, 1.0]", "\"forty\": [7.0, 1.0]", "level-choices.json.levels.forty: 'forty' is not a level number")]
    [InlineData(Rates, "\"failurePerRun\": 0.0045288074616324295", "\"failurePerRun\": null", "pattern-rates.json.patterns.Big_Slow.failurePerRun: must be a number")]
    [InlineData(Rates, "\"failurePerRun\": 0.0045288074616324295,", "\"rate\": 0.0045288074616324295,", "pattern-rates.json.patterns.Big_Slow: 'failurePerRun' is missing")]
    public void ABrokenFileIsNamedWithItsMember(string file, string find, string replace, string message)
    {
        using var checkout = new TuningCheckout();
        checkout.Edit(file, find, replace);
        // Taken after the edit and before the run, so the comparison at the end sees only what
        // `write` itself changed.
        var content = ContentOf(checkout);

        // Run lets the TuningException through, so its message can be read; Main, used in the test
        // below, gives an exit code instead.
        var e = Assert.Throws<TuningException>(() => Program.Run(["write", "--root", checkout.Files.Root], new StringWriter()));
        Assert.Contains(message, e.Message);
        // Compares names and texts, so a file added, removed or rewritten before the error was
        // found would fail the case.
        Assert.Equal(content, ContentOf(checkout));
    }

    [Fact]
    public void AMissingInputFileIsNamedAndTheCommandLineSaysWhatItWants()
    {
        using var checkout = new TuningCheckout();
        // The file stays missing for the rest of the test, so the exit codes below are all taken
        // with an unusable input.
        File.Delete(checkout.Files.Rates);
        var e = Assert.Throws<TuningException>(() => Tuning.Run(checkout.Files));
        Assert.Contains(checkout.Files.Rates, e.Message);

        // These three command lines give 2 although the rates file is missing too, so a wrong
        // command line is told apart from a failed run.
        Assert.Equal(2, Program.Main(["tune", "--root", checkout.Files.Root]));
        Assert.Equal(2, Program.Main(["measure", "5", "--root", checkout.Files.Root]));
        Assert.Equal(2, Program.Main(["write", "--every", "3", "--root", checkout.Files.Root]));
        // `check` is a valid command, so this run gets as far as the missing file and ends with 1,
        // the code `check` also gives when the content differs from the tuning.
        Assert.Equal(1, Program.Main(["check", "--root", checkout.Files.Root]));
    }

    /// <summary>
    /// Maps the name of each file directly in the levels directory to its whole text;
    /// subdirectories are not read.
    /// </summary>
    private static Dictionary<string, string> ContentOf(TuningCheckout checkout) =>
        Directory.GetFiles(checkout.Files.Levels).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);
}
