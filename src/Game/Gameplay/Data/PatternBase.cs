using System.Collections;
using Framework.Utils;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>Base of every authored pattern: a stable id, a designer's name and a weight per level.</summary>
[Serializable]
public abstract class PatternBase
{
    /// <summary>Stable key; predefined levels name obstacle patterns by it.</summary>
    public string id = Guid.NewGuid().ToString();
    public string patternName = "";
    /// <summary>Weight at level 1, 2, 3, ...</summary>
    public List<float> levelsProbability = new() { 0f };
    /// <summary>Past the end of the list the last weight holds (true) or the weight is 0 (false).</summary>
    public bool infinity = true;
    /// <summary>Editor marker, not read by the game.</summary>
    public bool selected;

    /// <summary>The weight at a 1-based level.</summary>
    public float GetProbabilityAtLevel(int level)
    {
        var count = levelsProbability.Count;
        if (count == 0) return 0f;
        var i = level - 1;
        if (i < count) return levelsProbability[i];
        return infinity ? levelsProbability[count - 1] : 0f;
    }

    /// <summary>The problem with a loaded pattern's values, or null when the generator can use them.</summary>
    internal virtual string? Validate()
    {
        for (var i = 0; i < levelsProbability.Count; i++)
        {
            var w = levelsProbability[i];
            if (!float.IsFinite(w) || w < 0f || w > PatternNumbers.Limit)
                return $"levelsProbability[{i}] is {w}; a weight is a number from 0 to {PatternNumbers.Limit:0}";
        }
        return null;
    }

    public override string ToString() => patternName;

    /// <summary>The pattern to use on another thread that generates levels at the same time: itself, unless it keeps
    /// values drawn per level, in which case a copy with values of its own.</summary>
    internal virtual PatternBase ForAnotherThread() => this;
}

/// <summary>A container of patterns seen without its pattern kind.</summary>
public interface IPatternsContainer
{
    IList GetPatterns();
}

/// <summary>A data asset holding an authored list of patterns and the weighted pick among them.</summary>
public abstract class PatternsContainerBase<T> : DataAsset, IPatternsContainer where T : PatternBase
{
    public List<T> patterns = new();

    // Running sums of the weights at _sumsLevel, one per pattern: the last is the total. A run of picks at one level
    // draws by them without working the weights out again.
    private float[] _runningSums = Array.Empty<float>();
    private int _sumsLevel;
    private int _selectedIndex;

    /// <summary>Editor state, not read by the game.</summary>
    internal int SelectedIndex { get => _selectedIndex; set => _selectedIndex = value; }

    public IList GetPatterns() => patterns;

    protected override string? Validate()
    {
        // Every pick draws from the whole list, so an empty one fails the first level that asks.
        if (patterns.Count == 0) return "lists no patterns";
        for (var i = 0; i < patterns.Count; i++)
        {
            var pattern = patterns[i];
            if (pattern == null) return $"patterns[{i}] is null";
            if (pattern.Validate() is { } problem) return $"pattern '{pattern.patternName}' (patterns[{i}]): {problem}";
        }
        return null;
    }

    /// <summary>A weighted pick among all patterns by their weight at the level (one draw).</summary>
    /// <exception cref="InvalidOperationException">No pattern has a weight that reaches the draw (empty or all-zero container).</exception>
    public virtual T GetRandomPattern(int level, bool isBonusLevel, PseudoRandom random)
    {
        var count = patterns.Count;
        if (_runningSums.Length != count) _runningSums = new float[count];
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            sum += patterns[i].GetProbabilityAtLevel(level);
            _runningSums[i] = sum;
        }
        _sumsLevel = level;
        return PatternAt(patterns, random.RandomIndexByRunningSums(_runningSums), level);
    }

    /// <summary>The pick of <see cref="GetRandomPattern(int, bool, PseudoRandom)"/> (every pattern takes part) again at
    /// the level of the pick before, by the weights that pick worked out: the weights depend on the level alone, so a
    /// level's run of picks works them out once. Nothing may change the patterns between the two picks.</summary>
    public T GetRandomPatternAgain(int level, PseudoRandom random)
    {
        if (_sumsLevel != level || _runningSums.Length != patterns.Count || patterns.Count == 0)
            return GetRandomPattern(level, false, random);
        return PatternAt(patterns, random.RandomIndexByRunningSums(_runningSums), level);
    }

    /// <summary>A copy of the container for another thread that generates levels at the same time as this one: its
    /// own pick state, and its own copy of each pattern that keeps values drawn per level; not in the asset store.</summary>
    public PatternsContainerBase<T> ForAnotherThread()
    {
        var copy = (PatternsContainerBase<T>)MemberwiseClone();
        copy._runningSums = Array.Empty<float>();
        copy.patterns = patterns.ConvertAll(p => (T)p.ForAnotherThread());
        copy.OnCopiedForAnotherThread();
        return copy;
    }

    /// <summary>Replaces the copy's own working lists, which <see cref="ForAnotherThread"/> shares with the original.</summary>
    protected virtual void OnCopiedForAnotherThread() { }

    public T? GetPatternByName(string name)
    {
        foreach (var pattern in patterns)
            if (pattern.patternName == name) return pattern;
        return null;
    }

    /// <summary>Every pattern whose name contains <paramref name="prefix"/> anywhere, in list order.</summary>
    public List<T> GetPatternsWithNamePrefix(string prefix)
    {
        var found = new List<T>();
        foreach (var pattern in patterns)
            if (pattern.patternName.Contains(prefix, StringComparison.Ordinal)) found.Add(pattern);
        return found;
    }

    /// <exception cref="InvalidOperationException">"List is empty" when no name matches.</exception>
    public T GetRandomPatternFromListWithNamePrefix(string namePrefix, PseudoRandom random) =>
        GetPatternsWithNamePrefix(namePrefix).GetRandomElement(random);

    protected T PatternAt(List<T> candidates, int index, int level)
    {
        if (index < 0 || index >= candidates.Count)
            throw new InvalidOperationException($"{this}: no pattern with a positive weight at level {level}");
        return candidates[index];
    }
}

/// <summary>Colour patterns of platforms, obstacles and backgrounds.</summary>
public sealed class ColorsData : PatternsContainerBase<PlatformColorPattern>
{
    protected override string? Validate()
    {
        if (base.Validate() is { } problem) return problem;
        return GetPatternsWithNamePrefix(PlatformsGenerator.BonusColorPrefix).Count == 0
            ? $"no pattern has '{PlatformsGenerator.BonusColorPrefix}' in its name, so bonus levels have no colours"
            : null;
    }
}

/// <summary>Size patterns of platform widths.</summary>
public sealed class SizePatternsData : PatternsContainerBase<SizePattern> { }

/// <summary>Obstacle run patterns; one container for normal levels and one for bonus levels.</summary>
public sealed class ObstaclesPatternsData : PatternsContainerBase<ObstacleBlocksPattern>
{
    /// <summary>Marks the container of bonus-level patterns; not read by the game.</summary>
    public bool bonuses;
}

/// <summary>Platform templates.</summary>
public sealed class PlatformsPatternsData : PatternsContainerBase<PlatformPattern> { }

/// <summary>Screw patterns; on a bonus level only those allowed there take part in the pick.</summary>
public sealed class ScrewsPatternsData : PatternsContainerBase<ScrewPattern>
{
    private List<ScrewPattern> _candidates = new();
    private List<float> _candidateWeights = new();

    protected override void OnCopiedForAnotherThread()
    {
        _candidates = new();
        _candidateWeights = new();
    }

    protected override string? Validate()
    {
        if (base.Validate() is { } problem) return problem;
        foreach (var pattern in patterns)
            if (pattern.allowInBonusLevel) return null;
        return "no pattern is allowed on bonus levels";
    }

    public override ScrewPattern GetRandomPattern(int level, bool isBonusLevel, PseudoRandom random)
    {
        _candidates.Clear();
        _candidateWeights.Clear();
        var total = 0f;
        foreach (var pattern in patterns)
        {
            if (isBonusLevel && !pattern.allowInBonusLevel) continue;
            var w = pattern.GetProbabilityAtLevel(level);
            _candidates.Add(pattern);
            _candidateWeights.Add(w);
            total += w;
        }
        var index = random.RandomIndexWeighted(_candidateWeights, total);
        return PatternAt(_candidates, index, level);
    }
}
