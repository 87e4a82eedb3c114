/*
 * Lays a ribbon along an object's path and rebuilds its mesh in late update. While emission is on,
 * the last section of the current trail is the emitter: it is moved to the object, and once it is
 * far enough from the section before it, a copy is appended and takes over that role. UpdateTrail
 * then trims, ages, smooths and measures a trail, and GenerateVertices relies on those fresh
 * lengths and u values to fill the shared buffers. Sections come from a static pool with their old
 * values, so they are overwritten on reuse.
 */
using System.Numerics;
using Framework.Utils;
using Platform;

namespace Framework.View;

/// <summary>
/// A ribbon behind a moving object: sections it passed are aged, smoothed, length-limited and rebuilt into one
/// mesh every late update (two vertices per section). Trails left behind when emission stops fade out on their own
/// while a new one starts; all trails share the mesh. Trails and sections are pooled, buffers made once.
/// </summary>
public class TrailRendererEx : Component
{
    /// <summary>
    /// Counted in vertices, so it covers 64 sections before the lists have to grow.
    /// </summary>
    public const int START_BUFFER_CAPACITY = 128;

    public enum TextureMode { StretchedOverLength = 0, FixedPerSection = 1, WorldSpace = 2 }
    public enum Facing { Local = 0, View = 1 }
    public enum WorldSpace2DAxis { XY = 0, XZ = 1, YZ = 2 }

    /// <summary>A sorting layer name and order for the ribbon's renderer.</summary>
    [Serializable]
    public struct SortingLayerSetting
    {
        public string layer;
        public int order;
    }

    /// <summary>One point the object passed.</summary>
    public sealed class TrailSection
    {
        /// <summary>
        /// World space; AddVertex converts it to the object's local space.
        /// </summary>
        public Vector3 position;
        public Vector3 normal;
        /// <summary>
        /// Follows Alpha while the section is the emitter and freezes when a newer one takes over,
        /// so a change of Alpha travels along the ribbon.
        /// </summary>
        public float alpha;
        public float lifeTime;
        /// <summary>
        /// Seconds of smoothing left; it runs down only while the section has a neighbour on both
        /// sides.
        /// </summary>
        public float smoothingLifeTime;
        /// <summary>
        /// Distance along the ribbon times the texture scale. The oldest survivor keeps its value
        /// when sections before it go, so the texture does not jump.
        /// </summary>
        public float u;
        public float width = 1f;
        public float offset;

        /// <summary>
        /// Has to carry over each field: a pooled section still holds values from earlier use, and
        /// a new field left out here could bring them back.
        /// </summary>
        public void Copy(TrailSection src)
        {
            position = src.position; normal = src.normal; alpha = src.alpha; lifeTime = src.lifeTime;
            smoothingLifeTime = src.smoothingLifeTime; u = src.u; width = src.width; offset = src.offset;
        }
    }

    /// <summary>One ribbon: its sections (oldest first) and their cumulative lengths.</summary>
    public sealed class Trail
    {
        public readonly List<TrailSection> sections = new(8);
        /// <summary>
        /// Distance from the oldest section to each one, starting with 0. After UpdateTrail a
        /// current trail has one closing entry more than it has sections.
        /// </summary>
        public readonly List<float> totalLengthPerSection = new(8);
        public float totalLength;

        /// <summary>
        /// While the trail is emitting this is the newest section laid down for good, since the
        /// last one still follows the object.
        /// </summary>
        public TrailSection? GetLastLastSection() => sections.Count < 2 ? null : sections[^2];

        /// <summary>
        /// Leaves the cumulative lengths alone, so call it only where they are being rebuilt, as in
        /// UpdateTrail.
        /// </summary>
        public void RemoveSection(int index)
        {
            TrailsPool.Dispose(sections[index]);
            sections.RemoveAt(index);
        }
    }

    /// <summary>Spare trails and sections shared by every trail renderer.</summary>
    public static class TrailsPool
    {
        /// <summary>
        /// The numbers are starting capacities, not limits. Stack has no locking, so the renderers
        /// must use the pools from one thread.
        /// </summary>
        private static readonly Stack<TrailSection> _sectionsPool = new(32);
        private static readonly Stack<Trail> _trailsPool = new(4);

        public static int SpareSections => _sectionsPool.Count;
        public static int SpareTrails => _trailsPool.Count;

        public static Trail GetTrail() => _trailsPool.Count > 0 ? _trailsPool.Pop() : new Trail();

        /// <summary>
        /// The caller must drop its reference, as GetTrail may hand the trail to another renderer.
        /// The lists are emptied here because GetTrail returns a pooled trail as it is.
        /// </summary>
        public static void Dispose(Trail trail)
        {
            foreach (var s in trail.sections) Dispose(s);
            trail.sections.Clear();
            trail.totalLengthPerSection.Clear();
            trail.totalLength = 0f;
            _trailsPool.Push(trail);
        }

        public static TrailSection GetTrailSection() => _sectionsPool.Count > 0 ? _sectionsPool.Pop() : new TrailSection { width = 1f };

        /// <summary>
        /// Disposing of a section twice would give it to two owners, which would then move and age
        /// it together.
        /// </summary>
        public static void Dispose(TrailSection section) => _sectionsPool.Push(section);
    }

    private bool _emitting = true;
    private float _alpha = 1f;
    private Facing _facing = Facing.Local;
    private Transform? _viewFrom;
    private float _sectionLifeTime = 0.7f;
    private float _minSectionSize = 0.2f;
    /// <summary>
    /// Kept in step by Awake and the MinSectionSize setter, so the distance test needs no square
    /// root.
    /// </summary>
    private float _minSectionSizeSqr;
    private ToggleFloat _maxTotalLength = new(1f, false);
    private float _widthMultiplier = 1f;
    private AnimationCurve _widthOverLife = new(new Keyframe(0, 1), new Keyframe(1, 0));
    private bool _calculateNormals;
    private Platform.Material? _material;
    private bool _anchorPointAtTheBeginning = true;
    private Gradient _colorOverLife = new();
    private TextureMode _textureMode = TextureMode.StretchedOverLength;
    private WorldSpace2DAxis _worldSpaceTextureAxis = WorldSpace2DAxis.XY;
    private float _textureScale = 1f;
    private bool _proportionalTextureScale = true;
    private Vector3 _gravity = Vector3.Zero;
    private bool _enableSmoothing = true;
    private float _smoothDuration = 0.05f;
    private float _smoothStrength = 0.3f;
    private bool _enableSinWidth;
    private float _sinWidthSpeed = 2f;
    private float _sinWidthStrength = 1f;
    private bool _enableSinOffset;
    private float _sinOffsetSpeed = 2f;
    private float _sinOffsetStrength = 0.5f;
    private bool _enableRandomWidth;
    private float _randomWidthMultiplier = 1f;
    private bool _enableRandomOffset;
    private float _randomOffset;
    private SortingLayerSetting _sortingLayer = new() { layer = "Default", order = 0 };
    private ShadowCastingMode _shadowCastingMode = ShadowCastingMode.Off;
    private bool _receiveShadows;
    private bool _dynamicOccludee;
    private MotionVectorGenerationMode _motionVectors = MotionVectorGenerationMode.Object;
    private LightProbeUsage _lightProbeUsage = LightProbeUsage.Off;
    private ReflectionProbeUsage _reflectionProbeUsage = ReflectionProbeUsage.Off;

    private Trail? _currentTrail = new();
    private readonly List<Trail> _trails = new();
    /// <summary>
    /// Emission state at the previous late update; going from true to false finishes the trail.
    /// Switching off and on again between two late updates therefore carries on with the same one.
    /// </summary>
    private bool _lastEmit;
    /// <summary>
    /// _lastPosition serves MoveDirection only; sections take their place straight from the
    /// transform.
    /// </summary>
    private Vector3 _transformUp, _lastPosition, _moveDirection;
    private Mesh? _mesh;
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;
    private List<Vector3> _vertices = null!;
    private List<Vector3> _normals = null!;
    private List<int> _indices = null!;
    private List<Color> _colors = null!;
    private List<Vector2> _uvs = null!;

    // ---- run-time interface ----

    public bool Emitting
    {
        get => _emitting;
        set
        {
            _emitting = value;
            // Restarts the measuring of MoveDirection from here, so distance covered before the
            // switch does not count.
            _lastPosition = Transform.Position;
        }
    }

    public float Alpha { get => _alpha; set => _alpha = value; }
    public ToggleFloat MaxTotalLength { get => _maxTotalLength; set => _maxTotalLength = value; }
    /// <summary>
    /// Sections already laid keep the time they were given; a changed value reaches new ones only.
    /// </summary>
    public float SectionTime { get => _sectionLifeTime; set => _sectionLifeTime = value; }

    /// <summary>The trail being emitted, or null; finished trails still fading are in <see cref="FinishedTrails"/>.</summary>
    public Trail? CurrentTrail => _currentTrail;
    public IReadOnlyList<Trail> FinishedTrails => _trails;
    public Mesh? GeneratedMesh => _mesh;
    public Vector3 MoveDirection => _moveDirection;

    // ---- authored settings ----

    public float MinSectionSize { get => _minSectionSize; set { _minSectionSize = value; _minSectionSizeSqr = value * value; } }
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = value; }
    public AnimationCurve WidthOverLife { get => _widthOverLife; set => _widthOverLife = value; }
    public Gradient ColorOverLife { get => _colorOverLife; set => _colorOverLife = value; }
    public Facing FacingMode { get => _facing; set => _facing = value; }

    /// <summary>What the ribbon turns its face to in <see cref="Facing.View"/> mode: the main camera when null (a ribbon seen
    /// by another camera, drawing into a texture, faces that one).</summary>
    public Transform? ViewFrom { get => _viewFrom; set => _viewFrom = value; }
    public bool CalculateNormals { get => _calculateNormals; set => _calculateNormals = value; }
    public bool AnchorPointAtTheBeginning { get => _anchorPointAtTheBeginning; set => _anchorPointAtTheBeginning = value; }
    public TextureMode TexturingMode { get => _textureMode; set => _textureMode = value; }
    public WorldSpace2DAxis WorldSpaceTextureAxis { get => _worldSpaceTextureAxis; set => _worldSpaceTextureAxis = value; }
    public float TextureScale { get => _textureScale; set => _textureScale = value; }
    public bool ProportionalTextureScale { get => _proportionalTextureScale; set => _proportionalTextureScale = value; }
    public Vector3 Gravity { get => _gravity; set => _gravity = value; }
    public bool EnableSmoothing { get => _enableSmoothing; set => _enableSmoothing = value; }
    public float SmoothDuration { get => _smoothDuration; set => _smoothDuration = value; }
    public float SmoothStrength { get => _smoothStrength; set => _smoothStrength = value; }

    /// <summary>
    /// Evaluated while the mesh is built, so a change shows on the whole ribbon at once, unlike the
    /// random settings, which are drawn once per section.
    /// </summary>
    public void SetSinWidth(bool enabled, float speed, float strength) { _enableSinWidth = enabled; _sinWidthSpeed = speed; _sinWidthStrength = strength; }
    public void SetSinOffset(bool enabled, float speed, float strength) { _enableSinOffset = enabled; _sinOffsetSpeed = speed; _sinOffsetStrength = strength; }
    public void SetRandomWidth(bool enabled, float multiplier) { _enableRandomWidth = enabled; _randomWidthMultiplier = multiplier; }
    public void SetRandomOffset(bool enabled, float offset) { _enableRandomOffset = enabled; _randomOffset = offset; }

    public SortingLayerSetting SortingLayer
    {
        get => _sortingLayer;
        set { _sortingLayer = value; ApplyRendererSettings(); }
    }

    /// <summary>Renderer settings copied to the mesh renderer.</summary>
    public ShadowCastingMode ShadowCasting { get => _shadowCastingMode; set { _shadowCastingMode = value; ApplyRendererSettings(); } }
    public bool ReceiveShadows { get => _receiveShadows; set { _receiveShadows = value; ApplyRendererSettings(); } }
    public bool DynamicOccludee { get => _dynamicOccludee; set { _dynamicOccludee = value; ApplyRendererSettings(); } }
    public MotionVectorGenerationMode MotionVectors { get => _motionVectors; set { _motionVectors = value; ApplyRendererSettings(); } }
    public LightProbeUsage LightProbes { get => _lightProbeUsage; set { _lightProbeUsage = value; ApplyRendererSettings(); } }
    public ReflectionProbeUsage ReflectionProbes { get => _reflectionProbeUsage; set { _reflectionProbeUsage = value; ApplyRendererSettings(); } }

    /// <summary>The ribbon's material; given to the mesh renderer.</summary>
    public Platform.Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            // Null is stored but not passed on, so the renderer keeps the material it had. Before
            // Awake there is no renderer yet, and Awake applies the stored material.
            if (_meshRenderer != null && value != null) _meshRenderer.SharedMaterial = value;
        }
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        _meshRenderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (_material != null) _meshRenderer.SharedMaterial = _material;
        _meshFilter = SceneObject.GetComponent<MeshFilter>();
        if (_meshFilter == null)
        {
            _meshFilter = SceneObject.AddComponent<MeshFilter>();
            _mesh = new Mesh("TrailRendererEx_" + SceneObject.Id);
            _mesh.MarkDynamic();
            _meshFilter.SharedMesh = _mesh;
        }
        ApplyRendererSettings();
        _vertices = new List<Vector3>(START_BUFFER_CAPACITY);
        _normals = new List<Vector3>(START_BUFFER_CAPACITY);
        // A quad takes six indices and a section two vertices, hence three indices per vertex.
        _indices = new List<int>(START_BUFFER_CAPACITY * 3);
        _colors = new List<Color>(START_BUFFER_CAPACITY);
        _uvs = new List<Vector2>(START_BUFFER_CAPACITY);
        _minSectionSizeSqr = _minSectionSize * _minSectionSize;
    }

    protected override void Start() => _lastPosition = Transform.Position;

    private void ApplyRendererSettings()
    {
        // Setters may run before Awake has found the renderer; Awake calls this once it has.
        if (_meshRenderer == null) return;
        _meshRenderer.SortingLayerName = _sortingLayer.layer ?? "Default";
        _meshRenderer.SortingOrder = _sortingLayer.order;
        _meshRenderer.ShadowCastingMode = _shadowCastingMode;
        _meshRenderer.ReceiveShadows = _receiveShadows;
        _meshRenderer.AllowOcclusionWhenDynamic = _dynamicOccludee;
        _meshRenderer.MotionVectorGenerationMode = _motionVectors;
        _meshRenderer.LightProbeUsage = _lightProbeUsage;
        _meshRenderer.ReflectionProbeUsage = _reflectionProbeUsage;
    }

    /// <summary>Moves the object and makes the move the trail's starting point.</summary>
    public void SetPosition(Vector3 position)
    {
        Transform.Position = position;
        _lastPosition = position;
    }

    /// <summary>Drops every section and finished trail; the current trail stays current, empty.</summary>
    public void Clear()
    {
        if (_currentTrail != null)
        {
            // Emptied by hand, because TrailsPool.Dispose would also pool the trail, and another
            // renderer could take it while it is still current here.
            foreach (var s in _currentTrail.sections) TrailsPool.Dispose(s);
            _currentTrail.sections.Clear();
            _currentTrail.totalLengthPerSection.Clear();
            _currentTrail.totalLength = 0f;
        }
        foreach (var t in _trails) TrailsPool.Dispose(t);
        _mesh?.Clear(true);
        _trails.Clear();
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        // Has to come before emission, because new sections take this as their normal.
        if (_facing == Facing.Local) _transformUp = Transform.Up;
        var p = Transform.Position;
        // This is a squared length, so the object must be more than 0.1 away. Smaller moves add
        // up, since _lastPosition stays put: at 0.04 per update in a straight line, the third one,
        // 0.12 away, sets a new direction.
        if ((p - _lastPosition).LengthSquared() > 0.01f)
        {
            _moveDirection = Vector3.Normalize(p - _lastPosition);
            _lastPosition = p;
        }
        if (_emitting)
        {
            _currentTrail ??= TrailsPool.GetTrail();
            var emitter = GetEmitterSection(_currentTrail);
            // The emitter must be at the object before AddEmitterAsSection measures its distance
            // and copies it.
            emitter.position = p;
            emitter.alpha = _alpha;
            AddEmitterAsSection(_currentTrail);
        }
        else if (_lastEmit && _currentTrail != null)
        {
            // The old emitter stays where it was last put and becomes the fixed front end of the
            // fading ribbon.
            _trails.Add(_currentTrail);
            _currentTrail = null;
        }

        _vertices.Clear(); _normals.Clear(); _indices.Clear(); _colors.Clear(); _uvs.Clear();
        // With nothing drawn the sections still age and die, but no ribbon is built from them.
        var build = !Application.VisualsOff;
        var vertexIndex = 0;
        // Runs backwards so that RemoveAt does not shift a trail still to be visited.
        for (var i = _trails.Count - 1; i >= 0; i--)
        {
            var trail = _trails[i];
            UpdateTrail(trail, false, dt);
            if (trail.sections.Count > 0)
            {
                if (build) GenerateVertices(trail, false, ref vertexIndex);
                // GenerateVertices leaves the index on the last section's first vertex, and this
                // steps over that pair. Three sections use vertices 0 to 5 and leave the index at
                // 4, so the next trail starts at 6.
                vertexIndex += 2;
            }
            else
            {
                TrailsPool.Dispose(trail);
                _trails.RemoveAt(i);
            }
        }
        if (_currentTrail != null)
        {
            UpdateTrail(_currentTrail, true, dt);
            if (build) GenerateVertices(_currentTrail, true, ref vertexIndex);
        }

        if (_mesh != null && build)
        {
            if (_currentTrail != null || _trails.Count > 0)
            {
                _mesh.Clear(true);
                _mesh.SetVertices(_vertices);
                // AddVertex fills this list under the same flag, one normal per vertex.
                if (_calculateNormals) _mesh.SetNormals(_normals);
                _mesh.SetTriangles(_indices, 0);
                _mesh.SetColors(_colors);
                _mesh.SetUVs(0, _uvs);
            }
            else _mesh.Clear(false);
        }
        _lastEmit = _emitting;
    }

    // ---- sections ----

    private void SetSectionModificatorValues(TrailSection section)
    {
        section.lifeTime = _sectionLifeTime;
        section.smoothingLifeTime = _smoothDuration;
        // Drawn once and kept for the section's life, so the outline does not flicker between
        // updates.
        section.width = _enableRandomWidth ? RandomHelper.Float(_randomWidthMultiplier) : 1f;
        section.offset = _enableRandomOffset ? RandomHelper.RangeFull(-_randomOffset, _randomOffset) : 0f;
        section.alpha = _alpha;
        section.normal = _transformUp;
    }

    /// <summary>
    /// Returns the live last section, so writing to it moves the ribbon's front. An empty trail
    /// first gets one from the pool, and the values set here and in SetSectionModificatorValues
    /// together replace each of its fields.
    /// </summary>
    private TrailSection GetEmitterSection(Trail trail)
    {
        if (trail.sections.Count == 0)
        {
            var s = TrailsPool.GetTrailSection();
            SetSectionModificatorValues(s);
            // A fresh emitter starts where the object is, not where its pooled section last was.
            s.position = Transform.Position;
            s.u = 0f;
            trail.sections.Add(s);
        }
        return trail.sections[^1];
    }

    private void AddEmitterAsSection(Trail trail)
    {
        var emitter = GetEmitterSection(trail);
        var before = trail.GetLastLastSection();
        // With only the emitter there is no distance to measure. Forward has length 1, which beats
        // the default 0.2 squared, 0.04, so the second section comes at once and both start at the
        // object.
        var d = before != null ? emitter.position - before.position : Transform.Forward;
        if (d.LengthSquared() < _minSectionSizeSqr) return;
        var s = TrailsPool.GetTrailSection();
        // Only position and u last from this copy; the next call gives the new emitter its own
        // time, width, offset, alpha and normal.
        s.Copy(emitter);
        SetSectionModificatorValues(s);
        trail.sections.Add(s);
    }

    /// <summary>
    /// The order matters: the length limit uses lengths measured in the previous update, ageing and
    /// movement then rebuild them, and a current trail is last made sure of an emitter.
    /// </summary>
    private void UpdateTrail(Trail trail, bool isCurrent, float dt)
    {
        var sections = trail.sections;
        var lengths = trail.totalLengthPerSection;
        if (_maxTotalLength.enabled && trail.totalLength > _maxTotalLength.value && lengths.Count > 0)
        {
            // Sections closer to the tail end than the excess are dropped. With lengths 0, 0.4,
            // 0.8 and 1.2 and a maximum of 1, the excess is 0.2, so just the oldest goes and 0.8
            // remains.
            var limit = trail.totalLength - _maxTotalLength.value;
            var i = 0;
            while (i < lengths.Count && lengths[i] < limit) i++;
            // The lengths can outnumber the sections, and RemoveRange throws when asked for too
            // many.
            i = Math.Min(i, sections.Count);
            for (var k = 0; k < i; k++) TrailsPool.Dispose(sections[k]);
            sections.RemoveRange(0, i);
        }
        lengths.Clear();
        lengths.Add(0f);
        trail.totalLength = 0f;
        var q = Vector3.Zero;
        var index = 0;
        while (index < sections.Count)
        {
            var s = sections[index];
            // The emitter ages too, so the trail of an object at rest dies out and starts again
            // from a fresh emitter.
            s.lifeTime -= dt;
            if (s.lifeTime <= 0f)
            {
                if (index == 0) q = s.position;
                trail.RemoveSection(index);
                // The next section has moved into this index, so the index must not advance.
                continue;
            }
            // Acts as a constant velocity, not an acceleration: a value of -1 moves a section by
            // 0.5 in half a second.
            s.position += _gravity * dt;
            if (index > 0)
            {
                // The end sections have one neighbour only and are left alone. The section before
                // has already moved in this pass, the one after has not.
                if (_enableSmoothing && index < sections.Count - 1 && s.smoothingLifeTime > 0f)
                {
                    s.smoothingLifeTime -= dt;
                    var m = (sections[index - 1].position + sections[index + 1].position) * 0.5f;
                    // Closes a share of the gap per update: at 0.3, a section 1 away from the
                    // midpoint is 0.7 away afterwards.
                    s.position += (m - s.position) * _smoothStrength;
                }
                // Measured afresh each update, as gravity and smoothing have moved the sections.
                var segment = Vector3.Distance(q, s.position);
                trail.totalLength += segment;
                lengths.Add(trail.totalLength);
                s.u = sections[index - 1].u + segment * _textureScale;
            }
            q = s.position;
            index++;
        }
        if (!isCurrent) return;
        var hadSections = sections.Count > 0;
        // All sections may have just died; a new emitter then starts with length and u at 0.
        var emitter = GetEmitterSection(trail);
        var toEmitter = hadSections ? Vector3.Distance(q, emitter.position) : 0f;
        trail.totalLength += toEmitter;
        lengths.Add(trail.totalLength);
        emitter.u = hadSections ? emitter.u + toEmitter * _textureScale : 0f;
    }

    /// <summary>
    /// On entry vertexIndex must be the first free vertex of the shared buffers, or the triangles
    /// would join points of different trails.
    /// </summary>
    private void GenerateVertices(Trail trail, bool isCurrent, ref int vertexIndex)
    {
        var sections = trail.sections;
        var lastU = sections.Count > 0 ? sections[^1].u : 0f;
        if (isCurrent && _emitting && sections.Count > 0)
            lastU += Vector3.Distance(sections[^1].position, GetEmitterSection(trail).position) * _textureScale;
        var lengths = trail.totalLengthPerSection;
        for (var k = 0; k < sections.Count; k++)
        {
            var cumulative = k < lengths.Count ? lengths[k] : trail.totalLength;
            // Place along the length, not age, drives the width and colour curves: 1 at the oldest
            // section, 0 at the newest. Lengths 0, 1 and 4 give 1, 0.75 and 0. A trail without
            // length gets 0, which avoids dividing by zero.
            var t = trail.totalLength > 0f ? 1f - cumulative / trail.totalLength : 0f;
            // Anchored at the beginning, u counts back from the newest section, so texture and
            // sine waves travel with the object; otherwise they stay with the laid sections.
            var u = _anchorPointAtTheBeginning ? lastU - sections[k].u : sections[k].u;
            BuildSectionVertices(trail, k, t, u);
            if (k != sections.Count - 1)
            {
                // Two triangles join this pair to the next, with even vertices on one edge and odd
                // ones on the other. The last section has no next pair.
                _indices.Add(vertexIndex); _indices.Add(vertexIndex + 1); _indices.Add(vertexIndex + 3);
                _indices.Add(vertexIndex); _indices.Add(vertexIndex + 3); _indices.Add(vertexIndex + 2);
                vertexIndex += 2;
            }
        }
    }

    private void BuildSectionVertices(Trail trail, int k, float t, float u)
    {
        var sections = trail.sections;
        var s = sections[k];
        var w = _widthMultiplier * _widthOverLife.Evaluate(t);
        var r = Vector3.Zero;
        if (sections.Count >= 2)
        {
            // An end section uses itself for the missing neighbour, so its direction comes from
            // one segment.
            var a = sections[k > 0 ? k - 1 : k].position;
            var b = sections[k < sections.Count - 1 ? k + 1 : k].position;
            // In view mode without any camera the ribbon faces the world origin.
            var n = _facing == Facing.Local ? s.normal : ((_viewFrom ?? Camera.Main?.Transform)?.Position ?? Vector3.Zero) - s.position;
            var cross = Vector3.Cross(n, b - a);
            var len = cross.Length();
            // Sections on one spot, or a path running along n, give no sideways direction. r then
            // stays zero and both vertices fall on the centre.
            if (len > 1e-8f) r = cross / len;
        }
        var c = _colorOverLife.Evaluate(t);
        c.a *= s.alpha;
        var centre = s.position;
        if (_enableSinOffset) centre += r * MathF.Sin(_sinOffsetSpeed * u) * _sinOffsetStrength;
        // Abs is needed because a negative sine would swap the two edges.
        var side = _enableSinWidth ? r * MathF.Abs(MathF.Sin(_sinWidthSpeed * u) * _sinWidthStrength) : r;
        if (s.offset != 0f) centre += r * s.offset;
        var h = side * w * s.width;
        // The vertices lie w to either side, so 2 * w is the width before per-section and sine
        // factors. With w at 0.25 the ribbon is 0.5 wide and the texture repeats twice per unit of
        // u. Zero width, as at the tail of the default curve, uses u undivided.
        var textureU = _proportionalTextureScale && w != 0f ? u / (2f * w) : u;
        AddVertex(centre + h, s.normal, c, t, textureU);
        AddVertex(centre - h, s.normal, c, t, textureU);
    }

    private void AddVertex(Vector3 worldPosition, Vector3 normal, Color color, float t, float textureU)
    {
        var before = _vertices.Count;
        // The mesh follows the object's transform, so converting afresh in each rebuild keeps the
        // ribbon still in the world while the object moves.
        _vertices.Add(Transform.InverseTransformPoint(worldPosition));
        _colors.Add(color);
        if (_calculateNormals) _normals.Add(Transform.InverseTransformDirection(normal));
        // Sections add vertices in pairs, so the parity of the shared list tells the edge: 0 for
        // centre + h, 1 for centre - h. A single extra vertex would flip it for all that follow.
        var odd = (before & 1) == 1 ? 1f : 0f;
        _uvs.Add(_textureMode switch
        {
            TextureMode.StretchedOverLength => new Vector2(t, odd),
            TextureMode.FixedPerSection => new Vector2(textureU, odd),
            _ => WorldUv(worldPosition * _textureScale),
        });
    }

    private Vector2 WorldUv(Vector3 p) => _worldSpaceTextureAxis switch
    {
        WorldSpace2DAxis.XY => new Vector2(p.X, p.Y),
        WorldSpace2DAxis.XZ => new Vector2(p.X, p.Z),
        _ => new Vector2(p.Y, p.Z),
    };
}
