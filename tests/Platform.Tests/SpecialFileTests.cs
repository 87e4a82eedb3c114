using System.Diagnostics;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Platform.Tests;

/// <summary>Something other than a regular file where the game reads or appends one: a named pipe (which a plain open
/// waits on for ever), a folder, a file far too large. Every reader refuses it at once and says so.</summary>
public sealed class SpecialFileTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "bytes", "text", "content", "content-text", "picture", "animation", "font", "wav", "analytics" })
            foreach (var kind in new[] { "pipe", "folder" })
                data.Add(reader, kind);
        data.Add("bytes", "too-large");
        data.Add("animation", "too-large");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_reader_refuses_what_is_not_a_regular_file_at_once(string reader, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var content = Path.Combine(_engine.DataDir, "content");
        Directory.CreateDirectory(content);
        Assets.ContentRoot = content;
        var path = reader switch
        {
            "content" => Path.Combine(content, "Thing.json"),
            "content-text" => Path.Combine(content, "strings.xml"),
            "analytics" => AnalyticsBackend.FilePath,
            _ => Path.Combine(_engine.DataDir, "thing.bin"),
        };
        Make(path, kind);

        // On a thread of its own, so a reader that waits on the pipe fails the test instead of hanging the run.
        var refused = false;
        var thread = new Thread(() => refused = Read(reader, path)) { IsBackground = true };
        thread.Start();

        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), $"{reader} waited on a {kind}");
        Assert.True(refused, $"{reader} did not refuse a {kind}");
        Assert.True(kind == "folder" ? Directory.Exists(path) : File.Exists(path), "what stood there is left as it was");
    }

    private static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write)) stream.SetLength(1L << 31);
                break;
        }
    }

    /// <summary>Reads the path the way the named reader does; true when it refused cleanly (null, false or an I/O error).</summary>
    private static bool Read(string reader, string path)
    {
        switch (reader)
        {
            case "bytes": return Throws<IOException>(() => Storage.ReadAllBytes(path));
            case "text": return Throws<IOException>(() => Storage.ReadAllText(path));
            case "content": return Throws<ContentException>(() => Assets.Load<DataAsset>("Thing"));
            case "content-text": return Assets.LoadText("strings", ".xml") == null;
            case "picture": return ImageData.Load(path) == null;
            case "animation": return AnimatedPicture.Load(path, out var problem) == null && problem != null;
            case "font": return FontFace.Load(path) == null;
            case "wav": return Throws<IOException>(() => WavFileStream.Open(path).Dispose());
            case "analytics":
                AnalyticsBackend.Initialize("", "", "test");
                AnalyticsBackend.AddDesignEvent("one");
                AnalyticsBackend.AddDesignEvent("two");
                return true;
            default: throw new ArgumentException(reader);
        }
    }

    private static bool Throws<T>(Action read) where T : Exception
    {
        try { read(); }
        catch (T) { return true; }
        return false;
    }

    [Fact]
    public void An_events_file_that_cannot_be_appended_to_is_reported_once_not_for_every_event()
    {
        Directory.CreateDirectory(AnalyticsBackend.FilePath);
        AnalyticsBackend.Initialize("", "", "test");
        for (var i = 0; i < 5; i++) AnalyticsBackend.AddDesignEvent("event" + i);

        Assert.Single(_engine.LogSink.Messages(LogLevel.Error), m => m.Contains("analytics.jsonl"));
    }
}

/// <summary>fontconfig that never answers (its configuration a pipe, a cache rebuilt for ever): the game goes on without it.</summary>
public sealed class FontLookupTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose()
    {
        FontLibrary.MatchProgram = "fc-match";
        FontLibrary.MatchTimeout = TimeSpan.FromSeconds(2);
        FontLibrary.ResetMatch();
        _engine.Dispose();
    }

    [Fact]
    public void A_font_lookup_that_never_answers_is_given_up_and_not_asked_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        var script = Path.Combine(_engine.DataDir, "fc-match");
        File.WriteAllText(script, "#!/bin/sh\nexec sleep 600\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        FontLibrary.MatchProgram = script;
        FontLibrary.MatchTimeout = TimeSpan.FromMilliseconds(300);

        // On a thread of its own, so a lookup that waits for the stand-in fails the test instead of hanging the run.
        string? first = "", second = "";
        var thread = new Thread(() =>
        {
            first = FontLibrary.Match("DejaVu Sans");
            second = FontLibrary.Match("DejaVu Sans:bold");
        }) { IsBackground = true };
        thread.Start();

        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the font lookup waited for an answer that never comes");
        Assert.Null(first);
        Assert.Null(second);
        Assert.Single(_engine.LogSink.Messages(LogLevel.Warning), m => m.Contains("gave no answer"));
    }
}
