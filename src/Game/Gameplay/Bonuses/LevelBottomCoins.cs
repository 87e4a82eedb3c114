using System.Numerics;
using Framework.ObjectPooling;
using Framework.Utils;
using Platform;
using SharedDataSystem.Variables;

/// <summary>The heap of coins under a normal level's tower; when the level is won they fly into the ball, 2 coins each.</summary>
/// <remarks>Pooled: a banked coin is only hidden, and a heap handed out again puts every coin back where it was built.</remarks>
public sealed class LevelBottomCoins : Component, IPoolNotification
{
    public const int NUM_COINS = 20;
    public const int CoinsPerCoin = 2;

    public IntVariable? coins;
    public Template? gotCoinEffectPrefab;
    private readonly List<Gem> _coins = new(NUM_COINS);
    private readonly List<float> _coinsSpeeds = new(NUM_COINS);
    // Every coin of the heap and its place in it, as built.
    private readonly List<Gem> _allCoins = new(NUM_COINS);
    private readonly List<Vector3> _homes = new(NUM_COINS);
    private bool _levelFinished;
    private Vector3 _coinsMovePoint;
    private bool _collected;

    public int CoinsLeft => _coins.Count;
    public bool IsLevelFinished => _levelFinished;

    protected override void Start() => CollectCoins();

    private void CollectCoins()
    {
        if (_collected) return;
        _collected = true;
        if (_allCoins.Count == 0)
            foreach (var gem in GetComponentsInChildren<Gem>(true))
            {
                _allCoins.Add(gem);
                _homes.Add(gem.Transform.LocalPosition);
            }
        _coins.Clear();
        _coinsSpeeds.Clear();
        foreach (var gem in _allCoins)
        {
            _coins.Add(gem);
            _coinsSpeeds.Add(RandomHelper.RangeFull(12, 20));
        }
    }

    public void OnSpawned()
    {
        _levelFinished = false;
        for (var i = 0; i < _allCoins.Count; i++)
        {
            _allCoins[i].Transform.LocalPosition = _homes[i];
            _allCoins[i].SceneObject.SetActive(true);
        }
        // The coins' speeds are drawn again when the heap next steps, as a new heap's are.
        _collected = false;
    }

    public void OnDespawned() { }

    public void LevelFinished(Player? player)
    {
        CollectCoins();
        _levelFinished = true;
        if (player != null) _coinsMovePoint = player.Position;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame: the coins spin, and after the finish each flies toward the ball and is banked within half a unit.</summary>
    public void Step(float dt)
    {
        CollectCoins();
        for (var i = 0; i < _coins.Count; i++) _coins[i].UpdateBonus(dt);
        if (!_levelFinished) return;
        for (var i = _coins.Count - 1; i >= 0; i--)
        {
            var coin = _coins[i];
            var t = coin.BonusTransform;
            var d = _coinsMovePoint - t.Position;
            var distance = d.Length();
            if (distance > 0f)
            {
                // The step never passes the ball, so coins arrive at any frame rate.
                var step = MathF.Min(dt * _coinsSpeeds[i], distance);
                t.Position += d / distance * step;
            }
            if (distance >= 0.5f) continue;
            if (coins != null) coins.Value = Mathf.SaturatingAdd(coins.Value, CoinsPerCoin);
            var last = _coins.Count - 1;
            _coins[i] = _coins[last];
            _coinsSpeeds[i] = _coinsSpeeds[last];
            _coins.RemoveAt(last);
            _coinsSpeeds.RemoveAt(last);
            if (RandomHelper.Float(1f) < 0.5f && gotCoinEffectPrefab != null && PoolManager.Active)
                PoolManager.Instantiate(gotCoinEffectPrefab, t.Position + RandomInsideUnitSphere(), Quaternion.Identity)?.GetComponent<ParticleSystem>()?.Play(true);
            // The heap's coins belong to the heap: hidden here, they come back with it.
            coin.SceneObject.SetActive(false);
        }
    }

    private static Vector3 RandomInsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(RandomHelper.Range(-1f, 1f), RandomHelper.Range(-1f, 1f), RandomHelper.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
