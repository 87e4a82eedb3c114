/*
 * Converts between float samples and 16-bit PCM WAV data, whole in memory or a block at a time.
 * Both ways of writing share one header writer and one sample converter. Decode walks the chunks
 * of a byte span, and WavFileStream.Open makes the same walk over a file; both need the fmt chunk
 * to come before the data chunk. Open hands the open file and the position of its samples to the
 * new stream, whose Read seeks afresh on each call, until Dispose closes the file. Writing scales
 * by 32767 and reading divides by 32768, so 1.0 comes back as about 0.99997.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>Writes and reads 16-bit PCM WAV files.</summary>
public static class WavFile
{
    /// <summary>
    /// 12 bytes of RIFF/WAVE, 24 of fmt chunk and 8 of data chunk head; WriteHeader's fixed offsets
    /// depend on this layout.
    /// </summary>
    private const int HeaderBytes = 44;

    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Samples;
        var bytes = new byte[HeaderBytes + samples.Length * 2];
        WriteHeader(bytes, samples.Length, clip.Channels, clip.Frequency);
        WriteSamples(samples, bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>Writes samples as a WAV a block at a time, so a long one (the music) needs no second copy in memory.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, samples.Length, channels, frequency);
        stream.Write(header);
        // Holds 32768 samples, so 70000 samples go out as 32768, 32768 and 4464.
        var block = new byte[65536];
        for (var i = 0; i < samples.Length;)
        {
            var n = Math.Min(block.Length / 2, samples.Length - i);
            WriteSamples(samples.Slice(i, n), block);
            // Only the filled part is written; the end of a short last block still holds bytes of
            // the block before.
            stream.Write(block, 0, n * 2);
            i += n;
        }
    }

    /// <summary>
    /// The sample count covers all channels together, not frames, so the data size needs no channel
    /// factor.
    /// </summary>
    private static void WriteHeader(Span<byte> s, int sampleCount, int channels, int frequency)
    {
        var dataBytes = sampleCount * 2;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is plain PCM, the only one Decode and Open accept.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 44100 Hz in stereo gives 176400, and the next field, bytes per frame,
        // gives 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
    }

    // 16-bit little-endian, rounded and clipped.
    private static void WriteSamples(ReadOnlySpan<float> samples, Span<byte> into)
    {
        // Clamping comes before the cast because a short cannot hold a louder sample: 1.5 becomes
        // 32767. A sample of -1 gives -32767.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(into[(i * 2)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f));
    }

    /// <summary>Writes the clip whole (through a temporary file, so a failed write leaves no half file).</summary>
    public static void Write(string path, AudioClip clip) => Storage.WriteAllBytesAtomic(path, Encode(clip));

    /// <summary>Reads a 16-bit PCM WAV; the message says what is wrong with a file that is not one.</summary>
    /// <exception cref="InvalidDataException">Not a 16-bit PCM WAV.</exception>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        // These stay zero until a fmt chunk is read, so a data chunk that comes first fails the
        // format test below.
        int channels = 0, rate = 0, bits = 0, format = 0;
        var offset = 12;
        // Fewer than 8 bytes left cannot hold a chunk head, so the walk ends there.
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(offset + 4)..]);
            // Sizes of 2 GB and up read as negative and are refused here too, before the slice
            // below relies on the size.
            if (size < 0 || offset + 8 + size > bytes.Length) throw new InvalidDataException($"{name}: chunk runs past the end of the file");
            var body = bytes.Slice(offset + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16) throw new InvalidDataException($"{name}: only 16-bit PCM is read (format {format}, {bits} bits)");
                // An odd last byte is dropped: 5 bytes give two samples.
                var samples = new float[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                return AudioClip.Create(name, samples, channels, rate);
            }
            // Chunks are padded to an even length that the size leaves out: a size of 5 moves on
            // by 8 + 5 + 1 = 14.
            offset += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }
}

/// <summary>Streams a 16-bit PCM WAV file from disk for a streamed clip: the file stays open and is read a buffer at a time,
/// so a long piece of music costs a few kilobytes of memory instead of megabytes.</summary>
public sealed class WavFileStream : IAudioStream, IDisposable
{
    private readonly FileStream _file;
    private readonly long _dataOffset;
    /// <summary>
    /// Raw bytes of the last read, kept between calls and replaced only when a larger read needs
    /// more room.
    /// </summary>
    private byte[] _bytes = Array.Empty<byte>();
    /// <summary>
    /// Set by the first failed read and never cleared, so later reads give silence without another
    /// try or warning.
    /// </summary>
    private bool _failed;

    public int Channels { get; }
    public int Frequency { get; }
    public int FrameCount { get; }
    public string Path { get; }

    private WavFileStream(string path, FileStream file, int channels, int frequency, int frames, long dataOffset)
    {
        Path = path;
        _file = file;
        Channels = channels;
        Frequency = frequency;
        FrameCount = frames;
        _dataOffset = dataOffset;
    }

    /// <summary>Opens a WAV file for streaming.</summary>
    /// <exception cref="InvalidDataException">Not a 16-bit PCM WAV with data.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public static WavFileStream Open(string path)
    {
        // The returned stream takes over this file; on any failure before that, the catch below
        // closes it.
        var file = UnixFiles.OpenForReading(path);
        try
        {
            // A pipe or a device in the file's place would be read for ever, or never.
            if (!file.CanSeek) throw new IOException($"{path} is not a regular file");
            Span<byte> head = stackalloc byte[12];
            if (file.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
                throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
            int channels = 0, rate = 0, bits = 0, format = 0;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (file.Read(chunk) == 8)
            {
                var size = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                // The position is already past the 8-byte chunk head, so only the body's size is
                // added.
                if (size < 0 || file.Position + size > file.Length) throw new InvalidDataException($"{path}: chunk runs past the end of the file");
                if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                {
                    file.ReadExactly(fmt);
                    format = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(fmt);
                    channels = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(fmt[2..]);
                    rate = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                    bits = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(fmt[14..]);
                    // 16 bytes of the body are already read: a size of 18 skips 2 more, a size of
                    // 16 none.
                    file.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    // The channel limit also keeps the division below from meeting a zero.
                    if (format != 1 || bits != 16 || channels is < 1 or > 2) throw new InvalidDataException($"{path}: only 16-bit PCM mono or stereo is streamed");
                    // Only whole frames count: 10 bytes of stereo, at 4 bytes a frame, make 2
                    // frames.
                    var frames = size / (2 * channels);
                    if (frames <= 0) throw new InvalidDataException($"{path}: no samples");
                    return new WavFileStream(path, file, channels, rate, frames, file.Position);
                }
                else file.Seek(size + (size & 1), SeekOrigin.Current);
            }
            throw new InvalidDataException($"{path}: no data chunk");
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public void Read(int firstFrame, Span<float> destination)
    {
        // Clearing first makes each early return, and the part past the clip's end, silent.
        destination.Clear();
        if (_failed || firstFrame < 0 || firstFrame >= FrameCount) return;
        // With 1024 stereo floats wanted and 100 frames left, 200 floats are filled and 824 stay
        // zero.
        var frames = Math.Min(destination.Length / Channels, FrameCount - firstFrame);
        var byteCount = frames * Channels * 2;
        if (_bytes.Length < byteCount) _bytes = new byte[byteCount];
        try
        {
            _file.Position = _dataOffset + (long)firstFrame * Channels * 2;
            // A file cut short since Open throws EndOfStreamException here, an IOException, and so
            // ends in the silence below.
            _file.ReadExactly(_bytes, 0, byteCount);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A file that went away mid-play: the music falls silent rather than the game stopping.
            _failed = true;
            Log.Warning($"[Audio] could not stream {Path}: {e.Message}; it plays on as silence");
            return;
        }
        var samples = frames * Channels;
        for (var i = 0; i < samples; i++) destination[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(_bytes.AsSpan(i * 2)) / 32768f;
    }

    /// <summary>
    /// A Read after this hits the closed file, is caught there and returns silence.
    /// </summary>
    public void Dispose() => _file.Dispose();
}
