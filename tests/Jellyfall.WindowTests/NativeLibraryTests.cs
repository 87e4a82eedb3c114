/*
 * Copies the test build into a temporary folder without its native libraries, starts the game from
 * there and checks the exit status and the message. The game is started through a hand-made
 * ProcessStartInfo because it has to run from the copy.
 */
using Jellyfall.Testing;

namespace Jellyfall.WindowTests;

/// <summary>A build whose native window library is missing or damaged ends the run with a message, not a crash.</summary>
public sealed class NativeLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jellyfall-nolib-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Without_the_native_raylib_library_a_window_run_fails_with_a_message()
    {
        // The build beside the tests, without its native libraries.
        var build = Path.Combine(_dir, "build");
        Directory.CreateDirectory(build);
        // Only the top folder is listed and only .dll and .json files are taken, so a Linux .so
        // file, or one in a subfolder, stays behind.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory).Where(f => f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(build, Path.GetFileName(file)));
        foreach (var folder in new[] { "content", "fonts" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, folder), "*", SearchOption.AllDirectories))
            {
                // The path relative to the build keeps the folder tree, so content/a/b lands in
                // build/content/a/b.
                var target = Path.Combine(build, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        var info = new System.Diagnostics.ProcessStartInfo(WindowRun.HasDisplay ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -a, xvfb-run picks a free display number, so it does not clash with another server.
        if (!WindowRun.HasDisplay) { info.ArgumentList.Add("-a"); info.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { Path.Combine(build, "Jellyfall.dll"), "--frames", "5", "--data-dir", Path.Combine(_dir, "data") }) info.ArgumentList.Add(a);

        var result = GameProcess.Run(info, 120);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("jellyfall: a native library the game needs could not be loaded: Unable to load shared library 'raylib'", result.Errors);
        // The .NET runtime prints this text when an exception escapes, so its absence shows that
        // the game caught the failure itself.
        Assert.DoesNotContain("Unhandled exception", result.Errors);
    }
}
