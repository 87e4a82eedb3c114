using Platform;

/// <summary>The surface a ball skin is drawn with: how light falls on it.</summary>
public enum SkinMaterial
{
    /// <summary>Soft and translucent: light wraps round the ball and the core glows.</summary>
    Jelly = 0,
    /// <summary>Hard candy: a firm shade and a sharp, bright highlight.</summary>
    Candy = 1,
    /// <summary>Polished metal reflecting a bright sky over a dark floor.</summary>
    Metal = 2,
    /// <summary>Lit from within: bright whatever the light, with a glowing rim.</summary>
    Glow = 3,
}

/// <summary>The picture a ball skin carries on its surface, drawn by the skin shader.</summary>
public enum SkinPattern
{
    None = 0,
    /// <summary>Slanted bands of the first two colours; the scale is the number of band pairs.</summary>
    Stripes = 1,
    /// <summary>Round spots of the second colour scattered over the first; the scale sets how many.</summary>
    Dots = 2,
    /// <summary>Wedges from pole to pole in the three colours, with white caps.</summary>
    Segments = 3,
    /// <summary>A smiling face in the second colour with cheeks in the third, turned towards the viewer.</summary>
    Smile = 4,
    /// <summary>A surprised face: round eyes and an open mouth.</summary>
    Surprised = 5,
    /// <summary>Veins of the second colour through the first.</summary>
    Marble = 6,
    /// <summary>Stars of the second colour on the first, with clouds of the third.</summary>
    Stars = 7,
    /// <summary>Squares of the first two colours.</summary>
    Checker = 8,
    /// <summary>Bands that twist round the ball.</summary>
    Swirl = 9,
}

/// <summary>Something the shop sells: its id (stored in the save), its name in the string table, and its price or the achievement that gives it.</summary>
[Serializable]
public abstract class ShopItem
{
    public string id = "";
    /// <summary>The string-table id of its name.</summary>
    public string name = "";
    /// <summary>Price in coins; 0 with no achievement is free from the start.</summary>
    public int price;
    /// <summary>The achievement that gives it instead of coins, or empty.</summary>
    public string unlockedBy = "";

    public bool IsFree => price <= 0 && unlockedBy.Length == 0;
    public bool IsAchievementReward => unlockedBy.Length > 0;
}

/// <summary>A ball's look: surface, pattern, colours.</summary>
[Serializable]
public sealed class BallSkin : ShopItem
{
    public SkinMaterial material = SkinMaterial.Jelly;
    public SkinPattern pattern = SkinPattern.None;
    public Color color = Color.FromHex("#ff3d8b");
    public Color color2 = Color.White;
    public Color color3 = Color.FromHex("#ffd54a");
    /// <summary>The glow at the ball's edge.</summary>
    public Color rim = Color.FromHex("#ffd1ea");
    /// <summary>0 (broad highlight) to 1 (small, sharp highlight).</summary>
    public float gloss = 0.9f;
    /// <summary>How fine the pattern is (bands, spots, squares); each pattern reads it its own way.</summary>
    public float patternScale = 3f;
}

/// <summary>A trail's look: colours along it, width, blending and motion.</summary>
[Serializable]
public sealed class TrailStyle : ShopItem
{
    /// <summary>Colours from the ball to the tail, evenly spaced; empty takes the ball skin's rim and colour.</summary>
    public List<Color> colors = new();
    public float alphaStart = 0.85f;
    public float alphaEnd;
    /// <summary>Width where the ribbon leaves the ball, times the ball's radius.</summary>
    public float width = 1f;
    /// <summary>Width at the tail, as a fraction of the start.</summary>
    public float tailWidth = 0.15f;
    /// <summary>Adds light instead of covering what is behind (a glowing trail).</summary>
    public bool additive;
    /// <summary>Sideways wave of the ribbon, in world units; 0 keeps it straight.</summary>
    public float wave;
    /// <summary>Beads along the ribbon: its width swells up to this share of itself and thins to nothing between; 0 keeps it even.</summary>
    public float pulse;
    /// <summary>A flame's flicker: each new piece of ribbon takes a random width up to this share of itself; 0 keeps it steady.</summary>
    public float flicker;

    /// <summary>Whether the ribbon takes the ball skin's colours.</summary>
    public bool FollowsBall => colors.Count == 0;
}

/// <summary>Every ball skin and trail style the shop sells, in shop order. The first free one of each kind is the default.</summary>
public sealed class SkinsCatalog : DataAsset
{
    public const string AssetName = "Skins/Catalog";

    public List<BallSkin> balls = new();
    public List<TrailStyle> trails = new();

    public BallSkin DefaultBall => balls.FirstOrDefault(b => b.IsFree) ?? balls[0];
    public TrailStyle DefaultTrail => trails.FirstOrDefault(t => t.IsFree) ?? trails[0];

    public BallSkin? FindBall(string id) => balls.Find(b => b.id == id);
    public TrailStyle? FindTrail(string id) => trails.Find(t => t.id == id);

    protected override string? Validate()
    {
        if (balls.Count == 0) return "the catalogue has no ball skins";
        if (trails.Count == 0) return "the catalogue has no trail styles";
        return Check("balls", balls) ?? Check("trails", trails);
    }

    private static string? Check<T>(string list, List<T> items) where T : ShopItem
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (!items.Any(i => i.IsFree)) return $"{list}: nothing is free, so a new player has nothing to wear";
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) return $"{list}[{i}]: empty entry";
            // Ids are stored comma-separated in the save.
            if (item.id.Length == 0 || item.id.Contains(',') || item.id.Trim() != item.id) return $"{list}[{i}]: id '{item.id}' must be a non-empty word without commas";
            if (!seen.Add(item.id)) return $"{list}[{i}]: id '{item.id}' appears twice";
            if (item.name.Length == 0) return $"{list}[{i}] '{item.id}': no name";
            if (item.price < 0) return $"{list}[{i}] '{item.id}': negative price {item.price}";
            if (item.price > 0 && item.IsAchievementReward) return $"{list}[{i}] '{item.id}': has both a price and an achievement";
        }
        return null;
    }
}
