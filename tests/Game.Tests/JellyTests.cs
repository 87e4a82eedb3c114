/*
 * Checks the wobble of soft meshes, from one spring step of a single vertex, through the presets,
 * to a controller on a whole mesh. The controller is driven by hand: SetUp first, then
 * FixedUpdateController to step the springs, which returns false when the step is skipped, then
 * UpdateController to bring the result into the shown mesh. Sleep is the state that ties these
 * together, since a resting vertex and a resting controller are both passed over until something
 * wakes them. The last class runs a simple model beside the controller and compares the two after
 * each step.
 */
using System.Numerics;
using Platform;

namespace Game.Tests;

public sealed class JellyVertexTests
{
    [Fact]
    public void A_vertex_at_rest_on_its_target_sleeps_after_one_step()
    {
        // After the position come the inverse mass, the stiffness and the damping, in the order in
        // which the preset test fills them.
        var v = new JellyVertex(new Vector3(1, 2, 3), 1f, 0.2f, 0.7f);
        v.Update(new Vector3(1, 2, 3));
        Assert.True(v.sleeping);
        // Moved away by hand without waking it: a vertex that still took steps would be pulled
        // toward zero.
        v.worldPosition = new Vector3(5, 5, 5);
        v.Update(Vector3.Zero);
        Assert.Equal(new Vector3(5, 5, 5), v.worldPosition); // asleep: the step is skipped
    }

    [Fact]
    public void One_spring_step_follows_the_formula()
    {
        // F = (0 - 1) * 0.5 = -0.5, a = F * 0.5 = -0.25, v = (a + 0) * 0.9 = -0.225.
        var v = new JellyVertex(new Vector3(1, 0, 0), 0.5f, 0.5f, 0.9f) { allowSleeping = false };
        v.Update(Vector3.Zero);
        Assert.Equal(-0.225f, v.Velocity.X, 6);
        // The position moves by the new velocity within the same step: 1 - 0.225 = 0.775.
        Assert.Equal(0.775f, v.worldPosition.X, 6);
    }

    [Theory]
    // Jelly: light and stiff with little loss: it swings through the target at once and keeps most of each swing.
    [InlineData(RubberType.Jelly, 1, 0.9f, 1.0f)]
    // Hard rubber: heavy, so it creeps back, first passes the target late and overshoots by half.
    [InlineData(RubberType.HardRubber, 7, 0.45f, 0.55f)]
    public void Presets_swing_back_as_their_numbers_say(RubberType preset, int firstCrossingStep, float firstPeakMin, float firstPeakMax)
    {
        var c = new JellyController { presets = preset };
        c.CheckPreset();
        // Sleep is off, so that small late swings are not cut short by a snap to the target.
        var v = new JellyVertex(new Vector3(1, 0, 0), 1f / c.mass, c.stiffness, c.damping) { allowSleeping = false };
        var xs = new List<float>();
        for (var step = 0; step < 80; step++)
        {
            v.Update(Vector3.Zero);
            xs.Add(v.worldPosition.X);
        }
        // The index counts from zero. For Jelly (mass 1, stiffness and damping 0.95) the first
        // step moves x from 1 to 0.0975 and the second to about -0.848, so the crossing is at
        // index 1. The third reaches about -0.981, the first peak.
        Assert.Equal(firstCrossingStep, xs.FindIndex(x => x < 0f));
        var peaks = new List<float>();
        // A peak is a point at least as far from the target as both neighbours, so the first and
        // last points are left out. The release at 1 is therefore not counted as a swing.
        for (var i = 1; i + 1 < xs.Count; i++)
            if (MathF.Abs(xs[i]) >= MathF.Abs(xs[i - 1]) && MathF.Abs(xs[i]) >= MathF.Abs(xs[i + 1])) peaks.Add(MathF.Abs(xs[i]));
        Assert.InRange(peaks[0], firstPeakMin, firstPeakMax);
        for (var i = 1; i < 4; i++) Assert.True(peaks[i] < peaks[i - 1], "each swing is smaller than the one before");
    }

    [Theory]
    [InlineData(RubberType.RubberDuck, 1f, 0.85f, 2f, 0.5f)]
    [InlineData(RubberType.HardRubber, 0.5f, 0.9f, 8f, 0.5f)]
    [InlineData(RubberType.Jelly, 1f, 0.95f, 1f, 0.95f)]
    [InlineData(RubberType.SoftLatex, 1f, 0.25f, 0.9f, 0.3f)]
    public void Presets_set_the_four_numbers(RubberType preset, float intensity, float damping, float mass, float stiffness)
    {
        // No preset uses 0.1, so a number that CheckPreset left alone would show.
        var c = new JellyController { presets = preset, intensity = 0.1f, damping = 0.1f, mass = 0.1f, stiffness = 0.1f };
        c.CheckPreset();
        Assert.Equal((intensity, damping, mass, stiffness), (c.intensity, c.damping, c.mass, c.stiffness));
    }

    [Fact]
    public void Custom_numbers_are_kept_in_range()
    {
        var c = new JellyController { intensity = 3f, mass = -2f, stiffness = -1f, damping = 0.5f };
        c.CheckPreset();
        // Intensity 3 comes down to 1, mass -2 and stiffness -1 come up to 0, and damping 0.5 lies
        // within its range and stays.
        Assert.Equal((1f, 0f, 0f, 0.5f), (c.intensity, c.mass, c.stiffness, c.damping));
    }
}

public sealed class JellyControllerTests : EngineTest
{
    /// <summary>
    /// Builds a 9 x 1 x 2 box with the Jelly preset. The object is placed before SetUp because the
    /// vertices hold world positions, and a later move would count as a disturbance.
    /// </summary>
    private static JellyController MakePlank(Vector3 position)
    {
        var o = new SceneObject("Plank");
        o.Transform.Position = position;
        o.AddComponent<MeshRenderer>().Mesh = Mesh.CreateBox(new Vector3(9f, 1f, 2f));
        var jelly = o.AddComponent<JellyController>();
        jelly.presets = RubberType.Jelly;
        jelly.SetUp();
        return jelly;
    }

    /// <summary>
    /// Returns how many steps ran before the first skipped one: 0 if the controller already slept,
    /// -1 if it was still awake after max steps.
    /// </summary>
    private static int StepUntilAsleep(JellyController jelly, int max = 2000)
    {
        for (var i = 0; i < max; i++)
            if (!jelly.FixedUpdateController()) return i;
        return -1;
    }

    [Fact]
    public void A_still_mesh_goes_to_sleep_and_then_costs_nothing()
    {
        var jelly = MakePlank(new Vector3(0, 3, 0));
        Assert.False(jelly.Sleeping);
        // Every vertex falls asleep in the first step; the controller sees that in the next one.
        Assert.True(jelly.FixedUpdateController());
        Assert.All(jelly.Vertices, v => Assert.True(v.sleeping));
        // This step finds the vertices asleep and puts the controller to sleep, but still returns
        // true; only the step after it is skipped. A still plank therefore takes two steps.
        Assert.True(jelly.FixedUpdateController());
        Assert.True(jelly.Sleeping);
        var mesh = jelly.GetComponent<MeshRenderer>()!.Mesh!;
        var version = mesh.Version;
        Assert.False(jelly.FixedUpdateController());
        jelly.UpdateController();
        // An unchanged version shows that a sleeping controller does not touch the mesh.
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void A_hit_that_reaches_every_vertex_wobbles_the_top_and_settles_back_exactly()
    {
        var jelly = MakePlank(new Vector3(0, 3, 0));
        StepUntilAsleep(jelly);
        var mesh = jelly.GetComponent<MeshRenderer>()!.Mesh!;
        var rest = (Vector3[])mesh.Vertices.Clone();

        // The hit is 1 above the top face, and the farthest corner is about 5 away, well within
        // the radius of 20. Reaching the whole mesh is what wakes the controller.
        jelly.ApplyForce(new Vector3(0, 4.5f, 0), 20f, 0.5f);
        Assert.False(jelly.Sleeping);
        var maxTop = 0f;
        for (var i = 0; i < 10; i++)
        {
            jelly.FixedUpdateController();
            jelly.UpdateController();
            for (var k = 0; k < rest.Length; k++)
            {
                var moved = (mesh.Vertices[k] - rest[k]).Length();
                // The bottom lies at -0.5, where the intensity is 0: the offset is multiplied
                // away, so the comparison with zero can be exact.
                if (rest[k].Y < -0.49f) Assert.True(moved == 0f, "the bottom vertices never move");
                else maxTop = MathF.Max(maxTop, moved);
            }
        }
        Assert.True(maxTop > 0.01f, $"the top moved {maxTop}");

        Assert.InRange(StepUntilAsleep(jelly), 1, 1999);
        // Exact equality holds only because a vertex that falls asleep is set onto its target
        // instead of staying near it.
        Assert.Equal(rest, mesh.Vertices);
    }

    [Fact]
    public void The_low_quality_stops_the_wobble_puts_the_mesh_back_at_rest_and_the_next_quality_wobbles_again()
    {
        var jelly = MakePlank(new Vector3(0, 3, 0));
        StepUntilAsleep(jelly);
        var mesh = jelly.GetComponent<MeshRenderer>()!.Mesh!;
        var rest = (Vector3[])mesh.Vertices.Clone();
        jelly.ApplyForce(new Vector3(0, 4.5f, 0), 20f, 0.5f);
        for (var i = 0; i < 5; i++)
        {
            jelly.FixedUpdateController();
            jelly.UpdateController();
        }
        // Makes sure that the mesh is bent when the quality drops, or the return to rest below
        // would prove nothing.
        Assert.NotEqual(rest, mesh.Vertices);

        QualitySettings.SetQualityLevel(0);
        Assert.False(jelly.FixedUpdateController());
        jelly.UpdateController();
        Assert.Equal(rest, mesh.Vertices);
        Assert.True(jelly.Sleeping);
        // Hits change nothing while the quality has no wobble.
        jelly.ApplyForce(new Vector3(0, 4.5f, 0), 20f, 0.5f);
        Assert.False(jelly.FixedUpdateController());
        jelly.UpdateController();
        Assert.Equal(rest, mesh.Vertices);

        QualitySettings.SetQualityLevel(1);
        // A new hit is needed, as the one made at the low quality left nothing behind.
        jelly.ApplyForce(new Vector3(0, 4.5f, 0), 20f, 0.5f);
        Assert.True(jelly.FixedUpdateController());
        jelly.UpdateController();
        Assert.NotEqual(rest, mesh.Vertices);
    }

    [Fact]
    public void A_hit_that_misses_some_vertices_leaves_a_sleeping_controller_asleep()
    {
        var jelly = MakePlank(Vector3.Zero);
        StepUntilAsleep(jelly);
        // The hit is at one end with radius 1.5, while the other end is 9 away. The near vertices
        // wake, but the controller wakes only for a hit that reaches the whole mesh, so it goes on
        // skipping steps until WakeUp.
        jelly.ApplyForce(new Vector3(4.5f, 0.5f, 0), 1.5f, 1f);
        Assert.True(jelly.Sleeping);
        Assert.Contains(jelly.Vertices, v => !v.sleeping);
        Assert.False(jelly.FixedUpdateController());

        jelly.WakeUp();
        Assert.True(jelly.FixedUpdateController());
    }

    [Fact]
    public void Moving_or_turning_the_object_wakes_every_vertex()
    {
        var jelly = MakePlank(Vector3.Zero);
        StepUntilAsleep(jelly);
        jelly.Transform.Rotation = Mathf.Euler(new Vector3(0, 30, 0));
        // The step itself notices the changed rotation and wakes the mesh; no call to WakeUp is
        // needed.
        Assert.True(jelly.FixedUpdateController());
        Assert.False(jelly.Sleeping);
        Assert.All(jelly.Vertices, v => Assert.False(v.sleeping));
        StepUntilAsleep(jelly);
        jelly.Transform.Position = new Vector3(0, 1, 0);
        Assert.True(jelly.FixedUpdateController());
    }

    [Fact]
    public void Intensity_runs_from_zero_at_the_bottom_to_the_controller_intensity_at_the_top()
    {
        var jelly = MakePlank(new Vector3(0, 10, 0));
        jelly.intensity = 0.5f;
        // Run again because the intensity changed after SetUp. The box has vertices only at 9.5
        // and 10.5, so the gradient shows just its two ends, 0 and 0.5.
        jelly.SetIntensityGradientUp2Down();
        Assert.All(jelly.Vertices, v =>
            Assert.Equal(v.worldPosition.Y > 10f ? 0.5f : 0f, v.intensity, 5));
    }
}

/// <summary>The controller against a plain model of the springs: one object-free loop written straight from the rules.</summary>
public sealed class JellyControllerModelTests : EngineTest
{
    /// <summary>Every vertex a spring toward its rest position through the current transform; nothing cached.</summary>
    private sealed class ModelJelly
    {
        private readonly Transform _transform;
        private readonly Vector3[] _rest;
        private readonly float _invMass, _stiffness, _damping;
        private readonly bool _allowSleeping;
        private bool _sleeping = true;
        private Vector3 _prevPosition;
        private Quaternion _prevRotation;
        /// <summary>
        /// Positions and Velocities are in world space, NewVertices and Uploaded in local space.
        /// NewVertices holds the latest step, Uploaded what would be on screen.
        /// </summary>
        public readonly Vector3[] Positions, Velocities, NewVertices, Uploaded;
        public readonly float[] Intensities;
        public readonly bool[] VertexSleeping;

        public ModelJelly(Transform transform, Vector3[] rest, float mass, float stiffness, float damping, float intensity, bool allowSleeping)
        {
            _transform = transform;
            _rest = (Vector3[])rest.Clone();
            (_invMass, _stiffness, _damping, _allowSleeping) = (1f / mass, stiffness, damping, allowSleeping);
            var toWorld = transform.LocalToWorldMatrix;
            Positions = rest.Select(r => Vector3.Transform(r, toWorld)).ToArray();
            Velocities = new Vector3[rest.Length];
            NewVertices = (Vector3[])rest.Clone();
            Uploaded = (Vector3[])rest.Clone();
            VertexSleeping = new bool[rest.Length];
            var bottom = Positions.Min(p => p.Y);
            var top = Positions.Max(p => p.Y);
            // Grows with height from 0 at the bottom to the full intensity at the top: with 0.8, a
            // vertex at half height gets 0.4. The mesh needs some height, as top - bottom is the
            // divisor.
            Intensities = Positions.Select(p => (1f - (top - p.Y) / (top - bottom)) * intensity).ToArray();
            _prevPosition = transform.Position;
            _prevRotation = transform.Rotation;
            // With sleep switched off the flag stays true, but the stepping and copying code reads
            // it together with _allowSleeping, so it has no effect there.
            if (allowSleeping) _sleeping = false;
        }

        public bool Sleeping => _sleeping;

        /// <summary>
        /// Takes one step of the springs and returns false only when the model sleeps and has not
        /// been moved. A move or turn is noticed here and wakes the vertices before they are
        /// stepped.
        /// </summary>
        public bool FixedUpdate()
        {
            var moved = false;
            if (_allowSleeping && (_transform.Position != _prevPosition || _transform.Rotation != _prevRotation))
            {
                (_prevPosition, _prevRotation) = (_transform.Position, _transform.Rotation);
                _sleeping = false;
                moved = true;
            }
            if (_sleeping && _allowSleeping && !moved) return false;
            var toWorld = _transform.LocalToWorldMatrix;
            Matrix4x4.Invert(toWorld, out var toLocal);
            var asleep = 0;
            for (var i = 0; i < _rest.Length; i++)
            {
                if (moved) VertexSleeping[i] = false;
                if (VertexSleeping[i] && _allowSleeping)
                {
                    // Counts vertices that were asleep before this step. One that falls asleep
                    // below is counted in the next step, so the model sleeps one step after its
                    // last vertex.
                    asleep++;
                    continue;
                }
                var target = Vector3.Transform(_rest[i], toWorld);
                var force = (target - Positions[i]) * _stiffness;
                var acceleration = force * _invMass;
                // The old velocity is damped together with the new acceleration, and the position
                // then moves by the result.
                Velocities[i] = (acceleration + Velocities[i]) * _damping;
                Positions[i] += Velocities[i];
                // The limit is compared with a squared length. Below it the vertex is put exactly
                // on its target, so that no small error stays in the shape.
                if (_allowSleeping && (acceleration + force + Velocities[i]).LengthSquared() < JellyVertex.STOP_LIMIT)
                {
                    Positions[i] = target;
                    VertexSleeping[i] = true;
                }
                // Blends the resting and the sprung position in local space: intensity 0 keeps the
                // resting point, 1 would follow the spring fully.
                NewVertices[i] = _rest[i] + Intensities[i] * (Vector3.Transform(Positions[i], toLocal) - _rest[i]);
            }
            if (asleep == _rest.Length && !moved && _allowSleeping)
            {
                _sleeping = true;
                // Update stops copying once the flag is set, so the settled shape has to be copied
                // here or it would not be shown.
                NewVertices.CopyTo(Uploaded, 0);
            }
            return true;
        }

        public void Update()
        {
            if (!_sleeping || !_allowSleeping) NewVertices.CopyTo(Uploaded, 0);
        }

        /// <summary>
        /// Adds velocity to the vertices closer than radius, pushing them away from the point.
        /// Since d is divided by its squared length, the kick is f / dist: with pressure 1 and
        /// radius 2, a vertex at distance 1 gets 0.5, one at 0.5 gets 1.5.
        /// </summary>
        public void ApplyForce(Vector3 point, float radius, float pressure)
        {
            var reached = 0;
            for (var i = 0; i < Positions.Length; i++)
            {
                var d = Positions[i] - point;
                var s = d.LengthSquared();
                if (s >= radius * radius) continue;
                var dist = MathF.Sqrt(s);
                // Next to the point itself the division is left out, as it would be by almost
                // zero.
                if (dist > 0.0001f) d /= s;
                var f = pressure / radius * (radius - dist);
                Velocities[i] += new Vector3(d.X * f, d.Y * f, d.Z * f);
                VertexSleeping[i] = false;
                reached++;
            }
            // Only a hit that reached the whole mesh wakes the model; after a smaller one the
            // woken vertices wait until something else does.
            if (reached == Positions.Length) _sleeping = false;
        }
    }

    public static TheoryData<bool, float, bool> Placements => new()
    {
        // allow sleeping, turn of the plank about Y (degrees), parented under a moved and scaled object
        { true, 0f, false },
        { true, 37f, false },
        { true, 123f, true },
        { false, 37f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_plank_hit_moved_and_left_to_settle_matches_the_model_at_every_step(bool allowSleeping, float turn, bool parented)
    {
        var root = new SceneObject("Platform");
        if (parented)
        {
            root.Transform.Position = new Vector3(2f, 30f, -1f);
            root.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1.25f);
            root.Transform.Rotation = Mathf.Euler(new Vector3(0, 20f, 0));
        }
        var o = new SceneObject("Plank");
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = new Vector3(0.5f, 12f, 0.25f);
        o.Transform.LocalRotation = Mathf.Euler(new Vector3(0, turn, 0));
        var mesh = Mesh.CreatePlank(9f, 1f, 2.4f, 0.48f, 12);
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        var jelly = o.AddComponent<JellyController>();
        (jelly.damping, jelly.stiffness, jelly.mass, jelly.intensity) = (0.88f, 0.35f, 1f, 0.8f);
        jelly.AllowSleeping = allowSleeping;
        jelly.SetUp();
        var model = new ModelJelly(o.Transform, mesh.Vertices, 1f, 0.35f, 0.88f, 0.8f, allowSleeping);
        // Fetched after SetUp, since this is the mesh that wobbles, while the one made above keeps
        // the resting shape.
        var working = jelly.GetComponent<MeshRenderer>()!.Mesh!;
        var centre = o.Transform.Position;
        var end = o.Transform.TransformPoint(new Vector3(4.5f, 1f, 0f));

        var step = 0;
        var lastShown = (Vector3[])working.Vertices.Clone();
        var lastVersion = working.Version;
        // Steps the model and the controller side by side. Return values and sleep flags must
        // agree exactly, positions within 0.0001, as the two may round differently.
        void Step(int count)
        {
            for (var n = 0; n < count; n++, step++)
            {
                Assert.Equal(model.FixedUpdate(), jelly.FixedUpdateController());
                model.Update();
                jelly.UpdateController();
                Assert.Equal(model.Sleeping, jelly.Sleeping);
                for (var i = 0; i < mesh.VertexCount; i++)
                {
                    var v = jelly.Vertices[i];
                    Assert.True(model.VertexSleeping[i] == v.sleeping, $"step {step}, vertex {i}: sleeping");
                    Assert.True(Vector3.Distance(model.Positions[i], v.worldPosition) < 1e-4f, $"step {step}, vertex {i}: {v.worldPosition} vs {model.Positions[i]}");
                    Assert.True(Vector3.Distance(model.Uploaded[i], working.Vertices[i]) < 1e-4f, $"step {step}, vertex {i}: shown {working.Vertices[i]} vs {model.Uploaded[i]}");
                }
                // What is shown only changes with a new version, or a renderer would keep the old shape.
                if (!working.Vertices.AsSpan().SequenceEqual(lastShown)) Assert.NotEqual(lastVersion, working.Version);
                lastShown = (Vector3[])working.Vertices.Clone();
                lastVersion = working.Version;
            }
        }

        Step(3);
        // A hit reaching every vertex, then one at the end of the plank reaching a few.
        jelly.ApplyForce(centre + new Vector3(0, 1.5f, 0), 20f, 0.5f);
        model.ApplyForce(centre + new Vector3(0, 1.5f, 0), 20f, 0.5f);
        Step(25);
        jelly.ApplyForce(end, 2f, 1f);
        model.ApplyForce(end, 2f, 1f);
        Step(10);
        // Moved once mid-wobble, then carried along for a few steps.
        o.Transform.LocalPosition += new Vector3(0f, 0.3f, 0.1f);
        Step(4);
        for (var n = 0; n < 5; n++)
        {
            // Turns the plank by 2 degrees before each single step, so that the wake-up by
            // movement happens in five steps running.
            o.Transform.LocalRotation = Mathf.Euler(new Vector3(0, turn + 2f * (n + 1), 0));
            Step(1);
        }
        // With sleep allowed, 300 steps give the plank time to settle; without it there is no
        // sleep to wait for, and 60 steps suffice for the comparison.
        Step(allowSleeping ? 300 : 60);
        if (allowSleeping) Assert.True(jelly.Sleeping, "the plank settles");
    }

    [Fact]
    public void Vertices_sharing_a_position_move_together()
    {
        // The plank's end caps repeat the ring's positions with their own normals.
        var o = new SceneObject("Plank");
        o.Transform.Position = new Vector3(1f, 20f, 2f);
        o.Transform.Rotation = Mathf.Euler(new Vector3(0, 50f, 0));
        var mesh = Mesh.CreatePlank(9f, 1f, 2.4f, 0.48f, 12);
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        var jelly = o.AddComponent<JellyController>();
        (jelly.damping, jelly.stiffness, jelly.mass, jelly.intensity) = (0.88f, 0.35f, 1f, 0.8f);
        jelly.SetUp();
        // Groups the vertices by exactly equal resting position and keeps the groups of two or
        // more, the places where a seam could open.
        var groups = Enumerable.Range(0, mesh.VertexCount).GroupBy(i => mesh.Vertices[i]).Where(g => g.Count() > 1).Select(g => g.ToArray()).ToList();
        Assert.True(groups.Count >= 40, $"{groups.Count} shared positions");

        jelly.ApplyForce(o.Transform.TransformPoint(new Vector3(4f, 1f, 0.5f)), 3f, 1f);
        var shown = jelly.GetComponent<MeshRenderer>()!.Mesh!;
        var moved = false;
        for (var step = 0; step < 30; step++)
        {
            jelly.FixedUpdateController();
            jelly.UpdateController();
            foreach (var g in groups)
            {
                // Compared exactly: even a small difference within a group would part the surfaces
                // that meet there.
                Assert.All(g, i => Assert.Equal(shown.Vertices[g[0]], shown.Vertices[i]));
                // Remembers whether a shared position left its rest, since a mesh that stood still
                // would pass the comparison above as well.
                moved |= shown.Vertices[g[0]] != mesh.Vertices[g[0]];
            }
        }
        Assert.True(moved, "the hit reached the shared positions at the end");
    }
}
