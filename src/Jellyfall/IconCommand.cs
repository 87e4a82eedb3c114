/*
 * Paints the game's icon at the size asked for, saves it under the given file name and prints the
 * full path. The arguments are checked before anything is painted, and the exit code tells bad
 * usage from a failed write.
 */
using System.Globalization;

namespace Jellyfall;

/// <summary>The icon command: writes the game's icon as a PNG (the content file and the Linux desktop entry's).</summary>
public static class IconCommand
{
    public const string Usage = "icon FILE [SIZE]   write the game's icon as a PNG, SIZE pixels a side (default 256)";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var size = GameIcon.FileSize;
        // With one argument, size keeps GameIcon.FileSize. A name that starts with '-' is refused,
        // so a mistyped option does not become a file.
        if (args.Length is < 1 or > 2 || args[0].StartsWith('-') || string.IsNullOrWhiteSpace(args[0])
            || (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size is < 16 or > 1024)))
        {
            errors.WriteLine("jellyfall: icon takes a file and an optional size from 16 to 1024: jellyfall icon FILE [SIZE]");
            return CommandLine.ExitUsage;
        }
        try
        {
            if (!GameIcon.Paint(size).SavePng(args[0])) return CommandLine.ExitFailure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"jellyfall: could not write the icon to '{args[0]}': {e.Message}");
            return CommandLine.ExitFailure;
        }
        output.WriteLine($"{Path.GetFullPath(args[0])}  {size}x{size}");
        return CommandLine.ExitOk;
    }
}
