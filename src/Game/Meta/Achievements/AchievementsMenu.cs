/*
 * Builds the achievements list and the completion toast in code, and fills the list each time its
 * screen opens. AchievementsScreen.Build makes one AchievementRow per challenge of the manager and
 * returns the menu with its panel switched off, so the challenges have to be loaded before it
 * runs. Opening the screen calls OnInit, which turns on the icon studio and has Refresh hand each
 * row its achievement and reward picture. The rows keep no progress of their own and change only
 * when Refresh runs. The toast is separate: it is created here with its card hidden, and
 * AchievementToast then runs it.
 */
using System.Numerics;
using Framework.Localization;
using Framework.States;
using Platform;
using Platform.UI;
using static FlowScene;
using Color = Platform.Color;

/// <summary>The list of achievements over the main menu: each with its progress bar, its count and its reward; done ones in gold.</summary>
public sealed class AchievementsMenu : GameStateMenuBase, IClosesOnBack
{
    public AchievementsManager? manager;
    public Wardrobe? wardrobe;
    /// <summary>The studio whose icon grid shows the rewards, built the first time a collecting screen opens.</summary>
    public Lazy<SkinStage>? stage;
    public ScrollView? scroll;
    public Text? countText;
    /// <summary>
    /// Filled once by Build, in challenge order; the row at index i shows the challenge at index i.
    /// </summary>
    public readonly List<AchievementRow> rows = new();

    protected override void OnInit()
    {
        // Reading Value builds the studio on first use, so that cost falls on the first opening.
        // OnCleanUp makes the matching Show(false) call.
        stage?.Value.Show(true);
        scroll?.ScrollTo(0f);
        Refresh();
    }

    protected override void OnCleanUp() => stage?.Value.Show(false);

    public void OnBackClick() => PopMe();

    /// <summary>
    /// Pairs rows and challenges by position and creates no rows, so Build must already have made
    /// enough of them. Without a manager or its list, everything stays as it was.
    /// </summary>
    public void Refresh()
    {
        var list = manager?.Challenges;
        if (list == null) return;
        var done = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i >= list.Count)
            {
                // A row past the end of the list is hidden rather than removed; Show turns it on
                // again if a later refresh has an achievement for it.
                row.SceneObject.SetActive(false);
                continue;
            }
            var a = list[i];
            if (a.Achieved) done++;
            row.Show(a, Reward(a));
        }
        if (countText != null) countText.Value = Localization.FormatString(Localization.GetString("achievements_count"), done, list.Count);
    }

    // The reward's icon in the stage's picture, if the achievement gives one.
    private (Texture? Texture, ScreenRect Uv)? Reward(Achievement a)
    {
        // The catalogue is tested first, so without one the studio is not built just to find out
        // that there is no icon.
        if (wardrobe?.catalog == null || stage?.Value is not { } studio) return null;
        var catalog = wardrobe.catalog;
        // Balls are searched before trails and the first match wins, the same order as
        // AchievementsManager.RewardsOf, so the list and the toast pick the same reward when there
        // are several. The position in the catalogue is also the icon's index, so the studio's
        // grid has to follow the catalogue's order.
        for (var i = 0; i < catalog.balls.Count; i++)
            if (catalog.balls[i].unlockedBy == a.UniqueId) return (studio.IconsTexture, studio.IconUv(false, i));
        for (var i = 0; i < catalog.trails.Count; i++)
            if (catalog.trails[i].unlockedBy == a.UniqueId) return (studio.IconsTexture, studio.IconUv(true, i));
        return null;
    }
}

/// <summary>One achievement in the list: trophy, name, what to do, progress bar with its count, and the reward's icon.</summary>
public sealed class AchievementRow : Component
{
    public Image? background, trophyDisc;
    public Text? nameText, descriptionText, progressText;
    public Slider? progress;
    public RawImage? rewardIcon;
    public SceneObject? rewardBox;

    public static readonly Color Done = Color.FromHex("#5a4a86");
    public static readonly Color Open = Color.FromHex("#3a3f75");

    /// <summary>
    /// The achievement last given to Show; null until the first refresh reaches this row.
    /// </summary>
    public Achievement? Achievement { get; private set; }

    public void Show(Achievement a, (Texture? Texture, ScreenRect Uv)? reward)
    {
        Achievement = a;
        SceneObject.SetActive(true);
        if (background != null) background.Color = a.Achieved ? Done : Open;
        if (trophyDisc != null) trophyDisc.Color = a.Achieved ? Gold : Grey;
        if (nameText != null) nameText.Value = Localization.GetString(a.Name);
        if (descriptionText != null) descriptionText.Value = Localization.FormatString(Localization.GetString(a.Description), a.Target);
        // Once achieved, the bar is full and the count reads target of target, whatever the live
        // numbers say: a count can drop after completion, as the win streak does when a level is
        // lost.
        progress?.SetValueWithoutNotify(a.Achieved ? 1f : a.Progress);
        if (progressText != null)
            progressText.Value = Localization.FormatString(Localization.GetString("achievements_progress"), a.Achieved ? a.Target : a.Current, a.Target);
        // Set both ways because rows are reused. With no reward the icon keeps its old picture,
        // unseen inside the hidden box.
        rewardBox?.SetActive(reward != null);
        if (reward is { } r && rewardIcon != null)
        {
            rewardIcon.Texture = r.Texture;
            rewardIcon.UvRect = r.Uv;
        }
    }
}

/// <summary>Builds the achievements list and the completion toast.</summary>
public static class AchievementsScreen
{
    /// <summary>
    /// Rows repeat every RowHeight + RowGap = 192 units; the content height, the row positions and
    /// the scroll step all rely on that sum.
    /// </summary>
    public const float RowHeight = 176f, RowGap = 16f, ListTop = 200f, ListBottom = 130f;

    public static AchievementsMenu Build(Transform root, AchievementsManager manager, Wardrobe? wardrobe, Lazy<SkinStage>? stage, out Button back)
    {
        var rect = Panel(root, "AchievementsMenu");
        var backdrop = UiFactory.CreateImage("Backdrop", rect.Transform, Vector2.Zero, ShopScreen.Backdrop);
        backdrop.RectTransform.Stretch();
        var menu = rect.SceneObject.AddComponent<AchievementsMenu>();
        menu.manager = manager;
        menu.wardrobe = wardrobe;
        menu.stage = stage;
        back = ShopScreen.IconButton("Back", rect.Transform, MetaArt.Back, Sky, new Vector2(0f, 1f), new Vector2(110f, -85f));
        back.OnClick.AddListener(menu.OnBackClick);
        Label("Title", rect.Transform, Localization.GetString("achievements"), 76f, new Vector2(0.5f, 1f), new Vector2(-20f, -85f), new Vector2(440f, 120f)).Shows("achievements");
        var pill = UiFactory.CreateImage("Count", rect.Transform, new Vector2(250f, 100f), new Color(0f, 0f, 0f, 0.35f), 50f, new Vector2(1f, 1f), new Vector2(-150f, -85f));
        pill.RaycastTarget = false;
        MetaArt.Icon("Trophy", pill.Transform, MetaArt.Trophy, 64f, Gold, new Vector2(0f, 0.5f), new Vector2(52f, 0f));
        menu.countText = Label("Value", pill.Transform, "", 48f, new Vector2(0.5f, 0.5f), new Vector2(38f, 0f), new Vector2(150f, 80f)).Shows("achievements_count", 16, 16);

        // The list's window, from under the header to above the advert banner; it takes the drags.
        var viewport = UiFactory.CreateImage("List", rect.Transform, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        viewport.RectTransform.Stretch();
        viewport.RectTransform.OffsetMin = new Vector2(0f, ListBottom);
        viewport.RectTransform.OffsetMax = new Vector2(0f, -ListTop);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UiFactory.CreateRect("Content", viewport.Transform, Vector2.Zero, new Vector2(0.5f, 1f));
        // With the pivot on the top edge, the content grows downwards from the top of the window
        // however many rows it has.
        content.Pivot = new Vector2(0.5f, 1f);
        var count = manager.Challenges.Count;
        // Ten achievements give 10 * 192 = 1920 units, which includes one gap below the last row.
        content.SizeDelta = new Vector2(1000f, count * (RowHeight + RowGap));
        var achievements = Assets.TryLoad<GameAchievements>(GameAchievements.AssetName);
        var (names, descriptions) = (NameIds(achievements), DescriptionIds(achievements));
        // Every row gets the ids of all names and descriptions, because Refresh decides later
        // which achievement it shows.
        for (var i = 0; i < count; i++) menu.rows.Add(Row(content.Transform, i, names, descriptions));
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.content = content;
        scroll.step = RowHeight + RowGap;
        menu.scroll = scroll;
        // Switched off only once it is fully wired, so the screen stays hidden until it is opened.
        rect.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>The string ids of every achievement's name, and of every description, that a text shows by turns.</summary>
    public static string NameIds(GameAchievements? achievements) =>
        achievements == null ? "" : string.Join(",", achievements.AllChallenges.Select(a => a.Name).Distinct());

    /// <summary>
    /// The target is put into the description as an argument, so several achievements can share one
    /// id; Distinct lists it once. A missing asset gives an empty string.
    /// </summary>
    public static string DescriptionIds(GameAchievements? achievements) =>
        achievements == null ? "" : string.Join(",", achievements.AllChallenges.Select(a => a.Description).Distinct());

    private static AchievementRow Row(Transform parent, int index, string nameIds, string descriptionIds)
    {
        // The position is the row's centre, measured down from the top of the content: row 0 sits
        // at -88 and covers 0 to -176, row 1 sits at -280 and starts at -192, one gap lower.
        var background = UiFactory.CreateImage("Row" + index, parent, new Vector2(1000f, RowHeight), AchievementRow.Open, 44f, new Vector2(0.5f, 1f),
            new Vector2(0f, -RowHeight / 2f - index * (RowHeight + RowGap)));
        // The row's images let the pointer through, so a drag that starts on a row still reaches
        // the list's window behind it.
        background.RaycastTarget = false;
        var row = background.SceneObject.AddComponent<AchievementRow>();
        row.background = background;
        row.trophyDisc = MetaArt.TrophyDisc(background.Transform, 112f, Grey, new Vector2(0f, 0.5f), new Vector2(82f, 0f));
        // Positions are centres, so the x is the left edge plus half the width: 170 + 290 puts the
        // left edge of a 580 wide text at 170. The description and the bar start at the same edge.
        row.nameText = Label("Name", background.Transform, "", 46f, new Vector2(0f, 1f), new Vector2(170f + 290f, -38f), new Vector2(580f, 56f), outline: false)
            .Shows(nameIds);
        row.nameText.Alignment = TextAnchor.MiddleLeft;
        row.descriptionText = Label("Description", background.Transform, "", 34f, new Vector2(0f, 1f), new Vector2(170f + 290f, -88f), new Vector2(580f, 46f),
            Color.FromHex("#d8dcff"), outline: false).Shows(descriptionIds, 10000);
        row.descriptionText.Alignment = TextAnchor.MiddleLeft;
        row.descriptionText.Style = FontStyle.Normal;
        row.progress = UiFactory.CreateSlider("Progress", background.Transform, new Vector2(400f, 28f), new Color(0f, 0f, 0f, 0.35f), Gold,
            new Vector2(0f, 0f), new Vector2(170f + 200f, 36f), interactable: false);
        row.progress.GetComponent<Image>()!.RaycastTarget = false;
        // Starts 20 units after the bar: the bar covers 170 to 570 and this text 590 to 770, short
        // of the reward box, which begins at 838 in the 1000 wide row.
        row.progressText = Label("Count", background.Transform, "", 32f, new Vector2(0f, 0f), new Vector2(170f + 400f + 20f + 90f, 36f), new Vector2(180f, 44f), outline: false)
            .Shows("achievements_progress", 10000, 10000);
        row.progressText.Alignment = TextAnchor.MiddleLeft;
        var box = UiFactory.CreateImage("Reward", background.Transform, new Vector2(140f, 140f), new Color(0f, 0f, 0f, 0.25f), 30f, new Vector2(1f, 0.5f), new Vector2(-92f, 0f));
        box.RaycastTarget = false;
        var icon = UiFactory.CreateRect("Icon", box.Transform, new Vector2(124f, 124f)).SceneObject.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        row.rewardIcon = icon;
        // Holds the box, not the icon, so hiding it takes the icon inside along with it.
        row.rewardBox = box.SceneObject;
        return row;
    }

    /// <summary>The toast, hidden above the top edge until an achievement completes.</summary>
    public static AchievementToast BuildToast(Transform root, Wardrobe? wardrobe)
    {
        // The component sits on this holder, which stays active while only the card is hidden: its
        // Update has to keep running to bring out cards that wait. The holder is also what Place
        // moves to the front of its siblings.
        var holder = UiFactory.CreateRect("AchievementToast", root, Vector2.Zero);
        holder.Stretch();
        var toast = holder.SceneObject.AddComponent<AchievementToast>();
        // The height must match the toast's height field, 200 by default, from which Place works
        // out the hidden position. At 130 above the edge, the card's lower side is 30 units off
        // screen.
        var card = UiFactory.CreateImage("Card", holder.Transform, new Vector2(900f, 200f), Color.FromHex("#2b2f57"), 60f, new Vector2(0.5f, 1f), new Vector2(0f, 130f));
        card.RaycastTarget = false;
        var border = UiFactory.CreateImage("Border", card.Transform, new Vector2(884f, 184f), Color.FromHex("#4a3f8a"), 54f);
        border.RaycastTarget = false;
        MetaArt.TrophyDisc(card.Transform, 130f, Gold, new Vector2(0f, 0.5f), new Vector2(100f, 0f));
        Label("Title", card.Transform, Localization.GetString("achievement_unlocked"), 38f, new Vector2(0f, 1f), new Vector2(190f + 330f, -42f), new Vector2(660f, 50f), Gold, outline: false)
            .Shows("achievement_unlocked").Alignment = TextAnchor.MiddleLeft;
        toast.nameText = Label("Name", card.Transform, "", 54f, new Vector2(0f, 1f), new Vector2(190f + 330f, -100f), new Vector2(660f, 66f))
            .Shows(NameIds(Assets.TryLoad<GameAchievements>(GameAchievements.AssetName)));
        toast.nameText.Alignment = TextAnchor.MiddleLeft;
        toast.rewardText = Label("Reward", card.Transform, "", 34f, new Vector2(0f, 1f), new Vector2(190f + 330f, -155f), new Vector2(660f, 44f), Color.FromHex("#d8dcff"), outline: false)
            .Shows("achievement_reward", "Stardust trail");
        toast.rewardText.Alignment = TextAnchor.MiddleLeft;
        toast.card = card.RectTransform;
        // Needed to look up the reward line; without it the card shows the achievement's
        // description instead.
        toast.wardrobe = wardrobe;
        // Next switches the card on when an achievement's turn comes and off again when none can
        // follow.
        card.SceneObject.SetActive(false);
        return toast;
    }
}
