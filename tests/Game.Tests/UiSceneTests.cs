using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Tests;

public sealed class UiSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-ui-scene-").FullName;
    private readonly HeadlessHost _host;

    public UiSceneTests()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _host = new HeadlessHost();
        Storage.UseDataDirectory(_dir);
        SceneManager.Register(UiScene.Name, UiScene.Build);
        SceneManager.LoadScene(UiScene.Name);
        _host.RunFrames(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        Storage.UseDataDirectory(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_play_button_counts_clicks_and_the_panel_fits_its_lines()
    {
        var play = SceneObject.Find("Canvas/Play")!.GetComponent<Button>()!;
        _host.Click(play.GetComponent<RectTransform>()!.ScreenCenter);
        _host.Click(play.GetComponent<RectTransform>()!.ScreenCenter);
        Assert.Equal("PLAY ×2", play.GetComponentInChildren<Text>()!.Value);

        var panel = SceneObject.Find("Canvas/Panel")!.GetComponent<RectTransform>()!;
        Assert.InRange(panel.Size.Y, 500f, 900f);
        Assert.True(EventSystem.IsPointerOverUI());
        _host.MovePointer(new Vector2(8f, 300f)); // the empty margin left of the slider
        _host.RunFrame();
        Assert.False(EventSystem.IsPointerOverUI());
    }
}
