using Framework.Utils;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>Checks the numbers level generation sums and multiplies: each must be finite and small enough that a
/// tower's worth of them stays finite.</summary>
/// <remarks>Authored values stay within a few hundred; the limit leaves room while a thousand platforms of it stay finite.</remarks>
internal static class PatternNumbers
{
    public const float Limit = 1e6f;

    private static bool Usable(float v) => float.IsFinite(v) && MathF.Abs(v) <= Limit;

    private static string Problem(string name, string part, float v) => $"{name}{part} is {v}; numbers here are finite and within ±{Limit:0}";

    public static string? Number(string name, float v) => Usable(v) ? null : Problem(name, "", v);

    public static string? Range(string name, RangedFloat r) =>
        !Usable(r.minValue) ? Problem(name, ".minValue", r.minValue) : !Usable(r.maxValue) ? Problem(name, ".maxValue", r.maxValue) : null;

    public static string? List(string name, List<float> values)
    {
        for (var i = 0; i < values.Count; i++)
            if (!Usable(values[i])) return Problem(name, $"[{i}]", values[i]);
        return null;
    }

    /// <summary>Times and values must be usable; a slope may also be infinite, which makes a step.</summary>
    public static string? Curve(string name, AnimationCurve curve)
    {
        var keys = curve.keys;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!Usable(k.time)) return Problem(name, $".keys[{i}].time", k.time);
            if (!Usable(k.value)) return Problem(name, $".keys[{i}].value", k.value);
            if (!Usable(k.inTangent) && !float.IsInfinity(k.inTangent)) return Problem(name, $".keys[{i}].inTangent", k.inTangent);
            if (!Usable(k.outTangent) && !float.IsInfinity(k.outTangent)) return Problem(name, $".keys[{i}].outTangent", k.outTangent);
        }
        return null;
    }
}
