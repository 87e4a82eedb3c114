/*
 * Runs the game in a window once per test, has it save a screenshot, and judges the picture by
 * counting pixels of an expected colour inside fixed rectangles. Each test calls Shot to start a
 * scene and load its PNG, then passes the image to Count with a colour test. Rectangles and
 * thresholds belong together: they rest on a 540 × 960 picture and on Count's sampling step.
 */
using Platform;

namespace Jellyfall.WindowTests;

/// <summary>Screenshots of the service stand-ins: the consent pop-up, the banner and a full-screen advert.</summary>
public sealed class ServicesScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-services-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The scene name also names the PNG and a data directory of its own. The exit code is checked
    /// before the picture is loaded, so a failed run reports its own error output rather than a
    /// missing image.
    /// </summary>
    private ImageData Shot(string scene, int frames)
    {
        var png = Path.Combine(_dir, scene + ".png");
        var result = WindowRun.Run("--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", png, "--data-dir", Path.Combine(_dir, scene));
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png);
        Assert.NotNull(image);
        return image!;
    }

    /// <summary>
    /// Samples every second pixel both ways, x1 and y1 excluded, so a 40 × 40 corner gives 20 × 20
    /// = 400 samples. Thresholds count samples, not pixels; another step would upset them all.
    /// </summary>
    private static int Count(ImageData image, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
                if (match(image.GetPixel(x, y))) n++;
        return n;
    }

    private static bool Paper(Color c) => c.r > 0.93f && c.g > 0.92f && c.b > 0.9f;
    private static bool Dark(Color c) => c.r < 0.25f && c.g < 0.25f && c.b < 0.25f;

    [WindowFact]
    public void A_first_run_shows_the_consent_popup_over_a_dimmed_screen()
    {
        var image = Shot("services-consent", 360);
        // A light panel fills the middle; the corners are dimmed.
        Assert.True(Count(image, 100, 400, 440, 600, Paper) > 1500, "no consent panel in the middle");
        Assert.True(Count(image, 0, 0, 40, 40, Dark) > 300, "the screen around the pop-up is not dimmed");
    }

    /// <summary>
    /// The veil lets 30 % of the backdrop through, about (0.29, 0.20, 0.11). That red is above
    /// Dark's limit of 0.25, hence the separate colour test for the corner.
    /// </summary>
    [WindowFact]
    public void The_ad_services_consent_dialog_shows_decline_and_accept_over_a_dimmed_screen()
    {
        var image = Shot("services-consent-sdk", 240);
        Assert.True(Count(image, 60, 400, 480, 600, Paper) > 3000, "no dialog panel in the middle");
        // The orange backdrop (0.95, 0.65, 0.35) under a 70 % black veil.
        Assert.True(Count(image, 0, 0, 40, 40, c => c.r < 0.35f && c.g < 0.25f && c.b < 0.15f) > 300, "the screen around the dialog is not dimmed");
        // Accept (green) on the right, decline (grey) on the left, on one row near the panel's foot.
        static bool Green(Color c) => c.g > 0.6f && c.r < 0.35f && c.b < 0.55f;
        static bool Grey(Color c) => Math.Abs(c.r - c.g) < 0.05f && Math.Abs(c.g - c.b) < 0.06f && c.r is > 0.45f and < 0.65f;
        Assert.True(Count(image, 290, 660, 450, 710, Green) > 1200, "no accept button");
        Assert.True(Count(image, 90, 660, 250, 710, Grey) > 1200, "no decline button");
        // The two buttons swapped would put green here.
        Assert.True(Count(image, 90, 660, 250, 710, Green) == 0, "the buttons are not where they belong");
    }

    [WindowFact]
    public void The_banner_is_a_320_by_50_strip_at_the_bottom_centre()
    {
        var image = Shot("services-banner", 900);
        var backdrop = image.GetPixel(270, 600);
        bool Differs(Color c) => Math.Abs(c.r - backdrop.r) + Math.Abs(c.g - backdrop.g) + Math.Abs(c.b - backdrop.b) > 0.3f;
        // A centred 320 × 50 strip spans x 110 to 430 and y 910 to 960; the rectangle stays 2
        // pixels inside it and holds 158 × 23 = 3634 samples.
        var inStrip = Count(image, 112, 912, 428, 958, Differs);
        Assert.True(inStrip > 3000, $"only {inStrip} sampled pixels of the banner strip differ from the backdrop");
        Assert.True(Count(image, 0, 912, 100, 958, Differs) < 20, "the strip is wider than 320 pixels");
        Assert.True(Count(image, 112, 850, 428, 900, Differs) < 50, "the strip is taller than 50 pixels");
    }

    [WindowFact]
    public void An_interstitial_covers_the_screen_with_a_card_and_a_close_button()
    {
        var image = Shot("services-interstitial", 600);
        Assert.True(Count(image, 60, 140, 480, 240, Paper) > 1500, "no advert card");
        Assert.True(Count(image, 0, 300, 30, 600, Dark) > 500, "the screen around the card is not covered");
        // The close button sits in the top right corner.
        Assert.True(Count(image, 470, 20, 520, 70, c => c.r > 0.95f && c.g > 0.95f) > 10, "no close button");
    }
}
