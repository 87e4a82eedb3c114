using System.Numerics;
using Platform;

namespace Game.Tests;

public sealed class JellyVertexTests
{
    [Fact]
    public void A_vertex_at_rest_on_its_target_sleeps_after_one_step()
    {
        var v = new JellyVertex(new Vector3(1, 2, 3), 1f, 0.2f, 0.7f);
        v.Update(new Vector3(1, 2, 3));
        Assert.True(v.sleeping);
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
        var v = new JellyVertex(new Vector3(1, 0, 0), 1f / c.mass, c.stiffness, c.damping) { allowSleeping = false };
        var xs = new List<float>();
        for (var step = 0; step < 80; step++)
        {
            v.Update(Vector3.Zero);
            xs.Add(v.worldPosition.X);
        }
        Assert.Equal(firstCrossingStep, xs.FindIndex(x => x < 0f));
        var peaks = new List<float>();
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
        var c = new JellyController { presets = preset, intensity = 0.1f, damping = 0.1f, mass = 0.1f, stiffness = 0.1f };
        c.CheckPreset();
        Assert.Equal((intensity, damping, mass, stiffness), (c.intensity, c.damping, c.mass, c.stiffness));
    }

    [Fact]
    public void Custom_numbers_are_kept_in_range()
    {
        var c = new JellyController { intensity = 3f, mass = -2f, stiffness = -1f, damping = 0.5f };
        c.CheckPreset();
        Assert.Equal((1f, 0f, 0f, 0.5f), (c.intensity, c.mass, c.stiffness, c.damping));
    }
}

public sealed class JellyControllerTests : EngineTest
{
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
        Assert.True(jelly.FixedUpdateController());
        Assert.True(jelly.Sleeping);
        var mesh = jelly.GetComponent<MeshRenderer>()!.Mesh!;
        var version = mesh.Version;
        Assert.False(jelly.FixedUpdateController());
        jelly.UpdateController();
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void A_hit_that_reaches_every_vertex_wobbles_the_top_and_settles_back_exactly()
    {
        var jelly = MakePlank(new Vector3(0, 3, 0));
        StepUntilAsleep(jelly);
        var mesh = jelly.GetComponent<MeshRenderer>()!.Mesh!;
        var rest = (Vector3[])mesh.Vertices.Clone();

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
                if (rest[k].Y < -0.49f) Assert.True(moved == 0f, "the bottom vertices never move");
                else maxTop = MathF.Max(maxTop, moved);
            }
        }
        Assert.True(maxTop > 0.01f, $"the top moved {maxTop}");

        Assert.InRange(StepUntilAsleep(jelly), 1, 1999);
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
        jelly.SetIntensityGradientUp2Down();
        Assert.All(jelly.Vertices, v =>
            Assert.Equal(v.worldPosition.Y > 10f ? 0.5f : 0f, v.intensity, 5));
    }
}
