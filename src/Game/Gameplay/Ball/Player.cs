/*
 * Moves the ball one step at a time through five states that share two heights: the transform,
 * which includes the bounce offset, and _currentPosition, which leaves it out. StartPlay begins
 * the opening fall, and from then on FixedUpdatePlayer sends each step to ProcessFalling, Bounce
 * or the charging rise. FreeFall and the boost methods only switch state and effects; the movement
 * follows on the next step. Bounce settles on the height given by SetTargetYPosition and, at each
 * touch-down, runs the callbacks in onReachMostBottomPosInAnimation. Despawning clears those
 * callbacks and ends any boost, so StartPlay must set up the next use.
 */
using System.Collections;
using System.Numerics;
using Framework.ObjectPooling;
using Game.Scripts.GamePlay.Data;
using Platform;
using SharedDataSystem.Variables;

/// <summary>The ball: bounces on the tower while idle, falls while held, faster in fever mode; moves only along the tower's axis.</summary>
/// <remarks>
/// No physics body: every fixed step the state machine moves it. Fall speeds and the velocity are world units per fixed step;
/// positive velocity is downward. It reports each touch-down of its bounce and leaves hits and scoring to the game world.
/// </remarks>
public sealed class Player : Component, IPoolNotification
{
    public enum State { Idle = 0, FreeFall = 1, FirstTimeFreeFall = 2, FeverMode = 3, PowerCharging = 4 }

    public float jumpFrequency = 6f;
    public float jumpHeight = 1.1f;
    public float jumpScale = 0.15f;
    public float normalTrailSize = 1f;
    public float normalTrailSectionLifetime = 0.3f;
    public float freeFallTrailSize = 2f;
    public float freeFallTrailSectionLifetime = 0.5f;
    public IntVariable? coins;
    public GameplaySettings? gameplaySettings;
    public PlayerData? playerData;
    public UpgradesManager? upgradesManager;
    public Template? playerExplosionPrefab;
    public readonly List<Action> onReachMostBottomPosInAnimation = new();
    public GameWorld? gameWorld; // Set by the level builder; not read: the ball reports through its callbacks.
    public Transform? _meshTransform;
    public Transform? _meshContainer;
    public IBallTrail? _trail;
    public ParticleSystem? _chargingParticles;
    public ParticleSystem? _freeFallParticles;
    private Transform? _transform;
    private State _state;
    private Vector3 _velocity;
    private float _jumpTime;
    /// <summary>
    /// Number of the half sine wave last seen by Bounce; a change means the ball has touched down.
    /// Set to -1 on arrival so that wave 0 counts as a touch-down too.
    /// </summary>
    private int _prevJumpCurveCycle;
    /// <summary>
    /// Starts at the start height and afterwards only sinks, in free fall and fever; bouncing and
    /// charging leave it alone.
    /// </summary>
    private float _minYPosition;
    private Vector3 _currentPosition;
    /// <summary>
    /// The resting point Bounce travels to and bounces on, set by StartPlay and then by height
    /// through SetTargetYPosition.
    /// </summary>
    private Vector3 _lastKilledPos;
    private float _feverModeMaxSpeed = 0.9f;
    private int _collectedCoins;
    private Routine? _boostRoutine;

    public State CurrentState => _state;
    /// <summary>
    /// The opening fall does not count here, although it moves the ball through ProcessFalling as
    /// well.
    /// </summary>
    public bool IsFreeFalling => _state is State.FreeFall or State.FeverMode;
    public bool IsFeverMode => _state == State.FeverMode;
    public float BottomPosition => Tr.Position.Y;
    public float MinYPosition => _minYPosition;
    public Vector3 Position => Tr.Position;
    public int CollectedCoins => _collectedCoins;
    public Vector3 Velocity => _velocity;
    public float FeverModeMaxSpeed => _feverModeMaxSpeed;
    /// <summary>
    /// Leaves out the bounce offset and the charging rise, which Position includes.
    /// </summary>
    public Vector3 CurrentPosition => _currentPosition;
    /// <summary>The centre of the ball as drawn (its mesh, bounce included), for effects that sit beside it.</summary>
    public Vector3 VisualCenter => _meshTransform?.Position ?? Tr.Position;

    /// <summary>
    /// Looked up on first use too, so members that need the transform work before Awake has run.
    /// </summary>
    private Transform Tr => _transform ??= Transform;

    protected override void Awake() => _transform = Transform;

    public void StartPlay(Vector3 startPosition)
    {
        _jumpTime = 0f;
        _minYPosition = startPosition.Y;
        _currentPosition = _lastKilledPos = startPosition;
        _prevJumpCurveCycle = 0;
        Tr.Position = startPosition;
        _velocity = Vector3.Zero;
        _state = State.FirstTimeFreeFall;
        if (_trail != null)
        {
            _trail.SectionLifetime = freeFallTrailSectionLifetime;
            _trail.MaxLength = freeFallTrailSize;
            _trail.Clear();
            _trail.Emitting = true;
        }
    }

    /// <summary>
    /// Writes both heights; with only the transform moved, the next Bounce would put the ball back
    /// at _currentPosition. The lowest height and the bounce target stay as they were.
    /// </summary>
    public void SetYPosition(float pos)
    {
        var p = Tr.Position;
        Tr.Position = new Vector3(p.X, pos, p.Z);
        _currentPosition.Y = pos;
    }

    public void SetTargetYPosition(float pos) => _lastKilledPos.Y = pos;

    public void CompletelyStartPlaying()
    {
        _collectedCoins = 0;
        if (upgradesManager != null)
        {
            // Missing player data counts as upgrade level 0; without an upgrades manager the
            // present top speed is kept.
            var level = playerData?.Container.data.upgradeFeverSpeed ?? 0;
            _feverModeMaxSpeed = upgradesManager.FeverSpeedAt(level);
        }
    }

    public void FreeFall(bool enable)
    {
        if (enable)
        {
            if (_state is not (State.FreeFall or State.FeverMode or State.PowerCharging))
            {
                _state = State.FreeFall;
                if (_trail != null) _trail.SectionLifetime = freeFallTrailSectionLifetime;
            }
            // Refreshed on every call, fever included, because FixedUpdatePlayer keeps shortening
            // the trail.
            if (_trail != null) _trail.MaxLength = freeFallTrailSize;
        }
        else if (_state == State.FreeFall)
        {
            // Only plain free fall ends here; fever and charging continue until DisableBoostMode.
            _state = State.Idle;
            if (_trail != null) _trail.SectionLifetime = normalTrailSectionLifetime;
        }
    }

    /// <summary>Fever mode: after one second of charging when <paramref name="waitForCharge"/>, else at once.</summary>
    public void EnableBoostMode(bool waitForCharge)
    {
        if (_state is State.FeverMode or State.PowerCharging) return;
        if (waitForCharge)
        {
            // Set before the routine starts, since ChargeThenFever enters fever only if the ball
            // is still charging when the wait ends.
            _state = State.PowerCharging;
            _chargingParticles?.Play(true);
            _boostRoutine = StartRoutine(ChargeThenFever());
            // With no routine to end the charge, the ball would hang in PowerCharging, so fever
            // starts at once.
            if (_boostRoutine == null) EnterFeverMode();
        }
        else
        {
            EnterFeverMode();
        }
    }

    private IEnumerator ChargeThenFever()
    {
        yield return new WaitForSeconds(1f);
        _boostRoutine = null;
        if (_state == State.PowerCharging) EnterFeverMode();
    }

    private void EnterFeverMode()
    {
        GameplayFeedback.PlaySound(GameplayFeedback.FeverActivate, 0.8f);
        _state = State.FeverMode;
        _freeFallParticles?.Play(true);
    }

    /// <summary>
    /// Returns to Idle from whatever state the ball is in. The velocity is kept, and Bounce uses it
    /// as the speed for reaching the surface.
    /// </summary>
    public void DisableBoostMode()
    {
        if (_boostRoutine != null)
        {
            StopRoutine(_boostRoutine);
            _boostRoutine = null;
        }
        _state = State.Idle;
        _freeFallParticles?.Stop(true);
        _chargingParticles?.Stop(true);
    }

    /// <summary>One fixed step of the state machine.</summary>
    public void FixedUpdatePlayer(float dt)
    {
        var fallSpeed = gameplaySettings?.GetPlayerFreeFallSpeed() ?? 0.55f;
        if (_state == State.FirstTimeFreeFall)
        {
            // Closes half the gap to the fall speed each step: from rest towards 0.55 it gives
            // 0.275, then 0.4125. The step length plays no part, so a different fixed rate changes
            // how fast the ball falls.
            _velocity.Y += (fallSpeed - _velocity.Y) * 0.5f;
            ProcessFalling();
            return;
        }
        // The trail shrinks back by 0.3 per step.
        if (_trail != null) _trail.MaxLength = MathF.Max(normalTrailSize, _trail.MaxLength - 0.3f);
        switch (_state)
        {
            case State.Idle:
                Bounce(dt);
                break;
            case State.FreeFall:
                _velocity.Y += (fallSpeed - _velocity.Y) * 0.2f;
                ProcessFalling();
                break;
            case State.FeverMode:
                _velocity.Y += (_feverModeMaxSpeed - _velocity.Y) * 0.6f;
                ProcessFalling();
                break;
            case State.PowerCharging:
                // The ball rises while it charges.
                Tr.Position = Vector3.Lerp(Tr.Position, _currentPosition + new Vector3(0f, 4f, 0f), 0.04f);
                break;
        }
    }

    private void ProcessFalling()
    {
        // A zero jump time makes the next Bounce travel to the surface before it starts a new
        // wave.
        _jumpTime = 0f;
        Tr.Position -= _velocity;
        // The fall starts from the drawn height, so any bounce offset or charging rise becomes
        // part of the logical position here.
        _currentPosition = Tr.Position;
        if (_meshContainer != null)
        {
            var stretched = new Vector3(1f - jumpScale, 1f + jumpScale, 1f - jumpScale);
            _meshContainer.LocalScale = Mathf.MoveTowards(_meshContainer.LocalScale, stretched, 0.05f);
        }
        if (_currentPosition.Y < _minYPosition)
        {
            if (_state is State.FreeFall or State.FeverMode)
            {
                _minYPosition = _currentPosition.Y;
            }
            else if (_state == State.FirstTimeFreeFall)
            {
                // The opening fall ends on the first step that takes the ball below its start
                // height; the lowest height is not lowered by it.
                _state = State.Idle;
                if (_trail != null) _trail.SectionLifetime = normalTrailSectionLifetime;
            }
        }
    }

    private void Bounce(float dt)
    {
        var target = _lastKilledPos;
        // Idle never changes the velocity, so the ball closes in at the speed its last fall
        // reached.
        _currentPosition = Mathf.MoveTowards(_currentPosition, target, MathF.Abs(_velocity.Y));
        Tr.Position = _currentPosition;
        if (_currentPosition.Y < target.Y)
        {
            // Still below the surface: the wave is held near its start while the ball climbs to
            // the target.
            _jumpTime = 0.001f;
        }
        else if (_jumpTime <= 0f)
        {
            if (Vector3.Distance(_currentPosition, target) < 0.01f)
            {
                // Arrival from above: wave 0 now differs from -1, so the touch-down is reported in
                // this same step.
                _prevJumpCurveCycle = -1;
                _jumpTime = 0.001f;
            }
            else
            {
                return; // still travelling to the surface
            }
        }
        var a = _jumpTime * jumpFrequency;
        var p = Tr.Position;
        // The absolute sine touches zero every pi: at frequency 6 that is a landing about every
        // 0.52 seconds, with a peak of 1.1 units halfway.
        Tr.Position = new Vector3(p.X, _currentPosition.Y + MathF.Abs(MathF.Sin(a)) * jumpHeight, p.Z);
        // Twice the bounce angle stretches the ball on the way up and flattens it on the way down.
        var s = MathF.Sin(2f * a) * jumpScale;
        if (_meshContainer != null) _meshContainer.LocalScale = new Vector3(1f - s, 1f + s, 1f - s);
        _meshTransform?.Rotate(new Vector3(5f, 2f, -1f));
        _jumpTime += dt;
        var cycle = (int)MathF.Truncate(a / MathF.PI);
        if (cycle != _prevJumpCurveCycle)
        {
            _prevJumpCurveCycle = cycle;
            SpawnSmallImpactEffect();
            // Run from last to first so that a callback can remove itself without shifting those
            // still to run.
            for (var i = onReachMostBottomPosInAnimation.Count - 1; i >= 0; i--) onReachMostBottomPosInAnimation[i]();
        }
    }

    private void SpawnSmallImpactEffect()
    {
        GameplayFeedback.PlaySound(GameplayFeedback.Jump);
        GameplayFeedback.Vibrate(GameplayFeedback.Haptic.Selection);
    }

    /// <summary>
    /// Outside the opening fall this gives the lowest height reached, so a follower does not bob
    /// with the bounce or the charging rise.
    /// </summary>
    public Vector3 GetPositionForFollow() => _state == State.FirstTimeFreeFall ? _currentPosition : new Vector3(0f, _minYPosition, 0f);

    /// <summary>The ball bursts at a height and goes back to its pool.</summary>
    public void Kill(float yPosition)
    {
        if (playerExplosionPrefab != null && PoolManager.Active
            && PoolManager.Instantiate(playerExplosionPrefab, new Vector3(0f, yPosition, 0f), Quaternion.Identity) is { } burst)
        {
            // The drops are of the skin the ball wore.
            if (GetComponent<BallSkinView>()?.Skin is { } skin) burst.GetComponent<BurstTint>()?.Apply(skin);
            burst.GetComponent<ParticleSystem>()?.Play(true);
        }
        PoolManager.Destroy(SceneObject);
    }

    public void PickupCoin()
    {
        // Pitch climbs with the coins already taken: 0.8 for the first, 1.0 after 60.
        var pitch = Mathf.Lerp(0.8f, 1.2f, _collectedCoins / 120f);
        GameplayFeedback.PlaySound(GameplayFeedback.PickupCoin, 0.3f, pitch);
        _collectedCoins++;
    }

    public void LevelFinished() { }

    public void OnSpawned() { }

    public void OnDespawned()
    {
        // Subscribers of this use must not be called when the pooled ball is used again.
        onReachMostBottomPosInAnimation.Clear();
        if (_trail != null)
        {
            _trail.Emitting = false;
            _trail.MaxLength = normalTrailSize;
            _trail.Clear();
        }
        DisableBoostMode();
    }
}
