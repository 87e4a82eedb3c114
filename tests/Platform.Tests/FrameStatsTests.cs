/*
 * Runs a known number of frames through the fixture's host and compares them with what FrameStats
 * reports. FrameStats is static: the constructor switches it on, BeginPlay and EndPlay bracket the
 * frames to count, and Dispose resets it so no figures reach the next test. The percentile rule is
 * tested separately, on a fixed array.
 */
using Platform;

namespace Platform.Tests;

/// <summary>The play-frame figures: which frames count, how they split by level, and how the percentiles are read.</summary>
public sealed class FrameStatsTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public FrameStatsTests() => FrameStats.Enable();

    public void Dispose()
    {
        FrameStats.Reset();
        _engine.Dispose();
    }

    /// <summary>Allocates a known amount in its frame update while asked to.</summary>
    private sealed class Allocator : Component
    {
        public int BytesPerFrame;
        public object? Kept;
        protected override void Update()
        {
            if (BytesPerFrame > 0) Kept = new byte[BytesPerFrame];
        }
    }

    [Fact]
    public void Only_frames_from_the_start_of_play_to_the_level_end_count_and_each_level_has_its_own_figures()
    {
        var host = _engine.Host;
        host.RunFrames(10); // a menu: not play
        FrameStats.BeginPlay(4);
        host.RunFrames(6);
        FrameStats.EndPlay(); // the level ends during a frame, which still counts
        host.RunFrame();
        host.RunFrames(5); // the result screen
        FrameStats.BeginPlay(5);
        host.RunFrames(3);

        var levels = FrameStats.Levels();
        // Level 4 has 6 frames plus the one run after EndPlay, so 7; level 5 is read while still
        // in play, with 3.
        Assert.Equal(new[] { (4, 7), (5, 3) }, levels.Select(l => (l.Level, l.Figures.Frames)));
        Assert.Equal(10, FrameStats.All().Frames);
        var report = FrameStats.Report().Split('\n');
        Assert.Equal(3, report.Length);
        Assert.Matches(@"^\[FrameStats\] level 4: 7 play frames, frame time p50 \d+\.\d\d ms, p95 \d+\.\d\d ms, p99 \d+\.\d\d ms, max \d+\.\d\d ms; allocated [\d.]+ B per frame \(\d+ frames allocated, at most \d+ B\)" +
            (OperatingSystem.IsLinux() ? @"; process CPU p50 \d+\.\d\d ms" : "") + @"\r?$", report[0]);
        Assert.StartsWith("[FrameStats] all play: 10 play frames", report[2]);
    }

    [Fact]
    public void Allocation_is_counted_per_play_frame_on_the_main_thread()
    {
        var host = _engine.Host;
        var allocator = new SceneObject("Allocator").AddComponent<Allocator>();
        host.RunFrames(3);
        FrameStats.BeginPlay(1);
        allocator.BytesPerFrame = 10_000;
        host.RunFrames(4);
        allocator.BytesPerFrame = 0;
        host.RunFrames(4);
        FrameStats.EndPlay();
        host.RunFrame();

        var s = FrameStats.All();
        // Four allocating frames, four idle ones and the frame after EndPlay make 9; the three
        // before BeginPlay are left out.
        Assert.Equal(9, s.Frames);
        Assert.Equal(4, s.FramesAllocating);
        Assert.InRange(s.MaxBytes, 10_000, 10_200);
        // The mean is spread over all 9 frames, not the 4 that allocate: 40,000 / 9 is about 4,444
        // bytes.
        Assert.InRange(s.BytesPerFrame, 4 * 10_000 / 9.0, 4 * 10_200 / 9.0);
    }

    /// <summary>
    /// The expected values follow p times the count, rounded up: 0.95 × 10 = 9.5 takes the tenth
    /// value, with no interpolation.
    /// </summary>
    [Theory]
    [InlineData(0.50, 5f)]
    [InlineData(0.95, 10f)]
    [InlineData(0.99, 10f)]
    [InlineData(0.10, 1f)]
    public void Percentiles_take_the_nearest_rank(double p, float expected) =>
        Assert.Equal(expected, FrameStats.Percentile(new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f }, p));
}
