namespace Platform;

/// <summary>What both hosts share: booting the engine on a clock, and shutting down cleanly.</summary>
public abstract class GameHost : IDisposable
{
    private bool _disposed;

    protected GameHost(IClock clock)
    {
        Clock = clock;
        Engine.Reset(clock);
        StoredSettings.Unload();
        Current = this;
    }

    /// <summary>The host running now, if any.</summary>
    public static GameHost? Current { get; private set; }

    public IClock Clock { get; }

    /// <summary>True for the host that opens no window.</summary>
    public abstract bool IsHeadless { get; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; protected set; }

    /// <summary>Ends the run: components hear OnApplicationQuit, stored settings are written.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Application.RaiseQuitting(); }
        catch (Exception e) { Log.Exception(e, "quitting"); }
        if (StoredSettings.IsDirty) StoredSettings.Save();
        if (Current == this) Current = null;
        GC.SuppressFinalize(this);
    }
}
