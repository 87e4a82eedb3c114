/*
 * Times mixing a set of looping voices into one buffer, and building or loading the sound bank.
 * Setup directs storage to a new temporary folder before it loads the clips; Cleanup directs it
 * back before deleting that folder.
 */
using BenchmarkDotNet.Attributes;
using Platform;

namespace Jellyfall.Benchmarks;

/// <summary>The cost of one device buffer of mixing, and of making or reading the sound bank.</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<AudioSource> _sources = new();
    private readonly AudioMixing _mixing = new(AudioDevice.SampleRate);
    /// <summary>
    /// Two floats per frame, one for each stereo channel.
    /// </summary>
    private readonly float[] _buffer = new float[AudioDevice.BufferFrames * 2];
    private string _dir = "";

    [Params(8, 32)]
    public int Voices;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _host = new HeadlessHost();
        _dir = Directory.CreateTempSubdirectory("jellyfall-bench-").FullName;
        Storage.UseDataDirectory(_dir);
        var clips = GameSounds.LoadOrSynthesise();
        var names = GameSounds.Names.ToArray();
        for (var i = 0; i < Voices; i++)
        {
            var source = new SceneObject("voice" + i).AddComponent<AudioSource>();
            // The modulo reuses clips when there are more voices than names.
            source.Clip = clips[names[i % names.Length]];
            // Looping keeps the voices from running out, however many buffers are mixed.
            source.Loop = true;
            // Pitches rise from 0.8 to 1.15 with 8 voices and to 2.35 with 32; the panning cycles
            // through -0.5, 0 and 0.5.
            source.Pitch = 0.8f + 0.05f * i;
            source.PanStereo = (i % 3 - 1) * 0.5f;
            source.Play();
            _sources.Add(source);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Storage.UseDataDirectory(null);
        Directory.Delete(_dir, true);
    }

    /// <summary>One 1024-frame stereo buffer (23 ms of sound at 44.1 kHz).</summary>
    [Benchmark]
    public float MixOneBuffer()
    {
        _mixing.Render(_sources, _buffer);
        return _buffer[0];
    }

    [Benchmark]
    public int SynthesiseBank() => GameSounds.SynthesiseAll().Count;

    [Benchmark]
    public int ReadBankFromCache() => GameSounds.LoadOrSynthesise().Count;
}
