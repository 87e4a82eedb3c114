/*
 * Feeds damaged picture bytes to the still and the animated decoder and checks that each gives a
 * result within its limits or a reason for refusing. One test mutates and truncates whole files
 * taken from Seeds. The other takes PNG and JPEG files apart, damages one piece and reassembles
 * them with matching lengths and checksums, so the damage gets past the container checks. Both
 * hand their bytes to RunCase, which also measures managed allocation, and both end with
 * Runner.AssertNoFaults.
 */
using System.IO.Compression;
using Jellyfall.TestPictures;
using Platform;
using Platform.Services;

namespace Game.Tests.Fuzz;

/// <summary>Hostile downloaded pictures and videos: each decodes within the size limits or is refused with a reason,
/// never with an exception, a hang or a huge allocation.</summary>
public sealed class FuzzPictureTests : FuzzTest
{
    /// <summary>
    /// Counted per seed file. The JPEG loop of the second test runs twice this number.
    /// </summary>
    private const int CasesPerSeed = 60;
    private const int CutsPerSeed = 24;
    /// <summary>Managed bytes one case may allocate: the largest picture allowed, its copy and the decoder's buffers.</summary>
    private const long AllocationCeiling = 3 * ImageData.MaxPixels * 4 + (64 << 20);

    /// <summary>
    /// Four colours, so the indices 0 to 3 made in Seeds all have an entry.
    /// </summary>
    private static readonly byte[] Rgbw = TestPictures.Palette(0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF);

    /// <summary>
    /// Yields the valid starting pictures lazily: files from the served content first, then small
    /// generated ones that add greyscale and colour JPEG and an animated GIF.
    /// </summary>
    private IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        var served = Path.Combine(ContentDir, "served", "cross-promo");
        foreach (var file in new[] { "stack-hop-banner.png", "orbit-drop-portrait.png", "stack-hop-banner.gif" })
            yield return (file, File.ReadAllBytes(Path.Combine(served, file)));
        // 432 bytes, four for each of 12 by 9 pixels. The cast keeps the low byte, so the values
        // wrap: index 7 gives 259, stored as 3.
        var rgba = Enumerable.Range(0, 12 * 9 * 4).Select(i => (byte)(i * 37)).ToArray();
        yield return ("made png", TestPictures.Png(12, 9, rgba));
        yield return ("grey jpeg", TestPictures.FlatJpeg(3, 2, 1));
        yield return ("colour jpeg", TestPictures.FlatJpeg(2, 2, 3));
        var indices = Enumerable.Range(0, 10 * 7).Select(i => (byte)(i % 4)).ToArray();
        // The first frame fills the canvas. The two smaller ones take 12 indices for 4 by 3
        // pixels, and the last ends exactly at the canvas corner: 6 + 4 = 10 and 4 + 3 = 7.
        // Between them they bring interlacing, transparency, a local palette and two disposal
        // modes into the seed.
        yield return ("made gif", TestPictures.Gif(10, 7, Rgbw,
            new GifFrame(0, 0, 10, 7, indices) { Interlaced = true },
            new GifFrame(2, 1, 4, 3, indices[..12]) { Transparent = 1, Disposal = 3, LocalPalette = TestPictures.Palette(0x102030, 0x405060) },
            new GifFrame(6, 4, 4, 3, indices[..12]) { Disposal = 2 }));
    }

    /// <summary>
    /// Each seed goes through 60 random mutations and then 24 truncations at evenly spaced points.
    /// </summary>
    [Fact]
    public void Mutated_and_cut_pictures_decode_within_the_limits_or_are_refused_with_a_reason()
    {
        var mutator = new Mutator(5_150, nestOpen: null);
        foreach (var (name, valid) in Seeds())
        {
            // A seed that did not decode would make its mutations meaningless, since they would be
            // refused for the seed's own fault.
            Assert.True(ImageData.Decode(valid, out var problem) != null, $"{name}: {problem}");
            for (var i = 0; i < CasesPerSeed; i++)
            {
                var (bytes, what) = mutator.Mutate(valid);
                RunCase($"{name} #{i} ({what})", bytes);
            }
            for (var i = 1; i <= CutsPerSeed; i++)
            {
                // Divides by 25, so the last cut is at 24/25 of the file and the whole file is
                // never passed. A 100-byte file is cut at 4, 8 and so on up to 96. The long cast
                // keeps the product from overflowing on a large file.
                var at = (int)((long)valid.Length * i / (CutsPerSeed + 1));
                RunCase($"{name} cut at {at}", valid[..at]);
            }
        }
        Runner.AssertNoFaults();
    }

    [Fact]
    public void Pictures_damaged_inside_a_sound_structure_reach_the_decoder_and_end_in_a_picture_or_a_refusal()
    {
        // Checksums and segment lengths refuse most mutated files before decoding; these keep both right, so the
        // native decoder meets a damaged header, table, palette or pixel stream.
        var mutator = new Mutator(6_262, nestOpen: null);
        var served = Path.Combine(ContentDir, "served", "cross-promo");
        foreach (var file in new[] { "melon-roll-landscape.png", "orbit-drop-banner.png" })
        {
            var chunks = ReadChunks(File.ReadAllBytes(Path.Combine(served, file)));
            for (var i = 0; i < CasesPerSeed; i++)
            {
                var k = mutator.Random.Next(chunks.Count);
                // A copy of the list, in which one entry is replaced below. The chunks read from
                // the file stay whole for the next case.
                var mutated = chunks.ToList();
                string what;
                // About half of the cases that pick an IDAT chunk damage the decompressed rows;
                // the rest damage the compressed bytes. Inflating the chunk alone requires that it
                // hold the picture's complete zlib stream.
                if (chunks[k].Type == "IDAT" && mutator.Random.Next(2) == 0)
                {
                    // Damage the filtered rows themselves and compress them again.
                    var (raw, change) = mutator.Mutate(Inflate(chunks[k].Body));
                    mutated[k] = ("IDAT", Deflate(raw));
                    what = "rows: " + change;
                }
                else
                {
                    var (body, change) = mutator.Mutate(chunks[k].Body);
                    mutated[k] = (chunks[k].Type, body);
                    what = chunks[k].Type + ": " + change;
                }
                RunCase($"{file} #{i} ({what})", WriteChunks(mutated));
            }
        }
        foreach (var (name, jpeg) in new[] { ("grey jpeg", TestPictures.FlatJpeg(3, 2, 1)), ("colour jpeg", TestPictures.FlatJpeg(2, 1, 3)) })
        {
            var segments = ReadSegments(jpeg);
            for (var i = 0; i < 2 * CasesPerSeed; i++)
            {
                var k = mutator.Random.Next(segments.Count);
                var (body, change) = mutator.Mutate(segments[k].Body);
                // The 16-bit length field counts its own two bytes, so a body may hold at most
                // 65535 - 2 = 65533. Marker 0 is written without a length and needs no limit.
                if (segments[k].Marker != 0 && body.Length > 65533) body = body[..65533];
                var mutated = segments.ToList();
                mutated[k] = (segments[k].Marker, body);
                RunCase($"{name} #{i} ({(segments[k].Marker == 0 ? "scan data" : $"segment 0x{segments[k].Marker:X2}")}: {change})", WriteSegments(mutated));
            }
        }
        Runner.AssertNoFaults();
    }

    /// <summary>
    /// Decodes the same bytes both as a still and as a video. The check returns the first broken
    /// rule as text, or null when all hold.
    /// </summary>
    private void RunCase(string name, byte[] bytes)
    {
        string? stillProblem = null, videoProblem = null;
        ImageData? still = null;
        AnimatedPicture? video = null;
        long allocated = 0;
        Runner.Run(name, () =>
        {
            // Both readings are taken inside the action because the counter belongs to the thread
            // that runs it. It sees managed allocations only, not the native decoder's memory.
            var before = GC.GetAllocatedBytesForCurrentThread();
            still = ImageData.Decode(bytes, out stillProblem);
            video = AnimatedPicture.Decode(bytes, out videoProblem);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, check: () =>
        {
            if (allocated > AllocationCeiling) return $"allocated {allocated} bytes";
            if (still == null && string.IsNullOrEmpty(stillProblem)) return "a refused picture gave no reason";
            if (video == null && string.IsNullOrEmpty(videoProblem)) return "a refused video gave no reason";
            if (still != null && (still.Width > ImageData.MaxSide || still.Height > ImageData.MaxSide)) return $"decoded {still.Width}x{still.Height}";
            // The long cast makes the whole product 64-bit. In int, a huge width, height and frame
            // count could wrap to a small number and slip under the limit.
            if (video != null && (long)video.Width * video.Height * video.Frames.Count > AnimatedPicture.MaxTotalPixels) return $"decoded {video.Frames.Count} frames of {video.Width}x{video.Height}";
            return null;
        });
    }

    /// <summary>
    /// Walks a valid PNG from just after its 8-byte signature. Lengths are not checked against the
    /// array, so it is meant for undamaged files.
    /// </summary>
    private static List<(string Type, byte[] Body)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        for (var pos = 8; pos + 12 <= png.Length;)
        {
            var length = png[pos] << 24 | png[pos + 1] << 16 | png[pos + 2] << 8 | png[pos + 3];
            chunks.Add((System.Text.Encoding.ASCII.GetString(png, pos + 4, 4), png[(pos + 8)..(pos + 8 + length)]));
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence 12
            // bytes besides the body. The checksum is dropped here and written afresh by
            // WriteChunks.
            pos += 12 + length;
        }
        return chunks;
    }

    private static byte[] WriteChunks(List<(string Type, byte[] Body)> chunks)
    {
        var output = new MemoryStream();
        output.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        foreach (var (type, body) in chunks) TestPictures.PngChunk(output, type, body);
        return output.ToArray();
    }

    /// <summary>The segments of a JPEG between its start and end markers; marker 0 holds the entropy-coded data after a scan header.</summary>
    private static List<(byte Marker, byte[] Body)> ReadSegments(byte[] jpeg)
    {
        var segments = new List<(byte, byte[])>();
        var pos = 2;
        while (pos + 4 <= jpeg.Length && jpeg[pos + 1] != 0xD9)
        {
            var marker = jpeg[pos + 1];
            // The length is big-endian and includes its own two bytes: a value of 17 means a
            // 15-byte body, from pos + 4 up to pos + 19.
            var length = jpeg[pos + 2] << 8 | jpeg[pos + 3];
            segments.Add((marker, jpeg[(pos + 4)..(pos + 2 + length)]));
            pos += 2 + length;
            // After a scan header (0xDA) the pixel data has no length field, so all bytes up to
            // the final end marker become one entry. This relies on the picture having a single
            // scan and ending in that marker.
            if (marker != 0xDA) continue;
            var end = jpeg.Length - 2;
            segments.Add((0, jpeg[pos..end]));
            pos = end;
        }
        return segments;
    }

    private static byte[] WriteSegments(List<(byte Marker, byte[] Body)> segments)
    {
        var output = new List<byte> { 0xFF, 0xD8 };
        foreach (var (marker, body) in segments)
        {
            // The inverse of ReadSegments: the length is recomputed from the possibly mutated
            // body. A body of 300 bytes gives 302, written as 0x01 0x2E.
            if (marker != 0) output.AddRange(new[] { (byte)0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2) });
            output.AddRange(body);
        }
        output.AddRange(new byte[] { 0xFF, 0xD9 });
        return output.ToArray();
    }

    private static byte[] Inflate(byte[] zlib)
    {
        using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        var output = new MemoryStream();
        z.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Deflate(byte[] raw)
    {
        var output = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, since that writes the last
        // block and the checksum. The true argument leaves the output stream open.
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, true)) z.Write(raw);
        return output.ToArray();
    }
}
