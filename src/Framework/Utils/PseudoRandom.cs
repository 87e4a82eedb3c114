namespace Framework.Utils;

/// <summary>The seeded generator of level generation: every draw is fixed bit for bit on every machine.</summary>
/// <remarks>
/// The state steps as ((state × 16807) mod 2^32) mod 2147483647 in 32-bit unsigned arithmetic, and a draw's unit
/// value is the state in single precision times 2^-31. Every product and sum is a separate single-precision
/// operation; do not reorder or merge them, or levels change.
/// </remarks>
public sealed class PseudoRandom
{
    /// <summary>2^-31, exactly representable.</summary>
    private const float UnitScale = 1f / 2147483648f;

    private uint _seed;

    /// <summary>Makes a generator whose state is <paramref name="seed"/> stepped once.</summary>
    public PseudoRandom(uint seed)
    {
        _seed = Step(seed);
    }

    /// <summary>The whole state. Setting it steps the value once, exactly as the constructor does.</summary>
    public uint seed
    {
        get => _seed;
        set => _seed = Step(value);
    }

    /// <summary>One step of the state; the product wraps at 32 bits on purpose.</summary>
    public static uint Step(uint state) => unchecked(state * 16807u) % 2147483647u;

    private uint Gen()
    {
        _seed = Step(_seed);
        return _seed;
    }

    /// <summary>The next unit value in [0, 1]; exactly 1 for the 63 highest states.</summary>
    private float NextUnit()
    {
        // The state is below 2^31, so the signed conversion rounds to nearest even like the unsigned one.
        float state = (int)Gen();
        return state * UnitScale;
    }

    public bool Bool() => NextUnit() >= 0.5f;

    public bool Bool01() => NextUnit() >= 0.5f;

    public float Float(float x)
    {
        float u = NextUnit();
        return u * x;
    }

    public float FloatFull(float x) => Float(x);

    /// <summary>trunc(u × max); gives <paramref name="max"/> itself when u = 1. A negative product fails with an overflow.</summary>
    public uint UInt(int max)
    {
        float u = NextUnit();
        float m = u * (float)max;
        return checked((uint)m);
    }

    /// <summary>trunc(u × max); gives <paramref name="max"/> itself when u = 1 (63 states in 2^31), so list picks clamp.</summary>
    public int Int(int max) => checked((int)UInt(max));

    public float Range(float min, float max)
    {
        float u = NextUnit();
        float span = max - min;
        float scaled = span * u;
        return scaled + min;
    }

    public float RangeFull(float min, float max) => Range(min, max);

    /// <summary>min + trunc(u × (max − min)); max is reached only when u = 1.</summary>
    public int Range(int min, int max)
    {
        float u = NextUnit();
        float scaled = u * (float)(max - min);
        return min + (int)scaled;
    }

    /// <summary>min + round-half-even(u × (max − min)); both ends are reachable.</summary>
    public int RangeFull(int min, int max)
    {
        float u = NextUnit();
        return RoundedRange(u, min, max);
    }

    /// <summary>The inclusive integer range of a unit value, shared with the unseeded generator.</summary>
    internal static int RoundedRange(float u, int min, int max)
    {
        float v = u * (float)(max - min);
        float rounded = RoundHalfEven(v);
        float sum = (float)min + rounded;
        return (int)sum;
    }

    /// <summary>Rounds to the nearest integer, halves to even; the non-half sums stay in single precision.</summary>
    internal static float RoundHalfEven(float v)
    {
        float whole = MathF.Truncate(v);
        // v − trunc(v) is exact in single precision, so this is the exact fractional part.
        float fraction = v - whole;
        if (fraction == 0.5f || fraction == -0.5f)
        {
            float half = whole * 0.5f;
            bool even = MathF.Truncate(half) == half;
            return even ? whole : whole + (v > 0f ? 1f : -1f);
        }
        if (v >= 0f)
        {
            float up = v + 0.5f;
            return MathF.Floor(up);
        }
        float down = v - 0.5f;
        return MathF.Ceiling(down);
    }

    /// <summary>Swaps every position with a drawn one, n draws (not Fisher–Yates).</summary>
    public void ShuffleArray<T>(IList<T> a)
    {
        var n = a.Count;
        for (var i = 0; i < n; i++)
        {
            var j = ListExtensions.ClampIndex(Int(n), n);
            (a[i], a[j]) = (a[j], a[i]);
        }
    }

    public T[] ShuffleArray<T>(T[] array)
    {
        ShuffleArray((IList<T>)array);
        return array;
    }

    /// <summary>The first index whose running weight reaches u × total; −1 when none does. Always one draw.</summary>
    public int RandomIndexWeighted(IReadOnlyList<float> weights, float totalWeight)
    {
        float u = NextUnit();
        float r = u * totalWeight;
        float sum = 0f;
        for (var i = 0; i < weights.Count; i++)
        {
            sum = sum + weights[i];
            if (sum >= r) return i;
        }
        return -1;
    }

    /// <summary><see cref="RandomIndexWeighted"/> by the running sums of the weights (the last is the total), which
    /// are the sums that loop adds up one weight at a time, so the pick is the same; no sums means −1. One draw.</summary>
    public int RandomIndexByRunningSums(ReadOnlySpan<float> runningSums)
    {
        float u = NextUnit();
        float r = u * (runningSums.Length == 0 ? 0f : runningSums[^1]);
        for (var i = 0; i < runningSums.Length; i++)
            if (runningSums[i] >= r) return i;
        return -1;
    }
}
