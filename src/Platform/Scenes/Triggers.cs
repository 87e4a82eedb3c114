using System.Numerics;

namespace Platform;

/// <summary>A volume that reports when it starts and stops overlapping another volume, checked every fixed step.</summary>
public abstract class TriggerVolume : Component
{
    private static int _nextId;
    internal readonly int VolumeId = Interlocked.Increment(ref _nextId);

    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal abstract bool Overlaps(TriggerVolume other);
}

/// <summary>A sphere trigger; its radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereTrigger : TriggerVolume
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool Overlaps(TriggerVolume other) => other switch
    {
        SphereTrigger s => Vector3.DistanceSquared(WorldCenter, s.WorldCenter) <= Square(WorldRadius + s.WorldRadius),
        BoxTrigger b => b.OverlapsSphere(WorldCenter, WorldRadius),
        _ => false,
    };

    private static float Square(float v) => v * v;
}

/// <summary>An oriented box trigger of the given local size.</summary>
public sealed class BoxTrigger : TriggerVolume
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal bool OverlapsSphere(Vector3 worldCenter, float radius)
    {
        var local = Transform.InverseTransformPoint(worldCenter) - Center;
        var half = Size / 2f;
        var closest = Vector3.Clamp(local, -half, half);
        var worldClosest = Transform.TransformPoint(closest + Center);
        return Vector3.DistanceSquared(worldClosest, worldCenter) <= radius * radius;
    }

    private void Axes(Span<Vector3> axes, out Vector3 center, out Vector3 half)
    {
        var m = Transform.LocalToWorldMatrix;
        var ex = new Vector3(m.M11, m.M12, m.M13);
        var ey = new Vector3(m.M21, m.M22, m.M23);
        var ez = new Vector3(m.M31, m.M32, m.M33);
        half = new Vector3(ex.Length() * Size.X, ey.Length() * Size.Y, ez.Length() * Size.Z) / 2f;
        axes[0] = Normalize(ex); axes[1] = Normalize(ey); axes[2] = Normalize(ez);
        center = WorldCenter;
    }

    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;

    internal override bool Overlaps(TriggerVolume other)
    {
        if (other is SphereTrigger s) return OverlapsSphere(s.WorldCenter, s.WorldRadius);
        if (other is not BoxTrigger b) return false;
        // Separating-axis test of two oriented boxes: 3 + 3 face axes and 9 edge cross products.
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> o = stackalloc Vector3[3];
        Axes(a, out var ca, out var ha);
        b.Axes(o, out var cb, out var hb);
        var d = cb - ca;
        Span<Vector3> tests = stackalloc Vector3[15];
        var n = 0;
        for (var i = 0; i < 3; i++) { tests[n++] = a[i]; tests[n++] = o[i]; }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++) tests[n++] = Vector3.Cross(a[i], o[j]);
        for (var k = 0; k < n; k++)
        {
            var axis = tests[k];
            if (axis.LengthSquared() < 1e-10f) continue;
            var ra = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
            var rb = hb.X * MathF.Abs(Vector3.Dot(o[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(o[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(o[2], axis));
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }
}

/// <summary>Finds overlapping trigger volumes each fixed step and sends enter and exit calls to both objects.</summary>
internal static class Triggers
{
    private static readonly List<TriggerVolume> Live = new();
    private static readonly Dictionary<long, (TriggerVolume A, TriggerVolume B)> Touching = new();
    private static readonly HashSet<long> SeenThisStep = new();
    private static readonly List<long> Ended = new();
    private static readonly List<TriggerVolume> Snapshot = new();

    internal static void Add(TriggerVolume v)
    {
        if (!Live.Contains(v)) Live.Add(v);
    }

    internal static void Remove(TriggerVolume v)
    {
        Live.Remove(v);
        // A volume that goes away leaves its pairs silently, so a later overlap enters afresh.
        Ended.Clear();
        foreach (var (key, pair) in Touching)
            if (pair.A == v || pair.B == v) Ended.Add(key);
        foreach (var key in Ended) Touching.Remove(key);
    }

    internal static void Reset()
    {
        Live.Clear();
        Touching.Clear();
        SeenThisStep.Clear();
    }

    internal static void Check()
    {
        if (Live.Count < 2 && Touching.Count == 0) return;
        SeenThisStep.Clear();
        // Enter calls may switch volumes off; work on a copy of the list (kept, so no allocation).
        Snapshot.Clear();
        Snapshot.AddRange(Live);
        for (var i = 0; i < Snapshot.Count; i++)
        {
            var a = Snapshot[i];
            for (var j = i + 1; j < Snapshot.Count; j++)
            {
                var b = Snapshot[j];
                if (!a.IsActiveAndEnabled) break;
                if (!b.IsActiveAndEnabled || a.SceneObject == b.SceneObject) continue;
                if (!a.Overlaps(b)) continue;
                var key = Key(a, b);
                SeenThisStep.Add(key);
                if (Touching.TryAdd(key, (a, b)))
                {
                    Send(a, b, enter: true);
                    if (a.IsActiveAndEnabled && b.IsActiveAndEnabled) Send(b, a, enter: true);
                }
            }
        }
        Ended.Clear();
        foreach (var key in Touching.Keys)
            if (!SeenThisStep.Contains(key)) Ended.Add(key);
        foreach (var key in Ended)
        {
            if (!Touching.Remove(key, out var pair)) continue;
            var (a, b) = pair;
            Send(a, b, enter: false);
            Send(b, a, enter: false);
        }
    }

    private static long Key(TriggerVolume a, TriggerVolume b)
    {
        int lo = Math.Min(a.VolumeId, b.VolumeId), hi = Math.Max(a.VolumeId, b.VolumeId);
        return ((long)lo << 32) | (uint)hi;
    }

    private static void Send(TriggerVolume self, TriggerVolume other, bool enter)
    {
        if (!self.IsActiveAndEnabled) return;
        var components = self.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.CallTriggerEnter(other);
                else c.CallTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{c.Name}'"); }
        }
    }
}
