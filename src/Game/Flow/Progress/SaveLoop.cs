using System.Globalization;
using Framework.System;
using Game.Scripts.GamePlay.Data;
using Platform;
using SharedDataSystem.Variables;

/// <summary>
/// Saves the player data in a tight loop through the real data storage, so a crash at any moment can be checked:
/// save number n writes contents derived from n alone, and <see cref="Generation"/> tells which n a container holds.
/// </summary>
/// <remarks>Even generations carry a long note and odd ones a short one, so the file grows and shrinks on every save.</remarks>
public static class SaveLoop
{
    public const string CoinsId = "coins";
    public const string NoteId = "saveLoopNote";

    /// <summary>A player data storage over "data.bin" with the two variables the loop writes.</summary>
    public static PlayerData CreateStorage()
    {
        var storage = DataAsset.CreateInstance<PlayerData>("PlayerData");
        var coins = DataAsset.CreateInstance<IntVariable>("Variables/" + CoinsId);
        var note = DataAsset.CreateInstance<StringVariable>("Variables/" + NoteId);
        note.SetAuthoredDefault("");
        note.SetDefault(false);
        storage.AuthoredData.variables.Add(CoinsId, coins);
        storage.AuthoredData.variables.Add(NoteId, note);
        return storage;
    }

    /// <summary>Fills the container with generation <paramref name="n"/>.</summary>
    public static void Write(PlayerDataContainer container, int n)
    {
        container.data.upgradeFeverChargeSpeed = n;
        container.data.upgradeFeverSpeed = Check(n);
        container.variables.GetVariable<IntVariable>(CoinsId)!.Value = unchecked(n * 7 + 3);
        container.variables.GetVariable<StringVariable>(NoteId)!.Value = Note(n);
    }

    /// <summary>The generation a container holds (0 for fresh defaults), or null when its parts disagree.</summary>
    public static int? Generation(PlayerDataContainer container)
    {
        var n = container.data.upgradeFeverChargeSpeed;
        var coins = container.variables.GetVariable<IntVariable>(CoinsId)!.Value;
        var note = container.variables.GetVariable<StringVariable>(NoteId)!.Value;
        if (n == 0 && container.data.upgradeFeverSpeed == 0 && coins == 0 && note == "") return 0;
        if (n <= 0 || container.data.upgradeFeverSpeed != Check(n) || coins != unchecked(n * 7 + 3) || note != Note(n)) return null;
        return n;
    }

    // Never negative: a negative upgrade level is a bad entry and would not load back.
    private static int Check(int n) => unchecked((int)(((uint)n * 2654435761u) ^ 0x5A5A5A5Au) & int.MaxValue);

    private static string Note(int n)
    {
        var stamp = n.ToString(CultureInfo.InvariantCulture);
        return n % 2 == 0 ? string.Concat(Enumerable.Repeat(stamp + ";", 4096 / (stamp.Length + 1))) : stamp;
    }

    /// <summary>
    /// Loads the save (printing "loaded N", or "unreadable" when the contents disagree), then saves generation N+1,
    /// N+2, ... printing "saved N" after each save has returned. Runs <paramref name="count"/> saves, or forever.
    /// </summary>
    /// <returns>0, or 1 when the loaded save was not one the loop wrote.</returns>
    public static int Run(string dataDirectory, int? count, TextWriter output)
    {
        Storage.UseDataDirectory(dataDirectory);
        var storage = CreateStorage();
        var container = storage.Container;
        var start = Generation(container);
        if (start == null)
        {
            output.WriteLine("unreadable");
            output.Flush();
            return 1;
        }
        output.WriteLine("loaded " + start.Value.ToString(CultureInfo.InvariantCulture));
        output.Flush();
        var n = start.Value;
        for (var done = 0; count == null || done < count; done++)
        {
            n = n == int.MaxValue ? 1 : n + 1;
            Write(container, n);
            storage.Save();
            output.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
    }
}
