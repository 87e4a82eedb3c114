using Game.Scripts.GamePlay.Data;

/// <summary>What a level asks of the player, read from its description alone: how many planks can end it, how many
/// give room, which kinds of blocks it has, and how long each run's moment to hold through it lasts.</summary>
public sealed class LevelStats
{
    /// <summary>One run of one obstacle pattern, as the generator appended it.</summary>
    public readonly record struct Run(string Pattern, int Planks, int Lethal, float Window);

    public int level;
    public bool bonus;
    public int platforms;
    /// <summary>Planks whose block ends the level when smashed.</summary>
    public int lethal;
    /// <summary>Planks with neither a lethal block nor a bonus item: no block, a hidden block, a gap run or the top.</summary>
    public int free;
    public int twoBlocks;
    public int wrapping;
    /// <summary>Lethal planks whose block waits: a start delay or a pause at the ends.</summary>
    public int delayed;
    /// <summary>Meetings of two lethal runs with no plank between them that cannot end the level.</summary>
    public int seams;
    public readonly List<Run> runs = new();
    /// <summary>Obstacle patterns of the level (gaps and boost runs too) in the order the ball meets them first, each once.</summary>
    public readonly List<string> patterns = new();
    /// <summary>Runs of each pattern in <see cref="patterns"/>, same order.</summary>
    public readonly List<int> patternRuns = new();

    public float LethalShare => platforms == 0 ? 0f : (float)lethal / platforms;
    public float FreeShare => platforms == 0 ? 0f : (float)free / platforms;

    /// <summary>The shortest safe window of the level's lethal runs (seconds); infinity without one.</summary>
    public float Window
    {
        get
        {
            var w = float.PositiveInfinity;
            foreach (var r in runs) if (r.Lethal > 0) w = MathF.Min(w, r.Window);
            return w;
        }
    }

    /// <summary>The pattern of the run with the shortest window, or null.</summary>
    public string? WindowPattern
    {
        get
        {
            string? name = null;
            var w = float.PositiveInfinity;
            foreach (var r in runs)
                if (r.Lethal > 0 && r.Window < w)
                {
                    w = r.Window;
                    name = r.Pattern;
                }
            return name;
        }
    }

    /// <summary>Patterns of the level that carry lethal blocks.</summary>
    public IEnumerable<string> LethalPatterns => runs.Where(r => r.Lethal > 0).Select(r => r.Pattern).Distinct();

    /// <summary>Whether a record's plank ends the level when the ball smashes it while its block covers the axis.</summary>
    public static bool IsLethal(Obstacle record, bool bonusLevel) =>
        !bonusLevel && record.IsShown && record.pattern is { boostItem: false };

    /// <summary>Reads the stats of a generated level; <paramref name="runs"/> is the generator's log of the runs it
    /// appended (bottom first, the empty top record last).</summary>
    public static LevelStats Of(LevelDescription d, IReadOnlyList<PlatformsGenerator.DebugPatternsLogData> runs, Geometry geometry)
    {
        var s = new LevelStats { level = d.requestedLevel, bonus = d.isBonusLevel, platforms = d.PlatformsCount };
        foreach (var o in d.obstacles)
        {
            if (IsLethal(o, d.isBonusLevel))
            {
                s.lethal++;
                if (o.pattern!.twoObstacles) s.twoBlocks++;
                if (!o.pingPong) s.wrapping++;
                if (o.startupDelay > 0f || o.boundsDelay > 0f) s.delayed++;
            }
            else if (o.pattern is not { noObstacles: false } p || !(d.isBonusLevel || p.boostItem))
            {
                // Gems and boost items ride their records whether shown or not: those planks are bonus, not room.
                s.free++;
            }
        }

        // Runs from the top down, the way the ball meets them; inside a run the record made first is met first.
        var records = new List<Obstacle>();
        var end = d.obstacles.Count;
        var lastLethalRun = false;
        for (var r = runs.Count - 1; r >= 0; r--)
        {
            var count = runs[r].numPlatforms;
            var start = end - count;
            records.Clear();
            for (var i = end - 1; i >= start; i--) records.Add(d.obstacles[i]);
            end = start;
            if (records.Count > 0 && records[0].pattern is { } pattern)
            {
                var at = s.patterns.IndexOf(pattern.patternName);
                if (at < 0)
                {
                    s.patterns.Add(pattern.patternName);
                    s.patternRuns.Add(1);
                }
                else s.patternRuns[at]++;
            }
            var lethal = records.Count(o => IsLethal(o, d.isBonusLevel));
            if (lethal == 0)
            {
                if (count > 0) lastLethalRun = false;
                continue;
            }
            // No room between the two runs: the last plank of the run above and the first of this one both end the level.
            if (lastLethalRun && IsLethal(records[0], d.isBonusLevel)) s.seams++;
            lastLethalRun = IsLethal(records[^1], d.isBonusLevel);
            s.runs.Add(new Run(runs[r].patternName, count, lethal, SafeWindow(records, geometry, d.isBonusLevel)));
        }
        return s;
    }

    /// <summary>The tower's measures the window needs: plank length (block positions are fractions of it), plank
    /// thickness, the height from one plank's base to the next, and the ball's fall speed in world units per second.</summary>
    public readonly record struct Geometry(float PlankLength, float PlankThickness, float Pitch, float FallSpeed);

    /// <summary>The longest interval of press moments, within one period of the run's block motion, from which holding
    /// through the whole run meets no lethal block (seconds).</summary>
    /// <remarks>
    /// <paramref name="records"/> are in the order the ball meets them. The ball starts on the first plank's top and
    /// falls at full speed (it keeps its fall speed while it bounces), so it reaches plank i's base after
    /// (thickness + i × pitch) / speed seconds. Blocks are taken in their steady motion, start delays and offsets
    /// setting only their phase. 0 when no press gets through; the whole period when every press does; infinity for a run
    /// without lethal blocks.
    /// </remarks>
    public static float SafeWindow(IReadOnlyList<Obstacle> records, Geometry g, bool bonusLevel = false)
    {
        var blocked = new List<(double From, double To)>();
        double period = 0;
        var any = false;
        for (var i = 0; i < records.Count; i++)
        {
            var o = records[i];
            if (!IsLethal(o, bonusLevel)) continue;
            any = true;
            var arrival = (g.PlankThickness + i * g.Pitch) / (double)g.FallSpeed;
            var motion = Motion.Of(o, g.PlankLength);
            if (motion.Period <= 0)
            {
                // A block that never moves blocks every press or none.
                if (motion.CoversAtStart) return 0f;
                continue;
            }
            // The records of one run share speed, range and pauses, so one period serves them all.
            if (period == 0) period = motion.Period;
            // Press moment p is blocked when the block covers the axis at p + arrival.
            foreach (var (from, to) in motion.Covering())
                blocked.Add((from + motion.Phase - arrival, to + motion.Phase - arrival));
        }
        if (!any) return float.PositiveInfinity;
        if (period == 0) return float.PositiveInfinity;
        return (float)LongestFreeArc(blocked, period);
    }

    /// <summary>The longest part of a circle of length <paramref name="period"/> that none of the intervals covers.</summary>
    public static double LongestFreeArc(List<(double From, double To)> intervals, double period)
    {
        var parts = new List<(double From, double To)>();
        foreach (var (from, to) in intervals)
        {
            if (to - from >= period) return 0;
            var a = from - Math.Floor(from / period) * period;
            var b = a + (to - from);
            if (b <= period) parts.Add((a, b));
            else
            {
                parts.Add((a, period));
                parts.Add((0, b - period));
            }
        }
        if (parts.Count == 0) return period;
        parts.Sort((x, y) => x.From.CompareTo(y.From));
        var longest = 0.0;
        var reach = parts[0].To;
        foreach (var (from, to) in parts)
        {
            if (from > reach) longest = Math.Max(longest, from - reach);
            reach = Math.Max(reach, to);
        }
        // Round the circle: from the end of the last cover to the start of the first.
        longest = Math.Max(longest, parts[0].From + period - reach);
        return longest;
    }

    /// <summary>A block's steady motion: where it starts, how long it takes, when it covers the ball's axis.</summary>
    private readonly struct Motion
    {
        /// <summary>Seconds of one whole cycle; 0 for a block that does not move.</summary>
        public double Period { get; private init; }
        /// <summary>Seconds from the level's start to the moment the cycle begins at the start position.</summary>
        public double Phase { get; private init; }
        public bool CoversAtStart { get; private init; }
        private readonly double _speed, _range, _start, _pause, _lo, _hi, _lo2, _hi2;
        private readonly bool _pingPong, _two;

        private Motion(Obstacle o, double speed, double range, double lo, double hi)
        {
            _speed = speed;
            _range = range;
            _start = o.direction > 0f ? 0 : range;
            _pause = Math.Max(0f, o.boundsDelay);
            _pingPong = o.pingPong;
            _two = o.pattern!.twoObstacles;
            _lo = lo;
            _hi = hi;
            // The mirrored block at 1 − x covers the axis when x lies in the mirrored interval.
            _lo2 = 1 - hi;
            _hi2 = 1 - lo;
            var move = range / speed;
            Period = speed > 0 ? (_pingPong ? 2 * (move + _pause) : move + _pause) : 0;
            Phase = Math.Max(0f, o.startupDelay) + (speed > 0 ? Math.Max(0f, o.startupOffset) / speed : 0);
            CoversAtStart = Inside(o.x);
        }

        public static Motion Of(Obstacle o, float plankLength)
        {
            var p = o.pattern!;
            double speed = o.speed;
            if (p.sameSpeed && plankLength > 0f) speed /= plankLength;
            var range = p is { twoObstacles: true, halfRange: true } ? 0.5 : 1.0;
            // The block's centre runs linearly from a to b over x in [0, 1], as the platform places it.
            double w = plankLength, h = o.size * plankLength * 0.5;
            double a, b;
            if (o.pingPong && p.hideType == HideType.HideForMiddle) (a, b) = (-w / 2, w / 2);
            else if (o.pingPong && p.hideType == HideType.DontHide) (a, b) = (-w / 2 + h, w / 2 - h);
            else if (o.pingPong && p.hideType != HideType.FullyHide) (a, b) = (0, 0);
            else (a, b) = (-w / 2 - h, w / 2 + h);
            double lo, hi;
            if (b == a) (lo, hi) = Math.Abs(a) < h ? (double.NegativeInfinity, double.PositiveInfinity) : (0, 0);
            else (lo, hi) = ((-h - a) / (b - a), (h - a) / (b - a));
            return new Motion(o, speed, range, lo, hi);
        }

        private bool Inside(double x)
        {
            var c = Math.Clamp(x, 0, 1);
            if (_lo < c && c < _hi) return true;
            if (!_two) return false;
            var m = Math.Clamp(1 - x, 0, 1);
            return _lo < m && m < _hi;
        }

        /// <summary>The intervals of one cycle, in seconds from its start, in which the block covers the axis.</summary>
        public IEnumerable<(double From, double To)> Covering()
        {
            var move = _range / _speed;
            var end = _range - _start;
            var t = 0.0;
            // Out to the far end, a pause there; a bouncing block comes back and pauses at the start.
            foreach (var seg in Segment(_start, end, t, move)) yield return seg;
            t += move;
            // A wrapping block jumps back to the start at the far end and spends its pause there.
            if (_pause > 0 && Inside(_pingPong ? end : _start)) yield return (t, t + _pause);
            if (!_pingPong) yield break;
            t += _pause;
            foreach (var seg in Segment(end, _start, t, move)) yield return seg;
            t += move;
            if (_pause > 0 && Inside(_start)) yield return (t, t + _pause);
        }

        /// <summary>While x moves linearly from x0 to x1 over [t0, t0 + duration]: the times it lies in a covering interval.</summary>
        private IEnumerable<(double From, double To)> Segment(double x0, double x1, double t0, double duration)
        {
            foreach (var (lo, hi) in _two ? new[] { (_lo, _hi), (_lo2, _hi2) } : new[] { (_lo, _hi) })
            {
                // x(t) = x0 + (x1 − x0)(t − t0) / duration; clamp to the part of the segment inside (lo, hi).
                var u0 = (lo - x0) / (x1 - x0);
                var u1 = (hi - x0) / (x1 - x0);
                if (u0 > u1) (u0, u1) = (u1, u0);
                u0 = Math.Max(u0, 0);
                u1 = Math.Min(u1, 1);
                if (u1 > u0) yield return (t0 + u0 * duration, t0 + u1 * duration);
            }
        }
    }
}
