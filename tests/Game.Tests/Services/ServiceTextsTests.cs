/*
 * Checks, for eight languages, that the service dialogs, adverts and notices take their words from
 * the string table and fit their boxes. Each test starts with UseTable, which loads the table,
 * selects the language and makes the game's reader the source of ServiceTexts. One test then walks
 * the texts themselves; the other brings up the consent dialog, a rewarded advert, a banner and
 * two notices in turn and compares what is drawn with the table.
 */
using Framework.Localization;
using KestruneSDK;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.Services;

/// <summary>The engine's service stand-ins speak the player's language: their words come from the string table and fit their boxes.</summary>
public sealed class ServiceTextsTests : EngineTest
{
    public static TheoryData<string> Languages => new() { "en", "es", "ru", "ua", "fr", "de", "ch", "kr" };

    private static ServiceTexts UseTable(string code)
    {
        Localization.LoadLocalizationsFromResource("localization");
        Localization.CurrentLanguage = LanguageUtils.FromString(code);
        // Guards against a code that is not recognised: a fallback to another language would let
        // the test pass on the wrong words.
        Assert.Equal(code, Localization.CurrentLanguageCode);
        ServiceTexts.Source = Kestrune.ReadServiceTexts;
        return ServiceTexts.Current;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_stand_in_text_is_in_the_table_in_every_language(string code)
    {
        var texts = UseTable(code);
        // Going through the properties by reflection means that a text added later is checked in
        // all languages too.
        foreach (var property in typeof(ServiceTexts).GetProperties().Where(p => p.PropertyType == typeof(string)))
        {
            var value = (string)property.GetValue(texts)!;
            // A leading "!!" is counted as a missing entry, just like an empty text.
            Assert.False(string.IsNullOrWhiteSpace(value) || value.StartsWith("!!", StringComparison.Ordinal), $"{code}: {property.Name} is '{value}'");
        }
        // Fill puts the seconds or the package name in place of {0}, so a translation that dropped
        // the marker would lose them.
        Assert.Contains("{0}", texts.RewardIn);
        Assert.Contains("{0}", texts.StorePageUnavailable);
        Assert.DoesNotContain(LogSink.Messages(LogLevel.Warning), m => m.Contains("[Localization]"));
    }

    /// <summary>
    /// A missing object and an object without a Text both end in the exception, which names the
    /// path instead of failing later on a null.
    /// </summary>
    private static Text TextAt(string path) => ServicesOverlay.Ensure().Transform.Find(path)?.SceneObject.GetComponent<Text>()
        ?? throw new InvalidOperationException("no text at " + path);

    private static Text Label(Button button) => button.GetComponentInChildren<Text>()!;

    /// <summary>The text shows exactly these words, on one line inside its box, at the size it is drawn at.</summary>
    private static void Shows(Text text, string expected, string what)
    {
        Assert.Equal(expected, text.Value);
        Assert.True(text.LineCount == 1 && !text.Overflows,
            $"{what} '{expected}' takes {text.LineCount} lines at {text.DrawnFontSize:F0} of {text.FontSize:F0} in a box of {text.RectTransform.Size.X:F0}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_consent_dialog_the_advert_card_the_banner_and_the_notices_show_the_table_words_within_their_boxes(string code)
    {
        var texts = UseTable(code);
        Network.Simulated = true;
        HouseAds.Initialize("unit");
        // Gives the simulated services time to start before anything is requested of them.
        Host.RunSeconds(0.5f);
        var overlay = ServicesOverlay.Ensure();

        ConsentService.LoadConsentDialog();
        // The dialog loads over time, and ShowConsentDialog returns true only when it is ready.
        Host.RunSeconds(1f);
        Assert.True(ConsentService.ShowConsentDialog());
        Host.RunFrame();
        Shows(TextAt("ConsentDialog/Panel/Title"), texts.ConsentTitle, "the consent title");
        // Only the words are compared here, since Shows would also insist on a single line.
        Assert.Equal(texts.ConsentMessage, TextAt("ConsentDialog/Panel/Message").Value);
        Shows(Label(overlay.ConsentAcceptButton), texts.ConsentAccept, "accept");
        Shows(Label(overlay.ConsentDeclineButton), texts.ConsentDecline, "decline");
        // Answering closes the matter of consent before the advert is requested.
        ConsentService.AcceptFromDialog();

        // No promoted game is at hand: the game's own card.
        HouseAds.LoadRewarded("r");
        Host.RunSeconds(0.6f);
        HouseAds.ShowRewarded("r");
        Host.RunFrame();
        Assert.Equal(Application.ProductName, TextAt("Interstitial/Card/Title").Value);
        Shows(TextAt("Interstitial/Card/Message"), texts.OwnAdvertMessage, "the own card's line");
        Shows(Label(ServicesOverlay.Ensure().Transform.Find("Interstitial/Card/Play")!.SceneObject.GetComponent<Button>()!), texts.Play, "play");
        Assert.Equal(texts.AdvertTag, TextAt("Interstitial/AdTag").Value);
        // Just one frame has passed, so the countdown still shows its first number, 5.
        Shows(TextAt("Interstitial/CountdownPill/Countdown"), ServiceTexts.Fill(texts.RewardIn, "5"), "the countdown");
        // Running the full length ends the countdown. The line then changes to the earned reward,
        // and CloseShowing succeeds.
        Host.RunSeconds(HouseAds.RewardedSeconds);
        Shows(TextAt("Interstitial/CountdownPill/Countdown"), texts.RewardEarned, "the reward line");
        Assert.True(HouseAds.CloseShowing());

        HouseAds.ShowBanner("b");
        Host.RunSeconds(0.6f);
        Shows(TextAt("Banner/AdTag"), texts.BannerTag, "the banner tag");

        // A store link that cannot be opened gives a notice naming the package taken from its id.
        // The intent link below has no such id and gets the general notice.
        PageOpener.Open("market://details?id=com.other.game");
        Assert.Equal(ServiceTexts.Fill(texts.StorePageUnavailable, "com.other.game"), ServiceNotice.Current);
        PageOpener.Open("intent://somewhere");
        Assert.Equal(texts.PageUnavailable, ServiceNotice.Current);
    }
}
