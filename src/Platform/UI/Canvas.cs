using System.Numerics;

namespace Platform.UI;

/// <summary>How a canvas maps to the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn over the scene like an overlay; its camera is what pointer positions are converted through.</summary>
    ScreenSpaceCamera,
}

/// <summary>The root of a UI tree: a rectangle covering the screen in canvas units, drawn after the 3D scene.</summary>
/// <remarks>
/// Root canvases draw in ascending <see cref="SortingOrder"/> (ties: the order they were enabled); hit tests go the other
/// way. Inside a canvas, parents draw before children and earlier siblings before later ones. A canvas inside another
/// draws as part of it (its own sorting order does not apply).
/// </remarks>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Enabled_ = new();
    private static readonly List<Canvas> Sorted = new();
    private static bool _sortDirty = true;
    private int _sortingOrder;
    private float _scaleFactor = 1f;
    internal readonly List<Graphic> DrawList = new();
    internal readonly UiPlan Plan = new();

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a screen-space-camera canvas (null: the main camera).</summary>
    public Camera? WorldCamera { get; set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; _sortDirty = true; }
    }

    /// <summary>Pixels per canvas unit: the scaler's factor when there is one, else the value set here (1 by default).</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor() : _scaleFactor;
        }
        set => _scaleFactor = value > 0f ? value : 1f;
    }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 CanvasSize => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Root canvases that are enabled, in drawing order.</summary>
    public static IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            if (_sortDirty)
            {
                Sorted.Clear();
                foreach (var c in Enabled_) if (c.IsRootCanvas) Sorted.Add(c);
                // Stable: equal orders keep the order in which they were enabled.
                for (var i = 1; i < Sorted.Count; i++)
                {
                    var c = Sorted[i];
                    var j = i - 1;
                    while (j >= 0 && Sorted[j]._sortingOrder > c._sortingOrder) { Sorted[j + 1] = Sorted[j]; j--; }
                    Sorted[j + 1] = c;
                }
                _sortDirty = false;
            }
            return Sorted;
        }
    }

    internal static void MarkHierarchyChanged() => _sortDirty = true;

    /// <summary>Keeps a root canvas's rectangle equal to the screen in canvas units, origin bottom left.</summary>
    internal void SyncRootRect()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var size = CanvasSize;
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != Vector2.Zero) rt.Pivot = Vector2.Zero;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    /// <summary>A screen point (pixels, bottom left origin) in canvas units.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    protected override void Awake()
    {
        _ = RectTransform;
        SyncRootRect();
        EventSystem.EnsureExists();
    }

    protected override void OnEnable()
    {
        Enabled_.Add(this);
        _sortDirty = true;
    }

    protected override void OnDisable()
    {
        Enabled_.Remove(this);
        _sortDirty = true;
    }

    internal static void ResetAll()
    {
        Enabled_.Clear();
        Sorted.Clear();
        _sortDirty = true;
    }
}

/// <summary>How a canvas scaler picks its factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of pixels per unit.</summary>
    ConstantPixelSize,
    /// <summary>Units follow a reference resolution, matched by width, by height or in between.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a screen-size scaler matches a screen whose shape differs from the reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Follow the width, the height, or a blend of the two (<see cref="CanvasScaler.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference rectangle fits the screen: the canvas is at least the reference size on both axes.</summary>
    Expand,
    /// <summary>The screen fits inside the reference rectangle: the canvas is at most the reference size on both axes.</summary>
    Shrink,
}

/// <summary>Sets its canvas's pixels per unit so a layout made for a reference resolution fits any screen.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout was made for; portrait phone by default.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 fits the width, 1 fits the height, values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Pixels per unit in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    // The last screen-size factor and what it was worked out from: the UI asks for it many times a frame.
    private (int Width, int Height, Vector2 Reference, float Match, ScreenMatchMode Mode) _factorFrom;
    private float _factor = float.NaN;

    public float ComputeScaleFactor()
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var from = (Screen.Width, Screen.Height, ReferenceResolution, MatchWidthOrHeight, ScreenMatchMode);
        if (from == _factorFrom && !float.IsNaN(_factor)) return _factor;
        _factor = ScreenSizeFactor();
        _factorFrom = from;
        return _factor;
    }

    private float ScreenSizeFactor()
    {
        var w = Math.Max(1, Screen.Width) / Math.Max(1f, ReferenceResolution.X);
        var h = Math.Max(1, Screen.Height) / Math.Max(1f, ReferenceResolution.Y);
        if (ScreenMatchMode == ScreenMatchMode.Expand) return MathF.Min(w, h);
        if (ScreenMatchMode == ScreenMatchMode.Shrink) return MathF.Max(w, h);
        var match = Mathf.Clamp01(MatchWidthOrHeight);
        // Blending in log space keeps a 2x-wider and a 2x-taller screen symmetric about the reference.
        return MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), match));
    }
}

/// <summary>Fades, disables and lets clicks through a whole subtree; groups nest by multiplying and and-ing.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }

    /// <summary>When false, buttons and sliders below do not react (they still block clicks if they block raycasts).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below is hit by pointer raycasts: clicks pass through to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}
