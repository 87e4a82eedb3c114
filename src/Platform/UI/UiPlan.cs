using System.Numerics;

namespace Platform.UI;

/// <summary>Counts changes to what the UI pass walks: which objects are active, which components they hold and have
/// enabled, and how they hang together. Rectangles, transforms and group values are not counted: the pass reads them
/// every frame.</summary>
internal static class UiStructure
{
    public static int Version;

    public static void Changed() => Version++;

    // What a component is to the UI pass; a component's type never changes, so the walk asks once.
    public const byte OtherKind = 1, RectKind = 2, MaskKind = 3, GroupKind = 4, GraphicKind = 5, LayoutKind = 6, FitterKind = 7;

    public static byte KindOf(Component c) => c switch
    {
        RectTransform => RectKind,
        RectMask => MaskKind,
        CanvasGroup => GroupKind,
        Graphic => GraphicKind,
        LayoutGroup => LayoutKind,
        ContentSizeFitter => FitterKind,
        _ => OtherKind,
    };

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
        // The pass it was last worked out in; the rectangle's, the transform's and the parent's versions its matrix and
        // area were worked out at, and its own (counts changes of them, for its children).
        public int Pass;
        public int RectVersion, TransformVersion, ParentPlace, Place;
    }

    private Node[] _nodes = new Node[64];
    private CanvasGroup[] _groups = new CanvasGroup[8];
    private int _groupCount;

    /// <summary>The structure version the list was recorded at (−1: never).</summary>
    public int Structure = -1;
    /// <summary>Counts the recordings, so a graphic can tell whether its node is still in the list.</summary>
    public int Recording;
    public int Count;
    public readonly List<LayoutGroup> Groups = new();
    public readonly List<ContentSizeFitter> Fitters = new();

    public int Add(int parent)
    {
        if (Count == 0) _groupCount = 0;
        if (Count == _nodes.Length) Array.Resize(ref _nodes, Count * 2);
        _nodes[Count] = new Node { Parent = parent, FirstGroup = _groupCount, RectVersion = -1, ParentPlace = -1 };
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
        if (graphic != null) (graphic.Plan, graphic.PlanNode, graphic.PlanRecording) = (this, node, Recording);
    }

    private Canvas? _canvas;
    private UiRect _rootArea;
    private int _pass, _rootPlace;

    /// <summary>Starts a pass: each object is worked out when something first asks for it in this pass
    /// (<see cref="Ensure"/>), or all at once by <see cref="Run"/>.</summary>
    public void Begin(Canvas canvas, UiRect rootArea)
    {
        _canvas = canvas;
        _pass++;
        if (rootArea != _rootArea) _rootPlace++;
        _rootArea = rootArea;
    }

    /// <summary>The pass over all the recorded objects, parents before children.</summary>
    public void Run(Canvas canvas, UiRect rootArea)
    {
        Begin(canvas, rootArea);
        for (var i = 0; i < Count; i++) Compute(i);
    }

    /// <summary>Works out one object in this pass, and the objects above it first, unless done already.</summary>
    public void Ensure(int node)
    {
        if ((uint)node >= (uint)Count || _nodes[node].Pass == _pass) return;
        var parent = _nodes[node].Parent;
        if (parent >= 0) Ensure(parent);
        Compute(node);
    }

    /// <summary>Works out the graphic's stamp and rectangle in this pass, when it is in the list as last recorded.</summary>
    public static void Ensure(Graphic graphic)
    {
        if (graphic.Plan is { } plan && plan.Recording == graphic.PlanRecording) plan.Ensure(graphic.PlanNode);
    }

    // One object's matrix, rectangle, group values and clip from its parent's (worked out in this pass). The matrix and
    // rectangle are worked out again only when the object's rectangle, its transform (whose version counts its
    // ancestors' moves too) or its parent's placing changed.
    private void Compute(int i)
    {
        var nodes = _nodes;
        ref var n = ref nodes[i];
        n.Pass = _pass;
        Matrix3x2 matrix;
        UiRect area, clip;
        float alpha;
        bool blocks, interactable, hasClip;
        int parentPlace;
        if (n.Parent < 0)
        {
            (matrix, area, alpha, blocks, interactable, hasClip, clip) = (Matrix3x2.Identity, _rootArea, 1f, true, true, false, default);
            parentPlace = _rootPlace;
        }
        else
        {
            ref var p = ref nodes[n.Parent];
            (matrix, area, alpha, blocks, interactable, hasClip, clip) = (p.Matrix, p.Area, p.Alpha, p.Blocks, p.Interactable, p.HasClip, p.Clip);
            parentPlace = p.Place;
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
            if (parentPlace != n.ParentPlace || rt.Version != n.RectVersion || transformVersion != n.TransformVersion)
            {
                matrix = rt.LocalMatrix(area) * matrix;
                rt.CachedLocalToCanvas = matrix;
                area = rt.RectIn(area.Size);
                rt.CachedRect = area;
                (n.RectVersion, n.TransformVersion, n.ParentPlace) = (rt.Version, transformVersion, parentPlace);
                n.Place++;
            }
            else (matrix, area) = (n.Matrix, n.Area);
        }
        else if (parentPlace != n.ParentPlace)
        {
            n.ParentPlace = parentPlace;
            n.Place++;
        }
        if (n.Masks)
        {
            clip = UiSystem.Clip(hasClip, clip, area, matrix);
            hasClip = true;
        }
        if (n.Graphic != null) UiSystem.Stamp(n.Graphic, _canvas!, alpha, blocks, interactable, hasClip, clip);
        (n.Matrix, n.Area, n.Alpha, n.Blocks, n.Interactable, n.HasClip, n.Clip) = (matrix, area, alpha, blocks, interactable, hasClip, clip);
    }
}
