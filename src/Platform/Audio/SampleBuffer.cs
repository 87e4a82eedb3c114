using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Mono samples, silent when made, held outside the managed heap: for a long render whose memory should go
/// back to the system as soon as it is done. A large array would stay resident until a full collection, and often after
/// it, since the large object heap keeps the room it freed.</summary>
public sealed unsafe class SampleBuffer : IDisposable
{
    private float* _samples;

    public SampleBuffer(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Length = frames;
        _samples = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, frames), sizeof(float));
    }

    public int Length { get; }

    /// <summary>The samples; valid until the buffer is disposed.</summary>
    public Span<float> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_samples == null, this);
            return new Span<float>(_samples, Length);
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~SampleBuffer() => Free();

    private void Free()
    {
        if (_samples == null) return;
        NativeMemory.Free(_samples);
        _samples = null;
    }
}
