using System.IO.Compression;

namespace Jellyfall.TestPictures;

/// <summary>One frame of a test GIF: its place, palette indices in row order, and its control values.</summary>
public sealed record GifFrame(int Left, int Top, int Width, int Height, byte[] Indices)
{
    public int Disposal { get; init; }
    public int Transparent { get; init; } = -1;
    public bool Interlaced { get; init; }
    public byte[]? LocalPalette { get; init; }
    /// <summary>The LZW code size written; the encoding itself always uses the palette's bits.</summary>
    public int? DeclaredCodeSize { get; init; }
}

/// <summary>Small pictures written byte by byte, as test fixtures for the decoders.</summary>
public static class TestPictures
{
    /// <summary>An 8-bit RGBA PNG of the pixels (row-major RGBA, top row first).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++) Array.Copy(rgba, y * width * 4, raw, y * (1 + width * 4) + 1, width * 4);
        return PngFromRaw(width, height, raw);
    }

    /// <summary>A PNG header of any declared size with these already filtered rows as its pixel data.</summary>
    public static byte[] PngFromRaw(long width, long height, byte[] raw)
    {
        var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, true)) z.Write(raw);
        var output = new MemoryStream();
        output.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BigEndian((uint)width, header, 0);
        BigEndian((uint)height, header, 4);
        header[8] = 8;
        header[9] = 6;
        PngChunk(output, "IHDR", header);
        PngChunk(output, "IDAT", zipped.ToArray());
        PngChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    public static void PngChunk(Stream output, string type, byte[] body)
    {
        var length = new byte[4];
        BigEndian((uint)body.Length, length, 0);
        output.Write(length);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        output.Write(typed);
        var crc = new byte[4];
        BigEndian(Crc32(typed), crc, 0);
        output.Write(crc);
    }

    /// <summary>A baseline JPEG of flat grey blocks (every coefficient zero), <paramref name="blocksWide"/> × <paramref name="blocksHigh"/> blocks of 8 × 8.</summary>
    public static byte[] FlatJpeg(int blocksWide, int blocksHigh, int components)
    {
        var o = new List<byte> { 0xFF, 0xD8 };
        o.AddRange(new byte[] { 0xFF, 0xDB, 0, 67, 0 });
        o.AddRange(Enumerable.Repeat((byte)1, 64));
        int width = blocksWide * 8, height = blocksHigh * 8;
        o.AddRange(new byte[] { 0xFF, 0xC0, 0, (byte)(8 + 3 * components), 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)components });
        for (var c = 1; c <= components; c++) o.AddRange(new byte[] { (byte)c, 0x11, 0 });
        // One code of one bit in each table: difference category 0 and end of block.
        foreach (var table in new byte[] { 0x00, 0x10 })
        {
            o.AddRange(new byte[] { 0xFF, 0xC4, 0, 20, table, 1 });
            o.AddRange(new byte[15]);
            o.Add(0);
        }
        o.AddRange(new byte[] { 0xFF, 0xDA, 0, (byte)(6 + 2 * components), (byte)components });
        for (var c = 1; c <= components; c++) o.AddRange(new byte[] { (byte)c, 0 });
        o.AddRange(new byte[] { 0, 63, 0 });
        // Two zero bits per block, padded with ones.
        var bits = blocksWide * blocksHigh * components * 2;
        var bytes = (bits + 7) / 8;
        for (var i = 0; i < bytes; i++)
        {
            var used = Math.Min(8, bits - i * 8);
            o.Add((byte)(0xFF >> used));
        }
        o.AddRange(new byte[] { 0xFF, 0xD9 });
        return o.ToArray();
    }

    /// <summary>A GIF89a of a canvas and its frames; <paramref name="palette"/> is RGB triples, a power of two of them from 2 to 256.</summary>
    public static byte[] Gif(int width, int height, byte[] palette, params GifFrame[] frames)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        o.AddRange(new[] { (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8) });
        o.Add((byte)(0x80 | 0x70 | TableBits(palette)));
        o.AddRange(new byte[] { 0, 0 });
        o.AddRange(palette);
        foreach (var f in frames)
        {
            var flags = (byte)((f.Disposal & 7) << 2 | (f.Transparent >= 0 ? 1 : 0));
            o.AddRange(new byte[] { 0x21, 0xF9, 4, flags, 10, 0, (byte)Math.Max(0, f.Transparent), 0 });
            o.Add(0x2C);
            o.AddRange(new[] { (byte)f.Left, (byte)(f.Left >> 8), (byte)f.Top, (byte)(f.Top >> 8), (byte)f.Width, (byte)(f.Width >> 8), (byte)f.Height, (byte)(f.Height >> 8) });
            var table = f.LocalPalette ?? palette;
            o.Add((byte)((f.LocalPalette != null ? 0x80 | TableBits(f.LocalPalette) : 0) | (f.Interlaced ? 0x40 : 0)));
            if (f.LocalPalette != null) o.AddRange(f.LocalPalette);
            var codeSize = Math.Max(2, TableBits(table) + 1);
            o.Add((byte)(f.DeclaredCodeSize ?? codeSize));
            var indices = f.Interlaced ? InterlaceRows(f.Indices, f.Width, f.Height) : f.Indices;
            var data = Lzw(indices, codeSize);
            for (var at = 0; at < data.Length; at += 255)
            {
                var n = Math.Min(255, data.Length - at);
                o.Add((byte)n);
                o.AddRange(data.AsSpan(at, n).ToArray());
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return o.ToArray();
    }

    /// <summary>A palette of the colours given as 0xRRGGBB, padded with black to a power of two.</summary>
    public static byte[] Palette(params int[] colours)
    {
        var n = 2;
        while (n < colours.Length) n *= 2;
        var p = new byte[n * 3];
        for (var i = 0; i < colours.Length; i++)
        {
            p[i * 3] = (byte)(colours[i] >> 16);
            p[i * 3 + 1] = (byte)(colours[i] >> 8);
            p[i * 3 + 2] = (byte)colours[i];
        }
        return p;
    }

    private static int TableBits(byte[] palette)
    {
        var bits = 0;
        while ((2 << bits) * 3 < palette.Length) bits++;
        return bits;
    }

    private static byte[] InterlaceRows(byte[] indices, int width, int height)
    {
        var rows = new List<int>();
        foreach (var (start, step) in new[] { (0, 8), (4, 8), (2, 4), (1, 2) })
            for (var y = start; y < height; y += step) rows.Add(y);
        var output = new byte[indices.Length];
        for (var i = 0; i < rows.Count; i++) Array.Copy(indices, rows[i] * width, output, i * width, width);
        return output;
    }

    /// <summary>Every index as its own code, with a clear code before the code width would grow, so the width stays fixed.</summary>
    private static byte[] Lzw(byte[] indices, int minCodeSize)
    {
        int clear = 1 << minCodeSize, width = minCodeSize + 1;
        var perClear = (1 << width) - clear - 2;
        var output = new List<byte>();
        int bits = 0, count = 0;
        void Emit(int code)
        {
            bits |= code << count;
            count += width;
            while (count >= 8)
            {
                output.Add((byte)bits);
                bits >>= 8;
                count -= 8;
            }
        }
        for (var i = 0; i < indices.Length; i++)
        {
            if (i % perClear == 0) Emit(clear);
            Emit(indices[i]);
        }
        Emit(clear + 1);
        if (count > 0) output.Add((byte)bits);
        return output.ToArray();
    }

    private static void BigEndian(uint v, byte[] b, int at)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
