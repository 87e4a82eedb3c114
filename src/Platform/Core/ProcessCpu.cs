using System.Runtime.InteropServices;

namespace Platform;

/// <summary>CPU time the whole process has used (every thread, user and system), for frame statistics: under a busy
/// machine it moves much less than the wall clock does.</summary>
internal static partial class ProcessCpu
{
    private static readonly bool Available = OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Usage usage);

    /// <summary>Microseconds of CPU used so far, or -1 where the system cannot tell.</summary>
    public static long Microseconds()
    {
        if (!Available) return -1;
        try
        {
            if (GetRusage(0, out var u) != 0) return -1;
            return (u.UserSeconds + u.SystemSeconds) * 1_000_000 + u.UserMicros + u.SystemMicros;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }
}
