/*
 * Exercises saving and loading of a player record and its game variables through PlayerStorage,
 * which counts its fills and loads. Within a test, NewStorage gives a fresh storage over the same
 * data.bin, so a second storage plays the part of the next run of the game. The level variable is
 * shared by the storages of one test, so it is set back to its default before a reload that has to
 * prove where a value came from. Several tests damage, delete or hand-build the file between two
 * storages. The closing class loads a storage from JSON content instead of building it in code.
 */
using Framework.System;
using Jellyfall.TestSupport;
using Platform;
using SharedDataSystem.Variables;

namespace Framework.Tests;

[Serializable]
public sealed class PlayerRecord
{
    public int coins;
    public string nickname = "";
    public List<int> upgrades = new();
}

public sealed class PlayerStorage : DataStorageGeneric<GameVariablesDataContainer<PlayerRecord>>
{
    /// <summary>
    /// Zero FirstTimeFills after a read tells the tests that the data came from the file and not
    /// from the defaults.
    /// </summary>
    public int FirstTimeFills, ResetFills, Loads;

    public PlayerStorage() { }

    /// <summary>
    /// Sets the authored defaults that the tests expect whenever no save is usable: 5 coins, and
    /// the given variable under the id "currentLevel".
    /// </summary>
    public PlayerStorage(IntVariable level)
    {
        _data.data.coins = 5;
        _data.variables.Add("currentLevel", level);
    }

    /// <summary>Stores one more variable (before the first read).</summary>
    public PlayerStorage With(string id, GameVariableBase variable)
    {
        _data.variables.Add(id, variable);
        return this;
    }

    /// <summary>
    /// firstTime is true when no usable save was found and false when ResetData asks for the
    /// refill. Both the record and the linked variables go back to their defaults.
    /// </summary>
    protected override void FillInitialData(GameVariablesDataContainer<PlayerRecord> initialData, bool firstTime)
    {
        if (firstTime) FirstTimeFills++; else ResetFills++;
        FillDataWithDefaultValues(initialData);
        initialData.variables.AllToDefault(false);
    }

    protected override void OnDataLoaded(GameVariablesDataContainer<PlayerRecord> runtimeData) => Loads++;
}

public sealed class PersistenceTests : TestWorld
{
    /// <summary>
    /// Authored default 1. The same instance goes into each storage made by NewStorage, so a value
    /// set through one storage is still there when the next one is created.
    /// </summary>
    private readonly IntVariable _level;

    public PersistenceTests() => _level = Variable<IntVariable>("Variables/currentLevel", v => v.SetAuthoredDefault(1));

    /// <summary>
    /// The random suffix gives each storage its own asset name, while the save path stays the same,
    /// which lets one storage read what another wrote.
    /// </summary>
    private PlayerStorage NewStorage() => Assets.Register("PlayerData" + Guid.NewGuid().ToString("N")[..6], new PlayerStorage(_level));

    private string SavePath => Path.Combine(DataDir, "data.bin");

    [Fact]
    public void First_run_fills_initial_data_once_writes_the_file_then_reports_the_load()
    {
        var storage = NewStorage();
        Assert.False(File.Exists(SavePath));

        var container = storage.Container;
        // A second read must neither fill nor load again; the counters below stay at 1.
        _ = storage.Container;

        Assert.Equal(1, storage.FirstTimeFills);
        Assert.Equal(1, storage.Loads);
        Assert.True(File.Exists(SavePath));
        Assert.Equal(5, container.data.coins);
        // The runtime record is a separate object, so changes made in play do not reach the
        // authored defaults.
        Assert.NotSame(storage.AuthoredData.data, container.data);
    }

    [Fact]
    public void Saved_values_come_back_in_a_new_run_and_the_authored_defaults_stay_untouched()
    {
        var storage = NewStorage();
        storage.Container.data.coins = 120;
        storage.Container.data.upgrades.Add(3);
        _level.Value = 7;
        storage.Save();

        // Puts the shared variable back to 1, so the 7 expected below can come only from the file.
        _level.SetDefault(false);
        var next = NewStorage();
        Assert.Equal(120, next.Container.data.coins);
        Assert.Equal(new[] { 3 }, next.Container.data.upgrades);
        Assert.Equal(7, _level.Value);
        Assert.Equal(0, next.FirstTimeFills);
        Assert.Equal(5, next.AuthoredData.data.coins);
    }

    [Fact]
    public void Save_before_any_read_reads_the_file_first_and_keeps_listener_changes()
    {
        NewStorage().Container.data.coins = 0;
        var first = NewStorage();
        first.Container.data.coins = 40;
        first.Save();

        var storage = NewStorage();
        // The nickname is changed from inside the save's own event and must still end up in the
        // file.
        storage.onDataSaved.AddListener(() => storage.Container.data.nickname = "set by listener");
        // This exception must not escape from Save; it is expected in the error log instead.
        storage.onDataSaved.AddListener(() => throw new InvalidOperationException("broken listener"));
        // This storage has read nothing yet. Save must load the file first, or the authored 5
        // coins would replace the stored 40.
        storage.Save();

        var check = NewStorage();
        Assert.Equal(40, check.Container.data.coins);
        Assert.Equal("set by listener", check.Container.data.nickname);
        Assert.Contains(Errors, e => e.Contains("broken listener"));
    }

    [Fact]
    public void Reset_data_refills_with_firstTime_false_and_saves()
    {
        var storage = NewStorage();
        storage.Container.data.coins = 99;
        storage.Save();
        storage.ResetData();
        Assert.Equal(1, storage.ResetFills);
        // A new storage finds 5 and not 99, which shows that ResetData wrote the file as well as
        // refilling the memory.
        Assert.Equal(5, NewStorage().Container.data.coins);
    }

    [Fact]
    public void A_save_interrupted_between_the_temporary_write_and_the_rename_leaves_the_previous_file_loadable()
    {
        var storage = NewStorage();
        storage.Container.data.coins = 77;
        storage.Save();
        var before = File.ReadAllBytes(SavePath);

        // The new bytes reach the temporary file, then the process "dies" before the rename.
        Assert.Throws<IOException>(() => Storage.WriteAtomic(SavePath, s =>
        {
            // The bytes go to the stream handed out by WriteAtomic. The exception that follows
            // must reach the caller and keep the rename from happening.
            s.Write(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
            throw new IOException("power cut");
        }));
        // A temporary file left by a killed process is ignored too.
        File.WriteAllBytes(Path.Combine(DataDir, ".data.bin.tmp-1-deadbeef"), new byte[] { 9, 9, 9 });

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        var next = NewStorage();
        Assert.Equal(77, next.Container.data.coins);
        Assert.Equal(0, next.FirstTimeFills);
        // The real file stayed readable throughout, so there was nothing to set aside.
        Assert.Empty(Directory.GetFiles(DataDir, "data.bin.corrupt-*"));
    }

    /// <summary>
    /// These names select the damage in the switch below; "random" takes its default arm and keeps
    /// the length of the good file, so the size alone does not give it away.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new() { "empty", "truncated", "random" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_save_loads_as_a_first_run_and_is_kept_aside_with_its_original_bytes(string kind)
    {
        var storage = NewStorage();
        storage.Container.data.coins = 300;
        // 300 coins and level 9 both differ from the defaults 5 and 1, so anything carried over
        // from the damaged save would be noticed.
        _level.Value = 9;
        storage.Save();
        var good = File.ReadAllBytes(SavePath);
        var broken = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated" => good[..10],
            _ => RandomBytes(good.Length),
        };
        File.WriteAllBytes(SavePath, broken);
        _level.SetDefault(false);
        // Drops earlier messages, so the warning checked below must come from the load that
        // follows.
        LogSink.Clear();

        var next = NewStorage();
        var container = next.Container;

        Assert.Equal(1, next.FirstTimeFills);
        Assert.Equal(5, container.data.coins);
        Assert.Equal(1, _level.Value);
        var aside = Assert.Single(Directory.GetFiles(DataDir, "data.bin.corrupt-*"));
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.Contains(Warnings, w => w.Contains("data.bin"));
        // The fresh file is a good one.
        Assert.Equal(0, NewStorage().FirstTimeFills);
    }

    [Theory]
    [InlineData(UnreadableFiles.Directory)]
    [InlineData(UnreadableFiles.TooLarge)]
    public void A_save_that_exists_but_cannot_be_read_is_kept_aside_before_a_fresh_one_is_written(string kind)
    {
        UnreadableFiles.Make(SavePath, kind);

        var storage = NewStorage();
        Assert.Equal(5, storage.Container.data.coins);
        storage.Container.data.coins = 8;
        storage.Save();

        // Looks for file system entries and not just files, because in one of the cases the thing
        // kept aside is a directory.
        var kept = Assert.Single(Directory.GetFileSystemEntries(DataDir, "data.bin.corrupt-*"));
        Assert.True(UnreadableFiles.IsIntact(kept, kind));
        Assert.Equal(8, NewStorage().Container.data.coins);
    }

    [Fact]
    public void A_save_that_cannot_be_read_nor_kept_aside_is_played_without_ever_being_written_over()
    {
        // No "name.corrupt-..." fits beside a name this long, so the file can be neither moved nor copied.
        var name = new string('d', 240) + ".bin";
        // The name is 244 characters long. Adding ".corrupt-" makes 253, which leaves two for a
        // suffix under the usual limit of 255.
        var path = Path.Combine(DataDir, name);
        UnreadableFiles.Make(path, UnreadableFiles.TooLarge);

        var storage = NewStorage();
        // Set before Container is first read, so the load looks at the long name and not at
        // data.bin.
        storage.dataPath = name;
        Assert.Equal(5, storage.Container.data.coins);
        storage.Container.data.coins = 9;
        storage.Save();
        storage.Save();

        Assert.True(UnreadableFiles.IsIntact(path, UnreadableFiles.TooLarge));
        // Two saves were asked for, yet the refusal is logged once, and no failed write is
        // reported because none is attempted.
        Assert.Single(Errors, e => e.Contains("will not be written"));
        Assert.DoesNotContain(Errors, e => e.Contains("could not write"));
    }

    [Theory]
    [InlineData("unchanged")]
    [InlineData("deleted")]
    [InlineData("written by another storage")]
    [InlineData("edited outside the game")]
    public void A_save_with_nothing_new_is_not_written_again_unless_the_file_changed_since(string since)
    {
        var storage = NewStorage();
        storage.Container.data.coins = 30;
        storage.Save();
        // The number changes when Storage writes this path, so comparing it before and after a
        // Save tells whether the file was written.
        var written = Storage.WriteNumber(SavePath);
        Assert.NotEqual(0, written);
        switch (since)
        {
            case "deleted": File.Delete(SavePath); break;
            case "written by another storage":
                var other = NewStorage();
                other.Container.data.coins = 31;
                other.Save();
                break;
            case "edited outside the game":
                var bytes = File.ReadAllBytes(SavePath);
                // Reversing keeps the length the same, so the edit shows only in the content and
                // the write time.
                Array.Reverse(bytes);
                File.WriteAllBytes(SavePath, bytes);
                // Moves the write time five seconds ahead, so the change is visible even where
                // file times are coarse or the test runs fast.
                File.SetLastWriteTimeUtc(SavePath, DateTime.UtcNow.AddSeconds(5));
                break;
        }
        // Taken after the outside change, so a write by the other storage is not mistaken for one
        // by the Save under test.
        var before = Storage.WriteNumber(SavePath);

        storage.Save();

        if (since == "unchanged") Assert.Equal(before, Storage.WriteNumber(SavePath));
        else Assert.NotEqual(before, Storage.WriteNumber(SavePath));
        // This storage's own 30 must win, also over the 31 from the other storage and over the
        // reversed bytes.
        Assert.Equal(30, NewStorage().Container.data.coins);
        // A change of the data is written at once.
        storage.Container.data.coins = 32;
        storage.Save();
        Assert.Equal(32, NewStorage().Container.data.coins);
    }

    /// <summary>
    /// Runs an action once inside the next Update, then clears it so that later frames do not
    /// repeat it.
    /// </summary>
    private sealed class DuringUpdate : Component
    {
        public Action? Run;
        protected override void Update() { Run?.Invoke(); Run = null; }
    }

    [Fact]
    public void Saves_asked_for_during_a_frame_are_written_once_with_the_data_as_the_frame_left_it()
    {
        var storage = NewStorage();
        storage.Container.data.coins = 1;
        storage.Save();
        var beforeFrame = Storage.WriteNumber(SavePath);
        // Stays -1 if the action never runs, which would make the comparison after the frame fail.
        long duringFrame = -1;
        new SceneObject("saver").AddComponent<DuringUpdate>().Run = () =>
        {
            storage.Container.data.coins = 2;
            storage.Save();
            storage.Container.data.nickname = "Ann";
            storage.Save();
            // Two saves have been requested by now, but the number must still be the old one,
            // since the write waits until the updates are over.
            duringFrame = Storage.WriteNumber(SavePath);
        };

        Host.RunFrame();

        Assert.Equal(beforeFrame, duringFrame);
        Assert.Equal(beforeFrame + 1, Storage.WriteNumber(SavePath));
        // The nickname was set after the first Save, so finding both values shows that the write
        // used the state at the end of the frame.
        var read = NewStorage().Container.data;
        Assert.Equal((2, "Ann"), (read.coins, read.nickname));
    }

    /// <summary>
    /// Stored text and the level expected after loading. 1 is the level's default and marks a
    /// skipped entry; 999999 is the maximum set in the test.
    /// </summary>
    public static TheoryData<string, int> BadLevelEntries => new()
    {
        { "-5", 1 },            // below the lowest level
        { "2147483648", 1 },    // does not fit in 32 bits
        { "twelve", 1 },        // not a number
        { "1500000", 999999 },  // above the highest level: lowered to it
    };

    [Theory]
    [MemberData(nameof(BadLevelEntries))]
    public void One_bad_stored_variable_is_skipped_and_every_other_entry_is_kept(string storedLevel, int expectedLevel)
    {
        var coins = Variable<IntVariable>("Variables/coins", v => v.minValue = 0);
        var best = Variable<IntVariable>("Variables/bestScore");
        _level.minValue = 1;
        _level.maxValue = 999999;
        // WriteSave stores the texts unparsed, which allows values that an IntVariable within
        // these limits would not produce.
        WriteSave(new PlayerRecord { coins = 300, nickname = "Ann" }, ("coins", "41"), ("currentLevel", storedLevel), ("bestScore", "700"));
        var original = File.ReadAllBytes(SavePath);

        var storage = NewStorage().With("coins", coins).With("bestScore", best);
        var container = storage.Container;

        Assert.Equal(300, container.data.coins);
        Assert.Equal("Ann", container.data.nickname);
        Assert.Equal(41, coins.Value);
        Assert.Equal(700, best.Value);
        Assert.Equal(expectedLevel, _level.Value);
        Assert.Equal(0, storage.FirstTimeFills);
        // Only a skipped entry is checked for a warning and a copy of the original file; the
        // lowered level takes the other path.
        if (expectedLevel == 1)
        {
            Assert.Contains(Warnings, w => w.Contains("'currentLevel'") && w.Contains(storedLevel));
            var kept = Assert.Single(Directory.GetFiles(DataDir, "data.bin.corrupt-*"));
            Assert.Equal(original, File.ReadAllBytes(kept));
        }
        // The mended values are what the file holds now.
        _level.SetDefault(false);
        coins.SetDefault(false);
        // Reading Container triggers the load; the variables it fills are what the checks look at.
        _ = NewStorage().With("coins", coins).Container;
        Assert.Equal(41, coins.Value);
        Assert.Equal(expectedLevel, _level.Value);
    }

    [Fact]
    public void Negative_coins_and_a_stored_variables_block_cut_short_are_skipped_without_losing_the_player_record()
    {
        var coins = Variable<IntVariable>("Variables/coins", v => v.minValue = 0);
        // With a minimum of 0 the -3 is refused, while the valid 12 after it must still be
        // applied.
        WriteSave(new PlayerRecord { coins = 300 }, ("coins", "-3"), ("currentLevel", "12"));
        var storage = NewStorage().With("coins", coins);
        Assert.Equal(300, storage.Container.data.coins);
        Assert.Equal(12, _level.Value);
        Assert.Equal(0, coins.Value);
        Assert.Contains(Warnings, w => w.Contains("'coins'") && w.Contains("-3"));

        // Cut inside the variables block: the record still reads.
        var good = File.ReadAllBytes(SavePath);
        // The variables block comes last, so losing three bytes leaves it shorter than its stated
        // length while the record in front stays whole.
        File.WriteAllBytes(SavePath, good[..^3]);
        _level.SetDefault(false);
        var cut = NewStorage();
        Assert.Equal(300, cut.Container.data.coins);
        Assert.Equal(1, _level.Value);
        // Losing the variables does not count as a first run, because the record could still be
        // read.
        Assert.Equal(0, cut.FirstTimeFills);
        Assert.Contains(Warnings, w => w.Contains("stored variables"));
    }

    /// <summary>A save in the container's layout whose variables block holds the given id/value texts as they stand.</summary>
    private void WriteSave(PlayerRecord record, params (string Id, string Value)[] entries)
    {
        var list = new SerializedVariablesContainer();
        foreach (var (id, value) in entries)
        {
            // A StringVariable accepts any text, so the entry can carry a value that the real
            // variable will reject.
            var text = new StringVariable();
            text.ValueFromString(value);
            list.Add(id, text);
        }
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream))
        {
            // Layout: the integer 1, then the record and the variables block, each preceded by its
            // length in four bytes. The order has to match what the container reads.
            writer.Write(1);
            var data = BinarySerializer.Serialize(record);
            writer.Write(data.Length);
            writer.Write(data);
            var variables = list.ToByteArray();
            writer.Write(variables.Length);
            writer.Write(variables);
        }
        // Disposing the writer has flushed and closed the stream; ToArray still works on a closed
        // MemoryStream.
        File.WriteAllBytes(SavePath, stream.ToArray());
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Persistent_data_utils_report_missing_files_and_json_round_trips()
    {
        Assert.Null(PersistentDataUtils.LoadBytesArray("none.bin"));
        Assert.False(PersistentDataUtils.IsDataExist("none.bin"));
        // Removing a file that does not exist must pass without an exception.
        PersistentDataUtils.RemoveData("none.bin");
        Assert.False(PersistentDataUtils.LoadData<PlayerRecord>("none.json", out var missing));
        Assert.Null(missing);

        PersistentDataUtils.SaveData("rec.json", new PlayerRecord { coins = 3, nickname = "x" });
        Assert.True(PersistentDataUtils.LoadData<PlayerRecord>("rec.json", out var rec));
        Assert.Equal(3, rec!.coins);

        // Malformed JSON gives the same false and null as a missing file, but must also log an
        // error naming the file.
        File.WriteAllText(Path.Combine(DataDir, "bad.json"), "{ not json");
        Assert.False(PersistentDataUtils.LoadData<PlayerRecord>("bad.json", out var bad));
        Assert.Null(bad);
        Assert.Contains(Errors, e => e.Contains("bad.json"));
    }

    [Fact]
    public void Stored_settings_wrappers_read_defaults_and_write_through()
    {
        var flag = new StoredSettingBool("sound", true);
        Assert.True(flag.Value);
        flag.SetAndSave(false);
        var volume = new StoredSettingFloat("volume", 0.5f) { ValueSave = 0.25f };
        new StoredSettingString("name", "").ValueSave = "Ann";
        new StoredSettingInt("runs", 1).ValueSave = 4;

        // Unloads the settings held so far, so the new wrappers below have to read what was
        // stored.
        StoredSettings.Unload();
        // The defaults passed here differ from the values written above, so a wrapper that fell
        // back to its default would fail.
        Assert.False(new StoredSettingBool("sound", true));
        Assert.Equal(0.25f, (float)new StoredSettingFloat("volume", 0.5f));
        Assert.Equal("Ann", (string)new StoredSettingString("name", ""));
        Assert.Equal(4, (int)new StoredSettingInt("runs", 1));
        Assert.Equal(0.5f, volume.Default);
    }
}

public sealed class AuthoredStorageTests : TestWorld
{
    [Fact]
    public void A_storage_authored_as_content_links_its_variables_and_owners()
    {
        // ContentRoot is static, so the finally block puts it back for the tests that follow, even
        // when a check fails.
        var saved = Assets.ContentRoot;
        var root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Variables"));
        File.WriteAllText(Path.Combine(root, "Variables", "coins.json"), "{ \"$type\": \"IntVariable\", \"_value\": 3 }");
        File.WriteAllText(Path.Combine(root, "PlayerData.json"),
            "{ \"$type\": \"Framework.Tests.PlayerStorage\", \"dataPath\": \"player.bin\", \"_data\": { \"data\": { \"coins\": 7 }, \"variables\": { \"variables\": [ { \"id\": \"coins\", \"variable\": \"Variables/coins\" } ] } } }");
        try
        {
            Assets.ContentRoot = root;
            var storage = Assets.Load<PlayerStorage>("PlayerData");
            var container = storage.Container;
            Assert.Equal(7, container.data.coins);
            var item = Assert.Single(container.variables.variables);
            // The JSON names the variable by its asset path; the link must lead to the one loaded
            // instance and not to a copy.
            Assert.Same(Assets.Load<IntVariable>("Variables/coins"), item.variable);
            // Runtime and authored containers are separate, and the items of each must point back
            // to their own container.
            Assert.Same(container.variables, item.owner);
            Assert.Same(storage.AuthoredData.variables, storage.AuthoredData.variables.variables[0].owner);
            Assert.True(File.Exists(Path.Combine(DataDir, "player.bin")));
        }
        finally { Assets.ContentRoot = saved; }
    }
}
