using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>A main-menu button that buys one upgrade: shows the price, and whether the player can pay it.</summary>
public sealed class UpgradeButton : Component
{
    /// <summary>Shown instead of a price once the upgrade is at its highest level.</summary>
    public const string MaxText = "MAX";

    public Text? coinsText;
    public SceneObject? background;
    public SceneObject? backgroundDisabled;

    /// <summary>Optional line with the upgrade's level.</summary>
    public Text? levelText;
    private Button? _button;

    public Button? Button => _button ??= GetComponent<Button>();
    public bool IsEnabled => Button is { Interactable: true };

    protected override void Awake() => _button = GetComponent<Button>();

    public void SetCoins(int numCoins)
    {
        if (coinsText != null) coinsText.Value = numCoins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetLevel(int level, bool max)
    {
        if (levelText != null)
            levelText.Value = max ? Framework.Localization.Localization.GetString("upgrade_max") : Framework.Localization.Localization.FormatString(Framework.Localization.Localization.GetString("upgrade_level"), level + 1);
    }

    /// <summary>Lets clicks through or not, and shows the matching background.</summary>
    /// <remarks>Named as the menu calls it; it hides the component's own enabled flag only on this type.</remarks>
    public new void Enabled(bool setEnabled)
    {
        if (Button != null) Button.Interactable = setEnabled;
        background?.SetActive(setEnabled);
        backgroundDisabled?.SetActive(!setEnabled);
    }

    /// <summary>Shows an upgrade's state: its next price and whether the coins cover it, or "MAX" and no clicks at the highest level.</summary>
    public void Refresh(UpgradesManager upgrades, int level, int coins)
    {
        if (upgrades.IsAtMaxLevel(level))
        {
            if (coinsText != null) coinsText.Value = MaxText;
            Enabled(false);
            return;
        }
        SetCoins(upgrades.GetUpgradeCost(level));
        Enabled(upgrades.CanBuy(level, coins));
    }

    /// <summary>Refreshes the menu's two buttons: fever speed on <paramref name="speedUpgrade"/>, fever charge on <paramref name="feverUpgrade"/>.</summary>
    public static void RefreshBoth(UpgradeButton? speedUpgrade, UpgradeButton? feverUpgrade, UpgradesManager upgrades, Game.Scripts.GamePlay.Data.PlayerInfoData data, int coins)
    {
        speedUpgrade?.Refresh(upgrades, data.upgradeFeverSpeed, coins);
        feverUpgrade?.Refresh(upgrades, data.upgradeFeverChargeSpeed, coins);
    }
}
