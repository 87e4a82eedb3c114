using Framework.Utils;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>Hand-made levels; level n uses element n − 1 while n is within the list.</summary>
public sealed class PredefinedLevels : DataAsset
{
    /// <summary>One hand-made level.</summary>
    [Serializable]
    public sealed class LevelDef
    {
        public bool bonusLevel;
        /// <summary>Replaces the drawn background when set.</summary>
        public SingleColorPattern? background;
        /// <summary>Template name; replaces the drawn template when set.</summary>
        public string? platformPrefab;
        /// <summary>Obstacle runs from the top of the tower (first met) down.</summary>
        public List<PatternConfig> patterns = new();
    }

    /// <summary>One run of a hand-made level: an obstacle pattern by id and the seed of its draws.</summary>
    [Serializable]
    public sealed class PatternConfig
    {
        public string id = "";
        public uint seed = 1;

        /// <summary>Editor action: a fresh seed over the whole 32-bit range.</summary>
        public void ResetSeed() => seed = unchecked((uint)RandomHelper.Range(int.MinValue, int.MaxValue));
    }

    public List<LevelDef> levels = new();

    protected override string? Validate()
    {
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level == null) return $"levels[{i}] is null";
            // Every run adds at least one platform.
            if (level.patterns.Count > PlatformsGenerator.MaxTowerPlatforms)
                return $"levels[{i}] has {level.patterns.Count} runs, more than a tower of {PlatformsGenerator.MaxTowerPlatforms} platforms holds";
            for (var j = 0; j < level.patterns.Count; j++)
                if (level.patterns[j] == null) return $"levels[{i}].patterns[{j}] is null";
        }
        return null;
    }
}
