using System.Numerics;
using Framework.ObjectPooling;
using Platform;
using Platform.Splines;

/// <summary>A small spinning item the ball takes by touching it; it may ride a platform's obstacle record along the platform's path.</summary>
public abstract class BonusBase : Component, IPoolNotification
{
    public const string PlayerTag = "Player";

    private Transform? _transform;
    public Transform? meshTransform;
    public float rotationSpeed = 60f;
    public Template? explodeEffectPrefab;
    public GameWorld? gameWorld;
    private Obstacle? _obstacle;
    private bool _firstObstacle;
    private Spline? _platformCurve;
    private bool _active = true;
    private float _y;
    private float _parentPlatformWidth;
    private Quaternion _parentRotation = Quaternion.Identity;
    // What the item was last placed from: placing it again from the same fraction of an unchanged curve, with its
    // transform untouched since, would give the same position, so it is skipped.
    private float _placedAt = float.NaN;
    private int _placedCurveVersion, _placedVersion;

    public Transform BonusTransform => _transform ??= Transform;
    public bool Active => _active;
    public bool FirstObstacle => _firstObstacle;
    public Obstacle? RiddenObstacle => _obstacle;
    /// <summary>Height of the platform the item belongs to.</summary>
    public float PlatformY => _y;

    protected override void Awake() => _transform = Transform;

    public void Init(float y, float startYRotation, float parentPlatformYRotation, float parentPlatformWidth, Obstacle? obstacle, Spline? platformCurve, bool firstObstacle)
    {
        _obstacle = obstacle;
        _platformCurve = platformCurve;
        _y = y;
        _parentPlatformWidth = parentPlatformWidth;
        _firstObstacle = firstObstacle;
        _parentRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, parentPlatformYRotation * Mathf.Deg2Rad);
        _placedAt = float.NaN;
        if (meshTransform != null) meshTransform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, startYRotation * Mathf.Deg2Rad);
        UpdateBonus(0f);
    }

    public void UpdateBonus(float dt)
    {
        if (_obstacle != null && _platformCurve != null)
        {
            var t = _firstObstacle ? _obstacle.x : _obstacle.secondX;
            var transform = BonusTransform;
            if (t != _placedAt || _platformCurve.Version != _placedCurveVersion || transform.Version != _placedVersion)
            {
                var p = _platformCurve.GetLocalPosition(t);
                transform.SetPositionAndRotation(Vector3.Transform(p, _parentRotation) + new Vector3(0f, _y, 0f), _parentRotation);
                (_placedAt, _placedCurveVersion, _placedVersion) = (t, _platformCurve.Version, transform.Version);
            }
        }
        // The spin is only seen: the item's trigger sits on its unturned root.
        if (!Application.VisualsOff) meshTransform?.Rotate(new Vector3(0f, rotationSpeed * dt, 0f));
    }

    public void FixedUpdateBonus(float dt)
    {
        // The first item moves the record for both items of its platform.
        if (_obstacle != null && _firstObstacle) _obstacle.Update(dt, _parentPlatformWidth);
    }

    public void KillManually() => _active = false;

    public void TookEffect()
    {
        if (explodeEffectPrefab == null || !PoolManager.Active) return;
        PoolManager.Instantiate(explodeEffectPrefab, BonusTransform.Position, Quaternion.Identity)?.GetComponent<ParticleSystem>()?.Play(true);
    }

    public virtual void DoActionOnPlayer(Player player) { }

    protected override void OnTriggerEnter(TriggerVolume other)
    {
        if (!_active || other.Tag != PlayerTag) return;
        var player = other.GetComponentInParent<Player>();
        TookEffect();
        // The item of a mirrored block bursts but gives nothing.
        if (_firstObstacle && player != null) DoActionOnPlayer(player);
        _active = false;
    }

    public void OnSpawned() => _active = true;

    public void OnDespawned()
    {
        _active = false;
        _placedAt = float.NaN;
        _obstacle = null;
        _platformCurve = null;
    }
}

/// <summary>A coin: counts one collected coin for the ball (bonus levels are made of them).</summary>
public sealed class Gem : BonusBase
{
    public Gem() => rotationSpeed = 60f;

    public override void DoActionOnPlayer(Player player) => player.PickupCoin();
}

/// <summary>Gives a short boost of fever mode.</summary>
public sealed class BoostItem : BonusBase
{
    public BoostItem() => rotationSpeed = 60f;

    public override void DoActionOnPlayer(Player player) => gameWorld?.EnableShortBoostMode();
}
