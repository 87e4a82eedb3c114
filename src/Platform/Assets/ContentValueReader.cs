using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>Reads the plain values of content files by reflection over the parsed document: numbers, text, true and false,
/// enum members by their exact names, the engine's colours and vectors, arrays and lists of these, plain structs and
/// classes of public members, and other assets by name or written inline; any other class goes to the serializer whole.</summary>
/// <remarks>The serializer compiles its typed readers for every value type a file holds (about 35 methods for each enum,
/// 20 to 30 for each struct), none of them precompiled as they belong to the framework: that was most of a first
/// content read. This reader answers only where it reads exactly what the serializer would; for anything else (a
/// number in another form, a null, a misspelt field, a struct with serializer attributes of its own, a broken value) it
/// declines and the caller asks the serializer, which then gives the value or the error it always gave.</remarks>
internal static class ContentValueReader
{
    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/>; false when the serializer must.</summary>
    public static bool TryRead(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (!Readable(type)) return false;
        var pending = _inline ??= new List<DataAsset>();
        var first = pending.Count;
        bool read;
        // A constructor or setter that throws, or an inline asset that cannot be made: the serializer's read runs them
        // again and reports it as it always did.
        try { read = TryReadNode(node, type, out value); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            read = false;
            value = null;
        }
        var made = pending.GetRange(first, pending.Count - first);
        pending.RemoveRange(first, made.Count);
        if (!read) return false;
        // The assets written inline are enabled once the whole value is read, so a value declined midway leaves none
        // enabled; one that refuses to enable is the serializer's to make again and report.
        foreach (var asset in made)
        {
            try { asset.CallOnEnable(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                value = null;
                return false;
            }
        }
        return true;
    }

    private static bool TryReadNode(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (node is JsonValue leaf) return leaf.TryGetValue(out JsonElement element) && TryRead(element, type, out value);
        // A parsed object or array is written out and read again as a document: its fields are then seen as the file has
        // them (a field written twice included), and the walk below needs no typed reads of the tree.
        using var document = JsonDocument.Parse(node.ToJsonString());
        return TryRead(document.RootElement, type, out value);
    }

    // Assets written inline in the value being read, validated and waiting to be enabled (per thread: loads nest).
    [ThreadStatic] private static List<DataAsset>? _inline;

    private static bool TryRead(JsonElement e, Type type, out object? value)
    {
        value = null;
        // A null is the serializer's: it knows which members allow one.
        if (e.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) return false;
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return false;
            value = e.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = e.ValueKind == JsonValueKind.True;
            return true;
        }
        if (type.IsPrimitive) return TryReadNumber(e, type, out value);
        if (type.IsEnum) return TryReadEnum(e, type, out value);
        if (typeof(DataAsset).IsAssignableFrom(type)) return TryReadReference(e, type, out value);
        if (type == typeof(Color) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return TryReadWithConverter(e, type, out value);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array || !Readable(elementType)) return false;
            var array = Array.CreateInstance(elementType, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (!TryRead(item, elementType, out var v)) return false;
                array.SetValue(v, i++);
            }
            value = array;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array || !Readable(elementType)) return false;
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in e.EnumerateArray())
            {
                if (!TryRead(item, elementType, out var v)) return false;
                list.Add(v);
            }
            value = list;
            return true;
        }
        if (PlanOf(type) != null) return TryReadObject(e, type, out value);
        return !type.IsValueType && TryReadWithSerializer(e, type, out value);
    }

    /// <summary>A class read in a way of its own (a converter, serializer attributes, a collection) is read by the
    /// serializer alone: for a class that is its shared code, not typed readers compiled for it. A value it refuses
    /// is declined, so the serializer's read of the whole member reports it with its place in the file.</summary>
    private static bool TryReadWithSerializer(JsonElement e, Type type, out object? value)
    {
        try
        {
            value = JsonSerializer.Deserialize(e.GetRawText(), type, Assets.JsonOptions);
            return value != null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException or ContentException)
        {
            value = null;
            return false;
        }
    }

    private static bool TryReadNumber(JsonElement e, Type type, out object? value)
    {
        value = null;
        // Named literals ("NaN") and numbers written as strings are the serializer's.
        if (e.ValueKind != JsonValueKind.Number) return false;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32 when e.TryGetInt32(out var i): value = i; return true;
            case TypeCode.Single when e.TryGetSingle(out var f): value = f; return true;
            case TypeCode.Double when e.TryGetDouble(out var d): value = d; return true;
            case TypeCode.Int64 when e.TryGetInt64(out var l): value = l; return true;
            case TypeCode.UInt32 when e.TryGetUInt32(out var u): value = u; return true;
            case TypeCode.UInt64 when e.TryGetUInt64(out var ul): value = ul; return true;
            case TypeCode.Int16 when e.TryGetInt16(out var s): value = s; return true;
            case TypeCode.UInt16 when e.TryGetUInt16(out var us): value = us; return true;
            case TypeCode.Byte when e.TryGetByte(out var b): value = b; return true;
            case TypeCode.SByte when e.TryGetSByte(out var sb): value = sb; return true;
            default: return false;
        }
    }

    private static bool TryReadEnum(JsonElement e, Type type, out object? value)
    {
        value = null;
        // Numbers, other cases and combined flags are the serializer's.
        if (e.ValueKind != JsonValueKind.String) return false;
        var members = EnumMembers(type);
        return members != null && members.TryGetValue(e.GetString()!, out value);
    }

    private static bool TryReadReference(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Object) return TryReadInline(e, type, out value);
        if (e.ValueKind != JsonValueKind.String) return false;
        if (Assets.Warming) return true;
        try { value = Assets.Load(e.GetString()!, type); }
        // The serializer's read loads it again and reports the error in its usual words.
        catch (ContentException) { return false; }
        return true;
    }

    /// <summary>An asset written inline, made as the reference converter makes it (its "$type" or the field's type) and
    /// validated; it is enabled when the whole value has been read.</summary>
    private static bool TryReadInline(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (JsonNode.Parse(e.GetRawText()) is not JsonObject node) return false;
        DataAsset asset;
        // The serializer's read makes it again and reports what is wrong in its usual words.
        try { asset = Assets.FromObject(node, type, "inline asset"); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return false; }
        if (!Assets.Warming)
        {
            if (asset.CallValidate() != null) return false;
            _inline!.Add(asset);
        }
        value = asset;
        return true;
    }

    private static bool TryReadWithConverter(JsonElement e, Type type, out object? value)
    {
        value = null;
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(e.GetRawText()));
        try
        {
            reader.Read();
            var start = reader.TokenType;
            if (!JsonConverters.TryRead(ref reader, type, out value)) return false;
            // The serializer refuses a converter that stops anywhere but at the end of its value.
            var closed = start switch
            {
                JsonTokenType.StartArray => reader.TokenType == JsonTokenType.EndArray,
                JsonTokenType.StartObject => reader.TokenType == JsonTokenType.EndObject,
                _ => reader.TokenType == start,
            };
            return closed && reader.CurrentDepth == 0 && !reader.Read();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            value = null;
            return false;
        }
    }

    private static bool TryReadObject(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object || PlanOf(type) is not { } plan) return false;
        var instance = Activator.CreateInstance(type)!;
        // A field written twice is the serializer's to settle.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in e.EnumerateObject())
        {
            if (!seen.Add(property.Name) || !plan.TryGetValue(property.Name, out var member) || member == null) return false;
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (!TryRead(property.Value, memberType, out var v)) return false;
            if (member is FieldInfo field) field.SetValue(instance, v);
            else ((PropertyInfo)member).SetValue(instance, v);
        }
        value = instance;
        return true;
    }

    // ---- what can be read ----

    private static readonly Dictionary<Type, Dictionary<string, object?>?> Enums = new();
    // Per struct or class: its members by name, null for one that is seen but cannot be set; null for a type left to the serializer.
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo?>?> Plans = new();

    /// <summary>Whether a value of the type may be read here at all (the cheap test before any parsing).</summary>
    private static bool Readable(Type type) =>
        type == typeof(string) || type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr) && type != typeof(char)
        || type.IsEnum && EnumMembers(type) != null
        || typeof(DataAsset).IsAssignableFrom(type)
        || type == typeof(Color) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
        || type.IsArray && type.GetArrayRank() == 1 && Readable(type.GetElementType()!)
        || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && Readable(type.GetGenericArguments()[0])
        || PlanOf(type) != null
        || !type.IsValueType && !type.IsPointer && !type.IsByRef && !type.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(type);

    private static bool HasJsonAttribute(MemberInfo member) =>
        member.GetCustomAttributes(true).Any(a => a.GetType().Namespace == typeof(JsonIgnoreAttribute).Namespace);

    /// <summary>A member the serializer never reads: [JsonIgnore] with its default condition.</summary>
    private static bool IsIgnored(MemberInfo member) =>
        member.GetCustomAttributes(true).Where(a => a.GetType().Namespace == typeof(JsonIgnoreAttribute).Namespace).ToArray()
            is [JsonIgnoreAttribute { Condition: JsonIgnoreCondition.Always }];

    /// <summary>The enum's members by name, or null when the serializer reads it in a way of its own (flags, a converter
    /// or member names of its own).</summary>
    private static Dictionary<string, object?>? EnumMembers(Type type)
    {
        lock (Enums)
        {
            if (Enums.TryGetValue(type, out var known)) return known;
            Dictionary<string, object?>? map = null;
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Static);
            if (!type.IsDefined(typeof(FlagsAttribute), false) && !HasJsonAttribute(type) && !fields.Any(HasJsonAttribute))
            {
                map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var f in fields) map[f.Name] = f.GetValue(null);
            }
            Enums[type] = map;
            return map;
        }
    }

    /// <summary>The members the serializer sets on a plain struct or class (with fields included): public fields and
    /// public properties, by their own names. Null for a type it treats in any other way: serializer attributes on the
    /// type or a member, required members, callbacks, a collection, an abstract type, a class without a public
    /// parameterless constructor, a struct with a constructor the serializer could choose, or a name met twice.</summary>
    private static Dictionary<string, MemberInfo?>? PlanOf(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var known)) return known;
            // Seen before its plan is done (a type that holds itself): the serializer reads it.
            Plans[type] = null;
        }
        var plan = MakePlan(type);
        lock (Plans) Plans[type] = plan;
        return plan;
    }

    private static Dictionary<string, MemberInfo?>? MakePlan(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsPrimitive || type.IsEnum || type.IsArray || type.IsPointer || type.IsByRef
            || type.ContainsGenericParameters || type == typeof(string) || type == typeof(object) || typeof(DataAsset).IsAssignableFrom(type)
            || typeof(IEnumerable).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) != null
            || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true
            || HasJsonAttribute(type) || type.IsDefined(typeof(RequiredMemberAttribute), true)
            || type.GetInterfaces().Any(i => i.Namespace == typeof(IJsonOnDeserialized).Namespace))
            return null;
        var constructors = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (constructors.Any(HasJsonAttribute)) return null;
        // The serializer makes a struct as default and a class with its public parameterless constructor; a struct's own
        // parameterless constructor is left to it.
        if (type.IsValueType ? type.GetConstructor(Type.EmptyTypes) != null : type.GetConstructor(Type.EmptyTypes) == null) return null;
        var plan = new Dictionary<string, MemberInfo?>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (IsIgnored(f)) continue;
                if (HasJsonAttribute(f)) return null;
                if (!f.IsPublic) continue;
                if (!plan.TryAdd(f.Name, f.IsInitOnly ? null : f)) return null;
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (IsIgnored(p)) continue;
                if (HasJsonAttribute(p)) return null;
                if (p.GetIndexParameters().Length > 0) continue;
                var getter = p.GetMethod is { IsPublic: true };
                var setter = p.SetMethod is { IsPublic: true } s && !s.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));
                if (!getter && p.SetMethod is not { IsPublic: true }) continue;
                // An init-only or a getter-only property is seen by the serializer; a file that sets one is its to read.
                if (!plan.TryAdd(p.Name, getter && setter ? p : null)) return null;
            }
        }
        return plan;
    }
}
