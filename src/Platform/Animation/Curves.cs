namespace Platform;

/// <summary>One key of an authored curve: a value at a time with incoming and outgoing slopes.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>An authored curve: cubic Hermite segments between keys, held flat before the first and after the last key.</summary>
public sealed class AnimationCurve
{
    public Keyframe[] keys = Array.Empty<Keyframe>();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public int Length => keys.Length;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Flat tangents at the ends, eased in between (smooth step from start to end).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        var i = 1;
        while (i < k.Length - 1 && t > k[i].time) i++;
        var a = k[i - 1];
        var b = k[i];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite tangent means a step: hold the left value.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}

/// <summary>How a gradient reads between its keys.</summary>
public enum GradientMode { Blend, Fixed }

public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>An authored colour ramp over 0..1 with separate colour and alpha keys.</summary>
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };
    public GradientMode mode = GradientMode.Blend;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        SetKeys(colorKeys, alphaKeys);
        this.mode = mode;
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors.OrderBy(k => k.time).ToArray();
        alphaKeys = alphas.OrderBy(k => k.time).ToArray();
    }

    /// <summary>Colour at t: blended between neighbouring keys, or in fixed mode the colour of the first key at or after t.</summary>
    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        c.a = EvaluateAlpha(t);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        var k = colorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].time) return k[0].color;
        if (t >= k[^1].time) return k[^1].color;
        var i = 1;
        while (i < k.Length - 1 && t > k[i].time) i++;
        if (mode == GradientMode.Fixed) return k[i].color;
        var span = k[i].time - k[i - 1].time;
        var f = span <= 0 ? 1f : (t - k[i - 1].time) / span;
        return Color.LerpUnclamped(k[i - 1].color, k[i].color, f);
    }

    private float EvaluateAlpha(float t)
    {
        var k = alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].time) return k[0].alpha;
        if (t >= k[^1].time) return k[^1].alpha;
        var i = 1;
        while (i < k.Length - 1 && t > k[i].time) i++;
        if (mode == GradientMode.Fixed) return k[i].alpha;
        var span = k[i].time - k[i - 1].time;
        var f = span <= 0 ? 1f : (t - k[i - 1].time) / span;
        return k[i - 1].alpha + (k[i].alpha - k[i - 1].alpha) * f;
    }
}
