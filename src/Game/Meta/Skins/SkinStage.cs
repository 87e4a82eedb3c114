using System.Numerics;
using Framework.View;
using Platform;

/// <summary>
/// The shop's little studio, far below the tower on a layer of its own: a preview ball circling over a pedestal with its
/// trail, seen by one camera, and a grid of every skin and trail style, seen by another; both draw into textures the shop
/// shows. Only the window host draws them; the stage is built the first time the shop or the achievements open, and is
/// switched on only while one of them is.
/// </summary>
public sealed class SkinStage : Component
{
    /// <summary>The object layer of the stage; the game's camera leaves it out.</summary>
    public const int Layer = 29;
    public const int LayerMask = 1 << Layer;

    /// <summary>Columns of the icon grid, and the pixels of one icon.</summary>
    public const int Columns = 6, IconPixels = 160;

    /// <summary>World units one icon shows, and between the centres of two icons: a ribbon that strays past its icon's
    /// edge is lost in the gap instead of showing in its neighbour.</summary>
    public const float IconWindow = 1.2f, IconPitch = 1.6f;

    /// <summary>Size in pixels of the preview's picture.</summary>
    public const int PreviewWidth = 640, PreviewHeight = 560;

    public RenderTexture PreviewTexture { get; private set; } = null!;
    public RenderTexture IconsTexture { get; private set; } = null!;
    public StageBall Preview { get; private set; } = null!;
    private int _ballRows, _rows;

    /// <summary>Builds the stage for a catalogue, switched off.</summary>
    public static SkinStage Build(SkinsCatalog catalog, float ballRadius)
    {
        var root = new SceneObject("Skin Stage");
        root.Transform.Position = new Vector3(0f, -5000f, 0f);
        var stage = root.AddComponent<SkinStage>();
        stage.BuildPreview(root.Transform, catalog, ballRadius);
        stage.BuildIcons(root.Transform, catalog);
        SetLayer(root.Transform);
        root.SetActive(false);
        return stage;
    }

    public void Show(bool show) => SceneObject.SetActive(show);

    /// <summary>Where an item's icon lies in <see cref="IconsTexture"/> (texture coordinates, bottom left origin).</summary>
    public ScreenRect IconUv(bool trail, int index)
    {
        var row = trail ? _ballRows + index / Columns : index / Columns;
        var col = index % Columns;
        // The icon's window about its centre, a share of its cell.
        const float share = IconWindow / IconPitch;
        return new ScreenRect((col + (1f - share) / 2f) / Columns, 1f - (row + (1f + share) / 2f) / _rows, share / Columns, share / _rows);
    }

    private void BuildPreview(Transform root, SkinsCatalog catalog, float ballRadius)
    {
        PreviewTexture = new RenderTexture(PreviewWidth, PreviewHeight) { Name = "Skin preview" };
        var studio = new SceneObject("Preview");
        studio.Transform.SetParent(root, false);
        var cameraObject = new SceneObject("Preview Camera");
        cameraObject.Transform.SetParent(studio.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.4f, -4.9f);
        cameraObject.Transform.LookAt(studio.Transform.Position + new Vector3(0f, 1.35f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 44f;
        camera.TargetTexture = PreviewTexture;
        camera.CullingMask = LayerMask;
        camera.BackgroundColor = Color.FromHex("#3a3f75");

        var pedestal = new SceneObject("Pedestal");
        pedestal.Transform.SetParent(studio.Transform, false);
        pedestal.Transform.LocalPosition = new Vector3(0f, -0.12f, 0f);
        pedestal.AddComponent<MeshFilter>().SharedMesh = GameMeshes.Cylinder(1.45f, 0.24f, 48);
        var pedestalMaterial = new Material(Shader.Find(BuiltinShaders.Standard)!) { Name = "Pedestal" };
        pedestalMaterial.Color = Color.FromHex("#fff7fb");
        pedestal.AddComponent<MeshRenderer>().SharedMaterial = pedestalMaterial;

        // Larger than in play, so the pattern reads; the trail keeps the ball's own proportions.
        var radius = ballRadius * 1.6f;
        Preview = StageBall.Create("Preview Ball", studio.Transform, radius, cameraObject.Transform, catalog.DefaultBall, catalog.DefaultTrail, ballRadius);
        // It loops in the picture's plane over the pedestal, so the whole ribbon shows, as it streams behind the ball in play.
        // Low enough that the ball never passes under the item's name at the top of the picture.
        Preview.orbit = 0.65f;
        Preview.orbitSpeed = 2.8f;
        Preview.orbitFacingCamera = true;
        Preview.trailLength = 3.4f;
        Preview.trail.SectionTime = 1f;
        Preview.centre = new Vector3(0f, 0.7f, 0f);
    }

    private void BuildIcons(Transform root, SkinsCatalog catalog)
    {
        _ballRows = (catalog.balls.Count + Columns - 1) / Columns;
        _rows = _ballRows + (catalog.trails.Count + Columns - 1) / Columns;
        const float pixelsPerUnit = IconPixels / IconWindow;
        IconsTexture = new RenderTexture((int)MathF.Round(Columns * IconPitch * pixelsPerUnit), (int)MathF.Round(_rows * IconPitch * pixelsPerUnit)) { Name = "Skin icons" };
        var grid = new SceneObject("Icons");
        grid.Transform.SetParent(root, false);
        grid.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        var cameraObject = new SceneObject("Icons Camera");
        cameraObject.Transform.SetParent(grid.Transform, false);
        // The grid's centre in the middle of the picture.
        cameraObject.Transform.LocalPosition = new Vector3(Columns * IconPitch / 2f, -_rows * IconPitch / 2f, -50f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = _rows * IconPitch / 2f;
        camera.NearClip = 1f;
        camera.FarClip = 100f;
        camera.TargetTexture = IconsTexture;
        camera.CullingMask = LayerMask;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);

        // The icon balls are a little smaller than their window; the trail ones circle smaller still, ribbon round them.
        var iconRadius = 0.4f;
        for (var i = 0; i < catalog.balls.Count; i++)
        {
            var ball = StageBall.Create("Ball Icon " + catalog.balls[i].id, grid.Transform, iconRadius, cameraObject.Transform, catalog.balls[i], catalog.DefaultTrail);
            ball.centre = CellCentre(i / Columns, i % Columns) - new Vector3(0f, iconRadius, 0f);
            ball.showTrail = false;
            ball.spinSpeed = 40f;
        }
        for (var i = 0; i < catalog.trails.Count; i++)
        {
            var row = _ballRows + i / Columns;
            var ball = StageBall.Create("Trail Icon " + catalog.trails[i].id, grid.Transform, 0.12f, cameraObject.Transform, catalog.DefaultBall, catalog.trails[i], 0.18f);
            ball.centre = CellCentre(row, i % Columns) - new Vector3(0f, 0.12f, 0f);
            ball.orbit = 0.3f;
            ball.orbitSpeed = 4f;
            ball.orbitFacingCamera = true;
            ball.trailLength = 1.6f;
            ball.trail.SectionTime = 1f;
        }
    }

    // Seen from behind the grid along +z, world +x runs to the picture's left.
    private static Vector3 CellCentre(int row, int col) => new((Columns - col - 0.5f) * IconPitch, (-row - 0.5f) * IconPitch, 0f);

    private static void SetLayer(Transform t)
    {
        t.SceneObject.Layer = Layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }
}

/// <summary>A ball of the shop's stage: wears a skin and a trail, spins, and may circle and hop so its trail shows.</summary>
public sealed class StageBall : Component
{
    public Vector3 centre;
    /// <summary>Radius of its circle (0 stays put), and its speed in radians per second.</summary>
    public float orbit;
    public float orbitSpeed = 2f;
    /// <summary>Circles in the picture's plane (facing the camera) instead of the ground's.</summary>
    public bool orbitFacingCamera;
    /// <summary>Height of its hop at each half turn.</summary>
    public float hop;
    /// <summary>Degrees per second it spins about itself.</summary>
    public float spinSpeed = 90f;
    public bool showTrail = true;
    public float trailLength = 2f;
    public float radius, trailRadius;
    public Material material = null!;
    public TrailRendererEx trail = null!;
    public Transform mesh = null!;
    private float _angle;

    public BallSkin? Skin { get; private set; }
    public TrailStyle? Trail { get; private set; }

    /// <param name="trailRadius">The ball radius the trail's width is measured in (the ball's own size, by default).</param>
    public static StageBall Create(string name, Transform parent, float radius, Transform viewFrom, BallSkin skin, TrailStyle trailStyle, float trailRadius = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var ball = o.AddComponent<StageBall>();
        ball.radius = radius;
        ball.trailRadius = trailRadius > 0f ? trailRadius : radius;
        var meshObject = new SceneObject("Mesh");
        meshObject.Transform.SetParent(o.Transform, false);
        meshObject.Transform.LocalPosition = new Vector3(0f, radius, 0f);
        meshObject.AddComponent<MeshFilter>().SharedMesh = SphereOf(radius);
        ball.material = SkinShader.CreateMaterial(skin, name);
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = ball.material;
        ball.mesh = meshObject.Transform;
        var trailObject = new SceneObject("Trail");
        trailObject.Transform.SetParent(o.Transform, false);
        trailObject.Transform.LocalPosition = new Vector3(0f, radius, 0f);
        ball.trail = trailObject.AddComponent(new TrailRendererEx
        {
            FacingMode = TrailRendererEx.Facing.View,
            ViewFrom = viewFrom,
            SectionTime = 0.45f,
            MinSectionSize = radius * 0.2f,
        });
        ball.Wear(skin, trailStyle);
        return ball;
    }

    private static readonly Dictionary<float, Mesh> Spheres = new();

    static StageBall() => Engine.EngineResetting += Spheres.Clear;

    private static Mesh SphereOf(float radius)
    {
        if (!Spheres.TryGetValue(radius, out var mesh)) Spheres[radius] = mesh = Mesh.CreateSphere(radius, 20, 28);
        return mesh;
    }

    public void Wear(BallSkin skin, TrailStyle trailStyle)
    {
        if (ReferenceEquals(skin, Skin) && ReferenceEquals(trailStyle, Trail)) return;
        Skin = skin;
        Trail = trailStyle;
        SkinShader.Apply(material, skin);
        SkinShader.Apply(trail, trailStyle, skin, trailRadius);
    }

    protected override void OnEnable()
    {
        trail.Emitting = showTrail;
        trail.MaxTotalLength = new Framework.Utils.ToggleFloat(trailLength, true);
        Place();
        trail.Clear();
    }

    protected override void Update()
    {
        _angle += orbitSpeed * Time.UnscaledDeltaTime;
        if (_angle > MathF.Tau * 1000f) _angle -= MathF.Tau * 1000f;
        mesh.Rotate(new Vector3(spinSpeed * 0.35f, spinSpeed, 0f) * Time.UnscaledDeltaTime);
        Place();
    }

    private void Place()
    {
        var offset = Vector3.Zero;
        if (orbit > 0f)
        {
            var (s, c) = MathF.SinCos(_angle);
            offset = orbitFacingCamera ? new Vector3(c, s, 0f) * orbit : new Vector3(c, 0f, s) * orbit;
        }
        if (hop > 0f) offset.Y += MathF.Abs(MathF.Sin(_angle * 2f)) * hop;
        Transform.LocalPosition = centre + offset;
    }
}
