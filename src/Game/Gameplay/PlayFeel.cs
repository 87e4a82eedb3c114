using System.Numerics;
using Framework.Audio;
using Framework.ObjectPooling;
using Platform;

/// <summary>The feel of play around the game world: each smashed plank squashes the ball and kicks the camera (harder with the
/// combo, hardest in fever, where the debris grows too); fever mode gets its rising sound layer and a wider view; the burst
/// of the ball shakes the camera.</summary>
/// <remarks>Effects only: it reads the game world and listens to its platforms, and never changes what they do, so a level
/// plays out the same with it or without it.</remarks>
public sealed class PlayFeel : Component
{
    public GameWorld? world;
    public CameraKick[] kicks = Array.Empty<CameraKick>();
    public KeepTargetInFrame? keepBallInFrame;
    public Template? feverDebrisPrefab;
    /// <summary>Camera shake of a plank smashed without a combo, and what each step of the multiplier adds (world units).</summary>
    public float smashKick = 0.05f;
    public float comboKick = 0.018f;
    public float feverKick = 0.22f;
    public float deathKick = 0.55f;
    public float feverLoopVolume = 0.5f;
    /// <summary>Glints that twinkle on the gems of a bonus level (one effect for all of them).</summary>
    public ParticleSystem? gemSparkles;
    public float sparklesPerSecond = 14f;
    public Color[] gemColors = Array.Empty<Color>();
    /// <summary>World units above the ball's lowest point that a bonus item can still be taken from (a bounce off the top
    /// plank reaches that high); past it an item whose plank is gone shrinks away.</summary>
    public float reachAbove = 3.7f;

    private readonly HashSet<TowerPlatform> _watched = new();
    private Action<TowerPlatform>? _onDestroyed;
    private Action? _onLevelStarted;
    private Player? _player;
    private BallFeel? _ballFeel;
    private AudioSourceEx? _feverLoop;
    private AudioClip? _feverLoopClip;
    private float _feverLoopLevel;
    private float _feverLength;
    private bool _hadBall;
    private readonly Dictionary<BonusBase, BonusLook?> _looks = new();
    private readonly Random _random = new();
    private float _sparkleCarry;

    public BallFeel? Ball => _ballFeel;

    protected override void Awake()
    {
        _onDestroyed = OnPlatformDestroyed;
        _onLevelStarted = OnLevelStarted;
    }

    // The world is set after the component is added, so listening starts with the first frame.
    protected override void Start() => Listen(true);

    protected override void OnEnable()
    {
        if (_started) Listen(true);
    }

    protected override void OnDisable()
    {
        Listen(false);
        StopFeverLoop();
    }

    private bool _started;
    private bool _listening;

    private void Listen(bool on)
    {
        _started = true;
        if (on == _listening || world?.levelStarted == null) return;
        _listening = on;
        if (on) world.levelStarted.AddListener(_onLevelStarted!);
        else world.levelStarted.RemoveListener(_onLevelStarted!);
        // A level may already stand (the menu built it before the first frame).
        if (on && world.Started) OnLevelStarted();
    }

    private void OnLevelStarted()
    {
        var w = world!;
        // Pooled planks come back level after level: each is listened to once.
        var stack = w.PlatformsStack;
        for (var i = 0; i < stack.Count; i++)
            if (_watched.Add(stack[i])) stack[i].Destroyed += _onDestroyed;
        if (feverDebrisPrefab != null && PoolManager.Active && !w.IsBonusLevel)
            PoolManager.Prewarm(feverDebrisPrefab, w.PlanksSmashableWithin(GameScene.FeverDebrisSeconds));
        _player = w.Player;
        _ballFeel = _player?.GetComponent<BallFeel>();
        _hadBall = _player != null;
        if (keepBallInFrame != null) keepBallInFrame.target = _ballFeel?.squashLayer ?? _player?.Transform;
        foreach (var k in kicks) k.Calm();
        StopFeverLoop();
        // Gems take a jewel colour by their height, so the tower's gems wind up it in bands of colour.
        if (gemColors.Length > 0)
        {
            var bonuses = w.Bonuses;
            for (var i = 0; i < bonuses.Count; i++)
                if (bonuses[i] is Gem gem && LookOf(gem) is { } look)
                    look.Tint(gemColors[(int)MathF.Abs(MathF.Round(gem.PlatformY / 1.05f)) % gemColors.Length]);
        }
    }

    private BonusLook? LookOf(BonusBase bonus)
    {
        if (!_looks.TryGetValue(bonus, out var look)) _looks[bonus] = look = bonus.GetComponent<BonusLook>();
        return look;
    }

    private void OnPlatformDestroyed(TowerPlatform platform)
    {
        var w = world;
        if (w == null || !w.Started) return;
        var fever = w.FeverMode;
        _ballFeel?.Squash(fever ? 1.2f : 1f);
        var kick = fever ? feverKick : smashKick + comboKick * Math.Min(w.ScoreComboCount - 1, 10);
        foreach (var k in kicks) k.Kick(kick);
        if (fever && feverDebrisPrefab != null && PoolManager.Active && platform._effects != null)
        {
            var debris = PoolManager.Instantiate(feverDebrisPrefab, platform._effects.Transform.Position, platform.PlatformTransform.Rotation)
                ?.GetComponent<ParticlesMaterialReplacer>();
            if (debris != null)
            {
                if (platform.PlatformMaterial != null) debris.SetMaterial(platform.PlatformMaterial);
                debris.Play();
            }
        }
    }

    protected override void LateUpdate()
    {
        var w = world;
        if (w == null) return;
        var ball = w.Player;
        if (_hadBall && ball == null && w.IsGameOver)
            foreach (var k in kicks) k.Kick(deathKick);
        _hadBall = ball != null;
        var diving = ball is { IsFeverMode: true };
        foreach (var k in kicks) k.WidenTarget = diving ? 1f : 0f;
        UpdateFeverLoop(w, ball);
        UpdateBonuses(w, ball);
    }

    private void UpdateBonuses(GameWorld w, Player? ball)
    {
        var bonuses = w.Bonuses;
        if (bonuses.Count == 0) return;
        var towerTop = w.GetMostTopPlatformUpperPosition();
        var gems = 0;
        for (var i = 0; i < bonuses.Count; i++)
        {
            var bonus = bonuses[i];
            var look = LookOf(bonus);
            if (look == null) continue;
            // Shown while its plank stands, or while the ball can still reach it; never hanging in the air after that.
            var standing = bonus.PlatformY < towerTop;
            var reachable = ball != null && bonus.BonusTransform.Position.Y - ball.MinYPosition < reachAbove;
            look.Shown = bonus.Active && (standing || reachable);
            if (look.Shown && bonus is Gem) gems++;
        }
        if (gemSparkles == null || gems == 0) return;
        _sparkleCarry += Time.DeltaTime * sparklesPerSecond * QualitySettings.ParticleDensity;
        while (_sparkleCarry >= 1f)
        {
            _sparkleCarry -= 1f;
            // A random shown gem; a few tries are plenty when most are shown.
            for (var tries = 0; tries < 4; tries++)
            {
                var bonus = bonuses[_random.Next(bonuses.Count)];
                if (bonus is not Gem || LookOf(bonus) is not { Shown: true }) continue;
                var jitter = new Vector3((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f) * 0.5f;
                gemSparkles.Transform.Position = bonus.BonusTransform.Position + jitter;
                gemSparkles.Emit(1);
                break;
            }
        }
    }

    private void UpdateFeverLoop(GameWorld w, Player? ball)
    {
        var fever = w.FeverMode && ball != null && !w.IsGameOver;
        if (fever && _feverLength < w.FeverTimer) _feverLength = w.FeverTimer;
        if (!fever) _feverLength = 0f;
        if (_feverLoop != null && (!_feverLoop.Playing || _feverLoop.Clip != _feverLoopClip)) _feverLoop = null;
        if (fever && _feverLoop == null && _feverLoopLevel <= 0f)
        {
            _feverLoopClip ??= GameSounds.Get(GameSounds.FeverLoop);
            _feverLoop = AudioPlayer2D.PlaySoundInfinite(_feverLoopClip, 0f);
        }
        _feverLoopLevel = Mathf.MoveTowards(_feverLoopLevel, fever ? 1f : 0f, Time.DeltaTime * (fever ? 5f : 2.5f));
        if (_feverLoop == null) return;
        if (_feverLoopLevel <= 0f)
        {
            StopFeverLoop();
            return;
        }
        MusicDirector.Seamless(_feverLoop);
        _feverLoop.Volume = feverLoopVolume * _feverLoopLevel;
        // The rise climbs higher as the fever runs out.
        var progress = _feverLength > 0f ? 1f - Mathf.Clamp01(w.FeverTimer / _feverLength) : 1f;
        _feverLoop.Pitch = 1f + 0.3f * progress;
    }

    private void StopFeverLoop()
    {
        _feverLoopLevel = 0f;
        if (_feverLoop != null && _feverLoop.Playing && _feverLoop.Clip == _feverLoopClip) _feverLoop.Stop();
        _feverLoop = null;
    }
}
