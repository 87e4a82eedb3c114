/*
 * Checks how JSON content files become assets through the static Assets class, using TuningAsset
 * as a sample with fields of several kinds. The constructor points Assets.ContentRoot at a folder
 * in the fixture's data directory; a test then writes files there and loads them by name, which is
 * the path below that folder without its extension. xUnit builds a new AssetTests for each test
 * case, so the constructor and Dispose bracket every one. A file has to be written, in a folder
 * that exists, before the load that needs it.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public sealed class TuningAsset : DataAsset
{
    public float speed;
    public Color tint = Color.White;
    public Vector3 offset;
    public TuningAsset? fallback;
    public AnimationCurve curve = new();
    [System.Text.Json.Serialization.JsonIgnore] public int enabledCalls;

    /// <summary>
    /// Counting the calls lets a test tell one load from two: a second load of a kept asset must
    /// leave the count at 1.
    /// </summary>
    protected override void OnEnable() => enabledCalls++;

    /// <summary>
    /// Null accepts the content and a text refuses it; that text turns up in the ContentException,
    /// which is how the "speed is NaN" case below finds it.
    /// </summary>
    protected override string? Validate() => float.IsFinite(speed) ? null : $"speed is {speed}";
}

public sealed class AssetTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _content;

    public AssetTests()
    {
        // The fixture is a field initializer, so it is already built when its DataDir is read
        // here.
        _content = Path.Combine(_engine.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "Tuning"));
        Assets.ContentRoot = _content;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The name may hold a folder, as in "Tuning/slow", but WriteAllText does not create folders,
    /// so a new one has to be made first.
    /// </summary>
    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_content, name + ".json"), json);

    [Fact]
    public void An_asset_whose_enabling_rejects_its_content_is_not_kept_and_fails_every_load()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Input"));
        Write("Input/broken", """{ "$type": "InputSettings", "axes": [ { "name": "", "positive": ["space"] } ] }""");
        // Two rounds, because an instance kept after the first failure would be handed back by the
        // second load without an error.
        for (var i = 0; i < 2; i++)
        {
            var e = Assert.Throws<ContentException>(() => Assets.Load<InputSettings>("Input/broken"));
            Assert.Contains("needs a name", e.Message);
        }
        Assert.DoesNotContain(Assets.All, a => a.Name == "Input/broken");
    }

    [Fact]
    public void A_refused_file_is_not_kept_and_a_null_is_taken_where_the_field_allows_it()
    {
        // The quoted "Infinity" is read as a float, so it is Validate that refuses this file and
        // not the parsing of the number.
        Write("Tuning/refused", """{ "$type": "TuningAsset", "speed": "Infinity" }""");
        Assert.Throws<ContentException>(() => Assets.Load<TuningAsset>("Tuning/refused"));
        Assert.Throws<ContentException>(() => Assets.Load<TuningAsset>("Tuning/refused"));
        // The same name now loads with the new text, which it could only do if the two refusals
        // left nothing behind.
        Write("Tuning/refused", """{ "$type": "TuningAsset", "speed": 2, "fallback": null }""");
        var loaded = Assets.Load<TuningAsset>("Tuning/refused");
        Assert.Equal(2f, loaded.speed);
        Assert.Null(loaded.fallback);
        Assert.Equal(1, loaded.enabledCalls);
    }

    [Fact]
    public void Loads_once_by_name_with_references_value_types_and_the_enabled_call()
    {
        Write("Tuning/slow", """{ "$type": "TuningAsset", "speed": 1.5 }""");
        // Both files must exist before the load below, since loading "fast" also loads the "slow"
        // it names as its fallback.
        Write("Tuning/fast", """
            {
              // comments and trailing commas are fine
              "$type": "TuningAsset",
              "speed": 4.25,
              "tint": "#ff000080",
              "offset": [1, 2, 3],
              "fallback": "Tuning/slow",
              "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 2 } ] },
            }
            """);

        var fast = Assets.Load<TuningAsset>("Tuning/fast");

        Assert.Same(fast, Assets.Load<TuningAsset>("Tuning/fast"));
        Assert.Equal(1, fast.enabledCalls);
        Assert.Equal("Tuning/fast", fast.Name);
        Assert.Equal(4.25f, fast.speed);
        // The last two hex digits are the alpha: 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, fast.tint.a, 3);
        Assert.Equal(new Vector3(1, 2, 3), fast.offset);
        // A reference inside a file and a load by name must give the same instance, whichever
        // comes first.
        Assert.Same(Assets.Load<TuningAsset>("Tuning/slow"), fast.fallback);
        // Half-way between the keys (0, 0) and (1, 2) the curve gives 1.
        Assert.Equal(1f, fast.curve.Evaluate(0.5f), 4);
        // Names come back with their folder and in sorted order: "slow" was written first but is
        // listed second.
        Assert.Equal(new[] { "Tuning/fast", "Tuning/slow" }, Assets.List("Tuning"));
    }

    /// <summary>
    /// The second string is what the message must hold besides the file's path. The last case stops
    /// at "speed is -" because the rest of a negative infinity's text depends on the culture; it
    /// also shows that an asset written inline is validated.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "TuningAsset", "sped": 1 }""", "sped")]
    [InlineData("""{ "$type": "TuningAsset", "speed": "quick" }""", "speed")]
    [InlineData("""{ "$type": "NoSuchAsset" }""", "NoSuchAsset")]
    [InlineData("""{ "$type": "TuningAsset", "fallback": "Tuning/missing" }""", "Tuning/missing")]
    [InlineData("""{ "$type": "TuningAsset", "tint": "#zzz" }""", "#zzz")]
    [InlineData("""{ "$type": "TuningAsset", """, "line")]
    [InlineData("""{ "$type": "TuningAsset", "speed": 1, "speed": 2 }""", "appears twice")]
    [InlineData("""{ "$type": "TuningAsset", "curve": null }""", "null is not")]
    [InlineData("""{ "$type": "TuningAsset", "curve": { "keys": null } }""", "curve")]
    [InlineData("""{ "$type": "TuningAsset", "speed": "NaN" }""", "speed is NaN")]
    [InlineData("""{ "$type": "TuningAsset", "fallback": { "speed": "-Infinity" } }""", "speed is -")]
    public void Broken_files_raise_a_content_error_naming_the_file_and_the_place(string json, string mentioned)
    {
        Write("Tuning/broken", json);
        var error = Assert.Throws<ContentException>(() => Assets.Load<TuningAsset>("Tuning/broken"));
        Assert.Contains("content/Tuning/broken.json", error.Message);
        Assert.Contains(mentioned, error.Message);
        Assert.Null(Assets.TryLoad<TuningAsset>("Tuning/broken"));
    }

    [Fact]
    public void Names_cannot_leave_the_content_folder()
    {
        // Path.Combine drops its first part when the second is rooted, so a leading slash has to
        // be refused just as ".." is.
        Assert.Throws<ContentException>(() => Assets.Load<TuningAsset>("../secrets"));
        Assert.Throws<ContentException>(() => Assets.Load<TuningAsset>("/etc/passwd"));
    }
}
