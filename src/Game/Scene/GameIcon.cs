using System.Numerics;
using Platform;

/// <summary>Paints the game's icon: a glossy jelly ball over three planks of a tower, on a rounded tile.</summary>
/// <remarks>
/// content/Icon/jellyfall.png is this picture at <see cref="FileSize"/> pixels (the window and the Linux desktop
/// entry use it); after changing the painting, write it again with "jellyfall icon content/Icon/jellyfall.png".
/// Shapes are signed distances in units of the icon's side, covered over one pixel for smooth edges.
/// </remarks>
public static class GameIcon
{
    public const int FileSize = 256;
    public const string ContentFile = "Icon/jellyfall.png";

    private static readonly Vector3 TileTop = new(0.55f, 0.36f, 0.95f);
    private static readonly Vector3 TileBottom = new(0.98f, 0.45f, 0.68f);
    private static readonly Vector3[] Planks = { new(1f, 0.82f, 0.25f), new(0.35f, 0.85f, 0.75f), new(1f, 0.58f, 0.3f) };
    private static readonly Vector3 Ball = new(0.95f, 0.16f, 0.42f);

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, RGBA, first row at the top.</summary>
    public static ImageData Paint(int size)
    {
        if (size is < 16 or > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 16 to 1024 pixels a side");
        var rgba = new byte[size * size * 4];
        var pixel = 1f / size;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
            var colour = Vector4.Zero;
            Over(ref colour, Lerp(TileTop, TileBottom, p.Y), Cover(RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.12f), pixel));
            for (var i = 0; i < Planks.Length; i++)
            {
                var centre = new Vector2(0.5f, 0.64f + i * 0.1f);
                var half = new Vector2(0.3f - i * 0.02f, 0.035f);
                Over(ref colour, Planks[i] * 0.55f, Cover(RoundedBox(p - centre - new Vector2(0, 0.02f), half, 0.03f), pixel));
                Over(ref colour, Planks[i], Cover(RoundedBox(p - centre, half, 0.03f), pixel));
            }
            var ballCentre = new Vector2(0.5f, 0.4f);
            var d = p - ballCentre;
            // A slightly squashed ball, as it is just before it smashes.
            var ball = new Vector2(d.X / 1.08f, d.Y / 0.92f).Length() - 0.2f;
            var shade = Math.Clamp(1f - Vector2.Dot(d, new Vector2(0.7f, 0.7f)) * 2.2f, 0.55f, 1.2f);
            Over(ref colour, Vector3.Min(Ball * shade, Vector3.One), Cover(ball, pixel));
            var gloss = new Vector2((d.X + 0.07f) / 1.6f, d.Y + 0.09f).Length() - 0.045f;
            Over(ref colour, Vector3.One, 0.85f * Cover(gloss, pixel * 3f));
            var i4 = (y * size + x) * 4;
            rgba[i4] = Byte(colour.X);
            rgba[i4 + 1] = Byte(colour.Y);
            rgba[i4 + 2] = Byte(colour.Z);
            rgba[i4 + 3] = Byte(colour.W);
        }
        return new ImageData(size, size, rgba);
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How much of a pixel a shape at signed distance <paramref name="d"/> covers (0 outside, 1 inside).</summary>
    private static float Cover(float d, float width) => Math.Clamp(0.5f - d / width, 0f, 1f);

    /// <summary>Paints a colour of the given coverage over straight (not premultiplied) RGBA.</summary>
    private static void Over(ref Vector4 dst, Vector3 colour, float alpha)
    {
        if (alpha <= 0f) return;
        var outA = alpha + dst.W * (1f - alpha);
        var rgb = (colour * alpha + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - alpha)) / outA;
        dst = new Vector4(rgb, outA);
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
