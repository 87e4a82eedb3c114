/*
 * Checks the gradient noise classes against facts that hold whatever the exact curve looks like:
 * zeros at integer points, equal results for equal seeds, a period of 256, bounded output and
 * octave sums worked out by hand. The seeded classes are built inside the tests, while FastPerlin
 * is called statically, and the test class keeps no fields, so the tests do not depend on their
 * order.
 */
using Framework.Utils;

namespace Framework.Tests;

public sealed class NoiseTests
{
    [Fact]
    public void Reference_permutation_is_a_permutation_beginning_as_published()
    {
        Assert.Equal(256, BasePerlinNoise.Permutation.Distinct().Count());
        Assert.All(BasePerlinNoise.Permutation, v => Assert.InRange(v, 0, 255));
        Assert.Equal(new[] { 151, 160, 137, 91, 90, 15 }, BasePerlinNoise.Permutation.Take(6));
        // Index 256 lies just past the 256 base values and must hold the first of them again, 151.
        Assert.Equal(151, FastPerlin.Perm[256]);
        Assert.Equal(1.11899996f, FastPerlin.CORRECTOR);
    }

    [Theory]
    [InlineData(-3f)] [InlineData(0f)] [InlineData(1f)] [InlineData(17f)]
    public void Seeded_and_fast_noise_are_zero_at_integers(float x)
    {
        Assert.Equal(0f, new PerlinNoise1D(7).Evaluate(x), 6);
        Assert.Equal(0f, new PerlinNoise2D(7).Evaluate(x, 2f), 6);
        Assert.Equal(0f, new PerlinNoise3D(7).Evaluate(x, 2f, -1f), 6);
        Assert.Equal(0f, FastPerlin.Evaluate(x), 6);
        Assert.Equal(0f, FastPerlin.Evaluate(x, 3f), 6);
        Assert.Equal(0f, FastPerlin.Evaluate(x, 3f, 5f), 6);
    }

    [Fact]
    public void Seeded_noise_is_repeatable_continuous_periodic_and_not_flat()
    {
        var a = new PerlinNoise1D(42);
        var b = new PerlinNoise1D(42);
        // 400 points from -5 to about 9.76, so both signs are covered and, after the first point,
        // none falls on an integer, where the noise would be zero.
        var values = Enumerable.Range(0, 400).Select(i => i * 0.037f - 5f).ToArray();
        Assert.All(values, x => Assert.Equal(a.Evaluate(x), b.Evaluate(x)));
        Assert.Contains(values, x => MathF.Abs(a.Evaluate(x)) > 0.05f);
        // The static PerlinNoise call must give the same result as an instance seeded with 1.
        Assert.Equal(new PerlinNoise1D(1).Evaluate(0.3f), PerlinNoise.Evaluate(0.3f));
        Assert.NotEqual(new PerlinNoise1D(2).Evaluate(0.3f), a.Evaluate(0.3f));

        // The two points lie on either side of 3, where one lattice cell ends and the next begins,
        // so a jump at the seam would show.
        Assert.True(MathF.Abs(a.Evaluate(3f + 1e-4f) - a.Evaluate(3f - 1e-4f)) < 1e-3f);
        var n2 = new PerlinNoise2D(5);
        Assert.Equal(n2.Evaluate(1.3f, 2.7f), n2.Evaluate(257.3f, 2.7f), 3);
        // -10.4 + 256 = 245.6, so the period must also hold from negative input. Three decimals
        // allow for the coarser float steps at larger values.
        Assert.Equal(a.Evaluate(-10.4f), a.Evaluate(245.6f), 3);
        Assert.All(values, x => Assert.InRange(n2.Evaluate(x, x * 0.5f), -1.01f, 1.01f));
    }

    [Fact]
    public void Fractal_sums_weigh_octaves_and_keep_the_single_octave_range()
    {
        var n = new PerlinNoise1D(3);
        Assert.Equal(n.Evaluate(0.7f), n.EvaluateFractal(0.7f, 1, 2f, 0.5f));
        // Frequency doubles and weight halves per octave: inputs 0.7, 1.4 and 2.8 with weights 1,
        // 0.5 and 0.25, divided by their sum 1.75.
        var expected = (n.Evaluate(0.7f) + 0.5f * n.Evaluate(1.4f) + 0.25f * n.Evaluate(2.8f)) / 1.75f;
        Assert.Equal(expected, n.EvaluateFractal(0.7f, 3, 2f, 0.5f), 6);
        var fast = (FastPerlin.Evaluate(0.3f, 0.6f) + 0.5f * FastPerlin.Evaluate(0.6f, 1.2f)) / 1.5f;
        Assert.Equal(fast, FastPerlin.EvaluateFractal(new global::System.Numerics.Vector2(0.3f, 0.6f), 2, 2f, 0.5f), 6);
    }

    [Fact]
    public void Fast_noise_varies_between_integers()
    {
        var samples = Enumerable.Range(0, 100).Select(i => FastPerlin.Evaluate(i * 0.13f, i * 0.07f, 0.5f)).ToArray();
        Assert.True(samples.Max() - samples.Min() > 0.2f);
        Assert.All(samples, v => Assert.InRange(v, -1.2f, 1.2f));
    }
}
