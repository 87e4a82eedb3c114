/*
 * Checks that pre and post update handlers run around ordinary component updates, in priority
 * order, and that registration follows the enabled state. OrderedUpdater and OrdinaryUpdater
 * append to one static list, so a test reads the order of calls straight from it. The list
 * outlives a test, and the UpdateManagerTests constructor empties it before each one.
 */
using Framework.System;
using Platform;

namespace Framework.Tests;

public sealed class OrderedUpdater : UpdateableComponent
{
    public static readonly List<string> Calls = new();
    public string Label = "";
    public override void PreUpdate() => Calls.Add("pre " + Label);
    public override void PreFixedUpdate() => Calls.Add("prefixed " + Label);
    public override void PreLateUpdate() => Calls.Add("prelate " + Label);
    public override void PostUpdate() => Calls.Add("post " + Label);
}

/// <summary>An ordinary component's frame update, noted in the same list.</summary>
public sealed class OrdinaryUpdater : Component
{
    protected override void Update() => OrderedUpdater.Calls.Add("frame");
}

public sealed class UpdateManagerTests : TestWorld
{
    public UpdateManagerTests() => OrderedUpdater.Calls.Clear();

    private static OrderedUpdater Make(string label, int pre) =>
        new SceneObject(label).AddComponent(new OrderedUpdater { Label = label, _prePriority = pre });

    [Fact]
    public void Pre_handlers_run_by_ascending_priority_every_frame_late_and_fixed_step()
    {
        Make("five", 5);
        Make("minus", -1);
        Make("zero", 0);
        Host.RunFrame();
        Host.RunFrame();
        // Three components give three such entries a frame, so the first three are one frame's
        // order. The space after "pre" keeps out "prefixed" and "prelate".
        var pre = OrderedUpdater.Calls.Where(c => c.StartsWith("pre ")).Take(3);
        Assert.Equal(new[] { "pre minus", "pre zero", "pre five" }, pre);
        Assert.Contains("prelate minus", OrderedUpdater.Calls);
        Assert.Contains("post five", OrderedUpdater.Calls);
        // The count also takes in fixed steps from the two earlier frames, hence a range.
        Host.RunSeconds(0.2f);
        Assert.InRange(OrderedUpdater.Calls.Count(c => c == "prefixed zero"), 8, 13);
    }

    [Fact]
    public void Pre_handlers_run_before_every_ordinary_frame_update_and_post_handlers_after()
    {
        // Started before the manager exists: only the managers' place in the frame puts them around it.
        new SceneObject("ordinary").AddComponent<OrdinaryUpdater>();
        Host.RunFrame();
        Make("a", 0);
        Host.RunFrame();
        // Drops the earlier frames' entries, so the comparison below sees a single frame.
        OrderedUpdater.Calls.Clear();
        Host.RunFrame();
        Assert.Equal(new[] { "pre a", "frame", "post a" }, OrderedUpdater.Calls.Where(c => c is "pre a" or "frame" or "post a"));
    }

    [Fact]
    public void Registration_is_idempotent_and_follows_enabling()
    {
        var a = Make("a", 0);
        var manager = UpdateManager.Get!;
        // Make has already registered the handler; a second registration must not add a second
        // entry.
        manager.AddComponent((IPreUpdate)a);
        Assert.Single(manager.PreList);
        a.Enabled = false;
        Assert.Empty(manager.PreList);
        manager.RemoveComponent((IPreUpdate)a);
        Assert.Empty(manager.PreList);
        a.Enabled = true;
        Assert.Single(manager.PostList);
    }
}
