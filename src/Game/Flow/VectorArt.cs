using System.Numerics;
using Platform;
using Color = Platform.Color;

/// <summary>
/// The interface's drawn art (the hint hand, the settings icons), rasterised once from signed distance shapes into
/// sprites: smooth edges at any size without shipping image files.
/// </summary>
/// <remarks>Shapes are written in a 0..1 box, y up; a negative distance is inside. Layers are painted in order.</remarks>
public static class VectorArt
{
    /// <summary>A shape: the signed distance of a point in the unit box, in box units.</summary>
    public delegate float Shape(Vector2 p);

    /// <summary>Paints layers of colour over a transparent texture; each layer covers where its shape is inside.</summary>
    public sealed class Painter
    {
        private readonly int _width, _height;
        private readonly Color[] _pixels;
        private readonly float _unit;

        public Painter(int width, int height)
        {
            _width = width;
            _height = height;
            _pixels = new Color[width * height];
            _unit = 1f / Math.Max(width, height);
        }

        /// <summary>Paints <paramref name="color"/> where the shape is inside, its edge blended over a pixel.</summary>
        public Painter Fill(Shape shape, Color color, float grow = 0f)
        {
            for (var y = 0; y < _height; y++)
                for (var x = 0; x < _width; x++)
                {
                    var p = new Vector2((x + 0.5f) * _unit, (y + 0.5f) * _unit);
                    var d = shape(p) - grow;
                    var cover = Mathf.Clamp01(0.5f - d / _unit);
                    if (cover <= 0f) continue;
                    ref var dst = ref _pixels[y * _width + x];
                    var a = color.a * cover;
                    var outA = a + dst.a * (1f - a);
                    if (outA <= 0f) continue;
                    dst = new Color(
                        (color.r * a + dst.r * dst.a * (1f - a)) / outA,
                        (color.g * a + dst.g * dst.a * (1f - a)) / outA,
                        (color.b * a + dst.b * dst.a * (1f - a)) / outA,
                        outA);
                }
            return this;
        }

        public Sprite ToSprite(string name, Vector2 pivot)
        {
            var texture = new Texture2D(_width, _height) { Name = name, WrapMode = TextureWrapMode.Clamp };
            texture.SetPixels(_pixels);
            texture.Apply();
            return Sprite.Create(texture, new ScreenRect(0, 0, _width, _height), pivot);
        }
    }

    // ---- distance functions ----

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A segment from a to b swollen by r (a capsule).</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A box of half size <paramref name="half"/> round its centre, corners rounded by r.</summary>
    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A closed polygon (any winding).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c0 = p.Y >= v[i].Y;
            var c1 = p.Y < v[j].Y;
            var c2 = e.X * w.Y > e.Y * w.X;
            if ((c0 && c1 && c2) || (!c0 && !c1 && !c2)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>An arc of a ring of radius r and half thickness t, spanning ±<paramref name="halfAngle"/> radians round the +x axis.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float t, float halfAngle)
    {
        var q = p - c;
        var angle = MathF.Abs(MathF.Atan2(q.Y, q.X));
        if (angle <= halfAngle) return MathF.Abs(q.Length() - r) - t;
        var end = new Vector2(MathF.Cos(halfAngle), MathF.Sin(halfAngle) * MathF.Sign(q.Y == 0f ? 1f : q.Y)) * r;
        return Vector2.Distance(q, end) - t;
    }

    /// <summary>Union with a rounded seam k wide, so joined parts read as one soft body.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        var h = Mathf.Clamp01(0.5f + 0.5f * (b - a) / k);
        return Mathf.LerpUnclamped(b, a, h) - k * h * (1f - h);
    }

    // ---- the art ----

    private static readonly Color Skin = Color.FromHex("#ffdcc2");
    private static readonly Color SkinShade = Color.FromHex("#f6bf9c");
    private static readonly Color SkinLine = Color.FromHex("#a8644a");
    private static readonly Color Nail = Color.FromHex("#fff1e8");

    /// <summary>A cartoon hand pointing up with its index finger, pivot at the fingertip (top centre of the finger).</summary>
    public static Sprite PointingHand(int height = 340)
    {
        var width = (int)(height * 0.75f);
        var painter = new Painter(width, height);
        var aspect = (float)height / width;
        // Box units run 0..1 along the longer side (height); x spans 0..1/aspect.
        var w = 1f / aspect;
        var finger = (a: new Vector2(0.40f * w, 0.56f), b: new Vector2(0.40f * w, 0.87f), r: 0.075f);
        var palm = (c: new Vector2(0.52f * w, 0.34f), half: new Vector2(0.30f * w, 0.21f), r: 0.13f);
        var thumb = (a: new Vector2(0.22f * w, 0.42f), b: new Vector2(0.10f * w, 0.56f), r: 0.062f);
        float Knuckle(Vector2 p, int i) => Circle(p, new Vector2((0.585f + 0.11f * i) * w, 0.50f - 0.02f * i), 0.07f);
        float Body(Vector2 p)
        {
            var d = RoundBox(p, palm.c, palm.half, palm.r);
            d = SmoothUnion(d, Capsule(p, finger.a, finger.b, finger.r), 0.04f);
            d = SmoothUnion(d, Capsule(p, thumb.a, thumb.b, thumb.r), 0.03f);
            for (var i = 0; i < 3; i++) d = SmoothUnion(d, Knuckle(p, i), 0.02f);
            // The cuff: the hand ends in a straight wrist.
            return MathF.Max(d, 0.06f - p.Y);
        }
        var line = 0.022f;
        painter.Fill(Body, SkinLine, line);
        painter.Fill(Body, Skin);
        // Shade on the lower right of the palm and under the knuckles, for volume.
        painter.Fill(p => MathF.Max(Body(p) + 0.035f, -(Circle(p, new Vector2(0.30f * w, 0.52f), 0.36f))), SkinShade with { a = 0.7f });
        // Folded fingers: the creases between the knuckles, and the line under them.
        for (var i = 0; i < 2; i++)
        {
            var x = (0.64f + 0.11f * i) * w;
            var y = 0.48f - 0.02f * i;
            painter.Fill(p => Capsule(p, new Vector2(x, y - 0.02f), new Vector2(x, y + 0.05f), line * 0.45f), SkinLine);
        }
        // The thumb's edge against the palm, and the nail.
        painter.Fill(p => Capsule(p, new Vector2(0.25f * w, 0.40f), new Vector2(0.18f * w, 0.50f), line * 0.45f), SkinLine);
        painter.Fill(p => RoundBox(p, new Vector2(0.40f * w, 0.86f), new Vector2(0.045f, 0.05f), 0.04f), Nail);
        // The fingertip: the finger's top end plus its radius, with the outline left inside the sprite.
        return painter.ToSprite("PointingHand", new Vector2(0.40f, 0.87f + 0.075f));
    }

    /// <summary>A speaker, with sound waves when on and a cross when off (white, for a coloured button).</summary>
    public static Sprite SoundIcon(bool on, int size = 128)
    {
        var painter = new Painter(size, size);
        var coneArray = new[] { new Vector2(0.16f, 0.38f), new Vector2(0.16f, 0.62f), new Vector2(0.48f, 0.84f), new Vector2(0.48f, 0.16f) };
        float Speaker(Vector2 p) => MathF.Min(RoundBox(p, new Vector2(0.2f, 0.5f), new Vector2(0.1f, 0.13f), 0.04f), Polygon(p, coneArray) - 0.02f);
        painter.Fill(Speaker, Color.White);
        if (on)
        {
            painter.Fill(p => Arc(p, new Vector2(0.46f, 0.5f), 0.17f, 0.04f, 0.85f), Color.White);
            painter.Fill(p => Arc(p, new Vector2(0.46f, 0.5f), 0.32f, 0.04f, 0.85f), Color.White);
        }
        else
            painter.Fill(p => MathF.Min(Capsule(p, new Vector2(0.62f, 0.36f), new Vector2(0.88f, 0.64f), 0.045f),
                Capsule(p, new Vector2(0.62f, 0.64f), new Vector2(0.88f, 0.36f), 0.045f)), Color.White);
        return painter.ToSprite(on ? "SoundOn" : "SoundOff", new Vector2(0.5f, 0.5f));
    }

    /// <summary>Two beamed notes: music.</summary>
    public static Sprite MusicIcon(int size = 128)
    {
        var painter = new Painter(size, size);
        Vector2 leftHead = new(0.3f, 0.26f), rightHead = new(0.7f, 0.32f);
        float Head(Vector2 p, Vector2 c)
        {
            // A note head is a tilted ellipse.
            var q = p - c;
            var r = new Vector2(q.X * 0.9f + q.Y * 0.42f, -q.X * 0.42f + q.Y * 0.9f);
            return (new Vector2(r.X / 1.3f, r.Y).Length() - 0.09f) * 0.9f;
        }
        painter.Fill(p => MathF.Min(Head(p, leftHead), Head(p, rightHead)), Color.White);
        painter.Fill(p => MathF.Min(Capsule(p, new Vector2(0.39f, 0.29f), new Vector2(0.39f, 0.8f), 0.035f),
            Capsule(p, new Vector2(0.79f, 0.35f), new Vector2(0.79f, 0.86f), 0.035f)), Color.White);
        painter.Fill(p => Polygon(p, new[] { new Vector2(0.355f, 0.8f), new Vector2(0.825f, 0.86f), new Vector2(0.825f, 0.72f), new Vector2(0.355f, 0.66f) }), Color.White);
        return painter.ToSprite("Music", new Vector2(0.5f, 0.5f));
    }

    /// <summary>A phone shaking (on) or crossed out (off).</summary>
    public static Sprite VibrationIcon(bool on, int size = 128)
    {
        var painter = new Painter(size, size);
        float Phone(Vector2 p) => MathF.Abs(RoundBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.16f, 0.3f), 0.07f)) - 0.04f;
        painter.Fill(Phone, Color.White);
        painter.Fill(p => Capsule(p, new Vector2(0.45f, 0.29f), new Vector2(0.55f, 0.29f), 0.025f), Color.White);
        if (on)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var s = side;
                painter.Fill(p => Capsule(p, new Vector2(0.5f + s * 0.27f, 0.38f), new Vector2(0.5f + s * 0.27f, 0.62f), 0.035f), Color.White);
                painter.Fill(p => Capsule(p, new Vector2(0.5f + s * 0.38f, 0.43f), new Vector2(0.5f + s * 0.38f, 0.57f), 0.035f), Color.White);
            }
        }
        else
            painter.Fill(p => Capsule(p, new Vector2(0.2f, 0.18f), new Vector2(0.8f, 0.82f), 0.045f), Color.White);
        return painter.ToSprite(on ? "VibrationOn" : "VibrationOff", new Vector2(0.5f, 0.5f));
    }

    /// <summary>A shield with a tick: the privacy policy.</summary>
    public static Sprite PrivacyIcon(int size = 128)
    {
        var painter = new Painter(size, size);
        // The right edge from the top corner down to the point, mirrored for the left; the top dips in the middle.
        const int n = 10;
        var outline = new Vector2[2 * n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (n - 1f);
            var right = new Vector2(0.78f - 0.28f * MathF.Pow(MathF.Max(0f, (t - 0.3f) / 0.7f), 1.6f), 0.80f - 0.68f * t);
            outline[i] = right;
            if (i < n - 1) outline[2 * n - 2 - i] = new Vector2(1f - right.X, right.Y);
        }
        outline[2 * n - 1] = new Vector2(0.5f, 0.75f);
        painter.Fill(p => Polygon(p, outline) - 0.03f, Color.White);
        painter.Fill(p => MathF.Min(Capsule(p, new Vector2(0.36f, 0.5f), new Vector2(0.46f, 0.39f), 0.045f),
            Capsule(p, new Vector2(0.46f, 0.39f), new Vector2(0.65f, 0.62f), 0.045f)), Color.FromHex("#8a8fb0"));
        return painter.ToSprite("Privacy", new Vector2(0.5f, 0.5f));
    }

    /// <summary>Four rounded tiles, one of them a play triangle: more games.</summary>
    public static Sprite MoreGamesIcon(int size = 128)
    {
        var painter = new Painter(size, size);
        var half = new Vector2(0.15f, 0.15f);
        foreach (var c in new[] { new Vector2(0.3f, 0.7f), new Vector2(0.7f, 0.7f), new Vector2(0.3f, 0.3f) })
        {
            var centre = c;
            painter.Fill(p => RoundBox(p, centre, half, 0.06f), Color.White);
        }
        painter.Fill(p => Polygon(p, new[] { new Vector2(0.58f, 0.16f), new Vector2(0.58f, 0.44f), new Vector2(0.85f, 0.3f) }) - 0.015f, Color.White);
        return painter.ToSprite("MoreGames", new Vector2(0.5f, 0.5f));
    }
}
