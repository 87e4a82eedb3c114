using System.Globalization;
using Framework.States;
using Platform;

/// <summary>Drives the real screens for the command line: presses play on the main menu and continue on the result screen, and reports each level.</summary>
public sealed class FlowAutopilot : Component
{
    /// <summary>Game seconds after which a level that is still standing counts as lost.</summary>
    public const float LevelTimeLimit = 240f;

    public FlowScene.Built? built;
    /// <summary>Levels to play and report before quitting; 0 plays on without end.</summary>
    public int levels;
    /// <summary>Continue on result screens (the bot plays); without it only the first play is pressed.</summary>
    public bool autoContinue = true;
    public TextWriter? report;
    /// <summary>Seconds a result screen stays before continue is pressed (so a watcher can read it).</summary>
    public float resultDelay;
    private float _resultShownAt = -1f;

    public int Played { get; private set; }
    public int Won { get; private set; }
    public bool Done { get; private set; }

    private bool _pressedOnce;
    private bool _inLevel;
    private int _level;
    private float _startedAt;
    private int _score, _destroyed, _total;

    protected override void Update()
    {
        if (Done || built == null) return;
        if (levels > 0 && Played >= levels && GameStateManager.Active is MainMenu)
        {
            Finish();
            return;
        }
        if (GameStateManager.Busy) return;
        var w = built.World;
        switch (GameStateManager.Active)
        {
            case MainMenu menu when menu.Initialized:
                if (_pressedOnce && !autoContinue) return;
                _pressedOnce = true;
                menu.StartPlayClick();
                break;
            case GameplayState gameplay when gameplay.Initialized:
                // Play may also have been started by a press on the menu (the bot's touch).
                if (!_inLevel)
                {
                    _inLevel = true;
                    _level = w.currentLevel?.Value ?? 1;
                    _startedAt = Time.FrameElapsed;
                }
                if (!gameplay.GameOver)
                {
                    _score = w.levelScore?.Value ?? 0;
                    _destroyed = w.PlatformsDestroyed;
                    _total = w.LevelTotalPlatformsCount;
                    if (Time.FrameElapsed - _startedAt > LevelTimeLimit && w.Player != null) w.KillPlayer();
                }
                break;
            case LevelFinishedMenu result when result.Initialized:
                if (_inLevel)
                {
                    _inLevel = false;
                    var won = result.Kind != LevelFinishedMenu.MenuKind.GameOver;
                    Played++;
                    if (won) Won++;
                    report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: {1}, score {2}, platforms {3}/{4}, time {5:0.00} s",
                        _level, won ? "won" : "lost", w.levelScore?.Value ?? _score, Math.Max(_destroyed, w.PlatformsDestroyed), _total, Time.FrameElapsed - _startedAt));
                    report?.Flush();
                }
                if (_resultShownAt < 0f) _resultShownAt = Time.FrameElapsed;
                if (autoContinue && Time.FrameElapsed - _resultShownAt >= resultDelay)
                {
                    _resultShownAt = -1f;
                    result.StartPlayClick();
                }
                break;
        }
    }

    private void Finish()
    {
        Done = true;
        report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "won {0} of {1}", Won, Played));
        report?.Flush();
        built?.World.playerData?.Save();
        Application.Quit();
    }
}
