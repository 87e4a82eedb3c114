/*
 * Answers input queries by name from two sources: values written by on-screen controls and the
 * platform's own input. The Set methods stamp a virtual axis or button with a frame number, and
 * the Get methods compare that stamp with the current frame to choose the source. Both sides
 * create a missing entry on first use, so controls and readers may come in either order. The file
 * also copies touches once per frame, tests whether the interface covers a point, and defines a
 * serializable input name.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Framework.Input;

/// <summary>Reads input by name, merging the platform's axes and buttons with virtual ones set by on-screen controls.</summary>
/// <remarks>A virtual value wins only in the frame it was set for; otherwise the platform answers, so a control that stops writing falls back without any release.</remarks>
public static class InputManager
{
    private static int _lastFrameCount = -1;
    private static readonly List<Touch> _touches = new(1);
    private static readonly Dictionary<string, VirtualAxis> _virtualAxes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, VirtualButton> _virtualButtons = new(StringComparer.Ordinal);

    /// <summary>
    /// The frame number is reset as well as the collections, so a frame counter that starts over
    /// cannot match an old value and serve outdated touches.
    /// </summary>
    static InputManager() => Engine.EngineResetting += () =>
    {
        _lastFrameCount = -1;
        _touches.Clear();
        _virtualAxes.Clear();
        _virtualButtons.Clear();
    };

    /// <summary>A virtual axis: a value that counts only in the frame it was written for.</summary>
    public sealed class VirtualAxis
    {
        /// <summary>
        /// Negative, so that a new axis does not count as written before its first Update.
        /// </summary>
        private int _updatedInFrame = -5;
        private float _value;

        public VirtualAxis(string name) => this.name = name;

        public readonly string name;
        public float GetValue => _value;
        public float GetValueRaw => _value;
        public int UpdatedInFrame => _updatedInFrame;

        /// <summary>
        /// With updatedInFrameAdd 1, a value written in frame 100 counts in frame 101. Only the
        /// latest write is kept, so it also replaces one meant for the current frame.
        /// </summary>
        public void Update(float value, int updatedInFrameAdd = 0)
        {
            _value = value;
            _updatedInFrame = Time.FrameCount + updatedInFrameAdd;
        }

        public bool UpdatedInTheCurrentFrame() => _updatedInFrame == Time.FrameCount;

        public void Remove() => UnRegisterVirtualAxis(name);
    }

    /// <summary>A virtual button: held from its pressed frame until its released frame.</summary>
    public sealed class VirtualButton
    {
        /// <summary>
        /// The frame of the last change from up to down. _pressedFrame instead moves with each
        /// Pressed call, including repeats while the button is held.
        /// </summary>
        private int _lastPressedFrame = -5;
        private int _pressedFrame = -5;
        private int _releasedFrame = -5;
        private bool _pressed;

        public VirtualButton(string name) => this.name = name;

        public readonly string name;
        public bool GetButton => _pressed;
        public int PressedFrame => _pressedFrame;
        public int ReleasedFrame => _releasedFrame;

        public void Pressed(int updatedInFrameAdd = 0)
        {
            var frame = Time.FrameCount + updatedInFrameAdd;
            _pressedFrame = frame;
            // Example: calls in frames 10 and 11 leave _lastPressedFrame at 10 and _pressedFrame
            // at 11, so GetButtonDown is true in frame 10 only.
            if (_pressed) return;
            _lastPressedFrame = frame;
            _pressed = true;
            // No release is known yet; the largest int keeps StillDownInThisFrame true until
            // Released sets a real frame.
            _releasedFrame = int.MaxValue;
        }

        public void Released(int updatedInFrameAdd = 0)
        {
            _pressed = false;
            _releasedFrame = Time.FrameCount + updatedInFrameAdd;
        }

        /// <summary>The last new press happened in this frame.</summary>
        public bool GetButtonDown => _lastPressedFrame == Time.FrameCount;
        public bool GetButtonUp => _releasedFrame == Time.FrameCount;
        public bool PressedInThisFrame() => _pressedFrame == Time.FrameCount;
        public bool ReleasedInThisFrame() => _releasedFrame == Time.FrameCount;
        /// <summary>
        /// The release frame itself is excluded: pressed in 10 and released in 12 covers frames 10
        /// and 11.
        /// </summary>
        public bool StillDownInThisFrame() => _pressedFrame <= Time.FrameCount && Time.FrameCount < _releasedFrame;

        public void Remove() => UnRegisterVirtualButton(name);
    }

    /// <summary>
    /// Returns the existing axis for a known name, so several controls and readers share one
    /// object.
    /// </summary>
    public static VirtualAxis RegisterVirtualAxis(string name)
    {
        if (_virtualAxes.TryGetValue(name, out var axis)) return axis;
        axis = new VirtualAxis(name);
        _virtualAxes[name] = axis;
        return axis;
    }

    /// <exception cref="ArgumentNullException">No name.</exception>
    public static void UnRegisterVirtualAxis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _virtualAxes.Remove(name);
    }

    public static VirtualButton AddButton(string name)
    {
        var button = new VirtualButton(name);
        RegisterVirtualButton(button);
        // Reads the dictionary again because a name already taken keeps its first button; the new
        // object is then discarded and the existing one returned.
        return _virtualButtons[name];
    }

    public static void RegisterVirtualButton(VirtualButton button)
    {
        if (_virtualButtons.ContainsKey(button.name))
        {
            Log.Error("There is already a virtual button named " + button.name + " registered.");
            return;
        }
        _virtualButtons[button.name] = button;
    }

    public static void UnRegisterVirtualButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // A control that still holds the removed button writes to an object no longer read; the
        // next query by name creates a fresh one.
        _virtualButtons.Remove(name);
    }

    public static bool AxisExists(string name) => _virtualAxes.ContainsKey(name);
    public static bool ButtonExists(string name) => _virtualButtons.ContainsKey(name);
    public static VirtualAxis? VirtualAxisReference(string name) => _virtualAxes.GetValueOrDefault(name);

    /// <summary>
    /// Creates the button when it is missing, so a mere query makes ButtonExists true for that
    /// name.
    /// </summary>
    private static VirtualButton Button(string name) =>
        _virtualButtons.TryGetValue(name, out var b) ? b : AddButton(name);

    public static float GetAxis(string name)
    {
        var axis = RegisterVirtualAxis(name);
        return axis.UpdatedInTheCurrentFrame() ? axis.GetValue : PlatformInput.GetAxis(name);
    }

    public static float GetAxisRaw(string name)
    {
        var axis = RegisterVirtualAxis(name);
        return axis.UpdatedInTheCurrentFrame() ? axis.GetValueRaw : PlatformInput.GetAxisRaw(name);
    }

    public static bool GetButton(string name)
    {
        var b = Button(name);
        return b.StillDownInThisFrame() ? b.GetButton : PlatformInput.GetButton(name);
    }

    public static bool GetButtonDown(string name)
    {
        var b = Button(name);
        // In a frame with a virtual press only the virtual button answers. A repeated press of a
        // held button therefore gives false without asking the platform.
        return b.PressedInThisFrame() ? b.GetButtonDown : PlatformInput.GetButtonDown(name);
    }

    public static bool GetButtonUp(string name)
    {
        var b = Button(name);
        // Either source is enough here, so a virtual release does not hide one from the platform,
        // nor the other way round.
        return b.ReleasedInThisFrame() || PlatformInput.GetButtonUp(name);
    }

    public static void SetButtonDown(string name, int updatedInFrameAdd = 0) => Button(name).Pressed(updatedInFrameAdd);
    public static void SetButtonUp(string name, int updatedInFrameAdd = 0) => Button(name).Released(updatedInFrameAdd);
    public static void SetAxis(string name, float value, int updatedInFrameAdd = 0) => RegisterVirtualAxis(name).Update(value, updatedInFrameAdd);
    public static void SetAxisPositive(string name) => SetAxis(name, 1f);
    public static void SetAxisNegative(string name) => SetAxis(name, -1f);
    public static void SetAxisZero(string name) => SetAxis(name, 0f);

    /// <summary>The platform's touches of this frame, copied once per frame.</summary>
    public static IReadOnlyList<Touch> GetTouches()
    {
        if (_lastFrameCount != Time.FrameCount)
        {
            _lastFrameCount = Time.FrameCount;
            _touches.Clear();
            for (var i = 0; i < PlatformInput.TouchCount; i++) _touches.Add(PlatformInput.GetTouch(i));
        }
        // The same list is returned each time and refilled in a later frame, so copy it to keep
        // the touches.
        return _touches;
    }

    public static Touch? GetTouch()
    {
        var touches = GetTouches();
        return touches.Count > 0 ? touches[0] : null;
    }

    /// <summary>The touch's movement scaled to this frame's duration.</summary>
    public static Vector2 GetFixedTouchDeltaPosition(Touch touch)
    {
        // Example: a 0.02 second frame and a touch deltaTime of 0.01 double the movement. A
        // deltaTime of 0 gives infinity or NaN, and the movement is then left unscaled.
        var factor = Time.DeltaTime / touch.deltaTime;
        if (!float.IsFinite(factor)) factor = 1f;
        return touch.deltaPosition * factor;
    }

    /// <summary>The world movement, on the plane through <paramref name="planePoint"/> facing the camera, of a screen movement from the screen centre.</summary>
    public static Vector3 GetWorldSpaceTouchDeltaPosition(Vector2 touchDeltaPosition, Vector3 planePoint, Camera? camera = null)
    {
        camera ??= Camera.Main;
        if (camera == null) return Vector3.Zero;
        var toCamera = camera.Transform.Position - planePoint;
        // A camera exactly on the plane point gives no direction to normalize, so the reverse of
        // its view direction is used.
        var normal = toCamera.LengthSquared() > 0 ? Vector3.Normalize(toCamera) : -camera.Transform.Forward;
        var d = MathF.Abs(Vector3.Dot(camera.Transform.Position - planePoint, normal));
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, d);
        var moved = new Vector3(centre.X + touchDeltaPosition.X, centre.Y + touchDeltaPosition.Y, d);
        // Both points have the same depth, so the difference leaves only the movement.
        return camera.ScreenToWorldPoint(moved) - camera.ScreenToWorldPoint(centre);
    }

    /// <summary>True when the screen point hits an interface element that swallows input (a ray target, a button or a blocker).</summary>
    public static bool IsInputBlocked(Vector2 inputPos)
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem == null) return false;
        var hits = _hits ??= new List<RaycastResult>();
        eventSystem.RaycastAll(inputPos, hits);
        // Looks through all hits, not just the first, so a blocking element beneath another still
        // counts. A hit without a Graphic is passed over.
        foreach (var hit in hits)
        {
            var graphic = hit.SceneObject.GetComponent<Graphic>();
            if (graphic == null) continue;
            if (graphic.RaycastTarget || hit.SceneObject.GetComponent<Button>() != null || hit.SceneObject.GetComponent<UIInputBlocker>() != null)
                return true;
        }
        return false;
    }

    private static List<RaycastResult>? _hits;
}

/// <summary>Marks an interface element that blocks game input under it.</summary>
public sealed class UIInputBlocker : Component { }

/// <summary>Names an input axis or button; empty is written "---- EMPTY ----".</summary>
[Serializable]
[global::System.Text.Json.Serialization.JsonConverter(typeof(InputAxisFieldConverter))]
public sealed class InputAxisField
{
    public const string EMPTY_NAME = "---- EMPTY ----";
    private string _name = EMPTY_NAME;

    public InputAxisField() { }
    public InputAxisField(string? name) => Name = name;

    [global::System.Diagnostics.CodeAnalysis.AllowNull]
    public string Name
    {
        get => _name;
        // Null and empty both become the placeholder, so _name is never null and IsEmpty needs a
        // single comparison.
        set => _name = string.IsNullOrEmpty(value) ? EMPTY_NAME : value;
    }

    public bool IsEmpty => _name == EMPTY_NAME;
    public bool HasKey => !IsEmpty;

    /// <summary>
    /// An empty field converts to the placeholder text, not to an empty string, so check HasKey
    /// before using it as an input name. The field itself must not be null.
    /// </summary>
    public static implicit operator string(InputAxisField field) => field._name;
    public static implicit operator InputAxisField(string? name) => new(name);

    public override string ToString() => _name;
}

/// <summary>Reads and writes an <see cref="InputAxisField"/> as its name.</summary>
public sealed class InputAxisFieldConverter : global::System.Text.Json.Serialization.JsonConverter<InputAxisField>
{
    /// <summary>
    /// Goes through the constructor, so an empty string in the JSON becomes the placeholder. A
    /// number or other non-string value makes GetString throw.
    /// </summary>
    public override InputAxisField Read(ref global::System.Text.Json.Utf8JsonReader reader, Type typeToConvert, global::System.Text.Json.JsonSerializerOptions options) =>
        new(reader.TokenType == global::System.Text.Json.JsonTokenType.Null ? null : reader.GetString());

    /// <summary>
    /// An empty field is written as the placeholder, which reads back as empty.
    /// </summary>
    public override void Write(global::System.Text.Json.Utf8JsonWriter writer, InputAxisField value, global::System.Text.Json.JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
