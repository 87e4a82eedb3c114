using System.Numerics;

namespace Platform;

/// <summary>A triangle mesh with writable vertex data; a renderer uploads it again only after it changes.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Counts changes; a renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Set for meshes rewritten often (the jelly), so the GPU copy is kept in a buffer meant for updates.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Vertex positions. Assigning (or calling <see cref="MarkChanged"/> after writing in place) schedules an upload.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; MarkChanged(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value; MarkChanged(); } }
    public Color[] Colors { get => _colors; set { _colors = value; MarkChanged(); } }
    public Vector2[] UVs { get => _uvs; set { _uvs = value; MarkChanged(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value; TopologyVersion++; MarkChanged(); } }

    /// <summary>Counts changes of the triangle list or vertex count (a full rebuild, not just an update).</summary>
    public int TopologyVersion { get; private set; }

    public int VertexCount => _vertices.Length;

    public void MarkChanged() => Version++;

    /// <summary>Axis-aligned bounds of the vertices in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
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
