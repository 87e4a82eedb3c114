using System.Numerics;
using Framework.Localization;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;
using static FlowScene;
using Color = Platform.Color;

/// <summary>
/// Builds what the player collects into the game's screens: the skins shop, the achievements (their manager, counting, list
/// and toast) with their buttons on the main menu, and the game-over screen's second chance.
/// </summary>
/// <remarks>Content that cannot be read leaves its part out with the error logged: the shop falls back to the "coming soon" pop-up.</remarks>
public static class MetaScreens
{
    /// <summary>Height of the second-chance button's centre over the screen's middle: under the result screen's main button.</summary>
    public const float SecondChanceY = ResultButtonY - 190f;

    public static void Build(Transform root, Built b, PlayerData playerData, IntVariable coins, IntVariable currentLevel)
    {
        b.SecondChanceButton = BuildSecondChance(b.Result, b.Gameplay);
        var wardrobe = Assets.TryLoad<Wardrobe>(Wardrobe.AssetName);
        var achievements = Assets.TryLoad<GameAchievements>(GameAchievements.AssetName);
        var settings = Assets.Load<GameSceneSettings>(GameScene.SettingsName);
        // The studio costs a little to build: it waits for the first screen that shows it.
        var stage = wardrobe == null ? null : new Lazy<SkinStage>(() => SkinStage.Build(wardrobe.Catalog, settings.ballRadius));
        if (wardrobe != null && stage != null)
        {
            b.Shop = ShopScreen.Build(root, wardrobe, achievements, stage, coins, out var back);
            b.ShopBackButton = back;
        }
        if (achievements == null) return;

        b.Toast = AchievementsScreen.BuildToast(root, wardrobe);
        var managerObject = new SceneObject("Achievements");
        var manager = new AchievementsManager { _challengesData = achievements, wardrobe = wardrobe, toast = b.Toast };
        managerObject.AddComponent(manager);
        b.Achievements = manager;
        var tracker = new AchievementTracker
        {
            world = b.World,
            playerData = playerData,
            wardrobe = wardrobe,
            manager = manager,
            coins = coins,
            currentLevel = currentLevel,
            levelsWon = Metric("statLevelsWon"),
            planksSmashed = Metric("statPlanksSmashed"),
            feverRuns = Metric("statFeverRuns"),
            perfectLevels = Metric("statPerfectLevels"),
            winStreak = Metric("statWinStreak"),
            gemsCollected = Metric("statGemsCollected"),
            comebacks = Metric("statComebacks"),
            coinsSpent = Metric("statCoinsSpent"),
            ballsOwned = Metric("statBallsOwned"),
        };
        managerObject.AddComponent(tracker);
        if (b.Shop != null) b.Shop.manager = manager;
        b.AchievementsMenu = AchievementsScreen.Build(root, manager, wardrobe, stage, out var listBack);
        b.AchievementsBackButton = listBack;

        var menuRoot = b.MainMenu.Transform;
        b.AchievementsButton = ShopScreen.IconButton("AchievementsButton", menuRoot, MetaArt.Trophy, Gold, new Vector2(0f, 1f), new Vector2(565f, -85f), 110f);
        b.AchievementsButton.OnClick.AddListener(OpenAchievements);
        // The toast stays over every screen.
        b.Toast.Transform.SetAsLastSibling();
    }

    public static void OpenAchievements()
    {
        if (Current?.AchievementsMenu != null) Framework.States.GameStateManager.PushState<AchievementsMenu>();
    }

    private static IntVariable? Metric(string id) => Assets.TryLoad<IntVariable>("Variables/" + id);

    private static Button BuildSecondChance(LevelFinishedMenu result, GameplayState gameplay)
    {
        var parent = result.levelCompleteGo!.Transform;
        var button = UiFactory.CreateButton("SecondChance", parent, "", new Vector2(620f, 150f), Color.FromHex("#3fcf7f"),
            new Vector2(0.5f, 0.5f), new Vector2(0f, SecondChanceY));
        button.GetComponentInChildren<Text>(true)!.SceneObject.SetActive(false);
        MetaArt.Icon("Video", button.Transform, MetaArt.Video, 88f, Color.White, new Vector2(0f, 0.5f), new Vector2(85f, 0f));
        Label("Label", button.Transform, Localization.GetString("second_chance"), 62f, new Vector2(0.5f, 0.5f), new Vector2(45f, 0f), new Vector2(440f, 110f))
            .Shows("second_chance");
        button.OnClick.AddListener(result.OnSecondChanceClick);
        result.secondChanceButton = button.SceneObject;
        result.gameplay = gameplay;
        button.SceneObject.SetActive(false);
        return button;
    }
}
