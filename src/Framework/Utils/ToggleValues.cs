/*
 * Pairs a setting with an on/off flag, so that it can be switched off and still keep its number or
 * text. Assigning a plain value goes through the one-argument constructor, which sets the flag,
 * while reading the struct as a plain value drops the flag. Code that cares whether the setting is
 * on has to test enabled itself.
 */
namespace Framework.Utils;

/// <summary>An optional authored float; converting to float ignores <see cref="enabled"/>.</summary>
[Serializable]
public struct ToggleFloat
{
    public bool enabled;
    public float value;

    public ToggleFloat(float value) : this(value, true) { }

    public ToggleFloat(float value, bool enabled)
    {
        this.enabled = enabled;
        this.value = value;
    }

    public static implicit operator float(ToggleFloat toggle) => toggle.value;

    /// <summary>
    /// A round trip through float turns a disabled toggle on.
    /// </summary>
    public static implicit operator ToggleFloat(float value) => new(value);
}

/// <summary>An optional authored int; converting to int ignores <see cref="enabled"/>.</summary>
[Serializable]
public struct ToggleInt
{
    public bool enabled;
    public int value;

    public ToggleInt(int value) : this(value, true) { }

    public ToggleInt(int value, bool enabled)
    {
        this.enabled = enabled;
        this.value = value;
    }

    /// <summary>
    /// Leaves the number at 0, so passing true gives an enabled zero.
    /// </summary>
    public ToggleInt(bool enabled) : this(0, enabled) { }

    public static implicit operator int(ToggleInt toggle) => toggle.value;

    public static implicit operator ToggleInt(int value) => new(value);
}

/// <summary>An optional authored string; converting to string ignores <see cref="enabled"/>.</summary>
[Serializable]
public struct ToggleString
{
    public bool enabled;
    public string value;

    public ToggleString(string value) : this(value, true) { }

    public ToggleString(string value, bool enabled)
    {
        this.enabled = enabled;
        this.value = value;
    }

    public static implicit operator string(ToggleString toggle) => toggle.value;

    public static implicit operator ToggleString(string value) => new(value);
}
