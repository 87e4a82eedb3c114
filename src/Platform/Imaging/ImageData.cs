using Raylib_cs;

namespace Platform;

/// <summary>Decoded pixels of an image file (PNG, JPEG, GIF's first frame), RGBA8, first row at the top.</summary>
/// <remarks>Decoding is CPU-side only, so it works on the headless host and in tests.</remarks>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the size");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    private static bool _nativeLogQuiet;

    /// <summary>Keeps raylib's per-image info lines off standard output (scripted runs print their report there).</summary>
    internal static void QuietNativeLog()
    {
        if (_nativeLogQuiet) return;
        _nativeLogQuiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Decodes image file bytes; null when they are not an image raylib can read.</summary>
    /// <param name="extension">The file type, such as ".png" or ".jpg".</param>
    public static unsafe ImageData? Decode(ReadOnlySpan<byte> bytes, string extension)
    {
        if (bytes.Length == 0) return null;
        QuietNativeLog();
        Image image;
        fixed (byte* data = bytes)
        {
            var ext = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
            fixed (byte* e = ext) image = Raylib.LoadImageFromMemory((sbyte*)e, data, bytes.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new ImageData(image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public static ImageData? Load(string path) =>
        File.Exists(path) ? Decode(File.ReadAllBytes(path), Path.GetExtension(path)) : null;
}
