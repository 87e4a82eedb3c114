using LevelTuning;

namespace LevelTuning.Tests;

/// <summary>A throw-away checkout holding what the tool reads and writes (the level content and the tool's design and
/// measured files), copied from this repository, to edit one file and see what the tool makes of it.</summary>
public sealed class TuningCheckout : IDisposable
{
    public static readonly TuningFiles Committed = TuningFiles.Find(AppContext.BaseDirectory);

    public TuningFiles Files { get; }

    public TuningCheckout()
    {
        var root = Path.Combine(Path.GetTempPath(), "leveltuning-" + Guid.NewGuid().ToString("N"));
        Files = new TuningFiles(root);
        Copy(Committed.Levels, Files.Levels);
        Copy(Path.Combine(Committed.Tool, "Design"), Path.Combine(Files.Tool, "Design"));
        Copy(Path.Combine(Committed.Tool, "Measured"), Path.Combine(Files.Tool, "Measured"));
        File.WriteAllText(Path.Combine(root, "Jellyfall.sln"), "");
    }

    /// <summary>The path of a file of the checkout, relative to its root.</summary>
    public string PathOf(string relative) => Path.Combine(Files.Root, relative);

    /// <summary>Replaces the one occurrence of <paramref name="find"/> in a file of the checkout.</summary>
    public void Edit(string relative, string find, string replace)
    {
        var path = PathOf(relative);
        var text = File.ReadAllText(path);
        var at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{find}' is not in {relative}");
        Assert.True(text.IndexOf(find, at + 1, StringComparison.Ordinal) < 0, $"'{find}' is in {relative} more than once");
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Files.Root, recursive: true); }
        catch (IOException) { }
    }
}
