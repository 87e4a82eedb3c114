using System.Numerics;

namespace Platform.UI;

/// <summary>Counts changes to what the UI pass walks: which objects are active, which components they hold and have
/// enabled, and how they hang together. Rectangles, transforms and group values are not counted: the pass reads them
/// every frame.</summary>
internal static class UiStructure
{
    public static int Version;

    public static void Changed() => Version++;

    /// <summary>Whether a component makes its object part of the interface (its changes count).</summary>
    public static bool Marks(Component c) => c is RectTransform or Graphic or CanvasGroup or RectMask or Canvas or LayoutGroup or ContentSizeFitter;

    /// <summary>Whether the object or anything below it is part of the interface.</summary>
    public static bool Holds(Transform t)
    {
        if (t.SceneObject.IsUi) return true;
        for (var i = 0; i < t.ChildCount; i++)
            if (Holds(t.GetChild(i))) return true;
        return false;
    }
}

/// <summary>One canvas's active objects in drawing order, as the last walk of its tree found them, with the components
/// the pass reads on each; while the structure stands, the pass runs down this list instead of the tree.</summary>
internal sealed class UiPlan
{
    private struct Node
    {
        public int Parent;
        public RectTransform? Rect;
        public bool Masks;
        public Graphic? Graphic;
        public int FirstGroup, GroupCount;
        // What the node hands down to its children.
        public Matrix3x2 Matrix;
        public UiRect Area;
        public float Alpha;
        public bool Blocks, Interactable, HasClip;
        public UiRect Clip;
        // The rectangle's and the transform's versions its matrix and area were worked out at, and whether they changed
        // in this pass (its children's then change too).
        public int RectVersion, TransformVersion;
        public bool Moved;
    }

    private Node[] _nodes = new Node[64];
    private CanvasGroup[] _groups = new CanvasGroup[8];
    private int _groupCount;

    /// <summary>The structure version the list was recorded at (−1: never).</summary>
    public int Structure = -1;
    public int Count;
    public readonly List<LayoutGroup> Groups = new();
    public readonly List<ContentSizeFitter> Fitters = new();

    public int Add(int parent)
    {
        if (Count == 0) _groupCount = 0;
        if (Count == _nodes.Length) Array.Resize(ref _nodes, Count * 2);
        _nodes[Count] = new Node { Parent = parent, FirstGroup = _groupCount, RectVersion = -1 };
        return Count++;
    }

    public void AddGroup(int node, CanvasGroup group)
    {
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groupCount * 2);
        _groups[_groupCount++] = group;
        _nodes[node].GroupCount++;
    }

    public void Set(int node, RectTransform? rect, bool masks, Graphic? graphic)
    {
        ref var n = ref _nodes[node];
        n.Rect = rect;
        n.Masks = masks;
        n.Graphic = graphic;
    }

    /// <summary>The pass over the recorded objects, parents before children: each one's matrix, rectangle, group values
    /// and clip from its parent's. A matrix and a rectangle are worked out again only when the object's rectangle or
    /// transform changed (its transform's version counts its ancestors' moves too) or its parent's did.</summary>
    public void Run(Canvas canvas, UiRect rootArea)
    {
        var nodes = _nodes;
        var rootMoved = rootArea != _rootArea;
        _rootArea = rootArea;
        for (var i = 0; i < Count; i++)
        {
            ref var n = ref nodes[i];
            Matrix3x2 matrix;
            UiRect area, clip;
            float alpha;
            bool blocks, interactable, hasClip, moved;
            if (n.Parent < 0)
            {
                (matrix, area, alpha, blocks, interactable, hasClip, clip) = (Matrix3x2.Identity, rootArea, 1f, true, true, false, default);
                moved = rootMoved || n.RectVersion == -1;
                n.RectVersion = 0;
            }
            else
            {
                ref var p = ref nodes[n.Parent];
                (matrix, area, alpha, blocks, interactable, hasClip, clip) = (p.Matrix, p.Area, p.Alpha, p.Blocks, p.Interactable, p.HasClip, p.Clip);
                moved = p.Moved;
            }
            for (var g = n.FirstGroup; g < n.FirstGroup + n.GroupCount; g++)
            {
                var group = _groups[g];
                if (group.IgnoreParentGroups) { alpha = group.Alpha; blocks = group.BlocksRaycasts; interactable = group.Interactable; }
                else { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; interactable &= group.Interactable; }
            }
            if (n.Rect is { } rt)
            {
                var transformVersion = rt.Transform.Version;
                if (moved || rt.Version != n.RectVersion || transformVersion != n.TransformVersion)
                {
                    matrix = rt.LocalMatrix(area) * matrix;
                    rt.CachedLocalToCanvas = matrix;
                    area = rt.RectIn(area.Size);
                    rt.CachedRect = area;
                    (n.RectVersion, n.TransformVersion) = (rt.Version, transformVersion);
                    moved = true;
                }
                else (matrix, area) = (n.Matrix, n.Area);
            }
            if (n.Masks)
            {
                clip = UiSystem.Clip(hasClip, clip, area, matrix);
                hasClip = true;
            }
            if (n.Graphic != null) UiSystem.Stamp(n.Graphic, canvas, alpha, blocks, interactable, hasClip, clip);
            (n.Matrix, n.Area, n.Alpha, n.Blocks, n.Interactable, n.HasClip, n.Clip, n.Moved) = (matrix, area, alpha, blocks, interactable, hasClip, clip, moved);
        }
    }

    private UiRect _rootArea;
}
