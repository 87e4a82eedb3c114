/*
 * Tests web requests, house adverts and the consent service against an engine fixture. The request
 * tests run in real time: a background loop answers on a loopback port while the test thread polls
 * for completion. The advert and consent tests instead advance game time through the fixture's
 * host and then look at the services' state and the events they raised. Those services are static,
 * so switches such as Network.Simulated and the text or creative sources must be set before the
 * call that depends on them.
 */
using System.Net;
using Platform.Services;
using WebRequest = Platform.Services.WebRequest;

namespace Platform.Tests.Services;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineFixture _world = new();
    private readonly HttpListener _listener = new();
    private readonly int _port;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own listener and port. The
    /// network has to be switched on here, because with Simulated false a request ends at once with
    /// "no network connection".
    /// </summary>
    public WebRequestTests()
    {
        Network.Simulated = true;
        // HttpListener needs a definite port number in its prefix. Binding a socket to port 0
        // makes the system choose a free one, which is read and released before the listener takes
        // it.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Answers one request at a time, so a slow answer holds up those behind it. The 30 second
    /// deadline is checked between requests; a pending wait ends when Dispose closes the listener
    /// and GetContextAsync throws.
    /// </summary>
    private async Task Serve()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (_listener.IsListening && DateTime.UtcNow < deadline)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Disposed at the end of each pass, also on the continue of the default case, which is
            // how an unknown path such as /missing gets its empty 404 sent.
            using var r = c.Response;
            byte[] body;
            switch (c.Request.Url!.AbsolutePath)
            {
                // Starts with a byte order mark that the client has to drop, since the test
                // expects exactly "grüße".
                case "/text": body = "\uFEFFgrüße"u8.ToArray(); r.ContentType = "text/plain; charset=utf-8"; break;
                case "/picture": body = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAFklEQVR4nGP4z8DAwMDAxMDAwMDAAAANHQEDasKb6QAAAABJRU5ErkJggg=="); break;
                // Used both as an answer above a 1000 byte limit and as bytes that are no picture.
                case "/big": body = new byte[4096]; break;
                // The delay leaves the test time to see the request unfinished and counted as in
                // flight.
                case "/slow": await Task.Delay(300); body = new byte[16]; break;
                // A chunked answer carries no Content-Length, so the size limit has to be enforced
                // while the body is being read.
                case "/chunked": r.SendChunked = true; body = new byte[4096]; break;
                // The three redirects differ in status code as well as in scheme: 302, 301 and
                // 307.
                case "/to-ftp": r.StatusCode = 302; r.RedirectLocation = "ftp://127.0.0.1/x"; body = Array.Empty<byte>(); break;
                case "/to-file": r.StatusCode = 301; r.RedirectLocation = "file:///etc/passwd"; body = Array.Empty<byte>(); break;
                case "/to-nowhere": r.StatusCode = 307; r.RedirectLocation = "market://details?id=a"; body = Array.Empty<byte>(); break;
                default: r.StatusCode = 404; continue;
            }
            // A client that gives up early, as one over its size limit may, can make this write
            // fail. Swallowing the error keeps the loop serving later requests.
            try { await r.OutputStream.WriteAsync(body); } catch (Exception) { }
        }
    }

    /// <summary>
    /// Polls for up to ten seconds and returns the same request so that calls can be chained. It
    /// asserts that the request ended, not that it succeeded, so the tests for errors can use it
    /// too.
    /// </summary>
    private static WebRequest Wait(WebRequest request)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request did not finish");
        return request;
    }

    private string Url(string path) => $"http://127.0.0.1:{_port}{path}";

    [Fact]
    public void Text_bytes_and_pictures_arrive_decoded()
    {
        Assert.Equal("grüße", Wait(WebRequest.GetText(Url("/text"))).Text);
        Assert.Equal(4096, Wait(WebRequest.GetBytes(Url("/big"))).Bytes!.Length);
        var picture = Wait(WebRequest.GetPicture(Url("/picture"))).Picture;
        Assert.Equal((2, 2), (picture!.Width, picture.Height));
        // Bytes that arrive but do not decode must show up as a failed request instead of an
        // exception.
        var notPicture = Wait(WebRequest.GetPicture(Url("/big")));
        Assert.False(notPicture.Succeeded);
    }

    [Theory]
    [InlineData("/big")]
    [InlineData("/chunked")]
    public void Answers_above_the_limit_fail_whether_or_not_their_length_is_announced(string path)
    {
        // 4096 bytes against a limit of 1000. Bytes must be null afterwards, so the part already
        // received is not handed out.
        var request = Wait(WebRequest.GetBytes(Url(path), maxBytes: 1000));
        Assert.False(request.Succeeded);
        Assert.Contains("limit", request.Error);
        Assert.Null(request.Bytes);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("market://details?id=a")]
    [InlineData("not an address")]
    public void Only_http_and_https_are_fetched(string url)
    {
        var request = WebRequest.GetText(url);
        // Checked without waiting: the address is refused inside the call itself.
        Assert.True(request.IsDone);
        Assert.StartsWith("not an http or https address", request.Error);
    }

    [Theory]
    [InlineData("/to-ftp")]
    [InlineData("/to-file")]
    [InlineData("/to-nowhere")]
    public void A_redirect_to_an_address_that_is_not_http_ends_the_request_with_an_error(string path)
    {
        // The array is filled before the loop body runs, so the three requests are started
        // together and then awaited in turn.
        foreach (var request in new[] { WebRequest.GetText(Url(path)), WebRequest.GetBytes(Url(path)), WebRequest.GetPicture(Url(path)) })
        {
            Wait(request);
            Assert.False(request.Succeeded);
            Assert.NotNull(request.Error);
            Assert.Null(request.Bytes);
        }
    }

    [Fact]
    public void A_request_counts_as_in_flight_from_its_start_to_its_end_and_one_refused_at_once_never_does()
    {
        var slow = WebRequest.GetBytes(Url("/slow"));
        Assert.False(slow.IsDone);
        Assert.True(WebRequest.InFlight >= 1);
        Wait(slow);
        // IsDone may turn true slightly before the counter drops, so the test gives the count time
        // to reach zero.
        Assert.True(SpinWait.SpinUntil(() => WebRequest.InFlight == 0, TimeSpan.FromSeconds(10)), $"{WebRequest.InFlight} still in flight");
        // Refused twice over at once, first for the scheme and then for the missing network. The
        // counter must still be zero after both.
        Assert.True(WebRequest.GetText("ftp://127.0.0.1/x").IsDone);
        Network.Simulated = false;
        Assert.True(WebRequest.GetText(Url("/text")).IsDone);
        Assert.Equal(0, WebRequest.InFlight);
    }

    [Fact]
    public void Errors_and_a_missing_network_are_reported_not_thrown()
    {
        var missing = Wait(WebRequest.GetText(Url("/missing")));
        // An error answer from the server still carries its status code, next to the error text.
        Assert.Equal(404, missing.StatusCode);
        Assert.StartsWith("HTTP/1.1 404", missing.Error);
        Network.Simulated = false;
        Assert.Equal("no network connection", WebRequest.GetText(Url("/text")).Error);
    }

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync throw, which ends the Serve loop.
        _listener.Close();
        _world.Dispose();
    }
}

public sealed class HouseAdTests : IDisposable
{
    private readonly EngineFixture _world = new();

    public HouseAdTests()
    {
        Network.Simulated = true;
        HouseAds.Initialize("unit");
        // Gives the service half a second of game time after Initialize before a test loads
        // anything.
        _world.Host.RunSeconds(0.5f);
    }

    [Fact]
    public void A_loaded_interstitial_expires_and_says_so()
    {
        // Set before loading. The advert is ready by 0.6 s and is checked again at 10.6 s, so it
        // is then at least 10 s old whenever within the first 0.6 s it arrived.
        HouseAds.ExpirySeconds = 10f;
        var events = new List<string>();
        HouseAds.InterstitialLoaded += u => events.Add("loaded " + u);
        HouseAds.InterstitialExpired += u => events.Add("expired " + u);
        HouseAds.LoadInterstitial("i");
        _world.Host.RunSeconds(0.6f);
        Assert.True(HouseAds.IsInterstitialReady("i"));
        _world.Host.RunSeconds(10f);
        Assert.False(HouseAds.IsInterstitialReady("i"));
        Assert.Equal(new[] { "loaded i", "expired i" }, events);
    }

    [Fact]
    public void Showing_a_rewarded_video_that_is_not_loaded_fails_to_play()
    {
        string? error = null;
        HouseAds.RewardedFailedToPlay += (_, e) => error = e;
        HouseAds.ShowRewarded("r");
        // No frame is run between the call and this check, so the failure event must be raised
        // within ShowRewarded.
        Assert.Equal("no video is loaded", error);
        Assert.Null(HouseAds.Showing);
    }

    [Fact]
    public void The_card_shows_a_promoted_game_when_the_source_has_one_and_clicks_open_its_page_as_a_notice()
    {
        HouseAds.CreativeSource = _ => new HouseAdCreative("Orbit Drop", "Play!", null, "market://details?id=com.other");
        var clicks = 0;
        HouseAds.InterstitialClicked += _ => clicks++;
        HouseAds.LoadInterstitial("i");
        _world.Host.RunSeconds(0.6f);
        HouseAds.ShowInterstitial("i");
        Assert.Equal("Orbit Drop", HouseAds.Showing!.Creative.Title);
        HouseAds.ClickShowing();
        Assert.Equal(1, clicks);
        // The notice is expected to hold the id taken from the advert's market address.
        Assert.Contains("com.other", ServiceNotice.Current);
    }

    [Fact]
    public void The_stand_ins_ask_for_their_words_each_time_they_show_something_and_a_failing_source_leaves_them_blank()
    {
        // The text source captures this variable, so assigning it later changes the words without
        // setting the source again. Texts kept from the first call would make the second card
        // fail.
        var language = "first";
        ServiceTexts.Source = () => new ServiceTexts { OwnAdvertMessage = language + " line", StorePageUnavailable = language + " {0}" };
        string ShowOwnCard()
        {
            HouseAds.LoadInterstitial("i");
            _world.Host.RunSeconds(0.6f);
            HouseAds.ShowInterstitial("i");
            var message = HouseAds.Showing!.Creative.Message;
            // CloseShowing returns false before the close delay has passed. The card must be
            // closed for the next call to start afresh.
            _world.Host.RunSeconds(HouseAds.InterstitialCloseDelay);
            Assert.True(HouseAds.CloseShowing());
            return message;
        }
        Assert.Equal("first line", ShowOwnCard());
        language = "second";
        Assert.Equal("second line", ShowOwnCard());
        PageOpener.Open("market://details?id=com.other");
        // The {0} in the text is replaced by the id from the address, so "second {0}" becomes
        // "second com.other".
        Assert.Equal("second com.other", ServiceNotice.Current);

        ServiceTexts.Source = () => throw new InvalidOperationException("broken table");
        // With a source that throws, the message is empty and the notice shrinks to the bare id,
        // while the cause goes to the log as a warning.
        Assert.Equal("", ShowOwnCard());
        PageOpener.Open("market://details?id=com.other");
        Assert.Equal("com.other", ServiceNotice.Current);
        Assert.Contains("[ServiceTexts] the text source failed: broken table", _world.LogSink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// At 60 frames a second, 119 frames make 1.98 s and 121 make 2.02 s, either side of the 2 s
    /// delay. At 5 a second, 15 frames count as 1.5 s and 21 as 2.1 s; uncut, 15 frames would be 3
    /// s and the button would already be there.
    /// </summary>
    [Theory]
    // Frames of 1/60 s: the close button comes after 2 s, also while the game is paused.
    [InlineData(60, 1f, 119, false)]
    [InlineData(60, 1f, 121, true)]
    [InlineData(60, 0f, 121, true)]
    // Frames of 0.2 s are cut to the longest simulated frame (0.1 s): the advert keeps the game's pace, not the wall clock's.
    [InlineData(5, 1f, 15, false)]
    [InlineData(5, 1f, 21, true)]
    public void The_advert_timers_follow_unscaled_game_time(int frameRate, float timeScale, int frames, bool canClose)
    {
        HouseAds.LoadInterstitial("i");
        _world.Host.RunSeconds(0.6f);
        HouseAds.ShowInterstitial("i");
        // Frame rate and time scale change after the advert is up, so loading runs under the same
        // conditions in all cases.
        _world.Host.FrameRate = frameRate;
        Time.TimeScale = timeScale;
        _world.Host.RunFrames(frames);
        Assert.Equal(canClose, HouseAds.Showing!.CanClose);
        Assert.Equal(canClose, HouseAds.CloseShowing());
    }

    public void Dispose() => _world.Dispose();
}

public sealed class ConsentServiceTests : IDisposable
{
    private readonly EngineFixture _world = new();

    /// <summary>
    /// None and Decline both forbid collecting; what tells them apart is whether the player still
    /// has to be asked.
    /// </summary>
    [Theory]
    [InlineData(ConsentPreset.None, true, false)]
    [InlineData(ConsentPreset.Accept, false, true)]
    [InlineData(ConsentPreset.Decline, false, false)]
    public void A_preset_stands_for_an_earlier_decision(ConsentPreset preset, bool decisionNeeded, bool canCollect)
    {
        ServiceOptions.Consent = preset;
        Assert.Equal(decisionNeeded, ConsentService.DecisionNeeded);
        Assert.Equal(canCollect, ConsentService.CanCollectPersonalData);
    }

    [Fact]
    public void A_granted_consent_is_written_to_the_stored_settings_at_once()
    {
        ConsentService.GrantConsent();
        // Unloading before the read makes this a check of what was stored. The test makes no save
        // call, so GrantConsent has to do the writing.
        StoredSettings.Unload();
        Assert.Equal(1, StoredSettings.GetInt("gdpr"));
        Assert.False(ConsentService.DecisionNeeded);
    }

    [Theory]
    [InlineData(true, "Granted", 1)]
    [InlineData(false, "Denied", 0)]
    public void The_services_dialog_loads_after_its_delay_and_an_answer_is_stored_before_status_and_dismissal_are_raised(bool accept, string status, int stored)
    {
        Network.Simulated = true;
        var events = new List<string>();
        ConsentService.DialogLoaded += () => events.Add("loaded");
        // Reads the setting while the event is being raised. The default of -1 would appear in the
        // text if the answer had not been stored by then.
        ConsentService.StatusChanged += (o, n, c) => events.Add($"status {o}->{n} {c} stored {StoredSettings.GetInt("gdpr", -1)}");
        ConsentService.DialogDismissed += () => events.Add("dismissed");
        Assert.False(ConsentService.ShowConsentDialog(), "nothing is loaded yet");
        ConsentService.LoadConsentDialog();
        // The second call while a load is pending must add nothing: the event list below holds a
        // single "loaded".
        ConsentService.LoadConsentDialog();
        // Half the delay is too short; the full delay run afterwards brings the total to one and a
        // half.
        _world.Host.RunSeconds(ConsentService.DefaultDialogLoadSeconds * 0.5f);
        Assert.False(ConsentService.IsDialogLoaded);
        _world.Host.RunSeconds(ConsentService.DefaultDialogLoadSeconds);
        Assert.True(ConsentService.IsDialogLoaded);
        Assert.True(ConsentService.ShowConsentDialog());
        Assert.False(ConsentService.ShowConsentDialog(), "one dialog at a time");
        Assert.True(ConsentService.IsDialogVisible);
        if (accept) ConsentService.AcceptFromDialog();
        else ConsentService.DeclineFromDialog();
        // An answer after the dialog has closed is ignored. In the declined case the stored value
        // must stay 0 and no second status may be raised.
        ConsentService.AcceptFromDialog();
        Assert.False(ConsentService.IsDialogVisible);
        Assert.Equal(new[] { "loaded", $"status Unknown->{status} {accept} stored {stored}", "dismissed" }, events);
        StoredSettings.Unload();
        Assert.Equal(stored, StoredSettings.GetInt("gdpr"));
    }

    [Theory]
    [InlineData("no fill", false, "no fill")]
    [InlineData(null, true, "no network connection")]
    public void The_services_dialog_fails_to_load_with_the_test_error_or_without_a_network(string? error, bool offline, string expected)
    {
        // The cases have separate causes: a test error with the network on, or no network and no
        // test error.
        Network.Simulated = !offline;
        Network.ForceOffline = offline;
        try
        {
            ConsentService.DialogLoadError = error;
            var failures = new List<string>();
            ConsentService.DialogFailedToLoad += failures.Add;
            ConsentService.LoadConsentDialog();
            _world.Host.RunSeconds(1f);
            Assert.Equal(new[] { expected }, failures);
            Assert.False(ConsentService.IsDialogLoaded);
            Assert.False(ConsentService.ShowConsentDialog());
        }
        finally
        {
            // ForceOffline is static, so it is put back even when an assertion fails; otherwise
            // later tests could run offline.
            Network.ForceOffline = false;
        }
    }

    public void Dispose() => _world.Dispose();
}
