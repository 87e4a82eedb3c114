using System.Numerics;

namespace Platform.UI;

/// <summary>A rectangle laid out inside its parent's rectangle by anchors, pivot, anchored position and size delta.</summary>
/// <remarks>
/// It sits beside the object's <see cref="Transform"/>: the transform's local position (x, y) is added to the laid-out
/// position, and its local scale and rotation about z turn and scale the rectangle about its pivot, so ordinary
/// transform tweens move, spin and pulse UI elements. Units are canvas units (the canvas scaler maps them to pixels);
/// y points up.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    /// <summary>Size added to the distance between the anchors (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Counts changes, so layouts and caches can tell when to refresh.</summary>
    public int Version { get; private set; }

    private void Changed() => Version++;

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        Changed();
    }

    /// <summary>Anchors both at (0, 0) and (1, 1) with zero offsets: fills the parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>Sets width or height while keeping the anchors (size delta adjusted for stretched anchors).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>The rectangle's width and height in canvas units.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in its own space (origin at the pivot).</summary>
    public UiRect Rect => RectIn(ParentSize());

    /// <summary>The rectangle in its own space inside a parent rectangle of the given size (what <see cref="Rect"/>
    /// gives, without looking the parent up again: a pass down the tree knows it).</summary>
    internal UiRect RectIn(Vector2 parentSize)
    {
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        return new UiRect(-size * _pivot, size);
    }

    /// <summary>Own rectangle as of the last UI pass (see <see cref="CachedLocalToCanvas"/>).</summary>
    internal UiRect CachedRect;

    /// <summary>The nearest rectangle above this one, or null at a root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            Link();
            return _parentRect;
        }
    }

    // The rectangle above and the object's own canvas when it is a root canvas, as the tree stood at a structure
    // version: they change only with what that version counts (parents, components added or destroyed).
    private int _linked = -1;
    private RectTransform? _parentRect;
    private Canvas? _ownRootCanvas;

    private void Link()
    {
        if (_linked == UiStructure.Version) return;
        _parentRect = null;
        for (var t = Transform.Parent; t != null && _parentRect == null; t = t.Parent) _parentRect = t.SceneObject.GetComponent<RectTransform>();
        var canvas = GetComponent<Canvas>();
        _ownRootCanvas = canvas != null && canvas.IsRootCanvas ? canvas : null;
        _linked = UiStructure.Version;
    }

    internal Vector2 ParentSize()
    {
        var chain = Chain(true, out var count);
        var size = Vector2.Zero;
        for (var i = count - 1; i >= 1; i--) size = chain[i].SizeIn(size);
        Array.Clear(chain, 0, count);
        return size;
    }

    // The rectangles from this one up to the topmost, each root canvas among them synced on the way up (the order the
    // recursive Size → ParentSize calls synced them in). One climb of the tree instead of one per level and per size.
    [ThreadStatic] private static RectTransform[]? _chain;

    private RectTransform[] Chain(bool syncOwn, out int count)
    {
        var chain = _chain ??= new RectTransform[16];
        count = 0;
        for (var r = this; r != null; r = r._parentRect)
        {
            r.Link();
            if (syncOwn || r != this) r._ownRootCanvas?.SyncRootRect();
            if (count == chain.Length) _chain = chain = Grow(chain);
            chain[count++] = r;
        }
        return chain;
    }

    private static RectTransform[] Grow(RectTransform[] chain)
    {
        var bigger = new RectTransform[chain.Length * 2];
        chain.CopyTo(bigger, 0);
        return bigger;
    }

    /// <summary>Where the pivot sits in the parent's space (origin at the parent's pivot), transform offset included.</summary>
    internal Vector2 PivotInParent(UiRect parentRect)
    {
        var refPoint = parentRect.Min + parentRect.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        var offset = Transform.LocalPosition;
        return refPoint + _anchoredPosition + new Vector2(offset.X, offset.Y);
    }

    /// <summary>Own space → canvas space (origin at the bottom left of the root canvas), as of the last UI pass.</summary>
    internal Matrix3x2 CachedLocalToCanvas = Matrix3x2.Identity;

    /// <summary>Own space → canvas space (origin at the bottom left of the root canvas), computed now.</summary>
    /// <remarks>A rectangle's own canvas is not synced for its matrix: only those above it, as their rectangles are read.</remarks>
    public Matrix3x2 LocalToCanvas => Placement(false, out _);

    /// <summary>Own space → canvas space and the own rectangle, from one climb of the tree: from the top down, each
    /// level's matrix over its parent's rectangle times the parent's matrix.</summary>
    private Matrix3x2 Placement(bool syncOwn, out UiRect rect)
    {
        var chain = Chain(syncOwn, out var count);
        var top = chain[count - 1];
        var matrix = top.GetComponent<Canvas>() != null ? Matrix3x2.Identity : top.LocalMatrix(default);
        var size = top.SizeIn(Vector2.Zero);
        for (var i = count - 2; i >= 0; i--)
        {
            var parent = chain[i + 1];
            matrix = chain[i].LocalMatrix(new UiRect(-size * parent._pivot, size)) * matrix;
            size = chain[i].SizeIn(size);
        }
        Array.Clear(chain, 0, count);
        rect = new UiRect(-size * _pivot, size);
        return matrix;
    }

    /// <summary>Own space → parent space: scale and turn about the pivot, then move the pivot into place.</summary>
    internal Matrix3x2 LocalMatrix(UiRect parentRect)
    {
        var pivot = PivotInParent(parentRect);
        var scale = Transform.LocalScale;
        var m = Matrix3x2.CreateScale(scale.X, scale.Y);
        var q = Transform.LocalRotation;
        if (q != System.Numerics.Quaternion.Identity)
        {
            // The angle about the view axis (z); other axes do not apply to a flat rectangle.
            var angle = 2f * MathF.Atan2(q.Z, q.W);
            m *= Matrix3x2.CreateRotation(angle);
        }
        return m * Matrix3x2.CreateTranslation(pivot);
    }

    /// <summary>The four corners in canvas space: bottom left, top left, top right, bottom right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var m = Placement(true, out var r);
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m);
    }

    /// <summary>The canvas this rectangle is drawn on (its root canvas), or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Converts a screen point (pixels, bottom left origin) to this rectangle's own space; false when it cannot.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = RootCanvas;
        if (canvas == null) return false;
        if (!Matrix3x2.Invert(LocalToCanvas, out var inverse)) return false;
        local = Vector2.Transform(screen / canvas.ScaleFactor, inverse);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>The rectangle's centre in screen pixels (bottom left origin).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var canvas = RootCanvas;
            var r = Rect;
            return Vector2.Transform(r.Min + r.Size / 2f, LocalToCanvas) * (canvas?.ScaleFactor ?? 1f);
        }
    }
}

/// <summary>An axis-aligned rectangle: minimum corner and size.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Center => Min + Size / 2f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
}
