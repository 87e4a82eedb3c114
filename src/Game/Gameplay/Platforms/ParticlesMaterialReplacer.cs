/*
 * Collects the listed systems' renderers once in Awake, so SetMaterial only swaps their material
 * before Play starts the system on this object.
 */
using Platform;

/// <summary>Gives a burst's particle renderers another material (the smashed platform's), then plays it.</summary>
public sealed class ParticlesMaterialReplacer : Component
{
    public ParticleSystem[] particleSystemsToReplaceMaterial = Array.Empty<ParticleSystem>();
    private ParticleSystemRenderer[] _renderersToReplaceMaterial = Array.Empty<ParticleSystemRenderer>();
    private ParticleSystem? _ps;

    protected override void Awake()
    {
        _ps = GetComponent<ParticleSystem>();
        var renderers = new List<ParticleSystemRenderer>(particleSystemsToReplaceMaterial.Length);
        // A system without a renderer is skipped: three listed with one lacking it give an array
        // of two. Changes to the list after Awake are not picked up.
        foreach (var ps in particleSystemsToReplaceMaterial)
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r) renderers.Add(r);
        _renderersToReplaceMaterial = renderers.ToArray();
    }

    public void SetMaterial(Material material)
    {
        foreach (var r in _renderersToReplaceMaterial) r.SharedMaterial = material;
    }

    public void Play() => _ps?.Play(true);
}
