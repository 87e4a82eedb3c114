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

    private void Fill(SerializedVariableDataListProxy proxy)
    {
        var map = new Dictionary<string, VariableItem>(StringComparer.Ordinal);
        foreach (var item in variables) map.TryAdd(item.id ?? "", item);
        foreach (var entry in proxy.items)
            if (entry != null && map.TryGetValue(entry.id ?? "", out var item) && item.variable != null)
                item.variable.ValueFromString(entry.value ?? "");
    }

    public string ToJson() => JsonData.ToJson(BuildProxy());

    public bool FromJson(string json, out string errorMsg)
    {
        errorMsg = "";
        try
        {
            var proxy = JsonData.FromJson<SerializedVariableDataListProxy>(json) ?? throw new JsonException("the text holds no list");
            Fill(proxy);
            return true;
        }
        catch (Exception e)
        {
            errorMsg = e.ToString();
            return false;
        }
    }

    public byte[] ToByteArray() => BinarySerializer.Serialize(BuildProxy());

    public bool FromByteArray(byte[]? bytes, out string errorMsg)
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
            Fill(proxy);
            return true;
        }
        catch (Exception e)
        {
            errorMsg = e.ToString();
            return false;
        }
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
