using Platform;

namespace Platform.Tests;

public sealed class CurveTests
{
    // Two keys (0,0, out slope 0) and (1,1, in slope 0): the Hermite blend is 3t² − 2t³.
    // With slopes 1 at both ends the curve is the straight line.
    [Theory]
    [InlineData(0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0.75f, 0.84375f)]
    [InlineData(0f, 0f, 2f, 1f)]
    [InlineData(1f, 1f, 0.3f, 0.3f)]
    [InlineData(2f, 0f, 0.5f, 0.75f)] // out slope 2, in slope 0: 0.5 + 0.125 × 1 × 2
    public void Hermite_segment_matches_hand_computed_values(float outSlope, float inSlope, float t, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, outSlope), new Keyframe(1, 1, inSlope, 0));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Keys_are_sorted_segments_scale_with_their_length_and_infinite_slopes_step()
    {
        var curve = new AnimationCurve(new Keyframe(4, 10, 0, 0), new Keyframe(2, 0, 0, 0));
        Assert.Equal(5f, curve.Evaluate(3), 5);     // midpoint of a flat-ended segment
        Assert.Equal(0f, curve.Evaluate(0), 5);     // held before the first key
        Assert.Equal(10f, curve.Evaluate(99), 5);   // held after the last key

        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }

    [Theory]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0f, 0.5f, 0.75f)]
    [InlineData(GradientMode.Blend, 0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f, 0f, 1f, 0.5f)]
    [InlineData(GradientMode.Fixed, 0.6f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 1f, 0f, 0f)]
    public void Gradient_blends_or_holds_colour_and_alpha_keys(GradientMode mode, float t, float r, float g, float b, float a)
    {
        // red at 0, blue at 0.5, green at 1; alpha 1 at 0 falling to 0 at 1 (fixed: the key at or after t)
        var gradient = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 1f), new GradientColorKey(Color.Blue, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 0.5f), new GradientAlphaKey(0f, 1f) },
            mode);
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(a, c.a, 4);
    }
}
