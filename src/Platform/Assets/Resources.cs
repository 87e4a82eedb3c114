namespace Platform;

/// <summary>Engine-wide clean-up of assets that nothing uses any more.</summary>
public static class Resources
{
    /// <summary>Raised by <see cref="UnloadUnusedAssets"/> so caches above the engine can drop what they can make again.</summary>
    public static event Action? UnloadingUnusedAssets;

    static Resources() => Engine.EngineResetting += () => UnloadingUnusedAssets = null;

    /// <summary>Frees now what the engine keeps only for possible reuse: GPU copies of meshes and textures not drawn in
    /// the last frame (they are made again when drawn), and whatever the listeners of <see cref="UnloadingUnusedAssets"/> drop.</summary>
    /// <returns>The number of GPU copies freed.</returns>
    public static int UnloadUnusedAssets()
    {
        var freed = GpuResources.FreeUnused(unusedFrames: 1);
        UnloadingUnusedAssets?.Invoke();
        Log.Info($"[Resources] unloaded unused assets: {freed} GPU copies freed");
        return freed;
    }
}
