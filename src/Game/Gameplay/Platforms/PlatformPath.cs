using System.Numerics;
using Platform;

/// <summary>A path along a platform for bonus items: points in the platform's frame before its turn, walked by length.</summary>
public sealed class PlatformPath : Component
{
    private Vector3[] _points = { new(-4.5f, 0f, 0f), new(4.5f, 0f, 0f) };
    private float[] _lengths = { 0f, 9f };

    public IReadOnlyList<Vector3> Points => _points;

    public void SetPoints(params Vector3[] points)
    {
        if (points.Length < 2) throw new ArgumentException("a path needs two points at least", nameof(points));
        _points = (Vector3[])points.Clone();
        _lengths = new float[points.Length];
        for (var i = 1; i < points.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    public float Length => _lengths[^1];

    /// <summary>The point at a fraction of the path's length (clamped to [0, 1]).</summary>
    public Vector3 EvaluatePosition(float t)
    {
        var d = Mathf.Clamp01(t) * Length;
        for (var i = 1; i < _points.Length; i++)
        {
            if (d > _lengths[i] && i < _points.Length - 1) continue;
            var span = _lengths[i] - _lengths[i - 1];
            var f = span > 0f ? (d - _lengths[i - 1]) / span : 0f;
            return Vector3.Lerp(_points[i - 1], _points[i], Mathf.Clamp01(f));
        }
        return _points[0];
    }
}
