namespace Platform;

/// <summary>A named factory that builds a scene-object tree in code; the engine's stand-in for an authored prefab.</summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("a template needs a name", nameof(name)) : name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds a fresh tree. Awake and OnEnable run once the whole tree exists.</summary>
    internal SceneObject Build()
    {
        using var _ = Engine.Batch();
        var root = _build();
        root.SourceTemplate = this;
        return root;
    }

    public override string ToString() => $"Template '{Name}'";
}

/// <summary>The registry of templates by name.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> ByName = new(StringComparer.Ordinal);

    public static Template Register(string name, Func<SceneObject> build)
    {
        var template = new Template(name, build);
        ByName[name] = template;
        return template;
    }

    public static Template Get(string name) =>
        ByName.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No template named '{name}' is registered");

    public static bool TryGet(string name, out Template template) => ByName.TryGetValue(name, out template!);

    public static IEnumerable<string> Names => ByName.Keys;

    internal static void Clear() => ByName.Clear();
}
