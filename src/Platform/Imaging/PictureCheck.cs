using System.IO.Compression;

namespace Platform;

/// <summary>The picture formats decoded from outside bytes.</summary>
public enum PictureFormat { Unknown = 0, Png = 1, Jpeg = 2, Gif = 3 }

/// <summary>Checks PNG and JPEG bytes in managed code before the native decoder sees them.</summary>
/// <remarks>
/// The native decoder reads many formats whatever the file is called and trusts declared sizes, so only files
/// whose structure, size and compressed data pass here are handed to it.
/// </remarks>
internal static class PictureCheck
{
    /// <summary>More scans than this in one progressive JPEG are refused: each one revisits the whole picture.</summary>
    public const int MaxJpegScans = 64;

    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The format by the first bytes; file names and addresses are often wrong.</summary>
    public static PictureFormat Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[..8].SequenceEqual(PngSignature)) return PictureFormat.Png;
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return PictureFormat.Jpeg;
        if (GifDecoder.IsGif(d)) return PictureFormat.Gif;
        return PictureFormat.Unknown;
    }

    /// <summary>Null when the PNG can go to the native decoder, else the reason it cannot.</summary>
    public static string? Png(ReadOnlySpan<byte> d)
    {
        var pos = 8;
        if (!Chunk(d, ref pos, out var type, out var body, out var problem)) return problem;
        if (type != "IHDR" || body.Length != 13) return "the first chunk is not a 13-byte header";
        long width = BigEndian32(body), height = BigEndian32(body[4..]);
        if (width > int.MaxValue || height > int.MaxValue) return $"it declares a size of {width}x{height}";
        if (ImageData.CheckSize((int)width, (int)height) is { } size) return size;
        int depth = body[8], colour = body[9];
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        var depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (channels == 0 || !depthFits) return $"colour type {colour} with {depth}-bit samples does not exist";
        if (body[10] != 0 || body[11] != 0 || body[12] > 1) return "unknown compression, filter or interlace method";
        var interlaced = body[12] == 1;

        using var compressed = new MemoryStream();
        var palette = false;
        while (true)
        {
            if (!Chunk(d, ref pos, out type, out body, out problem)) return problem;
            if (type == "IEND") break;
            if (type == "PLTE") palette = true;
            else if (type == "IDAT") compressed.Write(body);
        }
        if (colour == 3 && !palette) return "a palette picture without its palette";
        if (compressed.Length == 0) return "no pixel data";
        return CheckInflatedSize(compressed, RawSize((int)width, (int)height, channels * depth, interlaced));
    }

    /// <summary>One chunk at <paramref name="pos"/>: its type and data, with its length checked against the file.</summary>
    /// <remarks>Checksums are not verified: the decoder does not either, and pictures with wrong ones are common.</remarks>
    private static bool Chunk(ReadOnlySpan<byte> d, ref int pos, out string type, out ReadOnlySpan<byte> body, out string? problem)
    {
        type = "";
        body = default;
        problem = null;
        if (pos + 12 > d.Length)
        {
            problem = $"the file ends at byte {d.Length} before its last chunk";
            return false;
        }
        var length = BigEndian32(d[pos..]);
        if (length > d.Length - pos - 12)
        {
            problem = $"a chunk at byte {pos} declares {length} bytes, past the end of the file";
            return false;
        }
        var n = (int)length;
        type = System.Text.Encoding.ASCII.GetString(d.Slice(pos + 4, 4));
        body = d.Slice(pos + 8, n);
        pos += 12 + n;
        return true;
    }

    /// <summary>Bytes of filtered rows the picture needs: a filter byte and the packed samples per row, per pass when interlaced.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        ReadOnlySpan<int> passes = stackalloc int[] { 0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2 };
        long total = 0;
        for (var p = 0; p < passes.Length; p += 4)
            total += Rows((width - passes[p] + passes[p + 2] - 1) / passes[p + 2], (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3], bitsPerPixel);
        return total;
    }

    /// <summary>Inflates the pixel data without keeping it; a stream that is broken, short or far larger than the picture is refused.</summary>
    private static string? CheckInflatedSize(MemoryStream compressed, long expected)
    {
        // The two-byte stream header: deflate, no preset dictionary, a valid check; the trailing sum is not verified.
        compressed.Position = 0;
        int method = compressed.ReadByte(), flags = compressed.ReadByte();
        if ((method & 15) != 8 || (flags & 0x20) != 0 || (method * 256 + flags) % 31 != 0) return "its pixel data is not a valid compressed stream";
        // A little slack for encoders that pad; a stream that swells past it is a decompression bomb.
        var limit = expected + 4096;
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            using var z = new DeflateStream(compressed, CompressionMode.Decompress);
            int read;
            while ((read = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > limit) return $"its pixel data inflates past the {expected} bytes its size needs";
            }
        }
        catch (InvalidDataException) { return "its pixel data is not a valid compressed stream"; }
        return total < expected ? $"its pixel data holds {total} of the {expected} bytes its size needs" : null;
    }

    /// <summary>Null when the JPEG can go to the native decoder, else the reason it cannot.</summary>
    public static string? Jpeg(ReadOnlySpan<byte> d)
    {
        var pos = 2;
        var frame = false;
        var scans = 0;
        while (pos < d.Length)
        {
            if (d[pos] != 0xFF) return $"no marker at byte {pos}";
            while (pos < d.Length && d[pos] == 0xFF) pos++;
            if (pos >= d.Length) break;
            var marker = d[pos++];
            if (marker == 0xD9) break;
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (pos + 2 > d.Length) break;
            var length = (d[pos] << 8) | d[pos + 1];
            if (length < 2 || pos + length > d.Length) return $"a segment at byte {pos - 2} declares {length} bytes, past the end of the file";
            var segment = d.Slice(pos + 2, length - 2);
            pos += length;
            switch (marker)
            {
                case 0xC0 or 0xC1 or 0xC2:
                    if (frame) return "two frame headers";
                    if (Frame(segment) is { } problem) return problem;
                    frame = true;
                    break;
                case >= 0xC3 and <= 0xCF when marker is not (0xC4 or 0xC8 or 0xCC):
                    return $"a kind of JPEG (marker 0x{marker:X2}) that is not decoded";
                case 0xDA:
                    if (!frame) return "a scan before the frame header";
                    if (++scans > MaxJpegScans) return $"more than {MaxJpegScans} scans";
                    // Entropy-coded data runs to the next marker that is not a stuffed 0xFF or a restart.
                    while (pos + 1 < d.Length && !(d[pos] == 0xFF && d[pos + 1] != 0 && d[pos + 1] is not (>= 0xD0 and <= 0xD7))) pos++;
                    if (pos + 1 >= d.Length) pos = d.Length;
                    break;
            }
        }
        if (!frame) return "no frame header";
        return scans == 0 ? "no scan" : null;
    }

    private static string? Frame(ReadOnlySpan<byte> s)
    {
        if (s.Length < 6) return "a short frame header";
        int precision = s[0], height = (s[1] << 8) | s[2], width = (s[3] << 8) | s[4], components = s[5];
        if (precision != 8) return $"{precision}-bit samples are not decoded";
        if (ImageData.CheckSize(width, height) is { } size) return size;
        if (components is not (1 or 3 or 4) || s.Length != 6 + 3 * components) return $"a frame of {components} components";
        for (var i = 0; i < components; i++)
        {
            var sampling = s[6 + 3 * i + 1];
            if (sampling >> 4 is < 1 or > 4 || (sampling & 15) is < 1 or > 4) return "a sampling factor outside 1 to 4";
            if (s[6 + 3 * i + 2] > 3) return "a quantisation table number above 3";
        }
        return null;
    }

    private static uint BigEndian32(ReadOnlySpan<byte> b) => (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
}
