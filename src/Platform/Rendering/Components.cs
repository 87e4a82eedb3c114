using System.Numerics;

namespace Platform;

/// <summary>A camera; the first enabled one tagged "MainCamera" (else the first) draws the scene to the screen.</summary>
/// <remarks>Screen points are pixels from the bottom left; viewport points are fractions 0..1 from the bottom left.</remarks>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private static readonly List<Camera> Enabled_ = new();
    // Sorting through a cached Comparison allocates nothing; an IComparer would be wrapped in a new delegate each call.
    private static readonly Comparison<Renderer> OpaqueOrder = new DrawOrderComparer(false).Compare;
    private static readonly Comparison<Renderer> TransparentOrder = new DrawOrderComparer(true).Compare;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Whether the camera clears to its background colour before drawing (else it draws over what is there).</summary>
    public bool ClearColor { get; set; } = true;

    /// <summary>Cameras draw in rising depth; the main camera's screen picture comes last.</summary>
    public float Depth { get; set; }

    /// <summary>Bits of the object layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Raised just before the camera works out what it sees (once per drawn frame, window host only).</summary>
    public event Action<Camera>? PreCull;

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Enabled_)
            {
                if (c.TargetTexture != null) continue;
                if (c.SceneObject.Tag == MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Enabled_;

    protected override void OnEnable() => Enabled_.Add(this);
    protected override void OnDisable() => Enabled_.Remove(this);

    internal static void ResetAll() => Enabled_.Clear();

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    /// <summary>Projection with depth 0..1 (System.Numerics convention); the window renderer builds its GL one from the same numbers.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, Aspect, NearClip, FarClip);

    public Frustum Frustum => new(ViewMatrix * ProjectionMatrix);

    /// <summary>Pixels from the bottom left, and the distance in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Fractions of the view from the bottom left, and the distance in front of the camera as z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3((clip.X / clip.W + 1f) * 0.5f, (clip.Y / clip.W + 1f) * 0.5f, depth);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        if (Orthographic) return ray.Origin + ray.Direction * (viewport.Z - Vector3.Dot(ray.Origin - Transform.Position, Transform.Forward));
        return ray.Origin + ray.Direction * (viewport.Z / along);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var ndc = viewport * 2f - Vector2.One;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Vector4.Transform(new Vector4(ndc, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        var origin = Orthographic ? a - Transform.Forward * NearClip : Transform.Position;
        return new Ray(origin, Vector3.Normalize(b - a));
    }

    /// <summary>
    /// Fills the two lists with the enabled renderers this camera sees: opaque ones by queue and front to back,
    /// then transparent ones by queue, sorting layer and order, back to front. Raises <see cref="PreCull"/> first.
    /// </summary>
    public void Cull(List<Renderer> opaque, List<Renderer> transparent)
    {
        PreCull?.Invoke(this);
        opaque.Clear();
        transparent.Clear();
        var frustum = Frustum;
        var eye = Transform.Position;
        var forward = Transform.Forward;
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
            if ((CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) { r.IsVisible = false; continue; }
            var bounds = r.Bounds;
            var visible = frustum.Intersects(bounds);
            r.IsVisible = visible;
            if (!visible) continue;
            r.SortDistance = Orthographic ? Vector3.Dot(bounds.Center - eye, forward) : Vector3.DistanceSquared(bounds.Center, eye);
            (r.SharedMaterial.IsTransparent ? transparent : opaque).Add(r);
        }
        opaque.Sort(OpaqueOrder);
        transparent.Sort(TransparentOrder);
    }

    private sealed class DrawOrderComparer : IComparer<Renderer>
    {
        private readonly bool _transparent;
        public DrawOrderComparer(bool transparent) => _transparent = transparent;

        public int Compare(Renderer? x, Renderer? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x == null) return -1;
            if (y == null) return 1;
            var c = x.SharedMaterial.RenderQueue.CompareTo(y.SharedMaterial.RenderQueue);
            if (c != 0) return c;
            if (_transparent)
            {
                c = x.SortingLayerValue.CompareTo(y.SortingLayerValue);
                if (c != 0) return c;
                c = x.SortingOrder.CompareTo(y.SortingOrder);
                if (c != 0) return c;
                c = y.SortDistance.CompareTo(x.SortDistance);
            }
            else
            {
                // Same shader together saves program switches; then near first so the depth test rejects more.
                c = string.CompareOrdinal(x.SharedMaterial.Shader.Name, y.SharedMaterial.Shader.Name);
                if (c != 0) return c;
                c = x.SortDistance.CompareTo(y.SortDistance);
            }
            return c != 0 ? c : x.SceneObject.Id.CompareTo(y.SceneObject.Id);
        }
    }
}

/// <summary>A half-line in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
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
        Renderer.ResetAll();
        ScreenText.ResetAll();
        QualitySettings.Reset();
        Material.ResetDefault();
        SpriteRenderer.ResetMaterial();
        ParticleSystemRenderer.ResetDefaults();
    }
}

/// <summary>Draws the scene into the window; the headless host has none and draws nothing.</summary>
public interface IRenderer : IDisposable
{
    void Render();
}
