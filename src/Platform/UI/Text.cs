using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Whether long lines wrap at the rectangle's width.</summary>
public enum TextWrap { Wrap, Overflow }

/// <summary>A text in its rectangle: size, alignment, colour, outline and rich text.</summary>
/// <remarks>
/// Rich text (on by default) understands <c>&lt;mark=#rrggbbaa&gt;…&lt;/mark&gt;</c> (a highlight behind the letters),
/// <c>&lt;color=#rrggbb[aa]&gt;…&lt;/color&gt;</c> and <c>&lt;b&gt;…&lt;/b&gt;</c>; anything else is shown as written.
/// Characters a face lacks come from the next face (CJK after Latin/Cyrillic). Measuring works without a window.
/// </remarks>
public class Text : Graphic
{
    // The text as a string, or null while the newer text is only in _buffer (set from characters or a number).
    private string? _text = "";
    private char[] _buffer = Array.Empty<char>();
    private int _bufferLength;
    private readonly TextLayout _layout = new();

    /// <summary>The text; reading it after <see cref="SetChars"/> or <see cref="SetNumber"/> makes its string once.</summary>
    public string Value
    {
        get => _text ??= new string(_buffer, 0, _bufferLength);
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            _version++;
        }
    }

    // Counts changes of the characters, so the fitted size is found again only when the text changed.
    private int _version;

    /// <summary>Counts changes of the characters shown.</summary>
    internal int ContentVersion => _version;

    /// <summary>The text's characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _buffer.AsSpan(0, _bufferLength);

    public bool IsEmpty => Chars.IsEmpty;

    /// <summary>Shows these characters; nothing is allocated unless the text grows past the longest it has held.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        if (_buffer.Length < chars.Length) _buffer = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)chars.Length))];
        chars.CopyTo(_buffer);
        _bufferLength = chars.Length;
        _text = null;
        _version++;
    }

    /// <summary>Shows a whole number in invariant digits ("-1234"), without allocating: for counters that change every frame.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        SetChars(digits[..n]);
    }

    /// <summary>Height of the letters in canvas units.</summary>
    public float FontSize { get; set; } = 40f;
    public FontStyle Style { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public TextWrap Wrap { get; set; } = TextWrap.Wrap;
    public bool RichText { get; set; } = true;

    /// <summary>
    /// Shrink the letters, down to <see cref="MinFontSizeRatio"/> of <see cref="FontSize"/>, until the text fits its
    /// rectangle: wrapped within its width (when <see cref="Wrap"/> wraps) without breaking a word, and within its height.
    /// </summary>
    public bool FitToBox { get; set; }

    /// <summary>The smallest size a fitted text shrinks to, as a fraction of <see cref="FontSize"/>.</summary>
    public float MinFontSizeRatio { get; set; } = 0.55f;

    /// <summary>A fitted text that would wrap keeps to one line when that costs at most this fraction of its size.</summary>
    public float OneLineMinRatio { get; set; } = 0.8f;

    /// <summary>The string id the text shows when it comes from the localization table, or the ids it shows by turns
    /// separated by commas (for the text-fit check and tools).</summary>
    public string? LocalizationId { get; set; }

    /// <summary>Typical arguments of a formatted <see cref="LocalizationId"/> string (the widest the screen expects).</summary>
    public object[]? LocalizationArguments { get; set; }

    /// <summary>The size the letters are drawn at: <see cref="FontSize"/>, or smaller when fitted to the box.</summary>
    public float DrawnFontSize => CurrentLayoutSize();

    /// <summary>True when the text does not fit its rectangle at the size it is drawn at (a word broken, or too tall or wide).</summary>
    public bool Overflows
    {
        get
        {
            var layout = CurrentLayout();
            var box = RectTransform.Size;
            return layout.BrokeInsideWord || layout.Size.Y > box.Y + 0.5f || layout.Size.X > box.X + 0.5f;
        }
    }

    /// <summary>Multiplier of the line height (1.2 × font size).</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset of a drop shadow in canvas units (y up); zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>Texts are not raycast targets by default, so labels never take clicks from the control under them.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>Width and height the text takes without wrapping.</summary>
    public Vector2 PreferredUnwrappedSize => Layout(float.PositiveInfinity, false).Size;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => PreferredUnwrappedSize.X;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight => Layout(Wrap == TextWrap.Wrap ? RectTransform.Size.X : float.PositiveInfinity, false).Size.Y;

    public override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>Size of any string at this text's size and style, without wrapping.</summary>
    public Vector2 Measure(string text)
    {
        // The buffer is left alone, so a text set from characters comes back as it was.
        var saved = _text;
        _text = text ?? "";
        try { return Layout(float.PositiveInfinity, true).Size; }
        finally { _text = saved; _layout.Invalidate(); }
    }

    /// <summary>Runs <paramref name="draw"/> with these characters standing in for the text, then puts the text back
    /// (the drawing caches of an empty text are sized this way before it first shows a value).</summary>
    internal void WithStandIn(string standIn, Action<Text> draw)
    {
        var saved = _text;
        _text = standIn;
        try { draw(this); }
        finally { _text = saved; _layout.Invalidate(); }
    }

    /// <summary>The lines the text breaks into at the current rectangle (for tests and tools).</summary>
    public int LineCount => CurrentLayout().LineCount;

    internal TextLayout CurrentLayout()
    {
        var box = RectTransform.Size;
        var size = CurrentLayoutSize();
        return Layout(Wrap == TextWrap.Wrap && !(FitToBox && _fitOneLine) ? box.X : float.PositiveInfinity, false, box, size);
    }

    // The fitted size and what it was found for.
    private float _fitSize = -1f, _fitBase, _fitRatio;
    private Vector2 _fitBox;
    private int _fitVersion = -1;
    private FontStyle _fitStyle;
    private TextWrap _fitWrap;
    private bool _fitOneLine;
    private float _fitOneLineRatio;

    private float CurrentLayoutSize()
    {
        if (!FitToBox) return FontSize;
        var box = RectTransform.Size;
        if (_fitSize > 0f && _fitVersion == _version && _fitBase == FontSize && _fitBox == box && _fitStyle == Style && _fitWrap == Wrap && _fitRatio == MinFontSizeRatio && _fitOneLineRatio == OneLineMinRatio)
            return _fitSize;
        var min = FontSize * Mathf.Clamp01(MinFontSizeRatio);
        var size = FontSize;
        _fitOneLine = false;
        var line = Wrap == TextWrap.Wrap ? Layout(float.PositiveInfinity, false, box, FontSize) : null;
        if (line != null && line.LineCount == 1 && line.Size.X > box.X + 0.5f)
        {
            var k = box.X / line.Size.X;
            if (k >= OneLineMinRatio && line.Size.Y * k <= box.Y + 0.5f)
            {
                _fitOneLine = true;
                size = FontSize * k * 0.995f;
            }
        }
        var maxWidth = Wrap == TextWrap.Wrap && !_fitOneLine ? box.X : float.PositiveInfinity;
        // Each step shrinks by the overflow's ratio, at least 4 %, so a long text settles in a few layouts.
        for (var step = 0; step < 24; step++)
        {
            var layout = Layout(maxWidth, false, box, size);
            var w = layout.Size.X;
            var h = layout.Size.Y;
            var fits = !layout.BrokeInsideWord && w <= box.X + 0.5f && h <= box.Y + 0.5f;
            if (fits || size <= min) break;
            var ratio = MathF.Min(w > box.X ? box.X / w : 1f, h > box.Y ? MathF.Sqrt(box.Y / h) : 1f);
            size = MathF.Max(min, size * MathF.Min(0.96f, ratio));
        }
        _fitSize = size;
        _fitBase = FontSize;
        _fitBox = box;
        _fitVersion = _version;
        _fitStyle = Style;
        _fitWrap = Wrap;
        _fitRatio = MinFontSizeRatio;
        _fitOneLineRatio = OneLineMinRatio;
        return size;
    }

    private TextLayout Layout(float maxWidth, bool force, Vector2 box = default, float size = -1f)
    {
        if (force) _layout.Invalidate();
        _layout.Update(Chars, size > 0f ? size : FontSize, Style, RichText, LineSpacing, maxWidth, Alignment, box);
        return _layout;
    }
}

/// <summary>One placed glyph: a rectangle relative to the text box's top left (y down), in canvas units.</summary>
internal struct PlacedGlyph
{
    public FontFace Face;
    public int Codepoint;
    public Vector2 Position;
    public Vector2 Size;
    public ScreenRect Source;
    public Color Color;
    public bool UseTextColor;
    /// <summary>Drawn thicker: a bold letter from a face that has no bold (CJK), so it matches the bold Latin beside it.</summary>
    public bool Embolden;
}

/// <summary>A highlight behind marked letters, relative to the text box's top left (y down).</summary>
internal struct MarkBox
{
    public Vector2 Position;
    public Vector2 Size;
    public Color Color;
}

/// <summary>Breaks a text into lines and places its glyphs; cached until an input or a face changes.</summary>
internal sealed class TextLayout
{
    private struct Ch
    {
        public int Codepoint;
        public FontFace Face;
        public float Advance;
        public Color Color;
        public bool HasColor;
        public Color Mark;
        public bool HasMark;
        public int Line;
        public float X;
        public bool Embolden;
    }

    private readonly List<Ch> _chars = new();
    private readonly List<float> _lineWidths = new();
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<MarkBox> Marks = new();
    // A copy of the characters laid out, to tell when the text changed.
    private char[] _text = Array.Empty<char>();
    private int _textLength = -1;
    private float _size, _spacing, _maxWidth;
    private FontStyle _style;
    private bool _rich;
    private TextAnchor _alignment;
    private Vector2 _box;
    private int _faceStamp = -1;
    private bool _valid;

    public Vector2 Size { get; private set; }
    public int LineCount => _lineWidths.Count;

    /// <summary>Counts the times the glyphs were placed anew, so a drawing of them can tell when it is stale.</summary>
    public int Stamp { get; private set; }

    /// <summary>True when a line had to break inside a word (no space or CJK break fitted).</summary>
    public bool BrokeInsideWord { get; private set; }
    public float LineHeight { get; private set; }

    public void Invalidate() => _valid = false;

    public void Update(ReadOnlySpan<char> text, float size, FontStyle style, bool rich, float spacing, float maxWidth, TextAnchor alignment, Vector2 box)
    {
        var stamp = FaceStamp(style);
        if (_valid && text.Length == _textLength && text.SequenceEqual(_text.AsSpan(0, _textLength)) && size == _size && style == _style && rich == _rich && spacing == _spacing
            && maxWidth == _maxWidth && alignment == _alignment && box == _box && stamp == _faceStamp) return;
        if (_text.Length < text.Length) _text = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)text.Length))];
        text.CopyTo(_text);
        _textLength = text.Length;
        _size = size; _style = style; _rich = rich; _spacing = spacing; _maxWidth = maxWidth; _alignment = alignment; _box = box;
        Parse(text, style, rich);
        FontLibrary.BakePending();
        _faceStamp = FaceStamp(style);
        Place(size, spacing, maxWidth, alignment, box);
        _valid = true;
        Stamp++;
    }

    private static int FaceStamp(FontStyle style)
    {
        var chain = FontLibrary.Chain(style);
        var s = 17;
        foreach (var f in chain) s = s * 31 + f.Version;
        return s;
    }

    private void Parse(ReadOnlySpan<char> text, FontStyle style, bool rich)
    {
        _chars.Clear();
        var colors = new ValueStack();
        var marks = new ValueStack();
        var bold = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && TryTag(text, i, ref colors, ref marks, ref bold, out var end))
            {
                i = end;
                continue;
            }
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else cp = text[i++];
            if (cp == '\r') continue;
            var charStyle = bold > 0 ? FontStyle.Bold : style;
            var face = cp == '\n' ? FontLibrary.Chain(charStyle)[0] : FontLibrary.FaceFor(cp, charStyle);
            if (cp != '\n') face.Request(cp);
            _chars.Add(new Ch
            {
                Codepoint = cp, Face = face,
                HasColor = colors.Count > 0, Color = colors.Peek(),
                HasMark = marks.Count > 0, Mark = marks.Peek(),
                Embolden = charStyle == FontStyle.Bold && !face.IsBuiltin && face != FontLibrary.Chain(FontStyle.Bold)[0],
            });
        }
    }

    private static bool TryTag(ReadOnlySpan<char> text, int start, ref ValueStack colors, ref ValueStack marks, ref int bold, out int end)
    {
        end = text[start..].IndexOf('>');
        if (end < 0) return false;
        end += start;
        var tag = text.Slice(start + 1, end - start - 1);
        end++;
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (tag.SequenceEqual("/color")) { colors.Pop(); return true; }
        if (tag.SequenceEqual("/mark")) { marks.Pop(); return true; }
        if (tag.StartsWith("color=") && Color.TryParseHex(tag[6..].Trim('"').ToString(), out var c)) { colors.Push(c); return true; }
        if (tag.StartsWith("mark=") && Color.TryParseHex(tag[5..].Trim('"').ToString(), out var m)) { marks.Push(m); return true; }
        return false;
    }

    // Chinese and Japanese lines may break between any two characters. Korean is not listed: it puts spaces
    // between words and breaks only there, as Latin does, so a word never splits across lines.
    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private void Place(float size, float spacing, float maxWidth, TextAnchor alignment, Vector2 box)
    {
        var scale = size / FontFace.BakeSize;
        for (var i = 0; i < _chars.Count; i++)
        {
            var ch = _chars[i];
            ch.Advance = ch.Codepoint == '\n' ? 0f
                : ch.Face.TryGetGlyph(ch.Codepoint, out var g) ? g.AdvanceX * scale
                : size * 0.5f;
            _chars[i] = ch;
        }

        // Line breaking: at spaces, around CJK characters, or inside a word that alone is too long.
        _lineWidths.Clear();
        BrokeInsideWord = false;
        var line = 0;
        var x = 0f;
        var lineStart = 0;
        var lastBreak = -1; // index of the first character of the next line if we break at the last opportunity
        for (var i = 0; i < _chars.Count; i++)
        {
            var ch = _chars[i];
            if (ch.Codepoint == '\n')
            {
                ch.Line = line; ch.X = x; _chars[i] = ch;
                _lineWidths.Add(LineWidth(lineStart, i));
                line++; x = 0f; lineStart = i + 1; lastBreak = -1;
                continue;
            }
            var isSpace = ch.Codepoint == ' ';
            var cjk = IsCjk(ch.Codepoint);
            if (cjk && i > lineStart) lastBreak = i;
            if (!isSpace && x + ch.Advance > maxWidth + 0.01f && i > lineStart)
            {
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                if (lastBreak <= lineStart) BrokeInsideWord = true;
                _lineWidths.Add(LineWidth(lineStart, breakAt));
                line++;
                x = 0f;
                lineStart = breakAt;
                for (var k = breakAt; k < i; k++)
                {
                    var c = _chars[k];
                    c.Line = line; c.X = x; x += c.Advance; _chars[k] = c;
                }
                lastBreak = -1;
            }
            ch.Line = line; ch.X = x; x += ch.Advance; _chars[i] = ch;
            if (isSpace || cjk) lastBreak = i + 1;
        }
        _lineWidths.Add(LineWidth(lineStart, _chars.Count));

        LineHeight = size * 1.2f * spacing;
        var width = 0f;
        foreach (var w in _lineWidths) width = MathF.Max(width, w);
        var height = _lineWidths.Count * LineHeight;
        Size = new Vector2(width, height);

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row == 0 ? 0f : row == 1 ? (box.Y - height) / 2f : box.Y - height;
        Glyphs.Clear();
        Marks.Clear();
        var markOpen = false;
        var markBox = default(MarkBox);
        for (var i = 0; i < _chars.Count; i++)
        {
            var ch = _chars[i];
            var lineWidth = _lineWidths[ch.Line];
            var left = column == 0 ? 0f : column == 1 ? (box.X - lineWidth) / 2f : box.X - lineWidth;
            var lineTop = top + ch.Line * LineHeight;
            var gx = left + ch.X;
            if (ch.HasMark && ch.Codepoint != '\n')
            {
                var pad = size * 0.08f;
                if (markOpen && markBox.Color == ch.Mark && Math.Abs(markBox.Position.Y - (lineTop)) < 0.01f)
                    markBox.Size = new Vector2(gx + ch.Advance + pad - markBox.Position.X, markBox.Size.Y);
                else
                {
                    if (markOpen) Marks.Add(markBox);
                    markBox = new MarkBox { Position = new Vector2(gx - pad, lineTop), Size = new Vector2(ch.Advance + 2 * pad, LineHeight), Color = ch.Mark };
                    markOpen = true;
                }
            }
            else if (markOpen) { Marks.Add(markBox); markOpen = false; }

            if (ch.Codepoint is '\n' or ' ' || !ch.Face.TryGetGlyph(ch.Codepoint, out var g)) continue;
            Glyphs.Add(new PlacedGlyph
            {
                Face = ch.Face,
                Codepoint = ch.Codepoint,
                Position = new Vector2(gx + g.OffsetX * scale, lineTop + (LineHeight - size) / 2f + g.OffsetY * scale),
                Size = ch.Face.IsBuiltin ? new Vector2(ch.Advance, size) : new Vector2(g.Width * scale, g.Height * scale),
                Source = g.AtlasRect,
                Color = ch.Color,
                UseTextColor = !ch.HasColor,
                Embolden = ch.Embolden,
            });
        }
        if (markOpen) Marks.Add(markBox);
    }

    private float LineWidth(int start, int end)
    {
        // Trailing spaces do not count.
        while (end > start && _chars[end - 1].Codepoint is ' ' or '\n') end--;
        if (end <= start) return 0f;
        var last = _chars[end - 1];
        return last.X + last.Advance - _chars[start].X;
    }

    /// <summary>A small stack of colours for nested tags, without allocating for the usual depth.</summary>
    private struct ValueStack
    {
        private Color _a, _b, _c;
        private List<Color>? _more;
        public int Count;

        public void Push(Color c)
        {
            if (Count == 0) _a = c; else if (Count == 1) _b = c; else if (Count == 2) _c = c; else (_more ??= new()).Add(c);
            Count++;
        }

        public void Pop()
        {
            if (Count == 0) return;
            Count--;
            if (Count >= 3) _more!.RemoveAt(_more.Count - 1);
        }

        public readonly Color Peek() => Count switch { 0 => Color.White, 1 => _a, 2 => _b, 3 => _c, _ => _more![^1] };
    }
}
