/*
 * Checks the UI from layout to input and text, mostly against numbers worked out by hand.
 * Screen.SetSize picks a window, UiFactory builds a tree under a canvas, and the tests then read
 * rectangles directly, force a layout, or run host frames so that the UI pass and the event system
 * act. Canvas units and window pixels differ by the canvas scale factor, and both have their
 * origin at the bottom left. The test classes each own an engine fixture, disposed after a test,
 * because the screen, event system and font library are static.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests;

/// <summary>
/// Many reads of size and corners here follow a change with no frame in between, so a rectangle
/// must work out its figures from the tree as it stands at that moment.
/// </summary>
public sealed class CanvasLayoutTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The factor blends the two ratios as powers: (width / 1080)^(1 − match) × (height /
    /// 1920)^match. For 2160 × 1920 at 0.5 that is √2 × 1 = 1.4142, where a plain average would
    /// give 1.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void Scaler_matches_width_or_height_of_the_portrait_reference(int width, int height, float match, float factor)
    {
        Screen.SetSize(width, height);
        var canvas = UiFactory.CreateCanvas(match: match);
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Assert.Equal(width / factor, canvas.CanvasSize.X, 2);
        Assert.Equal(height / factor, canvas.RectTransform.Size.Y, 2);
    }

    /// <summary>
    /// Expanding takes the smaller of the two ratios, so neither side falls below the reference.
    /// For 400 × 1000: min(0.370, 0.521) = 0.370, which gives 1080 × 2700 units.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080f, 1920f)]
    [InlineData(400, 1000, 1080f, 2700f)]
    [InlineData(1280, 1000, 2457.6f, 1920f)]
    [InlineData(1280, 720, 3413.33f, 1920f)]
    [InlineData(411, 960, 1080f, 2522.6f)]
    public void An_expanding_scaler_keeps_the_whole_reference_layout_on_any_window_shape(int width, int height, float unitsWide, float unitsHigh)
    {
        Screen.SetSize(width, height);
        var canvas = UiFactory.CreateCanvas();
        Assert.Equal(unitsWide, canvas.CanvasSize.X, 0.1f);
        Assert.Equal(unitsHigh, canvas.CanvasSize.Y, 0.1f);
        // Shrinking takes the larger ratio instead, so neither side exceeds the reference; the
        // extra 0.01 allows for float rounding.
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Shrink;
        Assert.True(canvas.CanvasSize.X <= 1080.01f && canvas.CanvasSize.Y <= 1920.01f);
    }

    [Fact]
    public void Anchors_offsets_and_pivot_place_rectangles_and_screen_points_round_trip()
    {
        Screen.SetSize(540, 960);
        var canvas = UiFactory.CreateCanvas(match: 0f); // 1080 × 1920 units, 0.5 px per unit
        var panel = UiFactory.CreateRect("panel", canvas.Transform, Vector2.Zero);
        // The anchors span x 0 to 1080 and y 0 to 960. The offsets move the edges in to 40..1040
        // and 100..940, which makes 1000 × 840.
        panel.AnchorMin = new Vector2(0f, 0f);
        panel.AnchorMax = new Vector2(1f, 0.5f);
        panel.OffsetMin = new Vector2(40f, 100f);
        panel.OffsetMax = new Vector2(-40f, -20f);
        Assert.Equal(new Vector2(1000f, 840f), panel.Size);

        var child = UiFactory.CreateRect("child", panel.Transform, new Vector2(200f, 100f), new Vector2(1f, 1f), new Vector2(-10f, -10f));
        // With the pivot at its top right, the position (−10, −10) from the anchor places that
        // corner itself.
        child.Pivot = new Vector2(1f, 1f);
        Span<Vector2> corners = stackalloc Vector2[4];
        // Corners run from bottom left through top left to top right, so indexes 0 and 2 are
        // opposite ends.
        child.GetCanvasCorners(corners);
        // The panel's top right corner is at (1040, 940); the child hangs 10 units inside it.
        Assert.True(Vector2.Distance(new Vector2(1030f, 930f), corners[2]) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(830f, 830f), corners[0]) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(465f, 440f), child.ScreenCenter) < 1e-3f);

        Assert.True(child.ScreenPointToLocal(child.ScreenCenter, out var local));
        Assert.True(Vector2.Distance(child.Rect.Center, local) < 1e-3f);
        // 420 px is 840 units, inside 830..1030; 400 px is 800 units and misses the left edge.
        Assert.True(child.ContainsScreenPoint(new Vector2(420f, 420f)));
        Assert.False(child.ContainsScreenPoint(new Vector2(400f, 420f)));

        // The transform's scale and turn act about the pivot; its local position moves the rectangle.
        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        child.GetCanvasCorners(corners);
        // Doubling about the pivot (1030, 930) makes the child 400 × 200 units, so the bottom left
        // goes to (630, 730).
        Assert.True(Vector2.Distance(new Vector2(630f, 730f), corners[0]) < 1e-3f);
        // The offset adds to the anchored position: the pivot corner goes from y 930 to 830 and
        // keeps its x.
        child.Transform.LocalPosition = new Vector3(0f, -100f, 0f);
        child.GetCanvasCorners(corners);
        Assert.True(Vector2.Distance(new Vector2(1030f, 830f), corners[2]) < 1e-3f);
    }

    [Fact]
    public void A_rectangle_measures_against_the_rectangle_above_it_as_the_tree_stands_now()
    {
        Screen.SetSize(540, 960);
        var canvas = UiFactory.CreateCanvas(match: 0f); // 1080 × 1920 units
        var panel = UiFactory.CreateRect("panel", canvas.Transform, new Vector2(200f, 100f));
        // A plain node without a RectTransform is skipped: the stretched child fills the panel,
        // the nearest rectangle above. Once the node gets a rectangle of its own, that one counts
        // at once.
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(panel.Transform, false);
        var child = UiFactory.CreateRect("child", plain.Transform, Vector2.Zero);
        child.Stretch();
        Assert.Equal(new Vector2(200f, 100f), child.Size);

        var middle = plain.AddComponent<RectTransform>();
        middle.SizeDelta = new Vector2(50f, 40f);
        Assert.Equal(new Vector2(50f, 40f), child.Size);
        SceneObject.Destroy(middle);
        // The destroyed component is gone after the frame has run, and the panel is the nearest
        // rectangle again.
        _engine.Host.RunFrame();
        Assert.Equal(new Vector2(200f, 100f), child.Size);

        child.Transform.SetParent(canvas.Transform, false);
        Assert.Equal(new Vector2(1080f, 1920f), child.Size);
        plain.Transform.SetParent(child.Transform, false);
        // Anchored, through the plain node, to the top right of a child that fills the canvas, the
        // rectangle has its local origin, the pivot, at (1080, 1920).
        var inner = UiFactory.CreateRect("inner", plain.Transform, new Vector2(10f, 10f), Vector2.One);
        Assert.Equal(Matrix3x2.CreateTranslation(1080f, 1920f), inner.LocalToCanvas);

        // A canvas nested under another is no longer a root: its rectangle stays as set instead of covering the screen.
        var nested = new SceneObject("nested");
        nested.Transform.SetParent(panel.Transform, false);
        var nestedRect = nested.AddComponent<RectTransform>();
        nested.AddComponent<Canvas>();
        nestedRect.SizeDelta = new Vector2(30f, 20f);
        var leaf = UiFactory.CreateRect("leaf", nested.Transform, Vector2.Zero);
        leaf.Stretch();
        Assert.Equal(new Vector2(30f, 20f), leaf.Size);
        // Without a parent the canvas is a root and takes the window's size in place of the one
        // set above.
        nested.Transform.SetParent(null, false);
        Assert.Equal(new Vector2(540f, 960f), leaf.Size); // a root canvas without a scaler: one unit a pixel

        Screen.SetSize(1080, 1920);
        Assert.Equal(new Vector2(1080f, 1920f), leaf.Size);
        // A reference half as large on a 1080 × 1920 window doubles the factor to 2, so the canvas
        // is 540 × 960 units.
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(540f, 960f);
        Assert.Equal(new Vector2(540f, 960f), child.Size);
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var canvas = UiFactory.CreateCanvas();
        var outer = UiFactory.CreateRect("outer", canvas.Transform, new Vector2(100f, 100f));
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFactory.CreateImage("inner", outer.Transform, new Vector2(50f, 50f), new Color(1f, 1f, 1f, 0.8f));
        var group = inner.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        // The frame stamps the group alphas that DrawColor uses: 0.8 × 0.5 × 0.5 = 0.2. Ignoring
        // the parents drops the outer 0.5 and leaves 0.4.
        _engine.Host.RunFrame();
        Assert.Equal(0.2f, inner.DrawColor.a, 4);
        group.IgnoreParentGroups = true;
        _engine.Host.RunFrame();
        Assert.Equal(0.4f, inner.DrawColor.a, 4);
    }

    /// <summary>
    /// The panel's inner area is 370 × 80 (400 − 10 − 20, 100 − 5 − 15). Children and spacing need
    /// 50 + 10 + 70 = 130. The other 240 is halved by centring, so the first child starts at 10 +
    /// 120 = 130, or is shared by expansion, 120 each, which gives widths of 170 and 190.
    /// </summary>
    [Theory]
    // expand widths, expand heights: left edges and widths, tops and heights of the two children
    [InlineData(false, false, 130f, 50f, 190f, 70f, 30f, 30f, 25f, 40f)]
    [InlineData(true, false, 10f, 170f, 190f, 190f, 30f, 30f, 25f, 40f)]
    [InlineData(false, true, 130f, 50f, 190f, 70f, 5f, 80f, 5f, 80f)]
    public void Horizontal_layout_lines_children_up_with_padding_spacing_alignment_and_expansion(bool expandWidth, bool expandHeight,
        float left0, float width0, float left1, float width1, float top0, float height0, float top1, float height1)
    {
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateRect("row", canvas.Transform, new Vector2(400f, 100f));
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 5, 15);
        group.Spacing = 10f;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildForceExpandWidth = expandWidth;
        group.ChildForceExpandHeight = expandHeight;
        var sizes = new[] { new Vector2(50f, 30f), new Vector2(70f, 40f) };
        var children = sizes.Select((size, i) =>
        {
            var r = UiFactory.CreateRect("c" + i, panel.Transform, new Vector2(1f, 1f));
            var element = r.SceneObject.AddComponent<LayoutElement>();
            element.PreferredWidth = size.X;
            element.PreferredHeight = size.Y;
            return r;
        }).ToArray();

        UiSystem.ForceRebuildLayout(panel);
        Span<Vector2> corners = stackalloc Vector2[4];
        panel.GetCanvasCorners(corners);
        // Canvas y grows upwards, while the table counts tops downwards from the panel's top edge;
        // hence the subtraction below.
        var (top, left) = (corners[1].Y, corners[1].X);
        var expected = new[] { (left0, width0, top0, height0), (left1, width1, top1, height1) };
        for (var i = 0; i < children.Length; i++)
        {
            children[i].GetCanvasCorners(corners);
            Assert.Equal(left + expected[i].Item1, corners[1].X, 3);
            Assert.Equal(expected[i].Item2, children[i].Size.X, 3);
            Assert.Equal(top - expected[i].Item3, corners[1].Y, 3);
            Assert.Equal(expected[i].Item4, children[i].Size.Y, 3);
        }
    }

    [Fact]
    public void Vertical_layout_and_content_size_fitter_stack_children_with_padding_and_spacing()
    {
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateRect("panel", canvas.Transform, new Vector2(600f, 10f));
        // Pivoted at its top edge, the panel grows downwards when the fitter changes its height.
        panel.Pivot = new Vector2(0.5f, 1f);
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 15f;
        // Height expansion is off but width expansion is left as it is, so the children keep their
        // heights and take the whole inner width.
        group.ChildForceExpandHeight = false;
        panel.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var heights = new[] { 100f, 50f, 80f };
        var children = heights.Select((h, i) =>
        {
            var r = UiFactory.CreateRect("c" + i, panel.Transform, new Vector2(10f, h));
            r.SceneObject.AddComponent<LayoutElement>().PreferredHeight = h;
            return r;
        }).ToArray();
        var hidden = UiFactory.CreateRect("hidden", panel.Transform, new Vector2(10f, 500f));
        hidden.SceneObject.SetActive(false);

        UiSystem.ForceRebuildLayout(panel);
        Assert.Equal(30f + 100f + 15f + 50f + 15f + 80f + 40f, panel.Size.Y, 3);
        Span<Vector2> corners = stackalloc Vector2[4];
        panel.GetCanvasCorners(corners);
        var top = corners[1].Y;
        var left = corners[1].X;
        // A top is the previous one plus height and spacing: 30, 30 + 100 + 15 = 145, 145 + 50 +
        // 15 = 210.
        var expectedTops = new[] { top - 30f, top - 145f, top - 210f };
        for (var i = 0; i < children.Length; i++)
        {
            children[i].GetCanvasCorners(corners);
            Assert.Equal(expectedTops[i], corners[1].Y, 3);
            Assert.Equal(left + 10f, corners[1].X, 3);
            Assert.Equal(570f, children[i].Size.X, 3); // forced to the inner width
            Assert.Equal(heights[i], children[i].Size.Y, 3);
        }
    }
}

/// <summary>The UI pass reuses its record of the tree while the tree's structure stands: after any change made the way
/// game code makes them, its figures must equal those of a walk of the whole tree.</summary>
public sealed class UiPassRecordTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Writes down the figures the last UI pass left behind: the root canvases' draw lists in
    /// order, with inherited group state and clip, then the cached matrix and rectangle of the
    /// rects still alive. It starts no pass itself, so one must have run first.
    /// </summary>
    private static string Figures(IEnumerable<RectTransform> rects)
    {
        var text = new System.Text.StringBuilder();
        foreach (var canvas in Canvas.RootCanvases)
        {
            text.Append(canvas.Name).Append(':');
            foreach (var g in canvas.DrawList)
                text.Append(' ').Append(g.Name).Append(' ').Append(g.GroupAlpha).Append(g.GroupBlocksRaycasts).Append(g.GroupInteractable)
                    .Append(g.HasClip).Append(g.ClipRect).Append(g.DrawnOn?.Name);
            text.AppendLine();
        }
        foreach (var r in rects)
            if (!r.IsDestroyed) text.Append(r.Name).Append(r.CachedLocalToCanvas).Append(r.CachedRect).AppendLine();
        return text.ToString();
    }

    // What hit tests over the screen find, and each graphic's drawn colour and raycast blocking.
    private static string Asked(IEnumerable<RectTransform> rects)
    {
        var text = new System.Text.StringBuilder();
        var hits = new List<RaycastResult>();
        // About 12 probes a side. The steps are whole-number divisions, so the window must be at
        // least 12 pixels wide and high, or a step would be 0 and the loop would not end.
        for (var x = 0; x < Screen.Width; x += Screen.Width / 12)
            for (var y = 0; y < Screen.Height; y += Screen.Height / 12)
            {
                UiSystem.RaycastAll(new Vector2(x, y), hits);
                foreach (var hit in hits) text.Append(hit.SceneObject.Name).Append(' ');
                text.Append('|');
            }
        text.AppendLine();
        foreach (var r in rects)
            if (!r.IsDestroyed && r.GetComponent<Graphic>() is { } g) text.Append(g.Name).Append(g.DrawColor).Append(g.BlocksRaycastsInHierarchy).AppendLine();
        return text.ToString();
    }

    [Fact]
    public void After_every_kind_of_change_the_recorded_pass_gives_what_a_walk_of_the_tree_gives()
    {
        var canvas = UiFactory.CreateCanvas();
        // The fixed seed repeats the same tree and changes from run to run, so a failure can be
        // replayed.
        var random = new Random(5);
        var rects = new List<RectTransform> { canvas.RectTransform };
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(canvas.Transform, false);
        Transform Any() => rects[random.Next(rects.Count)].Transform;
        for (var i = 0; i < 24; i++)
        {
            // Images 4, 9, 14 and 19 hang under a node without a rectangle; the rest go under a
            // random one made so far, which nests them to varying depths.
            var parent = i % 5 == 4 ? plain.Transform : Any();
            var image = UiFactory.CreateImage("image" + i, parent, new Vector2(random.Next(20, 200), random.Next(20, 200)), Color.White,
                anchor: new Vector2(random.NextSingle(), random.NextSingle()));
            rects.Add(image.RectTransform);
            if (i % 4 == 1) image.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            if (i % 7 == 3) image.SceneObject.AddComponent<RectMask>();
        }
        var column = UiFactory.CreateRect("column", canvas.Transform, new Vector2(300f, 10f));
        column.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        rects.Add(column);
        for (var i = 0; i < 3; i++) rects.Add(UiFactory.CreateImage("row" + i, column.Transform, new Vector2(50f, 40f), Color.White).RectTransform);

        // Some entries alter figures, others add, move or remove nodes and components. The guards
        // keep a rectangle from being put under itself or its own descendant, keep the canvas a
        // root and spare it from destruction, so at least one live rectangle is left to choose.
        var changes = new Action<RectTransform>[]
        {
            r => r.AnchoredPosition += new Vector2(random.Next(-30, 30), random.Next(-30, 30)),
            r => r.SizeDelta = new Vector2(random.Next(10, 300), random.Next(10, 300)),
            r => r.Transform.LocalScale = new Vector3(random.NextSingle() + 0.5f, random.NextSingle() + 0.5f, 1f),
            r => r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle()),
            r => r.Transform.LocalPosition = new Vector3(random.Next(-20, 20), random.Next(-20, 20), 0f),
            r => r.SceneObject.SetActive(!r.SceneObject.ActiveSelf),
            r => { if (r.GetComponent<Graphic>() is { } g) g.Enabled = !g.Enabled; },
            r => { if (r.GetComponent<CanvasGroup>() is { } g) { g.Alpha = random.NextSingle(); g.BlocksRaycasts = !g.BlocksRaycasts; g.IgnoreParentGroups = random.Next(2) == 0; } },
            r => { if (r.GetComponent<CanvasGroup>() is { } g) g.Enabled = !g.Enabled; else r.SceneObject.AddComponent<CanvasGroup>().Interactable = false; },
            r => { if (r.GetComponent<RectMask>() is { } m) m.Enabled = !m.Enabled; else r.SceneObject.AddComponent<RectMask>(); },
            r => { var to = Any(); if (to != r.Transform && !to.IsChildOf(r.Transform) && r != canvas.RectTransform) r.Transform.SetParent(to, false); },
            r => r.Transform.SetSiblingIndex(random.Next(4)),
            r => rects.Add(UiFactory.CreateImage("new" + rects.Count, r.Transform, new Vector2(30f, 30f), Color.White).RectTransform),
            r => { if (r != canvas.RectTransform && r != column) SceneObject.Destroy(r.SceneObject); },
            r => { if (r.GetComponent<Graphic>() is { } g) SceneObject.Destroy(g); },
            r => plain.SetActive(!plain.ActiveSelf),
        };
        var reused = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            for (var k = random.Next(3); k >= 0; k--)
            {
                // Listed anew for every change, because the one before may have destroyed or added
                // rectangles.
                var live = rects.Where(r => !r.IsDestroyed).ToList();
                changes[random.Next(changes.Length)](live[random.Next(live.Count)]);
            }
            if (frame % 3 == 0) _engine.Host.RunFrame();
            // Equal versions mean the record still matches the structure, so the coming pass can
            // use it.
            if (canvas.Plan.Structure == UiStructure.Version) reused++;
            // The frame's pass works out only what is asked for; what it answers is what the whole pass gives.
            UiSystem.LayOut();
            // Asked for after the light pass and again after the full one; hit tests, colours and
            // blocking have to come out the same.
            var asked = Asked(rects);
            UiSystem.Refresh();
            Assert.Equal(asked, Asked(rects));
            var recorded = Figures(rects);
            // Marking the structure as changed makes the record out of date, so this refresh walks
            // the whole tree and gives the figures to compare with.
            UiStructure.Changed();
            UiSystem.Refresh();
            Assert.Equal(Figures(rects), recorded);
            // What a rectangle works out for itself, climbing the tree, is what the pass handed down to it.
            foreach (var r in rects)
            {
                if (r.IsDestroyed || !r.SceneObject.ActiveInHierarchy || r.Transform.Root != canvas.Transform) continue;
                Assert.Equal(r.CachedRect, r.Rect);
                Assert.Equal(r.CachedLocalToCanvas, r.LocalToCanvas);
            }
        }
        // Without this the comparisons could pass while the record was never in use; more than 30
        // of the 300 steps must have been able to reuse it.
        Assert.True(reused > 30, $"the record was used in {reused} frames");
    }
}

/// <summary>
/// Drives the event system through the host's simulated pointer, whose positions are in pixels from
/// the bottom left. The canvas centre, where a button without an offset sits, is (540, 960) units
/// or (270, 480) px.
/// </summary>
public sealed class PointerEventTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly Canvas _canvas;

    /// <summary>
    /// The window size is set before the canvas is made; with match 0 the factor is 540 / 1080 =
    /// 0.5. The fixture already exists here, as field initialisers run before the constructor body.
    /// </summary>
    public PointerEventTests()
    {
        Screen.SetSize(540, 960);
        _canvas = UiFactory.CreateCanvas(match: 0f); // 0.5 px per unit
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The button covers 400 × 200 units, 200 × 100 px, and a click on it writes its name to the
    /// log, which gives the tests both the target and the order.
    /// </summary>
    private Button MakeButton(string name, Transform parent, Vector2 position, List<string> log)
    {
        var b = UiFactory.CreateButton(name, parent, name, new Vector2(400f, 200f), Color.White, position: position);
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void Clicks_go_to_the_topmost_target_and_pass_through_groups_that_do_not_block_raycasts()
    {
        var log = new List<string>();
        MakeButton("back", _canvas.Transform, Vector2.Zero, log);
        // Created after the back button and so drawn over it. The overlay fills the canvas but has
        // no graphic, and does not turn up in the hit list.
        var overlay = UiFactory.CreateRect("overlay", _canvas.Transform, new Vector2(1080f, 1920f));
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();
        MakeButton("front", overlay.Transform, Vector2.Zero, log);
        var centre = new Vector2(270f, 480f);

        _engine.Host.Click(centre);
        Assert.Equal(new[] { "front" }, log);
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(centre, hits);
        // The raycast reports what lies beneath as well, topmost first; a click goes to the first
        // entry.
        Assert.Equal(new[] { "front", "back" }, hits.Select(h => h.SceneObject.Name));

        group.BlocksRaycasts = false;
        _engine.Host.Click(centre);
        Assert.Equal(new[] { "front", "back" }, log);

        // A non-interactable group still blocks the click but does not click.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        _engine.Host.Click(centre);
        Assert.Equal(new[] { "front", "back" }, log);

        // A canvas with a higher sorting order is hit first.
        var top = UiFactory.CreateCanvas("Top", sortingOrder: 5, match: 0f);
        MakeButton("popup", top.Transform, Vector2.Zero, log);
        _engine.Host.Click(centre);
        Assert.Equal("popup", log[^1]);
    }

    [Fact]
    public void A_rect_mask_clips_hit_tests_to_its_rectangle()
    {
        var log = new List<string>();
        // The window spans x 340 to 740 units and the button 540 to 940, so 540 to 740 is the part
        // that can be hit.
        var window = UiFactory.CreateRect("window", _canvas.Transform, new Vector2(400f, 400f));
        window.SceneObject.AddComponent<RectMask>();
        // The button is 400 × 200 units centred 200 units right of the window's centre: its right half sticks out.
        MakeButton("b", window.Transform, new Vector2(200f, 0f), log);
        _engine.Host.Click(new Vector2(320f, 480f)); // inside both (x = 640 units)
        _engine.Host.Click(new Vector2(400f, 480f)); // inside the button, outside the mask (x = 800 units)
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void Press_outside_release_inside_and_disabled_buttons_do_not_click_and_touch_works_like_the_mouse()
    {
        var log = new List<string>();
        var button = MakeButton("b", _canvas.Transform, Vector2.Zero, log);
        // A click needs the press and the release on the same target. Here the press falls on the
        // empty corner, so the release over the button counts for nothing, though the pointer is
        // over the UI by then.
        _engine.Host.PointerDown(new Vector2(10f, 10f));
        _engine.Host.RunFrame();
        _engine.Host.MovePointer(new Vector2(270f, 480f));
        _engine.Host.RunFrame();
        Assert.True(EventSystem.IsPointerOverUI());
        _engine.Host.PointerUp();
        _engine.Host.RunFrame();
        Assert.Empty(log);

        button.Interactable = false;
        _engine.Host.Click(new Vector2(270f, 480f));
        Assert.Empty(log);
        button.Interactable = true;

        _engine.Host.PointerIsTouch = true;
        _engine.Host.Click(new Vector2(270f, 480f));
        Assert.Equal(new[] { "b" }, log);
        _engine.Host.MovePointer(new Vector2(10f, 10f));
        _engine.Host.RunFrame();
        Assert.False(EventSystem.IsPointerOverUI());
    }

    /// <summary>
    /// Records the event data as text at the moment of the call, so a later change to the event
    /// object cannot alter what was seen.
    /// </summary>
    private sealed class PressRecorder : Component, IPointerDownHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add($"down {e.PressPosition} drag={e.Dragging} enter={e.PointerEnter?.Name}");
        public void OnPointerClick(PointerEventData e) => Seen.Add($"click {e.ClickCount} drag={e.Dragging}");
    }

    [Fact]
    public void Every_new_touch_starts_from_clean_pointer_data_after_an_earlier_touch_dragged_and_ended()
    {
        _engine.Host.PointerIsTouch = true;
        // Centred 600 units above the middle, the slider lies at y 480 + 300 = 780 px and spans x
        // 70 to 470.
        var slider = UiFactory.CreateSlider("s", _canvas.Transform, new Vector2(800f, 60f), Color.Gray, Color.White, position: new Vector2(0f, 600f));
        var target = UiFactory.CreateRect("target", _canvas.Transform, new Vector2(400f, 200f));
        target.SceneObject.AddComponent<Image>();
        var recorder = target.SceneObject.AddComponent<PressRecorder>();
        // First touch: drags the slider and ends off it.
        _engine.Host.PointerDown(new Vector2(100f, 780f));
        _engine.Host.RunFrame();
        _engine.Host.MovePointer(new Vector2(300f, 780f));
        _engine.Host.RunFrame();
        _engine.Host.PointerUp();
        _engine.Host.RunFrame();
        var value = slider.Value;
        // Two quick taps on the target: each is a first click of a new touch, not dragging, with its own press position.
        for (var i = 0; i < 2; i++)
        {
            // The taps differ by 10 px, so a press position left over from an earlier touch would
            // show in the record.
            _engine.Host.PointerDown(new Vector2(260f + 10f * i, 480f));
            _engine.Host.RunFrame();
            _engine.Host.PointerUp();
            _engine.Host.RunFrame();
        }
        // A click count of 1 both times: taps in quick succession are separate touches and do not
        // add up to a double click.
        Assert.Equal(new[]
        {
            "down <260, 480> drag=False enter=target", "click 1 drag=False",
            "down <270, 480> drag=False enter=target", "click 1 drag=False",
        }, recorder.Seen);
        Assert.Equal(value, slider.Value);
    }

    [Fact]
    public void Button_tints_while_pressed_and_disabled()
    {
        var button = UiFactory.CreateButton("b", _canvas.Transform, "b", new Vector2(400f, 200f), Color.White);
        var colors = button.Colors;
        colors.FadeDuration = 0f;
        button.Colors = colors;
        var graphic = button.TargetGraphic!;
        _engine.Host.MovePointer(new Vector2(5f, 5f));
        _engine.Host.RunFrames(2);
        Assert.Equal(Color.White, graphic.TintColor);
        _engine.Host.MovePointer(new Vector2(270f, 480f));
        _engine.Host.RunFrames(2);
        Assert.Equal(colors.HighlightedColor, graphic.TintColor);
        _engine.Host.PointerDown(new Vector2(270f, 480f));
        _engine.Host.RunFrames(2);
        Assert.Equal(colors.PressedColor, graphic.TintColor);
        _engine.Host.PointerUp();
        // The pointer still rests on the button, so the disabled colour must win over the
        // highlighted one.
        button.Interactable = false;
        _engine.Host.RunFrames(2);
        Assert.Equal(colors.DisabledColor, graphic.TintColor);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_moves_its_fill()
    {
        var slider = UiFactory.CreateSlider("s", _canvas.Transform, new Vector2(800f, 60f), Color.Gray, Color.White);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The track spans x 140..940 units = 70..470 px; press at 75 %.
        _engine.Host.PointerDown(new Vector2(370f, 480f));
        // The press alone sets the value, without a drag: (370 − 70) / 400 = 0.75.
        _engine.Host.RunFrame();
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, slider.FillRect!.AnchorMax.X, 3);
        // Past the end of the track and even past the 540 px window; the value is held at 1.
        _engine.Host.MovePointer(new Vector2(600f, 480f));
        _engine.Host.RunFrame();
        Assert.Equal(1f, slider.Value);
        _engine.Host.PointerUp();
        _engine.Host.RunFrame();
        Assert.Equal(new[] { 0.75f, 1f }, values.Select(v => MathF.Round(v, 3)));
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal(2, values.Count);
    }

    /// <summary>
    /// Draws its controls anew in each Update, and Button returns true in the frame in which it was
    /// clicked.
    /// </summary>
    private sealed class Panel : Component
    {
        public int Clicks;
        protected override void Update()
        {
            DebugGui.BeginArea(new ScreenRect(100f, 100f, 200f, 300f));
            DebugGui.Label("fps");
            if (DebugGui.Button("Go")) Clicks++;
            DebugGui.EndArea();
        }
    }

    [Fact]
    public void Debug_gui_buttons_answer_on_release_over_them_and_stack_rows_inside_areas()
    {
        var panel = new SceneObject("debug").AddComponent<Panel>();
        _engine.Host.RunFrame();
        Assert.Equal(2, DebugGui.CommandCount);
        Assert.Equal("Go", DebugGui.CommandText(1));
        // Rows: the label takes 26 + 4 px, the button starts at y 130 (top-left origin) and is 32 px high.
        var buttonCentre = new Vector2(200f, 960f - 146f);
        // The button spans 130 to 162 from the top, so its middle is at 146; the pointer's y runs
        // from the bottom, hence 960 − 146.
        _engine.Host.Click(buttonCentre);
        Assert.Equal(1, panel.Clicks);
        // 110 from the top falls on the label's row, which must not count as a press of the
        // button.
        _engine.Host.Click(new Vector2(200f, 960f - 110f));
        Assert.Equal(1, panel.Clicks);
    }
}

public sealed class TextTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds a canvas of its own for the text. The box is width × 100 units, and that width is
    /// where lines wrap.
    /// </summary>
    private static Text MakeText(string value, float size = 40f, float width = 400f)
    {
        var canvas = UiFactory.CreateCanvas();
        return UiFactory.CreateText("t", canvas.Transform, value, size, new Vector2(width, 100f), TextAnchor.UpperLeft);
    }

    [Fact]
    public void Measures_headless_scaling_with_size_and_ignoring_rich_text_tags()
    {
        var text = MakeText("Hello");
        var w40 = text.PreferredWidth;
        Assert.InRange(w40, 60f, 160f);
        text.FontSize = 80f;
        Assert.Equal(2f * w40, text.PreferredWidth, 0);
        Assert.True(text.Measure("WWW").X > text.Measure("iii").X);
        // Known tags add no width; an unknown one is shown as typed, so its brackets count below.
        Assert.Equal(text.Measure("ab cd").X, text.Measure("<mark=#ffd54a99>ab</mark> <color=#ff0000>cd</color>").X, 3);
        Assert.Equal(text.Measure("<unknown>").X, text.Measure("<unknown>").X);
        Assert.True(text.Measure("<unknown>").X > text.Measure("unknown").X);
    }

    public static TheoryData<string> Scripts => new() { "Уровень пройден", "关卡完成", "레벨 완료" };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Cyrillic_chinese_and_korean_have_glyphs(string value)
    {
        if (!File.Exists("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc") && !File.Exists("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"))
            return; // no CJK font on this machine: nothing to check (the README lists it as a dependency)
        var text = MakeText(value);
        var layout = text.CurrentLayout();
        // A space advances the line but gives no glyph; the other characters give one each, as
        // none here needs two chars.
        Assert.Equal(value.Count(c => c != ' '), layout.Glyphs.Count);
        Assert.All(layout.Glyphs, g => Assert.True(g.Size.X > 0f && g.Face.Atlas != null && g.Face.HasGlyph(g.Codepoint)));
    }

    [Theory]
    [InlineData("맞춤 광고를 보여 드리고 게임을 개선하기 위해 데이터를 사용합니다", true)]
    [InlineData("我们使用您的数据来展示适合您的广告并改进游戏体验", false)]
    public void Korean_wraps_between_words_and_chinese_between_any_characters(string value, bool wordsStayWhole)
    {
        if (!File.Exists("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc") && !File.Exists("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"))
            return; // no CJK font on this machine: nothing to check
        var text = MakeText(value, 40f, 300f);
        var layout = text.CurrentLayout();
        Assert.True(layout.LineCount > 2);
        // Breaking between two Chinese characters does not count as a break inside a word, so this
        // holds for both rows.
        Assert.False(layout.BrokeInsideWord);
        // Glyphs come in the order of the non-space characters; a word's glyphs share a line (within half a line: each
        // glyph has its own vertical offset) when words stay whole.
        var g = 0;
        var split = false;
        // The Chinese text has no spaces and so is one long word here; it wraps over several lines
        // and is found split. A Korean word must keep its glyphs on one line.
        foreach (var word in value.Split(' '))
        {
            var top = layout.Glyphs[g].Position.Y;
            // g runs on across the words without a reset, since spaces have no glyph to skip.
            for (var i = 0; i < word.Length; i++, g++)
                if (MathF.Abs(layout.Glyphs[g].Position.Y - top) > layout.LineHeight / 2f) split = true;
        }
        Assert.Equal(!wordsStayWhole, split);
    }

    [Theory]
    [InlineData("第1关", FontStyle.Bold, "第关")]
    [InlineData("레벨 1", FontStyle.Bold, "레벨")]
    [InlineData("第1关", FontStyle.Normal, "")]
    [InlineData("Level 1", FontStyle.Bold, "")]
    public void Bold_letters_from_a_face_without_bold_are_thickened_and_the_rest_are_not(string value, FontStyle style, string thickened)
    {
        if (!File.Exists("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc") && !File.Exists("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"))
            return; // no CJK font on this machine: nothing to check
        var text = MakeText(value);
        text.Style = style;
        var glyphs = text.CurrentLayout().Glyphs;
        // Joins the thickened glyphs in order. In 第1关 the digit comes from the main face, which
        // has a real bold, and so is missing from the expected text.
        Assert.Equal(thickened, string.Concat(glyphs.Where(g => g.Embolden).Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    /// <summary>
    /// long.MinValue is the awkward row: it has no positive counterpart in a long, so its digits
    /// cannot be had by negating it first.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(-250L, "-250")]
    [InlineData(1234567890L, "1234567890")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void A_number_shows_its_invariant_digits_and_lays_out_like_the_same_string(long number, string digits)
    {
        var fromNumber = MakeText("earlier text");
        fromNumber.SetNumber(number);
        var fromString = MakeText(digits);
        Assert.Equal(digits, fromNumber.Chars.ToString());
        Assert.Equal(digits, fromNumber.Value);
        Assert.Equal(fromString.PreferredWidth, fromNumber.PreferredWidth, 3);
        Assert.Equal(fromString.CurrentLayout().Glyphs.Select(g => g.Codepoint), fromNumber.CurrentLayout().Glyphs.Select(g => g.Codepoint));
    }

    [Fact]
    public void Texts_set_from_characters_strings_and_numbers_replace_each_other_and_survive_measuring()
    {
        var text = MakeText("");
        Assert.True(text.IsEmpty);
        text.SetNumber(98765);
        Assert.Equal(5, text.CurrentLayout().Glyphs.Count);
        // Measuring another string leaves the shown characters alone.
        Assert.True(text.Measure("a much longer measured line").X > text.PreferredWidth);
        Assert.Equal("98765", text.Value);
        // A shorter number after a longer one: the leftover digits 8765 must not appear.
        text.SetNumber(3);
        Assert.Equal("3", text.Value);
        Assert.Single(text.CurrentLayout().Glyphs);
        text.Value = "<b>rich</b>";
        Assert.Equal(4, text.CurrentLayout().Glyphs.Count);
        // SetChars reads tags as Value does: four digits remain as glyphs, and the last takes the
        // red of its tag.
        text.SetChars("12 <color=#ff0000>34</color>".AsSpan());
        Assert.Equal(new[] { '1', '2', '3', '4' }, text.CurrentLayout().Glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), text.CurrentLayout().Glyphs[^1].Color);
        text.SetChars(ReadOnlySpan<char>.Empty);
        Assert.True(text.IsEmpty);
        Assert.Empty(text.CurrentLayout().Glyphs);
        Assert.Equal("", text.Value);
    }

    [Fact]
    public void Wraps_at_spaces_and_between_cjk_characters_and_marks_cover_the_marked_letters()
    {
        var text = MakeText("one two three four five six seven eight", 40f, 300f);
        Assert.True(text.LineCount >= 3);
        // A line is 1.2 times the font size: 40 × 1.2 = 48.
        Assert.Equal(text.LineCount * 48f, text.PreferredHeight, 2);
        text.Wrap = TextWrap.Overflow;
        Assert.Equal(1, text.LineCount);

        var marked = MakeText("ab <mark=#ff000080>cd</mark> ef");
        var layout = marked.CurrentLayout();
        Assert.Single(layout.Marks);
        var mark = layout.Marks[0];
        var c = layout.Glyphs.First(g => g.Codepoint == 'c');
        var d = layout.Glyphs.First(g => g.Codepoint == 'd');
        // The mark must reach from the left edge of c to the right edge of d and may be wider.
        Assert.True(mark.Position.X <= c.Position.X && mark.Position.X + mark.Size.X >= d.Position.X + d.Size.X);
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), mark.Color);
    }
}

public sealed class FontTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose()
    {
        // Tests here replace the library's faces, and the library is static, so they are found
        // anew before another test uses them.
        FontLibrary.Rediscover();
        _engine.Dispose();
    }

    [Fact]
    public void A_collection_font_yields_its_first_face_with_latin_and_cjk_coverage()
    {
        var face = FontFace.Load(Path.Combine(FontLibrary.BundledFolder, "wqy-microhei.ttc"));
        Assert.NotNull(face);
        Assert.True(face!.HasGlyph('A') && face.HasGlyph('关') && face.HasGlyph('완'));
        Assert.False(face.HasGlyph(0x1F600));
    }

    [Fact]
    public void The_faces_come_from_the_fonts_beside_the_executable_before_any_system_font()
    {
        FontLibrary.Rediscover();
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
        {
            var chain = FontLibrary.Chain(style);
            // A chain holds the main face of the style first and the CJK face after it.
            Assert.Equal(2, chain.Length);
            Assert.All(chain, f => Assert.Equal(FontLibrary.BundledFolder, Path.GetDirectoryName(f.File)));
        }
        Assert.Equal(new[] { "DejaVuSans", "DejaVuSans-Bold" }, new[] { FontStyle.Normal, FontStyle.Bold }.Select(s => FontLibrary.Chain(s)[0].Name));
    }

    [Fact]
    public void The_cjk_face_is_read_only_when_a_text_needs_a_character_the_main_faces_lack()
    {
        // Starts from freshly found faces, because a CJK face read by an earlier test would no
        // longer be deferred.
        FontLibrary.Rediscover();
        var canvas = UiFactory.CreateCanvas();
        var latin = UiFactory.CreateText("latin", canvas.Transform, "Play Привет", 40f, new Vector2(1000f, 100f), TextAnchor.UpperLeft);
        // Four Latin and six Cyrillic letters, all in the main face, so asking for this layout
        // must not read the CJK file.
        Assert.Equal(10, latin.CurrentLayout().Glyphs.Count);
        var cjk = FontLibrary.Chain(FontStyle.Normal)[1];
        Assert.True(cjk.IsDeferred);

        var chinese = UiFactory.CreateText("chinese", canvas.Transform, "开始 A", 40f, new Vector2(1000f, 100f), TextAnchor.UpperLeft);
        var glyphs = chinese.CurrentLayout().Glyphs;

        Assert.False(cjk.IsDeferred);
        // 开 and 始 come from the CJK face, but A still comes from the main one, which is first in
        // the chain.
        Assert.Equal(new[] { cjk, cjk, FontLibrary.Chain(FontStyle.Normal)[0] }, glyphs.Select(g => g.Face));
        Assert.All(glyphs, g => Assert.True(g.Size.X > 0f));
    }

    [Fact]
    public void A_cjk_face_whose_file_cannot_be_read_leaves_its_characters_to_the_main_face()
    {
        var broken = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.ttc");
        // Three bytes are no font. The face made from them is deferred, so the failure comes when
        // 开 is first needed, and both glyphs then have to come from the main face.
        File.WriteAllBytes(broken, new byte[] { 1, 2, 3 });
        try
        {
            var regular = FontFace.Load(Path.Combine(FontLibrary.BundledFolder, "DejaVuSans.ttf"));
            FontLibrary.UseFaces(regular, null, FontFace.Deferred(broken));
            var canvas = UiFactory.CreateCanvas();
            var text = UiFactory.CreateText("t", canvas.Transform, "开 A", 40f, new Vector2(1000f, 100f), TextAnchor.UpperLeft);
            Assert.All(text.CurrentLayout().Glyphs, g => Assert.Same(regular, g.Face));
        }
        finally { File.Delete(broken); }
    }

    [Fact]
    public void Without_any_font_file_texts_still_measure_and_lay_out_with_the_built_in_face()
    {
        FontLibrary.UseFaces(null, null, null);
        var canvas = UiFactory.CreateCanvas();
        var text = UiFactory.CreateText("t", canvas.Transform, "abc def", 40f, new Vector2(1000f, 100f), TextAnchor.UpperLeft);
        var layout = text.CurrentLayout();
        // Six letters give six glyphs, and the line height stays 48, as with a real font.
        Assert.Equal(6, layout.Glyphs.Count);
        Assert.All(layout.Glyphs, g => Assert.True(g.Face.IsBuiltin));
        Assert.True(text.PreferredWidth > 100f);
        Assert.Equal(48f, text.PreferredHeight, 3);
    }
}
