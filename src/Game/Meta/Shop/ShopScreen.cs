/*
 * Lays out the shop once and hands the parts that change to a ShopMenu, which fills them in
 * whenever its Refresh runs. Build goes down the screen from the header through preview, action
 * button and tabs to the grid, whose squares come from Cell. Clicks go back to the menu: the
 * buttons call its handlers directly, a cell calls Look with its index. The studio is passed on as
 * a Lazy and not opened here, so building the panel does not build it. IconButton also serves the
 * main menu.
 */
using System.Numerics;
using Framework.Localization;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;
using static FlowScene;
using Color = Platform.Color;

/// <summary>Builds the skins shop's panel (layout for the 1080 × 1920 canvas, kept clear of the advert banner at the bottom).</summary>
public static class ShopScreen
{
    /// <summary>
    /// In canvas units. With the gap, cells repeat every 170 across and every 182 down.
    /// </summary>
    public const float CellWidth = 160f, CellHeight = 172f, CellGap = 10f;
    /// <summary>Top of the grid, below the screen's top edge.</summary>
    public const float GridTop = 1112f;
    /// <summary>
    /// Centre of the action button, measured from the top edge, so it is negative. The bands below
    /// the header are packed tightly: card 190 to 770, button 777 to 927, message 928 to 992, tabs
    /// 1000 to 1096, then the grid at 1112. Moving or enlarging one means shifting its neighbours.
    /// </summary>
    public const float ActionY = -852f;

    public static readonly Color Backdrop = Color.FromHex("#262a55");
    public static readonly Color Card = Color.FromHex("#3a3f75");

    /// <summary>
    /// Wires the menu but leaves its texts, colours and textures to ShopMenu.OnInit and Refresh.
    /// The achievements may be null, in which case a locked item shows no hint of what earns it.
    /// The menu's manager is not set here: MetaScreens assigns it once that object exists.
    /// </summary>
    public static ShopMenu Build(Transform root, Wardrobe wardrobe, GameAchievements? achievements, Lazy<SkinStage> stage, IntVariable coins, out Button back)
    {
        var rect = Panel(root, "ShopMenu");
        // Created first so that it is drawn behind the rest of the panel; its zero size is
        // replaced by the stretch.
        var backdrop = UiFactory.CreateImage("Backdrop", rect.Transform, Vector2.Zero, Backdrop);
        backdrop.RectTransform.Stretch();
        var shop = rect.SceneObject.AddComponent<ShopMenu>();
        shop.wardrobe = wardrobe;
        shop.achievements = achievements;
        shop.stage = stage;
        shop.coins = coins;

        back = IconButton("Back", rect.Transform, MetaArt.Back, Sky, new Vector2(0f, 1f), new Vector2(110f, -85f));
        back.OnClick.AddListener(shop.OnBackClick);
        Label("Title", rect.Transform, Localization.GetString("skins"), 84f, new Vector2(0.5f, 1f), new Vector2(0f, -85f), new Vector2(560f, 120f)).Shows("skins");
        shop.coinsText = CoinsPill("Coins", rect.Transform, out _, MetaArt.Coin);

        // The preview: the studio's picture on a card, the item's name over it and what unlocks it under it.
        var card = UiFactory.CreateImage("Preview", rect.Transform, new Vector2(980f, 580f), Card, 60f, new Vector2(0.5f, 1f), new Vector2(0f, -480f));
        card.RaycastTarget = false;
        card.SceneObject.AddComponent<RectMask>();
        // Gets no texture yet: asking the stage for one would build the studio now.
        // ShopMenu.OnInit assigns it.
        var picture = UiFactory.CreateRect("Picture", card.Transform, new Vector2(SkinStage.PreviewWidth, SkinStage.PreviewHeight)).SceneObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        shop.previewImage = picture;
        shop.nameText = Label("Name", card.Transform, "", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(900f, 90f)).Shows(NameIds(wardrobe));
        // What earns a reward, on a dark pill so it reads over the studio.
        var detailPill = UiFactory.CreateImage("DetailPill", card.Transform, new Vector2(900f, 76f), new Color(0f, 0f, 0f, 0.45f), 38f, new Vector2(0.5f, 0f), new Vector2(0f, 50f));
        detailPill.RaycastTarget = false;
        shop.detailText = Label("Detail", detailPill.Transform, "", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 64f), Gold)
            .Shows(AchievementsScreen.DescriptionIds(achievements), 10000);
        // The whole pill is kept, not just its text, so that RefreshAction can hide it when there
        // is nothing to say.
        shop.detailPill = detailPill.SceneObject;
        // A purchase bursts out of the preview, over everything of the screen (the card clips what is inside it).
        shop.confetti = UiConfetti.Create(rect.Transform);
        var confettiRect = shop.confetti.GetComponent<RectTransform>()!;
        // Equal anchors make a fixed point at the top middle, so the position below counts from
        // there: 520 down, near the card's centre at 480.
        confettiRect.AnchorMin = confettiRect.AnchorMax = new Vector2(0.5f, 1f);
        confettiRect.AnchoredPosition = new Vector2(0f, -520f);

        // Buy, put on, or the state of the item; the price sits under the word.
        var action = UiFactory.CreateButton("Action", rect.Transform, "", new Vector2(620f, 150f), ShopMenu.BuyColor, new Vector2(0.5f, 1f), new Vector2(0f, ActionY));
        // The button's own text gives way to the separate label below, which RefreshAction moves
        // up when a price is shown and to the middle otherwise.
        action.GetComponentInChildren<Text>()!.SceneObject.SetActive(false);
        shop.actionButton = action;
        shop.actionBackground = action.GetComponent<Image>();
        // The button is disabled for worn and locked items; white keeps the background colour
        // RefreshAction picks from being tinted on top.
        action.Colors = action.Colors with { DisabledColor = Color.White };
        action.OnClick.AddListener(shop.OnActionClick);
        shop.actionLabel = Label("Label", action.Transform, "", 60f, new Vector2(0.5f, 0.5f), new Vector2(0f, 24f), new Vector2(560f, 78f))
            .Shows("buy,shop_wear,shop_worn,shop_locked");
        // One parent for coin and number, so both are switched together through priceGroup.
        var price = UiFactory.CreateRect("Price", action.Transform, new Vector2(300f, 56f), new Vector2(0.5f, 0.5f), new Vector2(0f, -40f));
        MetaArt.Icon("Coin", price.Transform, MetaArt.Coin, 46f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(-70f, 0f));
        shop.priceText = Label("Value", price.Transform, "0", 44f, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(160f, 56f));
        shop.priceGroup = price.SceneObject;
        // Invisible until needed: OnInit sets its alpha to 0, and Refuse raises it to 1 and fades
        // it out again.
        shop.messageText = Label("Message", rect.Transform, "", 44f, new Vector2(0.5f, 1f), new Vector2(0f, -960f), new Vector2(900f, 64f), Color.FromHex("#ff8a8a"))
            .Shows("not_enough_coins");

        // Hands out the background image as well, because Refresh recolours it to mark the current
        // tab. Both tabs start in the off colour.
        Button Tab(string name, string id, float x, out Image image)
        {
            var tab = Localized(UiFactory.CreateButton(name, rect.Transform, Localization.GetString(id), new Vector2(440f, 96f), ShopMenu.TabOff,
                new Vector2(0.5f, 1f), new Vector2(x, -1048f), 50f), id);
            image = tab.GetComponent<Image>()!;
            return tab;
        }
        // At 440 wide and 230 off the middle, the two tabs leave a gap of 20 between them.
        shop.ballsTab = Tab("BallsTab", "shop_balls", -230f, out var ballsImage);
        shop.trailsTab = Tab("TrailsTab", "shop_trails", 230f, out var trailsImage);
        shop.ballsTabImage = ballsImage;
        shop.trailsTabImage = trailsImage;
        shop.ballsTab.OnClick.AddListener(shop.OnBallsTabClick);
        shop.trailsTab.OnClick.AddListener(shop.OnTrailsTabClick);

        // Both tabs share the same cells, so there are enough for the longer list. With 12 balls
        // and 8 trails, 12 cells are made and Refresh hides the last 4 on the trails tab.
        var count = Math.Max(wardrobe.Catalog.balls.Count, wardrobe.Catalog.trails.Count);
        var columns = SkinStage.Columns;
        // There is one gap fewer than there are columns. Four columns would give 4 * 160 + 3 * 10
        // = 670.
        var width = columns * CellWidth + (columns - 1) * CellGap;
        for (var i = 0; i < count; i++)
        {
            var row = i / columns;
            // Centres the row on the screen's middle: with four columns the cells sit at -255,
            // -85, 85 and 255.
            var x = -width / 2f + CellWidth / 2f + i % columns * (CellWidth + CellGap);
            // Positions are cell centres, hence the half height: row 0 lies at -1198, row 1 at
            // -1380.
            var y = -GridTop - CellHeight / 2f - row * (CellHeight + CellGap);
            // The order matters: Refresh pairs cells[i] with item i of the current tab, and a
            // click looks up the item by the same index.
            shop.cells.Add(Cell(rect.Transform, shop, i, new Vector2(x, y)));
        }
        rect.SceneObject.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Builds one square with all its possible states present at once; ShopCell.Show later switches
    /// the frames and badges on or off.
    /// </summary>
    private static ShopCell Cell(Transform parent, ShopMenu shop, int index, Vector2 position)
    {
        var root = UiFactory.CreateRect("Cell" + index, parent, new Vector2(CellWidth, CellHeight), new Vector2(0.5f, 1f), position);
        // Frames are larger plates behind the background, of which only the rim shows: 8 units
        // here, which still fits the gap of 10 between cells. The corner radius grows with the
        // rim, 30 + 8, to keep the curves parallel.
        var looked = UiFactory.CreateImage("Looked", root.Transform, new Vector2(CellWidth + 16f, CellHeight + 16f), Color.White, 38f);
        looked.RaycastTarget = false;
        // Drawn over the white plate with a rim of 3, so a cell both worn and looked at shows gold
        // inside white.
        var worn = UiFactory.CreateImage("Worn", root.Transform, new Vector2(CellWidth + 6f, CellHeight + 6f), Gold, 33f);
        worn.RaycastTarget = false;
        var background = UiFactory.CreateImage("Background", root.Transform, new Vector2(CellWidth, CellHeight), Card, 30f);
        // The background takes the clicks for the whole cell; everything laid over it has
        // RaycastTarget off so as not to swallow them.
        var button = background.SceneObject.AddComponent<Button>();
        var icon = UiFactory.CreateRect("Icon", background.Transform, new Vector2(132f, 132f), new Vector2(0.5f, 1f), new Vector2(0f, -70f)).SceneObject.AddComponent<RawImage>();
        icon.RaycastTarget = false;

        // Price, lock and tick share this spot, as Show leaves just one of them active.
        var badge = new Vector2(0f, 24f);
        var priceRow = UiFactory.CreateRect("Price", background.Transform, new Vector2(CellWidth, 40f), new Vector2(0.5f, 0f), badge);
        MetaArt.Icon("Coin", priceRow.Transform, MetaArt.Coin, 30f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(-48f, 0f));
        var priceText = UiFactory.CreateText("Value", priceRow.Transform, "0", 32f, new Vector2(100f, 40f), TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 0.5f), new Vector2(16f, 0f));
        priceText.Style = FontStyle.Bold;
        priceText.FitToBox = true;
        priceText.RaycastTarget = false;
        var lockIcon = MetaArt.Icon("Lock", background.Transform, MetaArt.Lock, 38f, Color.White, new Vector2(0.5f, 0f), badge);
        var check = UiFactory.CreateImage("Check", background.Transform, new Vector2(40f, 40f), ShopMenu.WearColor, 20f, new Vector2(0.5f, 0f), badge);
        check.RaycastTarget = false;
        MetaArt.Icon("Tick", check.Transform, MetaArt.Check, 32f, Color.White);

        var cell = root.SceneObject.AddComponent<ShopCell>();
        cell.index = index;
        cell.shop = shop;
        cell.icon = icon;
        cell.background = background;
        cell.wornFrame = worn;
        cell.lookedFrame = looked;
        cell.priceRow = priceRow.SceneObject;
        cell.priceText = priceText;
        cell.lockIcon = lockIcon.SceneObject;
        cell.checkIcon = check.SceneObject;
        // The cell passes on its index and not an item, so the same listener works for either tab.
        button.OnClick.AddListener(cell.OnClick);
        return cell;
    }

    /// <summary>A round coloured button with a white drawn icon.</summary>
    public static Button IconButton(string name, Transform parent, Sprite sprite, Color color, Vector2 anchor, Vector2 position, float size = 120f)
    {
        var button = UiFactory.CreateButton(name, parent, "", new Vector2(size, size), color, anchor, position);
        // The empty text is switched off, since the icon takes its place.
        button.GetComponentInChildren<Text>(true)!.SceneObject.SetActive(false);
        // The icon takes 62% of the button, about 74 units at the default size of 120.
        var icon = UiFactory.CreateImage("Icon", button.Transform, new Vector2(size * 0.62f, size * 0.62f), Color.White);
        icon.Sprite = sprite;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// The string ids of all names the preview's label can show, for both tabs. The list is
    /// separated by commas, so a name must not contain one; Distinct drops an id that several items
    /// share.
    /// </summary>
    private static string NameIds(Wardrobe wardrobe) =>
        string.Join(",", wardrobe.Catalog.balls.Select(b => b.name).Concat(wardrobe.Catalog.trails.Select(t => t.name)).Distinct());
}
