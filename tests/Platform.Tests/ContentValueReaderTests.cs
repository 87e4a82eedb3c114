/*
 * Compares two ways of reading JSON values into fields: directly by reflection, through
 * ContentValueReader, and through System.Text.Json. The types at the top give the readers
 * something to disagree on, such as flags, read-only fields, renamed members and references to
 * other assets. One test loads the same file both ways, switching with Assets.ReadsValuesDirectly,
 * and compares the results as text, errors included. The other calls ContentValueReader.TryRead on
 * single values and also checks which of them it answers and which it declines. The switch is
 * static, so it has to be put back to true after use.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Platform;

namespace Platform.Tests;

public enum ValueMode { First, Second, Third }

/// <summary>
/// The direct reader declines flags even for the single name "A", whereas it takes an exact name of
/// a plain enum such as ValueMode.
/// </summary>
[Flags]
public enum ValueFlags { None = 0, A = 1, B = 2 }

public struct ValuePair
{
    public int a;
    public float b;
    public ValueMode mode;
    /// <summary>
    /// A read-only field cannot be filled from a file; the direct reader declines a value that
    /// names it. It is 1 only after the constructor below, and 0 in a default ValuePair.
    /// </summary>
    public readonly int fixedOne;
    public int Doubled => a * 2;

    public ValuePair(int a, float b) { this.a = a; this.b = b; mode = ValueMode.First; fixedOne = 1; }
}

public sealed class ValueBox
{
    /// <summary>
    /// The starting values here differ from the types' defaults, so a field that the file leaves
    /// out must show "none" and Third, not null and First.
    /// </summary>
    public string label = "none";
    public List<ValuePair> pairs = new();
    public ValueMode Mode { get; set; } = ValueMode.Third;
    /// <summary>
    /// The setter is private, which makes a file that names Seen a case of its own, next to Mode
    /// with its public one.
    /// </summary>
    public int Seen { get; private set; }
}

public sealed class ValueAttributed
{
    /// <summary>
    /// The file has to say "renamed", so a reader that matched the field's own name would take the
    /// wrong text.
    /// </summary>
    [JsonPropertyName("renamed")] public int value;
}

public struct ValueRenamed
{
    /// <summary>
    /// The same as a struct, because the two are treated differently: TryRead answers for the class
    /// and declines the struct.
    /// </summary>
    [JsonPropertyName("renamed")] public int value;
}

/// <summary>
/// Has a field for each kind of value the cases below try. Those a case leaves out keep their
/// starting values and are compared too, so a reader that touched them would be noticed.
/// </summary>
public sealed class ValuesAsset : DataAsset
{
    public int count;
    public float speed;
    public double precise;
    public uint mask;
    public bool on;
    public string label = "";
    public string? note;
    public ValueMode mode;
    public ValueFlags flags;
    public Color tint;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public int[] numbers = Array.Empty<int>();
    public List<string> tags = new();
    public List<ValueMode> modes = new();
    public ValuePair pair;
    public ValueBox box = new();
    public ValueBox[] boxes = Array.Empty<ValueBox>();
    public Keyframe[] keys = Array.Empty<Keyframe>();
    public ValueAttributed attributed = new();
    public ValueRenamed renamed;
    public TuningAsset? other;
    public List<TuningAsset> others = new();
    /// <summary>
    /// A nullable enum is declined by the direct reader even for an exact name, so this field
    /// always takes the serializer's way.
    /// </summary>
    public ValueMode? maybe;
}

/// <summary>Content values read directly by reflection read as the serializer reads them: the same value, or, where the
/// direct reader declines, the serializer's own value or error.</summary>
public sealed class ContentValueReaderTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _content;

    public ContentValueReaderTests()
    {
        _content = Path.Combine(_engine.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "Tuning"));
        Assets.ContentRoot = _content;
        // One file that loads and one that cannot, since "fast" is no number; the cases refer to
        // both by name to see a reference succeed and fail.
        File.WriteAllText(Path.Combine(_content, "Tuning", "slow.json"), """{ "$type": "TuningAsset", "speed": 1.5 }""");
        File.WriteAllText(Path.Combine(_content, "Tuning", "bad.json"), """{ "$type": "TuningAsset", "speed": "fast" }""");
    }

    public void Dispose()
    {
        // The switch is static and outlives this instance, so it is put back for whatever test
        // runs next.
        Assets.ReadsValuesDirectly = true;
        _engine.Dispose();
    }

    /// <summary>Every public field of an asset as the serializer writes it; an asset written inline in full.</summary>
    private static string Written(DataAsset asset) =>
        asset.GetType().Name + "{" + string.Join("\n", asset.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f =>
            f.Name + "=" + Written(f.GetValue(asset), f.FieldType))) + "}";

    /// <summary>
    /// An asset without a name was written inline and is spelled out field by field, and so is each
    /// asset in a list; everything else goes through the serializer. The fields come from
    /// reflection, so TuningAsset.enabledCalls is included despite its JsonIgnore, and an asset
    /// enabled a different number of times by one reader would show as a difference.
    /// </summary>
    private static string Written(object? value, Type type) => value switch
    {
        DataAsset { Name: "" } inline => Written(inline),
        IEnumerable<DataAsset?> assets => "[" + string.Join(",", assets.Select(a => a == null ? "null" : Written(a, a.GetType()))) + "]",
        _ => JsonSerializer.Serialize(value, type, Assets.JsonOptions),
    };

    /// <summary>Every field of the loaded asset as the serializer writes it, or the load's error.</summary>
    private string Read(string fields, bool direct)
    {
        // Without this the second run would get back the assets kept from the first, and the two
        // ways of reading would agree without being compared.
        Assets.Clear();
        Assets.ReadsValuesDirectly = direct;
        File.WriteAllText(Path.Combine(_content, "values.json"), "{ \"$type\": \"ValuesAsset\", " + fields + " }");
        try
        {
            // A ContentException becomes the result's text, so the two ways must also fail with
            // the same message, word for word.
            var asset = Assets.Load<ValuesAsset>("values");
            return Written(asset);
        }
        catch (ContentException e) { return "error: " + e.Message; }
        finally { Assets.ReadsValuesDirectly = true; }
    }

    /// <summary>
    /// No case says what it expects: the serializer's answer is the measure. A case may therefore
    /// pass by failing alike both ways, as a count of 2147483648, one more than an int can hold, is
    /// there to try.
    /// </summary>
    [Theory]
    // Numbers: plain, out of range, in another form, named literals.
    [InlineData("\"count\": 3, \"speed\": 1.25, \"precise\": 0.1, \"mask\": 4000000000")]
    [InlineData("\"count\": 3.0")]
    [InlineData("\"count\": 2147483648")]
    [InlineData("\"count\": \"3\"")]
    [InlineData("\"mask\": -1")]
    [InlineData("\"speed\": 1e40")]
    [InlineData("\"speed\": \"NaN\", \"precise\": \"-Infinity\"")]
    [InlineData("\"speed\": -0.0, \"precise\": 1e-320")]
    [InlineData("\"on\": true, \"label\": \"caf\\u00e9 \\\"quoted\\\"\", \"note\": null")]
    [InlineData("\"on\": 1")]
    [InlineData("\"label\": null")]
    [InlineData("\"label\": 5")]
    // Enums: exact names, another case, numbers, unknown names, flags.
    [InlineData("\"mode\": \"Second\", \"modes\": [\"Third\", \"First\"]")]
    [InlineData("\"mode\": \"second\"")]
    [InlineData("\"mode\": 2")]
    [InlineData("\"mode\": \"Fourth\"")]
    [InlineData("\"modes\": [\"First\", 7]")]
    [InlineData("\"flags\": \"A, B\"")]
    [InlineData("\"maybe\": \"First\"")]
    // The engine's value types through their converters.
    [InlineData("\"tint\": \"#ff000080\", \"size\": [1, 2], \"offset\": { \"x\": 1, \"Z\": 3 }, \"turn\": [0, 0, 0, 1]")]
    [InlineData("\"tint\": [1, 0.5, 0.25]")]
    [InlineData("\"tint\": \"red\"")]
    [InlineData("\"tint\": 5")]
    [InlineData("\"offset\": [1, 2]")]
    [InlineData("\"offset\": [1, 2, 3, 4]")]
    [InlineData("\"offset\": { \"w\": 1 }")]
    [InlineData("\"size\": [1, \"2\"]")]
    // Arrays and lists.
    [InlineData("\"numbers\": [1, 2, 3], \"tags\": [\"a\", \"b\"]")]
    [InlineData("\"numbers\": []")]
    [InlineData("\"numbers\": [1, null]")]
    [InlineData("\"tags\": [\"a\", null]")]
    [InlineData("\"numbers\": \"1, 2\"")]
    [InlineData("\"numbers\": { \"0\": 1 }")]
    // Plain structs and classes: fields, properties, fields that cannot be set, unknown and repeated fields.
    [InlineData("\"pair\": { \"a\": 1, \"b\": 2.5, \"mode\": \"Third\" }")]
    [InlineData("\"pair\": { \"a\": 1, \"c\": 2 }")]
    [InlineData("\"pair\": { \"A\": 1 }")]
    [InlineData("\"pair\": { \"a\": 1, \"a\": 2 }")]
    [InlineData("\"pair\": { \"fixedOne\": 5 }")]
    [InlineData("\"pair\": { \"Doubled\": 5 }")]
    [InlineData("\"pair\": null")]
    [InlineData("\"box\": { \"label\": \"x\", \"Mode\": \"First\", \"pairs\": [{ \"a\": 4 }, { \"b\": 1 }] }")]
    [InlineData("\"box\": { \"Seen\": 3 }")]
    [InlineData("\"box\": { \"label\": null }")]
    [InlineData("\"boxes\": [{ \"label\": \"one\" }, {}], \"keys\": [{ \"time\": 0, \"value\": 1, \"inTangent\": 2 }]")]
    [InlineData("\"boxes\": [null]")]
    [InlineData("\"attributed\": { \"renamed\": 4 }")]
    [InlineData("\"attributed\": { \"value\": 4 }")]
    [InlineData("\"renamed\": { \"renamed\": 4 }, \"boxes\": [{ \"label\": 3 }]")]
    // References to other assets: by name, missing, broken, inline, null.
    [InlineData("\"other\": \"Tuning/slow\", \"others\": [\"Tuning/slow\", \"Tuning/slow\"]")]
    [InlineData("\"other\": \"Tuning/missing\"")]
    [InlineData("\"others\": [\"Tuning/slow\", \"Tuning/bad\"]")]
    [InlineData("\"other\": { \"$type\": \"TuningAsset\", \"speed\": 2, \"fallback\": \"Tuning/slow\" }")]
    [InlineData("\"others\": [{ \"$type\": \"TuningAsset\", \"speed\": 2 }, { \"speed\": 3 }, \"Tuning/slow\"]")]
    [InlineData("\"other\": { \"$type\": \"TuningAsset\", \"speed\": \"Infinity\" }")]
    [InlineData("\"other\": { \"$type\": \"NoSuchAsset\" }")]
    [InlineData("\"other\": { \"$type\": \"TuningAsset\", \"speed\": 1, \"speed\": 2 }")]
    [InlineData("\"other\": { \"$type\": \"TuningAsset\", \"pace\": 1 }")]
    [InlineData("\"others\": [{ \"$type\": \"TuningAsset\", \"speed\": 1 }, 5]")]
    [InlineData("\"other\": null, \"others\": [null]")]
    [InlineData("\"other\": 3")]
    public void A_value_reads_the_same_directly_as_through_the_serializer(string fields)
    {
        // Each call writes the file and loads it from scratch, so the order of the two does not
        // matter.
        var direct = Read(fields, direct: true);
        var serializer = Read(fields, direct: false);
        Assert.Equal(serializer, direct);
    }

    /// <summary>
    /// Puts the text under a property and takes it out again, so the node has a parent, as the
    /// value of a field in a content file does.
    /// </summary>
    private static JsonNode Node(string json) => JsonNode.Parse("{ \"v\": " + json + " }")!["v"]!;

    /// <summary>
    /// The last argument says whether TryRead answers. One unsuitable element makes it decline the
    /// whole value: the list with a good asset followed by 5 is left to the serializer entirely,
    /// not half read.
    /// </summary>
    [Theory]
    [InlineData("3", typeof(int), true)]
    [InlineData("1.5", typeof(float), true)]
    [InlineData("\"text\"", typeof(string), true)]
    [InlineData("false", typeof(bool), true)]
    [InlineData("\"Second\"", typeof(ValueMode), true)]
    [InlineData("[\"First\", \"Third\"]", typeof(List<ValueMode>), true)]
    [InlineData("\"#102030\"", typeof(Color), true)]
    [InlineData("[1, 2, 3]", typeof(Vector3), true)]
    [InlineData("[{ \"a\": 1, \"b\": 2, \"mode\": \"Second\" }]", typeof(ValuePair[]), true)]
    [InlineData("{ \"label\": \"x\", \"Mode\": \"First\", \"pairs\": [{ \"a\": 4 }] }", typeof(ValueBox), true)]
    [InlineData("[{ \"time\": 1, \"value\": 2 }]", typeof(Keyframe[]), true)]
    [InlineData("[{ \"$type\": \"TuningAsset\", \"speed\": 2 }]", typeof(List<TuningAsset>), true)]
    [InlineData("[{ \"$type\": \"TuningAsset\", \"speed\": 2 }, 5]", typeof(List<TuningAsset>), false)]
    [InlineData("\"second\"", typeof(ValueMode), false)]
    [InlineData("1", typeof(ValueMode), false)]
    [InlineData("\"A\"", typeof(ValueFlags), false)]
    [InlineData("\"NaN\"", typeof(float), false)]
    [InlineData("3.5", typeof(int), false)]
    [InlineData("[\"a\", null]", typeof(List<string>), false)]
    // A class read in a way of its own is read by the serializer whole; a struct like it is left to the serializer.
    [InlineData("{ \"renamed\": 1 }", typeof(ValueAttributed), true)]
    [InlineData("[1, 2]", typeof(HashSet<int>), true)]
    [InlineData("{ \"renamed\": 1 }", typeof(ValueRenamed), false)]
    [InlineData("{ \"fixedOne\": 1 }", typeof(ValuePair), false)]
    [InlineData("{ \"a\": 1, \"a\": 2 }", typeof(ValuePair), false)]
    [InlineData("\"First\"", typeof(ValueMode?), false)]
    public void The_plain_values_of_content_files_are_read_directly_and_the_rest_is_left_to_the_serializer(string json, Type type, bool answered)
    {
        // The node is parsed here and once more for the serializer below, so neither reader sees a
        // node the other has used.
        var read = ContentValueReader.TryRead(Node(json), type, out var value);
        Assert.Equal(answered, read);
        // For a declined value only the refusal is checked; what the out parameter holds is then
        // of no interest.
        if (!answered) return;
        // The value is the one the serializer makes of the same text.
        Assert.Equal(Written(Node(json).Deserialize(type, Assets.JsonOptions), type), Written(value, type));
    }
}
