using KestruneSDK;
using Platform;
using Platform.Services;

namespace Mobile.Tests;

/// <summary>
/// xUnit builds a new instance for each test, so the server, its replies and its request counts
/// start afresh, while the static list behind KestruneCrossPromo.Ads does not belong to the
/// instance.
/// </summary>
public sealed class CrossPromoCatalogueTests : ServicesWorld
{
    /// <summary>
    /// The three entries differ on purpose: the first has a video and an explicit weight, the
    /// second carries the id that draws must skip, and the third has only a landscape picture and a
    /// still. HOST is a placeholder because the port is known only once the server runs.
    /// </summary>
    private const string Catalogue = """
        [
          { "id": "com.other.one", "name": "One", "portrait": "http://HOST/one.png", "video": "http://HOST/media/one.png", "w": 2 },
          { "id": "com.jellyfall.game", "name": "Self", "portrait": "http://HOST/self.png" },
          { "id": "com.other.two", "name": "Two & Co", "landscape": "http://HOST/two.png", "staticImg": "http://HOST/two-still.png" }
        ]
        """;

    private readonly LoopbackServer _server = new();

    private string Text => Catalogue.Replace("HOST", "127.0.0.1:" + _server.Port, StringComparison.Ordinal);

    /// <summary>
    /// The address and the consent choice are set before AddRoot, so the root finds them when it
    /// starts. Tests that need the network off or a level in play set that before calling this.
    /// </summary>
    private void Start(string path = "/cross_promo.json")
    {
        ServiceOptions.CrossPromoUrl = _server.Url(path);
        ServiceOptions.Consent = ConsentPreset.Accept;
        AddRoot();
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_catalogue_loads_once_with_store_links_in_place_of_the_given_ones()
    {
        _server.Set("/cross_promo.json", Text);
        Start();
        Assert.True(Pump(() => Kestrune.CrossPromo.IsInitialized, 20f));
        Assert.Equal(new[] { "One", "Self", "Two & Co" }, KestruneCrossPromo.Ads.Select(a => a.name));
        Assert.Equal("market://details?id=com.other.two", KestruneCrossPromo.Ads[2].url);
        // The second entry gives no "w", so the 1 expected here is the default weight.
        Assert.Equal(1, KestruneCrossPromo.Ads[1].w);
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m.EndsWith(": Loaded 3 items", StringComparison.Ordinal));
        // Twenty more seconds pass before the count is read, so a periodic second fetch would show
        // up as a count above 1.
        Host.RunSeconds(20f);
        Assert.Equal(1, _server.Requests("/cross_promo.json"));

        // One draw could miss this game's own entry by luck. With an even chance among three
        // entries, 50 draws in a row would miss it about twice in a billion runs.
        for (var i = 0; i < 50; i++) Assert.NotEqual("com.jellyfall.game", Kestrune.CrossPromo.GetRandomAd(false)!.id);
    }

    /// <summary>
    /// Eight pictures are offered: the first can never arrive and the other seven are slow. The
    /// test passes only if the seven still load, with at least two requests overlapping and no more
    /// than PicturesAtOnce.
    /// </summary>
    [Fact]
    public void Pictures_preload_a_few_at_a_time_and_one_that_never_arrives_holds_up_none_of_the_others()
    {
        // Doubled braces are literal ones inside an interpolated string, so i = 1 yields an object
        // with the id "com.other.g1" and the portrait address ending in "/p1.png".
        var entries = Enumerable.Range(0, 8).Select(i => $"{{ \"id\": \"com.other.g{i}\", \"name\": \"G{i}\", \"portrait\": \"{_server.Url($"/p{i}.png")}\" }}");
        _server.Set("/cross_promo.json", "[" + string.Join(",", entries) + "]");
        // The first picture's address redirects to a file, which no request may follow.
        _server.Redirect("/p0.png", "file:///etc/passwd");
        for (var i = 1; i < 8; i++)
        {
            _server.Set($"/p{i}.png", TinyPng(), type: "image/png");
            // The delay makes the requests overlap. With instant replies one could end before the
            // next began, and MostAtOnce might stay at 1 even though the loader works in parallel.
            _server.Delay($"/p{i}.png", TimeSpan.FromMilliseconds(400));
        }
        Start();

        // The count is checked first because All is true for an empty list, which would end the
        // wait before the catalogue had loaded. Skip(1) leaves out the redirected picture.
        Assert.True(Pump(() => KestruneCrossPromo.Ads.Count == 8 && KestruneCrossPromo.Ads.Skip(1).All(a => a.portraitTexture != null), 900f),
            "pictures missing: " + string.Join(", ", KestruneCrossPromo.Ads.Where(a => a.portraitTexture == null).Select(a => a.name)));
        Assert.Null(KestruneCrossPromo.Ads[0].portraitTexture);
        Assert.InRange(_server.MostAtOnce, 2, KestruneCrossPromo.PicturesAtOnce);
    }

    [Fact]
    public void Pictures_that_decode_huge_from_small_files_are_kept_within_a_bound_and_stop_the_preloading()
    {
        // Each file is a few kilobytes and decodes to 2048 × 2048 pixels (16 MB): twelve would keep 192 MB.
        const int count = 12;
        // The same bytes are served under twelve addresses, so each entry costs its own request
        // and its own decoded memory.
        var big = SolidPng(2048, 2048);
        var entries = Enumerable.Range(0, count).Select(i => $"{{ \"id\": \"com.other.g{i}\", \"name\": \"G{i}\", \"portrait\": \"{_server.Url($"/b{i}.png")}\" }}");
        _server.Set("/cross_promo.json", "[" + string.Join(",", entries) + "]");
        for (var i = 0; i < count; i++) _server.Set($"/b{i}.png", big, type: "image/png");
        Start();

        // Integer division gives the number of whole pictures that fit: a limit worth two and a
        // half of them would give 2.
        var bound = (int)(PictureMemory.MaxPixels / (2048 * 2048));
        Assert.True(Pump(() => KestruneCrossPromo.Ads.Count(a => a.portraitTexture != null) >= bound, 900f), "the first pictures did not arrive");
        // The condition is never true, so this simply runs for five seconds and its result is
        // ignored. It gives a picture beyond the bound time to arrive before the totals are
        // checked.
        Pump(() => false, 5f);

        Assert.InRange(PictureMemory.Pixels, 1, PictureMemory.MaxPixels);
        Assert.InRange(KestruneCrossPromo.Ads.Count(a => a.portraitTexture != null), 1, bound);
        // Fewer than twelve requests in total means that at least one address was never asked for,
        // provided none was asked for twice. Dropping pictures after fetching them would not
        // satisfy this.
        Assert.True(Enumerable.Range(0, count).Sum(i => _server.Requests($"/b{i}.png")) < count, "every picture was fetched although the first ones filled the bound");
    }

    /// <summary>A PNG of one colour: tiny as a file, as large as asked when decoded.</summary>
    private static byte[] SolidPng(int width, int height)
    {
        // Each row is one filter byte followed by four bytes per pixel. At 2048 × 2048 that is
        // 8193 bytes a row and 16,779,264 in all; the filter bytes stay 0, which means unfiltered.
        var raw = new byte[(width * 4 + 1) * height];
        // Only the alpha byte of each pixel is written, giving opaque black. The first lands at
        // index 4 (the filter byte, then three colour bytes), and the last at the final index of
        // the array.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                raw[y * (width * 4 + 1) + 1 + x * 4 + 3] = 255;
        using var deflated = new MemoryStream();
        // Disposing the compressor at the end of this statement writes its last block and
        // checksum, so it has to happen before ToArray reads the buffer. leaveOpen keeps that
        // buffer open afterwards.
        using (var z = new System.IO.Compression.ZLibStream(deflated, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        // Width fills bytes 0 to 3 and height bytes 4 to 7, both big-endian as PNG demands. The
        // last three bytes stay 0, selecting the standard compression and filter methods and no
        // interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        // The signature has to precede the first chunk, or a decoder will not take the stream for
        // a PNG.
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone,
    /// while the checksum covers type and data: the 13-byte header chunk takes 4 + 17 + 4 = 25
    /// bytes, and the empty end chunk has length 0 yet still a checksum over its four type letters.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table. The register starts as all
    /// ones and is inverted at the end, so empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Handles one bit per turn, lowest first: a register of 2 just shifts to 1, while a
            // register of 1 shifts to 0 and then takes the polynomial, becoming 0xEDB88320.
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// The cases are text cut off midway, an object where an array is expected, a number as id, and
    /// extra text after a complete array. Unlike a transfer error, a parse error must not lead to
    /// another request, since the same text would fail again.
    /// </summary>
    [Theory]
    [InlineData("[{\"id\": \"a\", \"name\": ")]
    [InlineData("{\"id\": \"a\"}")]
    [InlineData("[{\"id\": 5}]")]
    [InlineData("[] ,\"x\": 1")]
    public void A_malformed_catalogue_leaves_the_list_empty_and_is_not_fetched_again(string text)
    {
        _server.Set("/cross_promo.json", text);
        Start();
        Assert.True(Pump(() => Kestrune.CrossPromo.LoadingError, 20f));
        Assert.Empty(KestruneCrossPromo.Ads);
        Assert.False(Kestrune.CrossPromo.IsInitialized);
        Assert.Contains(LogSink.Messages(LogLevel.Error), m => m.StartsWith("[KestruneCrossPromo] Parser error: ", StringComparison.Ordinal));

        var closed = 0;
        // Asking for a popup after the failure, and then letting 12 seconds pass, must not start a
        // new fetch: the request count below stays at 1.
        Kestrune.CrossPromo.ShowPopup(0f, () => closed++);
        Host.RunSeconds(12f);
        Assert.Equal(1, _server.Requests("/cross_promo.json"));
    }

    [Fact]
    public void A_transfer_error_is_retried_and_a_missing_network_delays_the_request_until_it_returns()
    {
        // Set before Start so that the very first attempt finds no network. The 500 reply stays
        // unused until the connection returns.
        Network.Simulated = false;
        _server.Set("/cross_promo.json", "oops", status: 500);
        Start();
        Host.RunSeconds(10f);
        Assert.Equal(0, _server.Requests("/cross_promo.json"));
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m.EndsWith(": No internet connection. Waiting...", StringComparison.Ordinal));

        Network.Simulated = true;
        Assert.True(Pump(() => _server.Requests("/cross_promo.json") == 1, 5f));
        // Waiting for the error, and not only for the request, makes sure the first answer was the
        // 500 before the reply is swapped for the real catalogue.
        Assert.True(Pump(() => Kestrune.CrossPromo.LoadingError, 5f));
        _server.Set("/cross_promo.json", Text);
        Assert.True(Pump(() => Kestrune.CrossPromo.IsInitialized, 20f), "the load is retried after the error");
        // One failed request and one successful retry make 2; the ten offline seconds must add
        // none.
        Assert.Equal(2, _server.Requests("/cross_promo.json"));
        Assert.Contains(LogSink.Messages(LogLevel.Error), m => m.Contains("Loading error: HTTP/1.1 500", StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalogue_behind_a_redirect_no_request_may_follow_is_a_transfer_error_and_is_retried()
    {
        _server.Redirect("/cross_promo.json", "file:///etc/passwd");
        Start();
        Assert.True(Pump(() => Kestrune.CrossPromo.LoadingError, 20f), "the request never ended");
        Assert.False(Kestrune.CrossPromo.IsInitialized);
        // Replaces the first redirect with one to an HTTP address on the same server. The retry
        // then succeeds only if ordinary redirects are followed, so the earlier refusal concerned
        // the target and not redirects as such.
        _server.Redirect("/cross_promo.json", _server.Url("/real.json"));
        _server.Set("/real.json", Text);
        Assert.True(Pump(() => Kestrune.CrossPromo.IsInitialized, 30f), "the load was not retried");
    }

    [Fact]
    public void A_catalogue_above_the_size_limit_is_a_transfer_error()
    {
        // The two brackets put the body exactly 2 bytes over the limit. It is otherwise a valid
        // empty array, so only its size can make the load fail.
        _server.Set("/cross_promo.json", "[" + new string(' ', (int)KestruneCrossPromo.MaxCatalogueBytes) + "]");
        Start();
        Assert.True(Pump(() => Kestrune.CrossPromo.LoadingError, 20f));
        Assert.Contains(LogSink.Messages(LogLevel.Error), m => m.Contains("limit", StringComparison.Ordinal));
    }

    [Fact]
    public void The_catalogue_and_a_banners_video_wait_while_a_level_is_in_play()
    {
        _server.Set("/cross_promo.json", Text);
        _server.Set("/media/one.png", TinyPng(), type: "image/png");
        // Set before Start, so the catalogue request is held back from the first frame on.
        Application.InPlay = true;
        Start();
        Host.RunSeconds(15f);
        Assert.Equal(0, _server.Requests("/cross_promo.json"));
        Application.InPlay = false;
        Assert.True(Pump(() => Kestrune.CrossPromo.IsInitialized, 20f));

        // A fixed seed makes the banner's draw repeatable. The assertions need it to pick the
        // first entry, because only /media/one.png has a reply here and its requests are the ones
        // counted.
        Kestrune.CrossPromo.Random = new Random(3);
        Application.InPlay = true;
        var banner = new SceneObject("Banner").AddComponent<KestruneCrossPromoBanner>();
        // Ten seconds with the catalogue already loaded: the level in play is what keeps the
        // banner from asking for its video.
        Host.RunSeconds(10f);
        Assert.False(banner.Loaded);
        Assert.Equal(0, _server.Requests("/media/one.png"));
        Application.InPlay = false;
        Assert.True(Pump(() => banner.Loaded, 20f));
        Assert.NotNull(banner.VideoPlayer!.Frame);
    }

    /// <summary>
    /// Calls Download directly, without a banner. Here the request does go out during the level,
    /// and it is the write to the cache and the callback that wait for the level to end.
    /// </summary>
    [Fact]
    public void A_download_that_ends_during_a_level_is_written_to_the_cache_once_the_level_is_over()
    {
        // Cache names leave out the port, so a fixed path could match a file cached under the same
        // path from another server. The fresh GUID rules that out.
        var path = $"/media/late-{Guid.NewGuid():N}.png";
        _server.Set(path, TinyPng(), type: "image/png");
        var address = _server.Url(path);
        _server.Set("/cross_promo.json", Text);
        Start();
        // Null means the callback has not run yet, which keeps a download still pending apart from
        // one that failed with false.
        bool? done = null;
        Application.InPlay = true;
        Kestrune.Root.StartRoutine(KestruneCrossPromoBanner.Download(address, ok => done = ok));
        Assert.True(Pump(() => _server.Requests(path) == 1, 10f), "the download never started");
        Host.RunSeconds(3f);
        Assert.Null(done);
        Assert.False(CacheManager.IsFileExist(address));
        Application.InPlay = false;
        Assert.True(Pump(() => done != null, 5f));
        Assert.True(done);
        Assert.True(CacheManager.IsFileExist(address));
    }

    [Fact]
    public void A_banner_downloads_its_video_once_and_later_fetches_hit_the_cache()
    {
        // Only the first entry qualifies for a banner here (the second is this game, the third has no video or still).
        var text = Text.Replace(", \"staticImg\": \"http://127.0.0.1:" + _server.Port + "/two-still.png\"", "", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing. This check fails at once if
        // the catalogue literal changes and the still is no longer removed, rather than leaving
        // the draw to chance.
        Assert.NotEqual(Text, text);
        _server.Set("/cross_promo.json", text);
        _server.Set("/media/one.png", TinyPng(), type: "image/png");
        Start();
        Assert.True(Pump(() => Kestrune.CrossPromo.IsInitialized, 20f));
        Kestrune.CrossPromo.Random = new Random(3);

        var obj = new SceneObject("Banner");
        var banner = obj.AddComponent<KestruneCrossPromoBanner>();
        Assert.True(Pump(() => banner.Loaded, 20f));
        Assert.Equal("One", banner.NameText);
        Assert.Equal(1f, banner.Alpha);
        Assert.NotNull(banner.VideoPlayer!.Frame);
        // The cached file sits under the host name without its port, followed by the segments of
        // the address path.
        Assert.True(File.Exists(Path.Combine(CacheManager.Path, "127.0.0.1", "media", "one.png")));

        // Each further Fetch has to end in a loaded banner while the server's count stays at 1, so
        // these loads can only have come from the cache.
        for (var i = 0; i < 3; i++)
        {
            banner.Fetch();
            Assert.True(Pump(() => banner.Loaded, 5f));
        }
        Assert.Equal(1, _server.Requests("/media/one.png"));
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m.StartsWith("[KestruneCrossPromoBanner] Load video from cache: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_made_before_the_catalogue_waits_for_it_past_its_refresh_instead_of_giving_up()
    {
        // Without its still the third entry cannot fill a banner, which leaves "One" as the only
        // candidate and makes the name check below independent of the draw.
        var text = Text.Replace(", \"staticImg\": \"http://127.0.0.1:" + _server.Port + "/two-still.png\"", "", StringComparison.Ordinal);
        _server.Set("/cross_promo.json", "oops", status: 500);
        _server.Set("/media/one.png", TinyPng(), type: "image/png");
        Start();
        var banner = new SceneObject("Banner").AddComponent<KestruneCrossPromoBanner>();
        Assert.True(Pump(() => Kestrune.CrossPromo.LoadingError, 20f));
        // Longer than the banner's refresh: a refresh before the catalogue must not find "no ads" and destroy it.
        Host.RunSeconds(Kestrune.Settings.crossPromoBannerRefreshRate + 5f);
        Assert.False(banner.SceneObject.IsDestroyed);
        // From here the retry can succeed. The 60 seconds have to cover the wait until that retry,
        // the catalogue itself and the banner's download.
        _server.Set("/cross_promo.json", text);
        Assert.True(Pump(() => banner.Loaded, 60f), "the banner did not load once the catalogue came");
        Assert.Equal("One", banner.NameText);
    }

    [Fact]
    public void The_banner_template_shows_the_promoted_game_under_a_canvas()
    {
        var text = Text.Replace(", \"staticImg\": \"http://127.0.0.1:" + _server.Port + "/two-still.png\"", "", StringComparison.Ordinal);
        _server.Set("/cross_promo.json", text);
        _server.Set("/media/one.png", TinyPng(), type: "image/png");
        Start();
        var canvas = Platform.UI.UiFactory.CreateCanvas("Menu");
        var obj = SceneObject.Instantiate(KestruneTemplates.CrossPromoBanner, canvas.Transform);
        var banner = obj.GetComponent<KestruneCrossPromoBanner>()!;
        Assert.True(Pump(() => banner.Loaded, 20f));
        Host.RunFrame();
        Assert.Equal(1f, obj.GetComponent<Platform.UI.CanvasGroup>()!.Alpha);
        Assert.Equal("One", obj.Transform.Find("Name")!.SceneObject.GetComponent<Platform.UI.Text>()!.Value);
        Assert.NotNull(obj.Transform.Find("Video")!.SceneObject.GetComponent<Platform.UI.Image>()!.Sprite);
        Assert.Contains(banner, KestruneCrossPromo.ActiveBanners);
        // Freeing the promo resources must take the banner's whole object with it; the test runs
        // one more frame before checking that.
        KestruneCrossPromo.FreeResources();
        Host.RunFrame();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_popup_asked_for_before_the_catalogue_shows_when_it_arrives_and_fits_the_only_picture()
    {
        _server.Set("/cross_promo.json", Text);
        // No seed is set, so either entry may be drawn and both pictures need a reply. Each entry
        // has a picture for one orientation only, so the popup must use it whatever the shape of
        // the screen.
        _server.Set("/one.png", TinyPng(), type: "image/png");
        _server.Set("/two.png", TinyPng(), type: "image/png");
        Start();
        var closed = 0;
        Kestrune.CrossPromo.ShowPopup(2f, () => closed++);
        Assert.True(Pump(() => Kestrune.CrossPromo.Visible, 20f));
        var popup = SceneObject.FindObjectOfType<KestruneCrossPromoPopup>()!;
        Assert.True(Pump(() => popup.Picture != null, 10f));
        Assert.NotEqual(0f, popup.ImageSize.X);
        // Closing goes through the popup's own click handler. After one frame the callback must
        // have run exactly once, with Visible cleared and WasShown left true.
        popup.OnCloseClicked();
        Host.RunFrame();
        Assert.Equal(1, closed);
        Assert.False(Kestrune.CrossPromo.Visible);
        Assert.True(Kestrune.CrossPromo.WasShown);
    }

    [Fact]
    public void The_popup_opens_with_a_fade_a_back_eased_turn_and_growth_then_rests_at_its_final_look()
    {
        _server.Set("/cross_promo.json", Text);
        _server.Set("/one.png", TinyPng(), type: "image/png");
        _server.Set("/two.png", TinyPng(), type: "image/png");
        Start();
        Assert.True(Pump(() => Kestrune.CrossPromo.IsInitialized, 20f));
        Kestrune.CrossPromo.ShowPopup(0f, null);
        var popup = SceneObject.FindObjectOfType<KestruneCrossPromoPopup>()!;
        Assert.False(popup.background!.Enabled);
        Assert.False(popup.adImage!.Enabled);
        // Read before the opening starts, because this is the value the fade must end at; a
        // reading taken later would catch the backdrop partway.
        var backdropAlpha = popup.background.Alpha;
        // OpenedAt stays negative until the popup opens, which happens only after a wait, so the
        // hidden state can be checked first.
        Assert.True(Pump(() => popup.OpenedAt >= 0f, 10f));
        Assert.True(popup.background.Enabled && popup.adImage.Enabled);

        // Frame by frame over the opening (60 frames a second): the backdrop and the picture's growth take 0.2 s, the turn,
        // the picture's fade and the close button 0.4 s; the back ease overshoots before it settles.
        var picture = popup.adImage.RectTransform.Transform;
        var close = popup.closeButton!.RectTransform.Transform;
        float largestClose = 0f, turnAtTenth = 0f, alphaAtTenth = 0f, backdropAtTenth = 0f;
        for (var frame = 1; frame <= 30; frame++)
        {
            Host.RunFrame();
            largestClose = MathF.Max(largestClose, close.LocalScale.X);
            // Only the samples below are limited to frame 6, which is 0.1 s in. The close button's
            // largest scale is tracked in each frame, since its overshoot may peak at any of them.
            if (frame != 6) continue;
            turnAtTenth = Angle(picture.LocalEulerAngles.Z);
            alphaAtTenth = popup.adImage.Alpha;
            backdropAtTenth = popup.background.Alpha;
        }
        // At 0.1 s the picture's fade is a quarter through its 0.4 s, so about 0.25, and the
        // backdrop halfway through its 0.2 s, so about half its final alpha. The ranges leave room
        // for a frame either way, and the turn must still be short of zero.
        Assert.InRange(turnAtTenth, -60f, -1f);
        Assert.InRange(alphaAtTenth, 0.15f, 0.35f);
        Assert.InRange(backdropAtTenth, backdropAlpha * 0.35f, backdropAlpha * 0.65f);
        Assert.True(largestClose > 1.02f, $"the close button grew to {largestClose} only");
        // The loop ran 30 frames, or 0.5 s, past the longest animation of 0.4 s, so the values are
        // now compared with their resting ones to three decimals.
        Assert.Equal(0f, Angle(picture.LocalEulerAngles.Z), 3);
        Assert.Equal(1f, picture.LocalScale.X, 3);
        Assert.Equal(1f, popup.adImage.Alpha, 3);
        Assert.Equal(backdropAlpha, popup.background.Alpha, 3);
        Assert.Equal(1f, close.LocalScale.X, 3);

        // Maps an angle given in 0 to 360 onto a signed one, so that 350 reads as -10 and a small
        // turn past zero does not look like a large one.
        static float Angle(float degrees) => degrees > 180f ? degrees - 360f : degrees;
    }

    /// <summary>
    /// The times add up as follows: 3.4 s at rest, 24 frames to 3.8 s that contain the nudge due at
    /// 3.5 s, rest again by 4.3 s, a wait until 6.8 s, then up to 24 frames to 7.2 s around the
    /// second nudge due at 7.0 s. Changing one wait shifts the later windows.
    /// </summary>
    [Fact]
    public void The_banners_play_icon_is_nudged_every_three_and_a_half_seconds_and_comes_back_to_rest()
    {
        var canvas = Platform.UI.UiFactory.CreateCanvas("Menu");
        var obj = SceneObject.Instantiate(KestruneTemplates.CrossPromoBanner, canvas.Transform);
        var banner = obj.GetComponent<KestruneCrossPromoBanner>()!;
        var icon = banner.playButtonIcon!;
        var rest = icon.AnchoredPosition;

        Host.RunSeconds(3.4f);
        Assert.Equal(rest, icon.AnchoredPosition);
        var moved = 0f;
        for (var i = 0; i < 24; i++)
        {
            Host.RunFrame();
            var d = icon.AnchoredPosition - rest;
            // The nudge is sideways only, within 5 units to either side of the rest position.
            Assert.Equal(0f, d.Y);
            Assert.InRange(d.X, -5f, 5f);
            moved = MathF.Max(moved, MathF.Abs(d.X));
        }
        Assert.True(moved > 1f, $"the icon moved {moved} units only");
        Host.RunSeconds(0.5f);
        Assert.Equal(rest, icon.AnchoredPosition);
        // And again 3.5 s after the first.
        Host.RunSeconds(2.5f);
        var again = false;
        for (var i = 0; i < 24 && !again; i++)
        {
            Host.RunFrame();
            again = icon.AnchoredPosition != rest;
        }
        Assert.True(again, "no second nudge");
    }

    [Theory]
    [InlineData("Hop", Platform.UI.TextAnchor.MiddleLeft)]
    [InlineData("The Incredibly Long Adventure of the Rolling Melon", Platform.UI.TextAnchor.MiddleCenter)]
    public void The_banners_name_stays_left_aligned_on_one_line_and_is_centred_when_it_takes_more(string name, Platform.UI.TextAnchor alignment)
    {
        // The second replacement matches "One" with its quotes and capital letter, so it changes
        // the name and leaves the id and the file addresses alone.
        var text = Text.Replace(", \"staticImg\": \"http://127.0.0.1:" + _server.Port + "/two-still.png\"", "", StringComparison.Ordinal).Replace("\"One\"", "\"" + name + "\"", StringComparison.Ordinal);
        _server.Set("/cross_promo.json", text);
        _server.Set("/media/one.png", TinyPng(), type: "image/png");
        Start();
        var canvas = Platform.UI.UiFactory.CreateCanvas("Menu");
        var banner = SceneObject.Instantiate(KestruneTemplates.CrossPromoBanner, canvas.Transform).GetComponent<KestruneCrossPromoBanner>()!;
        Assert.True(Pump(() => banner.Loaded, 20f));
        Assert.Equal(name, banner.nameText!.Value);
        Assert.Equal(alignment, banner.nameText.Alignment);
    }

    /// <summary>A 2 × 2 PNG.</summary>
    private static byte[] TinyPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAFklEQVR4nGP4z8DAwMDAxMDAwMDAAAANHQEDasKb6QAAAABJRU5ErkJggg==");
}

/// <summary>
/// Tests the draw and the popup's layout arithmetic without a server. Parsed entries are put
/// straight into the private static field _adList by reflection, so renaming that field breaks
/// these tests at run time with a null reference, not at compile time.
/// </summary>
public sealed class CrossPromoChoiceTests : ServicesWorld
{
    [Fact]
    public void Weights_zero_and_one_give_the_first_entry_half_the_draws()
    {
        KestruneCrossPromo.TryParse("[{\"id\":\"a\",\"portrait\":\"p\",\"w\":0},{\"id\":\"b\",\"portrait\":\"p\",\"w\":1}]", out var items, out _);
        typeof(KestruneCrossPromo).GetField("_adList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, items);
        var promo = new KestruneCrossPromo { Random = new Random(11) };
        var first = Enumerable.Range(0, 4000).Count(_ => promo.GetWeightedRandom() == 0);
        // Half of 4000 draws is 2000, with a standard deviation of about 32, so a tolerance of 200
        // lies more than six deviations out. The fixed seed makes the count repeatable as well.
        Assert.InRange(first, 1800, 2200);
    }

    /// <summary>
    /// With only its own entry listed, the draw has to return null for both values of the flag, so
    /// callers must be ready for no ad at all.
    /// </summary>
    [Fact]
    public void Only_this_game_in_the_catalogue_yields_no_entry()
    {
        KestruneCrossPromo.TryParse("[{\"id\":\"com.jellyfall.game\",\"portrait\":\"p\"}]", out var items, out _);
        typeof(KestruneCrossPromo).GetField("_adList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, items);
        Assert.Null(new KestruneCrossPromo().GetRandomAd(false));
        Assert.Null(new KestruneCrossPromo().GetRandomAd(true));
    }

    /// <summary>
    /// The expected sizes take each margin off twice. In the first case the width left is 1080 - 2
    /// × (100 + 100) = 680, and the 1:2 picture then needs 1360 of the 1520 left in height. In the
    /// second, height is the limit: 1080 - 2 × (40 + 60) = 880, so the width is 1760. The position
    /// is l - r and b - t, hence 20 in the second case and 40 in the third.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 100f, 200f, 100f, 100f, 100f, 100f, 680f, 1360f, 0f, 0f)]
    [InlineData(1920f, 1080f, 200f, 100f, 0f, 0f, 40f, 60f, 1760f, 880f, 0f, 20f)]
    [InlineData(1000f, 1000f, 100f, 100f, 50f, 10f, 0f, 0f, 880f, 880f, 40f, 0f)]
    public void The_popup_picture_fits_the_margins_keeping_its_aspect(float sw, float sh, float pw, float ph,
        float l, float r, float t, float b, float w, float h, float x, float y)
    {
        var (size, position) = KestruneCrossPromoPopup.FitRect(sw, sh, pw, ph, l, r, t, b);
        Assert.Equal(new System.Numerics.Vector2(w, h), size);
        Assert.Equal(new System.Numerics.Vector2(x, y), position);
    }
}

public sealed class CacheTests : ServicesWorld
{
    /// <summary>
    /// The port and the query are dropped and %20 is decoded, so two addresses that differ only in
    /// port or query share one cached file.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a/b.mp4", "cdn.example.com/a/b.mp4")]
    [InlineData("http://127.0.0.1:8080/media/clip.gif?v=2", "127.0.0.1/media/clip.gif")]
    [InlineData("https://cdn.example.com/a%20b/c.png", "cdn.example.com/a b/c.png")]
    public void An_address_maps_to_its_host_and_path(string address, string expected)
    {
        Assert.Equal(expected, CacheManager.UrlToFilePath(address));
    }

    /// <summary>
    /// The first case shows why the raw text matters: .NET's Uri folds "/../../etc/passwd" into
    /// "/etc/passwd", so a check of the parsed path alone would not see the dots. The others cover
    /// encoded dots and slashes, other schemes, bare paths, characters unfit for file names, and an
    /// address that names no file.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/../../etc/passwd")]
    [InlineData("https://cdn.example.com/a/%2e%2e/%2e%2e/%2e%2e/x")]
    [InlineData("https://cdn.example.com/a/..%2f..%2fx")]
    [InlineData("https://cdn.example.com/a/%2Fetc%2Fpasswd")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("C:\\Windows\\system.ini")]
    [InlineData("https://cdn.example.com/a/b%00c.png")]
    [InlineData("https://cdn.example.com/a/b:c.png")]
    [InlineData("https://cdn.example.com/a\\..\\..\\x")]
    [InlineData("https://cdn.example.com/")]
    [InlineData("market://details?id=x")]
    public void Hostile_addresses_are_rejected_with_a_warning_and_write_nothing(string address)
    {
        Assert.Null(CacheManager.UrlToFilePath(address));
        Assert.Contains(LogSink.Messages(LogLevel.Warning), m => m.StartsWith("[CacheManager] Rejected address", StringComparison.Ordinal));
        // Files are counted through the whole data directory, so one written to an unexpected
        // folder there would be noticed too. Writing, reading and looking up a rejected address
        // must also not throw.
        var before = Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).Length;
        CacheManager.WriteFile(address, new byte[] { 1, 2, 3 });
        Assert.Equal(before, Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).Length);
        Assert.Null(CacheManager.ReadFile(address));
        Assert.False(CacheManager.IsFileExist(address));
    }

    [Fact]
    public void Written_files_read_back_and_delete()
    {
        const string address = "https://cdn.example.com/v/one.gif";
        CacheManager.WriteFile(address, new byte[] { 7, 8 });
        Assert.True(CacheManager.IsFileExist(address));
        Assert.Equal(new byte[] { 7, 8 }, CacheManager.ReadFile(address));
        // GetCurrentDirectory gives just the name of the folder holding the file, not its full
        // path.
        Assert.Equal("v", CacheManager.GetCurrentDirectory(CacheManager.FullPath(address)!));
        CacheManager.DeleteFile(address);
        Assert.False(CacheManager.IsFileExist(address));
    }
}

public sealed class VideoPlayerTests : ServicesWorld
{
    /// <summary>
    /// Walks up from the test binaries until a parent folder holds the shipped file, so it does not
    /// depend on how deep the build output lies. At the drive root Parent is null, the loop ends
    /// and the exception names the missing file.
    /// </summary>
    private static string ShippedFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "served", "cross-promo", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void A_gif_plays_its_frames_in_a_loop_and_a_still_shows_one_frame()
    {
        var obj = new SceneObject("Player");
        var player = obj.AddComponent<KestruneVideoPlayerUI>();
        player.Play(ShippedFile("stack-hop-banner.gif"));
        Assert.Equal(8, player.FrameCount);
        Assert.Equal((320, 50), (player.Frame!.Width, player.Frame.Height));
        // A set, so a frame that comes round again adds nothing. Sixty rendered frames have to be
        // enough to show all eight.
        var seen = new HashSet<ImageData>();
        for (var i = 0; i < 60; i++)
        {
            Host.RunFrame();
            seen.Add(player.Frame!);
        }
        Assert.Equal(8, seen.Count);

        player.Play(ShippedFile("melon-roll-banner.png"));
        Assert.Equal(1, player.FrameCount);
        // Eight bytes under a video's name hold no picture to show. The still from the previous
        // call is in place at this point, so the null frame below proves that a failed Play clears
        // it instead of leaving it on screen.
        var notAVideo = Path.Combine(DataDir, "clip.mp4");
        File.WriteAllBytes(notAVideo, new byte[] { 0, 0, 0, 24, 102, 116, 121, 112 });
        player.Play(notAVideo);
        Assert.Null(player.Frame);
    }
}

public sealed class LocalContentTests : ServicesWorld
{
    [Fact]
    public void The_shipped_catalogue_is_served_locally_with_its_own_address_and_nothing_outside_its_folder()
    {
        // The folder is the one the server publishes; secret.json goes into the content root above
        // it, where a path climbing out of the published folder would find it.
        var folder = Path.Combine(Assets.ContentRoot, LocalContentServer.Folder, "cross-promo");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), "[{\"id\":\"a\",\"name\":\"A\",\"portrait\":\"http://$HOST/cross-promo/a.png\"}]");
        File.WriteAllText(Path.Combine(Assets.ContentRoot, "secret.json"), "{\"key\":\"do-not-serve\"}");

        var settings = Settings();
        settings.crossPromoCatalogueUrl = "cross-promo/catalogue.json";
        AddRoot(settings);
        Assert.StartsWith("http://127.0.0.1:", KestruneCrossPromo.DESC_URL);
        Assert.True(Pump(() => Kestrune.CrossPromo.IsInitialized, 20f));
        Assert.Equal("http://" + LocalContentServer.HostAndPort + "/cross-promo/a.png", KestruneCrossPromo.Ads[0].portrait);

        foreach (var path in new[] { "/../secret.json", "/..%2fsecret.json", "/%2e%2e/secret.json", "/cross-promo/..%2f..%2fsecret.json" })
        {
            // A raw socket is used because an HTTP client would tidy "/../" out of the path before
            // sending it, and the server would never get to judge it.
            using var client = new System.Net.Sockets.TcpClient("127.0.0.1", int.Parse(LocalContentServer.HostAndPort.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            using var stream = client.GetStream();
            stream.Write(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
            // ReadToEnd returns only when the server closes the connection, as the request asks.
            // Should it stay open, the read throws after five seconds instead of hanging the test
            // run.
            stream.ReadTimeout = 5000;
            var answer = new StreamReader(stream).ReadToEnd();
            Assert.DoesNotContain("do-not-serve", answer);
            Assert.Matches("^HTTP/1.1 (400|404)", answer);
        }
    }
}

public sealed class CacheBoundTests : ServicesWorld
{
    [Fact]
    public void The_download_cache_keeps_within_its_bound_by_deleting_the_downloads_written_longest_ago()
    {
        // Each file is two fifths of the bound: two take 80 % and fit, a third would make 120 %.
        // The third write therefore has to delete exactly one earlier file.
        var chunk = new byte[CacheManager.MaxTotalBytes * 2 / 5];
        var names = new[] { "old", "middle", "new" };
        for (var i = 0; i < names.Length; i++)
        {
            var address = $"http://promo.example/media/{names[i]}.gif";
            CacheManager.WriteFile(address, chunk);
            // Written a minute apart, oldest first.
            File.SetLastWriteTimeUtc(CacheManager.FullPath(address)!, DateTime.UtcNow.AddMinutes(i - names.Length));
        }

        Assert.False(CacheManager.IsFileExist("http://promo.example/media/old.gif"));
        Assert.True(CacheManager.IsFileExist("http://promo.example/media/middle.gif"));
        Assert.True(CacheManager.IsFileExist("http://promo.example/media/new.gif"));
        // The lower limit of 1 rules out a cache that meets its bound by deleting everything. The
        // search is recursive because files lie in folders named after their host.
        Assert.InRange(new DirectoryInfo(CacheManager.Path).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length), 1, CacheManager.MaxTotalBytes);
    }
}
