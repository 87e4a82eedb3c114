/*
 * Loads the obstacle curve's JSON, checks it, and answers questions about single levels from it.
 * ObstacleCurve.Read wraps the root object in a DesignReader and takes each section through child
 * readers that share one list. It then checks how the sections refer to each other, builds the
 * curve, and calls NoOthers last, because that compares the members asked for with those the file
 * holds. CurveWeights then takes a level's tier shares from MixAt and its room weights from
 * RoomAt, while AimSettings gives the win rate and tolerance wanted at a displayed level.
 */
using System.Globalization;

namespace LevelTuning;

/// <summary>Reads the members of a design file's object, with messages that name the file and the member. The readers
/// of one file remember what was asked of them, so a member nobody reads (a misspelt name) is refused, not ignored.</summary>
internal sealed class DesignReader
{
    private readonly JsonObjectNode _node;
    /// <summary>
    /// Names asked of this one object, matched by exact case. A name goes in even when an optional
    /// member is absent, so the message of NoOthers can also list it.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    /// <summary>
    /// One list instance shared by the root reader and all its descendants; NoOthers on any of them
    /// checks them all.
    /// </summary>
    private readonly List<DesignReader> _file;

    /// <summary>
    /// Starts a new shared list, so this is for a file's root object; nested readers must use the
    /// private constructor to join the existing list.
    /// </summary>
    public DesignReader(JsonObjectNode node, string where) : this(node, where, []) { }

    private DesignReader(JsonObjectNode node, string where, List<DesignReader> file)
    {
        _node = node;
        Where = where;
        _file = file;
        file.Add(this);
    }

    public string Where { get; }

    public JsonValueNode Required(string key)
    {
        _read.Add(key);
        return _node[key] ?? throw new TuningException($"{Where}: '{key}' is missing");
    }

    /// <summary>
    /// Each call makes a new reader with its own record of names read. Keep the result in a
    /// variable: a second reader of the same object that reads only some of its members would make
    /// NoOthers refuse the rest.
    /// </summary>
    public DesignReader Object(string key) => Entry(key, Required(key));

    /// <summary>A reader of the object <paramref name="value"/>, the member <paramref name="key"/> of this one.</summary>
    public DesignReader Entry(string key, JsonValueNode value) =>
        new(value as JsonObjectNode ?? throw new TuningException($"{Where}.{key}: must be an object"), $"{Where}.{key}", _file);

    public List<JsonValueNode> Array(string key) =>
        (Required(key) as JsonArrayNode ?? throw new TuningException($"{Where}: '{key}' must be a list")).Items;

    public double Number(string key) => NumberOf(Required(key), $"{Where}.{key}");

    /// <summary>
    /// An absent member gives null, but one that is present and not a number still throws, as it
    /// goes through Number.
    /// </summary>
    public double? OptionalNumber(string key)
    {
        _read.Add(key);
        return _node[key] == null ? null : Number(key);
    }

    public int Int(string key)
    {
        var v = Number(key);
        // Accepts 3.0 as 3 and refuses 2.5. The size test comes before the cast, so a value too
        // large for an int throws instead of overflowing.
        return v == Math.Floor(v) && Math.Abs(v) < int.MaxValue ? (int)v : throw new TuningException($"{Where}.{key}: must be a whole number, not {v}");
    }

    public string String(string key) => (Required(key) as JsonString)?.Value ?? throw new TuningException($"{Where}.{key}: must be text");

    /// <summary>
    /// Without a count, a list of any length passes, even an empty one, so callers that need an
    /// element check the length themselves.
    /// </summary>
    public double[] Numbers(string key, int? count = null)
    {
        var items = Array(key);
        if (count is { } c && items.Count != c) throw new TuningException($"{Where}.{key}: needs {c} numbers, not {items.Count}");
        return items.Select((x, i) => NumberOf(x, $"{Where}.{key}[{i}]")).ToArray();
    }

    public string[] Strings(string key) =>
        Array(key).Select((x, i) => (x as JsonString)?.Value ?? throw new TuningException($"{Where}.{key}[{i}]: must be text")).ToArray();

    /// <summary>The members of a free-form object (names chosen by the file), all taken as read.</summary>
    public IEnumerable<(string Key, JsonValueNode Value)> Members
    {
        get
        {
            // Marks the names at once, before the caller enumerates anything. Values that are
            // objects still need Entry for their own members to be checked.
            foreach (var m in _node.Members) _read.Add(m.Key);
            return _node.Members.Select(m => (m.Key, m.Value));
        }
    }

    /// <summary>
    /// Lazy: the readers are created and registered as the sequence is enumerated. Enumerate it
    /// once and before NoOthers; a second pass would register fresh readers with nothing read, and
    /// their members would be refused.
    /// </summary>
    public IEnumerable<DesignReader> Objects(string key) =>
        Array(key).Select((x, i) => new DesignReader(x as JsonObjectNode ?? throw new TuningException($"{Where}.{key}[{i}]: must be an object"), $"{Where}.{key}[{i}]", _file));

    /// <summary>Refuses a member that no reader of this file asked for.</summary>
    public void NoOthers()
    {
        foreach (var r in _file)
            foreach (var (key, _) in r._node.Members)
                if (!r._read.Contains(key))
                    throw new TuningException($"{r.Where}: '{key}' is not a member it takes (misspelt?); it takes {string.Join(", ", r._read.Select(k => $"'{k}'"))}");
    }

    public static double NumberOf(JsonValueNode node, string where) =>
        node is JsonNumber n && double.IsFinite(n.Value) ? n.Value : throw new TuningException($"{where}: must be a number");
}

/// <summary>One lethal pattern of the curve: its family and the displayed level it debuts at (0: taught).</summary>
public sealed record CurvePattern(string Name, string Family, int Debut);

/// <summary>The difficulty curve of normal levels as Design/obstacle-curve.json holds it (the file's comments say what
/// each part does).</summary>
public sealed class ObstacleCurve
{
    public int GeneratedLevels { get; private init; }
    /// <summary>
    /// CurveWeights splits this among a level's live lethal patterns, by tier share and then by
    /// weight within the tier, before SureWeight may lift a new pattern.
    /// </summary>
    public double LethalWeight { get; private init; }
    public double[] TierBounds { get; private init; } = [];
    /// <summary>
    /// Has at least one row, with levels strictly rising; Read enforces both and MixAt depends on
    /// them.
    /// </summary>
    public (int Level, double[] Shares)[] TierMix { get; private init; } = [];
    /// <summary>
    /// Counts generated levels, not displayed ones: with 5, generated levels 5, 10 and 15 are
    /// breathers.
    /// </summary>
    public int BreatherEvery { get; private init; }
    public double[] BreatherShares { get; private init; } = [];
    public double BreatherAim { get; private init; }
    /// <summary>
    /// Generated level n features the family at index n * FeaturedStep modulo the family count,
    /// plus the one FeaturedSecond places further on. With 5 families, step 2 and second 1, level 3
    /// features indexes 1 and 2.
    /// </summary>
    public int FeaturedStep { get; private init; }
    public int FeaturedSecond { get; private init; }
    public double FeaturedBoost { get; private init; }
    public double FeaturedHardBoost { get; private init; }
    /// <summary>
    /// Featured patterns in tiers below this get FeaturedBoost, those at or above it
    /// FeaturedHardBoost.
    /// </summary>
    public int FeaturedHardTier { get; private init; }
    /// <summary>
    /// A pattern with a nonzero debut starts at this fraction and gains 1 / RampLevels per
    /// generated level, up to 1. From 0.4 over 5 levels it has 0.4 at its debut, 0.8 two levels
    /// later and 1 from the third.
    /// </summary>
    public double RampFrom { get; private init; }
    public double RampLevels { get; private init; }
    public double SureWeight { get; private init; }
    /// <summary>
    /// Counts the debut level itself: with 3, the floor of SureWeight holds at the debut and the
    /// two generated levels after it.
    /// </summary>
    public int SureLevels { get; private init; }
    /// <summary>
    /// Raised to the number of newer live patterns of the same family and tier, but not below
    /// NewerFloor: 0.5 with two newer ones gives 0.25, which a floor of 0.3 lifts to 0.3.
    /// </summary>
    public double NewerFactor { get; private init; }
    public double NewerFloor { get; private init; }
    public (int FromLevel, Dictionary<string, double> Weights)[] RoomStages { get; private init; } = [];
    public Dictionary<string, double> RoomBreatherFactor { get; private init; } = new();
    public HashSet<string> ScaledByGap { get; private init; } = new();
    public double[] Lambdas { get; private init; } = [];
    public double[] GapScales { get; private init; } = [];
    public Variant DefaultVariant { get; private init; }
    public Dictionary<string, double> FamilyPrior { get; private init; } = new();
    /// <summary>
    /// Kept in file order beside the FamilyPrior lookup, because featuring picks families by index;
    /// reordering them in the file changes which levels feature which family.
    /// </summary>
    public string[] Families { get; private init; } = [];
    public CurvePattern[] Patterns { get; private init; } = [];
    public string[] Untouched { get; private init; } = [];
    public MeasureSettings Measure { get; private init; } = new(10, 3, 0.1, 0.1, 1000);
    public AimSettings Aim { get; private init; } = null!;

    /// <summary>
    /// Tiers run from 0 to 3. Each row of shares has this many numbers and TierBounds one fewer.
    /// CurveWeights centres its lambda exponent on 1.5, the middle of 0 to 3, so a change here must
    /// be matched there.
    /// </summary>
    public const int Tiers = 4;

    /// <summary>The room patterns in the order of the first stage.</summary>
    public IEnumerable<string> RoomPatterns => RoomStages[0].Weights.Keys;

    /// <summary>Every variant a level may be built from, lambda by lambda.</summary>
    public IEnumerable<Variant> Grid => Lambdas.SelectMany(l => GapScales.Select(g => new Variant(l, g)));

    public static ObstacleCurve Read(string path)
    {
        var r = new DesignReader(TuningJson.ReadObject(path), Path.GetFileName(path));
        var mix = r.Objects("tierMix").Select(m => (m.Int("level"), m.Numbers("shares", Tiers))).ToArray();
        if (mix.Length == 0) throw new TuningException($"{r.Where}.tierMix: needs at least one row");
        // Equal levels are refused as well as falling ones, since MixAt divides by the gap between
        // neighbouring rows.
        for (var i = 1; i < mix.Length; i++)
            if (mix[i].Item1 <= mix[i - 1].Item1) throw new TuningException($"{r.Where}.tierMix[{i}].level: levels must go up ({mix[i - 1].Item1} then {mix[i].Item1})");
        var breather = r.Object("breather");
        var featured = r.Object("featured");
        var debut = r.Object("debut");
        var room = r.Object("room");
        var stages = room.Objects("stages").Select(s => (s.Int("fromLevel"),
            s.Object("weights").Members.ToDictionary(m => m.Key, m => DesignReader.NumberOf(m.Value, $"{s.Where}.weights.{m.Key}")))).ToArray();
        // RoomAt falls back on the first stage, so that stage has to cover level 1.
        if (stages.Length == 0 || stages[0].Item1 > 1) throw new TuningException($"{room.Where}.stages: the first stage must start at level 1");
        // CurveWeights creates its arrays from the first stage's names and then stores by the
        // names of the stage in force; a name found only in a later stage would have no array.
        foreach (var s in stages)
            if (!s.Item2.Keys.SequenceEqual(stages[0].Item2.Keys)) throw new TuningException($"{room.Where}.stages: every stage must weigh the same patterns, in the same order");
        var roomNames = stages[0].Item2.Keys.ToHashSet();
        var factor = room.Object("breatherFactor").Members.ToDictionary(m => m.Key, m => DesignReader.NumberOf(m.Value, $"{room.Where}.breatherFactor.{m.Key}"));
        var scaled = room.Strings("scaledByGap").ToHashSet();
        // NoOthers cannot catch a misspelt name here, as free-form members count as read and list
        // items are not members. It would simply match no pattern and have no effect.
        foreach (var name in factor.Keys.Concat(scaled))
            if (!roomNames.Contains(name)) throw new TuningException($"{room.Where}: '{name}' is not one of the room patterns of the stages");
        var variants = r.Object("variants");
        var def = variants.Numbers("default", 2);
        var families = r.Object("families").Members.Select(m => (m.Key, DesignReader.NumberOf(m.Value, $"{r.Where}.families.{m.Key}"))).ToArray();
        var patterns = r.Objects("patterns").Select(p => new CurvePattern(p.String("name"), p.String("family"), p.Int("debut"))).ToArray();
        var names = new HashSet<string>();
        foreach (var p in patterns)
        {
            // Lethal and room patterns share one dictionary of weights keyed by name, so a name
            // must be unique across both.
            if (!names.Add(p.Name) || roomNames.Contains(p.Name)) throw new TuningException($"{r.Where}.patterns: '{p.Name}' is listed twice");
            if (families.All(f => f.Key != p.Family)) throw new TuningException($"{r.Where}.patterns: '{p.Name}' has the family '{p.Family}', which 'families' does not list");
            if (p.Debut < 0) throw new TuningException($"{r.Where}.patterns: '{p.Name}' debuts at level {p.Debut}");
        }
        var measure = r.Object("measure");
        var curve = new ObstacleCurve
        {
            GeneratedLevels = Positive(r.Int("generatedLevels"), r.Where + ".generatedLevels"),
            LethalWeight = r.Number("lethalWeight"),
            TierBounds = r.Numbers("tierBounds", Tiers - 1),
            TierMix = mix,
            BreatherEvery = Positive(breather.Int("every"), breather.Where + ".every"),
            BreatherShares = breather.Numbers("shares", Tiers),
            BreatherAim = breather.Number("aim"),
            FeaturedStep = featured.Int("step"),
            FeaturedSecond = featured.Int("second"),
            FeaturedBoost = featured.Number("boost"),
            FeaturedHardBoost = featured.Number("hardBoost"),
            FeaturedHardTier = featured.Int("hardTier"),
            RampFrom = debut.Number("rampFrom"),
            RampLevels = debut.Number("rampLevels"),
            SureWeight = debut.Number("sureWeight"),
            SureLevels = debut.Int("sureLevels"),
            NewerFactor = debut.Number("newerFactor"),
            NewerFloor = debut.Number("newerFloor"),
            RoomStages = stages,
            RoomBreatherFactor = factor,
            ScaledByGap = scaled,
            Lambdas = variants.Numbers("lambda"),
            GapScales = variants.Numbers("gapScale"),
            DefaultVariant = new Variant(def[0], def[1]),
            FamilyPrior = families.ToDictionary(f => f.Key, f => f.Item2),
            Families = families.Select(f => f.Key).ToArray(),
            Patterns = patterns,
            Untouched = r.Strings("untouched"),
            Measure = new MeasureSettings(Positive(measure.Int("attempts"), measure.Where + ".attempts"), Positive(measure.Int("seeds"), measure.Where + ".seeds"),
                measure.Number("botReaction"), measure.Number("botJitter"), Positive(measure.Int("upToLevel"), measure.Where + ".upToLevel")),
            Aim = AimSettings.Read(r.Object("aim")),
        };
        // The featured index is taken modulo the family count, which would divide by zero on an
        // empty list.
        if (curve.Families.Length == 0) throw new TuningException($"{r.Where}.families: needs at least one family");
        if (curve.Lambdas.Length == 0 || curve.GapScales.Length == 0) throw new TuningException($"{r.Where}.variants: needs at least one lambda and one gapScale");
        // Must stay after the last read, including AimSettings.Read above; a member read later
        // would already have been refused.
        r.NoOthers();
        return curve;
    }

    /// <summary>
    /// Guards values used as divisors, sizes or counts; a BreatherEvery of 0, for example, would
    /// make IsBreather divide by zero.
    /// </summary>
    private static int Positive(int value, string where) => value > 0 ? value : throw new TuningException($"{where}: must be above 0");

    /// <summary>Whether generated level <paramref name="n"/> is a breather.</summary>
    public bool IsBreather(int n) => n % BreatherEvery == 0;

    /// <summary>The tier shares at displayed level <paramref name="level"/>: linear between rows of the table.</summary>
    public double[] MixAt(int level)
    {
        var m = TierMix;
        // Levels up to the first row hold its shares. The copy matters because CurveWeights edits
        // the returned array in place, which would otherwise alter the table.
        if (level <= m[0].Level) return (double[])m[0].Shares.Clone();
        for (var i = 0; i + 1 < m.Length; i++)
        {
            var (a, sa) = m[i];
            var (b, sb) = m[i + 1];
            if (a <= level && level <= b)
            {
                // The cast avoids integer division. Between rows at 10 and 20, level 15 gives 0.5,
                // so a share going from 0.4 to 0.2 comes out as 0.3.
                var t = (double)(level - a) / (b - a);
                return sa.Zip(sb, (x, y) => x + (y - x) * t).ToArray();
            }
        }
        return (double[])m[^1].Shares.Clone();
    }

    /// <summary>A pattern's tier for its failure chance per run.</summary>
    public int TierOf(double failurePerRun) => TierBounds.Count(b => failurePerRun >= b);

    /// <summary>The weights of the room patterns at displayed level <paramref name="level"/>.</summary>
    public Dictionary<string, double> RoomAt(int level)
    {
        var stage = RoomStages[0].Weights;
        // Does not stop at the first match: the last stage in file order that has started wins.
        // With stages from 1, 20 and 40, level 25 gets the second. The dictionary returned is the
        // curve's own, so callers must only read it.
        foreach (var (from, weights) in RoomStages)
            if (level >= from) stage = weights;
        return stage;
    }
}

/// <summary>One variant of the curve at a level: lambda moves weight between easy and hard tiers, gapScale scales gaps.</summary>
public readonly record struct Variant(double Lambda, double GapScale)
{
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, as in "lambda 1.2,
    /// gaps x0.9".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"lambda {Lambda}, gaps x{GapScale}");
}

/// <summary>How the difficulty command is run to measure the levels.</summary>
public sealed record MeasureSettings(int Attempts, int Seeds, double BotReaction, double BotJitter, int UpToLevel);

/// <summary>What the measured levels are held to (Design/obstacle-curve.json's "aim"): `measure` lists the levels off it.</summary>
public sealed class AimSettings
{
    public (int Level, double Aim)[] Aims { get; private init; } = [];
    public double LowestRate { get; private init; }
    public double HardMargin { get; private init; }
    public double EasyTolerance { get; private init; }
    public (int From, int To, double Tolerance)[] BandTolerance { get; private init; } = [];

    internal static AimSettings Read(DesignReader r)
    {
        // Rows are two-item lists rather than objects, so their shape is checked by hand here
        // instead of by a reader.
        var aims = r.Array("winRates").Select((x, i) =>
        {
            var pair = (x as JsonArrayNode)?.Items;
            if (pair is not { Count: 2 }) throw new TuningException($"{r.Where}.winRates[{i}]: must be [level, win rate]");
            var level = DesignReader.NumberOf(pair[0], $"{r.Where}.winRates[{i}][0]");
            return ((int)level, DesignReader.NumberOf(pair[1], $"{r.Where}.winRates[{i}][1]"));
        }).ToArray();
        // AimAt reads the first and last rows without checking that they exist.
        if (aims.Length == 0) throw new TuningException($"{r.Where}.winRates: needs at least one row");
        return new AimSettings
        {
            Aims = aims,
            LowestRate = r.Number("lowestRate"),
            HardMargin = r.Number("hardMargin"),
            EasyTolerance = r.Number("easyTolerance"),
            BandTolerance = r.Objects("bandTolerance").Select(b => (b.Int("from"), b.Int("to"), b.Number("tolerance"))).ToArray(),
        };
    }

    /// <summary>The win rate wanted at a displayed level: linear along the first pair of rows around it, the first row's
    /// before them and the last row's after.</summary>
    public double AimAt(int level)
    {
        if (level <= Aims[0].Level) return Aims[0].Aim;
        for (var i = 0; i + 1 < Aims.Length; i++)
        {
            var (a, pa) = Aims[i];
            var (b, pb) = Aims[i + 1];
            // Multiplies before dividing, so the integer differences do not truncate: from 0.9 at
            // level 10 to 0.7 at level 20, level 15 gives 0.8. Two rows at the same level make a
            // step: that level takes the earlier row's rate and later levels start from the
            // second.
            if (a <= level && level <= b) return b > a ? pa + (pb - pa) * (level - a) / (b - a) : pa;
        }
        return Aims[^1].Aim;
    }

    public double ToleranceAt(int level)
    {
        // Both ends of a band are included, and where bands overlap the first in the file wins. A
        // level outside them all gets EasyTolerance.
        foreach (var (from, to, tolerance) in BandTolerance)
            if (from <= level && level <= to) return tolerance;
        return EasyTolerance;
    }
}
