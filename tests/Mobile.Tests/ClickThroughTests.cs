/*
 * Plays the consent, interstitial and rating screens by clicking at the positions where their
 * buttons are drawn. Each test brings a screen up, runs the host until it is laid out or its timer
 * has passed, clicks, and reads the resulting state without running another frame.
 */
using KestruneSDK;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Mobile.Tests;

/// <summary>The player's way through the services' screens: clicks on the drawn buttons.</summary>
public sealed class ClickThroughTests : ServicesWorld
{
    private void ClickOn(string path, SceneObject root)
    {
        // A missing path throws with the names involved, so a renamed object in the screen's
        // hierarchy is easy to trace.
        var target = root.Transform.Find(path) ?? throw new InvalidOperationException($"no '{path}' under {root.Name}");
        Host.Click(target.SceneObject.GetComponent<RectTransform>()!.ScreenCenter);
    }

    [Fact]
    public void A_player_answers_the_consent_popup_with_the_toggle_then_play()
    {
        AddRoot();
        Assert.True(Pump(() => SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>() != null, 10f));
        var popup = SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>()!;
        // The toggle is still off, so this first confirmation is refused: the pop-up stays and its
        // toggle is triggered to draw attention.
        ClickOn("Panel/Confirm", popup.SceneObject);
        Assert.False(popup.IsDestroyed);
        Assert.Equal("LookAtMe", popup.toggle!.Triggers.Last());
        ClickOn("Panel/ToggleRow/Toggle", popup.SceneObject);
        Assert.True(popup.toggle.ToggleOn);
        ClickOn("Panel/Confirm", popup.SceneObject);
        Assert.True(popup.IsDestroyed);
        Assert.True(Kestrune.AnalyticsInitialized);
    }

    [Fact]
    public void The_advert_card_closes_with_its_button_only_once_it_shows()
    {
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot();
        Assert.True(Pump(Kestrune.Ads.IsInterstitialAvailable, 10f));
        bool? result = null;
        Kestrune.Ads.ForceShowInterstitial(r => result = r);
        var overlay = ServicesOverlay.Ensure();
        Host.RunFrames(2);
        Assert.False(overlay.CloseButton.SceneObject.ActiveInHierarchy);
        // The button is hidden for the first 2 s of the showing, and 2.1 s steps just past that.
        Host.RunSeconds(2.1f);
        Assert.True(overlay.CloseButton.SceneObject.ActiveInHierarchy);
        Host.Click(overlay.CloseButton.GetComponent<RectTransform>()!.ScreenCenter);
        Assert.True(result);
        Assert.Null(HouseAds.Showing);
    }

    [Fact]
    public void The_rating_dialog_has_rate_and_later_and_later_postpones()
    {
        // The last text is the label of the reject button; being empty, it hides that button.
        RatingDialog.Initialize("market://details?id=com.jellyfall.game", new RatingConditions(), new RatingTexts("Like the game?", "Please take a moment to rate us.", "Rate", "Later", ""));
        Assert.True(RatingDialog.ForceShow());
        var overlay = ServicesOverlay.Ensure();
        Host.RunFrames(2);
        Assert.True(overlay.RateButton.SceneObject.ActiveInHierarchy);
        Assert.False(overlay.NeverButton.SceneObject.ActiveInHierarchy, "an empty reject text leaves the button out");
        Host.Click(overlay.LaterButton.GetComponent<RectTransform>()!.ScreenCenter);
        Assert.False(RatingDialog.IsVisible);
        // Later does more than close the dialog: it stores a key that outlives it.
        Assert.True(StoredSettings.HasKey(RatingDialog.PostponedKey));
    }
}
