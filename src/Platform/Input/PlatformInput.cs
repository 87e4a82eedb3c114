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
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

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

/// <summary>The raw input of the current frame as the host polled it: mouse, keys and touches.</summary>
/// <remarks>Hosts write the held state once per frame; presses and releases are derived from the previous frame.</remarks>
public static class PlatformInput
{
    private const int KeyCount = (int)Key.RightAlt + 1;
    private static readonly bool[] KeysHeld = new bool[KeyCount];
    private static readonly bool[] KeysPrevious = new bool[KeyCount];
    private static readonly bool[] ButtonsHeld = new bool[3];
    private static readonly bool[] ButtonsPrevious = new bool[3];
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

    /// <summary>Acceleration of the device in g; a desktop has no sensor and reads zero.</summary>
    public static Vector3 Acceleration { get; set; }

    /// <summary>Starts a frame: what was held becomes the previous state.</summary>
    public static void BeginFrame()
    {
        Array.Copy(KeysHeld, KeysPrevious, KeyCount);
        Array.Copy(ButtonsHeld, ButtonsPrevious, ButtonsHeld.Length);
        MouseWheel = 0;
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

    /// <summary>Publishes this frame's touches (call after all AddTouch calls).</summary>
    public static void CommitTouches()
    {
        TouchList.Clear();
        TouchList.AddRange(PendingTouches);
        PendingTouches.Clear();
    }

    internal static void Reset()
    {
        Array.Clear(KeysHeld); Array.Clear(KeysPrevious);
        Array.Clear(ButtonsHeld); Array.Clear(ButtonsPrevious);
        TouchList.Clear(); PendingTouches.Clear();
        MousePosition = MouseDelta = _previousMouse = Vector2.Zero;
        MouseWheel = 0;
        MousePresent = true;
        Acceleration = Vector3.Zero;
    }
}
