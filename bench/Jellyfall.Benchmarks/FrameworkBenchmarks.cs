/*
 * Holds two independent benchmarks, one for object pooling and one for localized formatting. The
 * pooling setup registers a small template, gives a scene pool manager an entry for it and then
 * takes and returns one instance per invocation. The localization setup loads the texts once, so
 * just the formatting is timed.
 */
using BenchmarkDotNet.Attributes;
using Framework.ObjectPooling;
using Platform;
using Loc = Framework.Localization.Localization;

namespace Jellyfall.Benchmarks;

/// <summary>Handing a pooled gem out and taking it back; steady play should neither build nor allocate.</summary>
[MemoryDiagnoser]
public class PoolingBenchmarks
{
    private HeadlessHost _host = null!;
    private Template _gem = null!;
    private Transform _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        // The process id in the folder name keeps benchmark processes that run at the same time
        // apart.
        Storage.UseDataDirectory(Path.Combine(Path.GetTempPath(), "jellyfall-bench-" + Environment.ProcessId));
        _host = new HeadlessHost();
        _gem = Templates.Register("BenchGem", () =>
        {
            var o = new SceneObject("gem");
            o.AddComponent<PoolObject>();
            var child = new SceneObject("shine");
            child.Transform.SetParent(o.Transform, false);
            return o;
        });
        var manager = new ScenePoolManager();
        manager.Entries.Add(new PoolManager.ObjectPoolEntry(_gem, 4));
        new SceneObject("Pools").AddComponent(manager);
        _parent = new SceneObject("level").Transform;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void InstantiateDestroyPair()
    {
        // The instance goes back in the same invocation, so handed-out gems do not pile up from
        // one invocation to the next.
        var gem = PoolManager.Instantiate(_gem, new global::System.Numerics.Vector3(1, 2, 3), global::System.Numerics.Quaternion.Identity, _parent);
        PoolManager.Destroy(gem);
    }
}

/// <summary>Formatting a localized text with three arguments (plain, fixed-point and a plural form).</summary>
[MemoryDiagnoser]
public class LocalizationBenchmarks
{
    /// <summary>
    /// The numbers are boxed once here, so the measured allocations do not include boxing or the
    /// argument array.
    /// </summary>
    private readonly object[] _args = { 12, 3.75f, 5 };

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        Loc.Reset();
        Loc.LoadLocalizationsFromResource("localization");
    }

    [Benchmark]
    public string FormatStringThreeArguments() => Loc.FormatString("Level {0}: x{1:F1} and {2} {2|coin|coins|coins}", _args);
}
