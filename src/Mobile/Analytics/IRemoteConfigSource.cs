namespace KestruneSDK;

/// <summary>The analytics service's remote configuration: the text value of a key, or null when it has none.</summary>
public interface IRemoteConfigSource
{
    string? GetRemoteConfigValue(string key);
}
