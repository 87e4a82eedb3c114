/*
 * Measures one engine frame twice: with the advert services showing a banner and an interstitial,
 * and with an empty scene as the baseline. Setup builds a host, points storage at a temporary
 * directory, simulates the network and steps frames until an interstitial is available. Only then
 * does it request the adverts, so the benchmark method itself does nothing but run a frame.
 */
using BenchmarkDotNet.Attributes;
using KestruneSDK;
using Platform;
using Platform.Services;

namespace Jellyfall.Benchmarks;

/// <summary>A headless frame with the services running: root, connectivity watch, banner and an advert card on screen.</summary>
[MemoryDiagnoser]
public class ServicesBenchmarks
{
    private HeadlessHost _host = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _dir = Directory.CreateTempSubdirectory("jellyfall-bench-").FullName;
        _host = new HeadlessHost();
        Storage.UseDataDirectory(_dir);
        Network.Simulated = true;
        ServiceOptions.Consent = ConsentPreset.Accept;
        var settings = DataAsset.CreateInstance<KestruneSettings>("KestruneSettings");
        settings.androidAdUnits = new AdvertUnits("b", "i", "r");
        using (Engine.Batch())
        {
            var root = new SceneObject("Kestrune").AddComponent<Kestrune>();
            root.SettingsAsset = settings;
        }
        _host.RunUntil(() => Kestrune.Ads.IsInterstitialAvailable(), 20f);
        Kestrune.Ads.ShowBanner(null);
        Kestrune.Ads.ForceShowInterstitial(null);
        // Running on past the two show calls keeps the frames that open the adverts out of the
        // measured ones.
        _host.RunSeconds(3f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // The host is disposed before its data directory goes. An IOException here is swallowed,
        // so a file still held open leaves the directory behind instead of failing the run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void FrameWithBannerAndAdvertCard() => _host.RunFrame();
}

/// <summary>The same headless frame with an empty scene, for comparison.</summary>
[MemoryDiagnoser]
public class EmptyFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _host = new HeadlessHost();
        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void EmptyFrame() => _host.RunFrame();
}
