using System.Runtime.CompilerServices;
using Game.Tests.Flow;
using Platform;
using SharedDataSystem.Variables;

namespace Game.Tests.Meta;

/// <summary>A save written before the shop and the achievements existed (fixtures/save-before-shop: level 13, 181 coins,
/// best score 2134, fever speed bought 3 times and fever charge once) loads with its progress, and keeps it once the new
/// fields have been saved beside it.</summary>
public sealed class SaveCompatibilityTests : FlowScenario
{
    private static string FixtureDir([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "fixtures", "save-before-shop");

    private void AssertOldProgress(string when)
    {
        AddAssertEqual(when + ": level", 13, () => CurrentLevel.Value);
        AddAssertEqual(when + ": best score", 2134, () => Assets.Load<IntVariable>("Variables/bestScore").Value);
        AddAssertEqual(when + ": fever speed upgrade", 3, () => PlayerData.Container.data.upgradeFeverSpeed);
        AddAssertEqual(when + ": fever charge upgrade", 1, () => PlayerData.Container.data.upgradeFeverChargeSpeed);
        AddAssert(when + ": sound on", () => Assets.Load<BoolVariable>("Variables/soundEnabled").Value);
    }

    [Fact]
    public void A_save_from_before_the_shop_loads_with_its_progress_and_keeps_it_after_saving_the_new_fields()
    {
        foreach (var file in Directory.GetFiles(FixtureDir())) File.Copy(file, Path.Combine(DataDir, Path.GetFileName(file)));
        BootToMainMenu();
        AssertOldProgress("loaded");
        AddAssertEqual("coins", 181, () => Coins.Value);
        AddAssert("nothing set aside as unreadable", () => !Directory.GetFiles(DataDir, "*.corrupt-*").Any());
        // Whether level 13 is a bonus level is the content's choice; the menu names it either way.
        var bonus = LevelDescription.Generate(new PlatformsGenerator(), LevelContent.Load(), 13).isBonusLevel;
        AddAssertEqual("the menu says the level", bonus ? "Bonus level" : "Level 13", () => Scene.MainMenu.levelText!.Value);
        var wardrobe = Assets.Load<Wardrobe>(Wardrobe.AssetName);
        AddAssert("the classic look is worn", () => wardrobe.Ball == wardrobe.Catalog.DefaultBall && wardrobe.Trail == wardrobe.Catalog.DefaultTrail);
        // Every level before the current one was won, even before the count was kept.
        AddAssertEqual("levels won counted from the level", 12, () => Assets.Load<IntVariable>("Variables/statLevelsWon").Value);
        AddAssert("which earns the achievements for them at once",
            () => Assets.Load<GameAchievements>(GameAchievements.AssetName) is var set && set.IsAchieved("first_win") && set.IsAchieved("wins_10") && !set.IsAchieved("wins_50"));

        var skin = wardrobe.Catalog.balls.First(b => b.price > 0 && b.price <= 181);
        AddAssertEqual("buy a skin with the old coins", Wardrobe.PurchaseResult.Bought, () => wardrobe.TryBuy(skin));
        AddStep("quit and start again", Restart);
        AddUntilStep("main menu shown", Settled<MainMenu>);
        AssertOldProgress("after the new fields were saved");
        AddAssertEqual("coins less the price", 181 - skin.price, () => Coins.Value);
        AddAssert("the skin is still worn", () => wardrobe.Ball.id == skin.id);
    }
}
