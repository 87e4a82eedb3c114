/*
 * Turns the arguments of two commands that describe levels into calls to the printers, which do
 * the actual work. Level and Levels each walk their arguments once, in any order, and stop at the
 * first one they cannot use. Bad arguments leave through Usage before anything is printed to the
 * output, while the printing itself goes through Run, which maps failures to an exit code.
 */
using System.Globalization;
using Platform;

namespace Jellyfall;

/// <summary>The "level" and "levels" commands: argument parsing around the game's level printers.</summary>
internal static class LevelSubcommands
{
    public const string LevelUsage = "level N [--json]        print level N's full description";
    public const string LevelsUsage = "levels FROM TO [--hash|--stats] print one line per level (a hash of its description with --hash,\n"
        + "                     what it asks of the player with --stats, then a table by bands)";

    public static int Level(string[] args, TextWriter output, TextWriter errors)
    {
        var json = false;
        int? level = null;
        foreach (var arg in args)
        {
            if (arg == "--json") json = true;
            else if (level == null && TryLevel(arg, out var n)) level = n;
            else if (level == null && IsNumber(arg)) return Usage(errors, $"level: there is no level {arg}");
            else return Usage(errors, $"level: unexpected argument '{arg}'");
        }
        if (level == null) return Usage(errors, "level: a level number is needed");
        return Run(errors, () => LevelCommands.PrintLevel(level.Value, json, output));
    }

    public static int Levels(string[] args, TextWriter output, TextWriter errors)
    {
        var hash = false;
        var stats = false;
        var numbers = new List<int>();
        foreach (var arg in args)
        {
            // TryLevel is asked before IsNumber, so the latter only sees numbers that are not
            // playable levels. A third number fails both count checks and is reported as
            // unexpected.
            if (arg == "--hash") hash = true;
            else if (arg == "--stats") stats = true;
            else if (numbers.Count < 2 && TryLevel(arg, out var n)) numbers.Add(n);
            else if (numbers.Count < 2 && IsNumber(arg)) return Usage(errors, $"levels: there is no level {arg}");
            else return Usage(errors, $"levels: unexpected argument '{arg}'");
        }
        if (numbers.Count != 2) return Usage(errors, "levels: FROM and TO are needed");
        if (numbers[0] > numbers[1]) return Usage(errors, $"levels: FROM ({numbers[0]}) is above TO ({numbers[1]})");
        if (hash && stats) return Usage(errors, "levels: --hash and --stats do not go together");
        if (stats) return Run(errors, () => LevelStatsReport.Print(numbers[0], numbers[1], output));
        return Run(errors, () => LevelCommands.PrintLevels(numbers[0], numbers[1], hash, output));
    }

    private static bool TryLevel(string text, out int level) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out level) && LevelNumbers.IsPlayable(level);

    /// <summary>
    /// Looks at the digits and not at the size, so 99999999999, too large for an int, is reported
    /// as a level that does not exist, while "abc" is an unexpected argument.
    /// </summary>
    private static bool IsNumber(string text) => text.Length > 0 && text.TrimStart('-', '+').Length > 0 && text.TrimStart('-', '+').All(char.IsAsciiDigit);

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement.
    /// </summary>
    private static int Usage(TextWriter errors, string message)
    {
        errors.WriteLine("jellyfall " + message + $" (level numbers are whole numbers from {LevelNumbers.Lowest} to {LevelNumbers.Highest})");
        errors.WriteLine("Try 'jellyfall --help'.");
        return CommandLine.ExitUsage;
    }

    /// <summary>
    /// Only these two kinds of exception become a message and ExitFailure; others go on to the
    /// caller.
    /// </summary>
    private static int Run(TextWriter errors, Action print)
    {
        try
        {
            print();
            return CommandLine.ExitOk;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException)
        {
            errors.WriteLine("jellyfall: " + e.Message);
            return CommandLine.ExitFailure;
        }
    }
}
