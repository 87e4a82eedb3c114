/*
 * Builds the services' pop-ups and the promotion banner in code, and keeps what they show in step
 * with the components that drive them. Each builder makes a tree of interface objects, adds the
 * component that holds the behaviour, hands it the parts it needs, connects the clicks and returns
 * the root. Three of the trees also get a view, bound once in the builder. From then on the view
 * reads the component's state in LateUpdate and writes it to texts, images and positions, so the
 * behaviour classes need not know the layout. The consent notification has no view and animates
 * its own parts.
 */
using System.Numerics;
using Framework.Localization;
using Platform;
using Platform.UI;

namespace KestruneSDK;

/// <summary>The built-in templates of the services' pop-ups, used when the scene sets none.</summary>
public static class KestruneTemplates
{
    /// <summary>
    /// Shared by the canvases of both consent templates and the promotion pop-up, so the number
    /// alone does not rank one of them above another.
    /// </summary>
    public const int SortingOrder = 4000;

    private static readonly Color Ink = new(0.16f, 0.14f, 0.22f, 1f);
    private static readonly Color Paper = new(0.98f, 0.97f, 0.95f, 1f);

    public static readonly Template ConsentPopup = new("KestruneConsentPopup", BuildConsentPopup);
    public static readonly Template ConsentNotification = new("KestruneConsentNotification", BuildNotification);
    public static readonly Template CrossPromoPopup = new("KestruneCrossPromoPopup", BuildCrossPromoPopup);

    /// <summary>Size of the in-interface cross-promotion banner, canvas units: the video strip over a row with the name and a play icon.</summary>
    public static readonly Vector2 CrossPromoBannerSize = new(640, 190);

    /// <summary>An in-interface cross-promotion banner (<see cref="CrossPromoBannerSize"/>) for a screen to place under its canvas.</summary>
    public static readonly Template CrossPromoBanner = new("KestruneCrossPromoBanner", BuildCrossPromoBanner);

    /// <summary>
    /// The root is an image without a canvas or parent, so whoever instantiates the banner must
    /// place it under a canvas. The click handler sits on this root, and the CanvasGroup beside it
    /// lets the view fade and block the whole banner at once.
    /// </summary>
    private static SceneObject BuildCrossPromoBanner()
    {
        var back = UiFactory.CreateImage("KestruneCrossPromoBanner", null!, CrossPromoBannerSize, new Color(0.12f, 0.1f, 0.2f, 0.92f), 28f);
        var root = back.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        // The videos are 320 × 50 strips.
        var video = UiFactory.CreateImage("Video", root.Transform, new Vector2(600, 94), Color.White, 14f, new Vector2(0.5f, 1f), new Vector2(0, -67));
        // The button is on the root, so the decorative parts on top of it stay out of hit testing.
        // The 600 by 94 box keeps the strip's shape: 600 × 50 / 320 = 93.75.
        video.RaycastTarget = false;
        video.SceneObject.AddComponent<KestruneVideoPlayerUI>();
        var name = UiFactory.CreateText("Name", root.Transform, "", 40f, new Vector2(480, 62), TextAnchor.MiddleLeft, Color.White, new Vector2(0.5f, 0f), new Vector2(-50, 43));
        name.Style = FontStyle.Bold;
        // Names differ in length, so a long one shrinks into the 480 by 62 box instead of running
        // under the play icon.
        name.FitToBox = true;
        var play = UiFactory.CreateImage("PlayIcon", root.Transform, new Vector2(66, 66), new Color(0.2f, 0.73f, 0.45f, 1f), 33f, new Vector2(1f, 0f), new Vector2(-53, 43));
        play.RaycastTarget = false;
        var triangle = UiFactory.CreateImage("Triangle", play.Transform, new Vector2(30, 34), Color.White, 0f, null, new Vector2(3, 0));
        // The sprite is drawn at 30 by 34 pixels, the size of this box in canvas units, so it is
        // not distorted; change both together. The centroid of such a triangle lies 5 units left
        // of the box's middle, and the 3-unit offset makes up for part of that.
        triangle.Sprite = PlayTriangle;
        triangle.RaycastTarget = false;
        var banner = root.AddComponent<KestruneCrossPromoBanner>();
        banner.nameText = name;
        banner.playButtonIcon = play.RectTransform;
        root.AddComponent<Button>().OnClick.AddListener(banner.OnClick);
        // Binding belongs in the builder because the view's LateUpdate uses the three references
        // without null checks.
        root.AddComponent<CrossPromoBannerView>().Bind(banner, group, video);
        return root;
    }

    /// <summary>
    /// Filled by the first read of PlayTriangle and shared by later banners, so the pixels are not
    /// computed for each one.
    /// </summary>
    private static Sprite? _playTriangle;

    /// <summary>A white triangle pointing right, for the play icon.</summary>
    private static Sprite PlayTriangle
    {
        get
        {
            if (_playTriangle != null) return _playTriangle;
            const int w = 30, h = 34;
            var pixels = new Color[w * h];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Inside when left of both slanted edges; a pixel of soft edge.
                    var half = (h / 2f) * (1f - (x + 0.5f) / w);
                    // Vertical distance from the slanted edge in pixels, negative inside. Alpha is
                    // 0.5 - d, clamped, so the edge fades over one pixel. In column 0, half is
                    // about 16.72: the top row gives d = 16.5 - 16.72 = -0.22 and alpha 0.72,
                    // while the middle rows are fully opaque.
                    var d = MathF.Abs(y + 0.5f - h / 2f) - half;
                    pixels[y * w + x] = new Color(1f, 1f, 1f, Mathf.Clamp01(0.5f - d));
                }
            // Clamping matters because the left column is mostly opaque and the right one nearly
            // clear; a repeating texture could blend one into the other at the border.
            var texture = new Texture2D(w, h) { Name = "PlayTriangle", WrapMode = TextureWrapMode.Clamp };
            texture.SetPixels(pixels);
            texture.Apply();
            return _playTriangle = Sprite.Create(texture);
        }
    }

    /// <summary>Lets a text shrink to fit its box, inset by <paramref name="inset"/> when it is a button's stretched label.</summary>
    private static Text Fitted(Text text, float inset = 0f)
    {
        text.FitToBox = true;
        // On a stretched label SizeDelta is the difference from the parent's size, so negative
        // values shrink it. An inset of 40 gives (-40, -20), which makes the label of a 560 by 150
        // button 520 by 130. With no inset the size given at creation stays.
        if (inset > 0f) text.RectTransform.SizeDelta = new Vector2(-inset, -inset / 2f);
        return text;
    }

    private static SceneObject BuildConsentPopup()
    {
        var canvas = UiFactory.CreateCanvas("KestruneConsentPopup", SortingOrder);
        var root = canvas.SceneObject;
        var dim = UiFactory.CreateImage("Dim", root.Transform, Vector2.Zero, new Color(0.05f, 0.04f, 0.1f, 0.8f));
        dim.RectTransform.Stretch();
        var panel = UiFactory.CreateImage("Panel", root.Transform, new Vector2(920, 1180), Paper, 56f);
        var title = UiFactory.CreateText("Title", panel.Transform, "", 70f, new Vector2(820, 200), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 1f), new Vector2(0, -150));
        title.Style = FontStyle.Bold;
        title.FitToBox = true;
        // Uses the string id and product name that the pop-up itself formats into titleText in
        // Awake, so the text the view copies in later has the same source.
        title.Shows(KestruneGDPRSimplePopup.TitleId, Application.ProductName);
        Fitted(UiFactory.CreateText("Body", panel.Transform, "", 44f, new Vector2(800, 300), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 1f), new Vector2(0, -420)))
            .Localize("consent_text", "We use your data to show adverts that suit you and to improve the game. You can change your choice at any time in the settings.");

        var toggleRow = UiFactory.CreateRect("ToggleRow", panel.Transform, new Vector2(820, 150), null, new Vector2(0, -90));
        // Colour and knob position start in the off state, matching a new SimpleToggle, so nothing
        // jumps when the view first runs.
        var track = UiFactory.CreateImage("Toggle", toggleRow.Transform, new Vector2(170, 90), KestruneGDPRSimplePopup.ConfirmOff, 45f, new Vector2(0f, 0.5f), new Vector2(95, 0));
        var knob = UiFactory.CreateImage("Knob", track.Transform, new Vector2(74, 74), Color.White, 37f, new Vector2(0f, 0.5f), new Vector2(45, 0));
        knob.RaycastTarget = false;
        Fitted(UiFactory.CreateText("Label", toggleRow.Transform, "", 40f, new Vector2(560, 150), TextAnchor.MiddleLeft, Ink, new Vector2(0f, 0.5f), new Vector2(500, 0)))
            .Localize("consent_agree_toggle", "I agree to the privacy policy");
        var toggleButton = track.SceneObject.AddComponent<Button>();

        // The button stays clickable while the toggle is off, although its colour looks inactive:
        // that click makes the pop-up fire "LookAtMe", which shakes the panel.
        var confirm = UiFactory.CreateButton("Confirm", panel.Transform, "", new Vector2(560, 150), KestruneGDPRSimplePopup.ConfirmOff, new Vector2(0.5f, 0f), new Vector2(0, 250), 66f);
        Fitted(confirm.GetComponentInChildren<Text>()!, 40f).Localize("consent_play", "PLAY");
        var more = UiFactory.CreateButton("MoreInformation", panel.Transform, "", new Vector2(560, 90), new Color(0, 0, 0, 0), new Vector2(0.5f, 0f), new Vector2(0, 110), 40f,
            new Color(0.25f, 0.45f, 0.85f, 1f));
        Fitted(more.GetComponentInChildren<Text>()!, 20f).Localize("consent_more_info", "More information");

        var toggle = track.SceneObject.AddComponent<SimpleToggle>();
        var popup = root.AddComponent<KestruneGDPRSimplePopup>();
        // The toggle sits on the track, where the pop-up's own lookup on the root would not find
        // it, so it is assigned here. This must come before Bind, which subscribes to popup.toggle
        // at once.
        popup.toggle = toggle;
        var view = root.AddComponent<ConsentPopupView>();
        view.Bind(popup, title, track, knob, confirm.GetComponent<Image>()!, panel.RectTransform);
        toggleButton.OnClick.AddListener(popup.OnToggleClick);
        confirm.OnClick.AddListener(popup.OnConfirmClick);
        more.OnClick.AddListener(popup.OnMoreInformationClick);
        return root;
    }

    private static SceneObject BuildNotification()
    {
        var canvas = UiFactory.CreateCanvas("KestruneConsentNotification", SortingOrder);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        // Panel, icon, message and buttons all hang under this container, so one slide moves them
        // together. The position set here is where the slide-in ends: Start reads it, drops the
        // container by 0.3 of the screen's height and tweens back.
        var container = UiFactory.CreateRect("Content", root.Transform, new Vector2(1000, 210), new Vector2(0.5f, 0f), new Vector2(0, 260));
        var panel = UiFactory.CreateImage("MessagePanel", container.Transform, Vector2.Zero, new Color(0.12f, 0.1f, 0.18f, 0.94f), 40f);
        panel.RectTransform.Stretch();
        var icon = UiFactory.CreateImage("WarningIcon", container.Transform, new Vector2(70, 70), new Color(1f, 0.75f, 0.2f, 1f), 35f, new Vector2(0f, 0.5f), new Vector2(70, 0));
        // Room on both sides of the message for the landscape layout, where the icon and the close button move 50 units in.
        var message = Fitted(UiFactory.CreateText("Message", container.Transform, "", 34f, new Vector2(520, 170), TextAnchor.MiddleLeft, Color.White, new Vector2(0f, 0.5f), new Vector2(435, 0)))
            .Localize("consent_no_personal_data", GDPRConsentNotification.Message);
        // In landscape Start shifts this button from -70 to -120 and the icon from 70 to 120, each
        // further inwards from its own edge.
        var close = UiFactory.CreateButton("Close", container.Transform, "X", new Vector2(90, 90), new Color(1f, 1f, 1f, 0.15f), new Vector2(1f, 0.5f), new Vector2(-70, 0), 44f);
        var settings = UiFactory.CreateButton("ShowSettings", container.Transform, "", new Vector2(200, 70), new Color(1f, 1f, 1f, 0.15f), new Vector2(1f, 0f), new Vector2(-190, 50), 32f);
        Fitted(settings.GetComponentInChildren<Text>()!, 16f).Localize("settings", "Settings");
        var notification = root.AddComponent<GDPRConsentNotification>();
        notification.closeButton = close;
        notification.showSettingsButton = settings;
        notification.canvasGroup = group;
        notification.messagePanel = panel.RectTransform;
        notification.contentContainer = container;
        notification.message = message;
        notification.warningIcon = icon;
        // Hidden from the start, because the fade-in begins only after the notification's
        // one-second delay.
        group.Alpha = 0f;
        close.OnClick.AddListener(notification.OnCloseClick);
        settings.OnClick.AddListener(notification.OnOpenSettingsClick);
        return root;
    }

    private static SceneObject BuildCrossPromoPopup()
    {
        var canvas = UiFactory.CreateCanvas("KestruneCrossPromoPopup", SortingOrder);
        var root = canvas.SceneObject;
        var dim = UiFactory.CreateImage("Background", root.Transform, Vector2.Zero, new Color(0f, 0f, 0f, 0.75f));
        dim.RectTransform.Stretch();
        // Background and picture begin with their image components switched off, so the close
        // button is all that shows at first. The view does not enable them; that is left to the
        // pop-up, which gets both references below.
        dim.Enabled = false;
        // A starting size only: once there is a picture, the view overwrites it with the pop-up's
        // ImageSize.
        var picture = UiFactory.CreateImage("AdImage", root.Transform, new Vector2(800, 1200), Color.White, 24f);
        picture.Enabled = false;
        var close = UiFactory.CreateButton("Close", root.Transform, "X", new Vector2(120, 120), new Color(0.2f, 0.2f, 0.25f, 0.9f), new Vector2(1f, 1f), new Vector2(-90, -90), 60f);
        var popup = root.AddComponent<KestruneCrossPromoPopup>();
        popup.background = dim;
        popup.adImage = picture;
        popup.closeButton = close.GetComponent<Image>();
        picture.SceneObject.AddComponent<Button>().OnClick.AddListener(popup.OnAdImageClicked);
        close.OnClick.AddListener(popup.OnCloseClicked);
        root.AddComponent<CrossPromoPopupView>().Bind(popup, picture);
        return root;
    }
}

/// <summary>Shows the consent pop-up's state: title, toggle knob, confirm colour, a shake on "LookAtMe".</summary>
public sealed class ConsentPopupView : Component
{
    private KestruneGDPRSimplePopup _popup = null!;
    private Text _title = null!;
    private Image _track = null!, _knob = null!, _confirm = null!;
    private RectTransform _panel = null!;
    /// <summary>
    /// Real time at which the shake ends. The default 0 lies in the past, so a new pop-up stands
    /// still.
    /// </summary>
    private float _shakeUntil;

    internal void Bind(KestruneGDPRSimplePopup popup, Text title, Image track, Image knob, Image confirm, RectTransform panel)
    {
        _popup = popup;
        _title = title;
        _track = track;
        _knob = knob;
        _confirm = confirm;
        _panel = panel;
        // Real time keeps the shake going when the game's time scale is 0. Another "LookAtMe"
        // during a shake starts the 0.4 seconds afresh. Call Bind once per view, as each call adds
        // a handler.
        popup.toggle!.TriggerFired += t => { if (t == "LookAtMe") _shakeUntil = Time.RealtimeSinceStartup + 0.4f; };
    }

    protected override void LateUpdate()
    {
        // Comparing references avoids a character comparison every frame; the text is written when
        // the pop-up holds another string object.
        if (!ReferenceEquals(_title.Value, _popup.titleText)) _title.Value = _popup.titleText;
        var on = _popup.toggle!.ToggleOn;
        _track.Color = on ? KestruneGDPRSimplePopup.ConfirmOn : KestruneGDPRSimplePopup.ConfirmOff;
        // The two stops mirror each other on the 170-unit track: 125 = 170 - 45.
        _knob.RectTransform.AnchoredPosition = new Vector2(on ? 125 : 45, 0);
        // Comes from the pop-up's field, which OnToggleClick updates, and not from the toggle.
        // Code that sets ToggleOn directly moves the knob but leaves this colour as it was.
        _confirm.Color = _popup.confirmButtonBackground;
        var left = _shakeUntil - Time.RealtimeSinceStartup;
        // A sine whose swing shrinks evenly from 18 units to 0. With 0.2 seconds left the limit is
        // 9, and sin(12) × 9 puts the panel at about -4.8. The position is written every frame, so
        // the panel cannot be moved from elsewhere while this view runs.
        _panel.AnchoredPosition = new Vector2(left > 0 ? MathF.Sin(left * 60f) * 18f * left / 0.4f : 0f, 0f);
    }
}

/// <summary>Shows a cross-promotion banner: its video frame and its visibility.</summary>
public sealed class CrossPromoBannerView : Component
{
    private KestruneCrossPromoBanner _banner = null!;
    private CanvasGroup _group = null!;
    private Image _video = null!;
    /// <summary>
    /// The frame last turned into a sprite; it lets LateUpdate skip the conversion while the video
    /// stands on the same frame.
    /// </summary>
    private ImageData? _frame;

    internal void Bind(KestruneCrossPromoBanner banner, CanvasGroup group, Image video)
    {
        _banner = banner;
        _group = group;
        _video = video;
    }

    protected override void LateUpdate()
    {
        _group.Alpha = _banner.Alpha;
        _group.Interactable = _banner.Interactable;
        // Follows the same flag as Interactable, so a banner that cannot be used does not catch
        // clicks meant for what lies beneath it.
        _group.BlocksRaycasts = _banner.Interactable;
        var frame = _banner.VideoPlayer?.Frame;
        // Before the first video frame both sides are null, so the image keeps its plain white
        // look.
        if (ReferenceEquals(frame, _frame)) return;
        _frame = frame;
        _video.Sprite = Platform.Services.ServicesOverlay.SpriteOf(frame);
    }
}

/// <summary>Shows the cross-promotion pop-up's picture at its fitted size (the pop-up itself shows and animates it).</summary>
public sealed class CrossPromoPopupView : Component
{
    private KestruneCrossPromoPopup _popup = null!;
    private Image _picture = null!;
    private ImageData? _shown;

    internal void Bind(KestruneCrossPromoPopup popup, Image picture)
    {
        _popup = popup;
        _picture = picture;
    }

    protected override void LateUpdate()
    {
        // Without a picture, the size and position from the builder stay untouched.
        if (_popup.Picture == null) return;
        if (!ReferenceEquals(_shown, _popup.Picture))
        {
            _shown = _popup.Picture;
            _picture.Sprite = Platform.Services.ServicesOverlay.SpriteOf(_shown);
        }
        // Copied every frame, outside the check above, because the pop-up can move or resize the
        // same picture while animating it.
        _picture.RectTransform.SizeDelta = _popup.ImageSize;
        _picture.RectTransform.AnchoredPosition = _popup.ImagePosition;
    }
}
