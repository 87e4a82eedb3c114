/*
 * Paints each icon from distance functions: a shape gives a signed distance for a point in a unit
 * square with y growing upwards, negative inside. Combining shapes follows from that: Min joins
 * two, Max keeps their overlap, and subtracting a number grows the outline. A getter paints its
 * sprite the first time it is read and keeps it in a static field until the engine resets. Icon
 * and TrophyDisc put such sprites into the interface.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using static VectorArt;
using Color = Platform.Color;

/// <summary>The drawn icons of the shop and the achievements (white unless said, for coloured buttons), made once per run.</summary>
public static class MetaArt
{
    /// <summary>
    /// Null means not painted yet, or dropped by an engine reset; the getter's ??= then paints the
    /// icon again.
    /// </summary>
    private static Sprite? _back, _lock, _check, _trophy, _coin, _star, _video;

    /// <summary>
    /// A static constructor runs before the first use of the class, so the handler is in place
    /// before any sprite is kept. A new icon's field has to join this chain, or its sprite would
    /// outlive a reset.
    /// </summary>
    static MetaArt() => Engine.EngineResetting += () => _back = _lock = _check = _trophy = _coin = _star = _video = null;

    /// <summary>An arrow pointing left.</summary>
    public static Sprite Back => _back ??= Paint("Back", 128, p => MathF.Min(
        Capsule(p, new Vector2(0.28f, 0.5f), new Vector2(0.74f, 0.5f), 0.06f),
        MathF.Min(Capsule(p, new Vector2(0.28f, 0.5f), new Vector2(0.5f, 0.72f), 0.06f), Capsule(p, new Vector2(0.28f, 0.5f), new Vector2(0.5f, 0.28f), 0.06f))));

    /// <summary>A padlock.</summary>
    public static Sprite Lock => _lock ??= Paint("Lock", 96, p => MathF.Min(
        RoundBox(p, new Vector2(0.5f, 0.36f), new Vector2(0.3f, 0.22f), 0.06f),
        MathF.Max(Arc(p, new Vector2(0.5f, 0.58f), 0.19f, 0.055f, MathF.PI), 0.56f - p.Y)));

    /// <summary>A tick.</summary>
    public static Sprite Check => _check ??= Paint("Check", 96, p => MathF.Min(
        Capsule(p, new Vector2(0.22f, 0.52f), new Vector2(0.42f, 0.3f), 0.07f),
        Capsule(p, new Vector2(0.42f, 0.3f), new Vector2(0.8f, 0.72f), 0.07f)));

    /// <summary>A cup with two handles on a foot.</summary>
    public static Sprite Trophy => _trophy ??= Paint("Trophy", 128, p =>
    {
        // The circle spans y 0.39 to 0.93; the Max with p.Y - 0.84 slices its top off flat.
        var cup = MathF.Max(Circle(p, new Vector2(0.5f, 0.66f), 0.27f), p.Y - 0.84f);
        cup = MathF.Min(cup, RoundBox(p, new Vector2(0.5f, 0.8f), new Vector2(0.27f, 0.05f), 0.02f));
        // Mirrored about x 0.5. Whatever part of a handle runs inside the cup vanishes in the
        // union below.
        var handles = MathF.Min(Arc(p, new Vector2(0.24f, 0.66f), 0.1f, 0.035f, MathF.PI), Arc(p, new Vector2(0.76f, 0.66f), 0.1f, 0.035f, MathF.PI));
        // Overlaps both the cup's bottom at 0.39 and the foot, so no gap shows between them.
        var stem = RoundBox(p, new Vector2(0.5f, 0.3f), new Vector2(0.06f, 0.12f), 0.02f);
        var foot = RoundBox(p, new Vector2(0.5f, 0.15f), new Vector2(0.2f, 0.05f), 0.03f);
        return MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
    });

    /// <summary>A gold coin with a rim.</summary>
    public static Sprite Coin => _coin ??= new Painter(96, 96)
        .Fill(p => Circle(p, new Vector2(0.5f, 0.5f), 0.46f), Color.FromHex("#f0a81e"))
        .Fill(p => Circle(p, new Vector2(0.5f, 0.52f), 0.4f), Color.FromHex("#ffd54a"))
        .Fill(p => Arc(p, new Vector2(0.5f, 0.52f), 0.27f, 0.035f, MathF.PI), Color.FromHex("#f7bd2a"))
        .ToSprite("Coin", new Vector2(0.5f, 0.5f));

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star => _star ??= Paint("Star", 96, p =>
    {
        // On the stack, because this function runs again for every point sampled.
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees per vertex.
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            // Even vertices are tips and odd ones notches: i = 0 lands at (0.5, 0.94), i = 1 at
            // about (0.38, 0.64).
            var r = i % 2 == 0 ? 0.46f : 0.2f;
            points[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.48f + MathF.Sin(a) * r);
        }
        // Growing the outline by 0.02 rounds the tips; the top one then reaches about 0.96, still
        // inside the square.
        return Polygon(p, points) - 0.02f;
    });

    /// <summary>A screen with a play triangle: watch a video.</summary>
    public static Sprite Video => _video ??= Paint("Video", 128, p =>
    {
        // Abs turns the filled box into a band along its edge, 0.045 to either side.
        var screen = MathF.Abs(RoundBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.4f, 0.3f), 0.08f)) - 0.045f;
        Span<Vector2> play = stackalloc Vector2[] { new(0.42f, 0.36f), new(0.42f, 0.64f), new(0.66f, 0.5f) };
        return MathF.Min(screen, Polygon(p, play) - 0.02f);
    });

    /// <summary>A drawn icon in the interface, letting clicks through to what lies under it.</summary>
    public static Image Icon(string name, Transform parent, Sprite sprite, float size, Color color, Vector2? anchor = null, Vector2 position = default)
    {
        var image = UiFactory.CreateImage(name, parent, new Vector2(size, size), color, 0f, anchor, position);
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A round disc with a white trophy on it (an achievement's mark).</summary>
    public static Image TrophyDisc(Transform parent, float size, Color color, Vector2 anchor, Vector2 position)
    {
        // A corner radius of half the side makes the square a circle.
        var disc = UiFactory.CreateImage("Trophy", parent, new Vector2(size, size), color, size / 2f, anchor, position);
        disc.RaycastTarget = false;
        // At 0.68 the icon's corners stay inside the disc: for size 100 they lie about 48 from the
        // centre, against a radius of 50.
        Icon("Cup", disc.Transform, Trophy, size * 0.68f, Color.White);
        return disc;
    }

    /// <summary>
    /// The size sets only the resolution, since shapes are given in unit coordinates. White lets
    /// the image's own colour tint the icon.
    /// </summary>
    private static Sprite Paint(string name, int size, Shape shape) =>
        new Painter(size, size).Fill(shape, Color.White).ToSprite(name, new Vector2(0.5f, 0.5f));
}
