using System.Numerics;
using Platform;

namespace Platform.Tests;

public sealed class TriggerTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public TriggerTests() => Recorder.Calls.Clear();

    public void Dispose() => _engine.Dispose();

    private static SceneObject Sphere(string name, Vector3 at, float radius)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereTrigger>().Radius = radius;
        o.AddComponent<Recorder>().RecordFrames = false;
        return o;
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, float yaw = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.AddComponent<BoxTrigger>().Size = size;
        o.AddComponent<Recorder>().RecordFrames = false;
        return o;
    }

    private static string[] Contacts() => Recorder.Calls.Where(c => c.Contains("Enter") || c.Contains("Exit")).ToArray();

    [Fact]
    public void Enter_fires_once_while_overlapping_and_exit_when_apart_on_both_objects()
    {
        var ball = Sphere("Ball", Vector3.Zero, 0.5f);
        Sphere("Gem", new Vector3(3, 0, 0), 0.5f);
        _engine.Host.RunFrames(3);
        Assert.Empty(Contacts());

        ball.Transform.Position = new Vector3(2.2f, 0, 0);
        _engine.Host.RunFrames(5);
        Assert.Equal(new[] { "Ball:Enter Gem", "Gem:Enter Ball" }, Contacts());

        ball.Transform.Position = new Vector3(-5, 0, 0);
        _engine.Host.RunFrames(3);
        Assert.Equal(new[] { "Ball:Enter Gem", "Gem:Enter Ball", "Ball:Exit Gem", "Gem:Exit Ball" }, Contacts());
    }

    [Theory]
    [InlineData(1.4f, 0f, true)]    // sphere reaches the box's face at x = 1
    [InlineData(1.6f, 0f, false)]
    [InlineData(1.4f, 1.4f, false)] // off the corner: the corner (1, 1) is farther than the radius
    [InlineData(1.2f, 0.9f, true)]
    public void Sphere_against_box_uses_the_closest_point_of_the_box(float x, float y, bool touches)
    {
        Box("Block", Vector3.Zero, new Vector3(2, 2, 2));
        Sphere("Ball", new Vector3(x, y, 0), 0.5f);
        _engine.Host.RunFrames(2);
        Assert.Equal(touches, Contacts().Contains("Ball:Enter Block"));
    }

    [Theory]
    [InlineData(0f, false)]  // long thin boxes side by side, parallel: apart
    [InlineData(90f, true)]  // one turned across the other: they cross
    public void Oriented_boxes_overlap_by_their_rotation(float yaw, bool touches)
    {
        Box("A", Vector3.Zero, new Vector3(6, 1, 1));
        Box("B", new Vector3(0, 0, 2), new Vector3(6, 1, 1), yaw);
        _engine.Host.RunFrames(2);
        Assert.Equal(touches, Contacts().Contains("A:Enter B"));
    }

    [Fact]
    public void A_volume_switched_off_leaves_silently_and_enters_again_when_back()
    {
        Sphere("Ball", Vector3.Zero, 1f);
        var gem = Sphere("Gem", new Vector3(0.5f, 0, 0), 1f);
        _engine.Host.RunFrames(2);
        gem.SetActive(false);
        _engine.Host.RunFrames(2);
        Assert.DoesNotContain("Ball:Exit Gem", Contacts());
        gem.SetActive(true);
        _engine.Host.RunFrames(2);
        Assert.Equal(2, Contacts().Count(c => c == "Ball:Enter Gem"));
    }
}
