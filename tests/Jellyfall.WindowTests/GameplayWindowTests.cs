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
    public void Exit_on_menu_presents_the_menus_first_frame_before_it_quits()
    {
        var result = WindowRun.Run("--exit-on-menu", "--window", "540x960", "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);
        // The stages in the order they were reached: the frame the menu is first shown in is presented after it.
        var log = result.Output + result.Errors;
        var stages = log.Split('\n').Where(l => l.Contains("[Startup]")).Select(l => l.TrimEnd()).ToList();
        var frame = int.Parse(System.Text.RegularExpressions.Regex.Match(log, @"main menu at frame (\d+)").Groups[1].Value);
        // The timeline marks the first three frames presented.
        Assert.InRange(frame, 1, 3);
        var menu = stages.FindIndex(l => l.EndsWith("main menu shown", StringComparison.Ordinal));
        var presented = stages.FindIndex(l => l.EndsWith($"frame {frame} presented", StringComparison.Ordinal));
        Assert.True(menu >= 0 && presented > menu, string.Join("\n", stages));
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
