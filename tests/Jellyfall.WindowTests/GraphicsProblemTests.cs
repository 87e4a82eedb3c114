using System.Diagnostics;
using Jellyfall.Testing;

namespace Jellyfall.WindowTests;

/// <summary>A display that opens but cannot draw OpenGL (an X server without GLX, as over some remote desktops): the
/// game says so and exits with status 2 instead of crashing inside the window library.</summary>
public sealed class GraphicsProblemTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-noglx-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_display_without_opengl_is_refused_with_a_message()
    {
        if (!OperatingSystem.IsLinux() || !GameProcess.OnPath("Xvfb")) return;
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server picks a free display and writes its number to standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-extension", "GLX", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        try
        {
            _ = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display");

            var result = GameProcess.Run(new[] { "--frames", "5", "--data-dir", _dir }, new Dictionary<string, string?> { ["DISPLAY"] = ":" + number!.Trim() });

            Assert.Equal(2, result.ExitCode);
            Assert.Contains($"the window needs OpenGL, and the X display :{number.Trim()} has no OpenGL (GLX) support", result.Errors);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }
}
