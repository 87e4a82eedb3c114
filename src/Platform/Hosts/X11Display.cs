using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Asks the X server whether a display opens, before the window library tries (it crashes when it cannot).</summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenDisplay(string? name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);

    /// <summary>Why the display <paramref name="name"/> cannot be opened, or null when it opens.</summary>
    public static string? Problem(string name)
    {
        try
        {
            var display = OpenDisplay(name);
            if (display == IntPtr.Zero) return $"the X display {name} cannot be opened";
            CloseDisplay(display);
            return null;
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
}
