/*
 * Tests the path from scene objects to what is drawn: camera projection, culling and draw order,
 * materials, and the meshes, textures and sprites they use. xUnit makes a new instance of a test
 * class for each case, so each case gets its own engine fixture, and Dispose ends it before the
 * next case of that class. Small helpers build cameras and boxes inside that engine, and the tests
 * then read results through the public members. Expected values are mostly worked out by hand from
 * positions and sizes, with tolerances where floating-point rounding enters.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class CameraTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The position is set before LookAt because the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 target, bool orthographic = false)
    {
        var o = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var c = o.AddComponent<Camera>();
        c.Orthographic = orthographic;
        c.FieldOfView = 50f;
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        return c;
    }

    /// <summary>
    /// Columns are orthographic, screen x, screen y and depth. The rows mix both projections with
    /// centre, edge and off-centre points at near and far depths.
    /// </summary>
    public static TheoryData<bool, float, float, float> RoundTrips => new()
    {
        { false, 270f, 480f, 10f },
        { false, 0f, 0f, 3f },
        { false, 540f, 960f, 50f },
        { false, 100f, 800f, 0.5f },
        { true, 270f, 480f, 10f },
        { true, 12f, 900f, 4f },
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void Screen_points_go_to_the_world_and_back(bool orthographic, float x, float y, float depth)
    {
        var cam = MakeCamera(new Vector3(1f, 6f, -12f), new Vector3(0f, 1f, 2f), orthographic);
        // The third component is the depth to place the point at. WorldToScreenPoint must return
        // the same depth in Z, so the two calls are exact inverses up to rounding.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 0.05f);
        Assert.Equal(y, back.Y, 0.05f);
        Assert.Equal(depth, back.Z, 0.01f);
    }

    [Fact]
    public void The_screen_centre_lies_on_the_view_axis_and_up_is_up()
    {
        var cam = MakeCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Screen.Width / 2f, centre.X, 0.01f);
        Assert.Equal(Screen.Height / 2f, centre.Y, 0.01f);
        // Z is the distance in world units along the view axis: the camera stands at z -10 and the
        // point at 0, so 10.
        Assert.Equal(10f, centre.Z, 0.001f);
        // Bottom-left origin: a point above the target is higher on screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f)).Y > centre.Y);
        // The camera looks from z -10 towards the origin, so the ray through the middle of the
        // screen must run along +Z.
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(Vector3.Distance(ray.Direction, Vector3.UnitZ) < 1e-4f);
    }

    [Fact]
    public void Viewport_points_are_fractions_of_a_render_target()
    {
        var cam = MakeCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        cam.TargetTexture = new RenderTexture(200, 100);
        // The aspect now comes from the render target, not the screen: 200 / 100 = 2.
        Assert.Equal(2f, cam.Aspect);
        var p = cam.ViewportToWorldPoint(new Vector3(0.25f, 0.75f, 10f));
        var v = cam.WorldToViewportPoint(p);
        Assert.Equal(0.25f, v.X, 0.001f);
        Assert.Equal(0.75f, v.Y, 0.001f);
        // Screen points are also measured in target pixels: a quarter of the 200 pixel width is
        // 50.
        Assert.Equal(50f, cam.WorldToScreenPoint(p).X, 0.05f);
    }
}

public sealed class CullingAndOrderTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// One unit box shared by all tests of this class, reaching 0.5 each way from its object's
    /// position. Tests must change the object's transform, not this mesh, or other cases would see
    /// the change.
    /// </summary>
    private static readonly Mesh Cube = Mesh.CreateBox(Vector3.One);

    /// <summary>
    /// Without a material the renderer keeps its default one, which the tests below expect to find
    /// in the opaque list.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 position, Material? material = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        if (material != null) r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The camera is never turned, so it looks along +Z from z -10. With a far clip of 100, its far
    /// plane lies at z 90.
    /// </summary>
    private static Camera LookingAlongZ()
    {
        var o = new SceneObject("Camera");
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.FarClip = 100f;
        o.Transform.Position = new Vector3(0, 0, -10);
        return c;
    }

    /// <summary>
    /// Columns are a label, x, y, z and whether the box should be drawn. At z 95 the nearest face
    /// is at 94.5, past the far plane at 90. The two side rows pin the frustum edge between them:
    /// at x 5.2 the box starts at 4.7 and is touched, at x 6 it starts at 5.5 and is not. The last
    /// row spans z -10.1 to -9.1, so its centre is very close to the camera but part of it lies
    /// beyond the near plane.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Placements => new()
    {
        { "in front", 0f, 0f, 0f, true },
        { "behind the camera", 0f, 0f, -20f, false },
        { "beyond the far plane", 0f, 0f, 95f, false },
        { "far to the right", 40f, 0f, 0f, false },
        { "far above", 0f, 40f, 0f, false },
        { "overlapping the side edge", 5.2f, 0f, 5f, true },
        { "just past the side edge", 6f, 0f, 5f, false },
        { "straddling the near plane", 0f, 0f, -9.6f, true },
    };

    [Theory, MemberData(nameof(Placements))]
    public void The_camera_draws_only_what_its_frustum_touches(string where, float x, float y, float z, bool visible)
    {
        var cam = LookingAlongZ();
        var r = Box(where, new Vector3(x, y, z));
        var opaque = new List<Renderer>();
        // Cull fills the two lists it is given and also sets IsVisible on the renderers, so both
        // results are checked.
        cam.Cull(opaque, new List<Renderer>());
        Assert.Equal(visible, opaque.Contains(r));
        Assert.Equal(visible, r.IsVisible);
    }

    [Fact]
    public void Opaque_draws_first_near_to_far_then_transparent_far_to_near()
    {
        var cam = LookingAlongZ();
        // A material with the sprite shader sends a renderer to the transparent list. Find returns
        // null for an unknown name, hence the null-forgiving mark.
        var glass = new Material(Shader.Find(BuiltinShaders.Sprite)!);
        var farOpaque = Box("far opaque", new Vector3(0, 0, 20));
        var nearOpaque = Box("near opaque", new Vector3(0, 0, 0));
        // The glass boxes are made in the order near, far, mid, so neither creation order nor its
        // reverse could pass for sorting by distance.
        var nearGlass = Box("near glass", new Vector3(0, 0, 2), glass);
        var farGlass = Box("far glass", new Vector3(0, 0, 30), glass);
        var midGlass = Box("mid glass", new Vector3(0, 0, 10), glass);
        var opaque = new List<Renderer>();
        var transparent = new List<Renderer>();
        cam.Cull(opaque, transparent);
        Assert.Equal(new Renderer[] { nearOpaque, farOpaque }, opaque);
        Assert.Equal(new Renderer[] { farGlass, midGlass, nearGlass }, transparent);
    }

    [Fact]
    public void Sorting_layers_and_orders_outrank_distance_among_transparent_renderers()
    {
        var cam = LookingAlongZ();
        var glass = new Material(Shader.Find(BuiltinShaders.Sprite)!);
        // Distance alone would give front (z 30), plain (z 20), backdrop (z 1). The Background
        // layer moves the nearest box to the start, and the order of 5 moves the farthest one to
        // the end.
        var backdrop = Box("backdrop", new Vector3(0, 0, 1), glass);
        backdrop.SortingLayerName = "Background";
        var front = Box("front", new Vector3(0, 0, 30), glass);
        front.SortingOrder = 5;
        var plain = Box("plain", new Vector3(0, 0, 20), glass);
        var transparent = new List<Renderer>();
        cam.Cull(new List<Renderer>(), transparent);
        Assert.Equal(new Renderer[] { backdrop, plain, front }, transparent);
    }

    [Fact]
    public void Culling_honours_the_mask_and_inactive_objects()
    {
        var cam = LookingAlongZ();
        var hidden = Box("hidden layer", Vector3.Zero);
        // Layer is an index, while CullingMask holds one bit per layer: ~(1 << 5) leaves every
        // layer on but 5. The three boxes share one position, so only the layer and the active
        // state can tell them apart.
        hidden.SceneObject.Layer = 5;
        var off = Box("inactive", Vector3.Zero);
        off.SceneObject.SetActive(false);
        var shown = Box("shown", Vector3.Zero);
        cam.CullingMask = ~(1 << 5);
        var opaque = new List<Renderer>();
        cam.Cull(opaque, new List<Renderer>());
        Assert.Equal(new Renderer[] { shown }, opaque);
    }

    [Fact]
    public void The_drawn_set_follows_objects_switched_on_and_off_in_any_order()
    {
        var cam = LookingAlongZ();
        // The boxes lie on the view axis from z 0 to 19.5, well inside the frustum, so being
        // active is the only thing that decides whether one is drawn. The fixed seed repeats the
        // same sequence on each run.
        var boxes = Enumerable.Range(0, 40).Select(i => Box("box " + i, new Vector3(0, 0, i * 0.5f))).ToList();
        var random = new Random(7);
        var opaque = new List<Renderer>();
        for (var round = 0; round < 300; round++)
        {
            var b = boxes[random.Next(boxes.Count)];
            // About one round in five destroys the object; the others flip its active state.
            if (random.Next(5) == 0) SceneObject.DestroyImmediate(b.SceneObject);
            else b.SceneObject.SetActive(!b.SceneObject.ActiveSelf);
            // A replacement keeps the number of boxes at 40. It carries the round in its name, so
            // names stay unique and sorting by name gives one definite order.
            if (b.IsDestroyed) boxes.Add(Box("replacement " + round, new Vector3(0, 0, random.Next(20))));
            boxes.RemoveAll(x => x.IsDestroyed);

            // The same opaque list is passed in each round without being cleared here, so Cull has
            // to drop the previous content itself. Otherwise the comparison would fail from the
            // second round on.
            cam.Cull(opaque, new List<Renderer>());
            var expected = boxes.Where(x => x.SceneObject.ActiveInHierarchy).OrderBy(x => x.Name).ToList();
            Assert.Equal(expected, opaque.OrderBy(x => x.Name).ToList());
            // Renderer.All must follow the same rule: renderers on inactive or destroyed objects
            // leave it, and reactivated ones return.
            Assert.Equal(expected, Renderer.All.OfType<MeshRenderer>().OrderBy(x => x.Name).ToList());
        }
    }

    [Fact]
    public void A_moved_or_scaled_object_moves_its_world_bounds()
    {
        var r = Box("box", new Vector3(3, 0, 0));
        r.Transform.LocalScale = new Vector3(2, 4, 1);
        var b = r.Bounds;
        Assert.Equal(new Vector3(3, 0, 0), b.Center);
        Assert.Equal(new Vector3(2, 4, 1), b.Size);
        // A quarter turn about Y swaps the extents on X and Z, so the size goes from (2, 4, 1) to
        // about (1, 4, 2). The tolerance covers rounding in the rotation.
        r.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(1f, r.Bounds.Size.X, 0.001f);
        Assert.Equal(2f, r.Bounds.Size.Z, 0.001f);
    }
}

public sealed class MaterialTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Reading_the_own_material_copies_the_shared_one_once()
    {
        var shared = new Material(Shader.Find(BuiltinShaders.Plank)!);
        shared.SetColor("_MidTone", Color.Red);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read makes a copy and puts it in the renderer's shared slot, so Material and
        // SharedMaterial then return the same object. Later reads make no further copy.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, own.GetColor("_MidTone"));

        own.SetColor("_MidTone", Color.Blue);
        own.EnableKeyword("_TWO_OBSTACLES");
        Assert.Equal(Color.Red, shared.GetColor("_MidTone"));
        Assert.False(shared.IsKeywordEnabled("_TWO_OBSTACLES"));
        Assert.Same(shared, b.SharedMaterial);
        // HasOwnMaterial is asked instead of reading b.Material, because that read would itself
        // create a copy.
        Assert.False(b.HasOwnMaterial);

        // Giving a shared material again drops the copy; the next read copies afresh.
        a.SharedMaterial = shared;
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void Values_fall_back_to_the_shader_defaults_and_every_change_counts()
    {
        var m = new Material(Shader.Find(BuiltinShaders.Plank)!);
        // Nothing has been set on this material, so the value comes from the shader; the
        // single-argument Vector4 puts -1000 in all four components.
        Assert.Equal(new Vector4(-1000f), m.GetVector("_ObstacleRange"));
        Assert.Equal(Color.White, m.Color);
        Assert.True(m.HasProperty("_ObstacleOutlineWidth"));
        Assert.False(m.HasProperty("_Nothing"));
        var v = m.Version;
        // Set by id here and read by name below: both reach the same property. The two setters
        // account for the version moving by 2.
        m.SetVector(Shader.PropertyToID("_ObstacleRange"), new Vector4(-1, 1, 2, 3));
        m.SetFloat("_ObstacleOutlineWidth", 0.2f);
        m.DisableKeyword("_OBSTACLE_OUTLINE"); // not on: no change
        Assert.Equal(v + 2, m.Version);
        Assert.Equal(new Vector4(-1, 1, 2, 3), m.GetVector("_ObstacleRange"));
        Assert.Equal(Shader.PropertyToID("_ObstacleRange"), Shader.PropertyToID("_ObstacleRange"));
    }

    [Fact]
    public void An_unknown_shader_is_an_error_in_the_log()
    {
        // A failed lookup returns null and logs an error instead of throwing, so callers have to
        // check the result.
        Assert.Null(Shader.Find("No/Such"));
        Assert.Contains(_fx.LogSink.Messages(LogLevel.Error), m => m.Contains("No/Such"));
    }
}

public sealed class MeshAndTextureTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    // A GPU copy whose attributes version stands sends the positions alone: every other change must move it.
    [Theory]
    [InlineData("normals")]
    [InlineData("colours")]
    [InlineData("uvs")]
    [InlineData("triangles")]
    [InlineData("normal list")]
    [InlineData("colour list")]
    [InlineData("uv list")]
    [InlineData("triangle list")]
    [InlineData("vertices")]
    [InlineData("recalculated normals")]
    [InlineData("cleared")]
    [InlineData("marked changed")]
    public void Every_change_but_positions_written_in_place_moves_the_attributes_version(string change)
    {
        var mesh = Mesh.CreateBox(Vector3.One);
        var attributes = mesh.AttributesVersion;
        // Vertices hands out the live array, so this write changes the mesh at once, but no
        // version moves until one of the Mark methods is called.
        mesh.Vertices[0] += Vector3.UnitX;
        var version = mesh.Version;
        mesh.MarkVerticesChanged();
        Assert.True(mesh.Version > version);
        Assert.Equal(attributes, mesh.AttributesVersion);

        var n = mesh.VertexCount;
        // There is no default branch: a misspelt case name changes nothing, and the final
        // assertion then fails.
        switch (change)
        {
            case "normals": mesh.Normals = new Vector3[n]; break;
            case "colours": mesh.Colors = new Color[n]; break;
            case "uvs": mesh.UVs = new Vector2[n]; break;
            case "triangles": mesh.Triangles = new[] { 0, 1, 2 }; break;
            case "normal list": mesh.SetNormals(new List<Vector3>(new Vector3[n])); break;
            case "colour list": mesh.SetColors(new List<Color>(new Color[n])); break;
            case "uv list": mesh.SetUVs(0, new List<Vector2>(new Vector2[n])); break;
            case "triangle list": mesh.SetTriangles(new List<int> { 0, 1, 2 }); break;
            // Replacing the array counts as more than moving positions, even with the same number
            // of vertices.
            case "vertices": mesh.Vertices = new Vector3[n]; break;
            case "recalculated normals": mesh.RecalculateNormals(); break;
            case "cleared": mesh.Clear(); break;
            case "marked changed": mesh.MarkChanged(); break;
        }
        Assert.NotEqual(attributes, mesh.AttributesVersion);
    }

    [Fact]
    public void List_setters_reuse_their_buffers_and_report_changes()
    {
        var mesh = new Mesh();
        var verts = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var version = mesh.Version;
        mesh.SetVertices(verts);
        mesh.SetTriangles(new List<int> { 0, 1, 2 });
        Assert.True(mesh.Version > version);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(3, mesh.IndexCount);
        verts.RemoveAt(2);
        mesh.SetVertices(verts);
        // The shorter list must shrink the visible array too, with no spare entries at its end,
        // and the bounds must be worked out from the two vertices that remain.
        Assert.Equal(2, mesh.VertexCount);
        Assert.Equal(2, mesh.Vertices.Length);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 0, 0)), mesh.LocalBounds);
        mesh.Clear(keepVertexLayout: true);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void The_plank_mesh_carries_its_length_coordinate_in_u_and_faces_outwards()
    {
        // U holds the x position in mesh units, not a fraction from 0 to 1, so on this plank it
        // spans 9 units.
        var plank = Mesh.CreatePlank(9f, 1f, 2f);
        var b = plank.LocalBounds;
        Assert.Equal(new Vector3(9, 1, 2), b.Size);
        for (var i = 0; i < plank.VertexCount; i++) Assert.Equal(plank.Vertices[i].X, plank.UVs[i].X, 0.0001f);
        // Each triangle's winding normal points the way of its vertex normals.
        var tris = plank.Triangles;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var (a, c, d) = (plank.Vertices[tris[i]], plank.Vertices[tris[i + 1]], plank.Vertices[tris[i + 2]]);
            var face = Vector3.Cross(c - a, d - a);
            // A triangle with almost no area has no dependable direction, so it is passed over.
            if (face.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(face, plank.Normals[tris[i]]) > 0f, $"triangle {i / 3} faces inwards");
        }
    }

    public static TheoryData<string, Action<Mesh>, bool> StandInCases => new()
    {
        { "untouched", _ => { }, true },
        { "rewritten with the same positions", m => m.Vertices = (Vector3[])m.Vertices.Clone(), true },
        { "moved by a rounding error", m => Nudge(m, 0, 2e-5f), true },
        { "one vertex moved a hair", m => Nudge(m, 17, 0.01f), false },
        { "a normal turned", m => { var n = m.Normals; n[3] = Vector3.UnitX; m.Normals = n; }, false },
        { "recoloured", m => { var c = m.Colors; c[5] = Color.Red; m.Colors = c; }, false },
        { "a texture coordinate moved", m => { var u = m.UVs; u[8].Y += 0.5f; m.UVs = u; }, false },
        { "triangles reordered", m => { var t = m.Triangles; (t[0], t[1]) = (t[1], t[0]); m.Triangles = t; }, false },
        { "a vertex fewer", m => m.Vertices = m.Vertices[..^1], false },
        { "moved away and back", m => { Nudge(m, 17, 0.3f); _ = m.DrawnMesh; Nudge(m, 17, -0.3f); }, true },
    };

    /// <summary>
    /// Writes straight into the mesh's own vertex array, so MarkChanged has to follow for the mesh
    /// to notice.
    /// </summary>
    private static void Nudge(Mesh mesh, int index, float dy)
    {
        var v = mesh.Vertices;
        v[index].Y += dy;
        mesh.MarkChanged();
    }

    [Theory, MemberData(nameof(StandInCases))]
    public void A_mesh_draws_its_stand_in_only_while_back_in_its_rest_shape(string change, Action<Mesh> apply, bool standIn)
    {
        var fine = Mesh.CreatePlank(8f, 1f, 2f, lengthSegments: 24);
        var coarse = Mesh.CreatePlank(8f, 1f, 2f, lengthSegments: 1);
        fine.SetRestStandIn(coarse);
        // A deformer works on a copy, which keeps the stand-in and the rest shape.
        var working = fine.Copy("working");
        working.MarkDynamic();
        Assert.Same(coarse, working.DrawnMesh);
        apply(working);
        Assert.True(ReferenceEquals(standIn ? coarse : working, working.DrawnMesh), change);
        // The changes above were made to the copy, some of them in place, so the source still
        // being at rest shows that the two do not share vertex arrays.
        Assert.Same(coarse, fine.DrawnMesh);
    }

    [Fact]
    public void A_mesh_without_a_stand_in_draws_itself()
    {
        var mesh = Mesh.CreateBox(Vector3.One);
        Assert.Same(mesh, mesh.DrawnMesh);
        mesh.SetRestStandIn(Mesh.CreateBox(Vector3.One));
        mesh.SetRestStandIn(null);
        Assert.Same(mesh, mesh.DrawnMesh);
    }

    [Theory]
    [InlineData(24, 0.18f)]
    [InlineData(36, 0.25f)]
    public void A_one_segment_plank_covers_the_same_surface_as_a_split_one(int segments, float radius)
    {
        // Every vertex of the split plank lies on a triangle of the single-segment one, with the same normal and
        // texture coordinates there, so at rest the two draw the same picture.
        var fine = Mesh.CreatePlank(8f, 1f, 2f, radius, segments);
        var coarse = Mesh.CreatePlank(8f, 1f, 2f, radius, 1);
        Assert.Equal(fine.LocalBounds, coarse.LocalBounds);
        Assert.True(coarse.IndexCount * 10 < fine.IndexCount);
        var cv = coarse.Vertices; var cn = coarse.Normals; var cu = coarse.UVs; var ct = coarse.Triangles;
        for (var i = 0; i < fine.VertexCount; i++)
        {
            var p = fine.Vertices[i];
            var found = false;
            // A point on an edge or corner lies on several triangles that may differ in normal or
            // texture coordinate. The search therefore goes on past a triangle that matches in
            // position only.
            for (var t = 0; t < ct.Length && !found; t += 3)
            {
                var (a, b, c) = (cv[ct[t]], cv[ct[t + 1]], cv[ct[t + 2]]);
                if (!Barycentric(p, a, b, c, out var w)) continue;
                var normal = Vector3.Normalize(cn[ct[t]] * w.X + cn[ct[t + 1]] * w.Y + cn[ct[t + 2]] * w.Z);
                var uv = cu[ct[t]] * w.X + cu[ct[t + 1]] * w.Y + cu[ct[t + 2]] * w.Z;
                found = Vector3.Distance(normal, fine.Normals[i]) < 1e-4f && Vector2.Distance(uv, fine.UVs[i]) < 1e-4f;
            }
            Assert.True(found, $"vertex {i} at {p} (normal {fine.Normals[i]}, uv {fine.UVs[i]}) is not on the one-segment plank");
        }
    }

    /// <summary>
    /// Gives the weights of a, b and c at p, and returns whether p lies on the triangle. For a
    /// (0,0,0), b (1,0,0), c (0,1,0) and p (0.25,0.25,0) the weights are 0.5, 0.25 and 0.25. Use
    /// them only when the result is true: a point in the plane but outside the triangle still fills
    /// them in.
    /// </summary>
    private static bool Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out Vector3 weights)
    {
        weights = default;
        var n = Vector3.Cross(b - a, c - a);
        // This length is twice the triangle's area. The cross products below are doubled in the
        // same way, so the factor cancels in the division.
        var area = n.Length();
        if (area < 1e-8f) return false;
        n /= area;
        // Rejects points off the plane, which the weights alone would not reveal.
        if (MathF.Abs(Vector3.Dot(p - a, n)) > 1e-4f) return false;
        var wa = Vector3.Dot(Vector3.Cross(c - b, p - b), n) / area;
        var wb = Vector3.Dot(Vector3.Cross(a - c, p - c), n) / area;
        var wc = 1f - wa - wb;
        weights = new Vector3(wa, wb, wc);
        // The small negative margin accepts points on an edge whose weight rounds to just below
        // zero.
        return wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f;
    }

    [Fact]
    public void Textures_decode_png_bytes_bottom_row_first_and_reject_garbage()
    {
        // A 1x2 PNG: top pixel red, bottom pixel blue, written by raylib from a known image.
        var png = MakePng();
        var t = Texture2D.FromImageBytes(png);
        Assert.NotNull(t);
        Assert.Equal((1, 2), (t!.Width, t.Height));
        // PNG stores the top row first, while row 0 of the texture is the bottom one, so blue is
        // at y 0 and red at y 1.
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 1));
        Assert.Null(Texture2D.FromImageBytes(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Contains(_fx.LogSink.Messages(LogLevel.Warning), m => m.Contains("[Texture2D]"));
    }

    /// <summary>A 1x2 RGBA PNG (top red, bottom blue) encoded by hand, so the test needs no image library.</summary>
    private static byte[] MakePng()
    {
        // Each row is a filter byte of 0 (no filter) followed by one pixel as red, green, blue and
        // alpha.
        var raw = new byte[] { 0, 255, 0, 0, 255, 0, 0, 0, 255, 255 };
        using var zipped = new MemoryStream();
        // Disposing the inner stream writes the end of the compressed data, so this has to finish
        // before zipped is read. The last argument keeps zipped open.
        using (var z = new System.IO.Compression.ZLibStream(zipped, System.IO.Compression.CompressionLevel.Optimal, true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        // Writes one PNG chunk: length, type, data, checksum. The length counts the data alone,
        // while the checksum covers type and data. PNG wants big-endian numbers, so the
        // little-endian bytes from BitConverter are reversed.
        void Chunk(string type, byte[] data)
        {
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len);
            png.Write(len);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(body);
            var crc = BitConverter.GetBytes(Crc32(body)); Array.Reverse(crc);
            png.Write(crc);
        }
        // Width 1 and height 2 as four-byte numbers, then 8 bits per channel and colour type 6,
        // which is RGBA.
        Chunk("IHDR", new byte[] { 0, 0, 0, 1, 0, 0, 0, 2, 8, 6, 0, 0, 0 });
        Chunk("IDAT", zipped.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: it starts with all bits set
    /// and is inverted at the end. A decoder may reject a chunk whose checksum is wrong.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void Sprites_map_their_rectangle_to_texture_coordinates_and_refuse_a_rectangle_outside()
    {
        var t = new Texture2D(4, 64);
        var s = Sprite.Create(t, new ScreenRect(0, 0, 1, 64), new Vector2(0.5f, 0.5f));
        // One of 4 columns gives 0.25 in u, and all 64 rows give 1 in v. The size of 0.01 by 0.64
        // means 100 pixels to a world unit.
        Assert.Equal((Vector2.Zero, new Vector2(0.25f, 1f)), s.UvRect);
        Assert.Equal(new Vector2(0.01f, 0.64f), s.Size);
        // Columns 3 and 4 are asked for, but the last column is 3, so the rectangle is refused
        // with an exception and not clipped.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new ScreenRect(3, 0, 2, 64), Vector2.Zero));
        // Row 0 is the bottom and takes the first colour; row 7, the top, takes the second
        // exactly.
        var gradient = Texture2D.VerticalGradient(8, Color.Black, Color.White);
        Assert.Equal(Color.Black, gradient.GetPixel(0, 0));
        Assert.Equal(Color.White, gradient.GetPixel(0, 7));
    }
}
