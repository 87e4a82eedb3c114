/*
 * Checks when routines resume: after scaled and real-time waits, after a frame, on a condition, at
 * the end of a frame, and not at all once their object is inactive. Each test starts routines on
 * an empty component and then drives the engine by hand through the fixture's host, so frame
 * counts are exact. Starting a routine runs it up to its first wait at once, and the expected logs
 * depend on that.
 */
using System.Collections;
using Platform;

namespace Platform.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly Runner _runner;

    /// <summary>
    /// The fixture is a field initialiser and so runs before this body: the engine exists by the
    /// time the scene object is made.
    /// </summary>
    public RoutineTests() => _runner = new SceneObject("Runner").AddComponent<Runner>();

    public void Dispose() => _engine.Dispose();

    private sealed class Runner : Component { }

    /// <summary>
    /// Logs once when started and once when the wait is over, so the log shows which waits have
    /// ended and in what order.
    /// </summary>
    private static IEnumerator Mark(List<string> log, object wait, string label)
    {
        log.Add("start");
        yield return wait;
        log.Add(label);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var log = new List<string>();
        _runner.StartRoutine(Mark(log, new WaitForSeconds(0.5f), "scaled"));
        _runner.StartRoutine(Mark(log, new WaitForSecondsRealtime(0.5f), "real"));
        // Set after both routines have started, so the scaled wait has to follow the time scale as
        // it runs, not fix its end at the start.
        Time.TimeScale = 0f;
        _engine.Host.RunSeconds(1f);
        Assert.Equal(new[] { "start", "start", "real" }, log);

        Time.TimeScale = 1f;
        _engine.Host.RunSeconds(0.6f);
        Assert.Equal("scaled", log[^1]);
    }

    [Theory]
    [InlineData(1f, 0.5f, 30)]   // 0.5 s at 60 frames per second
    [InlineData(2f, 0.5f, 15)]   // twice as fast
    [InlineData(0.5f, 0.5f, 60)] // half speed
    public void Scaled_wait_resumes_on_the_first_frame_its_time_has_passed(float scale, float seconds, int expectedFrame)
    {
        // Each frame adds scale / 60 seconds of scaled time, so the wait takes seconds * 60 /
        // scale frames: 0.5 * 60 / 2 = 15.
        Time.TimeScale = scale;
        // Stays -1 if the routine never resumes, which no expected frame equals.
        var resumedAt = -1;
        IEnumerator Body()
        {
            var start = Time.FrameCount;
            yield return new WaitForSeconds(seconds);
            resumedAt = Time.FrameCount - start;
        }
        _runner.StartRoutine(Body());
        _engine.Host.RunFrames(100);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Null_waits_one_frame_nested_routines_run_inline_and_conditions_are_polled()
    {
        var log = new List<string>();
        var gate = false;
        IEnumerator Inner()
        {
            log.Add("inner " + Time.FrameCount);
            yield return null;
            log.Add("inner done " + Time.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            yield return new WaitUntil(() => gate);
            log.Add("gate " + Time.FrameCount);
        }
        _runner.StartRoutine(Outer());
        // Inner has already run to its first yield inside StartRoutine, before any frame has
        // passed.
        Assert.Equal(new[] { "inner 0" }, log);
        _engine.Host.RunFrames(3);
        gate = true;
        _engine.Host.RunFrame();
        // Inner ends in frame 1, the gate is still closed in frames 2 and 3, and it is first seen
        // open in frame 4.
        Assert.Equal(new[] { "inner 0", "inner done 1", "gate 4" }, log);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_cannot_start_on_an_inactive_one()
    {
        var log = new List<string>();
        IEnumerator Forever()
        {
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }
        var routine = _runner.StartRoutine(Forever());
        _engine.Host.RunFrames(2);
        _runner.SceneObject.SetActive(false);
        var count = log.Count;
        _engine.Host.RunFrames(3);
        Assert.Equal(count, log.Count);
        // Deactivating the object ends the routine for good instead of pausing it.
        Assert.False(routine!.IsRunning);

        // On an inactive object StartRoutine returns null and logs a warning, so callers must
        // allow for null.
        Assert.Null(_runner.StartRoutine(Forever()));
        Assert.Contains(_engine.LogSink.Messages(LogLevel.Warning), m => m.Contains("inactive"));
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_updates_of_the_same_frame()
    {
        var frames = new List<int>();
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            frames.Add(Time.FrameCount);
        }
        _engine.Host.RunFrame();
        _runner.StartRoutine(Body());
        _engine.Host.RunFrame();
        // Started after frame 1, the routine resumes within frame 2 and not a frame later.
        Assert.Equal(new[] { 2 }, frames);
    }
}
