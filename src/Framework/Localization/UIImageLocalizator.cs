/*
 * Swaps the image's sprite when the language changes. Awake builds the lookup from the configured
 * pairs, Start remembers the sprite the image came with, and ApplyLanguage then picks between the
 * two, at start and on each language event while enabled.
 */
using Platform;
using Platform.UI;

namespace Framework.Localization;

/// <summary>Shows a sprite per language on the UI image of its scene object (Ukrainian falls back to the Russian one).</summary>
public sealed class UIImageLocalizator : Component
{
    [Serializable]
    public sealed class LanguageImagePair
    {
        public Language language;
        public Sprite? sprite;
    }

    private Sprite? _defaultSprite;
    private Image? _image;
    private readonly Dictionary<Language, Sprite> _fastLookupSprites = new();
    public Language defaultLanguage;
    public LanguageImagePair[] localizedImages = Array.Empty<LanguageImagePair>();

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        // The first pair for a language wins. A pair without a sprite is skipped, so that language
        // shows the default.
        foreach (var pair in localizedImages)
            if (pair.sprite != null) _fastLookupSprites.TryAdd(pair.language, pair.sprite);
    }

    protected override void Start()
    {
        // Must be read before ApplyLanguage, which may replace the sprite.
        _defaultSprite = _image?.Sprite;
        ApplyLanguage();
    }

    protected override void OnEnable() => Localization.onLanguageChanged += ApplyLanguage;
    protected override void OnDisable() => Localization.onLanguageChanged -= ApplyLanguage;

    private void ApplyLanguage()
    {
        if (_image == null) return;
        var language = Localization.CurrentLanguage == Language.UA ? Language.RU : Localization.CurrentLanguage;
        if (_fastLookupSprites.TryGetValue(language, out var sprite))
        {
            _image.Sprite = sprite;
            _image.SetNativeSize();
        }
        else if (_image.Sprite != _defaultSprite)
        {
            _image.Sprite = _defaultSprite;
            _image.SetNativeSize();
        }
    }
}
