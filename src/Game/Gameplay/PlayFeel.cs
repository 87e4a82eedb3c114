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

    public BallFeel? Ball => _ballFeel;
    public bool FeverLoopPlaying => _feverLoop != null;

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
        _player = w.Player;
        _ballFeel = _player?.GetComponent<BallFeel>();
        _hadBall = _player != null;
        if (keepBallInFrame != null) keepBallInFrame.target = _ballFeel?.squashLayer ?? _player?.Transform;
        foreach (var k in kicks) k.Calm();
        StopFeverLoop();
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
