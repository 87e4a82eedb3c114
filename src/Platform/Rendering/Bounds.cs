/*
 * Holds the geometry that decides what a camera draws. Bounds stores a centre and half-sizes and
 * derives Size, Min and Max from them on each read, so those two fields are its whole state.
 * Frustum turns a view × projection matrix into six inward-facing planes once, in its constructor,
 * then tests points and boxes against them. Camera.Cull builds one Frustum per call and tests
 * renderers' Bounds with it.
 */
using System.Numerics;

namespace Platform;

/// <summary>An axis-aligned box.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    /// <summary>
    /// Half the size along each axis. Keep it zero or more: a negative value puts Min above Max,
    /// and Contains then rejects every point.
    /// </summary>
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Works from the corners because a new point can shift the centre as well as the size. A
    /// default box is a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point)
    {
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// The amount goes on the full size, so each face moves by half: extents of 1 expanded by 1
    /// become 1.5, and Size goes from 2 to 3.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X &&
        MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y &&
        MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    /// <summary>The box around this box after a transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var center = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values make each axis add its full reach whatever its sign. A quarter turn
        // about Z takes extents (2, 1, 1) to (1, 2, 1). Translation affects the centre alone.
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = center, Extents = extents };
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>The six planes of a camera's view volume; a point is inside when it is on the positive side of all.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of a row-vector view × projection matrix with depth 0..1 (System.Numerics convention).</summary>
    public Frustum(Matrix4x4 m)
    {
        static Plane P(float a, float b, float c, float d) => Plane.Normalize(new Plane(a, b, c, d));
        // With row vectors, clip x is the dot product with column 1 and w with column 4, so -w <=
        // x becomes w + x >= 0. Near uses column 3 alone because depth starts at 0.
        _left = P(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _right = P(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _bottom = P(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _top = P(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        _near = P(m.M13, m.M23, m.M33, m.M43);
        _far = P(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    public bool Contains(Vector3 p) =>
        Side(_left, p) >= 0 && Side(_right, p) >= 0 && Side(_bottom, p) >= 0 &&
        Side(_top, p) >= 0 && Side(_near, p) >= 0 && Side(_far, p) >= 0;

    /// <summary>False only when the box lies wholly outside one plane (so a box near a corner may pass).</summary>
    public bool Intersects(Bounds b) =>
        Keeps(_left, b) && Keeps(_right, b) && Keeps(_bottom, b) && Keeps(_top, b) && Keeps(_near, b) && Keeps(_far, b);

    private static float Side(Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    private static bool Keeps(Plane p, Bounds b)
    {
        // The box's reach along the plane normal. With a reach of 2, a centre 1.5 behind the plane
        // is kept and one 3 behind is dropped.
        var r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
        return Side(p, b.Center) >= -r;
    }
}
