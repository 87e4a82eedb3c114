/*
 * Drives particle effects and animators through an EngineFixture host and checks what they look
 * like after known amounts of time. The particle tests build an effect with Effect, start it with
 * Play or Emit, advance it with the host or with Simulate, and then read counts, positions, bounds
 * or mesh sizes. The animator tests build controllers and clips in code, advance them the same way
 * and compare state names and transform values. Time moves in whole frames, so values read in
 * mid-motion are checked against ranges. Each test class owns one fixture and disposes it, and
 * xUnit creates a new class instance for each test case.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class ParticleTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds an effect that a test can predict. The fixed seed makes the random draws repeat, and
    /// setup runs before AddComponent so that the component joins its object fully configured.
    /// playOnAwake is written before setup, so setup could still override it; with the default
    /// start of false, nothing is emitted until the test calls Play or Emit.
    /// </summary>
    private static ParticleSystem Effect(Action<ParticleSystem> setup, bool start = false)
    {
        var o = new SceneObject("Effect");
        var ps = new ParticleSystem { UseAutoRandomSeed = false, RandomSeed = 7 };
        ps.Main.playOnAwake = start;
        setup(ps);
        o.AddComponent(ps);
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_once_and_the_particles_die_after_their_lifetime()
    {
        var ps = Effect(p =>
        {
            p.Main.duration = 1f;
            p.Main.loop = false;
            p.Main.startLifetime = 0.5f;
            // With the steady rate at zero, the burst is the only source of particles, so the
            // count must be exactly 30.
            p.Emission.rateOverTime = 0f;
            p.Emission.bursts = new[] { new ParticleBurst(0f, 30) };
        });
        ps.Play();
        _fx.Host.RunFrame();
        Assert.Equal(30, ps.ParticleCount);
        // The burst comes at time 0 with a lifetime of 0.5 s. After one frame and 0.4 s the
        // particles are still alive; 0.2 s more takes them past 0.5 s. The last 0.5 s takes the
        // effect past its duration of 1 s, when it must also report itself stopped.
        _fx.Host.RunSeconds(0.4f);
        Assert.Equal(30, ps.ParticleCount);
        _fx.Host.RunSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsAlive(), "still within its one-second duration");
        _fx.Host.RunSeconds(0.5f);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    /// <summary>
    /// Records the particle count and the alive flag for 120 frames with visuals on and then off,
    /// and requires identical lists. Lifetime and emission rate are random ranges, so a random draw
    /// that is skipped or added for looks alone must not shift the draws that decide when particles
    /// are born and die.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemShapeType.Cone, false, 0f, false)]
    [InlineData(ParticleSystemShapeType.Cone, true, 0.5f, true)]
    [InlineData(ParticleSystemShapeType.Sphere, false, 0f, false)]
    [InlineData(ParticleSystemShapeType.Sphere, true, 0f, true)]
    [InlineData(ParticleSystemShapeType.Box, false, 1f, false)]
    public void With_visuals_off_an_effect_lives_and_dies_on_the_same_frames_without_moving_its_particles(
        ParticleSystemShapeType shape, bool fromEdge, float randomizeDirection, bool randomLooks)
    {
        (List<(int Count, bool Alive)> Frames, ParticleSystem Effect) Record(bool visualsOff)
        {
            // Set before the effect is built and played. The second recording leaves it on, so the
            // Emit after the comparison also runs with visuals off.
            _fx.Host.VisualsOff = visualsOff;
            var ps = Effect(p =>
            {
                p.Main.duration = 0.8f;
                p.Main.loop = false;
                // The last possible death comes at about 0.8 + 0.9 = 1.7 s. The recording has to
                // be longer than that, or the check that the effect has ended fails.
                p.Main.startLifetime = new MinMaxFloat(0.1f, 0.9f);
                p.Main.startSpeed = randomLooks ? new MinMaxFloat(1f, 3f) : 2f;
                if (randomLooks)
                {
                    p.Main.startSize = new MinMaxFloat(0.5f, 1f);
                    p.Main.startColor = new MinMaxColor(Color.White, Color.Black);
                    p.Main.startRotation = new MinMaxFloat(0f, 90f);
                    p.Main.startAngularVelocity = new MinMaxFloat(-1f, 1f);
                    p.Main.simulationSpace = ParticleSystemSimulationSpace.World;
                }
                p.Shape.shapeType = shape;
                p.Shape.emitFromEdge = fromEdge;
                p.Shape.randomizeDirection = randomizeDirection;
                p.Emission.rateOverTime = new MinMaxFloat(10f, 40f);
                p.Emission.bursts = new[] { new ParticleBurst(0.3f, 12) };
            });
            ps.Play();
            var frames = new List<(int, bool)>();
            for (var i = 0; i < 120; i++)
            {
                _fx.Host.RunFrame();
                frames.Add((ps.ParticleCount, ps.IsAlive()));
            }
            return (frames, ps);
        }
        var (shown, _) = Record(false);
        var (unseen, effect) = Record(true);
        Assert.Equal(shown, unseen);
        // Guards against an empty match: two recordings without particles would also be equal.
        Assert.Contains(shown, f => f.Count > 10);
        Assert.False(shown[^1].Alive, "the effect ends within the recording");
        effect.Emit(5);
        // Copies the positions out before time moves on. The 0.05 s that follow are shorter than
        // the minimum lifetime of 0.1 s, so no particle dies and both arrays hold the same
        // particles in the same order. Their start speed is at least 1, so they would have moved
        // if motion were still simulated.
        var emitted = effect.Particles.ToArray().Select(p => p.position).ToArray();
        _fx.Host.RunSeconds(0.05f);
        Assert.Equal(emitted, effect.Particles.ToArray().Select(p => p.position).ToArray());
    }

    /// <summary>
    /// The lifetime of 100 s and the duration of 10 s both outlast the run, so the live count
    /// equals the number emitted, for example 7.5 × 2 = 15.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f, 20)]
    [InlineData(50f, 2f, 100)]
    [InlineData(7.5f, 2f, 15)]
    public void Rate_emission_gives_rate_times_seconds_particles(float rate, float seconds, int expected)
    {
        var ps = Effect(p =>
        {
            p.Main.duration = 10f;
            p.Main.startLifetime = 100f;
            p.Emission.rateOverTime = rate;
        });
        ps.Play();
        _fx.Host.RunSeconds(seconds);
        // One fewer is accepted because the last particle falls due just as the run ends: at 20 a
        // second the twentieth is due at 1 s, and rounding in the summed frame times can push it
        // into the next frame.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Looping_repeats_bursts_every_cycle_and_stop_keeps_live_particles()
    {
        var ps = Effect(p =>
        {
            p.Main.duration = 0.5f;
            p.Main.startLifetime = 10f;
            p.Emission.rateOverTime = 0f;
            p.Emission.bursts = new[] { new ParticleBurst(0.1f, 4) };
        });
        ps.Play();
        // With cycles of 0.5 s and a burst 0.1 s into each, bursts fall at 0.1, 0.6 and 1.1 s,
        // giving 3 × 4 = 12. The next would come at 1.6 s, well clear of the 1.25 s reached here.
        _fx.Host.RunSeconds(1.25f);
        Assert.Equal(12, ps.ParticleCount);
        ps.Stop();
        // Without the stop, this second would bring further bursts at 1.6 and 2.1 s. The count
        // staying at 12 shows that emission has ended, while the lifetime of 10 s keeps the
        // existing particles.
        _fx.Host.RunSeconds(1f);
        Assert.Equal(12, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(ps.IsAlive());
    }

    /// <summary>
    /// Uses a parent and a child effect that both emit 100 a second, so that six frames are enough
    /// to tell whether an effect is playing. Lifetimes of 10 s mean that particles vanish only
    /// through Clear.
    /// </summary>
    [Fact]
    public void Play_stop_and_clear_reach_child_effects_only_when_asked()
    {
        var parent = Effect(p => { p.Main.startLifetime = 10f; p.Emission.rateOverTime = 100f; });
        var childObject = new SceneObject("Child");
        childObject.Transform.SetParent(parent.Transform, false);
        var child = new ParticleSystem { UseAutoRandomSeed = false };
        // The child is built without Effect, so it has to turn this off itself; otherwise it could
        // emit before the parent's Play reaches it and spoil the zero count below.
        child.Main.playOnAwake = false;
        child.Main.startLifetime = 10f;
        child.Emission.rateOverTime = 100f;
        childObject.AddComponent(child);

        parent.Play(withChildren: false);
        _fx.Host.RunFrames(6);
        Assert.True(parent.ParticleCount > 0);
        Assert.Equal(0, child.ParticleCount);

        // Called without an argument, Play and the Stop below include the children.
        parent.Play();
        _fx.Host.RunFrames(6);
        Assert.True(child.ParticleCount > 0);

        parent.Stop();
        Assert.False(child.IsEmitting);
        Assert.True(parent.IsAlive(withChildren: true));
        // Clears the parent alone. It is already stopped, so without particles it is dead by
        // itself, and only the child's remaining particles keep the answer with children true.
        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(parent.IsAlive(withChildren: true), "the child still has particles");
        Assert.False(parent.IsAlive(withChildren: false));
    }

    /// <summary>
    /// Two effects with the same seed and settings must produce the same particles, apart from the
    /// 10 units that separate their objects. Each particle is then checked against the limits that
    /// speed, cone angle and gravity allow.
    /// </summary>
    [Fact]
    public void Seeded_effects_repeat_exactly_and_respect_speed_gravity_and_space()
    {
        ParticleSystem Make(Vector3 at) => Effect(p =>
        {
            p.Main.loop = false;
            p.Main.startLifetime = 5f;
            p.Main.startSpeed = new MinMaxFloat(1f, 3f);
            p.Main.gravityModifier = 1f;
            p.Main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.Emission.rateOverTime = 0f;
            p.Emission.bursts = new[] { new ParticleBurst(0f, 10) };
            p.Shape.shapeType = ParticleSystemShapeType.Cone;
            p.Shape.angle = 20f;
            p.Shape.radius = 0.5f;
        });
        var a = Make(Vector3.Zero);
        var b = Make(Vector3.Zero);
        // Moved before Play because these particles live in world space: the offset is taken in
        // when they are born, and a later move would not shift them.
        b.Transform.Position = new Vector3(0, 10, 0);
        a.Play();
        b.Play();
        _fx.Host.RunSeconds(0.5f);
        Assert.Equal(a.ParticleCount, b.ParticleCount);
        for (var i = 0; i < a.ParticleCount; i++)
        {
            var pa = a.Particles[i];
            var pb = b.Particles[i];
            Assert.Equal(pa.position + new Vector3(0, 10, 0), pb.position, new Vec3Near(1e-3f));
            // After 0.5 s gravity has added -9.81 × 0.5 = -4.905 to the upward speed. The slowest
            // start is 1 at the cone's edge, 1 × cos 20° ≈ 0.94 upwards, and the fastest is 3
            // straight up. That gives about -3.97 to -1.91, widened by 0.05 for frame steps.
            Assert.InRange(pa.velocity.Y, -9.81f * 0.5f + Math.Cos(20 * Math.PI / 180) - 0.05, -9.81f * 0.5f + 3f + 0.05);
            // Gravity does not act sideways, so the furthest reach is the cone's radius plus the
            // fastest sideways travel: 0.5 + 3 × 0.5 × sin 20° ≈ 1.01.
            Assert.True(new Vector2(pa.position.X, pa.position.Z).Length() < 0.5f + 3f * 0.5f * MathF.Sin(20 * Mathf.Deg2Rad) + 1e-3f);
        }
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 5f)]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    public void Local_particles_move_with_their_object_and_world_particles_stay(ParticleSystemSimulationSpace space, float expectedX)
    {
        var ps = Effect(p =>
        {
            p.Main.loop = false;
            p.Main.startLifetime = 5f;
            p.Main.startSpeed = 0f;
            p.Main.simulationSpace = space;
            p.Emission.rateOverTime = 0f;
            p.Emission.bursts = new[] { new ParticleBurst(0f, 5) };
            // Without a shape or a start speed all five particles sit at the object's origin, so
            // the centre of the bounds is simply their position.
            p.Shape.enabled = false;
        });
        ps.Play();
        _fx.Host.RunFrame();
        // Moved only after the first frame has emitted the burst at x = 0. Local particles are
        // carried along to 5, while world particles stay at 0.
        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        _fx.Host.RunFrame();
        Assert.Equal(expectedX, ps.WorldBounds.Center.X, 0.001f);
    }

    [Fact]
    public void Lower_quality_emits_fewer_particles()
    {
        var ps = Effect(p =>
        {
            p.Main.loop = false;
            p.Main.startLifetime = 5f;
            p.Emission.rateOverTime = 0f;
            p.Emission.bursts = new[] { new ParticleBurst(0f, 100) };
        });
        // The level must be in force before the burst is emitted, since it scales how many
        // particles are created. The expected count is worked out from the preset itself, so
        // changing a preset does not break the test.
        QualitySettings.SetQualityLevel(0);
        ps.Play();
        _fx.Host.RunFrame();
        Assert.Equal((int)MathF.Round(100 * QualitySettings.Presets[0].ParticleDensity), ps.ParticleCount);
    }

    /// <summary>
    /// Plays an effect once to get the first allocations and compilation out of the way, then
    /// replays it 20 times and requires that no managed memory is allocated.
    /// </summary>
    [Fact]
    public void Playing_again_reuses_the_storage()
    {
        var ps = Effect(p =>
        {
            p.Main.loop = false;
            p.Main.duration = 0.2f;
            p.Main.startLifetime = 0.1f;
            p.Main.maxParticles = 50;
            p.Emission.rateOverTime = 0f;
            // The burst asks for 80 but maxParticles allows 50, so the storage is filled to its
            // limit on the first play.
            p.Emission.bursts = new[] { new ParticleBurst(0f, 80) };
        });
        ps.Play();
        _fx.Host.RunFrame();
        Assert.Equal(50, ps.ParticleCount);
        // Runs past the duration of 0.2 s and the lifetime of 0.1 s, so that the measured loop
        // starts from a finished effect.
        _fx.Host.RunSeconds(0.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Each round is a whole life: the first step emits the burst, and the second takes the
        // time to 0.25 s, past both the lifetime and the duration. Simulate is called directly so
        // that allocations made by the rest of a host frame are not counted.
        for (var i = 0; i < 20; i++) { ps.Play(); ps.Simulate(0.05f); ps.Simulate(0.2f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Three particles need 3 × 4 = 12 vertices and 3 × 6 = 18 indices. All of them rest at the
    /// origin and the camera stands on the z axis, so quads that face it lie flat at z = 0, and a
    /// size of 2 gives bounds of 2 × 2 × 0.
    /// </summary>
    [Fact]
    public void The_renderer_builds_one_camera_facing_quad_per_particle()
    {
        var ps = Effect(p =>
        {
            p.Main.loop = false;
            p.Main.startLifetime = 5f;
            p.Main.startSpeed = 0f;
            p.Main.startSize = 2f;
            p.Emission.rateOverTime = 0f;
            p.Emission.bursts = new[] { new ParticleBurst(0f, 3) };
            p.Shape.enabled = false;
        });
        var renderer = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        ps.Play();
        _fx.Host.RunFrame();
        var mesh = renderer.Build(ps, cam);
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.IndexCount);
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Z, 0.0001f));
        Assert.Equal(new Vector3(2, 2, 0), mesh.LocalBounds.Size, new Vec3Near(1e-4f));
    }

    [Theory]
    [InlineData(false, 0f)]   // a box sends everything up
    [InlineData(true, 0f)]    // out from its centre line, level
    [InlineData(true, 0.5f)]  // out, scattered
    public void A_box_emits_up_or_straight_out_from_its_centre_line_with_some_scatter(bool outward, float scatter)
    {
        var ps = Effect(p =>
        {
            p.Main.loop = false;
            p.Main.startLifetime = 5f;
            p.Main.startSpeed = 10f;
            p.Main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.Emission.rateOverTime = 0f;
            p.Emission.bursts = new[] { new ParticleBurst(0f, 60) };
            p.Shape.shapeType = ParticleSystemShapeType.Box;
            p.Shape.boxSize = new Vector3(8f, 0.5f, 2f);
            p.Shape.boxOutward = outward;
            p.Shape.randomizeDirection = scatter;
        });
        // Emit creates the particles without Play, and no time passes before they are read, so
        // each velocity is still the start velocity. Dividing it by the start speed of 10 leaves a
        // unit direction.
        ps.Emit(60);
        foreach (var particle in ps.Particles)
        {
            var v = particle.velocity / 10f;
            Assert.Equal(1f, v.Length(), 0.001f);
            if (!outward) { Assert.Equal(Vector3.UnitY, v, new Vec3Near(1e-4f)); continue; }
            // Compares the direction of flight with the level direction from the centre line to
            // the particle. The height is dropped because the box is 0.5 tall and where a particle
            // starts vertically must not count. A result of 1 means straight out, and a negative
            // one means back towards the centre.
            var away = Vector3.Dot(Vector3.Normalize(new Vector3(particle.position.X, 0f, particle.position.Z)), v);
            if (scatter == 0f)
            {
                Assert.Equal(0f, v.Y, 0.0001f);
                Assert.Equal(1f, away, 0.001f);
            }
            else Assert.True(away > -0.35f, $"a scattered particle flew back across the centre ({away})");
        }
        // Shows that the scatter really leaves the level: at least one particle must have more
        // than a tenth of its speed going up or down.
        if (scatter > 0f) Assert.Contains(ps.Particles.ToArray(), q => MathF.Abs(q.velocity.Y) > 1f);
    }

    [Fact]
    public void Falling_particles_land_on_a_floor_rectangle_and_stay_and_those_beside_it_fall_past()
    {
        var ps = Effect(p =>
        {
            p.Main.loop = false;
            p.Main.startLifetime = 10f;
            p.Main.startSpeed = 0f;
            p.Main.gravityModifier = 1f;
            // World space keeps the first particle where it was emitted when the object is moved
            // for the second one.
            p.Main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.Emission.rateOverTime = 0f;
            p.Shape.enabled = false;
            p.Collision.enabled = true;
            p.Collision.planeY = 2f;
            p.Collision.useRegion = true;
            // A plank 9 long and 2 deep, turned a quarter: its length runs along z.
            p.Collision.regionHalfSize = new Vector2(4.5f, 1f);
            // Turned by 90°, the region covers x from -1 to 1 and z from -4.5 to 4.5. The particle
            // at z = 3 is over it and the one at x = 3 is not. If the yaw were ignored the two
            // results would swap, so the pair tests the rotation as well as the region.
            p.Collision.regionYaw = 90f;
        });
        ps.SceneObject.Transform.Position = new Vector3(0f, 5f, 3f); // over the turned plank
        ps.Emit(1);
        ps.SceneObject.Transform.Position = new Vector3(3f, 5f, 0f); // beside it
        ps.Emit(1);
        // About 3.3 s of steps. The drop from 5 to 2 takes about 0.8 s, and a free fall over the
        // whole time covers some 54 units, well past the -20 checked below.
        for (var i = 0; i < 200; i++) ps.Simulate(1f / 60f);
        var landed = ps.Particles[0];
        Assert.Equal(2f, landed.position.Y, 0.0001f);
        Assert.Equal(0f, landed.velocity.Y, 0.0001f);
        Assert.True(ps.Particles[1].position.Y < -20f, "the particle beside the plank should have fallen past");
    }

    [Fact]
    public void A_stretched_particle_trails_its_velocity_times_the_length_scale()
    {
        var ps = Effect(p =>
        {
            p.Main.loop = false;
            p.Main.startLifetime = 5f;
            p.Main.startSpeed = 20f;
            p.Main.startSize = 0.2f;
            p.Emission.rateOverTime = 0f;
            p.Shape.shapeType = ParticleSystemShapeType.Box;
            // A box of no size emits from a single point, straight up. The streak therefore runs
            // along y, square to the camera's view, and shows its full length with no depth.
            p.Shape.boxSize = Vector3.Zero;
        });
        var renderer = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        renderer.RenderMode = ParticleSystemRenderMode.Stretch;
        renderer.LengthScale = 0.1f;
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        ps.Emit(1);
        var mesh = renderer.Build(ps, cam);
        Assert.Equal(4, mesh.VertexCount);
        // 20 units a second × 0.1 s behind, plus half its size at each end; as wide as its size.
        Assert.Equal(new Vector3(0.2f, 2.2f, 0f), mesh.LocalBounds.Size, new Vec3Near(1e-4f));
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
public sealed class Vec3Near : IEqualityComparer<Vector3>
{
    private readonly float _tolerance;
    public Vec3Near(float tolerance) => _tolerance = tolerance;
    /// <summary>
    /// Uses the straight-line distance, not each axis by itself, and a distance equal to the
    /// tolerance still passes. A NaN component makes the comparison false, so the assertion fails.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and no rounding of the components can
    /// guarantee that for every pair within the tolerance, so all of them get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Animates two targets from one pair of values: the object itself, through the empty path, and
    /// its child named "Child", at ten times the value. Halfway through a fade from 0 to 1 the
    /// scale is 0.5 and the child's height is 5.
    /// </summary>
    private static AnimationClip Fade(string name, float from, float to, float seconds)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0, from, seconds, to));
        clip.SetCurve("Child", "localPosition.y", AnimationCurve.Linear(0, from * 10, seconds, to * 10));
        return clip;
    }

    /// <summary>
    /// Builds a cycle: the Show trigger leads to Show, which passes into Shown by itself, and the
    /// Hide trigger leads to Hide, which passes into Hidden. The object named "Child" must exist
    /// under the root because the clips address it by that name.
    /// </summary>
    private (Animator Animator, SceneObject Root) ShowHide()
    {
        var controller = new AnimatorController("Panel");
        var hidden = controller.AddState("Hidden", Fade("hidden", 0, 0, 0.1f));
        var show = controller.AddState("Show", Fade("show", 0, 1, 0.5f));
        var shown = controller.AddState("Shown", Fade("shown", 1, 1, 0.1f));
        var hide = controller.AddState("Hide", Fade("hide", 1, 0, 0.25f));
        controller.AddTriggerTransition("Show", show);
        controller.AddTriggerTransition("Hide", hide);
        // Exit time is measured in clip lengths, so 1 leaves the state once its clip has played
        // through.
        controller.AddTransition(new AnimatorTransition { From = show, To = shown, HasExitTime = true, ExitTime = 1f });
        controller.AddTransition(new AnimatorTransition { From = hide, To = hidden, HasExitTime = true, ExitTime = 1f });
        controller.DefaultState = hidden;
        var root = new SceneObject("Panel");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, root);
    }

    [Fact]
    public void Triggers_move_between_states_and_are_used_up()
    {
        var (animator, root) = ShowHide();
        _fx.Host.RunFrame();
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Hidden"));
        animator.SetTrigger("Show");
        // A step of zero time takes the transition without advancing the clip, so the new state
        // and the used-up trigger can be checked before any motion.
        animator.Step(0f);
        var info = animator.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName("Show"));
        Assert.Equal(Animator.StringToHash("Show"), info.shortNameHash);
        Assert.False(animator.IsTriggerSet("Show"));

        // Half of the 0.5 s clip gives a normalised time and a scale near 0.5 and a child height
        // near 5; the ranges leave room for whole frames. The 0.4 s that follow pass the end of
        // the clip and move on to Shown.
        _fx.Host.RunSeconds(0.25f);
        info = animator.GetCurrentAnimatorStateInfo();
        Assert.InRange(info.normalizedTime, 0.45f, 0.6f);
        Assert.InRange(root.Transform.LocalScale.X, 0.45f, 0.6f);
        Assert.InRange(root.Transform.Find("Child")!.LocalPosition.Y, 4.5f, 6f);

        _fx.Host.RunSeconds(0.4f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Shown"), "exit time moves on after the clip");
        Assert.Equal(1f, root.Transform.LocalScale.X, 0.001f);

        animator.SetTrigger("Hide");
        _fx.Host.RunSeconds(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Hidden"));
        Assert.Equal(0f, root.Transform.LocalScale.X, 0.001f);
    }

    [Fact]
    public void Float_conditions_and_transition_durations()
    {
        var controller = new AnimatorController();
        var idle = controller.AddState("Idle");
        var run = controller.AddState("Run");
        controller.AddParameter("speed", AnimatorParameterType.Float);
        controller.AddTransition(new AnimatorTransition { From = idle, To = run, Conditions = new[] { new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.5f) }, Duration = 0.2f });
        // The two thresholds leave a gap: a speed between 0.1 and 0.5 meets neither condition, so
        // the current state is kept.
        controller.AddTransition(new AnimatorTransition { From = run, To = idle, Conditions = new[] { new AnimatorCondition("speed", AnimatorConditionMode.Less, 0.1f) } });
        var animator = new SceneObject("Runner").AddComponent<Animator>();
        animator.Controller = controller;

        animator.SetFloat("speed", 0.4f);
        _fx.Host.RunFrame();
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        animator.SetFloat("speed", 0.9f);
        _fx.Host.RunFrame();
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Run"));
        // During the 0.2 s transition the current state is already reported as Run; only
        // IsInTransition shows that the change is still under way.
        Assert.True(animator.IsInTransition());
        _fx.Host.RunSeconds(0.3f);
        Assert.False(animator.IsInTransition());
        Assert.Equal(0.9f, animator.GetFloat("speed"));
        animator.SetFloat("speed", 0f);
        _fx.Host.RunFrame();
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        // Without a clip a state lasts one second, so normalised time counts seconds.
        _fx.Host.RunSeconds(1.5f);
        // Normalised time goes on past 1 instead of wrapping or stopping there.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo().normalizedTime, 1.4f, 1.6f);
    }

    [Fact]
    public void The_clip_player_plays_once_and_stops_at_the_last_pose()
    {
        var o = new SceneObject("Thing");
        var clip = new AnimationClip("grow");
        clip.SetCurve("", "localScale.y", AnimationCurve.Linear(0, 1, 0.5f, 3));
        // Names a property that does not exist. The clip must still play its other curve, and the
        // problem must show up as a warning that names the property.
        clip.SetCurve("", "nothing.x", AnimationCurve.Linear(0, 1, 0.5f, 3));
        var player = o.AddComponent<Animation>();
        player.PlayAutomatically = false;
        player.Clip = clip;
        Assert.True(player.Play());
        // Sample applies the pose at the current time, still 0, without waiting for a frame, so
        // the scale is exactly the curve's first value.
        player.Sample();
        Assert.Equal(1f, o.Transform.LocalScale.Y);
        _fx.Host.RunSeconds(0.25f);
        Assert.True(player.IsPlaying);
        // Halfway along the curve from 1 to 3 the scale is about 2. After another 0.5 s the clip
        // is over and the last value, 3, must remain.
        Assert.InRange(o.Transform.LocalScale.Y, 1.9f, 2.2f);
        _fx.Host.RunSeconds(0.5f);
        Assert.False(player.IsPlaying);
        Assert.Equal(3f, o.Transform.LocalScale.Y, 0.001f);
        Assert.Contains(_fx.LogSink.Messages(LogLevel.Warning), m => m.Contains("nothing.x"));
    }
}
