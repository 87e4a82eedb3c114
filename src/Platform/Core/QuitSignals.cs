using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Turns SIGTERM, SIGINT, SIGHUP and SIGQUIT into a request to quit after the current frame, so the run ends as
/// a closed window does: the host shuts down once and progress and settings are saved. A second signal ends the process at once.</summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly (PosixSignal Signal, string Name, int Number)[] Handled =
    {
        (PosixSignal.SIGTERM, "SIGTERM", 15),
        (PosixSignal.SIGINT, "SIGINT", 2),
        (PosixSignal.SIGHUP, "SIGHUP", 1),
        (PosixSignal.SIGQUIT, "SIGQUIT", 3),
    };

    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private QuitSignals() { }

    /// <summary>Starts listening; dispose to give the signals back to their default handling.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var (signal, name, number) in Handled)
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, context => signals.OnSignal(context, name, number))); }
            // A platform without this signal: it keeps its default handling.
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    /// <summary>The number of the first signal received, 0 while none came.</summary>
    public int Received => Volatile.Read(ref _received);

    /// <summary>The status a process ended by the signal reports (128 + its number), or null while none came.</summary>
    public int? ExitCode => Received == 0 ? null : 128 + Received;

    /// <summary>Asks for the quit again (a new engine clears the request): call once the host exists.</summary>
    public void ApplyPending()
    {
        if (Received != 0) Application.Quit();
    }

    private void OnSignal(PosixSignalContext context, string name, int number)
    {
        if (Interlocked.CompareExchange(ref _received, number, 0) != 0) return; // a second signal: default handling ends the process
        context.Cancel = true;
        Log.Warning($"[QuitSignals] {name} received: saving and quitting after this frame");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
