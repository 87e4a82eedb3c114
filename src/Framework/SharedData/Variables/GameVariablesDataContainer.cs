using Framework.System;
using Platform;

namespace SharedDataSystem.Variables;

/// <summary>Reports whether the last read of a container failed (the data storage then keeps the file aside).</summary>
public interface IDataReadStatus
{
    string? LastReadError { get; }
}

/// <summary>The save-file container: a data object and a list of stored variables.</summary>
/// <remarks>Layout, little-endian: int32 dataVersion, int32 N1, N1 bytes of data, int32 N2, N2 bytes of variables.</remarks>
[Serializable]
public class GameVariablesDataContainer<T> : DataContainerBase<T>, IDataReadStatus where T : class, new()
{
    public int dataVersion = 1;
    public SerializedVariablesContainer variables = new();

    [NonSerialized] private string? _lastReadError;

    public GameVariablesDataContainer() => data = new T();

    public string? LastReadError => _lastReadError;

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

    public override void Deserialize(BinaryReader reader)
    {
        _lastReadError = null;
        try
        {
            dataVersion = reader.ReadInt32();
            DeserializeData(ReadBlock(reader));
            // A variables blob that does not read is reported, but the data read so far stays.
            if (!variables.FromByteArray(ReadBlock(reader), out var message))
                _lastReadError = "the stored variables are unreadable: " + FirstLine(message);
        }
        catch (Exception e)
        {
            data ??= new T();
            _lastReadError = e.Message;
            Log.Error($"[GameVariablesDataContainer] could not read the save data: {e.Message}");
        }
    }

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
