/*
 * Checks how Storage replaces files, sets unreadable ones aside and chooses its folders, and how
 * StoredSettings and the rating counts live on top of it. Most tests put a file in the fixture's
 * data folder, act on it through Storage or StoredSettings, and then look at the disk and the
 * captured log. StoredSettings keeps its values in memory, so a test calls Unload to make the next
 * read go to the file. Both classes are static, and some tests point them at another folder
 * partway through.
 */
using System.Text;
using Jellyfall.TestSupport;
using Platform;

namespace Platform.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// A new one is made for each test, and its DataDir is also where StoredSettings.FilePath lies,
    /// so settings files can be looked for there.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_failed_atomic_write_leaves_the_old_file_and_no_temporary_file()
    {
        var path = Path.Combine(_engine.DataDir, "data.bin");
        Storage.WriteAllBytesAtomic(path, "old"u8);

        // The callback fails after writing part of the content. Its own exception has to reach the
        // caller, and the target must not have been touched by then.
        var error = Assert.Throws<IOException>(() => Storage.WriteAtomic(path, stream =>
        {
            stream.Write("half of the new con"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", error.Message);
        Assert.Equal("old", File.ReadAllText(path));
        // The one file is data.bin itself; a leftover temporary twin would make it two.
        Assert.Single(Directory.GetFiles(_engine.DataDir));

        Storage.WriteAllTextAtomic(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_sweeps_the_temporary_files_of_killed_writers_but_not_of_running_ones()
    {
        var path = Path.Combine(_engine.DataDir, "data.bin");
        // Temporary names have the form ".(file).tmp-(process id)-(8 hex digits)". The id here is
        // far above what Linux hands out, so its writer counts as dead.
        var dead = Path.Combine(_engine.DataDir, ".data.bin.tmp-2147483646-0badf00d");
        // This test's own process id stands for a writer that is still running.
        var running = Path.Combine(_engine.DataDir, $".data.bin.tmp-{Environment.ProcessId}-00c0ffee");
        // Also from a dead writer, but it belongs to settings.json: writing data.bin may only
        // sweep the twins of data.bin.
        var other = Path.Combine(_engine.DataDir, ".settings.json.tmp-2147483646-0badf00d");
        foreach (var p in new[] { dead, running, other }) File.WriteAllText(p, "half");

        Storage.WriteAllTextAtomic(path, "new");

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(other));
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void Settings_are_written_in_key_order_whatever_order_they_were_set_in_and_read_back()
    {
        StoredSettings.SetInt("b.count", 2);
        StoredSettings.SetString("c.name", "Ann");
        StoredSettings.SetInt("a.count", 1);
        StoredSettings.SetFloat("z.volume", 0.25f);
        // JSON has no number for NaN, so this value shows that the file format can carry it all
        // the same.
        StoredSettings.SetFloat("y.gain", float.NaN);
        StoredSettings.SetString("B.upper", "first by ordinal order");
        StoredSettings.Save();

        var text = File.ReadAllText(StoredSettings.FilePath);
        // Each of the three checks compares two keys of the same type, so nothing is required
        // about the order in which ints, strings and floats follow each other.
        Assert.True(text.IndexOf("\"a.count\"") < text.IndexOf("\"b.count\""), text);
        Assert.True(text.IndexOf("\"B.upper\"") < text.IndexOf("\"c.name\""), text);
        Assert.True(text.IndexOf("\"y.gain\"") < text.IndexOf("\"z.volume\""), text);
        StoredSettings.Unload();
        Assert.Equal((1, 2), (StoredSettings.GetInt("a.count"), StoredSettings.GetInt("b.count")));
        // Tuples compare their items with Equals, for which NaN equals NaN; with == this check
        // would fail.
        Assert.Equal((0.25f, float.NaN), (StoredSettings.GetFloat("z.volume"), StoredSettings.GetFloat("y.gain")));
        Assert.Equal(("Ann", "first by ordinal order"), (StoredSettings.GetString("c.name"), StoredSettings.GetString("B.upper")));
    }

    [Fact]
    public void Moving_aside_keeps_the_original_bytes_under_a_corrupt_name()
    {
        var path = Path.Combine(_engine.DataDir, "settings.json");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        // MoveAside returns the new path on success and null when the file could not be kept. The
        // second argument is the reason for the move.
        var kept = Storage.MoveAside(path, "test");
        Assert.NotNull(kept);
        Assert.False(File.Exists(path));
        Assert.StartsWith(path + ".corrupt-", kept);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(kept!));
        Assert.Contains(_engine.LogSink.Messages(LogLevel.Warning), m => m.Contains("settings.json"));
    }

    [Fact]
    public void Stored_settings_round_trip_through_the_file_in_every_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes 0.75 as "0,75", so a save or load that followed the current culture would
        // show up in the checks below.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            StoredSettings.SetInt("Kestrune.AppLaunchCount", 3);
            StoredSettings.SetFloat("volume", 0.75f);
            StoredSettings.SetString("gdpr", "yes");
            StoredSettings.SetInt("gone", 1);
            StoredSettings.DeleteKey("gone");
            StoredSettings.Save();
            StoredSettings.Unload();

            Assert.Equal(3, StoredSettings.GetInt("Kestrune.AppLaunchCount"));
            Assert.Equal(0.75f, StoredSettings.GetFloat("volume"));
            Assert.Equal("yes", StoredSettings.GetString("gdpr"));
            Assert.False(StoredSettings.HasKey("gone"));
            Assert.Equal(7, StoredSettings.GetInt("missing", 7));
            Assert.Contains("0.75", File.ReadAllText(StoredSettings.FilePath));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// The cases are text that is no JSON, a root that is not an object, a value of the wrong type
    /// and a doubled key. The last must give the default 5, neither 1 nor 2: a file in doubt is
    /// refused whole.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"ints\": {\"a\": 1, \"a\": 2}}")] // a key twice
    public void An_unreadable_settings_file_is_kept_aside_and_the_game_starts_with_defaults(string content)
    {
        File.WriteAllText(StoredSettings.FilePath, content, Encoding.UTF8);
        StoredSettings.Unload();

        // This read is what loads the file and moves it aside, so it has to come before the folder
        // is searched.
        Assert.Equal(5, StoredSettings.GetInt("a", 5));
        var kept = Directory.GetFiles(_engine.DataDir, "settings.json.corrupt-*");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
    }

    [Theory]
    [InlineData(UnreadableFiles.Directory)]
    [InlineData(UnreadableFiles.TooLarge)]
    public void A_settings_file_that_exists_but_cannot_be_read_is_kept_aside_and_never_written_over(string kind)
    {
        UnreadableFiles.Make(StoredSettings.FilePath, kind);
        StoredSettings.Unload();

        Assert.Equal(5, StoredSettings.GetInt("a", 5));
        // Saving after the failed load must create a new file. The old content has to be under its
        // corrupt name by then, or it would be lost.
        StoredSettings.SetInt("a", 6);
        StoredSettings.Save();

        // The kept item can be a directory, which GetFiles would not list.
        var kept = Assert.Single(Directory.GetFileSystemEntries(_engine.DataDir, "settings.json.corrupt-*"));
        Assert.True(UnreadableFiles.IsIntact(kept, kind));
        Assert.Contains(_engine.LogSink.Messages(LogLevel.Warning), m => m.Contains("settings.json") && m.Contains("kept it as"));
        StoredSettings.Unload();
        Assert.Equal(6, StoredSettings.GetInt("a"));
    }

    [Fact]
    public void A_settings_file_that_is_not_valid_utf8_is_kept_aside_instead_of_read_with_replacement_characters()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"strings\": {\"name\": \"Ann\u00e9\"}}");
        // The text ends in the bytes C3 A9 22 7D 7D, so the fourth from the end is A9. FF occurs
        // nowhere in valid UTF-8; a lenient decoder would turn it into a replacement character and
        // the name would load damaged.
        bytes[^4] = 0xFF; // the second byte of "é" becomes an invalid one
        File.WriteAllBytes(StoredSettings.FilePath, bytes);
        StoredSettings.Unload();

        Assert.Equal("none", StoredSettings.GetString("name", "none"));
        var kept = Assert.Single(Directory.GetFiles(_engine.DataDir, "settings.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
    }

    [Fact]
    public void A_settings_file_with_a_byte_order_mark_reads_as_usual()
    {
        // GetBytes writes no byte order mark, so the three bytes of the preamble are put in front
        // by hand.
        File.WriteAllBytes(StoredSettings.FilePath, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 3}}")).ToArray());
        StoredSettings.Unload();
        Assert.Equal(3, StoredSettings.GetInt("a"));
        Assert.Empty(Directory.GetFiles(_engine.DataDir, "settings.json.corrupt-*"));
    }

    [Theory]
    [InlineData(UnreadableFiles.Directory)]
    [InlineData(UnreadableFiles.TooLarge)]
    public void Settings_that_cannot_be_read_nor_kept_aside_survive_a_window_launch_and_its_save_and_a_new_folder_starts_afresh(string kind)
    {
        // The path is so long that the settings file fits but its corrupt name does not, so moving
        // it aside fails.
        var folder = FolderWithNoRoomBeside(Path.Combine(_engine.DataDir, "deep"), StoredSettings.FileName);
        UnreadableFiles.Make(Path.Combine(folder, StoredSettings.FileName), kind);

        // A window launch sets the folder three times: for the command line, for the window (which reads its stored
        // size in between), and for the game's start.
        Storage.UseDataDirectory(folder);
        StoredSettings.Unload();
        // The trailing slash spells the same folder differently. That must not count as a change
        // of folder, which would forget that the file is to be left alone.
        Storage.UseDataDirectory(folder + "/");
        // The first read finds the file unreadable and impossible to move, gives the default 0 and
        // marks the file as left alone.
        Assert.Equal(0, StoredSettings.GetInt("window.width"));
        Storage.UseDataDirectory(folder);
        // The window closes: its size is saved.
        StoredSettings.SetInt("window.width", 800);
        // The save must neither throw nor touch the marked file, even though a value has changed.
        StoredSettings.Save();

        var settings = Path.Combine(folder, StoredSettings.FileName);
        Assert.True(UnreadableFiles.IsIntact(settings, kind));
        Assert.Equal(new[] { settings }, Storage.FilesLeftAsTheyWere);

        var other = Path.Combine(_engine.DataDir, "other");
        Storage.UseDataDirectory(other);
        // The marks belong to the data folder, so moving to another one clears them and saving
        // works again.
        Assert.Empty(Storage.FilesLeftAsTheyWere);
        StoredSettings.Save();
        Assert.True(File.Exists(Path.Combine(other, StoredSettings.FileName)));
        StoredSettings.Unload();
    }

    /// <summary>A folder under <paramref name="parent"/> whose path leaves room for <paramref name="file"/> and its temporary
    /// twin, but not for "file.corrupt-(time)": nothing can be kept aside there.</summary>
    private static string FolderWithNoRoomBeside(string parent, string file)
    {
        // The longest path the system takes is 4095 bytes; the twin is ".file.tmp-(process id)-(8 digits)".
        const int longest = 4095;
        // One more than fits, so that the corrupt name is just too long. For "settings.json" that
        // suffix has 39 characters: the folder gets 4095 - 39 + 1 = 4057, and the corrupt path
        // would be 4096. The temporary twin with a 7-digit process id needs 36 and ends at 4093.
        var length = longest - ("/" + file + ".corrupt-yyyyMMddTHHmmssZ").Length + 1;
        Assert.True(length + ("/." + file + ".tmp-" + Environment.ProcessId + "-12345678").Length <= longest, "room for the temporary file");
        var folder = parent;
        while (folder.Length < length)
        {
            // Each part after a "/"; never a last part of nothing.
            var left = length - folder.Length - 1;
            // A part is at most 200 characters, within the usual limit of 255 for one name. Taking
            // left - 2 keeps at least one character for the next part: with 201 left, 199 are used
            // and 1 remains after the next slash. Using 200 would leave 0, and combining with an
            // empty part adds nothing, so the loop would never end.
            folder = Path.Combine(folder, new string('d', left > 200 ? Math.Min(200, left - 2) : left));
        }
        // Fails if the parent was already longer than the wanted length, in which case the loop
        // never ran.
        Assert.Equal(length, folder.Length);
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Theory]
    [InlineData(UnreadableFiles.Directory)]
    [InlineData(UnreadableFiles.TooLarge)]
    public void An_unreadable_file_that_cannot_even_be_kept_aside_is_left_as_it_was_and_every_write_to_it_is_refused(string kind)
    {
        // A name so long that no "name.corrupt-..." beside it can exist: neither a move nor a copy can keep it.
        var path = Path.Combine(_engine.DataDir, new string('s', 240) + ".bin");
        // The name has 244 characters and fits in the usual 255, but the corrupt suffix adds 25
        // and makes 269.
        UnreadableFiles.Make(path, kind);
        var read = Storage.ReadExisting(path);
        Assert.Equal(FileReadStatus.Unreadable, read.Status);
        string? reported = null;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // stay attached for later tests.
        Storage.FileLeftAsItWas += Report;
        try { Assert.Null(Storage.MoveAside(path, read.Problem!)); }
        finally { Storage.FileLeftAsItWas -= Report; }

        Assert.Equal(Path.GetFullPath(path), reported);
        Assert.True(Storage.IsLeftAsItWas(path));
        // The exact exception type matters: it shows that the mark refused the write, not some
        // other failure on the disk.
        Assert.Throws<FileLeftAsItWasException>(() => Storage.WriteAllBytesAtomic(path, "fresh"u8));
        Assert.True(UnreadableFiles.IsIntact(path, kind));
        Assert.Contains(_engine.LogSink.Messages(LogLevel.Error), m => m.Contains("will not be written"));
        // Other files are written as usual.
        Storage.WriteAllTextAtomic(Path.Combine(_engine.DataDir, "other.json"), "{}");

        void Report(string p) => reported = p;
    }

    /// <summary>
    /// Opening a pipe for reading normally waits until someone opens it for writing. Nobody does
    /// here, so a ReadExisting that simply opened the path would hang the test.
    /// </summary>
    [Fact]
    public void Reading_tells_a_missing_file_from_a_pipe_and_from_a_readable_file_without_blocking()
    {
        var missing = Storage.ReadExisting(Path.Combine(_engine.DataDir, "none.bin"));
        Assert.Equal(FileReadStatus.Missing, missing.Status);

        var file = Path.Combine(_engine.DataDir, "ok.bin");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, Storage.ReadExisting(file).Bytes);

        var pipe = Path.Combine(_engine.DataDir, "pipe.bin");
        // The pipe is made with the mkfifo command, so this last part runs on Linux only.
        if (!OperatingSystem.IsLinux()) return;
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        var read = Storage.ReadExisting(pipe);
        Assert.Equal(FileReadStatus.Unreadable, read.Status);
        Assert.Contains("not a regular file", read.Problem);
    }

    [Fact]
    public void Data_directory_override_puts_the_cache_beneath_it()
    {
        Assert.Equal(Path.GetFullPath(_engine.DataDir), Storage.PersistentDataPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(_engine.DataDir), "cache"), Storage.TemporaryCachePath);
        Assert.True(Directory.Exists(Storage.TemporaryCachePath));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_is_replaced_by_a_temporary_one_and_the_game_goes_on()
    {
        var root = Path.Combine(_engine.DataDir, "root");
        Directory.CreateDirectory(root);
        // A plain file takes the name the cache folder needs.
        var blocker = Path.Combine(root, "cache");
        File.WriteAllText(blocker, "not a folder");

        Storage.UseDataDirectory(root);
        var cache = Storage.TemporaryCachePath;
        // Setting the same folder again must keep the replacement already chosen, not make a
        // second one or warn again.
        Storage.UseDataDirectory(root);

        Assert.Equal(root, Storage.PersistentDataPath);
        Assert.Equal(cache, Storage.TemporaryCachePath);
        Assert.NotEqual(blocker, cache);
        Storage.WriteAllTextAtomic(Path.Combine(cache, "sounds.bin"), "cached");
        Assert.Equal("cached", File.ReadAllText(Path.Combine(cache, "sounds.bin")));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
        // Said once, however often the folders are set.
        var warning = Assert.Single(_engine.LogSink.Messages(LogLevel.Warning), m => m.Contains("cache folder"));
        Assert.Contains(blocker + " is a file", warning);
    }

    /// <summary>
    /// In the second case the folder asked for is data/inner but the obstacle is data. Problem has
    /// to name the obstacle, while Message also names the folder that was wanted.
    /// </summary>
    [Theory]
    [InlineData("data")]            // a file where the data folder goes
    [InlineData("data/inner")]      // a file where a folder above it goes
    public void A_data_folder_that_cannot_be_made_is_refused_with_a_message_naming_what_is_in_the_way(string folder)
    {
        var blocker = Path.Combine(_engine.DataDir, "data");
        File.WriteAllText(blocker, "a file");

        var e = Assert.Throws<DataFolderException>(() => Storage.UseDataDirectory(Path.Combine(_engine.DataDir, folder)));

        Assert.Equal($"{blocker} is a file, not a folder", e.Problem);
        Assert.Contains(Path.Combine(_engine.DataDir, folder), e.Message);
        Assert.Equal("a file", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData(41, 42)]
    [InlineData(int.MaxValue, int.MaxValue)]   // an edited file, or a very long life: never wraps negative
    [InlineData(-5, 1)]                        // an edited file: counts from zero
    public void Stored_counts_of_launches_and_events_never_wrap(int stored, int after)
    {
        StoredSettings.SetInt(Platform.Services.RatingDialog.LaunchesKey, stored);
        StoredSettings.SetInt(Platform.Services.RatingDialog.EventsKey, stored);

        // Initialize counts one launch by itself and the next call counts one event, so both
        // stored values go up by one: 41 becomes 42, the largest int stays as it is, and -5 is
        // taken as 0 and becomes 1.
        Platform.Services.RatingDialog.Initialize("https://example.invalid", new Platform.Services.RatingConditions(), new Platform.Services.RatingTexts("t", "m", "r", "p", "n"));
        Platform.Services.RatingDialog.IncreaseEventCount();

        Assert.Equal(after, Platform.Services.RatingDialog.Launches);
        Assert.Equal(after, Platform.Services.RatingDialog.Events);
    }
}
