using Platform.Services;
using Loc = Framework.Localization.Localization;

namespace KestruneSDK;

public partial class Kestrune
{
    /// <summary>The service stand-ins' words from the string table ("services" worksheet and the shared consent and
    /// advert rows), in the current language. The stand-ins ask each time they show something.</summary>
    internal static ServiceTexts ReadServiceTexts() => new()
    {
        ConsentTitle = Loc.GetString("consent_title"),
        ConsentMessage = Loc.GetString("services_consent_message"),
        ConsentAccept = Loc.GetString("consent_accept"),
        ConsentDecline = Loc.GetString("consent_decline"),
        BannerTag = Loc.GetString("services_banner_tag"),
        AdvertTag = Loc.GetString("advert"),
        Play = Loc.GetString("services_play"),
        OwnAdvertMessage = Loc.GetString("services_own_advert"),
        RewardIn = Loc.GetString("services_reward_in"),
        RewardEarned = Loc.GetString("reward_received"),
        StorePageUnavailable = Loc.GetString("services_store_page_unavailable"),
        PageUnavailable = Loc.GetString("services_page_unavailable"),
    };
}
