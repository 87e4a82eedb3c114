using Raylib_cs;

namespace Platform;

/// <summary>A device that can vibrate, with the calls of a phone's vibrator (durations in milliseconds, amplitudes 1..255, -1 the device default).</summary>
public interface IHapticsBackend
{
    bool HasVibrator { get; }

    /// <summary>Whether amplitudes are honoured (otherwise every vibration runs at one strength).</summary>
    bool HasAmplitudeControl { get; }

    void Vibrate(long milliseconds);
    void OneShot(long milliseconds, int amplitude);

    /// <summary>A waveform of segments alternating off and on, starting with off; <paramref name="amplitudes"/> may be null (on segments at full strength).</summary>
    void Waveform(long[] pattern, int[]? amplitudes, int repeat);

    void Cancel();

    /// <summary>Advances timed waveforms; called once a frame with the real time in seconds.</summary>
    void Update(double realTime);
}

/// <summary>The device's vibrator: nothing until a host installs a real backend.</summary>
public static class Haptics
{
    public static IHapticsBackend Backend { get; set; } = new NullHaptics();

    /// <summary>Uses the first gamepad's rumble motors (only valid while a raylib window exists).</summary>
    internal static void UseGamepad() => Backend = new GamepadHaptics();

    internal static void Reset() => Backend = new NullHaptics();
}

/// <summary>No vibrator: every call is ignored.</summary>
public sealed class NullHaptics : IHapticsBackend
{
    public bool HasVibrator => false;
    public bool HasAmplitudeControl => false;
    public void Vibrate(long milliseconds) { }
    public void OneShot(long milliseconds, int amplitude) { }
    public void Waveform(long[] pattern, int[]? amplitudes, int repeat) { }
    public void Cancel() { }
    public void Update(double realTime) { }
}

/// <summary>Records every call, for tests.</summary>
public sealed class RecordingHaptics : IHapticsBackend
{
    public readonly record struct Call(string Kind, long Milliseconds, int Amplitude, long[]? Pattern, int[]? Amplitudes, int Repeat);

    public List<Call> Calls { get; } = new();
    public bool HasVibrator { get; set; } = true;
    public bool HasAmplitudeControl { get; set; } = true;

    public void Vibrate(long milliseconds) => Calls.Add(new Call("vibrate", milliseconds, -1, null, null, -1));
    public void OneShot(long milliseconds, int amplitude) => Calls.Add(new Call("oneshot", milliseconds, amplitude, null, null, -1));
    public void Waveform(long[] pattern, int[]? amplitudes, int repeat) => Calls.Add(new Call("waveform", 0, -1, pattern.ToArray(), amplitudes?.ToArray(), repeat));
    public void Cancel() => Calls.Add(new Call("cancel", 0, 0, null, null, -1));
    public void Update(double realTime) { }
}

/// <summary>Rumble on the first connected gamepad; a waveform is played segment by segment as frames pass.</summary>
internal sealed class GamepadHaptics : IHapticsBackend
{
    private const int Pad = 0;
    private const float DefaultStrength = 0.5f;
    private long[]? _pattern;
    private int[]? _amplitudes;
    private int _repeat = -1;
    private int _segment;
    private double _segmentEnd;
    private double _now;

    public bool HasVibrator => Raylib.IsGamepadAvailable(Pad);
    public bool HasAmplitudeControl => true;

    private static float Strength(int amplitude) => amplitude < 0 ? DefaultStrength : Math.Clamp(amplitude / 255f, 0f, 1f);

    private static void Rumble(float strength, long milliseconds)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        Raylib.SetGamepadVibration(Pad, strength, strength, milliseconds / 1000f);
    }

    public void Vibrate(long milliseconds)
    {
        _pattern = null;
        Rumble(DefaultStrength, milliseconds);
    }

    public void OneShot(long milliseconds, int amplitude)
    {
        _pattern = null;
        Rumble(Strength(amplitude), milliseconds);
    }

    public void Waveform(long[] pattern, int[]? amplitudes, int repeat)
    {
        if (pattern.Length == 0) return;
        _pattern = pattern.ToArray();
        _amplitudes = amplitudes?.ToArray();
        _repeat = repeat;
        _segment = -1;
        _segmentEnd = _now;
        Update(_now);
    }

    public void Cancel()
    {
        _pattern = null;
        if (Raylib.IsGamepadAvailable(Pad)) Raylib.SetGamepadVibration(Pad, 0f, 0f, 0f);
    }

    public void Update(double realTime)
    {
        _now = realTime;
        while (_pattern != null && realTime >= _segmentEnd)
        {
            _segment++;
            if (_segment >= _pattern.Length)
            {
                if (_repeat < 0 || _repeat >= _pattern.Length) { _pattern = null; return; }
                _segment = _repeat;
            }
            var length = _pattern[_segment];
            _segmentEnd += length / 1000.0;
            var amplitude = _amplitudes != null && _segment < _amplitudes.Length ? _amplitudes[_segment] : (_segment % 2 == 1 ? 255 : 0);
            if (amplitude > 0 && length > 0) Rumble(Strength(amplitude), length);
        }
    }
}
