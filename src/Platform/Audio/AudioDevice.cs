using Raylib_cs;

namespace Platform;

/// <summary>The sound card, through raylib: one stereo float stream fed every frame from <see cref="AudioMixing"/>.</summary>
/// <remarks>Only the window host opens it; the headless host never touches raylib audio.</remarks>
public static class AudioDevice
{
    public const int SampleRate = 44100;

    /// <summary>Frames per stream buffer; raylib double-buffers, so sound lags the game by up to two of these.</summary>
    public const int BufferFrames = 1024;

    private static AudioStream _stream;
    private static AudioMixing? _mixing;
    private static float[] _buffer = Array.Empty<float>();

    public static bool IsOpen { get; private set; }

    /// <summary>True once a host has tried to open the device (whether or not it worked).</summary>
    internal static bool Attempted { get; private set; }

    /// <summary>Opens the sound card if there is one; otherwise the silent backend stays in use. Logs which.</summary>
    public static void Open()
    {
        if (IsOpen) return;
        Attempted = true;
        AudioSystem.MarkBackendLogged();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("[Audio] no sound device found: silent backend, sounds keep their timing on the game clock");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("[Audio] the sound device refused a stereo float stream: silent backend");
                return;
            }
            _mixing = new AudioMixing(SampleRate);
            _buffer = new float[BufferFrames * 2];
            IsOpen = true;
            Pump();
            Raylib.PlayAudioStream(_stream);
            Log.Info($"[Audio] sound device open: mixing {SampleRate} Hz stereo in {BufferFrames}-frame buffers");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"[Audio] the audio library could not be loaded ({e.Message}): silent backend");
        }
    }

    /// <summary>Refills the stream's free buffers with the current mix (call once per frame).</summary>
    public static unsafe void Pump()
    {
        if (!IsOpen || _mixing == null) return;
        // raylib has two sub-buffers; never fill more than both in one call.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixing.Render(AudioSystem.Sources, _buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public static void Close()
    {
        if (IsOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
        else if (Attempted)
        {
            // InitAudioDevice may have half-opened; closing an unopened device is harmless in raylib.
        }
        IsOpen = false;
        _mixing = null;
    }
}
