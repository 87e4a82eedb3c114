using System.Diagnostics.CodeAnalysis;
using Platform;

namespace Framework.Mobile;

/// <summary>Shares a picture and a text. On the desktop both are saved in the data folder, which is then opened for the player.</summary>
public static class NativeShareDialog
{
    public const string ScreenshotName = "screenshot.png";
    public const string TextName = "share.txt";

    /// <summary>Captures the screen at the end of the frame, then shares it with the text.</summary>
    public static void ShareScreenshotWithText(string text, string url)
    {
        var path = Path.Combine(Storage.PersistentDataPath, ScreenshotName);
        ScreenCapture.CaptureScreenshot(path, ok =>
        {
            if (!ok) Log.Warning("[NativeShareDialog] the screen could not be captured; sharing the text only");
            Share(text, path, url, "");
        });
    }

    /// <summary>Saves the picture as "screenshot.png" and the text (text, CR LF, address) as "share.txt" in the data folder and opens that folder.</summary>
    /// <param name="imagePath">A file path, or the name of a content file.</param>
    /// <returns>Whether the folder was opened.</returns>
    public static bool Share(string shareText, string imagePath, string url, string subject)
    {
        var folder = Storage.PersistentDataPath;
        var target = Path.Combine(folder, ScreenshotName);
        try
        {
            var source = ResolveImage(imagePath);
            if (source == null) Log.Warning($"[NativeShareDialog] picture '{imagePath}' not found; sharing the text only");
            else if (!string.Equals(Path.GetFullPath(source), Path.GetFullPath(target), StringComparison.Ordinal))
                Storage.WriteAllBytesAtomic(target, Storage.ReadAllBytes(source) ?? throw new FileNotFoundException($"{source} does not exist", source));

            var text = (string.IsNullOrEmpty(subject) ? "" : subject + "\r\n") + shareText + "\r\n" + url;
            Storage.WriteAllTextAtomic(Path.Combine(folder, TextName), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[NativeShareDialog] could not save the shared files: {e.Message}");
            return false;
        }
        return DesktopFolders.Open(folder);
    }

    private static string? ResolveImage(string imagePath)
    {
        if (string.IsNullOrEmpty(imagePath)) return null;
        if (Path.IsPathRooted(imagePath)) return File.Exists(imagePath) ? imagePath : null;
        try
        {
            var content = Assets.PathOf(imagePath, "");
            return File.Exists(content) ? content : null;
        }
        catch (ContentException)
        {
            return null;
        }
    }
}

/// <summary>Questions about the device that only phones can answer yes to.</summary>
public static class MobileUtils
{
    private static readonly string[] NotchedModels = { "iPhone10,6", "iPhone10,3", "iPhone11,8", "iPhone11,2", "iPhone11,6", "iPhone11,4" };

    /// <summary>Whether another app is installed; a desktop has none of the phone's apps.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "A desktop has no package manager to ask about the id.")]
    public static bool IsAppInstalled(string bundleID) => false;

    public static bool IsInstagramInstalled() => IsAppInstalled("com.instagram.android");

    /// <summary>Whether the display has a notch: only the listed phone models have one.</summary>
    public static bool IsDeviceHasMonobrow() => IsNotchedModel(Application.DeviceModel);

    public static bool IsNotchedModel(string? model) =>
        model != null && NotchedModels.Any(m => string.Equals(m, model, StringComparison.OrdinalIgnoreCase));
}
