using System.Diagnostics;

namespace Platform;

/// <summary>Opens a folder in the desktop's file manager.</summary>
public interface IFolderOpener
{
    bool Open(string directory);
}

/// <summary>Opens folders: only an existing directory, as an absolute path in one argument, with no shell.</summary>
public static class DesktopFolders
{
    public static IFolderOpener Opener { get; set; } = new DesktopFolderOpener();

    /// <returns>True when the file manager was started.</returns>
    public static bool Open(string directory)
    {
        string full;
        try { full = Path.GetFullPath(directory); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"[DesktopFolders] not opening '{directory}': {e.Message}");
            return false;
        }
        if (!Directory.Exists(full))
        {
            Log.Warning($"[DesktopFolders] not opening '{full}': no such folder");
            return false;
        }
        return Opener.Open(full);
    }
}

/// <summary>Starts xdg-open (open on macOS, explorer on Windows) with the folder as its only argument.</summary>
public sealed class DesktopFolderOpener : IFolderOpener
{
    public bool Open(string directory)
    {
        var opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(directory);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning($"[DesktopFolders] could not start {opener} for {directory}: {e.Message}");
            return false;
        }
    }
}
