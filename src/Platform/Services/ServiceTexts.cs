namespace Platform.Services;

/// <summary>
/// The words the service stand-ins show: the consent dialog, the advert labels and the game's own advert card, the
/// rewarded countdown and the notices of pages the desktop cannot open.
/// </summary>
/// <remarks>
/// The engine has no string table. The layer above sets <see cref="Source"/> to read these from its own, and the
/// stand-ins ask again each time something appears, so they follow the player's language. Without a source the labels
/// are blank and a notice shows only what it is about (the package id). A "{0}" in a text stands for its value.
/// </remarks>
public sealed record ServiceTexts
{
    public string ConsentTitle { get; init; } = "";
    public string ConsentMessage { get; init; } = "";
    public string ConsentAccept { get; init; } = "";
    public string ConsentDecline { get; init; } = "";

    /// <summary>The small tag in the banner's corner.</summary>
    public string BannerTag { get; init; } = "";

    /// <summary>The label under a full-screen advert.</summary>
    public string AdvertTag { get; init; } = "";

    /// <summary>The button under the card's picture.</summary>
    public string Play { get; init; } = "";

    /// <summary>The line of the game's own advert card (shown when no promoted game is at hand).</summary>
    public string OwnAdvertMessage { get; init; } = "";

    /// <summary>A rewarded video's countdown; {0} is the whole seconds left.</summary>
    public string RewardIn { get; init; } = "{0}";

    public string RewardEarned { get; init; } = "";

    /// <summary>A store link the desktop cannot follow; {0} is the package id.</summary>
    public string StorePageUnavailable { get; init; } = "{0}";

    /// <summary>Any other address the desktop cannot open.</summary>
    public string PageUnavailable { get; init; } = "";

    private static readonly ServiceTexts Blank = new();

    static ServiceTexts() => Engine.EngineResetting += () => Source = null;

    /// <summary>Supplies the texts in the current language; called when a stand-in shows something.</summary>
    public static Func<ServiceTexts>? Source { get; set; }

    /// <summary>The texts to show now (blank ones without a source, or when the source fails).</summary>
    public static ServiceTexts Current
    {
        get
        {
            if (Source == null) return Blank;
            try
            {
                return Source() ?? Blank;
            }
            catch (Exception e)
            {
                Log.Warning("[ServiceTexts] the text source failed: " + e.Message);
                return Blank;
            }
        }
    }

    /// <summary>A text with its "{0}" replaced by a value.</summary>
    public static string Fill(string text, string value) => text.Replace("{0}", value, StringComparison.Ordinal);
}
