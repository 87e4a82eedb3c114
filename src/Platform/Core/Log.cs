using System.Collections.Concurrent;

namespace Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>Receives every line the log writes.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Writes log lines to standard error, so standard output stays clean for command output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var prefix = entry.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + entry.Message);
    }
}

/// <summary>Keeps log lines in memory, for tests and for the soak report.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();

    public IEnumerable<string> Messages(LogLevel level) =>
        _entries.Where(e => e.Level == level).Select(e => e.Message);

    public int Count(LogLevel level) => _entries.Count(e => e.Level == level);

    public void Clear() => _entries.Clear();

    public void Write(in LogEntry entry) => _entries.Enqueue(entry);
}

/// <summary>The engine's log: info, warning and error lines sent to every registered sink.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = { new ConsoleLogSink() };

    /// <summary>The sink installed at start-up; tests may raise its minimum level to keep output quiet.</summary>
    public static ConsoleLogSink Console { get; } = (ConsoleLogSink)_sinks[0];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error with its type and message; the stack goes along for programming errors.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var head = context == null ? "" : context + ": ";
        Write(LogLevel.Error, head + exception.GetType().Name + ": " + exception.Message + Environment.NewLine + exception.StackTrace);
    }

    private static int _errors, _warnings;

    /// <summary>Error and warning lines logged since the process started (or the counts were reset).</summary>
    public static (int Errors, int Warnings) Counts => (Volatile.Read(ref _errors), Volatile.Read(ref _warnings));

    public static void ResetCounts()
    {
        Interlocked.Exchange(ref _errors, 0);
        Interlocked.Exchange(ref _warnings, 0);
    }

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        var entry = new LogEntry(level, message, Time.RealtimeSinceStartup);
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}
