using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>One game at a time on a data folder: a second one would save its own progress over the first one's.</summary>
/// <remarks>
/// The lock is the system's advisory lock on "jellyfall.lock" in the folder, so it ends with the process however the
/// process ends (a crash or a kill leaves no stale lock). The file holds the process id of the game that has it.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "jellyfall.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>Takes the folder's lock for this process; a folder whose lock file cannot be made (a read-only disk) is
    /// played on without one, with a warning.</summary>
    /// <exception cref="DataFolderInUseException">Another running game has the folder.</exception>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try { file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder, Holder(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Storage] could not lock the data folder {folder} ({e.Message}); a second game on it would not be noticed");
            return new DataFolderLock(null);
        }
        try
        {
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
        }
        catch (IOException) { }
        return new DataFolderLock(file);
    }

    // EWOULDBLOCK from the lock on Linux and macOS; a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) == 32;

    /// <summary>The process id the lock file names, when it can be read.</summary>
    private static int? Holder(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            using var stream = UnixFiles.OpenForReading(path);
            var buffer = new byte[32];
            var text = Encoding.ASCII.GetString(buffer, 0, stream.Read(buffer)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>Another running game has the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, int? holder)
        : base($"another Jellyfall{(holder is { } pid ? $" (process {pid})" : "")} is running on the data folder {folder}: close it first, or give this one another --data-dir")
    {
        Folder = folder;
    }

    public string Folder { get; }
}
