namespace Platform;

/// <summary>What feeds a named axis: buttons (keys, mouse and gamepad buttons), a mouse movement, or a gamepad axis.</summary>
public enum InputAxisSource
{
    Buttons, MouseX, MouseY, MouseWheel,
    GamepadLeftX, GamepadLeftY, GamepadRightX, GamepadRightY, GamepadLeftTrigger, GamepadRightTrigger,
}

/// <summary>The named axes and buttons of the platform input, authored in content/Input/InputSettings.json.</summary>
/// <remarks>
/// A button is an axis read through its positive controls. Controls are key names of <see cref="Key"/> ("Space",
/// "F", "Left"), a key with Alt or Shift ("Alt+Enter", "Shift+Tab"), "Mouse0" (left), "Mouse1" (right), "Mouse2"
/// (middle), or "Gamepad." and a <see cref="GamepadButton"/> ("Gamepad.A", "Gamepad.DPadUp", "Gamepad.LeftStickUp").
/// While Alt or Shift is held, only the controls that name it count, so Alt+Enter never also reads as Enter.
/// Gamepad axes are sources ("GamepadLeftX" ... "GamepadRightTrigger") with a dead zone.
/// </remarks>
public sealed class InputSettings : DataAsset
{
    public const string DefaultAssetName = "Input/InputSettings";

    /// <summary>One named axis or button.</summary>
    public sealed class Axis
    {
        public string name = "";
        public InputAxisSource source = InputAxisSource.Buttons;
        public List<string> positive = new();
        public List<string> negative = new();
        /// <summary>Units per second the smoothed value moves towards a held direction.</summary>
        public float sensitivity = 3f;
        /// <summary>Units per second the smoothed value falls back to 0 when nothing is held.</summary>
        public float gravity = 3f;
        /// <summary>Reversing direction jumps through 0 instead of gliding across it.</summary>
        public bool snap = true;
        /// <summary>Scale of a mouse axis (pixels or wheel steps to axis units).</summary>
        public float scale = 0.1f;
        public bool invert;
        /// <summary>Part of a gamepad axis's travel, from the centre, that reads as 0.</summary>
        public float deadzone = 0.2f;

        internal Control[] Positive = Array.Empty<Control>();
        internal Control[] Negative = Array.Empty<Control>();
        internal float Value;
    }

    /// <summary>A key (alone, or with Alt or Shift), a mouse button, or a gamepad button.</summary>
    internal readonly record struct Control(Key Key, MouseButton? Button, bool Alt = false, bool Shift = false, GamepadButton? Pad = null);

    public List<Axis> axes = new();

    private readonly Dictionary<string, Axis> _byName = new(StringComparer.Ordinal);

    /// <summary>Counts the times the named axes were read in, so a holder of looked-up axes can tell it must look again.</summary>
    internal int Revision { get; private set; }

    protected override void OnEnable()
    {
        Revision++;
        _byName.Clear();
        foreach (var axis in axes)
        {
            if (string.IsNullOrWhiteSpace(axis.name)) throw new ContentException($"content/{Name}: an input axis needs a name");
            if (!_byName.TryAdd(axis.name, axis)) throw new ContentException($"content/{Name}: input axis '{axis.name}' is defined twice");
            axis.Positive = axis.positive.Select(c => ParseControl(axis.name, c)).ToArray();
            axis.Negative = axis.negative.Select(c => ParseControl(axis.name, c)).ToArray();
            if (axis.source == InputAxisSource.Buttons && axis.Positive.Length + axis.Negative.Length == 0)
                throw new ContentException($"content/{Name}: input axis '{axis.name}' has no controls");
            if (axis.deadzone is < 0f or >= 1f || float.IsNaN(axis.deadzone)) throw new ContentException($"content/{Name}: input axis '{axis.name}' needs a dead zone from 0 up to (not including) 1");
            if (axis.sensitivity <= 0 || axis.gravity < 0) throw new ContentException($"content/{Name}: input axis '{axis.name}' needs a positive sensitivity and a gravity of at least 0");
            axis.Value = 0;
        }
    }

    private Control ParseControl(string axis, string text)
    {
        if (text.StartsWith("Mouse", StringComparison.OrdinalIgnoreCase) && int.TryParse(text.AsSpan(5), out var b) && b is >= 0 and <= 2)
            return new Control(Key.None, (MouseButton)b);
        const string pad = "Gamepad.";
        if (text.StartsWith(pad, StringComparison.OrdinalIgnoreCase)
            && Enum.TryParse<GamepadButton>(text.AsSpan(pad.Length), ignoreCase: true, out var padButton) && Enum.IsDefined(padButton)
            && !int.TryParse(text.AsSpan(pad.Length), out _))
            return new Control(Key.None, null, Pad: padButton);
        var alt = text.StartsWith("Alt+", StringComparison.OrdinalIgnoreCase);
        var shift = text.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase);
        var keyName = alt ? text[4..] : shift ? text[6..] : text;
        if (Enum.TryParse<Key>(keyName, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(keyName, out _))
            return new Control(key, null, alt, shift);
        throw new ContentException($"content/{Name}: input axis '{axis}' names the unknown control '{text}' (keys like \"Space\", \"F\", \"Left\", \"Alt+Enter\", \"Shift+Tab\", \"Mouse0\" to \"Mouse2\", or gamepad buttons like \"Gamepad.A\", \"Gamepad.DPadUp\")");
    }

    internal Axis? Find(string name) => _byName.GetValueOrDefault(name);

    internal List<Axis> All => axes;

    /// <summary>Builds settings in code (tests, and the fallback when the content file is broken).</summary>
    public static InputSettings Create(params Axis[] axes)
    {
        var settings = new InputSettings { axes = axes.ToList() };
        settings.OnEnable();
        return settings;
    }
}
