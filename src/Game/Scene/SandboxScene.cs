/*
 * Build assembles the whole scene in code, and the two components below it then animate it. The
 * camera has to come first because the backdrop is placed and sized from it; the particle burst
 * and the top plank's sweep have to exist before the canvas, which wires its button and slider to
 * them. ObstacleSweep and SandboxBall compute their state from Time.Elapsed on each update and
 * accumulate nothing, so the motion does not drift with frame rate. An ObstacleSweep moves no
 * object: it only writes block edges into its plank's material, where the shader picks them up.
 */
using System.Numerics;
using Framework.View;
using Platform;
using Platform.UI;

/// <summary>
/// A visual test bench for the renderer: planks drawn by the plank shader with moving obstacle blocks, a jelly
/// ball with a ribbon trail, particle bursts and a gradient backdrop.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    /// <summary>Colours the window test looks for.</summary>
    public static readonly Color BackdropTop = Color.FromHex("#8fd3ff");
    /// <summary>
    /// Doubles as the camera's clear colour, so any area the backdrop leaves uncovered matches the
    /// gradient's lower end.
    /// </summary>
    public static readonly Color BackdropBottom = Color.FromHex("#ffc4dd");
    public static readonly Color BallColor = Color.FromHex("#ff3d8b");
    public static readonly Color ObstacleColor = Color.FromHex("#2b2440");

    /// <summary>
    /// One plank is built per row, top plank first, so adding a row makes the tower taller. At
    /// least one row is required: the debris material and the slider both come from plank 0.
    /// </summary>
    private static readonly (string Hi, string Mid, string Shadow)[] PlankTones =
    {
        ("#fff3c4", "#ffd166", "#e79a3c"),
        ("#ffd9e4", "#ff8fab", "#d9577f"),
        ("#e3dcff", "#b197fc", "#7d62d9"),
        ("#d2f5ff", "#74c0fc", "#3a86d4"),
        ("#d8ffe8", "#63e6be", "#2bab86"),
        ("#fff3c4", "#ffa94d", "#e0703a"),
    };

    /// <summary>
    /// Shared by the plank mesh and ObstacleSweep, which turns it into block edges; the two must
    /// agree or the blocks would stop short of the plank's ends or run past them.
    /// </summary>
    public const float PlankLength = 9f;

    public static void Build(Scene _)
    {
        RenderSettings.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        RenderSettings.AmbientColor = new Color(0.6f, 0.6f, 0.68f);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = BackdropBottom;
        camera.FieldOfView = 52f;
        camera.FarClip = 200f;
        cameraObject.Transform.Position = new Vector3(0f, 8.5f, -18.5f);
        cameraObject.Transform.LookAt(new Vector3(0f, -0.4f, 0f));

        BuildBackdrop(camera);

        var tower = new SceneObject("Tower");
        var plankMesh = Mesh.CreatePlank(PlankLength, 0.9f, 2.4f, 0.3f, 36, 4);
        var plankShader = Shader.Find(BuiltinShaders.Plank)!;
        var shared = new Material(plankShader) { Name = "Plank" };
        Material? debrisMaterial = null;
        for (var i = 0; i < PlankTones.Length; i++)
        {
            var plank = new SceneObject($"Plank {i}");
            plank.Transform.SetParent(tower.Transform, false);
            // Planks step down by 1.05 and turn by 24 degrees each: plank 0 sits at y 0 with yaw
            // -18, plank 5 at y -5.25 with yaw 102.
            plank.Transform.LocalPosition = new Vector3(0f, -i * 1.05f, 0f);
            plank.Transform.LocalEulerAngles = new Vector3(0f, -18f + i * 24f, 0f);
            plank.AddComponent<MeshFilter>().SharedMesh = plankMesh;
            var renderer = plank.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            // Per-plank values go through renderer.Material and not through shared, which is
            // assigned to all the planks: tones written there would leave every plank with the
            // last row's colours.
            var m = renderer.Material;
            var (hi, mid, sh) = PlankTones[i];
            m.SetColor("_Highlights", Color.FromHex(hi));
            m.SetColor("_MidTone", Color.FromHex(mid));
            m.SetColor("_Shadow", Color.FromHex(sh));
            m.SetColor("_RimColor", new Color(1f, 1f, 1f, 0.45f));
            m.SetColor("_ShadowColor", Color.FromHex("#6a4c93"));
            m.SetColor("_ObstacleColor", ObstacleColor);
            m.SetColor("_ObstacleOutlineColor", Color.FromHex("#fff8e7"));
            m.SetFloat("_ObstacleOutlineWidth", 0.09f);
            var mover = plank.AddComponent<ObstacleSweep>();
            mover.Material = m;
            // Offsets each plank's sweep so the blocks do not move in step. Sizes cycle through
            // 0.09, 0.11 and 0.13 of the plank length, and odd planks get two blocks.
            mover.Phase = i * 0.37f;
            mover.Size = 0.09f + 0.02f * (i % 3);
            mover.Two = i % 2 == 1;
            // The debris chunks reuse the top plank's material so they show its tones.
            if (i == 0) debrisMaterial = m;
        }

        var ballRoot = new SceneObject("Ball");
        var orbit = ballRoot.AddComponent<SandboxBall>();
        orbit.Base = new Vector3(0f, 0.45f, 0f);
        // The visible sphere is a child of the moving root, so the squash scales the sphere alone
        // and leaves the trail, the root's other child, unscaled.
        var ballMesh = new SceneObject("Mesh");
        ballMesh.Transform.SetParent(ballRoot.Transform, false);
        ballMesh.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(0.6f, 24, 36);
        var ballRenderer = ballMesh.AddComponent<MeshRenderer>();
        ballRenderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Jelly)!) { Name = "Jelly" };
        ballRenderer.SharedMaterial.Color = BallColor;
        orbit.Mesh = ballMesh.Transform;

        var trailObject = new SceneObject("Trail");
        trailObject.Transform.SetParent(ballRoot.Transform, false);
        var trailMaterial = new Material(Shader.Find(BuiltinShaders.ParticlesAlpha)!) { Name = "Trail" };
        var trail = trailObject.AddComponent(new TrailRendererEx
        {
            Material = trailMaterial,
            FacingMode = TrailRendererEx.Facing.View,
            WidthMultiplier = 0.7f,
            SectionTime = 0.45f,
            MinSectionSize = 0.08f,
            ColorOverLife = new Gradient(
                new[] { new GradientColorKey(Color.FromHex("#ffffff"), 0f), new GradientColorKey(Color.FromHex("#ff7eb3"), 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.1f, 1f) }),
            WidthOverLife = new AnimationCurve(new Keyframe(0, 0.15f), new Keyframe(1, 1f)),
        });
        trail.MaxTotalLength = new Framework.Utils.ToggleFloat(4f, true);

        var burst = BuildBurst(new Vector3(-2.6f, 1.4f, -1.2f));
        BuildDebris(new Vector3(2.8f, 0.9f, -1.5f), debrisMaterial!);

        var title = new SceneObject("Title").AddComponent<ScreenText>();
        title.Text = "Sandbox";
        title.FontSize = 64f;
        title.Anchor = new Vector2(0.5f, 0.92f);
        title.Color = Color.White;

        // Child 0 is the first plank parented to the tower, the top one. It has a single block, so
        // one slider value describes it fully.
        BuildCanvas(burst, tower.Transform.GetChild(0).SceneObject.GetComponent<ObstacleSweep>()!);
        new SceneObject("FPS meter").AddComponent<HudFPSMeter>();
    }

    /// <summary>Texts in three scripts, a button that fires the burst and a slider that follows the top plank's block.</summary>
    private static void BuildCanvas(ParticleSystem burst, ObstacleSweep sweep)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;
        var ink = Color.FromHex("#3b2a6b");
        string[] lines = { "Hold to smash through!", "Держи и разбивай!", "按住屏幕，粉碎高塔！" };
        for (var i = 0; i < lines.Length; i++)
        {
            // Lines hang from the top centre of the canvas, 74 units apart: offsets -270, -344 and
            // -418.
            var t = UiFactory.CreateText("Line " + i, root, lines[i], 58f, new Vector2(1000f, 80f), TextAnchor.MiddleCenter, Color.White,
                new Vector2(0.5f, 1f), new Vector2(0f, -270f - i * 74f));
            t.OutlineWidth = 4f;
            t.OutlineColor = ink;
        }
        // Display only: interactable is off because ObstacleSweep overwrites the value on every
        // update.
        var slider = UiFactory.CreateSlider("Block position", root, new Vector2(760f, 44f), new Color(1f, 1f, 1f, 0.55f), Color.FromHex("#ffd166"),
            new Vector2(0.5f, 0f), new Vector2(0f, 110f), interactable: false);
        sweep.Slider = slider;
        var count = 0;
        var button = UiFactory.CreateButton("Burst", root, "BURST", new Vector2(420f, 130f), Color.FromHex("#ff5d8f"), new Vector2(0.5f, 0f), new Vector2(0f, 250f), 64f);
        var label = button.GetComponentInChildren<Text>()!;
        button.OnClick.AddListener(() =>
        {
            // Clears the live particles and ends the running cycle, so Play begins a new one,
            // whose burst fires at time 0. Without this a press would land in the middle of the
            // looping cycle.
            burst.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            burst.Play();
            // The count is raised before it is joined to the text, so the first press shows 1. The
            // captured variable lives as long as the listener.
            label.Value = "BURST ×" + ++count;
        });
    }

    private static void BuildBackdrop(Camera camera)
    {
        var texture = Texture2D.VerticalGradient(64, BackdropBottom, BackdropTop);
        texture.FilterMode = FilterMode.Bilinear;
        var backdrop = new SceneObject("Backdrop");
        var sprite = backdrop.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture);
        sprite.SortingLayerName = "Background";
        sprite.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Background)!) { Name = "Backdrop" };
        // Far behind the tower, square to the camera and large enough to fill the view.
        var t = camera.Transform;
        // Must stay below the camera's far clip of 200, or the backdrop would be cut away.
        var distance = 90f;
        backdrop.Transform.Position = t.Position + t.Forward * distance;
        backdrop.Transform.Rotation = t.Rotation;
        // View height at that distance is 2 · d · tan(fov / 2), plus a 15% margin: 180 · tan(26°)
        // ≈ 87.8, giving about 101. The width of 0.75 times this, about 75.7, spans views up to an
        // aspect ratio of about 0.86.
        var height = 2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad) * 1.15f;
        sprite.Size = new Vector2(height * 0.75f, height);
    }

    private static ParticleSystem BuildBurst(Vector3 position)
    {
        var burst = new SceneObject("Burst");
        burst.Transform.Position = position;
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Main.duration = 1.1f;
        ps.Main.loop = true;
        ps.Main.startLifetime = new MinMaxFloat(0.6f, 1.1f);
        ps.Main.startSpeed = new MinMaxFloat(2.5f, 5f);
        ps.Main.startSize = new MinMaxFloat(0.25f, 0.55f);
        ps.Main.startColor = new MinMaxColor(Color.FromHex("#fff3a8"), Color.FromHex("#ff9ecd"));
        ps.Main.gravityModifier = 0.6f;
        ps.Main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.maxParticles = 200;
        // No steady emission: all 45 particles come from the burst at the start of each 1.1 second
        // cycle. The longest lifetime is also 1.1 seconds, so one cycle's particles are gone as
        // the next begins.
        ps.Emission.rateOverTime = 0f;
        ps.Emission.bursts = new[] { new ParticleBurst(0f, 45) };
        ps.Shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.radius = 0.25f;
        ps.ColorOverLifetime.enabled = true;
        // Alpha holds until 60% of a particle's life and then falls to zero, so particles fade out
        // instead of popping.
        ps.ColorOverLifetime.color = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        ps.SizeOverLifetime.enabled = true;
        ps.SizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        burst.AddComponent<ParticleSystemRenderer>();
        return ps;
    }

    private static void BuildDebris(Vector3 position, Material plankMaterial)
    {
        var debris = new SceneObject("Debris");
        debris.Transform.Position = position;
        var ps = debris.AddComponent<ParticleSystem>();
        ps.Main.duration = 1.6f;
        ps.Main.startLifetime = new MinMaxFloat(0.9f, 1.4f);
        ps.Main.startSpeed = new MinMaxFloat(3f, 5.5f);
        ps.Main.startSize = new MinMaxFloat(0.22f, 0.42f);
        ps.Main.startAngularVelocity = new MinMaxFloat(-360f, 360f);
        ps.Main.startRotation = new MinMaxFloat(0f, 360f);
        ps.Main.gravityModifier = 1.1f;
        ps.Main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.rateOverTime = 0f;
        // The 16 chunks start 0.2 seconds into the cycle; with the longest lifetime of 1.4 seconds
        // the last one ends at 1.6, the system's duration.
        ps.Emission.bursts = new[] { new ParticleBurst(0.2f, 16) };
        ps.Shape.shapeType = ParticleSystemShapeType.Cone;
        ps.Shape.angle = 35f;
        ps.Shape.radius = 0.3f;
        var renderer = debris.AddComponent<ParticleSystemRenderer>();
        renderer.RenderMode = ParticleSystemRenderMode.Mesh;
        renderer.SharedMaterial = plankMaterial;
    }
}

/// <summary>Sweeps the obstacle blocks of a plank material back and forth along the plank.</summary>
public sealed class ObstacleSweep : Component
{
    private static readonly int RangeId = Shader.PropertyToID("_ObstacleRange");

    public Material? Material { get; set; }
    public float Phase { get; set; }

    /// <summary>Block size as a fraction of the plank length.</summary>
    public float Size { get; set; } = 0.1f;
    public bool Two { get; set; }
    public float Speed { get; set; } = 0.35f;

    /// <summary>Shows the block's position along the plank (0 to 1) when set.</summary>
    public Slider? Slider { get; set; }

    /// <summary>
    /// The shader keyword is chosen once, here, so Material and Two must be set before Start runs.
    /// Changing Two later would alter the ranges Apply writes but not the keyword.
    /// </summary>
    protected override void Start()
    {
        if (Material == null) return;
        if (Two) Material.EnableKeyword("_TWO_OBSTACLES");
        else Material.EnableKeyword("_OBSTACLE_OUTLINE");
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Material == null) return;
        var w = SandboxScene.PlankLength;
        // Half the block's length in plank units: size 0.09 on a plank of 9 gives 0.405.
        var h = Size * w * 0.5f;
        // Runs from 0 to 1 and back, one way taking 1 / 0.35 ≈ 2.9 seconds at the default speed. A
        // phase above 1 starts on the way back: plank 5 has 1.85, which gives 0.15.
        var x = Mathf.PingPong(Phase + Time.Elapsed * Speed, 1f);
        Slider?.SetValueWithoutNotify(x);
        // The centre's travel is shortened by half a block at each end, so the block never
        // overhangs the plank. With h at 0.405 it moves between -4.095 and 4.095, and at x = 0 the
        // block covers -4.5 to -3.69.
        var c = Mathf.Lerp(-w / 2f + h, w / 2f - h, x);
        // X and Y hold the first block's edges, Z and W the second's. With one block the second
        // range has no width and lies far outside the plank, which spans -4.5 to 4.5.
        var v = new Vector4(c - h, c + h, -1000f, -1000f);
        if (Two)
        {
            // The second block mirrors the first, so the two meet at the plank's centre when x is
            // 0.5.
            var c2 = Mathf.Lerp(-w / 2f + h, w / 2f - h, 1f - x);
            v.Z = c2 - h;
            v.W = c2 + h;
        }
        Material.SetVector(RangeId, v);
    }
}

/// <summary>Bounces the sandbox ball on the top plank while it circles slowly, squashing on each landing.</summary>
public sealed class SandboxBall : Component
{
    public Vector3 Base { get; set; }
    public Transform? Mesh { get; set; }
    public float Radius { get; set; } = 1.6f;
    public float Height { get; set; } = 2.4f;
    public float Period { get; set; } = 0.9f;

    protected override void Update()
    {
        var t = Time.Elapsed;
        var phase = Mathf.Repeat(t / Period, 1f);
        // A parabola over one bounce: 0 at landing, 1 halfway through the period. Phase 0.25 gives
        // 0.75.
        var h = 4f * phase * (1f - phase);
        var angle = t * 0.9f;
        // The path is an ellipse, half as deep as it is wide, shifted by -0.8 towards the camera.
        // With the base at 0.45 the ball's centre goes from y 1.05 at landing to 3.45 at the top;
        // the 0.6 matches the size given to the sphere mesh.
        Transform.Position = Base + new Vector3(MathF.Cos(angle) * Radius, 0.6f + h * Height, MathF.Sin(angle) * Radius * 0.5f - 0.8f);
        if (Mesh == null) return;
        // Squash acts only while h is below 0.2, about the first and last 5% of a bounce. At
        // landing it is 0.72, and from h = 0.2 upwards it is 1.
        var squash = 1f - 0.28f * MathF.Max(0f, 1f - h * 5f);
        // Widening both sides by 1 / √squash keeps the volume constant: at 0.72 the sides grow to
        // about 1.18, and 1.18 · 1.18 · 0.72 ≈ 1.
        Mesh.LocalScale = new Vector3(1f / MathF.Sqrt(squash), squash, 1f / MathF.Sqrt(squash));
    }
}
