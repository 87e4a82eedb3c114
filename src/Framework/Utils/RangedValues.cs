using System.Numerics;

namespace Framework.Utils;

/// <summary>An authored float: one value, or a range to draw or interpolate from.</summary>
[Serializable]
public struct RangedFloat
{
    /// <summary>When set only <see cref="minValue"/> counts.</summary>
    public bool singleValue;
    public float minValue;
    public float maxValue;

    public RangedFloat(float value)
    {
        singleValue = false;
        minValue = value;
        maxValue = value;
    }

    public RangedFloat(float min, float max)
    {
        singleValue = false;
        minValue = min;
        maxValue = max;
    }

    public static implicit operator RangedFloat(float value) => new(value);

    public void Set(float min, float max)
    {
        minValue = min;
        maxValue = max;
    }

    /// <summary>min + (max − min) × t, t not clamped.</summary>
    public readonly float Lerp(float t)
    {
        if (singleValue) return minValue;
        float span = maxValue - minValue;
        float scaled = span * t;
        return minValue + scaled;
    }

    /// <summary>Interpolates along the shortest turn from min to max, in degrees; t not clamped.</summary>
    public readonly float LerpAngle(float t)
    {
        if (singleValue) return minValue;
        float d = ExactMath.Repeat(maxValue - minValue, 360f);
        float delta = ExactMath.Repeat(d * 2f, 360f) - d;
        float scaled = delta * t;
        return scaled + minValue;
    }

    public readonly float GetRandom() => singleValue ? minValue : RandomHelper.RangeFull(minValue, maxValue);

    public readonly int GetRandomInt() => (int)GetRandom();

    /// <summary>One seeded draw unless <see cref="singleValue"/> is set.</summary>
    public readonly float GetRandom(PseudoRandom r)
    {
        if (singleValue) return minValue;
        float u = r.Float(1f);
        float span = maxValue - minValue;
        float scaled = span * u;
        return minValue + scaled;
    }

    public override readonly string ToString() => singleValue ? $"{minValue}" : $"{minValue}..{maxValue}";
}

/// <summary>An authored int: one value, or an inclusive range.</summary>
[Serializable]
public struct RangedInt
{
    public bool singleValue;
    public int minValue;
    public int maxValue;

    public RangedInt(int value)
    {
        singleValue = false;
        minValue = value;
        maxValue = value;
    }

    public RangedInt(int min, int max)
    {
        singleValue = false;
        minValue = min;
        maxValue = max;
    }

    public static implicit operator RangedInt(int value) => new(value);

    public readonly int GetRandom() => singleValue ? minValue : RandomHelper.RangeFull(minValue, maxValue);

    /// <summary>Both ends reachable; one seeded draw unless <see cref="singleValue"/> is set.</summary>
    public readonly int GetRandom(PseudoRandom r) => singleValue ? minValue : r.RangeFull(minValue, maxValue);

    public override readonly string ToString() => singleValue ? $"{minValue}" : $"{minValue}..{maxValue}";
}

/// <summary>An authored vector, each component a <see cref="RangedFloat"/>.</summary>
[Serializable]
public struct RangedVector3
{
    public RangedFloat x;
    public RangedFloat y;
    public RangedFloat z;

    public RangedVector3(float value)
    {
        x = new RangedFloat(value);
        y = new RangedFloat(value);
        z = new RangedFloat(value);
    }

    public RangedVector3(Vector3 value)
    {
        x = new RangedFloat(value.X);
        y = new RangedFloat(value.Y);
        z = new RangedFloat(value.Z);
    }

    public RangedVector3(Vector3 min, Vector3 max)
    {
        x = new RangedFloat(min.X, max.X);
        y = new RangedFloat(min.Y, max.Y);
        z = new RangedFloat(min.Z, max.Z);
    }

    public RangedVector3(Vector3 value, float spread) : this(value - new Vector3(spread), value + new Vector3(spread)) { }

    public static implicit operator RangedVector3(Vector3 value) => new(value);

    public static implicit operator RangedVector3(float value) => new(value);

    public readonly Vector3 Min => new(x.minValue, y.minValue, z.minValue);

    public readonly Vector3 Max => new(x.maxValue, y.maxValue, z.maxValue);

    public readonly Vector3 GetRandom()
    {
        var vx = x.GetRandom();
        var vy = y.GetRandom();
        var vz = z.GetRandom();
        return new Vector3(vx, vy, vz);
    }

    /// <summary>Draws x, then y, then z: up to three seeded draws.</summary>
    public readonly Vector3 GetRandom(PseudoRandom r)
    {
        var vx = x.GetRandom(r);
        var vy = y.GetRandom(r);
        var vz = z.GetRandom(r);
        return new Vector3(vx, vy, vz);
    }
}
