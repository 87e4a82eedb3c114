/*
 * Opens the shop in a real window, saves one screenshot and checks two regions of it by colour.
 * The preview must hold enough pink samples for the ball, and the grid must hold many different
 * colours, which blank cells would not give.
 */
using Platform;

namespace Jellyfall.WindowTests;

/// <summary>The shop's pictures drawn by its own cameras into textures: the turning preview and the grid of every skin.</summary>
public sealed class ShopScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-shop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_shop_shows_the_worn_ball_in_its_preview_and_every_skin_in_its_grid()
    {
        var png = Path.Combine(_dir, "shop.png");
        var result = WindowRun.Run("--open", "shop", "--consent", "accept", "--frame-time", "0.0166667", "--frames", "240",
            "--screenshot", png, "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = ImageData.Load(png);
        Assert.NotNull(image);
        // The regions below are fixed pixel positions, so a picture of another size has to fail
        // here first.
        Assert.Equal((540, 960), (image!.Width, image.Height));

        // Rows from the top of the 540 × 960 picture (the preview card, the three rows of ball cells).
        int Pink(int top, int bottom)
        {
            // Counts every second pixel from row top up to, but not including, row bottom; the
            // preview gives 140 × 250 = 35000 samples.
            var n = 0;
            for (var y = top; y < bottom; y += 2)
                for (var x = 20; x < 520; x += 2)
                {
                    var c = image.GetPixel(x, y);
                    if (c.r > 0.75f && c.g < 0.45f && c.b > 0.3f && c.b < 0.8f) n++;
                }
            return n;
        }
        Assert.True(Pink(100, 380) > 200, "no classic pink ball in the preview");
        var groups = new HashSet<(int, int, int)>();
        for (var y = 560; y < 830; y += 3)
            for (var x = 15; x < 525; x += 3)
            {
                var c = image.GetPixel(x, y);
                // Each channel is cut to a twelfth, so near shades share a group: 0.50 and 0.58
                // both give 6. The set keeps each group once, however many pixels fall in it.
                groups.Add(((int)(c.r * 12), (int)(c.g * 12), (int)(c.b * 12)));
            }
        Assert.True(groups.Count > 120, $"only {groups.Count} colour groups in the grid: the skins' icons are not drawn");
    }
}
