using System.Collections;
using System.Numerics;
using HyperCasualUI;
using Platform;
using Platform.Services;
using Platform.UI;

namespace KestruneSDK;

/// <summary>The full-screen pop-up of one promoted game: loads the picture of the screen's orientation and fits it.</summary>
public sealed class KestruneCrossPromoPopup : Component
{
#pragma warning disable IDE1006
    /// <summary>The dimmed backdrop, the close button's image and the picture (set by the template).</summary>
    public Image? background, closeButton, adImage;
    public float marginLeft = 40f, marginRight = 40f, marginTop = 120f, marginBottom = 120f;
    public event Action? onClosed;
#pragma warning restore IDE1006

    /// <summary>Seconds of the opening animation's parts: the backdrop's fade and the picture's scale, and the picture's turn and fade with the close button's scale.</summary>
    public const float ShortOpening = 0.2f, LongOpening = 0.4f;

    /// <summary>Real seconds before a picture that failed to load is asked for again.</summary>
    public const float RetryAfterSeconds = 5f;

    private readonly HashSet<string> _loadingTextures = new(StringComparer.Ordinal);
    private GameAdEntry? _adData;
    private bool _shown;

    public GameAdEntry? Ad => _adData;

    /// <summary>The picture shown now (the sprite of the screen's orientation, or the other one).</summary>
    public ImageData? Picture { get; private set; }

    /// <summary>Size and anchored position of the picture in canvas units, once shown.</summary>
    public Vector2 ImageSize { get; private set; }
    public Vector2 ImagePosition { get; private set; }

    /// <summary>Time the opening animation started (real seconds), or -1.</summary>
    public float OpenedAt { get; private set; } = -1f;

    /// <summary>The screen in canvas units.</summary>
    public float ScreenWidth => Screen.Width / Scale;
    public float ScreenHeight => Screen.Height / Scale;

    private float Scale => GetComponentInParent<Platform.UI.Canvas>() is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;

    public void Initialize(GameAdEntry adEntry) => _adData = adEntry;

    // Nothing shows until a picture has arrived.
    protected override void Awake()
    {
        if (background != null) background.Enabled = false;
        if (adImage != null) adImage.Enabled = false;
    }

    protected override void Update()
    {
        if (_adData == null) return;
        var landscape = ScreenWidth > ScreenHeight;
        if (landscape) { if (!_adData.LandscapeTextureLoaded) LoadFirst(AdTextureType.Landscape, AdTextureType.Portrait); }
        else if (!_adData.PortraitTextureLoaded) LoadFirst(AdTextureType.Portrait, AdTextureType.Landscape);
        if (_adData.landscapeSprite == null && _adData.portraitSprite == null) return;
        if (!_shown)
        {
            _shown = true;
            OpenedAt = Time.RealtimeSinceStartup;
            PlayOpening();
        }
        Fit(landscape);
    }

    /// <summary>The backdrop fades in; the picture turns in from −90° with an overshoot while it fades and grows; the close button grows in.</summary>
    private void PlayOpening()
    {
        if (background != null)
        {
            background.Enabled = true;
            StartRoutine(SimpleTween.TweenAlpha(background, 0f, background.Alpha, ShortOpening));
        }
        if (adImage != null)
        {
            adImage.Enabled = true;
            StartRoutine(SimpleTween.TweenRotation(adImage.RectTransform, -90f, 0f, LongOpening, SimpleTween.EaseOutBack));
            StartRoutine(SimpleTween.TweenAlpha(adImage, 0f, 1f, LongOpening));
            StartRoutine(SimpleTween.TweenScale(adImage.RectTransform, 0f, 1f, ShortOpening, SimpleTween.EaseOutBack));
        }
        if (closeButton != null) StartRoutine(SimpleTween.TweenScale(closeButton.RectTransform, 0f, 1f, LongOpening, SimpleTween.EaseOutBack));
    }

    private void LoadFirst(AdTextureType preferred, AdTextureType other)
    {
        var type = Address(preferred).Length > 0 ? preferred : other;
        var address = Address(type);
        if (address.Length == 0 || _loadingTextures.Contains(address)) return;
        StartRoutine(LoadTexture(type));
    }

    private string Address(AdTextureType type) => type == AdTextureType.Landscape ? _adData!.landscape : _adData!.portrait;

    private IEnumerator LoadTexture(AdTextureType type)
    {
        var ad = _adData!;
        var address = Address(type);
        if (!address.Contains("://", StringComparison.Ordinal)) address = "https://" + address;
        _loadingTextures.Add(Address(type));
        var request = WebRequest.GetPicture(address);
        yield return new WaitUntil(() => request.IsDone);
        if (!request.Succeeded)
        {
            Log.Error("[KestruneCrossPromo] " + request.Error);
            // The address counts as loading a while longer, so a failing one is not asked for again every frame.
            yield return new WaitForSecondsRealtime(RetryAfterSeconds);
            _loadingTextures.Remove(Address(type));
            yield break;
        }
        _loadingTextures.Remove(Address(type));
        ad.StorePicture(type, request.Picture!);
    }

    /// <summary>Fits the picture into the screen less the margins, keeping its aspect.</summary>
    private void Fit(bool landscape)
    {
        var sprite = landscape ? _adData!.landscapeSprite ?? _adData.portraitSprite : _adData!.portraitSprite ?? _adData.landscapeSprite;
        if (sprite == null) return;
        Picture = sprite;
        (ImageSize, ImagePosition) = FitRect(ScreenWidth, ScreenHeight, sprite.Width, sprite.Height, marginLeft, marginRight, marginTop, marginBottom);
    }

    public static (Vector2 Size, Vector2 Position) FitRect(float screenW, float screenH, float picW, float picH,
        float left, float right, float top, float bottom)
    {
        var w = screenW - 2f * (left + right);
        var h = screenH - 2f * (top + bottom);
        var a = picW / picH;
        return w / h > a
            ? (new Vector2(a * h, h), new Vector2(0f, bottom - top))
            : (new Vector2(w, w / a), new Vector2(left - right, 0f));
    }

    public void OnCloseClicked()
    {
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
        SceneObject.Destroy(SceneObject);
    }

    public void OnAdImageClicked()
    {
        if (_adData == null) return;
        PageOpener.Open(_adData.url);
        InternalEvents.RaiseCrossPromoPopupClick(_adData.name);
        OnCloseClicked();
    }
}

/// <summary>Plays a cached video file: animated GIFs frame by frame, PNG and JPEG as a still; other formats show nothing.</summary>
public sealed class KestruneVideoPlayerUI : Component
{
    private AnimatedPicture? _animation;
    private float _startedAt;

    public string? Playing { get; private set; }

    /// <summary>The frame to show now, or null.</summary>
    public ImageData? Frame { get; private set; }

    public int FrameCount => _animation?.Frames.Count ?? 0;

    public void Play(string videoPath)
    {
        Playing = videoPath;
        _startedAt = Time.RealtimeSinceStartup;
        string? problem = null;
        try { _animation = AnimatedPicture.LoadShared(videoPath, out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("[KestruneVideoPlayerUI] " + e.Message);
            _animation = null;
        }
        if (_animation == null) Log.Info($"[KestruneVideoPlayerUI] cannot decode {videoPath} ({problem ?? "unreadable"}); nothing is shown");
        // Every frame's picture is made now, as the video starts, not at its first showing (in play, say).
        else if (!Application.VisualsOff)
            foreach (var frame in _animation.Frames) ServicesOverlay.SpriteOf(frame);
        Frame = _animation?.Frames[0];
    }

    protected override void Update()
    {
        if (_animation != null) Frame = _animation.FrameAt(Time.RealtimeSinceStartup - _startedAt);
    }

    public void Stop()
    {
        Playing = null;
        Frame = null;
        _animation = null;
    }
}

/// <summary>An in-interface banner of a promoted game's video, kept in the file cache and refreshed periodically.</summary>
public sealed class KestruneCrossPromoBanner : Component
{
#pragma warning disable IDE1006
    public event Action? onLoaded;
    /// <summary>The promoted game's name and the play icon that is nudged as a hint (set by the template).</summary>
    public Text? nameText;
    public RectTransform? playButtonIcon;
#pragma warning restore IDE1006

    /// <summary>Game seconds between two nudges of the play icon, and the nudge: its size, length, swings and spring.</summary>
    public const float HintEvery = 3.5f, HintSeconds = 0.5f, HintElasticity = 1f;
    public const int HintVibrato = 10;
    public static readonly System.Numerics.Vector2 HintPunch = new(5f, 0f);

    private Platform.Tweening.Tween? _hint;
    private bool _autoShowWhenLoaded = true;
    private bool _autoClearOnLoadEventHandlers = true;
    private KestruneVideoPlayerUI? _videoPlayer;
    private bool _refreshing;
    private bool _showWhenLoaded;
    private GameAdEntry? _adInfo;

    public bool Loaded { get; private set; }
    public GameAdEntry? Ad => _adInfo;
    public string NameText { get; private set; } = "";
    public float Alpha { get; private set; }
    public bool Interactable { get; private set; }
    public KestruneVideoPlayerUI? VideoPlayer => _videoPlayer;

    public bool AutoShowWhenLoaded { get => _autoShowWhenLoaded; set => _autoShowWhenLoaded = value; }
    public bool AutoClearOnLoadEventHandlers { get => _autoClearOnLoadEventHandlers; set => _autoClearOnLoadEventHandlers = value; }

    protected override void Awake()
    {
        _videoPlayer = GetComponentInChildren<KestruneVideoPlayerUI>(true) ?? SceneObject.AddComponent<KestruneVideoPlayerUI>();
        Alpha = 0f;
        Interactable = false;
    }

    protected override void OnEnable()
    {
        KestruneCrossPromo.ActiveBanners.Add(this);
        StartRoutine(Refresh());
        StartRoutine(Hint());
        if (Kestrune.CrossPromo.IsInitialized) Fetch();
        if (_adInfo is { HasVideo: true } && Loaded && CacheManager.FullPath(_adInfo.video) is { } file) _videoPlayer!.Play(file);
    }

    protected override void Start() => StartRoutine(StartWhenLoaded());

    protected override void OnDisable()
    {
        _refreshing = false;
        KestruneCrossPromo.ActiveBanners.Remove(this);
        StopAllRoutines();
        // A nudge cut short leaves the icon where it rests.
        _hint?.Complete();
        _hint = null;
    }

    private IEnumerator Hint()
    {
        while (true)
        {
            yield return new WaitForSeconds(HintEvery);
            if (playButtonIcon == null) continue;
            _hint?.Complete();
            _hint = playButtonIcon.PunchAnchoredPosition(HintPunch, HintSeconds, HintVibrato, HintElasticity);
        }
    }

    private IEnumerator StartWhenLoaded()
    {
        yield return new WaitUntil(static () => Kestrune.CrossPromo.IsInitialized);
        if (_autoShowWhenLoaded) _showWhenLoaded = true;
        Fetch();
    }

    private IEnumerator Refresh()
    {
        var rate = Kestrune.HasRoot ? Kestrune.Settings.crossPromoBannerRefreshRate : 30f;
        while (true)
        {
            yield return new WaitForSecondsRealtime(rate);
            Fetch();
        }
    }

    public void Fetch()
    {
        if (_refreshing) return;
        // Before the catalogue there is nothing to pick, and "no ads" would destroy the banner for good: the first
        // fetch comes when the catalogue arrives (StartWhenLoaded), a refresh before it waits for the next one.
        if (!Kestrune.CrossPromo.IsInitialized) return;
        if (!InternetChecker.HasInternetConnection)
        {
            Log.Info("[KestruneCrossPromoBanner] No internet connection. Waiting...");
            Kestrune.Root.InvokeAfterInternetConnected(Fetch);
            return;
        }
        StartRoutine(FetchRoutine());
    }

    private IEnumerator FetchRoutine()
    {
        if (_refreshing)
        {
            Log.Info("[KestruneCrossPromoBanner] Already refreshing");
            yield break;
        }
        Loaded = false;
        _refreshing = true;
        if (Application.InPlay) yield return KestruneCrossPromo.WaitOutOfPlay;
        var ad = Kestrune.CrossPromo.GetRandomAd(true);
        if (ad == null)
        {
            Log.Info("No ads. CrossPromo banner destroyed");
            _refreshing = false;
            SceneObject.Destroy(SceneObject);
            yield break;
        }
        _adInfo = ad;
        if (!ad.HasVideo)
        {
            _refreshing = false;
            yield break;
        }
        if (CacheManager.IsFileExist(ad.video))
        {
            Log.Info("[KestruneCrossPromoBanner] Load video from cache: " + ad.video);
            Present(ad);
            yield break;
        }
        Log.Info("[KestruneCrossPromoBanner] Load video " + ad.video);
        var ok = false;
        yield return Download(ad.video, result => ok = result);
        // The video is decoded as it is presented.
        if (ok && Application.InPlay) yield return KestruneCrossPromo.WaitOutOfPlay;
        if (ok) Present(ad);
        else _refreshing = false;
    }

    /// <summary>Downloads an address into the cache unless it is there already.</summary>
    public static IEnumerator Download(string address, Action<bool> done)
    {
        if (CacheManager.IsFileExist(address))
        {
            done(true);
            yield break;
        }
        if (CacheManager.UrlToFilePath(address) == null)
        {
            done(false);
            yield break;
        }
        var request = WebRequest.GetBytes(address);
        yield return new WaitUntil(() => request.IsDone);
        if (!request.Succeeded)
        {
            Log.Error("[KestruneCrossPromoBanner] File load error.\n" + request.Error);
            done(false);
            yield break;
        }
        // A download that ends during a level is written once the level is over: the write takes milliseconds.
        if (Application.InPlay) yield return KestruneCrossPromo.WaitOutOfPlay;
        CacheManager.WriteFile(address, request.Bytes!);
        done(CacheManager.IsFileExist(address));
    }

    private void Present(GameAdEntry ad)
    {
        _videoPlayer!.Stop();
        _refreshing = false;
        if (CacheManager.FullPath(ad.video) is { } file) _videoPlayer.Play(file);
        Loaded = true;
        NameText = ad.name;
        ShowName(ad.name);
        if (_showWhenLoaded)
        {
            _showWhenLoaded = false;
            Show();
        }
        onLoaded?.Invoke();
        if (_autoClearOnLoadEventHandlers) onLoaded = null;
    }

    /// <summary>The name keeps its middle-left alignment when it fits on one line, and is centred when it takes more.</summary>
    private void ShowName(string name)
    {
        if (nameText == null) return;
        nameText.Alignment = TextAnchor.MiddleLeft;
        nameText.Value = name;
        // Measuring needs the font's glyphs; with nothing drawn, the alignment only matters to what is drawn.
        if (Application.VisualsOff) return;
        if (nameText.PreferredWidth > nameText.RectTransform.Size.X) nameText.Alignment = TextAnchor.MiddleCenter;
    }

    public void Show()
    {
        if (!Loaded)
        {
            _showWhenLoaded = true;
            return;
        }
        Alpha = 1f;
        Interactable = true;
    }

    public void Hide()
    {
        _showWhenLoaded = false;
        Alpha = 0f;
        Interactable = false;
    }

    public void OnClick()
    {
        if (_adInfo == null) return;
        PageOpener.Open(_adInfo.url);
        InternalEvents.RaiseCrossPromoBannerClick(_adInfo.name);
        Fetch();
    }
}

