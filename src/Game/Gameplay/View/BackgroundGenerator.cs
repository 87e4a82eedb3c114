/*
 * Renders a colour pattern into a texture one pixel wide and wraps it in a sprite, caching both
 * per pattern. A sprite request goes through the texture cache, and drawing happens only when no
 * live texture is found there. Cached objects last until the asset is disabled, which destroys
 * them, so callers must ask again after that.
 */
using System.Text.Json.Serialization;
using Game.Scripts.GamePlay.Data;
using Platform;

/// <summary>Turns a background colour pattern into a vertical gradient sprite for the level's backdrop, and keeps it for the next time.</summary>
public sealed class BackgroundGenerator : DataAsset
{
    public int textureHeight = 64;
    [JsonIgnore] private Dictionary<SingleColorPattern, Texture2D> _generatedTextures = new();
    [JsonIgnore] private Dictionary<SingleColorPattern, Sprite> _generatedSprites = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        _generatedTextures = new Dictionary<SingleColorPattern, Texture2D>();
        _generatedSprites = new Dictionary<SingleColorPattern, Sprite>();
    }

    public Sprite GetSprite(SingleColorPattern colorPattern)
    {
        // A cached sprite that was destroyed elsewhere counts as a miss, and its entry is
        // overwritten below.
        if (_generatedSprites.TryGetValue(colorPattern, out var sprite) && !sprite.IsDestroyed) return sprite;
        var texture = GetTexture(colorPattern);
        sprite = Sprite.Create(texture, new ScreenRect(0, 0, 1, TextureHeight), new System.Numerics.Vector2(0.5f, 0.5f));
        _generatedSprites[colorPattern] = sprite;
        return sprite;
    }

    public Texture2D GetTexture(SingleColorPattern colorPattern)
    {
        if (_generatedTextures.TryGetValue(colorPattern, out var texture))
        {
            if (!texture.IsDestroyed) return texture;
            _generatedTextures.Remove(colorPattern);
        }
        texture = GenerateTexture(colorPattern);
        _generatedTextures[colorPattern] = texture;
        return texture;
    }

    /// <summary>
    /// At least two rows, because DrawTexture divides by the height minus one.
    /// </summary>
    private int TextureHeight => Math.Max(2, textureHeight);

    /// <summary>
    /// Each call makes a new texture outside the cache; a direct caller must destroy it, since
    /// OnDisable won't.
    /// </summary>
    public Texture2D GenerateTexture(SingleColorPattern colorPattern)
    {
        var texture = new Texture2D(1, TextureHeight)
        {
            Name = "Background " + colorPattern.Name,
            Mipmaps = false,
            WrapMode = TextureWrapMode.Clamp,
        };
        DrawTexture(texture, colorPattern);
        return texture;
    }

    /// <summary>The pattern's start (progress 0) at the top row, its end at the bottom row.</summary>
    public void DrawTexture(Texture2D texture, SingleColorPattern colorPattern)
    {
        var h = texture.Height;
        // With 5 rows, i = 0 paints row 4 at progress 0, i = 1 row 3 at 0.25, and i = 4 row 0 at
        // 1.
        for (var i = 0; i < h; i++) texture.SetPixel(0, h - 1 - i, colorPattern.Evaluate((float)i / (h - 1)));
        texture.Apply();
    }

    protected override void OnDisable()
    {
        // Destroying comes before clearing, while the dictionaries still hold the references.
        foreach (var t in _generatedTextures.Values) t.Destroy();
        foreach (var s in _generatedSprites.Values) s.Destroy();
        _generatedTextures.Clear();
        _generatedSprites.Clear();
        base.OnDisable();
    }
}
