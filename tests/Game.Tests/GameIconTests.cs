/*
 * Compares the painted game icon with the copy in the content folder, and checks at two small
 * sizes that opposite corners stay transparent while the ball stays opaque and reddish.
 */
using Platform;

namespace Game.Tests;

public sealed class GameIconTests
{
    [Fact]
    public void The_icon_in_content_is_the_painted_icon_so_the_window_and_the_desktop_entry_show_the_same()
    {
        var file = ImageData.Load(Path.Combine(AppContext.BaseDirectory, "content", GameIcon.ContentFile));
        Assert.NotNull(file);
        var painted = GameIcon.Paint(GameIcon.FileSize);
        Assert.Equal((painted.Width, painted.Height), (file!.Width, file.Height));
        Assert.True(painted.Rgba.AsSpan().SequenceEqual(file.Rgba), "content/Icon/jellyfall.png is stale: write it again with 'jellyfall icon content/Icon/jellyfall.png'");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    public void A_small_icon_keeps_clear_corners_and_an_opaque_ball(int size)
    {
        var icon = GameIcon.Paint(size);
        Assert.Equal(0, icon.GetPixel(0, 0).a);
        Assert.Equal(0, icon.GetPixel(size - 1, size - 1).a);
        // Samples the middle column at 42% of the height, rounded down: pixel (8, 6) for size 16
        // and (32, 26) for size 64.
        var ball = icon.GetPixel(size / 2, (int)(size * 0.42f));
        Assert.Equal(1f, ball.a, 2);
        Assert.True(ball.r > ball.g + 0.3f, $"the ball is red-pink, not {ball}");
    }
}
