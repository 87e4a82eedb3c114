using System.Globalization;

namespace Platform.Services;

/// <summary>When the rating dialog may appear.</summary>
public sealed record RatingConditions
{
    public bool RequireInternet { get; init; } = true;
    public int MinimumLaunches { get; init; }
    public int MinimumEvents { get; init; }
    public int DelayAfterInstallSeconds { get; init; }
    public int DelayAfterLaunchSeconds { get; init; }
    public int PostponeCooldownSeconds { get; init; } = 86400;
}

/// <summary>The texts of the rating dialog; an empty button text leaves that button out.</summary>
public sealed record RatingTexts(string Title, string Message, string Rate, string Postpone, string Reject);

/// <summary>
/// The in-game rating dialog with its own bookkeeping in stored settings: install time, launches, custom events,
/// postponement and the final answer, so its conditions hold across runs.
/// </summary>
/// <remarks>
/// Wall-clock times (install, postponement) are UTC seconds read through <see cref="UtcNow"/>; the delay after launch uses
/// the engine's real time since start-up. Rating or "never" ends the prompts for good.
/// </remarks>
public static class RatingDialog
{
    public const string InstallKey = "RatingDialog.InstallTime";
    public const string LaunchesKey = "RatingDialog.Launches";
    public const string EventsKey = "RatingDialog.Events";
    public const string PostponedKey = "RatingDialog.PostponedAt";
    public const string AnswerKey = "RatingDialog.Answer";

    static RatingDialog() => Engine.EngineResetting += Reset;

    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public static bool IsInitialized { get; private set; }
    public static RatingConditions Conditions { get; private set; } = new();
    public static RatingTexts Texts { get; private set; } = new("", "", "", "", "");
    public static string StoreUrl { get; private set; } = "";

    /// <summary>The dialog is on screen.</summary>
    public static bool IsVisible { get; private set; }

    public static event Action? Shown;

    /// <summary>Counts this launch and keeps the conditions; the install time is recorded on the first run ever.</summary>
    public static void Initialize(string storeUrl, RatingConditions conditions, RatingTexts texts)
    {
        StoreUrl = storeUrl;
        Conditions = conditions;
        Texts = texts;
        IsInitialized = true;
        if (!StoredSettings.HasKey(InstallKey)) StoredSettings.SetString(InstallKey, Stamp(UtcNow()));
        StoredSettings.Increment(LaunchesKey);
        StoredSettings.Save();
    }

    public static int Launches => StoredSettings.GetInt(LaunchesKey);
    public static int Events => StoredSettings.GetInt(EventsKey);

    /// <summary>"Rated" or "Never" once the player answered for good, else empty.</summary>
    public static string Answer => StoredSettings.GetString(AnswerKey);

    public static void IncreaseEventCount()
    {
        StoredSettings.Increment(EventsKey);
        StoredSettings.Save();
    }

    /// <summary>Whether every condition holds now.</summary>
    public static bool CheckConditions()
    {
        if (!IsInitialized || Answer.Length > 0) return false;
        var c = Conditions;
        if (c.RequireInternet && !Network.IsReachable) return false;
        if (Launches < c.MinimumLaunches || Events < c.MinimumEvents) return false;
        var now = UtcNow();
        if (Read(InstallKey, Installed) is { } installed && (now - installed).TotalSeconds < c.DelayAfterInstallSeconds) return false;
        if (Time.RealtimeSinceStartup < c.DelayAfterLaunchSeconds) return false;
        if (Read(PostponedKey, Postponed) is { } postponed && (now - postponed).TotalSeconds < c.PostponeCooldownSeconds) return false;
        return true;
    }

    /// <summary>Shows the dialog when the conditions hold; true when it appeared.</summary>
    public static bool Show() => CheckConditions() && Open();

    /// <summary>Shows the dialog whatever the conditions.</summary>
    public static bool ForceShow() => IsInitialized && Open();

    private static bool Open()
    {
        if (IsVisible) return false;
        ServicesOverlay.Ensure();
        IsVisible = true;
        Log.Info("[RatingDialog] shown");
        Shown?.Invoke();
        return true;
    }

    /// <summary>The rate button: opens the store page; no more prompts.</summary>
    public static void Rate()
    {
        if (!Close("Rated")) return;
        PageOpener.Open(StoreUrl);
    }

    /// <summary>The later button: prompts pause for the postpone cool-down.</summary>
    public static void Later()
    {
        if (!IsVisible) return;
        IsVisible = false;
        StoredSettings.SetString(PostponedKey, Stamp(UtcNow()));
        StoredSettings.Save();
        Log.Info("[RatingDialog] postponed");
    }

    /// <summary>The never button: no more prompts.</summary>
    public static void Never() => Close("Never");

    private static bool Close(string answer)
    {
        if (!IsVisible) return false;
        IsVisible = false;
        StoredSettings.SetString(AnswerKey, answer);
        StoredSettings.Save();
        Log.Info("[RatingDialog] answered " + answer);
        return true;
    }

    private static string Stamp(DateTime time) => time.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    // The last text read under each key and what it parsed to: the conditions are checked after every game played, and
    // the stored times change only when the dialog is postponed.
    private sealed class ParsedTime
    {
        public string? Text;
        public DateTime? Time;
    }

    private static readonly ParsedTime Installed = new(), Postponed = new();

    private static DateTime? Read(string key, ParsedTime last)
    {
        var text = StoredSettings.GetString(key);
        if (last.Text == text) return last.Time;
        last.Time = DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t.ToUniversalTime() : null;
        last.Text = text;
        return last.Time;
    }

    internal static void Reset()
    {
        IsInitialized = false;
        IsVisible = false;
        Conditions = new RatingConditions();
        Shown = null;
        UtcNow = () => DateTime.UtcNow;
        (Installed.Text, Installed.Time, Postponed.Text, Postponed.Time) = (null, null, null, null);
    }
}
