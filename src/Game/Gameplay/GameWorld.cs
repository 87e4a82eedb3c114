using System.Collections;
using System.Numerics;
using Framework.ObjectPooling;
using Game.Scripts.GamePlay.Data;
using Platform;
using SharedDataSystem.Events;
using SharedDataSystem.Variables;

/// <summary>The centre of play: builds a level from the generator's description, runs it frame by frame and fixed step by fixed step, and removes it.</summary>
/// <remarks>
/// It owns the tower (the stack, bottom first), the ball, the bonus items and the finish platform of the current level,
/// and reports only through shared events and variables. The screens call <see cref="StartLevel"/>,
/// <see cref="CompletelyStartPlaying"/> and <see cref="EnableFeverMode"/>.
/// </remarks>
public sealed class GameWorld : Component
{
    public GameEvent? levelStarted;
    public GameEvent? gameOver;
    public GameEvent? gameFinished;
    public GameEvent? feverModeCharged;
    public GameEventInt? addScore;
    public FloatVariable? levelProgress;
    public IntVariable? currentLevel;
    public IntVariable? levelScore;
    public IntVariable? bestScore;
    public FloatVariable? playerPowerCharge;
    public Framework.Input.InputAxisField activateFeverButton = new(GameInput.FeverButton);

    public PlatformsPatternsData? platformsData;
    public Template? finishPlatformPrefab;
    public Template? playerPrefab;
    public Template? bonusLevelGemPrefab;
    public Template? boostItemPrefab;
    public Template? levelBottomCoinsPrefab;
    public BackgroundGenerator? backgroundGenerator;
    public ParticleSystem? backgroundParticles;
    public GameplaySettings? gameplaySettings;
    public TestSettingsData? testSettings;
    public PlayerData? playerData;
    public UpgradesManager? upgradesManager;
    public ColorsData? colorPatterns;
    public PredefinedLevels? predefinedLevels;
    public ObstaclesPatternsData? obstaclesPatternsData;
    public ObstaclesPatternsData? bonusPatternsData;
    public ScrewsPatternsData? screwsPatterns;
    public SizePatternsData? sizePatterns;
    public Transform? stackContainer;
    public Transform? bonusesContainer;
    public GameCamera? camera;
    public Transform? followTarget;
    public SpriteRenderer? background;
    public ParticleSystem? finishLevelEffect;
    public ParticleSystem? finishLevelInFeverModeEffect;

    public float platformsOffsets = 0.05f;
    public float bonusGemOffset = 1f; // Not read: each gem takes its height from its platform.
    private bool _rotateCamera;
    public bool godMode = true;
    public int maxDestroyPlatformSoundPitch = 2; // Not read: the smash pitch follows the tower's height alone (see SmashPlatforms).
    public float platformDestroyPitchStep = 0.05f; // Not read, as above.
    public float defaultYRotationOffset = 10f;

    private int _levelTotalPlatformsCount;
    private readonly List<TowerPlatform> _platformsStack = new(160);
    private FinishPlatform? _finishPlatform;
    private Player? _player;
    private LevelBottomCoins? _levelBottomCoins;
    // The level's records: copies of its description's, which the planks and items move as the level plays.
    private readonly List<Obstacle> _obstaclesBuffer = new(100);
    // Copies of earlier levels, reused so that a level build allocates no record of its own.
    private readonly List<Obstacle> _spareObstacles = new(100);
    private readonly List<BonusBase> _bonuses = new(50);
    private bool _inputHitPerformed;
    private readonly PlatformsGenerator _platformsGenerator = new();
    private readonly LevelDescription _levelDescription = new();
    private float _finishPlatformRotation;
    private float _smoothedRotationDelta;
    private float _feverChargingIncreaseValue = 0.6f;
    private bool _isFeverModeCharged;
    private bool _feverMode;
    private float _feverTimer;
    private int _scoreComboCount = 1;
    private float _scoreComboIncreaseTimer;
    private bool _started;
    private bool _gameOver;
    private bool _isBonusLevel;
    private Action? _onPlayerHitPlatform;
    private int _platformsDestroyed;
    private bool _playing;
    private bool _restedOnBlock;
    private bool _secondChanceUsed;

    public bool IsBonusLevel => _isBonusLevel;
    public bool FeverMode => _feverMode;
    public bool IsIsFeverModeCharged => _isFeverModeCharged && !_isBonusLevel;
    public int NumCollectedCoinsOnBonusLevel => _player?.CollectedCoins ?? 0;
    public bool Started => _started;
    /// <summary>Play has begun on the standing level (<see cref="CompletelyStartPlaying"/>); false while a menu shows it.</summary>
    public bool IsPlaying => _playing && _started;
    public bool IsGameOver => _gameOver;
    public Player? Player => _player;
    public IReadOnlyList<TowerPlatform> PlatformsStack => _platformsStack;
    public IReadOnlyList<BonusBase> Bonuses => _bonuses;
    public int LevelTotalPlatformsCount => _levelTotalPlatformsCount;
    public int ScoreComboCount => _scoreComboCount;
    public float FeverTimer => _feverTimer;
    public bool RotateCamera => _rotateCamera;
    public float SmoothedRotationDelta => _smoothedRotationDelta;
    public FinishPlatform? Finish => _finishPlatform;
    public LevelBottomCoins? BottomCoins => _levelBottomCoins;
    public PlatformsGenerator Generator => _platformsGenerator;
    public float FeverChargingIncreaseValue => _feverChargingIncreaseValue;
    /// <summary>Platforms smashed in this level (a won level smashed them all).</summary>
    public int PlatformsDestroyed => _platformsDestroyed;

    /// <summary>A second chance was taken in this attempt at the level (one is allowed per attempt).</summary>
    public bool SecondChanceUsed => _secondChanceUsed;

    /// <summary>The level was lost and may go on once: the ball burst on a plank that still stands, and no second chance was taken.</summary>
    public bool CanContinue => _started && _gameOver && _player == null && !_secondChanceUsed && _platformsStack.Count > 0;

    /// <summary>The ball has come to rest (bounced) on a plank carrying a block in this level.</summary>
    public bool RestedOnBlock => _restedOnBlock;

    /// <summary>Raised when the fever button starts fever mode (not for a boost item's short burst).</summary>
    public event Action? FeverStarted;

    protected override void Awake() => _onPlayerHitPlatform = OnPlayerHitPlatform;

    // ---- level lifecycle ----

    /// <summary>Builds the level of <see cref="currentLevel"/>: the generator describes it, then the tower is made from the description.</summary>
    public void StartLevel()
    {
        var content = new LevelContent
        {
            colorPatterns = Require(colorPatterns, nameof(colorPatterns)),
            screwsPatterns = Require(screwsPatterns, nameof(screwsPatterns)),
            sizePatterns = Require(sizePatterns, nameof(sizePatterns)),
            obstaclesPatternsData = Require(obstaclesPatternsData, nameof(obstaclesPatternsData)),
            bonusPatternsData = Require(bonusPatternsData, nameof(bonusPatternsData)),
            platformsData = Require(platformsData, nameof(platformsData)),
            predefinedLevels = Require(predefinedLevels, nameof(predefinedLevels)),
            gameplaySettings = Require(gameplaySettings, nameof(gameplaySettings)),
        };
        StartLevel(LevelDescription.Generate(_platformsGenerator, content, PlayableLevel(), _levelDescription));
    }

    /// <summary>Builds the tower a description gives, as it stands: the same platforms, rotations, widths, colours and records.</summary>
    /// <remarks>The platforms and bonus items move their obstacle records as the level plays, so they get copies and the description stays as generated.</remarks>
    public void StartLevel(LevelDescription level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.PlatformsCount == 0) throw new ArgumentException("[GameWorld] a level needs at least one platform", nameof(level));
        CleanUp();
        _playing = false;
        _started = true;
        ResumeAtComboOne();
        _platformsDestroyed = 0;
        _restedOnBlock = false;
        _secondChanceUsed = false;
        if (levelProgress != null) levelProgress.Value = 0f;
        levelScore?.SetDefault(true);
        playerPowerCharge?.SetDefault(false);
        _feverTimer = 0f;

        var settings = gameplaySettings ?? throw new InvalidOperationException("[GameWorld] gameplaySettings is not set");
        // Every Instantiate below then gives an instance.
        if (!PoolManager.Active) throw new InvalidOperationException("[GameWorld] no pool manager is active; a level cannot be built");
        _finishPlatform = PoolManager.Instantiate(Require(finishPlatformPrefab, nameof(finishPlatformPrefab)))!.GetComponent<FinishPlatform>()
            ?? throw new InvalidOperationException("[GameWorld] the finish platform template has no FinishPlatform");

        _isBonusLevel = level.isBonusLevel;
        _rotateCamera = level.screwPattern?.rotateCamera ?? false;
        if (background != null && backgroundGenerator != null && level.backgroundPattern != null)
            background.Sprite = backgroundGenerator.GetSprite(level.backgroundPattern);

        var baseY = _finishPlatform.GetTopY() + platformsOffsets;
        var n = level.PlatformsCount;
        _levelTotalPlatformsCount = n;
        _finishPlatformRotation = level.finishPlatformRotation;
        var templateName = level.platformTemplate;
        var template = Templates.Get(templateName);
        var colorPattern = Require(level.colorPattern, nameof(level.colorPattern));
        var container = Require(stackContainer, nameof(stackContainer));

        var y = baseY;
        for (var i = 0; i < n; i++)
        {
            var p = PoolManager.Instantiate(template)!.GetComponent<TowerPlatform>()
                ?? throw new InvalidOperationException($"[GameWorld] template '{templateName}' has no TowerPlatform");
            var entry = level.platforms[i];
            Obstacle? record = TakeRecordCopy(entry.Obstacle);
            var rotation = entry.Rotation;

            if (record.pattern is { noObstacles: false } pattern)
            {
                if (_isBonusLevel)
                {
                    AddBonus(bonusLevelGemPrefab, nameof(bonusLevelGemPrefab), y, i, rotation, p, record, true, settings);
                    if (pattern.twoObstacles) AddBonus(bonusLevelGemPrefab, nameof(bonusLevelGemPrefab), y, i, rotation, p, record, false, settings);
                    record = null;
                }
                else if (pattern.boostItem)
                {
                    AddBonus(boostItemPrefab, nameof(boostItemPrefab), y, i, rotation, p, record, true, settings);
                    record = null;
                }
            }

            p.Initialize(i, y, container, record);
            p.SetScale(entry.Width);
            p.SetRotation(rotation);
            p.ApplyColors(colorPattern, entry.ColorProgress);
            p.PostInit();
            _platformsStack.Add(p);
            if (i == 0) _finishPlatform.SetTransform(container, 0f, rotation);
            y += platformsOffsets + p.Height;
        }

        SpawnPlayer(settings);
        if (_platformsStack[0]._effects?.destroyEffectPrefab is { } burst)
            PoolManager.Prewarm(burst, PlanksSmashableWithin(GameScene.DestroyBurstSeconds));
        // A bonus item bursts as the ball passes it; at most two ride a plank.
        for (var i = 0; i < _bonuses.Count; i++)
            if (_bonuses[i].explodeEffectPrefab is { } pop)
                PoolManager.Prewarm(pop, Math.Min(_bonuses.Count, 2 * PlanksSmashableWithin(GameScene.ItemBurstSeconds)));

        if (!_isBonusLevel && levelBottomCoinsPrefab != null)
        {
            var coinsObject = PoolManager.Instantiate(levelBottomCoinsPrefab, Vector3.Zero,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, _finishPlatformRotation * Mathf.Deg2Rad), bonusesContainer);
            _levelBottomCoins = coinsObject!.GetComponent<LevelBottomCoins>();
        }

        _smoothedRotationDelta = defaultYRotationOffset + GetCurrentPlatformsRotationDelta();
        UpdateCamera(0f);
        camera?.StartLevel();
        backgroundParticles?.Play(true);

        levelStarted?.Dispatch();
        if (_isFeverModeCharged) feverModeCharged?.Dispatch();
        // What the level draws goes to the GPU now, while the level stands behind the menu, not in its first frames of play.
        Renderer.PrepareAll();
        // What every screen draws and the sounds of a fever fall are made in the next frame (the menu's first frame waits
        // for no screen it does not show), or as play begins, if that comes first.
        _prepareForPlayAfter = Time.FrameCount;
    }

    // The frame whose level still waits for PrepareForPlay, or -1.
    private int _prepareForPlayAfter = -1;

    private void PrepareForPlay()
    {
        if (_prepareForPlayAfter < 0) return;
        _prepareForPlayAfter = -1;
        Platform.UI.UiSystem.PrepareDrawing();
        if (!Application.VisualsOff) Engine.ReserveForAll();
        GameSoundRouter.PrepareForPlay(SoundsAtOnce);
    }

    // Sounds a fever fall keeps playing at once (about fifteen in the first level's fever), with room to spare.
    private const int SoundsAtOnce = 24;

    /// <summary>The most planks of this level the ball can smash within the given seconds, falling at its fastest (in
    /// fever): how many of a plank's effects that last so long can show at once.</summary>
    public int PlanksSmashableWithin(float seconds)
    {
        var n = _platformsStack.Count;
        if (n == 0) return 0;
        var settings = gameplaySettings!;
        var perStep = settings.GetPlayerFreeFallSpeed();
        if (_player != null) perStep = MathF.Max(perStep, _player.FeverModeMaxSpeed);
        if (upgradesManager != null) perStep = MathF.Max(perStep, upgradesManager.FeverSpeedAt(playerData?.Container.data.upgradeFeverSpeed ?? 0));
        var pitch = float.MaxValue;
        for (var i = 0; i < n; i++) pitch = MathF.Min(pitch, _platformsStack[i].Height + platformsOffsets);
        var fallen = seconds / Time.FixedDeltaTime * perStep;
        return (int)Math.Min(n, MathF.Ceiling(fallen / MathF.Max(pitch, 1e-3f)) + 1);
    }

    // Play not over, no fever, the combo back at its start.
    private void ResumeAtComboOne()
    {
        _gameOver = false;
        _feverMode = false;
        _scoreComboCount = 1;
        _scoreComboIncreaseTimer = 0f;
    }

    // A ball from the pool, dropping onto the top of the tower from the start height.
    private void SpawnPlayer(GameplaySettings settings)
    {
        _player = PoolManager.Instantiate(Require(playerPrefab, nameof(playerPrefab)))!.GetComponent<Player>()
            ?? throw new InvalidOperationException("[GameWorld] the player template has no Player");
        _player.gameWorld = this;
        _player.onReachMostBottomPosInAnimation.Add(_onPlayerHitPlatform!);
        _player.Transform.SetParent(Transform, true);
        var top = GetMostTopPlatformUpperPosition();
        _player.StartPlay(new Vector3(0f, top, 0f));
        _player.SetYPosition(top + settings.playerStartYOffset);
    }

    /// <summary>
    /// The second chance: after a loss, a new ball drops onto the plank the last one burst on, whose blocks are taken away, and
    /// play goes on with the level's score kept and the combo back at 1. Once per attempt; no level-started event is raised.
    /// </summary>
    /// <returns>Whether play goes on (false, with nothing changed, unless <see cref="CanContinue"/>).</returns>
    public bool ContinueAfterLoss()
    {
        if (!CanContinue) return false;
        var settings = gameplaySettings ?? throw new InvalidOperationException("[GameWorld] gameplaySettings is not set");
        _secondChanceUsed = true;
        PeekPlatform().ClearBlocks();
        ResumeAtComboOne();
        _feverTimer = 0f;
        SpawnPlayer(settings);
        CompletelyStartPlaying();
        return true;
    }

    private Obstacle TakeRecordCopy(Obstacle source)
    {
        Obstacle copy;
        if (_spareObstacles.Count > 0)
        {
            copy = _spareObstacles[^1];
            _spareObstacles.RemoveAt(_spareObstacles.Count - 1);
        }
        else copy = new Obstacle();
        source.CopyTo(copy);
        _obstaclesBuffer.Add(copy);
        return copy;
    }

    private void AddBonus(Template? template, string field, float y, int index, float rotation, TowerPlatform platform, Obstacle record, bool first, GameplaySettings settings)
    {
        var bonus = PoolManager.Instantiate(Require(template, field), bonusesContainer)!.GetComponent<BonusBase>()
            ?? throw new InvalidOperationException($"[GameWorld] the {field} template has no bonus item");
        bonus.gameWorld = this;
        bonus.Init(y, index * settings.bonusItemsRotationIncreaseValue, rotation, platform.BlockWidth, record, platform.BonusMoveSpline, first);
        _bonuses.Add(bonus);
    }

    private static T Require<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"[GameWorld] {field} is not set");

    public void CompletelyStartPlaying()
    {
        PrepareForPlay();
        if (upgradesManager != null)
            _feverChargingIncreaseValue = upgradesManager.FeverChargeSpeedAt(playerData?.Container.data.upgradeFeverChargeSpeed ?? 0);
        _player?.CompletelyStartPlaying();
        _playing = true;
        FrameStats.BeginPlay(currentLevel?.Value ?? 0);
        Application.InPlay = true;
    }

    public void OnGameFinished()
    {
        if (_gameOver) return;
        _gameOver = true;
        FrameStats.EndPlay();
        Application.InPlay = false;
        if (playerPowerCharge != null) playerPowerCharge.Value = 0f;
        _levelBottomCoins?.LevelFinished(_player);
        camera?.LevelComplete();
        var effectPosition = new Vector3(0f, GetMostTopPlatformUpperPosition(), 0f);
        var effectRotation = _finishPlatform?.Transform.Rotation ?? Quaternion.Identity;
        if (finishLevelEffect != null)
        {
            finishLevelEffect.Transform.SetPositionAndRotation(effectPosition, effectRotation);
            finishLevelEffect.Play(true);
        }
        GameplayFeedback.PlaySound(GameplayFeedback.LevelComplete);
        if (_player is { IsFeverMode: true } && finishLevelInFeverModeEffect != null)
        {
            finishLevelInFeverModeEffect.Transform.SetPositionAndRotation(effectPosition, effectRotation);
            finishLevelInFeverModeEffect.Play(true);
        }
        gameFinished?.Dispatch();
        if (currentLevel != null) currentLevel.Value = LevelNumbers.After(currentLevel.Value);
    }

    /// <summary>The level to build: <see cref="currentLevel"/>, brought into the playable range (and written back) when it is outside.</summary>
    private int PlayableLevel()
    {
        if (currentLevel == null) return LevelNumbers.Lowest;
        var level = currentLevel.Value;
        if (LevelNumbers.IsPlayable(level)) return level;
        var playable = LevelNumbers.Clamp(level);
        Log.Warning($"[GameWorld] level {level} is outside 1 to {LevelNumbers.Highest}; playing level {playable}");
        currentLevel.Value = playable;
        return playable;
    }

    public void KillPlayer()
    {
        if (_gameOver) return;
        _gameOver = true;
        FrameStats.EndPlay();
        Application.InPlay = false;
        _isFeverModeCharged = false;
        if (playerPowerCharge != null) playerPowerCharge.Value = 0f;
        _player?.Kill(GetMostTopPlatformUpperPosition());
        _player = null;
        GameplayFeedback.PlaySound(GameplayFeedback.PlayerDie);
        GameplayFeedback.PlaySound(GameplayFeedback.GameOver, 0.5f);
        if (testSettings is { restartImmediatelyAfterLose: true }) StartRoutine(RestartAfterLoss());
        else gameOver?.Dispatch();
    }

    /// <summary>Leaves the level unfinished (the pause screen's way out): no game-over event, no sounds, a charged fever
    /// kept; the same level is built again at once, so nothing of the left play goes on behind the next screen.</summary>
    public void AbandonLevel()
    {
        if (!_started) return;
        StartLevel();
    }

    private IEnumerator RestartAfterLoss()
    {
        yield return new WaitForSeconds(1f);
        StartLevel();
        CompletelyStartPlaying();
    }

    public void EnableShortBoostMode()
    {
        if (_gameOver) return;
        _isFeverModeCharged = false;
        _feverMode = true;
        if (playerPowerCharge != null) playerPowerCharge.Value = 0f;
        _feverTimer = gameplaySettings?.shortBoostTime ?? 0.6f;
        _player?.EnableBoostMode(false);
    }

    public void CleanUp()
    {
        _spareObstacles.AddRange(_obstaclesBuffer);
        _obstaclesBuffer.Clear();
        if (_player != null)
        {
            PoolManager.Destroy(_player.SceneObject);
            _player = null;
        }
        if (_finishPlatform != null)
        {
            PoolManager.Destroy(_finishPlatform.SceneObject);
            _finishPlatform = null;
        }
        foreach (var p in _platformsStack)
            if (p.Alive) PoolManager.Destroy(p.SceneObject);
        _platformsStack.Clear();
        foreach (var b in _bonuses) PoolManager.Destroy(b.SceneObject);
        _bonuses.Clear();
        if (_levelBottomCoins != null)
        {
            PoolManager.Destroy(_levelBottomCoins.SceneObject);
            _levelBottomCoins = null;
        }
        backgroundParticles?.Stop(true);
        _started = false;
        FrameStats.EndPlay();
        Application.InPlay = false;
    }

    // A world taken down in the middle of a level leaves no play behind for the background work waiting on it.
    protected override void OnDestroy()
    {
        if (_playing && !_gameOver) Application.InPlay = false;
    }

    public TowerPlatform PeekPlatform() => _platformsStack[^1];

    public TowerPlatform PopPlatform()
    {
        var p = _platformsStack[^1];
        _platformsStack.RemoveAt(_platformsStack.Count - 1);
        return p;
    }

    public float GetMostTopPlatformUpperPosition()
    {
        if (_platformsStack.Count > 0)
        {
            var top = PeekPlatform();
            return top.PositionY + top.Height;
        }
        return _finishPlatform?.GetTopY() ?? 0f;
    }

    public float GetCurrentPlatformsRotationDelta() => _platformsStack.Count > 0 ? PeekPlatform().Rotation : _finishPlatformRotation;

    public int GetCompletePercents() =>
        _levelTotalPlatformsCount <= 0 ? 0 : (int)((1f - (float)_platformsStack.Count / _levelTotalPlatformsCount) * 100f);

    public void PerformInput() => _inputHitPerformed = true;

    // ---- the frame ----

    protected override void Update()
    {
        if (_prepareForPlayAfter >= 0 && Time.FrameCount > _prepareForPlayAfter) PrepareForPlay();
        UpdateWorld(Time.SmoothDeltaTime);
    }

    /// <summary>One frame of play (dt in seconds); does nothing until a level stands.</summary>
    public void UpdateWorld(float dt)
    {
        if (!_started) return;
        var settings = gameplaySettings!;
        var holding = _inputHitPerformed;

        if (_feverMode)
        {
            _feverTimer -= dt;
            if (_feverTimer <= 0f || _gameOver) DisableFeverMode();
        }
        if (activateFeverButton.HasKey && GameInput.GetButtonDown(activateFeverButton.Name)) EnableFeverMode();
        _scoreComboIncreaseTimer += dt;

        if (_player != null)
        {
            if (!holding && !_player.IsFeverMode)
            {
                _scoreComboCount = 1;
                _scoreComboIncreaseTimer = 0f;
            }
            if (_scoreComboIncreaseTimer >= settings.comboScoreIncreaseTime)
            {
                _scoreComboIncreaseTimer = 0f;
                _scoreComboCount++;
            }
            _player.FreeFall((holding || _feverMode) && !_gameOver);
            SmashPlatforms();
            while (_platformsStack.Count > 0 && !PeekPlatform().Alive) PopPlatform();
        }

        if (!_isFeverModeCharged && !_feverMode && !_gameOver && !_isBonusLevel && playerPowerCharge != null)
        {
            var v = playerPowerCharge.Value;
            if (holding) v += dt * _feverChargingIncreaseValue;
            else if (v > 0f) v -= dt * settings.powerDecrease;
            else v = 0f;
            playerPowerCharge.Value = v;
        }
        if (playerPowerCharge is { Value: > 1f } && !_gameOver && !_isBonusLevel) OnPowerCharged();

        if (levelProgress != null && _levelTotalPlatformsCount > 0)
            levelProgress.Value = 1f - (float)_platformsStack.Count / _levelTotalPlatformsCount;
        if (_platformsStack.Count > 0) PeekPlatform().ActiveOnTop();
        _player?.SetTargetYPosition(GetMostTopPlatformUpperPosition());
        if (_platformsStack.Count == 0) OnGameFinished();

        for (var i = 0; i < _platformsStack.Count; i++) _platformsStack[i].UpdatePlatform(dt);

        for (var i = _bonuses.Count - 1; i >= 0; i--)
        {
            var bonus = _bonuses[i];
            if (_player != null && bonus.BonusTransform.Position.Y - settings.bonusDistanceFromPlayerToDestroy > _player.MinYPosition)
                bonus.KillManually();
            if (bonus.Active)
            {
                bonus.UpdateBonus(dt);
            }
            else
            {
                PoolManager.Destroy(bonus.SceneObject);
                var last = _bonuses.Count - 1;
                _bonuses[i] = _bonuses[last];
                _bonuses.RemoveAt(last);
            }
        }

        UpdateCamera(dt);
        _inputHitPerformed = false;
    }

    private void SmashPlatforms()
    {
        var player = _player!;
        if (_platformsStack.Count == 0 || !player.IsFreeFalling) return;
        for (var i = _platformsStack.Count - 1; i >= 0; i--)
        {
            var p = _platformsStack[i];
            if (p.PositionY + p.Height < player.BottomPosition) break;
            HitPlatformsHeavy(i, p);
            if (p.HitPoints > 0f) continue;
            var hit = p.TestPlayerHitObstacle(player.Position.X);
            var lethal = !godMode && !_feverMode;
            if (hit && lethal)
            {
                KillPlayer();
                break;
            }
            if (!_isBonusLevel)
            {
                var span = _levelTotalPlatformsCount - 1;
                var pitch = Mathf.Lerp(1.75f, 0.6f, span > 0 ? (float)_platformsStack.Count / span : 0f);
                GameplayFeedback.PlaySound(GameplayFeedback.PlatformDestroy, 1f, pitch, true);
            }
            p.DestroyPlatform();
            _platformsDestroyed++;
            AddScoreForPlatform();
        }
    }

    /// <summary>Fixed step: the obstacle blocks, the bonus items, then the ball.</summary>
    protected override void FixedUpdate() => FixedUpdateWorld(Time.FixedDeltaTime);

    public void FixedUpdateWorld(float dt)
    {
        for (var i = 0; i < _platformsStack.Count; i++) _platformsStack[i].FixedUpdatePlatform(dt);
        for (var i = _bonuses.Count - 1; i >= 0; i--)
            if (_bonuses[i].Active) _bonuses[i].FixedUpdateBonus(dt);
        _player?.FixedUpdatePlayer(dt);
    }

    public void OnPlayerHitPlatform()
    {
        if (_platformsStack.Count == 0 || _player == null) return;
        var n = _platformsStack.Count;
        var b = _player.Position;
        for (var i = n - 1; i >= Math.Max(0, n - 5); i--)
        {
            var f = 1f - (n - i) / 5f;
            _platformsStack[i].DoSmallImpact(b, f * f);
        }
        var top = PeekPlatform();
        top.DoSmallImpactNoJelly();
        if (_playing && top.HasBlock) _restedOnBlock = true;
    }

    public void HitPlatformsHeavy(int currentStairIndex, TowerPlatform currentPlatform)
    {
        var b = _player!.Position;
        var h = currentPlatform.Height;
        var hitPower = MathF.Min(currentPlatform.PositionY + h - b.Y, h) / h;
        for (var i = currentStairIndex; i >= Math.Max(0, currentStairIndex - 5); i--)
        {
            var f = 1f - (currentStairIndex - i) / 5f;
            _platformsStack[i].HandlePlayerHit(b, hitPower, f * f * f);
        }
    }

    public void AddScoreForPlatform()
    {
        if (_isBonusLevel) return;
        // Saturating: a long combo on a high level must not wrap the score negative.
        var a = (int)Math.Min(int.MaxValue, (long)(currentLevel?.Value ?? 1) * _scoreComboCount);
        if (levelScore != null) levelScore.Value = Mathf.SaturatingAdd(levelScore.Value, a);
        addScore?.Dispatch(a);
        if (bestScore != null && levelScore != null && bestScore.Value < levelScore.Value) bestScore.Value = levelScore.Value;
    }

    public void OnPowerCharged()
    {
        if (_isFeverModeCharged) return;
        if (playerPowerCharge != null) playerPowerCharge.Value = 0f;
        _isFeverModeCharged = true;
        feverModeCharged?.Dispatch();
    }

    public void EnableFeverMode()
    {
        if (_feverMode || !_isFeverModeCharged || _gameOver) return;
        _isFeverModeCharged = false;
        _feverMode = true;
        if (playerPowerCharge != null) playerPowerCharge.Value = 0f;
        _feverTimer = gameplaySettings?.untouchableModeTime ?? 2f;
        _player?.EnableBoostMode(true);
        FeverStarted?.Invoke();
    }

    public void DisableFeverMode()
    {
        if (!_feverMode) return;
        _feverMode = false;
        if (playerPowerCharge != null) playerPowerCharge.Value = 0f;
        _player?.DisableBoostMode();
    }

    public void UpdateCamera(float dt)
    {
        if (_player == null) return;
        if (followTarget != null) followTarget.Position = _player.GetPositionForFollow();
        if (!_rotateCamera)
        {
            camera?.SetRotation(defaultYRotationOffset);
            return;
        }
        var k = Mathf.Clamp01((_gameOver ? 2f : 10f) * dt);
        _smoothedRotationDelta += (defaultYRotationOffset + GetCurrentPlatformsRotationDelta() - _smoothedRotationDelta) * k;
        camera?.SetRotation(_smoothedRotationDelta);
    }
}
