using System.Numerics;

namespace Platform;

/// <summary>A perspective camera; the first enabled one tagged "MainCamera" (else the first) draws the scene.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private static readonly List<Camera> Enabled_ = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Enabled_)
            {
                if (c.SceneObject.Tag == MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    protected override void OnEnable() => Enabled_.Add(this);
    protected override void OnDisable() => Enabled_.Remove(this);

    internal static void ResetAll() => Enabled_.Clear();

    public float Aspect => Screen.Aspect;

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>Pixels from the bottom left, and the distance in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0, 0, depth);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1f) * 0.5f * Screen.Width, (ndc.Y + 1f) * 0.5f * Screen.Height, depth);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (screen.Z / along);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = new Vector2(screen.X / Screen.Width * 2f - 1f, screen.Y / Screen.Height * 2f - 1f);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Vector4.Transform(new Vector4(ndc, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(Transform.Position, Vector3.Normalize(b - a));
    }
}

/// <summary>A half-line in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Draws a mesh at its object's transform, tinted by a colour.</summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Live = new();

    public Mesh? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;

    internal static IReadOnlyList<MeshRenderer> All => Live;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}

/// <summary>A line of text drawn over the scene, centred on a point given in fractions of the screen (origin bottom left).</summary>
public sealed class ScreenText : Component
{
    private static readonly List<ScreenText> Live = new();

    public string Text { get; set; } = "";
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Height of the letters in pixels at a 960-pixel-high screen; scales with the screen.</summary>
    public float FontSize { get; set; } = 40f;
    public Color Color { get; set; } = Color.White;

    internal static IReadOnlyList<ScreenText> All => Live;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}

/// <summary>Scene-wide lighting: one directional light and an ambient term.</summary>
public static class RenderSettings
{
    /// <summary>Direction the light travels (from the light towards the scene).</summary>
    public static Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));
    public static Color LightColor { get; set; } = Color.White;
    public static Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.55f);

    internal static void Reset()
    {
        LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));
        LightColor = Color.White;
        AmbientColor = new Color(0.42f, 0.45f, 0.55f);
        Camera.ResetAll();
        MeshRenderer.ResetAll();
        ScreenText.ResetAll();
    }
}

/// <summary>Draws the scene; the headless host uses one that draws nothing.</summary>
public interface IRenderer : IDisposable
{
    void Render();
}

/// <summary>The renderer of a host without a screen.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Render() { }
    public void Dispose() { }
}
