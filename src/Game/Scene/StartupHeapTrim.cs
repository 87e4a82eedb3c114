using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Platform;

/// <summary>Once the way to the menu is over, runs one full collection that compacts the large object heap too, then
/// switches itself off: the files, pictures, icon paints and text tables read during start-up are dead by then, but
/// play allocates too little to ever collect them, so without it a window run keeps about 10 MB of them resident.</summary>
/// <remarks>It waits a few frames after the scene starts (the loaders are done by the menu's first frame) and for a
/// moment out of play, so the pause (12-20 ms) falls on the menu, never in a level.</remarks>
public sealed class StartupHeapTrim : Component
{
    public const int AfterFrames = 3;

    private int _frames;

    /// <summary>Milliseconds the collection took; -1 until it ran.</summary>
    public double Milliseconds { get; private set; } = -1;

    protected override void Update()
    {
        if (++_frames < AfterFrames || Application.InPlay) return;
        Enabled = false;
        var watch = Stopwatch.StartNew();
        var before = GC.GetTotalMemory(false);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Milliseconds = watch.Elapsed.TotalMilliseconds;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Memory] start-up garbage collected in {0:0.0} ms: managed heap {1:0.0} -> {2:0.0} MB",
            Milliseconds, before / 1e6, GC.GetTotalMemory(false) / 1e6));
    }
}
