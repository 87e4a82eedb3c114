using System.Numerics;
using Framework.ObjectPooling;
using Platform;

/// <summary>The look of the coin heap under a normal level's tower: mounds of coins that burst apart as the ball lands on
/// the finish, the coins scattering and settling over the plate.</summary>
/// <remarks>A look only: the heap's own coins (those counted) fly into the ball by the heap's rule; the mounds and the
/// scattered coins are never counted. Pooled with the heap and reset on each spawn.</remarks>
public sealed class CoinHeapFeel : Component, IPoolNotification
{
    public LevelBottomCoins? heap;
    public SceneObject[] mounds = Array.Empty<SceneObject>();
    /// <summary>Loose coins thrown out of the mounds (a mesh-particle effect in world space).</summary>
    public ParticleSystem? burst;
    public int coinsPerMound = 24;
    private bool _burst;

    public bool Burst => _burst;

    public void OnSpawned()
    {
        _burst = false;
        foreach (var m in mounds) m.SetActive(true);
        burst?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    public void OnDespawned() => burst?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);

    protected override void LateUpdate()
    {
        if (_burst || heap == null || !heap.IsLevelFinished) return;
        _burst = true;
        if (burst == null) return;
        // The scattered coins land on the plate where the heap stood.
        burst.Collision.planeY = Transform.Position.Y + 0.55f;
        foreach (var m in mounds)
        {
            m.SetActive(false);
            burst.Transform.Position = m.Transform.Position;
            burst.Emit(coinsPerMound);
        }
    }
}
