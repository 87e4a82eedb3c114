using System.Runtime.InteropServices;
using Framework.System;
using Game.Scripts.GamePlay.Data;

/// <summary>Everything the generator decides about one level: its numbers, patterns and every platform from the bottom up.</summary>
/// <remarks>
/// The one place that runs the generator's order-dependent sequence: the game world builds its tower from a description,
/// and the level commands and the golden hashes print and hash the same description.
/// </remarks>
public sealed class LevelDescription
{
    /// <summary>What one platform gets: rotation in degrees, width factor, colour progress and obstacle record.</summary>
    public readonly record struct PlatformEntry(float Rotation, float Width, float ColorProgress, Obstacle Obstacle);

    public int requestedLevel;
    public bool isBonusLevel;
    public int level;
    public int levelForColors;
    public int levelForOther;
    public int bonusLevelIndex;
    /// <summary>Index into the predefined levels, or −1 for a generated level.</summary>
    public int predefinedLevelIndex = -1;
    public ScrewPattern? screwPattern;
    public SizePattern? sizePattern;
    public PlatformColorPattern? colorPattern;
    public SingleColorPattern? backgroundPattern;
    /// <summary>The picked platform pattern; null when a predefined level names its template itself.</summary>
    public PlatformPattern? platformPattern;
    public string platformTemplate = "";
    /// <summary>The count drawn for the level, before whole runs and the top record are added.</summary>
    public int needPlatformsCount;
    /// <summary>Rotation of the top platform at progress 1, in degrees.</summary>
    public float startPlatformRotation;
    /// <summary>Rotation of the bottom platform, in degrees; the finish platform and the bottom coins take it.</summary>
    public float finishPlatformRotation;

    /// <summary>The level's obstacle records, bottom first; the generator fills it.</summary>
    public readonly List<Obstacle> obstacles = new(160);
    public readonly List<PlatformEntry> platforms = new(160);

    public int PlatformsCount => platforms.Count;

    /// <summary>Generates level <paramref name="levelNumber"/> into <paramref name="into"/> (or a new description) with a given generator.</summary>
    public static LevelDescription Generate(PlatformsGenerator generator, LevelContent content, int levelNumber, LevelDescription? into = null)
    {
        var d = into ?? new LevelDescription();
        d.requestedLevel = levelNumber;
        d.platforms.Clear();
        generator.Recycle(d.obstacles);

        generator.SetData(content.predefinedLevels, content.gameplaySettings);
        generator.InitRandomGeneratorsAndIds(levelNumber);
        generator.SelectPatterns(content.colorPatterns, content.screwsPatterns, content.sizePatterns);
        var patterns = generator.GetPatternsCollection();

        var need = generator.GetPlatformsCountOnLevel();
        if (FromEditorToPlayerData.ContainsKey("NumPlatforms")) need = FromEditorToPlayerData.GetData<int>("NumPlatforms");
        d.needPlatformsCount = need;

        if (generator.predefinedLevel != null && !FromEditorToPlayerData.ContainsKey("Obstacle"))
            generator.GeneratePredefinedLevel(generator.predefinedLevel, content.obstaclesPatternsData, content.bonusPatternsData, d.obstacles);
        else
            generator.GenerateObstacles(need, content.obstaclesPatternsData, content.bonusPatternsData, d.obstacles);

        var n = d.obstacles.Count;
        generator.PreinitPatterns(n);
        d.startPlatformRotation = generator.GetPlatformRotation(n - 1, n, 1f);
        d.finishPlatformRotation = generator.GetPlatformRotation(0, n, 0f);
        d.platformTemplate = generator.GetPlatformPrefab(content.platformsData);
        d.platformPattern = generator.PlatformPattern;

        var colorPattern = patterns.colorPattern!;
        // Filled in place: the list's own methods over this entry type have no precompiled form.
        CollectionsMarshal.SetCount(d.platforms, n);
        var platforms = CollectionsMarshal.AsSpan(d.platforms);
        var obstacles = CollectionsMarshal.AsSpan(d.obstacles);
        var made = 0;
        try
        {
            for (; made < n; made++)
            {
                var i = made;
                // A tower of one platform has no slope: its progress is 0, and so is its colour progress.
                float progress = n == 1 ? 0f : (float)i / (n - 1);
                var rotation = generator.GetPlatformRotation(i, n, progress);
                var width = generator.GetPlatformSize(i, n);
                var colour = colorPattern.EvaluateProgress(i, n);
                platforms[i] = new PlatformEntry(rotation, width, colour, obstacles[i]);
            }
        }
        catch
        {
            // A pattern refused a platform: the description keeps the platforms made before it.
            CollectionsMarshal.SetCount(d.platforms, made);
            throw;
        }

        d.isBonusLevel = generator.isBonusLevel;
        d.level = generator.level;
        d.levelForColors = generator.levelForColors;
        d.levelForOther = generator.levelForOther;
        d.bonusLevelIndex = generator.bonusLevelIndex;
        d.predefinedLevelIndex = generator.PredefinedLevelIndex;
        d.screwPattern = patterns.screwPattern;
        d.sizePattern = patterns.sizePattern;
        d.colorPattern = patterns.colorPattern;
        d.backgroundPattern = patterns.backgroundPattern;
        return d;
    }
}
