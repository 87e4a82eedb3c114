using Platform;
using SharedDataSystem.Variables;

/// <summary>What the player owns and wears from the skins catalogue: buying with coins, achievement rewards, the choice of ball and trail.</summary>
/// <remarks>
/// Everything it keeps lives in saved string variables of the player data (comma-separated ids of what was bought, the
/// ids chosen), so a save without them loads with the defaults. Free items and rewards of achieved achievements are owned
/// without being listed. Ids the catalogue no longer has stay in the lists, and a chosen id it no longer has shows the default.
/// </remarks>
public sealed class Wardrobe : DataAsset
{
    public const string AssetName = "Skins/Wardrobe";

    /// <summary>What a purchase did.</summary>
    public enum PurchaseResult { Bought, NotEnoughCoins, AlreadyOwned, NotForSale, Unknown }

    public enum Kind { Ball, Trail }

    public SkinsCatalog? catalog;
    public PlayerData? playerData;
    public IntVariable? coins;
    public StringVariable? ballsOwned;
    public StringVariable? trailsOwned;
    public StringVariable? ballSelected;
    public StringVariable? trailSelected;
    /// <summary>Tells whether an achievement is done; set by the achievements when they start. Without it no reward is owned.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Func<string, bool>? isAchieved;

    public SkinsCatalog Catalog => catalog ?? throw new InvalidOperationException("[Wardrobe] no catalogue");

    protected override string? Validate()
    {
        if (catalog == null) return "no catalogue";
        if (ballsOwned == null || trailsOwned == null || ballSelected == null || trailSelected == null) return "a saved variable is missing";
        return null;
    }

    /// <summary>The ball skin worn: the chosen one if it is known and owned, else the default.</summary>
    public BallSkin Ball => Worn(Catalog.balls, ballSelected, Catalog.DefaultBall, ballsOwned);

    /// <summary>The trail style worn: the chosen one if it is known and owned, else the default.</summary>
    public TrailStyle Trail => Worn(Catalog.trails, trailSelected, Catalog.DefaultTrail, trailsOwned);

    private T Worn<T>(List<T> items, StringVariable? selected, T fallback, StringVariable? owned) where T : ShopItem
    {
        var id = selected?.Value ?? "";
        if (id.Length == 0) return fallback;
        var item = items.Find(i => i.id == id);
        return item != null && IsOwned(item, owned) ? item : fallback;
    }

    /// <summary>Whether the player has the item: free, an earned reward, or bought.</summary>
    public bool IsOwned(ShopItem item) => IsOwned(item, item is BallSkin ? ballsOwned : trailsOwned);

    private bool IsOwned(ShopItem item, StringVariable? owned)
    {
        if (item.IsFree) return true;
        if (item.IsAchievementReward) return isAchieved?.Invoke(item.unlockedBy) ?? false;
        return Contains(owned?.Value ?? "", item.id);
    }

    public bool IsWorn(ShopItem item) => ReferenceEquals(item is BallSkin ? Ball : Trail, item);

    /// <summary>Whether the coins cover the item and it can be bought at all.</summary>
    public bool CanBuy(ShopItem item) => Check(item) == PurchaseResult.Bought;

    private PurchaseResult Check(ShopItem item)
    {
        var owned = OwnedList(item);
        if (owned == null) return PurchaseResult.Unknown;
        if (IsOwned(item, owned)) return PurchaseResult.AlreadyOwned;
        if (item.IsAchievementReward) return PurchaseResult.NotForSale;
        if (coins == null || coins.Value < item.price) return PurchaseResult.NotEnoughCoins;
        return PurchaseResult.Bought;
    }

    /// <summary>Buys an item for its price and puts it on: the coins go down, the item joins the owned list and the save is written.</summary>
    /// <remarks>Refused, with nothing taken, when the coins are short, the item is owned, is an achievement's reward or is not in the catalogue.</remarks>
    public PurchaseResult TryBuy(ShopItem item)
    {
        var result = Check(item);
        if (result != PurchaseResult.Bought) return result;
        var owned = OwnedList(item)!;
        coins!.Value -= item.price;
        owned.Value = owned.Value.Length == 0 ? item.id : owned.Value + "," + item.id;
        Wear(item);
        playerData?.Save();
        return PurchaseResult.Bought;
    }

    /// <summary>Puts on an owned item and saves; false (nothing changed) when it is not owned.</summary>
    public bool Select(ShopItem item)
    {
        var owned = OwnedList(item);
        if (owned == null || !IsOwned(item, owned)) return false;
        Wear(item);
        playerData?.Save();
        return true;
    }

    private void Wear(ShopItem item)
    {
        var selected = item is BallSkin ? ballSelected : trailSelected;
        if (selected != null) selected.Value = item.id;
    }

    // The owned list of the item's kind, or null when the catalogue does not sell it.
    private StringVariable? OwnedList(ShopItem item) => item switch
    {
        BallSkin b when Catalog.balls.Contains(b) => ballsOwned,
        TrailStyle t when Catalog.trails.Contains(t) => trailsOwned,
        _ => null,
    };

    /// <summary>How many of the kind the player owns (free ones and rewards included).</summary>
    public int OwnedCount(Kind kind) => kind == Kind.Ball ? Catalog.balls.Count(IsOwned) : Catalog.trails.Count(IsOwned);

    private static bool Contains(string list, string id)
    {
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (part == id) return true;
        return false;
    }
}
