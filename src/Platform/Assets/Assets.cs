using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>A content file that cannot be read or does not fit its type; the message names the file and the place.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The store of data assets, loaded once by name from the content folder.</summary>
/// <remarks>
/// An asset file is JSON: <c>{ "$type": "IntVariable", ...fields }</c>. A field whose type is an asset may hold
/// the other asset's name (a reference) or an inline object. Unknown fields are errors, so typos show at load.
/// </remarks>
public static class Assets
{
    private static readonly Dictionary<string, DataAsset> Loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    private static Dictionary<string, Type>? _typesByName;
    private static string? _contentRoot;

    /// <summary>The folder assets are read from: "content" next to the binaries unless set.</summary>
    public static string ContentRoot
    {
        get => _contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => _contentRoot = value;
    }

    /// <summary>Whether plain values are read by <see cref="ContentValueReader"/> before the serializer is asked (off only
    /// for tests that compare the two).</summary>
    internal static bool ReadsValuesDirectly = true;

    /// <summary>The serializer settings of content files (fields included, comments and trailing commas allowed).</summary>
    public static JsonSerializerOptions JsonOptions { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // A null where the field's type does not allow one fails the load instead of surfacing later as a crash.
            RespectNullableAnnotations = true,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new AssetReferenceConverterFactory());
        JsonConverters.AddTo(o);
        return o;
    }

    /// <summary>Loads an asset by name, or returns the one already loaded.</summary>
    /// <exception cref="ContentException">The file is missing, malformed or does not match the type.</exception>
    public static T Load<T>(string name) where T : DataAsset => (T)Load(name, typeof(T));

    public static DataAsset Load(string name, Type expected)
    {
        if (Loaded.TryGetValue(name, out var existing))
        {
            if (!expected.IsInstanceOfType(existing))
                throw new ContentException($"content/{name}: is a {existing.GetType().Name}, not a {expected.Name}");
            return existing;
        }
        if (!Loading.Add(name)) throw new ContentException($"content/{name}: refers back to itself through its references");
        try
        {
            var asset = ReadFile(name, expected);
            if (asset.CallValidate() is { } problem) throw new ContentException($"content/{name}.json: {problem}");
            asset.Name = name;
            Loaded[name] = asset;
            // An asset that refuses its own content is not kept: every later load reports the same error.
            try { asset.CallOnEnable(); }
            catch { Loaded.Remove(name); throw; }
            return asset;
        }
        finally { Loading.Remove(name); }
    }

    /// <summary>Loads an asset, logging the error and returning null when it cannot be read.</summary>
    public static T? TryLoad<T>(string name) where T : DataAsset
    {
        try { return Load<T>(name); }
        catch (ContentException e)
        {
            Log.Error("[Assets] " + e.Message);
            return null;
        }
    }

    public static bool Exists(string name) => Loaded.ContainsKey(name) || File.Exists(PathOf(name, ".json"));

    /// <summary>Puts an asset made in code into the store under a name (tests, defaults) and enables it.</summary>
    public static T Register<T>(string name, T asset) where T : DataAsset
    {
        asset.Name = name;
        Loaded[name] = asset;
        asset.CallOnEnable();
        return asset;
    }

    /// <summary>Reads a non-JSON content file whole ("localization" finds "localization.xml" when asked with ".xml").</summary>
    public static string? LoadText(string name, string extension)
    {
        var path = PathOf(name, extension);
        try { return Storage.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Assets] content/{name}{extension}: {e.Message}");
            return null;
        }
    }

    public static string PathOf(string name, string extension)
    {
        if (name.Contains("..") || Path.IsPathRooted(name)) throw new ContentException($"'{name}' is not a content name");
        return Path.Combine(ContentRoot, name + extension);
    }

    /// <summary>Names of every JSON asset under a folder of content/ (recursively), without extension.</summary>
    public static IEnumerable<string> List(string folder = "")
    {
        var root = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(root)) return Array.Empty<string>();
        return Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(ContentRoot, p)[..^5].Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    public static IEnumerable<DataAsset> All => Loaded.Values;

    /// <summary>Drops every asset (each gets OnDisable); the next load reads the files again.</summary>
    public static void Clear()
    {
        foreach (var asset in Loaded.Values.ToArray())
        {
            try { asset.CallOnDisable(); }
            catch (Exception e) { Log.Exception(e, $"{asset}.OnDisable"); }
        }
        Loaded.Clear();
        Loading.Clear();
    }

    private static readonly JsonDocumentOptions FileOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static DataAsset ReadFile(string name, Type expected)
    {
        var path = PathOf(name, ".json");
        var where = $"content/{name}.json";
        string text;
        try { text = Storage.ReadAllText(path) ?? throw new ContentException($"{where}: file not found"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"{where}: {e.Message}", e); }
        JsonNode? node;
        try { node = JsonNode.Parse(text, documentOptions: FileOptions); }
        catch (JsonException e) { throw new ContentException($"{where}: line {e.LineNumber + 1}: {e.Message}", e); }
        if (node is not JsonObject obj) throw new ContentException($"{where}: the top level must be an object");
        // The parsed tree builds its member tables lazily, so a field written twice in any object surfaces here.
        try { return FromObject(obj, expected, where); }
        catch (ArgumentException e) { throw new ContentException($"{where}: a field appears twice ({e.Message})", e); }
    }

    /// <summary>Builds an asset from a JSON object whose "$type" names its class (or the expected type when absent).</summary>
    internal static DataAsset FromObject(JsonObject obj, Type expected, string where)
    {
        var type = expected;
        if (obj.TryGetPropertyValue("$type", out var typeNode))
        {
            var typeName = typeNode?.GetValue<string>() ?? "";
            type = ResolveType(typeName) ?? throw new ContentException($"{where}: unknown asset type '{typeName}'");
            obj = (JsonObject)obj.DeepClone();
            obj.Remove("$type");
        }
        if (!expected.IsAssignableFrom(type)) throw new ContentException($"{where}: is a {type.Name}, not a {expected.Name}");
        if (type.IsAbstract) throw new ContentException($"{where}: '$type' is needed to choose a kind of {type.Name}");
        return Populate(type, obj, where);
    }

    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> MembersByType = new();

    /// <summary>The members a content file may set: public fields and settable properties, and [JsonInclude] ones.</summary>
    private static Dictionary<string, MemberInfo> MembersOf(Type type)
    {
        lock (MembersByType)
        {
            if (MembersByType.TryGetValue(type, out var cached)) return cached;
            var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var m in t.GetFields(flags).Cast<MemberInfo>().Concat(t.GetProperties(flags)))
                {
                    if (m.IsDefined(typeof(JsonIgnoreAttribute), true)) continue;
                    var included = m.IsDefined(typeof(JsonIncludeAttribute), true);
                    var usable = m switch
                    {
                        FieldInfo f => !f.IsInitOnly && !f.IsStatic && (f.IsPublic || included) && !f.Name.Contains('<'),
                        PropertyInfo p => p.GetIndexParameters().Length == 0 && p.SetMethod != null && (p.SetMethod.IsPublic || included),
                        _ => false,
                    };
                    if (!usable) continue;
                    var name = m.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? m.Name;
                    map.TryAdd(name, m);
                }
            }
            MembersByType[type] = map;
            return map;
        }
    }

    /// <summary>Makes the asset and sets each member from the file, so errors name the member.</summary>
    private static DataAsset Populate(Type type, JsonObject obj, string where)
    {
        DataAsset asset;
        try { asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw new ContentException($"{where}: {type.Name} has no parameterless constructor"); }
        var members = MembersOf(type);
        foreach (var (key, value) in obj)
        {
            if (!members.TryGetValue(key, out var member))
                throw new ContentException($"{where}: at $.{key}: {type.Name} has no field '{key}'");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? converted;
            if (value != null && ReadsValuesDirectly && ContentValueReader.TryRead(value, memberType, out converted)) { }
            else if (_warming)
            {
                WarmMember(memberType, value);
                continue;
            }
            else
            {
                try { converted = value?.Deserialize(memberType, JsonOptions); }
                catch (JsonException e)
                {
                    var inner = e.Path is { Length: > 1 } p ? p[1..] : "";
                    throw new ContentException($"{where}: at $.{key}{inner}: {e.Message}", e);
                }
                catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException)
                {
                    throw new ContentException($"{where}: at $.{key}: {e.Message}", e);
                }
            }
            if (_warming) continue;
            if (converted == null && !AcceptsNull(member, memberType))
                throw new ContentException($"{where}: at $.{key}: null is not a {memberType.Name}");
            if (member is FieldInfo field) field.SetValue(asset, converted);
            else ((PropertyInfo)member).SetValue(asset, converted);
        }
        return asset;
    }

    private static readonly NullabilityInfoContext Nullability = new();

    private static bool AcceptsNull(MemberInfo member, Type memberType)
    {
        if (memberType.IsValueType) return Nullable.GetUnderlyingType(memberType) != null;
        lock (Nullability)
        {
            var info = member is FieldInfo f ? Nullability.Create(f) : Nullability.Create((PropertyInfo)member);
            return info.WriteState != NullabilityState.NotNull;
        }
    }

    /// <summary>Finds a data-asset class by its simple or full name in the loaded assemblies.</summary>
    public static Type? ResolveType(string name)
    {
        // The map is replaced whole, never changed once published: the warm-up threads read it beside the loader.
        var known = Volatile.Read(ref _typesByName);
        if (known == null || !known.TryGetValue(name, out _))
        {
            // Assemblies loaded since the last scan (tests, late-loaded layers) are picked up by scanning again.
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in AssetTypes())
            {
                map[t.FullName!] = t;
                map.TryAdd(t.Name, t);
            }
            Volatile.Write(ref _typesByName, map);
            known = map;
        }
        return known.GetValueOrDefault(name);
    }

    /// <summary>Every data-asset class of the loaded assemblies.</summary>
    private static IEnumerable<Type> AssetTypes()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!CanHoldAssets(asm)) continue;
            foreach (var t in SafeTypes(asm))
                if (typeof(DataAsset).IsAssignableFrom(t) && !t.IsGenericTypeDefinition) yield return t;
        }
    }

    /// <summary>Makes the serializer's readers of every type a content file can set, and reads an empty value of each,
    /// so their code is compiled before the content read needs it. Safe beside a content read on another thread (the
    /// serializer's caches are); a window's start runs it while the window opens.</summary>
    public static void PrepareReaders()
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>();
        foreach (var asset in AssetTypes())
            foreach (var member in MembersOf(asset).Values)
                pending.Push(member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType);
        while (pending.TryPop(out var type))
        {
            if (!seen.Add(type) || typeof(DataAsset).IsAssignableFrom(type) || type.IsPointer || type.IsByRef || type.ContainsGenericParameters) continue;
            try
            {
                var info = JsonOptions.GetTypeInfo(type);
                if (info.ElementType is { } element) pending.Push(element);
                if (info.KeyType is { } key) pending.Push(key);
                foreach (var property in info.Properties) pending.Push(property.PropertyType);
                var empty = info.Kind switch
                {
                    System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object or System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Dictionary => "{}",
                    System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Enumerable => "[]",
                    _ => type.IsValueType ? JsonSerializer.Serialize(Activator.CreateInstance(type), type, JsonOptions) : "null",
                };
                JsonSerializer.Deserialize(empty, info);
            }
            // A type the serializer cannot read fails again, with its message, when a file sets it.
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or MissingMethodException) { }
        }
    }

    [ThreadStatic] private static bool _warming;

    /// <summary>True on a thread that is reading files only to compile the code their values need (<see cref="LoadAll"/>):
    /// a converter that would look something up elsewhere (another asset, the sound bank) returns null instead.</summary>
    internal static bool Warming => _warming;

    /// <summary>Loads the named assets in order (a file that cannot be read is skipped: its user's load reports it), with
    /// <paramref name="warmingThreads"/> worker threads reading the files from the last one back into assets that are
    /// thrown away until they meet the loader. Much of a first read is compiling code for the values the files hold (the
    /// serializer's, where the direct reader declines); the warm-up threads compile it in parallel. They store, enable, validate and load by reference
    /// nothing, and leave every error to the loader. The task returned ends when the last warm-up thread has stopped.</summary>
    public static Task LoadAll(IReadOnlyList<string> names, int warmingThreads)
    {
        var next = names.Count;
        var loaderAt = 0;
        var workers = new Task[Math.Max(0, warmingThreads)];
        for (var i = 0; i < workers.Length; i++)
            workers[i] = Task.Run(() =>
            {
                _warming = true;
                try
                {
                    for (var n = Interlocked.Decrement(ref next); n > Volatile.Read(ref loaderAt); n = Interlocked.Decrement(ref next))
                        WarmFile(names[n]);
                }
                finally { _warming = false; }
            });
        for (var i = 0; i < names.Count; i++)
        {
            Volatile.Write(ref loaderAt, i);
            try { Load<DataAsset>(names[i]); }
            catch (ContentException) { }
        }
        return Task.WhenAll(workers);
    }

    private static void WarmFile(string name)
    {
        try
        {
            var text = Storage.ReadAllText(PathOf(name, ".json"));
            if (text == null) return;
            if (JsonNode.Parse(text, documentOptions: FileOptions) is JsonObject obj)
                FromObject(obj, typeof(DataAsset), name);
        }
        // The real read of the file reports what is wrong with it.
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Reads one member's value the way <see cref="Populate"/> does, ignoring errors; the asset is not touched, so
    /// no setter of a thrown-away asset runs.</summary>
    private static void WarmMember(Type memberType, JsonNode? value)
    {
        try { value?.Deserialize(memberType, JsonOptions); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Only this assembly and those built on it can define assets; skipping the runtime's own keeps the scan short.</summary>
    private static bool CanHoldAssets(Assembly asm)
    {
        if (asm == typeof(DataAsset).Assembly) return true;
        if (asm.IsDynamic) return false;
        var own = typeof(DataAsset).Assembly.GetName().Name;
        foreach (var reference in asm.GetReferencedAssemblies())
            if (reference.Name == own) return true;
        return false;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    /// <summary>Reads asset-typed fields: a string is the name of another asset, an object an inline one.</summary>
    private sealed class AssetReferenceConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(DataAsset).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(AssetReferenceConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class AssetReferenceConverter<T> : JsonConverter<T> where T : DataAsset
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null: return null;
                case JsonTokenType.String:
                    var name = reader.GetString()!;
                    if (_warming) return null;
                    try { return (T)Load(name, typeToConvert); }
                    catch (ContentException e) { throw new JsonException($"reference '{name}': {e.Message}", e); }
                case JsonTokenType.StartObject:
                    var node = JsonNode.Parse(ref reader) as JsonObject ?? throw new JsonException("expected an object");
                    if (_warming) return (T)FromObject(node, typeToConvert, "inline asset");
                    try
                    {
                        var asset = (T)FromObject(node, typeToConvert, "inline asset");
                        if (asset.CallValidate() is { } problem) throw new JsonException(problem);
                        asset.CallOnEnable();
                        return asset;
                    }
                    catch (ContentException e) { throw new JsonException(e.Message, e); }
                default:
                    throw new JsonException($"expected the name of a {typeToConvert.Name} or an object");
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (string.IsNullOrEmpty(value.Name)) throw new JsonException($"an unnamed {typeof(T).Name} cannot be written as a reference");
            writer.WriteStringValue(value.Name);
        }
    }
}

/// <summary>JSON forms of the engine's value types: colours as "#rrggbbaa" or {r,g,b,a}; vectors as [x,y,z] or {x,y,z}.</summary>
public static class JsonConverters
{
    public static void AddTo(JsonSerializerOptions options)
    {
        options.Converters.Add(new ColorConverter());
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector4Converter());
        options.Converters.Add(new QuaternionConverter());
    }

    private static readonly ColorConverter ColorReader = new();
    private static readonly Vector2Converter Vector2Reader = new();
    private static readonly Vector3Converter Vector3Reader = new();
    private static readonly Vector4Converter Vector4Reader = new();
    private static readonly QuaternionConverter QuaternionReader = new();

    /// <summary>Reads a colour, a vector or a quaternion as the serializer does with these converters; false for another type.</summary>
    internal static bool TryRead(ref Utf8JsonReader reader, Type type, out object? value)
    {
        var options = Assets.JsonOptions;
        if (type == typeof(Color)) value = ColorReader.Read(ref reader, type, options);
        else if (type == typeof(Vector2)) value = Vector2Reader.Read(ref reader, type, options);
        else if (type == typeof(Vector3)) value = Vector3Reader.Read(ref reader, type, options);
        else if (type == typeof(Vector4)) value = Vector4Reader.Read(ref reader, type, options);
        else if (type == typeof(Quaternion)) value = QuaternionReader.Read(ref reader, type, options);
        else
        {
            value = null;
            return false;
        }
        return true;
    }

    private static float[] ReadFloats(ref Utf8JsonReader reader, string[] names, float[] defaults)
    {
        var values = (float[])defaults.Clone();
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (i >= values.Length) throw new JsonException($"at most {values.Length} numbers expected");
                values[i++] = reader.GetSingle();
            }
            // A colour may leave out its alpha; every other value needs all its numbers.
            var needed = names[^1] == "a" ? names.Length - 1 : names.Length;
            if (i < needed) throw new JsonException($"{names.Length} numbers expected");
            return values;
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected an array or an object");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString()!.ToLowerInvariant();
            reader.Read();
            var index = Array.IndexOf(names, key);
            if (index < 0) throw new JsonException($"unknown component '{key}' (expected {string.Join(", ", names)})");
            values[index] = reader.GetSingle();
        }
        return values;
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        private static readonly string[] Names = { "r", "g", "b", "a" };
        private static readonly float[] Defaults = { 0, 0, 0, 1 };

        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                return Color.TryParseHex(text, out var c) ? c : throw new JsonException($"'{text}' is not a colour (#rrggbb or #rrggbbaa)");
            }
            var v = ReadFloats(ref reader, Names, Defaults);
            return new Color(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        private static readonly string[] Names = { "x", "y" };
        public override Vector2 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            var v = ReadFloats(ref reader, Names, new float[2]);
            return new Vector2(v[0], v[1]);
        }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        private static readonly string[] Names = { "x", "y", "z" };
        public override Vector3 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            var v = ReadFloats(ref reader, Names, new float[3]);
            return new Vector3(v[0], v[1], v[2]);
        }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray();
        }
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        private static readonly string[] Names = { "x", "y", "z", "w" };
        public override Vector4 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            var v = ReadFloats(ref reader, Names, new float[4]);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        public override void Write(Utf8JsonWriter w, Vector4 v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteNumberValue(v.W); w.WriteEndArray();
        }
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        private static readonly string[] Names = { "x", "y", "z", "w" };
        public override Quaternion Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            var v = ReadFloats(ref reader, Names, new float[] { 0, 0, 0, 1 });
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }
        public override void Write(Utf8JsonWriter w, Quaternion v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteNumberValue(v.W); w.WriteEndArray();
        }
    }
}
