using Framework.Utils;
using Game.Scripts.GamePlay.Data;
using Platform;

namespace Game.Tests.Levels;

/// <summary>The level stats read from a description: plank shares, seams between runs and each run's safe window.</summary>
public sealed class LevelStatsTests
{
    // Plank 9 long and 1 thick, 1.05 from base to base, the ball falling 27.5 units a second.
    private static readonly LevelStats.Geometry G = new(9f, 1f, 1.05f, 27.5f);
    private const double PerPlank = 1.05 / 27.5;

    private static ObstacleBlocksPattern Pattern(bool pingPong = true, HideType hide = HideType.HideForMiddle, bool two = false, bool halfRange = false,
        float boundsDelay = 0f, bool noObstacles = false, bool boost = false, string name = "P") => new()
    {
        patternName = name,
        pingPong = pingPong,
        hideType = hide,
        twoObstacles = two,
        halfRange = halfRange,
        boundsDelay = new RangedFloat(boundsDelay),
        noObstacles = noObstacles,
        boostItem = boost,
        spawnSide = SpawnSide.Left,
        numBlocks = new RangedInt(1),
    };

    /// <summary>One record of the pattern at speed <paramref name="speed"/> (fractions of the plank per second) with a start offset.</summary>
    private static Obstacle Block(ObstacleBlocksPattern p, float speed, float size, float startupOffset = 0f, bool hidden = false)
    {
        var list = new List<Obstacle>();
        p.Generate(1, list, 1f, new PseudoRandom(1));
        var o = list[0];
        o.speed = speed;
        o.size = size;
        o.startupOffset = startupOffset;
        o.hidden = hidden;
        o.ResetStartState();
        return o;
    }

    public static TheoryData<string, Obstacle[], double> KnownWindows()
    {
        var bounce = Pattern();
        return new TheoryData<string, Obstacle[], double>
        {
            // Half a block's width either side of the centre, twice a period of 2 / 0.5 = 4 s: two gaps of (1 − 0.1) / 0.5.
            { "one bouncing block", new[] { Block(bounce, 0.5f, 0.1f) }, 1.8 },
            // The plank below is reached one plank's fall later, so each cover grows by that much.
            { "two blocks in step", new[] { Block(bounce, 0.5f, 0.1f), Block(bounce, 0.5f, 0.1f) }, 1.8 - PerPlank },
            // The lower block 1.5 s behind: presses blocked at 0.9-1.1 and 2.9-3.1 by the upper one, at 0.4-0.6 and
            // 2.4-2.6 less a plank's fall by the lower one; the longest gap runs from 1.1 to 2.4 less that fall.
            { "a three-eighths cycle apart", new[] { Block(bounce, 0.5f, 0.1f), Block(bounce, 0.5f, 0.1f, startupOffset: 0.75f) }, 1.3 - PerPlank },
            // Wrapping blocks leave the plank whole: the cover is 2h / (9 + 2h) of the path, the pause at the start is free.
            { "a wrapping block with a pause", new[] { Block(Pattern(pingPong: false, hide: HideType.FullyHide, boundsDelay: 0.5f), 0.25f, 0.2f) }, 4.5 - 1.8 / 10.8 / 0.25 },
            // Two half-range blocks meet in the centre and wait there: covered from 0.45 / 0.5 s until the same time after the pause.
            { "two half-range blocks meeting with a pause", new[] { Block(Pattern(two: true, halfRange: true, boundsDelay: 0.3f), 0.5f, 0.1f) }, 2 * (1 + 0.3) - (0.1 / 0.5 + 0.3) },
            // A hidden block in the middle of the run blocks nothing, but the plank below is still a plank further down.
            { "a hidden block between two", new[] { Block(bounce, 0.5f, 0.1f), Block(bounce, 0.5f, 0.1f, hidden: true), Block(bounce, 0.5f, 0.1f) }, 1.8 - 2 * PerPlank },
            // Eight blocks an eighth of a cycle apart close every moment of it.
            { "a wall", Enumerable.Range(0, 8).Select(i => Block(bounce, 0.5f, 0.3f, startupOffset: i * 0.25f + (float)(i * PerPlank * 0.5))).ToArray(), 0 },
        };
    }

    [Theory]
    [MemberData(nameof(KnownWindows))]
    public void The_safe_window_of_a_hand_made_run_is_the_longest_gap_between_its_covers(string run, Obstacle[] records, double expected)
    {
        Assert.True(Math.Abs(LevelStats.SafeWindow(records, G) - expected) < 1e-4, $"{run}: {LevelStats.SafeWindow(records, G)} s, not {expected} s");
    }

    [Fact]
    public void Runs_that_cannot_end_the_level_have_no_window()
    {
        Assert.Equal(float.PositiveInfinity, LevelStats.SafeWindow(new[] { Block(Pattern(noObstacles: true), 0.5f, 0.1f) }, G));
        Assert.Equal(float.PositiveInfinity, LevelStats.SafeWindow(new[] { Block(Pattern(boost: true), 0.5f, 0.1f) }, G));
        Assert.Equal(float.PositiveInfinity, LevelStats.SafeWindow(new[] { Block(Pattern(), 0.5f, 0.1f) }, G, bonusLevel: true));
        // A block that stands still in the centre blocks every press; one at the end blocks none, for its whole (endless) period.
        var still = Block(Pattern(), 0f, 0.1f);
        still.x = 0.5f;
        Assert.Equal(0f, LevelStats.SafeWindow(new[] { still }, G));
        Assert.Equal(float.PositiveInfinity, LevelStats.SafeWindow(new[] { Block(Pattern(), 0f, 0.1f) }, G));
    }

    [Fact]
    public void The_free_arc_wraps_round_the_end_of_the_period()
    {
        var covers = new List<(double, double)> { (1.0, 2.0), (2.5, 3.0), (-0.5, 0.2) };
        // Free: 0.2-1.0, 2.0-2.5, and 3.0 round to 3.5 (= −0.5 + 4): the first is the longest.
        Assert.Equal(0.8, LevelStats.LongestFreeArc(covers, 4.0), 9);
        Assert.Equal(1.0, LevelStats.LongestFreeArc(new List<(double, double)> { (3.5, 6.5) }, 4.0), 9);
        Assert.Equal(0.0, LevelStats.LongestFreeArc(new List<(double, double)> { (0, 5) }, 4.0), 9);
    }

    /// <summary>The longest run of safe press moments found by stepping the real records, as the platforms move them.</summary>
    private static double SimulatedWindow(IReadOnlyList<Obstacle> records, double period)
    {
        const float dt = 0.0005f;
        var settle = records.Max(o => o.startupDelay + o.startupOffset / (o.pattern!.sameSpeed ? o.speed / 9f : o.speed)) + period;
        var steps = (int)((settle + 2 * period) / dt);
        var covering = new bool[records.Count][];
        for (var i = 0; i < records.Count; i++)
        {
            var o = new Obstacle();
            records[i].CopyTo(o);
            covering[i] = new bool[steps];
            for (var s = 0; s < steps; s++)
            {
                covering[i][s] = LevelStats.IsLethal(o, false) && Covers(o);
                o.Update(dt, 9f);
            }
        }
        var first = (int)(settle / dt);
        var count = (int)(period / dt);
        var safe = new bool[count];
        for (var k = 0; k < count; k++)
        {
            safe[k] = true;
            for (var i = 0; i < records.Count && safe[k]; i++)
                if (covering[i][first + k + (int)Math.Round((1.0 + i * 1.05) / 27.5 / dt)]) safe[k] = false;
        }
        // The longest circular run of safe moments.
        var best = 0;
        var current = 0;
        for (var k = 0; k < 2 * count; k++)
        {
            current = safe[k % count] ? current + 1 : 0;
            best = Math.Max(best, Math.Min(current, count));
        }
        return best * dt;
    }

    private static bool Covers(Obstacle o)
    {
        var h = o.size * 9f * 0.5f;
        var c = o.RamapPosition(-4.5f, 4.5f, o.x);
        if (c - h < 0f && 0f < c + h) return true;
        if (o.pattern is not { twoObstacles: true }) return false;
        var c2 = o.RamapPosition(-4.5f, 4.5f, o.secondX);
        return c2 - h < 0f && 0f < c2 + h;
    }

    public static TheoryData<string> ShippedPatterns() =>
        new(Assets.Load<ObstaclesPatternsData>(LevelContent.ObstaclesName).patterns.Where(p => !p.noObstacles && !p.boostItem).Select(p => p.patternName));

    [Theory]
    [MemberData(nameof(ShippedPatterns))]
    public void The_window_of_each_shipped_pattern_matches_its_blocks_moved_step_by_step(string name)
    {
        var pattern = Assets.Load<ObstaclesPatternsData>(LevelContent.ObstaclesName).patterns.Single(p => p.patternName == name);
        for (var seed = 1u; seed <= 3; seed++)
        {
            var records = new List<Obstacle>();
            pattern.Generate(records, 0.9f, new PseudoRandom(seed * 7919));
            var o = records[0];
            var speed = pattern.sameSpeed ? o.speed / 9f : o.speed;
            var range = pattern is { twoObstacles: true, halfRange: true } ? 0.5f : 1f;
            var period = o.pingPong ? 2 * (range / speed + o.boundsDelay) : range / speed + o.boundsDelay;
            var expected = SimulatedWindow(records, period);
            var window = LevelStats.SafeWindow(records, G);
            Assert.True(Math.Abs(window - expected) < 0.02, $"{name} seed {seed}: {window:0.000} s, stepped {expected:0.000} s");
        }
    }

    [Fact]
    public void Shares_patterns_and_seams_come_from_the_runs_as_the_ball_meets_them()
    {
        var lethal = Pattern(name: "Lethal");
        var gap = Pattern(noObstacles: true, name: "Gap");
        var boost = Pattern(boost: true, name: "Boost");
        var d = new LevelDescription { requestedLevel = 30 };
        var log = new List<PlatformsGenerator.DebugPatternsLogData>();
        // Bottom first: lethal 3, gap 2, lethal 2 with its lower plank hidden, lethal 2, boost 1, lethal 2, top.
        void Add(ObstacleBlocksPattern p, int n, int hiddenIndex = -1)
        {
            for (var i = 0; i < n; i++) d.obstacles.Add(Block(p, 0.5f, 0.1f, hidden: i == hiddenIndex));
            log.Add(new PlatformsGenerator.DebugPatternsLogData(p.patternName, n));
        }
        Add(lethal, 3);
        Add(gap, 2);
        Add(lethal, 2, hiddenIndex: 0);
        Add(lethal, 2);
        Add(boost, 1);
        Add(lethal, 2);
        d.obstacles.Add(new Obstacle());
        log.Add(new PlatformsGenerator.DebugPatternsLogData("Empty", 1));
        foreach (var o in d.obstacles) d.platforms.Add(new LevelDescription.PlatformEntry(0f, 1f, 0f, o));

        var s = LevelStats.Of(d, log, G);
        Assert.Equal((13, 8, 4), (s.platforms, s.lethal, s.free));
        // Met from the top: lethal, boost, lethal, lethal (lower plank hidden), gap, lethal.
        Assert.Equal(new[] { "Lethal", "Boost", "Gap" }, s.patterns);
        Assert.Equal(new[] { 4, 1, 1 }, s.patternRuns);
        Assert.Equal(new[] { 2, 2, 1, 3 }, s.runs.Select(r => r.Lethal));
        // Only the two lethal runs that touch without a free plank between them make a seam.
        Assert.Equal(1, s.seams);
        Assert.Equal((float)(1.8 - 2 * PerPlank), s.Window, 3);

        d.isBonusLevel = true;
        var bonus = LevelStats.Of(d, log, G);
        Assert.Equal((0, 3, 0), (bonus.lethal, bonus.free, bonus.seams));
        Assert.Equal(float.PositiveInfinity, bonus.Window);
    }
}
