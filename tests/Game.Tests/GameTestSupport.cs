using Platform;

namespace Game.Tests;

/// <summary>A headless engine on a temporary data folder with the log captured; disposed after each test.</summary>
public class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink LogSink = new();
    protected readonly string DataDir;

    public EngineTest()
    {
        DataDir = Directory.CreateTempSubdirectory("jellyfall-game-").FullName;
        Log.Console.MinimumLevel = LogLevel.Error;
        Host = new HeadlessHost();
        Storage.UseDataDirectory(DataDir);
        StoredSettings.Unload();
        Log.AddSink(LogSink);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(LogSink);
        StoredSettings.Unload();
        Storage.UseDataDirectory(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
