namespace Platform;

/// <summary>The audio clock, the listener pause and the set of live sources that a backend mixes.</summary>
/// <remarks>
/// The audio clock is the engine's real-time clock, so on the headless host audio time advances exactly with the
/// frames the test runs. Listener time is the audio clock minus the time spent under the listener pause.
/// </remarks>
public static class AudioSystem
{
    private static readonly List<AudioSource> Live = new();
    private static bool _listenerPaused;
    private static double _pausedSince;
    private static double _pausedTotal;
    private static bool _backendNoted;

    /// <summary>Seconds of the audio clock since start-up.</summary>
    public static double DspTime => Time.RealtimeSinceStartupAsDouble;

    /// <summary>The audio clock minus time spent with the listener paused.</summary>
    public static double ListenerTime => (_listenerPaused ? _pausedSince : DspTime) - _pausedTotal;

    public static bool ListenerPaused => _listenerPaused;

    public static float MasterVolume { get; internal set; } = 1f;

    /// <summary>The name of the backend in use: "device" when a sound device mixes, else "silent".</summary>
    public static string BackendName => AudioDevice.IsOpen ? "device" : "silent";

    /// <summary>Sources enabled in the scene (the mixer's voice list).</summary>
    internal static IReadOnlyList<AudioSource> Sources => Live;

    internal static void SetListenerPaused(bool paused)
    {
        if (paused == _listenerPaused) return;
        if (paused) _pausedSince = DspTime;
        else _pausedTotal += DspTime - _pausedSince;
        _listenerPaused = paused;
    }

    internal static void Register(AudioSource source)
    {
        if (!Live.Contains(source)) Live.Add(source);
    }

    internal static void Unregister(AudioSource source) => Live.Remove(source);

    /// <summary>Says once per process, at the first sound, that no device mixes (the device logs its own line).</summary>
    internal static void NoteFirstPlay()
    {
        if (_backendNoted) return;
        _backendNoted = true;
        if (!AudioDevice.IsOpen && !AudioDevice.Attempted) Log.Info("[Audio] silent backend: no sound device opened, sounds keep their timing on the game clock");
    }

    internal static void MarkBackendLogged() => _backendNoted = true;

    /// <summary>Forgets every source and clears the listener pause (the engine resets).</summary>
    internal static void Reset()
    {
        Live.Clear();
        _listenerPaused = false;
        _pausedSince = _pausedTotal = 0;
        MasterVolume = 1f;
        AudioListener.ResetCurrent();
    }
}
