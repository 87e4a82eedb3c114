using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Platform;

namespace Game.Tests;

/// <summary>The game's whole content reads the same however it is read: values read directly or by the serializer, with
/// warm-up threads beside the loader or alone.</summary>
public sealed class ContentReadTests : EngineTest
{
    private static string? Failure(string name)
    {
        try
        {
            Assets.Load<DataAsset>(name);
            return null;
        }
        catch (ContentException e) { return e.Message; }
    }

    /// <summary>Every field of a value, its own and its base classes' (private state set when enabled included), with
    /// other named assets written as their names.</summary>
    private static void Write(StringBuilder text, object? value, int depth, bool top = false)
    {
        switch (value)
        {
            case null: text.Append("null"); return;
            case string s: text.Append('"').Append(s).Append('"'); return;
            case IFormattable f when value.GetType().IsPrimitive || value is Enum or decimal:
                text.Append(f.ToString(null, CultureInfo.InvariantCulture)); return;
            case bool or char: text.Append(value); return;
            case Type t: text.Append(t.FullName); return;
            case Delegate: text.Append("delegate"); return;
            case DataAsset { Name.Length: > 0 } named when !top: text.Append('@').Append(named.Name); return;
        }
        if (depth > 8) { text.Append("…"); return; }
        if (value is IEnumerable items)
        {
            text.Append('[');
            foreach (var item in items)
            {
                Write(text, item, depth + 1);
                text.Append(',');
            }
            text.Append(']');
            return;
        }
        var type = value.GetType();
        text.Append(type.Name).Append('{');
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(field.FieldType) || field.FieldType.IsPointer) continue;
                text.Append(field.Name).Append('=');
                Write(text, field.GetValue(value), depth + 1);
                text.Append(';');
            }
        text.Append('}');
    }

    private static string Snapshot(string[] names)
    {
        var failures = names.Select(Failure).ToArray();
        var text = new StringBuilder();
        for (var i = 0; i < names.Length; i++) text.Append(names[i]).Append(": ").Append(failures[i] ?? "loaded").Append('\n');
        foreach (var asset in Assets.All.OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            Write(text, asset, 0, top: true);
            text.Append('\n');
        }
        return text.ToString();
    }

    [Fact]
    public void The_game_content_reads_the_same_directly_as_through_the_serializer()
    {
        var names = Assets.List().Where(n => !n.StartsWith("served/", StringComparison.Ordinal)).ToArray();
        AudioClipLibrary.Resolver ??= GameSounds.Find;
        GameSounds.BeginPrepare();
        string serializer;
        Assets.ReadsValuesDirectly = false;
        try { serializer = Snapshot(names); }
        finally { Assets.ReadsValuesDirectly = true; }
        Assets.Clear();

        Assert.Equal(serializer, Snapshot(names));
        Assert.Empty(LogSink.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task The_game_content_reads_the_same_with_warm_up_threads_as_alone(int threads)
    {
        var names = Assets.List().Where(n => !n.StartsWith("served/", StringComparison.Ordinal)).ToArray();
        Assert.True(names.Length > 50, $"only {names.Length} content files found");
        // The content names its sounds; the bank answers for them as in a launch.
        AudioClipLibrary.Resolver ??= GameSounds.Find;
        GameSounds.BeginPrepare();
        var alone = Snapshot(names);
        Assets.Clear();

        await Assets.LoadAll(names, threads);

        // A file that is no asset fails its load again with the same message either way.
        Assert.Equal(alone, Snapshot(names));
        Assert.Empty(LogSink.Messages(LogLevel.Error));
        Assert.Empty(LogSink.Messages(LogLevel.Warning));
    }
}
