using Platform;

namespace Framework.System;

/// <summary>A stack of time scales, so nested pauses and slow-downs restore each other exactly.</summary>
public static class TimeUtils
{
    private static readonly Stack<float> _timeScaleStack = new();

    static TimeUtils() => Engine.EngineResetting += () => _timeScaleStack.Clear();

    public static int Depth => _timeScaleStack.Count;

    public static void PushTimeScale(float newTimeScale)
    {
        _timeScaleStack.Push(Time.TimeScale);
        Time.TimeScale = newTimeScale;
    }

    /// <summary>Restores the scale saved by the matching push and returns it; logs and keeps the scale when nothing was pushed.</summary>
    public static float PopTimeScale()
    {
        if (_timeScaleStack.Count == 0)
        {
            Log.Error("Time scale stack is empty. Do PushTimeScale first!");
            return Time.TimeScale;
        }
        var scale = _timeScaleStack.Pop();
        Time.TimeScale = scale;
        return scale;
    }

    /// <summary>Whole seconds since 0001-01-01 UTC.</summary>
    public static long GetTotalSecondsNow() => DateTime.UtcNow.Ticks / 10_000_000L;
}
