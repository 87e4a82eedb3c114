using System.Numerics;

namespace Platform;

/// <summary>Keys the game reads (a subset of a desktop keyboard).</summary>
public enum Key
{
    None, Space, Escape, Enter, Tab, Backspace, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Delete, Menu,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Buttons of a gamepad, named by position: A is the bottom face button (cross), B the right (circle),
/// X the left (square), Y the top (triangle); Back and Start are the small middle buttons.</summary>
/// <remarks>The stick directions and the triggers also read as buttons: held while pushed past half way.</remarks>
public enum GamepadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, Guide, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight, LeftTrigger, RightTrigger,
}

/// <summary>Axes of a gamepad: sticks from −1 (left, down) to 1 (right, up); triggers from 0 (released) to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (or a pointer acting as one). Positions are pixels from the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public float deltaTime;
}

/// <summary>The input of the current frame as the host polled it: mouse, keys, touches, and named axes and buttons.</summary>
/// <remarks>
/// Hosts write the held state once per frame; presses and releases are derived from the previous frame.
/// With <see cref="EmulateTouchFromPointer"/> the left mouse button or the space bar acts as touch 0 (with its phase
/// and movement), unless the host reported a real touch 0 itself. Named axes and buttons come from
/// content/Input/InputSettings.json.
/// </remarks>
public static class PlatformInput
{
    private const int KeyCount = (int)Key.Menu + 1;
    private static readonly bool[] KeysHeld = new bool[KeyCount];
    private static readonly bool[] KeysPrevious = new bool[KeyCount];
    private static readonly bool[] ButtonsHeld = new bool[3];
    private static readonly bool[] ButtonsPrevious = new bool[3];
    private const int PadButtonCount = (int)GamepadButton.RightTrigger + 1;
    private const int PadAxisCount = (int)GamepadAxis.RightTrigger + 1;
    private static readonly bool[] PadHeld = new bool[PadButtonCount];
    private static readonly bool[] PadPrevious = new bool[PadButtonCount];
    private static readonly float[] PadAxes = new float[PadAxisCount];
    private static readonly List<Touch> TouchList = new();
    private static readonly List<Touch> PendingTouches = new();
    private static Vector2 _previousMouse;

    /// <summary>Pointer position in pixels, origin at the bottom left of the screen.</summary>
    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseWheel { get; private set; }
    public static bool MousePresent { get; internal set; } = true;

    public static int TouchCount => TouchList.Count;
    public static Touch GetTouch(int index) => TouchList[index];

    public static bool GetKey(Key key) => KeysHeld[(int)key];
    public static bool GetKeyDown(Key key) => KeysHeld[(int)key] && !KeysPrevious[(int)key];
    public static bool GetKeyUp(Key key) => !KeysHeld[(int)key] && KeysPrevious[(int)key];

    public static bool GetMouseButton(MouseButton b) => ButtonsHeld[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => ButtonsHeld[(int)b] && !ButtonsPrevious[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !ButtonsHeld[(int)b] && ButtonsPrevious[(int)b];

    /// <summary>Whether a gamepad is connected (the first one is read).</summary>
    public static bool GamepadConnected { get; private set; }

    public static bool GetGamepadButton(GamepadButton b) => PadHeld[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => PadHeld[(int)b] && !PadPrevious[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b) => !PadHeld[(int)b] && PadPrevious[(int)b];

    /// <summary>The raw position of a gamepad axis (no dead zone).</summary>
    public static float GetGamepadAxis(GamepadAxis axis) => PadAxes[(int)axis];

    /// <summary>Acceleration of the device in g; a desktop has no sensor and reads zero.</summary>
    public static Vector3 Acceleration { get; set; }

    /// <summary>Starts a frame: what was held becomes the previous state.</summary>
    public static void BeginFrame()
    {
        Array.Copy(KeysHeld, KeysPrevious, KeyCount);
        Array.Copy(ButtonsHeld, ButtonsPrevious, ButtonsHeld.Length);
        Array.Copy(PadHeld, PadPrevious, PadButtonCount);
        MouseWheel = 0;
    }

    /// <summary>Sets this frame's state of the first gamepad: whether one is connected, a button (the stick
    /// directions and triggers follow their axes), an axis.</summary>
    public static void SetGamepadConnected(bool connected)
    {
        GamepadConnected = connected;
        if (connected) return;
        Array.Clear(PadHeld);
        Array.Clear(PadAxes);
    }

    public static void SetGamepadButton(GamepadButton button, bool held)
    {
        if (button < GamepadButton.LeftStickUp) PadHeld[(int)button] = held;
    }

    public static void SetGamepadAxis(GamepadAxis axis, float value)
    {
        var v = float.IsFinite(value) ? value : 0f;
        PadAxes[(int)axis] = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? Math.Clamp(v, 0f, 1f) : Math.Clamp(v, -1f, 1f);
        var x = PadAxes[(int)GamepadAxis.LeftX];
        var y = PadAxes[(int)GamepadAxis.LeftY];
        PadHeld[(int)GamepadButton.LeftStickUp] = y > 0.5f;
        PadHeld[(int)GamepadButton.LeftStickDown] = y < -0.5f;
        PadHeld[(int)GamepadButton.LeftStickLeft] = x < -0.5f;
        PadHeld[(int)GamepadButton.LeftStickRight] = x > 0.5f;
        PadHeld[(int)GamepadButton.LeftTrigger] = PadAxes[(int)GamepadAxis.LeftTrigger] > 0.5f;
        PadHeld[(int)GamepadButton.RightTrigger] = PadAxes[(int)GamepadAxis.RightTrigger] > 0.5f;
    }

    public static void SetKey(Key key, bool held) => KeysHeld[(int)key] = held;
    public static void SetMouseButton(MouseButton button, bool held) => ButtonsHeld[(int)button] = held;

    public static void SetMouse(Vector2 position, float wheel = 0f)
    {
        MouseDelta = position - _previousMouse;
        _previousMouse = position;
        MousePosition = position;
        MouseWheel = wheel;
    }

    /// <summary>Adds a real touch for this frame (hosts that see touch screens call this).</summary>
    public static void AddTouch(Touch touch) => PendingTouches.Add(touch);

    /// <summary>When true the left mouse button and the space bar act as touch 0 (the desktop's way of touching).</summary>
    public static bool EmulateTouchFromPointer { get; set; } = true;

    /// <summary>Whether the emulated touch 0 is down in this frame.</summary>
    public static bool PointerTouchHeld => _pointerTouchWasHeld;

    private static bool _pointerTouchWasHeld;
    private static Vector2 _pointerTouchLast;
    private static double _lastCommit = double.NaN;

    /// <summary>Publishes this frame's touches and advances the named axes (call once per frame, after the polling).</summary>
    public static void CommitTouches()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        var dt = double.IsNaN(_lastCommit) ? 0f : (float)Math.Max(0, now - _lastCommit);
        _lastCommit = now;
        if (EmulateTouchFromPointer && !PendingTouches.Exists(t => t.fingerId == 0)) EmulatePointerTouch(dt);
        else _pointerTouchWasHeld = false;
        TouchList.Clear();
        TouchList.AddRange(PendingTouches);
        PendingTouches.Clear();
        UpdateAxes(dt);
    }

    private static void EmulatePointerTouch(float dt)
    {
        var held = ButtonsHeld[(int)MouseButton.Left] || KeysHeld[(int)Key.Space];
        if (held || _pointerTouchWasHeld)
        {
            var position = MousePosition;
            var phase = held && !_pointerTouchWasHeld ? TouchPhase.Began
                : !held ? TouchPhase.Ended
                : position != _pointerTouchLast ? TouchPhase.Moved : TouchPhase.Stationary;
            PendingTouches.Add(new Touch
            {
                fingerId = 0,
                position = position,
                deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : position - _pointerTouchLast,
                phase = phase,
                deltaTime = dt,
            });
        }
        _pointerTouchWasHeld = held;
        _pointerTouchLast = MousePosition;
    }

    // ---- named axes and buttons ----

    private static InputSettings? _settings;
    private static readonly HashSet<string> WarnedNames = new(StringComparer.Ordinal);

    /// <summary>The named axes and buttons; loaded from content on first use (an empty set, logged, when it cannot be read).</summary>
    public static InputSettings Settings
    {
        get
        {
            if (_settings != null) return _settings;
            try { _settings = Assets.Load<InputSettings>(InputSettings.DefaultAssetName); }
            catch (ContentException e)
            {
                Log.Error($"[PlatformInput] no named axes or buttons: {e.Message}");
                _settings = InputSettings.Create();
            }
            return _settings;
        }
    }

    /// <summary>Uses these settings instead of the content file (tests, tools).</summary>
    public static void UseSettings(InputSettings? settings) => _settings = settings;

    public static bool HasAxis(string name) => Settings.Find(name) != null;

    /// <summary>The smoothed value of a named axis, −1 … 1 (mouse axes: the scaled movement of this frame; gamepad
    /// axes: the stick or trigger past its dead zone).</summary>
    public static float GetAxis(string name)
    {
        var axis = Lookup(name);
        if (axis == null) return 0f;
        return axis.source == InputAxisSource.Buttons ? axis.Value : SourceAxis(axis);
    }

    /// <summary>The unsmoothed value of a named axis: −1, 0 or 1 for buttons.</summary>
    public static float GetAxisRaw(string name)
    {
        var axis = Lookup(name);
        if (axis == null) return 0f;
        return axis.source == InputAxisSource.Buttons ? RawDirection(axis) : SourceAxis(axis);
    }

    /// <summary>Whether any positive control of the named button is held.</summary>
    public static bool GetButton(string name)
    {
        var axis = Lookup(name);
        return axis != null && GetButton(axis);
    }

    /// <summary>Whether a button looked up before (<see cref="InputSettings.Find"/>) is held.</summary>
    internal static bool GetButton(InputSettings.Axis axis)
    {
        foreach (var c in axis.Positive) if (Held(c)) return true;
        return false;
    }

    /// <summary>True in the frame the named button went down (no control of it was held the frame before).</summary>
    public static bool GetButtonDown(string name)
    {
        var axis = Lookup(name);
        return axis != null && GetButtonDown(axis);
    }

    /// <summary>Whether a button looked up before went down in this frame.</summary>
    internal static bool GetButtonDown(InputSettings.Axis axis)
    {
        bool now = false, before = false;
        foreach (var c in axis.Positive) { now |= Held(c); before |= HeldBefore(c); }
        return now && !before;
    }

    /// <summary>True in the frame the named button was released (all its controls up, some held the frame before).</summary>
    public static bool GetButtonUp(string name)
    {
        var axis = Lookup(name);
        if (axis == null) return false;
        bool now = false, before = false;
        foreach (var c in axis.Positive) { now |= Held(c); before |= HeldBefore(c); }
        return !now && before;
    }

    private static InputSettings.Axis? Lookup(string name)
    {
        var axis = Settings.Find(name);
        if (axis == null && WarnedNames.Add(name))
            Log.Warning($"[PlatformInput] no input axis or button named '{name}' (content/{InputSettings.DefaultAssetName}.json); it reads as released");
        return axis;
    }

    private static bool Held(InputSettings.Control c) =>
        c.Pad is { } p ? PadHeld[(int)p] : c.Button is { } b ? ButtonsHeld[(int)b] : KeyHeld(c, KeysHeld);
    private static bool HeldBefore(InputSettings.Control c) =>
        c.Pad is { } p ? PadPrevious[(int)p] : c.Button is { } b ? ButtonsPrevious[(int)b] : KeyHeld(c, KeysPrevious);

    private static bool KeyHeld(InputSettings.Control c, bool[] keys)
    {
        if (!keys[(int)c.Key]) return false;
        if (c.Key is Key.LeftAlt or Key.RightAlt or Key.LeftShift or Key.RightShift) return true;
        return c.Alt == (keys[(int)Key.LeftAlt] || keys[(int)Key.RightAlt])
            && c.Shift == (keys[(int)Key.LeftShift] || keys[(int)Key.RightShift]);
    }

    private static float RawDirection(InputSettings.Axis axis)
    {
        var v = 0f;
        foreach (var c in axis.Positive) if (Held(c)) { v += 1f; break; }
        foreach (var c in axis.Negative) if (Held(c)) { v -= 1f; break; }
        return axis.invert ? -v : v;
    }

    private static float SourceAxis(InputSettings.Axis axis)
    {
        var v = axis.source switch
        {
            InputAxisSource.MouseX => MouseDelta.X * axis.scale,
            InputAxisSource.MouseY => MouseDelta.Y * axis.scale,
            InputAxisSource.MouseWheel => MouseWheel * axis.scale,
            _ => DeadZone(PadAxes[axis.source - InputAxisSource.GamepadLeftX], axis.deadzone),
        };
        return axis.invert ? -v : v;
    }

    /// <summary>0 inside the dead zone, then rising from 0 to ±1 over the rest of the travel.</summary>
    private static float DeadZone(float v, float zone)
    {
        var a = MathF.Abs(v);
        if (a <= zone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - zone) / (1f - zone));
    }

    private static void UpdateAxes(float dt)
    {
        if (_settings == null) return; // nothing has read a named axis yet
        foreach (var axis in _settings.All)
        {
            if (axis.source != InputAxisSource.Buttons) continue;
            var target = RawDirection(axis);
            var v = axis.Value;
            if (target == 0f) v = v > 0 ? MathF.Max(0f, v - axis.gravity * dt) : MathF.Min(0f, v + axis.gravity * dt);
            else
            {
                if (axis.snap && v * target < 0f) v = 0f;
                v = Math.Clamp(v + target * axis.sensitivity * dt, -1f, 1f);
                if (target > 0) v = MathF.Min(v, target); else v = MathF.Max(v, target);
            }
            axis.Value = v;
        }
    }

    internal static void Reset()
    {
        Array.Clear(KeysHeld); Array.Clear(KeysPrevious);
        Array.Clear(ButtonsHeld); Array.Clear(ButtonsPrevious);
        TouchList.Clear(); PendingTouches.Clear();
        MousePosition = MouseDelta = _previousMouse = Vector2.Zero;
        MouseWheel = 0;
        MousePresent = true;
        Array.Clear(PadHeld); Array.Clear(PadPrevious); Array.Clear(PadAxes);
        GamepadConnected = false;
        Acceleration = Vector3.Zero;
        EmulateTouchFromPointer = true;
        _pointerTouchWasHeld = false;
        _pointerTouchLast = Vector2.Zero;
        _lastCommit = double.NaN;
        _settings = null;
        WarnedNames.Clear();
    }
}
