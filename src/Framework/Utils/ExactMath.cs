namespace Framework.Utils;

/// <summary>Arithmetic with the same bits on every machine, for level generation.</summary>
/// <remarks>
/// The runtime's sine comes from the C library of each platform and may differ in the last bit between them,
/// which would give different towers. This one uses only IEEE double arithmetic (deterministic) and rounds to
/// single precision once, so it matches a correctly rounded sine almost always.
/// </remarks>
public static class ExactMath
{
    private const double TwoPi = 6.283185307179586;
    private const double Pi = 3.141592653589793;
    private const double HalfPi = 1.5707963267948966;

    public static float Sin(float radians)
    {
        double x = radians;
        if (double.IsNaN(x) || double.IsInfinity(x)) return float.NaN;
        // Reduce to [-pi, pi]; level arguments are small, so the rounding of this step is far below float precision.
        x -= Math.Floor((x + Pi) / TwoPi) * TwoPi;
        // Past about 1e15 the step above loses every digit and leaves a huge value that the series would blow up;
        // the remainder is exact there. Below that the first step stays in range, so levels keep their bits.
        if (x > TwoPi || x < -TwoPi) x = Math.IEEERemainder(radians, TwoPi);
        // Fold to [-pi/2, pi/2] where the series converges quickly.
        if (x > HalfPi) x = Pi - x;
        else if (x < -HalfPi) x = -Pi - x;
        double x2 = x * x;
        // Taylor series to x^17: the error at pi/2 is below 1e-16.
        double t = 1.0 / 355687428096000.0;
        t = t * x2 - 1.0 / 1307674368000.0;
        t = t * x2 + 1.0 / 6227020800.0;
        t = t * x2 - 1.0 / 39916800.0;
        t = t * x2 + 1.0 / 362880.0;
        t = t * x2 - 1.0 / 5040.0;
        t = t * x2 + 1.0 / 120.0;
        t = t * x2 - 1.0 / 6.0;
        t = t * x2 + 1.0;
        return (float)(x * t);
    }

    /// <summary>v − floor(v / L) × L clamped to [0, L], each step in single precision.</summary>
    public static float Repeat(float v, float length)
    {
        float q = MathF.Floor(v / length);
        float whole = q * length;
        float rest = v - whole;
        return rest < 0f ? 0f : rest > length ? length : rest;
    }
}
