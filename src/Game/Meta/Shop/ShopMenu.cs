using Framework.Localization;
using Framework.States;
using Platform;
using Platform.Tweening;
using Platform.UI;
using SharedDataSystem.Variables;

/// <summary>
/// The skins shop, over the main menu: a turning preview of the ball and its trail, tabs for ball skins and trail styles, a
/// grid of everything with its price or lock, and one button that buys, puts on, or says why it cannot.
/// </summary>
public sealed class ShopMenu : GameStateMenuBase, IClosesOnBack
{
    public Wardrobe? wardrobe;
    public GameAchievements? achievements;
    /// <summary>Completions while the shop is open unlock rewards in it.</summary>
    public AchievementsManager? manager;
    /// <summary>The studio behind the previews, built the first time a collecting screen opens.</summary>
    public Lazy<SkinStage>? stage;
    public RawImage? previewImage;
    public IntVariable? coins;
    public Text? coinsText, nameText, detailText, actionLabel, priceText, messageText;
    public Image? actionBackground;
    public SceneObject? priceGroup, detailPill;
    public Button? actionButton, ballsTab, trailsTab;
    public Image? ballsTabImage, trailsTabImage;
    /// <summary>Optional: bursts out of the preview when something is bought.</summary>
    public UiConfetti? confetti;
    public readonly List<ShopCell> cells = new();

    public static readonly Color BuyColor = FlowScene.Accent;
    public static readonly Color WearColor = Color.FromHex("#3fcf7f");
    public static readonly Color TabOn = Color.FromHex("#9b6bff");
    public static readonly Color TabOff = Color.FromHex("#3a3f75");

    private Wardrobe.Kind _tab;
    private int _looked;
    private Action<int>? _onCoinsChanged;
    private Action<Achievement>? _onAchieved;

    public Wardrobe.Kind Tab => _tab;
    /// <summary>The item looked at (shown in the preview and named over the button).</summary>
    public ShopItem Looked => Items[_looked];
    public SkinStage? Stage => stage?.Value;

    private IReadOnlyList<ShopItem> Items => _tab == Wardrobe.Kind.Ball ? wardrobe!.Catalog.balls : wardrobe!.Catalog.trails;

    protected override void OnInit()
    {
        Stage?.Show(true);
        if (previewImage != null) previewImage.Texture = Stage?.PreviewTexture;
        _onCoinsChanged ??= _ => Refresh();
        coins?.AddListener(_onCoinsChanged, false);
        _onAchieved ??= _ => Refresh();
        if (manager != null) manager.Completed += _onAchieved;
        if (messageText != null) messageText.Alpha = 0f;
        ShowTab(Wardrobe.Kind.Ball);
    }

    protected override void OnCleanUp()
    {
        Stage?.Show(false);
        if (_onCoinsChanged != null) coins?.RemoveListener(_onCoinsChanged);
        if (manager != null) manager.Completed -= _onAchieved;
    }

    public void OnBackClick() => PopMe();

    public void OnBallsTabClick() => ShowTab(Wardrobe.Kind.Ball);

    public void OnTrailsTabClick() => ShowTab(Wardrobe.Kind.Trail);

    /// <summary>Shows a tab, looking at what is worn of its kind.</summary>
    public void ShowTab(Wardrobe.Kind tab)
    {
        if (wardrobe == null) return;
        _tab = tab;
        var worn = tab == Wardrobe.Kind.Ball ? (ShopItem)wardrobe.Ball : wardrobe.Trail;
        _looked = Math.Max(0, IndexOf(worn));
        Refresh();
    }

    /// <summary>Looks at the item of a cell of the current tab.</summary>
    public void Look(int index)
    {
        if (wardrobe == null || index < 0 || index >= Items.Count) return;
        _looked = index;
        Refresh();
    }

    /// <summary>The button: buys the item looked at, or puts it on when it is owned; refuses when the coins are short.</summary>
    public void OnActionClick()
    {
        if (wardrobe == null) return;
        var item = Looked;
        if (wardrobe.IsOwned(item))
        {
            wardrobe.Select(item);
        }
        else if (!item.IsAchievementReward)
        {
            var result = wardrobe.TryBuy(item);
            if (result == Wardrobe.PurchaseResult.NotEnoughCoins) Refuse();
            else if (result == Wardrobe.PurchaseResult.Bought) Celebrate();
        }
        Refresh();
    }

    private void Refuse()
    {
        if (messageText != null)
        {
            messageText.Value = Localization.GetString("not_enough_coins");
            Tweens.Kill(messageText);
            messageText.Alpha = 1f;
            messageText.TweenAlpha(0f, 0.5f).SetDelay(1.4f);
        }
        if (actionButton == null) return;
        var t = actionButton.Transform;
        t.KillTweens(true);
        t.LocalScale = System.Numerics.Vector3.One;
        t.TweenScale(0.92f, 0.07f).SetLoops(2, LoopType.Yoyo);
    }

    // A purchase pays off: confetti out of the preview, the new look bounces, the spent coins beat in the corner.
    private void Celebrate()
    {
        GameplayFeedback.PlaySound(GameplayFeedback.PickupCoin, 0.6f, 1.2f);
        GameplayFeedback.PlaySound(GameplayFeedback.Coin, 0.5f, 1f);
        confetti?.Play();
        Bounce(actionButton?.Transform, 1.1f);
        Bounce(previewImage?.Transform, 1.08f);
        Bounce(coinsText?.Transform.Parent, 1.12f);
    }

    private static void Bounce(Transform? t, float scale)
    {
        if (t == null) return;
        t.KillTweens(true);
        t.LocalScale = System.Numerics.Vector3.One;
        t.TweenScale(scale, 0.12f).SetLoops(2, LoopType.Yoyo);
    }

    private int IndexOf(ShopItem item)
    {
        var items = Items;
        for (var i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    /// <summary>Brings every part of the screen up to date with the wardrobe, the coins and what is looked at.</summary>
    public void Refresh()
    {
        if (wardrobe == null) return;
        var items = Items;
        if (_looked >= items.Count) _looked = 0;
        var ballTab = _tab == Wardrobe.Kind.Ball;
        if (ballsTabImage != null) ballsTabImage.Color = ballTab ? TabOn : TabOff;
        if (trailsTabImage != null) trailsTabImage.Color = ballTab ? TabOff : TabOn;
        if (coinsText != null && coins != null) coinsText.SetNumber(coins.Value);

        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (i >= items.Count)
            {
                cell.SceneObject.SetActive(false);
                continue;
            }
            cell.SceneObject.SetActive(true);
            var item = items[i];
            var owned = wardrobe.IsOwned(item);
            cell.Show(Stage?.IconsTexture, Stage?.IconUv(!ballTab, i) ?? new ScreenRect(0, 0, 1, 1),
                owned ? ShopCell.Badge.Owned : item.IsAchievementReward ? ShopCell.Badge.Locked : ShopCell.Badge.Price,
                item.price, coins != null && coins.Value >= item.price, wardrobe.IsWorn(item), i == _looked);
        }

        var looked = items[_looked];
        Stage?.Preview.Wear(ballTab ? (BallSkin)looked : wardrobe.Ball, ballTab ? wardrobe.Trail : (TrailStyle)looked);
        if (nameText != null) nameText.Value = Localization.GetString(looked.name);
        RefreshAction(looked);
    }

    private void RefreshAction(ShopItem item)
    {
        string label, detail = "";
        var color = FlowScene.Grey;
        var interactable = false;
        var showPrice = false;
        if (wardrobe!.IsWorn(item)) label = "shop_worn";
        else if (wardrobe.IsOwned(item))
        {
            label = "shop_wear";
            color = WearColor;
            interactable = true;
        }
        else if (item.IsAchievementReward)
        {
            label = "shop_locked";
            // What earns it, under the preview.
            if (achievements?.Find(item.unlockedBy) is { } achievement) detail = Localization.FormatString(Localization.GetString(achievement.Description), achievement.Target);
        }
        else
        {
            label = "buy";
            showPrice = true;
            // Still pressable when the coins are short: it says so instead of doing nothing.
            interactable = true;
            if (coins != null && coins.Value >= item.price) color = BuyColor;
        }
        if (actionLabel != null) actionLabel.Value = Localization.GetString(label);
        if (actionBackground != null) actionBackground.Color = color;
        if (actionButton != null) actionButton.Interactable = interactable;
        priceGroup?.SetActive(showPrice);
        // The word sits over the price, or in the middle without one.
        if (actionLabel != null) actionLabel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, showPrice ? 24f : 0f);
        if (showPrice && priceText != null) priceText.SetNumber(item.price);
        if (detailText != null) detailText.Value = detail;
        detailPill?.SetActive(detail.Length > 0);
    }
}

/// <summary>One square of the shop's grid: the item's icon, and its price, a lock, or a tick; framed when worn or looked at.</summary>
public sealed class ShopCell : Component
{
    public enum Badge { Price, Locked, Owned }

    public int index;
    public ShopMenu? shop;
    public RawImage? icon;
    public Image? background, wornFrame, lookedFrame;
    public SceneObject? priceRow, lockIcon, checkIcon;
    public Text? priceText;

    public Badge Shown { get; private set; }
    public bool Worn { get; private set; }

    public void OnClick() => shop?.Look(index);

    public void Show(Texture? iconTexture, ScreenRect uv, Badge badge, int price, bool affordable, bool worn, bool looked)
    {
        Shown = badge;
        Worn = worn;
        if (icon != null)
        {
            icon.Texture = iconTexture;
            icon.UvRect = uv;
        }
        priceRow?.SetActive(badge == Badge.Price);
        lockIcon?.SetActive(badge == Badge.Locked);
        checkIcon?.SetActive(badge == Badge.Owned);
        if (badge == Badge.Price && priceText != null)
        {
            priceText.SetNumber(price);
            priceText.Color = affordable ? FlowScene.Gold : FlowScene.Grey;
        }
        wornFrame?.SceneObject.SetActive(worn);
        lookedFrame?.SceneObject.SetActive(looked);
    }
}
