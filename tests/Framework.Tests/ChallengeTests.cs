/*
 * Checks challenges whose conditions watch shared integer variables, from the first metric change
 * to the stored record and the generated constants. The fixture builds a set of two challenges,
 * and StartManager attaches a manager that listens to the metrics and reports completions through
 * OnChallengeComplete. Writing a metric is what moves a challenge forward, so tests write values
 * after the manager has started unless the early write is the point. Achievements are stored in
 * Challenges.bin in the data folder, which some tests write beforehand to imitate an earlier
 * session.
 */
using Platform;
using SharedDataSystem.Challenges;
using SharedDataSystem.Variables;

namespace Framework.Tests;

[Serializable]
public sealed class SmashChallenge : ChallengeBase { }

public sealed class SmashChallenges : ChallengesBase<SmashChallenge> { }

/// <summary>
/// Keeps the id of each reported completion in order, so a test can tell one report from a repeated
/// one.
/// </summary>
public sealed class SmashChallengesManager : ChallengesManagerBase<SmashChallenges, SmashChallenge>
{
    public readonly List<string> Completed = new();
    protected override void OnChallengeComplete(SmashChallenge challenge) => Completed.Add(challenge.UniqueId);
}

public sealed class ChallengeTests : TestWorld
{
    private readonly IntVariable _smashed;
    private readonly IntVariable _deaths;
    private readonly SmashChallenges _set;

    public ChallengeTests()
    {
        _smashed = Variable<IntVariable>("Metrics/smashed");
        // The default of 10 lies above the limit of 5 used by the "careful" challenge, so that
        // challenge starts unmet and a test has to lower the value.
        _deaths = Variable<IntVariable>("Metrics/deaths", v => v.SetAuthoredDefault(10));
        var set = new SmashChallenges { metricTags = { "play", "fail" }, challengesTags = { "Daily Goals" } };
        set._metrics.Add(new AbstractChallenges.MetricDefinition { metric = _smashed, tags = { "play" } });
        set._metrics.Add(new AbstractChallenges.MetricDefinition { metric = _deaths, tags = { "play", "fail" } });
        // Only this challenge has a tag, which is what lets the tag tests tell the two apart.
        set._challenges.Add(Challenge("smash10", "Smash ten", MetricCondition.GreaterEqual, _smashed, 10, "daily"));
        set._challenges.Add(Challenge("careful", "2 careful runs", MetricCondition.LessEqual, _deaths, 5));
        _set = Assets.Register("Challenges/smash", set);
    }

    private static SmashChallenge Challenge(string id, string name, MetricCondition condition, IntVariable metric, int value, string? tag = null)
    {
        var c = new SmashChallenge { _uniqueId = id, _challengeName = name };
        c._activationConditions.Add(new MetricActivationCondition { metric = metric, condition = condition, referenceValue = value });
        if (tag != null) c._tags.Add(tag);
        return c;
    }

    private SmashChallengesManager StartManager(bool disableAll = false)
    {
        // The fields are set before the component is added, and the frame lets it start, so the
        // returned manager is ready to use.
        var m = new SmashChallengesManager { _challengesData = _set, _disableAllWhenStarted = disableAll };
        new SceneObject("challenges").AddComponent(m);
        Host.RunFrame();
        return m;
    }

    [Fact]
    public void Progress_counts_from_the_default_and_completion_happens_once_and_is_stored()
    {
        var m = StartManager();
        var smash = m.GetChallenge("smash10")!;
        // 4 of 10 gives 0.4. The value 12 completes the challenge with progress capped at 1, and
        // 13 still meets the condition but must not report it again.
        _smashed.Value = 4;
        Assert.Equal(0.4f, smash.Progress, 5);
        _smashed.Value = 12;
        _smashed.Value = 13;
        Assert.True(smash.Achieved);
        Assert.Equal(new[] { "smash10" }, m.Completed);
        Assert.Equal(1f, smash.Progress);
        Assert.True(File.Exists(Path.Combine(DataDir, "Challenges.bin")));
        // The manager tracks achievement on its own challenge objects; the one in the shared set
        // stays unachieved.
        Assert.False(_set._challenges[0].Achieved);

        // Imitates a restart: the engine is reset, the metric is registered again and the set is
        // enabled anew. The new manager can then know of the achievement from the stored record.
        Engine.Reset(new ManualClock());
        Assets.Register("Metrics/smashed", _smashed);
        _set.OnEnableForTest();
        var again = StartManager();
        Assert.True(again.GetChallenge("smash10")!.Achieved);
        Assert.False(again.GetChallenge("careful")!.Achieved);
    }

    [Fact]
    public void A_challenge_already_satisfied_completes_only_at_the_next_change()
    {
        // The condition 3 <= 5 already holds at start, yet conditions are evaluated on a change,
        // so the write of 2 is what completes it.
        _deaths.Value = 3;
        var m = StartManager();
        Assert.Empty(m.Completed);
        _deaths.Value = 2;
        Assert.Equal(new[] { "careful" }, m.Completed);
    }

    [Fact]
    public void Disabled_challenges_do_not_listen_until_enabled_by_tag()
    {
        var m = StartManager(disableAll: true);
        _smashed.Value = 20;
        Assert.Empty(m.Completed);
        // Enabling by tag starts the listening but does not look at the 20 already reached; the
        // next write, 21, completes the challenge.
        m.EnableChallenges("daily");
        _smashed.Value = 21;
        Assert.Equal(new[] { "smash10" }, m.Completed);
        Assert.Equal(2, m.GetChallenges().Count);
        // The tags are alternatives: one match is enough, and an unknown tag adds nothing.
        Assert.Single(m.GetChallenges("daily", "nothing"));
    }

    [Fact]
    public void A_stored_id_unknown_to_the_set_warns_and_changes_nothing()
    {
        // The unknown id comes first, so this also shows that it does not stop the known one after
        // it from being restored.
        var record = new SmashChallenges.AchievedChallengesData { achieved = { "retired", "careful" } };
        File.WriteAllBytes(Path.Combine(DataDir, "Challenges.bin"), BinarySerializer.Serialize(record));
        var m = StartManager();
        Assert.Contains(Warnings, w => w == "Found achieved challenge which is not supported by current game version");
        Assert.True(m.GetChallenge("careful")!.Achieved);
        Assert.False(m.GetChallenge("smash10")!.Achieved);
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_the_set_starts_unachieved()
    {
        File.WriteAllBytes(Path.Combine(DataDir, "Challenges.bin"), new byte[] { 7, 7, 7 });
        var m = StartManager();
        Assert.Single(Directory.GetFiles(DataDir, "Challenges.bin.corrupt-*"));
        Assert.All(m.Challenges, c => Assert.False(c.Achieved));
    }

    [Fact]
    public void Duplicated_ids_are_logged_and_skipped()
    {
        // Added before the manager starts, since duplicates are found while it sets up its
        // challenges.
        _set._challenges.Add(Challenge("smash10", "Copy", MetricCondition.GreaterEqual, _smashed, 1));
        StartManager();
        Assert.Contains(Errors, e => e == "Found duplicated challenge id 'smash10' name 'Copy'");
    }

    [Fact]
    public void Metrics_by_tag_repeat_and_reset_with_notification()
    {
        // The deaths metric carries both tags and is listed once per matching tag. Without tags
        // each metric appears once.
        Assert.Equal(new[] { _smashed, _deaths, _deaths }, _set.GetAllMetrics("play", "fail"));
        Assert.Equal(new[] { _smashed, _deaths }, _set.GetAllMetrics());
        var m = StartManager();
        _deaths.Value = 1;
        var notified = 0;
        // Added after the write of 1, so the single notification counted comes from the reset to
        // the default of 10.
        _deaths.AddListener(_ => notified++, false);
        m.ResetMetrics("fail");
        Assert.Equal(10, _deaths.Value);
        Assert.Equal(1, notified);
        m.ResetChallenges();
        Assert.All(m.Challenges, c => Assert.True(c.Initialized));
    }

    /// <summary>
    /// A space starts a new capitalised word, and a leading digit gets an underscore in front.
    /// Other punctuation is dropped without starting a word, so "no-hit" becomes "nohit", while an
    /// underscore is kept.
    /// </summary>
    [Theory]
    [InlineData("Smash ten", "SmashTen")]
    [InlineData("2 careful runs", "_2CarefulRuns")]
    [InlineData("no-hit run!", "nohitRun")]
    [InlineData("a_b", "a_b")]
    public void Identifiers_are_made_from_names(string name, string expected)
    {
        Assert.Equal(expected, ChallengesCodeGenerator.MakeIdentifier(name, ""));
        Assert.Equal(expected + "Tag", ChallengesCodeGenerator.MakeIdentifier(name, "Tag"));
    }

    [Fact]
    public void Constants_file_is_written_once_per_change()
    {
        var path = Path.Combine(DataDir, "ChallengeConstants.cs");
        Assert.True(ChallengesCodeGenerator.GenerateCode(path, _set));
        // The set has not changed, so the second call reports that nothing was written.
        Assert.False(ChallengesCodeGenerator.GenerateCode(path, _set));
        var text = File.ReadAllText(path);
        Assert.StartsWith("// This is automatically generated file. Don't modify it!\n// Open Challenges asset and click 'Generate Constants' button if you want to refresh it\n\nnamespace SharedDataSystem.Challenges.Generated\n{\n    public static class Challenge\n    {\n        public const string SmashTen = \"smash10\";\n", text);
        Assert.Contains("    public static class ChallengeTag\n    {\n        public const string DailyGoals = \"Daily Goals\";\n    }\n\n    public static class MetricTag\n", text);
        Assert.Throws<ArgumentException>(() => ChallengesCodeGenerator.MakeIdentifier("", ""));
    }
}
