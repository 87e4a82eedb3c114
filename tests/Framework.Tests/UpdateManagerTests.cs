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
        var pre = OrderedUpdater.Calls.Where(c => c.StartsWith("pre ")).Take(3);
        Assert.Equal(new[] { "pre minus", "pre zero", "pre five" }, pre);
        Assert.Contains("prelate minus", OrderedUpdater.Calls);
        Assert.Contains("post five", OrderedUpdater.Calls);
        Host.RunSeconds(0.2f);
        Assert.InRange(OrderedUpdater.Calls.Count(c => c == "prefixed zero"), 8, 13);
    }

    [Fact]
    public void Registration_is_idempotent_and_follows_enabling()
    {
        var a = Make("a", 0);
        var manager = UpdateManager.Get!;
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
