/*
 * Builds small object trees in which each marked object carries its own name in a Marker, then
 * checks by that label which object SceneObject.FindObjectOfType picks.
 */
using Platform;

namespace Platform.Tests;

/// <summary>Finding a component in the loaded scenes: depth first from the first root, active objects unless asked
/// otherwise, destroyed ones never, the kept-across-loads objects last.</summary>
public sealed class FindObjectTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Marker : Component
    {
        public string Label = "";
    }

    /// <summary>
    /// The label repeats the object's name so that an assertion can tell which object a found
    /// component belongs to. Unmarked objects only give the tree its depth.
    /// </summary>
    private static SceneObject With(string name, Transform? parent = null, bool marked = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        if (marked) o.AddComponent<Marker>().Label = name;
        return o;
    }

    [Fact]
    public void The_first_object_in_depth_first_order_wins_and_inactive_ones_count_only_when_asked()
    {
        var a = With("A", marked: false);
        var a1 = With("A1", a.Transform, marked: false);
        var hidden = With("A1x", a1.Transform);
        With("A2", a.Transform);
        With("B");
        hidden.SetActive(false);

        // The search meets A1x first, under A and A1, but it is inactive, so A2 wins. B comes last
        // although it is a root, because A's whole subtree is searched before it.
        Assert.Equal("A2", SceneObject.FindObjectOfType<Marker>()!.Label);
        Assert.Equal("A1x", SceneObject.FindObjectOfType<Marker>(includeInactive: true)!.Label);
        Assert.Null(SceneObject.FindObjectOfType<FindObjectTests>());
    }

    [Fact]
    public void Destroyed_objects_are_skipped_and_kept_objects_are_found_after_the_scene()
    {
        var kept = With("Kept");
        SceneObject.DontDestroyOnLoad(kept);
        var gone = With("Gone");
        SceneObject.DestroyImmediate(gone);
        Assert.Equal("Kept", SceneObject.FindObjectOfType<Marker>(includeInactive: true)!.Label);
        // Created after Kept and still found first, so age does not decide the order.
        With("Later");
        Assert.Equal("Later", SceneObject.FindObjectOfType<Marker>()!.Label);
    }
}
