namespace Platform.Tweening;

/// <summary>Chaining configuration of tweens; each returns the tween with its own type, so calls can follow in any order.</summary>
public static class TweenSettings
{
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.ConfigureTarget(target); return tween; }
    public static T SetId<T>(this T tween, object? id) where T : Tween { tween.ConfigureId(id); return tween; }

    /// <summary>Seconds to wait before starting; the start value is read when the wait ends.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.ConfigureDelay(seconds); return tween; }

    /// <param name="parameter">Overshoot (back), amplitude (elastic) or number of flashes (flash); NaN for the default.</param>
    /// <param name="period">Period of the elastic curves; 0 for the default.</param>
    public static T SetEase<T>(this T tween, Ease ease, float parameter = float.NaN, float period = 0f) where T : Tween
    {
        tween.ConfigureEase(ease, parameter, period);
        return tween;
    }

    /// <summary>Number of loops (−1 forever) and what each new loop does.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ConfigureLoops(loops, type);
        return tween;
    }

    /// <summary>Runs on real time, so it keeps going at a time scale of 0.</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween { tween.ConfigureIgnoreTimeScale(ignore); return tween; }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween { tween.ConfigureRelative(relative); return tween; }

    /// <summary>Runs from the given end value to the current value; the given value is applied at once.</summary>
    public static T From<T>(this T tween, bool relative = false) where T : Tween { tween.ConfigureFrom(relative); return tween; }

    /// <summary>Starts from <paramref name="fromValue"/> (applied at once) instead of the current value, and runs to the end value.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, TValue fromValue)
    {
        tween.SetStartValue(fromValue);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween { tween.ConfigureCallback(0, callback); return tween; }
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween { tween.ConfigureCallback(1, callback); return tween; }
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween { tween.ConfigureCallback(2, callback); return tween; }
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween { tween.ConfigureCallback(3, callback); return tween; }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween { tween.ConfigureCallback(4, callback); return tween; }
}
