using System.Numerics;
using Framework.States;
using Platform;
using Platform.Services;
using Platform.UI;
using SharedDataSystem.Variables;

namespace Game.Tests.Flow;

/// <summary>The game scene booted headless on a temporary data dir, with short named steps for scenarios.</summary>
public abstract class FlowScenario : EngineTest
{
    /// <summary>Screen points (bottom-left origin) of the 540 × 960 headless screen, by the 1080 × 1920 layout.</summary>
    protected static readonly Vector2 ScreenMiddle = new(270f, 480f);
    protected static readonly Vector2 ContinuePoint = new(270f, 480f + FlowScene.ResultButtonY / 2f);
    protected static readonly Vector2 FeverSpeedUpgradePoint = new(270f - 125f, FlowScene.UpgradeButtonsY / 2f);

    protected FlowScene.Built Scene { get; private set; } = null!;
    protected IntVariable Coins => Assets.Load<IntVariable>("Variables/coins");
    protected IntVariable CurrentLevel => Assets.Load<IntVariable>("Variables/currentLevel");
    protected PlayerData PlayerData => Assets.Load<PlayerData>(GameScene.PlayerDataName);

    protected HeadlessHost Game => Host;

    /// <summary>The consent decision the run starts with; screen scenarios play as a player who consented in an earlier run.</summary>
    protected ConsentPreset Consent { get; set; } = ConsentPreset.Accept;

    protected void Boot() => Boot(new LaunchOptions { Headless = true, DataDir = DataDir, Scene = GameScene.Name });

    /// <summary>Boots with the command line's options (levels to play, start level, the bot).</summary>
    protected void Boot(LaunchOptions options)
    {
        // As on the desktop, the mouse stands for touch 0.
        Host.PointerIsTouch = true;
        ServiceOptions.Consent = Consent;
        // The services see a network whatever the test machine has.
        Network.Simulated = true;
        GameBoot.Start(options);
        Scene = FlowScene.Current ?? throw new InvalidOperationException("the game scene built no screens");
    }

    /// <summary>Quits the running game (as closing the window does) and starts a new one on the same data dir.</summary>
    public override void Restart()
    {
        base.Restart();
        Boot();
    }

    protected void AddStep(string name, Action action)
    {
        try { action(); }
        catch (Exception e) { throw new Xunit.Sdk.XunitException($"step '{name}' failed: {e}"); }
    }

    protected void AddUntilStep(string name, Func<bool> condition, float timeoutSeconds = 30f)
    {
        if (!Host.RunUntil(condition, timeoutSeconds) && !RunUntilRequestsEnd(condition, timeoutSeconds))
            throw new Xunit.Sdk.XunitException($"step '{name}' did not happen within {timeoutSeconds} s (top state {GameStateManager.Active?.GetType().Name ?? "none"})");
    }

    /// <summary>The host plays a minute of game time in a fraction of a second, and a download runs on the wall
    /// clock: on a busy machine the catalogue or a video may still be on its way when the game-time limit is up. So
    /// frames played while a request is in flight, at about real pace, do not count towards the limit; the wall
    /// clock bounds the whole wait (a request ends within its own time limit).</summary>
    private bool RunUntilRequestsEnd(Func<bool> condition, float timeoutSeconds)
    {
        if (WebRequest.InFlight == 0) return false;
        const float slice = 0.1f;
        var gameLeft = timeoutSeconds;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var wallLimit = 2 * (WebRequest.Timeout + TimeSpan.FromSeconds(5));
        while (wall.Elapsed < wallLimit)
        {
            if (Host.RunUntil(condition, slice)) return true;
            if (WebRequest.InFlight > 0) Thread.Sleep(5);
            else if ((gameLeft -= slice) <= 0) return false;
        }
        return condition();
    }

    protected void AddAssert(string name, Func<bool> condition)
    {
        if (!condition()) throw new Xunit.Sdk.XunitException($"assert '{name}' failed (top state {GameStateManager.Active?.GetType().Name ?? "none"})");
    }

    protected void AddAssertEqual<T>(string name, T expected, Func<T> actual)
    {
        var value = actual();
        if (!EqualityComparer<T>.Default.Equals(expected, value))
            throw new Xunit.Sdk.XunitException($"assert '{name}': expected {expected}, got {value}");
    }

    protected bool Settled<T>() where T : GameStateBase => GameStateManager.Active is T { Initialized: true } && !GameStateManager.Busy;

    protected void BootToMainMenu()
    {
        AddStep("boot", Boot);
        AddUntilStep("main menu shown", Settled<MainMenu>);
        AddAssert("level built behind the menu", () => Scene.World.PlatformsStack.Count > 0);
    }

    protected void PressAndHoldToPlay()
    {
        AddStep("press on the main menu", () => Game.PointerDown(ScreenMiddle));
        AddUntilStep("gameplay started", () => GameStateManager.Active is GameplayState { Initialized: true } && Scene.World.Started);
    }

    /// <summary>Plays the level on the menu to its end with an unbreakable ball, and lets go.</summary>
    protected void WinLevel()
    {
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        AddUntilStep("level won", () => Scene.World.IsGameOver && Scene.World.PlatformsStack.Count == 0, 60f);
        AddStep("let go", () => Game.PointerUp());
    }

    /// <summary>The screen rectangle (pixels, bottom left origin) of a UI rectangle.</summary>
    protected static (Vector2 Min, Vector2 Max) ScreenBounds(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        var s = rect.RootCanvas!.ScaleFactor;
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])) * s;
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])) * s;
        return (min, max);
    }

    protected void ReleaseAndContinue()
    {
        AddStep("let go", () => Game.PointerUp());
        AddUntilStep("result screen shown", Settled<LevelFinishedMenu>, 10f);
    }
}
