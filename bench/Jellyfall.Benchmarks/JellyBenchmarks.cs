using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Jellyfall.Benchmarks;

/// <summary>
/// The jelly of one game plank (36 segments, 782 vertices) in one fixed step: wobbling (every vertex moves, sleeping
/// off) and woken at rest (every vertex steps once and falls asleep again, as in the full-fall frame); and the
/// tower of level 30 (122 planks) woken at rest, where the springs no longer fit in the caches.
/// </summary>
[MemoryDiagnoser]
public class JellyBenchmarks
{
    private HeadlessHost _host = null!;
    private JellyController _wobbling = null!;
    private JellyController _resting = null!;
    private readonly JellyController[] _tower = new JellyController[122];

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _host = new HeadlessHost();
        _wobbling = MakePlank(new Vector3(0f, 40f, 0f), 33f);
        _wobbling.AllowSleeping = false;
        // Keeps swinging for the whole run without shrinking toward denormal numbers: no damping (the step stays
        // bounded at this stiffness) and a hard push.
        _wobbling.damping = 1f;
        _wobbling.ApplyForce(new Vector3(0f, 41.5f, 0f), 20f, 5f);
        _resting = MakePlank(new Vector3(0f, 20f, 0f), 71f);
        for (var i = 0; i < _tower.Length; i++) _tower[i] = MakePlank(new Vector3(0f, i * 1.05f, 0f), i * 7f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static readonly Mesh PlankMesh = Mesh.CreatePlank(9f, 1f, 2.4f, 0.48f, 36);

    private static JellyController MakePlank(Vector3 position, float turn)
    {
        var o = new SceneObject("Plank");
        o.Transform.Position = position;
        o.Transform.Rotation = Mathf.Euler(new Vector3(0f, turn, 0f));
        o.AddComponent<MeshRenderer>().Mesh = PlankMesh;
        var jelly = o.AddComponent<JellyController>();
        (jelly.damping, jelly.stiffness, jelly.mass, jelly.intensity) = (0.88f, 0.35f, 1f, 0.8f);
        jelly.SetUp();
        return jelly;
    }

    [Benchmark]
    public bool WobblingStep()
    {
        var stepped = _wobbling.FixedUpdateController();
        _wobbling.UpdateController();
        return stepped;
    }

    [Benchmark]
    public bool WokenAtRestStep()
    {
        _resting.WakeUp();
        var stepped = _resting.FixedUpdateController();
        _resting.UpdateController();
        return stepped;
    }

    [Benchmark]
    public int TowerWokenAtRestStep()
    {
        var stepped = 0;
        foreach (var jelly in _tower)
        {
            jelly.WakeUp();
            if (jelly.FixedUpdateController()) stepped++;
            jelly.UpdateController();
        }
        return stepped;
    }
}
