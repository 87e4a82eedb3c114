using Platform;
using SharedDataSystem.Variables;

/// <summary>Counts what the achievements measure from the level's events and saves the counts with the player's progress.</summary>
/// <remarks>
/// Levels, planks, streaks and gems are counted when a level ends (won or lost, the save follows at once); fever runs as the
/// fever button starts them; coins spent at every fall of the coin total (only purchases take coins); ball skins owned whenever
/// the wardrobe or an achievement changes them. A save from before the counts existed starts its levels won from its level.
/// </remarks>
public sealed class AchievementTracker : Component
{
    public GameWorld? world;
    public PlayerData? playerData;
    public Wardrobe? wardrobe;
    public AchievementsManager? manager;
    public IntVariable? coins, currentLevel;
    public IntVariable? levelsWon, planksSmashed, feverRuns, perfectLevels, winStreak, gemsCollected, comebacks, coinsSpent, ballsOwned;

    private int _planksCounted, _lastCoins;
    private bool _levelHasBlocks;
    private Action? _onStarted, _onWon, _onLost, _onFever;
    private Action<int>? _onCoins;
    private Action<string>? _onOwned;
    private Action<Achievement>? _onCompleted;

    protected override void Awake()
    {
        // Every level before the current one was won.
        if (levelsWon != null && currentLevel != null && levelsWon.Value < currentLevel.Value - 1) levelsWon.Value = currentLevel.Value - 1;
    }

    protected override void OnEnable()
    {
        _onStarted ??= OnLevelStarted;
        _onWon ??= OnLevelWon;
        _onLost ??= OnLevelLost;
        _onFever ??= () => Add(feverRuns, 1);
        _onCoins ??= OnCoinsChanged;
        _onOwned ??= _ => CountBalls();
        _onCompleted ??= _ => CountBalls();
        world?.levelStarted?.AddListener(_onStarted);
        world?.gameFinished?.AddListener(_onWon);
        world?.gameOver?.AddListener(_onLost);
        if (world != null) world.FeverStarted += _onFever;
        _lastCoins = coins?.Value ?? 0;
        coins?.AddListener(_onCoins, false);
        wardrobe?.ballsOwned?.AddListener(_onOwned, false);
        if (manager != null) manager.Completed += _onCompleted;
        CountBalls();
    }

    // The achievements' record is read when they start: the rewards it gives count too.
    protected override void Start() => CountBalls();

    protected override void OnDisable()
    {
        if (_onStarted != null) world?.levelStarted?.RemoveListener(_onStarted);
        if (_onWon != null) world?.gameFinished?.RemoveListener(_onWon);
        if (_onLost != null) world?.gameOver?.RemoveListener(_onLost);
        if (world != null) world.FeverStarted -= _onFever;
        if (_onCoins != null) coins?.RemoveListener(_onCoins);
        if (_onOwned != null) wardrobe?.ballsOwned?.RemoveListener(_onOwned);
        if (manager != null) manager.Completed -= _onCompleted;
    }

    private void OnLevelStarted()
    {
        _planksCounted = 0;
        _levelHasBlocks = false;
        if (world == null) return;
        var stack = world.PlatformsStack;
        for (var i = 0; i < stack.Count && !_levelHasBlocks; i++) _levelHasBlocks = stack[i].HasBlock;
    }

    private void OnLevelWon()
    {
        if (world == null) return;
        CountPlanks();
        Add(levelsWon, 1);
        Add(winStreak, 1);
        if (world.IsBonusLevel) Add(gemsCollected, world.NumCollectedCoinsOnBonusLevel);
        else if (_levelHasBlocks && !world.RestedOnBlock && !world.SecondChanceUsed) Add(perfectLevels, 1);
        if (world.SecondChanceUsed) Add(comebacks, 1);
        playerData?.Save();
    }

    private void OnLevelLost()
    {
        CountPlanks();
        if (winStreak != null) winStreak.Value = 0;
        playerData?.Save();
    }

    // Planks of this attempt not counted yet (a second chance goes on counting from where the loss left off).
    private void CountPlanks()
    {
        var destroyed = world?.PlatformsDestroyed ?? 0;
        Add(planksSmashed, destroyed - _planksCounted);
        _planksCounted = destroyed;
    }

    private void OnCoinsChanged(int value)
    {
        if (value < _lastCoins) Add(coinsSpent, _lastCoins - value);
        _lastCoins = value;
    }

    private void CountBalls()
    {
        if (ballsOwned != null && wardrobe?.catalog != null) ballsOwned.Value = wardrobe.OwnedCount(Wardrobe.Kind.Ball);
    }

    private static void Add(IntVariable? metric, int amount)
    {
        if (metric == null || amount <= 0) return;
        // Counts saturate instead of wrapping round.
        metric.Value = (int)Math.Min(int.MaxValue, (long)metric.Value + amount);
    }
}
