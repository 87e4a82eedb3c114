/*
 * Checks how consent to collect personal data is asked for and remembered when the mediation
 * service's dialog does the asking. Some tests drive NetworkConsent directly through Start, which
 * records what its callback gives in _answers; the others place the services root and watch the
 * whole start-up chain wait for the dialog or go past it. Presets and options are set before Start
 * or AddRoot, because those calls set the asking off. Results are read from _answers, the log, the
 * stored settings and the scene, with Pump or Host running the frames in between.
 */
using System.Text.RegularExpressions;
using KestruneSDK;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Mobile.Tests;

/// <summary>Consent asked through the mediation service's own dialog.</summary>
public sealed class MediationConsentTests : ServicesWorld
{
    /// <summary>
    /// Each callback call appends an entry, so comparing the list with a one-element array checks
    /// both the answer and that it was given exactly once.
    /// </summary>
    private readonly List<(bool Applicable, bool Consent)> _answers = new();

    /// <summary>
    /// Init is called at once, so applicability, an earlier decision or a load error must be in
    /// place before this is called.
    /// </summary>
    private NetworkConsent Start()
    {
        var consent = new NetworkConsent();
        consent.Init((applicable, given) => _answers.Add((applicable, given)));
        return consent;
    }

    /// <summary>
    /// Keeps the lines with the consent prefix and strips prefix and time stamp, so tests compare
    /// text without depending on timing: "[KestruneGDPR] 1.25: consent shown" becomes "consent
    /// shown".
    /// </summary>
    private IEnumerable<string> Lines(LogLevel level = LogLevel.Info) =>
        LogSink.Messages(level).Where(m => m.StartsWith("[KestruneGDPR] ", StringComparison.Ordinal))
            .Select(m => Regex.Replace(m, @"^\[KestruneGDPR\] \d+\.\d\d: ", ""));

    /// <summary>
    /// Clicks by screen position rather than by calling the button's handler, so the button has to
    /// be on screen; tests run a frame after the dialog appears before they click.
    /// </summary>
    private void Click(Button button) => Host.Click(button.GetComponent<RectTransform>()!.ScreenCenter);

    /// <summary>
    /// None stands for rows in which no dialog may appear, and the test branches on it.
    /// </summary>
    public enum Answer { None, Accept, Decline }

    /// <summary>
    /// Applicability outranks an earlier decision: with DoesNotApply even a preset Accept gives
    /// (false, false). Otherwise an earlier decision outranks the dialog, which asks only when the
    /// preset is None.
    /// </summary>
    public static TheoryData<RegulationApplicability, ConsentPreset, Answer, bool, bool, string> Rows => new()
    {
        // applicability, earlier decision, the player's answer in the dialog, expected answer, the distinctive log line
        { RegulationApplicability.DoesNotApply, ConsentPreset.None, Answer.None, false, false, "GDPR is not applicable" },
        { RegulationApplicability.DoesNotApply, ConsentPreset.Accept, Answer.None, false, false, "GDPR is not applicable" },
        { RegulationApplicability.Applies, ConsentPreset.Accept, Answer.None, true, true, "Consent popup already shown" },
        { RegulationApplicability.Applies, ConsentPreset.Decline, Answer.None, true, false, "Consent popup already shown" },
        { RegulationApplicability.Applies, ConsentPreset.None, Answer.Accept, true, true, "consent shown" },
        { RegulationApplicability.Applies, ConsentPreset.None, Answer.Decline, true, false, "consent shown" },
        // Undetermined counts as applicable: the dialog asks.
        { RegulationApplicability.Unknown, ConsentPreset.None, Answer.Accept, true, true, "consent shown" },
        { RegulationApplicability.Unknown, ConsentPreset.None, Answer.Decline, true, false, "consent shown" },
        { RegulationApplicability.Unknown, ConsentPreset.Decline, Answer.None, true, false, "Consent popup already shown" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_answer_follows_applicability_an_earlier_decision_or_the_players_choice_in_the_dialog(
        RegulationApplicability applicability, ConsentPreset earlier, Answer choice, bool applicable, bool consent, string line)
    {
        ConsentService.Applicability = applicability;
        ServiceOptions.Consent = earlier;
        var gdpr = Start();
        Assert.Equal(applicability != RegulationApplicability.DoesNotApply, gdpr.IsApplicable);
        var overlay = ServicesOverlay.Ensure();
        if (choice == Answer.None)
        {
            // A full second of frames gives an unwanted dialog time to load and show, so the two
            // negative checks below mean something.
            Host.RunSeconds(1f);
            Assert.False(ConsentService.IsDialogVisible);
            Assert.False(overlay.ConsentAcceptButton.SceneObject.ActiveInHierarchy);
        }
        else
        {
            // Start has returned without an answer: the callback is held back until the player
            // decides.
            Assert.Empty(_answers);
            Assert.True(Pump(() => ConsentService.IsDialogVisible, 2f), "the dialog was not shown once loaded");
            Assert.True(gdpr.ConsentDialogVisible);
            // The service reports the dialog before the overlay has drawn it; one frame brings the
            // buttons into the scene for the click.
            Host.RunFrame();
            Assert.True(overlay.ConsentAcceptButton.SceneObject.ActiveInHierarchy, "the dialog is not drawn");
            Assert.Empty(_answers);
            Click(choice == Answer.Accept ? overlay.ConsentAcceptButton : overlay.ConsentDeclineButton);
            // The dialog's state is checked straight after the click, the overlay's button only
            // after another frame.
            Assert.False(gdpr.ConsentDialogVisible);
            Host.RunFrame();
            Assert.False(overlay.ConsentAcceptButton.SceneObject.ActiveInHierarchy);
            Assert.Equal(choice == Answer.Accept ? 1 : 0, StoredSettings.GetInt(ConsentService.SettingsKey));
            // The order matters: old status, new status, the resulting permission, then the
            // dismissal. An accept gives Unknown, Granted, True. The filter is case-sensitive, so
            // "consent shown" is left out, while a "Consent popup already shown" line would be
            // caught and fail the comparison.
            Assert.Equal(new[] { "Consent oldStatus: Unknown", $"Consent newStatus: {(consent ? "Granted" : "Denied")}", $"Consent canCollectPii: {consent}", "OnConsentDialogDismissed" },
                Lines().Where(l => l.StartsWith("Consent ", StringComparison.Ordinal) || l == "OnConsentDialogDismissed"));
        }
        // Holds for both branches. Unknown with a click on decline, for example, must leave
        // exactly one entry, (true, false).
        Assert.Equal(new[] { (applicable, consent) }, _answers);
        Assert.Contains(line, Lines());
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void A_dialog_that_fails_to_load_answers_once_with_the_error_logged()
    {
        ConsentService.DialogLoadError = "no fill";
        var gdpr = Start();
        Host.RunSeconds(1f);
        // A failed load is answered as applicable without consent, so whoever waits for the
        // callback is not left hanging.
        Assert.Equal(new[] { (true, false) }, _answers);
        Assert.Equal(new[] { "Consent dialog is not loaded: no fill" }, Lines(LogLevel.Error));
        Assert.False(ConsentService.IsDialogVisible);

        // Asked again later (the notification's settings button), it loads and the decision is stored, but the start-up
        // chain's answer is not given a second time.
        ConsentService.DialogLoadError = null;
        gdpr.ShowConsentDialog();
        Assert.True(Pump(() => ConsentService.IsDialogVisible, 2f));
        // Accepts through the service itself, so no overlay frame or click is needed here.
        ConsentService.AcceptFromDialog();
        // The list still holds only the first answer, although the service now permits collection:
        // a late decision changes the stored state, not the answer already given.
        Assert.Equal(new[] { (true, false) }, _answers);
        Assert.True(ConsentService.CanCollectPersonalData);
    }

    [Fact]
    public void Listeners_are_registered_once_so_a_second_init_and_show_log_and_answer_once()
    {
        var gdpr = Start();
        // Both callbacks append to the same list, so an answer reaching both, or one of them
        // twice, would show as a second entry.
        gdpr.Init((a, c) => _answers.Add((a, c)));
        gdpr.ShowConsentDialog();
        Assert.True(Pump(() => ConsentService.IsDialogVisible, 2f));
        ConsentService.DeclineFromDialog();
        // Single with an expected value demands exactly one equal line; other log lines do not
        // disturb it.
        Assert.Single(Lines(), "consent shown");
        Assert.Single(Lines(), "OnConsentDialogDismissed");
        Assert.Equal(new[] { (true, false) }, _answers);
    }

    [Fact]
    public void The_no_consent_notification_is_made_once_while_it_lives_and_not_when_consent_is_given()
    {
        ServiceOptions.Consent = ConsentPreset.Decline;
        var gdpr = Start();
        // Counts the notices present in the scene, so a duplicate from the second call below would
        // give 2.
        static int Notices() => SceneObject.FindObjectsOfType<GDPRConsentNotification>().Count();
        gdpr.ShowNoConsentNotification();
        gdpr.ShowNoConsentNotification();
        Host.RunFrame();
        Assert.Equal(1, Notices());

        // Closed and gone: the next call makes a new one.
        var notice = SceneObject.FindObjectOfType<GDPRConsentNotification>()!;
        notice.OnCloseClick();
        // The notice's end is awaited, for up to 3 s of game time, because a call made while it
        // still lives makes no new one.
        Assert.True(Pump(() => notice.IsDestroyed, 3f));
        gdpr.ShowNoConsentNotification();
        Host.RunFrame();
        Assert.Equal(1, Notices());
    }

    [Fact]
    public void With_consent_given_no_notification_is_made()
    {
        ServiceOptions.Consent = ConsentPreset.Accept;
        ServiceOptions.MediationConsentDialog = true;
        AddRoot();
        // The preset decision lets the chain finish without a click, and the type check below
        // confirms that the mediation variant was the one in use.
        Assert.True(Pump(() => Kestrune.IsInitializationComplete, 10f));
        Assert.IsType<NetworkConsent>(Kestrune.GDPR.Current);
        KestruneGDPR.ShowNoConsentNotification();
        Host.RunFrame();
        Assert.Null(SceneObject.FindObjectOfType<GDPRConsentNotification>());
    }

    /// <summary>
    /// Either switch alone is enough to choose the mediation dialog; the third row repeats the
    /// first with a decline.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Chosen_by_the_settings_or_the_option_the_start_up_chain_waits_for_the_dialog(bool bySettings, bool byOption, bool decline)
    {
        var settings = Settings();
        settings.useMediationConsentDialog = bySettings;
        ServiceOptions.MediationConsentDialog = byOption;
        AddRoot(settings);
        Assert.True(Pump(() => ConsentService.IsDialogVisible, 10f), "the mediation dialog did not appear");
        Assert.IsType<NetworkConsent>(Kestrune.GDPR.Current);
        Assert.Null(SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>());
        // Ten more frames with the dialog open show that the chain is really held and had not
        // merely been caught a moment before finishing.
        Host.RunFrames(10);
        Assert.False(Kestrune.IsInitializationComplete, "the chain waits for the answer");

        Host.RunFrame();
        var overlay = ServicesOverlay.Ensure();
        Click(decline ? overlay.ConsentDeclineButton : overlay.ConsentAcceptButton);
        // Checked directly after the click, without pumping: the answer lets the chain run to its
        // end at once.
        Assert.True(Kestrune.IsInitializationComplete);
        Assert.Equal(!decline, Kestrune.AnalyticsInitialized);
        Host.RunFrame();
        // The two outcomes mirror each other: a decline leaves analytics off and brings the
        // notice, an accept starts analytics and brings none.
        Assert.Equal(decline, SceneObject.FindObjectOfType<GDPRConsentNotification>() != null);

        // The decision is the service's own and holds for the next run.
        Restart();
        // The same switch is set again for the new run, so it is the stored decision, not a
        // different consent variant, that keeps the dialog away.
        ServiceOptions.MediationConsentDialog = byOption;
        var again = Settings();
        again.useMediationConsentDialog = bySettings;
        AddRoot(again);
        // No click is made in this run, so completion can only rest on the decision kept from the
        // previous one.
        Assert.True(Pump(() => Kestrune.IsInitializationComplete, 10f));
        Assert.False(ConsentService.IsDialogVisible);
        Assert.Equal(!decline, Kestrune.AnalyticsInitialized);
    }

    [Fact]
    public void After_a_decline_the_notices_settings_button_brings_the_dialog_back_and_the_new_answer_holds_from_the_next_run()
    {
        ServiceOptions.MediationConsentDialog = true;
        AddRoot();
        Assert.True(Pump(() => ConsentService.IsDialogVisible, 10f));
        Host.RunFrame();
        Click(ServicesOverlay.Ensure().ConsentDeclineButton);
        // Waits until the notice's Appearance has reached 1, not just until it exists, before its
        // button is clicked.
        Assert.True(Pump(() => SceneObject.FindObjectOfType<GDPRConsentNotification>() is { Appearance: 1f }, 5f));
        var notice = SceneObject.FindObjectOfType<GDPRConsentNotification>()!;
        // The button is found by its path in the notice's tree, so renaming or moving that node
        // breaks this test.
        Click(notice.Transform.Find("Content/ShowSettings")!.SceneObject.GetComponent<Button>()!);
        Assert.True(Pump(() => ConsentService.IsDialogVisible, 2f), "the settings button did not bring the dialog back");
        Assert.True(notice.IsDestroyed);
        Host.RunFrame();
        Click(ServicesOverlay.Ensure().ConsentAcceptButton);
        // The accept is stored as 1 at once, yet analytics stays off, because the start-up chain
        // already took the decline as its answer; only the restart below picks up the change.
        Assert.False(Kestrune.AnalyticsInitialized, "the run keeps its first answer");
        Assert.Equal(1, StoredSettings.GetInt(ConsentService.SettingsKey));

        Restart();
        AddRoot();
        Assert.True(Pump(() => Kestrune.IsInitializationComplete, 10f));
        Assert.True(Kestrune.AnalyticsInitialized);
        Assert.False(ConsentService.IsDialogVisible);
    }

    [Fact]
    public void Without_a_choice_the_games_own_popup_asks()
    {
        // Neither the settings nor the option asks for the mediation dialog here, so the chain
        // falls back to NetworkConsentCustom and its popup.
        AddRoot();
        Assert.True(Pump(() => SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>() != null, 10f));
        Assert.IsType<NetworkConsentCustom>(Kestrune.GDPR.Current);
        Assert.False(ConsentService.IsDialogVisible);
    }
}
