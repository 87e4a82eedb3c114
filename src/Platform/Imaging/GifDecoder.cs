namespace Platform;

/// <summary>Decodes GIF files in managed code, frame by frame onto one canvas, so downloaded files never reach a native parser.</summary>
/// <remarks>
/// Damage is handled the way viewers do: a frame whose compressed data breaks off keeps the pixels decoded so far,
/// and a file that ends early keeps the frames before the break. Only a file with no frame at all fails.
/// </remarks>
internal static class GifDecoder
{
    private const int MaxCodes = 4096;

    /// <summary>The frames of a GIF (each the whole canvas, RGBA8, top row first), or null with the reason.</summary>
    /// <param name="maxTotalPixels">Canvas pixels over all frames; decoding stops before a frame would pass it.</param>
    /// <param name="maxFrames">Frames at the most; decoding stops at the next one.</param>
    /// <param name="firstOnly">Stops after the first frame (a still picture).</param>
    public static List<ImageData>? Decode(ReadOnlySpan<byte> data, long maxTotalPixels, int maxFrames, bool firstOnly, out string? problem)
    {
        problem = null;
        if (!IsGif(data)) return Fail("it is not a GIF file", out problem);
        if (data.Length < 13) return Fail("the file ends inside its header", out problem);
        int width = U16(data, 6), height = U16(data, 8);
        if (ImageData.CheckSize(width, height) is { } bad) return Fail(bad, out problem);
        var pos = 13;
        var globalTable = ReadOnlySpan<byte>.Empty;
        if ((data[10] & 0x80) != 0)
        {
            var size = 3 * (2 << (data[10] & 7));
            if (pos + size > data.Length) return Fail("the file ends inside its colour table", out problem);
            globalTable = data.Slice(pos, size);
            pos += size;
        }

        var frames = new List<ImageData>();
        // Made at the first frame, so a header alone costs nothing.
        byte[]? canvas = null;
        byte[]? saved = null;
        var codes = new LzwTables();
        int disposal = 0, transparent = -1;
        while (pos < data.Length && problem == null)
        {
            var block = data[pos++];
            if (block == 0x3B) break;
            if (block == 0x21)
            {
                if (pos >= data.Length) break;
                var label = data[pos++];
                // Graphic control: disposal method and transparent index of the next frame.
                if (label == 0xF9 && pos + 5 <= data.Length && data[pos] >= 4)
                {
                    var flags = data[pos + 1];
                    disposal = (flags >> 2) & 7;
                    transparent = (flags & 1) != 0 ? data[pos + 4] : -1;
                }
                if (!SkipSubBlocks(data, ref pos)) break;
                continue;
            }
            if (block != 0x2C)
            {
                problem = $"an unknown block 0x{block:X2} at byte {pos - 1}";
                break;
            }
            if (pos + 9 > data.Length) break;
            int left = U16(data, pos), top = U16(data, pos + 2), w = U16(data, pos + 4), h = U16(data, pos + 6);
            var imageFlags = data[pos + 8];
            pos += 9;
            var table = globalTable;
            if ((imageFlags & 0x80) != 0)
            {
                var size = 3 * (2 << (imageFlags & 7));
                if (pos + size > data.Length) break;
                table = data.Slice(pos, size);
                pos += size;
            }
            if (pos >= data.Length) break;
            var minCodeSize = data[pos++];
            if (minCodeSize is < 1 or > 8)
            {
                problem = $"frame {frames.Count + 1} declares an LZW code size of {minCodeSize} (1 to 8 are possible)";
                break;
            }
            // A frame of no pixels draws nothing; its data is skipped like any other.
            if (w == 0 || h == 0)
            {
                if (!SkipSubBlocks(data, ref pos)) break;
                disposal = 0;
                transparent = -1;
                continue;
            }
            if (frames.Count >= maxFrames)
            {
                problem = $"more than {maxFrames} frames";
                break;
            }
            if ((frames.Count + 1L) * width * height > maxTotalPixels)
            {
                problem = $"more frames than {maxTotalPixels} pixels hold at {width}x{height}";
                break;
            }
            canvas ??= new byte[width * height * 4];
            if (disposal == 3) saved = (byte[])canvas.Clone();
            var frame = new FrameRect(left, top, w, h, (imageFlags & 0x40) != 0, width, height);
            var reader = new SubBlockReader(data, pos);
            DecodeFrame(ref reader, minCodeSize, codes, frame, table, transparent, canvas);
            pos = reader.SkipRest();
            frames.Add(new ImageData(width, height, (byte[])canvas.Clone()));
            if (firstOnly) break;
            if (disposal == 2) frame.Clear(canvas);
            else if (disposal == 3 && saved != null) Buffer.BlockCopy(saved, 0, canvas, 0, canvas.Length);
            disposal = 0;
            transparent = -1;
        }
        if (frames.Count == 0) return Fail(problem ?? "the file holds no frame", out problem);
        return frames;
    }

    public static bool IsGif(ReadOnlySpan<byte> d) =>
        d.Length >= 6 && d[0] == 'G' && d[1] == 'I' && d[2] == 'F' && d[3] == '8' && (d[4] == '7' || d[4] == '9') && d[5] == 'a';

    private static List<ImageData>? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => d[at] | (d[at + 1] << 8);

    /// <summary>Skips data sub-blocks up to and including the empty one; false when the file ends first.</summary>
    private static bool SkipSubBlocks(ReadOnlySpan<byte> data, ref int pos)
    {
        while (pos < data.Length)
        {
            var size = data[pos++];
            if (size == 0) return true;
            pos += size;
        }
        return false;
    }

    private sealed class LzwTables
    {
        public readonly short[] Prefix = new short[MaxCodes];
        public readonly byte[] Suffix = new byte[MaxCodes];
        public readonly byte[] Stack = new byte[MaxCodes + 1];
    }

    /// <summary>Decodes one frame's codes onto the canvas; stops at the end code, the last pixel, or damaged data.</summary>
    private static void DecodeFrame(ref SubBlockReader reader, int minCodeSize, LzwTables t, FrameRect frame,
        ReadOnlySpan<byte> table, int transparent, byte[] canvas)
    {
        int clear = 1 << minCodeSize, end = clear + 1;
        var codeSize = minCodeSize + 1;
        var next = clear + 2;
        int previous = -1, first = 0;
        long pixel = 0, total = (long)frame.Width * frame.Height;
        while (pixel < total)
        {
            var code = reader.Read(codeSize);
            if (code < 0 || code == end) return;
            if (code == clear)
            {
                codeSize = minCodeSize + 1;
                next = clear + 2;
                previous = -1;
                continue;
            }
            if (previous < 0)
            {
                // The first code after a clear must be a single index.
                if (code >= clear) return;
                frame.Put(pixel++, (byte)code, table, transparent, canvas);
                previous = first = code;
                continue;
            }
            if (code > next || (code == next && next >= MaxCodes)) return;
            var depth = 0;
            var c = code;
            if (code == next)
            {
                t.Stack[depth++] = (byte)first;
                c = previous;
            }
            while (c >= clear)
            {
                if (depth >= MaxCodes || c >= next) return;
                t.Stack[depth++] = t.Suffix[c];
                c = t.Prefix[c];
            }
            first = c;
            t.Stack[depth++] = (byte)c;
            while (depth > 0 && pixel < total) frame.Put(pixel++, t.Stack[--depth], table, transparent, canvas);
            if (next < MaxCodes)
            {
                t.Prefix[next] = (short)previous;
                t.Suffix[next] = (byte)first;
                next++;
                if (next == 1 << codeSize && codeSize < 12) codeSize++;
            }
            previous = code;
        }
    }

    /// <summary>Where a frame lies on the canvas, and the order of its rows.</summary>
    private readonly struct FrameRect
    {
        public readonly int Left, Top, Width, Height;
        private readonly bool _interlaced;
        private readonly int _canvasWidth, _canvasHeight;

        public FrameRect(int left, int top, int width, int height, bool interlaced, int canvasWidth, int canvasHeight)
        {
            Left = left;
            Top = top;
            Width = width;
            Height = height;
            _interlaced = interlaced;
            _canvasWidth = canvasWidth;
            _canvasHeight = canvasHeight;
        }

        /// <summary>Writes the pixel-th index of the frame; parts outside the canvas and the transparent index are left alone.</summary>
        public void Put(long pixel, byte index, ReadOnlySpan<byte> table, int transparent, byte[] canvas)
        {
            if (index == transparent) return;
            var row = (int)(pixel / Width);
            var x = Left + (int)(pixel % Width);
            var y = Top + (_interlaced ? InterlacedRow(row) : row);
            if (x >= _canvasWidth || y >= _canvasHeight) return;
            var o = (y * _canvasWidth + x) * 4;
            var p = index * 3;
            // An index past the table is drawn black, as the table were padded.
            if (p + 2 < table.Length)
            {
                canvas[o] = table[p];
                canvas[o + 1] = table[p + 1];
                canvas[o + 2] = table[p + 2];
            }
            else canvas[o] = canvas[o + 1] = canvas[o + 2] = 0;
            canvas[o + 3] = 255;
        }

        /// <summary>Rows come in four passes: every 8th from 0, every 8th from 4, every 4th from 2, every 2nd from 1.</summary>
        private int InterlacedRow(int n)
        {
            var pass1 = (Height + 7) / 8;
            if (n < pass1) return n * 8;
            n -= pass1;
            var pass2 = (Height + 3) / 8;
            if (n < pass2) return 4 + n * 8;
            n -= pass2;
            var pass3 = (Height + 1) / 4;
            if (n < pass3) return 2 + n * 4;
            n -= pass3;
            return 1 + n * 2;
        }

        /// <summary>Restores the frame's area of the canvas to transparent.</summary>
        public void Clear(byte[] canvas)
        {
            var x1 = Math.Min(Left + Width, _canvasWidth);
            var y1 = Math.Min(Top + Height, _canvasHeight);
            for (var y = Top; y < y1; y++)
                if (x1 > Left) Array.Clear(canvas, (y * _canvasWidth + Left) * 4, (x1 - Left) * 4);
        }
    }

    /// <summary>Reads variable-width codes, least significant bit first, across the size-prefixed sub-blocks of a frame.</summary>
    private ref struct SubBlockReader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _pos;
        private int _blockLeft;
        private int _bits;
        private int _bitCount;
        private bool _ended;

        public SubBlockReader(ReadOnlySpan<byte> data, int pos)
        {
            _data = data;
            _pos = pos;
        }

        /// <summary>The next code, or −1 when the data ends.</summary>
        public int Read(int size)
        {
            while (_bitCount < size)
            {
                if (_blockLeft == 0)
                {
                    if (_ended || _pos >= _data.Length) return -1;
                    _blockLeft = _data[_pos++];
                    if (_blockLeft == 0)
                    {
                        _ended = true;
                        return -1;
                    }
                }
                if (_pos >= _data.Length) return -1;
                _bits |= _data[_pos++] << _bitCount;
                _bitCount += 8;
                _blockLeft--;
            }
            var code = _bits & ((1 << size) - 1);
            _bits >>= size;
            _bitCount -= size;
            return code;
        }

        /// <summary>Skips what is left of the frame's data; the position after its closing empty block (or the file's end).</summary>
        public int SkipRest()
        {
            if (_ended) return _pos;
            var pos = Math.Min(_pos + _blockLeft, _data.Length);
            SkipSubBlocks(_data, ref pos);
            return Math.Min(pos, _data.Length);
        }
    }
}
