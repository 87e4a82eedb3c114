using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>GPU meshes free their CPU vertex arrays once nothing reads them (a static mesh after upload; any mesh made
/// ahead of use, at rest, or waiting as a spare) and make them again when the mesh changes. Each case reads the GPU
/// buffers back and compares them with the mesh, in a hidden window of its own (skipped without an X display).</summary>
public sealed class GpuMeshCopyTests : IClassFixture<GpuMeshCopyTests.HiddenWindow>
{
    /// <summary>One hidden window for the class: opening and closing one per case is not reliable in one process.</summary>
    public sealed class HiddenWindow : IDisposable
    {
        public HiddenWindow()
        {
            if (HasDisplay) GpuReadback.Open();
        }

        public void Dispose()
        {
            if (HasDisplay) GpuReadback.Close();
        }
    }

    private static bool HasDisplay => OperatingSystem.IsLinux() && !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>What the GPU holds for the mesh equals the mesh.</summary>
    private static void AssertOnGpu(Mesh mesh)
    {
        var n = mesh.VertexCount;
        Assert.Equal(mesh.Vertices, GpuReadback.Read<Vector3>(mesh, 0, n));
        Assert.Equal(mesh.UVs, GpuReadback.Read<Vector2>(mesh, 1, n));
        Assert.Equal(mesh.Normals, GpuReadback.Read<Vector3>(mesh, 2, n));
        var colours = GpuReadback.Read<Color32>(mesh, 3, n).Select(c => (c.r, c.g, c.b, c.a));
        Assert.Equal(mesh.Colors.Select(c => c.ToBytes()), colours);
        var indices = GpuReadback.Read<ushort>(mesh, GpuDraw.IndexBuffer, mesh.IndexCount).Select(i => (int)i);
        Assert.Equal(mesh.Triangles, indices);
    }
    private static Mesh Box(float size, Color colour, bool dynamic)
    {
        var mesh = Mesh.CreateBox(new Vector3(size), colour);
        if (dynamic) mesh.MarkDynamic();
        return mesh;
    }

    /// <summary>Moves every vertex, turns its normal, shifts its uv and recolours the first, as a deformer or an effect
    /// does in place.</summary>
    private static void Change(Mesh mesh, float by)
    {
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++) vertices[i] += new Vector3(by, by * 0.5f, -by);
        mesh.Vertices = vertices;
        mesh.Normals = mesh.Normals.Select(v => new Vector3(v.Z, v.X, v.Y)).ToArray();
        mesh.UVs = mesh.UVs.Select(v => v + new Vector2(by, 0f)).ToArray();
        var colours = mesh.Colors;
        colours[0] = new Color(0.2f, 0.4f, 0.6f, 1f);
        mesh.Colors = colours;
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++) GpuResources.BeginFrame();
    }

    [Theory]
    [InlineData("a static mesh changed after its upload")]
    [InlineData("a dynamic mesh made ahead of use, then played")]
    [InlineData("a dynamic mesh at rest past a sweep, then changed")]
    [InlineData("a spare taken by another mesh of its size")]
    public void The_gpu_holds_the_mesh_after_its_cpu_copy_was_freed_and_made_again(string what)
    {
        if (!HasDisplay) return;
        GpuReadback.Restart();
        try
        {
            var dynamic = what.Contains("dynamic");
            var mesh = Box(1f, Color.FromHex("#ff7a8a"), dynamic);
            if (what.Contains("ahead of use")) GpuResources.Prepare(mesh, 64, 96);
            // Only a dynamic mesh drawn as it is made keeps its copy; the rest have dropped it now.
            Assert.Equal(dynamic && !what.Contains("ahead"), GpuReadback.HoldsCpuCopy(mesh));
            AssertOnGpu(mesh);

            if (what.Contains("past a sweep"))
            {
                Frames(300 - GpuResources.Frame % 300);
                Assert.False(GpuReadback.HoldsCpuCopy(mesh), "a dynamic mesh unchanged past the sweep kept its copy");
            }
            if (what.Contains("spare"))
            {
                // Unused past the sweep: the GPU mesh waits as a spare, and a new box of the same vertex count takes it.
                var seconds = GpuResources.UnusedSecondsBeforeFree;
                GpuResources.UnusedSecondsBeforeFree = 0;
                try { Frames(900); }
                finally { GpuResources.UnusedSecondsBeforeFree = seconds; }
                mesh = Box(2f, Color.FromHex("#6bc8ff"), dynamic: false);
            }
            else Change(mesh, 0.25f);
            AssertOnGpu(mesh);
            // A mesh changing in place keeps the copy it made again, to diff its next change against.
            Assert.Equal(!what.Contains("spare"), GpuReadback.HoldsCpuCopy(mesh));
            // A second change diffs against the copy the first one made again.
            Change(mesh, -0.5f);
            AssertOnGpu(mesh);
        }
        finally
        {
            GpuReadback.Restart();
        }
    }

    [Fact]
    public void A_run_recording_a_draw_list_keeps_every_copy_it_writes_meshes_from()
    {
        if (!HasDisplay) return;
        GpuReadback.Restart();
        GpuResources.KeepCpuCopies = true;
        try
        {
            var mesh = Box(1f, Color.FromHex("#ffe26b"), dynamic: false);
            Assert.True(GpuReadback.HoldsCpuCopy(mesh));
            AssertOnGpu(mesh);
        }
        finally
        {
            GpuResources.KeepCpuCopies = false;
            GpuReadback.Restart();
        }
    }
}
