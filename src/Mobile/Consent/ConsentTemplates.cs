using System.Numerics;
using Framework.Localization;
using Platform;
using Platform.UI;

namespace KestruneSDK;

/// <summary>The built-in templates of the services' pop-ups, used when the scene sets none.</summary>
public static class KestruneTemplates
{
    public const int SortingOrder = 4000;

    private static readonly Color Ink = new(0.16f, 0.14f, 0.22f, 1f);
    private static readonly Color Paper = new(0.98f, 0.97f, 0.95f, 1f);

    public static readonly Template ConsentPopup = new("KestruneConsentPopup", BuildConsentPopup);
    public static readonly Template ConsentNotification = new("KestruneConsentNotification", BuildNotification);
    public static readonly Template CrossPromoPopup = new("KestruneCrossPromoPopup", BuildCrossPromoPopup);

    /// <summary>An in-interface cross-promotion banner (600 × 200 canvas units) for a screen to place under its canvas.</summary>
    public static readonly Template CrossPromoBanner = new("KestruneCrossPromoBanner", BuildCrossPromoBanner);

    private static SceneObject BuildCrossPromoBanner()
    {
        var back = UiFactory.CreateImage("KestruneCrossPromoBanner", null!, new Vector2(600, 200), new Color(0.12f, 0.1f, 0.2f, 1f), 24f);
        var root = back.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        var video = UiFactory.CreateImage("Video", root.Transform, new Vector2(560, 88), Color.White, 12f, new Vector2(0.5f, 1f), new Vector2(0, -64));
        video.RaycastTarget = false;
        video.SceneObject.AddComponent<KestruneVideoPlayerUI>();
        var name = UiFactory.CreateText("Name", root.Transform, "", 44f, new Vector2(460, 70), TextAnchor.MiddleLeft, Color.White, new Vector2(0.5f, 0f), new Vector2(-40, 48));
        name.Style = FontStyle.Bold;
        var play = UiFactory.CreateImage("PlayIcon", root.Transform, new Vector2(70, 70), new Color(0.2f, 0.73f, 0.45f, 1f), 35f, new Vector2(1f, 0f), new Vector2(-60, 48));
        play.RaycastTarget = false;
        var banner = root.AddComponent<KestruneCrossPromoBanner>();
        root.AddComponent<Button>().OnClick.AddListener(banner.OnClick);
        root.AddComponent<CrossPromoBannerView>().Bind(banner, group, video, name);
        return root;
    }

    /// <summary>Lets a text shrink to fit its box, inset by <paramref name="inset"/> when it is a button's stretched label.</summary>
    private static Text Fitted(Text text, float inset = 0f)
    {
        text.FitToBox = true;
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
        title.Shows(KestruneGDPRSimplePopup.TitleId, Application.ProductName);
        Fitted(UiFactory.CreateText("Body", panel.Transform, "", 44f, new Vector2(800, 300), TextAnchor.MiddleCenter, Ink, new Vector2(0.5f, 1f), new Vector2(0, -420)))
            .Localize("consent_text", "We use your data to show adverts that suit you and to improve the game. You can change your choice at any time in the settings.");

        var toggleRow = UiFactory.CreateRect("ToggleRow", panel.Transform, new Vector2(820, 150), null, new Vector2(0, -90));
        var track = UiFactory.CreateImage("Toggle", toggleRow.Transform, new Vector2(170, 90), KestruneGDPRSimplePopup.ConfirmOff, 45f, new Vector2(0f, 0.5f), new Vector2(95, 0));
        var knob = UiFactory.CreateImage("Knob", track.Transform, new Vector2(74, 74), Color.White, 37f, new Vector2(0f, 0.5f), new Vector2(45, 0));
        knob.RaycastTarget = false;
        Fitted(UiFactory.CreateText("Label", toggleRow.Transform, "", 40f, new Vector2(560, 150), TextAnchor.MiddleLeft, Ink, new Vector2(0f, 0.5f), new Vector2(500, 0)))
            .Localize("consent_agree_toggle", "I agree to the privacy policy");
        var toggleButton = track.SceneObject.AddComponent<Button>();

        var confirm = UiFactory.CreateButton("Confirm", panel.Transform, "", new Vector2(560, 150), KestruneGDPRSimplePopup.ConfirmOff, new Vector2(0.5f, 0f), new Vector2(0, 250), 66f);
        Fitted(confirm.GetComponentInChildren<Text>()!, 40f).Localize("consent_play", "PLAY");
        var more = UiFactory.CreateButton("MoreInformation", panel.Transform, "", new Vector2(560, 90), new Color(0, 0, 0, 0), new Vector2(0.5f, 0f), new Vector2(0, 110), 40f,
            new Color(0.25f, 0.45f, 0.85f, 1f));
        Fitted(more.GetComponentInChildren<Text>()!, 20f).Localize("consent_more_info", "More information");

        var toggle = track.SceneObject.AddComponent<SimpleToggle>();
        var popup = root.AddComponent<KestruneGDPRSimplePopup>();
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
        var container = UiFactory.CreateRect("Content", root.Transform, new Vector2(1000, 210), new Vector2(0.5f, 0f), new Vector2(0, 260));
        var panel = UiFactory.CreateImage("MessagePanel", container.Transform, Vector2.Zero, new Color(0.12f, 0.1f, 0.18f, 0.94f), 40f);
        panel.RectTransform.Stretch();
        UiFactory.CreateImage("WarningIcon", container.Transform, new Vector2(70, 70), new Color(1f, 0.75f, 0.2f, 1f), 35f, new Vector2(0f, 0.5f), new Vector2(70, 0));
        Fitted(UiFactory.CreateText("Message", container.Transform, "", 34f, new Vector2(560, 180), TextAnchor.MiddleLeft, Color.White, new Vector2(0f, 0.5f), new Vector2(410, 0)))
            .Localize("consent_no_personal_data", GDPRConsentNotification.Message);
        var close = UiFactory.CreateButton("Close", container.Transform, "X", new Vector2(90, 90), new Color(1f, 1f, 1f, 0.15f), new Vector2(1f, 0.5f), new Vector2(-70, 0), 44f);
        var settings = UiFactory.CreateButton("ShowSettings", container.Transform, "", new Vector2(200, 70), new Color(1f, 1f, 1f, 0.15f), new Vector2(1f, 0f), new Vector2(-230, 50), 32f);
        Fitted(settings.GetComponentInChildren<Text>()!, 16f).Localize("settings", "Settings");
        var notification = root.AddComponent<GDPRConsentNotification>();
        close.OnClick.AddListener(notification.OnCloseClick);
        settings.OnClick.AddListener(notification.OnOpenSettingsClick);
        root.AddComponent<ConsentNotificationView>().Bind(notification, group, container);
        return root;
    }

    private static SceneObject BuildCrossPromoPopup()
    {
        var canvas = UiFactory.CreateCanvas("KestruneCrossPromoPopup", SortingOrder);
        var root = canvas.SceneObject;
        var dim = UiFactory.CreateImage("Background", root.Transform, Vector2.Zero, new Color(0f, 0f, 0f, 0.75f));
        dim.RectTransform.Stretch();
        var picture = UiFactory.CreateImage("AdImage", root.Transform, new Vector2(800, 1200), Color.White, 24f);
        var close = UiFactory.CreateButton("Close", root.Transform, "X", new Vector2(120, 120), new Color(0.2f, 0.2f, 0.25f, 0.9f), new Vector2(1f, 1f), new Vector2(-90, -90), 60f);
        var popup = root.AddComponent<KestruneCrossPromoPopup>();
        picture.SceneObject.AddComponent<Button>().OnClick.AddListener(popup.OnAdImageClicked);
        close.OnClick.AddListener(popup.OnCloseClicked);
        root.AddComponent<CrossPromoPopupView>().Bind(popup, dim, picture);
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
    private float _shakeUntil;

    internal void Bind(KestruneGDPRSimplePopup popup, Text title, Image track, Image knob, Image confirm, RectTransform panel)
    {
        _popup = popup;
        _title = title;
        _track = track;
        _knob = knob;
        _confirm = confirm;
        _panel = panel;
        popup.toggle!.TriggerFired += t => { if (t == "LookAtMe") _shakeUntil = Time.RealtimeSinceStartup + 0.4f; };
    }

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(_title.Value, _popup.titleText)) _title.Value = _popup.titleText;
        var on = _popup.toggle!.ToggleOn;
        _track.Color = on ? KestruneGDPRSimplePopup.ConfirmOn : KestruneGDPRSimplePopup.ConfirmOff;
        _knob.RectTransform.AnchoredPosition = new Vector2(on ? 125 : 45, 0);
        _confirm.Color = _popup.confirmButtonBackground;
        var left = _shakeUntil - Time.RealtimeSinceStartup;
        _panel.AnchoredPosition = new Vector2(left > 0 ? MathF.Sin(left * 60f) * 18f * left / 0.4f : 0f, 0f);
    }
}

/// <summary>Slides and fades the no-consent notice by its appearance.</summary>
public sealed class ConsentNotificationView : Component
{
    private GDPRConsentNotification _notification = null!;
    private CanvasGroup _group = null!;
    private RectTransform _container = null!;

    internal void Bind(GDPRConsentNotification notification, CanvasGroup group, RectTransform container)
    {
        _notification = notification;
        _group = group;
        _container = container;
    }

    protected override void LateUpdate()
    {
        var a = _notification.Appearance;
        _group.Alpha = a;
        _container.AnchoredPosition = new Vector2(0, 260 - (1f - a) * 0.3f * 1920f);
    }
}

/// <summary>Shows a cross-promotion banner: its video frame, the game's name and its visibility.</summary>
public sealed class CrossPromoBannerView : Component
{
    private KestruneCrossPromoBanner _banner = null!;
    private CanvasGroup _group = null!;
    private Image _video = null!;
    private Text _name = null!;
    private ImageData? _frame;

    internal void Bind(KestruneCrossPromoBanner banner, CanvasGroup group, Image video, Text name)
    {
        _banner = banner;
        _group = group;
        _video = video;
        _name = name;
    }

    protected override void LateUpdate()
    {
        _group.Alpha = _banner.Alpha;
        _group.Interactable = _banner.Interactable;
        _group.BlocksRaycasts = _banner.Interactable;
        if (!ReferenceEquals(_name.Value, _banner.NameText)) _name.Value = _banner.NameText;
        var frame = _banner.VideoPlayer?.Frame;
        if (ReferenceEquals(frame, _frame)) return;
        _frame = frame;
        _video.Sprite = Platform.Services.ServicesOverlay.SpriteOf(frame);
    }
}

/// <summary>Shows the cross-promotion pop-up's picture at its fitted size.</summary>
public sealed class CrossPromoPopupView : Component
{
    private KestruneCrossPromoPopup _popup = null!;
    private Image _background = null!, _picture = null!;
    private ImageData? _shown;

    internal void Bind(KestruneCrossPromoPopup popup, Image background, Image picture)
    {
        _popup = popup;
        _background = background;
        _picture = picture;
        _background.Enabled = false;
        _picture.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (_popup.Picture == null) return;
        _background.Enabled = true;
        _picture.Enabled = true;
        if (!ReferenceEquals(_shown, _popup.Picture))
        {
            _shown = _popup.Picture;
            _picture.Sprite = Platform.Services.ServicesOverlay.SpriteOf(_shown);
        }
        _picture.RectTransform.SizeDelta = _popup.ImageSize;
        _picture.RectTransform.AnchoredPosition = _popup.ImagePosition;
    }
}
