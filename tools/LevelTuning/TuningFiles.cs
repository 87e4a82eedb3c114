using Game.Scripts.GamePlay.Data;
using Platform;

namespace LevelTuning;

/// <summary>Where the tool's inputs and the content it writes live in a checkout.</summary>
public sealed class TuningFiles
{
    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Levels => Path.Combine(Content, "Levels");
    public string Tool => Path.Combine(Root, "tools", "LevelTuning");
    public string CurveDesign => Path.Combine(Tool, "Design", "obstacle-curve.json");
    public string LooksDesign => Path.Combine(Tool, "Design", "looks.json");
    public string Rates => Path.Combine(Tool, "Measured", "pattern-rates.json");
    public string Choices => Path.Combine(Tool, "Measured", "level-choices.json");
    public string History => Path.Combine(Tool, "Measured", "difficulty.jsonl");

    public TuningFiles(string root) => Root = Path.GetFullPath(root);

    /// <summary>The checkout holding <paramref name="start"/> (the folder with Jellyfall.sln and tools/LevelTuning).</summary>
    public static TuningFiles Find(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Jellyfall.sln")) && Directory.Exists(Path.Combine(dir.FullName, "tools", "LevelTuning")))
                return new TuningFiles(dir.FullName);
        throw new TuningException($"no Jellyfall checkout (Jellyfall.sln beside tools/LevelTuning) holds {start}; run the tool inside one or give --root DIR");
    }

    public string LevelFile(string name) => Path.Combine(Levels, name + ".json");

    /// <summary>Which displayed level each generated level is, from this checkout's teaching levels and gameplay settings
    /// as the game loads them (read afresh).</summary>
    public LevelMap LoadLevelMap(int generatedLevels)
    {
        Assets.Clear();
        Assets.ContentRoot = Content;
        try
        {
            return new LevelMap(Assets.Load<PredefinedLevels>(LevelContent.PredefinedLevelsName),
                Assets.Load<GameplaySettings>(LevelContent.GameplaySettingsName), generatedLevels);
        }
        catch (ContentException e) { throw new TuningException(e.Message); }
        finally { Assets.Clear(); }
    }
}
