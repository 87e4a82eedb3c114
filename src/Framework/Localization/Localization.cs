using System.Globalization;
using System.Text;
using System.Xml;
using Platform;

namespace Framework.Localization;

/// <summary>A failure while building the string table, with the worksheet and row where it happened.</summary>
public sealed class LocalizationException : Exception
{
    public LocalizationException(string message, string? worksheet = null, int row = -1) : base(message)
    {
        Worksheet = worksheet;
        Row = row;
    }

    public string? Worksheet { get; }

    /// <summary>0-based row index inside the worksheet, or -1.</summary>
    public int Row { get; }
}

/// <summary>The class-wide string table: texts of every language from one spreadsheet, looked up by id in the current language.</summary>
/// <remarks>Main thread only, but for the load, which a window's start runs on a worker while the window opens (the
/// main thread reads the table only after waiting for that work). <see cref="FormatString"/> reuses one buffer, pooled tokenizers and pooled tokens.</remarks>
public static class Localization
{
    public const string STRING_SPLITTER_CODE = "/-s/";

    public sealed class LocalizationIdEntry
    {
        public string id = "";
        public string category = "";
    }

    public static event Action? onLanguageChanged;

    private static Language _currentLanguage = Language.EN;
    private static string _currentLanguageString = "en";
    // Whether the table is read; the parsed document is dropped once the table is built from it.
    private static bool _loaded;
    private static Dictionary<string, Dictionary<string, string>> _strings = new();
    private static readonly List<string> _languages = new();
    private static readonly StringBuilder _tempStringBuilder = new(100);
    private static readonly Stack<StringTokenizer> _stringTokenizersPool = new();
    private static bool _loadFailed;

    static Localization() => Engine.EngineResetting += Reset;

    /// <summary>Forgets the table and returns to English (a new engine run).</summary>
    public static void Reset()
    {
        _loaded = false;
        _strings = new Dictionary<string, Dictionary<string, string>>();
        _languages.Clear();
        _currentLanguage = Language.EN;
        _currentLanguageString = "en";
        _loadFailed = false;
        onLanguageChanged = null;
    }

    public static Language CurrentLanguage
    {
        get => _currentLanguage;
        set
        {
            if (value == _currentLanguage) return;
            _currentLanguage = value;
            _currentLanguageString = LanguageUtils.ToString(value);
            onLanguageChanged?.Invoke();
        }
    }

    public static string CurrentLanguageCode => _currentLanguageString;
    public static bool IsLoaded => _loaded;
    public static List<string> Languages => _languages;

    public static bool HasLanguage(Language language) => _languages.Contains(LanguageUtils.ToString(language));
    public static bool HasLanguage(string code) => _languages.Contains(code);

    public static void SetLanguageFromLocale(string locale)
    {
        var underscore = locale.IndexOf('_');
        var code = underscore >= 0 ? locale[..underscore] : locale;
        if (!_languages.Contains(code))
        {
            if ((code == "ua" || code == "be") && _languages.Contains("ru")) code = "ru";
            else return;
        }
        CurrentLanguage = LanguageUtils.FromString(code);
    }

    /// <summary>Loads the table once from the content file "(resourcePath).xml". A missing or broken file logs one error naming the place; look-ups then show the ids.</summary>
    public static void LoadLocalizationsFromResource(string resourcePath)
    {
        if (_loaded) return;
        var where = $"content/{resourcePath}.xml";
        string? text;
        try { text = Assets.LoadText(resourcePath, ".xml"); }
        catch (ContentException e)
        {
            Fail($"{where}: {e.Message}");
            return;
        }
        if (text == null)
        {
            Fail($"{where}: file not found; string ids are shown instead of texts");
            return;
        }
        if (LoadLocalizationsFromText(text, where)) Platform.StartupTimeline.Mark("texts read");
    }

    /// <summary>Loads the table from spreadsheet text; <paramref name="sourceName"/> names it in error messages.</summary>
    public static bool LoadLocalizationsFromText(string xml, string sourceName)
    {
        if (_loaded) return true;
        if (Build(xml, sourceName) is not { } problem) return true;
        Fail(problem);
        return false;
    }

    /// <summary>Loads the table from the content file ahead of the first look-up (a window's start runs this on a worker
    /// while the window opens). A file that is missing or broken is left alone: the load that needs it reports it.</summary>
    public static void Preload(string resourcePath)
    {
        if (_loaded) return;
        var path = Assets.PathOf(resourcePath, ".xml");
        string? text;
        try { text = File.Exists(path) ? Storage.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (text != null && Build(text, path) == null) Platform.StartupTimeline.Mark("texts read");
    }

    /// <summary>Builds the table from spreadsheet text; null when it is in place, else what is wrong with it.</summary>
    private static string? Build(string xml, string sourceName)
    {
        // Whitespace is kept: in a rich-text cell the space between two formatted runs is a text node of its own.
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            return $"{sourceName}: line {e.LineNumber}, column {e.LinePosition}: not a readable XML spreadsheet ({e.Message}); string ids are shown instead of texts";
        }
        var languages = new List<string>();
        Dictionary<string, Dictionary<string, string>> strings;
        try { strings = FillDictionary(doc, languages, null); }
        catch (LocalizationException e)
        {
            var place = e.Worksheet == null ? "" : $"worksheet '{e.Worksheet}'" + (e.Row >= 0 ? $", row {e.Row + 1}" : "") + ": ";
            return $"{sourceName}: {place}{e.Message}; string ids are shown instead of texts";
        }
        _loaded = true;
        _strings = strings;
        _languages.Clear();
        _languages.AddRange(languages);
        _loadFailed = false;
        return null;
    }

    private static void Fail(string message)
    {
        _loadFailed = true;
        Log.Error("[Localization] " + message);
    }

    /// <summary>Builds the table: language code → (id → text). Ids found in several rows are suffixed with "_" + worksheet name.</summary>
    /// <exception cref="LocalizationException">A row lacks its ID cell, an id repeats in one worksheet, or a row is wider than its header.</exception>
    public static Dictionary<string, Dictionary<string, string>> FillDictionary(XmlDocument xml, List<string> outLanguages, List<LocalizationIdEntry>? idEntries)
    {
        var parser = new XlsParser(xml);
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);

        // How often each text occurs as the first cell of a row across all worksheets (0 for the first time). The count
        // keys on the row's first cell, whichever column that is; an id is suffixed when it occurs so more than once.
        var occurrences = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var sheet in parser.worksheets)
        {
            for (var r = 1; r < sheet.rows.Count; r++)
            {
                var row = sheet.rows[r];
                if (row.Count == 0) continue;
                var key = row[0].ToLowerInvariant();
                occurrences[key] = occurrences.TryGetValue(key, out var n) ? n + 1 : 0;
            }
        }

        foreach (var sheet in parser.worksheets)
        {
            if (sheet.rows.Count == 0) throw new LocalizationException("the worksheet has no header row (index out of range)", sheet.name);
            var headers = sheet.rows[0].Select(h => h.ToLowerInvariant()).ToList();
            foreach (var h in headers)
            {
                if (h == "id") continue;
                if (!result.ContainsKey(h)) result[h] = new Dictionary<string, string>(StringComparer.Ordinal);
                if (!outLanguages.Contains(h)) outLanguages.Add(h);
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var r = 1; r < sheet.rows.Count; r++)
            {
                var row = sheet.rows[r];
                var j = -1;
                for (var k = 0; k < row.Count && k < headers.Count; k++)
                    if (headers[k] == "id") { j = k; break; }
                if (j < 0) throw new LocalizationException("Couldn't find column 'ID' in worksheet '" + sheet.name + "'", sheet.name, r);
                if (row.Count > headers.Count)
                    throw new LocalizationException($"the row has {row.Count} cells but the header only {headers.Count} (index out of range)", sheet.name, r);
                // A blank ID cell is an id like any other (the empty one).
                var id = row[j].ToLowerInvariant();
                if (occurrences.TryGetValue(id, out var count) && count > 0) id = id + "_" + sheet.name;
                idEntries?.Add(new LocalizationIdEntry { id = id, category = sheet.name });
                foreach (var code in outLanguages)
                {
                    if (!result.TryGetValue(code, out var map)) result[code] = map = new Dictionary<string, string>(StringComparer.Ordinal);
                    map.TryAdd(id, "");
                }
                if (!seen.Add(id)) throw new LocalizationException("Found duplicated string \"" + id + "\" in \"" + sheet.name + "\"!", sheet.name, r);
                for (var k = 0; k < row.Count; k++)
                {
                    if (k == j) continue;
                    var cell = row[k] ?? throw new LocalizationException("something wrong", sheet.name, r);
                    result[headers[k]][id] = cell.Replace("\\n", "\n").Replace("\\t", "\t");
                }
            }
        }
        return result;
    }

    /// <summary>The text of an id (any letter case) in the current language, or "!!id!!" with a warning when it is missing.</summary>
    public static string GetString(string stringId)
    {
        var id = stringId.ToLowerInvariant();
        if (_strings.TryGetValue(_currentLanguageString, out var map) && map.TryGetValue(id, out var text)) return text;
        if (!_loadFailed) Log.Warning("[Localization]: String id '" + id + "' is not found");
        return "!!" + id + "!!";
    }

    /// <summary>The parts of a multi-part text, split at "/-s/" with empty parts dropped.</summary>
    public static string[] GetSplittedStrings(string stringId)
    {
        var id = stringId.ToLowerInvariant();
        if (_strings.TryGetValue(_currentLanguageString, out var map) && map.TryGetValue(id, out var text))
            return text.Split(STRING_SPLITTER_CODE, StringSplitOptions.RemoveEmptyEntries);
        if (!_loadFailed) Log.Warning("[Localization]: String id '" + id + "' is not found");
        return new[] { "!!" + id + "!!" };
    }

    /// <summary>Formats a localized format string: {0}, {0:F2}, {0|one|few|many}, {{ and }}, and {id} for a nested look-up.</summary>
    /// <exception cref="FormatException">The format string is malformed.</exception>
    public static string FormatString(string str, params object?[] args)
    {
        _tempStringBuilder.Clear();
        TokenizeAndFormatString(str, args);
        return _tempStringBuilder.ToString();
    }

    private static void TokenizeAndFormatString(string str, object?[]? args)
    {
        var tokenizer = _stringTokenizersPool.Count > 0 ? _stringTokenizersPool.Pop() : new StringTokenizer();
        try
        {
            tokenizer.String = str;
            var tokens = tokenizer.Tokens;
            var sb = _tempStringBuilder;
            for (var i = 0; i < tokens.Count; i++)
            {
                var t = tokens[i];
                switch (t.type)
                {
                    case TokenType.Text:
                        sb.Append(t.fullStr, t.beginIndex, t.count);
                        break;
                    case TokenType.OpenCurvyBrace:
                        sb.Append('{');
                        break;
                    case TokenType.CloseCurvyBrace:
                        sb.Append('}');
                        break;
                    case TokenType.Argument:
                        if (args is { Length: > 0 } && ParseIntNoAlloc(t.Span, out var index) && index < args.Length) AppendPlain(sb, args[index]);
                        break;
                    case TokenType.FormattedArgument:
                        if (args is { Length: > 0 }) AppendFormatted(sb, t.Span, args);
                        break;
                    case TokenType.NumericCaseArgument:
                        AppendNumericCase(sb, t.Span, args);
                        break;
                    case TokenType.StringSubstitution:
                        TokenizeAndFormatString(GetString(t.Value), args);
                        break;
                }
            }
        }
        finally
        {
            tokenizer.String = "";
            _stringTokenizersPool.Push(tokenizer);
        }
    }

    /// <summary>Reads leading decimal digits; false when there are none.</summary>
    internal static bool ParseIntNoAlloc(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        var digits = 0;
        foreach (var c in text)
        {
            if (c < '0' || c > '9') break;
            value = value * 10 + (c - '0');
            digits++;
        }
        return digits > 0;
    }

    private static void AppendPlain(StringBuilder sb, object? arg)
    {
        switch (arg)
        {
            case null: break;
            case string s: sb.Append(s); break;
            case int i: sb.Append(i); break;
            case long l: sb.Append(l); break;
            case float f: sb.Append(f); break;
            case double d: sb.Append(d); break;
            default: sb.Append(arg.ToString()); break;
        }
    }

    private static void AppendFormatted(StringBuilder sb, ReadOnlySpan<char> token, object?[] args)
    {
        var colon = token.IndexOf(':');
        if (colon < 0 || !int.TryParse(token[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index < 0 || index >= args.Length) return;
        var format = token[(colon + 1)..];
        var arg = args[index];
        if (arg is ISpanFormattable sf)
        {
            Span<char> buffer = stackalloc char[128];
            if (sf.TryFormat(buffer, out var written, format, CultureInfo.CurrentCulture))
            {
                sb.Append(buffer[..written]);
                return;
            }
            sb.Append(((IFormattable)sf).ToString(format.ToString(), CultureInfo.CurrentCulture));
        }
        else if (arg is IFormattable f) sb.Append(f.ToString(format.ToString(), CultureInfo.CurrentCulture));
        else AppendPlain(sb, arg);
    }

    private static void AppendNumericCase(StringBuilder sb, ReadOnlySpan<char> token, object?[]? args)
    {
        var first = token.IndexOf('|');
        if (first < 0 || !int.TryParse(token[..first], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return;
        if (args == null || index < 0 || index >= args.Length) return;
        var arg = args[index];
        var n = arg is int i ? i : int.Parse(arg?.ToString() ?? "", NumberStyles.Integer, CultureInfo.CurrentCulture);
        Span<Range> parts = stackalloc Range[5];
        var count = token.Split(parts, '|');
        if (count != 3 && count != 4) return;
        var form = NumberUtils.NumericCaseIndex(n);
        var part = count == 4 ? parts[1 + form] : parts[form == 0 ? 1 : 2];
        sb.Append(token[part]);
    }
}
