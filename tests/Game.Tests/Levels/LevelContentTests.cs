using System.Runtime.CompilerServices;
using Game.Scripts.GamePlay.Data;
using Platform;

namespace Game.Tests.Levels;

/// <summary>Checks the authored level content as shipped: it loads, its references resolve, and every level builds.</summary>
public class LevelContentTests
{
    private static readonly Lazy<LevelContent> Content = new(() =>
    {
        Assets.Clear();
        return LevelContent.Load();
    });

    [Fact]
    public void Every_level_file_loads_and_every_reference_resolves()
    {
        var names = Assets.List("Levels").ToArray();
        Assert.Contains(LevelContent.ObstaclesName, names);
        foreach (var name in names) Assert.NotNull(Assets.Load(name, typeof(DataAsset)));

        var c = Content.Value;
        foreach (var colour in c.colorPatterns.patterns)
        {
            Assert.InRange(colour.backgrounds.Count, 2, 3);
            Assert.All(colour.backgrounds, b => Assert.StartsWith("Levels/Backgrounds/", b.Name));
        }
        var ids = c.obstaclesPatternsData.patterns.Concat(c.bonusPatternsData.patterns).Select(p => p.id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Equal(36, id.Length));
        foreach (var level in c.predefinedLevels.levels)
        {
            Assert.NotEmpty(level.patterns);
            Assert.All(level.patterns, config => Assert.Contains(config.id, ids));
        }
        var templates = c.platformsData.patterns.Select(p => p.platformPrefab).ToList();
        Assert.True(templates.Distinct().Count() >= 2 && templates.All(t => t.Length > 0));
        Assert.Equal(3, c.gameplaySettings.bonusLevelEvery);
        Assert.Equal(0.9f, c.gameplaySettings.GetDefaultObstacleSpeed());
        Assert.Equal(0.55f, c.gameplaySettings.GetPlayerFreeFallSpeed());
    }

    [Fact]
    public void Authored_data_avoids_the_divisions_by_zero_of_the_formulas()
    {
        var c = Content.Value;
        foreach (var p in c.obstaclesPatternsData.patterns.Concat(c.bonusPatternsData.patterns))
        {
            var min = p.numBlocks.singleValue ? p.numBlocks.minValue : Math.Min(p.numBlocks.minValue, p.numBlocks.maxValue);
            Assert.True(min >= 2, $"{p.patternName}: a run needs at least two records");
            if (p.insertEmptyEveryStep.enabled) Assert.True(p.insertEmptyEveryStep.value >= 1, p.patternName);
            if (p.size.type == ObstacleBlocksPattern.SizeType.List) Assert.NotEmpty(p.size.listOfSizes);
        }
        foreach (var p in c.colorPatterns.patterns)
        {
            var wrap = p.numPlatformsForWrap;
            var min = wrap.singleValue ? wrap.minValue : Math.Min(wrap.minValue, wrap.maxValue);
            Assert.True(min > 1 || (p.fullStretch && !p.randomStretchOrWrap), $"{p.patternName}: wrap length must be above 1");
        }
        foreach (var p in c.sizePatterns.patterns)
        {
            if (p.sizeType == SizePattern.SizeType.Sin) Assert.True(p.sinSizePeriod > 0, p.patternName);
            if (p.repeatPeriod.enabled) Assert.True(p.repeatPeriod.value > 0, p.patternName);
        }
        foreach (var p in c.screwsPatterns.patterns.Where(p => p.type == ScrewType.Curve && p.curvePeriod.enabled))
            Assert.True(p.curvePeriod.value >= 2, p.patternName);
    }

    [Fact]
    public void Content_covers_every_pattern_kind_and_ramps_difficulty()
    {
        var c = Content.Value;
        var normal = c.obstaclesPatternsData.patterns.Where(p => p.levelsProbability.Any(w => w > 0)).ToList();
        Assert.True(normal.Count >= 20);
        Assert.True(c.bonusPatternsData.patterns.Count >= 6);
        Assert.True(c.screwsPatterns.patterns.Count >= 8);
        Assert.Equal(Enum.GetValues<ScrewType>(), c.screwsPatterns.patterns.Select(p => p.type).Distinct().Order());
        Assert.Contains(c.screwsPatterns.patterns, p => p.rotateCamera);
        Assert.True(c.sizePatterns.patterns.Count >= 5);
        Assert.Equal(Enum.GetValues<SizePattern.SizeType>(), c.sizePatterns.patterns.Select(p => p.sizeType).Distinct().Order());
        Assert.True(c.colorPatterns.patterns.Count >= 10);
        Assert.NotEmpty(c.colorPatterns.GetPatternsWithNamePrefix(PlatformsGenerator.BonusColorPrefix));
        Assert.Equal(10, c.predefinedLevels.levels.Count);

        // Early levels are dominated by gaps, boosts and slow single blocks; two-block runs come later.
        float Share(int level, Func<ObstacleBlocksPattern, bool> which) =>
            c.obstaclesPatternsData.patterns.Where(which).Sum(p => p.GetProbabilityAtLevel(level))
            / c.obstaclesPatternsData.patterns.Sum(p => p.GetProbabilityAtLevel(level));
        Assert.Equal(0f, Share(1, p => p.twoObstacles));
        Assert.True(Share(1, p => p.noObstacles || p.boostItem || p.movingSpeed <= 0.5f) > 0.6f);
        Assert.True(Share(40, p => p.twoObstacles) > 0.2f);
        Assert.True(Share(40, p => p.movingSpeed >= 0.9f) > Share(5, p => p.movingSpeed >= 0.9f));
    }

    [Fact]
    public void Levels_1_to_1000_build_with_at_least_70_platforms_and_bonus_levels_on_cadence()
    {
        var c = Content.Value;
        var g = new PlatformsGenerator();
        var d = new LevelDescription();
        var predefined = c.predefinedLevels.levels.Count;
        var every = c.gameplaySettings.bonusLevelEvery;
        for (var n = 1; n <= 1000; n++)
        {
            LevelDescription.Generate(g, c, n, d);
            Assert.True(d.PlatformsCount >= 70, $"level {n} has {d.PlatformsCount} platforms");
            var bonus = n > predefined ? (n - predefined) % every == 0 : c.predefinedLevels.levels[n - 1].bonusLevel;
            Assert.Equal(bonus, d.isBonusLevel);
            if (d.isBonusLevel) Assert.StartsWith(PlatformsGenerator.BonusColorPrefix, d.colorPattern!.patternName);
            Assert.All(d.platforms, p => Assert.True(float.IsFinite(p.Rotation) && p.Width > 0.5f && p.Width < 1.5f && p.ColorProgress is >= 0f and <= 1f, $"level {n}"));
        }
    }

    [Fact]
    public void Level_hashes_match_the_checked_in_golden_file()
    {
        var path = FixturePath("level-hashes.txt");
        var expected = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        var c = Content.Value;
        var g = new PlatformsGenerator();
        var writer = new LevelDescriptionWriter();
        var d = new LevelDescription();
        var actual = Enumerable.Range(1, 1000).Select(n => $"{n} {writer.Hash(LevelDescription.Generate(g, c, n, d))}").ToArray();
        Assert.Equal(1000, expected.Length);
        for (var i = 0; i < 1000; i++)
            Assert.True(expected[i] == actual[i], $"level {i + 1} changed: expected '{expected[i]}', got '{actual[i]}'. If the change is intended, regenerate {path} (see the README).");
    }

    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "fixtures", name);
}
