/*
 * Builds the UI scene and drives it with pointer clicks and moves, checking the click counter, the
 * panel's height and whether the pointer counts as being over the UI.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Tests;

public sealed class UiSceneTests : EngineTest
{
    public UiSceneTests()
    {
        SceneManager.Register(UiScene.Name, UiScene.Build);
        SceneManager.LoadScene(UiScene.Name);
        Host.RunFrames(2);
    }

    [Fact]
    public void The_play_button_counts_clicks_and_the_panel_fits_its_lines()
    {
        var play = SceneObject.Find("Canvas/Play")!.GetComponent<Button>()!;
        Host.Click(play.GetComponent<RectTransform>()!.ScreenCenter);
        Host.Click(play.GetComponent<RectTransform>()!.ScreenCenter);
        Assert.Equal("PLAY ×2", play.GetComponentInChildren<Text>()!.Value);

        var panel = SceneObject.Find("Canvas/Panel")!.GetComponent<RectTransform>()!;
        Assert.InRange(panel.Size.Y, 500f, 900f);
        // The pointer still rests on the play button after the second click.
        Assert.True(EventSystem.IsPointerOverUI());
        Host.MovePointer(new Vector2(8f, 300f)); // the empty margin left of the slider
        // The frame lets the event system take in the new pointer position before it is asked
        // again.
        Host.RunFrame();
        Assert.False(EventSystem.IsPointerOverUI());
    }
}
