/*
 * Marks startup stages, one of them from a worker thread, then parses the report's three lines to
 * check their order, labels and times. The timeline is static, so it is reset before and after the
 * test.
 */
using Platform;

namespace Platform.Tests;

public sealed class StartupTimelineTests : IDisposable
{
    public StartupTimelineTests() => StartupTimeline.Reset();

    public void Dispose() => StartupTimeline.Reset();

    [Fact]
    public void Stages_are_reported_in_the_order_reached_once_each_with_the_workers_named()
    {
        StartupTimeline.Mark("main");
        Thread.Sleep(5);
        var worker = new Thread(() => StartupTimeline.Mark("content read"));
        worker.Start();
        worker.Join();
        StartupTimeline.Mark("window open");
        StartupTimeline.Mark("main"); // reached again: the first moment stands

        var lines = StartupTimeline.Report().Split('\n');

        Assert.Equal(3, lines.Length);
        Assert.EndsWith("  main", lines[0]);
        Assert.EndsWith("  content read (worker)", lines[1]);
        Assert.EndsWith("  window open", lines[2]);
        // The time is the text between "[Startup]" and " ms".
        var at = lines.Select(l => double.Parse(l["[Startup]".Length..l.IndexOf(" ms", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The 5 ms sleep must show as at least 4, which leaves 1 ms for rounding.
        Assert.True(at[0] > 0 && at[1] >= at[0] + 4 && at[2] >= at[1], string.Join(", ", at));
    }
}
