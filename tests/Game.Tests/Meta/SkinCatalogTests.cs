/*
 * Checks the catalogue the game ships with, then feeds the loader small broken ones. The first
 * test loads the real asset and compares its skins and trails with each other and with the
 * achievements that unlock them. The second writes one faulty catalogue at a time into a content
 * folder of its own and expects the load itself to throw, so a bad catalogue never reaches the
 * shop.
 */
using Platform;

namespace Game.Tests.Meta;

/// <summary>The shipped catalogue: enough skins and trails that really differ, prices or rewards that exist, and the
/// checks that refuse a catalogue the shop cannot sell from.</summary>
public sealed class SkinCatalogTests : EngineTest
{
    private static SkinsCatalog Catalog => Assets.Load<SkinsCatalog>(SkinsCatalog.AssetName);

    [Fact]
    public void The_catalogue_has_sixteen_different_looking_skins_and_six_trails_each_for_coins_or_an_achievement()
    {
        var c = Catalog;
        Assert.True(c.balls.Count >= 16, $"{c.balls.Count} ball skins");
        Assert.True(c.trails.Count >= 6, $"{c.trails.Count} trail styles");
        // No two skins draw alike: surface, picture and colours together differ.
        var looks = c.balls.Select(b => (b.material, b.pattern, b.color, b.color2, b.color3)).ToList();
        // Tuples compare field by field, so two skins count as alike only when all five values
        // match; a single pair alike makes the distinct count one smaller.
        Assert.Equal(looks.Count, looks.Distinct().Count());
        // Goes through the enum, so a newly added material fails here until some skin uses it.
        foreach (var m in Enum.GetValues<SkinMaterial>()) Assert.Contains(c.balls, b => b.material == m);
        Assert.True(c.balls.Count(b => b.pattern is SkinPattern.Smile or SkinPattern.Surprised) >= 2, "a face or two");
        Assert.True(c.balls.Select(b => b.pattern).Where(p => p != SkinPattern.None).Distinct().Count() >= 6, "patterns");
        // The colours are joined into one text because a list inside a tuple would be compared by
        // reference, and two equal lists would pass as different.
        var trails = c.trails.Select(t => (string.Join(",", t.colors), t.additive, t.wave, t.pulse, t.flicker, t.width)).ToList();
        Assert.Equal(trails.Count, trails.Distinct().Count());

        var achievements = Assets.Load<GameAchievements>(GameAchievements.AssetName);
        // Skins and trails are checked together as shop items: each must be free, priced or a
        // reward, or the player could never get it.
        foreach (var item in c.balls.Cast<ShopItem>().Concat(c.trails))
        {
            Assert.True(item.IsFree || item.price > 0 || item.IsAchievementReward, item.id);
            if (item.IsAchievementReward) Assert.True(achievements.Find(item.unlockedBy) != null, $"'{item.id}' is unlocked by an unknown achievement '{item.unlockedBy}'");
        }
        // Saves and other tests rely on this id as the look shown when nothing else can be worn.
        Assert.Equal("classic", c.DefaultBall.id);
        Assert.Equal("classic", c.DefaultTrail.id);
        Assert.Contains(c.balls, b => b.IsAchievementReward);
        Assert.Contains(c.trails, t => t.IsAchievementReward);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest, so the message can be tied to that rule. In the
    /// second row, for instance, the only ball costs 5, which leaves no free one to start with.
    /// </summary>
    [Theory]
    [InlineData("""{ "balls": [], "trails": [ { "id": "a", "name": "n" } ] }""", "no ball skins")]
    [InlineData("""{ "balls": [ { "id": "a", "name": "n", "price": 5 } ], "trails": [ { "id": "a", "name": "n" } ] }""", "nothing is free")]
    [InlineData("""{ "balls": [ { "id": "a", "name": "n" }, { "id": "a", "name": "m" } ], "trails": [ { "id": "a", "name": "n" } ] }""", "appears twice")]
    [InlineData("""{ "balls": [ { "id": "a,b", "name": "n" } ], "trails": [ { "id": "a", "name": "n" } ] }""", "without commas")]
    [InlineData("""{ "balls": [ { "id": "a", "name": "n" }, { "id": "b", "name": "m", "price": 5, "unlockedBy": "x" } ], "trails": [ { "id": "a", "name": "n" } ] }""", "both a price and an achievement")]
    [InlineData("""{ "balls": [ { "id": "a", "name": "n" }, { "id": "b", "name": "m", "price": -5 } ], "trails": [ { "id": "a", "name": "n" } ] }""", "negative price")]
    public void A_catalogue_the_shop_cannot_sell_from_is_refused_with_the_reason(string json, string reason)
    {
        var dir = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(dir, "Skins"));
        File.WriteAllText(Path.Combine(dir, "Skins", "Broken.json"), json.Replace("{ \"balls\"", "{ \"$type\": \"SkinsCatalog\", \"balls\""));
        Assets.ContentRoot = dir;
        var e = Assert.Throws<ContentException>(() => Assets.Load<SkinsCatalog>("Skins/Broken"));
        // Matching the reason keeps a load that fails for some other cause from passing.
        Assert.Contains(reason, e.Message);
    }
}
