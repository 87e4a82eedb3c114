using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace LevelTuning;

/// <summary>A JSON value that keeps the order of an object's members, as the content files are written.</summary>
public abstract class JsonValueNode
{
    public static JsonValueNode Number(double value) => new JsonNumber(TuningNumbers.Repr(value));
}

public sealed class JsonObjectNode : JsonValueNode
{
    public readonly List<KeyValuePair<string, JsonValueNode>> Members = new();

    public JsonValueNode? this[string key]
    {
        get
        {
            foreach (var (k, v) in Members)
                if (k == key) return v;
            return null;
        }
    }

    /// <summary>Replaces the member in its place, or adds it after <paramref name="after"/> (at the end when that is missing).</summary>
    public void Set(string key, JsonValueNode value, string? after = null)
    {
        for (var i = 0; i < Members.Count; i++)
            if (Members[i].Key == key)
            {
                Members[i] = new(key, value);
                return;
            }
        var at = Members.FindIndex(m => m.Key == after);
        Members.Insert(at < 0 ? Members.Count : at + 1, new(key, value));
    }

    public string? StringOf(string key) => this[key] is JsonString s ? s.Value : null;
}

public sealed class JsonArrayNode : JsonValueNode
{
    public readonly List<JsonValueNode> Items = new();
}

public sealed class JsonString(string value) : JsonValueNode
{
    public string Value { get; } = value;
}

/// <summary>A number as it is written: an integer's digits, or a float's shortest round-trip form ("1.0", "0.125").</summary>
public sealed class JsonNumber(string text) : JsonValueNode
{
    public string Text { get; } = text;
    public bool IsInteger => Text.IndexOfAny(['.', 'e', 'E', 'I', 'N']) < 0;
    public double Value => double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);
}

public sealed class JsonLiteral(string text) : JsonValueNode
{
    public static readonly JsonLiteral True = new("true"), False = new("false"), Null = new("null");
    public string Text { get; } = text;
}

/// <summary>Reads and writes the JSON of the files the tool owns in one canonical layout: two-space indentation, members in
/// their order, a list of numbers on one line, integers as integers and other numbers in shortest round-trip form with at
/// least one decimal ("1.0"), text outside ASCII escaped. Reading a file and writing it again changes nothing when it is in
/// that layout, so a file edited by hand comes out the same whatever its spacing.</summary>
public static class TuningJson
{
    public static JsonValueNode Parse(string text, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return From(doc.RootElement, where, "$");
        }
        catch (JsonException e)
        {
            // The parser's message ends with its own 0-based position: give it once, from 1 like an editor.
            var message = e.Message;
            var own = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (own > 0) message = message[..own];
            throw new TuningException($"{where}: line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {message}");
        }
    }

    public static JsonObjectNode ReadObject(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new TuningException($"{path}: {e.Message}"); }
        return Parse(text, path) as JsonObjectNode ?? throw new TuningException($"{path}: the top level must be an object");
    }

    private static JsonValueNode From(JsonElement e, string where, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObjectNode();
                foreach (var p in e.EnumerateObject())
                {
                    if (o[p.Name] != null) throw new TuningException($"{where}: at {path}: '{p.Name}' appears twice");
                    o.Members.Add(new(p.Name, From(p.Value, where, path + "." + p.Name)));
                }
                return o;
            case JsonValueKind.Array:
                var a = new JsonArrayNode();
                var i = 0;
                foreach (var item in e.EnumerateArray()) a.Items.Add(From(item, where, $"{path}[{i++}]"));
                return a;
            case JsonValueKind.String: return new JsonString(e.GetString()!);
            case JsonValueKind.Number: return new JsonNumber(CanonicalNumber(e.GetRawText()));
            case JsonValueKind.True: return JsonLiteral.True;
            case JsonValueKind.False: return JsonLiteral.False;
            default: return JsonLiteral.Null;
        }
    }

    /// <summary>An integer stays an integer (without a sign on zero); anything with a fraction or an exponent is a float.</summary>
    public static string CanonicalNumber(string raw)
    {
        if (raw.IndexOfAny(['.', 'e', 'E']) >= 0) return TuningNumbers.Repr(double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture));
        return BigInteger.Parse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }

    public static string Write(JsonValueNode root)
    {
        var sb = new StringBuilder(256 * 1024);
        Write(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonValueNode node, int depth)
    {
        switch (node)
        {
            case JsonObjectNode o:
                if (o.Members.Count == 0)
                {
                    sb.Append("{}");
                    return;
                }
                sb.Append('{');
                for (var i = 0; i < o.Members.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    NewLine(sb, depth + 1);
                    WriteString(sb, o.Members[i].Key);
                    sb.Append(": ");
                    Write(sb, o.Members[i].Value, depth + 1);
                }
                NewLine(sb, depth);
                sb.Append('}');
                return;
            case JsonArrayNode a:
                if (a.Items.Count == 0)
                {
                    sb.Append("[]");
                    return;
                }
                if (a.Items.All(x => x is JsonNumber n && n.Text.IndexOfAny(['e', 'I', 'N']) < 0))
                {
                    sb.Append('[').AppendJoin(", ", a.Items.Select(x => ((JsonNumber)x).Text)).Append(']');
                    return;
                }
                sb.Append('[');
                for (var i = 0; i < a.Items.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    NewLine(sb, depth + 1);
                    Write(sb, a.Items[i], depth + 1);
                }
                NewLine(sb, depth);
                sb.Append(']');
                return;
            case JsonString s: WriteString(sb, s.Value); return;
            case JsonNumber n: sb.Append(n.Text); return;
            case JsonLiteral l: sb.Append(l.Text); return;
        }
    }

    private static void NewLine(StringBuilder sb, int depth) => sb.Append('\n').Append(' ', 2 * depth);

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ' || c > '~') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Whether two values are the same data: members in any order, numbers by value.</summary>
    public static bool SameData(JsonValueNode? a, JsonValueNode? b)
    {
        switch (a, b)
        {
            case (JsonObjectNode x, JsonObjectNode y):
                return x.Members.Count == y.Members.Count && x.Members.All(m => SameData(m.Value, y[m.Key]));
            case (JsonArrayNode x, JsonArrayNode y):
                return x.Items.Count == y.Items.Count && x.Items.Zip(y.Items).All(p => SameData(p.First, p.Second));
            case (JsonNumber x, JsonNumber y): return x.Value.Equals(y.Value);
            case (JsonString x, JsonString y): return x.Value == y.Value;
            case (JsonLiteral x, JsonLiteral y): return x.Text == y.Text;
            default: return false;
        }
    }
}

/// <summary>A design or measured file the tool cannot use; the message names the file and the place.</summary>
public sealed class TuningException(string message) : Exception(message);
