/*
 * Moves a ball by hand, one step per simulated frame, and checks the trail behind it: its
 * sections, the mesh built from them, their expiry and the change from one trail to the next. The
 * constructor attaches the trail and runs a frame, so the tests start with a live component. Tests
 * that need another lifetime change SectionTime and then call Clear, which leaves just the
 * sections laid afterwards.
 */
using System.Numerics;
using Framework.Utils;
using Framework.View;
using Platform;

namespace Framework.Tests.View;

public sealed class TrailRendererExTests : TestWorld
{
    private readonly SceneObject _ball;
    private readonly TrailRendererEx _trail;

    public TrailRendererExTests()
    {
        _ball = new SceneObject("Ball");
        // The long lifetime keeps sections from expiring unless a test shortens it. Without
        // smoothing they lie where the ball was, and 0.2 is smaller than the steps used on this
        // trail, so a step is enough to leave a section.
        _trail = _ball.AddComponent(new TrailRendererEx { SectionTime = 10f, EnableSmoothing = false, MinSectionSize = 0.2f });
        Host.RunFrame();
    }

    /// <summary>
    /// The position changes before the frame runs, so the trail sees each step in its own frame.
    /// </summary>
    private void MoveBy(Vector3 step, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _ball.Transform.Position += step;
            Host.RunFrame();
        }
    }

    [Fact]
    public void The_component_brings_its_own_dynamic_mesh_and_renderer()
    {
        var filter = _ball.GetComponent<MeshFilter>();
        Assert.NotNull(_ball.GetComponent<MeshRenderer>());
        Assert.NotNull(filter);
        Assert.Same(_trail.GeneratedMesh, filter!.SharedMesh);
        Assert.Equal("TrailRendererEx_" + _ball.Id, filter.SharedMesh!.Name);
        Assert.True(filter.SharedMesh.IsDynamic);
    }

    [Fact]
    public void An_object_with_a_mesh_filter_keeps_its_mesh()
    {
        var o = new SceneObject("Own");
        var own = new Mesh("mine");
        // The filter has its mesh before the trail is added. The trail must neither replace that
        // mesh nor write vertices into it.
        o.AddComponent<MeshFilter>().SharedMesh = own;
        o.AddComponent<TrailRendererEx>();
        Host.RunFrames(3);
        Assert.Same(own, o.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(0, own.VertexCount);
    }

    [Fact]
    public void A_still_object_draws_nothing_visible()
    {
        Host.RunFrames(20);
        var mesh = _trail.GeneratedMesh!;
        Assert.True(mesh.VertexCount >= 2);
        var first = mesh.Vertices[0];
        // Vertices exist, but they all lie on one point, so the triangles have no area.
        Assert.All(mesh.Vertices, v => Assert.Equal(first, v));
    }

    [Fact]
    public void A_moving_object_leaves_a_ribbon_two_vertices_per_section_with_a_quad_between_neighbours()
    {
        MoveBy(new Vector3(0.5f, 0, 0), 8);
        var current = _trail.CurrentTrail!;
        var n = current.sections.Count;
        Assert.True(n >= 8);
        var mesh = _trail.GeneratedMesh!;
        Assert.Equal(2 * n, mesh.VertexCount);
        // A quad is two triangles, six indices, and n sections have n - 1 gaps between them.
        Assert.Equal(6 * (n - 1), mesh.IndexCount);
        // Facing Local with the object's up: the ribbon is wide across z, flat in y.
        var v = mesh.Vertices;
        // The newest fixed section is full width (t = 0) across z; the emitter on top of it has no direction yet.
        Assert.Equal(2f, MathF.Abs(v[^4].Z - v[^3].Z), 0.001f);
        Assert.Equal(v[^4].Y, v[^3].Y, 0.0001f);
        // Zero width at the oldest end puts both edge vertices on the same point.
        Assert.Equal(v[0], v[1]);
        // The oldest section has t = 1 (width curve at its end, 0), the newest t = 0 (full width).
        var uvs = mesh.UVs;
        Assert.Equal(1f, uvs[0].X, 0.0001f);
        Assert.Equal(0f, uvs[^1].X, 0.0001f);
        // The second coordinate tells the two edges of the ribbon apart: 0 for the first vertex of
        // a section, 1 for the second.
        Assert.Equal(0f, uvs[0].Y);
        Assert.Equal(1f, uvs[1].Y);
        Assert.Equal(4f, current.totalLength, 0.01f);
    }

    [Fact]
    public void The_length_limit_drops_the_oldest_sections_below_the_excess()
    {
        MoveBy(new Vector3(1f, 0, 0), 8);
        var trail = _trail.CurrentTrail!;
        Assert.Equal(8f, trail.totalLength, 0.01f);
        // The limit is set once the trail is already 8 long, so a single frame has to cut the
        // whole excess of 8 - 5 = 3.
        _trail.MaxTotalLength = new ToggleFloat(5f);
        _ball.Transform.Position += new Vector3(1f, 0, 0);
        Host.RunFrame();
        // 8 long before this frame: sections whose cumulative length stays below 3 went; the rest is about 5 + the new step.
        Assert.InRange(trail.totalLength, 5f, 6.01f);
        Assert.True(trail.sections[0].position.X >= 3f - 1e-3f, $"oldest kept section at {trail.sections[0].position.X}");
    }

    [Fact]
    public void Sections_expire_after_their_lifetime_and_go_back_to_the_pool()
    {
        _trail.SectionTime = 0.2f;
        _trail.Clear();
        MoveBy(new Vector3(0.5f, 0, 0), 6);
        // The pool is static and shared by all trails, so the test compares with an earlier count
        // and expects no fixed number.
        var spare = TrailRendererEx.TrailsPool.SpareSections;
        Host.RunSeconds(0.5f);
        var trail = _trail.CurrentTrail!;
        // The ball is still emitting where it stopped, so a section or two may remain.
        Assert.True(trail.sections.Count <= 2, $"{trail.sections.Count} sections left");
        Assert.True(TrailRendererEx.TrailsPool.SpareSections > spare);
    }

    // With visuals off the sections live and die the same way, and no ribbon is built from them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopping_and_starting_emission_leaves_the_old_trail_fading_while_a_new_one_starts(bool visualsOff)
    {
        Host.VisualsOff = visualsOff;
        _trail.SectionTime = 0.5f;
        _trail.Clear();
        MoveBy(new Vector3(0.5f, 0, 0), 6);
        _trail.Emitting = false;
        // The trail notices the change of Emitting during a frame; that frame moves the current
        // trail to the finished ones.
        Host.RunFrame();
        Assert.Null(_trail.CurrentTrail);
        Assert.Single(_trail.FinishedTrails);
        // The ball jumps while emission is off, so the new trail begins near y = 5 and is not
        // joined to the old one.
        _ball.Transform.Position = new Vector3(0, 5, 0);
        _trail.Emitting = true;
        MoveBy(new Vector3(0, 0.5f, 0), 3);
        Assert.NotNull(_trail.CurrentTrail);
        Assert.Single(_trail.FinishedTrails);
        // The first step of 0.5 is taken before the frame that starts the trail, so a start at 5.5
        // has to pass as well.
        Assert.Equal(5f, _trail.CurrentTrail!.sections[0].position.Y, 0.6f);
        Assert.Equal(visualsOff, _trail.GeneratedMesh!.VertexCount == 0);
        Host.RunSeconds(1f);
        Assert.Empty(_trail.FinishedTrails);
    }

    [Fact]
    public void Clear_during_emission_empties_the_current_trail_and_the_next_frame_restarts_it_at_the_object()
    {
        // These steps leave one finished and one current trail, so that Clear has both kinds to
        // empty.
        MoveBy(new Vector3(0.5f, 0, 0), 6);
        _trail.Emitting = false;
        Host.RunFrame();
        _trail.Emitting = true;
        MoveBy(new Vector3(0.5f, 0, 0), 2);
        _trail.Clear();
        // Clear works at once, without a frame: the current trail object stays but loses its
        // sections, the finished trails go and the mesh is emptied.
        Assert.Empty(_trail.CurrentTrail!.sections);
        Assert.Empty(_trail.FinishedTrails);
        Assert.Equal(0, _trail.GeneratedMesh!.VertexCount);
        Host.RunFrame();
        Assert.Equal(_ball.Transform.Position, _trail.CurrentTrail!.sections[0].position);
    }

    [Fact]
    public void Steady_trailing_allocates_nothing()
    {
        var probe = _ball.AddComponent(new ProbeTrail { SectionTime = 0.3f });
        _trail.Enabled = false;
        // Sixty warm-up frames let lists, buffers and the section pool grow to their working size
        // before the measurement.
        MoveBy(new Vector3(0.3f, 0, 0), 60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            _ball.Transform.Position += new Vector3(0.3f, 0, 0);
            // Calling the trail's step directly keeps allocations made by the host's frame loop
            // out of the count.
            probe.StepLate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ProbeTrail : TrailRendererEx
    {
        public void StepLate() => LateUpdate();
    }
}
