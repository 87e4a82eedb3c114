/*
 * Checks when trigger volumes report entering and leaving each other. The small tests place
 * spheres and boxes, run frames on the headless host and read the calls that Recorder noted in its
 * static list. The last test plays a random scene twice, with and without the broad phase, and
 * compares the logs that Reactor kept. Both lists outlast a single test, so they are cleared
 * before use.
 */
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
        // Frame calls are left out, so the list holds only lifecycle and contact notes.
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

    /// <summary>
    /// Picks the contact notes, such as "Ball:Enter Gem", in the order they were made; "OnEnable"
    /// contains neither word.
    /// </summary>
    private static string[] Contacts() => Recorder.Calls.Where(c => c.Contains("Enter") || c.Contains("Exit")).ToArray();

    [Fact]
    public void Enter_fires_once_while_overlapping_and_exit_when_apart_on_both_objects()
    {
        var ball = Sphere("Ball", Vector3.Zero, 0.5f);
        Sphere("Gem", new Vector3(3, 0, 0), 0.5f);
        _engine.Host.RunFrames(3);
        Assert.Empty(Contacts());

        // The radii add up to 1. The centres were 3 apart and are now 0.8 apart, so the volumes
        // overlap for all five frames and still report one enter each.
        ball.Transform.Position = new Vector3(2.2f, 0, 0);
        _engine.Host.RunFrames(5);
        Assert.Equal(new[] { "Ball:Enter Gem", "Gem:Enter Ball" }, Contacts());

        ball.Transform.Position = new Vector3(-5, 0, 0);
        _engine.Host.RunFrames(3);
        Assert.Equal(new[] { "Ball:Enter Gem", "Gem:Enter Ball", "Ball:Exit Gem", "Gem:Exit Ball" }, Contacts());
    }

    /// <summary>
    /// The box reaches 1 from its centre and the radius is 0.5. At (1.4, 0) the closest point is
    /// 0.4 away, at (1.6, 0) it is 0.6, at (1.4, 1.4) the corner is about 0.57 away, and at (1.2,
    /// 0.9) the face is 0.2 away.
    /// </summary>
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

    /// <summary>
    /// Each box is 6 long and 1 thick, with centres 2 apart along Z. In parallel they cover only
    /// 0.5 each towards the other. Turned by 90 degrees, B spans Z from -1 to 5 and runs through A.
    /// </summary>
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
        // Two enters, one before and one after: switching off also forgets the contact, or the
        // second would not be reported.
        Assert.Equal(2, Contacts().Count(c => c == "Ball:Enter Gem"));
    }

    /// <summary>
    /// Changes the set of active volumes while the contacts of a step are still being reported.
    /// </summary>
    private sealed class LeavesOnEnter : Component
    {
        protected override void OnTriggerEnter(TriggerVolume other) => SceneObject.SetActive(false);
    }

    [Fact]
    public void A_pair_that_comes_apart_in_the_step_where_an_entering_volume_switches_itself_off_still_exits()
    {
        Sphere("Ball", Vector3.Zero, 1f);
        Sphere("Gem", new Vector3(0.5f, 0, 0), 1f);
        Sphere("C", new Vector3(10, 0, 0), 1f);
        var d = Sphere("D", new Vector3(10.5f, 0, 0), 1f);
        _engine.Host.RunFrames(2);
        Assert.Contains("C:Enter D", Contacts());

        // C and D come apart in the very step in which E meets F and switches itself off. The
        // exits of C and D must not be lost, and Ball and Gem, which still touch, must not get
        // one.
        d.Transform.Position = new Vector3(20, 0, 0);
        Sphere("E", new Vector3(30, 0, 0), 1f).AddComponent<LeavesOnEnter>();
        Sphere("F", new Vector3(30.5f, 0, 0), 1f);
        // One frame only, so that the enter and the exits fall together.
        _engine.Host.RunFrames(1);
        Assert.Contains("E:Enter F", Contacts());
        Assert.Contains("C:Exit D", Contacts());
        Assert.Contains("D:Exit C", Contacts());
        Assert.DoesNotContain("Ball:Exit Gem", Contacts());
    }

    [Fact]
    public void Volumes_on_layers_told_to_ignore_each_other_never_meet_and_other_layers_still_do()
    {
        TriggerLayers.IgnoreLayerCollision(3, 3);
        var a = Sphere("A", Vector3.Zero, 1f);
        var b = Sphere("B", new Vector3(0.5f, 0, 0), 1f);
        var c = Sphere("C", new Vector3(-0.5f, 0, 0), 1f);
        a.Layer = b.Layer = 3;
        _engine.Host.RunFrames(2);
        // All three overlap by distance, but A and B share layer 3, which ignores itself. C stays
        // on layer 0 and meets both.
        Assert.Equal(new[] { "A:Enter C", "C:Enter A", "B:Enter C", "C:Enter B" }, Contacts());
        Assert.True(TriggerLayers.GetIgnoreLayerCollision(3, 3));
        Assert.False(TriggerLayers.GetIgnoreLayerCollision(3, 0));
        // 32 is refused as a layer number.
        Assert.Throws<ArgumentOutOfRangeException>(() => TriggerLayers.IgnoreLayerCollision(32, 0));
    }

    /// <summary>Records its calls; on an enter it may switch itself or the other off, or move another volume.</summary>
    private sealed class Reactor : Component
    {
        public static readonly List<string> Log = new();
        /// <summary>
        /// Selects what happens on an enter; 0 only records.
        /// </summary>
        public int Action;
        public SceneObject? Moved;
        public Vector3 MoveTo;

        protected override void OnTriggerEnter(TriggerVolume other)
        {
            Log.Add($"{Name}+{other.Name}");
            switch (Action)
            {
                case 1: SceneObject.SetActive(false); break;
                case 2: other.SceneObject.SetActive(false); break;
                // Moves a volume that need not belong to this pair, so contacts can change
                // elsewhere during the step.
                case 3 when Moved != null: Moved.Transform.Position = MoveTo; break;
                case 4: other.Transform.LocalScale *= 1.5f; break;
            }
        }

        protected override void OnTriggerExit(TriggerVolume other) => Log.Add($"{Name}-{other.Name}");
    }

    /// <summary>A seeded scene of spheres and boxes (some under scaled, turned parents) that move, switch off and on,
    /// change layers and act on each other from their enter calls.</summary>
    private static List<string> RunScene(int seed)
    {
        // A fresh engine each time, so the fixed steps fall on the same frames.
        using var host = new HeadlessHost();
        Reactor.Log.Clear();
        // Both runs of a seed must draw the same numbers in the same order, so no draw may depend
        // on what the triggers did.
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        // The scene is 60 high but only 8 wide and deep, so many volumes are apart by height
        // alone.
        Vector3 Somewhere() => new(R(-4, 4), R(-30, 30), R(-4, 4));
        var parents = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var p = new SceneObject("P" + i);
            p.Transform.Position = Somewhere();
            p.Transform.EulerAngles = new Vector3(R(0, 360), R(0, 360), 0);
            p.Transform.LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f));
            parents.Add(p);
        }
        TriggerLayers.IgnoreLayerCollision(1, 2);
        var volumes = new List<SceneObject>();
        for (var i = 0; i < 60; i++)
        {
            var o = new SceneObject("V" + i);
            if (random.Next(4) == 0) o.Transform.SetParent(parents[random.Next(parents.Count)].Transform, false);
            o.Transform.Position = Somewhere();
            o.Transform.EulerAngles = new Vector3(0, R(0, 360), R(0, 30));
            if (random.Next(3) == 0) o.AddComponent<BoxTrigger>().Size = new Vector3(R(0.5f, 6f), R(0.2f, 2f), R(0.5f, 3f));
            else
            {
                var sphere = o.AddComponent<SphereTrigger>();
                sphere.Radius = R(0.2f, 2f);
                sphere.Center = new Vector3(0, R(-0.5f, 0.5f), 0);
            }
            o.Layer = random.Next(3);
            var reactor = o.AddComponent<Reactor>();
            // Half of the volumes, 4 draws in 8, do nothing but record; the four actions share the
            // rest evenly.
            reactor.Action = random.Next(8) switch { 0 => 1, 1 => 2, 2 => 3, 3 => 4, _ => 0 };
            volumes.Add(o);
        }
        // A second pass, because any volume may be picked as the one to move and all must exist
        // first.
        foreach (var o in volumes)
        {
            var reactor = o.GetComponent<Reactor>()!;
            reactor.Moved = volumes[random.Next(volumes.Count)];
            reactor.MoveTo = Somewhere();
        }
        for (var frame = 0; frame < 120; frame++)
        {
            foreach (var o in volumes)
            {
                // The number is drawn before the ActiveSelf condition is looked at, so a volume
                // being on or off changes its state but not the sequence of draws.
                switch (random.Next(10))
                {
                    case 0: o.Transform.Position += new Vector3(R(-1, 1), R(-3, 3), R(-1, 1)); break;
                    case 1: o.Transform.Rotate(new Vector3(0, R(-40, 40), 0)); break;
                    case 2 when !o.ActiveSelf: o.SetActive(true); break;
                    case 3: o.Layer = random.Next(3); break;
                }
            }
            if (random.Next(5) == 0) parents[random.Next(parents.Count)].Transform.Rotate(new Vector3(R(-20, 20), R(-20, 20), 0));
            host.RunFrame();
        }
        foreach (var o in volumes) SceneObject.Destroy(o);
        foreach (var p in parents) SceneObject.Destroy(p);
        host.RunFrame();
        // A copy, since the next run clears the shared list.
        return new List<string>(Reactor.Log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_broad_phase_sends_the_same_calls_in_the_same_order_as_testing_every_pair(int seed)
    {
        var withBroadPhase = RunScene(seed);
        // This switch is static, so the finally block turns it back on for whatever runs next.
        Triggers.BroadPhase = false;
        try
        {
            var everyPair = RunScene(seed);
            // Two empty or nearly empty logs would match without proving anything.
            Assert.True(everyPair.Count > 100, $"the scene should make many contacts, made {everyPair.Count}");
            Assert.Equal(everyPair, withBroadPhase);
        }
        finally { Triggers.BroadPhase = true; }
    }
}
