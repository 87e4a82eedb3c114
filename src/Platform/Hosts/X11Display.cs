using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Asks the X server whether a display opens and can draw OpenGL, before the window library tries (it crashes
/// when it cannot).</summary>
/// <remarks>
/// The connection that asked stays open for the rest of the run: an X server with no client left resets itself, and a
/// window opened during that reset fails, so closing it would make the very next open a gamble.
/// </remarks>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    private static readonly Dictionary<string, IntPtr> Open = new(StringComparer.Ordinal);

    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenDisplay(string? name);

    [LibraryImport(Library, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int QueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>Why the display <paramref name="name"/> cannot be opened, or null when it opens.</summary>
    public static string? Problem(string name)
    {
        try
        {
            return Connection(name) == IntPtr.Zero ? $"the X display {name} cannot be opened" : null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11) is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is not usable";
        }
    }

    [LibraryImport(Library, EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(IntPtr display);

    [LibraryImport(Library, EntryPoint = "XDisplayWidth")]
    private static partial int DisplayWidth(IntPtr display, int screen);

    [LibraryImport(Library, EntryPoint = "XDisplayHeight")]
    private static partial int DisplayHeight(IntPtr display, int screen);

    /// <summary>The size in pixels of the display's default screen, or null when it cannot be asked.</summary>
    public static (int Width, int Height)? ScreenSize(string name)
    {
        try
        {
            var display = Connection(name);
            if (display == IntPtr.Zero) return null;
            var screen = DefaultScreen(display);
            var (w, h) = (DisplayWidth(display, screen), DisplayHeight(display, screen));
            return w > 0 && h > 0 ? (w, h) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Why the display <paramref name="name"/>, which opens, cannot draw the game's OpenGL window, or null when
    /// it can: the window library crashes when the server lacks GLX or no OpenGL library loads.</summary>
    public static string? GraphicsProblem(string name)
    {
        try
        {
            var display = Connection(name);
            if (display == IntPtr.Zero) return null;
            if (QueryExtension(display, "GLX", out _, out _, out _) == 0) return $"the X display {name} has no OpenGL (GLX) support";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        foreach (var library in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            NativeLibrary.Free(handle);
            return null;
        }
        return "no OpenGL library (libGLX.so.0 or libGL.so.1) can be loaded (Mesa's libgl1-mesa-dri and libglx-mesa0 provide one)";
    }

    private static IntPtr Connection(string name)
    {
        lock (Open)
        {
            if (Open.TryGetValue(name, out var display)) return display;
            // A server resetting after its last client left refuses connections for a moment: ask a few times.
            for (var attempt = 0; attempt < 8 && (display = OpenDisplay(name)) == IntPtr.Zero; attempt++) Thread.Sleep(50);
            if (display != IntPtr.Zero) Open[name] = display;
            return display;
        }
    }
}
