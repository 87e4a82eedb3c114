/*
 * Checks how PlatformsGenerator and LevelDescription turn a level number and a content set into a
 * tower of obstacle records. Tests of the generator alone call SetData, then
 * InitRandomGeneratorsAndIds, and only then read its numbers or generate; the others go through
 * LevelDescription.Generate. MakeContent builds the content in memory, with run lengths fixed at 7
 * for "Blocks" and 9 for "Gems", so record counts can be worked out by hand.
 * FromEditorToPlayerData holds debug keys outside the test objects, so they are cleared around
 * each test.
 */
using Framework.System;
using Framework.Utils;
using Game.Scripts.GamePlay.Data;
using Platform;

namespace Game.Tests.Levels;

public class PlatformsGeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this and Dispose bracket
    /// every one. A key left over from another test, such as "NumPlatforms", would change the
    /// towers expected here.
    /// </summary>
    public PlatformsGeneratorTests() => FromEditorToPlayerData.ClearForTests();

    public void Dispose() => FromEditorToPlayerData.ClearForTests();

    /// <summary>
    /// singleValue fixes the run length at blocks instead of a range. The id equals the name
    /// because predefined levels refer to patterns by id.
    /// </summary>
    private static ObstacleBlocksPattern Run(string name, int blocks) =>
        new() { patternName = name, id = name, levelsProbability = new() { 1f }, numBlocks = new RangedInt(blocks) { singleValue = true } };

    /// <summary>A small content set: one pattern per container and <paramref name="predefined"/> hand-made levels.</summary>
    internal static LevelContent MakeContent(int predefined, int bonusEvery = 3)
    {
        var background = DataAsset.CreateInstance<SingleColorPattern>("bg");
        var colors = DataAsset.CreateInstance<ColorsData>();
        colors.patterns.Add(new PlatformColorPattern { patternName = "Normal", levelsProbability = new() { 1f }, backgrounds = new() { background } });
        colors.patterns.Add(new PlatformColorPattern { patternName = "BonusLevel_A", backgrounds = new() { background } });
        var screws = DataAsset.CreateInstance<ScrewsPatternsData>();
        screws.patterns.Add(new ScrewPattern { patternName = "Step", type = ScrewType.Step, levelsProbability = new() { 1f } });
        var sizes = DataAsset.CreateInstance<SizePatternsData>();
        sizes.patterns.Add(new SizePattern { patternName = "Random", randomSize = new RangedFloat(0.9f, 1.1f), levelsProbability = new() { 1f } });
        var obstacles = DataAsset.CreateInstance<ObstaclesPatternsData>();
        obstacles.patterns.Add(Run("Blocks", 7));
        var bonus = DataAsset.CreateInstance<ObstaclesPatternsData>();
        bonus.patterns.Add(Run("Gems", 9));
        var platforms = DataAsset.CreateInstance<PlatformsPatternsData>();
        platforms.patterns.Add(new PlatformPattern { patternName = "Plank", platformPrefab = "Platform", levelsProbability = new() { 1f } });
        var predefinedLevels = DataAsset.CreateInstance<PredefinedLevels>();
        // Each hand-made level names a normal pattern, an id that no container holds, and a
        // pattern found only in the bonus container.
        for (var i = 0; i < predefined; i++)
            predefinedLevels.levels.Add(new PredefinedLevels.LevelDef
            {
                patterns = new() { new() { id = "Blocks", seed = 3 }, new() { id = "missing" }, new() { id = "Gems", seed = 4 } },
            });
        var settings = DataAsset.CreateInstance<GameplaySettings>();
        settings.bonusLevelEvery = bonusEvery;
        return new LevelContent
        {
            colorPatterns = colors, screwsPatterns = screws, sizePatterns = sizes, obstaclesPatternsData = obstacles,
            bonusPatternsData = bonus, platformsData = platforms, predefinedLevels = predefinedLevels, gameplaySettings = settings,
        };
    }

    /// <summary>
    /// With a bonus every 3 levels, counting starts after the predefined ones: 8 with 5 predefined
    /// is the 3rd, so it is a bonus level, bonusIndex is 1 and level is 3 - 1 = 2. Within the
    /// predefined levels, level stays at 1. levelForColors fits levelNumber - floor(levelNumber /
    /// 3) throughout: 8 - 2 = 6, and -4 + 2 = -2, so the division rounds down and not towards zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1, false, 0)]
    [InlineData(0, 3, 2, 2, true, 1)]
    [InlineData(0, 4, 3, 3, false, 1)]
    [InlineData(0, 6, 4, 4, true, 2)]
    [InlineData(5, 8, 2, 6, true, 1)]
    [InlineData(5, 0, 1, 0, false, 0)]
    [InlineData(5, -4, 1, -2, false, 0)]
    public void Level_numbers_and_bonus_flag(int predefined, int levelNumber, int level, int levelForColors, bool bonus, int bonusIndex)
    {
        var content = MakeContent(predefined);
        var g = new PlatformsGenerator();
        g.SetData(content.predefinedLevels, content.gameplaySettings);
        g.InitRandomGeneratorsAndIds(levelNumber);
        Assert.Equal((level, levelForColors, bonus, bonusIndex, levelNumber), (g.level, g.levelForColors, g.isBonusLevel, g.bonusLevelIndex, g.levelForOther));
        // Numbers of 0 and below also count as predefined when there are such levels, so they must
        // still find a definition.
        Assert.Equal(levelNumber <= predefined, g.predefinedLevel != null);
    }

    [Fact]
    public void The_obstacle_generator_is_seeded_with_the_normal_level_number()
    {
        var content = MakeContent(0);
        var g = new PlatformsGenerator();
        g.SetData(content.predefinedLevels, content.gameplaySettings);
        g.InitRandomGeneratorsAndIds(7);
        // Levels 3 and 6 are bonus levels, so number 7 is normal level 7 - 2 = 5, and the obstacle
        // seed follows that 5 and not the 7.
        Assert.Equal(5, g.level);
        Assert.Equal(new PseudoRandom(5).seed, g.GetObstaclesRandom().seed);
    }

    [Fact]
    public void Runs_are_appended_reversed_with_the_empty_record_on_top()
    {
        var content = MakeContent(0);
        var g = new PlatformsGenerator();
        g.SetData(content.predefinedLevels, content.gameplaySettings);
        g.InitRandomGeneratorsAndIds(1);
        // Two records are already in the list, so the new run must start at index 2 and leave them
        // in place: 2 + 7 = 9.
        var list = new List<Obstacle> { new(), new() };
        var run = content.obstaclesPatternsData.patterns[0];
        run.offset = new ObstacleBlocksPattern.Offset { fixedOffset = 0.1f };
        try
        {
            g.GenerateObstacles(run, list);
            Assert.Equal(9, list.Count);
            // The run's last record (offset 6 × 0.1) sits lowest, at index m = 2; its first on top.
            Assert.Equal(0.6f, list[2].startupOffset, 5);
            Assert.Equal(0f, list[8].startupOffset);

            var d = LevelDescription.Generate(g, content, 1);
            // The closing record on top belongs to no pattern, so code that walks the obstacles
            // must expect a null pattern there. It comes on top of the needed count, hence the + 1
            // below.
            Assert.Null(d.obstacles[^1].pattern);
            Assert.True(d.PlatformsCount >= d.needPlatformsCount + 1);
            Assert.Equal("Empty", g.lastGeneratedPatternsLogData[^1].patternName);
            Assert.Equal("Blocks <mark=#ffff00aa>7", g.lastGeneratedPatternsLogData[0].ToString());
        }
        finally { run.offset = new ObstacleBlocksPattern.Offset(); }
    }

    /// <summary>
    /// The configs run from last to first: "Gems" fills indexes 0 to 8, "missing" adds nothing,
    /// "Blocks" fills 9 to 15, and the empty record is at 16. That makes 17 records, and index 15
    /// is the top of "Blocks".
    /// </summary>
    [Fact]
    public void Predefined_levels_run_their_configs_from_the_last_and_skip_unknown_ids()
    {
        var content = MakeContent(2);
        var d = LevelDescription.Generate(new PlatformsGenerator(), content, 2);
        Assert.Equal(1, d.predefinedLevelIndex);
        Assert.Equal(9 + 7 + 1, d.PlatformsCount);
        Assert.Equal("Gems", d.obstacles[0].pattern!.patternName);
        Assert.Equal("Blocks", d.obstacles[15].pattern!.patternName);
    }

    [Fact]
    public void The_obstacle_debug_key_makes_a_predefined_level_a_random_normal_one()
    {
        var content = MakeContent(3);
        // The definition is marked as a bonus level so that the test can tell whether the key
        // overrides it; a bonus level would also draw "Gems" instead of "Blocks".
        content.predefinedLevels.levels[0].bonusLevel = true;
        FromEditorToPlayerData.SetKey("Obstacle", 0);
        FromEditorToPlayerData.SetKey("NumPlatforms", 20);
        var d = LevelDescription.Generate(new PlatformsGenerator(), content, 1);
        Assert.False(d.isBonusLevel);
        Assert.Equal(20, d.needPlatformsCount);
        // Whole runs are added until 20 is reached: 7, 14, 21. Runs are not cut to fit, so there
        // are 21 records and the empty one.
        Assert.Equal(3 * 7 + 1, d.PlatformsCount);
        // The last record is left out because its pattern is null.
        Assert.All(d.obstacles.SkipLast(1), o => Assert.Equal("Blocks", o.pattern!.patternName));
    }

    [Fact]
    public void A_pattern_that_makes_empty_runs_fails_instead_of_looping_for_ever()
    {
        var content = MakeContent(0);
        // A run of 0 records never brings the tower nearer its needed count, so without the check
        // the filling loop would not end. The message has to name the pattern so that the faulty
        // content can be found.
        content.obstaclesPatternsData.patterns[0].numBlocks = new RangedInt(0) { singleValue = true };
        var e = Assert.Throws<InvalidOperationException>(() => LevelDescription.Generate(new PlatformsGenerator(), content, 1));
        Assert.Contains("'Blocks' made an empty run", e.Message);
    }

    [Theory]
    [InlineData(1, 75, 89)]
    [InlineData(5, 90, 99)]
    [InlineData(12, 105, 119)]
    [InlineData(40, 120, 139)]
    public void Platform_count_grows_with_the_level(int level, int min, int maxExclusive)
    {
        // A bonus every 1000 levels keeps all four numbers normal, so the level used for the count
        // equals the number passed in.
        var content = MakeContent(0, bonusEvery: 1000);
        var g = new PlatformsGenerator();
        g.SetData(content.predefinedLevels, content.gameplaySettings);
        g.InitRandomGeneratorsAndIds(level);
        // InRange accepts both of its ends, while the upper bounds in the data are exclusive, so 1
        // is taken off: level 1 must give 75 to 88.
        Assert.InRange(g.GetPlatformsCountOnLevel(), min, maxExclusive - 1);
    }

    [Fact]
    public void Two_starts_of_the_same_level_describe_the_same_tower()
    {
        var content = MakeContent(1);
        var shared = new PlatformsGenerator();
        var writer = new LevelDescriptionWriter();
        var first = writer.Hash(LevelDescription.Generate(shared, content, 9));
        // With one predefined level, number 4 is the 3rd after it and so a bonus level, while 9 is
        // a normal one. Building it in between fills the shared generator with quite different
        // state, none of which may leak into the next tower.
        LevelDescription.Generate(shared, content, 4);
        Assert.Equal(first, writer.Hash(LevelDescription.Generate(shared, content, 9)));
        // A generator that has never been used must give the same hash too, so the result depends
        // on the content and the level number alone.
        Assert.Equal(first, writer.Hash(LevelDescription.Generate(new PlatformsGenerator(), content, 9)));
    }
}
