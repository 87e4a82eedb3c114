namespace Framework.States;

/// <summary>Values a popped state hands to the state that becomes the top: one value, or string keys with values.</summary>
public sealed class ReturnData
{
    private readonly Dictionary<string, object?>? _data;
    private readonly object? _singleData;

    /// <summary>One value becomes the single value; otherwise the values are key/value pairs with string keys.</summary>
    /// <exception cref="ArgumentException">An odd count of values, or a key that is not a string.</exception>
    public ReturnData(params object?[]? values)
    {
        values ??= Array.Empty<object?>();
        if (values.Length == 1)
        {
            _singleData = values[0];
            return;
        }
        if (values.Length % 2 != 0) throw new ArgumentException("Invalid arguments count. Add value for every key");
        _data = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < values.Length; i += 2)
        {
            if (values[i] is not string key) throw new ArgumentException("Invalid key type. Key must be a string");
            _data.Add(key, values[i + 1]);
        }
    }

    /// <summary>The class of the state that was popped; set by the manager before the data is handed on.</summary>
    public Type? ReturnFromStateType { get; set; }

    /// <summary>The single value.</summary>
    public object? Data => _singleData;

    public bool IsSingleData => _data == null;

    public bool HasKey(string key) => _data != null && _data.ContainsKey(key);

    /// <exception cref="KeyNotFoundException">The key is not present.</exception>
    public object? GetKey(string key)
    {
        if (_data != null && _data.TryGetValue(key, out var value)) return value;
        throw new KeyNotFoundException("Key '" + key + "' doesn't exist");
    }

    public override string ToString() =>
        IsSingleData ? $"ReturnData({_singleData})" : $"ReturnData({string.Join(", ", _data!.Select(p => $"{p.Key}={p.Value}"))})";
}
