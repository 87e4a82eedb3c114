using System.Globalization;
using Framework.Localization;
using Framework.States;
using HyperCasualUI;
using KestruneSDK;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;

/// <summary>The main menu: builds the next level behind it and waits for play; sells the two upgrades.</summary>
public sealed class MainMenu : GameStateMenuBase
{
    public GameWorld? gameWorld;
    public UpgradesManager? upgradesManager;
    public PlayerData? playerData;
    public IntVariable? coins;
    public UpgradeButton? speedUpgrade;
    public UpgradeButton? fewerUpgrade;

    /// <summary>Texts the menu fills when it opens (level, coins, best score).</summary>
    public Text? levelText, coinsText, bestScoreText;
    public IntVariable? currentLevel, bestScore;
    public SettingsButton? settingsButton;
    /// <summary>The banner of another game of ours, shown once a video of it is in the cache.</summary>
    public KestruneCrossPromoBanner? crossPromoBanner;

    private Action<int>? _onCoinsChanged;

    protected override void OnInit()
    {
        gameWorld?.StartLevel();
        RefreshUpgradeButtons();
        RefreshTexts();
        // Coins still arriving from the last level (or banked elsewhere) update the prices' state at once.
        _onCoinsChanged ??= _ =>
        {
            RefreshUpgradeButtons();
            RefreshTexts();
        };
        coins?.AddListener(_onCoinsChanged, false);
    }

    protected override void OnCleanUp()
    {
        if (_onCoinsChanged != null) coins?.Relay.RemoveListener(_onCoinsChanged);
    }

    public void StartPlayClick()
    {
        settingsButton?.CloseSettingsPanel();
        GameStateManager.PushState<GameplayState>();
    }

    public void OnUpgradeFeverSpeedClick() => Buy(UpgradesManager.Upgrade.FeverSpeed);

    public void OnUpgradeFeverChargeSpeedClick() => Buy(UpgradesManager.Upgrade.FeverChargeSpeed);

    private void Buy(UpgradesManager.Upgrade upgrade)
    {
        if (upgradesManager == null || playerData == null || coins == null) return;
        upgradesManager.TryBuy(upgrade, playerData, coins);
        RefreshUpgradeButtons();
        RefreshTexts();
    }

    public void RefreshUpgradeButtons()
    {
        if (upgradesManager == null || playerData == null) return;
        var data = playerData.Container.data;
        var owned = coins?.Value ?? 0;
        Refresh(speedUpgrade, data.upgradeFeverSpeed, owned);
        Refresh(fewerUpgrade, data.upgradeFeverChargeSpeed, owned);
    }

    private void Refresh(UpgradeButton? button, int level, int owned)
    {
        if (button == null) return;
        button.Refresh(upgradesManager!, level, owned);
        var max = upgradesManager!.IsAtMaxLevel(level);
        button.SetLevel(level, max);
        if (max && button.coinsText != null) button.coinsText.Value = Localization.GetString("upgrade_max");
    }

    public void RefreshTexts()
    {
        // The level behind the menu is already built, so it says whether this is a bonus level.
        if (levelText != null && currentLevel != null)
            levelText.Value = gameWorld != null && gameWorld.IsBonusLevel
                ? Localization.GetString("bonus_level")
                : Localization.FormatString(Localization.GetString("level"), currentLevel.Value);
        if (coinsText != null && coins != null) coinsText.Value = coins.Value.ToString(CultureInfo.InvariantCulture);
        if (bestScoreText != null && bestScore != null) bestScoreText.Value = Localization.FormatString(Localization.GetString("best"), bestScore.Value);
    }
}

/// <summary>The result screen of a lost, won or bonus level.</summary>
public sealed class LevelFinishedMenu : GameStateMenuBase
{
    public enum MenuKind { GameOver = 0, LevelFinished = 1, BonusLevelFinished = 2 }

    public GameWorld? gameWorld;
    public PlayerData? playerData;
    public IntVarReader level = new();
    public IntVariable? coins;
    public Text? levelText, completeText;
    public SceneObject? bonusLevelGo;
    public SceneObject? levelCompleteGo;
    public SceneObject? doubleCoinsButton, noThanksButton, bonusLevelNextButton;
    public Text? collectedCoinsNumText;
    /// <summary>Optional: the gems of a bonus level turning into its coins (shown only on the bonus result).</summary>
    public SceneObject? gemsIntoCoinsGo;
    public Text? gemsCountText;
    /// <summary>Optional: the continue button's label ("Try again" after a loss), the level's score and the best score lines.</summary>
    public Text? continueLabel, scoreText, bestScoreText;
    public IntVariable? levelScore, bestScore;
    /// <summary>Optional: the screen's animation (coins counting into the total, the progress bar, the new-best badge).</summary>
    public ResultScreenView? view;
    // Coins and best score when the level started: what the level earned and whether its score is a new best.
    private int _coinsAtLevelStart = -1, _bestAtLevelStart = -1;
    private MenuKind _menuKind;
    private int _bankedCoins = -1;

    public MenuKind Kind => _menuKind;

    /// <summary>Optional: the game-over screen's offer to go on for a rewarded video, and the state that goes on.</summary>
    public SceneObject? secondChanceButton;
    public GameplayState? gameplay;
    private bool _secondChanceAsked, _secondChanceWaiting;

    /// <summary>The second chance's video was asked for and has not ended yet.</summary>
    public bool SecondChanceWaiting => _secondChanceWaiting;

    /// <summary>The game-over screen offers a second chance: the level may go on and a rewarded video is ready.</summary>
    public bool SecondChanceOffered => secondChanceButton is { ActiveSelf: true };

    /// <summary>Notes the coins and the best score as a level starts (the scene calls it on the level-started event).</summary>
    public void OnLevelStarted()
    {
        _coinsAtLevelStart = coins?.Value ?? 0;
        _bestAtLevelStart = bestScore?.Value ?? 0;
    }

    protected override void OnInit()
    {
        _bankedCoins = -1;
        _secondChanceAsked = _secondChanceWaiting = false;
        InitAsBonusLevelFinished();
        if (!Kestrune.AppRater.ShownOnLastScoreReport()) Kestrune.Ads.ShowInterstitial(null);
    }

    public void InitAsBonusLevelFinished()
    {
        _menuKind = MenuKind.BonusLevelFinished;
        SetTexts(Localization.GetString("result_completed"), Localization.FormatString(Localization.GetString("result_bonus_level"), Number(level.Value - 1)));
        if (collectedCoinsNumText != null) collectedCoinsNumText.Value = Number(CollectedCoins);
        // Each gem is one coin.
        gemsIntoCoinsGo?.SetActive(CollectedCoins > 0);
        gemsCountText?.SetNumber(CollectedCoins);
        bonusLevelGo?.SetActive(true);
        levelCompleteGo?.SetActive(false);
        secondChanceButton?.SetActive(false);
        var video = Kestrune.Ads.IsRewardedVideoAvailable();
        bonusLevelNextButton?.SetActive(!video);
        doubleCoinsButton?.SetActive(video);
        noThanksButton?.SetActive(video);
        // The collected coins are banked on continue; the total shows where they will take it.
        var total = coins?.Value ?? 0;
        view?.Play(CollectedCoins, total, total + CollectedCoins, 1f, false, false);
    }

    public void InitAsLevelFinished()
    {
        playerData?.Save();
        _menuKind = MenuKind.LevelFinished;
        SetTexts(Localization.GetString("result_completed"), Localization.FormatString(Localization.GetString("result_level"), Number(level.Value - 1)));
        gemsIntoCoinsGo?.SetActive(false);
        levelCompleteGo?.SetActive(true);
        bonusLevelGo?.SetActive(false);
        secondChanceButton?.SetActive(false);
        // The finish's coins already arrived in the total: count them up from what it held before.
        var total = coins?.Value ?? 0;
        var earned = _coinsAtLevelStart >= 0 ? Math.Max(0, total - _coinsAtLevelStart) : 0;
        view?.Play(earned, total - earned, total, 1f, false, IsNewBest);
    }

    public void InitAsGameOver()
    {
        _menuKind = MenuKind.GameOver;
        var percent = gameWorld?.GetCompletePercents() ?? 0;
        SetTexts(Localization.FormatString(Localization.GetString("result_percent_completed"), Number(percent)),
            Localization.FormatString(Localization.GetString("result_level"), Number(level.Value)));
        gemsIntoCoinsGo?.SetActive(false);
        levelCompleteGo?.SetActive(true);
        bonusLevelGo?.SetActive(false);
        secondChanceButton?.SetActive(!_secondChanceAsked && gameWorld is { CanContinue: true } && Kestrune.Ads.IsRewardedVideoAvailable());
        var total = coins?.Value ?? 0;
        view?.Play(0, total, total, percent / 100f, true, IsNewBest);
    }

    /// <summary>
    /// The second chance: a rewarded video, and when it was watched to the end the level goes on where the ball burst (the
    /// game world brings a ball back, the gameplay state resumes without a new start). Not watched to the end, the offer is
    /// gone and the screen stays; one offer per attempt.
    /// </summary>
    public void OnSecondChanceClick()
    {
        if (!SecondChanceOffered || _secondChanceAsked) return;
        _secondChanceAsked = _secondChanceWaiting = true;
        secondChanceButton!.SetActive(false);
        var started = Kestrune.Ads.ShowRewardedVideo(earned =>
        {
            _secondChanceWaiting = false;
            if (!earned || gameWorld == null || !gameWorld.ContinueAfterLoss()) return;
            gameplay?.ResumeOnNextPush();
            GameStateManager.PushState<GameplayState>();
        });
        // The advert layer did not start the video (no network, none loaded): the offer stays.
        if (!started)
        {
            _secondChanceAsked = _secondChanceWaiting = false;
            secondChanceButton.SetActive(true);
        }
    }

    /// <summary>The level's score beat the best score it started with.</summary>
    public bool IsNewBest => levelScore != null && _bestAtLevelStart >= 0 && levelScore.Value > _bestAtLevelStart && levelScore.Value > 0;

    private int CollectedCoins => gameWorld?.NumCollectedCoinsOnBonusLevel ?? 0;

    public void StartPlayClick()
    {
        if (_menuKind == MenuKind.BonusLevelFinished) Bank(CollectedCoins);
        GameStateManager.PushState<MainMenu>();
    }

    public void OnDoubleCoinsClick()
    {
        if (!Kestrune.Ads.IsRewardedVideoAvailable()) return;
        var collected = CollectedCoins;
        Kestrune.Ads.ShowRewardedVideo(earned =>
        {
            if (earned) Bank(Mathf.SaturatingAdd(collected, collected));
            GameStateManager.PushState<MainMenu>();
        });
    }

    // Coins of one result screen are banked once, whichever button is pressed.
    private void Bank(int amount)
    {
        if (_bankedCoins >= 0 || coins == null) return;
        _bankedCoins = amount;
        coins.Value = Mathf.SaturatingAdd(coins.Value, amount);
        playerData?.Save();
    }

    private void SetTexts(string complete, string levelLine)
    {
        if (completeText != null) completeText.Value = complete;
        if (levelText != null) levelText.Value = levelLine;
        if (continueLabel != null) continueLabel.Value = Localization.GetString(_menuKind == MenuKind.GameOver ? "retry" : "continue");
        // A bonus level scores nothing; its coins are its result.
        var scored = _menuKind != MenuKind.BonusLevelFinished;
        scoreText?.SceneObject.SetActive(scored);
        if (scoreText != null && levelScore != null) scoreText.Value = Localization.FormatString(Localization.GetString("score"), Number(levelScore.Value));
        if (bestScoreText != null)
        {
            bestScoreText.SceneObject.SetActive(scored && bestScore != null);
            if (bestScore != null) bestScoreText.Value = Localization.FormatString(Localization.GetString("best"), Number(bestScore.Value));
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
