using Framework.Mobile;
using Platform;

namespace Framework.Tests;

/// <summary>
/// Reports success without opening anything, and keeps the paths so that tests can check both the
/// folder and the number of requests.
/// </summary>
public sealed class RecordingFolderOpener : IFolderOpener
{
    public readonly List<string> Opened = new();
    public bool Open(string directory)
    {
        Opened.Add(directory);
        return true;
    }
}

public sealed class DeviceServiceTests : TestWorld
{
    private readonly RecordingHaptics _haptics = new();
    private readonly RecordingFolderOpener _opener = new();

    // The shared fixture puts both services back after the test.
    public DeviceServiceTests()
    {
        Haptics.Backend = _haptics;
        DesktopFolders.Opener = _opener;
    }

    [Fact]
    public void Light_impact_is_a_weak_one_shot_followed_by_the_same_length_at_default_strength()
    {
        VibrationManager.Get!.Vibrate(VibrationType.ImpactLight);
        Assert.Equal(new[] { ("oneshot", 20L, 40), ("oneshot", 20L, -1) }, _haptics.Calls.Select(c => (c.Kind, c.Milliseconds, c.Amplitude)));
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m == "[VibrationManager] Inititalizing");
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m == "[VibrationManager] Haptic is supported");
    }

    [Fact]
    public void Success_is_one_waveform_without_repeat_and_drops_amplitudes_without_amplitude_control()
    {
        VibrationManager.Get!.Vibrate(VibrationType.NotificationSuccess);
        var call = Assert.Single(_haptics.Calls);
        // Times and amplitudes pair up by position: nothing for 0 ms, 20 ms at 255, a gap of 80 ms
        // at 0, then 40 ms at 40. The repeat value of -1 means the waveform plays once.
        Assert.Equal(new long[] { 0, 20, 80, 40 }, call.Pattern);
        Assert.Equal(new[] { 0, 255, 0, 40 }, call.Amplitudes);
        Assert.Equal(-1, call.Repeat);

        // A new manager is needed to start without amplitude control, and the calls are cleared so
        // that the indexes below begin at the first new one.
        Engine.Reset(new ManualClock());
        _haptics.Calls.Clear();
        _haptics.HasAmplitudeControl = false;
        var plain = VibrationManager.Get!;
        Assert.False(plain.IsHapticSupported);
        plain.Vibrate(VibrationType.NotificationSuccess);
        plain.Vibrate(VibrationType.ImpactHeavy);
        Assert.Null(_haptics.Calls[0].Amplitudes);
        // Without amplitude control a single impact falls back to a plain timed vibration, here 80
        // ms.
        Assert.Equal(("vibrate", 80L), (_haptics.Calls[1].Kind, _haptics.Calls[1].Milliseconds));
    }

    [Fact]
    public void Nothing_vibrates_when_disabled_for_None_or_without_a_vibrator()
    {
        var vm = VibrationManager.Get!;
        vm.Enabled = false;
        vm.Vibrate(VibrationType.ImpactHeavy);
        vm.VibrateStandard();
        // Enabled again before asking for None, so that the type alone accounts for the silence.
        vm.Enabled = true;
        vm.Vibrate(VibrationType.None);
        Assert.Empty(_haptics.Calls);

        Engine.Reset(new ManualClock());
        _haptics.HasVibrator = false;
        var without = VibrationManager.Get!;
        without.Vibrate(VibrationType.ImpactHeavy);
        Assert.Empty(_haptics.Calls);
        Assert.False(without.IsVibrationSupported);
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m == "[VibrationManager] Not supported");
    }

    [Fact]
    public void A_vibrator_connected_after_start_up_is_used()
    {
        _haptics.HasVibrator = false;
        var vm = VibrationManager.Get!;
        vm.Vibrate(VibrationType.ImpactMedium);
        Assert.Empty(_haptics.Calls);
        // A gamepad plugged in later.
        _haptics.HasVibrator = true;
        // The same manager notices the vibrator on this call. The earlier request was dropped, not
        // queued, so only one call is recorded.
        vm.Vibrate(VibrationType.ImpactMedium);
        Assert.True(vm.IsVibrationSupported && vm.IsHapticSupported);
        Assert.Equal(new[] { ("oneshot", 40L, 120) }, _haptics.Calls.Select(c => (c.Kind, c.Milliseconds, c.Amplitude)));
    }

    [Fact]
    public void Every_effect_has_a_preset_as_in_the_table()
    {
        var vm = VibrationManager.Get!;
        // Walks the enum itself, so a type added later without a preset fails here.
        foreach (var type in Enum.GetValues<VibrationType>().Where(t => t != VibrationType.None))
            Assert.NotNull(vm.GetPreset(type));
        var failed = vm.GetPreset(VibrationType.Failed)!;
        Assert.Equal(new long[] { 0, 80, 15, 40, 15, 20, 15, 20 }, failed.pattern);
        Assert.Equal((150L, 50, false), (vm.GetPreset(VibrationType.Alert)!.milliseconds, vm.GetPreset(VibrationType.Alert)!.amplitude, vm.GetPreset(VibrationType.Alert)!.lowAmplitude));
    }

    /// <summary>
    /// The number is read after the first dash, with a space in between allowed. No dash, or
    /// letters where digits should be, gives -1.
    /// </summary>
    [Theory]
    [InlineData("Linux 3.18.14-perf", -1)]
    [InlineData("Android OS 8.0.0 / API-26 (OPR6.170623.013/4294967295)", 26)]
    [InlineData("Android OS 7.1 / API- 25 (x)", 25)]
    [InlineData("Linux no dash here", -1)]
    [InlineData("Ends-ab", -1)]
    public void Api_level_is_read_after_the_first_dash(string description, int expected)
    {
        Assert.Equal(expected, VibrationManager.ParseApiLevel(description));
    }

    [Fact]
    public void Sharing_saves_the_picture_and_the_text_in_the_data_folder_and_opens_it()
    {
        var picture = Path.Combine(DataDir, "shot-source.png");
        File.WriteAllBytes(picture, new byte[] { 137, 80, 78, 71 });
        Assert.True(NativeShareDialog.Share("Level 12!", picture, "https://example.org/jellyfall", ""));
        // The picture arrives under a fixed name as an exact copy, and text and link are joined by
        // a carriage return and line feed whatever the platform.
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, File.ReadAllBytes(Path.Combine(DataDir, "screenshot.png")));
        Assert.Equal("Level 12!\r\nhttps://example.org/jellyfall", File.ReadAllText(Path.Combine(DataDir, "share.txt")));
        Assert.Equal(new[] { Path.GetFullPath(DataDir) }, _opener.Opened);
    }

    [Fact]
    public void Sharing_a_screenshot_without_a_screen_still_shares_the_text()
    {
        NativeShareDialog.ShareScreenshotWithText("hello", "https://example.org");
        // The sharing is checked only after a frame has run. The failed capture costs a warning,
        // and the text is still written and the folder opened once.
        Host.RunFrame();
        Assert.Equal("hello\r\nhttps://example.org", File.ReadAllText(Path.Combine(DataDir, "share.txt")));
        Assert.Contains(Warnings, w => w.StartsWith("[NativeShareDialog] the screen could not be captured"));
        Assert.Single(_opener.Opened);
    }

    [Fact]
    public void Folder_opener_refuses_anything_but_an_existing_folder()
    {
        Assert.False(DesktopFolders.Open(Path.Combine(DataDir, "missing")));
        File.WriteAllText(Path.Combine(DataDir, "file.txt"), "x");
        // An existing path is not enough: a file is refused like a missing folder, and neither
        // request reaches the opener.
        Assert.False(DesktopFolders.Open(Path.Combine(DataDir, "file.txt")));
        Assert.Empty(_opener.Opened);
    }

    /// <summary>
    /// The model is matched without regard to case, and a phone name alone does not qualify, as the
    /// iPhone12,1 row shows.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", true)]
    [InlineData("IPHONE11,8", true)]
    [InlineData("iPhone12,1", false)]
    [InlineData("ThinkPad X1", false)]
    public void Only_notched_phone_models_report_a_notch(string model, bool notch)
    {
        Assert.Equal(notch, MobileUtils.IsNotchedModel(model));
        Assert.False(MobileUtils.IsAppInstalled("com.example.app"));
        Assert.False(MobileUtils.IsInstagramInstalled());
        Assert.False(MobileUtils.IsDeviceHasMonobrow());
    }
}
