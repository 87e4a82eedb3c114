using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Services;

/// <summary>Progression status of a tracked game.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The analytics service of the desktop: events appended as JSON lines to "analytics.jsonl" in the data folder.</summary>
/// <remarks>
/// Nothing is written before <see cref="Initialize"/>. The game and secret keys are accepted but never written or logged;
/// the desktop keeps its events on the machine. Starting also loads the remote configuration.
/// </remarks>
public static class AnalyticsBackend
{
    public const string FileName = "analytics.jsonl";

    static AnalyticsBackend() => Engine.EngineResetting += Reset;

    public static bool IsInitialized { get; private set; }

    /// <summary>Informational log lines of the service (on in device builds).</summary>
    public static bool InfoLogEnabled { get; set; }

    public static string Build { get; private set; } = "";

    /// <summary>A fresh id per start, so runs can be told apart in the file.</summary>
    public static string SessionId { get; private set; } = "";

    public static string FilePath => Path.Combine(Storage.PersistentDataPath, FileName);

    /// <summary>Starts the service; a second call is ignored. Keys may be empty (events are still recorded on this machine).</summary>
    public static void Initialize(string gameKey, string secretKey, string build)
    {
        if (IsInitialized)
        {
            Log.Warning("[AnalyticsBackend] already initialised");
            return;
        }
        IsInitialized = true;
        Build = build;
        SessionId = Guid.NewGuid().ToString("N");
        var keyed = !string.IsNullOrEmpty(gameKey) && !string.IsNullOrEmpty(secretKey);
        Log.Info($"[AnalyticsBackend] started (build {build}, {(keyed ? "game keys configured" : "no game keys")}); events go to {FilePath}");
        RemoteConfig.Load();
    }

    public static void AddProgressionEvent(ProgressionStatus status, string progression, int score)
    {
        if (!IsInitialized) return;
        Append(new JsonObject
        {
            ["kind"] = "progression",
            ["status"] = status.ToString(),
            ["progression"] = progression,
            ["score"] = score,
        });
    }

    public static void AddDesignEvent(string eventId)
    {
        if (!IsInitialized) return;
        Append(new JsonObject { ["kind"] = "design", ["id"] = eventId });
    }

    /// <summary>The recorded events of the data folder, oldest first; unreadable lines are skipped.</summary>
    public static IReadOnlyList<JsonObject> ReadEvents()
    {
        var list = new List<JsonObject>();
        string? text;
        try { text = Storage.ReadAllText(FilePath, long.MaxValue); }
        catch (IOException e)
        {
            Log.Warning($"[AnalyticsBackend] could not read {FilePath}: {e.Message}");
            return list;
        }
        if (text == null) return list;
        foreach (var line in text.Split('\n'))
        {
            try
            {
                if (JsonNode.Parse(line) is JsonObject o) list.Add(o);
            }
            catch (JsonException) { }
        }
        return list;
    }

    private static void Append(JsonObject record)
    {
        record["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        record["session"] = SessionId;
        record["build"] = Build;
        if (InfoLogEnabled) Log.Info("[AnalyticsBackend] " + record["kind"] + " event");
        try
        {
            // One line per write; a crash can lose at most the line being written.
            using var stream = UnixFiles.OpenForAppending(FilePath);
            using var writer = new StreamWriter(stream);
            writer.Write(record.ToJsonString());
            writer.Write('\n');
            _appendFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once until an event is recorded again, not for every event.
            if (!_appendFailed) Log.Error($"[AnalyticsBackend] could not append to {FilePath}: {e.Message}; events are not recorded until it can be written");
            _appendFailed = true;
        }
    }

    private static bool _appendFailed;

    internal static void Reset()
    {
        _appendFailed = false;
        IsInitialized = false;
        InfoLogEnabled = false;
        Build = "";
        SessionId = "";
    }
}

/// <summary>Remote configuration of the analytics service: text values by key, from content/remote-config.json or an address.</summary>
/// <remarks>
/// The file is a JSON object whose values are texts, numbers or booleans; numbers keep their JSON spelling (invariant
/// culture). A broken source leaves the configuration ready but empty, so every look-up gives its default.
/// </remarks>
public static class RemoteConfig
{
    public const string ContentFile = "remote-config.json";

    /// <summary>Limit of a remote configuration download.</summary>
    public const long MaxBytes = 256 * 1024;

    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    private static bool _loading;

    static RemoteConfig() => Engine.EngineResetting += Reset;

    public static bool IsReady { get; private set; }

    /// <summary>Raised on the main thread when the configuration becomes available.</summary>
    public static event Action? Updated;

    /// <summary>The value of a key as text, or null.</summary>
    public static string? GetValue(string key) => IsReady && Values.TryGetValue(key, out var v) ? v : null;

    /// <summary>Starts loading: from <see cref="ServiceOptions.RemoteConfigUrl"/> when set, else from the content file.</summary>
    public static void Load()
    {
        if (IsReady || _loading) return;
        var url = ServiceOptions.RemoteConfigUrl;
        if (string.IsNullOrEmpty(url))
        {
            LoadText(ReadContentFile(), Path.Combine(Assets.ContentRoot, ContentFile));
            return;
        }
        _loading = true;
        var request = WebRequest.GetText(url, MaxBytes);
        ServiceDriver.When(() => request.IsDone, () =>
        {
            _loading = false;
            if (request.Succeeded) LoadText(request.Text, url);
            else
            {
                Log.Warning($"[RemoteConfig] could not fetch {url}: {request.Error}; using {ContentFile}");
                LoadText(ReadContentFile(), Path.Combine(Assets.ContentRoot, ContentFile));
            }
        });
    }

    private static string? ReadContentFile()
    {
        try { return Storage.ReadAllText(Path.Combine(Assets.ContentRoot, ContentFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[RemoteConfig] could not read {ContentFile}: {e.Message}");
            return null;
        }
    }

    /// <summary>Takes a configuration text and reports readiness (tests call this directly).</summary>
    public static void LoadText(string? text, string source)
    {
        Values.Clear();
        if (text == null) Log.Warning($"[RemoteConfig] no configuration at {source}; every value keeps its default");
        else
        {
            try
            {
                if (JsonNode.Parse(text) is not JsonObject root) throw new JsonException("the top level is not an object");
                foreach (var (key, node) in root)
                {
                    if (node is JsonValue value)
                    {
                        var kind = value.GetValueKind();
                        Values[key] = kind == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
                    }
                    else Log.Warning($"[RemoteConfig] {source}: '{key}' is not a text, number or boolean; ignored");
                }
                Log.Info($"[RemoteConfig] {Values.Count} values from {source}");
            }
            // ArgumentException: a key that appears twice.
            catch (Exception e) when (e is JsonException or ArgumentException)
            {
                Values.Clear();
                Log.Warning($"[RemoteConfig] {source} is not valid configuration ({e.Message}); every value keeps its default");
            }
        }
        IsReady = true;
        Updated?.Invoke();
    }

    internal static void Reset()
    {
        Values.Clear();
        IsReady = false;
        _loading = false;
        Updated = null;
    }
}
