using System.Text;
using Platform;

namespace Platform.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_failed_atomic_write_leaves_the_old_file_and_no_temporary_file()
    {
        var path = Path.Combine(_engine.DataDir, "data.bin");
        Storage.WriteAllBytesAtomic(path, "old"u8);

        var error = Assert.Throws<IOException>(() => Storage.WriteAtomic(path, stream =>
        {
            stream.Write("half of the new con"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", error.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_engine.DataDir));

        Storage.WriteAllTextAtomic(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_sweeps_the_temporary_files_of_killed_writers_but_not_of_running_ones()
    {
        var path = Path.Combine(_engine.DataDir, "data.bin");
        var dead = Path.Combine(_engine.DataDir, ".data.bin.tmp-2147483646-0badf00d");
        var running = Path.Combine(_engine.DataDir, $".data.bin.tmp-{Environment.ProcessId}-00c0ffee");
        var other = Path.Combine(_engine.DataDir, ".settings.json.tmp-2147483646-0badf00d");
        foreach (var p in new[] { dead, running, other }) File.WriteAllText(p, "half");

        Storage.WriteAllTextAtomic(path, "new");

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(other));
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void Moving_aside_keeps_the_original_bytes_under_a_corrupt_name()
    {
        var path = Path.Combine(_engine.DataDir, "settings.json");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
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

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"ints\": {\"a\": 1, \"a\": 2}}")] // a key twice
    public void An_unreadable_settings_file_is_kept_aside_and_the_game_starts_with_defaults(string content)
    {
        File.WriteAllText(StoredSettings.FilePath, content, Encoding.UTF8);
        StoredSettings.Unload();

        Assert.Equal(5, StoredSettings.GetInt("a", 5));
        var kept = Directory.GetFiles(_engine.DataDir, "settings.json.corrupt-*");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
    }

    [Fact]
    public void Data_directory_override_puts_the_cache_beneath_it()
    {
        Assert.Equal(Path.GetFullPath(_engine.DataDir), Storage.PersistentDataPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(_engine.DataDir), "cache"), Storage.TemporaryCachePath);
        Assert.True(Directory.Exists(Storage.TemporaryCachePath));
    }
}
