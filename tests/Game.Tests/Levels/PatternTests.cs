/*
 * Checks how the level pattern classes turn a level number, a platform index and a seeded
 * PseudoRandom into weights, picks, rotations, sizes, colour progress and obstacle records. The
 * tests build patterns in memory, put them in a container made by DataAsset.CreateInstance where a
 * pick is needed, and compare results with numbers worked out by hand. Each test makes its own
 * data and generators, so they share no state and can run in any order. Fixed seeds make the
 * random picks repeatable. Where a pattern has an InitPattern step, the tests that use it pass it
 * the same platform count as the evaluation that follows.
 */
using Framework.Utils;
using Game.Scripts.GamePlay.Data;
using Platform;

namespace Game.Tests.Levels;

public class PatternTests
{
    /// <summary>
    /// Levels count from 1, so level 1 reads entry 0 and level 2 reads entry 1. Past the end,
    /// infinity decides: with { 0.2, 0.5 }, level 50 keeps the last weight, 0.5, when it is set,
    /// and level 3 gets 0 when it is not.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0.2f)]
    [InlineData(true, 2, 0.5f)]
    [InlineData(true, 50, 0.5f)]
    [InlineData(false, 2, 0.5f)]
    [InlineData(false, 3, 0f)]
    public void Weight_per_level_holds_or_ends_past_the_list(bool infinity, int level, float expected)
    {
        var p = new SizePattern { levelsProbability = new() { 0.2f, 0.5f }, infinity = infinity };
        Assert.Equal(expected, p.GetProbabilityAtLevel(level));
        // With no entries there is no last weight to hold, so the result has to be 0 and not an
        // index error.
        Assert.Equal(0f, new SizePattern { levelsProbability = new() }.GetProbabilityAtLevel(1));
    }

    [Fact]
    public void Name_prefix_search_matches_anywhere_in_the_name()
    {
        var data = DataAsset.CreateInstance<ColorsData>();
        data.patterns.Add(new PlatformColorPattern { patternName = "BonusLevel_Gold" });
        data.patterns.Add(new PlatformColorPattern { patternName = "Old_BonusLevel_Mint" });
        data.patterns.Add(new PlatformColorPattern { patternName = "Candy" });
        // The matches come back in list order, and the second one has the text in the middle of
        // its name, so a StartsWith test would lose it.
        Assert.Equal(new[] { "BonusLevel_Gold", "Old_BonusLevel_Mint" }, data.GetPatternsWithNamePrefix("BonusLevel_").Select(p => p.patternName));
        Assert.Equal("List is empty", Assert.Throws<InvalidOperationException>(() => data.GetRandomPatternFromListWithNamePrefix("Nope", new PseudoRandom(1))).Message);
    }

    [Fact]
    public void Bonus_levels_pick_only_screws_allowed_there()
    {
        var data = DataAsset.CreateInstance<ScrewsPatternsData>();
        // The forbidden screw weighs 100 against 0.01. If it were only made unlikely and not left
        // out, 20 draws would almost surely hit it.
        data.patterns.Add(new ScrewPattern { patternName = "NotInBonus", allowInBonusLevel = false, levelsProbability = new() { 100f } });
        data.patterns.Add(new ScrewPattern { patternName = "Allowed", levelsProbability = new() { 0.01f } });
        var r = new PseudoRandom(4);
        for (var i = 0; i < 20; i++) Assert.Equal("Allowed", data.GetRandomPattern(1, true, r).patternName);
    }

    [Fact]
    public void A_pick_again_at_the_same_level_draws_what_a_fresh_pick_draws()
    {
        var data = DataAsset.CreateInstance<ObstaclesPatternsData>();
        data.patterns.Add(new ObstacleBlocksPattern { patternName = "Early", levelsProbability = new() { 5f, 1f, 0f } });
        data.patterns.Add(new ObstacleBlocksPattern { patternName = "Zero", levelsProbability = new() { 0f } });
        data.patterns.Add(new ObstacleBlocksPattern { patternName = "Late", levelsProbability = new() { 0.5f, 2f, 4f } });
        // Two generators with one seed run in step: each comparison draws once from both, so the
        // names stay equal only while both methods use the same weights and the same number of
        // draws.
        var fresh = new PseudoRandom(7);
        var again = new PseudoRandom(7);
        string Fresh(int level) => data.GetRandomPattern(level, false, fresh).patternName;
        // The weights differ per level: "Early" falls 5, 1, 0 while "Late" climbs 0.5, 2, 4.
        // Weights left over from another level would therefore soon give different names.
        foreach (var level in new[] { 1, 2, 3, 2 })
        {
            Assert.Equal(Fresh(level), data.GetRandomPattern(level, false, again).patternName);
            for (var i = 0; i < 30; i++) Assert.Equal(Fresh(level), data.GetRandomPatternAgain(level, again).patternName);
        }
        // Asked at another level than the pick before, or after the list changed, it works the weights out anew.
        Assert.Equal(Fresh(1), data.GetRandomPatternAgain(1, again).patternName);
        // Equal seeds after all the picks prove that the repeated pick used up no more and no
        // fewer random numbers than the full one.
        Assert.Equal(fresh.seed, again.seed);
        // Weights kept from before this line have no entry for the new pattern and could not
        // return it. Worked out anew at level 1, it holds 1000 against 5.5 for the others.
        data.patterns.Add(new ObstacleBlocksPattern { patternName = "Added", levelsProbability = new() { 1000f } });
        Assert.Equal("Added", data.GetRandomPatternAgain(1, again).patternName);
    }

    [Fact]
    public void An_empty_container_fails_with_a_message_naming_it()
    {
        var data = DataAsset.CreateInstance<SizePatternsData>("Levels/Sizes");
        var e = Assert.Throws<InvalidOperationException>(() => data.GetRandomPattern(3, false, new PseudoRandom(1)));
        Assert.Contains("Levels/Sizes", e.Message);
    }

    /// <summary>
    /// The expected angle is (79 - platform) × 4: platform 0 gives 316, platform 40 gives 39 × 4 =
    /// 156, and the top platform, 79, gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 316f)]
    [InlineData(40, 156f)]
    [InlineData(79, 0f)]
    public void Step_screw_turns_four_degrees_per_platform_down_from_the_top(int platform, float expected)
    {
        var p = new ScrewPattern { type = ScrewType.Step };
        p.InitPattern(80, new PseudoRandom(1));
        Assert.Equal(expected, p.Evaluate(platform, 80, 0f, new PseudoRandom(1)));
    }

    [Fact]
    public void Extended_step_turns_by_half_turns_to_reach_the_start_rotation()
    {
        // 81 platforms have 80 gaps between them, and 80 × 2.25 = 180, so the step makes the two
        // ends differ by exactly half a turn. RuntimeRotationStep is read after InitPattern, which
        // receives the platform count.
        var p = new ScrewPattern { type = ScrewType.StepExtended };
        p.InitPattern(81, new PseudoRandom(1));
        Assert.Equal(2.25f, p.RuntimeRotationStep);
        Assert.Equal(180f, p.Evaluate(80, 81, 1f, new PseudoRandom(1)));
        Assert.Equal(0f, p.Evaluate(0, 81, 0f, new PseudoRandom(1)));
    }

    /// <summary>
    /// The expected phase is 1 - |1 - 2k / 19| with k = platform mod 20. Platform 10 gives 1 - |1 -
    /// 20/19| = 18/19, platform 19 is back at 0, and platform 20 starts the next period at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 18f / 19f)]
    [InlineData(19, 0f)]
    [InlineData(20, 0f)]
    public void Curve_screw_with_a_period_ping_pongs_its_phase(int platform, float phase)
    {
        // The curve is the straight line from (0, 0) to (1, 1) with slope 1, so Evaluate returns
        // the phase itself. The 0.3 passed as progress must not show in the result while a period
        // is set.
        var p = new ScrewPattern
        {
            type = ScrewType.Curve,
            curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)),
            curvePeriod = new ToggleFloat(20f),
        };
        Assert.Equal(phase, p.Evaluate(platform, 100, 0.3f, new PseudoRandom(1)), 5);
    }

    /// <summary>
    /// Fixed ignores the progress and returns 12. SimpleFromTo goes from 90 to 0, so progress 0.5
    /// gives 45.
    /// </summary>
    [Theory]
    [InlineData(ScrewType.Fixed, 12f)]
    [InlineData(ScrewType.SimpleFromTo, 45f)]
    public void Simple_screws_read_their_fields(ScrewType type, float expected)
    {
        var p = new ScrewPattern { type = type, fixedRotation = 12f, simpleStartRotation = 90f, simpleFinishRotation = 0f };
        Assert.Equal(expected, p.Evaluate(3, 10, 0.5f, new PseudoRandom(1)));
    }

    [Fact]
    public void Linear_random_size_interpolates_without_drawing()
    {
        var p = new SizePattern { sizeType = SizePattern.SizeType.Random, linearFromTo = true, randomSize = new RangedFloat(0.8f, 1.2f) };
        var r = new PseudoRandom(1);
        // The range is used as two end points and not as limits for a draw: platform 0 of 50 gets
        // 0.8 and platform 49 gets 1.2.
        Assert.Equal(0.8f, p.Evaluate(0, 50, r));
        Assert.Equal(1.2f, p.Evaluate(49, 50, r), 6);
        // The generator's seed must still be 16807 after both calls, which shows that neither took
        // a random number.
        Assert.Equal(16807u, r.seed);
    }

    /// <summary>
    /// The middle of the amplitude is 1 and its half width 0.15. A quarter of the 20-platform
    /// period, at 5, gives 1 + 0.15; half brings it back to 1, and three quarters gives 1 - 0.15.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(5, 1.15f)]
    [InlineData(10, 1f)]
    [InlineData(15, 0.85f)]
    public void Sin_size_sweeps_its_amplitude_once_per_period(int platform, float expected)
    {
        var p = new SizePattern { sizeType = SizePattern.SizeType.Sin, sinSizePeriod = 20, sinSizeAmplitude = new RangedFloat(0.85f, 1.15f) };
        Assert.Equal(expected, p.Evaluate(platform, 100, new PseudoRandom(1)), 5);
    }

    [Fact]
    public void Colour_progress_stretches_or_wraps()
    {
        var stretch = new PlatformColorPattern { fullStretch = true };
        stretch.InitPattern(50, new PseudoRandom(1));
        // Stretched progress runs once over the whole tower, from 1 at platform 0 to 0 at platform
        // 49, the last index of 50.
        Assert.Equal(1f, stretch.EvaluateProgress(0, 50));
        Assert.Equal(0f, stretch.EvaluateProgress(49, 50));

        var wrap = new PlatformColorPattern { fullStretch = false, numPlatformsForWrap = new RangedInt(10) { singleValue = true } };
        wrap.InitPattern(50, new PseudoRandom(1));
        // Here k counts down from the top platform, 49. A wrap of 10 rises and falls over k = 0 to
        // 9: 0 at k = 0, 8/9 at both 4 and 5, and 0 again at 9.
        for (var k = 0; k <= 9; k++)
            Assert.Equal(1f - MathF.Abs(1f - 2f * k / 9f), wrap.EvaluateProgress(50 - k - 1, 50), 5);
    }

    [Fact]
    public void Blocks_start_at_the_spawn_side_moving_inwards()
    {
        var left = new ObstacleBlocksPattern { spawnSide = SpawnSide.Left };
        var records = new List<Obstacle>();
        left.Generate(5, records, 0.9f, new PseudoRandom(1));
        Assert.All(records, o => Assert.Equal((0f, 1f), (o.x, o.direction)));
        Assert.All(records, o => Assert.Equal(0.67f * 0.9f, o.speed));

        var right = new ObstacleBlocksPattern { spawnSide = SpawnSide.Right, twoObstacles = true, halfRange = true };
        // The same list is passed again still holding the five left-side records. The check below
        // covers the whole list, so it passes only if Generate replaces the old contents instead
        // of appending.
        right.Generate(3, records, 0.9f, new PseudoRandom(1));
        Assert.All(records, o => Assert.Equal((0.5f, -1f, 0.5f), (o.x, o.direction, o.secondX)));
    }

    [Fact]
    public void Every_second_block_is_hidden_with_an_empty_step_of_one()
    {
        var p = new ObstacleBlocksPattern { insertEmptyEveryStep = new ToggleInt(1) };
        var records = new List<Obstacle>();
        p.Generate(6, records, 1f, new PseudoRandom(1));
        Assert.Equal(new[] { false, true, false, true, false, true }, records.Select(o => o.hidden));
    }

    [Fact]
    public void Offsets_accumulate_behind_and_delays_set_the_start_state()
    {
        var p = new ObstacleBlocksPattern
        {
            offset = new ObstacleBlocksPattern.Offset { type = ObstacleBlocksPattern.OffsetType.Fixed, fixedOffset = 0.1f },
            startupDelay = new RangedFloat(0.5f) { singleValue = true },
        };
        var records = new List<Obstacle>();
        p.Generate(3, records, 1f, new PseudoRandom(1));
        // Each record waits 0.1 longer than the one before it. The sums are floats, so they are
        // compared within a tolerance.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f }, records.Select(o => o.startupOffset), new FloatComparer(1e-6f));
        Assert.All(records, o => Assert.True(o._isStartupDelay && o._delayPhase && o._delayTimer == 0.5f));
        // The first record has an offset of 0 and so has nothing to count down, while the startup
        // delay applies to all three.
        Assert.Equal(new[] { false, true, true }, records.Select(o => o._countStartupOffset));
    }

    /// <summary>
    /// A place in the run measured as index / (count - 1) would be 0 / 0 for a single record, which
    /// is NaN in floats. The size must be that of the start of the run.
    /// </summary>
    [Fact]
    public void A_run_of_one_record_takes_the_start_of_the_run()
    {
        var p = new ObstacleBlocksPattern { size = new ObstacleBlocksPattern.Size { type = ObstacleBlocksPattern.SizeType.Curve } };
        var records = new List<Obstacle>();
        p.Generate(1, records, 1f, new PseudoRandom(1));
        Assert.Equal(0.1f, records[0].size);
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values that compare equal must have equal hashes, and with a tolerance two different
        /// floats can be equal, so one constant serves for all.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
