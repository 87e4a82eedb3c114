using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform.UI;

/// <summary>Draws every canvas and then the debug GUI through raylib, after the 3D scene (window host only).</summary>
internal static class UiRenderer
{
    static UiRenderer() => Engine.EngineResetting += () =>
    {
        ToPrepare.Clear();
        PreparedTexts.Clear();
        _nextToPrepare = 0;
    };

    internal static void Register()
    {
        OverlayPasses.Register("ui", 100, Draw);
        OverlayPasses.Register("debug-gui", 200, DebugGui.Draw);
    }

    private static void Draw()
    {
        UiSystem.Refresh();
        FontLibrary.BakePending();
        var canvases = Canvas.RootCanvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var s = canvas.ScaleFactor;
            var list = canvas.DrawList;
            var clipping = false;
            var currentClip = default(UiRect);
            for (var i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.IsActiveAndEnabled) continue;
                if (g.HasClip != clipping || (g.HasClip && g.ClipRect != currentClip))
                {
                    if (clipping) GpuDraw.EndScissor();
                    clipping = g.HasClip;
                    currentClip = g.ClipRect;
                    if (clipping)
                    {
                        var c0 = ToScreen(new Vector2(currentClip.Min.X, currentClip.Max.Y), s);
                        GpuDraw.Scissor((int)MathF.Floor(c0.X), (int)MathF.Floor(c0.Y), (int)MathF.Ceiling(currentClip.Width * s), (int)MathF.Ceiling(currentClip.Height * s));
                    }
                }
                var color = g.StampedColor;
                if (color.a <= 0.001f && g is not Text) continue;
                var cache = g.DrawCache ??= new UiDrawCache();
                var key = KeyOf(g, s, color);
                if (cache.Replays(key)) continue;
                cache.Begin(key);
                _recording = cache;
                try
                {
                    switch (g)
                    {
                        case Text text: DrawText(text, s); break;
                        case RawImage raw: DrawRaw(raw, s, color); break;
                        case Image image: DrawImage(image, s, color); break;
                    }
                    cache.End();
                }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or InvalidOperationException)
                {
                    Log.Error($"[UiRenderer] cannot draw '{g.SceneObject.Name}': {e.Message}");
                    g.Enabled = false;
                }
                finally { _recording = null; }
            }
            if (clipping) GpuDraw.EndScissor();
        }
        ContinuePreparing(Application.InPlay ? double.PositiveInfinity : PrepareBudgetMs);
    }

    // The cache of the graphic being drawn: every call below goes to raylib and into it.
    private static UiDrawCache? _recording;
    // Drawing into the caches only (PrepareAll): nothing goes to raylib.
    private static bool _priming;
    // What an empty or short text is sized with: a score, a count or a short word.
    private const string TextStandIn = "+0123456789 x%";

    /// <summary>Draws every graphic of every tree, shown or hidden, into its cache without sending a call, so what
    /// a screen's first drawing makes (its cache's room, its text layouts and glyphs, its textures' GPU copies) is made
    /// before it first shows. Nothing without a window.</summary>
    /// <remarks>The graphics are listed now and drawn by the UI passes of the frames that follow, a couple of
    /// milliseconds' worth in each until play begins, then all that is left at once: a level built at start-up does not
    /// hold back the menu's first frames. A hidden graphic's place is worked out from its parents' rectangles without
    /// their layout groups, and it is drawn opaque; its cache is then left to draw anew, so what the screen shows later
    /// is drawn as it stands.</remarks>
    internal static void PrepareAll()
    {
        if (!GpuResources.Active) return;
        UiSystem.Refresh();
        // Every tree, with a canvas or without: pooled graphics wait outside any canvas, drawn on the first one's scale.
        var first = Canvas.RootCanvases.Count > 0 ? Canvas.RootCanvases[0] : null;
        foreach (var obj in SceneObject.AllObjects(true))
            if (obj.Transform.Parent == null) Collect(obj.Transform, first);
    }

    /// <summary>What <see cref="PrepareAll"/> does, at once, for the trees under one canvas just built.</summary>
    internal static void Prepare(Canvas canvas)
    {
        if (!GpuResources.Active) return;
        PrepareTrees(new List<Transform> { canvas.Transform }, canvas);
    }

    /// <summary>Prepares the graphics of these trees at once (and whatever was waiting).</summary>
    internal static void PrepareTrees(List<Transform> roots, Canvas? fallback)
    {
        QueueTrees(roots, fallback);
        ContinuePreparing(double.PositiveInfinity);
    }

    /// <summary>Lists the graphics of these trees to be prepared by the frames that follow.</summary>
    internal static void QueueTrees(List<Transform> roots, Canvas? fallback)
    {
        foreach (var root in roots) Collect(root, fallback);
    }

    /// <summary>Graphics listed and not prepared yet.</summary>
    internal static int WaitingToPrepare => ToPrepare.Count - _nextToPrepare;

    private readonly record struct Pending(Graphic Graphic, float Scale, Matrix3x2 Matrix, UiRect Rect);

    private static readonly List<Pending> ToPrepare = new();
    private static readonly List<Pending> PreparedTexts = new();
    private static int _nextToPrepare;

    /// <summary>Milliseconds of a frame outside play that go to preparing graphics.</summary>
    private const double PrepareBudgetMs = 2.0;

    private static void Collect(Transform root, Canvas? fallback)
    {
        var canvas = root.SceneObject.GetComponent<Canvas>() ?? fallback;
        if (canvas != null) Collect(root, canvas.ScaleFactor, Matrix3x2.Identity, new UiRect(Vector2.Zero, canvas.CanvasSize), true);
    }

    private static void Collect(Transform t, float s, Matrix3x2 parentMatrix, UiRect parentRect, bool isRoot)
    {
        var obj = t.SceneObject;
        var matrix = parentMatrix;
        var rect = parentRect;
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null && !isRoot)
        {
            // One that grows in from nothing (a button scaled from zero) is drawn at its full size.
            var scale = t.LocalScale;
            var flat = MathF.Abs(scale.X) < 1e-4f || MathF.Abs(scale.Y) < 1e-4f;
            if (flat) t.LocalScale = Vector3.One;
            try { matrix = rt.LocalMatrix(parentRect) * parentMatrix; }
            finally { if (flat) t.LocalScale = scale; }
            rect = rt.RectIn(parentRect.Size);
        }
        // One prepared before with what it shows now is not prepared again (every level build walks every tree).
        if (rt != null && obj.GetComponent<Graphic>() is { } g && g.DrawCache?.PreparedFor != PreparedStamp(g))
            ToPrepare.Add(new Pending(g, s, matrix, rect));
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), s, matrix, rect, false);
    }

    /// <summary>Prepares waiting graphics for about <paramref name="budgetMs"/> (the UI pass calls it every frame).</summary>
    internal static void ContinuePreparing(double budgetMs)
    {
        if (_nextToPrepare >= ToPrepare.Count) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _priming = true;
        try
        {
            while (_nextToPrepare < ToPrepare.Count)
            {
                var p = ToPrepare[_nextToPrepare++];
                if (p.Graphic.IsDestroyed) continue;
                Prime(p);
                if (p.Graphic is Text) PreparedTexts.Add(p);
                if (_nextToPrepare >= ToPrepare.Count)
                {
                    // The texts are laid out again with the glyphs they asked for.
                    var glyphs = FontLibrary.HasPending();
                    FontLibrary.BakePending();
                    if (glyphs) foreach (var text in PreparedTexts) Prime(text);
                    PreparedTexts.Clear();
                    ToPrepare.Clear();
                    _nextToPrepare = 0;
                    break;
                }
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
            }
        }
        finally { _priming = false; }
    }

    private static void Prime(in Pending p)
    {
        var (g, s) = (p.Graphic, p.Scale);
        var rt = g.RectTransform;
        var (cachedMatrix, cachedRect, alpha) = (rt.CachedLocalToCanvas, rt.CachedRect, g.GroupAlpha);
        rt.CachedLocalToCanvas = p.Matrix;
        rt.CachedRect = p.Rect;
        g.GroupAlpha = 1f;
        var cache = g.DrawCache ??= new UiDrawCache();
        var color = g.StampedColor;
        color.a = 1f;
        cache.Begin(KeyOf(g, s, color));
        _recording = cache;
        try
        {
            switch (g)
            {
                case Text text:
                    DrawText(text, s, opaque: true);
                    // A short text (a count, a score) may grow to the stand-in's length: its room is made for that too.
                    if (text.Chars.Length < TextStandIn.Length)
                    {
                        cache.Begin(KeyOf(g, s, color));
                        text.WithStandIn(TextStandIn, t => DrawText(t, s, opaque: true));
                    }
                    break;
                case RawImage raw: DrawRaw(raw, s, color); break;
                case Image { Type: ImageType.Filled } image:
                    // Nearly full: the most calls a fill draws with.
                    var fill = image.FillAmount;
                    image.FillAmount = 0.99f;
                    try { DrawImage(image, s, color); }
                    finally { image.FillAmount = fill; }
                    break;
                case Image image: DrawImage(image, s, color); break;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or InvalidOperationException)
        {
            Log.Warning($"[UiRenderer] cannot prepare '{g.SceneObject.Name}': {e.Message}");
        }
        finally
        {
            _recording = null;
            cache.Invalidate();
            cache.PreparedFor = PreparedStamp(g);
            (rt.CachedLocalToCanvas, rt.CachedRect, g.GroupAlpha) = (cachedMatrix, cachedRect, alpha);
        }
    }

    // What a preparation was made for: a text's characters, an image's picture and kind.
    private static int PreparedStamp(Graphic g) => g switch
    {
        Text text => HashCode.Combine(text.ContentVersion, text.FontSize, text.Style),
        Image image => HashCode.Combine(image.Sprite, image.Type, image.FillMethod, image.CornerRadius),
        RawImage raw => HashCode.Combine(raw.Texture),
        _ => 0,
    };

    /// <summary>Everything a graphic's drawing is made from: while it stands, the last drawing is sent again as it was.</summary>
    internal static UiDrawKey KeyOf(Graphic g, float s, Color color)
    {
        var rt = g.RectTransform;
        var key = new UiDrawKey { Context = GpuResources.Context, Scale = s, ScreenHeight = Screen.Height, Matrix = rt.CachedLocalToCanvas, Color = color };
        switch (g)
        {
            case Text text:
                key.Rect = rt.Rect;
                key.Source = text.IsEmpty ? null : text.CurrentLayout();
                key.SourceStamp = key.Source is TextLayout layout ? layout.Stamp : 0;
                key.Color = text.Color * text.TintColor;
                key.Color2 = text.OutlineColor;
                key.Color3 = text.ShadowColor;
                key.Numbers = new Vector4(text.GroupAlpha, text.DrawnFontSize, text.FontSize, text.OutlineWidth);
                key.Numbers2 = new Vector4(text.ShadowOffset, 0f, 0f);
                break;
            case RawImage raw:
                key.Rect = rt.CachedRect;
                key.Source = raw.Texture;
                key.SourceStamp = Texture.IsNullOrDestroyed(raw.Texture) ? 0 : 1;
                key.SourceRect = raw.UvRect;
                break;
            case Image image:
                key.Rect = rt.CachedRect;
                key.Source = image.Sprite;
                key.SourceStamp = image.Sprite is { IsDestroyed: false, Texture.IsDestroyed: false } ? 1 : 0;
                key.Numbers = new Vector4(image.FillAmount, image.CornerRadius, 0f, 0f);
                key.Flags = (int)image.Type | (int)image.FillMethod << 4 | image.FillOrigin << 8 | (image.FillClockwise ? 1 << 16 : 0) | (image.PreserveAspect ? 1 << 17 : 0);
                break;
        }
        return key;
    }

    /// <summary>The GPU copy of a texture for the calls that follow (which the cache then holds by the engine texture).</summary>
    private static RlTexture Tex(Texture texture)
    {
        // Without a GL context only the caches are prepared (nothing can be drawn or uploaded).
        var gpu = GpuResources.Active ? GpuResources.GetTexture(texture) : default;
        _recording?.UseTexture(texture, gpu.Id);
        return gpu;
    }

    private static void Quad(RlTexture texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation, RlColor tint)
    {
        if (!_priming) GpuDraw.TexturePro(texture, source, destination, origin, rotation, tint);
        _recording?.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.Quad, TextureId = texture.Id, A = source, B = destination, V = origin, F = rotation, Color = tint });
    }

    private static void Rect(Rectangle rectangle, Vector2 origin, float rotation, RlColor color)
    {
        if (!_priming) GpuDraw.RectanglePro(rectangle, origin, rotation, color);
        _recording?.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.Rect, A = rectangle, V = origin, F = rotation, Color = color });
    }

    private static void RoundedRect(Rectangle rectangle, float roundness, int segments, RlColor color)
    {
        if (!_priming) GpuDraw.RectangleRounded(rectangle, roundness, segments, color);
        _recording?.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.Rounded, A = rectangle, F = roundness, I = segments, Color = color });
    }

    private static void Sector(Vector2 centre, float radius, float startAngle, float endAngle, int segments, RlColor color)
    {
        if (!_priming) GpuDraw.CircleSector(centre, radius, startAngle, endAngle, segments, color);
        _recording?.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.Sector, V = centre, F = radius, A = new Rectangle(startAngle, endAngle, 0, 0), I = segments, Color = color });
    }

    private static void BeginTriangles(RlTexture texture)
    {
        if (!_priming) GpuDraw.BeginTriangles(texture);
        _recording?.BeginTriangles(texture.Id);
    }

    private static void Vertex(Vector2 position, Vector2 uv, RlColor color)
    {
        if (!_priming) GpuDraw.Vertex(position, uv, color);
        _recording?.Vertices.Add((position, uv, color));
    }

    private static void EndTriangles()
    {
        if (!_priming) GpuDraw.EndTriangles();
        _recording?.EndTriangles();
    }

    private static void Codepoint(int codepoint, Vector2 position, float size, RlColor color)
    {
        if (!_priming) GpuDraw.TextCodepoint(codepoint, position, size, color);
        _recording?.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.Codepoint, I = codepoint, V = position, F = size, Color = color });
    }

    private static unsafe void OutlineMode(Vector2 step)
    {
        if (!_priming)
        {
            GpuDraw.ShaderMode(_outlineShader);
            GpuDraw.Uniform(_outlineShader, _outlineStepLocation, &step, ShaderUniformDataType.Vec2, sizeof(Vector2));
        }
        _recording?.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.Outline, V = step });
    }

    private static void EndOutlineMode()
    {
        if (!_priming) GpuDraw.EndShaderMode();
        _recording?.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.EndOutline });
    }

    /// <summary>Sends one cached call again (textures are looked up anew, so their GPU copies stay current).</summary>
    internal static void Replay(in UiDrawCache.Op op, UiDrawCache cache)
    {
        switch (op.Kind)
        {
            case UiDrawCache.Kind.Quad: GpuDraw.TexturePro(cache.Gpu(op.Texture!), op.A, op.B, op.V, op.F, op.Color); break;
            case UiDrawCache.Kind.Rect: GpuDraw.RectanglePro(op.A, op.V, op.F, op.Color); break;
            case UiDrawCache.Kind.Rounded: GpuDraw.RectangleRounded(op.A, op.F, op.I, op.Color); break;
            case UiDrawCache.Kind.Sector: GpuDraw.CircleSector(op.V, op.F, op.A.X, op.A.Y, op.I, op.Color); break;
            case UiDrawCache.Kind.Triangles:
                GpuDraw.BeginTriangles(op.Texture != null ? cache.Gpu(op.Texture) : default);
                for (var i = op.I; i < op.I + op.Count; i++)
                {
                    var (p, uv, c) = cache.Vertices[i];
                    GpuDraw.Vertex(p, uv, c);
                }
                GpuDraw.EndTriangles();
                break;
            case UiDrawCache.Kind.Codepoint: GpuDraw.TextCodepoint(op.I, op.V, op.F, op.Color); break;
            case UiDrawCache.Kind.Outline: OutlineMode(op.V); break;
            case UiDrawCache.Kind.EndOutline: GpuDraw.EndShaderMode(); break;
        }
    }

    /// <summary>Screen placement of a graphic: centre in pixels (y down), size in pixels, turn in raylib degrees.</summary>
    private readonly record struct Placement(Vector2 Center, Vector2 Size, float Rotation, Vector2 AxisScale);

    private static Placement Place(Graphic g, UiRect rect, float s)
    {
        var m = g.RectTransform.CachedLocalToCanvas;
        var center = Vector2.Transform(rect.Center, m);
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var angle = MathF.Atan2(m.M12, m.M11);
        return new Placement(ToScreen(center, s), new Vector2(rect.Width * sx, rect.Height * sy) * s, -angle * Mathf.Rad2Deg, new Vector2(sx, sy));
    }

    private static Vector2 ToScreen(Vector2 canvasPoint, float s) => new(canvasPoint.X * s, Screen.Height - canvasPoint.Y * s);

    private static RlColor Rl(Color c) => GpuResources.ToRl(c);

    private static void DrawImage(Image image, float s, Color color)
    {
        var rect = image.RectTransform.CachedRect; // laid out by the pass just before drawing
        var sprite = image.Sprite != null && !image.Sprite.IsDestroyed && !image.Sprite.Texture.IsDestroyed ? image.Sprite : null;
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        if (sprite != null && image.PreserveAspect && image.Type is ImageType.Simple or ImageType.Filled)
            rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            if (image.FillMethod == FillMethod.Radial360) { DrawRadial(image, rect, s, color, sprite); return; }
            var f = image.FillAmount;
            if (f <= 0f) return;
            var horizontal = image.FillMethod == FillMethod.Horizontal;
            var fromEnd = image.FillOrigin == 1;
            var min = rect.Min;
            var size = rect.Size;
            if (horizontal)
            {
                if (fromEnd) { min.X += size.X * (1f - f); uvMin.X = 1f - f; } else uvMax.X = f;
                size.X *= f;
            }
            else
            {
                if (fromEnd) { min.Y += size.Y * (1f - f); uvMin.Y = 1f - f; } else uvMax.Y = f;
                size.Y *= f;
            }
            rect = new UiRect(min, size);
        }
        var p = Place(image, rect, s);
        if (sprite == null)
        {
            DrawPlainRect(p, image.CornerRadius * s * MathF.Min(p.AxisScale.X, p.AxisScale.Y), color);
            return;
        }
        var texture = Tex(sprite.Texture);
        var sr = sprite.Rect;
        if (image.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            DrawSliced(texture, sprite, p, s, color);
            return;
        }
        var src = new Rectangle(sr.X + sr.Width * uvMin.X, sr.Y + sr.Height * uvMin.Y, sr.Width * (uvMax.X - uvMin.X), -(sr.Height * (uvMax.Y - uvMin.Y)));
        Quad(texture, src, new Rectangle(p.Center.X, p.Center.Y, p.Size.X, p.Size.Y), p.Size / 2f, p.Rotation, Rl(color));
    }

    private static UiRect FitAspect(UiRect rect, float aspect)
    {
        if (aspect <= 0f || rect.Height <= 0f) return rect;
        var current = rect.Width / rect.Height;
        var size = current > aspect ? new Vector2(rect.Height * aspect, rect.Height) : new Vector2(rect.Width, rect.Width / aspect);
        return new UiRect(rect.Center - size / 2f, size);
    }

    private static void DrawPlainRect(Placement p, float radiusPx, Color color)
    {
        if (radiusPx > 0.5f && MathF.Abs(p.Rotation) < 0.01f)
        {
            var r = new Rectangle(p.Center.X - p.Size.X / 2f, p.Center.Y - p.Size.Y / 2f, p.Size.X, p.Size.Y);
            DrawRoundedRect(r, MathF.Min(radiusPx, MathF.Min(r.Width, r.Height) / 2f), Rl(color));
            return;
        }
        Rect(new Rectangle(p.Center.X, p.Center.Y, p.Size.X, p.Size.Y), p.Size / 2f, p.Rotation, Rl(color));
    }

    /// <summary>
    /// A rounded rectangle whose curved edges fade out over one pixel (smooth without multisampling): a fan inside
    /// the outline drawn half a pixel in, and a ring from there to half a pixel out whose outer edge is transparent.
    /// </summary>
    private static void DrawRoundedRect(Rectangle r, float radius, RlColor color)
    {
        var segments = Math.Clamp((int)(radius / 2f), 3, 24);
        Span<Vector2> centres = stackalloc Vector2[]
        {
            new(r.X + radius, r.Y + radius), new(r.X + r.Width - radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + r.Height - radius), new(r.X + radius, r.Y + r.Height - radius),
        };
        var count = 4 * (segments + 1);
        Span<Vector2> inner = stackalloc Vector2[count];
        Span<Vector2> outer = stackalloc Vector2[count];
        var inset = MathF.Max(0f, radius - 0.5f);
        for (var c = 0; c < 4; c++)
            for (var i = 0; i <= segments; i++)
            {
                // Screen angles (y down): the top-left corner turns from left to up, then clockwise round the box.
                var angle = MathF.PI * (1f + 0.5f * c) + MathF.PI / 2f * i / segments;
                var n = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                inner[c * (segments + 1) + i] = centres[c] + n * inset;
                outer[c * (segments + 1) + i] = centres[c] + n * (radius + 0.5f);
            }
        var clear = new RlColor(color.R, color.G, color.B, (byte)0);
        var middle = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        BeginTriangles(default);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            Triangle(middle, color, inner[i], color, inner[j], color);
            Triangle(inner[i], color, outer[i], clear, outer[j], clear);
            Triangle(inner[i], color, outer[j], clear, inner[j], color);
        }
        EndTriangles();
    }

    /// <summary>One triangle of the current batch, wound counter-clockwise on screen as raylib's culling wants.</summary>
    private static void Triangle(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, cb, c, cc) = (c, cc, b, cb);
        Vertex(a, default, ca);
        Vertex(b, default, cb);
        Vertex(c, default, cc);
    }

    private static void DrawSliced(RlTexture texture, Sprite sprite, Placement p, float s, Color color)
    {
        // Border: left, bottom, right, top in sprite pixels; drawn at one canvas unit per pixel.
        var sr = sprite.Rect;
        var b = sprite.Border;
        var scale = s * MathF.Min(p.AxisScale.X, p.AxisScale.Y);
        float l = b.X * scale, bo = b.Y * scale, r = b.Z * scale, t = b.W * scale;
        var total = p.Size;
        if (l + r > total.X) { var k = total.X / (l + r); l *= k; r *= k; }
        if (t + bo > total.Y) { var k = total.Y / (t + bo); t *= k; bo *= k; }
        var x0 = p.Center.X - total.X / 2f;
        var y0 = p.Center.Y - total.Y / 2f;
        Span<float> xs = stackalloc float[] { x0, x0 + l, x0 + total.X - r, x0 + total.X };
        Span<float> ys = stackalloc float[] { y0, y0 + t, y0 + total.Y - bo, y0 + total.Y };
        // Source columns left to right, rows top to bottom (texture rows are bottom first).
        Span<float> us = stackalloc float[] { sr.X, sr.X + b.X, sr.XMax - b.Z, sr.XMax };
        Span<float> vs = stackalloc float[] { sr.YMax, sr.YMax - b.W, sr.Y + b.Y, sr.Y };
        var tint = Rl(color);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dw = xs[col + 1] - xs[col];
                var dh = ys[row + 1] - ys[row];
                if (dw <= 0f || dh <= 0f) continue;
                var src = new Rectangle(us[col], vs[row + 1], us[col + 1] - us[col], -(vs[row] - vs[row + 1]));
                Quad(texture, src, new Rectangle(xs[col], ys[row], dw, dh), Vector2.Zero, 0f, tint);
            }
    }

    private static void DrawRadial(Image image, UiRect rect, float s, Color color, Sprite? sprite)
    {
        var f = image.FillAmount;
        if (f <= 0f) return;
        // A round sprite-less image fills as a pie; anything else sweeps its rectangle from the centre.
        if (sprite == null && image.CornerRadius * 2f >= Math.Min(rect.Width, rect.Height) - 0.01f)
        {
            var p = Place(image, rect, s);
            var radius = MathF.Min(p.Size.X, p.Size.Y) / 2f;
            // raylib's angles run clockwise on screen from +x; origin 0 is the top, then quarter turns clockwise.
            var start = -90f + 90f * image.FillOrigin + p.Rotation;
            var (a, b) = image.FillClockwise ? (start, start + 360f * f) : (start - 360f * f, start);
            Sector(p.Center, radius, a, b, 48, Rl(color));
            return;
        }
        DrawSweep(image, rect, s, color, sprite);
    }

    /// <summary>Fills the part of a rectangle swept by a ray from its centre, as a textured triangle fan.</summary>
    private static void DrawSweep(Image image, UiRect rect, float s, Color color, Sprite? sprite)
    {
        var sweep = MathF.Tau * image.FillAmount;
        var sign = image.FillClockwise ? 1f : -1f;
        var start = MathF.PI / 2f * image.FillOrigin;
        var half = rect.Size / 2f;
        var centre = rect.Center;
        // Angles measured clockwise from the top; corners are added so the fan keeps them sharp.
        Span<float> steps = stackalloc float[132];
        var n = 0;
        var count = Math.Max(4, (int)MathF.Ceiling(sweep / (MathF.PI / 60f)));
        count = Math.Min(count, 120);
        for (var i = 0; i <= count; i++) steps[n++] = sweep * i / count;
        Span<float> corners = stackalloc float[] { MathF.Atan2(half.X, half.Y), MathF.PI - MathF.Atan2(half.X, half.Y), MathF.PI + MathF.Atan2(half.X, half.Y), MathF.Tau - MathF.Atan2(half.X, half.Y) };
        foreach (var corner in corners)
        {
            // The corner's distance along the sweep from its start, in the sweep's direction.
            var along = sign > 0 ? corner - start : start - corner;
            along -= MathF.Floor(along / MathF.Tau) * MathF.Tau;
            if (along > 0f && along < sweep) steps[n++] = along;
        }
        steps[..n].Sort();

        var texture = sprite != null ? Tex(sprite.Texture) : Tex(Texture2D.White);
        var tw = sprite != null ? (float)sprite.Texture.Width : 1f;
        var th = sprite != null ? (float)sprite.Texture.Height : 1f;
        var sr = sprite?.Rect ?? new ScreenRect(0, 0, 1, 1);
        var m = image.RectTransform.CachedLocalToCanvas;
        var (r8, g8, b8, a8) = color.ToBytes();
        Vector2 Uv(Vector2 local)
        {
            var k = (local - rect.Min) / rect.Size;
            // Texture rows are uploaded bottom first, as the sprite's pixels count, so v grows upwards.
            return new Vector2((sr.X + k.X * sr.Width) / tw, (sr.Y + k.Y * sr.Height) / th);
        }
        Vector2 Edge(float along)
        {
            var phi = start + sign * along;
            var d = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            var scale = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * scale;
        }
        BeginTriangles(texture);
        var tint = new RlColor(r8, g8, b8, a8);
        var cScreen = ToScreen(Vector2.Transform(centre, m), s);
        var cUv = Uv(centre);
        var previous = Edge(steps[0]);
        for (var i = 1; i < n; i++)
        {
            var next = Edge(steps[i]);
            var p0 = ToScreen(Vector2.Transform(previous, m), s);
            var p1 = ToScreen(Vector2.Transform(next, m), s);
            // Counter-clockwise on screen for raylib's culling: centre, then the two edge points in screen order.
            var cross = (p0.X - cScreen.X) * (p1.Y - cScreen.Y) - (p0.Y - cScreen.Y) * (p1.X - cScreen.X);
            var (first, second, uvFirst, uvSecond) = cross < 0 ? (p0, p1, Uv(previous), Uv(next)) : (p1, p0, Uv(next), Uv(previous));
            Vertex(cScreen, cUv, tint);
            Vertex(first, uvFirst, tint);
            Vertex(second, uvSecond, tint);
            previous = next;
        }
        EndTriangles();
    }

    private static void DrawRaw(RawImage raw, float s, Color color)
    {
        if (Texture.IsNullOrDestroyed(raw.Texture)) { DrawPlainRect(Place(raw, raw.RectTransform.CachedRect, s), 0f, color); return; }
        var tex = raw.Texture!;
        var texture = Tex(tex);
        var p = Place(raw, raw.RectTransform.CachedRect, s);
        var uv = raw.UvRect;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
        Quad(texture, src, new Rectangle(p.Center.X, p.Center.Y, p.Size.X, p.Size.Y), p.Size / 2f, p.Rotation, Rl(color));
    }

    private static void DrawText(Text text, float s, bool opaque = false)
    {
        if (text.IsEmpty) return;
        var layout = text.CurrentLayout();
        var rt = text.RectTransform;
        var rect = rt.Rect;
        var m = rt.CachedLocalToCanvas;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var topLeft = ToScreen(Vector2.Transform(new Vector2(rect.Min.X, rect.Max.Y), m), s);
        var k = new Vector2(sx * s, sy * s);
        var alpha = text.GroupAlpha;
        var baseColor = text.Color * text.TintColor;
        baseColor.a = opaque ? 1f : baseColor.a * alpha;
        if (baseColor.a <= 0.001f) return;
        // A text shrunk to fit its box keeps its outline and shadow in proportion.
        var drawn = text.DrawnFontSize;
        var f = text.FontSize > 0f ? drawn / text.FontSize : 1f;
        DrawTextRuns(layout, topLeft, k, baseColor, text.OutlineWidth * f, text.OutlineColor, text.ShadowOffset * f, text.ShadowColor, alpha, drawn);
    }

    /// <summary>Draws a laid-out text with its top left at a screen point, <paramref name="k"/> pixels per unit on each axis.</summary>
    internal static void DrawTextRuns(TextLayout layout, Vector2 topLeft, Vector2 k, Color color, float outline, Color outlineColor,
        Vector2 shadowOffset, Color shadowColor, float alpha, float fontSize)
    {
        foreach (var mark in layout.Marks)
        {
            var c = mark.Color;
            c.a *= alpha;
            var r = new Rectangle(topLeft.X + mark.Position.X * k.X, topLeft.Y + mark.Position.Y * k.Y, mark.Size.X * k.X, mark.Size.Y * k.Y);
            RoundedRect(r, 0.35f, 8, Rl(c));
        }
        if (shadowOffset != Vector2.Zero)
        {
            var sc = shadowColor;
            sc.a *= alpha;
            DrawGlyphs(layout, topLeft + new Vector2(shadowOffset.X * k.X, -shadowOffset.Y * k.Y), k, sc, true, fontSize);
        }
        if (outline > 0f)
        {
            var oc = outlineColor;
            oc.a *= alpha;
            if (!DrawOutlineInOnePass(layout, topLeft, k, oc, outline))
            {
                var ox = outline * k.X;
                var oy = outline * k.Y;
                for (var i = 0; i < 8; i++)
                {
                    var angle = i * MathF.PI / 4f;
                    DrawGlyphs(layout, topLeft + new Vector2(MathF.Cos(angle) * ox, MathF.Sin(angle) * oy), k, oc, true, fontSize);
                }
            }
        }
        DrawGlyphs(layout, topLeft, k, color, false, fontSize);
    }

    // The eight outline copies in one quad per glyph: the shader takes the eight offset samples itself and
    // blends them as the eight copies would (the same colour over itself: alpha 1 - product of (1 - a)).
    private const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 outlineStep;
        out vec4 finalColor;
        void main()
        {
            const float d = 0.70710678;
            vec2 s = outlineStep;
            float keep = 1.0 - texture(texture0, fragTexCoord + vec2(s.x, 0.0)).a * fragColor.a;
            keep *= 1.0 - texture(texture0, fragTexCoord + vec2(s.x * d, s.y * d)).a * fragColor.a;
            keep *= 1.0 - texture(texture0, fragTexCoord + vec2(0.0, s.y)).a * fragColor.a;
            keep *= 1.0 - texture(texture0, fragTexCoord + vec2(-s.x * d, s.y * d)).a * fragColor.a;
            keep *= 1.0 - texture(texture0, fragTexCoord + vec2(-s.x, 0.0)).a * fragColor.a;
            keep *= 1.0 - texture(texture0, fragTexCoord + vec2(-s.x * d, -s.y * d)).a * fragColor.a;
            keep *= 1.0 - texture(texture0, fragTexCoord + vec2(0.0, -s.y)).a * fragColor.a;
            keep *= 1.0 - texture(texture0, fragTexCoord + vec2(s.x * d, -s.y * d)).a * fragColor.a;
            finalColor = vec4(fragColor.rgb, 1.0 - keep);
        }
        """;

    private static Raylib_cs.Shader _outlineShader;
    private static int _outlineStepLocation = -1;
    private static int _outlineContext = -1;

    /// <summary>The outline shader of the current GL context, compiled on first use; false when it failed to compile.</summary>
    private static bool OutlineShaderReady()
    {
        if (_outlineContext == GpuResources.Context) return _outlineStepLocation >= 0;
        _outlineContext = GpuResources.Context;
        _outlineStepLocation = -1;
        _outlineShader = Raylib.LoadShaderFromMemory(null, OutlineFragment);
        if (!Raylib.IsShaderValid(_outlineShader) || _outlineShader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("[UiRenderer] the text outline shader did not compile; outlines are drawn in eight passes");
            return false;
        }
        GpuResources.OnShutdown(() => Raylib.UnloadShader(_outlineShader));
        _outlineStepLocation = Raylib.GetShaderLocation(_outlineShader, "outlineStep");
        GpuDraw.NoteShader(_outlineShader, null, OutlineFragment);
        return _outlineStepLocation >= 0;
    }

    /// <summary>
    /// Draws a text's outline with one quad per glyph, grown by the outline. False (nothing drawn) when that would
    /// not look the same: the built-in face, glyphs from more than one atlas or size, or an outline wider than the
    /// transparent gap around the glyphs in the atlas.
    /// </summary>
    private static unsafe bool DrawOutlineInOnePass(TextLayout layout, Vector2 topLeft, Vector2 k, Color color, float outline)
    {
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return true;
        Texture2D? atlas = null;
        float texelsPerUnitX = 0f, texelsPerUnitY = 0f;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Face.IsBuiltin || g.Face.Atlas == null || g.Size.X <= 0f || g.Size.Y <= 0f || g.Embolden) return false;
            if (atlas == null)
            {
                atlas = g.Face.Atlas;
                texelsPerUnitX = g.Source.Width / g.Size.X;
                texelsPerUnitY = g.Source.Height / g.Size.Y;
            }
            else if (!ReferenceEquals(atlas, g.Face.Atlas)
                || MathF.Abs(g.Source.Width / g.Size.X - texelsPerUnitX) > texelsPerUnitX * 0.01f
                || MathF.Abs(g.Source.Height / g.Size.Y - texelsPerUnitY) > texelsPerUnitY * 0.01f) return false;
        }
        var tx = outline * texelsPerUnitX;
        var ty = outline * texelsPerUnitY;
        // A grown quad's edge is one outline past the glyph and samples one more outline out: all of it must be gap.
        if (2f * MathF.Max(tx, ty) + 1f > 2f * FontFace.AtlasPadding) return false;
        if (!OutlineShaderReady()) return false;

        var texture = Tex(atlas!);
        var step = new Vector2(tx / atlas!.Width, ty / atlas.Height);
        OutlineMode(step);
        var ox = outline * k.X;
        var oy = outline * k.Y;
        var tint = Rl(color);
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var pos = topLeft + g.Position * k;
            var src = new Rectangle(g.Source.X - tx, g.Source.Y - ty, g.Source.Width + 2f * tx, -(g.Source.Height + 2f * ty));
            Quad(texture, src, new Rectangle(pos.X - ox, pos.Y - oy, g.Size.X * k.X + 2f * ox, g.Size.Y * k.Y + 2f * oy), Vector2.Zero, 0f, tint);
        }
        EndOutlineMode();
        return true;
    }

    private static void DrawGlyphs(TextLayout layout, Vector2 topLeft, Vector2 k, Color color, bool forceColor, float fontSize)
    {
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var c = forceColor || g.UseTextColor ? color : new Color(g.Color.r, g.Color.g, g.Color.b, g.Color.a * color.a);
            var pos = topLeft + g.Position * k;
            if (g.Face.IsBuiltin)
            {
                Codepoint(g.Codepoint, pos, fontSize * k.Y, Rl(c));
                continue;
            }
            var atlas = g.Face.Atlas;
            if (atlas == null) continue;
            var texture = Tex(atlas);
            var src = new Rectangle(g.Source.X, g.Source.Y, g.Source.Width, -g.Source.Height);
            var dst = new Rectangle(pos.X, pos.Y, g.Size.X * k.X, g.Size.Y * k.Y);
            Quad(texture, src, dst, Vector2.Zero, 0f, Rl(c));
            if (!g.Embolden) continue;
            // Faux bold: the letter again in a small ring round itself, as thick as the bold Latin face's extra weight.
            var e = EmboldenRatio * fontSize * k.Y;
            for (var d = 0; d < 8; d++)
            {
                var angle = d * MathF.PI / 4f;
                var o = new Vector2(MathF.Cos(angle) * e, MathF.Sin(angle) * e);
                Quad(texture, src, dst with { X = dst.X + o.X, Y = dst.Y + o.Y }, Vector2.Zero, 0f, Rl(c));
            }
        }
    }

    /// <summary>How far a faux-bold letter is thickened on each side, as a fraction of the font size.</summary>
    internal const float EmboldenRatio = 0.03f;
}

/// <summary>Everything a graphic's drawing was made from (see UiRenderer.KeyOf).</summary>
internal record struct UiDrawKey
{
    public int Context, ScreenHeight, SourceStamp, Flags;
    public float Scale;
    public Matrix3x2 Matrix;
    public UiRect Rect;
    public Color Color, Color2, Color3;
    public object? Source;
    public ScreenRect SourceRect;
    public Vector4 Numbers, Numbers2;
}

/// <summary>The raylib calls a graphic was drawn with, kept with what they were made from and sent again while that
/// stands, so an unchanged element costs its calls and not their geometry.</summary>
/// <remarks>Textures are held as engine textures with the version they had: one rewritten or destroyed since (a glyph
/// atlas that grew) makes the graphic draw anew. The lists keep their room, so redrawing allocates nothing once they
/// have grown.</remarks>
internal sealed class UiDrawCache
{
    internal enum Kind : byte { Quad, Rect, Rounded, Sector, Triangles, Codepoint, Outline, EndOutline }

    internal struct Op
    {
        public Kind Kind;
        public Texture? Texture;
        public int TextureVersion;
        public uint TextureId;
        public Rectangle A, B;
        public Vector2 V;
        public float F;
        public int I, Count;
        public RlColor Color;
    }

    private readonly List<Op> _ops = new();
    public readonly List<(Vector2 Position, Vector2 Uv, RlColor Color)> Vertices = new();
    private UiDrawKey _key;
    private bool _valid, _cacheable;
    private Texture? _texture, _gpuOf;
    private uint _textureId;
    private RlTexture _gpu;
    private int _trianglesStart;
    private uint _trianglesTexture;

    /// <summary>Calls held for the graphic's last drawing.</summary>
    public int Count => _ops.Count;

    /// <summary>Vertices of its triangle calls.</summary>
    public int VertexCount => Vertices.Count;

    /// <summary>Draws the last drawing again when it was made from the same things; false when it must be drawn anew.</summary>
    public bool Replays(in UiDrawKey key)
    {
        if (!_valid || !key.Equals(_key)) return false;
        var ops = CollectionsMarshal.AsSpan(_ops);
        foreach (ref readonly var op in ops)
            if (op.Texture != null && (op.Texture.IsDestroyed || op.Texture.Version != op.TextureVersion)) return false;
        _gpuOf = null;
        foreach (ref readonly var op in ops) UiRenderer.Replay(op, this);
        return true;
    }

    public void Begin(in UiDrawKey key)
    {
        _key = key;
        _valid = false;
        _cacheable = true;
        _ops.Clear();
        Vertices.Clear();
        _texture = null;
        _gpuOf = null;
    }

    public void End() => _valid = _cacheable;

    /// <summary>Keeps the room of the lists but makes the next drawing draw anew.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>What the graphic was last prepared for (see UiRenderer.PrepareAll), or null.</summary>
    public int? PreparedFor;

    /// <summary>The engine texture whose GPU copy (<paramref name="gpuId"/>) the calls that follow draw with.</summary>
    public void UseTexture(Texture texture, uint gpuId)
    {
        _texture = texture;
        _textureId = gpuId;
    }

    public void Add(Op op)
    {
        if (op.TextureId != 0) Attach(ref op);
        _ops.Add(op);
    }

    private void Attach(ref Op op)
    {
        // A texture call names the engine texture looked up last; one that does not is drawn anew each frame.
        if (_texture == null || op.TextureId != _textureId)
        {
            _cacheable = false;
            return;
        }
        op.Texture = _texture;
        op.TextureVersion = _texture.Version;
    }

    public void BeginTriangles(uint texture)
    {
        _trianglesStart = Vertices.Count;
        _trianglesTexture = texture;
    }

    public void EndTriangles() =>
        Add(new Op { Kind = Kind.Triangles, TextureId = _trianglesTexture, I = _trianglesStart, Count = Vertices.Count - _trianglesStart });

    /// <summary>The GPU copy of a texture, looked up once for a run of calls on it.</summary>
    public RlTexture Gpu(Texture texture)
    {
        if (!ReferenceEquals(texture, _gpuOf))
        {
            _gpu = GpuResources.GetTexture(texture);
            _gpuOf = texture;
        }
        return _gpu;
    }
}
