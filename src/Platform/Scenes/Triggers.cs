using System.Numerics;

namespace Platform;

/// <summary>A volume that reports when it starts and stops overlapping another volume, checked every fixed step.</summary>
/// <remarks>Its world shape is cached and refreshed only when its transform (or an ancestor) or its own shape changed,
/// so a volume that stands still costs nothing to keep.</remarks>
public abstract class TriggerVolume : Component
{
    private static int _nextId;
    internal readonly int VolumeId = Interlocked.Increment(ref _nextId);
    private Vector3 _center;
    private bool _cacheValid;
    private int _cachedVersion;
    private Vector3 _worldCenter;

    /// <summary>World box around the volume, a little larger than the volume, for the broad phase.</summary>
    internal Vector3 BoundsMin, BoundsMax;

    /// <summary>Position in the step's snapshot of live volumes (set while the triggers are checked).</summary>
    internal int SnapshotIndex;

    /// <summary>Counts shape changes of every volume, so the check can tell whether a call changed one meanwhile.</summary>
    internal static int ShapeChanges { get; private set; }

    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 WorldCenter
    {
        get
        {
            Refresh();
            return _worldCenter;
        }
    }

    protected void ShapeChanged()
    {
        _cacheValid = false;
        ShapeChanges++;
    }

    /// <summary>Brings the cached world shape up to date with the transform.</summary>
    internal void Refresh()
    {
        var t = Transform;
        if (_cacheValid && t.Version == _cachedVersion) return;
        _cachedVersion = t.Version;
        _cacheValid = true;
        _worldCenter = t.TransformPoint(_center);
        Recompute(t, _worldCenter);
    }

    /// <summary>Fills the cached world shape and <see cref="BoundsMin"/>, <see cref="BoundsMax"/> from the transform.</summary>
    private protected abstract void Recompute(Transform t, Vector3 worldCenter);

    internal abstract bool Overlaps(TriggerVolume other);

    // The broad phase must never drop a pair the exact test keeps: widen the box by more than the rounding of the
    // transforms behind the exact tests.
    private protected void SetBounds(Vector3 center, Vector3 extent)
    {
        var pad = 1e-4f * (1f + MathF.Max(MathF.Abs(center.X), MathF.Max(MathF.Abs(center.Y), MathF.Abs(center.Z))) + MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)));
        var padded = extent + new Vector3(pad);
        BoundsMin = center - padded;
        BoundsMax = center + padded;
    }
}

/// <summary>A sphere trigger; its radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereTrigger : TriggerVolume
{
    private float _radius = 0.5f;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float WorldRadius
    {
        get
        {
            Refresh();
            return _worldRadius;
        }
    }

    private protected override void Recompute(Transform t, Vector3 worldCenter)
    {
        var s = Vector3.Abs(t.LossyScale);
        _worldRadius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        SetBounds(worldCenter, new Vector3(MathF.Abs(_worldRadius)));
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
    private Vector3 _size = Vector3.One;
    private Matrix4x4 _toWorld, _toLocal;
    private Vector3 _axisX, _axisY, _axisZ, _half;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private protected override void Recompute(Transform t, Vector3 worldCenter)
    {
        _toWorld = t.LocalToWorldMatrix;
        _toLocal = t.WorldToLocalMatrix;
        var m = _toWorld;
        var ex = new Vector3(m.M11, m.M12, m.M13);
        var ey = new Vector3(m.M21, m.M22, m.M23);
        var ez = new Vector3(m.M31, m.M32, m.M33);
        _half = new Vector3(ex.Length() * _size.X, ey.Length() * _size.Y, ez.Length() * _size.Z) / 2f;
        _axisX = Normalize(ex); _axisY = Normalize(ey); _axisZ = Normalize(ez);
        var h = Vector3.Abs(_half);
        SetBounds(worldCenter, Vector3.Abs(_axisX) * h.X + Vector3.Abs(_axisY) * h.Y + Vector3.Abs(_axisZ) * h.Z);
    }

    internal bool OverlapsSphere(Vector3 worldCenter, float radius)
    {
        Refresh();
        var local = Vector3.Transform(worldCenter, _toLocal) - Center;
        var half = Size / 2f;
        var closest = Vector3.Clamp(local, -half, half);
        var worldClosest = Vector3.Transform(closest + Center, _toWorld);
        return Vector3.DistanceSquared(worldClosest, worldCenter) <= radius * radius;
    }

    private void Axes(Span<Vector3> axes, out Vector3 center, out Vector3 half)
    {
        Refresh();
        axes[0] = _axisX; axes[1] = _axisY; axes[2] = _axisZ;
        half = _half;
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

/// <summary>Which object layers never trigger each other (both directions at once); every pair of layers does by default.</summary>
public static class TriggerLayers
{
    public const int Count = 32;
    private static readonly uint[] Ignored = new uint[Count];

    /// <summary>Volumes on layers <paramref name="a"/> and <paramref name="b"/> stop (or start again) reporting each other.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Count || (uint)b >= Count) throw new ArgumentOutOfRangeException(nameof(a), $"layers run from 0 to {Count - 1}, not {a} and {b}");
        if (ignore) { Ignored[a] |= 1u << b; Ignored[b] |= 1u << a; }
        else { Ignored[a] &= ~(1u << b); Ignored[b] &= ~(1u << a); }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a < Count && (uint)b < Count && (Ignored[a] & (1u << b)) != 0;

    internal static void Reset() => Array.Clear(Ignored);
}

/// <summary>Finds overlapping trigger volumes each fixed step and sends enter and exit calls to both objects.</summary>
/// <remarks>
/// The pairs are visited in the order of the volumes' list (each volume against the later ones), as a test of every
/// pair would; a broad phase (boxes swept along the vertical, where the game's volumes spread) only leaves out pairs
/// whose boxes are apart. Should an enter call move or reshape a volume, the rest of the step tests every pair, so
/// what the calls see never depends on the broad phase.
/// </remarks>
internal static class Triggers
{
    private static readonly List<TriggerVolume> Live = new();
    private static readonly Dictionary<long, (TriggerVolume A, TriggerVolume B)> Touching = new();
    private static readonly HashSet<long> SeenThisStep = new();
    // Pairs in Touching seen this step; at most the true count (a pair removed and entered again in one step is not
    // counted), so when it equals Touching's count no pair can have ended.
    private static int _seenTouching;
    private static readonly List<long> Ended = new();
    private static readonly List<TriggerVolume> Snapshot = new();
    // The live volumes by the bottom of their boxes, kept from step to step so the sort has little to do.
    private static readonly List<TriggerVolume> ByHeight = new();
    private static long[] _candidates = new long[64];
    private static int _candidateCount;

    /// <summary>False tests every pair each step (the reference the broad phase is checked against).</summary>
    internal static bool BroadPhase { get; set; } = true;

    internal static void Add(TriggerVolume v)
    {
        if (Live.Contains(v)) return;
        Live.Add(v);
        ByHeight.Add(v);
    }

    internal static void Remove(TriggerVolume v)
    {
        Live.Remove(v);
        ByHeight.Remove(v);
        // A volume that goes away leaves its pairs silently, so a later overlap enters afresh.
        Ended.Clear();
        foreach (var (key, pair) in Touching)
            if (pair.A == v || pair.B == v) Ended.Add(key);
        foreach (var key in Ended)
        {
            Touching.Remove(key);
            if (SeenThisStep.Contains(key)) _seenTouching--;
        }
    }

    internal static void Reset()
    {
        Live.Clear();
        ByHeight.Clear();
        Touching.Clear();
        SeenThisStep.Clear();
        _seenTouching = 0;
        TriggerLayers.Reset();
    }

    internal static void Check()
    {
        if (Live.Count < 2 && Touching.Count == 0) return;
        SeenThisStep.Clear();
        _seenTouching = 0;
        // Enter calls may switch volumes off; work on a copy of the list (kept, so no allocation).
        Snapshot.Clear();
        Snapshot.AddRange(Live);
        var n = Snapshot.Count;
        var exhaustive = !BroadPhase;
        if (!exhaustive) FindCandidates();
        var transformChanges = Transform.Changes;
        var shapeChanges = TriggerVolume.ShapeChanges;
        var c = 0;
        for (var i = 0; i < n; i++)
        {
            var a = Snapshot[i];
            if (exhaustive)
            {
                VisitRow(a, i + 1);
                continue;
            }
            for (; c < _candidateCount && (int)(_candidates[c] >> 32) == i; c++)
            {
                if (!a.IsActiveAndEnabled) continue;
                var j = (int)_candidates[c];
                Visit(a, Snapshot[j]);
                if (Transform.Changes == transformChanges && TriggerVolume.ShapeChanges == shapeChanges) continue;
                // A call moved something: the boxes no longer tell which pairs are apart.
                exhaustive = true;
                VisitRow(a, j + 1);
                for (; c < _candidateCount && (int)(_candidates[c] >> 32) == i; c++) { }
                break;
            }
        }
        Ended.Clear();
        if (_seenTouching == Touching.Count) return;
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

    /// <summary>Tests <paramref name="a"/> (at row i) against every later volume from index <paramref name="from"/>.</summary>
    private static void VisitRow(TriggerVolume a, int from)
    {
        for (var j = from; j < Snapshot.Count; j++)
        {
            if (!a.IsActiveAndEnabled) break;
            Visit(a, Snapshot[j]);
        }
    }

    private static void Visit(TriggerVolume a, TriggerVolume b)
    {
        if (!b.IsActiveAndEnabled || a.SceneObject == b.SceneObject) return;
        if (TriggerLayers.GetIgnoreLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer)) return;
        if (!a.Overlaps(b)) return;
        var key = Key(a, b);
        var first = SeenThisStep.Add(key);
        var entered = Touching.TryAdd(key, (a, b));
        if (first) _seenTouching++;
        if (entered)
        {
            Send(a, b, enter: true);
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled) Send(b, a, enter: true);
        }
    }

    /// <summary>Fills the candidates with the pairs of snapshot indices (lower first, ascending) whose boxes meet.</summary>
    /// <remarks>Volumes switched off are kept: a call during the step may switch them on again.</remarks>
    private static void FindCandidates()
    {
        _candidateCount = 0;
        for (var i = 0; i < Snapshot.Count; i++)
        {
            var v = Snapshot[i];
            v.SnapshotIndex = i;
            v.Refresh();
        }
        // Insertion sort: the order of the previous step is nearly right.
        for (var i = 1; i < ByHeight.Count; i++)
        {
            var v = ByHeight[i];
            var y = v.BoundsMin.Y;
            var j = i - 1;
            while (j >= 0 && ByHeight[j].BoundsMin.Y > y)
            {
                ByHeight[j + 1] = ByHeight[j];
                j--;
            }
            ByHeight[j + 1] = v;
        }
        for (var i = 0; i < ByHeight.Count; i++)
        {
            var a = ByHeight[i];
            for (var j = i + 1; j < ByHeight.Count; j++)
            {
                var b = ByHeight[j];
                if (b.BoundsMin.Y > a.BoundsMax.Y) break;
                if (b.BoundsMin.X > a.BoundsMax.X || b.BoundsMax.X < a.BoundsMin.X || b.BoundsMin.Z > a.BoundsMax.Z || b.BoundsMax.Z < a.BoundsMin.Z) continue;
                int lo = Math.Min(a.SnapshotIndex, b.SnapshotIndex), hi = Math.Max(a.SnapshotIndex, b.SnapshotIndex);
                if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
                _candidates[_candidateCount++] = ((long)lo << 32) | (uint)hi;
            }
        }
        Array.Sort(_candidates, 0, _candidateCount);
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
