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

        var backdrop = image.GetPixel(5, image.Height - 5);
        var distinct = new HashSet<(byte, byte, byte)>();
        var away = 0;
        for (var y = 0; y < image.Height; y += 8)
            for (var x = 0; x < image.Width; x += 8)
            {
                var c = image.GetPixel(x, y);
                var (r, g, b, _) = c.ToBytes();
                distinct.Add(((byte)(r / 16), (byte)(g / 16), (byte)(b / 16)));
                if (Math.Abs(c.r - backdrop.r) + Math.Abs(c.g - backdrop.g) + Math.Abs(c.b - backdrop.b) > 0.3f) away++;
            }
        Assert.True(distinct.Count > 20, $"only {distinct.Count} colour groups: the picture looks blank");
        Assert.True(away > 400, $"only {away} sampled pixels differ from the backdrop");

        // The title is white text near the top centre.
        var whiteInTitle = 0;
        for (var y = 80; y < 150; y += 2)
            for (var x = 120; x < 420; x += 2)
                if (image.GetPixel(x, y).r > 0.9f && image.GetPixel(x, y).g > 0.9f && image.GetPixel(x, y).b > 0.9f) whiteInTitle++;
        Assert.True(whiteInTitle > 50, $"the title shows {whiteInTitle} white pixels");
    }
}
