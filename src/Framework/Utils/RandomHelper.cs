/*
 * Draws random numbers, directions, points, shuffles and weighted picks from one shared
 * System.Random created without a seed, so results differ between runs. Nearly all methods reduce
 * to Float, FloatFull or Int; the weighted picks draw whole numbers directly. The methods with
 * Full in their name are built to reach the upper bound too. ListExtensions uses this class for
 * its overloads without a generator, while PseudoRandom serves the repeatable ones.
 */
using System.Numerics;
using Platform;

namespace Framework.Utils;

/// <summary>The process-wide unseeded generator for effects that need no repeatability.</summary>
public static class RandomHelper
{
    /// <summary>
    /// System.Random is not thread-safe, so callers must not draw from several threads at once.
    /// </summary>
    private static readonly Random _random = new();

    /// <summary>
    /// NextDouble is below 1, but narrowing to float can round the highest values up to 1, so x
    /// itself can occur, if rarely.
    /// </summary>
    public static float Float(float x) => (float)_random.NextDouble() * x;

    public static bool Bool() => Float(1f) >= 0.5f;

    public static bool Bool01() => Float(1f) >= 0.5f;

    public static float ChangeSign(float x) => Float(1f) < 0.5f ? -x : x;

    /// <summary>
    /// The top 63 of the possible integers round to 2^31 as a float, so u can be exactly 1 and x is
    /// reachable.
    /// </summary>
    public static float FloatFull(float x)
    {
        float u = (float)_random.Next(2147483647) * (1f / 2147483648f);
        return u * x;
    }

    /// <summary>Uniform in [0, max).</summary>
    public static int Int(int max) => _random.Next(max);

    /// <summary>Uniform in [min, max).</summary>
    public static int Range(int min, int max) => _random.Next(min, max);

    /// <summary>Both ends reachable, rounded exactly as the seeded generator does.</summary>
    public static int RangeFull(int min, int max) => PseudoRandom.RoundedRange(FloatFull(1f), min, max);

    public static float Range(float min, float max) => (max - min) * Float(1f) + min;

    public static float RangeFull(float min, float max) => (max - min) * FloatFull(1f) + min;

    /// <summary>Degrees in [0, 360).</summary>
    public static float Angle() => Float(360f);

    public static Vector2 Direction(float length)
    {
        var a = Float(6.2831855f);
        return new Vector2(MathF.Cos(a) * length, MathF.Sin(a) * length);
    }

    public static Vector3 Direction2D(float length)
    {
        var d = Direction(length);
        return new Vector3(d.X, d.Y, 0f);
    }

    public static Vector2 PointInRect(float minX, float minY, float maxX, float maxY)
    {
        var x = RangeFull(minX, maxX);
        var y = RangeFull(minY, maxY);
        return new Vector2(x, y);
    }

    /// <summary>A random direction within <paramref name="angleDeg"/> of the rotation's forward axis.</summary>
    public static Vector3 GetPointOnUnitSphereCap(Quaternion targetDirection, float angleDeg)
    {
        // Degrees to radians. The tilt itself is uniform, so half of the draws lie within half the
        // angle.
        var a = Float(angleDeg) * 0.017453292f;
        var d = InsideUnitCircle();
        // Normalising a zero vector would give NaN, so the exact centre falls back to the x axis.
        d = d.LengthSquared() > 0f ? Vector2.Normalize(d) : new Vector2(1f, 0f);
        d *= MathF.Sin(a);
        // Forward is +Z before the rotation: a tilt of 0 gives (0, 0, 1).
        return Vector3.Transform(new Vector3(d.X, d.Y, MathF.Cos(a)), targetDirection);
    }

    public static Vector3 GetPointOnUnitSphereCap(Vector3 targetDirection, float angleDeg) =>
        GetPointOnUnitSphereCap(Mathf.LookRotation(targetDirection, Vector3.UnitY), angleDeg);

    /// <summary>
    /// Draws points in the square from -1 to 1 until one lies in the circle, about 79% of tries, so
    /// the number of draws varies.
    /// </summary>
    private static Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Float(2f) - 1f, Float(2f) - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public static T[] ShuffleArray<T>(T[] array)
    {
        ShuffleList(array);
        return array;
    }

    internal static void ShuffleList<T>(IList<T> a)
    {
        var n = a.Count;
        for (var i = 0; i < n; i++)
        {
            // Int excludes n, so no clamp is needed as in the seeded shuffle.
            var j = Int(n);
            (a[i], a[j]) = (a[j], a[i]);
        }
    }

    public static int GetWeightedListSum<T>(IReadOnlyList<WeightedRandomElement<T>?> list) where T : class
    {
        var sum = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { } item) sum += item.weight;
        return sum;
    }

    /// <summary>The first index whose running positive weight reaches a draw in [0, total]; −1 when none.</summary>
    public static int GetWeightedRandomElementIndex<T>(IReadOnlyList<T> values, IReadOnlyList<int> weights)
    {
        var total = 0;
        for (var i = 0; i < weights.Count; i++) total += weights[i];
        // Weights 1 and 3 give r from 0 to 4: 0 and 1 pick index 0, while 2 to 4 pick index 1.
        var r = _random.Next(0, total + 1);
        var running = 0;
        for (var i = 0; i < values.Count && i < weights.Count; i++)
        {
            // Without this skip a draw of 0 would pick a leading entry of weight 0.
            if (weights[i] <= 0) continue;
            running += weights[i];
            if (running >= r) return i;
        }
        // Reached when no weight is positive, or when values is shorter than weights and the draw
        // falls beyond it.
        return -1;
    }

    public static WeightedRandomElement<T>? GetWeightedRandomElement<T>(IReadOnlyList<WeightedRandomElement<T>?> list) where T : class
    {
        var total = GetWeightedListSum(list);
        var r = _random.Next(0, total + 1);
        var running = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item == null || item.weight <= 0) continue;
            running += item.weight;
            if (running >= r) return item;
        }
        // An empty list, or one with only null or zero-weight items, has total 0 and ends here.
        return null;
    }
}
