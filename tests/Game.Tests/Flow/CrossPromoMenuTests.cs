/*
 * Drives the promotion through real menu screens, with waits where the catalogue, video or picture
 * has to arrive first. Steps run as they are added, so plain locals read between them already see
 * the effects of the steps above. The last test boots offline, which leaves the catalogue out and
 * must hide the entry in the settings panel.
 */
using KestruneSDK;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The cross-promotion on the game's own screens: a video banner on the main menu, the pop-up from the settings panel.</summary>
public sealed class CrossPromoMenuTests : FlowScenario
{
    [Fact]
    public void The_main_menu_shows_a_promoted_games_video_between_the_upgrades_and_the_advert_banner()
    {
        BootToMainMenu();
        var banner = Scene.MainMenu.crossPromoBanner!;
        AddUntilStep("the catalogue and a video arrive", () => banner.Loaded, 60f);
        AddStep("draw", () => Game.RunFrames(2));
        var rect = banner.GetComponent<RectTransform>()!;
        AddAssertEqual("visible", 1f, () => banner.GetComponent<CanvasGroup>()!.Alpha);
        AddAssert("a frame of its video", () => banner.VideoPlayer!.Frame != null);
        AddAssert("under the main menu", () => banner.Transform.IsChildOf(Scene.MainMenu.Transform));
        // In canvas units over the bottom edge: clear of the 100-unit advert banner, below the upgrade buttons.
        var bottom = rect.AnchoredPosition.Y - rect.Size.Y / 2f;
        var top = rect.AnchoredPosition.Y + rect.Size.Y / 2f;
        AddAssert("above the advert banner", () => bottom >= 100f);
        AddAssert("below the upgrades", () => top <= FlowScene.UpgradeButtonsY - 150f);
        // The advert banner loads on the game's clock and the video over the network: either may come first.
        AddUntilStep("the advert banner is up too", () => HouseAds.VisibleBannerUnit != null, 15f);
    }

    [Fact]
    public void The_settings_panel_opens_the_cross_promotion_popup()
    {
        BootToMainMenu();
        // The catalogue has to be there before the panel opens, because without one the panel's
        // row is inactive, as the offline test below shows.
        AddUntilStep("the catalogue arrives", () => Kestrune.CrossPromo.IsInitialized, 60f);
        AddStep("open the settings", () => Scene.Settings.OnClick());
        AddUntilStep("the panel", () => Scene.Settings.OpenPanel != null, 5f);
        SceneObject? row = null;
        AddStep("find the row", () => row = Scene.Settings.OpenPanel!.crossPromoButton);
        AddAssert("a more-games row is shown", () => row is { ActiveInHierarchy: true });
        AddStep("press it", () => row!.GetComponent<Button>()!.OnClick.Invoke());
        AddAssert("the pop-up is up", () => Kestrune.CrossPromo.Visible);
        // The pop-up is up before its picture has loaded, so the picture is waited for separately.
        AddUntilStep("its picture shows", () => SceneObject.FindObjectOfType<KestruneCrossPromoPopup>() is { Picture: not null }, 30f);
        // One Escape must close only the pop-up on top and not also reach the panel beneath it.
        AddStep("Escape", () => Game.PressKey(Key.Escape));
        AddAssert("the pop-up is gone", () => !Kestrune.CrossPromo.Visible);
        AddAssert("the panel stays", () => Scene.Settings.OpenPanel != null);
    }

    [Fact]
    public void Without_a_catalogue_the_settings_panel_offers_no_more_games()
    {
        AddStep("boot offline", () =>
        {
            // Set before Boot so that the start-up already runs offline; that is why this test
            // does not use BootToMainMenu.
            ServiceOptions.Offline = true;
            Boot();
        });
        AddUntilStep("main menu shown", Settled<MainMenu>);
        AddStep("open the settings", () => Scene.Settings.OnClick());
        AddUntilStep("the panel", () => Scene.Settings.OpenPanel != null, 5f);
        // The pattern needs a row that exists and is switched off; a null row would fail it.
        AddAssert("no more-games row", () => Scene.Settings.OpenPanel!.crossPromoButton is { ActiveSelf: false });
    }
}
