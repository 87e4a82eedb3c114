using System.Numerics;
using Platform;
using Platform.Services;
using Platform.UI;
using Loc = Framework.Localization.Localization;

namespace KestruneSDK;

/// <summary>Scenes that show the services on their own: the consent pop-up, the ad service's consent dialog, the banner, an interstitial and a rewarded video.</summary>
/// <remarks>They run the real start-up chain; the advert scenes take consent as given unless --consent says otherwise.</remarks>
public static class ServicesShowcase
{
    public enum Stage { Consent, MediationConsent, Banner, Interstitial, Rewarded }

    public static void Consent(Scene _) => Build(Stage.Consent);
    public static void MediationConsent(Scene _) => Build(Stage.MediationConsent);
    public static void Banner(Scene _) => Build(Stage.Banner);
    public static void Interstitial(Scene _) => Build(Stage.Interstitial);
    public static void Rewarded(Scene _) => Build(Stage.Rewarded);

    private static void Build(Stage stage)
    {
        var asks = stage is Stage.Consent or Stage.MediationConsent;
        if (!asks && ServiceOptions.Consent == ConsentPreset.None) ServiceOptions.Consent = ConsentPreset.Accept;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // The banner stage sits on a pale backdrop: every promoted game's banner (orange, green, blue) stands out against it.
        camera.BackgroundColor = Color.FromHex(stage == Stage.Banner ? "#eef2f7" : "#f2a65a");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);

        var canvas = UiFactory.CreateCanvas("Menu");
        var title = UiFactory.CreateText("Title", canvas.Transform, Application.ProductName, 150f, new Vector2(1000f, 200f), TextAnchor.MiddleCenter, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -260f));
        title.Style = FontStyle.Bold;
        title.OutlineWidth = 5f;
        title.OutlineColor = Color.FromHex("#8a3b12");
        UiFactory.CreateText("Level", canvas.Transform, Loc.FormatString(Loc.GetString("level"), 1), 80f, new Vector2(800f, 120f), TextAnchor.MiddleCenter, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f)).Style = FontStyle.Bold;
        UiFactory.CreateText("Hint", canvas.Transform, Loc.GetString("hold_to_smash"), 60f, new Vector2(800f, 100f), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 0f), new Vector2(0f, 420f));

        Kestrune.CreateRoot().SceneObject.AddComponent<ShowcaseDriver>().stage = stage;
        if (stage == Stage.MediationConsent) Kestrune.GDPR.Use(new NetworkConsent());
    }

    /// <summary>Asks for the showcased advert as soon as the services can show it.</summary>
    private sealed class ShowcaseDriver : Component
    {
#pragma warning disable IDE1006
        public Stage stage;
#pragma warning restore IDE1006
        private bool _asked;

        protected override void Start()
        {
            if (stage is not (Stage.Consent or Stage.MediationConsent)) Kestrune.Ads.ShowBanner(null);
        }

        /// <summary>Waits for the promoted games' pictures so the advert shows one of them.</summary>
        private static bool PicturesReady => Kestrune.CrossPromo.IsInitialized && KestruneCrossPromo.Ads.Any(a => a.portraitTexture != null);

        protected override void Update()
        {
            if (_asked || !PicturesReady) return;
            if (stage == Stage.Interstitial && Kestrune.Ads.IsInterstitialAvailable())
            {
                _asked = true;
                Kestrune.Ads.ForceShowInterstitial(null);
            }
            else if (stage == Stage.Rewarded && Kestrune.Ads.IsRewardedVideoAvailable())
            {
                _asked = true;
                Kestrune.Ads.ShowRewardedVideo(null);
            }
        }
    }
}
