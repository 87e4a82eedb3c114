/*
 * Checks the upgrade shop from the price of a level to the speeds used in play. The first tests
 * work on a bare UpgradesManager; the later ones load the real assets through FreshSave, let
 * TryBuy change coins and save together, and read the result back. One test follows saved levels
 * into a started world. The button's look is tested apart, on objects built by hand and passed
 * through Refresh.
 */
using Game.Scripts.GamePlay.Data;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;

namespace Game.Tests;

public sealed class ProgressTests : EngineTest
{
    private static UpgradesManager Costs(params int[] costs) => new() { upgradesCosts = costs.ToList() };

    /// <summary>
    /// The level is an index into the table, so level 2 reads the last entry, 40, and levels 3 and
    /// 19 fall back to it.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    [InlineData(2, 40)]
    [InlineData(3, 40)]
    [InlineData(19, 40)]
    public void The_cost_is_read_by_level_and_the_last_price_holds_past_the_table(int level, int cost) =>
        Assert.Equal(cost, Costs(10, 20, 40).GetUpgradeCost(level));

    /// <summary>
    /// Both values rise by 0.015 a level: at level 10 that adds 0.15, giving 0.75 and 1.05. Level
    /// 25 gives the same as 20, so the level is capped before the values are worked out.
    /// </summary>
    [Theory]
    [InlineData(0, 0.6f, 0.9f)]
    [InlineData(10, 0.75f, 1.05f)]
    [InlineData(20, 0.9f, 1.2f)]
    [InlineData(25, 0.9f, 1.2f)]
    public void The_upgrade_levels_set_the_fever_charge_and_fever_speed(int level, float charge, float speed)
    {
        var m = new UpgradesManager();
        Assert.Equal(charge, m.FeverChargeSpeedAt(level), 5);
        Assert.Equal(speed, m.FeverSpeedAt(level), 5);
    }

    [Theory]
    [InlineData(40, 40, true)]
    [InlineData(39, 40, false)]
    public void The_button_is_enabled_with_exactly_the_price(int coins, int cost, bool enabled) =>
        Assert.Equal(enabled, Costs(cost).CanBuy(0, coins));

    /// <summary>
    /// This only loads the two assets and resets nothing: called again after a purchase, it returns
    /// what was saved.
    /// </summary>
    private (PlayerData Data, IntVariable Coins) FreshSave()
    {
        var coins = Assets.Load<IntVariable>("Variables/coins");
        var data = Assets.Load<PlayerData>(GameScene.PlayerDataName);
        return (data, coins);
    }

    [Fact]
    public void A_fresh_install_has_both_upgrades_at_level_0()
    {
        var (data, _) = FreshSave();
        Assert.Equal((0, 0), (data.Container.data.upgradeFeverSpeed, data.Container.data.upgradeFeverChargeSpeed));
    }

    [Fact]
    public void A_purchase_takes_the_price_raises_the_level_and_saves()
    {
        var (data, coins) = FreshSave();
        var upgrades = Assets.Load<UpgradesManager>(GameScene.UpgradesName);
        var price = upgrades.GetUpgradeCost(0);
        // The 5 coins on top must be left over, which shows that exactly the price was taken.
        coins.Value = price + 5;
        Assert.Equal(UpgradesManager.PurchaseResult.Bought, upgrades.TryBuy(UpgradesManager.Upgrade.FeverSpeed, data, coins));
        Assert.Equal(5, coins.Value);
        Assert.Equal(1, data.Container.data.upgradeFeverSpeed);
        Assert.Equal(0, data.Container.data.upgradeFeverChargeSpeed);

        // The save on disk holds the new level and the coins, read back by a fresh engine.
        Assets.Clear();
        // Without the Clear above, this load could return the objects already in memory and would
        // prove nothing about the disk.
        var (again, coinsAgain) = FreshSave();
        Assert.Equal(1, again.Container.data.upgradeFeverSpeed);
        Assert.Equal(5, coinsAgain.Value);
    }

    /// <summary>
    /// Level 19 is the last that can be bought from. At 20 the purchase is refused although 5000
    /// coins would cover it, and at level 3 a single coin is too little.
    /// </summary>
    [Theory]
    [InlineData(19, 5000, UpgradesManager.PurchaseResult.Bought, 20)]
    [InlineData(20, 5000, UpgradesManager.PurchaseResult.AtMaxLevel, 20)]
    [InlineData(3, 1, UpgradesManager.PurchaseResult.NotEnoughCoins, 3)]
    public void A_purchase_is_refused_at_the_highest_level_or_when_coins_are_short(int level, int coins, UpgradesManager.PurchaseResult expected, int levelAfter)
    {
        var (data, coinVariable) = FreshSave();
        var upgrades = Assets.Load<UpgradesManager>(GameScene.UpgradesName);
        data.Container.data.upgradeFeverChargeSpeed = level;
        coinVariable.Value = coins;
        var result = upgrades.TryBuy(UpgradesManager.Upgrade.FeverChargeSpeed, data, coinVariable);
        Assert.Equal(expected, result);
        Assert.Equal(levelAfter, data.Container.data.upgradeFeverChargeSpeed);
        // The price paid belongs to the level before the purchase, so the cost is asked for with
        // level and not levelAfter. A refusal must leave the coins as they were.
        Assert.Equal(result == UpgradesManager.PurchaseResult.Bought ? coins - upgrades.GetUpgradeCost(level) : coins, coinVariable.Value);
    }

    [Fact]
    public void The_shipped_cost_table_rises_and_covers_every_level()
    {
        var upgrades = Assets.Load<UpgradesManager>(GameScene.UpgradesName);
        // Purchases start from levels 0 to the maximum less one, so a table of this length has its
        // own price for each.
        Assert.Equal(upgrades.upgradeMaxLevel, upgrades.upgradesCosts.Count);
        for (var i = 1; i < upgrades.upgradesCosts.Count; i++) Assert.True(upgrades.upgradesCosts[i] > upgrades.upgradesCosts[i - 1]);
    }

    [Fact]
    public void Play_reads_the_saved_upgrade_levels()
    {
        var (data, _) = FreshSave();
        // The two levels differ on purpose: if the fields were swapped, play would get 0.9 and
        // 1.05 instead of 0.75 and 1.2.
        data.Container.data.upgradeFeverChargeSpeed = 10;
        data.Container.data.upgradeFeverSpeed = 20;
        var world = GameScene.BuildWorld();
        Host.RunFrame();
        world.StartLevel();
        world.CompletelyStartPlaying();
        Assert.Equal(0.75f, world.FeverChargingIncreaseValue, 5);
        Assert.Equal(1.2f, world.Player!.FeverModeMaxSpeed, 5);
    }
}

public sealed class UpgradeButtonTests : EngineTest
{
    /// <summary>
    /// The Button goes on the same object ahead of UpgradeButton, and the texts and backgrounds are
    /// assigned by hand as a scene would do it.
    /// </summary>
    private static (UpgradeButton Button, Text Price, SceneObject On, SceneObject Off) Make()
    {
        var o = new SceneObject("Speed Upgrade");
        o.AddComponent<Button>();
        var price = new SceneObject("Price").AddComponent<Text>();
        var on = new SceneObject("Background");
        var off = new SceneObject("Background Disabled");
        var b = o.AddComponent<UpgradeButton>();
        b.coinsText = price;
        b.background = on;
        b.backgroundDisabled = off;
        return (b, price, on, off);
    }

    /// <summary>
    /// Level 2 costs 40, so 39 coins fall short by one. At level 20, the maximum, the text is MAX
    /// and no amount of coins enables the button.
    /// </summary>
    [Theory]
    [InlineData(2, 40, "40", true)]
    [InlineData(2, 39, "40", false)]
    [InlineData(25, 5, "40", false)]
    [InlineData(20, 1000, "MAX", false)]
    public void Refresh_shows_the_price_or_MAX_and_lets_clicks_through_only_when_the_coins_cover_it(int level, int coins, string text, bool enabled)
    {
        var (button, price, on, off) = Make();
        var upgrades = new UpgradesManager { upgradeMaxLevel = 20, upgradesCosts = new List<int> { 10, 20, 40 } };
        // Level 25 has to lie past the price table yet below the maximum, or the row would show
        // MAX instead of the last price.
        if (level == 25) upgrades.upgradeMaxLevel = 30;
        button.Refresh(upgrades, level, coins);
        Assert.Equal(text, price.Value);
        Assert.Equal(enabled, button.Button!.Interactable);
        Assert.Equal((enabled, !enabled), (on.ActiveSelf, off.ActiveSelf));
    }
}
