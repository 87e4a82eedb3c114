/*
 * Runs the game in a window and judges it by what it leaves behind: screenshots, draw lists, exit
 * status, messages and elapsed time. Each test starts one or more runs through WindowRun.Run, with
 * their files in a temporary folder that Dispose deletes. Pictures are checked by counting sampled
 * pixels against loose thresholds, or byte for byte where two runs must show the same moment;
 * those runs use a fixed frame time so that a frame number stands for the same moment on a fast or
 * slow machine.
 */
using Platform;

namespace Jellyfall.WindowTests;

public sealed class ScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_test_scene_draws_a_tower_a_ball_and_text_over_its_backdrop()
    {
        var png = Path.Combine(_dir, "shot.png");
        var result = WindowRun.Run("--scene", "test", "--frames", "30", "--screenshot", png, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);

        var image = ImageData.Load(png);
        Assert.NotNull(image);
        Assert.Equal((540, 960), (image!.Width, image.Height));

        // The bottom left corner serves as the reference colour for the backdrop.
        var backdrop = image.GetPixel(5, image.Height - 5);
        var distinct = new HashSet<(byte, byte, byte)>();
        var away = 0;
        for (var y = 0; y < image.Height; y += 8)
            for (var x = 0; x < image.Width; x += 8)
            {
                var c = image.GetPixel(x, y);
                var (r, g, b, _) = c.ToBytes();
                // Dividing by 16 puts near shades into one group: 200 and 205 both become 12.
                // Slight noise or a faint gradient therefore adds few groups, and more than 20
                // needs really different colours.
                distinct.Add(((byte)(r / 16), (byte)(g / 16), (byte)(b / 16)));
                if (Math.Abs(c.r - backdrop.r) + Math.Abs(c.g - backdrop.g) + Math.Abs(c.b - backdrop.b) > 0.3f) away++;
            }
        Assert.True(distinct.Count > 20, $"only {distinct.Count} colour groups: the picture looks blank");
        // A step of 8 over 540 by 960 gives 68 by 120, or 8160 samples, so 400 is about one in
        // twenty.
        Assert.True(away > 400, $"only {away} sampled pixels differ from the backdrop");

        // The title is white text near the top centre.
        var whiteInTitle = 0;
        // The step of 2 gives 150 by 35, or 5250 samples, of which the thin letters need to fill
        // only about one in a hundred.
        for (var y = 80; y < 150; y += 2)
            for (var x = 120; x < 420; x += 2)
                if (image.GetPixel(x, y).r > 0.9f && image.GetPixel(x, y).g > 0.9f && image.GetPixel(x, y).b > 0.9f) whiteInTitle++;
        Assert.True(whiteInTitle > 50, $"the title shows {whiteInTitle} white pixels");
    }

    [WindowFact]
    public void A_frame_shows_the_same_moment_whether_its_update_ran_while_the_last_one_was_drawn_or_before_it()
    {
        // Uncapped, every update after the first runs while the driver draws the frame before; at 10 fps each frame
        // has time to spare and keeps the plain order. The test scene moves, so a frame updated twice or not at all shows.
        var overlapped = Path.Combine(_dir, "uncapped.png");
        var plain = Path.Combine(_dir, "capped.png");
        var later = Path.Combine(_dir, "later.png");
        // Two runs end on frame 12, one uncapped ("0") and one at 10 fps, and the third ends one
        // frame later. Frame rate is all that separates the first two.
        foreach (var (png, fps, frames) in new[] { (overlapped, "0", "12"), (plain, "10", "12"), (later, "0", "13") })
        {
            var result = WindowRun.Run("--scene", "test", "--frames", frames, "--frame-time", "0.0166", "--fps", fps, "--screenshot", png, "--data-dir", _dir);
            Assert.True(result.ExitCode == 0, result.Errors);
        }

        var a = ImageData.Load(overlapped)!;
        Assert.True(a.Rgba.AsSpan().SequenceEqual(ImageData.Load(plain)!.Rgba), "the uncapped frame 12 differs from the capped one");
        // This guards the comparison above: in a scene that stood still, frames updated twice or
        // not at all would look equal and the test would prove nothing.
        Assert.False(a.Rgba.AsSpan().SequenceEqual(ImageData.Load(later)!.Rgba), "frame 13 shows the same picture as frame 12: the scene does not move");
    }

    [WindowFact]
    public void A_capped_window_waits_out_each_frame_interval()
    {
        // The host paces the frames itself: nine frames at 4 fps span eight intervals of 250 ms. Only a lower bound,
        // which a busy machine cannot break; uncapped, the same run takes about one second, start-up included.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var result = WindowRun.Run("--scene", "test", "--frames", "9", "--fps", "4", "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(2), $"nine frames at 4 fps took {watch.Elapsed.TotalSeconds:0.00} s");
    }

    [WindowFact]
    public void The_draw_list_holds_every_call_of_the_last_frame_with_the_resources_it_uses()
    {
        var list = Path.Combine(_dir, "frame.draws");
        var result = WindowRun.Run("--scene", "test", "--frames", "30", "--frame-time", "0.0166", "--draw-list", list, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);

        // Read checks that each mesh, texture and shader is given before a call uses it.
        var summary = DrawListSummary.Read(list);
        Assert.Equal((540, 960), (summary.Width, summary.Height));
        // GetValueOrDefault gives 0 for a kind of call that is absent, so the assertion fails with
        // the list of calls instead of a missing-key exception.
        Assert.True(summary.Calls.GetValueOrDefault("DrawMesh") >= 3, string.Join(", ", summary.Calls));
        Assert.True(summary.Meshes > 0 && summary.Shaders > 0 && summary.Textures > 0, $"{summary.Meshes} meshes, {summary.Shaders} shaders, {summary.Textures} textures");
        Assert.Equal(1, summary.Calls.GetValueOrDefault("Begin3D"));
        Assert.Contains("Text", summary.Calls.Keys);
        // The number of calls the game logged must match the number read back from the file.
        Assert.Contains($"draw list of {summary.CallCount} calls", result.Output + result.Errors);

        var cut = Path.Combine(_dir, "cut.draws");
        // Dropping the last 200 bytes imitates a file cut short; the reader must refuse it rather
        // than return a summary of the part it could read.
        File.WriteAllBytes(cut, File.ReadAllBytes(list)[..^200]);
        Assert.Throws<InvalidDataException>(() => DrawListSummary.Read(cut));
    }

    [WindowFact]
    public void The_draw_list_holds_the_uploads_of_meshes_that_change_in_its_frame()
    {
        // The sandbox's ribbon trail and particle bursts rewrite their meshes every frame: a replay must send them too.
        var list = Path.Combine(_dir, "sandbox.draws");
        var result = WindowRun.Run("--scene", "sandbox", "--frames", "60", "--frame-time", "0.0166", "--draw-list", list, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);

        // Read also checks that each upload fits the buffers its mesh was given with, and each draw its mesh.
        var summary = DrawListSummary.Read(list);
        Assert.True(summary.Calls.GetValueOrDefault("MeshBuffer") >= 2, string.Join(", ", summary.Calls));
    }

    [WindowFact]
    public void A_draw_list_that_cannot_be_written_fails_the_run_with_a_message()
    {
        // The draw list path is the existing temporary folder itself, which cannot be opened as a
        // file.
        var result = WindowRun.Run("--scene", "test", "--frames", "3", "--draw-list", _dir, "--data-dir", _dir);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("could not write the draw list", result.Errors);
    }

    /// <summary>
    /// The first string of each row names the case and selects the path; the rest are the arguments
    /// of the run. The last row gives no --frames, so the run ends when its single autoplayed level
    /// is over, and the picture must still be written.
    /// </summary>
    [WindowTheory]
    [InlineData("no extension", "--frames", "5")]
    [InlineData("a folder to make", "--frames", "5")]
    [InlineData("quits before any frame count", "--autoplay", "--levels", "1")]
    public void The_screenshot_is_a_png_wherever_and_however_the_run_ends(string what, params string[] run)
    {
        // The folders new and folder do not exist yet, so the game has to create both before it
        // can write.
        var png = what == "no extension" ? Path.Combine(_dir, "shot") : Path.Combine(_dir, "new", "folder", "shot.png");
        if (what.StartsWith("quits", StringComparison.Ordinal)) png = Path.Combine(_dir, "at-quit.png");
        var result = WindowRun.Run(run.Concat(new[] { "--frame-time", "0.0166", "--screenshot", png, "--data-dir", _dir }).ToArray());

        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png);
        Assert.NotNull(image);
        Assert.Equal((540, 960), (image!.Width, image.Height));
        // These are the first four bytes of the PNG signature. Reading them shows the format even
        // where the file name has no extension to tell it.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
    }

    [WindowTheory]
    [InlineData("a folder")]
    [InlineData("a folder that cannot be made")]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_message(string target)
    {
        // A plain file stands where the second case needs a folder, so creating that folder fails
        // whatever rights the user has.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file");
        var path = target == "a folder" ? _dir : Path.Combine(blocker, "shot.png");

        // The data folder is a separate subfolder, so the run has a usable place for its own files
        // and only the screenshot fails.
        var result = WindowRun.Run("--scene", "test", "--frames", "5", "--screenshot", path, "--data-dir", Path.Combine(_dir, "data"));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"jellyfall: could not write the screenshot {path}: ", result.Errors);
        // The failed attempt must not have deleted or overwritten the file that was in its way.
        Assert.Equal("a file", File.ReadAllText(blocker));
    }

    [WindowFact]
    public void A_stored_window_larger_than_the_desktop_opens_within_it()
    {
        // The settings have to be in the data folder before the game starts, because the window
        // size is taken from there.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\":{\"window.width\":10000,\"window.height\":10000,\"gdpr\":1}}");
        var png = Path.Combine(_dir, "shot.png");

        var result = WindowRun.Run("--frames", "5", "--frame-time", "0.0166", "--screenshot", png, "--data-dir", _dir);

        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png)!;
        // The stored size is square, and so must the picture be: the window is shrunk in
        // proportion. Cutting each side to the desktop separately would give 1280 by 720 on a
        // desktop of that size.
        Assert.Equal(image.Width, image.Height);
        // The upper bound lies below the stored 10000, so a window opened at its stored size
        // fails.
        Assert.InRange(image.Width, 200, 8192);
    }
}
