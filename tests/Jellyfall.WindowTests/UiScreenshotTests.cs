using Platform;

namespace Jellyfall.WindowTests;

public sealed class UiScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-ui-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int CountDark(ImageData image, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (image.GetPixel(x, y).r < 0.45f) n++;
        return n;
    }

    [WindowFact]
    public void The_ui_scene_draws_the_panel_its_texts_in_three_scripts_and_the_button()
    {
        var png = Path.Combine(_dir, "ui.png");
        var result = WindowRun.Run("--scene", "ui", "--frames", "20", "--screenshot", png, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png);
        Assert.NotNull(image);

        // The canvas is 1080 × 1920 units on a 540 × 960 window: half a pixel per unit.
        var panel = image!.GetPixel(70, 250);
        Assert.True(panel.r > 0.9f && panel.g > 0.9f && panel.b > 0.9f, $"panel pixel {panel}");
        var button = image.GetPixel(165, 780);
        Assert.True(button.r > 0.9f && button.g < 0.5f && button.b > 0.45f, $"button pixel {button}");

        // Dark ink on the Latin, Cyrillic, Chinese and Korean rows (glyphs drawn, not blank boxes of background).
        foreach (var (top, bottom) in new[] { (205, 240), (255, 285), (300, 330), (345, 375) })
            Assert.True(CountDark(image, 100, top, 440, bottom) > 150, $"row {top}..{bottom} has almost no ink");
    }
}
