using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Platform;

/// <summary>The operating systems the game knows.</summary>
public enum RuntimePlatform { Linux, Windows, MacOS, Other }

/// <summary>A screen rectangle in pixels, origin at the bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

/// <summary>Start settings and facts of the running application and its screen.</summary>
public static class Application
{
    private static bool _lowMemoryRaised;
    private static float _nextMemoryCheck;
    private static int _lastCollectionCount = -1;

    /// <summary>Frames per second the host aims at; 0 or less runs uncapped.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>A frame cap fixed from outside the game (the command line); when set the host uses it instead of <see cref="TargetFrameRate"/>.</summary>
    public static int? FrameRateOverride { get; set; }

    /// <summary>0 off, 1 every vertical blank.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>When false the game pauses while its window is minimised (never merely for lacking focus).</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Seconds until the screen may dim; the desktop ignores it but keeps the value.</summary>
    public static int SleepTimeout { get; set; } = -1;

    /// <summary>True when nothing draws or looks at the scene (a headless run played for its outcome): effects that
    /// only change how things look skip that work and keep what the game reads of them (a particle effect still ends
    /// when its last particle would have died). The host sets it for its whole life.</summary>
    public static bool VisualsOff { get; internal set; }

    /// <summary>True while the player is in the middle of play (set by the game from play's start to the level's end),
    /// and still in the frame in which it ended: background work that can wait, such as promotional downloads and
    /// picture decoding, holds off until then.</summary>
    public static bool InPlay
    {
        get => _inPlay || _playEndedFrame == Time.FrameCount;
        set
        {
            if (_inPlay && !value) _playEndedFrame = Time.FrameCount;
            _inPlay = value;
        }
    }

    private static bool _inPlay;
    private static int _playEndedFrame = -1;

    public static bool IsPaused { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsQuitting { get; internal set; }

    /// <summary>Raised when the runtime reports high memory load.</summary>
    public static event Action? LowMemory;

    /// <summary>Raised once before the application ends.</summary>
    public static event Action? Quitting;

    public static string ProductName => EntryAttribute<AssemblyProductAttribute>()?.Product ?? "Jellyfall";

    /// <summary>The build's version (informational version without the source hash).</summary>
    public static string Version
    {
        get
        {
            var v = EntryAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            var plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    public static string Identifier { get; set; } = "com.jellyfall.game";

    public static RuntimePlatform Platform =>
        OperatingSystem.IsLinux() ? RuntimePlatform.Linux :
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows :
        OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Other;

    public static bool IsEditor => false;

    /// <summary>The machine's model as the firmware names it, else the host name.</summary>
    public static string DeviceModel
    {
        get
        {
            try
            {
                const string dmi = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(dmi))
                {
                    var name = File.ReadAllText(dmi).Trim();
                    if (name.Length > 0) return name;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return Environment.MachineName;
        }
    }

    /// <summary>The desktop locale's language code ("en", "ru", "zh", ...), from LC_ALL, LC_MESSAGES or LANG.</summary>
    public static string SystemLanguage => LanguageFromEnvironment(Environment.GetEnvironmentVariable);

    public static string LanguageFromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var code = value.Split('.', '@')[0].Split('_', '-')[0].ToLowerInvariant();
            if (code is "c" or "posix") return "en";
            if (code.Length > 0) return code;
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(culture) || culture == "iv" ? "en" : culture;
    }

    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused and logged.</summary>
    /// <returns>True when the opener was started.</returns>
    public static bool OpenURL(string url) => UrlOpener.Open(url);

    /// <summary>Replaces the way addresses are opened (tests record instead of starting a browser).</summary>
    public static IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public static void Quit()
    {
        QuitRequested = true;
    }

    // Volatile: a quit signal sets it from another thread while the frame loop reads it.
    private static volatile bool _quitRequested;

    public static bool QuitRequested
    {
        get => _quitRequested;
        private set => _quitRequested = value;
    }

    internal static void RaiseQuitting()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Engine.BroadcastQuit();
        Quitting?.Invoke();
    }

    /// <summary>Checks the runtime's memory load every few seconds and raises <see cref="LowMemory"/> on a rise past the threshold.</summary>
    internal static void BeginFrame()
    {
        var now = Time.UnscaledElapsed;
        if (now < _nextMemoryCheck) return;
        _nextMemoryCheck = now + 5f;
        // The memory figures only change when a collection runs, and reading them allocates; a game
        // that allocates nothing per frame runs no collections, so it never pays for the check.
        var collections = GC.CollectionCount(0);
        if (collections == _lastCollectionCount) return;
        _lastCollectionCount = collections;
        var info = GC.GetGCMemoryInfo();
        var high = info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
        if (high && !_lowMemoryRaised) RaiseLowMemory();
        _lowMemoryRaised = high;
    }

    /// <summary>Sends the low-memory notification (the runtime's signal calls this; tests may too).</summary>
    public static void RaiseLowMemory()
    {
        Log.Warning("[Application] memory load is high");
        LowMemory?.Invoke();
    }

    internal static void Reset()
    {
        TargetFrameRate = 60;
        FrameRateOverride = null;
        VSyncCount = 0;
        RunInBackground = false;
        SleepTimeout = -1;
        VisualsOff = false;
        _inPlay = false;
        _playEndedFrame = -1;
        IsPaused = false;
        IsFocused = true;
        IsQuitting = false;
        QuitRequested = false;
        LowMemory = null;
        Quitting = null;
        _lowMemoryRaised = false;
        _nextMemoryCheck = 0;
        _lastCollectionCount = -1;
        UrlOpener = new DesktopUrlOpener();
        Screen.Reset();
    }

    private static T? EntryAttribute<T>() where T : Attribute =>
        (Assembly.GetEntryAssembly() ?? typeof(Application).Assembly).GetCustomAttribute<T>();
}

/// <summary>Opens web addresses.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

/// <summary>Starts the desktop's opener (xdg-open, open or the shell's default) without a shell, the address as one argument.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"[Application] not opening '{url}': only http and https addresses are opened");
            return false;
        }
        var opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning($"[Application] could not start {opener} for {url}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Size of the screen (the window) in pixels and its safe area.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>The part of the screen free of notches and rounded corners: all of it on the desktop.</summary>
    public static ScreenRect SafeArea => new(0, 0, Width, Height);

    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Sets the size the host reports (the headless host uses this for its virtual screen).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        Width = width;
        Height = height;
        if (!_fullScreen) WindowedSize = (width, height);
    }

    private static bool _fullScreen;

    /// <summary>Whether the window covers its monitor. Setting it asks the host: the window host goes full screen
    /// (borderless, at the desktop's resolution) or back to the window it had, before the next frame.</summary>
    public static bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value == _fullScreen) return;
            _fullScreen = value;
            FullScreenChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="FullScreen"/> changes, with its new value.</summary>
    public static event Action<bool>? FullScreenChanged;

    /// <summary>The window's size, or the size it had before it went full screen: the size to reopen at.</summary>
    public static (int Width, int Height) WindowedSize { get; internal set; } = (540, 960);

    internal static void Reset()
    {
        Width = 540;
        Height = 960;
        Dpi = 96f;
        _fullScreen = false;
        FullScreenChanged = null;
        WindowedSize = (Width, Height);
    }
}
