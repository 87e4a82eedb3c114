/*
 * Checks generated sprites by sampling their alpha at chosen points instead of comparing whole
 * images. Points are fractions of the texture, with v growing upwards, so a flipped drawing fails
 * as well as a misshapen one. The thresholds leave room for soft edges and bilinear blending.
 */
using Platform;

namespace Game.Tests.Flow;

/// <summary>The drawn sprites are the shapes they claim: filled where the shape is, clear round it, right way up.</summary>
public sealed class VectorArtTests
{
    /// <summary>
    /// Samples the whole texture, so the coordinates match the sprite only while it fills its
    /// texture.
    /// </summary>
    private static float Alpha(Sprite sprite, float u, float v) => ((Texture2D)sprite.Texture).GetPixelBilinear(u, v).a;

    [Fact]
    public void TheHandPointsUpWithItsFingertipAtThePivot()
    {
        var hand = VectorArt.PointingHand();
        // The pivot is used directly as a texture coordinate, so it has to be a 0 to 1 fraction
        // like u and v.
        var tip = hand.Pivot;
        Assert.True(Alpha(hand, tip.X, tip.Y - 0.03f) > 0.9f, "no finger just under the pivot");
        Assert.True(Alpha(hand, tip.X, 0.995f) < 0.1f, "the sprite's top edge is not clear above the fingertip");
        Assert.True(Alpha(hand, 0.5f, 0.3f) > 0.9f, "no palm in the lower half");
        foreach (var (u, v) in new[] { (0.02f, 0.98f), (0.98f, 0.98f), (0.02f, 0.01f), (0.98f, 0.01f) })
            Assert.True(Alpha(hand, u, v) < 0.1f, $"corner ({u}, {v}) is not clear");
    }

    [Fact]
    public void TheSettingsIconsShowTheirStateAndStayInsideTheirBox()
    {
        // The outer sound wave is only drawn when on, the cross only when off; the phone shakes only when on.
        void Check(Sprite icon, float u, float v, bool filled) =>
            Assert.True(filled ? Alpha(icon, u, v) > 0.8f : Alpha(icon, u, v) < 0.2f, $"{icon.Name} at ({u}, {v}): alpha {Alpha(icon, u, v):0.00}");
        // The same point is read in both states, so an icon that ignored its argument would fail
        // one of the two checks.
        Check(VectorArt.SoundIcon(true), 0.705f, 0.706f, true);
        Check(VectorArt.SoundIcon(false), 0.705f, 0.706f, false);
        Check(VectorArt.SoundIcon(false), 0.75f, 0.5f, true);
        Check(VectorArt.SoundIcon(true), 0.3f, 0.5f, true);
        Check(VectorArt.VibrationIcon(true), 0.88f, 0.5f, true);
        Check(VectorArt.VibrationIcon(false), 0.88f, 0.5f, false);
        Check(VectorArt.PrivacyIcon(), 0.5f, 0.7f, true);
        foreach (var icon in new[] { VectorArt.SoundIcon(true), VectorArt.VibrationIcon(true), VectorArt.PrivacyIcon() })
            foreach (var (u, v) in new[] { (0.01f, 0.99f), (0.99f, 0.99f), (0.01f, 0.01f), (0.99f, 0.01f) })
                Assert.True(Alpha(icon, u, v) < 0.05f, $"{icon.Name}: corner ({u}, {v}) is not clear");
    }
}
