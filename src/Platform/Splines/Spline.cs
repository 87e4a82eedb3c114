using System.Numerics;

namespace Platform.Splines;

/// <summary>How a spline passes through its control points.</summary>
public enum SplineMode
{
    /// <summary>A smooth curve through every point (centripetal Catmull-Rom).</summary>
    CatmullRom,
    /// <summary>Cubic Bézier segments: point, handle, handle, point, handle, handle, point…</summary>
    Bezier,
    /// <summary>Straight lines between the points.</summary>
    Linear,
}

/// <summary>A curve given by control points in its object's local space, evaluated by fraction of its length.</summary>
/// <remarks>An arc-length table (rebuilt when the points change) makes equal steps of the fraction equal steps along the curve.</remarks>
public sealed class Spline : Component
{
    private const int SamplesPerSegment = 32;
    private readonly List<Vector3> _points = new();
    private float[] _lengths = Array.Empty<float>();
    private float[] _params = Array.Empty<float>();
    private bool _dirty = true;
    private int _version;
    private SplineMode _mode = SplineMode.CatmullRom;
    private bool _closed;

    /// <summary>Counts changes of the curve, so callers can keep what they computed from it until it changes.</summary>
    public int Version => _version;

    private void Changed()
    {
        _dirty = true;
        _version++;
    }

    public SplineMode Mode { get => _mode; set { _mode = value; Changed(); } }

    /// <summary>Joins the last point back to the first (Catmull-Rom and linear).</summary>
    public bool Closed { get => _closed; set { _closed = value; Changed(); } }

    /// <summary>Control points in local space.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public void SetPoints(IEnumerable<Vector3> points)
    {
        _points.Clear();
        _points.AddRange(points);
        Changed();
    }

    public void SetPoint(int index, Vector3 point)
    {
        _points[index] = point;
        Changed();
    }

    public void AddPoint(Vector3 point)
    {
        _points.Add(point);
        Changed();
    }

    /// <summary>Length of the curve in local units.</summary>
    public float Length
    {
        get
        {
            Rebuild();
            return _lengths.Length == 0 ? 0f : _lengths[^1];
        }
    }

    /// <summary>The point at a fraction of the length (clamped to 0..1, or wrapped when closed), in local space.</summary>
    public Vector3 GetLocalPosition(float fraction) => EvaluateSegmentSpace(ParamAt(fraction));

    /// <summary>The point at a fraction of the length in world space.</summary>
    public Vector3 GetWorldPosition(float fraction) => Transform.TransformPoint(GetLocalPosition(fraction));

    /// <summary>The unit direction of travel at a fraction of the length, in local space.</summary>
    public Vector3 GetLocalTangent(float fraction)
    {
        var u = ParamAt(fraction);
        const float h = 1e-3f;
        var max = SegmentCount;
        var a = EvaluateSegmentSpace(Math.Max(0f, u - h));
        var b = EvaluateSegmentSpace(Math.Min(max, u + h));
        var d = b - a;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private int SegmentCount => _points.Count < 2 ? 0
        : _mode == SplineMode.Bezier ? (_points.Count - 1) / 3
        : _closed ? _points.Count : _points.Count - 1;

    private float ParamAt(float fraction)
    {
        Rebuild();
        if (_params.Length == 0) return 0f;
        fraction = _closed && _mode != SplineMode.Bezier ? fraction - MathF.Floor(fraction) : Mathf.Clamp01(fraction);
        var target = fraction * _lengths[^1];
        var i = Array.BinarySearch(_lengths, target);
        if (i >= 0) return _params[i];
        i = ~i;
        if (i <= 0) return _params[0];
        if (i >= _lengths.Length) return _params[^1];
        var span = _lengths[i] - _lengths[i - 1];
        var k = span > 0f ? (target - _lengths[i - 1]) / span : 0f;
        return _params[i - 1] + (_params[i] - _params[i - 1]) * k;
    }

    private void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        var segments = SegmentCount;
        if (segments == 0)
        {
            _lengths = _points.Count == 1 ? new[] { 0f } : Array.Empty<float>();
            _params = _points.Count == 1 ? new[] { 0f } : Array.Empty<float>();
            return;
        }
        var n = segments * SamplesPerSegment + 1;
        _lengths = new float[n];
        _params = new float[n];
        var previous = EvaluateSegmentSpace(0f);
        for (var i = 1; i < n; i++)
        {
            var u = i / (float)SamplesPerSegment;
            var p = EvaluateSegmentSpace(u);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            _params[i] = u;
            previous = p;
        }
    }

    /// <summary>The point at a curve parameter: segment index plus the position within the segment.</summary>
    private Vector3 EvaluateSegmentSpace(float u)
    {
        var segments = SegmentCount;
        if (segments == 0) return _points.Count > 0 ? _points[0] : Vector3.Zero;
        var s = Math.Min((int)MathF.Floor(u), segments - 1);
        var t = Mathf.Clamp01(u - s);
        switch (_mode)
        {
            case SplineMode.Bezier:
            {
                var i = s * 3;
                var a = _points[i]; var b = _points[i + 1]; var c = _points[i + 2]; var d = _points[i + 3];
                var v = 1f - t;
                return v * v * v * a + 3f * v * v * t * b + 3f * v * t * t * c + t * t * t * d;
            }
            case SplineMode.Linear:
                return Vector3.Lerp(Point(s), Point(s + 1), t);
            default:
                return CatmullRom(Point(s - 1), Point(s), Point(s + 1), Point(s + 2), t);
        }
    }

    private Vector3 Point(int i)
    {
        var n = _points.Count;
        if (_closed) return _points[((i % n) + n) % n];
        if (i < 0) return 2f * _points[0] - _points[1];          // mirrored ends keep the end tangents natural
        if (i >= n) return 2f * _points[n - 1] - _points[n - 2];
        return _points[i];
    }

    /// <summary>Centripetal Catmull-Rom (alpha 0.5): no cusps or loops on unevenly spaced points.</summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }
}
