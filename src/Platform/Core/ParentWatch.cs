using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Ends a helper process soon after the process that started it has gone, however it went (a kill leaves no
/// chance to stop its helpers), so no orphan plays on alone.</summary>
public static partial class ParentWatch
{
    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int ParentId();

    /// <summary>Checks every <paramref name="every"/> that the parent is still the one this process started under; when it
    /// is not, runs <paramref name="cleanUp"/> and exits with <paramref name="exitCode"/>. Disposing stops the watch.</summary>
    public static IDisposable Start(Action cleanUp, int exitCode, TimeSpan every)
    {
        if (OperatingSystem.IsWindows()) return new Timer(_ => { });
        var parent = ParentId();
        var gone = 0;
        return new Timer(_ =>
        {
            if (ParentId() == parent || Interlocked.Exchange(ref gone, 1) == 1) return;
            try { cleanUp(); }
            finally { Environment.Exit(exitCode); }
        }, null, every, every);
    }
}
