using Platform;

/// <summary>The game's buttons and touch as play reads them: the framework's input (platform and on-screen controls) plus presses scripted by the autoplay bot.</summary>
public static class GameInput
{
    public const string FeverButton = "ActivateFever";

    private static readonly HashSet<string> PressedThisFrame = new(StringComparer.Ordinal);
    private static readonly HashSet<string> PressedNextFrame = new(StringComparer.Ordinal);
    private static int _frame = -1;

    static GameInput() => Engine.EngineResetting += () =>
    {
        PressedThisFrame.Clear();
        PressedNextFrame.Clear();
        _frame = -1;
    };

    /// <summary>Presses a named button once; it reads as pressed during the next frame (as a click would).</summary>
    public static void PressButton(string name) => PressedNextFrame.Add(name);

    /// <summary>Whether a named button went down this frame: a scripted press, or its keys and mouse buttons in the input settings.</summary>
    public static bool GetButtonDown(string name)
    {
        Advance();
        if (PressedThisFrame.Contains(name)) return true;
        return Framework.Input.InputManager.GetButtonDown(name);
    }

    public const string SmashButton = "Smash";

    /// <summary>Whether a finger (or the mouse, which stands for touch 0) is down this frame outside the interface, or
    /// the space bar or the gamepad's smash button is held.</summary>
    public static bool IsTouching()
    {
        if (Framework.Input.InputManager.GetTouch() is { } touch
            && touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled)
            && !Framework.Input.InputManager.IsInputBlocked(touch.position))
            return true;
        return PlatformInput.GetKey(Key.Space) || Framework.Input.InputManager.GetButton(SmashButton);
    }

    /// <summary>Whether the gamepad's smash button went down this frame.</summary>
    public static bool SmashDown() => Framework.Input.InputManager.GetButtonDown(SmashButton);

    private static void Advance()
    {
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        PressedThisFrame.Clear();
        foreach (var n in PressedNextFrame) PressedThisFrame.Add(n);
        PressedNextFrame.Clear();
    }
}

/// <summary>The game's touch component: turns a held touch into the game world's holding flag for this frame.</summary>
/// <remarks>It updates before the game world, so a touch seen in a frame is acted on in that frame's update.</remarks>
[ExecutionOrder(-100)]
public sealed class InputManager : Component
{
    private GameWorld? _gameWorld;

    protected override void Awake() => _gameWorld = GetComponentInParent<GameWorld>();

    protected override void Update()
    {
        if (_gameWorld != null && GameInput.IsTouching()) _gameWorld.PerformInput();
    }
}
