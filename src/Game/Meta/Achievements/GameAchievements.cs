using SharedDataSystem.Challenges;

/// <summary>One of the game's achievements: a challenge whose name and description are string-table ids.</summary>
[Serializable]
public sealed class Achievement : ChallengeBase
{
    /// <summary>The threshold of its first condition: what the progress counts up to (0 without conditions).</summary>
    public int Target => ActivationConditions.Count > 0 ? ActivationConditions[0].referenceValue : 0;

    /// <summary>The value its first condition's metric holds now, capped at the target.</summary>
    public int Current => ActivationConditions.Count > 0 && ActivationConditions[0].metric is { } metric ? Math.Min(metric.Value, Target) : 0;
}

/// <summary>The game's achievements, their metrics (saved variables of the player data) and their record, "Challenges.bin".</summary>
public sealed class GameAchievements : ChallengesBase<Achievement>
{
    public const string AssetName = "Achievements/Achievements";

    /// <summary>The achievement of that id in the run-time list, or null.</summary>
    public Achievement? Find(string id) => ChallengesList.Find(a => a.UniqueId == id);

    public bool IsAchieved(string id) => Find(id) is { Achieved: true };

    protected override string? Validate()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < _challenges.Count; i++)
        {
            var a = _challenges[i];
            if (a == null) return $"_challenges[{i}]: empty entry";
            if (a.UniqueId.Length == 0 || !seen.Add(a.UniqueId)) return $"_challenges[{i}]: id '{a.UniqueId}' is empty or appears twice";
            if (a.Name.Length == 0 || a.Description.Length == 0) return $"_challenges[{i}] '{a.UniqueId}': needs a name and a description";
            if (a.ActivationConditions.Count == 0) return $"_challenges[{i}] '{a.UniqueId}': has no condition";
            foreach (var c in a.ActivationConditions)
                if (c?.metric == null) return $"_challenges[{i}] '{a.UniqueId}': a condition has no metric";
        }
        return null;
    }
}
