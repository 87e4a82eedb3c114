/*
 * Checks how a relay calls its listeners: newest first, without duplicates, and in a set order
 * when listeners come, go or throw during a dispatch. Each test builds its own relay, so no state
 * passes between them. Listeners write to a local list or counter, and the test compares that
 * record with the calls it expects.
 */
using Platform.Events;

namespace Platform.Tests;

public sealed class RelayTests
{
    [Fact]
    public void Calls_newest_first_and_refuses_duplicates()
    {
        var relay = new Relay<int>();
        var calls = new List<string>();
        Action<int> a = v => calls.Add("A" + v);
        Action<int> b = v => calls.Add("B" + v);
        Assert.True(relay.AddListener(a));
        Assert.True(relay.AddListener(b));
        // The relay still holds a, so the second add is refused and a keeps its older place behind
        // b.
        Assert.False(relay.AddListener(a));
        relay.Dispatch(7);
        Assert.Equal(new[] { "B7", "A7" }, calls);
        Assert.True(relay.RemoveListener(a));
        Assert.False(relay.RemoveListener(a));
        Assert.Equal(1, relay.ListenerCount);
    }

    private sealed class Target
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Fact]
    public void A_listener_equal_by_target_and_method_is_the_same_listener()
    {
        var relay = new Relay();
        var target = new Target();
        // Each use of target.Hit makes a new delegate object, yet delegates with the same target
        // and method are equal. Another Target's Hit differs by its target and is accepted.
        Assert.True(relay.AddListener(target.Hit));
        Assert.False(relay.AddListener(target.Hit));
        Assert.True(relay.AddListener(new Target().Hit));
        relay.Dispatch();
        Assert.Equal(1, target.Count);
        Assert.True(relay.RemoveListener(target.Hit));
    }

    [Fact]
    public void Adding_during_dispatch_waits_for_the_next_dispatch_and_removing_skips_the_removed()
    {
        var relay = new Relay<string, int>();
        var calls = new List<string>();
        Action<string, int> late = (s, n) => calls.Add("late");
        Action<string, int> first = (s, n) => calls.Add("first");
        // Declared before the lambda so that the lambda can capture the variable and remove itself
        // through it.
        Action<string, int> middle = null!;
        middle = (s, n) =>
        {
            calls.Add("middle");
            relay.AddListener(late);
            relay.RemoveListener(first);   // not called yet in this dispatch: skipped
            relay.RemoveListener(middle);  // removing itself is fine
        };
        Action<string, int> last = (s, n) => calls.Add("last");
        relay.AddListener(first);
        relay.AddListener(middle);
        relay.AddListener(last);
        relay.Dispatch("x", 1);
        Assert.Equal(new[] { "last", "middle" }, calls);
        calls.Clear();
        relay.Dispatch("x", 2);
        Assert.Equal(new[] { "late", "last" }, calls);
    }

    [Fact]
    public void Nested_dispatch_and_disabled_bindings()
    {
        var relay = new Relay<int>();
        var seen = new List<int>();
        // Dispatch(1) runs the newer binding first (-1), then this listener adds 1 and dispatches
        // 2 before returning, and so on until 3 ends the nesting.
        relay.AddListener(v => { seen.Add(v); if (v < 3) relay.Dispatch(v + 1); });
        var binding = relay.BindListener(v => seen.Add(-v));
        relay.Dispatch(1);
        Assert.Equal(new[] { -1, 1, -2, 2, -3, 3 }, seen);
        seen.Clear();
        // A disabled binding is passed over but stays attached until Detach.
        binding.Enabled = false;
        relay.Dispatch(3);
        Assert.Equal(new[] { 3 }, seen);
        binding.Detach();
        Assert.False(binding.IsAttached);
        Assert.Equal(1, relay.ListenerCount);
    }

    [Fact]
    public void An_exception_in_a_listener_reaches_the_caller_and_leaves_the_relay_usable()
    {
        var relay = new Relay();
        var calls = 0;
        relay.AddListener(() => calls++);
        // Added last, so it runs first and throws before the counter is reached. That is why the
        // final count is 1.
        relay.AddListener(() => throw new InvalidCastException("wrong"));
        Assert.Throws<InvalidCastException>(() => relay.Dispatch());
        relay.RemoveAllListeners();
        relay.AddListener(() => calls++);
        relay.Dispatch();
        Assert.Equal(1, calls);
    }
}
