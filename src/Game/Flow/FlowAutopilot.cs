using System.Globalization;
using Framework.ObjectPooling;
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
    /// <summary>Take the second chance a lost level offers (watching its video) instead of trying again; the level's line
    /// then comes at its real end and says "continued".</summary>
    public bool takeSecondChance;
    private float _resultShownAt = -1f;
    /// <summary>Report managed memory and pool sizes after every this many levels; 0 reports none.</summary>
    public int memoryEvery = 100;
    /// <summary>Add the frames drawn and the frame rate in real time to each level's line (a window; headless time is simulated).</summary>
    public bool reportFrameRate;
    private int _startFrame;
    private double _startRealTime;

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
        // The level is reported when its result shows, even under an advert the services put over it.
        if (_inLevel && GameStateManager.Active is LevelFinishedMenu { Initialized: true } finished && !WillContinue(finished)) ReportLevel(finished);
        // A person at --play answers the services' pop-ups; the bot does when it drives the whole run.
        if (autoContinue && AnswerServices()) return;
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
                // A series of levels waits for the services, else its first levels would go untracked; --play starts at once.
                // Offline the start-up never ends, so the wait is bounded.
                if (levels > 0 && !_pressedOnce && !Kestrune.IsInitializationComplete && Time.RealtimeSinceStartup < ServicesWaitLimit) return;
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
                    _startFrame = Time.FrameCount;
                    _startRealTime = Time.RealtimeSinceStartupAsDouble;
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
                if (_resultShownAt < 0f) _resultShownAt = Time.FrameElapsed;
                if (autoContinue && Time.FrameElapsed - _resultShownAt >= resultDelay)
                {
                    _resultShownAt = -1f;
                    if (result.SecondChanceWaiting) break;
                    if (WillContinue(result)) result.OnSecondChanceClick();
                    else result.StartPlayClick();
                }
                break;
        }
    }

    // Taking the offer, or watching its video: the level is not over yet.
    private bool WillContinue(LevelFinishedMenu result) => takeSecondChance && autoContinue && (result.SecondChanceOffered || result.SecondChanceWaiting);

    private void ReportLevel(LevelFinishedMenu result)
    {
        var w = built!.World;
        _inLevel = false;
        var won = result.Kind != LevelFinishedMenu.MenuKind.GameOver;
        Played++;
        if (won) Won++;
        report?.Write(string.Format(CultureInfo.InvariantCulture, "level {0}: {1}, score {2}, platforms {3}/{4}, time {5:0.00} s",
            _level, won ? "won" : "lost", w.levelScore?.Value ?? _score, Math.Max(_destroyed, w.PlatformsDestroyed), _total, Time.FrameElapsed - _startedAt));
        if (w.SecondChanceUsed) report?.Write(", continued");
        if (reportFrameRate)
        {
            var frames = Time.FrameCount - _startFrame;
            var seconds = Time.RealtimeSinceStartupAsDouble - _startRealTime;
            report?.Write(string.Format(CultureInfo.InvariantCulture, ", {0} frames, {1:0.0} fps", frames, seconds > 0 ? frames / seconds : 0));
        }
        report?.WriteLine();
        if (memoryEvery > 0 && Played % memoryEvery == 0) ReportMemory();
        report?.Flush();
    }

    /// <summary>Answers what the services put over the game as a player would: the consent pop-up (toggle, then confirm) or
    /// the ad service's consent dialog (accept), an advert card (close once it can be closed), the rating dialog (later). True while one of them is up.</summary>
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
        if (ConsentService.IsDialogVisible)
        {
            if (now >= _nextServicesPress)
            {
                _nextServicesPress = now + ServicesPressInterval;
                ServicesOverlay.Ensure().ConsentAcceptButton.Press();
            }
            return true;
        }
        if (HouseAds.Showing is { } advert)
        {
            // A rewarded video is watched until its reward is granted; an interstitial is closed as soon as its button shows.
            if (advert.CanClose && advert.CountdownLeft <= 0f && (advert.Kind != HouseAdKind.Rewarded || advert.RewardGranted) && now >= _nextServicesPress)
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

    private long _allocatedAtReport = -1;
    private int _frameAtReport;

    private void ReportMemory()
    {
        // Allocated bytes per frame since the last report, level builds and screens included.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_allocatedAtReport >= 0 && Time.FrameCount > _frameAtReport)
            report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "after level {0}: {1:0} B allocated per frame over {2} frames",
                Played, (allocated - _allocatedAtReport) / (double)(Time.FrameCount - _frameAtReport), Time.FrameCount - _frameAtReport));
        report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "after level {0}: managed memory {1} B", Played, GC.GetTotalMemory(true)));
        _allocatedAtReport = GC.GetAllocatedBytesForCurrentThread();
        _frameAtReport = Time.FrameCount;
        report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "after level {0}: pools {1}", Played, PoolSizes()));
    }

    /// <summary>"template largest/built" for every pool, by template name.</summary>
    private static string PoolSizes() =>
        string.Join(", ", PoolManager.Pools.OrderBy(p => p.Template.Name, StringComparer.Ordinal)
            .Select(p => string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}", p.Template.Name, p.Largest, p.Built)));

    private void Finish()
    {
        Done = true;
        report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "won {0} of {1}", Won, Played));
        report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "levels won {0}, lost {1}", Won, Played - Won));
        // Counted from the process's start: what the start-up logged (a save kept aside, a cache folder replaced) counts too.
        var (errors, warnings) = Log.Counts;
        report?.WriteLine(string.Format(CultureInfo.InvariantCulture, "log: {0} errors, {1} warnings", errors, warnings));
        report?.WriteLine("largest pools: " + PoolSizes());
        report?.Flush();
        built?.World.playerData?.Save();
        Application.Quit();
    }
}
