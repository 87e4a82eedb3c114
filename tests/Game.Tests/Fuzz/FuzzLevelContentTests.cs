/*
 * Damages the JSON level content one file at a time and checks that the generator either builds
 * its levels or refuses them with a content error. The three tests differ in how they make the bad
 * bytes: random mutation, hand-written regular expression replacements, and one level swollen to
 * ten thousand runs. All of them go through RunCase, which overwrites the content file on disk,
 * loads the content, generates a fixed set of levels and then puts the valid bytes back.
 * IsContentError decides which exceptions count as a proper refusal. Faults gather in the shared
 * Runner, so a test must end its cases with AssertNoFaults to fail on them.
 */
using System.Text;
using System.Text.RegularExpressions;
using Platform;

namespace Game.Tests.Fuzz;

/// <summary>Hostile level content fed through the generator: every content set that loads builds its levels or fails
/// with a content error naming the file, never with another exception, a hang or a runaway allocation.</summary>
public sealed class FuzzLevelContentTests : FuzzTest
{
    /// <summary>
    /// Applies to each level file outside Levels/Backgrounds/. A case loads the whole content and
    /// generates all of Levels, so this number weighs directly on the running time.
    /// </summary>
    private const int CasesPerLevelFile = 25;
    /// <summary>
    /// Kept far below CasesPerLevelFile because background files are picked out by their folder and
    /// get only a light pass.
    /// </summary>
    private const int CasesPerBackground = 2;

    /// <summary>Hand-made levels (1, 10), the first generated ones around a bonus level (11–13, 16), later and far levels.</summary>
    private static readonly int[] Levels = { 1, 10, 11, 13, 16, 30, 1000, 1_000_000, int.MaxValue };

    /// <summary>A level tower never holds more records than this: the authored towers are at most 150 high.</summary>
    private const int TowerCeiling = 1_000;

    /// <summary>
    /// Every file found under Levels is mutated in turn while the others stay valid, so a fault can
    /// be traced to the file in the case name.
    /// </summary>
    [Fact]
    public void Every_mutated_level_file_builds_its_levels_or_fails_with_a_content_error()
    {
        var names = Assets.List("Levels").ToArray();
        // Guards against an empty or wrong listing, with which the loop below would run no useful
        // case and the test would still pass.
        Assert.Contains(LevelContent.ObstaclesName, names);
        var mutator = new Mutator(77_017, nestOpen: "[");
        foreach (var name in names)
        {
            var path = Assets.PathOf(name, ".json");
            // Read once before the file's cases. RunCase writes these bytes back after each case,
            // so every mutation starts from the valid file and damage does not pile up.
            var valid = File.ReadAllBytes(path);
            // A name such as Levels/Backgrounds/X gets 2 cases, while Levels/Obstacles gets 25.
            var cases = name.StartsWith("Levels/Backgrounds/", StringComparison.Ordinal) ? CasesPerBackground : CasesPerLevelFile;
            for (var i = 0; i < cases; i++)
            {
                var (bytes, what) = mutator.Mutate(valid);
                // The case name carries the file, the case index and the mutator's description of
                // the damage, which is what a reported fault can be traced by.
                RunCase($"content/{name}.json #{i} ({what})", path, bytes, valid);
            }
        }
        // Asserted after both loops, so a fault in one file does not keep the remaining files from
        // being tried.
        Runner.AssertNoFaults();
    }

    /// <summary>File, a regular expression on its valid text, the replacement of every match, and the outcome:
    /// "" when every level must build, else a part of the content error.</summary>
    public static TheoryData<string, string, string, string> HandWrittenCases => new()
    {
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 3, \"maxValue\": 2000000000}", "numBlocks is 3..2000000000; a run holds 1 to 200" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 2000000000, \"maxValue\": 2000000000}", "numBlocks is 2000000000..2000000000" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": -2000000000, \"maxValue\": 2000000000}", "numBlocks is -2000000000..2000000000" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 0, \"maxValue\": 0}", "numBlocks is 0..0" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": -5, \"maxValue\": -5}", "numBlocks is -5..-5" },
        { "Obstacles", Run, "\"numBlocks\": {\"singleValue\": true, \"minValue\": 2147483647, \"maxValue\": 0}", "numBlocks is 2147483647;" },
        { "Obstacles", Run, "\"numBlocks\": {\"singleValue\": true, \"minValue\": 200, \"maxValue\": 0}", "level 1 holds more than 1000 platforms" },
        { "BonusObstacles", Run, "\"numBlocks\": {\"singleValue\": true, \"minValue\": 200, \"maxValue\": 0}", "" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 2, \"maxValue\": 3}, \"insertEmptyEveryStep\": {\"enabled\": true, \"value\": -1}", "insertEmptyEveryStep is -1" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 2, \"maxValue\": 3}, \"insertEmptyEveryStep\": {\"enabled\": true, \"value\": 2147483647}", "" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 2, \"maxValue\": 3}, \"size\": {\"type\": \"List\", \"listOfSizes\": []}", "size lists no sizes" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 2, \"maxValue\": 3}, \"size\": null", "doesn't allow setting null" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 2, \"maxValue\": 3}, \"movingSpeed\": \"NaN\"", "movingSpeed is NaN; numbers here are finite and within ±1000000" },
        { "Obstacles", Run, "\"numBlocks\": {\"minValue\": 2, \"maxValue\": 3}, \"startupDelay\": {\"minValue\": 0, \"maxValue\": \"Infinity\"}", "startupDelay.maxValue is Infinity" },
        { "Obstacles", Weights, "\"levelsProbability\": [\"NaN\"]", "levelsProbability[0] is NaN" },
        { "Obstacles", Weights, "\"levelsProbability\": [\"Infinity\"]", "levelsProbability[0] is Infinity" },
        { "Obstacles", Weights, "\"levelsProbability\": [-1e30]", "levelsProbability[0] is -1E+30" },
        { "Obstacles", Weights, "\"levelsProbability\": [0]", "" },
        { "Obstacles", Weights, "\"levelsProbability\": null", "doesn't allow setting null" },
        { "Obstacles", Patterns, "\"patterns\": []\n}", "content/Levels/Obstacles.json: lists no patterns" },
        { "Obstacles", Patterns, "\"patterns\": [null]\n}", "patterns[0] is null" },
        { "BonusObstacles", Weights, "\"levelsProbability\": [\"-Infinity\"]", "levelsProbability[0] is -Infinity" },
        { "BonusObstacles", Run, "\"numBlocks\": {\"minValue\": 5, \"maxValue\": 2147483647}", "numBlocks is 5..2147483647" },
        { "Colors", "\"numPlatformsForWrap\": \\{[^}]*\\}", "\"numPlatformsForWrap\": {\"minValue\": -2147483648, \"maxValue\": 2147483647}", "" },
        { "Colors", "\"backgrounds\": \\[[^\\]]*\\]", "\"backgrounds\": []", "lists no backgrounds" },
        { "Colors", "\"backgrounds\": \\[", "\"backgrounds\": [null, ", "backgrounds[0] is null" },
        { "Colors", "BonusLevel_", "Bonus-Level_", "content/Levels/Colors.json: no pattern has 'BonusLevel_' in its name" },
        { "Screws", Patterns, "\"patterns\": [{\"patternName\": \"Only\", \"levelsProbability\": [1], \"allowInBonusLevel\": false}]\n}", "content/Levels/Screws.json: no pattern is allowed on bonus levels" },
        { "Screws", Weights, "\"levelsProbability\": [1e38, 1e38, 1e38]", "levelsProbability[0] is 1E+38" },
        { "Screws", Weights, "\"levelsProbability\": [1e6, 1e6, 1e6]", "" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"StepExtended\", \"extendedStep\": {\"minValue\": 0, \"maxValue\": 0}", "" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"StepExtended\", \"extendedStep\": {\"minValue\": \"NaN\", \"maxValue\": 1}", "extendedStep.minValue is NaN" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"Sin\", \"screwAmount\": {\"minValue\": 1e30, \"maxValue\": 1e30}", "screwAmount.minValue is 1E+30" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"Sin\", \"screwAmount\": {\"minValue\": 1e6, \"maxValue\": -1e6}", "" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"Step\", \"rotationStep\": {\"minValue\": 3e38, \"maxValue\": 3e38}", "rotationStep.minValue is 3E+38" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"Step\", \"rotationStep\": {\"minValue\": 1e6, \"maxValue\": -1e6}", "" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"SimpleFromTo\", \"simpleStartRotation\": 1e6, \"simpleFinishRotation\": -1e6", "" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"Curve\", \"curve\": {\"keys\": [{\"time\": 0, \"value\": 1e6, \"outTangent\": 1e6}, {\"time\": 1e-6, \"value\": -1e6, \"inTangent\": \"Infinity\"}]}", "" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"Fixed\", \"fixedRotation\": \"-Infinity\"", "fixedRotation is -Infinity" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"Curve\", \"curvePeriod\": {\"enabled\": true, \"value\": \"NaN\"}", "curvePeriod.value is NaN" },
        { "Screws", "\"type\": \"\\w+\"", "\"type\": \"Curve\", \"curvePeriod\": {\"enabled\": true, \"value\": -1e6}", "" },
        { "Sizes", "\"sizeType\": \"\\w+\"", "\"sizeType\": \"Sin\", \"sinSizePeriod\": -2147483648", "" },
        { "Sizes", "\"sizeType\": \"\\w+\"", "\"sizeType\": \"Curve\", \"repeatPeriod\": {\"enabled\": true, \"value\": -2147483648}", "" },
        { "Sizes", "\"sizeType\": \"\\w+\"", "\"sizeType\": \"Random\", \"randomSize\": {\"minValue\": 1, \"maxValue\": \"Infinity\"}", "randomSize.maxValue is Infinity" },
        { "Sizes", "\"sizeType\": \"\\w+\"", "\"sizeType\": \"Random\", \"randomSize\": {\"minValue\": 1e6, \"maxValue\": -1e6}", "" },
        { "GameplaySettings", "\"bonusLevelEvery\": \\d+", "\"bonusLevelEvery\": 0", "bonusLevelEvery is 0; it must be at least 1" },
        { "GameplaySettings", "\"bonusLevelEvery\": \\d+", "\"bonusLevelEvery\": -2147483648", "bonusLevelEvery is -2147483648" },
        { "GameplaySettings", "\"bonusLevelEvery\": \\d+", "\"bonusLevelEvery\": 2147483647", "" },
        { "GameplaySettings", "\"playerStartYOffset\": [^,]*", "\"playerStartYOffset\": \"NaN\"", "playerStartYOffset is NaN" },
        { "PredefinedLevels", "\"levels\": \\[", "\"levels\": [" + string.Concat(Enumerable.Repeat("{\"patterns\": []},", 5)), "" },
        { "PredefinedLevels", "\"levels\": \\[", "\"levels\": [null, ", "levels[0] is null" },
        { "PredefinedLevels", "\"id\": \"[^\"]*\"", "\"id\": \"no such pattern\"", "" },
        { "PredefinedLevels", "\"platformPrefab\": \"[^\"]*\"", "\"platformPrefab\": \"\"", "" },
        { "Platforms", Weights, "\"levelsProbability\": [0]", "" },
        { "Platforms", "\"platformPrefab\": \"[^\"]*\"", "\"platformPrefab\": null", "doesn't allow setting null" },
    };

    // The obstacle runs' lengths, every weight list, and a container's whole list (the last field of its file).
    private const string Run = "\"numBlocks\":\\s*\\{[^}]*\\}";
    /// <summary>
    /// The class [^\]]* stops at the first closing bracket, so each weight list is a match of its
    /// own and Regex.Replace changes all of them in the file.
    /// </summary>
    private const string Weights = "\"levelsProbability\":\\s*\\[[^\\]]*\\]";
    /// <summary>
    /// Greedy, and anchored to the end of the text: it swallows everything from the first
    /// "patterns" to the file's last brace. That brace is part of the match, so a replacement must
    /// supply it again, which is why those cases end in "\n}".
    /// </summary>
    private const string Patterns = "\"patterns\":\\s*\\[.*\\]\\s*\\}\\s*$";

    /// <summary>
    /// Applies one row of HandWrittenCases to the valid text and compares the result with the row's
    /// outcome. An empty outcome demands that RunCase return no error; any other must occur within
    /// the error's message.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandWrittenCases))]
    public void Hand_written_hostile_values_build_or_fail_with_a_content_error(string file, string pattern, string replacement, string outcome)
    {
        var name = "Levels/" + file;
        var path = Assets.PathOf(name, ".json");
        var valid = File.ReadAllText(path);
        // Singleline lets the dot match line breaks, without which Patterns could not span a list
        // written over several lines.
        var regex = new Regex(pattern, RegexOptions.Singleline);
        // If the pattern matched nothing, Replace would return the valid text unchanged and a row
        // expecting "" would pass without testing anything.
        Assert.Matches(regex, valid);
        // The replacement goes through Regex.Replace, where a dollar sign followed by a digit or
        // name is read as a group reference, so a row that needs a literal dollar sign must double
        // it.
        var error = RunCase($"content/{name}.json: {replacement}", path, Encoding.UTF8.GetBytes(regex.Replace(valid, replacement)), Encoding.UTF8.GetBytes(valid));
        // Comes before the outcome is compared, because RunCase also returns exceptions of the
        // wrong kind. Those should be reported as faults, not as a message that fails to match.
        Runner.AssertNoFaults();
        if (outcome.Length == 0) Assert.Null(error);
        else Assert.True(error?.Message.Contains(outcome) == true, error?.Message ?? "built");
    }

    /// <summary>
    /// Repeats the first run of the first predefined level ten thousand times and expects a refusal
    /// that gives the number of runs, in place of a tower of that size.
    /// </summary>
    [Fact]
    public void A_predefined_level_of_ten_thousand_runs_is_refused()
    {
        var path = Assets.PathOf(LevelContent.PredefinedLevelsName, ".json");
        var valid = File.ReadAllText(path);
        // The match ends at the first closing brace after the id, so it is a whole JSON object
        // only as long as a run holds no nested object.
        var first = Regex.Match(valid, "\\{\\s*\"id\": \"[^\"]*\"[^}]*\\}").Value;
        var many = string.Join(",", Enumerable.Repeat(first, 10_000));
        // The count of 1 limits the replacement to the first "patterns" list, which belongs to
        // levels[0]. The copies go in front of the runs already there, and the added comma joins
        // the two.
        var text = new Regex("\"patterns\": \\[").Replace(valid, "\"patterns\": [" + many + ",", 1);
        var error = RunCase("content/Levels/PredefinedLevels.json with ten thousand runs in level 1", path, Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(valid));
        Runner.AssertNoFaults();
        // The level ends up with 10,000 runs plus those it had, so the text stops after "1000" and
        // accepts any total from 10000 to 10009. A null error, meaning the levels were built,
        // fails at IsAssignableFrom.
        Assert.Contains("content/Levels/PredefinedLevels.json: levels[0] has 1000", Assert.IsAssignableFrom<Exception>(error).Message);
    }

    /// <summary>A load error names the file; a generation error names the file's container or the pattern.</summary>
    private static bool IsContentError(Exception e) => e switch
    {
        ContentException c => c.Message.StartsWith("content/Levels/", StringComparison.Ordinal),
        InvalidOperationException i => i.Message.Contains("'Levels/", StringComparison.Ordinal) || i.Message.Contains("pattern '", StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>Loads the mutated content and builds every level of <see cref="Levels"/>; returns the content error, if any.</summary>
    private Exception? RunCase(string caseName, string path, byte[] bytes, byte[] valid)
    {
        // The mutated file has to be on disk before the load inside the run. Assets and the log
        // are cleared in between, so that what the case loads and what it logs are its own.
        File.WriteAllBytes(path, bytes);
        Runner.Accept();
        Assets.Clear();
        LogSink.Clear();
        Exception? error = null;
        // Load and generation share one run, so an error from either is judged by the same
        // expected callback. The check callback adds a rule of its own: an error in the log is a
        // fault.
        Runner.Run(caseName, () =>
        {
            // Content and generator are made anew in each case, so no state built from earlier
            // damaged content carries over.
            var content = LevelContent.Load();
            var generator = new PlatformsGenerator();
            foreach (var level in Levels)
            {
                var d = LevelDescription.Generate(generator, content, level);
                // InvalidDataException is not a kind IsContentError accepts, so an oversized tower
                // becomes a fault and not a refusal. A tower of exactly 1000 passes and one of
                // 1001 does not.
                if (d.PlatformsCount > TowerCeiling) throw new InvalidDataException($"level {level} has {d.PlatformsCount} platforms");
            }
        }, expected: e =>
        {
            // Stored before it is judged, so the caller receives the exception even when it is of
            // the wrong kind.
            error = e;
            return IsContentError(e);
        }, check: () => Logged(LogLevel.Error).FirstOrDefault() is { } logged ? "logged an error: " + logged : null);
        // The next case damages a different file or starts from the same valid text, so the
        // content set must be whole again before this method returns.
        File.WriteAllBytes(path, valid);
        Runner.Accept();
        return error;
    }
}
