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

    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    public void A_stop_signal_saves_the_settings_and_progress_once_then_ends_with_the_signals_status(string signal, int number)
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
