/*
 * Turns objects to and from JSON text through two option sets that differ only in indentation; all
 * reading goes through the compact one, so both layouts load alike.
 */
using System.Text.Json;

namespace Platform;

/// <summary>The JSON serializer for plain records (public fields and properties), always in the invariant culture.</summary>
public static class JsonData
{
    /// <summary>
    /// Kept for the whole run because the serializer caches type metadata per options instance,
    /// which locks at first use; converters must therefore be added in CreateOptions.
    /// </summary>
    private static readonly JsonSerializerOptions Options = CreateOptions(false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // The first matching converter in the list wins, so for enums this one precedes any that
        // AddTo appends.
        o.Converters.Add(new System.Text.Json.Serialization.JsonStringEnumConverter());
        JsonConverters.AddTo(o);
        return o;
    }

    public static string ToJson<T>(T value, bool indented = false) => JsonSerializer.Serialize(value, indented ? Pretty : Options);

    /// <exception cref="JsonException">The text is not JSON of that shape.</exception>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Copies the fields of a JSON object onto an existing object.</summary>
    public static void Overwrite<T>(string json, T target) where T : class
    {
        // Parsing finishes before anything is copied, so malformed JSON throws with the target
        // untouched. A member absent from the JSON still overwrites the target's, with the value a
        // new T gives it.
        var fresh = JsonSerializer.Deserialize<T>(json, Options);
        // The JSON literal null lands here and changes nothing.
        if (fresh == null) return;
        foreach (var f in typeof(T).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            f.SetValue(target, f.GetValue(fresh));
        foreach (var p in typeof(T).GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) p.SetValue(target, p.GetValue(fresh));
    }
}
