using Platform;

namespace KestruneSDK;

/// <summary>The file cache of downloads under the cache folder: an address maps to its host followed by its path.</summary>
/// <remarks>
/// Only http and https addresses map. An address whose path holds "." or ".." segments, characters a file name cannot
/// hold, or that would resolve outside the cache folder is rejected with a warning, so no download ever lands elsewhere.
/// Errors are logged as warnings and never propagate.
/// </remarks>
public static class CacheManager
{
    private static readonly char[] Forbidden = System.IO.Path.GetInvalidFileNameChars().Concat(new[] { ':', '\\', '*', '?', '"', '<', '>', '|' }).Distinct().ToArray();

    /// <summary>Cached files larger than this are not read (a banner video stops at 32 MB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static string Path => System.IO.Path.Combine(Storage.TemporaryCachePath, "Kestrune") + System.IO.Path.DirectorySeparatorChar;

    public static void CreateCacheIfNoExist()
    {
        try { Directory.CreateDirectory(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[CacheManager] " + e.Message); }
    }

    /// <summary>Creates the folder of a path (or of the file, with <paramref name="fromFilePath"/>).</summary>
    public static void CreateDirectoriesIfNoExist(string path, bool fromFilePath)
    {
        var dir = fromFilePath ? System.IO.Path.GetDirectoryName(path) : path;
        if (string.IsNullOrEmpty(dir)) throw new ArgumentException("Wrong Directory Name");
        Directory.CreateDirectory(dir);
    }

    /// <summary>Host plus path of an address ("h/a/b.mp4"), or null when the address is not safe to store.</summary>
    public static string? UrlToFilePath(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            return Reject(address, "not an http or https address");
        // Uri folds "a/../b" away, so the original text is checked for dot segments as well.
        var rawPath = RawPath(address);
        var segments = new List<string> { uri.Host };
        foreach (var part in rawPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string segment;
            try { segment = Uri.UnescapeDataString(part); }
            catch (UriFormatException) { return Reject(address, "badly escaped path"); }
            if (segment is "." or ".." ) return Reject(address, "dot segments in the path");
            if (segment.IndexOfAny(Forbidden) >= 0 || segment.Contains('/') || segment.Trim().Length == 0)
                return Reject(address, "characters a file name cannot hold");
            segments.Add(segment);
        }
        if (segments.Count < 2) return Reject(address, "no file in the path");
        if (uri.Host.IndexOfAny(Forbidden) >= 0) return Reject(address, "characters a file name cannot hold");
        var relative = string.Join('/', segments);
        var root = System.IO.Path.GetFullPath(Path);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return Reject(address, "outside the cache folder");
        return relative;
    }

    private static string RawPath(string address)
    {
        var scheme = address.IndexOf("://", StringComparison.Ordinal);
        var rest = scheme >= 0 ? address[(scheme + 3)..] : address;
        var slash = rest.IndexOf('/');
        if (slash < 0) return "";
        var path = rest[slash..];
        var end = path.IndexOfAny(new[] { '?', '#' });
        return end >= 0 ? path[..end] : path;
    }

    private static string? Reject(string address, string why)
    {
        Log.Warning($"[CacheManager] Rejected address '{address}': {why}");
        return null;
    }

    /// <summary>The full file name of an address in the cache, or null when rejected.</summary>
    public static string? FullPath(string address) =>
        UrlToFilePath(address) is { } relative ? System.IO.Path.Combine(Path, relative) : null;

    public static void WriteFile(string address, byte[] bytes)
    {
        try
        {
            if (FullPath(address) is not { } file) return;
            CreateDirectoriesIfNoExist(file, true);
            Storage.WriteAllBytesAtomic(file, bytes);
            Trim(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("[CacheManager] Write error: " + e.Message);
        }
    }

    /// <summary>The downloads kept in the cache total at most this many bytes: a catalogue whose addresses keep changing
    /// would otherwise fill the disk, one video at a time.</summary>
    public const long MaxTotalBytes = 64L * 1024 * 1024;

    /// <summary>Deletes the downloads written longest ago, never <paramref name="keep"/>, until the cache is within its bound.</summary>
    private static void Trim(string keep)
    {
        var found = new DirectoryInfo(Path).GetFiles("*", SearchOption.AllDirectories);
        long total = 0;
        foreach (var file in found) total += file.Length;
        // Within the bound (the usual case) nothing is sorted.
        if (total <= MaxTotalBytes) return;
        foreach (var file in found.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= MaxTotalBytes) break;
            if (string.Equals(file.FullName, System.IO.Path.GetFullPath(keep), StringComparison.Ordinal)) continue;
            try
            {
                var length = file.Length;
                file.Delete();
                total -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public static byte[]? ReadFile(string address)
    {
        try
        {
            return FullPath(address) is { } file ? Storage.ReadAllBytes(file, MaxFileBytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("[CacheManager] Read error: " + e.Message);
            return null;
        }
    }

    public static bool IsFileExist(string address)
    {
        try { return FullPath(address) is { } file && File.Exists(file); }
        catch (Exception) { return false; }
    }

    public static List<string> GetAllFilesFromCache()
    {
        try { return Directory.GetFiles(Path, "*.*").ToList(); }
        catch (Exception) { return new List<string>(); }
    }

    public static void DeleteFile(string address)
    {
        try
        {
            if (FullPath(address) is { } file) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("[CacheManager] Deleting file failed " + e);
        }
    }

    /// <summary>The name of the last folder of a file path.</summary>
    public static string GetCurrentDirectory(string filePath) =>
        System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(filePath) ?? "") ?? "";
}
