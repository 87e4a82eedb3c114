using System.Numerics;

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
        Refresh();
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

    /// <summary>Lays out and orders every root canvas now (layout groups, size fitters, group alpha, draw lists).</summary>
    public static void Refresh()
    {
        var canvases = Canvas.RootCanvases;
        for (var i = 0; i < canvases.Count; i++) Refresh(canvases[i]);
    }

    private static void Refresh(Canvas canvas)
    {
        canvas.SyncRootRect();
        var plan = canvas.Plan;
        var stale = plan.Structure != UiStructure.Version;
        if (stale)
        {
            plan.Groups.Clear();
            plan.Fitters.Clear();
            Groups.Clear();
            Fitters.Clear();
            Collect(canvas.Transform);
            plan.Groups.AddRange(Groups);
            plan.Fitters.AddRange(Fitters);
        }
        // Fitters size themselves from their content, innermost first; groups then place their children, outermost first.
        var fitters = plan.Fitters;
        for (var i = fitters.Count - 1; i >= 0; i--) fitters[i].Fit();
        var groups = plan.Groups;
        for (var i = 0; i < groups.Count; i++) groups[i].ApplyLayout();
        var rt = canvas.RectTransform;
        rt.CachedLocalToCanvas = Matrix3x2.Identity;
        rt.CachedRect = rt.Rect;
        // What is drawn and in which order changes only with the tree's structure; while that stands, the pass runs
        // over the recorded objects in order instead of walking the tree and sorting out each object's components.
        if (stale || plan.Structure != UiStructure.Version)
        {
            canvas.DrawList.Clear();
            plan.Count = 0;
            Walk(canvas.Transform, canvas, Matrix3x2.Identity, rt.CachedRect, 1f, true, true, true, false, default, plan, -1);
            plan.Structure = UiStructure.Version;
        }
        else plan.Run(canvas, rt.CachedRect);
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

    private static void Walk(Transform t, Canvas canvas, Matrix3x2 parentMatrix, UiRect parentRect, float alpha, bool blocks, bool interactable, bool isRoot,
        bool hasClip, UiRect clip, UiPlan plan, int parent)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var matrix = parentMatrix;
        var rect = parentRect;
        Graphic? graphic = null;
        var components = obj.Components;
        RectTransform? rt = null;
        var masks = false;
        var node = plan.Add(parent);
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r: rt = r; break;
                case RectMask m when m.Enabled: masks = true; break;
                case CanvasGroup g when g.Enabled:
                    plan.AddGroup(node, g);
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; interactable = g.Interactable; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable; }
                    break;
                case Graphic gr when graphic == null && gr.Enabled: graphic = gr; break;
            }
        }
        plan.Set(node, isRoot ? null : rt, masks, graphic);
        if (rt != null && !isRoot)
        {
            matrix = rt.LocalMatrix(parentRect) * parentMatrix;
            rt.CachedLocalToCanvas = matrix;
            // The parent's rectangle came down the walk: the same sum Rect makes, without climbing the tree again.
            rect = rt.RectIn(parentRect.Size);
            rt.CachedRect = rect;
        }
        if (masks) clip = Clip(hasClip, clip, rect, matrix);
        hasClip |= masks;
        if (graphic != null)
        {
            Stamp(graphic, canvas, alpha, blocks, interactable, hasClip, clip);
            canvas.DrawList.Add(graphic);
        }
        plan.Keep(node, matrix, rect, alpha, blocks, interactable, hasClip, clip);
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), canvas, matrix, rect, alpha, blocks, interactable, false, hasClip, clip, plan, node);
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
                if (!g.RaycastTarget || !g.GroupBlocksRaycasts || !g.IsActiveAndEnabled) continue;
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
