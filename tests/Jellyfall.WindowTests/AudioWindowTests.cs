/*
 * Runs the sound scene for 90 frames in the real window and reads the game's log to see which
 * audio backend it chose. Both tests go through RunSoundScene, which starts a virtual display when
 * there is none, and count the backend lines with BackendLines.
 */
using Jellyfall.Testing;

namespace Jellyfall.WindowTests;

public sealed class AudioWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-audio-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private ProcessResult RunSoundScene(IDictionary<string, string?>? environment) =>
        GameProcess.Run(new[] { "--scene", "sound", "--frames", "90", "--data-dir", _dir }, environment,
            wrapper: WindowRun.HasDisplay ? null : "xvfb-run", timeoutSeconds: 180);

    /// <summary>
    /// Searches both streams, so the count does not depend on which one the log goes to.
    /// </summary>
    private static int BackendLines(ProcessResult r) =>
        (r.Output + r.Errors).Split('\n').Count(l => l.StartsWith("[Audio] ", StringComparison.Ordinal));

    [WindowFact]
    public void The_window_says_once_which_audio_backend_it_uses_and_plays_on()
    {
        var result = RunSoundScene(null);
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Equal(1, BackendLines(result));
    }

    [WindowFact]
    public void With_a_sound_device_the_mixer_streams_to_it()
    {
        // ALSA's null device accepts a stream and discards it, so the device path runs without a sound card.
        var conf = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type null }\n");
        // ALSA_CONFIG_PATH makes ALSA read this file in place of its usual configuration, for the
        // child process only.
        var result = RunSoundScene(new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = conf });
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("[Audio] sound device open", result.Output + result.Errors);
        Assert.Equal(1, BackendLines(result));
    }
}
