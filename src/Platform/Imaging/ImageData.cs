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
    private static readonly object NativeLogGate = new();

    /// <summary>Keeps raylib's per-image info lines off standard output (scripted runs print their report there).</summary>
    /// <remarks>Downloaded pictures are decoded on worker threads: the level is lowered before any caller may go on to decode.</remarks>
    internal static void QuietNativeLog()
    {
        if (Volatile.Read(ref _nativeLogQuiet)) return;
        lock (NativeLogGate)
        {
            if (_nativeLogQuiet) return;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Volatile.Write(ref _nativeLogQuiet, true);
        }
    }

    /// <summary>Pictures wider or taller than this are not decoded.</summary>
    public const int MaxSide = 8192;

    /// <summary>Pictures of more pixels than this (64 MB of RGBA) are not decoded.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Null when a picture of this size may be decoded, else the reason it may not.</summary>
    internal static string? CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return $"it declares a size of {width}x{height}";
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            return $"it declares {width}x{height} pixels, more than the limit of {MaxSide} a side and {MaxPixels} in all";
        return null;
    }

    /// <summary>Decodes PNG, JPEG or GIF (first frame) bytes, or gives the reason they cannot be.</summary>
    /// <remarks>The bytes' own signature decides the format, never a file name or address: those are often wrong.</remarks>
    /// <remarks>GIF is decoded in managed code; PNG and JPEG reach the native decoder only once their structure,
    /// size and compressed data have passed a managed check.</remarks>
    public static ImageData? Decode(ReadOnlySpan<byte> bytes, out string? problem)
    {
        switch (PictureCheck.Sniff(bytes))
        {
            case PictureFormat.Gif:
                return GifDecoder.Decode(bytes, MaxPixels, 1, firstOnly: true, out problem)?[0];
            case PictureFormat.Png:
                problem = PictureCheck.Png(bytes);
                break;
            case PictureFormat.Jpeg:
                problem = PictureCheck.Jpeg(bytes);
                break;
            default:
                problem = "it is not a PNG, JPEG or GIF picture";
                break;
        }
        if (problem != null) return null;
        var image = DecodeNative(bytes);
        if (image == null) problem = "the picture's data is damaged";
        return image;
    }

    private static unsafe ImageData? DecodeNative(ReadOnlySpan<byte> bytes)
    {
        QuietNativeLog();
        Image image;
        fixed (byte* data = bytes)
        {
            // The native loader picks its decoder from the content; the name only has to be one it accepts.
            var ext = ".png\0"u8;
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

    /// <summary>Writes the pixels as a PNG file (the folder is created); false, logged, when it cannot be written.</summary>
    public unsafe bool SavePng(string path)
    {
        QuietNativeLog();
        string? problem;
        fixed (byte* data = Rgba)
        {
            // The image only borrows the array: it is never unloaded through raylib.
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            problem = WritePng(image, path);
        }
        if (problem == null) return true;
        Log.Error($"[ImageData] could not write {path}: {problem}");
        return false;
    }

    /// <summary>Writes a raylib image as PNG, whatever the file's extension, whole or not at all (the folder is made);
    /// null when written, else why not.</summary>
    internal static unsafe string? WritePng(Image image, string path)
    {
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png == null || size <= 0) return "the picture could not be encoded";
        try
        {
            Storage.WriteAllBytesAtomic(path, new ReadOnlySpan<byte>(png, size));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        finally { Raylib.MemFree(png); }
    }

    /// <summary>Decodes a picture file; null when there is none, and null with a warning when it cannot be read or decoded.</summary>
    public static ImageData? Load(string path)
    {
        var read = Storage.ReadExisting(path, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return null;
        var problem = read.Problem;
        if (read.Status == FileReadStatus.Read && Decode(read.Bytes!, out problem) is { } image) return image;
        Log.Warning($"[ImageData] could not load the picture {path}: {problem}");
        return null;
    }

    /// <summary>Picture files larger than this are not read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
}
