using System.Globalization;
using Platform;

/// <summary>Prints level descriptions for the command line; no window, no display, no saved data.</summary>
public static class LevelCommands
{
    /// <summary>Writes level <paramref name="levelNumber"/>'s description as text or as indented JSON.</summary>
    public static void PrintLevel(int levelNumber, bool json, TextWriter output)
    {
        var content = LevelContent.Load();
        var d = LevelDescription.Generate(new PlatformsGenerator(), content, levelNumber);
        if (json)
        {
            output.WriteLine(LevelDescriptionWriter.ToJson(d));
            return;
        }
        LevelDescriptionWriter.WriteText(output, d);
    }

    /// <summary>One line per level from <paramref name="from"/> to <paramref name="to"/>: "N hash" or a summary.</summary>
    public static void PrintLevels(int from, int to, bool hash, TextWriter output)
    {
        var content = LevelContent.Load();
        var generator = new PlatformsGenerator();
        var writer = new LevelDescriptionWriter();
        var d = new LevelDescription();
        // Counted in 64 bits so a range ending at int.MaxValue ends.
        for (long n = from; n <= to; n++)
        {
            LevelDescription.Generate(generator, content, (int)n, d);
            output.WriteLine(hash ? n.ToString(CultureInfo.InvariantCulture) + " " + writer.Hash(d) : LevelDescriptionWriter.Summary(d));
        }
    }
}
