using System.Numerics;

namespace Platform;

public enum ParticleSystemRenderMode { Billboard, Mesh, Stretch }

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object: camera-facing quads, or a small mesh per
/// particle (debris that takes the material given, e.g. a plank's). The mesh is rebuilt into reused buffers only
/// when a window draws it.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material? _defaultMaterial;
    private readonly Mesh _mesh = new("Particles");
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private ParticleSystem? _system;

    public ParticleSystemRenderer()
    {
        SharedMaterial = DefaultMaterial;
        _mesh.MarkDynamic();
    }

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    /// <summary>In <see cref="ParticleSystemRenderMode.Stretch"/> mode a quad trails behind each particle along its velocity:
    /// seconds of travel it spans (a streak's length is speed × this, plus its size).</summary>
    public float LengthScale { get; set; } = 0.05f;

    /// <summary>The mesh drawn per particle in <see cref="ParticleSystemRenderMode.Mesh"/> mode (a unit cube when unset).</summary>
    public Mesh? ParticleMesh { get; set; }

    /// <summary>Soft round dots, alpha blended.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (_defaultMaterial != null) return _defaultMaterial;
            _defaultMaterial = new Material(Shader.Find(BuiltinShaders.ParticlesAlpha)!) { Name = "Default particle" };
            _defaultMaterial.MainTexture = SoftDot;
            return _defaultMaterial;
        }
    }

    private static Texture2D? _softDot;

    /// <summary>A white disc fading out to its rim.</summary>
    public static Texture2D SoftDot
    {
        get
        {
            if (_softDot != null && !_softDot.IsDestroyed) return _softDot;
            const int size = 64;
            var t = new Texture2D(size, size) { Name = "Soft dot", WrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                    var a = Mathf.Clamp01((1f - d) / 0.35f);
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
                }
            t.Apply();
            return _softDot = t;
        }
    }

    internal static void ResetDefaults()
    {
        _defaultMaterial = null;
    }

    // Sized when the object starts for the system's most particles at once (at most ReservedParticles): the first
    // burst in play (a plank's debris, the finish confetti) then grows no buffer in the frame it shows.
    private const int ReservedParticles = 256;

    protected override void Start() => Prepare();

    public override void Prepare()
    {
        var ps = System;
        if (ps == null) return;
        ps.Prepare();
        var shape = RenderMode == ParticleSystemRenderMode.Mesh ? ParticleMesh ?? UnitCube : null;
        var most = Math.Clamp(ps.Main.maxParticles, 1, ReservedParticles);
        var vertices = Math.Min(most * (shape?.VertexCount ?? 4), ushort.MaxValue);
        var indices = most * (shape?.IndexCount ?? 6);
        _vertices.EnsureCapacity(vertices);
        _normals.EnsureCapacity(vertices);
        _colors.EnsureCapacity(vertices);
        _uvs.EnsureCapacity(vertices);
        _indices.EnsureCapacity(indices);
        _mesh.Reserve(vertices, indices);
        GpuResources.Prepare(_mesh, vertices, indices);
    }

    private ParticleSystem? System => _system is { Destroyed: false } s ? s : _system = SceneObject.GetComponent<ParticleSystem>();

    public override Bounds Bounds => System?.WorldBounds ?? new Bounds(Transform.Position, Vector3.Zero);

    internal override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 model)
    {
        model = Matrix4x4.Identity;
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return null;
        Build(ps, camera);
        if (ps.Main.simulationSpace == ParticleSystemSimulationSpace.Local) model = Transform.LocalToWorldMatrix;
        return _mesh;
    }

    // What the index and texture-coordinate lists were built for: they depend only on the shape and how many
    // particles there are, so a frame with as many particles as the last rewrites positions, normals and colours only.
    private Mesh? _patternShape;
    private int _patternParticles = -1;
    private bool _patternQuads;

    /// <summary>Fills the particle mesh for a camera (public for tests and tools; the window renderer calls it).</summary>
    public Mesh Build(ParticleSystem ps, Camera camera)
    {
        _vertices.Clear(); _normals.Clear(); _colors.Clear();
        var local = ps.Main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var back = -camera.Transform.Forward;
        if (local)
        {
            right = Transform.InverseTransformDirection(right);
            up = Transform.InverseTransformDirection(up);
            back = Transform.InverseTransformDirection(back);
        }
        var mesh = RenderMode == ParticleSystemRenderMode.Mesh ? ParticleMesh ?? UnitCube : null;
        var drawn = 0;
        foreach (ref readonly var p in ps.Particles)
        {
            var color = ps.ColorOf(p);
            var size = ps.SizeOf(p);
            if (mesh != null)
            {
                if (_vertices.Count + mesh.VertexCount > ushort.MaxValue) break;
                AddMesh(mesh, p, size, color);
            }
            else if (RenderMode == ParticleSystemRenderMode.Stretch) AddStreak(p.position, p.velocity, back, size, color, right, up);
            else AddQuad(p.position, right, up, back, size, p.rotation * Mathf.Deg2Rad, color);
            drawn++;
        }
        _mesh.SetVertices(_vertices);
        _mesh.SetNormals(_normals);
        _mesh.SetColors(_colors);
        if (drawn != _patternParticles || !ReferenceEquals(mesh, _patternShape) || (mesh == null) != _patternQuads
            || (mesh != null && mesh.Version != _patternShapeVersion))
        {
            BuildPattern(mesh, drawn);
            _mesh.SetUVs(0, _uvs);
            _mesh.SetTriangles(_indices);
        }
        return _mesh;
    }

    private int _patternShapeVersion;

    private void BuildPattern(Mesh? shape, int particles)
    {
        _uvs.Clear(); _indices.Clear();
        _patternShape = shape;
        _patternShapeVersion = shape?.Version ?? 0;
        _patternParticles = particles;
        _patternQuads = shape == null;
        if (shape == null)
        {
            for (var q = 0; q < particles; q++)
            {
                var start = q * 4;
                _uvs.Add(new Vector2(0, 0)); _uvs.Add(new Vector2(1, 0)); _uvs.Add(new Vector2(1, 1)); _uvs.Add(new Vector2(0, 1));
                _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
                _indices.Add(start); _indices.Add(start + 2); _indices.Add(start + 3);
            }
            return;
        }
        var n = shape.VertexCount;
        var uvs = shape.UvSpan;
        for (var q = 0; q < particles; q++)
        {
            for (var i = 0; i < n; i++) _uvs.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
            foreach (var index in shape.IndexSpan) _indices.Add(q * n + index);
        }
    }

    private void AddQuad(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal, float size, float angle, Color color)
    {
        var h = size * 0.5f;
        var (s, c) = MathF.SinCos(angle);
        var r = (right * c + up * s) * h;
        var u = (up * c - right * s) * h;
        _vertices.Add(centre - r - u); _vertices.Add(centre + r - u); _vertices.Add(centre + r + u); _vertices.Add(centre - r + u);
        for (var i = 0; i < 4; i++) { _normals.Add(normal); _colors.Add(color); }
    }

    // A quad from the particle back along its velocity, as seen in the view plane, as wide as its size.
    private void AddStreak(Vector3 head, Vector3 velocity, Vector3 normal, float size, Color color, Vector3 right, Vector3 up)
    {
        var along = velocity - normal * Vector3.Dot(velocity, normal);
        var length = along.Length() * LengthScale;
        if (length < 1e-4f)
        {
            AddQuad(head, right, up, normal, size, 0f, color);
            return;
        }
        var dir = along / along.Length();
        var side = Vector3.Cross(dir, normal) * (size * 0.5f);
        var front = head + dir * (size * 0.5f);
        var tail = head - dir * (length + size * 0.5f);
        _vertices.Add(tail - side); _vertices.Add(tail + side); _vertices.Add(front + side); _vertices.Add(front - side);
        for (var i = 0; i < 4; i++) { _normals.Add(normal); _colors.Add(color); }
    }

    private void AddMesh(Mesh mesh, in Particle p, float size, Color color)
    {
        var rotation = Quaternion.CreateFromAxisAngle(p.rotationAxis, p.rotation * Mathf.Deg2Rad);
        var verts = mesh.VertexSpan;
        var norms = mesh.NormalSpan;
        var cols = mesh.ColorSpan;
        for (var i = 0; i < verts.Length; i++)
        {
            _vertices.Add(p.position + Vector3.Transform(verts[i] * size, rotation));
            _normals.Add(i < norms.Length ? Vector3.Transform(norms[i], rotation) : Vector3.UnitY);
            _colors.Add(i < cols.Length ? cols[i] * color : color);
        }
    }

    private static Mesh? _unitCube;
    private static Mesh UnitCube => _unitCube ??= Mesh.CreateBox(Vector3.One);
}
