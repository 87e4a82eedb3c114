using Platform;

namespace Framework.Tests;

/// <summary>The shared headless run as a base class, with a helper to register data assets.</summary>
public abstract class TestWorld : HeadlessWorld
{
    protected static T Variable<T>(string name, Action<T>? setup = null) where T : DataAsset, new()
    {
        var v = new T();
        setup?.Invoke(v);
        return Assets.Register(name, v);
    }
}
