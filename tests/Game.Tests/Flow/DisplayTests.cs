/*
 * Checks how the game reacts to its window: switching to full screen and back, and losing focus.
 * The first test carries the display settings across two restarts, so its steps build on each
 * other. The focus tests separate a player's run, which pauses, from the menu and from runs driven
 * by the command line, which do not.
 */
using Framework.States;
using Platform;

namespace Game.Tests.Flow;

public sealed class DisplayTests : FlowScenario
{
    [Fact]
    public void FullScreenRoundTripsThroughTheSettingsAndKeepsTheWindowSize()
    {
        BootToMainMenu();
        AddStep("a window run keeps its display settings", () => WindowSettings.Enabled = true);
        AddStep("F11", () => Game.PressKey(Key.F11));
        AddAssert("full screen", () => Screen.FullScreen);
        // In full screen this size belongs to the monitor. It must not replace the remembered 540
        // by 960, or leaving full screen would give a 1280 by 1024 window.
        AddStep("the monitor's size arrives", () => Screen.SetSize(1280, 1024));
        AddAssertEqual("the window to come back to", (540, 960), () => Screen.WindowedSize);

        AddStep("quit and start again", () => { Restart(); WindowSettings.Enabled = true; });
        AddAssert("stored as full screen", WindowSettings.StoredFullScreen);
        AddAssertEqual("stored size is the window's, not the monitor's", (540, 960), () => WindowSettings.Stored());

        AddStep("full screen as the stored setting asks", () => Screen.FullScreen = WindowSettings.StoredFullScreen());
        AddUntilStep("main menu shown", Settled<MainMenu>);
        AddStep("Alt+Enter", () =>
        {
            // Alt goes down before Enter, and both are held through the frame, so the game sees
            // the combination. The Submit check has to come before they are released.
            Game.KeyDown(Key.LeftAlt);
            Game.KeyDown(Key.Enter);
            Game.RunFrame();
        });
        AddAssert("windowed", () => !Screen.FullScreen);
        AddAssert("Enter with Alt is not Enter", () => !PlatformInput.GetButton("Submit"));
        AddStep("let go", () =>
        {
            Game.KeyUp(Key.Enter);
            Game.KeyUp(Key.LeftAlt);
            Game.RunFrame();
        });
        AddStep("quit and start again", Restart);
        AddAssert("stored as windowed", () => !WindowSettings.StoredFullScreen());
    }

    [Fact]
    public void LosingFocusDuringPlayOpensThePauseScreenButNotOnTheMenu()
    {
        BootToMainMenu();
        AddStep("focus lost on the menu", () => { Game.SetFocus(false); Game.RunFrame(); });
        AddAssert("the menu stays", () => !Scene.Pause.IsOpen && GameStateManager.Active is MainMenu);
        AddStep("focus back", () => Game.SetFocus(true));
        PressAndHoldToPlay();
        AddStep("let go", () => Game.PointerUp());
        AddStep("focus lost", () => { Game.SetFocus(false); Game.RunFrame(); });
        AddAssert("paused", () => Scene.Pause.IsOpen && Framework.System.App.Paused);
        // Ten frames give the game time to resume by itself, which it must not do.
        AddStep("focus back", () => { Game.SetFocus(true); Game.RunFrames(10); });
        AddAssert("still paused until the player resumes", () => Scene.Pause.IsOpen);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, 100000)]
    public void RunsDrivenByTheCommandLinePlayOnWithoutFocus(bool autoplay, int? frames)
    {
        AddStep("boot", () => Boot(new LaunchOptions { Headless = true, DataDir = DataDir, Scene = GameScene.Name, Autoplay = autoplay, Play = true, Frames = frames }));
        // Focus must be lost during real play. On the menu the game would not pause anyway, and
        // the check would prove nothing.
        AddUntilStep("playing", () => GameStateManager.Active is GameplayState { Initialized: true } && Scene.World.Started);
        AddStep("focus lost", () => { Game.SetFocus(false); Game.RunFrames(5); });
        AddAssert("not paused", () => !Scene.Pause.IsOpen);
    }
}
