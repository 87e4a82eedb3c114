/*
 * Checks the authored levels by loading them once and running the real generator over them. The
 * tests read one shared LevelContent through the lazy Content field, so none may change it; a test
 * that needs altered patterns, or a second user of them, works on a copy from ForAnotherThread.
 * Some tests inspect the data directly, for references, formula limits, variety and colour
 * contrast. Others drive PlatformsGenerator through LevelDescription.Generate, mostly for levels 1
 * to 1000 with one generator and one description refilled for each level. The design and contrast
 * sweeps gather their failures in a list and assert at the end, so one run shows many problems.
 */
using System.Runtime.CompilerServices;
using Game.Scripts.GamePlay.Data;
using Platform;

namespace Game.Tests.Levels;

/// <summary>Checks the authored level content as shipped: it loads, its references resolve, and every level builds.</summary>
public class LevelContentTests
{
    /// <summary>
    /// The factory runs on the first read of Value and its result is kept for the later tests. If
    /// loading throws, Lazy keeps that exception too, so each test reading Value fails with the
    /// same error.
    /// </summary>
    private static readonly Lazy<LevelContent> Content = new(() =>
    {
        Assets.Clear();
        return LevelContent.Load();
    });

    [Fact]
    public void Every_level_file_loads_and_every_reference_resolves()
    {
        var names = Assets.List("Levels").ToArray();
        // Guards the loop below: with an empty list it would check nothing and still pass.
        Assert.Contains(LevelContent.ObstaclesName, names);
        foreach (var name in names) Assert.NotNull(Assets.Load(name, typeof(DataAsset)));

        var c = Content.Value;
        foreach (var colour in c.colorPatterns.patterns)
        {
            Assert.InRange(colour.backgrounds.Count, 2, 3);
            Assert.All(colour.backgrounds, b => Assert.StartsWith("Levels/Backgrounds/", b.Name));
        }
        // Normal and bonus ids are pooled because a predefined level may name either kind, so an
        // id must be unique across both lists.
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
        // These three values are pinned exactly, so retuning the settings means changing the
        // numbers here as well.
        Assert.Equal(5, c.gameplaySettings.bonusLevelEvery);
        Assert.Equal(0.9f, c.gameplaySettings.GetDefaultObstacleSpeed());
        Assert.Equal(0.55f, c.gameplaySettings.GetPlayerFreeFallSpeed());
    }

    [Fact]
    public void Authored_data_avoids_the_divisions_by_zero_of_the_formulas()
    {
        var c = Content.Value;
        foreach (var p in c.obstaclesPatternsData.patterns.Concat(c.bonusPatternsData.patterns))
        {
            // A single value uses minValue alone. Otherwise the smaller end counts, whichever
            // field holds it: a range stored as 8 and 3 gives 3.
            var min = p.numBlocks.singleValue ? p.numBlocks.minValue : Math.Min(p.numBlocks.minValue, p.numBlocks.maxValue);
            Assert.True(min >= 2, $"{p.patternName}: a run needs at least two records");
            if (p.insertEmptyEveryStep.enabled) Assert.True(p.insertEmptyEveryStep.value >= 1, p.patternName);
            if (p.size.type == ObstacleBlocksPattern.SizeType.List) Assert.NotEmpty(p.size.listOfSizes);
        }
        foreach (var p in c.colorPatterns.patterns)
        {
            var wrap = p.numPlatformsForWrap;
            var min = wrap.singleValue ? wrap.minValue : Math.Min(wrap.minValue, wrap.maxValue);
            // The wrap length may be 1 or less only when the pattern stretches fully and cannot
            // pick wrapping at random. With fullStretch and randomStretchOrWrap both on, the
            // length is still checked.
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
        // Patterns with no weight above zero at any level are left out, so they cannot help reach
        // the minimum of 20.
        var normal = c.obstaclesPatternsData.patterns.Where(p => p.levelsProbability.Any(w => w > 0)).ToList();
        Assert.True(normal.Count >= 20);
        Assert.True(c.bonusPatternsData.patterns.Count >= 6);
        Assert.True(c.screwsPatterns.patterns.Count >= 8);
        // Comparing the sorted distinct types with the whole enum fails when a ScrewType member
        // has no authored pattern, so adding a member means authoring a pattern for it.
        Assert.Equal(Enum.GetValues<ScrewType>(), c.screwsPatterns.patterns.Select(p => p.type).Distinct().Order());
        Assert.Contains(c.screwsPatterns.patterns, p => p.rotateCamera);
        Assert.True(c.sizePatterns.patterns.Count >= 5);
        Assert.Equal(Enum.GetValues<SizePattern.SizeType>(), c.sizePatterns.patterns.Select(p => p.sizeType).Distinct().Order());
        Assert.True(c.colorPatterns.patterns.Count >= 10);
        Assert.NotEmpty(c.colorPatterns.GetPatternsWithNamePrefix(PlatformsGenerator.BonusColorPrefix));
        Assert.Equal(10, c.predefinedLevels.levels.Count);

        // Generated levels begin with what the first ten levels teach; faster blocks and longer runs come later.
        float Share(int level, Func<ObstacleBlocksPattern, bool> which) =>
            c.obstaclesPatternsData.patterns.Where(which).Sum(p => p.GetProbabilityAtLevel(level))
            / c.obstaclesPatternsData.patterns.Sum(p => p.GetProbabilityAtLevel(level));
        var taught = c.predefinedLevels.levels.SelectMany(l => l.patterns).Select(p => p.id).ToHashSet();
        // Share divides the weight of the matching patterns by the weight of the whole list, gaps
        // and boosts included: 3 out of 12 gives 0.25. A share of 1 means whatever can come at
        // level 1 is a gap, a boost or already taught; five decimals allow for rounding in the
        // float sums.
        Assert.Equal(1f, Share(1, p => p.noObstacles || p.boostItem || taught.Contains(p.id)), 5);
        Assert.Equal(0f, Share(1, p => p.movingSpeed >= 0.9f));
        static bool Blocks(ObstacleBlocksPattern p) => !p.noObstacles && !p.boostItem;
        Assert.True(Share(600, p => Blocks(p) && p.movingSpeed >= 0.85f) > Share(20, p => Blocks(p) && p.movingSpeed >= 0.85f));
        Assert.True(Share(600, p => Blocks(p) && p.numBlocks.minValue >= 8) > Share(20, p => Blocks(p) && p.numBlocks.minValue >= 8));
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
            // The cadence counts from the last predefined level, not from level 1: with 10
            // predefined and a bonus every 5, bonus levels are 15, 20, 25 and so on. Up to level
            // 10 the authored flag decides, at index n - 1.
            var bonus = n > predefined ? (n - predefined) % every == 0 : c.predefinedLevels.levels[n - 1].bonusLevel;
            Assert.Equal(bonus, d.isBonusLevel);
            if (d.isBonusLevel) Assert.StartsWith(PlatformsGenerator.BonusColorPrefix, d.colorPattern!.patternName);
            // A NaN width or colour progress fails here too, since comparisons with NaN are false;
            // only the rotation needs its own finite check.
            Assert.All(d.platforms, p => Assert.True(float.IsFinite(p.Rotation) && p.Width > 0.5f && p.Width < 1.5f && p.ColorProgress is >= 0f and <= 1f, $"level {n}"));
        }
    }

    [Fact]
    public void Level_hashes_match_the_checked_in_golden_file()
    {
        var path = FixturePath("level-hashes.txt");
        // Blank lines are dropped, so a trailing newline does not count as a level. What remains
        // must be in level order, as "level hash", because line i is compared with level i + 1.
        var expected = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        var c = Content.Value;
        var g = new PlatformsGenerator();
        var writer = new LevelDescriptionWriter();
        var d = new LevelDescription();
        // Each hash is taken before the next level is generated, which matters because g and d are
        // reused throughout.
        var actual = Enumerable.Range(1, 1000).Select(n => $"{n} {writer.Hash(LevelDescription.Generate(g, c, n, d))}").ToArray();
        // The count comes first so that the loop cannot run past the end of a short file, and
        // surplus lines fail as well.
        Assert.Equal(1000, expected.Length);
        for (var i = 0; i < 1000; i++)
            Assert.True(expected[i] == actual[i], $"level {i + 1} changed: expected '{expected[i]}', got '{actual[i]}'. If the change is intended, regenerate {path} (see the README).");
    }

    [Fact]
    public void Levels_generated_from_a_copy_for_another_thread_leave_the_originals_per_level_values_alone()
    {
        // Each level stops after its screw and colour patterns have drawn their values for the level; a run of whole
        // levels on the copy, which draws those values in its own patterns, must not change what the level gets next.
        var c = Content.Value;
        var copy = c.ForAnotherThread();
        var fresh = new PlatformsGenerator();
        var other = new PlatformsGenerator();
        var spinning = 0;
        for (var n = 100; n <= 130; n++)
        {
            var expected = LevelDescription.Generate(fresh, c, n);
            // The generator is stepped by hand so that it can stop once PreinitPatterns has run.
            // The steps build on each other: PreinitPatterns takes the obstacle count, which
            // exists only after the patterns are selected and the obstacles generated.
            var g = new PlatformsGenerator();
            g.SetData(c.predefinedLevels, c.gameplaySettings);
            g.InitRandomGeneratorsAndIds(n);
            g.SelectPatterns(c.colorPatterns, c.screwsPatterns, c.sizePatterns);
            var obstacles = new List<Obstacle>();
            g.GenerateObstacles(g.GetPlatformsCountOnLevel(), c.obstaclesPatternsData, c.bonusPatternsData, obstacles);
            var count = obstacles.Count;
            g.PreinitPatterns(count);
            // Runs 40 whole levels on the copy, n included: for n = 100, levels 80 to 119. If the
            // copy shared pattern objects with c, their per-level values would be overwritten here
            // and the comparison below would differ.
            for (var m = n - 20; m < n + 20; m++) LevelDescription.Generate(other, copy, m);
            if (g.GetPatternsCollection().screwPattern!.type is ScrewType.Sin or ScrewType.Step or ScrewType.StepExtended) spinning++;
            g.GetPlatformRotation(count - 1, count, 1f);
            g.GetPlatformRotation(0, count, 0f);
            for (var i = 0; i < count; i++)
            {
                // Progress runs from 0 at the first platform to 1 at the last: five platforms give
                // 0, 0.25, 0.5, 0.75 and 1. A count of 1 is handled apart because 0 / 0 would give
                // NaN.
                Assert.Equal(expected.platforms[i].Rotation, g.GetPlatformRotation(i, count, count == 1 ? 0f : (float)i / (count - 1)));
                Assert.Equal(expected.platforms[i].ColorProgress, g.GetPatternsCollection().colorPattern!.EvaluateProgress(i, count));
            }
        }
        // Keeps the test from passing emptily: it needs more than five levels whose screw type is
        // one of the three counted above.
        Assert.True(spinning > 5, $"only {spinning} of the levels draw a screw value per level");
    }

    [Fact]
    public void A_platform_a_pattern_refuses_fails_the_level_and_keeps_the_platforms_before_it()
    {
        var c = Content.Value;
        var broken = c.ForAnotherThread();
        // Width 1 at the bottom platform, not a number above it.
        var nan = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, float.NaN));
        // Every size pattern is replaced, so whichever one the level selects is the broken one.
        for (var i = 0; i < broken.sizePatterns.patterns.Count; i++)
            broken.sizePatterns.patterns[i] = new SizePattern { patternName = "Broken", sizeType = SizePattern.SizeType.Curve, curveSize = nan, levelsProbability = new() { 1f } };
        var d = new LevelDescription();
        // The description is passed in so that its contents can still be read after the throw.
        var e = Assert.Throws<InvalidOperationException>(() => LevelDescription.Generate(new PlatformsGenerator(), broken, 50, d));
        Assert.Contains("size pattern 'Broken' gives platform 1 a width of NaN", e.Message);
        var platform = Assert.Single(d.platforms);
        Assert.Equal(1f, platform.Width);
        Assert.Same(d.obstacles[0], platform.Obstacle);
        // The copy's patterns are its own: the content it came from still makes the level.
        Assert.Equal(d.obstacles.Count, LevelDescription.Generate(new PlatformsGenerator(), c, 50).PlatformsCount);
    }

    [Fact]
    public void The_level_design_rules_hold_from_level_1_to_1000()
    {
        var c = Content.Value;
        var g = new PlatformsGenerator();
        var d = new LevelDescription();
        var geometry = LevelStatsReport.SceneGeometry(c);
        var predefined = c.predefinedLevels.levels.Count;
        var problems = new List<string>();
        // Holds the pattern names met so far on normal levels, predefined ones included, so what
        // the first levels teach does not count as new later.
        var seen = new HashSet<string>();
        var lastDebut = 0;
        (string?, string?, string?)? previous = null;
        for (var n = 1; n <= 1000; n++)
        {
            LevelDescription.Generate(g, c, n, d);
            var s = LevelStats.Of(d, g.lastGeneratedPatternsLogData, geometry);
            if (s.seams > 0) problems.Add($"level {n}: {s.seams} lethal runs meet another with no free plank between");
            // Bonus levels are checked for seams only. They leave seen, lastDebut and previous
            // untouched, so a normal level after a bonus is compared with the normal level before
            // it.
            if (s.bonus) continue;
            if (n > predefined && s.FreeShare < 0.15f) problems.Add($"level {n}: free planks {s.FreeShare:0.00}, under 0.15");
            if (n < 100 && s.Window < 0.35f) problems.Add($"level {n}: a run of {s.WindowPattern} leaves {s.Window:0.00} s to press, under 0.35 s");
            // The first ten levels teach by hand; from there a new pattern comes alone, five levels after the last.
            var fresh = s.patterns.Where(seen.Add).ToList();
            if (n > predefined && fresh.Count > 0)
            {
                if (fresh.Count > 1) problems.Add($"level {n}: {string.Join(", ", fresh)} are new together");
                // The first new pattern after the predefined levels has no earlier one to keep
                // away from. After that, a debut at level 12 allows the next at 17 or later.
                if (lastDebut > 0 && n - lastDebut < 5) problems.Add($"level {n}: {fresh[0]} comes {n - lastDebut} levels after the last new pattern");
                lastDebut = n;
            }
            var look = (d.screwPattern?.patternName, d.sizePattern?.patternName, d.colorPattern?.patternName);
            if (look == previous) problems.Add($"level {n} looks like the normal level before it ({look})");
            previous = look;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    private static double Luminance(Color c)
    {
        // The transfer curve is linear near black and a power above that; it expects components
        // from 0 to 1.
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // Taking the larger luminance on top makes the order of the arguments irrelevant. The 0.05
        // keeps black from dividing by zero: white on black is 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Every_colour_scheme_reads_against_each_of_its_backdrops()
    {
        Assert.Equal(21.0, Contrast(Color.White, Color.Black), 6);
        var c = Content.Value;
        var t = Enumerable.Range(0, 11).Select(i => i / 10f).ToArray();
        var failures = new List<string>();
        void Need(double ratio, double least, string what)
        {
            if (ratio < least) failures.Add($"{what}: {ratio:0.00}:1, under {least}:1");
        }
        foreach (var p in c.colorPatterns.patterns)
        {
            // The outline rings every single block (its flag is not read), so it must stand off the block.
            foreach (var x in t) Need(Contrast(p.obstacleOutlineColor.Evaluate(x), p.obstacle.Evaluate(x)), 3.0, $"{p.patternName} outline at {x}");
            foreach (var backdrop in p.backgrounds)
            {
                // A single-colour backdrop gives one colour to compare and a gradient gives
                // eleven. Each is set against every sample of the scheme, so a gradient means 121
                // pairs for the highlight and as many for the block.
                var behind = backdrop.type == SingleColorPattern.ColorType.Single ? new[] { backdrop.color } : t.Select(backdrop.gradient.Evaluate).ToArray();
                foreach (var x in t)
                    foreach (var b in behind)
                    {
                        Need(Contrast(p.platform.highlight.Evaluate(x), b), 1.5, $"{p.patternName} plank highlight at {x} on {backdrop.Name}");
                        Need(Contrast(p.obstacle.Evaluate(x), b), 1.5, $"{p.patternName} block at {x} on {backdrop.Name}");
                    }
            }
        }
        // The messages do not name the backdrop sample, so pairs whose ratios round alike read the
        // same and Distinct folds them together.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct().Take(40)));
    }

    /// <summary>
    /// The compiler fills in here with the path of this source file, so callers pass only the name.
    /// Two directory steps lead from the Levels folder to its parent, where fixtures lies; moving
    /// this file to another depth breaks the lookup.
    /// </summary>
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "fixtures", name);
}
