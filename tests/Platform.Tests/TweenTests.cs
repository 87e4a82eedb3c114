/*
 * Checks the easing curves and the tween engine against hand-worked numbers. The first class calls
 * Easing.Evaluate directly and needs no engine. The second builds a tween or a sequence through
 * Tweens or a Transform, lets the fixture's host run a known number of frames or seconds, then
 * reads the animated variable or transform. Tweens and Time hold static state, so a test gets its
 * own fixture, which is disposed after it.
 */
using System.Numerics;
using Platform.Tweening;

namespace Platform.Tests;

public sealed class EaseTests
{
    /// <summary>
    /// Expected value at half time, rounded to five places. An Out curve mirrors its In curve, so
    /// such a pair adds up to 1 within rounding: InSine is 1 − cos 45° = 0.29289 and OutSine
    /// 0.70711. The InOut curves all cross 0.5.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f }, { Ease.InSine, 0.29289f }, { Ease.OutSine, 0.70711f }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 0.13397f }, { Ease.OutCirc, 0.86603f }, { Ease.InOutCirc, 0.5f },
        { Ease.InElastic, -0.01563f }, { Ease.OutElastic, 1.01563f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBack, -0.08770f }, { Ease.OutBack, 1.08770f }, { Ease.InOutBack, 0.5f },
        { Ease.InBounce, 0.23438f }, { Ease.OutBounce, 0.76563f }, { Ease.InOutBounce, 0.5f },
        { Ease.Flash, 0.5f }, { Ease.InFlash, 0.75f }, { Ease.OutFlash, 0.25f }, { Ease.InOutFlash, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Every_curve_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Identifiers_are_the_stored_numbers()
    {
        Assert.Equal(1, (int)Ease.Linear);
        Assert.Equal(27, (int)Ease.OutBack);
        Assert.Equal(35, (int)Ease.InOutFlash);
        Assert.Equal(35, Enum.GetValues<Ease>().Length - 1);
    }

    [Fact]
    public void Back_overshoots_and_flash_returns_towards_the_start()
    {
        var peak = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f);
        // By default the curve makes three passes: up to 1 at a third, back to 0 at two thirds, up
        // again at the end. Half time is halfway down the second pass, hence the 0.5 in the table.
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 1f / 3f), 4);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 2f / 3f), 4);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Flash, 0.5f, parameter: 5), 4);
    }
}

public sealed class TweenTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_one_second_tween_at_60_fps_completes_on_frame_60_with_callbacks_in_order()
    {
        var value = 0f;
        var calls = new List<string>();
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .OnStart(() => calls.Add("start")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // A frame lasts 1/60 s, so 30 frames are half of the one second: 5 of 10. After 59 frames
        // the tween must still be short of its end.
        _engine.Host.RunFrames(30);
        Assert.Equal(5f, value, 3);
        _engine.Host.RunFrames(29);
        Assert.Equal(new[] { "start" }, calls);
        _engine.Host.RunFrame();
        // Compared without tolerance: the last step must land on the end value itself, not on a
        // sum of 60 rounded steps.
        Assert.Equal(10f, value);
        Assert.Equal(new[] { "start", "complete", "kill" }, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Delay_from_relative_and_unscaled_time()
    {
        var obj = new SceneObject("o");
        obj.Transform.Position = new Vector3(1, 0, 0);
        // The end is the start plus the given vector: (1, 0, 0) + (0, 2, 0). The delay takes the
        // first 0.5 s, so at 0.75 s the move is half done and Y is 1.
        var t = obj.Transform.TweenPosition(new Vector3(0, 2, 0), 0.5f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);
        _engine.Host.RunSeconds(0.5f);
        Assert.Equal(0f, obj.Transform.Position.Y, 3);
        _engine.Host.RunSeconds(0.25f);
        Assert.Equal(1f, obj.Transform.Position.Y, 3);
        _engine.Host.RunSeconds(0.25f);
        Assert.Equal(new Vector3(1, 2, 0), obj.Transform.Position);
        Assert.False(t.IsActive);

        var alpha = 1f;
        // From() without a value swaps the ends: 0.2 is written at once and the tween runs back to
        // the 1 found there. With time scale 0 it still advances, and after 0.5 s stands at 0.2 +
        // 0.8 × 0.5 = 0.6.
        Tweens.To(() => alpha, v => alpha = v, 0.2f, 1f).From().SetEase(Ease.Linear).SetIgnoreTimeScale();
        Assert.Equal(0.2f, alpha);
        Time.TimeScale = 0f;
        _engine.Host.RunSeconds(0.5f);
        Assert.Equal(0.6f, alpha, 3);
        _engine.Host.RunSeconds(0.5f);
        Assert.Equal(1f, alpha);
    }

    [Fact]
    public void An_explicit_start_value_is_applied_at_once_and_held_through_the_delay()
    {
        var alpha = 0.3f;
        // From with a value sets the start and leaves the end at 1. Halfway through the 0.5 s
        // after the delay gives 0.6 + 0.4 × 0.5 = 0.8.
        var t = Tweens.To(() => alpha, v => alpha = v, 1f, 0.5f).SetDelay(0.8f).From(0.6f).SetEase(Ease.Linear);
        Assert.Equal(0.6f, alpha);
        _engine.Host.RunSeconds(0.8f);
        Assert.Equal(0.6f, alpha, 2);
        _engine.Host.RunSeconds(0.25f);
        Assert.Equal(0.8f, alpha, 2);
        _engine.Host.RunSeconds(0.3f);
        Assert.Equal(1f, alpha);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_complete_and_kill_by_target()
    {
        var obj = new SceneObject("o");
        var done = 0;
        obj.Transform.TweenScale(3f, 1f).OnComplete(() => done++);
        _engine.Host.RunFrames(10);
        Assert.True(Tweens.IsTweening(obj.Transform));
        Assert.Equal(1, obj.Transform.KillTweens(complete: true));
        Assert.Equal(new Vector3(3f), obj.Transform.LocalScale);
        Assert.Equal(1, done);

        var t = obj.Transform.TweenScale(1f, 1f).OnComplete(() => done++);
        _engine.Host.RunFrames(10);
        t.Kill();
        var frozen = obj.Transform.LocalScale;
        _engine.Host.RunFrames(10);
        Assert.Equal(frozen, obj.Transform.LocalScale);
        Assert.Equal(1, done);
        Assert.False(Tweens.IsTweening(obj.Transform));

        // Destroying the target stops its tweens without callbacks.
        obj.Transform.TweenScale(5f, 1f).OnComplete(() => done++);
        SceneObject.Destroy(obj);
        // Longer than the tween's 60 frames, so one that had survived would have finished and
        // raised the count.
        _engine.Host.RunFrames(70);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Loops_restart_yoyo_and_incremental()
    {
        var a = 0f; var b = 0f; var c = 0f;
        Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);
        Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // One and a half loops: Restart is halfway up again, Yoyo halfway back down, Incremental
        // halfway from 1 to 2.
        _engine.Host.RunSeconds(0.75f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(1.5f, c, 3);
        _engine.Host.RunSeconds(0.75f);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);
        Assert.Equal(3f, c);
    }

    [Fact]
    public void Sequence_appends_joins_waits_and_calls_back_on_time()
    {
        var x = 0f; var y = 0f;
        var log = new List<string>();
        // Timeline: x rises from 0 to 0.5 s, y joins at 0 and ends at 0.25, a wait lasts until
        // 0.75, the callback runs there, and x falls until 1.25.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => y, v => y = v, 2f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"cb {x:0.###} {y:0.###}"))
            .Append(Tweens.To(() => x, v => x = v, 0f, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1.25f, seq.Duration, 4);
        // The children do not count as active tweens of their own: the sequence drives them.
        Assert.Equal(1, Tweens.ActiveCount);
        _engine.Host.RunSeconds(0.25f);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(2f, y, 3);
        _engine.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "cb 1 2" }, log);
        _engine.Host.RunSeconds(0.25f);
        // The second x tween was created while x was 0, yet falls from 1: it takes its start value
        // when its turn comes.
        Assert.Equal(0.5f, x, 3);
        _engine.Host.RunSeconds(0.25f);
        Assert.Equal(0f, x);
        Assert.Equal(new[] { "cb 1 2", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_looping_sequence_finishes_each_loop_before_restarting_and_its_kill_stops_children()
    {
        var x = 0f;
        var ends = 0;
        var seq = Tweens.Sequence().Append(Tweens.To(() => x, v => x = v, 1f, 0.3f).SetEase(Ease.Linear))
            .AppendCallback(() => ends++).SetLoops(-1);
        _engine.Host.RunSeconds(1f);
        // Loops end at 0.3, 0.6 and 0.9 s; the kill then lands inside the fourth, where x is
        // between its ends.
        Assert.Equal(3, ends);
        seq.Kill();
        var frozen = x;
        _engine.Host.RunFrames(5);
        Assert.Equal(frozen, x);
    }

    [Fact]
    public void Dead_tweens_are_reused_with_a_new_generation()
    {
        var first = 0f;
        var t1 = Tweens.To(() => first, v => first = v, 1f, 0.1f);
        // Copied before the reuse, since t1 and t2 turn out to be one object. Whoever keeps a
        // tween must compare the generation to tell whether it is still the same one.
        var generation = t1.Generation;
        _engine.Host.RunSeconds(0.2f);
        var t2 = Tweens.To(() => first, v => first = v, 0f, 0.1f);
        Assert.Same(t1, t2);
        Assert.NotEqual(generation, t2.Generation);
        Assert.True(t2.IsActive);
    }

    [Fact]
    public void Rotation_modes_take_the_short_way_or_spin_beyond_360()
    {
        var a = new SceneObject("a");
        a.Transform.TweenRotation(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        var b = new SceneObject("b");
        b.Transform.TweenRotation(new Vector3(0, 270, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        _engine.Host.RunSeconds(0.5f);
        // From 0 the short way to 270° is −90°, so half time gives −45°; FastBeyond360 turns the
        // full 270° and gives 135°. DeltaAngle brings 315° and −45° to the same signed figure.
        Assert.Equal(-45f, Mathf.DeltaAngle(0, a.Transform.EulerAngles.Y), 1);
        Assert.Equal(135f, Mathf.DeltaAngle(0, b.Transform.EulerAngles.Y), 1);
    }
}
