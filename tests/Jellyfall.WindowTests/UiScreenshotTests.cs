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

    [WindowFact]
    public void Outlined_letters_are_ringed_by_the_outline_colour_on_every_side()
    {
        var png = Path.Combine(_dir, "outline.png");
        var result = WindowRun.Run("--scene", "ui", "--frames", "20", "--screenshot", png, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png);
        Assert.NotNull(image);

        // The white title "Jellyfall" (outline #2b2f77, 2.5 pixels) stands on the blue backdrop (#5b6ee1) near the
        // top; its left part, "Jellyf", is clear of the debug panel's plain white texts on the right.
        static bool White(Color c) => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f;
        static bool Ink(Color c) => c.r < 0.3f && c.g < 0.3f && c.b > 0.3f && c.b < 0.6f;
        var ringed = new int[4];
        var bare = new int[4];
        (int Dx, int Dy)[] sides = { (1, 0), (-1, 0), (0, 1), (0, -1) };
        for (var y = 30; y < 150; y++)
            for (var x = 40; x < 320; x++)
            {
                if (!White(image!.GetPixel(x, y))) continue;
                for (var s = 0; s < 4; s++)
                {
                    var (dx, dy) = sides[s];
                    if (White(image.GetPixel(x + dx, y + dy))) continue;
                    // Walking out of the letter, the first pixel that is not the letter's anti-aliased edge.
                    var ink = false;
                    for (var step = 1; step <= 4 && !ink; step++) ink = Ink(image.GetPixel(x + dx * step, y + dy * step));
                    if (ink) ringed[s]++;
                    else bare[s]++;
                }
            }
        for (var s = 0; s < 4; s++)
        {
            Assert.True(ringed[s] > 40, $"side {sides[s]}: only {ringed[s]} letter edges found");
            Assert.True(bare[s] * 3 < ringed[s], $"side {sides[s]}: {bare[s]} letter edges touch the backdrop, {ringed[s]} the outline");
        }
    }

    [WindowFact]
    public void Rounded_corners_fade_into_the_backdrop_instead_of_stepping()
    {
        var png = Path.Combine(_dir, "corner.png");
        var result = WindowRun.Run("--scene", "ui", "--frames", "20", "--screenshot", png, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png);
        Assert.NotNull(image);

        // The white panel's top-left corner (radius 24 pixels, its box from (45, 180)) on the blue backdrop: a
        // smoothed arc leaves a row of pixels between the two colours; a stepped one leaves none.
        var backdrop = image!.GetPixel(40, 175);
        var panel = image.GetPixel(80, 215);
        static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
        Assert.True(Distance(backdrop, panel) > 0.6f, $"backdrop {backdrop} and panel {panel} should differ");
        var between = 0;
        for (var y = 170; y < 215; y++)
            for (var x = 35; x < 80; x++)
            {
                var c = image.GetPixel(x, y);
                if (Distance(c, backdrop) > 0.15f && Distance(c, panel) > 0.15f) between++;
            }
        Assert.True(between > 12, $"only {between} pixels between the backdrop and the panel at the rounded corner");
    }
}
