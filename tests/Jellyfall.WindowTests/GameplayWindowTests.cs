using Platform;

namespace Jellyfall.WindowTests;

public sealed class GameplayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-play-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Autoplay_draws_the_tower_with_its_blocks_and_the_ball_over_the_backdrop()
    {
        var png = Path.Combine(_dir, "play.png");
        // Consent given in an earlier run: no pop-up over the level. A fixed frame time makes frame 60 the same
        // moment of the fall (one second in) however fast the machine draws. Level 10 meets blocks from its first runs.
        var result = WindowRun.Run("--play", "--autoplay", "--consent", "accept", "--start-level", "10", "--frame-time", "0.0166667",
            "--frames", "60", "--screenshot", png, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png);
        Assert.NotNull(image);

        int dark = 0, ball = 0;
        var groups = new HashSet<(int, int, int)>();
        for (var y = 0; y < image!.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4)
            {
                var c = image.GetPixel(x, y);
                groups.Add(((int)(c.r * 16), (int)(c.g * 16), (int)(c.b * 16)));
                if (c.r + c.g + c.b < 0.6f) dark++;
                if (c.r > 0.75f && c.g < 0.45f && c.b > 0.3f && c.b < 0.75f) ball++;
            }
        Assert.True(groups.Count > 40, $"only {groups.Count} colour groups: the planks' tones are missing");
        Assert.True(dark > 150, $"only {dark} dark samples: no obstacle blocks drawn");
        Assert.True(ball > 15, $"only {ball} pink samples: no ball drawn");
    }
}
