/*
 * Checks ranged and toggle values, list helpers, unseeded weighted picks and the key store
 * FromEditorToPlayerData. Seeded ranges are compared with a second PseudoRandom started from the
 * same seed, where equal values and equal end states show that the expected draws were taken. The
 * key store is static, so its test class clears it in the constructor and again in Dispose, which
 * keeps keys from leaking between tests.
 */
using System.Numerics;
using Framework.System;
using Framework.Utils;

namespace Framework.Tests.Utils;

public class RangedValuesTests
{
    [Fact]
    public void A_single_value_draws_nothing_and_an_empty_range_still_draws()
    {
        var r = new PseudoRandom(1);
        var single = new RangedFloat(2f, 9f) { singleValue = true };
        Assert.Equal(2f, single.GetRandom(r));
        // 16807 is the state straight after construction, so the single value took no draw.
        Assert.Equal(16807u, r.seed);

        Assert.Equal(4f, new RangedFloat(4f, 4f).GetRandom(r));
        // A zero span still uses up a number; skipping it would shift the later values of a seeded
        // sequence.
        Assert.Equal(282475249u, r.seed);
    }

    [Fact]
    public void Seeded_float_draw_is_min_plus_span_times_u()
    {
        var r = new PseudoRandom(1);
        var u = new PseudoRandom(1).Float(1f);
        // The steps are kept in single precision and in this order because the comparison is
        // exact: span 15 and u of about 0.1315 give about -1.027.
        float span = 12f - -3f;
        float expected = -3f + span * u;
        Assert.Equal(expected, new RangedFloat(-3f, 12f).GetRandom(r));
    }

    /// <summary>
    /// From 350 to 10 the shorter way is +20, so half of it gives 360, which is not wrapped back to
    /// 0. From 0 to 270 it is -90.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(0f, 270f, 1f, -90f)]
    [InlineData(10f, 30f, 0.5f, 20f)]
    [InlineData(-10f, 10f, 2f, 30f)] // t is not clamped
    public void LerpAngle_takes_the_shorter_way(float min, float max, float t, float expected)
    {
        Assert.Equal(expected, new RangedFloat(min, max).LerpAngle(t), 4);
    }

    [Fact]
    public void Vector_draws_x_then_y_then_z_skipping_single_values()
    {
        var v = new RangedVector3(new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        v.y.singleValue = true;
        var r = new PseudoRandom(1);
        var drawn = v.GetRandom(r);
        var check = new PseudoRandom(1);
        // Arguments are evaluated from left to right, so the first draw is x and the second is z;
        // y returns its minimum, 0, without drawing.
        Assert.Equal(new Vector3(check.Float(1f), 0f, check.Float(1f)), drawn);
        Assert.Equal(check.seed, r.seed);
    }

    [Fact]
    public void Toggles_convert_to_their_value_whatever_enabled_says()
    {
        int i = new ToggleInt(7, false);
        float f = new ToggleFloat(2.5f, false);
        string s = new ToggleString("x", false);
        Assert.Equal((7, 2.5f, "x"), (i, f, s));
        ToggleInt fromInt = 3;
        Assert.True(fromInt.enabled);
        // A lone bool leaves the value at 0, whereas converting from an int, as above, switches
        // the toggle on.
        Assert.Equal(0, new ToggleInt(true).value);
    }
}

public class ListExtensionsTests
{
    /// <summary>
    /// A negative size empties the list instead of failing, and a size above the count pads with
    /// the given value.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    public void SetSize_cuts_or_pads(int size, int expectedCount)
    {
        var list = new List<int> { 1, 2, 3 };
        list.SetSize(size, 9);
        Assert.Equal(expectedCount, list.Count);
        if (size > 3) Assert.Equal(new[] { 1, 2, 3, 9, 9 }, list);
    }

    [Fact]
    public void AddOrSetAt_past_the_end_pads_with_defaults()
    {
        var list = new List<string?> { "a", "b" };
        // Index 5 in a list of two fills places 2 to 4 with null before "f" goes in, while an
        // index inside the list overwrites.
        list.AddOrSetAt(5, "f");
        Assert.Equal(new[] { "a", "b", null, null, null, "f" }, list);
        list.AddOrSetAt(1, "B");
        Assert.Equal("B", list[1]);
    }

    [Fact]
    public void RemoveAndReplaceByLast_moves_the_last_element_into_the_gap()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        list.RemoveAndReplaceByLast(1);
        Assert.Equal(new[] { 1, 4, 3 }, list);
        // Index 2 is now the last place, so nothing moves and the 3 is dropped. On an empty list
        // the call does nothing.
        list.RemoveAndReplaceByLast(2);
        Assert.Equal(new[] { 1, 4 }, list);
        var empty = new List<int>();
        empty.RemoveAndReplaceByLast(0);
        Assert.Empty(empty);
    }

    [Fact]
    public void Picks_from_an_empty_list_fail_with_a_clear_message()
    {
        var empty = new List<int>();
        Assert.Equal("List is empty", Assert.Throws<InvalidOperationException>(() => empty.GetRandomElement(new PseudoRandom(1))).Message);
        Assert.Equal("List is empty", Assert.Throws<InvalidOperationException>(() => empty.GetRandomElement()).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.Last());
    }

    [Fact]
    public void Unseeded_weighted_pick_never_returns_a_null_or_weightless_item()
    {
        var heavy = new WeightedRandomElement<string>("heavy", 3);
        var list = new List<WeightedRandomElement<string>?> { null, new("none", 0), heavy };
        // The null and the zero weight add nothing to the sum: 0 + 0 + 3 = 3.
        Assert.Equal(3, RandomHelper.GetWeightedListSum(list));
        // The draw has no seed, so the pick is repeated to give a wrong choice a chance to appear.
        for (var i = 0; i < 50; i++) Assert.Same(heavy, RandomHelper.GetWeightedRandomElement(list));
        // Zero and negative weights can't be picked, which leaves index 2.
        Assert.Equal(2, RandomHelper.GetWeightedRandomElementIndex(new[] { "a", "b", "c" }, new[] { 0, -1, 2 }));
    }
}

public class FromEditorToPlayerDataTests : IDisposable
{
    public FromEditorToPlayerDataTests() => FromEditorToPlayerData.ClearForTests();

    public void Dispose() => FromEditorToPlayerData.ClearForTests();

    [Fact]
    public void Keys_store_one_entry_each_with_the_last_value()
    {
        // A missing key reads as the type's default, and reading it does not mark the store as
        // holding data.
        Assert.Equal(0, FromEditorToPlayerData.GetData<int>("Screw"));
        Assert.False(FromEditorToPlayerData.HasData());
        FromEditorToPlayerData.SetKey("Screw", 2);
        FromEditorToPlayerData.SetKey("Screw", 4);
        Assert.Equal(4, FromEditorToPlayerData.GetData<int>("Screw"));
        Assert.True(FromEditorToPlayerData.GetData<int>("Screw", out var v) && v == 4);
        // This overload's result tells a missing key from a stored 0.
        Assert.False(FromEditorToPlayerData.GetData<int>("Size", out _));
    }

    [Fact]
    public void An_unsupported_type_stores_nothing_but_marks_data_and_fails_on_read()
    {
        // Storing a DateTime does not throw. The key and the data mark appear, and the failure
        // comes when the value is read.
        FromEditorToPlayerData.SetKey("When", DateTime.UnixEpoch);
        Assert.True(FromEditorToPlayerData.HasData());
        Assert.True(FromEditorToPlayerData.ContainsKey("When"));
        var e = Assert.Throws<NotSupportedException>(() => FromEditorToPlayerData.GetData<DateTime>("When"));
        Assert.Equal("Type DateTime is not supported!", e.Message);
    }
}
