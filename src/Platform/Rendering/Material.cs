using System.Numerics;

namespace Platform;

/// <summary>How a shader's output combines with what is already drawn.</summary>
public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>Which faces a shader draws.</summary>
public enum CullMode { Back, Off }

/// <summary>Kinds of named shader inputs.</summary>
public enum ShaderPropertyType { Color, Float, Vector, Texture }

/// <summary>A named input of a shader with its default value.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default)
{
    public int Id => Shader.PropertyToID(Name);
}

/// <summary>A drawing program known by name; the window renderer compiles its GLSL lazily, the headless host never does.</summary>
public sealed class Shader
{
    /// <summary>Render queues: opaque geometry first, transparent after it, sorted back to front.</summary>
    public const int QueueBackground = 1000, QueueGeometry = 2000, QueueTransparent = 3000, QueueOverlay = 4000;

    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = new();
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    private Shader(string name, string vertex, string fragment, int queue, BlendMode blend, CullMode cull, bool lit, ShaderProperty[] properties, string[] keywords)
    {
        Name = name;
        VertexSource = vertex;
        FragmentSource = fragment;
        RenderQueue = queue;
        Blend = blend;
        Cull = cull;
        UsesLighting = lit;
        Properties = properties;
        PropertyArray = properties;
        PropertyIds = properties.Select(p => PropertyToID(p.Name)).ToArray();
        Keywords = keywords;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public int RenderQueue { get; }
    public BlendMode Blend { get; }
    public CullMode Cull { get; }

    /// <summary>The shader reads the scene light and the view position.</summary>
    public bool UsesLighting { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }

    // Arrays for the per-draw look-ups, so reading a default neither boxes an enumerator nor hashes a name.
    internal readonly ShaderProperty[] PropertyArray;
    internal readonly int[] PropertyIds;

    /// <summary>Keywords the shader reacts to; each reaches the GLSL as a float uniform of the same name (1 on, 0 off).</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>A process-wide id for a property name, stable for the run.</summary>
    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = IdNames.Count;
            IdNames.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    internal static string NameOfId(int id)
    {
        lock (Ids) return id >= 0 && id < IdNames.Count ? IdNames[id] : $"#{id}";
    }

    /// <summary>The shader of that name, or null (with a logged error) when none is registered.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        if (ByName.TryGetValue(name, out var s)) return s;
        Log.Error($"[Shader] no shader named '{name}'");
        return null;
    }

    /// <summary>Registers a shader; GLSL 330 sources with raylib's attribute and matrix names.</summary>
    public static Shader Register(string name, string vertex, string fragment, int queue = QueueGeometry,
        BlendMode blend = BlendMode.Opaque, CullMode cull = CullMode.Back, bool lit = true,
        ShaderProperty[]? properties = null, string[]? keywords = null)
    {
        var shader = new Shader(name, vertex, fragment, queue, blend, cull, lit, properties ?? Array.Empty<ShaderProperty>(), keywords ?? Array.Empty<string>());
        ByName[name] = shader;
        return shader;
    }

    public bool HasProperty(string name)
    {
        foreach (var p in Properties) if (p.Name == name) return true;
        return false;
    }

    public override string ToString() => $"Shader '{Name}'";
}

/// <summary>A shader with its property values and keywords. Renderers share one unless they ask for their own copy.</summary>
public sealed class Material
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int? _renderQueue;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of another material: same shader, values and keywords.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Counts changes, so a renderer can skip setting unchanged uniforms.</summary>
    public int Version { get; private set; }

    /// <summary>Drawing order group; the shader's queue unless set. 3000 and above draws as transparent.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set { _renderQueue = value; Version++; }
    }

    public bool IsTransparent => RenderQueue >= Shader.QueueTransparent;

    /// <summary>The main tint ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public IEnumerable<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { _vectors[id] = value.ToVector4(); Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { _vectors[id] = value; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>The value set on this material, else the shader's default, else zero (white for "_Color").</summary>
    public Vector4 GetVector(int id)
    {
        if (_vectors.TryGetValue(id, out var v)) return v;
        var ids = _shader.PropertyIds;
        for (var i = 0; i < ids.Length; i++)
            if (ids[i] == id) return _shader.PropertyArray[i].Default;
        return id == ColorId ? Vector4.One : Vector4.Zero;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id)
    {
        if (_floats.TryGetValue(id, out var f)) return f;
        var ids = _shader.PropertyIds;
        for (var i = 0; i < ids.Length; i++)
            if (ids[i] == id) return _shader.PropertyArray[i].Default.X;
        return 0f;
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { _textures[id] = value; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>True when the value was set here or the shader declares it.</summary>
    public bool HasProperty(string name)
    {
        var id = Shader.PropertyToID(name);
        return _vectors.ContainsKey(id) || _floats.ContainsKey(id) || _textures.ContainsKey(id) || _shader.HasProperty(name);
    }

    /// <summary>Takes every value and keyword of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        _vectors.Clear(); _floats.Clear(); _textures.Clear(); _keywords.Clear();
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
        Version++;
    }

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";

    private static Material? _default;

    /// <summary>The lit white material renderers use when none is given.</summary>
    public static Material Default => _default ??= new Material(Shader.Find(BuiltinShaders.Standard)!) { Name = "Default" };

    internal static void ResetDefault() => _default = null;
}
