/*
 * Turns a format string into an ordered list of character ranges, so that a caller need not parse
 * braces again. Assigning String hands the previous tokens back to the pool and calls GotoNext
 * until it reports the end; a call scans from _end, adds at most one token and moves _end past
 * what it consumed. Tokens refer to the source string instead of copying it, and they are valid
 * only until the next assignment to the same tokenizer, which blanks them for reuse.
 */
namespace Framework.Localization;

public enum TokenType
{
    Text = 0,
    OpenCurvyBrace = 1,
    CloseCurvyBrace = 2,
    Argument = 3,
    FormattedArgument = 4,
    NumericCaseArgument = 5,
    StringSubstitution = 6,
}

/// <summary>A piece of a format string: a character range of <see cref="fullStr"/> (inclusive ends).</summary>
public sealed class Token
{
    public int beginIndex;
    public int endIndex;
    public int count;
    public string fullStr = "";
    public TokenType type;

    public string Value => fullStr.Substring(beginIndex, count);
    public ReadOnlySpan<char> Span => fullStr.AsSpan(beginIndex, count);

    public override string ToString() => $"{type} '{Value}'";
}

/// <summary>Splits a localized format string into texts, escaped braces and argument forms.</summary>
/// <remarks>Tokens come from a class-wide pool, so tokenizing allocates nothing once the pool has grown.</remarks>
public sealed class StringTokenizer
{
    private static readonly List<Token> _tokensPool = new(32);

    private string _string = "";
    private int _strLength;
    private int _start;
    /// <summary>
    /// Where the next scan begins. After an argument it lies past the closing brace, which the
    /// token's own range leaves out.
    /// </summary>
    private int _end;
    private readonly List<Token> _tokens = new();

    public List<Token> Tokens => _tokens;

    /// <summary>Setting the text tokenizes it completely.</summary>
    /// <exception cref="FormatException">The text is not a valid format string.</exception>
    public string String
    {
        set
        {
            // If the previous text threw, the tokens made before the error are still listed and
            // are released here.
            foreach (var t in _tokens) DisposeToken(t);
            _tokens.Clear();
            _string = value ?? "";
            _strLength = _string.Length;
            _start = _end = 0;
            while (GotoNext()) { }
        }
    }

    /// <summary>
    /// Returns false both when nothing is left and after adding a text token that reaches the end,
    /// so false does not mean that no token was added.
    /// </summary>
    internal bool GotoNext()
    {
        _start = _end;
        if (_start >= _strLength) return false;
        var c = _string[_start];
        if (c == '{')
        {
            // Tested before the argument scan, so "{{0}}" gives an escaped brace, the text "0" and
            // an escaped brace.
            if (MatchComplexToken("{{", _start))
            {
                AddToken(TokenType.OpenCurvyBrace, _start, _start + 1);
                _end += 2;
                return true;
            }
            // simple holds while the content fits an argument form: only digits up to the first
            // ':' or '|', then other characters too.
            bool whiteSpace = false, formatted = false, numericCase = false, simple = true;
            for (var i = _start + 1; i < _strLength; i++)
            {
                var ch = _string[i];
                switch (ch)
                {
                    case ':':
                        // Only a formatted argument rejects a second colon; numeric cases and
                        // substitutions may contain several.
                        if (formatted) throw FormatError("Invalid format for argument something like this -> {0:F:}");
                        formatted = simple && !numericCase;
                        simple = simple && (formatted || numericCase);
                        break;
                    case '|':
                        numericCase = numericCase || simple;
                        simple = simple && (formatted || numericCase);
                        break;
                    case '}':
                        if (i == _start + 1) throw FormatError("Invalid usage of statement {}. It can't be empty");
                        // "{0}" is an Argument, "{0:F2}" a FormattedArgument with the value
                        // "0:F2", "{0|a|b}" a NumericCaseArgument, and "{name}" loses simple at
                        // 'n' and becomes a StringSubstitution. "{0:a|b}" sets both flags and
                        // counts as formatted, because that is tested first.
                        var type = !simple ? TokenType.StringSubstitution
                            : formatted ? TokenType.FormattedArgument
                            : numericCase ? TokenType.NumericCaseArgument
                            : TokenType.Argument;
                        AddToken(type, _start + 1, i - 1);
                        _end = i + 1;
                        return true;
                    default:
                        simple = simple && (IsNumeric(ch) || formatted || numericCase);
                        if (IsWhiteSpace(ch)) whiteSpace = true;
                        if (ch == '{')
                        {
                            // After whitespace the earlier brace counts as plain text: "{a {0}"
                            // gives the text "{a ", then scanning resumes at the inner brace and
                            // finds argument "0".
                            if (!whiteSpace) throw FormatError("Invalid open brace in the already opened brace -> {text{");
                            AddToken(TokenType.Text, _start, i - 1);
                            _end = i;
                            return true;
                        }
                        break;
                }
            }
            // A brace that is never closed is no error; it and the rest of the string become text.
            AddToken(TokenType.Text, _start, _strLength - 1);
            _end = _strLength;
            return false;
        }
        if (c == '}')
        {
            if (!MatchComplexToken("}}", _start)) throw FormatError("Closing brace doesn't have parentless opened brace");
            AddToken(TokenType.CloseCurvyBrace, _start, _start + 1);
            _end += 2;
            return true;
        }
        for (var i = _start; i < _strLength; i++)
        {
            var ch = _string[i];
            if (ch != '{' && ch != '}') continue;
            AddToken(TokenType.Text, _start, i - 1);
            _end = i;
            return true;
        }
        AddToken(TokenType.Text, _start, _strLength - 1);
        _end = _strLength;
        return false;
    }

    internal bool MatchComplexToken(string matchToken, int fromIndex) =>
        fromIndex + matchToken.Length <= _strLength && string.CompareOrdinal(_string, fromIndex, matchToken, 0, matchToken.Length) == 0;

    internal void AddToken(TokenType type, int start, int end)
    {
        var t = GetToken();
        t.beginIndex = start;
        t.endIndex = end;
        t.count = end - start + 1;
        t.fullStr = _string;
        t.type = type;
        _tokens.Add(t);
    }

    internal static Token GetToken()
    {
        // A reused token still carries its old range and type, so AddToken must overwrite every
        // field.
        if (_tokensPool.Count == 0) return new Token();
        var t = _tokensPool[^1];
        _tokensPool.RemoveAt(_tokensPool.Count - 1);
        return t;
    }

    internal static void DisposeToken(Token t)
    {
        // Dropping the reference keeps the pool from holding old strings in memory.
        t.fullStr = "";
        _tokensPool.Add(t);
    }

    internal static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\n' or '\r';
    /// <summary>
    /// Accepts ASCII digits only, so a sign or space, as in "{-1}", makes the content a
    /// substitution.
    /// </summary>
    internal static bool IsNumeric(char c) => c is >= '0' and <= '9';

    internal static FormatException FormatError(string info) => new("StringTokenizer has invalid input String format: " + info);

    /// <summary>All token values joined (argument texts without braces; escaped braces as "{{" and "}}").</summary>
    public string GetConcatenatedTokens()
    {
        var sb = new global::System.Text.StringBuilder();
        foreach (var t in _tokens) sb.Append(t.fullStr, t.beginIndex, t.count);
        return sb.ToString();
    }
}
