/*
 * Starts the game as a child process with many arguments and environments and checks its exit
 * code, output and error text. The runs go through GameProcess.Run, except for one game that must
 * stay alive while a second one starts, and the last test, which calls CommandLine.Parse directly.
 * xunit makes a new instance for each test case, so each case gets its own temporary folder, which
 * Dispose deletes. That folder serves as the game's data folder or holds the files and pipes put
 * in its way. The expected codes are 0 for a finished run, 2 for bad arguments or no display, and
 * 1 for a data folder that is blocked or in use.
 */
using Jellyfall.Testing;

namespace Jellyfall.Tests;

/// <summary>
/// Classes that share this collection name do not run in parallel with one another.
/// </summary>
[Collection(InProcess.Name)]
public sealed class ExecutableTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("jellyfall-exe-").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still held open does not turn a passed test
        // into a failed one.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_exits_cleanly_without_a_display()
    {
        var result = GameProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", _dataDir },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        // The child's error text is the failure message, so a failed run shows its reason in the
        // test report.
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("ran 120 frames headless", result.Errors);
        // The search ignores case and covers the whole error stream, so even a harmless log line
        // with "error" in it fails the test.
        Assert.DoesNotContain("error", result.Errors, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")] // set, but no X server answers there
    public void Without_a_display_a_window_run_exits_with_status_two_and_says_why(string? display)
    {
        var result = GameProcess.Run(new[] { "--frames", "5", "--data-dir", _dataDir },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, result.ExitCode);
        // Equality after Trim means the message must be the only text on the error stream; a stray
        // line from a library fails this too.
        Assert.Equal(CommandLine.NoDisplayMessage, result.Errors.Trim());
    }

    [Theory]
    [InlineData("--frames", "0", "--frames takes a positive whole number")]
    [InlineData("--frames", "ten", "--frames takes a positive whole number")]
    [InlineData("--bogus", null, "unknown option '--bogus'")]
    [InlineData("--data-dir", null, "--data-dir needs a value")]
    [InlineData("--data-dir", "", "--data-dir takes a directory, not ''")]
    [InlineData("--data-dir", "  ", "--data-dir takes a directory")]
    [InlineData("--screenshot", "", "--screenshot takes a file name, not ''")]
    [InlineData("--scene", "nowhere", "unknown scene 'nowhere'")]
    [InlineData("--headless", "levels", "the command 'levels' comes first, before any option")]
    [InlineData("--lang", "xx", "--lang takes one of en, es, ru, ua, fr, de, ch, kr, not 'xx'")]
    [InlineData("export-sounds", "", "export-sounds takes one folder")]
    [InlineData("icon", " ", "icon takes a file")]
    public void Bad_options_exit_with_status_two_and_a_message(string option, string? value, string message)
    {
        // A null value sends the option alone, while an empty string is sent as a real argument.
        // So "--data-dir" with null gives "needs a value", and with "" gives "takes a directory,
        // not ''".
        var args = value == null ? new[] { option } : new[] { option, value };
        var result = GameProcess.Run(args);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }

    [Fact]
    public void A_cache_folder_blocked_by_a_file_is_replaced_for_the_run_and_play_goes_on()
    {
        // The file stands exactly where XDG_CACHE_HOME points, so no jellyfall folder can be made
        // under it. XDG_DATA_HOME is set as well, to a folder that can be made, so only the cache
        // is blocked.
        var blocker = Path.Combine(_dataDir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var result = GameProcess.Run(new[] { "--headless", "--frames", "240" },
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_dataDir, "data"), ["XDG_CACHE_HOME"] = blocker });

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("ran 240 frames headless", result.Errors);
        Assert.DoesNotContain("error", result.Errors, StringComparison.OrdinalIgnoreCase);
        Assert.Contains($"the cache folder {blocker}/jellyfall cannot be used ({blocker} is a file, not a folder)", result.Errors);
        // The save file shows that losing the cache folder did not move or stop the saving of
        // progress.
        Assert.True(File.Exists(Path.Combine(_dataDir, "data", "jellyfall", "data.bin")));
    }

    [Fact]
    public void Pipes_in_place_of_the_sound_cache_the_events_file_and_a_cached_download_do_not_stop_the_game()
    {
        // The test depends on the mkfifo command; on other systems it returns here and counts as
        // passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        var cache = Path.Combine(_dataDir, "cache");
        var download = Path.Combine(cache, "Kestrune", "127.0.0.1", "cross-promo", "orbit-drop-banner.gif");
        Directory.CreateDirectory(Path.GetDirectoryName(download)!);
        // The sound cache's name holds the module version id of the assembly with GameSounds,
        // which changes with the build. The test and the child must therefore use the same build,
        // or the pipe gets a name the game does not look for.
        var pipes = new[] { Path.Combine(cache, $"sounds-{typeof(GameSounds).Module.ModuleVersionId:N}.bin"), Path.Combine(_dataDir, "analytics.jsonl"), download };
        foreach (var pipe in pipes)
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)!) mkfifo.WaitForExit();

        // Opening a pipe for reading normally blocks until someone opens the other end, so a game
        // that treated one as a plain file would hang. No display of progress is expected then,
        // hence the time limit.
        var result = GameProcess.Run(new[] { "--headless", "--autoplay", "--levels", "1", "--consent", "accept", "--data-dir", _dataDir }, timeoutSeconds: 90);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("won 1 of 1", result.Output);
        // Two of the pipes must be reported by the game. The cached download is checked only
        // through the run reaching its win.
        Assert.Contains("the sound cache", result.Errors);
        Assert.Contains("analytics.jsonl is not a regular file", result.Errors);
    }

    [Theory]
    [InlineData(true, 2, "--data-dir takes a folder that can be made and written, not '{0}/sub': {0} is a file, not a folder")]
    [InlineData(false, 1, "the data folder {0}/jellyfall cannot be used: {0} is a file, not a folder")]
    public void A_data_folder_blocked_by_a_file_stops_the_run_with_a_message_naming_it(bool option, int status, string message)
    {
        // The placeholder {0} in the expected messages becomes this path. A folder named by the
        // option is a usage error with status 2, while the same obstacle met through XDG_DATA_HOME
        // gives status 1.
        var blocker = Path.Combine(_dataDir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var result = option
            ? GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(blocker, "sub") })
            : GameProcess.Run(new[] { "--headless", "--frames", "5" }, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = blocker });

        Assert.Equal(status, result.ExitCode);
        Assert.Contains(string.Format(message, blocker), result.Errors);
        // The game must leave the blocking file as it was, since it may belong to the user.
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public async Task A_second_game_on_a_data_folder_in_use_is_refused_and_the_first_keeps_its_progress()
    {
        // This game is started by hand because GameProcess.Run hands back a finished result, and
        // the test needs the process alive while the second one tries the folder.
        var first = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.Assembly, "--headless", "--autoplay", "--levels", "3", "--data-dir", _dataDir }) first.ArgumentList.Add(a);
        using var running = System.Diagnostics.Process.Start(first)!;
        // Both streams are read from the start. If nobody drained them, a full pipe buffer would
        // block the game in a write and it would never finish.
        var output = running.StandardOutput.ReadToEndAsync();
        var errors = running.StandardError.ReadToEndAsync();
        var lockFile = Path.Combine(_dataDir, Platform.DataFolderLock.FileName);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Read with cat: a .NET open of the file asks for the lock itself.
        string Holder() => File.Exists(lockFile) ? GameProcess.Run(new System.Diagnostics.ProcessStartInfo("cat", lockFile) { RedirectStandardOutput = true, RedirectStandardError = true }, 10).Output.Trim() : "";
        // The second game may start only once the lock file names the first process; starting it
        // sooner would make the outcome a race. A missing or still empty file gives "", which
        // never equals a process id, so the loop goes on.
        while (Holder() != running.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            // An early exit is checked in each round, so a crash is reported at once and not after
            // the full 60 seconds.
            Assert.False(running.HasExited, "the first game ended before it took the folder");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first game took no lock");
            await Task.Delay(20);
        }

        var second = GameProcess.Run(new[] { "--headless", "--autoplay", "--levels", "1", "--data-dir", _dataDir });

        Assert.Equal(1, second.ExitCode);
        Assert.Contains($"another Jellyfall (process {running.Id}) is running on the data folder {_dataDir}", second.Errors);
        // ExitCode can be read only after the process has ended, so this wait has to come first.
        Assert.True(running.WaitForExit(120_000), "the first game did not finish");
        Assert.True(running.ExitCode == 0, await errors);
        Assert.Contains("won 3 of 3", await output);
        // Its end frees the folder, and the next game goes on from its progress.
        var next = GameProcess.Run(new[] { "--headless", "--autoplay", "--levels", "1", "--data-dir", _dataDir });
        Assert.True(next.ExitCode == 0, next.Errors);
        // The first game won levels 1 to 3 and the refused one must not have changed that, so the
        // next run begins at level 4.
        Assert.StartsWith("level 4: ", next.Output);
    }

    [Fact]
    public void Help_lists_the_options_and_needs_no_display()
    {
        var result = GameProcess.Run(new[] { "--help" }, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir" })
            Assert.Contains(option, result.Output);
    }

    [Fact]
    public void Parsing_combines_options_and_refuses_a_headless_screenshot()
    {
        var options = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--data-dir", "/tmp/x" })!;
        Assert.True(options.Headless);
        Assert.Equal(30, options.Frames);
        Assert.Equal("/tmp/x", options.DataDir);
        Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--headless", "--screenshot", "a.png" }));
        Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--headless", "--draw-list", "a.draws" }));
        // Accepting --draw-list alone shows that the refusal above comes from its combination with
        // --headless, not from the option itself.
        Assert.Equal("a.draws", CommandLine.Parse(new[] { "--draw-list", "a.draws" })!.DrawList);
    }
}
