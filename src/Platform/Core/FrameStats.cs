using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>Times and weighs the frames of play (--frame-stats): each host marks where a frame starts and ends, the
/// game marks where play begins and where the level ends, and the figures are reported when the host shuts down.</summary>
/// <remarks>A frame counts when play ran at any moment of it. Its time runs from the start of its update to the end
/// of its presentation (raylib's frame-rate wait included, so measure uncapped to see the work alone); its bytes are
/// the main thread's allocation over the same span. The buffers are made when the option is turned on and grow only
/// past 65,536 play frames, so recording allocates nothing in play.</remarks>
public static class FrameStats
{
    private const int InitialCapacity = 1 << 16;

    private static float[] _millis = Array.Empty<float>();
    private static float[] _cpu = Array.Empty<float>();
    private static long[] _bytes = Array.Empty<long>();
    private static int _count;
    private static readonly List<(int Level, int Start, int End)> Segments = new();
    private static int? _segmentLevel;
    private static int _segmentStart;
    private static bool _inPlay, _playTouched;
    private static long _frameStartTicks, _frameStartBytes, _frameStartCpu;

    /// <summary>True once <see cref="Enable"/> ran; the hosts and the game skip every call otherwise.</summary>
    public static bool Enabled { get; private set; }

    /// <summary>Play frames recorded so far, over every level.</summary>
    public static int FrameCount => _count;

    /// <summary>Starts recording (made once, at launch).</summary>
    public static void Enable()
    {
        Enabled = true;
        if (_millis.Length == 0)
        {
            _millis = new float[InitialCapacity];
            _cpu = new float[InitialCapacity];
            _bytes = new long[InitialCapacity];
        }
        Segments.EnsureCapacity(64);
    }

    /// <summary>Stops recording and forgets every figure.</summary>
    public static void Reset()
    {
        Enabled = false;
        _count = 0;
        Segments.Clear();
        _segmentLevel = null;
        _inPlay = _playTouched = false;
    }

    /// <summary>Play of a level begins; the frame running now counts.</summary>
    public static void BeginPlay(int level)
    {
        if (!Enabled) return;
        if (_segmentLevel != null) CloseSegment();
        _inPlay = _playTouched = true;
        _segmentLevel = level;
        _segmentStart = _count;
    }

    /// <summary>The level ended (won or lost); the frame running now still counts.</summary>
    public static void EndPlay()
    {
        if (!Enabled || !_inPlay) return;
        _inPlay = false;
        _playTouched = true;
    }

    /// <summary>The host starts a frame.</summary>
    public static void FrameStart()
    {
        if (!Enabled) return;
        _frameStartTicks = Stopwatch.GetTimestamp();
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _frameStartCpu = ProcessCpu.Microseconds();
    }

    /// <summary>The host finished a frame (presented it, in a window).</summary>
    public static void FrameEnd()
    {
        if (!Enabled) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        var millis = (float)Stopwatch.GetElapsedTime(_frameStartTicks).TotalMilliseconds;
        var cpu = _frameStartCpu < 0 ? -1f : (ProcessCpu.Microseconds() - _frameStartCpu) / 1000f;
        if (!_inPlay && !_playTouched) return;
        _playTouched = false;
        if (_count == _millis.Length)
        {
            Array.Resize(ref _millis, _count * 2);
            Array.Resize(ref _cpu, _count * 2);
            Array.Resize(ref _bytes, _count * 2);
        }
        _millis[_count] = millis;
        _cpu[_count] = cpu;
        _bytes[_count] = bytes;
        _count++;
        if (!_inPlay && _segmentLevel != null) CloseSegment();
    }

    private static void CloseSegment()
    {
        if (_count > _segmentStart) Segments.Add((_segmentLevel!.Value, _segmentStart, _count));
        _segmentLevel = null;
        _segmentStart = _count;
    }

    /// <summary>Figures of a span of play frames.</summary>
    /// <remarks><paramref name="CpuP50"/>: the median CPU time of the whole process over a frame (every thread, the
    /// software rasteriser's too), or a negative number where the system cannot tell.</remarks>
    public readonly record struct Summary(int Frames, float P50, float P95, float P99, float Max, double BytesPerFrame, long MaxBytes, int FramesAllocating,
        float CpuP50 = -1f);

    /// <summary>The figures of each level played (a level still in play counts up to now), in order.</summary>
    public static IReadOnlyList<(int Level, Summary Figures)> Levels()
    {
        var list = new List<(int, Summary)>();
        foreach (var (level, start, end) in Segments) list.Add((level, Summarise(start, end)));
        if (_segmentLevel is { } current && _count > _segmentStart) list.Add((current, Summarise(_segmentStart, _count)));
        return list;
    }

    /// <summary>The figures of every play frame recorded.</summary>
    public static Summary All() => Summarise(0, _count);

    private static Summary Summarise(int start, int end)
    {
        var n = end - start;
        if (n <= 0) return default;
        var sorted = _millis.AsSpan(start, n).ToArray();
        Array.Sort(sorted);
        long total = 0, max = 0;
        var allocating = 0;
        for (var i = start; i < end; i++)
        {
            total += _bytes[i];
            max = Math.Max(max, _bytes[i]);
            if (_bytes[i] > 0) allocating++;
        }
        var cpu = _cpu.AsSpan(start, n).ToArray();
        Array.Sort(cpu);
        return new Summary(n, Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99), sorted[^1],
            (double)total / n, max, allocating, Percentile(cpu, 0.50));
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    internal static float Percentile(float[] sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The report printed at exit: one line per level, then one over all of them.</summary>
    public static string Report()
    {
        var text = new StringBuilder();
        foreach (var (level, figures) in Levels()) text.AppendLine(Line("level " + level.ToString(CultureInfo.InvariantCulture), figures));
        text.Append(Line("all play", All()));
        return text.ToString();
    }

    private static string Line(string name, Summary s)
    {
        if (s.Frames == 0) return $"[FrameStats] {name}: no play frames";
        var c = CultureInfo.InvariantCulture;
        var cpu = s.CpuP50 >= 0f ? string.Create(c, $"; process CPU p50 {s.CpuP50:0.00} ms") : "";
        return string.Create(c, $"[FrameStats] {name}: {s.Frames} play frames, frame time p50 {s.P50:0.00} ms, p95 {s.P95:0.00} ms, " +
            $"p99 {s.P99:0.00} ms, max {s.Max:0.00} ms; allocated {s.BytesPerFrame:0.#} B per frame ({s.FramesAllocating} frames allocated, at most {s.MaxBytes} B)") + cpu;
    }
}
