using System.Text.Json.Serialization;

namespace Framework.States;

/// <summary>How pushing a state treats the states already on the stack.</summary>
public enum StatePushMethod
{
    /// <summary>Pop every state, then push.</summary>
    ReplaceAll = 0,
    /// <summary>Pause the top state and push above it.</summary>
    AddOnTop = 1,
    /// <summary>Pop the top state only, then push.</summary>
    ReplaceLast = 2,
}

/// <summary>Where a state's component comes from.</summary>
public enum StateContentType
{
    /// <summary>The component already sits on an object of a scene.</summary>
    SceneObject = 0,
    /// <summary>A template is instantiated for each push.</summary>
    Template = 1,
}

/// <summary>One authored entry of the state list: a state class, where its content lives and its transitions.</summary>
[Serializable]
public sealed class StateDefinition
{
    public bool autoActivateDeactivate = true;
    public bool detachOnExit;
    public StatePushMethod pushMethod = StatePushMethod.ReplaceAll;
    public StateContentType contentType = StateContentType.SceneObject;
    public List<StateAnimation> enterAnimations = new();
    public List<StateAnimation> exitAnimations = new();
    public bool disableInputWhileEnterAnimation = true;
    public bool disableInputWhileExitAnimation = true;
    public bool blockRaycastsWhileExitAnimation;
    public bool allowPushMultipleSameInstancesInTheQueue;

    [Type(typeof(GameStateBase))]
    public ScriptReference stateScript = new();

    [AllowNull]
    public SceneObjectReference sceneObjectRef = new();

    [AllowNull]
    public TemplateReference contentTemplateRef = new();

    [AllowNull]
    public SceneObjectReference templateParentRef = new();

    /// <summary>The scene path the content lives in: the template parent's for templates, the object's otherwise.</summary>
    internal string ContentScenePath =>
        (contentType == StateContentType.Template ? templateParentRef.scenePath : sceneObjectRef.scenePath) ?? "";

    public override string ToString() => $"StateDefinition {stateScript.TypeName}";
}

/// <summary>Options of one push; an unset field takes its default when the push is carried out.</summary>
/// <remarks>The defaults are written into this record, so a record passed twice keeps what was filled the first time.</remarks>
public sealed class PushOptions
{
    public StatePushMethod? pushMethod;
    public bool? currentDetach;
    public bool? fastPop;
    public bool? disableInputWhileEnterAnimation;

    public override string ToString() =>
        $"PushOptions(pushMethod={pushMethod?.ToString() ?? "-"}, currentDetach={currentDetach?.ToString() ?? "-"}, fastPop={fastPop?.ToString() ?? "-"})";
}

/// <summary>Options of one pop; an unset field takes its default from the popped state's definition.</summary>
public sealed class PopOptions
{
    public bool? detach;
    public bool? fastPop;
    public bool? disableInputWhileExitAnimation;
    public bool? blockRaycastsWhileExitAnimation;

    /// <summary>Appended after the definition's exit animations; may be null.</summary>
    public IStateAnimation[]? additionalExitAnimations;

    public override string ToString() =>
        $"PopOptions(detach={detach?.ToString() ?? "-"}, fastPop={fastPop?.ToString() ?? "-"})";
}

/// <summary>Editor annotation: the base type a referenced script must have. Nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TypeAttribute : Attribute
{
    public TypeAttribute(Type mustHaveType) => MustHaveType = mustHaveType;
    public Type MustHaveType { get; }
}

/// <summary>Editor annotation: a reference that may stay empty. Nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AllowNullAttribute : Attribute
{
}

/// <summary>Marks an animation class as an enter animation (editor annotation).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class InAnimationAttribute : Attribute
{
}

/// <summary>Marks an animation class as an exit animation (editor annotation).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class OutAnimationAttribute : Attribute
{
}

/// <summary>A type stored by its assembly-qualified name and resolved on demand; unresolvable names give no type.</summary>
[Serializable]
[JsonConverter(typeof(SerializableTypeJsonConverter))]
public sealed class SerializableType
{
    private string _assemblyQualifiedName = "";
    [NonSerialized] private Type? _type;
    [NonSerialized] private bool _resolved;

    public SerializableType() { }

    public SerializableType(string assemblyQualifiedName) => AssemblyQualifiedName = assemblyQualifiedName;

    public SerializableType(Type type)
    {
        _assemblyQualifiedName = type.AssemblyQualifiedName ?? type.FullName ?? type.Name;
        _type = type;
        _resolved = true;
    }

    public string AssemblyQualifiedName
    {
        get => _assemblyQualifiedName;
        set
        {
            _assemblyQualifiedName = value ?? "";
            _type = null;
            _resolved = false;
        }
    }

    /// <summary>The resolved type, or null when the name is empty or names no loadable type.</summary>
    public Type? Type
    {
        get
        {
            if (_resolved) return _type;
            _resolved = true;
            _type = Resolve(_assemblyQualifiedName);
            return _type;
        }
    }

    private static Type? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        try
        {
            var found = global::System.Type.GetType(name, throwOnError: false);
            if (found != null) return found;
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
        // A bare class name ("MainMenu") is looked for among the loaded assemblies.
        if (name.Contains(',')) return null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = assembly.GetType(name, throwOnError: false);
            if (t != null) return t;
        }
        return null;
    }

    public override string ToString() => _assemblyQualifiedName;
}

internal sealed class SerializableTypeJsonConverter : JsonConverter<SerializableType>
{
    public override SerializableType? Read(ref global::System.Text.Json.Utf8JsonReader reader, Type typeToConvert, global::System.Text.Json.JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            global::System.Text.Json.JsonTokenType.Null => new SerializableType(),
            global::System.Text.Json.JsonTokenType.String => new SerializableType(reader.GetString() ?? ""),
            _ => throw new global::System.Text.Json.JsonException("expected a type name"),
        };

    public override void Write(global::System.Text.Json.Utf8JsonWriter writer, SerializableType value, global::System.Text.Json.JsonSerializerOptions options) =>
        writer.WriteStringValue(value.AssemblyQualifiedName);
}

/// <summary>A reference to a state class.</summary>
[Serializable]
public sealed class ScriptReference
{
    public SerializableType scriptType = new();

    public ScriptReference() { }

    public ScriptReference(Type type) => scriptType = new SerializableType(type);

    public Type? Type => scriptType?.Type;

    /// <summary>The resolved type's short name, or "Empty".</summary>
    public string TypeName => Type?.Name ?? "Empty";

    public override string ToString() => TypeName;
}

/// <summary>A scene by its path; the guid is kept for the editor only.</summary>
[Serializable]
public sealed class SceneReference
{
    public string scenePath = "";
    public string sceneGuid = "";

    /// <summary>The bare scene name of the path.</summary>
    public string SceneName => ScenePaths.ExtractSceneName(scenePath ?? "");

    public override string ToString() => scenePath;
}

/// <summary>A scene object named by its path from the scene root, in the scene with the given path.</summary>
[Serializable]
public sealed class SceneObjectReference
{
    public string objectPath = "";
    public string scenePath = "";
    public string sceneGuid = "";
    public bool canBeNull;

    public SceneObjectReference() { }

    public SceneObjectReference(string scenePath, string objectPath)
    {
        this.scenePath = scenePath;
        this.objectPath = objectPath;
    }

    /// <summary>Empty when either path is empty.</summary>
    public bool IsEmpty => string.IsNullOrEmpty(objectPath) || string.IsNullOrEmpty(scenePath);

    /// <summary>The object in the loaded scene with that path (inactive ones included), or null.</summary>
    public Platform.SceneObject? GetObject()
    {
        if (IsEmpty) return null;
        var scene = ScenePaths.FindLoadedScene(scenePath);
        return scene == null ? null : ScenePaths.FindObjectInScene(scene, objectPath);
    }

    /// <summary>The object in the active scene, only when the active scene is the one with that path.</summary>
    public Platform.SceneObject? GetObjectInActiveScene()
    {
        if (IsEmpty) return null;
        var active = Platform.SceneManager.ActiveScene;
        return ScenePaths.IsScene(scenePath, active) ? ScenePaths.FindObjectInScene(active, objectPath) : null;
    }

    /// <summary>Records the active scene's path and the object's path.</summary>
    public static SceneObjectReference FromSceneObject(Platform.SceneObject obj) =>
        new(ScenePaths.PathOf(Platform.SceneManager.ActiveScene), ScenePaths.GetGameObjectPath(obj));

    public static implicit operator SceneObjectReference(Platform.SceneObject obj) => FromSceneObject(obj);

    public override string ToString() => IsEmpty ? "(empty)" : $"{scenePath}:{objectPath}";
}

/// <summary>A reference to a template, stored by its registered name.</summary>
[Serializable]
public sealed class TemplateReference
{
    public string template = "";
    [NonSerialized] private Platform.Template? _direct;

    public TemplateReference() { }

    public TemplateReference(Platform.Template template)
    {
        _direct = template;
        this.template = template.Name;
    }

    /// <summary>The template, or null when none is set or none is registered under the name.</summary>
    public Platform.Template? Template
    {
        get
        {
            if (_direct != null) return _direct;
            return !string.IsNullOrEmpty(template) && Platform.Templates.TryGet(template, out var t) ? t : null;
        }
    }

    public override string ToString() => string.IsNullOrEmpty(template) ? "(empty)" : template;
}
