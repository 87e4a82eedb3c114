using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Platform;

/// <summary>Tuning presets of the jelly springs.</summary>
public enum RubberType { Custom = 0, RubberDuck = 1, HardRubber = 2, Jelly = 3, SoftLatex = 4 }

/// <summary>Makes a mesh wobble: every vertex is a damped spring toward where the undeformed mesh puts it in the world.</summary>
/// <remarks>
/// Has no timing of its own: the owner calls <see cref="FixedUpdateController"/> every fixed step and
/// <see cref="UpdateController"/> every frame. The bottom of the mesh stays rigid, the top moves fully.
/// A controller whose vertices have all come to rest sleeps and costs nothing until it is moved, woken or hit.
/// </remarks>
public sealed class JellyController : Component
{
    public RubberType presets = RubberType.Custom;
    public float intensity = 1f;
    public float damping = 0.7f;
    public float mass = 1f;
    public float stiffness = 0.2f;
    private bool _allowSleeping = true;
    private bool _sleeping = true;
    private Mesh? _workingMesh;
    private Mesh? _originalMesh;
    private JellyVertex[] _jellyVertices = Array.Empty<JellyVertex>();
    private MeshRenderer? _renderer;
    private Transform? _transform;
    private Vector3[] _originalVerticesBuffer = Array.Empty<Vector3>();
    private Vector3[] _newVerticesBuffer = Array.Empty<Vector3>();
    private Vector3 _prevPosition;
    private Quaternion _prevRotation;
    private int _prevVersion = -1;
    // The springs of every vertex, in flat arrays; _jellyVertices are views into them, made when first asked for.
    private JellySprings _springs = new(0);
    // The rest positions one array per coordinate, shared by every controller of the same mesh so they stay in the
    // caches; the targets in the world are computed from them at each step.
    private RestShape _rest = RestShape.Empty;
    // Some vertex stepped since the last upload, so the mesh has news.
    private bool _changedSinceUpload;

    public bool Sleeping => _sleeping;
    public bool IsSetUp => _workingMesh != null;

    public IReadOnlyList<JellyVertex> Vertices
    {
        get
        {
            if (_jellyVertices.Length != _springs.Count)
            {
                _jellyVertices = new JellyVertex[_springs.Count];
                for (var i = 0; i < _jellyVertices.Length; i++) _jellyVertices[i] = new JellyVertex(_springs, i);
            }
            return _jellyVertices;
        }
    }

    /// <summary>The deformed positions (mesh space) last computed.</summary>
    public ReadOnlySpan<Vector3> DeformedVertices => _newVerticesBuffer;

    public bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            _springs.allowSleeping = value;
        }
    }

    protected override void Awake()
    {
        _transform = Transform;
        _renderer = GetComponent<MeshRenderer>();
    }

    // The wobble only changes how the mesh looks: with nothing drawn, no spring is set up or stepped.
    protected override void Start()
    {
        if (!Application.VisualsOff) SetUp();
    }

    /// <summary>Takes a private copy of the renderer's mesh and one spring per vertex; runs once.</summary>
    public void SetUp()
    {
        if (_workingMesh != null) return;
        _transform ??= Transform;
        _renderer ??= GetComponent<MeshRenderer>();
        CheckPreset();
        _originalMesh = _renderer?.Mesh;
        if (_originalMesh == null)
        {
            Log.Warning($"[JellyController] '{Name}' has no mesh to deform");
            _workingMesh = new Mesh(Name + " (jelly)");
            return;
        }
        _workingMesh = _originalMesh.Copy(_originalMesh.Name + " (jelly)");
        _workingMesh.MarkDynamic();
        _renderer!.Mesh = _workingMesh;

        var count = _originalMesh.VertexCount;
        _originalVerticesBuffer = (Vector3[])_originalMesh.Vertices.Clone();
        // The deformed positions are written straight into the working mesh's own array; an upload marks it changed.
        _newVerticesBuffer = _workingMesh.Vertices;
        _springs = new JellySprings(count)
        {
            invMass = mass > 0f ? 1f / mass : 0f,
            stiffness = stiffness,
            damping = damping,
            allowSleeping = _allowSleeping,
        };
        _rest = RestShape.Of(_originalMesh, _originalVerticesBuffer);
        PutOnTargets(_transform.LocalToWorldMatrix);
        _springs.intensities.AsSpan().Fill(1f);
        _prevPosition = _transform.Position;
        _prevRotation = _transform.Rotation;
        SetIntensityGradientUp2Down();
        if (_allowSleeping) WakeUp();
    }

    /// <summary>Applies the preset, then keeps the numbers in their ranges.</summary>
    public void CheckPreset()
    {
        switch (presets)
        {
            case RubberType.RubberDuck: (intensity, damping, mass, stiffness) = (1f, 0.85f, 2f, 0.5f); break;
            case RubberType.HardRubber: (intensity, damping, mass, stiffness) = (0.5f, 0.9f, 8f, 0.5f); break;
            case RubberType.Jelly: (intensity, damping, mass, stiffness) = (1f, 0.95f, 1f, 0.95f); break;
            case RubberType.SoftLatex: (intensity, damping, mass, stiffness) = (1f, 0.25f, 0.9f, 0.3f); break;
        }
        mass = MathF.Max(0f, mass);
        stiffness = MathF.Max(0f, stiffness);
        intensity = Mathf.Clamp01(intensity);
    }

    /// <summary>Intensity 1 at the top of the mesh's world bounds, 0 at the bottom, times <see cref="intensity"/>.</summary>
    public void SetIntensityGradientUp2Down()
    {
        var heights = _springs.py;
        if (heights.Length == 0) return;
        float bottom = float.MaxValue, top = float.MinValue;
        foreach (var y in heights)
        {
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        var height = top - bottom;
        var intensities = _springs.intensities;
        for (var i = 0; i < heights.Length; i++)
            intensities[i] = height > 0f ? (1f - (top - heights[i]) / height) * intensity : intensity;
    }

    public void WakeUp()
    {
        // Nothing to wake at a quality without the wobble (the mesh stays at rest).
        if ((!QualitySettings.JellyEnabled || Application.VisualsOff) && _sleeping) return;
        _sleeping = false;
        Array.Clear(_springs.sleeping);
    }

    /// <summary>One spring step of every awake vertex; false when the controller slept through it.</summary>
    public bool FixedUpdateController()
    {
        if (Application.VisualsOff) return false;
        if (_workingMesh == null) SetUp();
        if (!QualitySettings.JellyEnabled)
        {
            // A quality without the wobble: a mesh caught mid-wobble goes back to rest once, then nothing runs.
            if (!_sleeping) Rest();
            return false;
        }
        var transform = _transform!;
        var moved = false;
        // A transform whose version stands still has not moved: the tower's hundred planks skip the comparison.
        if (_allowSleeping && transform.Version != _prevVersion)
        {
            _prevVersion = transform.Version;
            var position = transform.Position;
            var rotation = transform.Rotation;
            if (position != _prevPosition || rotation != _prevRotation)
            {
                _prevPosition = position;
                _prevRotation = rotation;
                _sleeping = false;
                moved = true;
            }
        }
        if (_sleeping && _allowSleeping && !moved) return false;

        var toWorld = transform.LocalToWorldMatrix;
        Matrix4x4.Invert(toWorld, out var toLocal);
        var springs = _springs;
        springs.invMass = mass > 0f ? 1f / mass : 0f;
        springs.stiffness = stiffness;
        springs.damping = damping;
        springs.allowSleeping = _allowSleeping;
        var asleep = Step(springs, toWorld, toLocal, moved);
        if (asleep < springs.Count) _changedSinceUpload = true;
        if (asleep == springs.Count && !moved && _allowSleeping)
        {
            _sleeping = true;
            Upload();
        }
        return true;
    }

    /// <summary>Steps every awake vertex and writes its deformed mesh-space position; returns how many slept through.</summary>
    /// <remarks>
    /// Runs eight vertices at once, lane by lane the arithmetic of <see cref="JellyVertex.Step"/>; vertices that sleep
    /// keep their state and their deformed position. The last few run one by one. The lanes are fixed-size vectors, not
    /// <c>Vector&lt;T&gt;</c>, so the ahead-of-time compiler covers this code and the first wobble of a run waits for no JIT.
    /// </remarks>
    private int Step(JellySprings springs, in Matrix4x4 toWorld, in Matrix4x4 toLocal, bool moved)
    {
        var sleeping = springs.sleeping;
        if (moved) Array.Clear(sleeping);
        var (px, py, pz, vx, vy, vz) = (springs.px, springs.py, springs.pz, springs.vx, springs.vy, springs.vz);
        var (rx, ry, rz) = (_rest.X, _rest.Y, _rest.Z);
        var intensities = springs.intensities;
        var deformed = _newVerticesBuffer;
        var allowSleeping = springs.allowSleeping;
        var count = springs.Count;
        // Every array holds one value per vertex: the unchecked loads below rely on it.
        if (rx.Length != count || ry.Length != count || rz.Length != count || intensities.Length != count || deformed.Length < count)
            throw new InvalidOperationException($"[JellyController] '{Name}': vertex arrays of different lengths");
        const int width = Lanes;
        var asleep = 0;
        var i = 0;
        if (Vector256.IsHardwareAccelerated && count >= width)
        {
            var stiffness = Vector256.Create(springs.stiffness);
            var invMass = Vector256.Create(springs.invMass);
            var damping = Vector256.Create(springs.damping);
            var stop = Vector256.Create(JellyVertex.STOP_LIMIT);
            var w = new LaneMatrix(toWorld);
            var l = new LaneMatrix(toLocal);
            Span<float> outX = stackalloc float[width], outY = stackalloc float[width], outZ = stackalloc float[width];
            for (; i <= count - width; i += width)
            {
                var wasAsleep = allowSleeping ? Load(sleeping, i) : Vector256<int>.Zero;
                var someAsleep = wasAsleep != Vector256<int>.Zero;
                if (someAsleep)
                {
                    // Lanes of a sleeping vertex are all ones: their sum is minus the number asleep.
                    var lanesAsleep = -Vector256.Sum(wasAsleep);
                    asleep += lanesAsleep;
                    if (lanesAsleep == width) continue;
                }
                Vector256<float> x = Load(px, i), y = Load(py, i), z = Load(pz, i);
                Vector256<float> ux = Load(vx, i), uy = Load(vy, i), uz = Load(vz, i);
                Vector256<float> rx8 = Load(rx, i), ry8 = Load(ry, i), rz8 = Load(rz, i);
                w.Transform(rx8, ry8, rz8, out var gx, out var gy, out var gz);
                var fx = (gx - x) * stiffness;
                var fy = (gy - y) * stiffness;
                var fz = (gz - z) * stiffness;
                var ax = fx * invMass;
                var ay = fy * invMass;
                var az = fz * invMass;
                var nux = (ax + ux) * damping;
                var nuy = (ay + uy) * damping;
                var nuz = (az + uz) * damping;
                var nx = x + nux;
                var ny = y + nuy;
                var nz = z + nuz;
                if (allowSleeping)
                {
                    var wx = ax + fx + nux;
                    var wy = ay + fy + nuy;
                    var wz = az + fz + nuz;
                    var fallsAsleep = Vector256.AndNot(Vector256.LessThan(wx * wx + wy * wy + wz * wz, stop).AsInt32(), wasAsleep);
                    if (fallsAsleep != Vector256<int>.Zero)
                    {
                        var falls = fallsAsleep.AsSingle();
                        nx = Vector256.ConditionalSelect(falls, gx, nx);
                        ny = Vector256.ConditionalSelect(falls, gy, ny);
                        nz = Vector256.ConditionalSelect(falls, gz, nz);
                    }
                    if (someAsleep)
                    {
                        // Sleeping lanes keep what they had.
                        var keep = wasAsleep.AsSingle();
                        nx = Vector256.ConditionalSelect(keep, x, nx);
                        ny = Vector256.ConditionalSelect(keep, y, ny);
                        nz = Vector256.ConditionalSelect(keep, z, nz);
                        nux = Vector256.ConditionalSelect(keep, ux, nux);
                        nuy = Vector256.ConditionalSelect(keep, uy, nuy);
                        nuz = Vector256.ConditionalSelect(keep, uz, nuz);
                    }
                    Store(wasAsleep | fallsAsleep, sleeping, i);
                }
                Store(nx, px, i); Store(ny, py, i); Store(nz, pz, i);
                Store(nux, vx, i); Store(nuy, vy, i); Store(nuz, vz, i);
                // The displacement from the target, turned back into mesh space (the target is the rest position there).
                l.TransformNormal(nx - gx, ny - gy, nz - gz, out var dx, out var dy, out var dz);
                var intensity = Load(intensities, i);
                var ox = rx8 + intensity * dx;
                var oy = ry8 + intensity * dy;
                var oz = rz8 + intensity * dz;
                if (!someAsleep && Interleave.TryStore(ox, oy, oz, deformed, i)) continue;
                ox.StoreUnsafe(ref MemoryMarshal.GetReference(outX));
                oy.StoreUnsafe(ref MemoryMarshal.GetReference(outY));
                oz.StoreUnsafe(ref MemoryMarshal.GetReference(outZ));
                for (var j = 0; j < width; j++)
                    if (wasAsleep.GetElement(j) == 0) deformed[i + j] = new Vector3(outX[j], outY[j], outZ[j]);
            }
        }
        for (; i < count; i++)
        {
            if (sleeping[i] != 0 && allowSleeping)
            {
                asleep++;
                continue;
            }
            var rest = new Vector3(rx[i], ry[i], rz[i]);
            var target = Vector3.Transform(rest, toWorld);
            var position = springs.Position(i);
            var velocity = springs.Velocity(i);
            if (JellyVertex.Step(ref position, ref velocity, target, springs.invMass, springs.stiffness, springs.damping, allowSleeping))
                sleeping[i] = JellySprings.Asleep;
            springs.SetPosition(i, position);
            springs.SetVelocity(i, velocity);
            deformed[i] = rest + intensities[i] * Vector3.TransformNormal(position - target, toLocal);
        }
        return asleep;
    }

    /// <summary>Vertices stepped at once.</summary>
    private const int Lanes = 8;

    // Vectors at index i of arrays at least i + Lanes long (the callers' loops guarantee it).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<T> Load<T>(T[] array, int i) => Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(array), (nuint)i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store<T>(Vector256<T> value, T[] array, int i) => value.StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(array), (nuint)i);

    /// <summary>Uploads the deformed mesh while the controller is awake and a vertex moved since the last upload.</summary>
    public void UpdateController()
    {
        if (Application.VisualsOff) return;
        if ((!_sleeping || !_allowSleeping) && _changedSinceUpload) Upload();
    }

    /// <summary>Pushes the vertices near a world point outward; the push falls off linearly to the radius.</summary>
    public void ApplyForce(Vector3 point, float radius, float pressure)
    {
        if (radius <= 0f || !QualitySettings.JellyEnabled || Application.VisualsOff) return;
        var radiusSquared = radius * radius;
        var reached = 0;
        var springs = _springs;
        var (px, py, pz) = (springs.px, springs.py, springs.pz);
        var (vx, vy, vz) = (springs.vx, springs.vy, springs.vz);
        var sleeping = springs.sleeping;
        // The falloff's first factor, as a lone expression would round it.
        var perUnit = pressure / radius;
        const int width = Lanes;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            Vector256<float> cx = Vector256.Create(point.X), cy = Vector256.Create(point.Y), cz = Vector256.Create(point.Z);
            Vector256<float> radii = Vector256.Create(radius), radiiSquared = Vector256.Create(radiusSquared);
            Vector256<float> near = Vector256.Create(0.0001f), perUnits = Vector256.Create(perUnit);
            for (; i <= px.Length - width; i += width)
            {
                var dx = Load(px, i) - cx;
                var dy = Load(py, i) - cy;
                var dz = Load(pz, i) - cz;
                var s = dx * dx + dy * dy + dz * dz;
                var insideLanes = Vector256.LessThan(s, radiiSquared);
                var inside = insideLanes.AsInt32();
                if (inside == Vector256<int>.Zero) continue;
                var dist = Vector256.Sqrt(s);
                var away = Vector256.GreaterThan(dist, near);
                dx = Vector256.ConditionalSelect(away, dx / s, dx);
                dy = Vector256.ConditionalSelect(away, dy / s, dy);
                dz = Vector256.ConditionalSelect(away, dz / s, dz);
                var f = perUnits * (radii - dist);
                var (ux, uy, uz) = (Load(vx, i), Load(vy, i), Load(vz, i));
                Store(Vector256.ConditionalSelect(insideLanes, ux + dx * f, ux), vx, i);
                Store(Vector256.ConditionalSelect(insideLanes, uy + dy * f, uy), vy, i);
                Store(Vector256.ConditionalSelect(insideLanes, uz + dz * f, uz), vz, i);
                Store(Vector256.AndNot(Load(sleeping, i), inside), sleeping, i);
                // Lanes inside are all ones: their sum is minus the number reached.
                reached -= Vector256.Sum(inside);
            }
        }
        for (; i < px.Length; i++)
        {
            var d = new Vector3(px[i], py[i], pz[i]) - point;
            var s = JellySprings.LengthSquared(d);
            if (s >= radiusSquared) continue;
            var dist = MathF.Sqrt(s);
            // Divided by the squared distance: the push direction's length is 1 / dist, stronger near the point.
            if (dist > 0.0001f) d /= s;
            var f = perUnit * (radius - dist);
            vx[i] += d.X * f;
            vy[i] += d.Y * f;
            vz[i] += d.Z * f;
            sleeping[i] = 0;
            reached++;
        }
        if (reached == px.Length && reached > 0) _sleeping = false;
    }

    /// <summary>Puts every vertex back at rest in its undeformed place.</summary>
    public void ResetMesh()
    {
        if (Application.VisualsOff) return;
        if (_workingMesh == null) SetUp();
        Array.Clear(_springs.vx);
        Array.Clear(_springs.vy);
        Array.Clear(_springs.vz);
        PutOnTargets(_transform!.LocalToWorldMatrix);
        _originalVerticesBuffer.AsSpan().CopyTo(_newVerticesBuffer);
        _prevPosition = _transform.Position;
        _prevRotation = _transform.Rotation;
        Upload();
    }

    private void Rest()
    {
        ResetMesh();
        _springs.sleeping.AsSpan().Fill(JellySprings.Asleep);
        _sleeping = true;
    }

    private void PutOnTargets(in Matrix4x4 toWorld)
    {
        var (rx, ry, rz) = (_rest.X, _rest.Y, _rest.Z);
        var springs = _springs;
        const int width = Lanes;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var w = new LaneMatrix(toWorld);
            for (; i <= rx.Length - width; i += width)
            {
                w.Transform(Load(rx, i), Load(ry, i), Load(rz, i), out var x, out var y, out var z);
                Store(x, springs.px, i);
                Store(y, springs.py, i);
                Store(z, springs.pz, i);
            }
        }
        for (; i < rx.Length; i++) springs.SetPosition(i, Vector3.Transform(new Vector3(rx[i], ry[i], rz[i]), toWorld));
    }

    private void Upload()
    {
        _changedSinceUpload = false;
        if (_workingMesh == null || _newVerticesBuffer.Length == 0) return;
        var vertices = _workingMesh.Vertices;
        if (!ReferenceEquals(vertices, _newVerticesBuffer)) _newVerticesBuffer.AsSpan().CopyTo(vertices);
        _workingMesh.MarkVerticesChanged();
    }
}

/// <summary>A matrix spread over vector lanes, transforming many points at once with the rounding of <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>.</summary>
internal readonly struct LaneMatrix
{
    private readonly Vector256<float> _m11, _m12, _m13, _m21, _m22, _m23, _m31, _m32, _m33, _m41, _m42, _m43;

    public LaneMatrix(in Matrix4x4 m)
    {
        (_m11, _m12, _m13) = (Vector256.Create(m.M11), Vector256.Create(m.M12), Vector256.Create(m.M13));
        (_m21, _m22, _m23) = (Vector256.Create(m.M21), Vector256.Create(m.M22), Vector256.Create(m.M23));
        (_m31, _m32, _m33) = (Vector256.Create(m.M31), Vector256.Create(m.M32), Vector256.Create(m.M33));
        (_m41, _m42, _m43) = (Vector256.Create(m.M41), Vector256.Create(m.M42), Vector256.Create(m.M43));
    }

    // z·row3 + (y·row2 + x·row1), multiply-adds fused where the processor can, as the single-vector forms do.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TransformNormal(Vector256<float> x, Vector256<float> y, Vector256<float> z, out Vector256<float> tx, out Vector256<float> ty, out Vector256<float> tz)
    {
        tx = MultiplyAdd(z, _m31, MultiplyAdd(y, _m21, x * _m11));
        ty = MultiplyAdd(z, _m32, MultiplyAdd(y, _m22, x * _m12));
        tz = MultiplyAdd(z, _m33, MultiplyAdd(y, _m23, x * _m13));
    }

    // What Vector256.MultiplyAddEstimate gives, written with the processor's own instruction: that call is not
    // precompiled, this one is (and results come out through out parameters, not tuples, for the same reason).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> MultiplyAdd(Vector256<float> a, Vector256<float> b, Vector256<float> c) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, c) : a * b + c;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Transform(Vector256<float> x, Vector256<float> y, Vector256<float> z, out Vector256<float> tx, out Vector256<float> ty, out Vector256<float> tz)
    {
        TransformNormal(x, y, z, out tx, out ty, out tz);
        tx += _m41;
        ty += _m42;
        tz += _m43;
    }
}

/// <summary>Writes eight vertices held one coordinate per vector into consecutive <see cref="Vector3"/>s.</summary>
internal static class Interleave
{
    // For each of the three output vectors, which lane of x, y and z lands where (the others are blended away).
    private static readonly Vector256<int> X0 = Vector256.Create(0, 0, 0, 1, 0, 0, 2, 0), Y0 = Vector256.Create(0, 0, 0, 0, 1, 0, 0, 2), Z0 = Vector256.Create(0, 0, 0, 0, 0, 1, 0, 0);
    private static readonly Vector256<int> X1 = Vector256.Create(0, 3, 0, 0, 4, 0, 0, 5), Y1 = Vector256.Create(0, 0, 3, 0, 0, 4, 0, 0), Z1 = Vector256.Create(2, 0, 0, 3, 0, 0, 4, 0);
    private static readonly Vector256<int> X2 = Vector256.Create(0, 0, 6, 0, 0, 7, 0, 0), Y2 = Vector256.Create(5, 0, 0, 6, 0, 0, 7, 0), Z2 = Vector256.Create(0, 5, 0, 0, 6, 0, 0, 7);

    /// <summary>False (nothing written) where the processor lacks the shuffles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryStore(Vector256<float> a, Vector256<float> b, Vector256<float> c, Vector3[] destination, int index)
    {
        if (!Avx2.IsSupported) return false;
        var target = MemoryMarshal.Cast<Vector3, float>(destination.AsSpan(index, 8));
        // Lanes 0..7 of the first vector: x0 y0 z0 x1 y1 z1 x2 y2 (x where the mask bit is clear, y or z where set).
        var r0 = Avx.Blend(Avx.Blend(Avx2.PermuteVar8x32(a, X0), Avx2.PermuteVar8x32(b, Y0), 0b1001_0010), Avx2.PermuteVar8x32(c, Z0), 0b0010_0100);
        // z2 x3 y3 z3 x4 y4 z4 x5
        var r1 = Avx.Blend(Avx.Blend(Avx2.PermuteVar8x32(a, X1), Avx2.PermuteVar8x32(b, Y1), 0b0010_0100), Avx2.PermuteVar8x32(c, Z1), 0b0100_1001);
        // y5 z5 x6 y6 z6 x7 y7 z7
        var r2 = Avx.Blend(Avx.Blend(Avx2.PermuteVar8x32(a, X2), Avx2.PermuteVar8x32(b, Y2), 0b0100_1001), Avx2.PermuteVar8x32(c, Z2), 0b1001_0010);
        ref var first = ref MemoryMarshal.GetReference(target);
        r0.StoreUnsafe(ref first);
        r1.StoreUnsafe(ref first, 8);
        r2.StoreUnsafe(ref first, 16);
        return true;
    }
}

/// <summary>A mesh's rest positions, one array per coordinate; one per mesh (and version), shared by its controllers.</summary>
internal sealed class RestShape
{
    public static readonly RestShape Empty = new(-1, Array.Empty<Vector3>());
    private static readonly ConditionalWeakTable<Mesh, RestShape> Shapes = new();

    public readonly int Version;
    public readonly float[] X, Y, Z;

    private RestShape(int version, Vector3[] vertices)
    {
        Version = version;
        (X, Y, Z) = (new float[vertices.Length], new float[vertices.Length], new float[vertices.Length]);
        for (var i = 0; i < vertices.Length; i++) (X[i], Y[i], Z[i]) = (vertices[i].X, vertices[i].Y, vertices[i].Z);
    }

    public static RestShape Of(Mesh mesh, Vector3[] vertices)
    {
        if (Shapes.TryGetValue(mesh, out var shape) && shape.Version == mesh.Version && shape.X.Length == vertices.Length) return shape;
        shape = new RestShape(mesh.Version, vertices);
        Shapes.AddOrUpdate(mesh, shape);
        return shape;
    }
}
