using Platform;

namespace Framework.Tests;

/// <summary>A fresh headless engine, a temporary data folder and a log that the test can read.</summary>
public abstract class TestWorld : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink LogSink = new();
    protected readonly string DataDir;

    protected TestWorld()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "jellyfall-fw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Storage.UseDataDirectory(DataDir);
        StoredSettings.Unload();
        Log.Console.MinimumLevel = LogLevel.Error;
        Host = new HeadlessHost();
        Log.AddSink(LogSink);
    }

    protected IEnumerable<string> Errors => LogSink.Messages(LogLevel.Error);
    protected IEnumerable<string> Warnings => LogSink.Messages(LogLevel.Warning);

    protected static T Variable<T>(string name, Action<T>? setup = null) where T : DataAsset, new()
    {
        var v = new T();
        setup?.Invoke(v);
        return Assets.Register(name, v);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(LogSink);
        StoredSettings.Unload();
        Storage.UseDataDirectory(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
