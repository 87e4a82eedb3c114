/*
 * Drives a bare Hud from a score variable and reads back the text it draws. MakeHud wires the
 * three parts without booting the game. Each case first lets the display settle on a start value,
 * then changes the variable once and samples the text after each of 400 frames, so direction,
 * overshoot and resting value can be judged from the samples.
 */
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;

namespace Game.Tests.Flow;

public sealed class HudScoreTests : EngineTest
{
    private (Hud Hud, Text Text, IntVariable Score) MakeHud()
    {
        var canvas = UiFactory.CreateCanvas();
        var text = UiFactory.CreateText("Score", canvas.Transform, "", 60f, new System.Numerics.Vector2(400f, 100f));
        var score = new IntVariable();
        var hud = new SceneObject("Hud").AddComponent<Hud>();
        hud.scoreText = text;
        hud.playerScoreVar = new IntVarReader(score);
        return (hud, text, score);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(0, 8010)]
    [InlineData(0, -250)]
    [InlineData(500, 40)]
    [InlineData(0, 123_456_789)]
    [InlineData(0, int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void The_shown_score_eases_one_way_and_ends_on_the_score_itself(int from, int to)
    {
        var (hud, text, score) = MakeHud();
        score.Value = from;
        Host.RunFrames(400);
        Assert.Equal(from.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);

        score.Value = to;
        var shown = new List<long>();
        for (var i = 0; i < 400; i++)
        {
            Host.RunFrame();
            // Parsed as long because the samples are subtracted below: from int.MinValue to
            // int.MaxValue the difference is 4,294,967,295, which an int cannot hold.
            shown.Add(long.Parse(text.Chars));
        }
        Assert.Equal(to, hud.DisplayedScore);
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
        // Every step moves toward the score and none passes it.
        var direction = Math.Sign((long)to - from);
        // A zero difference is allowed, since the display rests once it has arrived.
        for (var i = 1; i < shown.Count; i++) Assert.True(Math.Sign(shown[i] - shown[i - 1]) is 0 || Math.Sign(shown[i] - shown[i - 1]) == direction);
        Assert.All(shown, v => Assert.True(direction > 0 ? v <= to : v >= to));
        Assert.True(shown[0] != from, "the first frame already moves");
    }
}
