using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform.UI;

/// <summary>Draws every canvas and then the debug GUI through raylib, after the 3D scene (window host only).</summary>
internal static class UiRenderer
{
    private static bool _warnedRadial;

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
            for (var i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.IsActiveAndEnabled) continue;
                var color = g.DrawColor;
                if (color.a <= 0.001f && g is not Text) continue;
                try
                {
                    switch (g)
                    {
                        case Text text: DrawText(text, s); break;
                        case RawImage raw: DrawRaw(raw, s, color); break;
                        case Image image: DrawImage(image, s, color); break;
                    }
                }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or InvalidOperationException)
                {
                    Log.Error($"[UiRenderer] cannot draw '{g.SceneObject.Name}': {e.Message}");
                    g.Enabled = false;
                }
            }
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
        var rect = image.RectTransform.Rect;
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
        var texture = GpuResources.GetTexture(sprite.Texture);
        var sr = sprite.Rect;
        if (image.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            DrawSliced(texture, sprite, p, s, color);
            return;
        }
        var src = new Rectangle(sr.X + sr.Width * uvMin.X, sr.Y + sr.Height * uvMin.Y, sr.Width * (uvMax.X - uvMin.X), -(sr.Height * (uvMax.Y - uvMin.Y)));
        Raylib.DrawTexturePro(texture, src, new Rectangle(p.Center.X, p.Center.Y, p.Size.X, p.Size.Y), p.Size / 2f, p.Rotation, Rl(color));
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
            var roundness = Math.Min(1f, 2f * radiusPx / Math.Max(1f, Math.Min(p.Size.X, p.Size.Y)));
            Raylib.DrawRectangleRounded(r, roundness, 16, Rl(color));
            return;
        }
        Raylib.DrawRectanglePro(new Rectangle(p.Center.X, p.Center.Y, p.Size.X, p.Size.Y), p.Size / 2f, p.Rotation, Rl(color));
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
        float[] xs = { x0, x0 + l, x0 + total.X - r, x0 + total.X };
        float[] ys = { y0, y0 + t, y0 + total.Y - bo, y0 + total.Y };
        // Source columns left to right, rows top to bottom (texture rows are bottom first).
        float[] us = { sr.X, sr.X + b.X, sr.XMax - b.Z, sr.XMax };
        float[] vs = { sr.YMax, sr.YMax - b.W, sr.Y + b.Y, sr.Y };
        var tint = Rl(color);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dw = xs[col + 1] - xs[col];
                var dh = ys[row + 1] - ys[row];
                if (dw <= 0f || dh <= 0f) continue;
                var src = new Rectangle(us[col], vs[row + 1], us[col + 1] - us[col], -(vs[row] - vs[row + 1]));
                Raylib.DrawTexturePro(texture, src, new Rectangle(xs[col], ys[row], dw, dh), Vector2.Zero, 0f, tint);
            }
    }

    private static void DrawRadial(Image image, UiRect rect, float s, Color color, Sprite? sprite)
    {
        if (sprite != null && !_warnedRadial)
        {
            _warnedRadial = true;
            Log.Warning("[UiRenderer] radial fills draw as a plain sector; the sprite is not used");
        }
        var p = Place(image, rect, s);
        var radius = MathF.Min(p.Size.X, p.Size.Y) / 2f;
        var sweep = 360f * image.FillAmount;
        // raylib angles run clockwise on screen from +x; the fill starts at the top (origin 0) and quarter turns after.
        var start = -90f + 90f * image.FillOrigin - p.Rotation * -1f;
        var (a, b) = image.FillClockwise ? (start, start + sweep) : (start - sweep, start);
        Raylib.DrawCircleSector(p.Center, radius, a, b, 48, Rl(color));
    }

    private static void DrawRaw(RawImage raw, float s, Color color)
    {
        if (Texture.IsNullOrDestroyed(raw.Texture)) { DrawPlainRect(Place(raw, raw.RectTransform.Rect, s), 0f, color); return; }
        var tex = raw.Texture!;
        var texture = GpuResources.GetTexture(tex);
        var p = Place(raw, raw.RectTransform.Rect, s);
        var uv = raw.UvRect;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
        Raylib.DrawTexturePro(texture, src, new Rectangle(p.Center.X, p.Center.Y, p.Size.X, p.Size.Y), p.Size / 2f, p.Rotation, Rl(color));
    }

    private static void DrawText(Text text, float s)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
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
        baseColor.a *= alpha;
        if (baseColor.a <= 0.001f) return;
        DrawTextRuns(layout, topLeft, k, baseColor, text.OutlineWidth, text.OutlineColor, text.ShadowOffset, text.ShadowColor, alpha, text.FontSize);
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
            Raylib.DrawRectangleRounded(r, 0.35f, 8, Rl(c));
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
            var ox = outline * k.X;
            var oy = outline * k.Y;
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4f;
                DrawGlyphs(layout, topLeft + new Vector2(MathF.Cos(angle) * ox, MathF.Sin(angle) * oy), k, oc, true, fontSize);
            }
        }
        DrawGlyphs(layout, topLeft, k, color, false, fontSize);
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
                Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), g.Codepoint, pos, fontSize * k.Y, Rl(c));
                continue;
            }
            var atlas = g.Face.Atlas;
            if (atlas == null) continue;
            var texture = GpuResources.GetTexture(atlas);
            var src = new Rectangle(g.Source.X, g.Source.Y, g.Source.Width, -g.Source.Height);
            Raylib.DrawTexturePro(texture, src, new Rectangle(pos.X, pos.Y, g.Size.X * k.X, g.Size.Y * k.Y), Vector2.Zero, 0f, Rl(c));
        }
    }
}
