using System.Numerics;

namespace Platform;

/// <summary>A triangle mesh with writable vertex data; a renderer uploads it again only after it changes.</summary>
/// <remarks>
/// Arrays assigned through the properties are kept as they are (write into them and call <see cref="MarkChanged"/>).
/// The list setters copy into buffers that grow and are then reused, so a mesh rebuilt every frame allocates nothing.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private int _vertexCount, _normalCount, _colorCount, _uvCount, _indexCount;
    private Bounds _bounds;
    private int _boundsVersion = -1;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Counts changes; a renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Set for meshes rewritten often (the jelly, trails), so the GPU copy is kept in a buffer meant for updates.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Vertex positions. Assigning (or calling <see cref="MarkChanged"/> after writing in place) schedules an upload.</summary>
    public Vector3[] Vertices
    {
        get => Trim(ref _vertices, _vertexCount);
        set { _vertices = value ?? Array.Empty<Vector3>(); _vertexCount = _vertices.Length; MarkChanged(); }
    }

    public Vector3[] Normals
    {
        get => Trim(ref _normals, _normalCount);
        set { _normals = value ?? Array.Empty<Vector3>(); _normalCount = _normals.Length; MarkChanged(); }
    }

    public Color[] Colors
    {
        get => Trim(ref _colors, _colorCount);
        set { _colors = value ?? Array.Empty<Color>(); _colorCount = _colors.Length; MarkChanged(); }
    }

    public Vector2[] UVs
    {
        get => Trim(ref _uvs, _uvCount);
        set { _uvs = value ?? Array.Empty<Vector2>(); _uvCount = _uvs.Length; MarkChanged(); }
    }

    public int[] Triangles
    {
        get => Trim(ref _triangles, _indexCount);
        set { _triangles = value ?? Array.Empty<int>(); _indexCount = _triangles.Length; TopologyVersion++; MarkChanged(); }
    }

    public void SetVertices(List<Vector3> values) { Fill(ref _vertices, values); _vertexCount = values.Count; MarkChanged(); }
    public void SetNormals(List<Vector3> values) { Fill(ref _normals, values); _normalCount = values.Count; MarkChanged(); }
    public void SetColors(List<Color> values) { Fill(ref _colors, values); _colorCount = values.Count; MarkChanged(); }

    /// <summary>Texture coordinates; only channel 0 exists.</summary>
    public void SetUVs(int channel, List<Vector2> values)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "only texture channel 0 exists");
        Fill(ref _uvs, values);
        _uvCount = values.Count;
        MarkChanged();
    }

    /// <summary>Indices of sub-mesh 0 (the only one), three per triangle.</summary>
    public void SetTriangles(List<int> indices, int submesh = 0)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "only sub-mesh 0 exists");
        Fill(ref _triangles, indices);
        _indexCount = indices.Count;
        TopologyVersion++;
        MarkChanged();
    }

    /// <summary>Empties the mesh; with <paramref name="keepVertexLayout"/> the buffers stay allocated for reuse.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        if (!keepVertexLayout)
        {
            _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>();
            _colors = Array.Empty<Color>(); _uvs = Array.Empty<Vector2>(); _triangles = Array.Empty<int>();
        }
        _vertexCount = _normalCount = _colorCount = _uvCount = _indexCount = 0;
        TopologyVersion++;
        MarkChanged();
    }

    /// <summary>Counts changes of the triangle list or vertex count (a full rebuild, not just an update).</summary>
    public int TopologyVersion { get; private set; }

    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<Vector3> NormalSpan => _normals.AsSpan(0, _normalCount);
    internal ReadOnlySpan<Color> ColorSpan => _colors.AsSpan(0, _colorCount);
    internal ReadOnlySpan<Vector2> UvSpan => _uvs.AsSpan(0, _uvCount);
    internal ReadOnlySpan<int> IndexSpan => _triangles.AsSpan(0, _indexCount);

    public void MarkChanged()
    {
        Version++;
        AttributesVersion++;
    }

    /// <summary>Marks the positions alone as rewritten in place (normals, colours, texture coordinates and triangles
    /// as they were), so an upload need not look at the rest.</summary>
    public void MarkVerticesChanged() => Version++;

    /// <summary>Counts changes of anything but the positions written in place (<see cref="MarkVerticesChanged"/>).</summary>
    public int AttributesVersion { get; private set; }

    /// <summary>Axis-aligned bounds of the vertices in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var b = LocalBounds;
            return (b.Min, b.Max);
        }
    }

    /// <summary>The box around the vertices in local space, recomputed after a change.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            _boundsVersion = Version;
            if (_vertexCount == 0) return _bounds = default;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in VertexSpan) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return _bounds = Platform.Bounds.FromMinMax(min, max);
        }
    }

    public void RecalculateBounds() => _boundsVersion = -1;

    /// <summary>A deep copy (own arrays), not marked dynamic; it keeps the rest stand-in.</summary>
    public Mesh Copy(string? name = null) => new(name ?? Name)
    {
        Vertices = VertexSpan.ToArray(),
        Normals = NormalSpan.ToArray(),
        Colors = ColorSpan.ToArray(),
        UVs = UvSpan.ToArray(),
        Triangles = IndexSpan.ToArray(),
        _restShape = _restShape,
        _standIn = _standIn,
    };

    // Largest difference of a vertex value from the rest shape that still counts as at rest (far below a pixel).
    private const float RestTolerance = 1e-4f;
    private Mesh? _standIn;
    private Mesh? _restShape;
    private int _restCheckedVersion = -1;
    private bool _atRest;

    /// <summary>
    /// Gives the mesh a stand-in with far fewer triangles that draws the same surface as the mesh's present shape
    /// (a plank split along its length for a deformer is a single straight box). Renderers draw the stand-in
    /// whenever every vertex value is back where it was when this was called; copies keep it. Null removes it.
    /// </summary>
    public void SetRestStandIn(Mesh? standIn)
    {
        _standIn = standIn;
        _restShape = standIn == null ? null : Copy(Name + " (rest)");
        _restCheckedVersion = -1;
    }

    public Mesh? RestStandIn => _standIn;

    /// <summary>The mesh to draw for this one: the stand-in while at rest, else the mesh itself. Checked once per change.</summary>
    public Mesh DrawnMesh
    {
        get
        {
            if (_standIn == null || _restShape == null) return this;
            if (_restCheckedVersion != Version)
            {
                _restCheckedVersion = Version;
                _atRest = MatchesShape(_restShape);
            }
            return _atRest ? _standIn : this;
        }
    }

    private bool MatchesShape(Mesh rest) =>
        _indexCount == rest._indexCount && IndexSpan.SequenceEqual(rest.IndexSpan) &&
        Near(VertexSpan, rest.VertexSpan) && Near(NormalSpan, rest.NormalSpan) &&
        Near(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(UvSpan), System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(rest.UvSpan)) &&
        Near(System.Runtime.InteropServices.MemoryMarshal.Cast<Color, float>(ColorSpan), System.Runtime.InteropServices.MemoryMarshal.Cast<Color, float>(rest.ColorSpan));

    private static bool Near(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b) =>
        Near(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(a), System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(b));

    private static bool Near(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (!(MathF.Abs(a[i] - b[i]) <= RestTolerance)) return false;
        return true;
    }

    private static T[] Trim<T>(ref T[] array, int count)
    {
        if (array.Length != count) array = array.AsSpan(0, count).ToArray();
        return array;
    }

    /// <summary>Vertices and indices the CPU buffers hold room for (at least the counts).</summary>
    internal int VertexRoom => _vertices.Length;
    internal int IndexRoom => _triangles.Length;

    /// <summary>Grows the buffers (not the counts) to hold this many vertices and indices, so later sets from lists
    /// of up to that size copy into them instead of making new arrays.</summary>
    internal void Reserve(int vertices, int indices)
    {
        Grow(ref _vertices, vertices);
        Grow(ref _normals, vertices);
        Grow(ref _colors, vertices);
        Grow(ref _uvs, vertices);
        Grow(ref _triangles, indices);
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length >= count) return;
        var grown = new T[count];
        array.CopyTo(grown, 0);
        array = grown;
    }

    private static void Fill<T>(ref T[] array, List<T> values)
    {
        if (array.Length < values.Count) array = new T[Math.Max(values.Count, array.Length * 2)];
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values).CopyTo(array);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertexCount];
        for (var i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
    }

    /// <summary>A box centred on the origin, with flat faces.</summary>
    public static Mesh CreateBox(Vector3 size, Color? color = null)
    {
        var h = size / 2f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var start = verts.Count;
            var c = n * h;
            var du = u * Vector3.Dot(Vector3.Abs(u), h);
            var dv = v * Vector3.Dot(Vector3.Abs(v), h);
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (var i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        // Counter-clockwise seen from outside: u × v points along n.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh("Box")
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            UVs = uvs.ToArray(),
            Colors = Enumerable.Repeat(color ?? Color.White, verts.Count).ToArray(),
            Triangles = tris.ToArray(),
        };
    }

    /// <summary>
    /// A plank along X with rounded long edges, centred on the origin. Texture u holds the length coordinate in
    /// units (0 at the centre, ±length/2 at the ends), which the plank shader compares with its obstacle range;
    /// v runs 0..1 around the cross-section. The length is split into segments so a deformer has vertices to move.
    /// </summary>
    public static Mesh CreatePlank(float length, float height, float depth, float radius = 0.18f, int lengthSegments = 24, int cornerSegments = 4, Color? color = null)
    {
        radius = MathF.Min(radius, MathF.Min(height, depth) * 0.5f);
        lengthSegments = Math.Max(1, lengthSegments);
        cornerSegments = Math.Max(1, cornerSegments);
        // Cross-section in (y, z), counter-clockwise seen from +X.
        var ring = new List<(Vector2 P, Vector2 N)>();
        var hy = height / 2f - radius;
        var hz = depth / 2f - radius;
        (Vector2 C, float A)[] corners = { (new(hy, hz), 0f), (new(-hy, hz), MathF.PI / 2), (new(-hy, -hz), MathF.PI), (new(hy, -hz), 1.5f * MathF.PI) };
        foreach (var (c, a0) in corners)
            for (var i = 0; i <= cornerSegments; i++)
            {
                var a = a0 + MathF.PI / 2 * i / cornerSegments;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                ring.Add((c + n * radius, n));
            }
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        var rc = ring.Count;
        for (var s = 0; s <= lengthSegments; s++)
        {
            var x = -length / 2f + length * s / lengthSegments;
            for (var i = 0; i < rc; i++)
            {
                var (p, n) = ring[i];
                verts.Add(new Vector3(x, p.X, p.Y));
                norms.Add(new Vector3(0, n.X, n.Y));
                uvs.Add(new Vector2(x, i / (float)(rc - 1)));
            }
        }
        for (var s = 0; s < lengthSegments; s++)
            for (var i = 0; i < rc; i++)
            {
                var j = (i + 1) % rc;
                int a = s * rc + i, b = s * rc + j, c = (s + 1) * rc + i, d = (s + 1) * rc + j;
                // The ring turns from +Y towards +Z; with x growing this winding faces outwards.
                tris.AddRange(new[] { a, b, c, b, d, c });
            }
        foreach (var sign in new[] { -1f, 1f })
        {
            var centre = verts.Count;
            var x = sign * length / 2f;
            verts.Add(new Vector3(x, 0, 0)); norms.Add(new Vector3(sign, 0, 0)); uvs.Add(new Vector2(x, 0.5f));
            for (var i = 0; i < rc; i++)
            {
                var (p, _) = ring[i];
                verts.Add(new Vector3(x, p.X, p.Y)); norms.Add(new Vector3(sign, 0, 0)); uvs.Add(new Vector2(x, 0.5f));
            }
            for (var i = 0; i < rc; i++)
            {
                int a = centre + 1 + i, b = centre + 1 + (i + 1) % rc;
                if (sign > 0) tris.AddRange(new[] { centre, a, b });
                else tris.AddRange(new[] { centre, b, a });
            }
        }
        return new Mesh("Plank")
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            UVs = uvs.ToArray(),
            Colors = Enumerable.Repeat(color ?? Color.White, verts.Count).ToArray(),
            Triangles = tris.ToArray(),
        };
    }

    /// <summary>A quad in the XY plane facing -Z, centred on the origin.</summary>
    public static Mesh CreateQuad(Vector2 size, Color? color = null)
    {
        var h = size / 2f;
        var c = color ?? Color.White;
        return new Mesh("Quad")
        {
            Vertices = new[] { new Vector3(-h.X, -h.Y, 0), new Vector3(h.X, -h.Y, 0), new Vector3(h.X, h.Y, 0), new Vector3(-h.X, h.Y, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            UVs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Colors = new[] { c, c, c, c },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh CreateSphere(float radius, int rings = 16, int segments = 24, Color? color = null)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                norms.Add(n);
                uvs.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var tris = new List<int>();
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                tris.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return new Mesh("Sphere")
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            UVs = uvs.ToArray(),
            Colors = Enumerable.Repeat(color ?? Color.White, verts.Count).ToArray(),
            Triangles = tris.ToArray(),
        };
    }
}
