/*
 * Turns a VibrationType into calls on the haptics backend. When the unique instance is created it
 * takes the backend, finds out what the device can do and fills the shared preset table. Vibrate
 * looks up the preset and hands its numbers to an AndroidVibrate overload, which checks the switch
 * and the vibrator, then sends amplitudes if the device can control them and lengths alone if not.
 * Until a vibrator has been found, each use asks for one again.
 */
using System.Runtime.InteropServices;
using Framework.System;
using Platform;

namespace Framework.Mobile;

/// <summary>
/// Apart from None, each value has an entry in FillPresets; a value added here without one is
/// silently ignored by Vibrate.
/// </summary>
public enum VibrationType
{
    None = 0,
    Standard = 1,
    Alert = 2,
    Peek = 10,
    Pop = 11,
    Cancel = 12,
    TryAgain = 13,
    Failed = 14,
    NotificationSuccess = 100,
    NotificationWarning = 101,
    NotificationError = 102,
    ImpactLight = 103,
    ImpactMedium = 104,
    ImpactHeavy = 105,
    Selection = 106,
}

/// <summary>Plays named haptic effects on the device's vibrator (on the desktop: a gamepad's rumble, or nothing).</summary>
public sealed class VibrationManager : UniqueAutoPersistent<VibrationManager>
{
    /// <summary>One effect: a one-shot (milliseconds, amplitude, lowAmplitude) or a waveform (pattern, amplitudes).</summary>
    public sealed class AndroidVibrationPreset
    {
        public long milliseconds;
        /// <summary>
        /// -1 asks for the device's default strength; Vibrate sends it for the second pulse of a
        /// lowAmplitude preset.
        /// </summary>
        public int amplitude = -1;
        public bool lowAmplitude;
        public long[]? pattern;
        public int[]? amplitudes;

        public bool IsWaveform => pattern != null;

        public static AndroidVibrationPreset OneShot(long ms, int amplitude, bool low) => new() { milliseconds = ms, amplitude = amplitude, lowAmplitude = low };
        public static AndroidVibrationPreset Wave(long[] pattern, int[] amplitudes) => new() { pattern = pattern, amplitudes = amplitudes };
    }

    private bool _vibrationSupported;
    private bool _hapticSupported;
    /// <summary>
    /// Stands in until OnUniqueInstanceCreated fetches the real backend, so calls made earlier need
    /// no null check.
    /// </summary>
    private IHapticsBackend _vibrator = new NullHaptics();
    private static readonly Dictionary<VibrationType, AndroidVibrationPreset> _presets = new();
    private int _sdkVersion = -1;
    private bool _enabled = true;

    /// <summary>The vibration switch (the stored setting), not the component's own enabled flag.</summary>
    public new bool Enabled { get => _enabled; set => _enabled = value; }
    public bool IsVibrationSupported => Supported;
    public bool IsHapticSupported => _hapticSupported;
    public int SdkVersion => _sdkVersion;

    protected override void OnUniqueInstanceCreated()
    {
        Log.Info("[VibrationManager] Inititalizing");
        _vibrator = Haptics.Backend;
        _vibrationSupported = _vibrator.HasVibrator;
        // Must come before HasHaptics, which reads _sdkVersion; with the initial -1 only the
        // backend's own answer would count.
        _sdkVersion = ParseApiLevel(RuntimeInformation.OSDescription);
        if (!_vibrationSupported) Log.Info("[VibrationManager] Not supported");
        else _hapticSupported = HasHaptics();
        FillPresets();
        Log.Info(_hapticSupported ? "[VibrationManager] Haptic is supported" : "[VibrationManager] Haptic is not supported");
    }

    /// <summary>The API level in an Android system description: the three characters after its first '-'; -1 when there is none.</summary>
    public static int ParseApiLevel(string? osDescription)
    {
        if (string.IsNullOrEmpty(osDescription)) return -1;
        var dash = osDescription.IndexOf('-');
        // Three characters must follow the dash. In "API-33 (x" the dash is at 3, the slice is "33
        // ", and the allowed trailing space lets it parse as 33.
        if (dash < 0 || dash + 4 > osDescription.Length) return -1;
        return int.TryParse(osDescription.AsSpan(dash + 1, 3), global::System.Globalization.NumberStyles.AllowLeadingWhite | global::System.Globalization.NumberStyles.AllowTrailingWhite,
            global::System.Globalization.CultureInfo.InvariantCulture, out var level) ? level : -1;
    }

    private static void FillPresets()
    {
        // The table is static, so a later instance finds it filled and leaves it alone.
        if (_presets.Count > 0) return;
        _presets[VibrationType.Pop] = AndroidVibrationPreset.OneShot(15, 10, true);
        _presets[VibrationType.Peek] = AndroidVibrationPreset.OneShot(15, 10, true);
        _presets[VibrationType.NotificationError] = AndroidVibrationPreset.Wave(new long[] { 0, 40, 40, 40, 20, 40, 20, 20 }, new[] { 0, 40, 0, 120, 0, 120, 0, 40 });
        // Times and amplitudes pair up by index: 0 ms off, 20 ms at 120, 40 ms off, 40 ms at 40.
        // Keep both arrays the same length, and the leading 0 in place: without amplitudes,
        // Android reads a pattern as alternating off and on, starting with off.
        _presets[VibrationType.NotificationWarning] = AndroidVibrationPreset.Wave(new long[] { 0, 20, 40, 40 }, new[] { 0, 120, 0, 40 });
        _presets[VibrationType.NotificationSuccess] = AndroidVibrationPreset.Wave(new long[] { 0, 20, 80, 40 }, new[] { 0, 255, 0, 40 });
        _presets[VibrationType.ImpactLight] = AndroidVibrationPreset.OneShot(20, 40, true);
        _presets[VibrationType.ImpactMedium] = AndroidVibrationPreset.OneShot(40, 120, false);
        _presets[VibrationType.ImpactHeavy] = AndroidVibrationPreset.OneShot(80, 255, false);
        _presets[VibrationType.Selection] = AndroidVibrationPreset.OneShot(15, 15, true);
        _presets[VibrationType.Failed] = AndroidVibrationPreset.Wave(new long[] { 0, 80, 15, 40, 15, 20, 15, 20 }, new[] { 0, 40, 0, 40, 0, 255, 0, 255 });
        _presets[VibrationType.Cancel] = AndroidVibrationPreset.OneShot(50, 70, false);
        _presets[VibrationType.TryAgain] = AndroidVibrationPreset.OneShot(150, 50, false);
        _presets[VibrationType.Standard] = AndroidVibrationPreset.OneShot(150, 50, false);
        _presets[VibrationType.Alert] = AndroidVibrationPreset.OneShot(150, 50, false);
    }

    // Amplitude control: Android 8 (API 26) or later, or a desktop device that offers it.
    private bool HasHaptics() => _sdkVersion > 25 || _vibrator.HasAmplitudeControl;

    /// <summary>Whether a vibrator is there; a desktop gamepad may be plugged in after start-up, so a missing one is asked for again.</summary>
    private bool Supported
    {
        get
        {
            // Once true, the answer is kept and the backend is not asked again. While it is false
            // each call asks, and the first success also works out _hapticSupported, which
            // start-up skipped.
            if (_vibrationSupported || !_vibrator.HasVibrator) return _vibrationSupported;
            _vibrationSupported = true;
            _hapticSupported = HasHaptics();
            Log.Info(_hapticSupported ? "[VibrationManager] Vibrator connected; haptic is supported" : "[VibrationManager] Vibrator connected; haptic is not supported");
            return true;
        }
    }

    public AndroidVibrationPreset? GetPreset(VibrationType type) => _presets.TryGetValue(type, out var p) ? p : null;

    public void Vibrate(VibrationType type)
    {
        if (type == VibrationType.None || !_enabled) return;
        var preset = GetPreset(type);
        if (preset == null) return;
        if (preset.IsWaveform)
        {
            // In Android's waveform call a repeat index of -1 means play once.
            AndroidVibrate(preset.pattern!, preset.amplitudes!, -1);
            return;
        }
        AndroidVibrate(preset.milliseconds, preset.amplitude);
        // The same length at the default strength, felt on devices that ignore weak amplitudes.
        if (preset.lowAmplitude) AndroidVibrate(preset.milliseconds, -1);
    }

    /// <summary>The device's standard short vibration.</summary>
    public void VibrateStandard()
    {
        // A fixed 400 ms pulse that does not go through the presets; VibrationType.Standard is a
        // separate effect of 150 ms.
        if (_enabled && Supported) _vibrator.Vibrate(400);
    }

    public void AndroidVibrate(long[] pattern, int[] amplitudes, int repeat)
    {
        if (!_enabled || !Supported) return;
        // Without amplitude control the pattern is still played, but only its timing is kept.
        _vibrator.Waveform(pattern, _hapticSupported ? amplitudes : null, repeat);
    }

    public void AndroidVibrate(long milliseconds, int amplitude)
    {
        // Checked here as well as in Vibrate because callers can reach this overload directly.
        // Supported must be read before _hapticSupported, since it may update that field.
        if (!_enabled || !Supported) return;
        if (_hapticSupported) _vibrator.OneShot(milliseconds, amplitude);
        else _vibrator.Vibrate(milliseconds);
    }

    public void AndroidVibrate(long milliseconds)
    {
        if (!_enabled || !Supported) return;
        _vibrator.Vibrate(milliseconds);
    }

    protected override void Update() => _vibrator.Update(Time.RealtimeSinceStartupAsDouble);
}
