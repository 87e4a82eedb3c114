namespace LevelTuning;

/// <summary>Writes the weights of the screw, size and colour patterns from Design/looks.json; the bonus levels' patterns
/// and every other field stay as they are.</summary>
public static class LookTuning
{
    private const string BonusMark = "BonusLevel_";

    public static IEnumerable<TunedFile> Tune(TuningFiles files, LookSchedule schedule)
    {
        var design = Path.GetFileName(files.LooksDesign);
        foreach (var list in schedule.Lists)
        {
            var file = PatternFile.Read(files.LevelFile(list.File));
            var order = file.Names.Where(n => !n.Contains(BonusMark, StringComparison.Ordinal)).ToList();
            foreach (var name in order)
                if (!list.Patterns.ContainsKey(name)) throw new TuningException($"{file.Name}: the pattern '{name}' is not in {design}'s list for {list.File}");
            foreach (var name in list.Patterns.Keys)
                if (!order.Contains(name)) throw new TuningException($"{design}: the pattern '{name}' of the list for {list.File} is not in {file.Name}");
            foreach (var (name, w) in schedule.Weights(list, order)) file.SetWeights(name, w);
            yield return new TunedFile(file.Path, file.ToJson());
        }
    }
}
