namespace Platform.Tweening;

/// <summary>Easing curves of tweens; the numbers are stable identifiers stored in authored data.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
}

/// <summary>Evaluates easing curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every curve).</summary>
public static class Easing
{
    /// <summary>Overshoot of the back curves when a tween does not set one.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Number of flashes of the flash curves when a tween does not set one (odd, so they end on the target).</summary>
    public const int DefaultFlashes = 3;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>The eased value of <paramref name="t"/> (clamped to 0..1).</summary>
    /// <param name="parameter">Overshoot for back curves, amplitude (≥ 1) for elastic curves, flash count for flash curves; NaN for the default.</param>
    /// <param name="period">Period of the elastic curves in progress units; 0 for the default (0.3, 0.45 for in-out).</param>
    public static float Evaluate(Ease ease, float t, float parameter = float.NaN, float period = 0f)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Pow(1f - t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - 8f * Pow(1f - t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - 16f * Pow(1f - t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - Pow(2f * t - 2f, 2)) + 1f);
            case Ease.InElastic: return ElasticIn(t, parameter, period > 0 ? period : 0.3f);
            case Ease.OutElastic: return 1f - ElasticIn(1f - t, parameter, period > 0 ? period : 0.3f);
            case Ease.InOutElastic:
            {
                var p = period > 0 ? period : 0.45f;
                return t < 0.5f ? 0.5f * ElasticIn(2f * t, parameter, p) : 1f - 0.5f * ElasticIn(2f - 2f * t, parameter, p);
            }
            case Ease.InBack: return BackIn(t, Overshoot(parameter));
            case Ease.OutBack: return 1f - BackIn(1f - t, Overshoot(parameter));
            case Ease.InOutBack:
            {
                var s = Overshoot(parameter) * 1.525f;
                return t < 0.5f ? 0.5f * BackIn(2f * t, s) : 1f - 0.5f * BackIn(2f - 2f * t, s);
            }
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;
            case Ease.Flash: return FlashCurve(t, parameter);
            case Ease.InFlash: return FlashCurve(t * t, parameter);
            case Ease.OutFlash: return FlashCurve(t * (2f - t), parameter);
            case Ease.InOutFlash: return FlashCurve(t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t), parameter);
            default: return t;
        }
    }

    private static float Pow(float v, int n)
    {
        var r = v;
        for (var i = 1; i < n; i++) r *= v;
        return r;
    }

    private static float Overshoot(float parameter) => float.IsNaN(parameter) ? DefaultOvershoot : parameter;

    private static float BackIn(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float ElasticIn(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        var s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        var u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Goes back and forth between start and end; an odd number of legs so it finishes on the end.</summary>
    private static float FlashCurve(float t, float parameter)
    {
        var flashes = float.IsNaN(parameter) ? DefaultFlashes : Math.Max(1, (int)MathF.Round(parameter));
        if (flashes % 2 == 0) flashes++;
        var x = t * flashes;
        var leg = (int)MathF.Floor(x);
        var f = x - leg;
        return leg % 2 == 0 ? f : 1f - f;
    }
}
