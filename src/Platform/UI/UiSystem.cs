using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.UI;

/// <summary>The UI pass: lays out every canvas, resolves canvas groups and builds the draw order used for drawing and hit tests.</summary>
/// <remarks>Runs before the components' Update (so pointer events see this frame's layout) and again just before drawing.</remarks>
public static class UiSystem
{
    /// <summary>Makes what every screen's first drawing needs, shown or hidden (the drawing caches, text layouts, glyphs
    /// and textures), without drawing: call it while a level builds, so no screen makes them in play. Window only.</summary>
    public static void PrepareDrawing() => UiRenderer.PrepareAll();

    private static readonly List<LayoutGroup> Groups = new();
    private static readonly List<ContentSizeFitter> Fitters = new();
    private static int _hooked;

    static UiSystem() => Hook();

    internal static void Hook()
    {
        if (Interlocked.Exchange(ref _hooked, 1) == 1) return;
        Engine.BeforeUpdate += FrameStart;
        Engine.EngineResetting += Reset;
        UiRenderer.Register();
    }

    private static void FrameStart()
    {
        // Reparenting can turn a root canvas into a nested one; re-sort once per frame.
        Canvas.MarkHierarchyChanged();
        LayOut();
        EventSystem.Current?.Process();
        FocusNavigation.Process();
        DebugGui.BeginFrame();
    }

    private static void Reset()
    {
        Canvas.ResetAll();
        EventSystem.ResetAll();
        DebugGui.Reset();
        Selectable.ResetAll();
        FocusNavigation.Reset();
    }

    /// <summary>The frame's pass: layout groups, size fitters and draw lists now; each object's matrix, rectangle and
    /// group values when something first asks for them (a hit test, a graphic's colour, or the pass before drawing,
    /// which works them all out).</summary>
    internal static void LayOut()
    {
        var canvases = Canvas.RootCanvases;
        for (var i = 0; i < canvases.Count; i++) Refresh(canvases[i], all: false);
    }

    /// <summary>Lays out and orders every root canvas now (layout groups, size fitters, group alpha, draw lists).</summary>
    public static void Refresh()
    {
        var canvases = Canvas.RootCanvases;
        for (var i = 0; i < canvases.Count; i++) Refresh(canvases[i], all: true);
    }

    private static void Refresh(Canvas canvas, bool all)
    {
        canvas.SyncRootRect();
        var plan = canvas.Plan;
        // What is drawn and in which order, and which fitters and groups lay it out, change only with the tree's
        // structure; while that stands, the pass runs over the objects recorded in order instead of walking the tree.
        if (plan.Structure != UiStructure.Version) Record(canvas, plan);
        // Fitters size themselves from their content, innermost first; groups then place their children, outermost first.
        var fitters = plan.Fitters;
        for (var i = fitters.Count - 1; i >= 0; i--) fitters[i].Fit();
        var groups = plan.Groups;
        for (var i = 0; i < groups.Count; i++) groups[i].ApplyLayout();
        var rt = canvas.RectTransform;
        rt.CachedLocalToCanvas = Matrix3x2.Identity;
        rt.CachedRect = rt.Rect;
        // A layout that changed the structure: the objects are recorded again (the fitters and groups that ran stay).
        if (plan.Structure != UiStructure.Version) Record(canvas, plan, keepLayout: true);
        if (all) plan.Run(canvas, rt.CachedRect);
        else plan.Begin(canvas, rt.CachedRect);
    }

    private static void Record(Canvas canvas, UiPlan plan, bool keepLayout = false)
    {
        var groups = plan.Groups;
        var fitters = plan.Fitters;
        var kept = keepLayout ? (groups.Count, fitters.Count) : (0, 0);
        if (!keepLayout)
        {
            groups.Clear();
            fitters.Clear();
        }
        canvas.DrawList.Clear();
        plan.Count = 0;
        plan.Recording++;
        Walk(canvas.Transform, canvas, plan, -1, true);
        if (keepLayout)
        {
            // The recorded layout stays as it ran before the change, as its collection did.
            groups.RemoveRange(kept.Item1, groups.Count - kept.Item1);
            fitters.RemoveRange(kept.Item2, fitters.Count - kept.Item2);
        }
        plan.Structure = UiStructure.Version;
    }

    /// <summary>Lays out one subtree at once (after building or resizing it in code).</summary>
    public static void ForceRebuildLayout(RectTransform root)
    {
        Groups.Clear();
        Fitters.Clear();
        Collect(root.Transform);
        for (var i = Fitters.Count - 1; i >= 0; i--) Fitters[i].Fit();
        for (var i = 0; i < Groups.Count; i++) Groups[i].ApplyLayout();
    }

    private static void Collect(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is LayoutGroup g) Groups.Add(g);
            else if (c is ContentSizeFitter f) Fitters.Add(f);
        }
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    // Records the active objects in drawing order with what the pass reads on each; the pass itself (UiPlan.Run)
    // computes their matrices, rectangles, group values and clips.
    private static void Walk(Transform t, Canvas canvas, UiPlan plan, int parent, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        Graphic? graphic = null;
        var components = obj.Components;
        RectTransform? rt = null;
        var masks = false;
        var node = plan.Add(parent);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var kind = c.UiKind;
            if (kind == 0) c.UiKind = kind = UiStructure.KindOf(c);
            if (kind == UiStructure.OtherKind) continue;
            if (kind == UiStructure.RectKind) { rt = Unsafe.As<RectTransform>(c); continue; }
            if (!c.Enabled) continue;
            switch (kind)
            {
                case UiStructure.MaskKind: masks = true; break;
                case UiStructure.GroupKind: plan.AddGroup(node, Unsafe.As<CanvasGroup>(c)); break;
                case UiStructure.GraphicKind: graphic ??= Unsafe.As<Graphic>(c); break;
                case UiStructure.LayoutKind: plan.Groups.Add(Unsafe.As<LayoutGroup>(c)); break;
                case UiStructure.FitterKind: plan.Fitters.Add(Unsafe.As<ContentSizeFitter>(c)); break;
            }
        }
        plan.Set(node, isRoot ? null : rt, masks, graphic);
        if (graphic != null) canvas.DrawList.Add(graphic);
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), canvas, plan, node, false);
    }

    /// <summary>A mask's own rectangle, axis-aligned in canvas space, within the clip above it.</summary>
    internal static UiRect Clip(bool hasClip, UiRect clip, UiRect rect, Matrix3x2 matrix)
    {
        var a = Vector2.Transform(rect.Min, matrix);
        var b = Vector2.Transform(rect.Max, matrix);
        var own = new UiRect(Vector2.Min(a, b), Vector2.Abs(b - a));
        return hasClip ? Intersect(clip, own) : own;
    }

    internal static void Stamp(Graphic graphic, Canvas canvas, float alpha, bool blocks, bool interactable, bool hasClip, UiRect clip)
    {
        graphic.HasClip = hasClip;
        graphic.ClipRect = clip;
        graphic.GroupAlpha = alpha;
        graphic.GroupBlocksRaycasts = blocks;
        graphic.GroupInteractable = interactable;
        graphic.DrawnOn = canvas;
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return new UiRect(min, Vector2.Max(Vector2.Zero, max - min));
    }

    /// <summary>Whether the canvas groups above an object let its selectables react.</summary>
    internal static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>Collects the graphics under a screen point that pointer raycasts hit, topmost first.</summary>
    public static void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Canvas.RootCanvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            var point = screen / canvas.ScaleFactor;
            var list = canvas.DrawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                UiPlan.Ensure(g);
                if (!g.GroupBlocksRaycasts) continue;
                if (g.HasClip && !g.ClipRect.Contains(point)) continue;
                if (!Matrix3x2.Invert(g.RectTransform.CachedLocalToCanvas, out var inverse)) continue;
                var local = Vector2.Transform(point, inverse);
                if (!g.IsRaycastLocationValid(local)) continue;
                results.Add(new RaycastResult(g.SceneObject, g, canvas, results.Count, screen));
            }
        }
    }
}

/// <summary>One graphic hit by a pointer raycast.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Canvas Canvas, int Index, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject != null;
}
