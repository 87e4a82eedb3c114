namespace LevelTuning;

/// <summary>Writes the weights of content/Levels/Obstacles.json from the difficulty curve, the measured pattern rates and
/// the variant chosen for each level; everything else in the file stays as it is.</summary>
public static class ObstacleTuning
{
    /// <summary>The weights the inputs of <paramref name="files"/> give, with the tier and debut of every lethal pattern.</summary>
    public static ObstaclePlan Plan(TuningFiles files, List<string> notes)
    {
        var curve = ObstacleCurve.Read(files.CurveDesign);
        var rates = PatternRates.Read(files.Rates);
        var choices = LevelChoices.Read(files.Choices);
        var map = files.LoadLevelMap(curve.GeneratedLevels);
        var file = PatternFile.Read(files.LevelFile("Obstacles"));
        var design = Path.GetFileName(files.CurveDesign);
        var owned = new HashSet<string>(curve.Patterns.Select(p => p.Name).Concat(curve.RoomPatterns).Concat(curve.Untouched), StringComparer.Ordinal);
        foreach (var name in file.Names)
            if (!owned.Contains(name))
                throw new TuningException($"{file.Name}: the pattern '{name}' is not in {design} (add it to 'patterns', a room stage or 'untouched')");
        foreach (var name in owned)
            if (!file.Has(name)) throw new TuningException($"{design}: the pattern '{name}' is not in {file.Name}");

        var entries = new List<CurveWeights.Entry>();
        foreach (var p in curve.Patterns)
        {
            var measured = rates.MeasuredRate(p.Name, file.Fields(p.Name));
            if (measured == null) notes.Add($"{p.Name}: not measured with its present fields; the '{p.Family}' family's rate is used");
            var debut = map.DebutIndex(p.Debut);
            if (debut > curve.GeneratedLevels) throw new TuningException($"{design}: '{p.Name}' debuts at level {p.Debut}, after the last generated level written");
            entries.Add(new CurveWeights.Entry(p, curve.TierOf(measured ?? curve.FamilyPrior[p.Family]), debut));
        }
        CheckChoices(files, curve, choices, map);

        var weights = CurveWeights.Compute(curve, entries, map.Displayed, n => choices.At(map.Displayed(n), curve.DefaultVariant));
        return new ObstaclePlan(file, entries, weights, map);
    }

    public static TunedFile Tune(TuningFiles files, List<string> notes)
    {
        var plan = Plan(files, notes);
        foreach (var (name, w) in plan.Weights.ByPattern) plan.File.SetWeights(name, w);
        return new TunedFile(plan.File.Path, plan.File.ToJson());
    }

    /// <summary>Every chosen level is a generated one and every choice is a variant of the curve.</summary>
    private static void CheckChoices(TuningFiles files, ObstacleCurve curve, LevelChoices choices, LevelMap map)
    {
        var where = Path.GetFileName(files.Choices) + ".levels";
        var grid = curve.Grid.ToHashSet();
        foreach (var (level, variant) in choices.ByLevel)
        {
            if (map.Generated(level) == null)
                throw new TuningException($"{where}.{level}: level {level} is a teaching or bonus level, or past the generated levels; only generated normal levels take a variant");
            if (!grid.Contains(variant))
                throw new TuningException($"{where}.{level}: [{variant.Lambda}, {variant.GapScale}] is not a variant of {Path.GetFileName(files.CurveDesign)} ('variants' lists the lambdas and gap scales)");
        }
    }
}

/// <summary>The obstacle weights of every generated level (index n − 1) and what they came from.</summary>
public sealed record ObstaclePlan(PatternFile File, IReadOnlyList<CurveWeights.Entry> Patterns, CurveWeights Weights, LevelMap Map);

/// <summary>A content file as the tool would write it.</summary>
public sealed record TunedFile(string Path, string Text);
