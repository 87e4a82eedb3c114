/*
 * Parses the options of the save loop and hands the folder, the optional count and the output
 * writer to SaveLoop.Run, whose zero result becomes ExitOk and any other ExitFailure.
 */
using System.Globalization;

namespace Jellyfall;

/// <summary>The hidden "save-loop" command: saves the player data in a tight loop until killed (crash-safety tests).</summary>
internal static class SaveLoopCommand
{
    private const string UsageText = "save-loop --data-dir DIR [--count N]";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? dir = null;
        int? count = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Null at the last argument, so an option left without its value matches no case and
            // ends in the usage error.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--data-dir" when value != null:
                    dir = value;
                    i++;
                    break;
                // NumberStyles.None takes digits only: "+5", "-1" and " 5" fail to parse, 0 fails
                // n > 0, and all reach the default case.
                case "--count" when value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    count = n;
                    i++;
                    break;
                default:
                    errors.WriteLine($"jellyfall save-loop: unexpected argument '{args[i]}' (usage: {UsageText})");
                    return CommandLine.ExitUsage;
            }
        }
        if (dir == null)
        {
            errors.WriteLine($"jellyfall save-loop: --data-dir is needed (usage: {UsageText})");
            return CommandLine.ExitUsage;
        }
        return SaveLoop.Run(dir, count, output) == 0 ? CommandLine.ExitOk : CommandLine.ExitFailure;
    }
}
