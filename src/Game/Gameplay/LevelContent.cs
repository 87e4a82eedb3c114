using Game.Scripts.GamePlay.Data;
using Platform;

/// <summary>The authored data a level is generated from, loaded by name from content/.</summary>
public sealed class LevelContent
{
    public const string ColorsName = "Levels/Colors";
    public const string ScrewsName = "Levels/Screws";
    public const string SizesName = "Levels/Sizes";
    public const string ObstaclesName = "Levels/Obstacles";
    public const string BonusObstaclesName = "Levels/BonusObstacles";
    public const string PlatformsName = "Levels/Platforms";
    public const string PredefinedLevelsName = "Levels/PredefinedLevels";
    public const string GameplaySettingsName = "Levels/GameplaySettings";
    public const string TestSettingsName = "Levels/TestSettings";

    public required ColorsData colorPatterns;
    public required ScrewsPatternsData screwsPatterns;
    public required SizePatternsData sizePatterns;
    public required ObstaclesPatternsData obstaclesPatternsData;
    public required ObstaclesPatternsData bonusPatternsData;
    public required PlatformsPatternsData platformsData;
    public required PredefinedLevels predefinedLevels;
    public required GameplaySettings gameplaySettings;

    /// <summary>The content for another thread that generates levels at the same time as this one: the containers and
    /// the patterns that keep per-level state are copied, the rest is shared (generation only reads it).</summary>
    public LevelContent ForAnotherThread() => new()
    {
        colorPatterns = (ColorsData)colorPatterns.ForAnotherThread(),
        screwsPatterns = (ScrewsPatternsData)screwsPatterns.ForAnotherThread(),
        sizePatterns = (SizePatternsData)sizePatterns.ForAnotherThread(),
        obstaclesPatternsData = (ObstaclesPatternsData)obstaclesPatternsData.ForAnotherThread(),
        bonusPatternsData = (ObstaclesPatternsData)bonusPatternsData.ForAnotherThread(),
        platformsData = (PlatformsPatternsData)platformsData.ForAnotherThread(),
        predefinedLevels = predefinedLevels,
        gameplaySettings = gameplaySettings,
    };

    /// <summary>Loads every level asset from the content folder.</summary>
    /// <exception cref="ContentException">A file is missing, malformed or refers to something that does not exist.</exception>
    public static LevelContent Load() => new()
    {
        colorPatterns = Assets.Load<ColorsData>(ColorsName),
        screwsPatterns = Assets.Load<ScrewsPatternsData>(ScrewsName),
        sizePatterns = Assets.Load<SizePatternsData>(SizesName),
        obstaclesPatternsData = Assets.Load<ObstaclesPatternsData>(ObstaclesName),
        bonusPatternsData = Assets.Load<ObstaclesPatternsData>(BonusObstaclesName),
        platformsData = Assets.Load<PlatformsPatternsData>(PlatformsName),
        predefinedLevels = Assets.Load<PredefinedLevels>(PredefinedLevelsName),
        gameplaySettings = Assets.Load<GameplaySettings>(GameplaySettingsName),
    };
}
