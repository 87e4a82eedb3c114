using Framework.View;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>Delete or Menu shows the frame-time meter and the quality panel over the game, in any build, and hides them again.</summary>
public sealed class DebugOverlayTests : FlowScenario
{
    [Theory]
    [InlineData(Key.Delete)]
    [InlineData(Key.Menu)]
    public void TheKeyShowsAndHidesTheMeterAndTheQualityPanel(Key key)
    {
        BootToMainMenu();
        var meter = SceneObject.FindObjectOfType<HudFPSMeter>()!;
        Assert.NotNull(meter);
        // The windowed game adapts its quality; the panel reads it.
        Scene.World.SceneObject.AddComponent<GameQuality>();
        var (_, panel) = DebugOverlay.Build(true);
        Game.RunFrames(2);
        var group = panel!.GetComponent<CanvasGroup>()!;
        AddAssert("both hidden at start", () => !meter.Visible && !panel.Visible);
        AddAssert("the hidden panel lets clicks through", () => !group.BlocksRaycasts && group.Alpha == 0f);

        Game.PressKey(key);
        AddAssert("both shown", () => meter.Visible && panel.Visible && group.BlocksRaycasts && group.Alpha == 1f);
        Game.RunFrames(12);
        AddAssert("the meter reads the frame time", () => meter.Text.Contains(" ms (", StringComparison.Ordinal));
        AddAssert("the panel names the quality level", () => panel.qualityLevelText!.Value.StartsWith("Quality ", StringComparison.Ordinal));

        Game.PressKey(key);
        AddAssert("both hidden again", () => !meter.Visible && !panel.Visible);
        AddAssert("the menu under it takes clicks again", () => !group.BlocksRaycasts);
    }
}
