using System.Globalization;
using Platform;

namespace KestruneSDK;

/// <summary>The analytics object of the services layer; this file holds its remote-configuration look-ups.</summary>
/// <remarks>
/// Every look-up answers at once: the remote value once the configuration is ready, otherwise the caller's default.
/// The first answer after readiness (remote value or default) is cached for the rest of the run.
/// </remarks>
public sealed partial class KestruneAnalytics
{
    private bool _remoteConfigReady;
    private readonly Dictionary<string, float> _floatRemoteValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _intRemoteValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _stringRemoteValues = new(StringComparer.Ordinal);
    private IRemoteConfigSource? _remoteConfig;

    /// <summary>Whether the remote configuration has been reported available.</summary>
    public bool RemoteConfigReady => _remoteConfigReady;

    /// <summary>Called by the analytics start-up once the service reports its remote configuration available.</summary>
    public void SetRemoteConfigReady(IRemoteConfigSource source)
    {
        _remoteConfig = source ?? throw new ArgumentNullException(nameof(source));
        _remoteConfigReady = true;
    }

    public float GetRemoteFloatValue(string key, float defaultValue) =>
        Lookup(_floatRemoteValues, key, defaultValue, static text =>
        {
            // A speed of NaN or infinity would wreck the level, so such a value counts as unreadable.
            var value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            return float.IsFinite(value) ? value : throw new FormatException($"'{text}' is not a finite number");
        });

    public int GetRemoteIntValue(string key, int defaultValue) =>
        Lookup(_intRemoteValues, key, defaultValue, static text => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public string GetRemoteStringValue(string key, string defaultValue) =>
        Lookup(_stringRemoteValues, key, defaultValue, static text => text);

    private T Lookup<T>(Dictionary<string, T> cache, string key, T defaultValue, Func<string, T> parse)
    {
        if (!_remoteConfigReady || _remoteConfig == null) return defaultValue;
        if (cache.TryGetValue(key, out var cached)) return cached;
        try
        {
            var text = _remoteConfig.GetRemoteConfigValue(key);
            var value = string.IsNullOrEmpty(text) ? defaultValue : parse(text);
            cache[key] = value;
            return value;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Warning($"[Kestrune] {Time.RealtimeSinceStartup.ToString("0.00", CultureInfo.InvariantCulture)}: remote value '{key}' is not readable ({e.Message}); using the default");
            return defaultValue;
        }
    }
}
