using Jellyfall.Testing;

namespace Jellyfall.Tests;

[Collection(InProcess.Name)]
public sealed class ExecutableTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("jellyfall-exe-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_exits_cleanly_without_a_display()
    {
        var result = GameProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", _dataDir },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("ran 120 frames headless", result.Errors);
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
    public void Bad_options_exit_with_status_two_and_a_message(string option, string? value, string message)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        var result = GameProcess.Run(args);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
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
    }
}
