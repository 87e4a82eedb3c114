using System.Numerics;

namespace Platform;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }
public enum MotionVectorGenerationMode { Camera, Object, ForceNoMotion }
public enum LightProbeUsage { Off, BlendProbes, UseProxyVolume, CustomProvided }
public enum ReflectionProbeUsage { Off, BlendProbes, BlendProbesAndSkybox, Simple }

/// <summary>Named sorting layers for transparent drawing; later layers draw on top. "Default" is always there.</summary>
public static class SortingLayers
{
    private static readonly List<string> Names = new() { "Background", "Default", "Foreground" };

    public static IReadOnlyList<string> All => Names;

    /// <summary>The drawing rank of a layer; unknown names rank as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        var i = name == null ? -1 : Names.IndexOf(name);
        return i < 0 ? Names.IndexOf("Default") : i;
    }

    public static void Add(string name)
    {
        if (!Names.Contains(name)) Names.Add(name);
    }
}

/// <summary>Base of everything the cameras draw: a material, sorting, visibility, world bounds.</summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> Live = new();
    private Material? _material;
    private bool _ownsMaterial;
    private string _sortingLayerName = "Default";

    /// <summary>Where this renderer stands in <see cref="Live"/> while enabled, else -1; removal swaps the last one in.</summary>
    private int _liveIndex = -1;

    internal static IReadOnlyList<Renderer> All => Live;

    internal static void ResetAll()
    {
        foreach (var r in Live) r._liveIndex = -1;
        Live.Clear();
    }

    /// <summary>The material as shared with other renderers; assigning it never copies.</summary>
    public Material SharedMaterial
    {
        get => _material ?? Material.Default;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so changes colour only this renderer.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                var source = SharedMaterial;
                _material = new Material(source) { Name = source.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _material!;
        }
        set { _material = value; _ownsMaterial = true; }
    }

    /// <summary>True once this renderer holds a copy of its own (made by reading <see cref="Material"/>).</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = value ?? "Default"; SortingLayerValue = SortingLayers.GetLayerValueFromName(_sortingLayerName); }
    }

    internal int SortingLayerValue { get; private set; } = SortingLayers.GetLayerValueFromName("Default");

    public int SortingOrder { get; set; }

    /// <summary>Authored settings kept for renderers that copy them; the desktop renderer casts no shadows and uses no probes.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    public bool AllowOcclusionWhenDynamic { get; set; } = true;
    public MotionVectorGenerationMode MotionVectorGenerationMode { get; set; } = MotionVectorGenerationMode.Object;
    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;
    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    /// <summary>Whether the last camera that drew found it inside its view.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The box around what it draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The mesh to draw this frame and its model matrix; null when there is nothing to draw.</summary>
    internal abstract Mesh? GetDrawMesh(Camera camera, out Matrix4x4 model);

    /// <summary>Prepares every enabled renderer (see <see cref="Prepare"/>): done once a level stands, its first frames
    /// of play then upload and allocate nothing.</summary>
    public static void PrepareAll()
    {
        for (var i = 0; i < Live.Count; i++) Live[i].Prepare();
    }

    /// <summary>Makes the buffers this renderer needs before it first draws, so that moment allocates nothing (a pooled
    /// effect filled in ahead of play, say). Safe to call again; the renderer does it itself when it starts.</summary>
    public virtual void Prepare() { }

    /// <summary>A texture that replaces the material's main texture (a sprite's), or null.</summary>
    internal virtual Texture? MainTextureOverride => null;

    /// <summary>Tint multiplied into "_Color" for this draw only (without copying the material).</summary>
    internal virtual Color DrawTint => Color.White;

    internal float SortDistance;

    protected override void OnEnable()
    {
        if (_liveIndex >= 0) return;
        _liveIndex = Live.Count;
        Live.Add(this);
    }

    // Pooled planks come and go by the hundred per level: an O(1) removal instead of a search of every renderer.
    protected override void OnDisable()
    {
        if (_liveIndex < 0) return;
        var last = Live[^1];
        Live[_liveIndex] = last;
        last._liveIndex = _liveIndex;
        Live.RemoveAt(Live.Count - 1);
        _liveIndex = -1;
    }
}

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh as shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _ownsMesh = false; }
    }

    /// <summary>This filter's own mesh: the first read copies the shared one.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh != null && !_ownsMesh)
            {
                _mesh = _mesh.Copy(_mesh.Name + " (Instance)");
                _ownsMesh = true;
            }
            return _mesh;
        }
        set { _mesh = value; _ownsMesh = true; }
    }
}

/// <summary>Draws the mesh of its object's mesh filter (or one given directly) with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _directMesh;
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the mesh filter's when the object has one, else the one assigned here.</summary>
    public Mesh? Mesh
    {
        get => Filter?.SharedMesh ?? _directMesh;
        set
        {
            if (Filter is { } f) f.SharedMesh = value;
            else _directMesh = value;
        }
    }

    private MeshFilter? Filter
    {
        get
        {
            if (_filter == null || _filter.Destroyed) _filter = SceneObject.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The tint of this renderer's own material ("_Color"); setting it copies the material once.</summary>
    public Color Color
    {
        get => SharedMaterial.Color;
        set => Material.Color = value;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.LocalBounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 model)
    {
        model = Transform.LocalToWorldMatrix;
        var mesh = Mesh;
        return mesh == null || mesh.VertexCount == 0 || mesh.IndexCount == 0 ? null : mesh;
    }

    /// <summary>Puts the mesh (and the stand-in it shows at rest) on the GPU before its first draw.</summary>
    public override void Prepare()
    {
        var mesh = Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        GpuResources.Prepare(mesh);
        if (mesh.RestStandIn is { VertexCount: > 0 } standIn) GpuResources.Prepare(standIn);
    }
}

/// <summary>Draws a sprite on a quad in its object's XY plane, facing -Z, tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? _spriteMaterial;
    private readonly Mesh _quad = new("Sprite quad");
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX, _flipY;
    private bool _dirty = true;
    private Vector2 _size = Vector2.One;
    private bool _hasSize;

    public SpriteRenderer()
    {
        SharedMaterial = SpriteMaterial;
    }

    /// <summary>The unlit, alpha-blended material sprites use unless given another.</summary>
    public static Material SpriteMaterial => _spriteMaterial ??= new Material(Shader.Find(BuiltinShaders.Sprite)!) { Name = "Sprite" };

    internal static void ResetMaterial() => _spriteMaterial = null;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; _dirty = true; } }
    public Color Color { get => _color; set { _color = value; _dirty = true; } }
    public bool FlipX { get => _flipX; set { _flipX = value; _dirty = true; } }
    public bool FlipY { get => _flipY; set { _flipY = value; _dirty = true; } }

    /// <summary>The drawn size in local units; the sprite's own size unless set.</summary>
    public Vector2 Size
    {
        get => _hasSize ? _size : _sprite?.Size ?? Vector2.One;
        set { _size = value; _hasSize = true; _dirty = true; }
    }

    public override Bounds Bounds
    {
        get
        {
            Rebuild();
            return _quad.LocalBounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override Texture? MainTextureOverride => _sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed ? s.Texture : null;

    internal override Mesh? GetDrawMesh(Camera camera, out Matrix4x4 model)
    {
        model = Transform.LocalToWorldMatrix;
        if (_sprite == null || _sprite.IsDestroyed || _sprite.Texture.IsDestroyed) return null;
        Rebuild();
        return _quad;
    }

    private void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        var size = Size;
        var pivot = _sprite?.Pivot ?? new Vector2(0.5f);
        var (uvMin, uvMax) = _sprite?.UvRect ?? (Vector2.Zero, Vector2.One);
        if (_flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (_flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        _quad.Vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0) };
        _quad.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        _quad.UVs = new[] { uvMin, new Vector2(uvMax.X, uvMin.Y), uvMax, new Vector2(uvMin.X, uvMax.Y) };
        _quad.Colors = new[] { _color, _color, _color, _color };
        _quad.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
    }
}
