/*
 * Checks the singleton base types through small subclasses: a component that allows one instance,
 * variants that find or create theirs on demand, and a data asset. The tests reach the instance
 * through the static Get and compare by reference, so an equal copy would not pass.
 */
using Framework.System;
using Platform;

namespace Framework.Tests;

public sealed class SoloService : Unique<SoloService> { public int Created; protected override void OnUniqueInstanceCreated() => Created++; }
public sealed class AutoService : UniqueAuto<AutoService> { }
public sealed class LastingService : UniqueAutoPersistent<LastingService> { }
public sealed class PlainService : UniqueAny<PlainService> { }
public sealed class ServiceSettings : SingletonDataAsset<ServiceSettings> { public int level = 2; }

public sealed class SingletonTests : TestWorld
{
    [Fact]
    public void A_second_unique_component_destroys_its_own_object_and_the_first_stays()
    {
        var first = new SceneObject("first").AddComponent<SoloService>();
        var secondObj = new SceneObject("second");
        secondObj.AddComponent<SoloService>();
        // The frame gives a deferred destruction time to happen before IsDestroyed is read.
        Host.RunFrame();
        Assert.Same(first, SoloService.Get);
        Assert.True(secondObj.IsDestroyed);
        Assert.Equal(1, first.Created);
    }

    [Fact]
    public void Auto_singletons_find_an_existing_component_or_create_one()
    {
        var existing = new SceneObject("placed").AddComponent<AutoService>();
        Assert.Same(existing, AutoService.Get);

        // No LastingService has been placed, so this Get has to create one, name its object after
        // the type and put it in the persistent scene.
        var made = LastingService.Get!;
        Assert.Equal(typeof(LastingService).FullName, made.SceneObject.Name);
        Assert.Same(made, LastingService.Get);
        Assert.Equal(SceneManager.PersistentSceneName, made.SceneObject.Scene.Name);
        Assert.Same(PlainService.Get, PlainService.Get);
    }

    [Fact]
    public void After_a_persistent_auto_instance_is_destroyed_Get_returns_none()
    {
        var made = LastingService.Get!;
        SceneObject.Destroy(made.SceneObject);
        Host.RunFrame();
        // Get must not build a replacement once the instance is gone; the search on the next line
        // shows that the call left no new component behind.
        Assert.Null(LastingService.Get);
        Assert.Empty(SceneObject.FindObjectsOfType<LastingService>());
    }

    [Fact]
    public void Singleton_data_asset_takes_a_loaded_asset_first()
    {
        var asset = Assets.Register("custom/settings", new ServiceSettings { level = 5 });
        Assert.Same(asset, ServiceSettings.Get);
    }
}
