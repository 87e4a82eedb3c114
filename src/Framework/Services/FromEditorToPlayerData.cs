using System.Numerics;
using Platform;

namespace Framework.System;

/// <summary>An in-memory key-value store through which authoring tools hand values to the running game.</summary>
/// <remarks>A player build never sets a key, so every look-up finds nothing and the game takes its ordinary path.</remarks>
public sealed class FromEditorToPlayerData
{
    /// <summary>One entry; only the field of the stored type is meaningful.</summary>
    [Serializable]
    public sealed class KeyValueData
    {
        public string key = "";
        public string? s;
        public float f;
        public int i;
        public bool b;
        public Color c;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion q;
    }

    private static FromEditorToPlayerData? _instance;

    private readonly List<KeyValueData> _data = new();
    private bool _hasData;

    // Keys are handed to one run: a new engine run starts with an empty store.
    static FromEditorToPlayerData() => Engine.EngineResetting += () => _instance = null;

    public static FromEditorToPlayerData Instance => _instance ??= new FromEditorToPlayerData();

    public static void SetKey<T>(string key, T data)
    {
        var store = Instance;
        var entry = store.Find(key);
        if (entry == null)
        {
            entry = new KeyValueData { key = key };
            store._data.Add(entry);
        }
        switch (data)
        {
            case int v: entry.i = v; break;
            case float v: entry.f = v; break;
            case bool v: entry.b = v; break;
            case string v: entry.s = v; break;
            case Color v: entry.c = v; break;
            case Vector2 v: entry.v2 = v; break;
            case Vector3 v: entry.v3 = v; break;
            case Vector4 v: entry.v4 = v; break;
            case Quaternion v: entry.q = v; break;
        }
        store._hasData = true;
    }

    public static bool ContainsKey(string key) => Instance.Find(key) != null;

    /// <summary>The stored value, or T's default when the key is absent.</summary>
    /// <exception cref="NotSupportedException">T is not one of the stored kinds.</exception>
    public static T GetData<T>(string key)
    {
        var entry = Instance.Find(key);
        if (entry == null) return default!;
        object? value = typeof(T) switch
        {
            var t when t == typeof(int) => entry.i,
            var t when t == typeof(float) => entry.f,
            var t when t == typeof(bool) => entry.b,
            var t when t == typeof(string) => entry.s,
            var t when t == typeof(Color) => entry.c,
            var t when t == typeof(Vector2) => entry.v2,
            var t when t == typeof(Vector3) => entry.v3,
            var t when t == typeof(Vector4) => entry.v4,
            var t when t == typeof(Quaternion) => entry.q,
            _ => throw new NotSupportedException($"Type {typeof(T).Name} is not supported!"),
        };
        return (T)value!;
    }

    public static bool GetData<T>(string key, out T result)
    {
        if (!ContainsKey(key))
        {
            result = default!;
            return false;
        }
        result = GetData<T>(key);
        return true;
    }

    public static bool HasData() => Instance._hasData;

    /// <summary>Forgets every key (tests without an engine run; the running game never clears the store).</summary>
    public static void ClearForTests() => _instance = null;

    private KeyValueData? Find(string key)
    {
        foreach (var entry in _data)
            if (entry.key == key) return entry;
        return null;
    }
}
