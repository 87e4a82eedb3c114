using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Platform;
using Platform.Services;
using Loc = Framework.Localization.Localization;

namespace KestruneSDK;

/// <summary>
/// Cross-promotion of the maker's other games: the catalogue is fetched once per run, entries are picked at random by
/// weight (never this game), and shown in a pop-up or a banner.
/// </summary>
public sealed class KestruneCrossPromo
{
    private const string Tag = "KestruneCrossPromo";

    /// <summary>Limits of the catalogue: its size and the number of entries kept.</summary>
    public const long MaxCatalogueBytes = 256 * 1024;
    public const int MaxEntries = 200;

    /// <summary>Path of the catalogue on the maker's web host.</summary>
    public const string CataloguePath = "/mobile/cross_promo_android.json";

    private bool _descLoadingError;
    private bool _forceShow;
    private float _forceShowAfterTime;
    private KestruneCrossPromoPopup? _popup;
    private Action? _onClosed;
    private Routine? _delayedCallCoroutine;
    private static List<GameAdEntry> _adList = new();
    private static readonly List<KestruneCrossPromoBanner> _activeBanners = new();

    public bool IsInitialized { get; private set; }
    public bool WasShown { get; private set; }
    public bool Visible { get; private set; }
    public bool LoadingError => _descLoadingError;

    /// <summary>The random source of the weighted choice (tests seed it).</summary>
    public Random Random { get; set; } = new();

    public static IReadOnlyList<GameAdEntry> Ads => _adList;
    internal static List<KestruneCrossPromoBanner> ActiveBanners => _activeBanners;

    /// <summary>The catalogue address: the --cross-promo-url option, else the settings, else the maker's host.</summary>
    public static string DESC_URL
    {
        get
        {
            if (!string.IsNullOrEmpty(ServiceOptions.CrossPromoUrl)) return ServiceOptions.CrossPromoUrl!;
            var configured = Kestrune.HasRoot ? Kestrune.Settings.crossPromoCatalogueUrl : "";
            if (!string.IsNullOrEmpty(configured))
                return configured.Contains("://", StringComparison.Ordinal) ? configured : LocalContentServer.UrlOf(configured);
            var host = Kestrune.HasRoot ? Kestrune.Settings.webHost : "https://jellyfall.example";
            return host.TrimEnd('/') + CataloguePath;
        }
    }

    private static void Write(string message) => KLog.Info(Tag, message);

    /// <summary>Waits until no level is in play (see <see cref="Application.InPlay"/>).</summary>
    internal static readonly WaitWhile WaitOutOfPlay = new(static () => Application.InPlay);

    /// <summary>Loads the catalogue (a routine of the root component); retries transfer errors, gives up on a parse error.</summary>
    public IEnumerator Init()
    {
        if (IsInitialized) yield break;
        yield return new WaitForSecondsRealtime(4f);
        CacheManager.CreateCacheIfNoExist();
        if (!InternetChecker.HasInternetConnection)
        {
            Write("No internet connection. Waiting...");
            yield return new WaitUntil(static () => InternetChecker.HasInternetConnection);
        }
        // Promotion is never worth a stutter in play: the catalogue, its parsing and its pictures wait for play to end.
        yield return WaitOutOfPlay;
        Write("Load CrossPromotion description file...");
        _descLoadingError = false;
        var request = WebRequest.GetText(DESC_URL, MaxCatalogueBytes);
        yield return new WaitUntil(() => request.IsDone);
        if (!request.Succeeded)
        {
            _descLoadingError = true;
            KLog.Error(Tag, "Loading error: " + request.Error + " try reload after 5 seconds");
            Kestrune.Root.RunRoutineAfterSeconds(Init, 5f);
            yield break;
        }
        if (!ApplyCatalogue(request.Text!, out var items)) yield break;
        IsInitialized = true;
        if (Kestrune.HasRoot) PreloadPictures(items);
        if (_forceShow)
        {
            _forceShow = false;
            var wait = _forceShowAfterTime - Time.RealtimeSinceStartup;
            if (wait <= 0f) ShowPopupNow();
            else _delayedCallCoroutine = Kestrune.Root.InvokeAfterSeconds(ShowPopupNow, wait);
        }
    }

    /// <summary>Takes a downloaded catalogue: the entries replace the list with their store links set, or the parser error is logged.</summary>
    internal bool ApplyCatalogue(string text, out List<GameAdEntry> items)
    {
        if (!TryParse(text, out items, out var error))
        {
            _descLoadingError = true;
            Log.Error("[KestruneCrossPromo] Parser error: " + error);
            return false;
        }
        foreach (var item in items) item.url = GetStoreUrl(item.id);
        _adList = items;
        Write($"Loaded {items.Count} items");
        return true;
    }

    /// <summary>Pictures fetched at once while the catalogue's pictures preload: a slow one holds up only its own fetcher.</summary>
    public const int PicturesAtOnce = 4;

    /// <summary>Fetches the portrait (or landscape) and still pictures of every entry, a few entries at a time, so adverts can show promoted games.</summary>
    private static void PreloadPictures(List<GameAdEntry> items)
    {
        var next = new StrongBox<int>(0);
        var preloaded = new StrongBox<long>(0);
        for (var i = 0; i < Math.Min(PicturesAtOnce, items.Count); i++) Kestrune.Root.StartRoutine(PreloadEntries(items, next, preloaded));
    }

    // Each fetcher takes the next entry not yet taken; every request ends (with an error at worst), so none stalls for good.
    // Preloading stops once the pictures it fetched fill what may be kept: the others load when they are shown.
    private static IEnumerator PreloadEntries(List<GameAdEntry> items, StrongBox<int> next, StrongBox<long> preloaded)
    {
        while (next.Value < items.Count)
        {
            if (preloaded.Value >= PictureMemory.MaxPixels)
            {
                Write($"Preloaded pictures of {next.Value} of {items.Count} items; the others load when shown");
                next.Value = items.Count;
                yield break;
            }
            if (Application.InPlay) yield return WaitOutOfPlay;
            var item = items[next.Value++];
            var type = item.HasPortraitTexture ? AdTextureType.Portrait : AdTextureType.Landscape;
            var address = type == AdTextureType.Portrait ? item.portrait : item.landscape;
            if (address.Length > 0 && InternetChecker.HasInternetConnection)
            {
                var request = WebRequest.GetPicture(address);
                yield return new WaitUntil(() => request.IsDone);
                // Kept as the pop-up keeps the pictures it loads, so a pop-up shows a preloaded one at once.
                if (request.Succeeded)
                {
                    item.StorePicture(type, request.Picture!);
                    preloaded.Value += (long)request.Picture!.Width * request.Picture.Height;
                }
            }
            if (!item.HasStaticImage || !InternetChecker.HasInternetConnection) continue;
            var still = WebRequest.GetPicture(item.staticImg);
            yield return new WaitUntil(() => still.IsDone);
            if (still.Succeeded)
            {
                item.StoreStaticPicture(still.Picture!);
                // The banner's texture is made now, between levels, and not when the banner first shows (in a level, maybe).
                if (!Application.VisualsOff)
                {
                    if (Application.InPlay) yield return WaitOutOfPlay;
                    ServicesOverlay.SpriteOf(still.Picture);
                }
                preloaded.Value += (long)still.Picture!.Width * still.Picture.Height;
            }
        }
    }

    /// <summary>A card for the house adverts: a promoted game when the catalogue has one, else none.</summary>
    internal HouseAdCreative? CreativeFor(HouseAdKind kind)
    {
        var banner = kind == HouseAdKind.Banner;
        // Only games whose picture has arrived make a card; otherwise the game's own card is shown.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var ad = GetRandomAd(banner);
            if (ad == null) return null;
            var picture = banner ? ad.staticTexture : ad.portraitTexture ?? ad.landscapeTexture;
            if (picture == null) continue;
            var message = banner ? Loc.GetString("services_banner_call") : Loc.FormatString(Loc.GetString("services_promo_message"), ad.name);
            return new HouseAdCreative(ad.name, message, picture, ad.url);
        }
        return null;
    }

    /// <summary>Parses a catalogue text (a JSON array of entries); on any error the list stays empty.</summary>
    /// <remarks>The text is read as the array itself rather than pasted into a wrapper object, so it cannot add members of its own.</remarks>
    public static bool TryParse(string text, out List<GameAdEntry> items, out string error)
    {
        items = new List<GameAdEntry>();
        error = "";
        try
        {
            var wrapper = new GameAdEntryArrayWrapper
            {
                items = JsonSerializer.Deserialize<List<GameAdEntry?>>(text, JsonOptions) ?? throw new JsonException("the catalogue holds no list"),
            };
            foreach (var item in wrapper.items)
            {
                if (item == null) continue;
                // A member written as null counts as missing: it keeps its default, so no reader meets a null text.
                item.id ??= "";
                item.name ??= "";
                item.landscape ??= "";
                item.portrait ??= "";
                item.video ??= "";
                item.staticImg ??= "";
                item.url ??= "";
                if (items.Count == MaxEntries)
                {
                    Log.Warning($"[KestruneCrossPromo] the catalogue has more than {MaxEntries} entries; the rest are ignored");
                    break;
                }
                items.Add(item);
            }
            return true;
        }
        catch (JsonException e)
        {
            items.Clear();
            error = e.Message;
            return false;
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { AllowTrailingCommas = false, MaxDepth = 8 };

    public static string GetStoreUrl(string id) => "market://details?id=" + Uri.EscapeDataString(id ?? "");

    public bool IsCurrentAppId(GameAdEntry ad) => ad.id == Application.Identifier;

    /// <summary>The desktop has no package manager to ask, so no promoted game counts as installed.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "A desktop has no package manager to ask about the entry's id.")]
    public bool IsAppInstalled(GameAdEntry ad) => false;

    /// <summary>An index by weight: r from 0 to the sum inclusive, walking the entries (r = 0 picks the first).</summary>
    public int GetWeightedRandom()
    {
        // Summed in 64 bits: a few large weights would overflow an int and make the draw throw.
        var sum = 0L;
        foreach (var ad in _adList) sum += Math.Max(0, ad.w);
        var r = Random.NextInt64(0, sum + 1);
        for (var i = 0; i < _adList.Count; i++)
        {
            var w = Math.Max(0, _adList[i].w);
            if (r <= w) return i;
            r -= w;
        }
        return 0;
    }

    public GameAdEntry? GetRandomAd(bool banner)
    {
        try
        {
            if (_adList.Count == 0) return null;
            for (var attempt = 0; attempt < 20; attempt++)
            {
                var ad = _adList[GetWeightedRandom()];
                if (IsCurrentAppId(ad)) continue;
                var installed = IsAppInstalled(ad);
                if (banner && !ad.HasVideo && !ad.HasStaticImage) continue;
                if (!installed && (banner || ad.HasLandscapeTexture || ad.HasPortraitTexture)) return ad;
            }
            return null;
        }
        catch (Exception e)
        {
            Write("GetRandomAd exception " + e);
            return null;
        }
    }

    // ---- pop-up ----

    public void ShowPopup(float delay, Action? onClosed)
    {
        if (Visible || _delayedCallCoroutine is { IsRunning: true })
        {
            onClosed?.Invoke();
            return;
        }
        Write("Prepearing to show popup");
        _onClosed = onClosed;
        if (IsInitialized)
        {
            if (delay <= 0f) ShowPopupNow();
            else _delayedCallCoroutine = Kestrune.Root.InvokeAfterSeconds(ShowPopupNow, delay);
            return;
        }
        _forceShow = true;
        _forceShowAfterTime = Time.RealtimeSinceStartup + delay;
    }

    public void ShowPopupIfNotWasShown(float delay, Action? onClosed)
    {
        if (!WasShown) ShowPopup(delay, onClosed);
    }

    private void ShowPopupNow()
    {
        WasShown = true;
        _delayedCallCoroutine = null;
        var ad = GetRandomAd(false);
        if (ad == null)
        {
            Write("No ads to show");
            InvokeClosedOnce();
            return;
        }
        Write("Show CrossPromo popup");
        Visible = true;
        var template = Kestrune.HasRoot && Kestrune.Root.crossPromoPopupTemplate is { } t ? t : KestruneTemplates.CrossPromoPopup;
        var obj = SceneObject.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        _popup = obj.GetComponentInChildren<KestruneCrossPromoPopup>(true)
            ?? throw new InvalidOperationException($"The cross-promotion template '{template.Name}' has no KestruneCrossPromoPopup");
        _popup.onClosed += OnPopupClosed;
        _popup.Initialize(ad);
    }

    private void OnPopupClosed()
    {
        Visible = false;
        InvokeClosedOnce();
        _popup = null;
    }

    private void InvokeClosedOnce()
    {
        var callback = _onClosed;
        _onClosed = null;
        callback?.Invoke();
    }

    public void HidePopup()
    {
        _forceShow = false;
        _onClosed = null;
        _forceShowAfterTime = 0f;
        if (_delayedCallCoroutine != null && Kestrune.HasRoot) Kestrune.Root.StopRoutine(_delayedCallCoroutine);
        _delayedCallCoroutine = null;
        if (_popup != null && !_popup.IsDestroyed) SceneObject.Destroy(_popup.SceneObject);
        _popup = null;
        Visible = false;
    }

    // ---- banners ----

    public static void HideAllBanners()
    {
        foreach (var banner in _activeBanners.ToArray()) banner.Hide();
    }

    public static void DestroyAllBanners()
    {
        foreach (var banner in _activeBanners.ToArray()) SceneObject.Destroy(banner.SceneObject);
    }

    public static void FreeResources()
    {
        foreach (var banner in _activeBanners.ToArray()) SceneObject.Destroy(banner.SceneObject);
        _activeBanners.Clear();
    }

    internal static void ClearClassState()
    {
        _adList = new List<GameAdEntry>();
        _activeBanners.Clear();
    }
}
