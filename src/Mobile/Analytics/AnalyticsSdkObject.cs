using Platform;
using Platform.Services;

namespace KestruneSDK;

/// <summary>The scene object of the analytics SDK: holds the platform's keys and starts the backend.</summary>
/// <remarks>The keys are handed to the backend and never logged.</remarks>
public sealed class AnalyticsSdkObject : Component
{
    private string _gameKey = "";
    private string _secretKey = "";
    private string _build = "";

    /// <summary>The platform entry of the SDK's settings exists.</summary>
    public bool HasPlatform { get; private set; }

    public bool InfoLog { get; set; }

    public void SetPlatform(string gameKey, string secretKey, string build)
    {
        HasPlatform = true;
        _gameKey = gameKey;
        _secretKey = secretKey;
        _build = build;
    }

    public void RemovePlatform()
    {
        HasPlatform = false;
        _gameKey = "";
        _secretKey = "";
        _build = Application.Version;
    }

    public void InitializeSdk()
    {
        AnalyticsBackend.InfoLogEnabled = InfoLog;
        AnalyticsBackend.Initialize(_gameKey, _secretKey, _build);
    }
}

/// <summary>The analytics backend's remote configuration seen through the look-up interface.</summary>
public sealed class BackendRemoteConfig : IRemoteConfigSource
{
    public static readonly BackendRemoteConfig Instance = new();

    public string? GetRemoteConfigValue(string key) => RemoteConfig.GetValue(key);
}
