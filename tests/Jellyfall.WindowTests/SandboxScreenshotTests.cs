using Platform;

namespace Jellyfall.WindowTests;

public sealed class SandboxScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-sandbox-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    private static int Count(ImageData image, int x0, int y0, int x1, int y1, Func<Color, bool> match) =>
        Count(image, x0, y0, x1, y1, (c, _) => match(c));

    /// <summary>Counts matching pixels; the test also gets the backdrop colour of the row (its left edge, which the tower never reaches).</summary>
    private static int Count(ImageData image, int x0, int y0, int x1, int y1, Func<Color, Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            var backdrop = image.GetPixel(3, y);
            for (var x = x0; x < x1; x += 2)
                if (match(image.GetPixel(x, y), backdrop)) n++;
        }
        return n;
    }

    [WindowFact]
    public void The_sandbox_shows_the_backdrop_gradient_shaded_planks_with_blocks_and_the_jelly_ball()
    {
        var png = Path.Combine(_dir, "sandbox.png");
        var result = WindowRun.Run("--scene", "sandbox", "--frames", "60", "--screenshot", png, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png);
        Assert.NotNull(image);
        Assert.Equal((540, 960), (image!.Width, image.Height));

        // The backdrop runs from sky blue at the top to pink at the bottom (rows counted from the top).
        var top = image.GetPixel(image.Width - 12, 12); // the frame-time meter writes in the top left
        var bottom = image.GetPixel(20, image.Height - 6);
        Assert.True(Distance(top, SandboxScene.BackdropTop) < 0.15f, $"top of the backdrop is {top}");
        Assert.True(Distance(bottom, SandboxScene.BackdropBottom) < 0.15f, $"bottom of the backdrop is {bottom}");

        // The tower fills the middle: most of it is not backdrop, and it is bright (three-tone, not dark).
        var tower = (X0: 90, Y0: 430, X1: 450, Y1: 720);
        var total = Count(image, tower.X0, tower.Y0, tower.X1, tower.Y1, _ => true);
        var notBackdrop = Count(image, tower.X0, tower.Y0, tower.X1, tower.Y1, (c, backdrop) => Distance(c, backdrop) > 0.12f);
        Assert.True(notBackdrop > total / 2, $"only {notBackdrop} of {total} tower pixels differ from the backdrop");
        var bright = Count(image, tower.X0, tower.Y0, tower.X1, tower.Y1, c => c.r + c.g + c.b > 1.8f);
        Assert.True(bright > total / 3, $"only {bright} of {total} tower pixels are bright");

        // The obstacle blocks are dark bands on the planks.
        var dark = Count(image, 40, 380, 500, 880, c => Distance(c, SandboxScene.ObstacleColor) < 0.35f);
        Assert.True(dark > 150, $"only {dark} dark block pixels");

        // The jelly ball is a saturated pink above the top plank.
        var pink = Count(image, 0, 150, 540, 520, c => c.r > 0.75f && c.g < 0.45f && c.b > 0.3f && c.b < 0.8f);
        Assert.True(pink > 80, $"only {pink} ball pixels");
    }
}
