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
        PictureMemory.Keep(this, picture);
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

    /// <summary>Keeps the still picture of house-advert banners.</summary>
    public void StoreStaticPicture(ImageData picture)
    {
        PictureMemory.Keep(this, picture);
        staticTexture = picture;
    }

    /// <summary>Lets a kept picture go (it loads again when it is next wanted).</summary>
    internal void Forget(ImageData picture)
    {
        if (ReferenceEquals(landscapeTexture, picture)) landscapeTexture = landscapeSprite = null;
        if (ReferenceEquals(portraitTexture, picture)) portraitTexture = portraitSprite = null;
        if (ReferenceEquals(staticTexture, picture)) staticTexture = null;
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

/// <summary>The decoded catalogue pictures kept at once, bounded in pixels: a catalogue of many entries whose small files
/// each decode to a huge picture would otherwise fill the memory. Past the bound the pictures kept longest are let go.</summary>
public static class PictureMemory
{
    /// <summary>At most this many pixels are kept (128 MB of RGBA: a few dozen full-screen pictures).</summary>
    public const long MaxPixels = 32L * 1024 * 1024;

    private static readonly LinkedList<(GameAdEntry Entry, ImageData Picture)> Kept = new();
    private static long _pixels;

    static PictureMemory() => Engine.EngineResetting += () =>
    {
        Kept.Clear();
        _pixels = 0;
    };

    /// <summary>Pixels of the pictures kept now.</summary>
    public static long Pixels => _pixels;

    /// <summary>Counts a picture an entry keeps, letting go of the oldest others while the total is over the bound.</summary>
    public static void Keep(GameAdEntry entry, ImageData picture)
    {
        foreach (var (e, p) in Kept)
            if (ReferenceEquals(p, picture)) return;
        Kept.AddLast((entry, picture));
        _pixels += (long)picture.Width * picture.Height;
        for (var node = Kept.First; node != null && _pixels > MaxPixels;)
        {
            var next = node.Next;
            if (!ReferenceEquals(node.Value.Picture, picture))
            {
                node.Value.Entry.Forget(node.Value.Picture);
                _pixels -= (long)node.Value.Picture.Width * node.Value.Picture.Height;
                Kept.Remove(node);
            }
            node = next;
        }
    }
}

/// <summary>The shape the catalogue is parsed into.</summary>
public sealed class GameAdEntryArrayWrapper
{
    public List<GameAdEntry?> items { get; set; } = new();
}
