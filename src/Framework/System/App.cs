using Framework.Audio;
using Platform;

namespace Framework.System;

/// <summary>Start settings, the low-memory clean-up and the global pause of the application.</summary>
public static class App
{
    private static bool _paused;
    /// <summary>Least seconds between two memory clean-ups.</summary>
    public static float outOfMemoryGcCallTimeout = 60f;
    private static float _allowGcCallTime = Time.UnscaledElapsed;
    private static bool _lowMemoryRegistered;

    static App() => Engine.EngineResetting += () =>
    {
        _paused = false;
        outOfMemoryGcCallTimeout = 60f;
        _allowGcCallTime = 0f;
        _lowMemoryRegistered = false; // the engine dropped its listeners
    };

    /// <summary>Applies the start settings and logs the start line with the product name and version.</summary>
    public static void Start(int fps, bool runInBackground)
    {
        Application.RunInBackground = runInBackground;
        Application.TargetFrameRate = fps;
        Application.SleepTimeout = -2; // the operating system's setting; −1 would keep the screen always on
        if (!_lowMemoryRegistered)
        {
            Application.LowMemory += OnLowMemory;
            _lowMemoryRegistered = true;
        }
        Log.Info("Game '" + Application.ProductName + " " + Application.Version + "' started");
    }

    /// <summary>The global pause: time scale 0 and the audio paused, both restored exactly when it ends.</summary>
    public static bool Paused
    {
        get => _paused;
        set
        {
            if (value == _paused) return;
            _paused = value;
            if (value)
            {
                TimeUtils.PushTimeScale(0f);
                AudioPlayer.Get?.PushPaused(true);
            }
            else
            {
                TimeUtils.PopTimeScale();
                AudioPlayer.Get?.PopPaused();
            }
        }
    }

    /// <summary>Frees memory on the system's warning, at most once per <see cref="outOfMemoryGcCallTimeout"/> seconds:
    /// unused assets are unloaded, then a full collection runs.</summary>
    public static void OnLowMemory()
    {
        var now = Time.UnscaledElapsed;
        if (!(_allowGcCallTime < now)) return;
        _allowGcCallTime = now + outOfMemoryGcCallTimeout;
        Log.Warning(string.Format("!!!    OUT OF MEMORY. UNLOAD UNUSED ASSETS. TOTAL MEMORY {0}    !!!", GC.GetTotalMemory(false)));
        Resources.UnloadUnusedAssets();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        Log.Warning(string.Format("!!!    TOTAL MEMORY after GC Collect: {0}", GC.GetTotalMemory(true)));
    }
}
