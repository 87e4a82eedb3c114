/*
 * Builds small PNG, JPEG and GIF files in memory, decodes them with ImageData and AnimatedPicture,
 * and compares sizes, pixels, frame counts and refusal reasons. Two tables feed the theories:
 * Valid holds pictures with one probe pixel each, Refused holds broken or oversized ones with a
 * piece of the expected message. Patch and ManyScans damage a good JPEG at a known place, so that
 * the defect under test is the one reported. The last tests go through files on disk, including
 * the shared cache, which is static and is emptied before and after use.
 */
using Jellyfall.TestPictures;
using Platform.Services;

namespace Platform.Tests;

/// <summary>Decoding pictures from outside bytes: the formats that decode, what animated GIFs draw, and what is refused before any native code.</summary>
public sealed class PictureDecodingTests
{
    /// <summary>
    /// Index 0 is red, 1 green, 2 blue and 3 white; the frame data in these tests is written in
    /// these indices.
    /// </summary>
    private static readonly byte[] Rgbw = TestPictures.Palette(0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF);

    /// <summary>The pixel as 0xRRGGBBAA.</summary>
    private static uint Pixel(ImageData image, int x, int y)
    {
        // Pixels are stored row by row from the top, four bytes each in the order red, green,
        // blue, alpha.
        var o = (y * image.Width + x) * 4;
        return (uint)(image.Rgba[o] << 24 | image.Rgba[o + 1] << 16 | image.Rgba[o + 2] << 8 | image.Rgba[o + 3]);
    }

    private static byte[] Fill(int n, byte index) => Enumerable.Repeat(index, n).ToArray();

    /// <summary>Index (x + y) mod 4: red, green, blue, white along each diagonal.</summary>
    private static byte[] Diagonals(int w, int h) => Enumerable.Range(0, w * h).Select(i => (byte)((i / w + i % w) % 4)).ToArray();

    private static byte[] RgbaOf(int w, int h, Func<int, int, (byte, byte, byte, byte)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, b, a) = pixel(x, y);
            var o = (y * w + x) * 4;
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (r, g, b, a);
        }
        return rgba;
    }

    /// <summary>
    /// The probe values can be worked out by hand. In the interlaced GIF, pixel (2, 11) has index
    /// 13 mod 4 = 1, green, which a decoder that left the rows in stored order would miss. In the
    /// 256-colour one, pixel (299, 2) is number 899, and 899 mod 256 = 131 = 0x83. In the first
    /// PNG, x = 2 and y = 1 give 200, 200, 7.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int, int, uint> Valid => new()
    {
        // name, bytes, width, height, probe x, probe y, expected 0xRRGGBBAA there
        { "png", TestPictures.Png(3, 2, RgbaOf(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255))), 3, 2, 2, 1, 0xC8C807FF },
        { "png with alpha", TestPictures.Png(2, 2, RgbaOf(2, 2, (_, _) => (10, 20, 30, 40))), 2, 2, 1, 1, 0x0A141E28 },
        { "grey jpeg", TestPictures.FlatJpeg(2, 1, 1), 16, 8, 15, 7, 0x808080FF },
        { "colour jpeg", TestPictures.FlatJpeg(1, 2, 3), 8, 16, 3, 12, 0x808080FF },
        { "gif", TestPictures.Gif(5, 4, Rgbw, new GifFrame(0, 0, 5, 4, Diagonals(5, 4))), 5, 4, 3, 0, 0xFFFFFFFF },
        { "interlaced gif", TestPictures.Gif(7, 13, Rgbw, new GifFrame(0, 0, 7, 13, Diagonals(7, 13)) { Interlaced = true }), 7, 13, 2, 11, 0x00FF00FF },
        { "gif of 256 colours", TestPictures.Gif(300, 3, TestPictures.Palette(Enumerable.Range(0, 256).Select(i => i * 0x010101).ToArray()),
            new GifFrame(0, 0, 300, 3, Enumerable.Range(0, 900).Select(i => (byte)(i % 256)).ToArray())), 300, 3, 299, 2, 0x838383FF },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Pictures_decode_by_their_first_bytes(string name, byte[] bytes, int width, int height, int x, int y, uint rgba)
    {
        var image = ImageData.Decode(bytes, out _);
        Assert.True(image != null, name);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(rgba, Pixel(image, x, y));
        // The animated decoder must take the same bytes, still formats included, and give exactly
        // one frame.
        Assert.Single(AnimatedPicture.Decode(bytes, out _)!.Frames);
    }

    [Fact]
    public void Gif_frames_draw_onto_one_canvas_with_transparency_offsets_local_colours_and_each_disposal()
    {
        // Index 1 is green in the shared palette but 0xABCDEF here, so the third frame shows which
        // palette was used.
        var local = TestPictures.Palette(0x123456, 0xABCDEF);
        var bytes = TestPictures.Gif(6, 6, Rgbw,
            new GifFrame(0, 0, 6, 6, Fill(36, 1)),
            // Index 3 is transparent: the green beneath shows through.
            new GifFrame(1, 1, 3, 3, new byte[] { 0, 3, 0, 3, 2, 3, 0, 3, 0 }) { Transparent = 3, Disposal = 3 },
            new GifFrame(4, 4, 2, 2, Fill(4, 1)) { LocalPalette = local, Disposal = 2 },
            // Partly outside the canvas: only the inside is drawn.
            new GifFrame(5, 0, 4, 1, Fill(4, 2)),
            new GifFrame(0, 0, 0, 0, Array.Empty<byte>()));
        var frames = AnimatedPicture.Decode(bytes, out var problem)!.Frames;
        Assert.Null(problem);
        // Five frames go in and four come out: the one of size 0 by 0 is dropped without being
        // reported as a problem.
        Assert.Equal(4, frames.Count);
        uint At(int frame, int x, int y) => Pixel(frames[frame], x, y);
        Assert.Equal(0x00FF00FFu, At(0, 1, 1));
        // The second frame starts at (1, 1), so its index 0 lands there as red, its transparent 3
        // at (2, 1) leaves green, and its centre 2 at (2, 2) is blue.
        Assert.Equal(0xFF0000FFu, At(1, 1, 1));
        Assert.Equal(0x00FF00FFu, At(1, 2, 1));
        Assert.Equal(0x0000FFFFu, At(1, 2, 2));
        // The second frame is undone before the third; the third's area is cleared before the fourth.
        Assert.Equal(0x00FF00FFu, At(2, 1, 1));
        Assert.Equal(0xABCDEFFFu, At(2, 5, 5));
        // Disposal 2 clears the third frame's area to fully transparent, not back to the green
        // that was under it.
        Assert.Equal(0x00000000u, At(3, 5, 5));
        // The fourth frame covers columns 5 to 8 of a canvas six wide, so column 5 alone turns
        // blue and column 4 stays green.
        Assert.Equal(0x0000FFFFu, At(3, 5, 0));
        Assert.Equal(0x00FF00FFu, At(3, 4, 0));
    }

    [Fact]
    public void A_gif_cut_short_keeps_what_was_decoded_and_one_cut_before_any_pixel_is_refused()
    {
        var bytes = TestPictures.Gif(20, 20, Rgbw, new GifFrame(0, 0, 20, 20, Fill(400, 2)), new GifFrame(0, 0, 20, 20, Fill(400, 3)));
        // The bytes 0x21 0xF9 0x04 open a graphic control block, which stands ahead of a frame's
        // image; the second match is where the second frame begins.
        var secondFrame = Enumerable.Range(0, bytes.Length - 2).Where(i => bytes[i] == 0x21 && bytes[i + 1] == 0xF9 && bytes[i + 2] == 4).ElementAt(1);
        var cut = AnimatedPicture.Decode(bytes.AsSpan(0, bytes.Length - 40), out _)!;
        Assert.Equal(2, cut.Frames.Count);
        // The cut falls inside the second frame's pixels: its first pixel is already white, while
        // the last still shows the blue of the frame before.
        Assert.Equal(0xFFFFFFFFu, Pixel(cut.Frames[1], 0, 0));
        Assert.Equal(0x0000FFFFu, Pixel(cut.Frames[1], 19, 19));
        Assert.Single(AnimatedPicture.Decode(bytes.AsSpan(0, secondFrame), out _)!.Frames);
        Assert.Null(AnimatedPicture.Decode(bytes.AsSpan(0, 30), out var problem));
        Assert.Equal("the file holds no frame", problem);
    }

    /// <summary>
    /// In the first row 16,777,216 / 1,000,000 leaves room for 16 whole canvases. In the second
    /// 1,500 canvases of 4 pixels are far below that, so the frame limit stops it. Either way the
    /// frames decoded so far are returned together with the reason.
    /// </summary>
    [Theory]
    [InlineData(1000, 30, 16, "more frames than 16777216 pixels hold at 1000x1000")]
    [InlineData(2, 1500, 1000, "more than 1000 frames")]
    public void Frames_past_the_pixel_or_frame_budget_are_not_decoded(int side, int count, int decoded, string reason)
    {
        // Each frame draws one pixel but counts as a full canvas; counted by their own size, 30 of
        // them would fit easily.
        var frame = new GifFrame(0, 0, 1, 1, new byte[] { 1 });
        var bytes = TestPictures.Gif(side, side, Rgbw, Enumerable.Repeat(frame, count).ToArray());
        var frames = AnimatedPicture.Decode(bytes, out var problem)!.Frames;
        Assert.Equal(decoded, frames.Count);
        Assert.Equal(reason, problem);
    }

    /// <summary>
    /// The 1040 bytes named for the 16 by 16 PNG are 16 rows of one filter byte and 16 × 4 colour
    /// bytes. Patch offsets count from the length field of the JPEG frame header: 2 is the sample
    /// precision, 3 to 6 are height and width, and 9 is the first component's sampling factors.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        var data = new TheoryData<string, byte[], string>
        {
            { "nothing", Array.Empty<byte>(), "not a PNG, JPEG or GIF" },
            { "a bitmap", "BM"u8.ToArray().Concat(new byte[60]).ToArray(), "not a PNG, JPEG or GIF" },
            { "a huge png", TestPictures.PngFromRaw(100_000, 100_000, new byte[16]), "100000x100000 pixels, more than the limit" },
            { "a png of width 0", TestPictures.PngFromRaw(0, 5, new byte[5]), "a size of 0x5" },
            { "a png of 4 billion rows", TestPictures.PngFromRaw(1, uint.MaxValue, new byte[16]), "a size of 1x4294967295" },
            { "a png whose pixels inflate to 64 MB", TestPictures.PngFromRaw(16, 16, new byte[64 << 20]), "inflates past the 1040 bytes" },
            { "a png short of pixels", TestPictures.PngFromRaw(16, 16, new byte[100]), "holds 100 of the 1040 bytes" },
            { "a huge jpeg", Patch(TestPictures.FlatJpeg(1, 1, 1), 0xC0, 3, 0xFF, 0xFF, 0xFF, 0xFF), "65535x65535 pixels" },
            { "an arithmetic-coded jpeg", Patch(TestPictures.FlatJpeg(1, 1, 1), 0xC0, -1, 0xC9), "marker 0xC9" },
            { "a 12-bit jpeg", Patch(TestPictures.FlatJpeg(1, 1, 1), 0xC0, 2, 12), "12-bit samples" },
            { "a jpeg sampled 0 by 0", Patch(TestPictures.FlatJpeg(1, 1, 1), 0xC0, 9, 0x00), "sampling factor" },
            { "a jpeg of 100 scans", ManyScans(100), "more than 64 scans" },
            { "a huge gif", TestPictures.Gif(65535, 65535, Rgbw, new GifFrame(0, 0, 1, 1, new byte[] { 1 })), "65535x65535 pixels" },
            { "a gif of LZW code size 12", TestPictures.Gif(2, 2, Rgbw, new GifFrame(0, 0, 2, 2, Fill(4, 1)) { DeclaredCodeSize = 12 }), "LZW code size of 12" },
            { "a gif of LZW code size 0", TestPictures.Gif(2, 2, Rgbw, new GifFrame(0, 0, 2, 2, Fill(4, 1)) { DeclaredCodeSize = 0 }), "LZW code size of 0" },
            { "a gif of only empty frames", TestPictures.Gif(2, 2, Rgbw, new GifFrame(0, 0, 0, 2, Array.Empty<byte>())), "holds no frame" },
        };
        var png = TestPictures.Png(2, 2, new byte[16]);
        var preset = (byte[])png.Clone();
        // The pixel stream starts 4 bytes after the start of "IDAT"; the next byte holds its
        // flags, where 0x20 announces a preset dictionary. The change is made on a clone because
        // the intact PNG is cut short below.
        preset[png.AsSpan().IndexOf("IDAT"u8) + 5] |= 0x20;
        data.Add("a png whose pixel stream wants a preset dictionary", preset, "not a valid compressed stream");
        // The closing IEND chunk is 12 bytes long, so this removes exactly that chunk and leaves
        // the pixel data whole.
        data.Add("a png cut short", png[..^12], "ends at byte");
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Hostile_or_broken_pictures_are_refused_with_the_reason(string name, byte[] bytes, string reason)
    {
        Assert.True(ImageData.Decode(bytes, out var problem) == null, name);
        Assert.Contains(reason, problem);
        // Both decoders must refuse the same bytes for the same reason, so a picture cannot get
        // past the checks by being opened as an animation.
        Assert.Null(AnimatedPicture.Decode(bytes, out var again));
        Assert.Contains(reason, again);
    }

    [Fact]
    public void A_video_file_that_is_missing_or_too_large_is_not_read()
    {
        using var engine = new EngineFixture();
        var path = Path.Combine(engine.DataDir, "clip.gif");
        Assert.Null(AnimatedPicture.Load(path, out var missing));
        Assert.Equal("there is no such file", missing);
        // SetLength makes the file one byte too long without writing content, and the using
        // statement closes it before Load looks at it.
        using (var f = File.Create(path)) f.SetLength(AnimatedPicture.MaxFileBytes + 1);
        Assert.Null(AnimatedPicture.Load(path, out var large));
        Assert.Contains("more than the limit", large);
    }

    [Fact]
    public void A_shared_video_is_decoded_once_until_its_file_changes()
    {
        using var engine = new EngineFixture();
        AnimatedPicture.ForgetShared();
        var path = Path.Combine(engine.DataDir, "banner.gif");
        File.WriteAllBytes(path, TestPictures.Gif(2, 2, Rgbw, new GifFrame(0, 0, 2, 2, Fill(4, 0)), new GifFrame(0, 0, 2, 2, Fill(4, 1))));
        var first = AnimatedPicture.LoadShared(path, out var problem)!;
        Assert.Null(problem);
        Assert.Same(first, AnimatedPicture.LoadShared(path, out _));

        // A new download replaces the file: its own frames are shown, not the old ones.
        File.WriteAllBytes(path, TestPictures.Gif(3, 1, Rgbw, new GifFrame(0, 0, 3, 1, Fill(3, 2))));
        // Two writes close together could get the same timestamp, so the time is moved forward to
        // make the change visible.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        var second = AnimatedPicture.LoadShared(path, out _)!;
        Assert.NotSame(first, second);
        Assert.Equal((3, 1, 1), (second.Width, second.Height, second.Frames.Count));
        Assert.Equal(0x0000FFFFu, Pixel(second.Frames[0], 2, 0));

        File.Delete(path);
        // The cached frames must not stand in for a file that has been deleted.
        Assert.Null(AnimatedPicture.LoadShared(path, out var missing));
        Assert.Equal("there is no such file", missing);
        AnimatedPicture.ForgetShared();
    }

    /// <summary>The JPEG with bytes replaced in the first segment of a kind, at an offset from its length field (−1 is the marker byte).</summary>
    private static byte[] Patch(byte[] jpeg, byte marker, int offset, params byte[] values)
    {
        // Starts past the two-byte start marker. The segment must exist, as a search that finds
        // nothing runs off the end of the array and throws.
        var at = 2;
        while (!(jpeg[at] == 0xFF && jpeg[at + 1] == marker)) at++;
        var copy = (byte[])jpeg.Clone();
        // The length field begins two bytes after the 0xFF, so offset −1 reaches the marker byte
        // itself.
        values.CopyTo(copy, at + 2 + offset);
        return copy;
    }

    private static byte[] ManyScans(int scans)
    {
        var jpeg = TestPictures.FlatJpeg(1, 1, 1);
        // Finds the first 0xDA byte after the start marker and steps back onto its 0xFF. The slice
        // from there to the last two bytes is one whole scan, header and data, without the end
        // marker.
        var sos = Array.FindIndex(jpeg, 2, b => b == 0xDA) - 1;
        var scan = jpeg[sos..^2];
        // Everything ahead of the scan is kept once, the scan is repeated, and the end marker 0xFF
        // 0xD9 is put back, so that the number of scans is what gets refused.
        return jpeg[..sos].Concat(Enumerable.Range(0, scans).SelectMany(_ => scan)).Concat(new byte[] { 0xFF, 0xD9 }).ToArray();
    }
}
