using Framework.States;
using Framework.System;
using HyperCasualUI;
using Platform;
using Platform.UI;

/// <summary>The scene's listeners: the level's events to the gameplay state, the HUD and the pop-ups; Escape; saving on quit.</summary>
public sealed class FlowWiring : Component
{
    public FlowScene.Built? built;
    public PlayerData? playerData;
    private Action? _gameOver, _gameFinished, _levelStarted, _levelStartedResult, _feverCharged;
    private Action<int>? _addScore;

    protected override void OnEnable()
    {
        var b = built!;
        var w = b.World;
        _gameOver ??= b.Gameplay.OnGameOver;
        _gameFinished ??= b.Gameplay.OnGameFinished;
        _levelStarted ??= b.Hud.OnStartPlay;
        _levelStartedResult ??= b.Result.OnLevelStarted;
        _feverCharged ??= b.Hud.OnFeverModeCharged;
        _addScore ??= b.Hud.GetComponentInChildren<TextPopupsManager>()!.OnGotScore;
        w.gameOver?.AddListener(_gameOver);
        w.gameFinished?.AddListener(_gameFinished);
        w.levelStarted?.AddListener(_levelStarted);
        w.levelStarted?.AddListener(_levelStartedResult);
        w.feverModeCharged?.AddListener(_feverCharged);
        w.addScore?.AddListener(_addScore);
    }

    protected override void OnDisable()
    {
        var w = built!.World;
        if (_gameOver != null) w.gameOver?.RemoveListener(_gameOver);
        if (_gameFinished != null) w.gameFinished?.RemoveListener(_gameFinished);
        if (_levelStarted != null) w.levelStarted?.RemoveListener(_levelStarted);
        if (_levelStartedResult != null) w.levelStarted?.RemoveListener(_levelStartedResult);
        if (_feverCharged != null) w.feverModeCharged?.RemoveListener(_feverCharged);
        if (_addScore != null) w.addScore?.RemoveListener(_addScore);
    }

    /// <summary>Whether losing the desktop's focus during play opens the pause screen (not in runs driven by the
    /// command line, which play on unattended).</summary>
    public bool pauseOnFocusLoss = true;

    public const string FullScreenButton = "ToggleFullscreen";

    public const string CancelButton = "Cancel";
    public const string BackButton = "Back";
    public const string PauseButton = "Pause";

    protected override void Update()
    {
        if (PlatformInput.GetButtonDown(CancelButton)) Back();
        if (PlatformInput.GetButtonDown(BackButton)) BackOut();
        if (PlatformInput.GetButtonDown(PauseButton))
        {
            if (built!.Pause.IsOpen) built.Pause.Resume();
            else PauseIfPlaying();
        }
        if (PlatformInput.GetButtonDown(FullScreenButton)) Screen.FullScreen = !Screen.FullScreen;
        // The gamepad's smash button starts the level from the menu as holding the mouse does, and holds on into it.
        // While the focus is shown the button presses the focused control instead (FocusNavigation's submit).
        if (GameInput.SmashDown() && !FocusNavigation.Visible && OnOpenMainMenu() is { } menu) menu.StartPlayClick();
    }

    /// <summary>The main menu when it is on top and ready, with no panel or pause over it.</summary>
    private MainMenu? OnOpenMainMenu()
    {
        var b = built!;
        return GameStateManager.Active is MainMenu { Initialized: true, Paused: false } menu && !GameStateManager.Busy
            && !b.Pause.IsOpen && b.Settings.OpenPanel == null ? menu : null;
    }

    /// <summary>Whether the screen on top is one where the smash button plays: a level being played, or the open main
    /// menu while no focus is shown (after the D-pad has picked a button there, the smash button presses it).</summary>
    public bool ScreenHasPlay()
    {
        var b = built!;
        if (b.Pause.IsOpen) return false;
        if (GameStateManager.Active is GameplayState { GameOver: false }) return true;
        return OnOpenMainMenu() != null && !FocusNavigation.Visible;
    }

    /// <summary>The gamepad's back button (and Escape): closes an advert or the rating question, resumes from the pause
    /// screen or closes a panel or pop-up, never pauses;
    /// with nothing to close it puts the focus away (<paramref name="dropFocus"/>).</summary>
    public bool BackOut(bool dropFocus = true)
    {
        var b = built!;
        // The services' pop-ups sit over everything: an advert once its close button shows, the rating question
        // as "later", the cross-promotion pop-up.
        if (Platform.Services.HouseAds.CloseShowing()) return true;
        if (KestruneSDK.Kestrune.CrossPromo.Visible)
        {
            KestruneSDK.Kestrune.CrossPromo.HidePopup();
            return true;
        }
        if (Platform.Services.RatingDialog.IsVisible)
        {
            Platform.Services.RatingDialog.Later();
            return true;
        }
        if (b.Pause.IsOpen)
        {
            b.Pause.Resume();
            return true;
        }
        if (b.Settings.CloseSettingsPanel()) return true;
        if (GameStateManager.Active is IClosesOnBack screen)
        {
            screen.OnBackClick();
            return true;
        }
        // Nothing to close: the focus goes away, so on the menu the smash button plays again.
        if (dropFocus && FocusNavigation.Visible)
        {
            FocusNavigation.Focus(null);
            return true;
        }
        return false;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && pauseOnFocusLoss) PauseIfPlaying();
    }

    /// <summary>Opens the pause screen when a level is being played.</summary>
    public void PauseIfPlaying()
    {
        var b = built!;
        if (!b.Pause.IsOpen && GameStateManager.Active is GameplayState { GameOver: false } && b.World.Started) b.Pause.Open();
    }

    /// <summary>Escape: closes the settings panel or a pop-up, pauses play, or resumes it.</summary>
    public void Back()
    {
        if (!BackOut(dropFocus: false)) PauseIfPlaying();
    }

    // Closing the window (or the game quitting) keeps the progress.
    protected override void OnApplicationQuit()
    {
        playerData?.Save();
        WindowSettings.Remember();
    }
}

/// <summary>The main menu's play area: pressing it starts play, and the held press goes on into the level.</summary>
public sealed class PressToPlay : Component, IPointerDownHandler
{
    public MainMenu? menu;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (menu != null && menu.Initialized && !menu.Paused) menu.StartPlayClick();
    }
}

/// <summary>The "hold to smash" hint: shown on the first levels while play runs and the player does not hold.</summary>
public sealed class HoldHint : Component
{
    public const int LastHintLevel = 2;
    public GameWorld? world;
    public CanvasGroup? group;
    public HandsDrawer? drawer;

    public bool Showing => group is { Alpha: > 0.5f };

    protected override void Update()
    {
        if (group == null || world == null) return;
        var level = world.currentLevel?.Value ?? 1;
        // Fever falls by itself: no hint while it runs.
        var want = GameStateManager.Active is GameplayState && world.Started && !world.IsGameOver && !world.FeverMode && level <= LastHintLevel && !GameInput.IsTouching();
        // Under the pause screen its words would sit between the buttons: gone at once, back by fading on resume.
        if (App.Paused)
        {
            group.Alpha = 0f;
            return;
        }
        var target = want ? 1f : 0f;
        group.Alpha = Mathf.MoveTowards(group.Alpha, target, Time.UnscaledDeltaTime * 4f);
    }
}

/// <summary>The pause overlay: play stops through the global pause until resumed or left for the main menu.</summary>
public sealed class PauseOverlay : Component
{
    public FlowScene.Built? built;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        App.Paused = true;
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Resume()
    {
        SceneObject.SetActive(false);
        App.Paused = false;
    }

    /// <summary>Leaves the level for the main menu: the level is abandoned, not lost (no failed game is counted).</summary>
    public void BackToMenu()
    {
        Resume();
        built?.World.AbandonLevel();
        GameStateManager.PushState<MainMenu>();
    }
}

/// <summary>Lets animation clips drive a canvas group's "alpha".</summary>
public sealed class AnimatedCanvasGroup : Component, IAnimatable
{
    private CanvasGroup? _group;

    public bool SetAnimatedValue(string property, float value)
    {
        if (property != "alpha") return false;
        _group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _group.Alpha = value;
        return true;
    }
}

/// <summary>The window's size and whether it is full screen, kept in the stored settings from one run to the next.</summary>
public static class WindowSettings
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullScreenKey = "window.fullscreen";

    private static bool _enabled;

    // The launcher enables it once its window host exists; any new engine run starts disabled.
    static WindowSettings() => Engine.EngineResetting += () => _enabled = false;

    /// <summary>Set by the window host's launcher; headless runs keep nothing. While enabled, going full screen or
    /// back is stored at once.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Screen.FullScreenChanged -= OnFullScreenChanged;
            if (value) Screen.FullScreenChanged += OnFullScreenChanged;
        }
    }

    /// <summary>The stored size, or null when none (or a nonsensical one) is stored.</summary>
    public static (int Width, int Height)? Stored()
    {
        var w = StoredSettings.GetInt(WidthKey, 0);
        var h = StoredSettings.GetInt(HeightKey, 0);
        if (w < 200 || h < 200 || w > 10000 || h > 10000) return null;
        return (w, h);
    }

    /// <summary>Whether the last run left the game full screen.</summary>
    public static bool StoredFullScreen() => StoredSettings.GetInt(FullScreenKey, 0) == 1;

    /// <summary>Stores the windowed size (not the monitor's while full screen) and the full-screen state.</summary>
    public static void Remember()
    {
        if (!Enabled) return;
        var (w, h) = Screen.WindowedSize;
        if (w >= 200 && h >= 200)
        {
            StoredSettings.SetInt(WidthKey, w);
            StoredSettings.SetInt(HeightKey, h);
        }
        StoredSettings.SetInt(FullScreenKey, Screen.FullScreen ? 1 : 0);
        StoredSettings.Save();
    }

    private static void OnFullScreenChanged(bool _) => Remember();
}
