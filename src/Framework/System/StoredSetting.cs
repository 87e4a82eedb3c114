/*
 * Keeps a typed setting in memory and copies it to the engine's stored settings on request. Each
 * concrete class reads its value once, in its constructor, and overrides Save to store the value
 * under its key before the base class writes to disk. Assigning Value alone changes memory only;
 * SetAndSave and ValueSave also persist it.
 */
using Platform;

namespace Framework.System;

/// <summary>A typed value kept in the engine's stored settings under one key.</summary>
public abstract class BaseStoredSetting<T>
{
    protected BaseStoredSetting(string key, T defaultValue)
    {
        Key = key;
        Default = defaultValue;
    }

    public T Default { get; }
    public string Key { get; }
    /// <summary>
    /// Holds default(T) until the derived constructor loads the stored value, or the given default
    /// when the key is absent.
    /// </summary>
    public T Value { get; set; } = default!;

    /// <summary>Writes the stored settings to disk now.</summary>
    public virtual void Save() => StoredSettings.Save();

    public virtual void SetAndSave(T value)
    {
        Value = value;
        // Save is virtual, so this reaches the typed override, which reads the Value just set.
        Save();
    }

    public T ValueSave { set => SetAndSave(value); }

    /// <summary>
    /// Lets a setting be used directly as its value; a null setting throws here.
    /// </summary>
    public static implicit operator T(BaseStoredSetting<T> setting) => setting.Value;
}

public sealed class StoredSettingBool : BaseStoredSetting<bool>
{
    /// <summary>
    /// Stored as an integer, 1 for true and 0 for false; any other stored number reads as false.
    /// </summary>
    public StoredSettingBool(string key, bool defaultValue) : base(key, defaultValue) =>
        Value = StoredSettings.GetInt(key, defaultValue ? 1 : 0) == 1;

    public override void Save()
    {
        // Must come before base.Save, or the disk write would miss the new value.
        StoredSettings.SetInt(Key, Value ? 1 : 0);
        base.Save();
    }
}

public sealed class StoredSettingFloat : BaseStoredSetting<float>
{
    public StoredSettingFloat(string key, float defaultValue) : base(key, defaultValue) => Value = StoredSettings.GetFloat(key, defaultValue);

    public override void Save()
    {
        StoredSettings.SetFloat(Key, Value);
        base.Save();
    }
}

public sealed class StoredSettingInt : BaseStoredSetting<int>
{
    public StoredSettingInt(string key, int defaultValue) : base(key, defaultValue) => Value = StoredSettings.GetInt(key, defaultValue);

    public override void Save()
    {
        StoredSettings.SetInt(Key, Value);
        base.Save();
    }
}

public sealed class StoredSettingString : BaseStoredSetting<string>
{
    public StoredSettingString(string key, string defaultValue) : base(key, defaultValue) => Value = StoredSettings.GetString(key, defaultValue);

    public override void Save()
    {
        StoredSettings.SetString(Key, Value);
        base.Save();
    }
}
