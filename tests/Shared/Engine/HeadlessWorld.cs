using Platform;
using Platform.Services;

namespace Jellyfall.Testing;

/// <summary>
/// One headless run for one test: a fresh engine on a manual clock, a temporary data folder and the log captured.
/// Every class-wide setting the tests rely on is put back here, on the way in and on the way out, so no test sees
/// what another one left behind.
/// </summary>
/// <remarks>
/// Creating the host resets the engine: scenes, objects, time, routines, templates, assets, input, audio, rendering
/// settings, the stored settings, and through <see cref="Engine.EngineResetting"/> every layer's class-wide run state
/// (pools, singletons, the state manager, variables' listeners, the string table, the services and their stand-ins,
/// the network simulation, the language asked for). What outlives an engine reset by design is reset by
/// <see cref="ResetProcessState"/>: the launch switches set before a host starts, the data and content folders, the
/// device services a test may replace, and the log. <see cref="Dispose"/> resets the engine once more, so tests that
/// use no host start clean too.
/// </remarks>
public class HeadlessWorld : IDisposable
{
    private bool _disposed;

    public HeadlessWorld()
    {
        ResetProcessState();
        Root = Directory.CreateTempSubdirectory("jellyfall-test-").FullName;
        DataDir = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Storage.UseDataDirectory(DataDir);
        Host = new HeadlessHost();
        Log.AddSink(LogSink);
    }

    public HeadlessHost Host { get; private set; }

    /// <summary>The test's temporary folder, removed at the end: the data folder and anything else the test writes.</summary>
    public string Root { get; }

    /// <summary>The persistent data folder of the run (saves, stored settings, the cache).</summary>
    public string DataDir { get; }
    public MemoryLogSink LogSink { get; } = new();

    public IEnumerable<string> Errors => LogSink.Messages(LogLevel.Error);
    public IEnumerable<string> Warnings => LogSink.Messages(LogLevel.Warning);

    /// <summary>Quits the run (as closing the window does: stored settings are written) and starts a new one on the same
    /// data folder. Launch switches stay, as they do for a player who starts the game again with the same command line.</summary>
    public virtual void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost();
        // A new process: no file of the last run is refused any more.
        Storage.UseDataDirectory(null);
        Storage.UseDataDirectory(DataDir);
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
        Log.RemoveSink(LogSink);
        Engine.Reset(new ManualClock());
        ResetProcessState();
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>The class-wide state an engine reset keeps, back to what a plain launch has.</summary>
    public static void ResetProcessState()
    {
        ServiceOptions.Clear();
        Assets.ContentRoot = null!;
        StoredSettings.Unload();
        Storage.UseDataDirectory(null);
        Haptics.Backend = new NullHaptics();
        DesktopFolders.Opener = new DesktopFolderOpener();
        Log.Console.MinimumLevel = LogLevel.Error;
        Log.ResetCounts();
    }
}
