namespace Platform;

/// <summary>The persistent data folder and the cache folder, with whole-file reads and crash-safe writes.</summary>
public static class Storage
{
    private static string? _dataPath;
    private static string? _cachePath;

    /// <summary>Where saves and settings live: $XDG_DATA_HOME/jellyfall (default ~/.local/share/jellyfall).</summary>
    public static string PersistentDataPath => _dataPath ??= Ensure(DefaultDataPath());

    /// <summary>Where downloads are cached: $XDG_CACHE_HOME/jellyfall (default ~/.cache/jellyfall).</summary>
    public static string TemporaryCachePath => _cachePath ??= Ensure(DefaultCachePath());

    /// <summary>Points both folders under one directory (the --data-dir option; tests use a temporary one).</summary>
    public static void UseDataDirectory(string? directory)
    {
        if (directory == null)
        {
            _dataPath = null;
            _cachePath = null;
            return;
        }
        var full = Path.GetFullPath(directory);
        _dataPath = Ensure(full);
        _cachePath = Ensure(Path.Combine(full, "cache"));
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

    private static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Reads a whole file; null when it does not exist.</summary>
    public static byte[]? ReadAllBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    public static string? ReadAllText(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>Writes a file whole: into a temporary file beside it, flushed to disk, then renamed over the old one.</summary>
    /// <remarks>A failure at any point leaves the old file as it was, and no temporary file behind.</remarks>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        WriteAtomic(path, stream => stream.Write(copy));
    }

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file whole through a callback, with the guarantees of <see cref="WriteAllBytesAtomic"/>.</summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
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

    /// <summary>Moves an unreadable file aside as "name.corrupt-yyyyMMddTHHmmssZ" so it is kept for inspection; returns the new path.</summary>
    public static string? MoveAside(string path, string reason)
    {
        if (!File.Exists(path)) return null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(target); n++) target = path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            Log.Warning($"[Storage] {Path.GetFileName(path)} could not be read ({reason}); kept it as {Path.GetFileName(target)}");
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"[Storage] {path} could not be read ({reason}) nor moved aside: {e.Message}");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
