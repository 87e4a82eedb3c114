/*
 * Shows the state of the advert, rating, consent and notice services by polling it: no service
 * pushes data in, Refresh reads their static properties every frame. Ensure creates the canvas and
 * then adds the component, whose Awake builds the parts and wires the buttons to the services'
 * static handlers. A click therefore changes service state only, and a later Refresh makes the
 * result visible. The fields ending in Shown remember what was last written, so that texts and
 * sprites are set on a change and not on every frame.
 */
using System.Globalization;
using System.Numerics;
using Platform.UI;

namespace Platform.Services;

/// <summary>
/// Draws what the service stand-ins show the player: the banner strip, the full-screen advert card with its close button
/// and countdown, the rating dialog, the mediation service's consent dialog and short notices, on a canvas above the game.
/// </summary>
/// <remarks>Built once; each frame only switches parts on and off and rewrites a text when its value changed.</remarks>
public sealed class ServicesOverlay : Component
{
    public const int SortingOrder = 5000;

    private static readonly Color Dim = new(0.04f, 0.03f, 0.08f, 0.88f);
    private static readonly Color CardColor = new(0.98f, 0.97f, 0.95f, 1f);
    private static readonly Color Ink = new(0.16f, 0.14f, 0.22f, 1f);
    private static readonly Color Accent = new(0.2f, 0.73f, 0.45f, 1f);
    private static readonly Color Grey = new(0.55f, 0.54f, 0.56f, 1f);

    // The banner tag sits in the strip's top left corner, 4 px in; sizes of the strip are screen pixels.
    private static readonly Vector2 BannerTagSize = new(64, 16);
    /// <summary>
    /// The offset goes to the tag's centre: 4 + 64 / 2 = 36 across and 2 + 16 / 2 = 10 down from
    /// the top left corner. It depends on BannerTagSize, so the two change together.
    /// </summary>
    private static readonly Vector2 BannerTagPosition = new(36, -10);

    // Room left beside a button's label, in canvas units.
    private const float LabelPadding = 40f;

    /// <summary>
    /// May still point to a destroyed overlay, so Ensure checks IsDestroyed as well as null.
    /// </summary>
    private static ServicesOverlay? _instance;

    /// <summary>
    /// Drops the overlay on an engine reset, so that the next Ensure builds a new one. The Shown
    /// fields belong to the instance and start afresh with it.
    /// </summary>
    static ServicesOverlay() => Engine.EngineResetting += () => _instance = null;

    private Canvas _canvas = null!;
    private RectTransform _banner = null!;
    private Text _bannerTitle = null!;
    private Text _bannerMessage = null!;
    private Image _bannerPicture = null!;
    private Text _bannerAdTag = null!;
    private Text _cardAdTag = null!;
    private Button _cardPlay = null!;
    private Image _countdownPill = null!;
    private RectTransform _card = null!;
    private Text _cardTitle = null!;
    private Text _cardMessage = null!;
    private Text _cardCountdown = null!;
    private Image _cardPicture = null!;
    private Button _cardClose = null!;
    private RectTransform _rating = null!;
    private Text _ratingTitle = null!;
    private Text _ratingMessage = null!;
    private Button _rate = null!, _later = null!, _never = null!;
    private RectTransform _consent = null!;
    private Text _consentTitle = null!, _consentMessage = null!;
    private Button _accept = null!, _decline = null!;
    private RectTransform _notice = null!;
    private Text _noticeText = null!;

    /// <summary>
    /// Compared by reference: a different creative object is what makes Refresh rewrite the strip's
    /// texts and picture.
    /// </summary>
    private HouseAdCreative? _bannerShown;
    /// <summary>
    /// The scale the strip's font sizes, outline and tag were last worked out for. Refresh sets it
    /// to 0 for a new creative; the scale in use is never 0, so the sizes are then worked out
    /// again.
    /// </summary>
    private float _bannerScale;
    private HouseAdShowing? _cardShown;
    /// <summary>
    /// Fetched once per showing and kept until the next one, so the countdown and the reward line
    /// of one advert come from the same set of texts.
    /// </summary>
    private ServiceTexts _cardTexts = new();
    /// <summary>
    /// Whether the consent dialog was visible at the last Refresh; its texts are filled in only on
    /// the step from hidden to visible.
    /// </summary>
    private bool _consentShown;
    /// <summary>
    /// The whole seconds now written in the pill, or a marker: -1 for a new showing with nothing
    /// written yet, -2 for a card of another kind whose countdown text has been cleared.
    /// </summary>
    private int _countdownShown = -1;
    private bool _rewardShown;
    private string? _noticeShown;

    /// <summary>Makes sure the overlay exists (the stand-ins call this when they first show something).</summary>
    public static ServicesOverlay Ensure()
    {
        if (_instance == null || _instance.IsDestroyed)
        {
            // The canvas has to exist before the component is added, because Awake looks it up on
            // its own scene object and builds everything beneath it.
            var canvas = UiFactory.CreateCanvas("[ServicesOverlay]", SortingOrder, 0.5f);
            SceneObject.DontDestroyOnLoad(canvas.SceneObject);
            _instance = canvas.SceneObject.AddComponent<ServicesOverlay>();
            UiRenderer.Prepare(canvas);
        }
        return _instance;
    }

    /// <summary>The overlay's canvas (tests click through it).</summary>
    public Canvas Canvas => _canvas;
    public Button CloseButton => _cardClose;
    public Button RateButton => _rate;
    public Button LaterButton => _later;
    public Button NeverButton => _never;
    public Button ConsentAcceptButton => _accept;
    public Button ConsentDeclineButton => _decline;

    /// <summary>
    /// Fills every field declared with null!, which Refresh then uses without checks. Most texts
    /// start empty, since the words come from the services and are written by Refresh when a part
    /// appears.
    /// </summary>
    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>()!;
        var root = Transform;

        // Banner strip: sized in pixels, so its canvas size follows the scale factor every frame.
        var bannerImage = UiFactory.CreateImage("Banner", root, new Vector2(320, 50), new Color(0.12f, 0.1f, 0.2f, 1f), 0f, new Vector2(0.5f, 0f));
        _banner = bannerImage.RectTransform;
        // With the anchor and the pivot both at the bottom centre, the strip stays on the screen's
        // lower edge and grows upwards and to both sides when Refresh resizes it.
        _banner.Pivot = new Vector2(0.5f, 0f);
        var bannerButton = bannerImage.SceneObject.AddComponent<Button>();
        bannerButton.OnClick.AddListener(HouseAds.ClickBanner);
        // Clicked on purpose only: a keyboard or gamepad focus passing by never lands on an advert.
        bannerButton.Navigable = false;
        _bannerPicture = UiFactory.CreateImage("Picture", _banner.Transform, Vector2.Zero, Color.White);
        _bannerPicture.RectTransform.Stretch();
        // The picture covers the whole strip, so it is taken out of pointer hits and clicks land
        // on the strip's image, which holds the button.
        _bannerPicture.RaycastTarget = false;
        // The banner pictures carry the game's icon in the middle: the name goes left of it, the call to play right.
        _bannerTitle = BannerText("Title", 0.06f, 0.42f);
        // The stretch between 0.42 and 0.58 is the icon's room: on a strip 320 px wide it runs
        // from 134.4 to 185.6, about 51 px.
        _bannerMessage = BannerText("Message", 0.58f, 0.97f);
        _bannerAdTag = UiFactory.CreateText("AdTag", _banner.Transform, "", 12f, BannerTagSize, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.3f, 1f), new Vector2(0f, 1f), BannerTagPosition);
        _bannerAdTag.Style = FontStyle.Bold;
        _bannerAdTag.Wrap = TextWrap.Overflow;
        OneLine(_bannerAdTag);

        // Full-screen card.
        var dim = UiFactory.CreateImage("Interstitial", root, Vector2.Zero, Dim);
        dim.RectTransform.Stretch();
        // The dim backdrop is the root of the whole card: panel, pill, tag and close button hang
        // under it, so switching this one object shows or hides them together. The rating and
        // consent dialogs are built the same way.
        _card = dim.RectTransform;
        var panel = UiFactory.CreateImage("Card", _card.Transform, new Vector2(900, 1400), CardColor, 48f);
        _cardTitle = UiFactory.CreateText("Title", panel.Transform, "", 84f, new Vector2(820, 120), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 1f), new Vector2(0, -120));
        _cardTitle.Style = FontStyle.Bold;
        OneLine(_cardTitle);
        _cardPicture = UiFactory.CreateImage("Picture", panel.Transform, new Vector2(760, 820), new Color(0.3f, 0.55f, 0.95f, 1f), 32f, null, new Vector2(0, 40));
        _cardPicture.PreserveAspect = true;
        var pictureButton = _cardPicture.SceneObject.AddComponent<Button>();
        pictureButton.OnClick.AddListener(HouseAds.ClickShowing);
        // The card's own Play button does the same for the keyboard and the gamepad.
        pictureButton.Navigable = false;
        _cardMessage = OneLine(UiFactory.CreateText("Message", panel.Transform, "", 52f, new Vector2(820, 100), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 0f), new Vector2(0, 230)));
        _cardPlay = UiFactory.CreateButton("Play", panel.Transform, "", new Vector2(520, 140), Accent, new Vector2(0.5f, 0f), new Vector2(0, 110), 64f);
        _cardPlay.OnClick.AddListener(HouseAds.ClickShowing);
        // Offsets go to the centre, so the pill starts 330 - 560 / 2 = 50 units from the left and
        // 90 - 120 / 2 = 30 from the top. The close button in the other corner is also 120 high
        // and 90 down, which puts both on one line.
        _countdownPill = UiFactory.CreateImage("CountdownPill", _card.Transform, new Vector2(560, 120), new Color(0.98f, 0.75f, 0.2f, 1f), 60f, new Vector2(0f, 1f), new Vector2(330, -90));
        _countdownPill.RaycastTarget = false;
        _cardCountdown = UiFactory.CreateText("Countdown", _countdownPill.Transform, "", 56f, Vector2.Zero, TextAnchor.MiddleCenter, Ink);
        _cardCountdown.RectTransform.Stretch();
        // Clear of the pill's round ends.
        _cardCountdown.RectTransform.SizeDelta = new Vector2(-40f, 0f);
        _cardCountdown.Style = FontStyle.Bold;
        OneLine(_cardCountdown);
        _cardAdTag = UiFactory.CreateText("AdTag", _card.Transform, "", 36f, new Vector2(400, 60), TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.6f), new Vector2(0f, 0f), new Vector2(250, 60));
        _cardClose = UiFactory.CreateButton("Close", _card.Transform, "X", new Vector2(120, 120), new Color(0.2f, 0.2f, 0.25f, 0.9f), new Vector2(1f, 1f), new Vector2(-90, -90), 60f);
        _cardClose.OnClick.AddListener(() => HouseAds.CloseShowing());

        // Rating dialog.
        var ratingDim = UiFactory.CreateImage("RatingDialog", root, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        ratingDim.RectTransform.Stretch();
        _rating = ratingDim.RectTransform;
        var ratingPanel = UiFactory.CreateImage("Panel", _rating.Transform, new Vector2(880, 760), CardColor, 48f);
        _ratingTitle = UiFactory.CreateText("Title", ratingPanel.Transform, "", 76f, new Vector2(800, 110), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 1f), new Vector2(0, -100));
        _ratingTitle.Style = FontStyle.Bold;
        OneLine(_ratingTitle);
        // Five pictures 80 wide at steps of 110, centred by (i - 2): x runs from -220 to 220 with
        // gaps of 30. They are decoration and have no click handler.
        for (var i = 0; i < 5; i++)
            UiFactory.CreateImage("Star" + i, ratingPanel.Transform, new Vector2(80, 80), new Color(1f, 0.75f, 0.15f, 1f), 40f, new Vector2(0.5f, 1f), new Vector2((i - 2) * 110, -230));
        _ratingMessage = UiFactory.CreateText("Message", ratingPanel.Transform, "", 48f, new Vector2(800, 110), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 1f), new Vector2(0, -340));
        _rate = UiFactory.CreateButton("Rate", ratingPanel.Transform, "", new Vector2(360, 130), Accent, new Vector2(0.5f, 0f), new Vector2(-200, 120), 56f);
        _later = UiFactory.CreateButton("Later", ratingPanel.Transform, "", new Vector2(360, 130), Grey, new Vector2(0.5f, 0f), new Vector2(200, 120), 56f);
        _never = UiFactory.CreateButton("Never", ratingPanel.Transform, "", new Vector2(360, 90), new Color(0f, 0f, 0f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 20), 40f, Grey);
        _rate.OnClick.AddListener(RatingDialog.Rate);
        _later.OnClick.AddListener(RatingDialog.Later);
        _never.OnClick.AddListener(RatingDialog.Never);

        // The mediation service's consent dialog: a shield, the question and two answers of equal weight.
        var consentDim = UiFactory.CreateImage("ConsentDialog", root, Vector2.Zero, new Color(0f, 0f, 0f, 0.7f));
        consentDim.RectTransform.Stretch();
        _consent = consentDim.RectTransform;
        var consentPanel = UiFactory.CreateImage("Panel", _consent.Transform, new Vector2(900, 1040), CardColor, 48f);
        var shield = UiFactory.CreateImage("Shield", consentPanel.Transform, new Vector2(150, 170), new Color(0.25f, 0.45f, 0.85f, 1f), 60f, new Vector2(0.5f, 1f), new Vector2(0, -140));
        shield.RaycastTarget = false;
        UiFactory.CreateImage("Check", shield.Transform, new Vector2(70, 70), Color.White, 35f).RaycastTarget = false;
        _consentTitle = UiFactory.CreateText("Title", consentPanel.Transform, "", 76f, new Vector2(800, 110), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 1f), new Vector2(0, -300));
        _consentTitle.Style = FontStyle.Bold;
        OneLine(_consentTitle);
        _consentMessage = UiFactory.CreateText("Message", consentPanel.Transform, "", 42f, new Vector2(780, 360), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 1f), new Vector2(0, -560));
        _consentMessage.Wrap = TextWrap.Wrap;
        _accept = UiFactory.CreateButton("Accept", consentPanel.Transform, "", new Vector2(360, 130), Accent, new Vector2(0.5f, 0f), new Vector2(200, 110), 56f);
        _decline = UiFactory.CreateButton("Decline", consentPanel.Transform, "", new Vector2(360, 130), Grey, new Vector2(0.5f, 0f), new Vector2(-200, 110), 56f);
        _accept.OnClick.AddListener(ConsentService.AcceptFromDialog);
        _decline.OnClick.AddListener(ConsentService.DeclineFromDialog);

        // Notice.
        var notice = UiFactory.CreateImage("Notice", root, new Vector2(960, 150), new Color(0.1f, 0.1f, 0.14f, 0.92f), 40f, new Vector2(0.5f, 1f), new Vector2(0, -170));
        notice.RaycastTarget = false;
        _notice = notice.RectTransform;
        _noticeText = UiFactory.CreateText("Text", _notice.Transform, "", 42f, Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        // Fills the box first; the size set next then takes off 30 units at each side and 12 above
        // and below, leaving 900 x 126 for the words.
        _noticeText.RectTransform.Stretch();
        // Inside the card's rounded edge; a long notice (three lines in some languages) shrinks to fit.
        _noticeText.RectTransform.SizeDelta = new Vector2(-60f, -24f);
        _noticeText.FitToBox = true;

        // Sets every part's visibility straight away, so a dialog with nothing to show is not left
        // switched on until the first LateUpdate.
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>
    /// Handles banner, card, rating, consent and notice one after the other, independently. Each
    /// step switches the part's root on or off from the service's state, then rewrites the contents
    /// only if they differ from what was last shown.
    /// </summary>
    private void Refresh()
    {
        // Screen pixels per canvas unit. A factor of zero or less counts as 1, because the
        // banner's sizes are divided by it.
        var scale = _canvas.ScaleFactor <= 0f ? 1f : _canvas.ScaleFactor;

        // The strip needs both a visible unit and a creative; if either is missing this is null
        // and the strip is hidden.
        var bannerCreative = HouseAds.VisibleBannerUnit != null ? HouseAds.BannerCreative : null;
        SetActive(_banner, bannerCreative != null);
        if (bannerCreative != null)
        {
            // Pixels divided by the scale give canvas units: 320 x 50 px at scale 2 become 160 x
            // 25 units, which the canvas draws at 320 x 50 px again. Worked out every frame, since
            // both the banner's size and the scale can change while it is up.
            var size = new Vector2(HouseAds.BannerWidth, HouseAds.BannerHeight) / scale;
            if (_banner.SizeDelta != size) _banner.SizeDelta = size;
            if (!ReferenceEquals(bannerCreative, _bannerShown))
            {
                _bannerShown = bannerCreative;
                _bannerScale = 0f;
                _bannerAdTag.Value = ServiceTexts.Current.BannerTag;
                _bannerTitle.Value = bannerCreative.Title;
                _bannerMessage.Value = bannerCreative.Message;
                _bannerPicture.Sprite = SpriteOf(bannerCreative.Picture);
                // Without a sprite the white image would cover the strip as a blank rectangle;
                // switched off, it leaves the strip's own dark colour behind the texts.
                _bannerPicture.Enabled = _bannerPicture.Sprite != null;
            }
            // These sizes are meant in pixels too but depend on the scale alone, so they wait for
            // it to change. At scale 2 the 18 px title is set to 9 units.
            if (scale != _bannerScale)
            {
                _bannerScale = scale;
                _bannerTitle.OutlineWidth = _bannerMessage.OutlineWidth = 1.5f / scale;
                _bannerTitle.FontSize = 18f / scale;
                _bannerMessage.FontSize = 18f / scale;
                // The tag's words keep 4 units clear of its right end; its left end stays.
                _bannerAdTag.RectTransform.SizeDelta = (BannerTagSize - new Vector2(4f, 0f)) / scale;
                // Taking 4 off the width draws both ends in by 2, so the centre moves 2 to the
                // left to compensate. The left end stays at 34 - 60 / 2 = 4, as 36 - 64 / 2 was,
                // and the right end goes from 68 to 64.
                _bannerAdTag.RectTransform.AnchoredPosition = (BannerTagPosition - new Vector2(2f, 0f)) / scale;
                _bannerAdTag.FontSize = 12f / scale;
            }
        }

        var showing = HouseAds.Showing;
        SetActive(_card, showing != null);
        if (showing != null)
        {
            // The showing is compared, not its creative, so the same advert shown a second time
            // still resets the countdown and the reward line.
            if (!ReferenceEquals(showing, _cardShown))
            {
                _cardShown = showing;
                _cardTexts = ServiceTexts.Current;
                _cardAdTag.Value = _cardTexts.AdvertTag;
                SetLabel(_cardPlay, _cardTexts.Play);
                _countdownShown = -1;
                _rewardShown = false;
                _cardTitle.Value = showing.Creative.Title;
                _cardMessage.Value = showing.Creative.Message;
                _cardPicture.Sprite = SpriteOf(showing.Creative.Picture);
                // The colour tints the sprite: white leaves the picture as it is, and without a
                // picture the blue fills the area instead.
                _cardPicture.Color = _cardPicture.Sprite != null ? Color.White : new Color(0.3f, 0.55f, 0.95f, 1f);
            }
            // Read every frame and not just for a new showing, because closing may become possible
            // while the card is up.
            SetActive(_cardClose.RectTransform(), showing.CanClose);
            SetActive(_countdownPill.RectTransform, showing.Kind == HouseAdKind.Rewarded);
            if (showing.Kind == HouseAdKind.Rewarded)
            {
                // Rounded up, so 2.1 seconds left reads as 3 and the count reaches 0 only when the
                // time has run out.
                var left = (int)MathF.Ceiling(showing.CountdownLeft);
                // Once the reward is granted its line is written a single time, and the branch
                // below, which requires that it is not granted, can no longer overwrite it with
                // seconds.
                if (showing.RewardGranted && !_rewardShown)
                {
                    _rewardShown = true;
                    _cardCountdown.Value = _cardTexts.RewardEarned;
                    _countdownPill.Color = Accent;
                }
                else if (!showing.RewardGranted && left != _countdownShown)
                {
                    _countdownShown = left;
                    _cardCountdown.Value = ServiceTexts.Fill(_cardTexts.RewardIn, left.ToString(CultureInfo.InvariantCulture));
                    _countdownPill.Color = new Color(0.98f, 0.75f, 0.2f, 1f);
                }
            }
            else if (_countdownShown != -2)
            {
                // Clears the text left by an earlier rewarded advert. The marker -2 differs from
                // the -1 of a new showing, so this runs once per showing and is then skipped.
                _countdownShown = -2;
                _cardCountdown.Value = "";
            }
        }

        SetActive(_rating, RatingDialog.IsVisible);
        if (RatingDialog.IsVisible)
        {
            var texts = RatingDialog.Texts;
            // The title on display serves as the marker for the whole set, in place of a separate
            // field: a different title object rewrites the message and all three buttons too,
            // while the same object counts as unchanged.
            if (!ReferenceEquals(_ratingTitle.Value, texts.Title))
            {
                _ratingTitle.Value = texts.Title;
                _ratingMessage.Value = texts.Message;
                // The rating buttons go through Label, so a set of texts can leave out an answer
                // by giving it an empty string.
                Label(_rate, texts.Rate);
                Label(_later, texts.Postpone);
                Label(_never, texts.Reject);
            }
        }

        SetActive(_consent, ConsentService.IsDialogVisible);
        // Only the first visible frame asks for the texts; the dialog then keeps those words until
        // it is closed.
        if (ConsentService.IsDialogVisible && !_consentShown)
        {
            var texts = ServiceTexts.Current;
            _consentTitle.Value = texts.ConsentTitle;
            _consentMessage.Value = texts.ConsentMessage;
            SetLabel(_accept, texts.ConsentAccept);
            SetLabel(_decline, texts.ConsentDecline);
        }
        // Stands outside the condition so that hiding is recorded as well; otherwise the next
        // opening would not fetch the texts again.
        _consentShown = ConsentService.IsDialogVisible;

        var notice = ServiceNotice.Current;
        SetActive(_notice, notice != null);
        // The label keeps its words while hidden, so the same string shown again needs only the
        // box switched on.
        if (notice != null && !ReferenceEquals(notice, _noticeShown))
        {
            _noticeShown = notice;
            _noticeText.Value = notice;
        }
    }

    /// <summary>Sets a button's label and leaves the button out when the label is empty.</summary>
    private void Label(Button button, string text)
    {
        button.SceneObject.SetActive(text.Length > 0);
        SetLabel(button, text);
    }

    /// <summary>Sets a button's label at the size it was built with, or smaller so it fits on one line.</summary>
    private static void SetLabel(Button button, string text)
    {
        // The argument takes in inactive objects, which is needed because Label may have just
        // switched this button off.
        var label = button.GetComponentInChildren<Text>(true);
        if (label == null) return;
        // FitToBox doubles as the mark that the label is already set up: the first call fixes the
        // fitting and the padding, later calls change only the words. On a button 360 wide the
        // padding leaves 320.
        if (!label.FitToBox)
        {
            OneLine(label);
            label.RectTransform.SizeDelta = new Vector2(-LabelPadding, 0f);
        }
        label.Value = text;
    }

    /// <summary>A text drawn at its size, or smaller (down to half) so that it fits its rectangle on one line; a text
    /// longer still wraps.</summary>
    private static Text OneLine(Text text)
    {
        text.FitToBox = true;
        // Lets a title built at size 84 shrink to 42 and no further.
        text.MinFontSizeRatio = 0.5f;
        text.OneLineMinRatio = 0.5f;
        // Returns the same text, so a creation call can be wrapped in this one.
        return text;
    }

    /// <summary>
    /// Called every frame for each part, so it touches the object only on a change. It compares the
    /// object's own switch, which a hidden parent does not alter.
    /// </summary>
    private static void SetActive(RectTransform rect, bool active)
    {
        if (rect.SceneObject.ActiveSelf != active) rect.SceneObject.SetActive(active);
    }

    /// <summary>
    /// Keyed by the picture object itself and held weakly: an entry does not keep its picture alive
    /// and goes once the picture is collected. Being static, the table outlasts a rebuilt overlay.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ImageData, Sprite> Sprites = new();

    /// <summary>
    /// Places a text between two fractions of the strip's width, so it follows the strip's size
    /// with no further work. Needs _banner to be set. Stretch comes first, as the anchors set after
    /// it narrow the full width.
    /// </summary>
    private Text BannerText(string name, float fromX, float toX)
    {
        var text = OneLine(UiFactory.CreateText(name, _banner.Transform, "", 18f, Vector2.Zero, TextAnchor.MiddleCenter, Color.White));
        text.RectTransform.Stretch();
        text.RectTransform.AnchorMin = new Vector2(fromX, 0f);
        text.RectTransform.AnchorMax = new Vector2(toX, 1f);
        text.Style = FontStyle.Bold;
        text.Wrap = TextWrap.Overflow;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
        return text;
    }

    /// <summary>A sprite over the whole picture, made once per picture.</summary>
    public static Sprite? SpriteOf(ImageData? picture)
    {
        if (picture == null) return null;
        // Converts the pixels on the first request only; later requests for the same picture
        // object get the same sprite, even if its bytes have changed since.
        return Sprites.GetValue(picture, static p =>
        {
            var texture = new Texture2D(p.Width, p.Height) { Name = "advert" };
            var pixels = texture.GetPixels32();
            for (var y = 0; y < p.Height; y++)
            {
                // Turns the rows upside down, as texture row 0 takes the picture's last row. For a
                // 320 x 50 picture, y = 0 starts at byte 49 * 320 * 4 = 62720. Each pixel is four
                // bytes, so Rgba must hold at least Width * Height * 4 of them.
                var src = (p.Height - 1 - y) * p.Width * 4;
                for (var x = 0; x < p.Width; x++, src += 4)
                    pixels[y * p.Width + x] = new Color32(p.Rgba[src], p.Rgba[src + 1], p.Rgba[src + 2], p.Rgba[src + 3]);
            }
            texture.Apply();
            return Sprite.Create(texture, new ScreenRect(0, 0, p.Width, p.Height), new Vector2(0.5f, 0.5f));
        });
    }
}

internal static class OverlayExtensions
{
    /// <summary>
    /// Lets Refresh pass a button to SetActive as it does an image's rectangle. It looks the
    /// component up on each call and expects the button's object to have one.
    /// </summary>
    public static RectTransform RectTransform(this Button button) => button.SceneObject.GetComponent<RectTransform>()!;
}
