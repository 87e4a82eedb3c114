/*
 * Overwrites the save file and the settings file with damaged bytes and checks that the game loads
 * them or sets them aside and carries on. For saves, RunSaveCase loads the file, inspects any
 * ".corrupt-" copy and the log, then loads again to see that the state is stable. For settings,
 * each case reads four known keys, saves, reloads and compares. Old copies and log lines are
 * cleared before each case, because the checks count copies and search the log.
 */
using System.Text;
using Platform;

namespace Game.Tests.Fuzz;

/// <summary>Hostile save files and stored settings files: each loads, or is moved aside with a warning and replaced by what still reads or by defaults.</summary>
public sealed class FuzzSaveAndSettingsTests : FuzzTest
{
    private const int SaveCases = 300;
    private const int SettingsCases = 500;

    private string SavePath => Path.Combine(DataDir, "data.bin");

    /// <summary>
    /// Lists the copies set aside for a file, matched by the name, ".corrupt-" and any ending.
    /// </summary>
    private string[] CorruptFiles(string name) => Directory.GetFiles(DataDir, name + ".corrupt-*");

    /// <summary>
    /// Must run before a case loads its file, or a copy left by the previous case would count as
    /// this one's.
    /// </summary>
    private void ClearAside(string name)
    {
        foreach (var f in CorruptFiles(name)) File.Delete(f);
    }

    /// <summary>
    /// Builds a valid save through the game's own storage, mutates its bytes, then adds two graphs
    /// written by hand.
    /// </summary>
    [Fact]
    public void Mutated_save_files_load_or_are_kept_aside_keeping_what_still_reads()
    {
        var storage = SaveLoop.CreateStorage();
        // Written with 12, a number apart from the 0 that RunSaveCase demands of a fresh start.
        SaveLoop.Write(storage.Container, 12);
        storage.Save();
        var valid = File.ReadAllBytes(SavePath);

        var mutator = new Mutator(5_201, nestOpen: null);
        for (var i = 0; i < SaveCases; i++)
        {
            var (bytes, what) = mutator.Mutate(valid);
            RunSaveCase($"save #{i} ({what})", bytes);
        }
        // Hand-made graphs no random mutation reaches: a self-nesting value and huge declared lengths.
        RunSaveCase("save nested 100000 deep", SaveFileAround(NestedGraph(100_000)));
        RunSaveCase("save with a huge string length", SaveFileAround(HugeStringGraph()));
        Runner.AssertNoFaults();
    }

    private void RunSaveCase(string name, byte[] bytes)
    {
        File.WriteAllBytes(SavePath, bytes);
        ClearAside("data.bin");
        LogSink.Clear();
        // Stays null until the load in the run has finished, and is then compared with the
        // generation read by the second load.
        int? generation = null;
        Runner.Run(name, () => generation = SaveLoop.Generation(SaveLoop.CreateStorage().Container), check: () =>
        {
            // Listed before the second load, so that a copy added by that load can be told from
            // one made by the first.
            var aside = CorruptFiles("data.bin");
            if (!File.Exists(SavePath)) return "no data.bin after loading";
            if (aside.Length > 0)
            {
                if (!Logged(LogLevel.Warning).Any(m => m.StartsWith("[Storage] data.bin could not be read", StringComparison.Ordinal)))
                    return "moved aside without the warning";
                // The copy must match the bad file byte for byte, so that nothing of the player's
                // file is lost by moving it.
                if (!aside.Any(a => File.ReadAllBytes(a).AsSpan().SequenceEqual(bytes))) return "the kept copy differs from the bad file";
                // A file read in part keeps what read (its parts may then disagree); one unreadable as a whole starts afresh.
                var readInPart = Logged(LogLevel.Warning).Any(m => m.StartsWith("[PlayerData] data.bin: skipped", StringComparison.Ordinal));
                // Generation 0 is demanded only when nothing was salvaged. After a partial read,
                // recognised by the "skipped" warning, any generation is accepted.
                if (!readInPart && generation != 0) return $"the replacement holds generation {generation}, not the first run";
            }
            else if (Logged(LogLevel.Error).Any()) return "an error was logged but the file was kept: " + Logged(LogLevel.Error).First();
            // Whatever was loaded saves and loads again unchanged.
            var reload = SaveLoop.CreateStorage();
            // Loads the data.bin that the first load left behind. One more corrupt copy than
            // before means that this file was refused in its turn.
            var again = SaveLoop.Generation(reload.Container);
            if (CorruptFiles("data.bin").Length > aside.Length) return "a file written by the game itself did not load back";
            return again == generation ? null : $"reloaded generation {again}, loaded {generation}";
        });
    }

    /// <summary>A save whose data blob is <paramref name="graph"/> (the variables blob left empty).</summary>
    private static byte[] SaveFileAround(byte[] graph)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        // The layout is a leading int, the data blob's length, the blob itself and a zero length
        // for the variables blob. BinaryWriter writes these ints as four little-endian bytes.
        w.Write(1);
        w.Write(graph.Length);
        w.Write(graph);
        w.Write(0);
        return stream.ToArray();
    }

    /// <summary>A graph whose root type has one unknown field holding a value of the same type, <paramref name="depth"/> times.</summary>
    private static byte[] NestedGraph(int depth)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        // A u8 literal is written as bare bytes, while Write with a string puts its length in
        // front, as the type and field names below need.
        w.Write("JFB1"u8);
        w.Write((byte)2); // an object
        w.Write7BitEncodedInt(0); // a new type
        // Cutting at ", Version" leaves the type and assembly names without version, culture or
        // key.
        w.Write(typeof(Game.Scripts.GamePlay.Data.PlayerInfoData).AssemblyQualifiedName!.Split(", Version")[0]);
        w.Write7BitEncodedInt(1);
        w.Write("PlayerInfoData.unknown");
        // Each round adds two bytes, an object tag and the reference to type 1, so 100,000 levels
        // take only about 200 kB. A reader that recursed without limit would run out of stack on
        // them.
        for (var d = 0; d < depth; d++)
        {
            w.Write((byte)2);
            w.Write7BitEncodedInt(1); // the type defined above
        }
        w.Write((byte)0);
        return stream.ToArray();
    }

    /// <summary>
    /// Declares a string of 2147483647 bytes and supplies five, so a reader that allocated by the
    /// declared length would ask for about 2 GB.
    /// </summary>
    private static byte[] HugeStringGraph()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write("JFB1"u8);
        w.Write((byte)2);
        w.Write7BitEncodedInt(0);
        w.Write(typeof(string).AssemblyQualifiedName!.Split(", Version")[0]);
        w.Write7BitEncodedInt(int.MaxValue);
        w.Write("short"u8);
        return stream.ToArray();
    }

    [Fact]
    public void Mutated_settings_files_load_or_are_kept_aside_and_start_empty()
    {
        // The stored values all differ from the defaults passed to the getters below (-5 and
        // "none"), so a check can tell a value that was read from one that was missing.
        StoredSettings.SetInt("Kestrune.AppLaunchCount", 7);
        StoredSettings.SetInt("Kestrune.GamePlayCount", 42);
        StoredSettings.SetFloat("musicVolume", 0.75f);
        StoredSettings.SetString("gdpr", "1");
        StoredSettings.Save();
        var valid = File.ReadAllBytes(StoredSettings.FilePath);

        var mutator = new Mutator(7_301, nestOpen: "[");
        for (var i = 0; i < SettingsCases; i++)
        {
            var (bytes, what) = mutator.Mutate(valid);
            File.WriteAllBytes(StoredSettings.FilePath, bytes);
            ClearAside(StoredSettings.FileName);
            // Follows the write, so that the getters in the run load the damaged file and do not
            // answer from settings held in memory.
            StoredSettings.Unload();
            LogSink.Clear();
            var read = new object[4];
            Runner.Run($"settings #{i} ({what})", () =>
            {
                read[0] = StoredSettings.GetInt("Kestrune.AppLaunchCount", -5);
                read[1] = StoredSettings.GetInt("Kestrune.GamePlayCount", -5);
                read[2] = StoredSettings.GetFloat("musicVolume", -5f);
                read[3] = StoredSettings.GetString("gdpr", "none");
                // Saving belongs to the case: values that came out of a damaged file must also be
                // writable, and the check reads this saved file back.
                StoredSettings.Save();
            }, check: () =>
            {
                if (CorruptFiles(StoredSettings.FileName).Length > 0)
                {
                    if (!Logged(LogLevel.Warning).Any(m => m.StartsWith("[Storage] settings.json could not be read", StringComparison.Ordinal)))
                        return "moved aside without the warning";
                    // A refused file must yield nothing, so all four answers have to be the
                    // defaults. The values are boxed and compared with Equals, where int -5 and
                    // float -5 differ, so the order of types must match that of the reads.
                    if (!read.SequenceEqual(new object[] { -5, -5, -5f, "none" })) return "kept values of a file it refused: " + string.Join(", ", read);
                }
                // What was saved after the hostile load reads back the same.
                StoredSettings.Unload();
                var again = new object[]
                {
                    StoredSettings.GetInt("Kestrune.AppLaunchCount", -5), StoredSettings.GetInt("Kestrune.GamePlayCount", -5),
                    StoredSettings.GetFloat("musicVolume", -5f), StoredSettings.GetString("gdpr", "none"),
                };
                // The damaged file itself may account for one copy. A second can only come from
                // loading what Save wrote.
                if (CorruptFiles(StoredSettings.FileName).Length > 1) return "the file the settings wrote did not load back";
                return again.SequenceEqual(read) ? null : $"read back {string.Join(", ", again)} after saving {string.Join(", ", read)}";
            });
        }
        Runner.AssertNoFaults();
    }

    /// <summary>
    /// JSON has no number literal for these values, so they show whether the settings format can
    /// still carry them.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_setting_that_is_not_a_finite_number_saves_and_reads_back(float value)
    {
        StoredSettings.SetFloat("musicVolume", value);
        StoredSettings.SetInt("Kestrune.AppLaunchCount", 3);
        StoredSettings.Save();
        StoredSettings.Unload();
        // The ordinary key must survive too, which shows that the odd value beside it did not cost
        // the whole file.
        Assert.Equal(3, StoredSettings.GetInt("Kestrune.AppLaunchCount"));
        // Assert.Equal compares with Equals, under which NaN equals NaN; the == operator would
        // fail that row.
        Assert.Equal(value, StoredSettings.GetFloat("musicVolume"));
        Assert.Empty(CorruptFiles(StoredSettings.FileName));
    }
}
