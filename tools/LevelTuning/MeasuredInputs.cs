using System.Globalization;

namespace LevelTuning;

/// <summary>Measured/pattern-rates.json: each lethal pattern's failure chance per run in mixed levels, fitted from measured
/// play, with the fields it was measured with.</summary>
public sealed class PatternRates
{
    private readonly Dictionary<string, (double Rate, JsonObjectNode Fields)> _measured = new(StringComparer.Ordinal);

    public static PatternRates Read(string path)
    {
        var r = new DesignReader(TuningJson.ReadObject(path), Path.GetFileName(path));
        var rates = new PatternRates();
        var patterns = r.Object("patterns");
        foreach (var (name, value) in patterns.Members)
        {
            var p = patterns.Entry(name, value);
            var fields = p.Required("measuredWith") as JsonObjectNode ?? throw new TuningException($"{p.Where}.measuredWith: must be an object");
            rates._measured[name] = (p.Number("failurePerRun"), fields);
        }
        r.NoOthers();
        return rates;
    }

    /// <summary>The measured rate of a pattern with these fields, or null when it was measured with others or never.</summary>
    public double? MeasuredRate(string name, JsonObjectNode fields) =>
        _measured.TryGetValue(name, out var m) && TuningJson.SameData(m.Fields, fields) ? m.Rate : null;
}

/// <summary>Measured/level-choices.json: the variant of the curve each displayed level is built from, chosen from measured
/// play; a line may be edited by hand to move one level.</summary>
public sealed class LevelChoices
{
    public readonly SortedDictionary<int, Variant> ByLevel = new();

    public static LevelChoices Read(string path)
    {
        var r = new DesignReader(TuningJson.ReadObject(path), Path.GetFileName(path));
        var c = new LevelChoices();
        foreach (var (key, value) in r.Object("levels").Members)
        {
            var where = $"{r.Where}.levels.{key}";
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1) throw new TuningException($"{where}: '{key}' is not a level number");
            var pair = (value as JsonArrayNode)?.Items;
            if (pair is not { Count: 2 }) throw new TuningException($"{where}: must be [lambda, gapScale]");
            c.ByLevel[level] = new Variant(DesignReader.NumberOf(pair[0], where + "[0]"), DesignReader.NumberOf(pair[1], where + "[1]"));
        }
        r.NoOthers();
        return c;
    }

    public Variant At(int level, Variant fallback) => ByLevel.TryGetValue(level, out var v) ? v : fallback;
}
