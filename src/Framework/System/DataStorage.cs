using System.Text;
using Platform;

namespace Framework.System;

/// <summary>Something that reads and writes itself over a binary stream (a save file's content).</summary>
public interface IDataContainer
{
    void Deserialize(BinaryReader reader);
    void Serialize(BinaryWriter writer);
}

/// <summary>A save-file container around one data object.</summary>
[Serializable]
public abstract class DataContainerBase<T> : IDataContainer
{
    public T data = default!;

    public abstract void Deserialize(BinaryReader reader);
    public abstract void Serialize(BinaryWriter writer);
}

/// <summary>Reading a container's bytes failed; the data storage treats the file as unreadable.</summary>
public sealed class DataContainerReadException : Exception
{
    public DataContainerReadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A data asset that owns one save file.</summary>
public abstract class DataStorageBase : DataAsset
{
    public virtual void Save() { }
    public virtual void ResetData() { }

    /// <summary>Writes a save asked for during the frame (see <see cref="FrameEndSaves"/>).</summary>
    internal virtual void WritePending() { }
}

/// <summary>Saves asked for while a frame runs, written once its updates are over: the saves of one moment (a level's
/// end saves from several listeners) become one write of the data as the frame left it.</summary>
internal static class FrameEndSaves
{
    private static readonly List<DataStorageBase> Pending = new();
    private static bool _hooked;

    // A reset (the run ending, a test's end) writes what is still waiting.
    static FrameEndSaves() => Engine.EngineResetting += Flush;

    public static void Add(DataStorageBase storage)
    {
        if (!Pending.Contains(storage)) Pending.Add(storage);
        if (_hooked) return;
        _hooked = true;
        Engine.EndOfFrame += Flush;
    }

    private static void Flush()
    {
        if (_hooked)
        {
            Engine.EndOfFrame -= Flush;
            _hooked = false;
        }
        for (var i = 0; i < Pending.Count; i++)
        {
            try { Pending[i].WritePending(); }
            catch (Exception e) { Log.Exception(e, $"[{Pending[i].GetType().Name}] save"); }
        }
        Pending.Clear();
    }
}

/// <summary>A data asset owning one save file: read once per enable, made from the authored defaults on the first run, rewritten whole on every save.</summary>
/// <remarks>
/// A file that exists but cannot be read (not a regular file, too large, empty, cut short, garbage, or the container
/// refuses it) is moved aside as "name.corrupt-(UTC time)" with a warning before fresh data is written; one that cannot
/// even be kept aside is left as it is and not saved over in this run. A file of which only some entries do not read
/// keeps the others: it is kept aside and the mended content saved.
/// </remarks>
public abstract class DataStorageGeneric<T> : DataStorageBase where T : class, IDataContainer, new()
{
    /// <summary>Raised on every save, before the bytes are written (listeners may still change the data).</summary>
    [global::System.Text.Json.Serialization.JsonIgnore]
    public readonly CallbackEvent onDataSaved = new();

    public string dataPath = "data.bin";

    [global::System.Text.Json.Serialization.JsonInclude]
    protected T _data = new();

    private T? _runtimeData;
    private bool _dirty = true;
    // The bytes this run last wrote and the file's stamp after that write: a save of the same bytes over a file that has
    // not changed since is skipped (a level's end saves several times, often with nothing new).
    private byte[]? _written;
    private (long Write, long Length, DateTime WrittenUtc) _writtenStamp;
    private MemoryStream? _defaultDataContainer;

    protected override void OnEnable()
    {
        base.OnEnable();
        _dirty = true;
        _written = null;
    }

    /// <summary>The live container, read from the file on first access.</summary>
    public T Container
    {
        get
        {
            LoadData();
            return _runtimeData!;
        }
    }

    /// <summary>The authored defaults (never changed at run time).</summary>
    public T AuthoredData => _data;

    public void LoadData()
    {
        if (!_dirty) return;
        _dirty = false;

        if (_runtimeData == null)
        {
            _runtimeData = BinarySerializer.DeepCopy(_data);
            _defaultDataContainer = new MemoryStream();
            using var writer = new BinaryWriter(_defaultDataContainer, Encoding.UTF8, leaveOpen: true);
            _data.Serialize(writer);
        }

        var read = PersistentDataUtils.ReadFile(dataPath);
        var loaded = false;
        if (read.Status == FileReadStatus.Unreadable)
        {
            // Never written over: kept aside, or else left as it is and not saved in this run.
            PersistentDataUtils.MoveAside(dataPath, read.Problem!);
        }
        else if (read.Bytes is { } bytes)
        {
            string? failure = bytes.Length == 0 ? "the file is empty" : null;
            IReadOnlyList<string> skipped = Array.Empty<string>();
            if (failure == null)
            {
                try
                {
                    using var stream = new MemoryStream(bytes, writable: false);
                    using var reader = new BinaryReader(stream, Encoding.UTF8);
                    _runtimeData.Deserialize(reader);
                    if (_runtimeData is SharedDataSystem.Variables.IDataReadStatus status)
                    {
                        failure = status.LastReadError;
                        skipped = status.SkippedEntries;
                    }
                    loaded = failure == null;
                }
                catch (Exception e)
                {
                    failure = e.Message;
                }
            }
            if (!loaded)
            {
                // Keeps the bytes as "name.corrupt-(UTC time)" and logs the warning.
                PersistentDataUtils.MoveAside(dataPath, failure!);
                // What a failed read left behind is discarded.
                FillDataWithDefaultValues(_runtimeData);
            }
            else if (skipped.Count > 0)
            {
                // The entries that read are kept; the file as it was is kept aside, and the mended one saved.
                var entries = string.Join("; ", skipped);
                Log.Warning($"[{GetType().Name}] {dataPath}: skipped {entries}");
                PersistentDataUtils.MoveAside(dataPath, "skipped " + entries);
                Save();
            }
        }

        if (!loaded)
        {
            FillInitialData(_runtimeData, true);
            Save();
        }

        try { OnDataLoaded(_runtimeData); }
        catch (Exception e) { Log.Exception(e, $"[{GetType().Name}] OnDataLoaded"); }
    }

    public override void Save()
    {
        LoadData();
        try { onDataSaved.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"[{GetType().Name}] onDataSaved"); }
        if (Engine.InFrame) FrameEndSaves.Add(this);
        else Write();
    }

    internal override void WritePending() => Write();

    private void Write()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
            _runtimeData!.Serialize(writer);
        var bytes = stream.GetBuffer().AsSpan(0, (int)stream.Length);
        if (_written != null && bytes.SequenceEqual(_written) && PersistentDataUtils.Stamp(dataPath) == _writtenStamp) return;
        var copy = bytes.ToArray();
        _written = null;
        if (!PersistentDataUtils.SaveBytesArray(dataPath, copy)) return;
        _written = copy;
        _writtenStamp = PersistentDataUtils.Stamp(dataPath);
    }

    public override void ResetData()
    {
        LoadData();
        FillInitialData(_runtimeData!, false);
        Save();
    }

    /// <summary>Resets a container to the authored defaults by letting it read the stored default bytes.</summary>
    protected void FillDataWithDefaultValues(T dataContainer)
    {
        if (_defaultDataContainer == null) return;
        _defaultDataContainer.Position = 0;
        using var reader = new BinaryReader(_defaultDataContainer, Encoding.UTF8, leaveOpen: true);
        dataContainer.Deserialize(reader);
    }

    protected abstract void FillInitialData(T initialData, bool firstTime);
    protected abstract void OnDataLoaded(T runtimeData);
}
