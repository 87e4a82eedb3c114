using System.Diagnostics;

namespace Platform;

/// <summary>The one source of real time; every kind of game time (and the audio clock) derives from it.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>Wall-clock time for the window host.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock the caller advances: the headless host moves it one frame at a time.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Frame, smoothed, unscaled and fixed-step times of the running game.</summary>
public static class Time
{
    /// <summary>Game seconds per fixed step.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static IClock _clock = new RealClock();
    private static double _startTime;
    private static float _timeScale = 1f;
    private static bool _inFixedStep;

    /// <summary>Scaled seconds of the current frame (the fixed step while fixed steps run).</summary>
    public static float DeltaTime => _inFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, even inside a fixed step.</summary>
    public static float FrameDeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Frame time smoothed over recent frames.</summary>
    public static float SmoothDeltaTime { get; private set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest frame the game simulates; a longer hitch is cut to this, which bounds fixed steps per frame.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Scaled seconds since start (the fixed-step time while fixed steps run).</summary>
    public static float Elapsed => _inFixedStep ? FixedElapsed : FrameElapsed;

    // Accumulated in double so long sessions keep millisecond precision.
    private static double _frameElapsed, _unscaledElapsed, _fixedElapsed;

    public static float FrameElapsed => (float)_frameElapsed;
    public static float UnscaledElapsed => (float)_unscaledElapsed;

    /// <summary>Unscaled seconds since start in double precision, for timers that must not drift over long sessions.</summary>
    public static double UnscaledElapsedAsDouble => _unscaledElapsed;
    public static float FixedElapsed => (float)_fixedElapsed;

    /// <summary>Real seconds since start-up, read from the clock now (not at frame start).</summary>
    public static float RealtimeSinceStartup => (float)(_clock.Now - _startTime);

    /// <summary>Real seconds since start-up in double precision, for the audio clock.</summary>
    public static double RealtimeSinceStartupAsDouble => _clock.Now - _startTime;

    public static int FrameCount { get; private set; }

    public static bool InFixedStep => _inFixedStep;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    public static IClock Clock => _clock;

    /// <summary>Starts time afresh on a clock (called by a host when it boots).</summary>
    internal static void Reset(IClock clock)
    {
        _clock = clock;
        _startTime = clock.Now;
        _timeScale = 1f;
        _inFixedStep = false;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 0.1f;
        FrameDeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0f;
        _frameElapsed = _unscaledElapsed = _fixedElapsed = 0;
        FrameCount = 0;
    }

    /// <summary>Begins a frame that lasted <paramref name="realDelta"/> real seconds.</summary>
    internal static void BeginFrame(float realDelta)
    {
        var unscaled = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        FrameDeltaTime = unscaled * _timeScale;
        SmoothDeltaTime = FrameCount == 0 ? FrameDeltaTime : SmoothDeltaTime + (FrameDeltaTime - SmoothDeltaTime) * 0.2f;
        _unscaledElapsed += unscaled;
        _frameElapsed += FrameDeltaTime;
        FrameCount++;
    }

    internal static bool TryBeginFixedStep()
    {
        if (_fixedElapsed + FixedDeltaTime > _frameElapsed + 1e-6) return false;
        _fixedElapsed += FixedDeltaTime;
        _inFixedStep = true;
        return true;
    }

    internal static void EndFixedStep() => _inFixedStep = false;
}
