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
    // The last text refused for each key: warned about once, then answered with the default at no cost.
    private readonly Dictionary<string, string> _refusedRemoteTexts = new(StringComparer.Ordinal);

    /// <summary>Whether the remote configuration has been reported available.</summary>
    public bool RemoteConfigReady => _remoteConfigReady;

    /// <summary>Called by the analytics start-up once the service reports its remote configuration available.</summary>
    public void SetRemoteConfigReady(IRemoteConfigSource source)
    {
        _remoteConfig = source ?? throw new ArgumentNullException(nameof(source));
        _remoteConfigReady = true;
    }

    public float GetRemoteFloatValue(string key, float defaultValue) =>
        GetRemoteFloatValue(key, defaultValue, float.MinValue, float.MaxValue);

    /// <summary>The remote float of <paramref name="key"/> when it reads and lies in [<paramref name="min"/>, <paramref name="max"/>], else the default.</summary>
    /// <remarks>A refused value (unreadable, not finite, or out of range) is not cached: the key is asked for again, so a mended
    /// value is taken, but the same refused text is warned about only once.</remarks>
    public float GetRemoteFloatValue(string key, float defaultValue, float min, float max)
    {
        if (!TryTakeText(_floatRemoteValues, key, defaultValue, out var answer, out var text)) return answer;
        // A speed of NaN or infinity would wreck the level, so such a value counts as unreadable.
        var problem = !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value)
            ? $"'{text}' is not a finite number"
            : value < min || value > max ? $"{text} is outside {Invariant(min)} to {Invariant(max)}" : null;
        return Take(_floatRemoteValues, key, text, value, problem, defaultValue);
    }

    public int GetRemoteIntValue(string key, int defaultValue) => GetRemoteIntValue(key, defaultValue, int.MinValue, int.MaxValue);

    /// <summary>The remote int of <paramref name="key"/> when it reads and lies in [<paramref name="min"/>, <paramref name="max"/>], else the default.</summary>
    public int GetRemoteIntValue(string key, int defaultValue, int min, int max)
    {
        if (!TryTakeText(_intRemoteValues, key, defaultValue, out var answer, out var text)) return answer;
        var problem = !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? $"'{text}' is not a whole number"
            : value < min || value > max ? $"{text} is outside {min} to {max}" : null;
        return Take(_intRemoteValues, key, text, value, problem, defaultValue);
    }

    public string GetRemoteStringValue(string key, string defaultValue) =>
        TryTakeText(_stringRemoteValues, key, defaultValue, out var answer, out var text)
            ? Take(_stringRemoteValues, key, text, text, null, defaultValue)
            : answer;

    private static string Invariant(float value) => value.ToString("G9", CultureInfo.InvariantCulture);

    /// <summary>Answers at once when it can (not ready, cached, no remote text, or the text refused before); otherwise gives the text to read.</summary>
    private bool TryTakeText<T>(Dictionary<string, T> cache, string key, T defaultValue, out T answer, out string text)
    {
        answer = defaultValue;
        text = "";
        if (!_remoteConfigReady || _remoteConfig == null) return false;
        if (cache.TryGetValue(key, out var cached))
        {
            answer = cached;
            return false;
        }
        var remote = _remoteConfig.GetRemoteConfigValue(key);
        if (string.IsNullOrEmpty(remote))
        {
            cache[key] = defaultValue;
            return false;
        }
        // The text refused last time: the default again, without reading or warning (look-ups run every frame).
        if (_refusedRemoteTexts.TryGetValue(key, out var refused) && string.Equals(refused, remote, StringComparison.Ordinal)) return false;
        text = remote;
        return true;
    }

    private T Take<T>(Dictionary<string, T> cache, string key, string text, T value, string? problem, T defaultValue)
    {
        if (problem == null)
        {
            cache[key] = value;
            return value;
        }
        _refusedRemoteTexts[key] = text;
        Log.Warning($"[Kestrune] {Time.RealtimeSinceStartup.ToString("0.00", CultureInfo.InvariantCulture)}: remote value '{key}' is refused ({problem}); using the default");
        return defaultValue;
    }
}
