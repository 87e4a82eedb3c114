using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.UI;

/// <summary>Bold or regular letters.</summary>
public enum FontStyle { Normal, Bold }

/// <summary>One glyph of a face as baked into its atlas, in pixels at the face's bake size.</summary>
public readonly record struct GlyphMetrics(float AdvanceX, float OffsetX, float OffsetY, float Width, float Height, ScreenRect AtlasRect);

/// <summary>A TrueType face whose atlas holds only the characters asked for so far (so any script can be drawn).</summary>
/// <remarks>
/// Glyph data and the atlas are made with raylib's CPU-side font functions, so measuring works on the headless host;
/// the atlas is a <see cref="Texture2D"/> that the window renderer uploads when its version changes.
/// A face without a file (no font installed) measures with fixed proportions and draws with raylib's built-in font.
/// </remarks>
public sealed class FontFace
{
    /// <summary>Pixel height the glyphs are baked at; drawing scales from it.</summary>
    public const int BakeSize = 64;
    // Transparent texels around each glyph in the atlas; outlines up to this wide are drawn in a single pass.
    internal const int AtlasPadding = 8;
    private const int Padding = AtlasPadding;

    private byte[]? _data;
    private HashSet<int> _coverage;
    // A face read on first use (the CJK fallback, which most runs never need: 10 MB and 20 ms to read).
    private string? _deferredPath;
    private readonly Dictionary<int, GlyphMetrics> _glyphs = new();
    private readonly List<int> _codepoints = new();
    private readonly List<int> _pending = new();

    private FontFace(string name, byte[]? data, HashSet<int> coverage, string? file = null)
    {
        Name = name;
        File = file;
        _data = data;
        _coverage = coverage;
    }

    public string Name { get; }

    /// <summary>The font file the face was read from (null for the built-in face).</summary>
    public string? File { get; }

    /// <summary>True for the stand-in used when no TrueType font exists (and for a face whose file could not be read).</summary>
    public bool IsBuiltin
    {
        get
        {
            EnsureRead();
            return _data == null;
        }
    }

    /// <summary>The atlas of the baked glyphs (null before the first glyph, and for the built-in face).</summary>
    public Texture2D? Atlas { get; private set; }

    /// <summary>Counts rebakes, so cached layouts know to refresh their atlas rectangles.</summary>
    public int Version { get; private set; }

    /// <summary>Font files larger than this are not read (the bundled collection is about 5 MB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Loads a .ttf, .otf or the first face of a .ttc collection; null (with a logged warning) when it cannot.</summary>
    public static FontFace? Load(string path)
    {
        try
        {
            var bytes = Storage.ReadAllBytes(path, MaxFileBytes) ?? throw new FileNotFoundException($"{path} does not exist", path);
            if (bytes.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(bytes) == 0x74746366) bytes = ExtractFirstFace(bytes);
            var coverage = ReadCoverage(bytes);
            if (coverage.Count == 0) { Log.Warning($"[FontFace] {path} maps no characters"); return null; }
            return new FontFace(Path.GetFileNameWithoutExtension(path), bytes, coverage, Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            Log.Warning($"[FontFace] could not read the font {path}: {e.Message}");
            return null;
        }
    }

    internal static FontFace Builtin() => new("builtin", null, new HashSet<int>());

    /// <summary>A face whose file is read when it is first asked about; one that cannot be read then has no glyphs.</summary>
    internal static FontFace Deferred(string path) =>
        new(Path.GetFileNameWithoutExtension(path), null, new HashSet<int>(), Path.GetFullPath(path)) { _deferredPath = path };

    /// <summary>True for a deferred face not read yet.</summary>
    internal bool IsDeferred => _deferredPath != null;

    private void EnsureRead()
    {
        if (_deferredPath is not { } path) return;
        _deferredPath = null;
        var read = Load(path);
        if (read == null)
        {
            _unreadable = true;
            return;
        }
        _data = read._data;
        _coverage = read._coverage;
    }

    private bool _unreadable;

    /// <summary>Whether the face has a glyph for the character (the built-in face claims printable ASCII).</summary>
    public bool HasGlyph(int codepoint)
    {
        EnsureRead();
        return _data == null ? !_unreadable && codepoint is >= 32 and < 127 : _coverage.Contains(codepoint);
    }

    /// <summary>Queues characters for the atlas; <see cref="Bake"/> adds them.</summary>
    internal void Request(int codepoint)
    {
        EnsureRead();
        if (_data == null || _glyphs.ContainsKey(codepoint) || _pending.Contains(codepoint)) return;
        _pending.Add(codepoint);
    }

    internal bool HasPending => _pending.Count > 0;

    /// <summary>Metrics of a baked glyph in pixels at <see cref="BakeSize"/>; false if not baked.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        EnsureRead();
        if (_data == null)
        {
            // Proportions of a plain sans face; good enough to lay out without any font file.
            glyph = new GlyphMetrics(codepoint == ' ' ? BakeSize * 0.3f : BakeSize * 0.55f, 0, 0, 0, 0, default);
            return true;
        }
        return _glyphs.TryGetValue(codepoint, out glyph);
    }

    /// <summary>Rebuilds the glyph table and atlas with every requested character (CPU only).</summary>
    internal unsafe void Bake()
    {
        if (_data == null || _pending.Count == 0) return;
        _codepoints.AddRange(_pending);
        _pending.Clear();
        var count = _codepoints.Count;
        var cps = _codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = _data)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, _data.Length, BakeSize, cp, count, FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"[FontFace] {Name}: the glyphs could not be made");
            return;
        }
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, BakeSize, Padding, 1);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var atlas = Atlas;
            if (atlas == null || atlas.Width != image.Width || atlas.Height != image.Height)
            {
                atlas?.Destroy();
                atlas = new Texture2D(image.Width, image.Height) { Name = "Font " + Name, WrapMode = TextureWrapMode.Clamp };
            }
            var pixels = atlas.GetPixels32();
            var src = (Color32*)image.Data;
            // Raylib images are top row first; textures keep the bottom row first.
            for (var y = 0; y < image.Height; y++)
                new ReadOnlySpan<Color32>(src + (image.Height - 1 - y) * image.Width, image.Width).CopyTo(pixels.AsSpan(y * image.Width, image.Width));
            atlas.Apply();
            Atlas = atlas;
            _glyphs.Clear();
            for (var i = 0; i < count; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                var rect = new ScreenRect(r.X, image.Height - r.Y - r.Height, r.Width, r.Height);
                _glyphs[g.Value] = new GlyphMetrics(g.AdvanceX, g.OffsetX, g.OffsetY, r.Width, r.Height, rect);
            }
            Version++;
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, count);
        }
    }

    // ---- file structure ----

    /// <summary>Copies the first face of a TrueType collection into a stand-alone font file.</summary>
    internal static byte[] ExtractFirstFace(byte[] ttc)
    {
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(faceOffset + 4));
        var headerSize = 12 + 16 * numTables;
        var tables = new List<(uint Tag, uint Checksum, int Offset, int Length)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = ttc.AsSpan(faceOffset + 12 + 16 * i, 16);
            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]),
                (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..])));
        }
        var size = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[size];
        ttc.AsSpan(faceOffset, 12).CopyTo(output);
        var at = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            if (t.Offset < 0 || t.Length < 0 || t.Offset + t.Length > ttc.Length) throw new InvalidDataException("a table lies outside the collection");
            var rec = output.AsSpan(12 + 16 * i, 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            ttc.AsSpan(t.Offset, t.Length).CopyTo(output.AsSpan(at));
            at += (t.Length + 3) & ~3;
        }
        return output;
    }

    /// <summary>The characters the font's Unicode character map covers (formats 4 and 12).</summary>
    internal static HashSet<int> ReadCoverage(byte[] font)
    {
        var set = new HashSet<int>();
        var span = font.AsSpan();
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        var cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = span.Slice(12 + 16 * i, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) == 0x636D6170) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        if (cmap < 0) return set;
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < subtables; i++)
        {
            var rec = span.Slice(cmap + 4 + 8 * i, 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            if (format > bestFormat) { best = offset; bestFormat = format; }
        }
        if (best < 0) return set;
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(best + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var rec = span.Slice(best + 16 + 12 * g, 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                for (var c = start; c <= end && c < 0x110000; c++)
                    if (glyph + (uint)(c - start) != 0) set.Add(c);
            }
            return set;
        }
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(span[(best + 6)..]);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + 2 * s)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(rangeOffsets + 2 * s)..]);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }
}

/// <summary>The faces texts draw with: a Latin/Cyrillic face per style, then a CJK face for what those lack.</summary>
/// <remarks>
/// Files come from the "fonts" folder beside the executable first (every build carries the faces it needs there, so
/// Windows and macOS draw Cyrillic and CJK text too), then from known Debian paths, then from fontconfig
/// (<c>fc-match</c>); without any, raylib's built-in font.
/// </remarks>
public static class FontLibrary
{
    /// <summary>The folder of the bundled faces.</summary>
    public static string BundledFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static readonly string[] RegularPaths =
    {
        Path.Combine(BundledFolder, "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };
    private static readonly string[] BoldPaths =
    {
        Path.Combine(BundledFolder, "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };
    private static readonly string[] CjkPaths =
    {
        Path.Combine(BundledFolder, "wqy-microhei.ttc"),
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    private static FontFace?[]? _chains;
    private static readonly List<FontFace> Baking = new();

    /// <summary>Faces tried in order for a style; the last is the built-in stand-in when nothing else exists.</summary>
    internal static FontFace[] Chain(FontStyle style)
    {
        if (_chains == null) Discover();
        return style == FontStyle.Bold ? _boldChain! : _regularChain!;
    }

    private static FontFace[]? _regularChain, _boldChain;

    /// <summary>The face that draws a character in a style: the first in the chain that has it.</summary>
    internal static FontFace FaceFor(int codepoint, FontStyle style)
    {
        var chain = Chain(style);
        for (var i = 0; i < chain.Length; i++)
            if (chain[i].HasGlyph(codepoint)) return chain[i];
        return chain[0];
    }

    /// <summary>Bakes every face with requested characters (called before measuring or drawing).</summary>
    /// <summary>True when some face has characters waiting to be baked.</summary>
    internal static bool HasPending()
    {
        if (_chains == null) return false;
        foreach (var face in Baking)
            if (face.HasPending) return true;
        return false;
    }

    internal static void BakePending()
    {
        if (_chains == null) return;
        foreach (var face in Baking)
            if (face.HasPending)
            {
                face.Bake();
                StartupTimeline.Mark("first glyphs baked");
            }
    }

    private static void Discover()
    {
        var regular = LoadFirst(RegularPaths, "sans");
        var bold = LoadFirst(BoldPaths, "sans:bold");
        // Only texts in Chinese or Korean (or a character the main faces lack) read the CJK face.
        var cjkPath = FirstExisting(CjkPaths) ?? Match("sans:lang=zh-cn");
        UseFaces(regular, bold, cjkPath == null ? null : Loaded.TryGetValue(cjkPath, out var read) ? read : FontFace.Deferred(cjkPath));
        StartupTimeline.Mark("fonts found");
    }

    /// <summary>Finds the faces and bakes printable ASCII, so the first text drawn finds them ready (the window's start runs
    /// this on a worker while the window opens; everything else uses the faces on the main thread only).</summary>
    public static void Prepare()
    {
        Chain(FontStyle.Normal);
        BakePending();
    }

    /// <summary>Forgets the chosen faces; the next text looks for fonts again.</summary>
    internal static void Rediscover() => _chains = null;

    /// <summary>Builds the face chains from given faces (null for missing ones); tests use it to simulate a bare machine.</summary>
    internal static void UseFaces(FontFace? regular, FontFace? bold, FontFace? cjk)
    {
        bold ??= regular;
        regular ??= bold;
        if (cjk == null) Log.Warning("[FontLibrary] no CJK font found (install fonts-wqy-microhei); Chinese and Korean texts show as boxes");
        var builtin = FontFace.Builtin();
        List<FontFace> Make(FontFace? main)
        {
            var list = new List<FontFace>();
            if (main != null) list.Add(main);
            if (cjk != null && cjk != main) list.Add(cjk);
            if (list.Count == 0) list.Add(builtin);
            return list;
        }
        _regularChain = Make(regular).ToArray();
        _boldChain = Make(bold).ToArray();
        if (regular == null && cjk == null) Log.Warning("[FontLibrary] no TrueType font found; using raylib's built-in font");
        Baking.Clear();
        foreach (var f in _regularChain.Concat(_boldChain!).Distinct()) Baking.Add(f!);
        _chains = new FontFace?[] { regular, bold, cjk };
        // Printable ASCII is baked up front so counters and labels never trigger a rebake.
        foreach (var f in new[] { regular, bold })
            if (f != null) for (var c = 32; c < 127; c++) f.Request(c);
    }

    private static readonly Dictionary<string, FontFace?> Loaded = new();

    private static FontFace? LoadFirst(string[] paths, string pattern)
    {
        var path = FirstExisting(paths) ?? Match(pattern);
        return path == null ? null : LoadCached(path);
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (var p in paths)
            if (File.Exists(p)) return p;
        return null;
    }

    private static FontFace? LoadCached(string path)
    {
        if (!Loaded.TryGetValue(path, out var face)) Loaded[path] = face = FontFace.Load(path);
        return face;
    }

    /// <summary>How long fontconfig may take to answer before the game goes on without it.</summary>
    internal static TimeSpan MatchTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The program asked ("fc-match"; tests put a stand-in here).</summary>
    internal static string MatchProgram { get; set; } = "fc-match";

    private static bool _matchUnanswered;

    /// <summary>Asks fontconfig again from now on (tests).</summary>
    internal static void ResetMatch() => _matchUnanswered = false;

    /// <summary>Asks fontconfig for a font file (.ttf, .otf or .ttc); null when it is absent, finds none or does not answer
    /// in time (a broken configuration can keep it waiting for ever), after which it is not asked again in this run.</summary>
    internal static string? Match(string pattern)
    {
        if (_matchUnanswered) return null;
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo(MatchProgram) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = System.Diagnostics.Process.Start(info);
            if (p == null) return null;
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(MatchTimeout))
            {
                _matchUnanswered = true;
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                Log.Warning($"[FontLibrary] {MatchProgram} gave no answer in {MatchTimeout.TotalSeconds:0.#} s; fonts are not looked up through fontconfig in this run");
                return null;
            }
            var file = output.GetAwaiter().GetResult().Trim();
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return File.Exists(file) && ext is ".ttf" or ".otf" or ".ttc" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
