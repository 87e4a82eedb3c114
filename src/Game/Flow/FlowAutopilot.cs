using System.Globalization;
using Framework.States;
using KestruneSDK;
using Platform;
using Platform.Services;
using Platform.UI;

/// <summary>Drives the real screens for the command line: presses play on the main menu and continue on the result screen, and reports each level.</summary>
public sealed class FlowAutopilot : Component
{
    /// <summary>Game seconds after which a level that is still standing counts as lost.</summary>
    public const float LevelTimeLimit = 240f;

    /// <summary>Real seconds the first play waits for the services' start-up (consent, analytics) before going on without.</summary>
    public const float ServicesWaitLimit = 15f;

    /// <summary>Real seconds between two presses on a services pop-up, so a watcher sees each one.</summary>
    public const float ServicesPressInterval = 0.3f;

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
    private float _nextServicesPress;

    protected override void Update()
    {
        if (Done || built == null) return;
        if (AnswerServices()) return;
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
                // Levels played before analytics runs would go untracked; offline the start-up never ends, so the wait is bounded.
                if (!_pressedOnce && !Kestrune.IsInitializationComplete && Time.RealtimeSinceStartup < ServicesWaitLimit) return;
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

    /// <summary>Answers what the services put over the game as a player would: the consent pop-up (toggle, then confirm),
    /// an advert card (close once it can be closed), the rating dialog (later). True while one of them is up.</summary>
    private bool AnswerServices()
    {
        var now = Time.RealtimeSinceStartup;
        if (!Kestrune.IsInitializationComplete && SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>() is { } consent)
        {
            if (now < _nextServicesPress) return true;
            _nextServicesPress = now + ServicesPressInterval;
            var path = consent.toggle is { ToggleOn: true } ? "Panel/Confirm" : "Panel/ToggleRow/Toggle";
            consent.Transform.Find(path)?.SceneObject.GetComponent<Button>()?.Press();
            return true;
        }
        if (HouseAds.Showing is { } advert)
        {
            // A rewarded video is watched to its end; an interstitial is closed as soon as its button shows.
            if (advert.CanClose && advert.CountdownLeft <= 0f && now >= _nextServicesPress)
            {
                _nextServicesPress = now + ServicesPressInterval;
                ServicesOverlay.Ensure().CloseButton.Press();
            }
            return true;
        }
        if (RatingDialog.IsVisible)
        {
            if (now >= _nextServicesPress)
            {
                _nextServicesPress = now + ServicesPressInterval;
                ServicesOverlay.Ensure().LaterButton.Press();
            }
            return true;
        }
        return false;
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
