namespace Jellyfall.TestSupport;

/// <summary>Things at a file's path that even root cannot read as that file (tests run as root, which reads any mode).</summary>
public static class UnreadableFiles
{
    public const string Directory = "directory";
    public const string TooLarge = "too-large";

    /// <summary>Bytes a too-large file starts with, so a test can tell it was not written over.</summary>
    public static readonly byte[] Header = "keep me"u8.ToArray();

    /// <summary>Larger than a managed byte array can hold; sparse, so it takes no disk space.</summary>
    public const long TooLargeLength = (1L << 31) + 16;

    public static void Make(string path, string kind)
    {
        switch (kind)
        {
            case Directory:
                System.IO.Directory.CreateDirectory(path);
                File.WriteAllBytes(Path.Combine(path, "inside.txt"), Header);
                break;
            case TooLarge:
                using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
                {
                    stream.Write(Header);
                    stream.SetLength(TooLargeLength);
                }
                break;
            default: throw new ArgumentException("unknown kind " + kind, nameof(kind));
        }
    }

    /// <summary>Whether what <see cref="Make"/> made is still there, unchanged, at <paramref name="path"/>.</summary>
    public static bool IsIntact(string path, string kind)
    {
        if (kind == Directory)
            return System.IO.Directory.Exists(path) && File.Exists(Path.Combine(path, "inside.txt"))
                && File.ReadAllBytes(Path.Combine(path, "inside.txt")).AsSpan().SequenceEqual(Header);
        if (!File.Exists(path) || new FileInfo(path).Length != TooLargeLength) return false;
        using var stream = File.OpenRead(path);
        var start = new byte[Header.Length];
        stream.ReadExactly(start);
        return start.AsSpan().SequenceEqual(Header);
    }
}
