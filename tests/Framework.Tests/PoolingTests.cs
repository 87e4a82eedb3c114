/*
 * Exercises the static PoolManager calls against a ScenePoolManager that the constructor sets up
 * again for each test. Instantiate takes an idle instance from the template's pool or builds one
 * when none is left, and Destroy hands it back. The three templates cover a poolable object with a
 * child, an object without PoolObject, and a poolable object nested in another. ResetProbe records
 * the notifications, per instance in Calls and across instances in the static Order. Misuse is
 * checked through the logged messages, so the exact texts matter.
 */
using System.Numerics;
using Framework.ObjectPooling;
using Platform;

namespace Framework.Tests;

public sealed class ResetProbe : Component, IPoolNotification
{
    public readonly List<string> Calls = new();
    public string Label = "";
    /// <summary>
    /// Shared by the probes, so it shows the sequence across objects: the label followed by "+" for
    /// spawned or "-" for despawned.
    /// </summary>
    public static readonly List<string> Order = new();
    public void OnSpawned() { Calls.Add("spawned"); Order.Add(Label + "+"); }
    public void OnDespawned() { Calls.Add("despawned"); Order.Add(Label + "-"); }
}

public sealed class PoolingTests : TestWorld
{
    private readonly Template _gem;
    private readonly Template _plain;
    private readonly Template _nested;
    private readonly PoolManager _manager;

    public PoolingTests()
    {
        // The static list outlives a test, while xUnit creates this class anew for each one, so
        // leftovers have to be cleared here.
        ResetProbe.Order.Clear();
        _gem = Templates.Register("Gem", () =>
        {
            var o = new SceneObject("gem-root");
            // A position and scale unlike the usual zero and one make it visible whether the
            // template pose is restored or replaced.
            o.Transform.LocalPosition = new Vector3(0, 2, 0);
            o.Transform.LocalScale = new Vector3(2, 2, 2);
            o.AddComponent<PoolObject>();
            o.AddComponent(new ResetProbe { Label = "root" });
            var child = new SceneObject("shine");
            child.Transform.SetParent(o.Transform, false);
            child.AddComponent(new ResetProbe { Label = "child" });
            return o;
        });
        _plain = Templates.Register("Plain", () => new SceneObject("plain"));
        // Not listed in the manager's entries, so this template is not among those set up for
        // prefill.
        _nested = Templates.Register("Holder", () =>
        {
            var o = new SceneObject("holder");
            o.AddComponent<PoolObject>();
            o.AddComponent(new ResetProbe { Label = "holder" });
            var inner = new SceneObject("inner");
            inner.Transform.SetParent(o.Transform, false);
            inner.AddComponent<PoolObject>();
            inner.AddComponent(new ResetProbe { Label = "inner" });
            return o;
        });
        // The entries are added before the manager joins its scene object, so they are in place
        // when it starts.
        var m = new ScenePoolManager();
        m.Entries.Add(new PoolManager.ObjectPoolEntry(_gem, 3));
        m.Entries.Add(new PoolManager.ObjectPoolEntry(_plain, 1));
        _manager = new SceneObject("Pools").AddComponent(m);
    }

    [Fact]
    public void Prefill_fills_pools_under_named_containers_and_refuses_unpoolable_templates()
    {
        // Size counts the idle instances waiting in the pool; those handed out are not included.
        Assert.Equal(3, PoolManager.GetPool(_gem)!.Size);
        Assert.NotNull(_manager.Transform.Find("[Gem]"));
        Assert.Contains(Errors, e => e == "[PoolManager] Couldn't use prefab Plain as pooled object. Add 'PoolObject' component on it!");
    }

    [Fact]
    public void Prewarm_fills_a_pool_up_to_the_count_that_then_hands_out_without_building_and_never_shrinks_it()
    {
        // The prefill left 3, so this call builds 3 more to reach 6.
        PoolManager.Prewarm(_gem, 6);
        var pool = PoolManager.GetPool(_gem)!;
        Assert.Equal(6, pool.Size);
        Assert.Equal(6, pool.Built);
        Assert.All(pool._objects, o => Assert.False(o.SceneObject.ActiveSelf));

        // If handing out built anything, the engine's object count would rise.
        var count = Engine.ObjectCount;
        // ToList makes the lazy query run once; without it, each later pass over out6 would take
        // further instances.
        var out6 = Enumerable.Range(0, 6).Select(_ => PoolManager.Instantiate(_gem)!).ToList();
        Assert.Equal(count, Engine.ObjectCount);
        Assert.Equal(6, pool.Built);
        // A single "spawned" shows that prewarming itself sends no notification.
        Assert.All(out6, o => Assert.Equal(new[] { "spawned" }, o.GetComponent<ResetProbe>()!.Calls));

        // Those out still count: they come back.
        PoolManager.Prewarm(_gem, 8);
        // Six are out, so reaching 8 takes just two new idle ones.
        Assert.Equal(2, pool.Size);
        foreach (var o in out6) PoolManager.Destroy(o);
        Assert.Equal(8, pool.Size);
        PoolManager.Prewarm(_gem, 2);
        Assert.Equal(8, pool.Size);
        PoolManager.Prewarm(_plain, 4);
        Assert.Contains(Errors, e => e.Contains("Couldn't get pool for prefab Plain"));
    }

    [Fact]
    public void The_last_returned_instance_is_handed_out_first_and_an_empty_pool_builds_a_new_one()
    {
        var a = PoolManager.Instantiate(_gem)!;
        var b = PoolManager.Instantiate(_gem)!;
        PoolManager.Destroy(a);
        PoolManager.Destroy(b);
        // The instance given back last, b, comes out first, and a follows.
        Assert.Same(b, PoolManager.Instantiate(_gem));
        Assert.Same(a, PoolManager.Instantiate(_gem));

        var count = Engine.ObjectCount;
        // With a and b out, one of the three prefilled instances is left. This call takes it, and
        // the next already has to build.
        PoolManager.Instantiate(_gem);
        PoolManager.Instantiate(_gem);
        Assert.Equal(0, PoolManager.GetPool(_gem)!.Size);
        var extra = PoolManager.Instantiate(_gem)!;
        Assert.True(Engine.ObjectCount > count);
        // Instances carry the registered template name, not the "gem-root" given in the factory.
        Assert.Equal("Gem", extra.Name);
    }

    [Fact]
    public void Handing_out_restores_the_template_pose_or_applies_the_given_one()
    {
        var parent = new SceneObject("parent");
        // The offset of 10 keeps local and world positions apart: a local (1, 0, 0) lies at (11,
        // 0, 0) in the world.
        parent.Transform.Position = new Vector3(10, 0, 0);

        var atTemplatePose = PoolManager.Instantiate(_gem, parent.Transform)!;
        Assert.Equal(new Vector3(0, 2, 0), atTemplatePose.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), atTemplatePose.Transform.LocalScale);
        Assert.True(atTemplatePose.ActiveInHierarchy);

        var local = PoolManager.Instantiate(_gem, new Vector3(1, 0, 0), Quaternion.Identity, parent.Transform)!;
        Assert.Equal(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // The final true makes the position a world one, so under this parent the local x becomes
        // -9.
        var world = PoolManager.Instantiate(_gem, new Vector3(1, 0, 0), Quaternion.Identity, parent.Transform, true)!;
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        var root = PoolManager.Instantiate(_gem, new Vector3(5, 5, 5), Quaternion.Identity)!;
        Assert.Null(root.Transform.Parent);
        Assert.Equal(new Vector3(5, 5, 5), root.Transform.Position);
    }

    [Fact]
    public void Without_an_active_manager_every_instantiate_form_logs_the_misuse_and_gives_null()
    {
        // Taken while the manager is still active, because the forms below that start from an
        // instance need one.
        var built = PoolManager.Instantiate(_gem)!;
        var pooled = built.GetComponent<PoolObject>()!;
        var probe = built.GetComponent<ResetProbe>()!;
        SceneObject.DestroyImmediate(_manager.SceneObject);
        Assert.False(PoolManager.Active);
        var before = Errors.Count();

        Assert.Null(PoolManager.Instantiate(_gem));
        Assert.Null(PoolManager.Instantiate(_gem, Vector3.One, Quaternion.Identity, null, true));
        Assert.Null(PoolManager.Instantiate(built));
        Assert.Null(PoolManager.Instantiate(pooled, null));
        Assert.Null(PoolManager.Instantiate(probe, Vector3.Zero, Quaternion.Identity));

        var lines = Errors.Skip(before).ToList();
        // Five calls give five lines, and each names 'Gem', also where an instance or component
        // was passed instead of the template.
        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("[PoolManager] No pool manager is active; can't instantiate 'Gem'", l));
    }

    [Fact]
    public void Notifications_reach_children_last_found_first_but_not_nested_pooled_objects()
    {
        var gem = PoolManager.Instantiate(_gem)!;
        PoolManager.Destroy(gem);
        // The child is told before the root, both when spawning and when despawning.
        Assert.Equal(new[] { "child+", "root+", "child-", "root-" }, ResetProbe.Order);

        ResetProbe.Order.Clear();
        var holder = PoolManager.Instantiate(_nested)!;
        PoolManager.Destroy(holder);
        // The inner object has its own PoolObject, so its probe is left out when the holder is
        // handed out or returned.
        Assert.Equal(new[] { "holder+", "holder-" }, ResetProbe.Order);
    }

    [Fact]
    public void Taking_back_twice_logs_and_changes_nothing()
    {
        var gem = PoolManager.Instantiate(_gem)!;
        var despawned = 0;
        gem.GetComponent<PoolObject>()!.onDespawned.AddListener(_ => despawned++);
        PoolManager.Destroy(gem);
        PoolManager.Destroy(gem);
        Assert.Equal(1, despawned);
        // The pool is back at its prefilled 3; adding the same instance twice would give 4 and let
        // it be handed out to two users.
        Assert.Equal(3, PoolManager.GetPool(_gem)!.Size);
        Assert.Contains(Errors, e => e == "[PoolManager] Trying dispose gameObject which already in the pool 'Gem'");
        Assert.False(gem.ActiveSelf);
        Assert.Equal("[Gem]", gem.Transform.Parent!.Name);
    }

    [Fact]
    public void A_template_without_PoolObject_still_gives_an_instance_and_giving_it_back_destroys_it()
    {
        var plain = PoolManager.Instantiate(_plain)!;
        Assert.Contains(Errors, e => e == "[PoolManager] Couldn't create prefab 'Plain' from pool. Add 'PoolObject' component to use pooling! Instantiate as usual");
        Assert.Equal("Plain", plain.Name);
        PoolManager.Destroy(plain);
        // The destruction takes effect during a frame, so one has to run before the check.
        Host.RunFrame();
        Assert.True(plain.IsDestroyed);
        Assert.Contains(Warnings, w => w == "[PoolManager] trying dispose 'Plain' which is not pooled object. Call Destroy method instead");
    }

    [Fact]
    public void Destroyed_pooled_instances_are_skipped_with_one_error()
    {
        var a = PoolManager.Instantiate(_gem)!;
        PoolManager.Destroy(a);
        // Destroys an idle instance that is next in line, so the following Instantiate meets it
        // first and has to pass over it.
        SceneObject.DestroyImmediate(a);
        Assert.Contains(Errors, e => e == "Destroying PoolObject Gem which placed in the pool.");
        var next = PoolManager.Instantiate(_gem)!;
        Assert.NotSame(a, next);
        Assert.Single(Errors, e => e.StartsWith("[PoolManager] Object which already in the pool, was destroyed"));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_stays_active()
    {
        var second = new SceneObject("Pools2");
        second.AddComponent<ScenePoolManager>();
        Host.RunFrame();
        Assert.Same(_manager, PoolManager.instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Component_and_pool_object_forms_return_the_same_kind_from_the_instance()
    {
        var gem = PoolManager.Instantiate(_gem)!;
        // A component of a live instance is enough to find the pool; the result is the matching
        // component on another instance.
        var probe = PoolManager.Instantiate(gem.GetComponent<ResetProbe>()!)!;
        Assert.NotSame(gem, probe.SceneObject);
        var po = PoolManager.Instantiate(gem.GetComponent<PoolObject>()!)!;
        Assert.Equal("Gem", po.SceneObject.Name);
        Assert.Throws<NotSupportedException>(() => PoolManager.Destroy(gem, 1f));
        Assert.Throws<NotSupportedException>(() => PoolManager.DestroyImmediate(gem));
        // The cast picks the overload taking any object, which logs the value and its type instead
        // of throwing.
        PoolManager.Destroy((object)"not an engine object");
        Assert.Contains(Errors, e => e.StartsWith("[PoolManager] Can't destroy object 'not an engine object' of type 'String'"));
        PoolManager.Destroy((SceneObject?)null);
        Assert.Contains(Errors, e => e == "[PoolManager] Trying dispose null object");
    }

    [Fact]
    public void Destroying_all_pools_removes_the_idle_instances_quietly()
    {
        var before = Engine.ObjectCount;
        PoolManager.DestroyAllPools();
        Host.RunFrame();
        Assert.True(Engine.ObjectCount < before);
        // Unlike destroying a single idle instance by hand, clearing the pools must not log that
        // error.
        Assert.DoesNotContain(Errors, e => e.StartsWith("Destroying PoolObject"));
        // The pool can still be looked up afterwards, but it is empty and has not been prefilled
        // again.
        Assert.Equal(0, PoolManager.GetPool(_gem)!.Size);
    }

    [Fact]
    public void Delayed_dispose_returns_the_instance_after_its_delay()
    {
        var t = Templates.Register("Popup", () =>
        {
            var o = new SceneObject("popup");
            o.AddComponent<PoolObject>();
            o.AddComponent<DelayedDisposeToPool>()._delay = 0.5f;
            return o;
        });
        var popup = PoolManager.Instantiate(t)!;
        // 0.3 seconds is short of the 0.5 delay; the second step brings the total to 0.6 and past
        // it.
        Host.RunSeconds(0.3f);
        Assert.True(popup.ActiveSelf);
        Host.RunSeconds(0.3f);
        Assert.False(popup.ActiveSelf);
        Assert.True(popup.GetComponent<PoolObject>()!.InThePool);
    }

    [Fact]
    public void Spawner_keeps_one_child_and_forgets_it_when_it_goes_back_elsewhere()
    {
        var spawnerObj = new SceneObject("spawner");
        // The prefab is set before the component is added, since the child is expected right after
        // that without a call to Spawn.
        var spawner = new PoolPrefabSpawner { prefab = _gem };
        spawnerObj.AddComponent(spawner);
        var child = spawner.Instance!;
        Assert.Same(spawnerObj.Transform, child.Transform.Parent);
        // The spawner places the child at its own origin with scale one, replacing the template's
        // (0, 2, 0) and scale 2.
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        // Spawning again while the child is out keeps that child and takes no second one.
        spawner.Spawn();
        Assert.Same(child, spawner.Instance);

        // Returned through the manager and not through the spawner, which must still drop its
        // reference, or it would hold an instance that others may be using.
        PoolManager.Destroy(child);
        Assert.Null(spawner.Instance);
        spawner.Spawn();
        Assert.NotNull(spawner.Instance);
        spawner.Destroy();
        Assert.Null(spawner.Instance);
    }
}
