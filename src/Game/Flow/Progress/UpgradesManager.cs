using Framework.Utils;
using Game.Scripts.GamePlay.Data;
using Platform;
using SharedDataSystem.Variables;

/// <summary>The two upgrades bought with coins: their effect ranges and the rising cost table.</summary>
public sealed class UpgradesManager : DataAsset
{
    public enum Upgrade { FeverSpeed, FeverChargeSpeed }

    /// <summary>What a purchase did.</summary>
    public enum PurchaseResult { Bought, NotEnoughCoins, AtMaxLevel }

    public int upgradeMaxLevel = 20;
    /// <summary>Power charge gained per second of holding, from level 0 to the highest level.</summary>
    public RangedFloat feverChargeSpeedUpgrade = new(0.6f, 0.9f);
    /// <summary>The ball's fever-mode fall speed (world units per fixed step), from level 0 to the highest level.</summary>
    public RangedFloat feverSpeedUpgrade = new(0.9f, 1.2f);
    /// <summary>Price in coins of the next upgrade, by current level.</summary>
    public List<int> upgradesCosts = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (upgradesCosts.Count == 0) Log.Error($"[UpgradesManager] '{Name}' has an empty cost table; every upgrade is refused");
    }

    /// <summary>The price of the next upgrade from <paramref name="level"/>; past the table's end, its last price. −1 for an empty table.</summary>
    public int GetUpgradeCost(int level)
    {
        if (upgradesCosts.Count == 0) return -1;
        return upgradesCosts[Math.Clamp(level, 0, upgradesCosts.Count - 1)];
    }

    public float Progress(int level) => upgradeMaxLevel <= 0 ? 1f : Mathf.Clamp01((float)level / upgradeMaxLevel);

    public float FeverSpeedAt(int level) => feverSpeedUpgrade.Lerp(Progress(level));

    public float FeverChargeSpeedAt(int level) => feverChargeSpeedUpgrade.Lerp(Progress(level));

    public bool IsAtMaxLevel(int level) => level >= upgradeMaxLevel;

    public static int LevelOf(PlayerInfoData data, Upgrade upgrade) =>
        upgrade == Upgrade.FeverSpeed ? data.upgradeFeverSpeed : data.upgradeFeverChargeSpeed;

    /// <summary>Whether the next level of an upgrade can be bought now.</summary>
    public bool CanBuy(int level, int coins)
    {
        var cost = GetUpgradeCost(level);
        return !IsAtMaxLevel(level) && cost >= 0 && coins >= cost;
    }

    /// <summary>Buys the next level of an upgrade: takes its price, raises the level and saves.</summary>
    /// <remarks>Refused, with nothing taken, when the coins are short or the upgrade is at its highest level.</remarks>
    public PurchaseResult TryBuy(Upgrade upgrade, PlayerData playerData, IntVariable coins)
    {
        var data = playerData.Container.data;
        var level = LevelOf(data, upgrade);
        if (IsAtMaxLevel(level)) return PurchaseResult.AtMaxLevel;
        var cost = GetUpgradeCost(level);
        if (cost < 0 || coins.Value < cost) return PurchaseResult.NotEnoughCoins;
        coins.Value -= cost;
        level = Math.Min(level + 1, upgradeMaxLevel);
        if (upgrade == Upgrade.FeverSpeed) data.upgradeFeverSpeed = level;
        else data.upgradeFeverChargeSpeed = level;
        playerData.Save();
        return PurchaseResult.Bought;
    }
}
