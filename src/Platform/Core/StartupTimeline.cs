using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>The stages of a launch with the moment each was reached, for the start-up report of --exit-on-menu.</summary>
/// <remarks>Marking is cheap (a timestamp into a fixed array, from any thread) and happens on every launch; only the
/// report reads the process's start time. A stage marked twice keeps its first moment.</remarks>
public static class StartupTimeline
{
    private const int Capacity = 32;
    private static readonly string[] Stages = new string[Capacity];
    private static readonly long[] Ticks = new long[Capacity];
    private static readonly int[] Threads = new int[Capacity];
    private static int _count;

    /// <summary>Stages marked so far, in the order they were reached.</summary>
    public static int Count => Math.Min(Volatile.Read(ref _count), Capacity);

    /// <summary>Records that <paramref name="stage"/> is reached now.</summary>
    public static void Mark(string stage)
    {
        var ticks = Stopwatch.GetTimestamp();
        for (var i = 0; i < Count; i++)
            if (Stages[i] == stage) return;
        var slot = Interlocked.Increment(ref _count) - 1;
        if (slot >= Capacity) return;
        Ticks[slot] = ticks;
        Threads[slot] = Environment.CurrentManagedThreadId;
        Volatile.Write(ref Stages[slot], stage);
    }

    /// <summary>Forgets every stage (tests, a second launch in one process).</summary>
    public static void Reset()
    {
        Array.Clear(Stages);
        Volatile.Write(ref _count, 0);
    }

    /// <summary>One line per stage: milliseconds since the process started and since the stage before, and the
    /// thread that reached it when it is not the first stage's.</summary>
    public static string Report()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var now = Stopwatch.GetTimestamp();
        var nowUtc = DateTime.UtcNow;
        var count = Count;
        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        Array.Sort(order, (a, b) => Ticks[a].CompareTo(Ticks[b]));
        var text = new StringBuilder();
        var previous = 0.0;
        var mainThread = count > 0 ? Threads[0] : 0;
        foreach (var i in order)
        {
            if (Stages[i] is not { } stage) continue;
            var at = (nowUtc - Stopwatch.GetElapsedTime(Ticks[i], now) - started).TotalMilliseconds;
            text.Append(CultureInfo.InvariantCulture, $"[Startup] {at,6:0} ms  +{at - previous,4:0}  {stage}");
            if (Threads[i] != mainThread) text.Append(" (worker)");
            text.Append('\n');
            previous = at;
        }
        return text.ToString().TrimEnd('\n');
    }
}
