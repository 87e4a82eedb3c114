using Framework.System;
using Platform;
using SharedDataSystem.Challenges;

/// <summary>Runs the game's achievements: reads "Challenges.bin", arms every achievement, stores the record and shows a toast at each completion.</summary>
/// <remarks>
/// Tells the wardrobe which rewards are earned. Achievements whose counts already reach their targets when it starts (a
/// save from before they existed) complete at once. A missing record is written at start, so the file exists from the first run.
/// </remarks>
public sealed class AchievementsManager : ChallengesManagerBase<GameAchievements, Achievement>
{
    public Wardrobe? wardrobe;
    public AchievementToast? toast;

    /// <summary>Raised after an achievement completed and its record was written.</summary>
    public event Action<Achievement>? Completed;

    public AchievementsManager() => _disableAllWhenStarted = false;

    protected override void Awake()
    {
        base.Awake();
        var set = _challengesData;
        if (wardrobe != null && set != null) wardrobe.isAchieved = set.IsAchieved;
    }

    protected override void Start()
    {
        base.Start();
        if (_challengesData == null) return;
        // What the saved counts already reach is earned now, not at the next change of a count.
        foreach (var a in _challengesData.ChallengesList) a.CheckComplete();
        if (!PersistentDataUtils.IsDataExist(_challengesData.challengesStoragePath)) Save();
    }

    protected override void OnChallengeComplete(Achievement challenge)
    {
        toast?.Enqueue(challenge);
        Completed?.Invoke(challenge);
    }

    /// <summary>The rewards an achievement gives: ball skins and trail styles unlocked by it.</summary>
    public static IEnumerable<ShopItem> RewardsOf(Wardrobe? wardrobe, ChallengeBase achievement)
    {
        if (wardrobe?.catalog == null) yield break;
        foreach (var b in wardrobe.catalog.balls) if (b.unlockedBy == achievement.UniqueId) yield return b;
        foreach (var t in wardrobe.catalog.trails) if (t.unlockedBy == achievement.UniqueId) yield return t;
    }
}
