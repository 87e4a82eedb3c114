using System.Numerics;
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
    // The springs of every vertex, in flat arrays; _jellyVertices are views into them, made when first asked for.
    private JellySprings _springs = new(0);
    // The rest positions in the world through _targetsMatrix: recomputed only when the transform changes.
    private Vector3[] _targets = Array.Empty<Vector3>();
    private Matrix4x4 _targetsMatrix;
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

    protected override void Start() => SetUp();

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
        _targets = new Vector3[count];
        RefreshTargets(_transform.LocalToWorldMatrix);
        _targets.AsSpan().CopyTo(_springs.positions);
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
        var positions = _springs.positions;
        if (positions.Length == 0) return;
        float bottom = float.MaxValue, top = float.MinValue;
        foreach (var p in positions)
        {
            bottom = MathF.Min(bottom, p.Y);
            top = MathF.Max(top, p.Y);
        }
        var height = top - bottom;
        var intensities = _springs.intensities;
        for (var i = 0; i < positions.Length; i++)
            intensities[i] = height > 0f ? (1f - (top - positions[i].Y) / height) * intensity : intensity;
    }

    public void WakeUp()
    {
        // Nothing to wake at a quality without the wobble (the mesh stays at rest).
        if (!QualitySettings.JellyEnabled && _sleeping) return;
        _sleeping = false;
        Array.Clear(_springs.sleeping);
    }

    /// <summary>One spring step of every awake vertex; false when the controller slept through it.</summary>
    public bool FixedUpdateController()
    {
        if (_workingMesh == null) SetUp();
        if (!QualitySettings.JellyEnabled)
        {
            // A quality without the wobble: a mesh caught mid-wobble goes back to rest once, then nothing runs.
            if (!_sleeping) Rest();
            return false;
        }
        var transform = _transform!;
        var moved = false;
        if (_allowSleeping)
        {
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
        if (toWorld != _targetsMatrix) RefreshTargets(toWorld);
        Matrix4x4.Invert(toWorld, out var toLocal);
        var springs = _springs;
        springs.invMass = mass > 0f ? 1f / mass : 0f;
        springs.stiffness = stiffness;
        springs.damping = damping;
        springs.allowSleeping = _allowSleeping;
        var asleep = Step(springs, toLocal, moved);
        if (asleep < springs.Count) _changedSinceUpload = true;
        if (asleep == springs.Count && !moved && _allowSleeping)
        {
            _sleeping = true;
            Upload();
        }
        return true;
    }

    /// <summary>Steps every awake vertex and writes its deformed mesh-space position; returns how many slept through.</summary>
    private int Step(JellySprings springs, in Matrix4x4 toLocal, bool moved)
    {
        var positions = springs.positions;
        var velocities = springs.velocities;
        var sleeping = springs.sleeping;
        var intensities = springs.intensities;
        var targets = _targets;
        var rest = _originalVerticesBuffer;
        var deformed = _newVerticesBuffer;
        var (invMass, stiffness, damping, allowSleeping) = (springs.invMass, springs.stiffness, springs.damping, springs.allowSleeping);
        if (moved) Array.Clear(sleeping);
        var asleep = 0;
        for (var i = 0; i < positions.Length; i++)
        {
            if (sleeping[i] && allowSleeping)
            {
                asleep++;
                continue;
            }
            var target = targets[i];
            if (JellyVertex.Step(ref positions[i], ref velocities[i], target, invMass, stiffness, damping, allowSleeping))
                sleeping[i] = true;
            // The displacement from the target, turned back into mesh space (the target is the rest position there).
            deformed[i] = rest[i] + intensities[i] * Vector3.TransformNormal(positions[i] - target, toLocal);
        }
        return asleep;
    }

    /// <summary>Uploads the deformed mesh while the controller is awake and a vertex moved since the last upload.</summary>
    public void UpdateController()
    {
        if ((!_sleeping || !_allowSleeping) && _changedSinceUpload) Upload();
    }

    /// <summary>Pushes the vertices near a world point outward; the push falls off linearly to the radius.</summary>
    public void ApplyForce(Vector3 point, float radius, float pressure)
    {
        if (radius <= 0f || !QualitySettings.JellyEnabled) return;
        var radiusSquared = radius * radius;
        var reached = 0;
        var positions = _springs.positions;
        var velocities = _springs.velocities;
        var sleeping = _springs.sleeping;
        for (var i = 0; i < positions.Length; i++)
        {
            var d = positions[i] - point;
            var s = d.LengthSquared();
            if (s >= radiusSquared) continue;
            var dist = MathF.Sqrt(s);
            // Divided by the squared distance: the push direction's length is 1 / dist, stronger near the point.
            if (dist > 0.0001f) d /= s;
            var f = pressure / radius * (radius - dist);
            velocities[i] += new Vector3(d.X * f, d.Y * f, d.Z * f);
            sleeping[i] = false;
            reached++;
        }
        if (reached == positions.Length && reached > 0) _sleeping = false;
    }

    /// <summary>Puts every vertex back at rest in its undeformed place.</summary>
    public void ResetMesh()
    {
        if (_workingMesh == null) SetUp();
        RefreshTargets(_transform!.LocalToWorldMatrix);
        Array.Clear(_springs.velocities);
        _targets.AsSpan().CopyTo(_springs.positions);
        _originalVerticesBuffer.AsSpan().CopyTo(_newVerticesBuffer);
        _prevPosition = _transform.Position;
        _prevRotation = _transform.Rotation;
        Upload();
    }

    private void Rest()
    {
        ResetMesh();
        _springs.sleeping.AsSpan().Fill(true);
        _sleeping = true;
    }

    private void RefreshTargets(in Matrix4x4 toWorld)
    {
        _targetsMatrix = toWorld;
        var rest = _originalVerticesBuffer;
        var targets = _targets;
        for (var i = 0; i < rest.Length; i++) targets[i] = Vector3.Transform(rest[i], toWorld);
    }

    private void Upload()
    {
        _changedSinceUpload = false;
        if (_workingMesh == null || _newVerticesBuffer.Length == 0) return;
        var vertices = _workingMesh.Vertices;
        if (!ReferenceEquals(vertices, _newVerticesBuffer)) _newVerticesBuffer.AsSpan().CopyTo(vertices);
        _workingMesh.MarkChanged();
    }
}
