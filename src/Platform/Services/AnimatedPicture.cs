using Raylib_cs;

namespace Platform.Services;

/// <summary>The frames of an animated GIF file (or the single frame of a still picture), decoded on the CPU.</summary>
/// <remarks>GIF frame delays are not read; frames play at <see cref="DefaultFrameSeconds"/>.</remarks>
public sealed class AnimatedPicture
{
    public const float DefaultFrameSeconds = 0.1f;

    /// <summary>Frames above this many pixels in total are not decoded (a guard against hostile files).</summary>
    public const long MaxTotalPixels = 64L * 1024 * 1024;

    private AnimatedPicture(IReadOnlyList<ImageData> frames) => Frames = frames;

    public IReadOnlyList<ImageData> Frames { get; }
    public int Width => Frames[0].Width;
    public int Height => Frames[0].Height;

    /// <summary>The frame shown at a time in seconds, looping.</summary>
    public ImageData FrameAt(float seconds) =>
        Frames[(int)(MathF.Max(0f, seconds) / DefaultFrameSeconds) % Frames.Count];

    /// <summary>Decodes a file: all frames of a GIF, the one frame of a PNG or JPEG; null for anything else.</summary>
    public static unsafe AnimatedPicture? Load(string path)
    {
        if (!File.Exists(path)) return null;
        if (!string.Equals(Path.GetExtension(path), ".gif", StringComparison.OrdinalIgnoreCase))
            return ImageData.Load(path) is { } still ? new AnimatedPicture(new[] { still }) : null;
        ImageData.QuietNativeLog();
        int count;
        Image image;
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* n = name) image = Raylib.LoadImageAnim((sbyte*)n, &count);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0 || count <= 0) return null;
        try
        {
            if ((long)image.Width * image.Height * count > MaxTotalPixels) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var size = image.Width * image.Height * 4;
            var frames = new ImageData[count];
            for (var i = 0; i < count; i++)
            {
                var pixels = new byte[size];
                new ReadOnlySpan<byte>((byte*)image.Data + (long)i * size, size).CopyTo(pixels);
                frames[i] = new ImageData(image.Width, image.Height, pixels);
            }
            return new AnimatedPicture(frames);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
