namespace Platform;

/// <summary>Base of every data asset: authored data loaded once by name from the content folder.</summary>
/// <remarks>Run time never writes an asset back to disk; <see cref="OnEnable"/> runs once it is loaded.</remarks>
public abstract class DataAsset
{
    /// <summary>The asset's name: its path under content/ without the extension ("Variables/currentLevel").</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string Name { get; internal set; } = "";

    /// <summary>Called once when the asset has been loaded (or registered), before anyone reads it.</summary>
    protected virtual void OnEnable() { }

    internal void CallOnEnable() => OnEnable();
    internal string? CallValidate() => Validate();

    /// <summary>Checks a freshly read file for values its users cannot work with; returns the problem, or null.</summary>
    /// <remarks>Runs before the asset is stored or enabled, so a refused file leaves nothing behind.</remarks>
    protected virtual string? Validate() => null;
    internal void CallOnDisable() => OnDisable();

    /// <summary>Called when the asset store is cleared.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Makes a fresh asset in code (tests and defaults); it receives OnEnable like a loaded one.</summary>
    public static T CreateInstance<T>(string name = "") where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        asset.CallOnEnable();
        return asset;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
