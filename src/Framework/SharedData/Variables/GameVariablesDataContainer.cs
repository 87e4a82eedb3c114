using Framework.System;
using Platform;

namespace SharedDataSystem.Variables;

/// <summary>Reports how the last read of a container went (the data storage then keeps the file aside).</summary>
public interface IDataReadStatus
{
    /// <summary>Why nothing of the last read could be used, or null.</summary>
    string? LastReadError { get; }

    /// <summary>The entries the last read skipped (unreadable or out of range), each naming its entry; the rest was applied.</summary>
    IReadOnlyList<string> SkippedEntries { get; }
}

/// <summary>A saved record that can tell which of its values are out of range, resetting each one it names.</summary>
public interface ICheckedRecord
{
    /// <summary>Resets every out-of-range value to its default and adds a line naming it to <paramref name="badEntries"/>.</summary>
    void ResetValuesOutOfRange(List<string> badEntries);
}

/// <summary>The save-file container: a data object and a list of stored variables.</summary>
/// <remarks>Layout, little-endian: int32 dataVersion, int32 N1, N1 bytes of data, int32 N2, N2 bytes of variables.</remarks>
[Serializable]
public class GameVariablesDataContainer<T> : DataContainerBase<T>, IDataReadStatus where T : class, new()
{
    public int dataVersion = 1;
    public SerializedVariablesContainer variables = new();

    [NonSerialized] private string? _lastReadError;
    [NonSerialized] private List<string>? _skipped;

    public GameVariablesDataContainer() => data = new T();

    public string? LastReadError => _lastReadError;

    public IReadOnlyList<string> SkippedEntries => (IReadOnlyList<string>?)_skipped ?? Array.Empty<string>();

    public override void Serialize(BinaryWriter writer)
    {
        try
        {
            writer.Write(dataVersion);
            var dataBytes = BinarySerializer.Serialize(data);
            writer.Write(dataBytes.Length);
            writer.Write(dataBytes);
            var variableBytes = variables.ToByteArray();
            writer.Write(variableBytes.Length);
            writer.Write(variableBytes);
        }
        catch (Exception e)
        {
            Log.Error($"[GameVariablesDataContainer] could not write the save data: {e.Message}");
        }
    }

    /// <summary>Reads the two blocks; each part that cannot be read is skipped (and named), and the rest is applied.</summary>
    /// <remarks>
    /// A file whose header or data block does not even frame is unreadable as a whole (<see cref="LastReadError"/>).
    /// A data object that does not read keeps its previous value; a variable whose entry does not read or is out of
    /// range keeps its run-time value.
    /// </remarks>
    public override void Deserialize(BinaryReader reader)
    {
        _lastReadError = null;
        _skipped = null;
        byte[] dataBytes;
        try
        {
            dataVersion = reader.ReadInt32();
            dataBytes = ReadBlock(reader);
        }
        catch (Exception e)
        {
            data ??= new T();
            _lastReadError = e.Message;
            Log.Error($"[GameVariablesDataContainer] could not read the save data: {e.Message}");
            return;
        }

        try { DeserializeData(dataBytes); }
        catch (Exception e) { Skip("the player record: " + FirstLine(e.Message)); }
        data ??= new T();
        if (data is ICheckedRecord checkedRecord)
        {
            var bad = new List<string>();
            checkedRecord.ResetValuesOutOfRange(bad);
            foreach (var line in bad) Skip(line);
        }

        byte[] variableBytes;
        try { variableBytes = ReadBlock(reader); }
        catch (Exception e)
        {
            Skip("the stored variables: " + FirstLine(e.Message));
            return;
        }
        var badEntries = new List<string>();
        if (!variables.FromByteArray(variableBytes, out var message, badEntries) && badEntries.Count == 0)
            Skip("the stored variables: " + FirstLine(message));
        foreach (var line in badEntries) Skip(line);
    }

    private void Skip(string entry) => (_skipped ??= new List<string>()).Add(entry);

    /// <summary>Reads the data object from its blob and replaces <see cref="DataContainerBase{T}.data"/>.</summary>
    public virtual void DeserializeData(byte[] bytes)
    {
        data = BinarySerializer.Deserialize<T>(bytes) ?? throw new BinarySerializationException("the data blob holds nothing");
    }

    private static byte[] ReadBlock(BinaryReader reader)
    {
        var length = reader.ReadInt32();
        var remaining = reader.BaseStream.CanSeek ? reader.BaseStream.Length - reader.BaseStream.Position : long.MaxValue;
        if (length < 0 || length > remaining) throw new EndOfStreamException($"a block of {length} bytes does not fit in the {remaining} bytes left");
        return reader.ReadBytes(length);
    }

    private static string FirstLine(string text)
    {
        var i = text.IndexOf('\n');
        return (i < 0 ? text : text[..i]).Trim();
    }
}
