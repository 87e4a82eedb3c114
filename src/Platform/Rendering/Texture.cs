using System.Numerics;

namespace Platform;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An 8-bit RGBA pixel.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>Something a shader can sample. GPU copies are made lazily by the window renderer.</summary>
public abstract class Texture
{
    private static int _nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public int InstanceId { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Counts content changes; the GPU copy is refreshed when it differs.</summary>
    public int Version { get; protected set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Releases the texture; its GPU copy is freed at the next frame drawn.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GpuResources.Release(this);
    }

    /// <summary>True for null or destroyed textures, the way callers test a cached one.</summary>
    public static bool IsNullOrDestroyed(Texture? t) => t == null || t.IsDestroyed;
}

/// <summary>A texture whose pixels live on the CPU; row 0 is the bottom row.</summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;

    public Texture2D(int width, int height) : base(width, height)
    {
        _pixels = new Color32[width * height];
    }

    public bool Mipmaps { get; init; }

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    /// <summary>Bilinear read at texture coordinates (0, 0) bottom left to (1, 1) top right, clamped.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = Mathf.Clamp01(u) * (Width - 1);
        var fy = Mathf.Clamp01(v) * (Height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y1), GetPixel(x1, y1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>All pixels, bottom row first. The array is the texture's own; call <see cref="Apply"/> after writing it.</summary>
    public Color32[] GetPixels32() => _pixels;

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(_pixels, 0);
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        for (var i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
    }

    /// <summary>Schedules the upload of the pixels written since the last call.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) lies outside {Width}x{Height}");
        return y * Width + x;
    }

    /// <summary>Decodes PNG, JPEG or GIF bytes (CPU only, works without a window); false, with a logged warning, when they are not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryDecode(data, out var width, out var height, out var pixels)) return false;
        Width = width;
        Height = height;
        _pixels = pixels;
        Apply();
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes, or null when they cannot be decoded.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "")
    {
        if (!TryDecode(data, out var width, out var height, out var pixels)) return null;
        var t = new Texture2D(width, height) { Name = name };
        t._pixels = pixels;
        t.Apply();
        return t;
    }

    private static bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        var image = ImageData.Decode(data, out var problem);
        if (image == null)
        {
            Log.Warning("[Texture2D] the picture could not be decoded: " + problem);
            return false;
        }
        width = image.Width;
        height = image.Height;
        pixels = new Color32[width * height];
        var rgba = image.Rgba;
        // Images come top row first; the texture keeps the bottom row first.
        for (var y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++, src += 4)
                pixels[y * width + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        return true;
    }

    /// <summary>A vertical gradient, bottom colour to top colour.</summary>
    public static Texture2D VerticalGradient(int height, Color bottom, Color top)
    {
        var t = new Texture2D(1, Math.Max(2, height)) { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < t.Height; y++) t.SetPixel(0, y, Color.Lerp(bottom, top, y / (float)(t.Height - 1)));
        t.Apply();
        return t;
    }

    private static Texture2D? _white;

    /// <summary>A 1x1 white texture.</summary>
    public static Texture2D White
    {
        get
        {
            if (_white != null && !_white.IsDestroyed) return _white;
            _white = new Texture2D(1, 1) { Name = "White" };
            _white.SetPixel(0, 0, Color.White);
            _white.Apply();
            return _white;
        }
    }
}

/// <summary>A texture a camera draws into; its GPU target is made when a window renderer first uses it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height) { }

    /// <summary>Changes the size; the GPU target is remade at the next use.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Marks that a frame was drawn into it (the renderer does this).</summary>
    internal void MarkDrawn() => Version++;
}

/// <summary>A rectangle of a texture with a pivot, drawn by sprite renderers and UI images.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, ScreenRect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; set; } = "";
    public Texture Texture { get; }

    /// <summary>The sprite's pixels in the texture, from the bottom left.</summary>
    public ScreenRect Rect { get; }

    /// <summary>The sprite's origin as a fraction of its rectangle.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle in texture coordinates (0..1, bottom left origin).</summary>
    public (Vector2 Min, Vector2 Max) UvRect => (
        new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height),
        new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));

    public static Sprite Create(Texture texture, ScreenRect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 1e-3f || rect.YMax > texture.Height + 1e-3f)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new ScreenRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public void Destroy() => IsDestroyed = true;
}
