using System.Text.Json;
using Platform;

namespace SharedDataSystem.Variables;

/// <summary>The variables a save file stores, by id; their values travel as invariant text.</summary>
[Serializable]
public sealed class SerializedVariablesContainer : System.Text.Json.Serialization.IJsonOnDeserialized
{
    [Serializable]
    public sealed class VariableItem
    {
        [System.Text.Json.Serialization.JsonIgnore]
        public SerializedVariablesContainer? owner;
        public string id = "";
        public GameVariableBase? variable;

        public VariableItem() { }

        public VariableItem(string id, GameVariableBase? variable)
        {
            this.id = id;
            this.variable = variable;
        }
    }

    [Serializable]
    public sealed class SerializedVariableDataListProxy
    {
        public List<SerializedVariableData> items = new();
    }

    [Serializable]
    public sealed class SerializedVariableData
    {
        public string id = "";
        public string value = "";
    }

    public List<VariableItem> variables = new();

    /// <summary>Sets each item's owner; call after the list was loaded from authored data.</summary>
    public void AfterLoad()
    {
        foreach (var item in variables) item.owner = this;
    }

    void System.Text.Json.Serialization.IJsonOnDeserialized.OnDeserialized() => AfterLoad();

    public void Add(string id, GameVariableBase variable)
    {
        variables.Add(new VariableItem(id, variable) { owner = this });
    }

    public T? GetVariable<T>(string id) where T : GameVariableBase
    {
        foreach (var item in variables)
            if (item.id == id) return item.variable as T;
        return null;
    }

    public void AllToDefault(bool dispatchChangedEvents)
    {
        foreach (var item in variables) item.variable?.SetDefault(dispatchChangedEvents);
    }

    private SerializedVariableDataListProxy BuildProxy()
    {
        var proxy = new SerializedVariableDataListProxy();
        foreach (var item in variables)
            if (item.variable != null) proxy.items.Add(new SerializedVariableData { id = item.id, value = item.variable.ValueToString() });
        return proxy;
    }

    /// <summary>Applies every entry whose id matches an item; an entry that does not read is skipped and named in <paramref name="badEntries"/>.</summary>
    private void Fill(SerializedVariableDataListProxy proxy, List<string> badEntries)
    {
        var map = new Dictionary<string, VariableItem>(StringComparer.Ordinal);
        foreach (var item in variables) map.TryAdd(item.id ?? "", item);
        foreach (var entry in proxy.items)
        {
            if (entry == null || !map.TryGetValue(entry.id ?? "", out var item) || item.variable == null) continue;
            try { item.variable.ValueFromString(entry.value ?? ""); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var reason = e is ArgumentException or OverflowException or FormatException ? FirstLine(e) : e.GetType().Name + ": " + FirstLine(e);
                badEntries.Add($"'{entry.id}' = '{Shorten(entry.value)}' ({reason})");
            }
        }
    }

    private static string FirstLine(Exception e)
    {
        // A type converter wraps the parse error; its inner message says more.
        var message = (e.InnerException ?? e).Message;
        var cut = message.IndexOf('\n');
        return (cut < 0 ? message : message[..cut]).Trim();
    }

    private static string Shorten(string? value) => value == null ? "" : value.Length <= 40 ? value : value[..40] + "...";

    public string ToJson() => JsonData.ToJson(BuildProxy());

    /// <summary>Fills the variables from JSON; true when every entry was applied.</summary>
    /// <remarks>An entry that does not read is skipped and the others are still applied; <paramref name="errorMsg"/> names the skipped ones.</remarks>
    public bool FromJson(string json, out string errorMsg)
    {
        errorMsg = "";
        try
        {
            var proxy = JsonData.FromJson<SerializedVariableDataListProxy>(json) ?? throw new JsonException("the text holds no list");
            return Report(proxy, out errorMsg, null);
        }
        catch (Exception e)
        {
            errorMsg = e.ToString();
            return false;
        }
    }

    public byte[] ToByteArray() => BinarySerializer.Serialize(BuildProxy());

    public bool FromByteArray(byte[]? bytes, out string errorMsg) => FromByteArray(bytes, out errorMsg, null);

    /// <summary>Fills the variables from their binary form; true when every entry was applied.</summary>
    /// <remarks>An entry that does not read (or is out of its variable's range) is skipped and the others are still applied;
    /// each skipped one is added to <paramref name="badEntries"/> and named in <paramref name="errorMsg"/>.</remarks>
    public bool FromByteArray(byte[]? bytes, out string errorMsg, List<string>? badEntries)
    {
        errorMsg = "";
        if (bytes == null)
        {
            errorMsg = "Bytes array is empty";
            return false;
        }
        try
        {
            var proxy = BinarySerializer.Deserialize<SerializedVariableDataListProxy>(bytes) ?? throw new BinarySerializationException("the bytes hold no list");
            return Report(proxy, out errorMsg, badEntries);
        }
        catch (Exception e)
        {
            errorMsg = e.ToString();
            return false;
        }
    }

    private bool Report(SerializedVariableDataListProxy proxy, out string errorMsg, List<string>? badEntries)
    {
        var bad = badEntries ?? new List<string>();
        var before = bad.Count;
        Fill(proxy, bad);
        errorMsg = bad.Count == before ? "" : "skipped " + string.Join(", ", bad.Skip(before));
        return bad.Count == before;
    }

    public bool IsAllIdsUnique(out string? wrongId)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in variables)
        {
            if (string.IsNullOrEmpty(item.id) || !seen.Add(item.id))
            {
                wrongId = item.id;
                return false;
            }
        }
        wrongId = null;
        return true;
    }
}
