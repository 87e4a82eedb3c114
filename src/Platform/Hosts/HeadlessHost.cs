using System.Numerics;

namespace Platform;

/// <summary>Runs the game with no window, no GL context and no sound, on a clock the caller advances.</summary>
/// <remarks>Input is scripted: press and hold the pointer, move it, press keys; each frame applies what is held.</remarks>
public sealed class HeadlessHost : GameHost
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly MouseButton[] AllButtons = Enum.GetValues<MouseButton>();
    private readonly ManualClock _clock;
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<MouseButton> _buttonsHeld = new();
    private readonly HashSet<GamepadButton> _padHeld = new();
    private readonly float[] _padAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>();
    private Vector2 _pointer;

    public HeadlessHost(int width = 540, int height = 960, int frameRate = 60) : this(new ManualClock(), width, height, frameRate) { }

    private HeadlessHost(ManualClock clock, int width, int height, int frameRate) : base(clock)
    {
        _clock = clock;
        FrameRate = frameRate;
        Screen.SetSize(width, height);
        _pointer = new Vector2(width / 2f, height / 2f);
    }

    public override bool IsHeadless => true;

    /// <summary>Simulated frames per second (each frame advances every clock by 1/FrameRate s).</summary>
    public int FrameRate { get; set; }

    /// <summary>Runs the game for its outcome only: nothing is drawn from it, so work that only changes how things look
    /// is skipped (see <see cref="Application.VisualsOff"/>). Off by default, so tests see every effect as a window would.</summary>
    public bool VisualsOff
    {
        get => Application.VisualsOff;
        set => Application.VisualsOff = value;
    }

    /// <summary>When true the left button and the space bar also report as touch 0 (phase and delta included), as in the window.</summary>
    public bool PointerIsTouch { get; set; }

    public float FrameSeconds => 1f / Math.Max(1, FrameRate);

    public void RunFrame()
    {
        FrameStats.FrameStart();
        var dt = FrameSeconds;
        _clock.Advance(dt);
        PlatformInput.BeginFrame();
        foreach (var k in AllKeys) PlatformInput.SetKey(k, _keysHeld.Contains(k));
        foreach (var b in AllButtons) PlatformInput.SetMouseButton(b, _buttonsHeld.Contains(b));
        PlatformInput.SetMouse(_pointer);
        PlatformInput.SetGamepadConnected(GamepadConnected);
        if (GamepadConnected)
        {
            foreach (var b in AllPadButtons) PlatformInput.SetGamepadButton(b, _padHeld.Contains(b));
            for (var i = 0; i < _padAxes.Length; i++) PlatformInput.SetGamepadAxis((GamepadAxis)i, _padAxes[i]);
        }
        PlatformInput.EmulateTouchFromPointer = PointerIsTouch;
        PlatformInput.CommitTouches();
        Engine.RunFrame(dt);
        FrameStats.FrameEnd();
        FramesRun++;
    }

    public bool IsTouchHeld => PlatformInput.PointerTouchHeld;

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !Application.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until the given game-clock seconds have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds * FrameRate - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within the time limit (clock seconds).</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 60f)
    {
        var limit = (int)MathF.Ceiling(timeoutSeconds * FrameRate);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            if (Application.QuitRequested) return condition();
            RunFrame();
        }
        return condition();
    }

    // ---- scripted input ----

    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>Presses the left button (and touch 0 when <see cref="PointerIsTouch"/>) at a position, or where the pointer is.</summary>
    public void PointerDown(Vector2? position = null)
    {
        if (position.HasValue) _pointer = position.Value;
        _buttonsHeld.Add(MouseButton.Left);
    }

    public void PointerUp() => _buttonsHeld.Remove(MouseButton.Left);

    public void ButtonDown(MouseButton button) => _buttonsHeld.Add(button);
    public void ButtonUp(MouseButton button) => _buttonsHeld.Remove(button);

    public void KeyDown(Key key) => _keysHeld.Add(key);
    public void KeyUp(Key key) => _keysHeld.Remove(key);

    /// <summary>Whether a gamepad is plugged in; pressing a gamepad button plugs one in.</summary>
    public bool GamepadConnected { get; set; }

    public void GamepadDown(GamepadButton button)
    {
        GamepadConnected = true;
        _padHeld.Add(button);
    }

    public void GamepadUp(GamepadButton button) => _padHeld.Remove(button);

    /// <summary>Holds a gamepad axis at a value (sticks −1 to 1, up and right positive; triggers 0 to 1) until set again.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        GamepadConnected = true;
        _padAxes[(int)axis] = value;
    }

    /// <summary>Holds a gamepad button for one frame and releases it on the next.</summary>
    public void PressGamepad(GamepadButton button)
    {
        GamepadDown(button);
        RunFrame();
        GamepadUp(button);
        RunFrame();
    }

    /// <summary>The window gains or loses the desktop's focus (components hear OnApplicationFocus).</summary>
    public void SetFocus(bool focused)
    {
        if (focused == Application.IsFocused) return;
        Application.IsFocused = focused;
        Engine.BroadcastFocus(focused);
    }

    /// <summary>Holds a key for one frame and releases it on the next.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        RunFrame();
        KeyUp(key);
        RunFrame();
    }

    /// <summary>Presses and releases the pointer at a position over two frames.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        RunFrame();
        PointerUp();
        RunFrame();
    }
}
