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

    public bool Sleeping => _sleeping;
    public bool IsSetUp => _workingMesh != null;
    public IReadOnlyList<JellyVertex> Vertices => _jellyVertices;

    /// <summary>The deformed positions (mesh space) last computed.</summary>
    public ReadOnlySpan<Vector3> DeformedVertices => _newVerticesBuffer;

    public bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            foreach (var v in _jellyVertices) v.allowSleeping = value;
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
        _newVerticesBuffer = (Vector3[])_originalVerticesBuffer.Clone();
        _jellyVertices = new JellyVertex[count];
        var toWorld = _transform.LocalToWorldMatrix;
        var invMass = mass > 0f ? 1f / mass : 0f;
        for (var i = 0; i < count; i++)
        {
            _jellyVertices[i] = new JellyVertex(Vector3.Transform(_originalVerticesBuffer[i], toWorld), invMass, stiffness, damping)
            {
                allowSleeping = _allowSleeping,
            };
        }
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
        if (_jellyVertices.Length == 0) return;
        float bottom = float.MaxValue, top = float.MinValue;
        foreach (var v in _jellyVertices)
        {
            bottom = MathF.Min(bottom, v.worldPosition.Y);
            top = MathF.Max(top, v.worldPosition.Y);
        }
        var height = top - bottom;
        foreach (var v in _jellyVertices)
            v.intensity = height > 0f ? (1f - (top - v.worldPosition.Y) / height) * intensity : intensity;
    }

    public void WakeUp()
    {
        // Nothing to wake at a quality without the wobble (the mesh stays at rest).
        if (!QualitySettings.JellyEnabled && _sleeping) return;
        _sleeping = false;
        foreach (var v in _jellyVertices) v.sleeping = false;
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
        Matrix4x4.Invert(toWorld, out var toLocal);
        var invMass = mass > 0f ? 1f / mass : 0f;
        var asleep = 0;
        for (var i = 0; i < _jellyVertices.Length; i++)
        {
            var v = _jellyVertices[i];
            if (moved) v.sleeping = false;
            if (v.sleeping && _allowSleeping)
            {
                asleep++;
                continue;
            }
            v.invMass = invMass;
            v.stiffness = stiffness;
            v.damping = damping;
            var rest = _originalVerticesBuffer[i];
            v.Update(Vector3.Transform(rest, toWorld));
            _newVerticesBuffer[i] = rest + v.intensity * (Vector3.Transform(v.worldPosition, toLocal) - rest);
        }
        if (asleep == _jellyVertices.Length && !moved && _allowSleeping)
        {
            _sleeping = true;
            Upload();
        }
        return true;
    }

    /// <summary>Uploads the deformed mesh while the controller is awake.</summary>
    public void UpdateController()
    {
        if (!_sleeping || !_allowSleeping) Upload();
    }

    /// <summary>Pushes the vertices near a world point outward; the push falls off linearly to the radius.</summary>
    public void ApplyForce(Vector3 point, float radius, float pressure)
    {
        if (radius <= 0f || !QualitySettings.JellyEnabled) return;
        var radiusSquared = radius * radius;
        var reached = 0;
        foreach (var v in _jellyVertices)
        {
            var d = v.worldPosition - point;
            var s = d.LengthSquared();
            if (s >= radiusSquared) continue;
            var dist = MathF.Sqrt(s);
            // Divided by the squared distance: the push direction's length is 1 / dist, stronger near the point.
            if (dist > 0.0001f) d /= s;
            var f = pressure / radius * (radius - dist);
            v.ApplyForce(d.X * f, d.Y * f, d.Z * f);
            reached++;
        }
        if (reached == _jellyVertices.Length && reached > 0) _sleeping = false;
    }

    /// <summary>Puts every vertex back at rest in its undeformed place.</summary>
    public void ResetMesh()
    {
        if (_workingMesh == null) SetUp();
        var toWorld = _transform!.LocalToWorldMatrix;
        for (var i = 0; i < _jellyVertices.Length; i++)
        {
            _jellyVertices[i].Reset();
            _jellyVertices[i].worldPosition = Vector3.Transform(_originalVerticesBuffer[i], toWorld);
        }
        _originalVerticesBuffer.AsSpan().CopyTo(_newVerticesBuffer);
        _prevPosition = _transform.Position;
        _prevRotation = _transform.Rotation;
        Upload();
    }

    private void Rest()
    {
        ResetMesh();
        foreach (var v in _jellyVertices) v.sleeping = true;
        _sleeping = true;
    }

    private void Upload()
    {
        if (_workingMesh == null || _newVerticesBuffer.Length == 0) return;
        _newVerticesBuffer.AsSpan().CopyTo(_workingMesh.Vertices);
        _workingMesh.MarkChanged();
    }
}
