using System.Text.Json.Serialization;
using Platform;

namespace KestruneSDK;

/// <summary>Orientation of a promoted game's picture.</summary>
public enum AdTextureType { Landscape = 0, Portrait = 1 }

/// <summary>One promoted game of the cross-promotion catalogue.</summary>
public sealed class GameAdEntry
{
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string landscape { get; set; } = "";
    public string portrait { get; set; } = "";
    public string video { get; set; } = "";
    public string staticImg { get; set; } = "";
    public string url { get; set; } = "";
    public int w { get; set; } = 1;

    [JsonIgnore] public ImageData? landscapeTexture;
    [JsonIgnore] public ImageData? portraitTexture;
    [JsonIgnore] public ImageData? landscapeSprite;
    [JsonIgnore] public ImageData? portraitSprite;

    /// <summary>The still picture, fetched for house-advert banners.</summary>
    [JsonIgnore] public ImageData? staticTexture;

    [JsonIgnore] public bool HasLandscapeTexture => !string.IsNullOrEmpty(landscape);
    [JsonIgnore] public bool HasPortraitTexture => !string.IsNullOrEmpty(portrait);
    [JsonIgnore] public bool HasVideo => !string.IsNullOrEmpty(video);
    [JsonIgnore] public bool HasStaticImage => !string.IsNullOrEmpty(staticImg);
    [JsonIgnore] public bool LandscapeTextureLoaded => landscapeTexture != null;
    [JsonIgnore] public bool PortraitTextureLoaded => portraitTexture != null;

    /// <summary>Keeps a downloaded picture of one orientation; when the entry has no address for the other orientation,
    /// the picture serves for that one too (so a loaded picture is never asked for again).</summary>
    public void StorePicture(AdTextureType type, ImageData picture)
    {
        var portraitToo = type == AdTextureType.Portrait || !HasPortraitTexture;
        var landscapeToo = type == AdTextureType.Landscape || !HasLandscapeTexture;
        if (portraitToo)
        {
            portraitTexture = picture;
            portraitSprite = picture;
        }
        if (landscapeToo)
        {
            landscapeTexture = picture;
            landscapeSprite = picture;
        }
    }

    public void DisposeTextures()
    {
        landscapeTexture = null;
        portraitTexture = null;
        landscapeSprite = null;
        portraitSprite = null;
        staticTexture = null;
    }
}

/// <summary>The shape the catalogue is parsed into.</summary>
public sealed class GameAdEntryArrayWrapper
{
    public List<GameAdEntry?> items { get; set; } = new();
}
