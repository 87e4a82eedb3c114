/*
 * Builds a small 3D scene from primitive meshes to check that lighting, the camera, parented
 * transforms and screen text work. Build sets everything up once; after that the motion comes from
 * two components that run each frame, Spin on the tower's root and Bounce on the ball. Planks and
 * pole are children of the tower, so the single Spin turns them all, while the ball stands outside
 * it and keeps its place.
 */
using System.Numerics;
using Platform;

/// <summary>A small lit scene that shows the engine draws: a screw of planks, a bouncing ball and text.</summary>
public static class TestScene
{
    public const string Name = "test";

    private static readonly Color[] PlankColors =
    {
        Color.FromHex("#ff7a8a"), Color.FromHex("#ffb86b"), Color.FromHex("#ffe26b"),
        Color.FromHex("#7be0a6"), Color.FromHex("#6bc8ff"), Color.FromHex("#b48bff"),
    };

    public static void Build(Scene _)
    {
        RenderSettings.AmbientColor = new Color(0.55f, 0.55f, 0.62f);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#3b4a8c");
        camera.FieldOfView = 50f;
        cameraObject.Transform.Position = new Vector3(0f, 9f, -17f);
        cameraObject.Transform.LookAt(new Vector3(0f, 3.5f, 0f));

        var tower = new SceneObject("Tower");
        tower.AddComponent<Spin>().DegreesPerSecond = 25f;
        // One box mesh serves all twelve planks; the colour is set on each renderer, so sharing
        // the mesh does not tie their looks together.
        var plank = Mesh.CreateBox(new Vector3(4.5f, 0.5f, 1.6f));
        var pole = new SceneObject("Pole");
        pole.Transform.SetParent(tower.Transform, false);
        // The pole is 7 high and centred at 2.5, so it runs from -1 to 6, just under the centre of
        // the top plank at 11 * 0.55 = 6.05.
        pole.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        pole.AddComponent<MeshRenderer>().Mesh = Mesh.CreateBox(new Vector3(0.6f, 7f, 0.6f));
        pole.GetComponent<MeshRenderer>()!.Color = Color.FromHex("#f2f2f7");
        // Twelve steps of 30 degrees make one full turn. Planks are 0.5 thick and 0.55 apart,
        // which leaves a gap of 0.05 between neighbours.
        for (var i = 0; i < 12; i++)
        {
            var p = new SceneObject($"Plank {i}");
            p.Transform.SetParent(tower.Transform, false);
            p.Transform.LocalPosition = new Vector3(0f, i * 0.55f, 0f);
            p.Transform.LocalEulerAngles = new Vector3(0f, i * 30f, 0f);
            var child = new SceneObject("Mesh");
            child.Transform.SetParent(p.Transform, false);
            // The mesh sits on a child moved outwards, so turning the parent swings the plank
            // about the tower's axis. A length of 4.5 centred at 2.3 reaches from 0.05 to 4.55.
            child.Transform.LocalPosition = new Vector3(2.3f, 0f, 0f);
            var r = child.AddComponent<MeshRenderer>();
            r.Mesh = plank;
            r.Color = PlankColors[i % PlankColors.Length];
        }

        var ball = new SceneObject("Ball");
        ball.AddComponent<MeshRenderer>().Mesh = Mesh.CreateSphere(0.55f, color: Color.FromHex("#ff4f9a"));
        var bounce = ball.AddComponent<Bounce>();
        // Z -2.3 is the camera's side of the tower, at the same distance from the axis as the
        // planks' centres.
        bounce.Base = new Vector3(0f, 7.3f, -2.3f);

        var title = new SceneObject("Title").AddComponent<ScreenText>();
        title.Text = "Jellyfall";
        title.FontSize = 72f;
        title.Anchor = new Vector2(0.5f, 0.88f);
        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.Text = "engine test scene";
        caption.FontSize = 30f;
        caption.Anchor = new Vector2(0.5f, 0.81f);
        caption.Color = new Color(1f, 1f, 1f, 0.8f);
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}

/// <summary>Bounces its object above a base point with a squash on landing.</summary>
public sealed class Bounce : Component
{
    public Vector3 Base { get; set; }
    public float Height { get; set; } = 1.6f;
    /// <summary>
    /// Seconds from one landing to the next; it must not be 0, as Update divides by it.
    /// </summary>
    public float Period { get; set; } = 0.8f;

    protected override void Update()
    {
        // The phase comes from the total elapsed time and not from a running sum, so no error
        // builds up over a long run.
        var phase = Mathf.Repeat(Time.Elapsed / Period, 1f);
        // A parabola that is 0 at both ends of the phase and 1 in the middle: phase 0.25 gives 4 *
        // 0.25 * 0.75 = 0.75.
        var h = 4f * phase * (1f - phase);
        Transform.Position = Base + new Vector3(0f, h * Height, 0f);
        // Squash acts only near the ground: at h = 0 the factor is 0.75, and from h = 1/6 upwards
        // it is 1.
        var squash = 1f - 0.25f * MathF.Max(0f, 1f - h * 6f);
        // Widening X and Z by 1 / sqrt(squash) keeps the volume constant: at 0.75 each grows to
        // about 1.155, and 1.155 * 1.155 * 0.75 is about 1.
        Transform.LocalScale = new Vector3(1f / MathF.Sqrt(squash), squash, 1f / MathF.Sqrt(squash));
    }
}
