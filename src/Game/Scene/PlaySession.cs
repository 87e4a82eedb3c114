using System.Collections;
using System.Globalization;
using Platform;

/// <summary>Starts play straight away (until the game's states drive it) and, for a series of levels, plays them one after another and reports each.</summary>
public sealed class PlaySession : Component
{
    /// <summary>Game seconds after which a level that is still standing counts as lost.</summary>
    public const float LevelTimeLimit = 240f;

    /// <summary>Seconds between the end of a level and the start of the next.</summary>
    public const float AfterLevelSeconds = 2f;

    public GameWorld? world;
    public int startLevel;
    /// <summary>Levels to play and report; 0 plays the current level once and stays on it.</summary>
    public int levels;
    public TextWriter? report;

    public bool Done { get; private set; }
    public int Won { get; private set; }
    public int Played { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var w = world!;
        if (startLevel > 0 && w.currentLevel != null) w.currentLevel.Value = startLevel;
        if (levels <= 0)
        {
            w.StartLevel();
            w.CompletelyStartPlaying();
            yield break;
        }
        // A series starts at level 1 unless told otherwise, so the same command reports the same levels every time.
        var first = startLevel > 0 ? startLevel : 1;
        for (var i = 0; i < levels; i++)
        {
            var level = first + i;
            if (w.currentLevel != null) w.currentLevel.Value = level;
            w.StartLevel();
            w.CompletelyStartPlaying();
            var started = Time.FrameElapsed;
            while (!w.IsGameOver && Time.FrameElapsed - started < LevelTimeLimit) yield return null;
            var playTime = Time.FrameElapsed - started;
            var won = w.IsGameOver && w.Player != null && w.PlatformsStack.Count == 0;
            var score = w.levelScore?.Value ?? 0;
            var destroyed = w.PlatformsDestroyed;
            var total = w.LevelTotalPlatformsCount;
            // A fixed pause: the bottom coins fly in and are banked, and every level starts after the same number
            // of frames, so a series plays the same way every time.
            var frames = (int)MathF.Ceiling(AfterLevelSeconds / MathF.Max(Time.FrameDeltaTime, 1e-4f));
            for (var f = 0; f < frames; f++) yield return null;
            if (won) w.playerData?.Save();
            Played++;
            if (won) Won++;
            report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: {1}, score {2}, platforms {3}/{4}, time {5:0.00} s",
                level, won ? "won" : "lost", score, destroyed, total, playTime));
            report?.Flush();
        }
        report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "won {0} of {1}", Won, Played));
        Done = true;
        Application.Quit();
    }
}
