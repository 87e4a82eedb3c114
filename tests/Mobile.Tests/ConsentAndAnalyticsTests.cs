/*
 * Follows a consent decision from the question to its effects on analytics, adverts, stored
 * settings and the notice shown after a refusal. Most tests choose the options first, add the
 * services root, pump until the start-up chain reaches the wanted state and then act on the pop-up
 * or the analytics object. The notice's layout and the two-toggle pop-up are built directly,
 * without the chain. Event output is read back from the analytics backend's file, and remote
 * values come from a content file or a local server.
 */
using System.Globalization;
using KestruneSDK;
using Platform;
using Platform.Services;

namespace Mobile.Tests;

public sealed class ConsentFlowTests : ServicesWorld
{
    /// <summary>
    /// Looks the pop-up up again on each access, so it turns null once the pop-up is destroyed and
    /// finds none after a restart that did not ask.
    /// </summary>
    private KestruneGDPRSimplePopup? Popup => SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>();

    [Fact]
    public void A_first_run_asks_and_only_a_confirmed_toggle_starts_analytics_and_is_remembered_for_the_next_run()
    {
        AddRoot();
        Assert.True(Pump(() => Popup != null, 10f), "the consent pop-up did not appear");
        Assert.Equal("Thank you for installing " + Application.ProductName, Popup!.titleText);
        Assert.False(Kestrune.Ads.IsInitialized, "the chain waits for the answer");

        // Confirming with the toggle off must not count as an answer, neither as consent nor as a
        // refusal.
        Popup.OnConfirmClick();
        Host.RunFrame();
        Assert.NotNull(Popup);
        Assert.Equal("LookAtMe", Popup.toggle!.Triggers.Last());
        Assert.False(Kestrune.AnalyticsInitialized);

        Popup.OnToggleClick();
        Assert.Equal(KestruneGDPRSimplePopup.ConfirmOn, Popup.confirmButtonBackground);
        Popup.OnConfirmClick();
        Host.RunFrame();
        Assert.Null(Popup);
        Assert.True(Kestrune.AnalyticsInitialized);
        Assert.True(Kestrune.Ads.IsInitialized);
        Assert.True(Kestrune.Analytics.IsFirstTimeAppLaunched);
        // The stored 1 is what lets the next run go ahead without asking.
        Assert.Equal(1, StoredSettings.GetInt("gdpr"));

        // The restart stands for a second run of the app: stored settings survive it, so the chain
        // completes with no pop-up.
        Restart();
        AddRoot();
        Assert.True(Pump(() => Kestrune.Ads.IsInitialized, 10f));
        Assert.Null(Popup);
        Assert.True(Kestrune.AnalyticsInitialized);
        Assert.False(Kestrune.Analytics.IsFirstTimeAppLaunched, "the second start-up with consent counts a second launch");
    }

    [Fact]
    public void A_declined_decision_shows_the_notification_sets_up_adverts_and_never_tracks()
    {
        ServiceOptions.Consent = ConsentPreset.Decline;
        var completed = false;
        // Attached before the root is added, so the completion event can't be missed.
        Kestrune.OnInitializationComplete += () => completed = true;
        AddRoot();
        Assert.True(Pump(() => completed, 10f));
        Assert.Null(Popup);
        Assert.False(Kestrune.AnalyticsInitialized);
        Assert.True(Kestrune.Ads.IsInitialized);
        Assert.NotNull(SceneObject.FindObjectOfType<GDPRConsentNotification>());

        Kestrune.Analytics.Track_InstantGameStarted();
        Kestrune.Analytics.Track_InstantGameFinished(true, 3);
        Kestrune.Analytics.Track_CustomEvent("LevelWin1");
        // The tracking calls are accepted without an error but write nothing: the file does not
        // even exist, and the game counter stays at 0.
        Assert.False(File.Exists(AnalyticsBackend.FilePath));
        Assert.Equal(0, Kestrune.Analytics.InstantGamesPlayed);
        Assert.False(Kestrune.Analytics.IsFirstTimeAppLaunched);
    }

    [Fact]
    public void Where_the_regulation_does_not_apply_no_one_is_asked_and_analytics_starts()
    {
        ConsentService.RegulationApplies = false;
        AddRoot();
        Assert.True(Pump(() => Kestrune.Ads.IsInitialized, 10f));
        Assert.Null(Popup);
        Assert.True(Kestrune.AnalyticsInitialized);
        // No answer was given, so none is stored; analytics runs because the regulation does not
        // apply, not because of a remembered consent.
        Assert.False(StoredSettings.HasKey("gdpr"));
    }

    [Fact]
    public void The_notification_closes_once_and_goes_when_consent_is_given()
    {
        ServiceOptions.Consent = ConsentPreset.Decline;
        AddRoot();
        Assert.True(Pump(() => SceneObject.FindObjectOfType<GDPRConsentNotification>() != null, 10f));
        var notification = SceneObject.FindObjectOfType<GDPRConsentNotification>()!;
        // Two seconds cover the one-second delay and the half-second fade-in, so the notice is
        // fully visible before it is closed.
        Host.RunSeconds(2f);
        Assert.Equal(1f, notification.Appearance);
        notification.OnCloseClick();
        Host.RunSeconds(0.5f);
        // The fade-out takes 1 s and is half done here. The remaining 0.6 s brings the total to
        // 1.1 s, enough for the first fade to end; one restarted by this click would need until
        // 1.5 s and the notice would still exist.
        notification.OnCloseClick();
        Assert.True(notification.Appearance is > 0f and < 1f, "the second click does not restart the fade");
        Host.RunSeconds(0.6f);
        Assert.True(notification.IsDestroyed);
    }
}

public sealed class ConsentNoticeLayoutTests : ServicesWorld
{
    private GDPRConsentNotification Show(int width, int height)
    {
        // The size is set before the notice is created, and one frame then runs, so the layout
        // read by the tests belongs to that size.
        Screen.SetSize(width, height);
        var obj = SceneObject.Instantiate(KestruneTemplates.ConsentNotification);
        Host.RunFrame();
        return obj.GetComponent<GDPRConsentNotification>()!;
    }

    /// <summary>
    /// Converts the screen height from pixels to canvas units, the units of AnchoredPosition; 960
    /// px at a scale factor of 0.5 would be 1920.
    /// </summary>
    private static float ScreenHeightInCanvas(GDPRConsentNotification n) =>
        Screen.Height / n.GetComponent<Platform.UI.Canvas>()!.ScaleFactor;

    [Fact]
    public void The_notice_slides_in_after_a_second_with_a_back_ease_and_fades_in_over_half_a_second()
    {
        var notice = Show(540, 960);
        var container = notice.contentContainer!;
        var rest = 260f;
        // The notice starts 30 % of the screen height below its resting place at 260 and is fully
        // transparent.
        var below = rest - 0.3f * ScreenHeightInCanvas(notice);
        Assert.Equal(below, container.AnchoredPosition.Y, 1);
        Assert.Equal(0f, notice.Appearance);
        // Still short of the one-second delay, so nothing may have moved yet.
        Host.RunSeconds(0.95f);
        Assert.Equal(below, container.AnchoredPosition.Y, 1);

        var highest = float.MinValue;
        var alphaAtQuarter = -1f;
        // Positions are sampled frame by frame because the overshoot is gone by the end of the
        // slide; checking only the final position would miss it.
        for (var frame = 0; frame < 40; frame++)
        {
            Host.RunFrame();
            highest = MathF.Max(highest, container.AnchoredPosition.Y);
            // At 60 frames a second this sample falls a little over a quarter of a second into the
            // half-second fade, hence the wide range checked below.
            if (frame == 18) alphaAtQuarter = notice.Appearance;
        }
        Assert.True(highest > rest + 1f, $"the slide did not overshoot ({highest} against {rest})");
        Assert.InRange(alphaAtQuarter, 0.2f, 0.95f);
        Assert.Equal(rest, container.AnchoredPosition.Y, 2);
        Assert.Equal(1f, notice.Appearance);
    }

    [Fact]
    public void Closing_draws_back_first_then_slides_away_in_0_6_s_and_fades_out_in_1_s()
    {
        var notice = Show(540, 960);
        Host.RunSeconds(2f);
        var container = notice.contentContainer!;
        // The resting place is read after the slide-in has ended; read earlier, it would be a
        // position on the way.
        var rest = container.AnchoredPosition.Y;
        notice.OnCloseClick();
        var highest = float.MinValue;
        // At 60 frames a second, 36 frames are the 0.6 s of the slide.
        for (var frame = 0; frame < 36; frame++)
        {
            Host.RunFrame();
            highest = MathF.Max(highest, container.AnchoredPosition.Y);
        }
        Assert.True(highest > rest + 0.5f, "the back ease-in did not draw back first");
        Assert.Equal(rest - 0.3f * ScreenHeightInCanvas(notice), container.AnchoredPosition.Y, 1);
        // The slide is over but the longer fade is not, so the notice has to stay alive. The next
        // 0.45 s brings the total to 1.05 s, past the end of the fade.
        Assert.InRange(notice.Appearance, 0.05f, 0.6f);
        Assert.False(notice.IsDestroyed);
        Host.RunSeconds(0.45f);
        Assert.True(notice.IsDestroyed);
    }

    [Fact]
    public void In_landscape_the_message_is_larger_and_the_close_button_and_the_icon_move_apart()
    {
        var portrait = Show(540, 960);
        // The portrait values are copied before the notice is destroyed, and it is destroyed
        // before the landscape one is built, so only one notice exists at a time.
        var closeX = portrait.closeButton!.GetComponent<Platform.UI.RectTransform>()!.AnchoredPosition.X;
        var iconX = portrait.warningIcon!.RectTransform.AnchoredPosition.X;
        var size = portrait.message!.FontSize;
        SceneObject.Destroy(portrait.SceneObject);

        var landscape = Show(1280, 720);
        Assert.Equal(GDPRConsentNotification.LandscapeFontSize, landscape.message!.FontSize);
        Assert.NotEqual(size, landscape.message.FontSize);
        // The close button moves 50 units left and the icon 50 units right of their portrait
        // positions.
        Assert.Equal(closeX - 50f, landscape.closeButton!.GetComponent<Platform.UI.RectTransform>()!.AnchoredPosition.X);
        Assert.Equal(iconX + 50f, landscape.warningIcon!.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void On_a_display_with_a_notch_the_message_panel_grows_by_the_notch_share_of_an_inch()
    {
        var plain = Show(540, 960);
        var height = plain.messagePanel!.SizeDelta.Y;
        SceneObject.Destroy(plain.SceneObject);
        // Replaced only after the plain notice has been measured, so the two heights differ by the
        // notch alone.
        GDPRConsentNotification.DeviceHasNotch = () => true;

        var notched = Show(540, 960);
        var scale = notched.GetComponent<Platform.UI.Canvas>()!.ScaleFactor;
        // Dpi divided by the scale factor is one inch in canvas units, and the panel grows by 0.09
        // of it. At 160 dpi and a scale factor of 0.5 that is 320 * 0.09 = 28.8 units.
        Assert.Equal(height + Screen.Dpi / scale * 0.09f, notched.messagePanel!.SizeDelta.Y, 3);
    }
}

public sealed class AnalyticsTrackingTests : ServicesWorld
{
    [Fact]
    public void Games_and_custom_events_are_appended_as_json_lines_with_truncated_scores()
    {
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot();
        Assert.True(Pump(() => Kestrune.AnalyticsInitialized, 10f));
        var played = new List<(int, bool)>();
        // The number passed with each finished game is a running count, so two games give 1 and
        // then 2, whether won or lost.
        InternalEvents.OnGamePlayed += (n, won) => played.Add((n, won));

        Kestrune.Analytics.Track_InstantGameStarted();
        Assert.True(KestruneAnalytics.InstantGameSessionStarted);
        // 12.9 is written as 12; rounding would give 13.
        Kestrune.Analytics.Track_InstantGameFinished(true, 12.9f);
        Kestrune.Analytics.Track_CustomEvent("LevelWin7");
        Kestrune.Analytics.Track_InstantGameStarted();
        Kestrune.Analytics.Track_InstantGameFinished(false, 3f);

        var events = AnalyticsBackend.ReadEvents();
        Assert.Equal(new[] { "progression:Start:0", "progression:Complete:12", "design:LevelWin7", "progression:Start:0", "progression:Fail:3" },
            events.Select(e => (string)e["kind"]! == "design" ? "design:" + e["id"] : $"progression:{e["status"]}:{e["score"]}"));
        // Custom events carry no progression member, so the fallback lets them pass and the check
        // bites only on the progression events.
        Assert.All(events, e => Assert.Equal("game", (string?)e["progression"] ?? "game"));
        Assert.Equal(new[] { (1, true), (2, false) }, played);
        Assert.Equal(2, Kestrune.Analytics.InstantGamesPlayed);
    }

    [Fact]
    public void The_analytics_keys_from_the_environment_override_the_file_and_never_reach_the_log()
    {
        var settings = Settings();
        settings.analyticsAndroidGameKey = "file-game-key";
        settings.analyticsAndroidSecretKey = "file-secret-key";
        // The lookup answers for one name and returns null for the others, which must leave the
        // file's values as they are.
        settings.ApplyEnvironment(name => name == "KESTRUNE_ANALYTICS_ANDROID_SECRET_KEY" ? "env-secret-key" : null);
        Assert.Equal("env-secret-key", settings.analyticsAndroidSecretKey);
        Assert.Equal("file-game-key", settings.analyticsAndroidGameKey);

        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot(settings);
        Assert.True(Pump(() => Kestrune.AnalyticsInitialized, 10f));
        Kestrune.Analytics.Track_CustomEvent("LevelWin1");
        // The text "secret-key" is part of both the file's and the environment's secret, so one
        // search covers the overridden value too.
        Assert.DoesNotContain(LogSink.Entries, e => e.Message.Contains("file-game-key", StringComparison.Ordinal) || e.Message.Contains("secret-key", StringComparison.Ordinal));
        Assert.DoesNotContain("secret-key", File.ReadAllText(AnalyticsBackend.FilePath), StringComparison.Ordinal);
        Assert.DoesNotContain("secret", settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A number and a numeric string are both read. "0,9", an array and text that is not JSON give
    /// the caller's default of 0.55 instead.
    /// </summary>
    [Theory]
    [InlineData("{\"playerSpeed\": 0.9}", 0.9f)]
    [InlineData("{\"playerSpeed\": \"0.9\"}", 0.9f)]
    [InlineData("{\"playerSpeed\": \"0,9\"}", 0.55f)]
    [InlineData("{\"playerSpeed\": [1]}", 0.55f)]
    [InlineData("not json", 0.55f)]
    public void Remote_values_come_from_the_loaded_configuration_in_the_invariant_culture(string config, float expected)
    {
        File.WriteAllText(Path.Combine(Assets.ContentRoot, RemoteConfig.ContentFile), config);
        var previous = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so parsing with the current culture would misread "0.9" and
        // accept "0,9".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // Before the services start there is no configuration, and the default comes back even
            // though the file is already in place.
            Assert.Equal(0.55f, Kestrune.Analytics.GetRemoteFloatValue("playerSpeed", 0.55f));
            ServiceOptions.Consent = ConsentPreset.Accept;
            AddRoot();
            Assert.True(Pump(() => Kestrune.Analytics.RemoteConfigReady, 10f));
            Assert.Equal(expected, Kestrune.Analytics.GetRemoteFloatValue("playerSpeed", 0.55f));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Remote_configuration_is_fetched_from_an_address_when_one_is_given()
    {
        using var server = new LoopbackServer();
        server.Set("/config.json", "{\"platfrmSpeed\": 1.25}");
        ServiceOptions.RemoteConfigUrl = server.Url("/config.json");
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot();
        Assert.True(Pump(() => Kestrune.Analytics.RemoteConfigReady, 20f));
        Assert.Equal(1.25f, Kestrune.Analytics.GetRemoteFloatValue("platfrmSpeed", 0.9f));
        // One request shows that the value came from the server and that start-up fetches it only
        // once.
        Assert.Equal(1, server.Requests("/config.json"));
    }

    [Fact]
    public void Remote_configuration_behind_a_redirect_no_request_may_follow_falls_back_to_the_shipped_file()
    {
        using var server = new LoopbackServer();
        server.Redirect("/config.json", "file:///etc/passwd");
        // The shipped value 1.5 differs from the default 0.9 passed below, so the result tells a
        // fallback to the file from no configuration at all.
        File.WriteAllText(Path.Combine(Assets.ContentRoot, RemoteConfig.ContentFile), "{\"platfrmSpeed\": 1.5}");
        ServiceOptions.RemoteConfigUrl = server.Url("/config.json");
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot();
        // A failed fetch must still end in the ready state, or whatever waits for the
        // configuration would wait until its time limit.
        Assert.True(Pump(() => Kestrune.Analytics.RemoteConfigReady, 20f), "the remote configuration never became ready");
        Assert.Equal(1.5f, Kestrune.Analytics.GetRemoteFloatValue("platfrmSpeed", 0.9f));
        Assert.Contains(LogSink.Messages(LogLevel.Warning), m => m.StartsWith("[RemoteConfig] could not fetch", StringComparison.Ordinal));
    }
}

public sealed class TwoTogglePopupTests : ServicesWorld
{
    /// <summary>
    /// The first argument opens the pop-up from the settings, where the age panel is hidden and the
    /// age toggle is ignored: consent alone is enough in the fourth row. On a first run both
    /// toggles are needed.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, true, true)]
    [InlineData(true, false, false, false)]
    public void Play_needs_the_consent_toggle_and_on_the_first_run_the_age_toggle(bool settings, bool age, bool consent, bool plays)
    {
        Platform.UI.Button button;
        KestruneGDPRPopup popup;
        using (Engine.Batch())
        {
            var canvas = Platform.UI.UiFactory.CreateCanvas("Popup");
            button = Platform.UI.UiFactory.CreateButton("Play", canvas.Transform, "", new System.Numerics.Vector2(200, 80), Color.White);
            var play = button.SceneObject.AddComponent<GDPRPlayButton>();
            popup = canvas.SceneObject.AddComponent<KestruneGDPRPopup>();
            // The play button is linked before the first frame runs and before Initialize is
            // called.
            popup.playButton = play;
        }
        Host.RunFrame();
        popup.Initialize(settings);
        Assert.Equal(settings ? "Close" : "Play", popup.ButtonLabel);
        Assert.Equal(!settings, popup.AgePanelVisible);
        var given = new List<bool>();
        popup.onConsentGiven = given.Add;
        popup.OnAgeToggle(age);
        popup.OnConsentToggle(consent);
        Assert.Equal(plays, button.Interactable);
        // Called directly rather than through the button, so the pop-up itself has to refuse when
        // the toggles are not set; a disabled button alone would not pass this test.
        popup.OnPlayClick();
        Assert.Equal(plays ? new[] { true } : Array.Empty<bool>(), given);
    }
}
