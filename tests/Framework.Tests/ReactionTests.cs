/*
 * Checks components that react to a dispatched game event, by setting an animator trigger or by
 * playing and stopping a particle effect, and pooled objects that start on hand-out and go back by
 * themselves. Each test builds its objects in code, wires them to an event variable or a
 * registered template, dispatches or spawns, and then reads the component's state. Components set
 * up wrongly are checked through the shared Errors list, matched on the full message with the
 * object's name in it.
 */
using Framework.ObjectPooling;
using Platform;
using SharedDataSystem.Events;

namespace Framework.Tests;

public sealed class ReactionTests : TestWorld
{
    [Fact]
    public void Animator_trigger_fires_on_every_form_and_reports_missing_parts()
    {
        var ev = Variable<GameEventInt>("Events/addScore");
        var obj = new SceneObject("hud");
        Animator animator;
        using (Engine.Batch())
        {
            animator = obj.AddComponent<Animator>();
            obj.AddComponent(new AnimatorTriggerOnGameEvent { _gameEvent = ev, _trigger = "Pop" });
        }
        ev.Dispatch(3);
        Assert.True(animator.IsTriggerSet("Pop"));

        // Neither object has an Animator, yet the one with an empty trigger name must be reported
        // for its trigger. Both messages are due as soon as the component is added, since nothing
        // is dispatched before the checks.
        new SceneObject("empty").AddComponent(new AnimatorTriggerOnGameEvent { _gameEvent = ev, _trigger = "" });
        new SceneObject("bare").AddComponent(new AnimatorTriggerOnGameEvent { _gameEvent = ev, _trigger = "Pop" });
        Assert.Contains(Errors, e => e == "[AnimatorTriggerOnGameEvent] Animator trigger is empty. GameObject 'empty'");
        Assert.Contains(Errors, e => e == "[AnimatorTriggerOnGameEvent] Animator component not assigned and didn't found on the gameObject 'bare'");
        // No assertion follows: an exception leaving this dispatch, now that two listeners lack an
        // animator, would fail the test.
        ev.Dispatch(1);
    }

    /// <summary>A trigger name whose hash is 0: a prefix whose hash fits in one character, then that character.</summary>
    private static string NameHashingToZero()
    {
        // The loop has no upper limit and ends only on a hit. If hashes spread evenly, about one
        // prefix in 78,000 fits the range (55,295 of 2^32 values).
        for (var i = 0; ; i++)
        {
            var prefix = "t" + i.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
            // The unsigned cast turns negative hashes into large numbers, which the range test
            // then rejects. The range also leaves out the null character and the surrogates from
            // 0xD800 up. A hash of 0x41, for example, would add 'A'.
            var h = unchecked((uint)Animator.StringToHash(prefix));
            // FNV-1a: one more character c gives (h ^ c) × prime, which is 0 exactly when c equals h.
            if (h is > 0 and < 0xD800) return prefix + (char)h;
        }
    }

    [Fact]
    public void Trigger_reaction_fires_a_trigger_whose_name_hashes_to_zero()
    {
        var name = NameHashingToZero();
        // Proves the premise first; with an ordinary name the test would pass without touching the
        // zero case.
        Assert.Equal(0, Animator.StringToHash(name));
        var ev = Variable<GameEvent>("Events/zero");
        var obj = new SceneObject("zero");
        Animator animator;
        using (Engine.Batch())
        {
            animator = obj.AddComponent<Animator>();
            obj.AddComponent(new AnimatorTriggerOnGameEvent { _gameEvent = ev, _trigger = name });
        }
        ev.Dispatch();
        Assert.True(animator.IsTriggerSet(name));
    }

    [Fact]
    public void Particle_action_plays_and_stops_the_effect()
    {
        var start = Variable<GameEvent>("Events/feverStart");
        var stop = Variable<GameEvent>("Events/feverStop");
        var obj = new SceneObject("fever");
        ParticleSystem ps;
        using (Engine.Batch())
        {
            ps = obj.AddComponent<ParticleSystem>();
            ps.Main.playOnAwake = false;
            obj.AddComponent(new ParticleSystemActionOnGameEvent { _gameEvent = start });
            // Both reactions share one particle system. The first leaves _action at its default,
            // which has to mean play for the check after the start event to hold.
            obj.AddComponent(new ParticleSystemActionOnGameEvent { _gameEvent = stop, _action = ParticleSystemActionOnGameEvent.PsAction.Stop });
        }
        // A frame passes before the first check, to show that the effect doesn't start without its
        // event.
        Host.RunFrame();
        Assert.False(ps.IsEmitting);
        start.Dispatch();
        Assert.True(ps.IsEmitting);
        stop.Dispatch();
        Assert.False(ps.IsEmitting);
        new SceneObject("none").AddComponent(new ParticleSystemActionOnGameEvent { _gameEvent = start });
        Assert.Contains(Errors, e => e == "[ParticleSystemActionOnGameEvent] ParticleSystem component not assigned and didn't found on the gameObject 'none'");
    }

    [Fact]
    public void Pooled_effect_plays_only_when_handed_out_and_returns_when_finished()
    {
        new SceneObject("Pools").AddComponent<ScenePoolManager>();
        var burst = Templates.Register("Burst", () =>
        {
            var o = new SceneObject("burst");
            o.AddComponent<PoolObject>();
            var ps = o.AddComponent<ParticleSystem>();
            // Without looping, emission lasts 0.2 s and the last particle lives 0.3 s longer, so
            // the effect is over after about 0.5 s, well within the second that the test runs.
            ps.Main.loop = false;
            ps.Main.duration = 0.2f;
            ps.Main.startLifetime = 0.3f;
            ps.Emission.rateOverTime = 50f;
            o.AddComponent<ParticleSystemAutoDispose>();
            return o;
        });
        var fx = PoolManager.Instantiate(burst)!;
        var system = fx.GetComponent<ParticleSystem>()!;
        Assert.True(system.IsPlaying);
        Assert.False(system.Main.playOnAwake);
        Host.RunSeconds(1f);
        Assert.False(fx.ActiveSelf);
        Assert.True(fx.GetComponent<PoolObject>()!.InThePool);
        // Getting the same object back proves reuse instead of a new copy, and the effect must
        // play again on this second hand-out.
        Assert.Same(fx, PoolManager.Instantiate(burst));
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void Animation_helper_triggers_on_spawn_and_returns_itself()
    {
        new SceneObject("Pools").AddComponent<ScenePoolManager>();
        var popup = Templates.Register("ScorePopup", () =>
        {
            var o = new SceneObject("popup");
            // Notifications are set to None, so the trigger on spawn has to work without them.
            o.AddComponent(new PoolObject { _notificationType = PoolObject.NotificationType.None });
            o.AddComponent<Animator>();
            o.AddComponent(new PoolObjectHelperWithAnimation { triggerOnSpawn = new Framework.Utils.ToggleString("Show") });
            return o;
        });
        var obj = PoolManager.Instantiate(popup)!;
        Assert.True(obj.GetComponent<Animator>()!.IsTriggerSet("Show"));
        obj.GetComponent<PoolObjectHelperWithAnimation>()!.DisposeToPool();
        // The repeated call is deliberate: the helper must ignore it and not cause an "already in
        // the pool" error.
        obj.GetComponent<PoolObjectHelperWithAnimation>()!.DisposeToPool();
        Assert.True(obj.GetComponent<PoolObject>()!.InThePool);
        Assert.DoesNotContain(Errors, e => e.Contains("already in the pool"));
    }
}
