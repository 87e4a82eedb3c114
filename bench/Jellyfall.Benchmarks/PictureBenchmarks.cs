/*
 * Times decoding two picture files, which Setup reads into memory so that disk access stays out of
 * the measurement.
 */
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Services;

namespace Jellyfall.Benchmarks;

/// <summary>Decoding a downloaded banner video (8 GIF frames of 320 × 50) and a banner picture (PNG), checks included.</summary>
[MemoryDiagnoser]
public class PictureBenchmarks
{
    private byte[] _gif = Array.Empty<byte>();
    private byte[] _png = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "served", "cross-promo");
        _gif = File.ReadAllBytes(Path.Combine(folder, "stack-hop-banner.gif"));
        _png = File.ReadAllBytes(Path.Combine(folder, "orbit-drop-landscape.png"));
    }

    /// <summary>
    /// Reading a member of the result keeps the decode in use, and a null result throws instead of
    /// being timed as a very fast decode.
    /// </summary>
    [Benchmark]
    public int BannerVideo() => AnimatedPicture.Decode(_gif, out _)!.Frames.Count;

    [Benchmark]
    public int LandscapePicture() => ImageData.Decode(_png, out _)!.Width;
}
