using BenchmarkDotNet.Attributes;
using Platform;

namespace Jellyfall.Benchmarks;

/// <summary>Generating one level's full description (level 50: a generated level of 120+ platforms).</summary>
[MemoryDiagnoser]
public class LevelGenerationBenchmarks
{
    private LevelContent _content = null!;
    private PlatformsGenerator _generator = null!;
    private LevelDescription _description = null!;
    private LevelDescriptionWriter _writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _content = LevelContent.Load();
        _generator = new PlatformsGenerator();
        _description = new LevelDescription();
        _writer = new LevelDescriptionWriter();
        LevelDescription.Generate(_generator, _content, 50, _description);
    }

    [Benchmark(Baseline = true)]
    public int GenerateLevel50() => LevelDescription.Generate(_generator, _content, 50, _description).PlatformsCount;

    [Benchmark]
    public string GenerateAndHashLevel50() => _writer.Hash(LevelDescription.Generate(_generator, _content, 50, _description));
}

/// <summary>"levels 1 N --hash" in process (content already loaded), per run: 2,000 levels on the worker threads, and
/// 100 on the calling thread; allocation ÷ N is the allocation per level.</summary>
[MemoryDiagnoser]
public class LevelHashesBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        LevelContent.Load();
    }

    [Benchmark(OperationsPerInvoke = 2000)]
    public void PrintHashesOfLevels1To2000() => LevelCommands.PrintLevels(1, 2000, true, TextWriter.Null);

    [Benchmark(OperationsPerInvoke = 100)]
    public void PrintHashesOfLevels1To100() => LevelCommands.PrintLevels(1, 100, true, TextWriter.Null);
}

/// <summary>Reading the level content files from disk, checks included (part of start-up).</summary>
[MemoryDiagnoser]
public class LevelContentLoadBenchmarks
{
    [GlobalSetup]
    public void Setup() => Log.Console.MinimumLevel = LogLevel.Error;

    [Benchmark]
    public int LoadLevelContent()
    {
        Assets.Clear();
        return LevelContent.Load().colorPatterns.patterns.Count;
    }
}
