/*
 * Works the skins shop by pressing its cells and buttons, and compares three views of the result:
 * the screen's texts and badges, the Wardrobe that decides what is owned and worn, and the ball in
 * the scene. Tests boot to the main menu, and OpenShop must run before a cell is pressed. Coins,
 * saved lists and achievement metrics are set straight through their shared variables to reach a
 * wanted state quickly. The test with the broken catalogue instead prepares a content folder of
 * its own before booting.
 */
using System.Numerics;
using Framework.States;
using Game.Tests.Flow;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;

namespace Game.Tests.Meta;

/// <summary>The skins shop through its screen: buying with enough and too few coins, putting things on, rewards that
/// cannot be bought, the choice kept over a restart and worn in play, and a catalogue that cannot be read.</summary>
public sealed class ShopTests : FlowScenario
{
    /// <summary>
    /// Loaded anew at each use, because a restart reads the catalogue afresh and an instance kept
    /// from before it would hold the old items.
    /// </summary>
    private Wardrobe Wardrobe => Assets.Load<Wardrobe>(Wardrobe.AssetName);
    /// <summary>
    /// Null when the catalogue could not be read, so only tests with a readable catalogue may go
    /// through it.
    /// </summary>
    private ShopMenu Shop => Scene.Shop!;

    private void OpenShop()
    {
        AddStep("press skins", () => Scene.SkinsButton.Press());
        AddUntilStep("the shop", Settled<ShopMenu>);
    }

    /// <summary>
    /// The same cells serve both tabs, so the index is a place in the ball list or the trail list
    /// according to the tab that is open; switch tabs before pressing.
    /// </summary>
    private void PressCell(int index) => Shop.cells[index].background!.GetComponent<Button>()!.Press();

    /// <summary>
    /// Looks at each piece's own active flag, not at whether its parents are active, so pieces left
    /// switched on inside a closed shop are still found when it opens again.
    /// </summary>
    private bool ConfettiShows() => Shop.confetti!.GetComponentsInChildren<Image>(true).Any(i => i.SceneObject.ActiveSelf);

    /// <summary>
    /// The world's current ball, in the menu and in play alike, looked up at each use since a
    /// restart makes another. There is none after a burst.
    /// </summary>
    private BallSkinView MenuBall => Scene.World.Player!.GetComponent<BallSkinView>()!;

    /// <summary>
    /// The two rows sit on either side of the limit. With a price of 50, the first row starts with
    /// 50 coins and ends with 0, and the second starts with 49 and keeps them.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_skin_is_bought_and_put_on_only_when_the_coins_cover_its_price(int coinsOverPrice, bool bought)
    {
        BootToMainMenu();
        OpenShop();
        // Picked by its price and not by id, so the test goes on working when the catalogue's
        // contents change.
        var skin = Wardrobe.Catalog.balls.First(b => b.price > 0);
        var index = Wardrobe.Catalog.balls.IndexOf(skin);
        var spent = Assets.Load<IntVariable>("Variables/statCoinsSpent");
        AddStep("coins", () => Coins.Value = skin.price + coinsOverPrice);
        AddStep("look at it", () => PressCell(index));
        AddAssert("the preview wears it", () => Shop.Stage!.Preview.Skin == skin);
        AddAssertEqual("its price is on the button", skin.price.ToString(), () => Shop.priceText!.Value);
        // Looking at a skin dresses only the preview; this check would fail if pressing a cell
        // already selected the skin.
        AddAssert("the menu's ball does not wear it yet", () => MenuBall.Skin != skin);
        AddStep("press buy", () => Shop.actionButton!.Press());
        if (bought)
        {
            AddAssertEqual("coins taken", 0, () => Coins.Value);
            AddAssert("owned and worn", () => Wardrobe.IsOwned(skin) && Wardrobe.IsWorn(skin));
            AddAssertEqual("the cell shows it owned", ShopCell.Badge.Owned, () => Shop.cells[index].Shown);
            AddAssertEqual("the button says so", "In use", () => Shop.actionLabel!.Value);
            AddAssert("the menu's ball wears it at once", () => MenuBall.Skin == skin);
            AddAssertEqual("counted as spent", skin.price, () => spent.Value);
            AddAssert("confetti bursts out of the preview", () => Shop.confetti!.Playing);
            // Runs just past the confetti's lifetime, after which both the playing flag and the
            // pieces themselves must be off.
            AddStep("after a while", () => Game.RunSeconds(UiConfetti.Lifetime + 0.1f));
            AddAssert("it has fallen away", () => !Shop.confetti!.Playing && !ConfettiShows());
            // Loading replaces the values in memory with those on disk, so the next check sees
            // what was really saved. The list holds just this id, as it is the first purchase and
            // the default skin is not written into it.
            AddStep("read the save back", () => PlayerData.LoadData());
            AddAssertEqual("the purchase is saved", skin.id, () => Assets.Load<StringVariable>("Variables/ballsOwned").Value);
        }
        else
        {
            AddAssertEqual("no coin taken", skin.price - 1, () => Coins.Value);
            AddAssert("not owned, the default still worn", () => !Wardrobe.IsOwned(skin) && Wardrobe.Ball == Wardrobe.Catalog.DefaultBall);
            AddAssertEqual("the player is told why", "Not enough coins", () => Shop.messageText!.Value);
            AddAssert("and sees it", () => Shop.messageText!.Alpha > 0.9f);
            AddAssertEqual("nothing spent", 0, () => spent.Value);
            AddAssert("nothing to celebrate", () => !Shop.confetti!.Playing);
            // Asked again without the screen, which shows that the wardrobe itself checks the
            // coins and that the button is not the only guard.
            AddAssertEqual("the refusal is the wardrobe's too", Wardrobe.PurchaseResult.NotEnoughCoins, () => Wardrobe.TryBuy(skin));
        }
    }

    [Fact]
    public void The_chosen_skin_and_trail_survive_a_restart_and_are_worn_in_play()
    {
        BootToMainMenu();
        // A skin with a pattern is needed, as the material check after the restart would say
        // little about a plain one.
        var skin = Wardrobe.Catalog.balls.First(b => b.price > 0 && b.pattern != SkinPattern.None);
        var trail = Wardrobe.Catalog.trails.First(t => t.price > 0);
        // Exactly enough for both, so if the skin took too much, the trail could not be bought and
        // the later checks would fail.
        AddStep("coins for both", () => Coins.Value = skin.price + trail.price);
        OpenShop();
        AddStep("buy the skin", () =>
        {
            PressCell(Wardrobe.Catalog.balls.IndexOf(skin));
            Shop.actionButton!.Press();
        });
        AddStep("trails", () => Shop.trailsTab!.Press());
        // Switching tabs must move the look from the skin just bought to the worn trail, which is
        // still the default.
        AddAssertEqual("the trails tab looks at the worn trail", Wardrobe.Catalog.DefaultTrail, () => (TrailStyle)Shop.Looked);
        AddStep("buy the trail", () =>
        {
            PressCell(Wardrobe.Catalog.trails.IndexOf(trail));
            Shop.actionButton!.Press();
        });
        // Leaves straight after the purchase, while the confetti is still in the air, to set up
        // the check that reopening the shop does not show the rest of it.
        AddStep("back to the menu mid-burst", () => Game.PressKey(Key.Escape));
        AddUntilStep("menu", Settled<MainMenu>);
        OpenShop();
        AddAssert("the shop opens again without the old burst", () => !Shop.confetti!.Playing && !ConfettiShows());
        AddStep("back to the menu", () => Game.PressKey(Key.Escape));
        AddUntilStep("menu again", Settled<MainMenu>);

        AddStep("quit and start again", Restart);
        AddUntilStep("main menu shown", Settled<MainMenu>);
        // A new run reads the catalogue afresh: the items are the same by id.
        AddAssert("the wardrobe remembers", () => Wardrobe.Ball.id == skin.id && Wardrobe.Trail.id == trail.id);
        AddAssert("the menu's ball wears them", () => MenuBall.Skin!.id == skin.id && MenuBall.TrailStyle!.id == trail.id);
        // Fetches the ball's material at each call, so each check reads what the ball is drawn
        // with at that moment.
        Material Material() => Scene.World.Player!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!;
        // The shader takes the pattern as a float, so the enum's number is converted before
        // comparing.
        AddAssertEqual("its material draws the skin's pattern", (float)(int)skin.pattern, () => Material().GetFloat(SkinShader.PatternId));
        AddAssertEqual("and colour", skin.color, () => Material().Color);
        PressAndHoldToPlay();
        AddStep("fall a while", () => Game.RunSeconds(0.5f));
        AddAssert("the ball in play wears them", () => MenuBall.Skin!.id == skin.id && MenuBall.TrailStyle!.id == trail.id);

        AddStep("let go and put the classic look back on", () =>
        {
            Game.PointerUp();
            // Selected through the wardrobe during play, without the shop, to show that the ball
            // follows the choice itself and not the closing of a screen.
            Wardrobe.Select(Wardrobe.Catalog.DefaultBall);
        });
        AddAssert("worn at once in play", () => MenuBall.Skin == Wardrobe.Catalog.DefaultBall);
        // Found again by id, because the skin picked before the restart belongs to the earlier
        // reading of the catalogue.
        AddAssert("the bought skin stays owned", () => Wardrobe.IsOwned(Wardrobe.Catalog.FindBall(skin.id)!));
        // The skin is changed and the ball burst in one step, with no frame between, so the drops
        // must take the colour worn at that instant and not the default's from just before.
        AddStep("wear it again and burst", () =>
        {
            Wardrobe.Select(Wardrobe.Catalog.FindBall(skin.id)!);
            Scene.World.KillPlayer();
        });
        AddAssertEqual("the burst's drops are of the skin", skin.color,
            () => SceneObject.FindObjectsOfType<BurstTint>().Single(t => t.SceneObject.ActiveInHierarchy).drops!.Color);
    }

    [Fact]
    public void Every_icon_stays_inside_its_own_window_of_the_icons_picture()
    {
        BootToMainMenu();
        OpenShop();
        // Gives every ribbon time to get its vertices; the check below fails an icon that has
        // none.
        AddStep("let the trails grow", () => Game.RunSeconds(2f));
        // Through a whole turn of the fastest icon, a frame at a time.
        for (var frame = 0; frame < 24; frame++)
        {
            AddStep("a frame", () => Game.RunSeconds(1f / 15f));
            AddAssert("no icon's ball or ribbon shows in another's window", NoIconStrays);
        }

        // Projects each icon's ball and ribbon through the icons camera and compares the points
        // with the windows the shop cuts out of that picture. A stray fails through Assert, so
        // that the message names the icon; returning true only means that the end was reached.
        bool NoIconStrays()
        {
            var stage = Shop.Stage!;
            // Found by the texture it draws into. Its viewport runs from 0 to 1 across that
            // picture, so viewport points can be compared directly with the UV windows.
            var camera = Camera.AllCameras.Single(c => c.TargetTexture == stage.IconsTexture);
            var windows = new List<(ScreenRect Window, StageBall Ball)>();
            var catalog = Wardrobe.Catalog;
            // IconUv takes false for balls and true for trails, and each icon object is found by a
            // prefix and the item's id; a renamed object makes Single throw.
            for (var i = 0; i < catalog.balls.Count; i++) windows.Add((stage.IconUv(false, i), Icon("Ball Icon " + catalog.balls[i].id)));
            for (var i = 0; i < catalog.trails.Count; i++) windows.Add((stage.IconUv(true, i), Icon("Trail Icon " + catalog.trails[i].id)));
            foreach (var (window, ball) in windows)
            {
                var seen = camera.WorldToViewportPoint(ball.mesh.Position);
                Assert.True(window.Contains(new Vector2(seen.X, seen.Y)), $"{ball.SceneObject.Name} at {seen} outside {window}");
                var ribbon = ball.trail.GeneratedMesh!;
                Assert.True(ribbon.VertexCount > 0, $"{ball.SceneObject.Name} has no ribbon");
                var colours = ribbon.Colors;
                var vertices = ribbon.Vertices;
                for (var v = 0; v < vertices.Length; v++)
                {
                    // Vertices faded to under 5 percent opacity are passed over, as they can
                    // hardly be seen in another window.
                    if (colours[v].a < 0.05f) continue;
                    var p = camera.WorldToViewportPoint(ball.trail.Transform.TransformPoint(vertices[v]));
                    // A ribbon may run out into the space between windows; it only counts as
                    // straying when a point falls inside a window that is not its own.
                    foreach (var (other, otherBall) in windows)
                        if (other != window && other.Contains(new Vector2(p.X, p.Y)))
                            Assert.Fail($"{ball.SceneObject.Name}'s ribbon shows in the window of {otherBall.SceneObject.Name}");
                }
            }
            return true;

            StageBall Icon(string name) => stage.SceneObject.GetComponentsInChildren<StageBall>().Single(b => b.SceneObject.Name == name);
        }
    }

    [Fact]
    public void An_achievement_reward_cannot_be_bought_and_comes_with_its_achievement()
    {
        BootToMainMenu();
        var reward = Wardrobe.Catalog.balls.First(b => b.IsAchievementReward);
        var achievement = Assets.Load<GameAchievements>(GameAchievements.AssetName).Find(reward.unlockedBy)!;
        // Far more than enough, so the refusal to sell cannot come from a lack of coins.
        AddStep("plenty of coins", () => Coins.Value = 100000);
        OpenShop();
        AddStep("look at the reward", () => PressCell(Wardrobe.Catalog.balls.IndexOf(reward)));
        AddAssertEqual("the cell shows a lock", ShopCell.Badge.Locked, () => Shop.cells[Wardrobe.Catalog.balls.IndexOf(reward)].Shown);
        AddAssert("the button cannot be pressed", () => !Shop.actionButton!.Interactable);
        AddAssertEqual("it says why", "Achievement reward", () => Shop.actionLabel!.Value);
        AddAssert("and what earns it", () => Shop.detailText!.Value.Contains(achievement.Target.ToString()));
        AddAssertEqual("not for sale", Wardrobe.PurchaseResult.NotForSale, () => Wardrobe.TryBuy(reward));
        AddAssertEqual("nothing taken", 100000, () => Coins.Value);
        // Raising the metric to its target is all that happens here; the achievement, the
        // ownership and the button's label must follow from that change while the shop stays open
        // on the reward.
        AddStep("complete the achievement", () =>
        {
            var metric = achievement.ActivationConditions[0].metric!;
            metric.Value = achievement.Target;
        });
        AddAssert("achieved", () => achievement.Achieved);
        AddAssert("the reward is owned", () => Wardrobe.IsOwned(reward));
        AddAssertEqual("and can be put on", "Use", () => Shop.actionLabel!.Value);
        AddStep("put it on", () => Shop.actionButton!.Press());
        AddAssert("worn", () => Wardrobe.IsWorn(reward));
    }

    [Theory]
    // owned list, chosen id, worn id
    [InlineData("", "", "classic")]
    [InlineData("lime", "lime", "lime")]
    // An id the catalogue no longer has, or one the save says was chosen but never bought, shows the default.
    [InlineData("lime,retired", "retired", "classic")]
    [InlineData("", "lime", "classic")]
    [InlineData(" ocean , lime ", "ocean", "ocean")]
    public void What_is_worn_follows_the_saved_lists_and_falls_back_to_the_default(string owned, string chosen, string worn)
    {
        BootToMainMenu();
        // Written while the menu is already showing, so both the wardrobe and the ball on screen
        // must follow the variables without a restart. The row with blanks around its ids shows
        // that they are trimmed before they are matched.
        AddStep("saved lists", () =>
        {
            Assets.Load<StringVariable>("Variables/ballsOwned").Value = owned;
            Assets.Load<StringVariable>("Variables/ballSelected").Value = chosen;
        });
        AddAssertEqual("worn", worn, () => Wardrobe.Ball.id);
        AddAssertEqual("the menu's ball", worn, () => MenuBall.Skin!.id);
    }

    [Fact]
    public void A_catalogue_that_cannot_be_read_leaves_the_coming_soon_pop_up_in_the_shops_place()
    {
        // The damage is done to a copy under the test's own Root, so the content that other tests
        // load stays whole.
        var content = Path.Combine(Root, "content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // The JSON stops in the middle of an object, so the file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(content, "Skins", "Catalog.json"), "{ \"$type\": \"SkinsCatalog\", \"balls\": [ { \"id\": \"x\" ");
        // Must be set before booting, because the scene loads the catalogue from this folder as it
        // starts.
        Assets.ContentRoot = content;
        BootToMainMenu();
        AddAssert("no shop", () => Scene.Shop == null);
        AddAssert("the broken file is named in the log", () => Errors.Any(e => e.Contains("Skins/Catalog")));
        // With no skin to wear, the ball must be drawn in the colour from the scene's settings.
        AddAssertEqual("the ball keeps the look of the settings", Assets.Load<GameSceneSettings>(GameScene.SettingsName).ballColor,
            () => Scene.World.Player!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Color);
        AddStep("press skins", () => Scene.SkinsButton.Press());
        AddUntilStep("the pop-up instead", Settled<SoonPopup>);
    }

    /// <summary>
    /// Makes the folders before copying, since File.Copy does not create them. Each target path is
    /// the source path with the root swapped, and files already there are overwritten.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to), true);
    }
}
