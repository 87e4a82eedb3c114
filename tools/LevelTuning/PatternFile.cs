namespace LevelTuning;

/// <summary>A pattern container of content/Levels (Obstacles.json, Screws.json, ...) read as written, so the tool can set
/// the weights of some patterns and write the file back with everything else as it was.</summary>
public sealed class PatternFile
{
    /// <summary>Members of a pattern that are not what the pattern does: who it is and how much it weighs.</summary>
    private static readonly HashSet<string> NotFields = new(StringComparer.Ordinal) { "id", "patternName", "levelsProbability", "infinity", "selected" };

    public string Path { get; }
    public string Name => System.IO.Path.GetFileName(Path);
    private readonly JsonObjectNode _root;
    private readonly List<JsonObjectNode> _patterns = new();

    private PatternFile(string path, JsonObjectNode root)
    {
        Path = path;
        _root = root;
        var list = root["patterns"] as JsonArrayNode ?? throw new TuningException($"{Name}: 'patterns' must be a list");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Items.Count; i++)
        {
            var p = list.Items[i] as JsonObjectNode ?? throw new TuningException($"{Name}: patterns[{i}] must be an object");
            var name = p.StringOf("patternName") ?? throw new TuningException($"{Name}: patterns[{i}] has no patternName");
            if (!names.Add(name)) throw new TuningException($"{Name}: two patterns are named '{name}'");
            _patterns.Add(p);
        }
    }

    public static PatternFile Read(string path) => new(path, TuningJson.ReadObject(path));

    public IEnumerable<string> Names => _patterns.Select(p => p.StringOf("patternName")!);

    public bool Has(string name) => _patterns.Any(p => p.StringOf("patternName") == name);

    private JsonObjectNode Pattern(string name) =>
        _patterns.FirstOrDefault(p => p.StringOf("patternName") == name) ?? throw new TuningException($"{Name}: no pattern is named '{name}'");

    /// <summary>What the pattern does: its members other than its id, name and weights.</summary>
    public JsonObjectNode Fields(string name)
    {
        var fields = new JsonObjectNode();
        foreach (var m in Pattern(name).Members)
            if (!NotFields.Contains(m.Key)) fields.Members.Add(m);
        return fields;
    }

    /// <summary>Sets a pattern's weight per level (the tail that repeats its last value left out) and lets the last weight hold.</summary>
    public void SetWeights(string name, IEnumerable<double> weights)
    {
        var list = new JsonArrayNode();
        foreach (var w in CurveWeights.Trimmed(weights)) list.Items.Add(JsonValueNode.Number(w));
        var p = Pattern(name);
        p.Set("levelsProbability", list, after: "patternName");
        p.Set("infinity", JsonLiteral.True, after: "levelsProbability");
    }

    public string ToJson() => TuningJson.Write(_root);
}
