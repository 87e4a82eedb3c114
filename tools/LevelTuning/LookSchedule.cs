namespace LevelTuning;

/// <summary>The screw, size and colour weights of Design/looks.json: one pattern featured at a time in turn, on periods
/// that drift against each other (the file's comments give the rule).</summary>
public sealed class LookSchedule
{
    public sealed record Pattern(int Debut, double? Quiet);

    public sealed record List(string File, int Levels, int FeaturedEvery, int Stride, Dictionary<string, Pattern> Patterns);

    public double FeaturedWeight { get; private init; }
    public double NewWeight { get; private init; }
    public int NewLevels { get; private init; }
    public int QuietAfter { get; private init; }
    public List[] Lists { get; private init; } = [];

    public static LookSchedule Read(string path)
    {
        var r = new DesignReader(TuningJson.ReadObject(path), System.IO.Path.GetFileName(path));
        var lists = r.Objects("lists").Select(l =>
        {
            var patterns = new Dictionary<string, Pattern>(StringComparer.Ordinal);
            var members = l.Object("patterns");
            foreach (var (name, value) in members.Members)
            {
                var p = members.Entry(name, value);
                var debut = p.Int("debut");
                if (debut < 1) throw new TuningException($"{p.Where}.debut: must be 1 or later");
                patterns[name] = new Pattern(debut, p.OptionalNumber("quiet"));
            }
            if (patterns.Values.All(p => p.Debut > 1)) throw new TuningException($"{l.Where}: some pattern must be in from level 1");
            var list = new List(l.String("file"), l.Int("levels"), l.Int("featuredEvery"), l.Int("stride"), patterns);
            if (list.Levels < 1 || list.FeaturedEvery < 1) throw new TuningException($"{l.Where}: levels and featuredEvery must be above 0");
            // The tool writes this file: it names one of content/Levels, never a path elsewhere.
            if (list.File.Length == 0 || list.File.IndexOfAny(['/', '\\', ':']) >= 0 || list.File.StartsWith('.'))
                throw new TuningException($"{l.Where}.file: '{list.File}' must be the name of a file of content/Levels without its extension (Screws, Sizes, Colors)");
            return list;
        }).ToArray();
        var schedule = new LookSchedule
        {
            FeaturedWeight = r.Number("featuredWeight"),
            NewWeight = r.Number("newWeight"),
            NewLevels = r.Int("newLevels"),
            QuietAfter = r.Int("quietAfter"),
            Lists = lists,
        };
        r.NoOthers();
        return schedule;
    }

    /// <summary>The weights of each pattern of <paramref name="list"/> at indexes 1 to its levels; <paramref name="order"/> is
    /// the patterns' order in the content file, which the featuring follows.</summary>
    public Dictionary<string, double[]> Weights(List list, IReadOnlyList<string> order)
    {
        var w = order.ToDictionary(name => name, _ => new double[list.Levels], StringComparer.Ordinal);
        var live = new List<string>();
        for (var level = 1; level <= list.Levels; level++)
        {
            live.Clear();
            foreach (var name in order)
                if (level >= list.Patterns[name].Debut) live.Add(name);
            var featured = live[level / list.FeaturedEvery * list.Stride % live.Count];
            foreach (var name in order)
            {
                var p = list.Patterns[name];
                if (level < p.Debut) continue;
                var x = 1.0;
                if (p.Quiet is { } quiet && level > QuietAfter) x = quiet;
                if (name == featured) x = FeaturedWeight;
                // A pattern new on the screen is likely to show in its first levels.
                if (p.Debut > 1 && level - p.Debut < NewLevels) x = Math.Max(x, NewWeight);
                w[name][level - 1] = x;
            }
        }
        return w;
    }
}
