namespace Platform.Services;

/// <summary>The frames of an animated GIF file (or the single frame of a still picture), decoded on the CPU.</summary>
/// <remarks>GIF frame delays are not read; frames play at <see cref="DefaultFrameSeconds"/>.</remarks>
public sealed class AnimatedPicture
{
    public const float DefaultFrameSeconds = 0.1f;

    /// <summary>Frames above this many pixels in total are not decoded (64 MB of RGBA; a guard against hostile files).</summary>
    public const long MaxTotalPixels = 16L * 1024 * 1024;

    /// <summary>Frames past this many are not decoded (a banner video is about a hundred).</summary>
    public const int MaxFrames = 1000;

    /// <summary>Files larger than this are not read.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    private AnimatedPicture(IReadOnlyList<ImageData> frames) => Frames = frames;

    public IReadOnlyList<ImageData> Frames { get; }
    public int Width => Frames[0].Width;
    public int Height => Frames[0].Height;

    /// <summary>The frame shown at a time in seconds, looping.</summary>
    public ImageData FrameAt(float seconds) =>
        Frames[(int)(MathF.Max(0f, seconds) / DefaultFrameSeconds) % Frames.Count];

    /// <summary>Decodes a file by its first bytes: all frames of a GIF, the one frame of a PNG or JPEG; null for anything else.</summary>
    public static AnimatedPicture? Load(string path) => Load(path, out _);

    /// <summary>Like <see cref="Load(string)"/>, with the reason when the file cannot be decoded.</summary>
    public static AnimatedPicture? Load(string path, out string? problem)
    {
        var read = Storage.ReadExisting(path, MaxFileBytes);
        if (read.Status != FileReadStatus.Read)
        {
            problem = read.Status == FileReadStatus.Missing ? "there is no such file" : read.Problem;
            return null;
        }
        return Decode(read.Bytes!, out problem);
    }

    /// <summary>Pictures decoded from files, newest last, for <see cref="LoadShared"/>.</summary>
    private static readonly List<(string Path, long Length, DateTime Written, AnimatedPicture Picture)> Decoded = new();
    private static readonly object DecodedGate = new();

    /// <summary>Decoded pictures kept at the most, and the pixel bytes of a picture kept at the most (larger ones are decoded each time).</summary>
    public const int SharedCount = 4;
    public const long SharedMaxBytes = 4L * 1024 * 1024;

    /// <summary>Like <see cref="Load(string, out string?)"/>, but a file already decoded and unchanged since (same length
    /// and time of writing) gives the same picture again instead of being decoded anew: a banner shown on every
    /// visit of a screen decodes its video once. The frames are shared, so callers must not change their pixels.</summary>
    public static AnimatedPicture? LoadShared(string path, out string? problem)
    {
        problem = null;
        long length;
        DateTime written;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Load(path, out problem);
            (length, written) = (info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Load(path, out problem);
        }
        lock (DecodedGate)
        {
            for (var i = Decoded.Count - 1; i >= 0; i--)
            {
                var entry = Decoded[i];
                if (entry.Path != path) continue;
                if (entry.Length == length && entry.Written == written)
                {
                    Decoded.RemoveAt(i);
                    Decoded.Add(entry);
                    return entry.Picture;
                }
                Decoded.RemoveAt(i);
            }
        }
        var picture = Load(path, out problem);
        if (picture == null || (long)picture.Width * picture.Height * 4 * picture.Frames.Count > SharedMaxBytes) return picture;
        lock (DecodedGate)
        {
            if (Decoded.Count >= SharedCount) Decoded.RemoveAt(0);
            Decoded.Add((path, length, written, picture));
        }
        return picture;
    }

    /// <summary>Forgets every picture kept by <see cref="LoadShared"/>.</summary>
    public static void ForgetShared()
    {
        lock (DecodedGate) Decoded.Clear();
    }

    /// <summary>Decodes file bytes: all frames of a GIF, the one frame of a PNG or JPEG; null, with the reason, for anything else.</summary>
    /// <remarks>A GIF that is damaged or passes a limit part way keeps the frames before that point, and the reason is still given.</remarks>
    public static AnimatedPicture? Decode(ReadOnlySpan<byte> bytes, out string? problem)
    {
        if (PictureCheck.Sniff(bytes) == PictureFormat.Gif)
            return GifDecoder.Decode(bytes, MaxTotalPixels, MaxFrames, firstOnly: false, out problem) is { } frames ? new AnimatedPicture(frames) : null;
        return ImageData.Decode(bytes, out problem) is { } still ? new AnimatedPicture(new[] { still }) : null;
    }
}
