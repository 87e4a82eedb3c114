using System.Numerics;

namespace Platform.UI;

/// <summary>Something a canvas draws in a rectangle: image, raw image or text. Can be the target of pointer raycasts.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>The colour (and alpha) the graphic is drawn in.</summary>
    public Color Color { get => _color; set => _color = value; }

    /// <summary>Alpha of <see cref="Color"/>, kept apart for fades.</summary>
    public float Alpha { get => _color.a; set => _color.a = value; }

    /// <summary>Whether pointer raycasts hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier buttons set for their tint; white when nothing tints.</summary>
    public Color TintColor { get; internal set; } = Color.White;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    // Filled in by the UI pass: before drawing for all, else when first asked for in a frame (UiPlan.Ensure).
    internal float GroupAlpha = 1f;
    internal bool GroupBlocksRaycasts = true;
    internal bool GroupInteractable = true;
    internal Canvas? DrawnOn;
    internal bool HasClip;
    internal UiRect ClipRect;
    /// <summary>The pass's list that holds the graphic, its place there and the recording it was placed in.</summary>
    internal UiPlan? Plan;
    internal int PlanNode, PlanRecording;
    /// <summary>What the window drew for this graphic last (made at its first draw).</summary>
    internal UiDrawCache? DrawCache;

    /// <summary>The colour actually drawn: colour × tint × the alpha of the canvas groups above.</summary>
    public Color DrawColor
    {
        get
        {
            UiPlan.Ensure(this);
            return StampedColor;
        }
    }

    /// <summary>The drawn colour with the group alpha as it stands, not worked out again (drawing, after its pass).</summary>
    internal Color StampedColor
    {
        get
        {
            var c = _color * TintColor;
            c.a *= GroupAlpha;
            return c;
        }
    }

    /// <summary>Whether the groups above let pointer raycasts hit it (as of this frame's UI pass).</summary>
    public bool BlocksRaycastsInHierarchy
    {
        get
        {
            UiPlan.Ensure(this);
            return GroupBlocksRaycasts;
        }
    }

    /// <summary>Whether the point (in this graphic's own space) counts as a hit; the default is the whole rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => RectTransform.Rect.Contains(local);

    /// <summary>Preferred size for layouts; the rectangle's size unless the graphic knows better.</summary>
    public virtual Vector2 PreferredSize => RectTransform.Size;

    protected override void Awake() => _ = RectTransform;
}

/// <summary>Clips what lies below it (and hit tests) to its own rectangle; the rectangle is taken axis-aligned in canvas space.</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}

/// <summary>How an image fills its rectangle (tiled images are drawn stretched, like simple ones).</summary>
public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>Direction of a filled image.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or, without one, a plain, optionally rounded rectangle) drawn in its rectangle.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1 of the image shown when filled.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>For horizontal fills 0 = from the left, 1 = from the right; vertical 0 = from the bottom, 1 = from the top; radial: start angle in quarter turns from the top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units of a sprite-less image; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }

    public override Vector2 PreferredSize => Sprite != null ? new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) : RectTransform.Size;

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }
}

/// <summary>A texture drawn in its rectangle, with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (bottom left origin).</summary>
    public ScreenRect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Vector2 PreferredSize => Texture != null ? new Vector2(Texture.Width, Texture.Height) : RectTransform.Size;
}
