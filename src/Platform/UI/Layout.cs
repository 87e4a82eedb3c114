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

/// <summary>Stacks its children top to bottom with spacing and padding.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public override float GetPreferredSize(int axis)
    {
        var children = LayoutChildren();
        if (axis == 0)
        {
            var w = 0f;
            foreach (var c in children) w = Math.Max(w, LayoutUtility.GetPreferredSize(c, 0));
            return w + Padding.Horizontal;
        }
        var h = 0f;
        foreach (var c in children) h += ChildHeight(c);
        return h + Spacing * Math.Max(0, children.Count - 1) + Padding.Vertical;
    }

    private float ChildHeight(RectTransform c) => ChildControlHeight ? LayoutUtility.GetPreferredSize(c, 1) : c.Size.Y;

    public override void ApplyLayout()
    {
        var rect = RectTransform.Rect;
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var innerWidth = rect.Width - Padding.Horizontal;
        var innerHeight = rect.Height - Padding.Vertical;
        var total = Spacing * (children.Count - 1);
        foreach (var c in children) total += ChildHeight(c);
        var extra = ChildControlHeight && ChildForceExpandHeight && total < innerHeight ? (innerHeight - total) / children.Count : 0f;
        var used = total + extra * children.Count;
        var y = rect.Max.Y - Padding.Top - (innerHeight - used) * RowFactor;
        foreach (var c in children)
        {
            var h = ChildHeight(c) + extra;
            var w = ChildControlWidth
                ? (ChildForceExpandWidth ? innerWidth : Math.Min(innerWidth, LayoutUtility.GetPreferredSize(c, 0)))
                : c.Size.X;
            var x = rect.Min.X + Padding.Left + (innerWidth - w) * ColumnFactor;
            Place(c, new Vector2(x, y), new Vector2(w, h));
            y -= h + Spacing;
        }
    }
}

/// <summary>Lines its children up left to right with spacing and padding.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public override float GetPreferredSize(int axis)
    {
        var children = LayoutChildren();
        if (axis == 1)
        {
            var h = 0f;
            foreach (var c in children) h = Math.Max(h, LayoutUtility.GetPreferredSize(c, 1));
            return h + Padding.Vertical;
        }
        var w = 0f;
        foreach (var c in children) w += ChildWidth(c);
        return w + Spacing * Math.Max(0, children.Count - 1) + Padding.Horizontal;
    }

    private float ChildWidth(RectTransform c) => ChildControlWidth ? LayoutUtility.GetPreferredSize(c, 0) : c.Size.X;

    public override void ApplyLayout()
    {
        var rect = RectTransform.Rect;
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var innerWidth = rect.Width - Padding.Horizontal;
        var innerHeight = rect.Height - Padding.Vertical;
        var total = Spacing * (children.Count - 1);
        foreach (var c in children) total += ChildWidth(c);
        var extra = ChildControlWidth && ChildForceExpandWidth && total < innerWidth ? (innerWidth - total) / children.Count : 0f;
        var used = total + extra * children.Count;
        var x = rect.Min.X + Padding.Left + (innerWidth - used) * ColumnFactor;
        foreach (var c in children)
        {
            var w = ChildWidth(c) + extra;
            var h = ChildControlHeight
                ? (ChildForceExpandHeight ? innerHeight : Math.Min(innerHeight, LayoutUtility.GetPreferredSize(c, 1)))
                : c.Size.Y;
            var top = rect.Max.Y - Padding.Top - (innerHeight - h) * RowFactor;
            Place(c, new Vector2(x, top), new Vector2(w, h));
            x += w + Spacing;
        }
    }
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
