using System.Collections;
using Framework.Audio;
using Framework.Localization;
using Framework.Mobile;
using Framework.States;
using Framework.System;
using KestruneSDK;
using Platform;
using SharedDataSystem.Variables;

/// <summary>The game's class-wide entry point, run once when the game scene starts.</summary>
public static class Main
{
    public static void EntryPoint()
    {
        App.Start(60, false);
        // Recorded and replayed if the state manager has not started yet.
        GameStateManager.PushState<LoadingState>();
    }
}

/// <summary>The first state: loads texts, player data and settings, then requests the startup state (the main menu).</summary>
public sealed class LoadingState : GameStateBase
{
    private bool _exit;
    public PlayerData? playerData;
    public BoolVariable? vibrationVar;
    public BoolVariable? soundVar;
    /// <summary>Level the command line asked to begin at instead of the saved one; 0 keeps the saved level.</summary>
    public int startLevel;
    public IntVariable? currentLevel;

    /// <summary>Language asked for on the command line, applied once the table is loaded; null keeps the locale's.</summary>
    /// <remarks>Set by the launch once the host exists, so a new engine run starts without one.</remarks>
    public static string? LanguageOverride;

    static LoadingState() => Engine.EngineResetting += () => LanguageOverride = null;

    protected override void OnInit()
    {
        Localization.LoadLocalizationsFromResource("localization");
        ApplyLanguage();
        playerData?.LoadData();
        SavedDataNotice.Ready();
        if (startLevel > 0 && currentLevel != null) currentLevel.Value = startLevel;
        if (vibrationVar != null && VibrationManager.Get is { } vibration) vibration.Enabled = vibrationVar.Value;
        if (soundVar != null) AudioPlayer2D.Muted = !soundVar.Value;
        AudioVolumes.ApplyStored();
    }

    protected override void Update()
    {
        if (_exit) return;
        _exit = true;
        GameStateManager.LoadStartupState();
        Kestrune.Ads.ShowBanner(null);
    }

    /// <summary>The desktop's locale mapped to the table's codes, unless the command line chose a language.</summary>
    internal static void ApplyLanguage()
    {
        if (LanguageOverride is { Length: > 0 } code)
        {
            if (Localization.HasLanguage(code.ToUpperInvariant()) || Localization.HasLanguage(code.ToLowerInvariant()))
                Localization.SetLanguageFromLocale(MapLocale(code));
            else Log.Warning($"[LoadingState] unknown language '{code}', known: {string.Join(", ", Localization.Languages)}");
            return;
        }
        Localization.SetLanguageFromLocale(MapLocale(System.Globalization.CultureInfo.CurrentUICulture.Name.Replace('-', '_')));
    }

    /// <summary>A desktop locale ("zh_CN", "ko", "uk_UA") in the table's language codes ("ch", "kr", "ua").</summary>
    public static string MapLocale(string locale)
    {
        var lower = locale.ToLowerInvariant();
        var cut = lower.IndexOfAny(new[] { '_', '-', '.' });
        var code = cut >= 0 ? lower[..cut] : lower;
        code = code switch { "zh" => "ch", "ko" => "kr", "uk" => "ua", "" => "en", _ => code };
        // The table's codes may be written in capitals.
        foreach (var known in Localization.Languages)
            if (string.Equals(known, code, StringComparison.OrdinalIgnoreCase)) return known;
        return code;
    }
}

/// <summary>A level being played: starts play on the built level and pushes the result screen when it ends.</summary>
public sealed class GameplayState : GameStateBase
{
    public GameWorld? gameWorld;
    public Hud? hud;
    public IntVariable? levelScore;
    public IntVariable? currentLevel;
    public PlayerData? playerData;
    public float levelFinishedDelay = 3f;
    public float gameOverDelay = 2f;
    private bool _gameOver;
    private bool _resume;

    public bool GameOver => _gameOver;

    /// <summary>Makes the next push go on with the level the game world continued after a loss (a second chance): no new
    /// start of play and no new tracked game; the loss stays tracked.</summary>
    public void ResumeOnNextPush() => _resume = true;

    protected override void OnInit()
    {
        _gameOver = false;
        if (_resume)
        {
            _resume = false;
            hud?.ResumePlaying();
            return;
        }
        hud?.CompletelyStartPlaying();
        gameWorld?.CompletelyStartPlaying();
        Kestrune.Analytics.Track_InstantGameStarted();
    }

    public void OnGameOver()
    {
        if (_gameOver) return;
        Kestrune.Analytics.Track_InstantGameFinished(false, levelScore?.Value ?? 0);
        _gameOver = true;
        hud?.GameFinished();
        StartRoutine(PushResultAfter(gameOverDelay, menu => menu.InitAsGameOver()));
    }

    public void OnGameFinished()
    {
        if (_gameOver) return;
        Kestrune.Analytics.Track_InstantGameFinished(true, levelScore?.Value ?? 0);
        Kestrune.Analytics.Track_CustomEvent("LevelWin" + (currentLevel?.Value ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        playerData?.Save();
        _gameOver = true;
        hud?.GameFinished();
        var bonus = gameWorld?.IsBonusLevel ?? false;
        StartRoutine(PushResultAfter(levelFinishedDelay, menu =>
        {
            if (bonus) menu.InitAsBonusLevelFinished();
            else menu.InitAsLevelFinished();
        }));
    }

    private IEnumerator PushResultAfter(float seconds, Action<LevelFinishedMenu> init)
    {
        yield return new WaitForSeconds(seconds);
        GameStateManager.PushState<LevelFinishedMenu>(info => init(info.State!));
    }

    protected override void OnCleanUp() => hud?.ShowScoreText(false);
}

/// <summary>Button responses not tied to one screen.</summary>
public sealed class ButtonsCallbacks : DataAsset
{
    /// <summary>Opens the skins shop; the "coming soon" pop-up stands in when the shop's content could not be read.</summary>
    public void OnSkinsMenuClick()
    {
        if (FlowScene.Current?.Shop != null) GameStateManager.PushState<ShopMenu>();
        else GameStateManager.PushState<SoonPopup>();
    }
}

/// <summary>A screen over the menu that the back button (Escape, the gamepad's B) closes as its own back or close button does.</summary>
public interface IClosesOnBack
{
    void OnBackClick();
}

/// <summary>A placeholder pop-up for a feature that is not there yet.</summary>
public sealed class SoonPopup : GameStateMenuBase, IClosesOnBack
{
    public void OnBackClick() => PopMe();
}
