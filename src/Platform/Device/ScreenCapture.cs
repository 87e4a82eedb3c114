using Raylib_cs;

namespace Platform;

/// <summary>Saves the next drawn frame as a PNG file; only a windowed host can draw, elsewhere the request fails at the end of the frame.</summary>
public static class ScreenCapture
{
    private static readonly List<(string Path, Action<bool>? Done)> Pending = new();
    private static bool _hooked;

    static ScreenCapture() => Engine.EngineResetting += Reset;

    /// <summary>Whether a host that draws is running (set by the window host).</summary>
    public static bool Supported { get; internal set; }

    public static void CaptureScreenshot(string path, Action<bool>? done = null)
    {
        Pending.Add((Path.GetFullPath(path), done));
        if (Supported || _hooked) return;
        _hooked = true;
        Engine.EndOfFrame += FailPending;
    }

    private static void FailPending()
    {
        Engine.EndOfFrame -= FailPending;
        _hooked = false;
        if (Supported) return;
        var requests = Pending.ToArray();
        Pending.Clear();
        foreach (var (path, done) in requests)
        {
            Log.Warning($"[ScreenCapture] no screen to capture for {path}");
            done?.Invoke(false);
        }
    }

    /// <summary>Called by the window host after drawing a frame, before presenting it.</summary>
    internal static void ServePending()
    {
        if (Pending.Count == 0) return;
        var requests = Pending.ToArray();
        Pending.Clear();
        foreach (var (path, done) in requests) done?.Invoke(SaveFrame(path));
    }

    private static bool SaveFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Whole or not at all: a share's screenshot.png is never left half written.
            if (ImageData.WritePng(image, path) is not { } problem) return true;
            Log.Error($"[ScreenCapture] could not write {path}: {problem}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    internal static void Reset()
    {
        Pending.Clear();
        _hooked = false;
    }
}
