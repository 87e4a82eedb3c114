using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>
/// The few OpenGL calls raylib does not wrap (multisampled render buffers, framebuffer blits, the driver's name),
/// taken from the system's GL library. Missing calls leave <see cref="Available"/> false and multisampling off.
/// </summary>
internal static unsafe class GlExtras
{
    public const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const uint Rgba8 = 0x8058, Depth24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    public const uint FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600;
    private const uint RendererName = 0x1F01, MaxSamples = 0x8D57;

    private static bool _loaded;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<void> _flush;

    public static bool Available { get; private set; }

    /// <summary>Looks the calls up once, while a GL context is current.</summary>
    public static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        var library = IntPtr.Zero;
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) break;
        if (library == IntPtr.Zero) return;
        // GL 3.0 entry points: exported by the Linux and macOS libraries; on Windows they need wglGetProcAddress.
        var getProc = IntPtr.Zero;
        if (OperatingSystem.IsWindows()) NativeLibrary.TryGetExport(library, "wglGetProcAddress", out getProc);
        IntPtr Find(string name)
        {
            if (NativeLibrary.TryGetExport(library, name, out var p) && p != IntPtr.Zero) return p;
            if (getProc == IntPtr.Zero) return IntPtr.Zero;
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* n = bytes) return ((delegate* unmanaged<byte*, IntPtr>)(void*)getProc)(n);
        }
        var found = true;
        void* Get(string name)
        {
            var p = Find(name);
            if (p == IntPtr.Zero) found = false;
            return (void*)p;
        }
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Get("glRenderbufferStorageMultisample");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindFramebuffer");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Get("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Get("glBlitFramebuffer");
        _getString = (delegate* unmanaged<uint, byte*>)Get("glGetString");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)Get("glGetIntegerv");
        Available = found;
        // GL 1.0, apart from the framebuffer calls: a library without them still hands the frame over early.
        _flush = (delegate* unmanaged<void>)Find("glFlush");
    }

    /// <summary>The GL driver's renderer string ("" when unknown).</summary>
    public static string Renderer()
    {
        if (!Available) return "";
        var p = _getString(RendererName);
        return p == null ? "" : Marshal.PtrToStringAnsi((IntPtr)p) ?? "";
    }

    /// <summary>Hands every call made so far to the driver without waiting for it (a software rasteriser starts
    /// drawing them on its own threads); false where the call was not found.</summary>
    public static bool Flush()
    {
        if (_flush == null) return false;
        _flush();
        return true;
    }

    public static int MaxSampleCount()
    {
        if (!Available) return 0;
        var n = 0;
        _getIntegerv(MaxSamples, &n);
        return n;
    }

    public static uint GenRenderbuffer() { uint id; _genRenderbuffers(1, &id); return id; }
    public static void DeleteRenderbuffer(uint id) { if (id != 0) _deleteRenderbuffers(1, &id); }
    public static void BindRenderbuffer(uint id) => _bindRenderbuffer(Renderbuffer, id);
    public static void RenderbufferStorageMultisample(int samples, uint format, int width, int height) =>
        _renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
    public static uint GenFramebuffer() { uint id; _genFramebuffers(1, &id); return id; }
    public static void DeleteFramebuffer(uint id) { if (id != 0) _deleteFramebuffers(1, &id); }
    public static void BindFramebuffer(uint target, uint id) => _bindFramebuffer(target, id);
    public static void FramebufferRenderbuffer(uint attachment, uint id) => _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
    public static uint CheckFramebufferStatus() => _checkFramebufferStatus(Framebuffer);

    public static void Blit(int width, int height) =>
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
}

/// <summary>
/// An offscreen multisampled colour and depth target the 3D scene is drawn into while the quality preset asks for
/// anti-aliasing; it is resolved into the screen (or the scaled scene texture) afterwards. The window itself is
/// single-sampled, so a preset without anti-aliasing pays nothing for it.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    private uint _fbo, _color, _depth;
    private int _width, _height, _samples;
    private bool _failed;

    /// <summary>Binds the target at this size and sample count (made or remade as needed); false when it cannot be made.</summary>
    public bool Begin(int width, int height, int samples)
    {
        if (_failed) return false;
        if (_fbo == 0 || width != _width || height != _height || samples != _samples)
        {
            Free();
            if (!Make(width, height, samples)) return false;
        }
        Rlgl.DrawRenderBatchActive();
        GlExtras.BindFramebuffer(GlExtras.Framebuffer, _fbo);
        Rlgl.Viewport(0, 0, width, height);
        return true;
    }

    /// <summary>Resolves the samples into the framebuffer <paramref name="destination"/> (0 = the window) and binds it.</summary>
    public void ResolveInto(uint destination)
    {
        Rlgl.DrawRenderBatchActive();
        GlExtras.BindFramebuffer(GlExtras.ReadFramebuffer, _fbo);
        GlExtras.BindFramebuffer(GlExtras.DrawFramebuffer, destination);
        GlExtras.Blit(_width, _height);
        GlExtras.BindFramebuffer(GlExtras.Framebuffer, destination);
    }

    private bool Make(int width, int height, int samples)
    {
        _fbo = GlExtras.GenFramebuffer();
        _color = GlExtras.GenRenderbuffer();
        GlExtras.BindRenderbuffer(_color);
        GlExtras.RenderbufferStorageMultisample(samples, GlExtras.Rgba8, width, height);
        _depth = GlExtras.GenRenderbuffer();
        GlExtras.BindRenderbuffer(_depth);
        GlExtras.RenderbufferStorageMultisample(samples, GlExtras.Depth24, width, height);
        GlExtras.BindRenderbuffer(0);
        GlExtras.BindFramebuffer(GlExtras.Framebuffer, _fbo);
        GlExtras.FramebufferRenderbuffer(GlExtras.ColorAttachment0, _color);
        GlExtras.FramebufferRenderbuffer(GlExtras.DepthAttachment, _depth);
        var complete = GlExtras.CheckFramebufferStatus() == GlExtras.FramebufferComplete;
        GlExtras.BindFramebuffer(GlExtras.Framebuffer, 0);
        if (!complete)
        {
            Log.Warning($"[Renderer] a {samples}x multisampled {width}x{height} target is not supported here; drawing without anti-aliasing");
            Free();
            _failed = true;
            return false;
        }
        (_width, _height, _samples) = (width, height, samples);
        return true;
    }

    private void Free()
    {
        GlExtras.DeleteFramebuffer(_fbo);
        GlExtras.DeleteRenderbuffer(_color);
        GlExtras.DeleteRenderbuffer(_depth);
        _fbo = _color = _depth = 0;
    }

    public void Dispose() => Free();
}
