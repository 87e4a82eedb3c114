namespace Platform;

/// <summary>The persistent data folder and the cache folder, with whole-file reads and crash-safe writes.</summary>
public static class Storage
{
    private static string? _dataPath;
    private static string? _cachePath;
    private static string? _dataRoot;
    private static string? _fallbackCache;
    private static string? _cacheWarnedFor;

    /// <summary>Where saves and settings live: $XDG_DATA_HOME/jellyfall (default ~/.local/share/jellyfall).</summary>
    /// <exception cref="DataFolderException">The folder does not exist and cannot be made.</exception>
    public static string PersistentDataPath => _dataPath ??= EnsureDataFolder(_dataRoot ?? DefaultDataPath());

    /// <summary>Where downloads are cached: $XDG_CACHE_HOME/jellyfall (default ~/.cache/jellyfall).</summary>
    /// <remarks>A cache folder that cannot be made is replaced, with a warning, by a temporary one for this run
    /// (removed when the process ends): nothing in the cache is needed, so the game never stops for it.</remarks>
    public static string TemporaryCachePath => _cachePath ??= EnsureCacheFolder(_dataRoot != null ? Path.Combine(_dataRoot, "cache") : DefaultCachePath());

    /// <summary>Points both folders under one directory (the --data-dir option; tests use a temporary one); null goes
    /// back to the default folders.</summary>
    /// <remarks>The directory already in use changes nothing: the files of this run left as they were stay refused
    /// (a launch sets the folders more than once, and a save that could not be read must not be written over after
    /// the second). Another directory starts with none refused.</remarks>
    /// <exception cref="DataFolderException">The directory does not exist and cannot be made.</exception>
    public static void UseDataDirectory(string? directory)
    {
        var root = directory == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        if (root != _dataRoot)
        {
            lock (LeftAsItWas) LeftAsItWas.Clear();
            _dataPath = null;
            _cachePath = null;
            _dataRoot = root;
        }
        if (_dataRoot == null) return;
        _ = PersistentDataPath;
        _ = TemporaryCachePath;
    }

    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Home(), ".local", "share");
        return Path.Combine(root, "jellyfall");
    }

    private static string DefaultCachePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Home(), ".cache");
        return Path.Combine(root, "jellyfall");
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    private static string EnsureDataFolder(string dir)
    {
        if (TryMakeFolder(dir) is { } problem) throw new DataFolderException(dir, problem);
        return dir;
    }

    private static string EnsureCacheFolder(string dir)
    {
        if ((TryMakeFolder(dir) ?? WriteProblem(dir)) is not { } problem) return dir;
        if (_fallbackCache == null || !Directory.Exists(_fallbackCache))
        {
            _fallbackCache = Directory.CreateTempSubdirectory("jellyfall-cache-").FullName;
            var made = _fallbackCache;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(made, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
        }
        if (_cacheWarnedFor != dir) Log.Warning($"[Storage] the cache folder {dir} cannot be used ({problem}); caching in {_fallbackCache} for this run");
        _cacheWarnedFor = dir;
        return _fallbackCache;
    }

    /// <summary>Null when a file can be made in the folder (a read-only disk, say, lets none be), else why not.</summary>
    private static string? WriteProblem(string dir)
    {
        var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Makes a folder and its parents; null when it stands, else why it cannot be made.</summary>
    private static string? TryMakeFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Say which part of the path is in the way, which the system's message does not.
            for (var part = dir; !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
                if (File.Exists(part)) return $"{part} is a file, not a folder";
            return e.Message;
        }
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/>; null when nothing stands at the path.</summary>
    /// <remarks>A named pipe or a device is refused at once instead of being waited on.</remarks>
    /// <exception cref="IOException">Something stands at the path but cannot be read as a file (the message says why).</exception>
    public static byte[]? ReadAllBytes(string path, long maxBytes = MaxReadBytes)
    {
        var read = ReadExisting(path, maxBytes);
        return read.Status switch
        {
            FileReadStatus.Missing => null,
            FileReadStatus.Read => read.Bytes,
            _ => throw new IOException($"{path} cannot be read: {read.Problem}"),
        };
    }

    /// <summary>Largest file <see cref="ReadExisting"/> reads by default: saves and settings are a few kilobytes.</summary>
    public const long MaxReadBytes = 16 * 1024 * 1024;

    /// <summary>Reads a whole file, telling a missing file from one that exists but cannot be read.</summary>
    /// <remarks>
    /// Unreadable: a path that is not a regular file (a directory, a pipe, a device), a file larger than
    /// <paramref name="maxBytes"/>, or any read error (permissions, I/O). A pipe is never waited on.
    /// </remarks>
    public static FileRead ReadExisting(string path, long maxBytes = MaxReadBytes)
    {
        if (Directory.Exists(path)) return FileRead.Unreadable("it is a directory, not a file");
        if (!File.Exists(path)) return FileRead.Missing;
        try
        {
            using var stream = UnixFiles.OpenForReading(path);
            if (!stream.CanSeek) return FileRead.Unreadable("it is not a regular file");
            var length = stream.Length;
            if (length > maxBytes) return FileRead.Unreadable($"it holds {length} bytes, more than the limit of {maxBytes}");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            // A file that grew while it was read is read again at its next load; what was read stands.
            return FileRead.Of(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return File.Exists(path) ? FileRead.Unreadable(e.Message) : FileRead.Missing;
        }
    }

    /// <summary>Decodes a file's bytes as UTF-8 (a leading byte-order mark dropped); null when they are not valid UTF-8.</summary>
    public static string? DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try { return StrictUtf8.GetString(span); }
        catch (System.Text.DecoderFallbackException) { return null; }
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a whole text file (UTF-8, invalid bytes replaced) like <see cref="ReadAllBytes"/>; null when nothing stands there.</summary>
    /// <exception cref="IOException">Something stands at the path but cannot be read as a file.</exception>
    public static string? ReadAllText(string path, long maxBytes = MaxReadBytes) =>
        ReadAllBytes(path, maxBytes) is { } bytes ? DecodeLenient(bytes) : null;

    private static string DecodeLenient(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>Writes a file whole: into a temporary file beside it, flushed to disk, then renamed over the old one.</summary>
    /// <remarks>A failure at any point leaves the old file as it was, and no temporary file behind.</remarks>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        WriteAtomic(path, stream => stream.Write(copy));
    }

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Raised (with the file's path and why) when a file of the data folder could not be written: a save or the
    /// settings are then not on disk.</summary>
    public static event Action<string, string>? DataFileNotWritten;

    /// <summary>Writes a file whole through a callback, with the guarantees of <see cref="WriteAllBytesAtomic"/>.</summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        WriteGate.EnterReadLock();
        try
        {
            if (_writesStopped) throw new IOException($"{path} is not written: the process is ending");
            WriteReported(path, write);
        }
        finally { WriteGate.ExitReadLock(); }
    }

    // Writes take the gate's shared side, so they run side by side; stopping takes its sole side, so it waits for them.
    private static readonly ReaderWriterLockSlim WriteGate = new(LockRecursionPolicy.SupportsRecursion);
    private static bool _writesStopped;

    /// <summary>Lets the writes in progress finish and refuses every later one (with an <see cref="IOException"/>), so a
    /// process ending from another thread can remove its files without any being written again.</summary>
    public static void StopWrites()
    {
        WriteGate.EnterWriteLock();
        _writesStopped = true;
        WriteGate.ExitWriteLock();
    }

    private static void WriteReported(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        if (IsLeftAsItWas(full)) throw new FileLeftAsItWasException(full);
        try { WriteAtomicNow(full, write); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_dataPath != null && Path.GetDirectoryName(full) == _dataPath) DataFileNotWritten?.Invoke(full, e.Message);
            throw;
        }
    }

    // The number of each path's last write in this run, counted over every write.
    private static readonly Dictionary<string, long> Written = new(StringComparer.Ordinal);
    private static long _writes;

    /// <summary>A number that changes with every write of the file by this process (0 before the first): a caller that
    /// wrote it can tell whether anything else of this run wrote it since.</summary>
    public static long WriteNumber(string path)
    {
        var full = Path.GetFullPath(path);
        lock (Written) return Written.TryGetValue(full, out var n) ? n : 0;
    }

    private static void WriteAtomicNow(string full, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        SweepStaleTemporaryFiles(dir, Path.GetFileName(full));
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            lock (Written) Written[full] = ++_writes;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes the temporary files of earlier writes of this file whose process has ended (killed mid-write).</summary>
    /// <remarks>Temporary files of running processes are left alone: they may be writing right now.</remarks>
    private static void SweepStaleTemporaryFiles(string dir, string fileName)
    {
        string[] leftovers;
        try { leftovers = Directory.GetFiles(dir, "." + fileName + ".tmp-*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var prefix = "." + fileName + ".tmp-";
        foreach (var path in leftovers)
        {
            var rest = Path.GetFileName(path)[prefix.Length..];
            var dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            TryDelete(path);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    // Files that could not be read nor kept aside: never written over in this run.
    private static readonly HashSet<string> LeftAsItWas = new(StringComparer.Ordinal);

    /// <summary>Raised (with the file's path) when an unreadable file could not be kept aside and is left as it was.</summary>
    public static event Action<string>? FileLeftAsItWas;

    /// <summary>Files of this run left as they were because they could not be read nor kept aside; writes to them are refused.</summary>
    public static IReadOnlyList<string> FilesLeftAsTheyWere
    {
        get { lock (LeftAsItWas) return LeftAsItWas.ToArray(); }
    }

    /// <summary>Whether writes to this path are refused for the rest of the run (see <see cref="MoveAside"/>).</summary>
    public static bool IsLeftAsItWas(string path)
    {
        var full = Path.GetFullPath(path);
        lock (LeftAsItWas) return LeftAsItWas.Contains(full);
    }

    /// <summary>Keeps an unreadable file (or whatever stands at its path) as "name.corrupt-yyyyMMddTHHmmssZ" so it is never written over.</summary>
    /// <remarks>
    /// The file is moved aside; when it cannot be moved, a file is copied aside instead. When neither works the path is
    /// left as it is and every later write to it in this run is refused (<see cref="FileLeftAsItWasException"/>).
    /// </remarks>
    /// <returns>Where the bytes were kept, or null when nothing stands at the path or they could not be kept.</returns>
    public static string? MoveAside(string path, string reason)
    {
        var isDirectory = Directory.Exists(path);
        if (!isDirectory && !File.Exists(path)) return null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (var n = 1; Path.Exists(target); n++) target = path + ".corrupt-" + stamp + "-" + n;
        var name = Path.GetFileName(path);
        string problem;
        try
        {
            if (isDirectory) Directory.Move(path, target);
            else File.Move(path, target);
            Log.Warning($"[Storage] {name} could not be read ({reason}); kept it as {Path.GetFileName(target)}");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (!isDirectory)
        {
            try
            {
                File.Copy(path, target);
                Log.Warning($"[Storage] {name} could not be read ({reason}) nor moved ({problem}); kept a copy as {Path.GetFileName(target)}");
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = e.Message;
            }
        }
        lock (LeftAsItWas) LeftAsItWas.Add(Path.GetFullPath(path));
        Log.Error($"[Storage] {path} could not be read ({reason}) nor kept aside ({problem}); it is left as it is and will not be written in this run");
        FileLeftAsItWas?.Invoke(Path.GetFullPath(path));
        return null;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>What <see cref="Storage.ReadExisting"/> found at a path.</summary>
public enum FileReadStatus { Missing, Read, Unreadable }

/// <summary>A whole-file read: the bytes, or whether the file is missing or exists but cannot be read (and why).</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[]? Bytes, string? Problem)
{
    public static FileRead Missing => new(FileReadStatus.Missing, null, null);
    public static FileRead Of(byte[] bytes) => new(FileReadStatus.Read, bytes, null);
    public static FileRead Unreadable(string problem) => new(FileReadStatus.Unreadable, null, problem);
}

/// <summary>The data folder does not exist and cannot be made; the message names it and says why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string folder, string problem)
        : base($"the data folder {folder} cannot be used: {problem}")
    {
        Folder = folder;
        Problem = problem;
    }

    public string Folder { get; }
    public string Problem { get; }
}

/// <summary>A write was refused: the file could not be read nor kept aside earlier in this run, so it is left as it was.</summary>
public sealed class FileLeftAsItWasException : IOException
{
    public FileLeftAsItWasException(string path)
        : base($"{path} is left as it was: it could not be read nor kept aside, so it is not written over") { }
}
