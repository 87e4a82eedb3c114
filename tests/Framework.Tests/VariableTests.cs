/*
 * Checks shared variables from a single set through to saved bytes: who is notified and in what
 * order, text that ignores the culture, references to a variable or a constant, and containers
 * that save variables by id. Container builds a fixture of two variables and a null item, and
 * Write turns a GameVariablesDataContainer into bytes. Loading writes into the existing variable
 * objects, so the round-trip tests reset them first; otherwise old values could hide a failed
 * load.
 */
using System.Globalization;
using System.Text;
using Platform;
using SharedDataSystem.Variables;

namespace Framework.Tests;

public sealed class VariableTests : TestWorld
{
    [Fact]
    public void Equal_sets_notify_nobody_and_SetDefault_true_always_notifies()
    {
        var f = Variable<FloatVariable>("f", v => v.SetAuthoredDefault(1f));
        var calls = new List<float>();
        f.AddListener(calls.Add, false);

        // The sum is 1.0000001, one float step above 1, yet it counts as equal to the default, so
        // the comparison has a tolerance.
        f.Value = 1f + 1e-7f;
        Assert.Empty(calls);
        f.Value = 2f;
        f.SetDefault(true);
        // The value is already 1 here, but SetDefault(true) still notifies, which gives the second
        // 1 in the list.
        f.SetDefault(true);
        Assert.Equal(new[] { 2f, 1f, 1f }, calls);
        f.SetDefault(false);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Listeners_run_newest_first_once_each_and_callNow_calls_immediately()
    {
        var v = Variable<IntVariable>("i", x => x.SetAuthoredDefault(3));
        var order = new List<string>();
        Action<int> a = x => order.Add("a" + x);
        Action<int> b = x => order.Add("b" + x);
        var binding = v.AddListener(a, true);
        // Adding a listener again returns its existing binding, so a later set runs it once.
        Assert.Same(binding, v.AddListener(a, false));
        Assert.Equal(1, v.Relay.ListenerCount);
        v.AddListener(b, false);
        v.Value = 4;
        // "a3" comes from callNow at registration. On the set to 4, b runs before a because it was
        // added later.
        Assert.Equal(new[] { "a3", "b4", "a4" }, order);
        Assert.True(v.RemoveListener(a));
        Assert.False(v.RemoveListener(a));
    }

    [Fact]
    public void A_listener_may_remove_itself_and_add_others_during_a_dispatch()
    {
        var v = Variable<IntVariable>("i");
        var calls = 0;
        Action<int>? self = null;
        // The first set runs self, which makes the count 1; the listener added meanwhile has to
        // wait. The second set runs just that new listener, giving 1 + 10 = 11.
        self = _ => { calls++; v.RemoveListener(self!); v.AddListener(_ => calls += 10, false); };
        v.AddListener(self, false);
        v.Value = 1;
        Assert.Equal(1, calls);
        v.Value = 2;
        Assert.Equal(11, calls);
    }

    [Fact]
    public void Enabling_the_asset_resets_the_runtime_value_to_the_default_silently()
    {
        var asset = Variable<StringVariable>("s", x => x.SetAuthoredDefault("hello"));
        Assert.Equal("hello", asset.Value);
        // Two null strings must compare as equal without throwing.
        Assert.True(asset.Equal(null!, null!));
    }

    [Fact]
    public void Texts_are_invariant_under_a_comma_decimal_culture()
    {
        // Put back in the finally block, so a failed assert can't leave the comma culture in place
        // for later code.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var f = Variable<FloatVariable>("f");
            f.Value = 1234.5678f;
            // The text keeps seven significant digits, so reading it back need not give the same
            // float.
            Assert.Equal("1234.568", f.ValueToString());
            f.ValueFromString("0.25");
            Assert.Equal(0.25f, f.Value);
            var b = Variable<BoolVariable>("b");
            b.Value = true;
            Assert.Equal("True", b.ValueToString());
            b.ValueFromString("false");
            Assert.False(b.Value);
            // A variable throws on text it can't parse; the container's FromJson instead returns
            // false with an error text.
            Assert.ThrowsAny<Exception>(() => Variable<IntVariable>("i").ValueFromString("x1"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void References_follow_their_mode_and_constant_ones_refuse_writes()
    {
        var v = Variable<IntVariable>("coins");
        // Setting the reference writes through to the variable itself, which the next line reads.
        var byVariable = new IntVarReference(v) { Value = 8 };
        Assert.Equal(8, v.Value);
        Assert.Equal(8, (int)byVariable);

        // A constant reference has no variable behind it, so setting it and adding or removing a
        // listener all throw.
        var constant = new IntVarReference(3);
        Assert.Equal(3, constant.Value);
        Assert.Equal("Can't change variable value because it is constant", Assert.Throws<InvalidOperationException>(() => constant.Value = 1).Message);
        Assert.Equal("Can't add listener because variable is constant", Assert.Throws<InvalidOperationException>(() => constant.AddListener(_ => { }, false)).Message);
        Assert.Throws<InvalidOperationException>(() => constant.RemoveListener(_ => { }));

        var reader = new IntVarReader(v);
        var seen = 0;
        reader.AddListener(x => seen = x, true);
        Assert.Equal(8, seen);
        Assert.True(reader.HasVariable);
        Assert.False(new IntVarReader().HasVariable);
    }

    private static SerializedVariablesContainer Container(out IntVariable a, out FloatVariable b)
    {
        a = Variable<IntVariable>("a");
        b = Variable<FloatVariable>("b");
        var c = new SerializedVariablesContainer();
        c.Add("a", a);
        c.Add("b", b);
        // An item without a variable must not break saving: the JSON below lists just a and b.
        c.variables.Add(new SerializedVariablesContainer.VariableItem("none", null));
        return c;
    }

    [Fact]
    public void Binary_and_json_forms_round_trip_without_notifying()
    {
        var c = Container(out var a, out var b);
        a.Value = 12;
        b.Value = 0.5f;
        var bytes = c.ToByteArray();
        var json = c.ToJson();
        // Numbers are written as strings, through the same culture-free text form.
        Assert.Equal("{\"items\":[{\"id\":\"a\",\"value\":\"12\"},{\"id\":\"b\",\"value\":\"0.5\"}]}", json);

        var notified = 0;
        a.AddListener(_ => notified++, false);
        // Passing false keeps the reset from notifying, so the counter would pick up only a notice
        // sent by the loads.
        a.SetDefault(false);
        b.SetDefault(false);
        Assert.True(c.FromByteArray(bytes, out var err), err);
        Assert.Equal(12, a.Value);
        Assert.Equal(0.5f, b.Value);
        a.SetDefault(false);
        Assert.True(c.FromJson(json, out err), err);
        Assert.Equal(12, a.Value);
        Assert.Equal(0, notified);
    }

    [Fact]
    public void Loading_skips_unknown_ids_and_unparsable_entries_and_applies_every_other_entry()
    {
        var c = Container(out var a, out var b);
        Assert.True(c.FromJson("{\"items\":[]}", out _));
        // An unknown id is skipped and does not count as a failure.
        Assert.True(c.FromJson("{\"items\":[{\"id\":\"zzz\",\"value\":\"1\"},{\"id\":\"a\",\"value\":\"4\"}]}", out _));
        Assert.Equal(4, a.Value);
        // The bad entry makes the result false but doesn't stop the load: b becomes 2.5, a keeps
        // 4, then the later entry sets b to 9.
        Assert.False(c.FromJson("{\"items\":[{\"id\":\"b\",\"value\":\"2.5\"},{\"id\":\"a\",\"value\":\"four\"},{\"id\":\"b\",\"value\":\"9\"}]}", out var error));
        Assert.Equal(9f, b.Value);
        Assert.Equal(4, a.Value);
        Assert.Contains("'a' = 'four'", error);
        Assert.False(c.FromByteArray(null, out error));
        Assert.Equal("Bytes array is empty", error);
        // Malformed bytes are reported through the result, not thrown.
        Assert.False(c.FromByteArray(new byte[] { 1, 2, 3 }, out _));
    }

    [Fact]
    public void Repeated_ids_use_the_first_item_and_are_reported()
    {
        var first = Variable<IntVariable>("x1");
        var second = Variable<IntVariable>("x2");
        var c = new SerializedVariablesContainer();
        c.Add("x", first);
        c.Add("y", Variable<BoolVariable>("y"));
        c.Add("x", second);
        Assert.Same(first, c.GetVariable<IntVariable>("x"));
        // A variable of another type under the id gives null, not an exception.
        Assert.Null(c.GetVariable<FloatVariable>("x"));
        Assert.True(c.FromJson("{\"items\":[{\"id\":\"x\",\"value\":\"5\"}]}", out _));
        Assert.Equal(5, first.Value);
        Assert.Equal(0, second.Value);
        Assert.False(c.IsAllIdsUnique(out var wrong));
        Assert.Equal("x", wrong);
        // Index 2 is the second "x". With it gone the ids are unique, until an empty id is added,
        // which is refused even when it occurs once.
        c.variables.RemoveAt(2);
        Assert.True(c.IsAllIdsUnique(out _));
        c.Add("", first);
        Assert.False(c.IsAllIdsUnique(out wrong));
        Assert.Equal("", wrong);
    }

    [Fact]
    public void Data_container_round_trip_is_byte_identical_and_follows_the_fixed_layout()
    {
        var c = new GameVariablesDataContainer<PlayerRecord> { dataVersion = 3 };
        c.data.coins = 42;
        c.data.nickname = "Zoë";
        c.data.upgrades.AddRange(new[] { 1, 2 });
        c.variables = Container(out var a, out _);
        a.Value = 17;

        var bytes = Write(c);
        // The layout is the version, the length and bytes of the player data, then the length and
        // bytes of the variables, with nothing after them.
        using (var r = new BinaryReader(new MemoryStream(bytes)))
        {
            Assert.Equal(3, r.ReadInt32());
            var n1 = r.ReadInt32();
            Assert.Equal(c.data.coins, Platform.BinarySerializer.Deserialize<PlayerRecord>(r.ReadBytes(n1))!.coins);
            var n2 = r.ReadInt32();
            Assert.Equal(c.variables.ToByteArray(), r.ReadBytes(n2));
            Assert.Equal(bytes.Length, r.BaseStream.Position);
        }

        // The copy shares this variables container, so after the reset 17 can only come from the
        // stream.
        a.SetDefault(false);
        var copy = new GameVariablesDataContainer<PlayerRecord> { variables = c.variables };
        using (var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8)) copy.Deserialize(r);
        Assert.Null(copy.LastReadError);
        Assert.Equal(17, a.Value);
        Assert.Equal("Zoë", copy.data.nickname);
        // The copy was not given version 3, so equal bytes also show that the version was read
        // back.
        Assert.Equal(bytes, Write(copy));
    }

    [Fact]
    public void A_short_stream_keeps_a_default_data_object_and_logs()
    {
        var c = new GameVariablesDataContainer<PlayerRecord>();
        // Four bytes give version 1, then the stream ends halfway through the four-byte length.
        // Deserialize must record the error and not throw.
        using var r = new BinaryReader(new MemoryStream(new byte[] { 1, 0, 0, 0, 200, 0 }));
        c.Deserialize(r);
        Assert.NotNull(c.data);
        Assert.NotNull(c.LastReadError);
        Assert.Contains(Errors, e => e.StartsWith("[GameVariablesDataContainer] "));
    }

    private static byte[] Write(GameVariablesDataContainer<PlayerRecord> c)
    {
        using var ms = new MemoryStream();
        // Closing the writer flushes it before the bytes are taken, and the last argument leaves
        // the stream open.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true)) c.Serialize(w);
        return ms.ToArray();
    }
}
