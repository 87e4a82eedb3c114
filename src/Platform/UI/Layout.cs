using System.Numerics;

namespace Platform.UI;

/// <summary>Inner margins of a layout group, in whole canvas units.</summary>
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes layouts read for its object; −1 leaves a value to the object's content.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>The sizes layouts use: layout elements first, then layout groups, texts, images, else the current size.</summary>
public static class LayoutUtility
{
    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        var obj = rect.SceneObject;
        var element = obj.GetComponent<LayoutElement>();
        if (element != null && element.Enabled)
        {
            var v = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (v >= 0f) return Math.Max(v, GetMinSize(rect, axis));
        }
        var group = obj.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return group.GetPreferredSize(axis);
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is Text text && text.Enabled) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        if (graphic is Image { Sprite: not null } image && image.Enabled) return axis == 0 ? image.PreferredSize.X : image.PreferredSize.Y;
        var size = rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    public static float GetMinSize(RectTransform rect, int axis)
    {
        var element = rect.SceneObject.GetComponent<LayoutElement>();
        if (element == null || !element.Enabled) return 0f;
        return Math.Max(0f, axis == 0 ? element.MinWidth : element.MinHeight);
    }

    internal static bool Ignored(RectTransform rect)
    {
        var element = rect.SceneObject.GetComponent<LayoutElement>();
        return element != null && element.Enabled && element.IgnoreLayout;
    }
}

/// <summary>Places the active child rectangles of its object; the UI pass applies it every frame.</summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding { get; set; } = new();
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt != null && !LayoutUtility.Ignored(rt)) _children.Add(rt);
        }
        return _children;
    }

    /// <summary>Size the group wants along an axis (0 = width, 1 = height), padding included.</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>Positions and sizes the children inside the group's rectangle.</summary>
    public abstract void ApplyLayout();

    /// <summary>Puts a child's top left corner at a point of the group's own space with a size.</summary>
    protected void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        var parentRect = RectTransform.Rect;
        var anchor = new Vector2(0f, 1f);
        if (child.AnchorMin != anchor) child.AnchorMin = anchor;
        if (child.AnchorMax != anchor) child.AnchorMax = anchor;
        var reference = new Vector2(parentRect.Min.X, parentRect.Max.Y);
        var pivot = child.Pivot;
        var position = new Vector2(topLeft.X + size.X * pivot.X, topLeft.Y - size.Y * (1f - pivot.Y)) - reference;
        if (child.SizeDelta != size) child.SizeDelta = size;
        if (child.AnchoredPosition != position) child.AnchoredPosition = position;
    }

    protected float ColumnFactor => (int)ChildAlignment % 3 * 0.5f;
    protected float RowFactor => (int)ChildAlignment / 3 * 0.5f;
}

/// <summary>Lines its children up along one axis with spacing and padding: left to right, or top to bottom.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>0 lines the children up left to right, 1 stacks them top to bottom.</summary>
    private readonly int _axis;

    protected LinearLayoutGroup(int axis) => _axis = axis;

    public override float GetPreferredSize(int axis)
    {
        var children = LayoutChildren();
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (axis != _axis)
        {
            var largest = 0f;
            foreach (var c in children) largest = Math.Max(largest, LayoutUtility.GetPreferredSize(c, axis));
            return largest + padding;
        }
        var sum = 0f;
        foreach (var c in children) sum += AlongSize(c);
        return sum + Spacing * Math.Max(0, children.Count - 1) + padding;
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool ForceExpands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>A child's size along the group's axis before any expansion.</summary>
    private float AlongSize(RectTransform c) => Controls(_axis) ? LayoutUtility.GetPreferredSize(c, _axis) : (_axis == 0 ? c.Size.X : c.Size.Y);

    /// <summary>A child's size across the group's axis, within the inner size <paramref name="inner"/>.</summary>
    private float AcrossSize(RectTransform c, float inner)
    {
        var across = 1 - _axis;
        if (!Controls(across)) return across == 0 ? c.Size.X : c.Size.Y;
        return ForceExpands(across) ? inner : Math.Min(inner, LayoutUtility.GetPreferredSize(c, across));
    }

    public override void ApplyLayout()
    {
        var rect = RectTransform.Rect;
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var innerWidth = rect.Width - Padding.Horizontal;
        var innerHeight = rect.Height - Padding.Vertical;
        var innerAlong = _axis == 0 ? innerWidth : innerHeight;
        var total = Spacing * (children.Count - 1);
        foreach (var c in children) total += AlongSize(c);
        var extra = Controls(_axis) && ForceExpands(_axis) && total < innerAlong ? (innerAlong - total) / children.Count : 0f;
        var used = total + extra * children.Count;
        var left = rect.Min.X + Padding.Left;
        var top = rect.Max.Y - Padding.Top;
        // The running edge: the next child's left side, or its top.
        var edge = _axis == 0 ? left + (innerWidth - used) * ColumnFactor : top - (innerHeight - used) * RowFactor;
        foreach (var c in children)
        {
            var along = AlongSize(c) + extra;
            if (_axis == 0)
            {
                var h = AcrossSize(c, innerHeight);
                Place(c, new Vector2(edge, top - (innerHeight - h) * RowFactor), new Vector2(along, h));
                edge += along + Spacing;
            }
            else
            {
                var w = AcrossSize(c, innerWidth);
                Place(c, new Vector2(left + (innerWidth - w) * ColumnFactor, edge), new Vector2(w, along));
                edge -= along + Spacing;
            }
        }
    }
}

/// <summary>Stacks its children top to bottom with spacing and padding.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(1) { }
}

/// <summary>Lines its children up left to right with spacing and padding.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(0) { }
}

/// <summary>How a content size fitter sizes an axis.</summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its rectangle to its content's preferred (or minimum) size; the UI pass applies it every frame.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public void Fit()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        FitAxis(rt, 0, HorizontalFit);
        FitAxis(rt, 1, VerticalFit);
    }

    private static void FitAxis(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : PreferredOfContent(rt, axis);
        var current = axis == 0 ? rt.Size.X : rt.Size.Y;
        if (MathF.Abs(current - size) > 0.001f) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    // A fitter measures its content, not its own current size.
    private static float PreferredOfContent(RectTransform rt, int axis)
    {
        var obj = rt.SceneObject;
        var group = obj.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return group.GetPreferredSize(axis);
        if (obj.GetComponent<Graphic>() is Text text) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        if (obj.GetComponent<Graphic>() is Image { Sprite: not null } image) return axis == 0 ? image.PreferredSize.X : image.PreferredSize.Y;
        return axis == 0 ? rt.Size.X : rt.Size.Y;
    }
}
