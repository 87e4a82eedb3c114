/*
 * Takes a burst from the pool at this object's position, gives it the material stored by
 * SetMaterial and plays it.
 */
using System.Numerics;
using Framework.ObjectPooling;
using Platform;

/// <summary>Plays a platform's destruction burst in the platform's own colours.</summary>
public sealed class StairEffects : Component
{
    private Material? _material;
    public Template? destroyEffectPrefab;

    public void SetMaterial(Material material) => _material = material;

    public void PlayDestroyEffect(Quaternion rotation)
    {
        if (destroyEffectPrefab == null || !PoolManager.Active) return;
        var effect = PoolManager.Instantiate(destroyEffectPrefab, Transform.Position, rotation)?.GetComponent<ParticlesMaterialReplacer>();
        if (effect != null)
        {
            if (_material != null) effect.SetMaterial(_material);
            effect.Play();
        }
        // The vibration comes even when the burst has no replacer to play, but not after the early
        // return above.
        GameplayFeedback.Vibrate(GameplayFeedback.Haptic.ImpactLight);
    }
}
