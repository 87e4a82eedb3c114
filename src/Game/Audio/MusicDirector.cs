using Framework.Audio;
using Platform;

/// <summary>Plays the music in the "music" group: the main layer throughout, the fever layer in step with it, faded in
/// while fever mode runs (and the main one eased back a little). Starts once the music is rendered (at once after the
/// first run).</summary>
public sealed class MusicDirector : Component
{
    public GameWorld? world;
    public float mainVolume = 0.55f;
    public float feverVolume = 0.6f;
    /// <summary>Seconds the fever layer takes to come in, and to go.</summary>
    public float fadeIn = 0.25f;
    public float fadeOut = 1.2f;
    private AudioSourceEx? _main;
    private AudioSourceEx? _fever;
    private AudioClip? _mainClip;
    private AudioClip? _feverClip;
    private float _mix;
    private float _feverFor;
    private bool _failed;

    public bool Playing => _main != null;

    /// <summary>Brings the fever layer in for a while without a game world (the sound scene).</summary>
    public void FeverFor(float seconds) => _feverFor = seconds;

    /// <summary>The render (a first run's second of work on a worker thread) waits until this many frames have been
    /// drawn, the loading frame and the main menu's first, so it never delays the menu.</summary>
    public const int RenderAfterFrames = 2;

    private int _framesSeen;

    protected override void Update()
    {
        if (_main == null)
        {
            if (_failed) return;
            if (_framesSeen < RenderAfterFrames)
            {
                _framesSeen++;
                return;
            }
            GameMusic.BeginRender();
            if (!GameMusic.TryOpen(out _mainClip, out _feverClip))
            {
                // Still rendering: wait. Otherwise it cannot be had (logged): play on without music.
                _failed = !GameMusic.Rendering;
                return;
            }
            // Started in the same frame, the two layers run on the same clock and stay in step for good.
            _main = AudioPlayer2D.PlayMusicInfinite(_mainClip!, mainVolume);
            _fever = AudioPlayer2D.PlayMusicInfinite(_feverClip!, 0f);
            if (_main == null) return;
        }
        // Endless loops: the channel's own loop runs on seamlessly; the framework's end-of-play check would set the time back
        // to the start a step after the loop had already wrapped, a stutter at every repeat.
        Seamless(_main);
        Seamless(_fever);
        var dt = Time.UnscaledDeltaTime;
        _feverFor = MathF.Max(0f, _feverFor - dt);
        var fever = _feverFor > 0f || world is { FeverMode: true, IsGameOver: false };
        _mix = Mathf.MoveTowards(_mix, fever ? 1f : 0f, dt / (fever ? fadeIn : fadeOut));
        if (_fever != null) _fever.Volume = feverVolume * _mix;
        _main.Volume = mainVolume * (1f - 0.3f * _mix);
    }

    /// <summary>Keeps an endless loop from the end-of-play check (see the frame update).</summary>
    public static void Seamless(AudioSourceEx? source)
    {
        if (source is { Playing: true, FinishChecking: true }) source.DisableFinishChecking();
    }

    protected override void OnDestroy()
    {
        _main?.Stop();
        _fever?.Stop();
        (_mainClip?.Stream as IDisposable)?.Dispose();
        (_feverClip?.Stream as IDisposable)?.Dispose();
    }
}
