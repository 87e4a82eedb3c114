using Platform;

namespace Framework.System;

/// <summary>Whole-file reads and writes under the persistent data folder; every failure is logged, never thrown.</summary>
public static class PersistentDataUtils
{
    public static string GetFullPersistentPath(string subPath) => Storage.PersistentDataPath + "/" + subPath;

    /// <summary>Replaces the file whole; the old file stays intact if the write fails part-way.</summary>
    /// <returns>Whether the file was written.</returns>
    public static bool SaveBytesArray(string subPath, byte[] bytes)
    {
        try
        {
            Storage.WriteAllBytesAtomic(GetFullPersistentPath(subPath), bytes);
            return true;
        }
        // Refused: the file could not be read earlier and is kept as it was (logged then).
        catch (FileLeftAsItWasException)
        {
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"[PersistentDataUtils] could not write '{subPath}': {e.Message}");
            return false;
        }
    }

    /// <summary>The file's bytes, or null when it does not exist or cannot be read.</summary>
    public static byte[]? LoadBytesArray(string subPath)
    {
        var read = ReadFile(subPath);
        if (read.Status == FileReadStatus.Unreadable) Log.Error($"[PersistentDataUtils] could not read '{subPath}': {read.Problem}");
        return read.Bytes;
    }

    /// <summary>Reads the whole file, telling a missing file from one that exists but cannot be read.</summary>
    public static FileRead ReadFile(string subPath) => Storage.ReadExisting(GetFullPersistentPath(subPath));

    public static bool IsDataExist(string subPath) => File.Exists(GetFullPersistentPath(subPath));

    /// <summary>What tells whether the file changed since it was last seen: the number of this run's last write of it,
    /// its length and its last write time ((n, -1, default) when it is missing).</summary>
    public static (long Write, long Length, DateTime WrittenUtc) Stamp(string subPath)
    {
        var path = GetFullPersistentPath(subPath);
        var write = Storage.WriteNumber(path);
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (write, info.Length, info.LastWriteTimeUtc) : (write, -1, default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (write, -1, default); }
    }

    public static void RemoveData(string subPath)
    {
        try
        {
            var path = GetFullPersistentPath(subPath);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Error($"[PersistentDataUtils] could not remove '{subPath}': {e.Message}");
        }
    }

    /// <summary>Moves an unreadable file aside as "name.corrupt-(UTC time)" so its bytes are kept; returns the new path.</summary>
    public static string? MoveAside(string subPath, string reason) => Storage.MoveAside(GetFullPersistentPath(subPath), reason);

    public static void SaveData<T>(string subPath, T obj)
    {
        try { Storage.WriteAllTextAtomic(GetFullPersistentPath(subPath), JsonData.ToJson(obj)); }
        catch (FileLeftAsItWasException) { }
        catch (Exception e)
        {
            Log.Error($"[PersistentDataUtils] could not write '{subPath}': {e.Message}");
        }
    }

    public static bool LoadData<T>(string subPath, out T? obj) where T : class
    {
        obj = null;
        try
        {
            var read = ReadFile(subPath);
            if (read.Status == FileReadStatus.Missing) return false;
            var text = read.Bytes is { } bytes ? Storage.DecodeUtf8(bytes) : null;
            if (text == null)
            {
                Log.Error($"[PersistentDataUtils] could not read '{subPath}': {read.Problem ?? "it is not valid UTF-8 text"}");
                return false;
            }
            obj = JsonData.FromJson<T>(text);
            return obj != null;
        }
        catch (Exception e)
        {
            Log.Error($"[PersistentDataUtils] could not read '{subPath}': {e.Message}");
            obj = null;
            return false;
        }
    }
}
