using LevelTuning;

namespace LevelTuning.Tests;

/// <summary>The report of measured play: bands over normal levels, and which levels are off the curve's aim.</summary>
public sealed class MeasurementTests
{
    [Fact]
    public void TheReportSortsLevelsByTheirAimAndLeavesBreathersAndBonusLevelsOutOfTooEasy()
    {
        var curve = ObstacleCurve.Read(TuningCheckout.Committed.CurveDesign);
        var map = TuningCheckout.Committed.LoadLevelMap(curve.GeneratedLevels);
        // Level 19 is generated level 8, a breather; 15 is a bonus level; 5 is a teaching level.
        Assert.True(curve.IsBreather(map.Generated(19)!.Value));
        Assert.Null(map.Generated(15));
        MeasuredLevel[] rows =
        [
            new(5, 30, 10, 4, false),     // teaching: never judged
            new(12, 30, 30, 9, false),    // aim about 0.93 + 0.03: too easy
            new(13, 30, 28, 9, false),    // 0.93: on aim
            new(15, 30, 30, 5, true),     // bonus
            new(19, 30, 30, 9, false),    // a breather is never too easy
            new(41, 30, 12, 20, false),   // 0.40 against an aim of about 0.85: too hard
            new(701, 30, 11, 40, false),  // 0.37, below the lowest rate: too hard
        ];
        var report = Measurement.Report(rows, curve, map);

        Assert.Contains("too hard: 2: 41 (0.40, aim 0.85), 701 (0.37, aim 0.59)\n", report);
        Assert.Contains("too easy: 1: 12 (1.00, aim 0.93)\n", report);
        // Bands count normal levels only: 5 (1-10), 12, 13 and 19 (11-30).
        Assert.Contains("  11-30    normal levels    3  win rate 0.978  lowest 0.93 (level 13)", report);
        Assert.Contains("   1-10    normal levels    1  win rate 0.333", report);
    }

    [Fact]
    public void MeasuredRowsReadBackAsWrittenAndNewRowsReplaceTheirLevelsOnly()
    {
        var path = Path.Combine(Path.GetTempPath(), "leveltuning-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            MeasuredLevel[] old = [new(1, 30, 30, 3.846, false), new(2, 30, 29, 3.24, false), new(15, 30, 30, 4.9, true)];
            Measurement.Write(path, [], old);
            Assert.Equal(old, Measurement.Read(path));
            Measurement.Write(path, Measurement.Read(path), [new MeasuredLevel(2, 30, 20, 5.5, false)]);
            Assert.Equal([old[0], new MeasuredLevel(2, 30, 20, 5.5, false), old[2]], Measurement.Read(path));

            // The committed measure reads, one row per level from 1 to 1000, and writes back as it was.
            var committed = Measurement.Read(TuningCheckout.Committed.History);
            Assert.Equal(Enumerable.Range(1, 1000), committed.Select(r => r.Level));
            Measurement.Write(path, [], committed);
            Assert.Equal(File.ReadAllText(TuningCheckout.Committed.History), File.ReadAllText(path));

            File.WriteAllText(path, "{\"level\":1,\"attempts\":30,\"wins\":30}\n");
            var e = Assert.Throws<TuningException>(() => Measurement.Read(path));
            Assert.Contains(Path.GetFileName(path) + ": line 1: 'meanWonSeconds' is missing", e.Message);
        }
        finally { File.Delete(path); }
    }
}
