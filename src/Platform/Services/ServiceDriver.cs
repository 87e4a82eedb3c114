using System.Collections;

namespace Platform.Services;

/// <summary>The hidden, persistent scene object whose routines run the stand-ins' timers on the main thread.</summary>
/// <remarks>Created on first use; an engine reset destroys it with the scene and the next use makes a new one.</remarks>
public sealed class ServiceDriver : Component
{
    private static ServiceDriver? _instance;

    static ServiceDriver() => Engine.EngineResetting += () => _instance = null;

    internal static ServiceDriver Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var obj = new SceneObject("[ServiceStandIns]");
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<ServiceDriver>();
            }
            return _instance;
        }
    }

    /// <summary>Runs the action after the given seconds of unscaled game time (never in the calling frame); the handle stops it.</summary>
    /// <remarks>
    /// Unscaled game time follows the real clock frame by frame and ignores the time scale, so a paused game does not
    /// stop an advert's countdown; unlike wall time it is reproducible under a fixed frame step and in the headless host.
    /// </remarks>
    public static Routine? After(float seconds, Action action) => Instance.StartRoutine(Delay(seconds, action));

    /// <summary>The services' clock: unscaled game seconds since start-up.</summary>
    public static double Now => Time.UnscaledElapsedAsDouble;

    /// <summary>Runs the action on the main thread once the condition holds, checking every frame.</summary>
    public static Routine? When(Func<bool> condition, Action action) => Instance.StartRoutine(WaitThen(condition, action));

    public static void Cancel(Routine? routine)
    {
        if (routine != null && _instance != null && !_instance.IsDestroyed) _instance.StopRoutine(routine);
    }

    private static IEnumerator Delay(float seconds, Action action)
    {
        var wakeAt = Now + seconds;
        do yield return null;
        while (Now < wakeAt - 1e-6);
        action();
    }

    private static IEnumerator WaitThen(Func<bool> condition, Action action)
    {
        yield return new WaitUntil(condition);
        action();
    }
}

/// <summary>Short messages for the player ("Store page: ..."), shown for a few seconds by the interface.</summary>
public static class ServiceNotice
{
    static ServiceNotice() => Engine.EngineResetting += () => { Text = null; _until = 0; };

    private static double _until;

    /// <summary>The notice to show now, or null.</summary>
    public static string? Current => Text != null && ServiceDriver.Now < _until ? Text : null;

    public static string? Text { get; private set; }

    public static void Show(string text, float seconds = 3f)
    {
        Text = text;
        _until = ServiceDriver.Now + seconds;
        ServicesOverlay.Ensure();
        Log.Info("[ServiceNotice] " + text);
    }
}

/// <summary>Opens store and web pages: web addresses through the desktop's opener; store links are logged and noticed instead.</summary>
public static class PageOpener
{
    /// <summary>True when a browser was asked to open the page.</summary>
    public static bool Open(string url)
    {
        if (DesktopUrlOpener.IsWebAddress(url)) return Application.OpenURL(url);
        Log.Info($"[PageOpener] not opening '{url}': the desktop has no handler for it");
        var id = StoreId(url);
        var texts = ServiceTexts.Current;
        ServiceNotice.Show(id != null ? ServiceTexts.Fill(texts.StorePageUnavailable, id) : texts.PageUnavailable);
        return false;
    }

    /// <summary>The package id of a "market://details?id=..." link, else null.</summary>
    public static string? StoreId(string url)
    {
        const string prefix = "market://details?id=";
        return url.StartsWith(prefix, StringComparison.Ordinal) ? Uri.UnescapeDataString(url[prefix.Length..]) : null;
    }
}
