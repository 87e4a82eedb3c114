/*
 * Drives a quality adaption component with simulated frames at a chosen rate and checks which
 * levels it picks, when it stops adapting by itself and when it reports low performance. Start
 * builds a ProbeQuality at level 3, lets the test change its settings, adds it to a scene object
 * and runs one frame; from there the tests advance host time and read the probe. A second class
 * checks the frame pacer with a clock held in a local variable, so no real time passes there.
 */
using Framework.Utils;
using Framework.View;
using Platform;

namespace Framework.Tests.View;

public sealed class QualityAdaptionTests : TestWorld
{
    /// <summary>Records every level applied.</summary>
    private sealed class ProbeQuality : QualityAdaptionBase
    {
        /// <summary>
        /// SwitchToCurrentQuality adds an entry per call. The starting level is applied too, which
        /// is why a run from 3 down to 1 records 3, 2, 1.
        /// </summary>
        public readonly List<int> Applied = new();
        public int LowPerformanceCalls;
        /// <summary>
        /// InternalStart reads this, so it has to be set in the setup callback; changing it after
        /// Start returns has no effect.
        /// </summary>
        public bool AutoAdapt = true;

        protected override void InternalStart()
        {
            if (AutoAdapt) EnableAutomaticAdaption(true);
        }

        protected override void SwitchToCurrentQuality() => Applied.Add(QualityLevel);
        protected override void OnLowPerformanceDetected() => LowPerformanceCalls++;
    }

    private ProbeQuality Start(int fps, Action<ProbeQuality>? setup = null)
    {
        Host.FrameRate = fps;
        var q = new ProbeQuality { StartFromLevel = new ToggleInt(3) };
        // Setup comes before AddComponent so that the component starts with the test's settings
        // already in place.
        setup?.Invoke(q);
        new SceneObject("Quality").AddComponent(q);
        Host.RunFrame();
        return q;
    }

    [Fact]
    public void A_steady_20_fps_steps_down_every_interval_and_stops_at_the_lowest_level()
    {
        // Direction changes count towards this limit, and the first step down is already one, so a
        // limit of 5 leaves room for both steps.
        var q = Start(20, p => p.DisableIfFlickering = new ToggleInt(5));
        Assert.Equal(3, q.QualityLevel);
        Assert.Equal(0f, q.AverageFps);
        Host.RunSeconds(1f);
        Assert.Equal(20f, q.AverageFps, 0.01f);
        Host.RunSeconds(4f);
        Assert.Equal(2, q.QualityLevel);
        Host.RunSeconds(5f);
        Assert.Equal(1, q.QualityLevel);
        Host.RunSeconds(5f);
        Assert.Equal(1, q.QualityLevel);
        Assert.Equal(new[] { 3, 2, 1 }, q.Applied);
        // Index 0 stands for level 1. The two steps down are counted at levels 2 and 1, while the
        // start at level 3 is not, unlike in Applied.
        Assert.Equal(new[] { 1, 1, 0 }, q.LevelsTrack);
    }

    [Fact]
    public void With_the_defaults_the_first_step_down_already_counts_as_a_direction_change()
    {
        var q = Start(20);
        // At 20 fps a frame lasts 0.05 s, so this runs one frame past the 5 s interval.
        Host.RunSeconds(5.05f);
        Assert.Equal(2, q.QualityLevel);
        Assert.Equal(1, q.Flickering);
        Assert.True(q.IsAutoAdaptionEnabled);
    }

    [Fact]
    public void Low_high_low_stops_the_adaption_as_flickering()
    {
        // The delay is toggled off, so the step up can come at the next 5 s interval instead of
        // waiting 10 s.
        var q = Start(20, p => p.UpperSwitchDelay = new ToggleFloat(10f, false));
        Host.RunSeconds(5.05f);
        Assert.Equal(2, q.QualityLevel);
        Host.FrameRate = 100;
        Host.RunSeconds(5f);
        Assert.Equal(3, q.QualityLevel);
        Assert.Equal(2, q.Flickering);
        Host.FrameRate = 20;
        Host.RunSeconds(5f);
        Assert.Equal(2, q.QualityLevel);
        // Down, up and down again make three direction changes. The third step is still carried
        // out, leaving level 2, and the adaption then switches off.
        Assert.False(q.IsAutoAdaptionEnabled);
        Assert.True(q.LastTimeWasAutoDisabled);
    }

    [Fact]
    public void A_stable_rate_inside_the_range_stops_the_adaption_on_its_own()
    {
        var q = Start(50);
        Host.RunSeconds(9.5f);
        Assert.True(q.IsAutoAdaptionEnabled);
        Host.RunSeconds(1f);
        Assert.False(q.IsAutoAdaptionEnabled);
        // This flag separates the two ways of stopping: it is true after flickering and stays
        // false when a stable rate ends the adaption.
        Assert.False(q.LastTimeWasAutoDisabled);
        Assert.Equal(3, q.QualityLevel);
    }

    [Fact]
    public void An_upward_step_waits_for_the_upper_switch_delay()
    {
        // Steps are considered every 5 s but need 7 s since the last one. The check at 5 s is
        // refused, the one at 10 s gives level 2, the one at 15 s comes 5 s after that step and is
        // refused, and the one at 20 s gives level 3.
        var q = Start(100, p =>
        {
            p.StartFromLevel = new ToggleInt(1);
            p.UpperSwitchDelay = new ToggleFloat(7f);
            p.DisableAfterStabilitySeconds = 20f;
        });
        Host.RunSeconds(5.05f);
        Assert.Equal(1, q.QualityLevel);
        Host.RunSeconds(5f);
        Assert.Equal(2, q.QualityLevel);
        Host.RunSeconds(5f);
        Assert.Equal(2, q.QualityLevel);
        Host.RunSeconds(5f);
        Assert.Equal(3, q.QualityLevel);
    }

    /// <summary>
    /// Without repeat the event comes once and a restart allows a second. With repeat the second
    /// comes 60 s after the first, and the restart adds none because the timeout is still running.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 2)]
    [InlineData(true, 2, 2)]
    public void The_low_performance_event_fires_once_per_start_or_at_most_every_timeout(bool repeat, int expected, int afterRestart)
    {
        var fired = 0;
        var q = Start(20, p =>
        {
            p.AutoAdapt = false;
            p.AutoStartLowPerformanceDetector = true;
            p.NextEventTimeout = new ToggleFloat(60f, repeat);
        });
        q.lowPerformanceEvent += () => fired++;
        Host.RunSeconds(5.5f);
        Assert.Equal(0, fired);
        Host.RunSeconds(1f);
        Assert.Equal(1, fired);
        Host.RunSeconds(60f);
        Assert.Equal(expected, fired);
        Assert.Equal(expected, q.LowPerformanceCalls);
        // A detector that does not repeat switches itself off after its event; a repeating one
        // stays on.
        Assert.Equal(repeat, q.LowPerformanceDetector);
        q.RestartLowPerformanceDetector();
        // A restart allows a new event after the grace time, but not sooner than the timeout allows.
        Host.RunSeconds(6.5f);
        Assert.Equal(afterRestart, fired);
    }

    [Fact]
    public void The_detector_is_quiet_at_the_lowest_level()
    {
        var fired = 0;
        // Ten seconds at 20 fps is long enough for the event at level 3, but at level 1 there is
        // nothing lower to switch to and the detector is off.
        var q = Start(20, p => { p.AutoAdapt = false; p.AutoStartLowPerformanceDetector = true; p.StartFromLevel = new ToggleInt(1); });
        q.lowPerformanceEvent += () => fired++;
        Host.RunSeconds(10f);
        Assert.Equal(0, fired);
        Assert.False(q.LowPerformanceDetector);
    }

    [Fact]
    public void Two_frames_in_the_same_millisecond_give_a_zero_sample()
    {
        var q = Start(1000);
        // Frames are now 0.25 ms apart, so neighbours share a millisecond. Their elapsed time of 0
        // has to count as a sample of 0, which pulls the average below 1000.
        Host.FrameRate = 4000;
        Host.RunFrames(3);
        Assert.True(q.AverageFps < 1000f, $"average {q.AverageFps}");
    }

    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(2, 5, 5, 2)]
    [InlineData(1, 1, 4, 3)]
    public void The_most_used_level_wins_and_the_lowest_takes_a_tie(int l1, int l2, int l3, int expected)
    {
        var q = Start(50, p => p.AutoAdapt = false);
        // The cast reaches the component's own array, so these writes are the counts that
        // SwitchToMostUsedQualityLevel compares. With 2, 5, 5 levels 2 and 3 tie and 2 wins.
        var track = (int[])q.LevelsTrack;
        track[0] = l1; track[1] = l2; track[2] = l3;
        Assert.True(q.SwitchToMostUsedQualityLevel());
        Assert.Equal(expected, q.QualityLevel);
    }

    [Fact]
    public void Manual_steps_clamp_and_switch_quality_does_not()
    {
        var q = Start(50, p => p.AutoAdapt = false);
        q.IncreaseQuality();
        Assert.Equal(3, q.QualityLevel);
        q.DecreaseQuality(); q.DecreaseQuality(); q.DecreaseQuality();
        Assert.Equal(1, q.QualityLevel);
        // SwitchQuality stores the number as given, even outside 1 to 3, whereas the increase and
        // decrease calls stop at those ends.
        q.SwitchQuality(7);
        Assert.Equal(7, q.QualityLevel);
        q.SwitchToMaximumLevel();
        Assert.Equal(3, q.QualityLevel);
    }
}

/// <summary>
/// The pacer gets its clock and its sleep as delegates. A clock that moves on by 1 ms per read lets
/// a busy wait end.
/// </summary>
public sealed class FramePacingTests
{
    [Fact]
    public void The_pacer_sleeps_until_10_ms_before_the_deadline_then_waits_it_out()
    {
        long clock = 0;
        var slept = new List<int>();
        long deadline = 0;
        ForceRenderFPS.WaitForNextFrame(ref deadline, 20, () => clock++, ms => { slept.Add(ms); clock += ms; });
        Assert.Equal(20, deadline);
        Assert.Equal(new[] { 10 }, slept);
        Assert.True(clock >= 20);
    }

    [Fact]
    public void After_a_long_frame_the_next_frames_catch_up_without_waiting()
    {
        long clock = 0;
        long deadline = 0;
        var sleeps = 0;
        clock = 75; // one frame took 75 ms
        // This clock stands still, so a wait here would never return. The deadlines 20, 40 and 60
        // all lie before 75, and each call moves the deadline by one frame instead of resetting it
        // to the present.
        for (var i = 0; i < 3; i++) ForceRenderFPS.WaitForNextFrame(ref deadline, 20, () => clock, _ => sleeps++);
        Assert.Equal(60, deadline);
        Assert.Equal(75, clock);
        Assert.Equal(0, sleeps);
        // Back on schedule: 5 ms ahead is spun out, not slept.
        ForceRenderFPS.WaitForNextFrame(ref deadline, 20, () => clock++, ms => { sleeps++; clock += ms; });
        Assert.Equal(80, deadline);
        Assert.Equal(0, sleeps);
        Assert.True(clock >= 80);
    }

    [Fact]
    public void Fifty_frames_per_second_means_twenty_ms_frames_on_average()
    {
        long clock = 0;
        long deadline = 0;
        var frameEnds = new List<long>();
        for (var i = 0; i < 50; i++)
        {
            clock += 3; // the frame's own work
            // Reading the clock costs 1 ms, so a frame can end slightly late. The lateness does
            // not add up, because the next deadline is counted from the previous deadline.
            ForceRenderFPS.WaitForNextFrame(ref deadline, 1000 / 50, () => clock++, ms => clock += ms);
            frameEnds.Add(clock);
        }
        var average = (frameEnds[^1] - frameEnds[0]) / (double)(frameEnds.Count - 1);
        Assert.InRange(average, 20.0, 20.5);
    }
}
