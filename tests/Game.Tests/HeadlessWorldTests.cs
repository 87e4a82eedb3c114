/*
 * Changes static settings inside one headless world, disposes it, and expects the defaults back in
 * a second one. The order matters: the quit event and the removed folder are checked after the
 * first world's disposal, and the settings only once the second world exists, so the reset may
 * happen in either step.
 */
using Framework.System;
using Platform;
using Platform.Services;

namespace Game.Tests;

/// <summary>The shared fixture leaves nothing behind: what one test sets, the next one does not see.</summary>
public sealed class HeadlessWorldTests
{
    /// <summary>
    /// Only the type counts: it differs from NullHaptics, so the later type check can tell whether
    /// the backend was replaced.
    /// </summary>
    private sealed class StandInHaptics : IHapticsBackend
    {
        public bool HasVibrator => true;
        public bool HasAmplitudeControl => true;
        public void Vibrate(long milliseconds) { }
        public void OneShot(long milliseconds, int amplitude) { }
        public void Waveform(long[] pattern, int[]? amplitudes, int repeat) { }
        public void Cancel() { }
        public void Update(double realTime) { }
    }

    [Fact]
    public void Launch_switches_folders_device_services_run_state_and_saved_settings_do_not_leak_into_the_next_test()
    {
        string dataDir;
        var quit = false;
        using (var first = new HeadlessWorld())
        {
            dataDir = first.DataDir;
            ServiceOptions.Consent = ConsentPreset.Decline;
            ServiceOptions.Offline = true;
            ServiceOptions.CrossPromoUrl = "http://127.0.0.1:1/catalogue.json";
            Assets.ContentRoot = Path.Combine(first.Root, "content");
            Haptics.Backend = new StandInHaptics();
            Log.Console.MinimumLevel = LogLevel.Info;
            LoadingState.LanguageOverride = "ru";
            WindowSettings.Enabled = true;
            FromEditorToPlayerData.SetKey("NumPlatforms", 1);
            StoredSettings.SetInt("probe", 7);
            // Records the quit in a local variable, which outlives the using block whose end must
            // raise the event.
            Application.Quitting += () => quit = true;
        }
        Assert.True(quit, "disposing the world quits its run");
        Assert.False(Directory.Exists(dataDir), "the data folder is removed");

        using var second = new HeadlessWorld();
        Assert.Equal(ConsentPreset.None, ServiceOptions.Consent);
        Assert.False(ServiceOptions.Offline);
        Assert.Null(ServiceOptions.CrossPromoUrl);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), Assets.ContentRoot);
        Assert.IsType<NullHaptics>(Haptics.Backend);
        Assert.Equal(LogLevel.Error, Log.Console.MinimumLevel);
        Assert.Null(LoadingState.LanguageOverride);
        Assert.False(WindowSettings.Enabled);
        Assert.False(FromEditorToPlayerData.ContainsKey("NumPlatforms"));
        Assert.False(StoredSettings.HasKey("probe"));
        // The storage path has to follow the living world, as the first world's folder is already
        // deleted.
        Assert.Equal(second.DataDir, Storage.PersistentDataPath);
    }
}
