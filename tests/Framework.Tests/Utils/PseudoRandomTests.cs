/*
 * Pins the sequence, rounding and edge cases of PseudoRandom to worked numbers, together with the
 * list and weight helpers that draw from it. A draw moves the generator's seed on, so comparing
 * the seeds of two generators shows whether they took the same number of draws. Two special seeds
 * reach the ends of the unit value: 0 gives u = 0 and SeedOfUnitOne gives u = 1.
 */
using Framework.Utils;

namespace Framework.Tests.Utils;

public class PseudoRandomTests
{
    /// <summary>A seed whose first draw has u = 1.0 exactly (its state after the draw is 2147483603).</summary>
    internal const uint SeedOfUnitOne = 37515995;

    /// <summary>
    /// Each row holds the seed, the state after construction, the states after four draws and their
    /// unit values. Construction already multiplies once: 5 × 16807 = 84035. The first unit value
    /// of seed 1 is 282475249 / 2^31, about 0.1315378.
    /// </summary>
    public static TheoryData<uint, uint, uint[], float[]> WorkedValues => new()
    {
        { 1, 16807, new uint[] { 282475249, 1622647863, 947787490, 1578127215 }, new[] { 0.1315378f, 0.7556043f, 0.4413480f, 0.7348728f } },
        { 5, 84035, new uint[] { 1412376245, 1670788372, 443986956, 1730576340 }, new[] { 0.6576889f, 0.7780215f, 0.2067475f, 0.8058624f } },
        { 100, 1680700, new uint[] { 330237477, 1203529507, 571943638, 519915418 }, new[] { 0.1537788f, 0.5604371f, 0.2663320f, 0.2421045f } },
    };

    [Theory]
    [MemberData(nameof(WorkedValues))]
    public void Draws_follow_the_worked_states_and_unit_values(uint seed, uint constructed, uint[] states, float[] units)
    {
        var r = new PseudoRandom(seed);
        Assert.Equal(constructed, r.seed);
        for (var i = 0; i < 4; i++)
        {
            var u = r.Float(1f);
            Assert.Equal(states[i], r.seed);
            // The table is rounded to seven decimals, up to 5e-8 off, which the tolerance covers.
            Assert.Equal(units[i], u, 6.5e-8f);
            // The unit value is the state in single precision times 2^-31, bit for bit.
            Assert.Equal(BitConverter.SingleToInt32Bits((float)(int)states[i] * (1f / 2147483648f)), BitConverter.SingleToInt32Bits(u));
        }
    }

    [Fact]
    public void The_product_wraps_at_32_bits()
    {
        // 282475249 × 16807 taken in 64 bits and reduced gives another state.
        Assert.Equal(1622647863u, PseudoRandom.Step(282475249));
        // The product is 4747561509943. Taking away 1105 × 2^32 leaves 1622647863, already below
        // 2147483647, while reducing the full product gives 1622650073.
        Assert.NotEqual(1622647863ul, 282475249ul * 16807ul % 2147483647ul);
    }

    [Fact]
    public void Setting_the_seed_restarts_the_sequence_like_a_new_generator()
    {
        var used = new PseudoRandom(77);
        for (var i = 0; i < 10; i++) used.Float(1f);
        // The setter has to multiply as the constructor does. Storing a bare 5 would leave this
        // generator one step behind the fresh one.
        used.seed = 5;
        var fresh = new PseudoRandom(5);
        for (var i = 0; i < 8; i++) Assert.Equal(fresh.Range(-3f, 7f), used.Range(-3f, 7f));
    }

    /// <summary>
    /// 0 × 16807 stays 0, so u is 0 at each draw and a range returns its lower end. The weighted
    /// pick then returns index 0 although that weight is 0.
    /// </summary>
    [Fact]
    public void A_zero_state_yields_zero_for_ever()
    {
        var r = new PseudoRandom(0);
        Assert.False(r.Bool());
        Assert.Equal(2.5f, r.Range(2.5f, 9f));
        Assert.Equal(3, r.Range(3, 10));
        Assert.Equal(0, r.RandomIndexWeighted(new[] { 0f, 1f }, 1f));
        Assert.Equal(0u, r.seed);
    }

    [Fact]
    public void Int_returns_max_itself_when_the_unit_value_is_one_and_list_picks_clamp_it()
    {
        var r = new PseudoRandom(SeedOfUnitOne);
        // The state 2147483603 lies 45 below 2^31, where floats are 128 apart, so the cast to
        // float rounds it up to 2^31 and u becomes exactly 1.
        Assert.Equal(1f, new PseudoRandom(SeedOfUnitOne).Float(1f));
        Assert.Equal(7, r.Int(7));
        Assert.Equal(2, new PseudoRandom(SeedOfUnitOne).Range(0, 2));

        var list = new List<string> { "a", "b", "c" };
        // Here u × 3 = 3 is one past the last index, so the pick must be clamped to 2, which is
        // "c".
        Assert.Equal("c", list.GetRandomElement(new PseudoRandom(SeedOfUnitOne)));
        // The first swap draws u = 1: a plain Int(n) would index past the end.
        var shuffled = new List<int> { 1, 2, 3, 4 }.Shuffle(new PseudoRandom(SeedOfUnitOne));
        // Sorting first makes the check independent of the shuffled order: no element may be lost
        // or doubled.
        Assert.Equal(new[] { 1, 2, 3, 4 }, shuffled.Order());
    }

    [Fact]
    public void Int_with_a_negative_max_fails_with_an_overflow()
    {
        Assert.Throws<OverflowException>(() => new PseudoRandom(1).Int(-10));
    }

    [Fact]
    public void Integer_ranges_reach_their_ends_as_documented()
    {
        var exclusive = new HashSet<int>();
        var inclusive = new HashSet<int>();
        // The fixed seed makes the outcome repeatable. Range(0, 2) can return 2 when u is 1, as
        // the unit-one test shows, but none of these draws gets there.
        var r = new PseudoRandom(12345);
        var ranged = new RangedInt(0, 2);
        for (var i = 0; i < 2000; i++)
        {
            exclusive.Add(r.Range(0, 2));
            inclusive.Add(ranged.GetRandom(r));
        }
        Assert.Equal(new[] { 0, 1 }, exclusive.Order());
        Assert.Equal(new[] { 0, 1, 2 }, inclusive.Order());
    }

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both give 2. The last row departs from exact
    /// rounding, which would give 0, so MathF.Round is no drop-in replacement.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(2.4f, 2f)]
    [InlineData(-2.6f, -3f)]
    [InlineData(0.49999997f, 1f)] // v + 0.5 rounds up to 1 in single precision
    public void Inclusive_ranges_round_half_to_even(float v, float expected)
    {
        Assert.Equal(expected, PseudoRandom.RoundHalfEven(v));
    }

    [Fact]
    public void Weighted_index_skips_zero_weights_except_at_a_zero_draw()
    {
        var weights = new[] { 0f, 1f, 0f };
        Assert.Equal(0, new PseudoRandom(0).RandomIndexWeighted(weights, 1f));
        var r = new PseudoRandom(9);
        for (var i = 0; i < 50; i++) Assert.Equal(1, r.RandomIndexWeighted(weights, 1f));

        var empty = new PseudoRandom(1);
        Assert.Equal(-1, empty.RandomIndexWeighted(Array.Empty<float>(), 0f));
        // Even with nothing to pick, one draw is spent: the state moves from 16807 to 282475249.
        Assert.Equal(282475249u, empty.seed);
    }

    [Theory]
    [InlineData(new[] { 0f, 1f, 0f })]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f, 0.4f })]
    [InlineData(new[] { 3f, 0f, 0f, 0.001f, 7.5f, 0f })]
    [InlineData(new[] { 0f, 0f })]
    [InlineData(new float[0])]
    public void Running_sums_pick_what_the_weights_pick_with_the_same_draw(float[] weights)
    {
        var sums = new float[weights.Length];
        var total = 0f;
        // Adding in index order matters because float sums round at each step. The weights 3, 0,
        // 0, 0.001 give the sums 3, 3, 3, 3.001.
        for (var i = 0; i < weights.Length; i++) sums[i] = total += weights[i];
        foreach (var seed in new uint[] { 0, 1, 9, 12345, 2147483646 })
        {
            var byWeights = new PseudoRandom(seed);
            var bySums = new PseudoRandom(seed);
            for (var i = 0; i < 200; i++)
            {
                Assert.Equal(byWeights.RandomIndexWeighted(weights, total), bySums.RandomIndexByRunningSums(sums));
                // Equal seeds show that both methods take the same number of draws, for empty and
                // all-zero weights too.
                Assert.Equal(byWeights.seed, bySums.seed);
            }
        }
    }

    [Fact]
    public void Shuffle_takes_one_draw_per_element()
    {
        var r = new PseudoRandom(3);
        r.ShuffleArray(new int[5]);
        var counted = new PseudoRandom(3);
        // The argument does not affect how the state moves, so Int(5) serves just to count five
        // draws. A shuffle that skipped the last element would take four and end on another seed.
        for (var i = 0; i < 5; i++) counted.Int(5);
        Assert.Equal(counted.seed, r.seed);
    }
}
