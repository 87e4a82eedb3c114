using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

/// <summary>Writes a level description as text or JSON and hashes it; floats in shortest round-trip form, invariant culture.</summary>
public sealed class LevelDescriptionWriter
{
    private byte[] _bytes = new byte[64 * 1024];
    private int _length;
    // The UTF-8 form of each name written, by the string itself: names are the content's own strings, a few hundred.
    private readonly Dictionary<string, byte[]> _encoded = new(ReferenceEqualityComparer.Instance);
    private const int MostEncoded = 4096;
    private string? _lastText;
    private byte[] _lastUtf8 = Array.Empty<byte>();

    /// <summary>The description as indented JSON.</summary>
    public static string ToJson(LevelDescription d)
    {
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            WriteJson(writer, d);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>SHA-256 of the description's canonical binary form, as the first 16 lower-case hex digits.</summary>
    /// <remarks>
    /// The binary form holds every field the JSON form holds, in the same order: ints and float bit patterns
    /// little-endian, bools as one byte, strings as length-prefixed UTF-8 (−1 for none). Floats are hashed by their
    /// bits, so the hash changes exactly when a printed round-trip value would.
    /// </remarks>
    public string Hash(LevelDescription d)
    {
        Span<char> hex = stackalloc char[HashLength];
        Hash(d, hex);
        return new string(hex);
    }

    /// <summary>Digits of <see cref="Hash(LevelDescription)"/>.</summary>
    public const int HashLength = 16;

    /// <summary>Writes <see cref="Hash(LevelDescription)"/> into <paramref name="hex"/> (<see cref="HashLength"/> characters) without allocating.</summary>
    public void Hash(LevelDescription d, Span<char> hex)
    {
        _length = 0;
        WriteBinary(d);
        HashBinary(_bytes.AsSpan(0, _length), hex);
    }

    private static void HashBinary(ReadOnlySpan<byte> binary, Span<char> hex)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(binary, hash);
        if (!Convert.TryToHexStringLower(hash[..(HashLength / 2)], hex, out _)) throw new ArgumentException($"the hash needs {HashLength} characters", nameof(hex));
    }

    private void WriteBinary(LevelDescription d)
    {
        Int(d.requestedLevel);
        Bool(d.isBonusLevel);
        Int(d.level);
        Int(d.levelForColors);
        Int(d.levelForOther);
        Int(d.bonusLevelIndex);
        Int(d.predefinedLevelIndex);
        Text(d.screwPattern?.patternName);
        Bool(d.screwPattern?.rotateCamera ?? false);
        Text(d.sizePattern?.patternName);
        Text(d.colorPattern?.patternName);
        Text(d.backgroundPattern?.Name);
        Text(d.platformPattern?.patternName);
        Text(d.platformTemplate);
        Int(d.needPlatformsCount);
        Int(d.PlatformsCount);
        foreach (ref readonly var p in CollectionsMarshal.AsSpan(d.platforms))
        {
            var o = p.Obstacle;
            var name = o.pattern?.patternName;
            var utf8 = name == null ? null : Utf8(name);
            // The platform's fields in one piece of the buffer, in the order of the JSON form.
            var at = _length;
            Room(PlatformBytes + (utf8?.Length ?? 0));
            ref var b = ref MemoryMarshal.GetArrayDataReference(_bytes);
            Put(ref b, ref at, p.Rotation);
            Put(ref b, ref at, p.Width);
            Put(ref b, ref at, p.ColorProgress);
            if (utf8 == null) Put(ref b, ref at, -1);
            else
            {
                Put(ref b, ref at, utf8.Length);
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref b, at), ref MemoryMarshal.GetArrayDataReference(utf8), (uint)utf8.Length);
                at += utf8.Length;
            }
            Put(ref b, ref at, o.x);
            Put(ref b, ref at, o.secondX);
            Put(ref b, ref at, o.direction);
            Put(ref b, ref at, o.speed);
            Put(ref b, ref at, o.hidden);
            Put(ref b, ref at, o.size);
            Put(ref b, ref at, o.startupOffset);
            Put(ref b, ref at, o.startupDelay);
            Put(ref b, ref at, o.boundsDelay);
            Put(ref b, ref at, o.pingPong);
            Debug.Assert(at == _length, "PlatformBytes does not match the fields written");
        }
    }

    // Bytes of a platform besides its pattern's name: twelve 32-bit numbers (the name's length among them) and two bools.
    private const int PlatformBytes = 12 * 4 + 2;

    // Plain stores into the room made for them: precompiled code would call out for every span slice and
    // little-endian write, and a level writes about 1,700 fields.
    private static void Put(ref byte b, ref int at, int v)
    {
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, at), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
        at += 4;
    }

    private static void Put(ref byte b, ref int at, float v) => Put(ref b, ref at, BitConverter.SingleToInt32Bits(v));

    private static void Put(ref byte b, ref int at, bool v) => Unsafe.Add(ref b, at++) = v ? (byte)1 : (byte)0;

    private Span<byte> Room(int count)
    {
        if (_length + count > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + count));
        var span = _bytes.AsSpan(_length, count);
        _length += count;
        return span;
    }

    private void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), v);

    private void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

    private void Bool(bool v) => Room(1)[0] = v ? (byte)1 : (byte)0;

    private void Text(string? s)
    {
        if (s == null)
        {
            Int(-1);
            return;
        }
        var utf8 = Utf8(s);
        Int(utf8.Length);
        utf8.CopyTo(Room(utf8.Length));
    }

    private byte[] Utf8(string s)
    {
        // Runs of platforms share a pattern, so most names are the one before.
        if (ReferenceEquals(s, _lastText)) return _lastUtf8;
        if (!_encoded.TryGetValue(s, out var bytes))
        {
            if (_encoded.Count == MostEncoded) _encoded.Clear();
            bytes = Encoding.UTF8.GetBytes(s);
            _encoded[s] = bytes;
        }
        _lastText = s;
        _lastUtf8 = bytes;
        return bytes;
    }

    public static void WriteJson(Utf8JsonWriter w, LevelDescription d)
    {
        w.WriteStartObject();
        w.WriteNumber("requestedLevel", d.requestedLevel);
        w.WriteBoolean("bonusLevel", d.isBonusLevel);
        w.WriteNumber("level", d.level);
        w.WriteNumber("levelForColors", d.levelForColors);
        w.WriteNumber("levelForOther", d.levelForOther);
        w.WriteNumber("bonusLevelIndex", d.bonusLevelIndex);
        if (d.predefinedLevelIndex >= 0) w.WriteNumber("predefinedLevelIndex", d.predefinedLevelIndex);
        else w.WriteNull("predefinedLevelIndex");
        w.WriteString("screwPattern", d.screwPattern?.patternName);
        w.WriteBoolean("rotateCamera", d.screwPattern?.rotateCamera ?? false);
        w.WriteString("sizePattern", d.sizePattern?.patternName);
        w.WriteString("colorPattern", d.colorPattern?.patternName);
        w.WriteString("backgroundPattern", d.backgroundPattern?.Name);
        w.WriteString("platformPattern", d.platformPattern?.patternName);
        w.WriteString("platformTemplate", d.platformTemplate);
        w.WriteNumber("needPlatformsCount", d.needPlatformsCount);
        w.WriteNumber("platformsCount", d.PlatformsCount);
        w.WriteStartArray("platforms");
        foreach (var p in d.platforms)
        {
            w.WriteStartObject();
            w.WriteNumber("rotation", p.Rotation);
            w.WriteNumber("width", p.Width);
            w.WriteNumber("colorProgress", p.ColorProgress);
            var o = p.Obstacle;
            w.WriteStartObject("obstacle");
            w.WriteString("pattern", o.pattern?.patternName);
            w.WriteNumber("x", o.x);
            w.WriteNumber("secondX", o.secondX);
            w.WriteNumber("direction", o.direction);
            w.WriteNumber("speed", o.speed);
            w.WriteBoolean("hidden", o.hidden);
            w.WriteNumber("size", o.size);
            w.WriteNumber("startupOffset", o.startupOffset);
            w.WriteNumber("startupDelay", o.startupDelay);
            w.WriteNumber("boundsDelay", o.boundsDelay);
            w.WriteBoolean("pingPong", o.pingPong);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The description as readable text: a header, then one line per platform from the bottom.</summary>
    public static void WriteText(TextWriter w, LevelDescription d)
    {
        var c = CultureInfo.InvariantCulture;
        string F(float v) => v.ToString("R", c);
        string B(bool v) => v ? "yes" : "no";
        w.WriteLine($"level {d.requestedLevel}");
        w.WriteLine($"  bonus level:          {B(d.isBonusLevel)}");
        w.WriteLine($"  level:                {d.level}");
        w.WriteLine($"  levelForColors:       {d.levelForColors}");
        w.WriteLine($"  levelForOther:        {d.levelForOther}");
        w.WriteLine($"  bonusLevelIndex:      {d.bonusLevelIndex}");
        w.WriteLine($"  predefined level:     {(d.predefinedLevelIndex >= 0 ? d.predefinedLevelIndex.ToString(c) : "none")}");
        w.WriteLine($"  screw pattern:        {d.screwPattern?.patternName} (rotate camera: {B(d.screwPattern?.rotateCamera ?? false)})");
        w.WriteLine($"  size pattern:         {d.sizePattern?.patternName}");
        w.WriteLine($"  colour pattern:       {d.colorPattern?.patternName}");
        w.WriteLine($"  background:           {d.backgroundPattern?.Name}");
        w.WriteLine($"  platform pattern:     {d.platformPattern?.patternName ?? "(set by the predefined level)"}");
        w.WriteLine($"  platform template:    {d.platformTemplate}");
        w.WriteLine($"  needPlatformsCount:   {d.needPlatformsCount}");
        w.WriteLine($"  platforms:            {d.PlatformsCount}");
        w.WriteLine("platforms from the bottom: index rotation width colorProgress | obstacle");
        for (var i = 0; i < d.platforms.Count; i++)
        {
            var p = d.platforms[i];
            var o = p.Obstacle;
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"{i,4} {F(p.Rotation)} {F(p.Width)} {F(p.ColorProgress)} | ");
            if (o.pattern == null) sb.Append("(empty)");
            else
                sb.Append(CultureInfo.InvariantCulture,
                    $"{o.pattern.patternName} x={F(o.x)} secondX={F(o.secondX)} direction={F(o.direction)} speed={F(o.speed)} hidden={B(o.hidden)} size={F(o.size)} startupOffset={F(o.startupOffset)} startupDelay={F(o.startupDelay)} boundsDelay={F(o.boundsDelay)} pingPong={B(o.pingPong)}");
            w.WriteLine(sb.ToString());
        }
    }

    /// <summary>One summary line: level number, bonus flag, patterns and platform count.</summary>
    public static string Summary(LevelDescription d) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{d.requestedLevel} {(d.isBonusLevel ? "bonus" : "normal")} screw={d.screwPattern?.patternName} size={d.sizePattern?.patternName} colour={d.colorPattern?.patternName} background={d.backgroundPattern?.Name} template={d.platformTemplate} platforms={d.PlatformsCount}");
}
