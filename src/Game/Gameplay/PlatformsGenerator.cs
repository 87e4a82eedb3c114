using System.Runtime.InteropServices;
using Framework.System;
using Framework.Utils;
using Game.Scripts.GamePlay.Data;

/// <summary>Turns a level number into the level's description: bonus flag, patterns, platform count and obstacle records.</summary>
/// <remarks>
/// Six seeded generators, one per concern, so that a change in one concern's data does not shift another's draws.
/// Every draw depends only on the level number and the authored data. Call order per level start:
/// SetData, InitRandomGeneratorsAndIds, SelectPatterns, GetPlatformsCountOnLevel, GenerateObstacles or
/// GeneratePredefinedLevel, PreinitPatterns, then GetPlatformRotation / GetPlatformPrefab / GetPlatformSize.
/// <see cref="LevelDescription.Generate"/> is the one caller that runs it; everything else builds from its description.
/// </remarks>
public sealed class PlatformsGenerator
{
    /// <summary>The patterns chosen for the current level.</summary>
    public sealed class PatternsCollection
    {
        public ScrewPattern? screwPattern;
        public SizePattern? sizePattern;
        public PlatformColorPattern? colorPattern;
        public SingleColorPattern? backgroundPattern;
    }

    /// <summary>One obstacle run of the last generation, for the debug display (a value: a level logs a dozen runs).</summary>
    public struct DebugPatternsLogData
    {
        public string patternName;
        public int numPlatforms;

        public DebugPatternsLogData(string patternName, int numPlatforms)
        {
            this.patternName = patternName;
            this.numPlatforms = numPlatforms;
        }

        public override string ToString() => $"{patternName} <mark=#ffff00aa>{numPlatforms}";
    }

    public const string BonusColorPrefix = "BonusLevel_";
    public const string EmptyRunName = "Empty";
    /// <summary>No level is built taller than this: hand-made levels add up their runs, and a mistaken list could make a huge tower.</summary>
    public const int MaxTowerPlatforms = 1_000;

    private readonly PseudoRandom _obstaclesRandom = new(1);
    private readonly PseudoRandom _screwRandom = new(1);
    private readonly PseudoRandom _colorRandom = new(1);
    private readonly PseudoRandom _sizeRandom = new(1);
    private readonly PseudoRandom _platformsPrefabRandom = new(1);
    private readonly PseudoRandom _platformsCountRandom = new(1);
    private PatternsCollection _currentPatterns = new();
    private readonly List<Obstacle> _tempObstacles = new(32);
    private Dictionary<string, ObstacleBlocksPattern>? _obstaclesLookup;
    // The containers of the picked patterns, named in the error when a pattern gives an unusable value.
    private ScrewsPatternsData? _screws;
    private SizePatternsData? _sizes;

    /// <summary>Number of bonus levels up to this one (generated levels only).</summary>
    public int bonusLevelIndex;
    /// <summary>Level number used for obstacles, count and template.</summary>
    public int level;
    public int levelForColors;
    /// <summary>Level number used for screw and size.</summary>
    public int levelForOther;
    public bool isBonusLevel;
    public PredefinedLevels.LevelDef? predefinedLevel;
    public readonly List<DebugPatternsLogData> lastGeneratedPatternsLogData = new();

    private PredefinedLevels? _predefinedLevels;
    private GameplaySettings? _gameplaySettings;

    /// <summary>Index into <see cref="PredefinedLevels.levels"/> of the level in use, or −1.</summary>
    public int PredefinedLevelIndex { get; private set; } = -1;

    public void SetData(PredefinedLevels predefinedLevels, GameplaySettings gameplaySettings)
    {
        _predefinedLevels = predefinedLevels;
        _gameplaySettings = gameplaySettings;
    }

    private GameplaySettings Settings => _gameplaySettings ?? throw new InvalidOperationException("PlatformsGenerator: SetData was not called");

    /// <summary>Derives the level numbers and the bonus flag from the level passed in and re-seeds every generator.</summary>
    public void InitRandomGeneratorsAndIds(int levelNumber)
    {
        var every = Settings.bonusLevelEvery;
        if (every <= 0) throw new InvalidOperationException($"{Settings}: bonusLevelEvery must be at least 1, not {every}");
        var predefinedCount = _predefinedLevels?.levels.Count ?? 0;

        level = levelForColors = levelForOther = levelNumber;
        isBonusLevel = false;
        // Reset so a predefined level does not show the count left over from the level before it.
        bonusLevelIndex = 0;
        predefinedLevel = null;
        PredefinedLevelIndex = -1;

        var i = Math.Max(1, levelNumber);
        level = i;
        if (predefinedCount < i)
        {
            i -= predefinedCount;
            level = i;
            isBonusLevel = i % every == 0;
            bonusLevelIndex = (int)MathF.Floor((float)i / every);
            level = i - bonusLevelIndex;
        }
        else
        {
            PredefinedLevelIndex = i - 1;
            predefinedLevel = _predefinedLevels!.levels[i - 1];
            isBonusLevel = predefinedLevel.bonusLevel;
        }
        levelForColors -= (int)MathF.Floor((float)levelForColors / every);
        if (FromEditorToPlayerData.ContainsKey("Obstacle")) isBonusLevel = false;
        ResetRandoms();
    }

    public void ResetRandoms()
    {
        _obstaclesRandom.seed = unchecked((uint)level);
        _platformsCountRandom.seed = unchecked((uint)level);
        _platformsPrefabRandom.seed = unchecked((uint)level);
        _screwRandom.seed = unchecked((uint)(levelForOther * 3 + 5533));
        _sizeRandom.seed = unchecked((uint)(levelForOther * 3 + 5533));
        _colorRandom.seed = unchecked((uint)(levelForColors * 3 + 5533));
    }

    public PseudoRandom GetObstaclesRandom() => _obstaclesRandom;

    public PatternsCollection GetPatternsCollection() => _currentPatterns;

    public void SetPatternsCollection(PatternsCollection patternsCollection) => _currentPatterns = patternsCollection;

    /// <summary>Picks colour, screw, size and background, in that order; debug keys replace their picks.</summary>
    public void SelectPatterns(ColorsData colorPatterns, ScrewsPatternsData screwsPatterns, SizePatternsData sizePatterns)
    {
        var p = _currentPatterns;
        _screws = screwsPatterns;
        _sizes = sizePatterns;
        if (FromEditorToPlayerData.ContainsKey("Color"))
            p.colorPattern = colorPatterns.patterns[FromEditorToPlayerData.GetData<int>("Color")];
        else if (isBonusLevel)
        {
            var bonusColors = colorPatterns.GetPatternsWithNamePrefix(BonusColorPrefix);
            if (bonusColors.Count == 0)
                throw new InvalidOperationException($"{colorPatterns}: no colour pattern has '{BonusColorPrefix}' in its name, so bonus levels have no colours");
            p.colorPattern = bonusColors.GetRandomElement(_colorRandom);
        }
        else
            p.colorPattern = colorPatterns.GetRandomPattern(levelForColors, false, _colorRandom);

        p.screwPattern = FromEditorToPlayerData.ContainsKey("Screw")
            ? screwsPatterns.patterns[FromEditorToPlayerData.GetData<int>("Screw")]
            : screwsPatterns.GetRandomPattern(levelForOther, isBonusLevel, _screwRandom);

        p.sizePattern = FromEditorToPlayerData.ContainsKey("Size")
            ? sizePatterns.patterns[FromEditorToPlayerData.GetData<int>("Size")]
            : sizePatterns.GetRandomPattern(levelForOther, isBonusLevel, _sizeRandom);

        var backgrounds = p.colorPattern.backgrounds;
        p.backgroundPattern = FromEditorToPlayerData.ContainsKey("Background")
            ? backgrounds[FromEditorToPlayerData.GetData<int>("Background")]
            : backgrounds.GetRandomElement(_colorRandom);

        if (predefinedLevel?.background != null) p.backgroundPattern = predefinedLevel.background;
    }

    /// <summary>The wanted platform count for <see cref="level"/> (one draw, upper bound excluded).</summary>
    public int GetPlatformsCountOnLevel() => level switch
    {
        <= 4 => _platformsCountRandom.Range(75, 89),
        <= 9 => _platformsCountRandom.Range(90, 99),
        <= 19 => _platformsCountRandom.Range(105, 119),
        _ => _platformsCountRandom.Range(120, 139),
    };

    /// <summary>Fills <paramref name="outObstacles"/> bottom first with whole runs until the count is reached, then the empty top record.</summary>
    public void GenerateObstacles(int needPlatformsCount, ObstaclesPatternsData obstaclesPatternsData,
        ObstaclesPatternsData bonusObstaclesPatterns, List<Obstacle> outObstacles)
    {
        outObstacles.Clear();
        lastGeneratedPatternsLogData.Clear();
        var debugIndex = FromEditorToPlayerData.ContainsKey("Obstacle") ? FromEditorToPlayerData.GetData<int>("Obstacle") : -1;
        // The first pick of the level works out the weights; the rest of its picks draw by them.
        var first = true;
        while (outObstacles.Count < needPlatformsCount)
        {
            ObstacleBlocksPattern pattern;
            if (debugIndex >= 0) pattern = obstaclesPatternsData.patterns[debugIndex];
            else if (isBonusLevel) pattern = first ? bonusObstaclesPatterns.GetRandomPattern(bonusLevelIndex, true, _obstaclesRandom)
                : bonusObstaclesPatterns.GetRandomPatternAgain(bonusLevelIndex, _obstaclesRandom);
            else pattern = first ? obstaclesPatternsData.GetRandomPattern(level, false, _obstaclesRandom)
                : obstaclesPatternsData.GetRandomPatternAgain(level, _obstaclesRandom);
            first = false;
            var before = outObstacles.Count;
            GenerateObstacles(pattern, outObstacles);
            var added = outObstacles.Count - before;
            if (added == 0)
                throw new InvalidOperationException($"{(isBonusLevel ? bonusObstaclesPatterns : obstaclesPatternsData)}: obstacle pattern '{pattern.patternName}' made an empty run; numBlocks must be at least 1");
            lastGeneratedPatternsLogData.Add(new DebugPatternsLogData(pattern.patternName, added));
        }
        AppendEmptyTop(outObstacles);
    }

    /// <summary>Appends one run of the pattern, its count drawn from the obstacle generator.</summary>
    public void GenerateObstacles(ObstacleBlocksPattern obstaclesPattern, List<Obstacle> outObstacles)
    {
        var count = obstaclesPattern.numBlocks.GetRandom(_obstaclesRandom);
        AppendRun(count, obstaclesPattern, outObstacles);
    }

    /// <summary>Appends one run of exactly <paramref name="numPlatforms"/> records.</summary>
    public void GenerateObstacles(int numPlatforms, ObstacleBlocksPattern obstaclesPattern, List<Obstacle> outObstacles) =>
        AppendRun(numPlatforms, obstaclesPattern, outObstacles);

    private void AppendRun(int count, ObstacleBlocksPattern pattern, List<Obstacle> outObstacles)
    {
        _tempObstacles.Clear();
        var speed = Settings.GetDefaultObstacleSpeed();
        pattern.Generate(Math.Max(count, 0), _tempObstacles, speed, _obstaclesRandom, _spareRecords);
        foreach (var o in CollectionsMarshal.AsSpan(_tempObstacles)) CheckRecord(o, pattern);
        // The list grows from the bottom up; the run's first record must end on top, where the ball meets it first.
        for (var i = _tempObstacles.Count - 1; i >= 0; i--) outObstacles.Add(_tempObstacles[i]);
    }

    /// <summary>Builds a hand-made level: one run per config from the last to the first, each from its own seed.</summary>
    public void GeneratePredefinedLevel(PredefinedLevels.LevelDef levelDef, ObstaclesPatternsData obstaclesPatternsData,
        ObstaclesPatternsData bonusObstaclesPatterns, List<Obstacle> outObstacles)
    {
        outObstacles.Clear();
        _obstaclesLookup ??= BuildLookup(obstaclesPatternsData, bonusObstaclesPatterns);
        lastGeneratedPatternsLogData.Clear();
        for (var c = levelDef.patterns.Count - 1; c >= 0; c--)
        {
            var config = levelDef.patterns[c];
            if (!_obstaclesLookup.TryGetValue(config.id, out var pattern)) continue;
            _obstaclesRandom.seed = config.seed;
            var before = outObstacles.Count;
            GenerateObstacles(pattern, outObstacles);
            lastGeneratedPatternsLogData.Add(new DebugPatternsLogData(pattern.patternName, outObstacles.Count - before));
            if (outObstacles.Count > MaxTowerPlatforms)
                throw new InvalidOperationException($"{_predefinedLevels}: level {PredefinedLevelIndex + 1} holds more than {MaxTowerPlatforms} platforms");
        }
        AppendEmptyTop(outObstacles);
    }

    private static Dictionary<string, ObstacleBlocksPattern> BuildLookup(ObstaclesPatternsData normal, ObstaclesPatternsData bonus)
    {
        var lookup = new Dictionary<string, ObstacleBlocksPattern>(StringComparer.Ordinal);
        foreach (var container in new[] { normal, bonus })
        foreach (var pattern in container.patterns)
        {
            if (!lookup.TryAdd(pattern.id, pattern))
                throw new InvalidOperationException($"obstacle pattern id '{pattern.id}' is used twice ('{lookup[pattern.id].patternName}' and '{pattern.patternName}')");
        }
        return lookup;
    }

    private void AppendEmptyTop(List<Obstacle> outObstacles)
    {
        outObstacles.Add(Obstacle.Take(_spareRecords));
        lastGeneratedPatternsLogData.Add(new DebugPatternsLogData(EmptyRunName, 1));
    }

    // Records of descriptions handed back for reuse, so generating level after level into one description allocates no records.
    private readonly Stack<Obstacle> _spareRecords = new(256);

    /// <summary>Takes back the records of a description about to be generated again, and empties the list: nothing
    /// may hold them any more (the game world builds from copies).</summary>
    public void Recycle(List<Obstacle> records)
    {
        foreach (var r in records) _spareRecords.Push(r);
        records.Clear();
    }

    /// <summary>Draws the screw's and then the colour's per-level values for the final platform count.</summary>
    public void PreinitPatterns(int numPlatforms)
    {
        Current.screwPattern!.InitPattern(numPlatforms, _screwRandom);
        Current.colorPattern!.InitPattern(numPlatforms, _colorRandom);
    }

    public float GetPlatformRotation(int currentPlatform, int numPlatforms, float step)
    {
        var pattern = Current.screwPattern!;
        var rotation = pattern.Evaluate(currentPlatform, numPlatforms, step, _screwRandom);
        return float.IsFinite(rotation) ? rotation : throw Unusable(_screws, "screw", pattern, "rotation", rotation, currentPlatform);
    }

    /// <summary>The predefined level's template when it sets one, else a weighted pick (one draw).</summary>
    public string GetPlatformPrefab(PlatformsPatternsData platformsData)
    {
        if (predefinedLevel != null && !string.IsNullOrEmpty(predefinedLevel.platformPrefab))
        {
            PlatformPattern = null;
            return predefinedLevel.platformPrefab;
        }
        PlatformPattern = platformsData.GetRandomPattern(level, isBonusLevel, _platformsPrefabRandom);
        return PlatformPattern.platformPrefab;
    }

    /// <summary>The platform pattern picked by the last <see cref="GetPlatformPrefab"/>; null when a predefined level named its template.</summary>
    public PlatformPattern? PlatformPattern { get; private set; }

    public float GetPlatformSize(int currentPlatform, int numPlatforms)
    {
        var pattern = Current.sizePattern!;
        var width = pattern.Evaluate(currentPlatform, numPlatforms, _sizeRandom);
        return float.IsFinite(width) ? width : throw Unusable(_sizes, "size", pattern, "width", width, currentPlatform);
    }

    private static InvalidOperationException Unusable(object? container, string kind, PatternBase pattern, string what, float value, int platform) =>
        new($"{container}: {kind} pattern '{pattern.patternName}' gives platform {platform} a {what} of {value}");

    /// <summary>Refuses a record with a non-finite number: the block's motion would spread it to every frame.</summary>
    private static void CheckRecord(Obstacle o, ObstacleBlocksPattern pattern)
    {
        if (Finite(o.x) && Finite(o.secondX) && Finite(o.speed) && Finite(o.size)
            && Finite(o.startupOffset) && Finite(o.startupDelay) && Finite(o.boundsDelay)) return;
        throw new InvalidOperationException($"obstacle pattern '{pattern.patternName}' (id {pattern.id}) gives a block a number that is not finite "
            + $"(size {o.size}, speed {o.speed}, offset {o.startupOffset}, delays {o.startupDelay} and {o.boundsDelay})");
    }

    // float.IsFinite by its bits (exponent not all ones): the library's own is a call from precompiled code, seven per record.
    private static bool Finite(float v) => (BitConverter.SingleToInt32Bits(v) & 0x7FFF_FFFF) < 0x7F80_0000;

    private PatternsCollection Current => _currentPatterns;
}
