using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Ends a helper process soon after the process that started it has gone, however it went (a kill leaves no
/// chance to stop its helpers), so no orphan plays on alone.</summary>
public static partial class ParentWatch
{
    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int ParentId();

    // Ends the process at once: the other threads run no further (an orderly exit lets them go on meanwhile, and
    // the main thread could write again into what the clean-up removed).
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);

    /// <summary>Checks every <paramref name="every"/> that the parent is still the one this process started under; when it
    /// is not, runs <paramref name="cleanUp"/> and ends the process at once with <paramref name="exitCode"/>. Disposing
    /// stops the watch.</summary>
    public static IDisposable Start(Action cleanUp, int exitCode, TimeSpan every)
    {
        if (OperatingSystem.IsWindows()) return new Timer(_ => { });
        var parent = ParentId();
        var gone = 0;
        return new Timer(_ =>
        {
            if (ParentId() == parent || Interlocked.Exchange(ref gone, 1) == 1) return;
            try { cleanUp(); }
            finally
            {
                Console.Out.Flush();
                Console.Error.Flush();
                ExitNow(exitCode);
            }
        }, null, every, every);
    }
}
