/*
 * Checks how CommandLine reads the measuring options, which values it refuses, and how it fits a
 * stored window size to the desktop. Everything runs in the test process on plain arguments, with
 * no child process or temporary directory. Each case stands alone, so the order of the tests does
 * not matter.
 */
namespace Jellyfall.Tests;

/// <summary>The measuring options: frame cap, window size, memory report interval, the start-up probe and the frame figures.</summary>
[Collection(InProcess.Name)]
public sealed class BudgetOptionTests
{
    [Fact]
    public void The_measuring_options_are_read()
    {
        // A cap of 0 is a valid value for --fps, so it must come back as 0 and not as if the
        // option were missing.
        var o = CommandLine.Parse(new[] { "--fps", "0", "--window", "1080x1920", "--memory-every", "10", "--exit-on-menu", "--frame-stats" })!;
        Assert.Equal((0, (1080, 1920), 10, true, true), (o.Fps, o.WindowSize, o.MemoryEvery, o.ExitOnMenu, o.FrameStats));
        // Options left out read as null, which keeps "not given" apart from a given 0.
        var plain = CommandLine.Parse(Array.Empty<string>())!;
        Assert.Equal((null, null, null, false, false), (plain.Fps, plain.WindowSize, plain.MemoryEvery, plain.ExitOnMenu, plain.FrameStats));
    }

    [Theory]
    [InlineData("--fps", "-1", "--fps takes a whole number from 0")]
    [InlineData("--fps", "1001", "--fps takes a whole number from 0")]
    [InlineData("--fps", "fast", "--fps takes a whole number from 0")]
    [InlineData("--window", "1080", "--window takes WIDTHxHEIGHT")]
    [InlineData("--window", "10x1920", "--window takes WIDTHxHEIGHT")]
    [InlineData("--window", "1080x99999", "--window takes WIDTHxHEIGHT")]
    [InlineData("--window", "1080x1920x3", "--window takes WIDTHxHEIGHT")]
    [InlineData("--memory-every", "0", "--memory-every takes a positive whole number")]
    [InlineData("--frame-time", "0", "--frame-time takes seconds above 0 and up to 0.1")]
    [InlineData("--frame-time", "0.5", "--frame-time takes seconds above 0 and up to 0.1")] // counted as 0.1, so refused
    [InlineData("--frame-time", "2", "--frame-time takes seconds above 0 and up to 0.1")]
    [InlineData("--frame-time", "NaN", "--frame-time takes seconds above 0 and up to 0.1")]
    public void Wrong_values_are_usage_errors(string option, string value, string message)
    {
        var errors = new StringWriter();
        // NaN needs its own row: it compares false with both limits, so a check written as "below
        // or above" would let it through.
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(new[] { "--headless", option, value }, TextWriter.Null, errors));
        Assert.Contains(message, errors.ToString());
    }

    [Theory]
    [InlineData(10000, 10000, 1280, 1024, 1024, 1024)] // an edited settings file
    [InlineData(2000, 1000, 1000, 1000, 1000, 500)]    // saved on a wider monitor: the shape is kept
    [InlineData(540, 960, 1280, 1024, 540, 960)]       // fits: as it was
    [InlineData(540, 960, 0, 0, 540, 960)]             // the desktop is not known (0 stands for none)
    public void A_stored_window_size_is_brought_within_the_desktop(int w, int h, int dw, int dh, int fw, int fh)
    {
        (int, int)? desktop = dw == 0 ? null : (dw, dh);
        // Both sides shrink by the smaller ratio: 2000x1000 on a 1000x1000 desktop has ratios 0.5
        // and 1, so 0.5 gives 1000x500. A window that already fits is not enlarged.
        Assert.Equal((fw, fh), CommandLine.FitWithin((w, h), desktop));
    }
}
