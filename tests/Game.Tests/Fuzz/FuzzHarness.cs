using System.Diagnostics;
using System.Text;
using Platform;

namespace Game.Tests.Fuzz;

/// <summary>Seeded mutations of a valid input: bit flips, inserted and deleted bytes, cuts, duplicated spans,
/// numbers swapped for extreme values, deep nesting and overlong strings.</summary>
public sealed class Mutator
{
    private static readonly string[] ExtremeNumbers =
    {
        "NaN", "-Infinity", "Infinity", "1e309", "-1e309", "2147483648", "-2147483649", "99999999999999999999999",
        "-1", "0", "-0", "1e-400", "2147483647", "0x10", "1.5", "-99999",
    };

    private static readonly int[] ExtremeInts = { int.MaxValue, int.MinValue, -1, 0, 0x7FFF_FFF0, 1 << 24 };

    private readonly Random _random;
    private readonly string _nestOpen;

    /// <param name="nestOpen">What deep nesting repeats ("[" for JSON, "&lt;a&gt;" for XML, null for binary).</param>
    public Mutator(int seed, string? nestOpen)
    {
        _random = new Random(seed);
        _nestOpen = nestOpen ?? "";
    }

    public Random Random => _random;

    /// <summary>One to three mutations of <paramref name="input"/>, and a short description of them.</summary>
    public (byte[] Bytes, string What) Mutate(byte[] input)
    {
        var bytes = new List<byte>(input);
        var what = new List<string>();
        var count = 1 + _random.Next(3);
        for (var i = 0; i < count; i++) what.Add(MutateOnce(bytes));
        return (bytes.ToArray(), string.Join(", ", what));
    }

    private string MutateOnce(List<byte> b)
    {
        var at = b.Count == 0 ? 0 : _random.Next(b.Count);
        switch (_random.Next(8))
        {
            case 0 when b.Count > 0:
                var bit = _random.Next(8);
                b[at] ^= (byte)(1 << bit);
                return $"flip bit {bit} at {at}";
            case 1:
                var n = 1 + _random.Next(8);
                for (var k = 0; k < n; k++) b.Insert(at, (byte)_random.Next(256));
                return $"insert {n} bytes at {at}";
            case 2 when b.Count > 0:
                var del = Math.Min(b.Count - at, 1 + _random.Next(16));
                b.RemoveRange(at, del);
                return $"delete {del} bytes at {at}";
            case 3:
                b.RemoveRange(at, b.Count - at);
                return $"cut at {at}";
            case 4 when b.Count > 0:
                var len = Math.Min(b.Count - at, 1 + _random.Next(64));
                var span = b.GetRange(at, len);
                var to = _random.Next(b.Count + 1);
                var times = _random.Next(4) == 0 ? 50 : 1;
                for (var t = 0; t < times; t++) b.InsertRange(to, span);
                return $"duplicate {len} bytes from {at} to {to} x{times}";
            case 5:
                return _nestOpen.Length > 0 ? SwapTextNumber(b) : SwapBinaryInt(b);
            case 6:
                var depth = _random.Next(2) == 0 ? 200 : 20000;
                var open = _nestOpen.Length > 0 ? Encoding.UTF8.GetBytes(_nestOpen) : new byte[] { 2, 1 };
                var nest = new List<byte>(open.Length * depth);
                for (var d = 0; d < depth; d++) nest.AddRange(open);
                b.InsertRange(at, nest);
                return $"nest {depth} deep at {at}";
            default:
                var longLen = _random.Next(2) == 0 ? 70_000 : 1_000_000;
                var quote = b.IndexOf((byte)'"', at);
                var where = quote >= 0 ? quote + 1 : at;
                b.InsertRange(where, Enumerable.Repeat((byte)'x', longLen));
                return $"overlong string of {longLen} at {where}";
        }
    }

    private string SwapTextNumber(List<byte> b)
    {
        // Finds a run of digits from a random place and replaces it (with its sign and point) by an extreme number.
        var start = b.Count == 0 ? 0 : _random.Next(b.Count);
        var i = start;
        while (i < b.Count && !IsDigit(b[i])) i++;
        if (i == b.Count) return "no number to swap";
        var j = i;
        while (j < b.Count && (IsDigit(b[j]) || b[j] == '.' || b[j] == 'e' || b[j] == 'E')) j++;
        if (i > 0 && b[i - 1] == '-') i--;
        var replacement = ExtremeNumbers[_random.Next(ExtremeNumbers.Length)];
        b.RemoveRange(i, j - i);
        b.InsertRange(i, Encoding.UTF8.GetBytes(replacement));
        return $"number at {i} -> {replacement}";
    }

    private string SwapBinaryInt(List<byte> b)
    {
        if (b.Count < 4) return "no int to swap";
        var at = _random.Next(b.Count - 3);
        var value = ExtremeInts[_random.Next(ExtremeInts.Length)];
        var bytes = BitConverter.GetBytes(value);
        for (var k = 0; k < 4; k++) b[at + k] = bytes[k];
        return $"int at {at} -> {value}";
    }

    private static bool IsDigit(byte c) => c >= '0' && c <= '9';
}

/// <summary>Runs fuzz cases one by one on a fresh thread with a time-out, and collects every fault.</summary>
/// <remarks>
/// A case faults when it throws (unless the exception is one the code under test documents), runs past its
/// time-out, or changes a file under the watched root outside the data folder.
/// </remarks>
public sealed class FuzzRunner
{
    public static readonly TimeSpan CaseTimeout = TimeSpan.FromSeconds(10);

    private readonly string _root;
    private readonly string _dataDir;
    private readonly List<string> _faults = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Dictionary<string, (long, DateTime)> _snapshot;

    public FuzzRunner(string root, string dataDir)
    {
        _root = root;
        _dataDir = Path.GetFullPath(dataDir);
        _snapshot = Snapshot();
    }

    public int Cases { get; private set; }
    public IReadOnlyList<string> Faults => _faults;
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Runs one case. <paramref name="check"/> (on the test thread) returns a fault description or null.</summary>
    public void Run(string name, Action body, Func<Exception, bool>? expected = null, Func<string?>? check = null)
    {
        Cases++;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true, Name = "fuzz case" };
        thread.Start();
        if (!thread.Join(CaseTimeout))
        {
            _faults.Add($"{name}: did not finish in {CaseTimeout.TotalSeconds} s");
            return;
        }
        if (error != null && (expected == null || !expected(error)))
        {
            _faults.Add($"{name}: threw {error.GetType().Name}: {error.Message.Split('\n')[0]}\n{error.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
            return;
        }
        var outside = OutsideWrites();
        if (outside != null)
        {
            _faults.Add($"{name}: wrote outside the data folder: {outside}");
            return;
        }
        if (check?.Invoke() is { } problem) _faults.Add($"{name}: {problem}");
    }

    /// <summary>Files under the root but outside the data folder that appeared, changed or vanished since the last case.</summary>
    private string? OutsideWrites()
    {
        var now = Snapshot();
        string? found = null;
        foreach (var (path, stamp) in now)
            if (!_snapshot.TryGetValue(path, out var old) || old != stamp) { found = path; break; }
        if (found == null)
            foreach (var path in _snapshot.Keys)
                if (!now.ContainsKey(path)) { found = path + " (removed)"; break; }
        _snapshot = now;
        return found;
    }

    /// <summary>Declares the files the test itself wrote outside the data folder (a mutated content file).</summary>
    public void Accept() => _snapshot = Snapshot();

    private Dictionary<string, (long, DateTime)> Snapshot()
    {
        var map = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            var full = Path.GetFullPath(file);
            if (full.StartsWith(_dataDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var info = new FileInfo(full);
            map[full] = (info.Length, info.LastWriteTimeUtc);
        }
        return map;
    }

    public void AssertNoFaults()
    {
        Assert.True(_faults.Count == 0, $"{_faults.Count} faults in {Cases} cases:\n" + string.Join("\n", _faults.Take(25)));
        Assert.True(Cases > 0, "no case ran");
    }
}

/// <summary>The shared headless run with a copy of the content beside the data folder, the console kept quiet.</summary>
public class FuzzTest : HeadlessWorld
{
    protected readonly string ContentDir;
    protected readonly FuzzRunner Runner;

    protected FuzzTest()
    {
        ContentDir = Path.Combine(Root, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), ContentDir);
        Log.Console.MinimumLevel = LogLevel.Error + 1;
        Assets.Clear();
        Assets.ContentRoot = ContentDir;
        // As at the game's start: content names clips of the sound bank.
        AudioClipLibrary.Resolver ??= GameSounds.Find;
        Runner = new FuzzRunner(Root, DataDir);
    }

    /// <summary>Log lines of one level since the sink was last cleared.</summary>
    protected IEnumerable<string> Logged(LogLevel level) => LogSink.Messages(level);

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
