using System.Diagnostics;
using System.Globalization;
using Jellyfall.Testing;

namespace Jellyfall.Tests;

public sealed class SignalTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("jellyfall-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void SIGTERM_saves_the_settings_and_progress_once_then_ends_with_the_signals_status() => StopBySignal("TERM", 15);

    // A job started in the background by a shell inherits SIGINT ignored, and a program keeps an ignored SIGINT
    // ignored, as a background job should: then the game never sees it and there is nothing to test.
    [SignalFact(2)]
    public void SIGINT_saves_the_settings_and_progress_once_then_ends_with_the_signals_status() => StopBySignal("INT", 2);

    private void StopBySignal(string signal, int number)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(GameProcess.Assembly);
        foreach (var a in new[] { "--headless", "--autoplay", "--levels", "1000", "--consent", "accept", "--data-dir", _dataDir }) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        using var process = new Process { StartInfo = info };
        using var levelPlayed = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("level ", StringComparison.Ordinal) == true) levelPlayed.Set(); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(levelPlayed.Wait(TimeSpan.FromSeconds(90)), "no level was played: " + errors);
            using (var kill = Process.Start("kill", new[] { "-s", signal, process.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
            Assert.True(process.WaitForExit(30_000), "the game did not end after SIG" + signal);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();

        Assert.Equal(128 + number, process.ExitCode);
        var log = errors.ToString();
        Assert.Single(log.Split('\n'), l => l.Contains("SIG" + signal + " received"));
        // The game counter is kept only in memory until the run ends.
        var settings = File.ReadAllText(Path.Combine(_dataDir, "settings.json"));
        Assert.Contains("\"Kestrune.GamePlayCount\"", settings);
        Assert.True(File.Exists(Path.Combine(_dataDir, "data.bin")));
        Assert.DoesNotContain("error:", log);
    }
}

/// <summary>A test that sends a signal the game inherits: skipped, with the reason, when this test run ignores that signal,
/// because the game then starts with it ignored too (a background job ignores SIGINT and SIGQUIT).</summary>
public sealed class SignalFactAttribute : FactAttribute
{
    public SignalFactAttribute(int signal)
    {
        if (IsIgnored(signal)) Skip = $"signal {signal} is ignored by this test run (started as a background job), so the game inherits it ignored";
    }

    private static bool IsIgnored(int signal)
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
        }
        catch (IOException) { return false; }
    }
}
