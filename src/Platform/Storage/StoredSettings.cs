using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>A persistent store of ints, floats and strings by key, kept in "settings.json" in the data folder.</summary>
/// <remarks>Changes stay in memory until <see cref="Save"/> (the host also saves when the game ends).</remarks>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    private static bool _loaded;
    private static bool _dirty;

    public static string FilePath => Path.Combine(Storage.PersistentDataPath, FileName);

    public static bool IsDirty => _dirty;

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return Ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return Floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return Strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Counts one more of something under <paramref name="key"/> and returns the new count: a count never wraps
    /// past the largest int, and one stored below zero (an edited file) counts from zero.</summary>
    public static int Increment(string key)
    {
        var count = Mathf.SaturatingAdd(Math.Max(0, GetInt(key)), 1);
        SetInt(key, count);
        return count;
    }

    public static void SetInt(string key, int value) { EnsureLoaded(); Floats.Remove(key); Strings.Remove(key); Ints[key] = value; _dirty = true; }
    public static void SetFloat(string key, float value) { EnsureLoaded(); Ints.Remove(key); Strings.Remove(key); Floats[key] = value; _dirty = true; }
    public static void SetString(string key, string value) { EnsureLoaded(); Ints.Remove(key); Floats.Remove(key); Strings[key] = value; _dirty = true; }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        _dirty |= Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key);
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        Ints.Clear(); Floats.Clear(); Strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes the settings to disk now, whole and atomically. Failures are logged; the values stay in memory.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var root = new JsonObject
        {
            ["ints"] = ToObject(Ints, v => JsonValue.Create(v)),
            // JSON has no NaN or infinities; those are kept as their invariant names.
            ["floats"] = ToObject(Floats, v => float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture))),
            ["strings"] = ToObject(Strings, v => JsonValue.Create(v)),
        };
        try
        {
            Storage.WriteAllTextAtomic(FilePath, root.ToJsonString(Indented));
            _dirty = false;
        }
        // Refused: the file could not be read at start and is kept as it was (logged then).
        catch (FileLeftAsItWasException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[StoredSettings] could not write {FilePath}: {e.Message}");
        }
    }

    // One instance for every save: options cache what they learn of the types they write.
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static JsonObject ToObject<T>(Dictionary<string, T> values, Func<T, JsonNode?> make)
    {
        var obj = new JsonObject();
        // Sorted keys rather than sorted pairs: the keys are unique, and sorting strings needs no code made at run time.
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var k in keys) obj[k] = make(values[k]);
        return obj;
    }

    /// <summary>Forgets what is in memory; the next read loads the file again (a host boot does this).</summary>
    public static void Unload()
    {
        Ints.Clear(); Floats.Clear(); Strings.Clear();
        _loaded = false;
        _dirty = false;
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var path = FilePath;
        var read = Storage.ReadExisting(path);
        if (read.Status == FileReadStatus.Missing) return;
        // Never written over: kept aside, or else left as it is and not saved in this run.
        if (read.Status == FileReadStatus.Unreadable)
        {
            Storage.MoveAside(path, read.Problem!);
            return;
        }
        var text = Storage.DecodeUtf8(read.Bytes!);
        if (text == null)
        {
            Storage.MoveAside(path, "it is not valid UTF-8 text");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) Ints[k] = v!.GetValue<int>();
            if (root["floats"] is JsonObject floats)
                foreach (var (k, v) in floats) Floats[k] = ReadFloat(v!);
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) Strings[k] = v!.GetValue<string>();
        }
        // ArgumentException: a key that appears twice in one object.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or ArgumentException)
        {
            Ints.Clear(); Floats.Clear(); Strings.Clear();
            Storage.MoveAside(path, e.Message);
        }
    }

    private static float ReadFloat(JsonNode node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? float.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : (float)node.GetValue<double>();

    internal static string Describe() => string.Join(", ", Ints.Select(p => $"{p.Key}={p.Value.ToString(CultureInfo.InvariantCulture)}"));
}
