/*
 * Publishes the game for three platforms through the repository's launcher script and checks the
 * results as a player would receive them. xunit makes one PlayerBuildFixture for the "player
 * builds" collection, so the slow publish runs once, and hands it to each new PlayerBuildTests
 * instance. The constructor there checks the publish result before a test body runs. The tests
 * share the published folders and put their own files in a scratch folder that Dispose deletes.
 * Only the Linux build is started; the others are checked by their files.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Jellyfall.Testing;

namespace Jellyfall.Tests;

/// <summary>The repository's launcher, and the player builds it publishes (once per test run, into the test output).</summary>
public sealed class PlayerBuildFixture
{
    /// <summary>
    /// Each name is both an argument to the publish command and the name of the build's folder
    /// under Output.
    /// </summary>
    public static readonly string[] Rids = { "linux-x64", "win-x64", "osx-arm64" };

    public PlayerBuildFixture()
    {
        // Root has to be set before the publish below, because Launcher uses it to find the script
        // and as the working directory.
        Root = FindRoot();
        // Inside the build output, so a second run reuses the published files and only copies what changed.
        Output = Path.Combine(AppContext.BaseDirectory, "player-builds");
        // The result is stored, not checked, so that a failed publish is reported by each test
        // with the build's output. The limit is 900 seconds because this one call builds all three
        // platforms.
        Publish = Launcher(new[] { "publish", "-o", Output }.Concat(Rids), timeoutSeconds: 900);
    }

    public string Root { get; }
    public string Output { get; }
    public ProcessResult Publish { get; }

    public string Folder(string rid) => Path.Combine(Output, rid);

    /// <summary>Runs ./jellyfall with the arguments, as a developer would from a shell.</summary>
    public ProcessResult Launcher(IEnumerable<string> args, int timeoutSeconds = 600)
    {
        // The script is passed to bash as an argument, so it does not need its execute bit.
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root };
        info.ArgumentList.Add(Path.Combine(Root, "jellyfall"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // The test host runs inside "dotnet test": a nested build must not inherit its MSBuild settings.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k == "DOTNET_HOST_PATH").ToList())
            info.Environment.Remove(key);
        return GameProcess.Run(info, timeoutSeconds);
    }

    private static string FindRoot()
    {
        // Climbs from the test output towards the file system root and takes the nearest folder
        // that holds both files. Parent is null at the root, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Jellyfall.sln")) && File.Exists(Path.Combine(dir.FullName, "jellyfall")))
                return dir.FullName;
        throw new InvalidOperationException("the repository root (Jellyfall.sln and the jellyfall launcher) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Binds the name to the fixture. The text must equal the one on PlayerBuildTests, or xunit cannot
/// supply its constructor argument.
/// </summary>
[CollectionDefinition("player builds")]
public sealed class PlayerBuildCollection : ICollectionFixture<PlayerBuildFixture> { }

[Collection("player builds")]
public sealed class PlayerBuildTests : IDisposable
{
    private readonly PlayerBuildFixture _builds;
    private readonly string _scratch = Directory.CreateTempSubdirectory("jellyfall-player-").FullName;

    public PlayerBuildTests(PlayerBuildFixture builds)
    {
        _builds = builds;
        Assert.True(builds.Publish.ExitCode == 0, builds.Publish.Output + builds.Publish.Errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }

    [Fact]
    public void The_launcher_passes_commands_and_options_to_the_game()
    {
        var help = _builds.Launcher(new[] { "--help" });
        Assert.True(help.ExitCode == 0, help.Errors);
        Assert.Contains("--headless", help.Output);
        Assert.Contains("--fullscreen", help.Output);

        var levels = _builds.Launcher(new[] { "levels", "1", "3" });
        Assert.True(levels.ExitCode == 0, levels.Errors);
        // Two characters are enough because the level numbers here have one digit; the space after
        // it rules out 10 and above.
        Assert.Equal(new[] { "1 ", "2 ", "3 " }, levels.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..2]));

        // An unknown platform must be refused with the same status 2 as the game's own usage
        // errors, and the message must quote it.
        var wrong = _builds.Launcher(new[] { "publish", "amiga-m68k" });
        Assert.Equal(2, wrong.ExitCode);
        Assert.Contains("'amiga-m68k'", wrong.Errors);
    }

    [Fact]
    public void The_linux_build_starts_to_the_menu_from_another_folder_without_any_dotnet()
    {
        // The published executable is started directly, not through the dotnet command. The
        // working directory is the scratch folder, so content looked up relative to the current
        // folder would not be found.
        var info = new ProcessStartInfo(Path.Combine(_builds.Folder("linux-x64"), "Jellyfall"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _scratch,
        };
        foreach (var a in new[] { "--headless", "--exit-on-menu", "--data-dir", Path.Combine(_scratch, "data") }) info.ArgumentList.Add(a);
        // Clear must come before PATH and HOME are set. It also drops variables such as
        // DOTNET_ROOT that could lead the program to an installed runtime.
        info.Environment.Clear();
        // An empty PATH: no dotnet, no fontconfig, nothing but the build's own files.
        var emptyPath = Directory.CreateDirectory(Path.Combine(_scratch, "bin")).FullName;
        info.Environment["PATH"] = emptyPath;
        info.Environment["HOME"] = _scratch;

        var result = GameProcess.Run(info, 120);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        // The streams are joined so that the checks hold whichever one a message is written to.
        var log = result.Output + result.Errors;
        Assert.Contains("[StartupProbe] main menu at frame", log);
        Assert.DoesNotContain("error", log, StringComparison.OrdinalIgnoreCase);
        // With no font tools on the PATH, the font for Chinese, Japanese and Korean text has to
        // come from the build's own fonts folder.
        Assert.DoesNotContain("no CJK font", log);
    }

    [Theory]
    [InlineData("linux-x64", "Jellyfall", "libraylib.so", "libcoreclr.so")]
    [InlineData("win-x64", "Jellyfall.exe", "raylib.dll", "coreclr.dll")]
    [InlineData("osx-arm64", "Jellyfall", "libraylib.dylib", "libcoreclr.dylib")]
    public void Each_build_holds_the_runtime_raylib_content_fonts_and_licences(string rid, string executable, string raylib, string runtime)
    {
        // The library names in the rows follow each system's habit: a "lib" prefix with .so or
        // .dylib, or a plain name with .dll.
        var folder = _builds.Folder(rid);
        foreach (var file in new[]
                 {
                     executable, raylib, runtime, "Jellyfall.dll", "LICENSE", "content/GameStatesList.json", "content/localization.xml",
                     "content/Icon/jellyfall.png", "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf", "fonts/wqy-microhei.ttc",
                     "fonts/LICENSE-DejaVu.txt", "fonts/LICENSE-WenQuanYi.txt",
                 })
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{rid} lacks {file}");
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(folder, "LICENSE")));
        // Looks only at the top folder, as GetFiles does not descend into subfolders by default.
        Assert.Empty(Directory.GetFiles(folder, "*.pdb"));
        // Self-contained: the runtime's own files are there, and the app does not ask for an installed framework.
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(folder, "Jellyfall.runtimeconfig.json")));
        // Checks both ways: the desktop entry must be in the Linux build and must be absent from
        // the other two.
        Assert.Equal(rid.StartsWith("linux", StringComparison.Ordinal), File.Exists(Path.Combine(folder, "jellyfall.desktop")));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_linux_archive_installs_a_menu_entry_and_a_command_that_runs()
    {
        // The version is part of the file name, so raising the game's version means changing this
        // line too.
        var archive = Path.Combine(_builds.Output, "jellyfall-0.1.0-linux-x64.tar.gz");
        var extracted = Directory.CreateDirectory(Path.Combine(_scratch, "x")).FullName;
        // Extraction with overwriting off throws if the archive holds the same file twice.
        // Disposing the GZipStream also closes the file under it.
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, extracted, overwriteFiles: false);
        var top = Path.Combine(extracted, "jellyfall");
        // The archive must unpack into a single folder and not scatter files where the player
        // extracts it.
        Assert.Equal(new[] { "jellyfall" }, Directory.GetFileSystemEntries(extracted).Select(Path.GetFileName));
        // Without the execute bit kept in the archive, an unpacked game could not be started.
        Assert.True(File.GetUnixFileMode(Path.Combine(top, "Jellyfall")).HasFlag(UnixFileMode.UserExecute));
        var entry = File.ReadAllLines(Path.Combine(top, "jellyfall.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Icon=jellyfall", entry);

        var home = Directory.CreateDirectory(Path.Combine(_scratch, "home")).FullName;
        var install = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        install.ArgumentList.Add(Path.Combine(top, "install.sh"));
        // HOME points into the scratch folder so the installer does not touch the real one.
        // XDG_DATA_HOME is removed below because the checks expect the default place, .local/share
        // under HOME.
        install.Environment["HOME"] = home;
        install.Environment.Remove("XDG_DATA_HOME");
        var installed = GameProcess.Run(install, 60);
        Assert.True(installed.ExitCode == 0, installed.Errors);

        var menu = File.ReadAllLines(Path.Combine(home, ".local/share/applications/jellyfall.desktop"));
        // The installed entry needs absolute paths, where the archive's own has just
        // "Icon=jellyfall". The quotes keep the path in one piece when the home folder's name has
        // a space.
        Assert.Contains($"Exec=env MALLOC_ARENA_MAX=1 \"{home}/.local/lib/jellyfall/Jellyfall\"", menu);
        Assert.Contains($"Icon={home}/.local/share/icons/hicolor/256x256/apps/jellyfall.png", menu);
        Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/jellyfall.png")));

        // The command is a link into the installed folder; the game finds its files through it.
        var run = new ProcessStartInfo(Path.Combine(home, ".local/bin/jellyfall")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = home };
        foreach (var a in new[] { "--headless", "--exit-on-menu", "--data-dir", Path.Combine(home, "data") }) run.ArgumentList.Add(a);
        // Reaching the menu proves more than that the link exists: the program behind it also has
        // to load its content.
        var started = GameProcess.Run(run, 120);
        Assert.True(started.ExitCode == 0, started.Output + started.Errors);
        Assert.Contains("[StartupProbe] main menu", started.Output + started.Errors);
    }
}
