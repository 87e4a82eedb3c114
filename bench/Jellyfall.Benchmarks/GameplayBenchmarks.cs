using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Jellyfall.Benchmarks;

/// <summary>Building level 30 in the game scene, and one frame of a level in full fall (with its fixed steps) while every plank wobbles.</summary>
[MemoryDiagnoser]
public class GameplayBenchmarks
{
    private HeadlessHost _host = null!;
    private GameWorld _world = null!;
    private string _dataDir = "";

    /// <summary>The engine's quality preset: 2 (High) wobbles every plank, 0 (Low) has no jelly.</summary>
    [Params(2, 0)]
    public int Quality { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _dataDir = Directory.CreateTempSubdirectory("jellyfall-bench-").FullName;
        _host = new HeadlessHost();
        Storage.UseDataDirectory(_dataDir);
        _world = GameScene.BuildWorld();
        QualitySettings.SetQualityLevel(Quality);
        _host.RunFrame();
        _world.godMode = true;
        // Warm the pools and the caches, and run the build often enough that the runtime has replaced its first quick
        // compilation with optimised code (as the game's precompiled Release build starts with), even in a short job.
        for (var i = 0; i < 40; i++)
        {
            StartLevel30();
            _host.RunFrame();
        }
        Thread.Sleep(500);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Storage.UseDataDirectory(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private void StartLevel30()
    {
        _world.currentLevel!.Value = 30;
        _world.StartLevel();
        _world.CompletelyStartPlaying();
    }

    /// <summary>Destroyed objects (the last level's bottom coins) leave at the end of a frame, as they do between levels in play.</summary>
    [IterationCleanup(Target = nameof(StartLevel))]
    public void EndFrame() => _host.RunFrame();

    [Benchmark]
    [InvocationCount(16)]
    public int StartLevel()
    {
        StartLevel30();
        return _world.PlatformsStack.Count;
    }

    [IterationSetup(Target = nameof(FrameInFullFall))]
    public void StartFalling()
    {
        StartLevel30();
        for (var i = 0; i < 12; i++) HeldFrame();
    }

    /// <summary>One 60 Hz frame held down: the fall, the smashing, the blocks and the jelly of every plank.</summary>
    [Benchmark]
    [InvocationCount(120)]
    public int FrameInFullFall()
    {
        var stack = _world.PlatformsStack;
        for (var i = 0; i < stack.Count; i++) stack[i]._platformJelly!.WakeUp();
        HeldFrame();
        return stack.Count;
    }

    private void HeldFrame()
    {
        PlatformInput.AddTouch(new Touch { fingerId = 0, position = new Vector2(270, 400), phase = TouchPhase.Stationary });
        _host.RunFrame();
    }
}
