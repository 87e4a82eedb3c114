using Game.Scripts.GamePlay.Data;

namespace LevelTuning;

/// <summary>Which displayed level each generated normal level is, as the generator numbers them (after the teaching
/// levels, without the bonus levels).</summary>
public sealed class LevelMap
{
    private readonly List<int> _displayed = new() { 0 };
    private readonly Dictionary<int, int> _generated = new();

    private readonly PredefinedLevels _predefined;
    private readonly GameplaySettings _settings;

    public LevelMap(PredefinedLevels predefined, GameplaySettings settings, int generatedLevels)
    {
        _predefined = predefined;
        _settings = settings;
        var g = new PlatformsGenerator();
        g.SetData(predefined, settings);
        for (var level = 1; _displayed.Count <= generatedLevels; level++)
        {
            g.InitRandomGeneratorsAndIds(level);
            if (g.predefinedLevel != null || g.isBonusLevel) continue;
            if (g.level != _displayed.Count) throw new InvalidOperationException($"level {level} is generated level {g.level}, expected {_displayed.Count}");
            _displayed.Add(level);
            _generated[level] = g.level;
        }
    }

    /// <summary>The displayed level of generated level <paramref name="n"/> (1-based).</summary>
    public int Displayed(int n) => _displayed[n];

    /// <summary>The generated level a displayed level is, or null for a teaching or bonus level (or one past the list).</summary>
    public int? Generated(int level) => _generated.TryGetValue(level, out var n) ? n : null;

    /// <summary>The generated level a pattern debuting at displayed level <paramref name="debut"/> first has weight at; a
    /// bonus level counts as the normal level before it, so a debut there comes one level early.</summary>
    public int DebutIndex(int debut)
    {
        if (debut == 0) return 1;
        var g = new PlatformsGenerator();
        g.SetData(_predefined, _settings);
        g.InitRandomGeneratorsAndIds(debut);
        if (g.predefinedLevel != null) throw new TuningException($"a pattern cannot debut at level {debut}: the teaching levels are authored, not generated (debut 0 is for the patterns they teach)");
        return g.level;
    }
}
