using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform;

/// <summary>
/// Draws the scene through raylib (window host only): cameras with a target texture first, then the main camera
/// (at the quality preset's render scale), opaque renderers front to back, transparent ones back to front, then
/// the overlay (screen texts and the registered overlay passes such as the UI).
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    // The screen texts' font (test and sandbox scenes draw them; the game's texts go through the UI), read when first drawn.
    private Font _font;
    private string? _fontFile;
    private const int FontSize = 64;
    private bool _fontRead, _ownFont;
    private readonly List<Renderer> _opaque = new();
    private readonly List<Renderer> _transparent = new();
    private readonly List<Camera> _cameras = new();
    private readonly RenderTexture _scaled = new(1, 1) { Name = "Scaled scene" };
    private int _stamp;
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly MultisampleTarget _multisample = new();
    private readonly bool _antialias, _software;

    public RaylibRenderer(bool antialias = true)
    {
        GpuResources.Start();
        (_antialias, _software) = StartMultisampling(antialias);
    }

    private void ReadFont()
    {
        _fontRead = true;
        var fontPath = FontLocator.FindSans();
        if (fontPath != null)
        {
            _font = Raylib.LoadFontEx(fontPath, FontSize, null!, 0);
            _fontFile = fontPath;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownFont = true;
        }
        else
        {
            Log.Warning("[Renderer] no TrueType font found; using raylib's built-in font");
            _font = Raylib.GetFontDefault();
        }
    }

    /// <summary>Whether multisampling can be used at all, and whether the driver rasterises on the CPU.</summary>
    private static (bool Antialias, bool Software) StartMultisampling(bool antialias)
    {
        GlExtras.Load();
        if (antialias && !GlExtras.Available) Log.Warning("[Renderer] the GL library's framebuffer calls were not found; drawing without anti-aliasing");
        var name = GlExtras.Renderer();
        var software = IsSoftwareRasterizer(name);
        if (software) Log.Info($"[Renderer] '{name}' rasterises on the CPU: drawing at full size, without multisampling unless the quality preset asks for it there");
        return (antialias && GlExtras.Available, software);
    }

    /// <summary>True for GL drivers that draw on the CPU (their cost grows with every pixel and sample).</summary>
    internal static bool IsSoftwareRasterizer(string rendererName)
    {
        foreach (var word in SoftwareRasterizers)
            if (rendererName.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareRasterizers = { "llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "Basic Render Driver" };

    /// <summary>Draw calls of the last frame, for diagnostics and benchmarks.</summary>
    public int DrawCalls { get; private set; }

    // The main camera's visible renderers with the mesh and model matrix each draws, worked out by Prepare.
    private readonly List<Renderer> _mainOpaque = new(), _mainTransparent = new();
    private readonly List<(Mesh? Mesh, Matrix4x4 Model)> _mainOpaqueDraws = new(), _mainTransparentDraws = new();
    private Camera? _prepared;

    /// <summary>Culls and sorts what the main camera sees and builds the meshes it draws (particles, stand-ins): the
    /// frame's work that needs no GL, so the host can do it while the driver still draws the frame before. The next
    /// <see cref="Render"/> uses it (and does it itself when it was not done); the scene must not change in between.</summary>
    public void Prepare()
    {
        _prepared = null;
        var main = Camera.Main;
        if (main == null) return;
        Collect(main, _mainOpaque, _mainTransparent, _mainOpaqueDraws, _mainTransparentDraws);
        _prepared = main;
    }

    private static void Collect(Camera camera, List<Renderer> opaque, List<Renderer> transparent,
        List<(Mesh? Mesh, Matrix4x4 Model)> opaqueDraws, List<(Mesh? Mesh, Matrix4x4 Model)> transparentDraws)
    {
        camera.Cull(opaque, transparent);
        DrawMeshes(camera, opaque, opaqueDraws);
        DrawMeshes(camera, transparent, transparentDraws);
    }

    private static void DrawMeshes(Camera camera, List<Renderer> renderers, List<(Mesh? Mesh, Matrix4x4 Model)> draws)
    {
        draws.Clear();
        foreach (var r in renderers)
        {
            var mesh = r.GetDrawMesh(camera, out var model)?.DrawnMesh;
            draws.Add((mesh, model));
        }
    }

    public void Render()
    {
        var prepared = _prepared;
        _prepared = null;
        GpuResources.BeginFrame();
        DrawCalls = 0;
        _cameras.Clear();
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++) if (all[i].TargetTexture != null) _cameras.Add(all[i]);
        if (_cameras.Count > 1) _cameras.Sort(ByDepth);
        if (GpuDraw.Recording && _cameras.Count > 0) Log.Warning("[Renderer] the draw list leaves out what cameras draw into textures");
        foreach (var c in _cameras)
        {
            var rt = c.TargetTexture!;
            Raylib.BeginTextureMode(GpuResources.GetRenderTarget(rt));
            DrawCamera(c, rt.Width, rt.Height);
            Raylib.EndTextureMode();
            rt.MarkDrawn();
        }

        var main = Camera.Main;
        if (main == null) GpuDraw.Clear(GpuResources.ToRl(Color.Black));
        else
        {
            // A camera drawing into a texture may have rebuilt a particle mesh for its own view since.
            if (prepared != main || _cameras.Count > 0) Collect(main, _mainOpaque, _mainTransparent, _mainOpaqueDraws, _mainTransparentDraws);
            DrawMain(main);
        }
        DrawOverlay();
    }

    /// <summary>Samples per pixel the current preset asks for (0 = none).</summary>
    private int Samples
    {
        get
        {
            var preset = QualitySettings.Current;
            if (!_antialias || (_software && !preset.AntiAliasingInSoftware)) return 0;
            return Math.Clamp(preset.AntiAliasing, 0, 16);
        }
    }

    /// <summary>The main camera at the preset's render scale, multisampled offscreen when the preset asks.</summary>
    private void DrawMain(Camera main)
    {
        // A software rasteriser pays more for the offscreen picture and its stretch pass than the smaller picture
        // saves (measured at 540 x 960 and 1080 x 1920), so it always draws at the window's size.
        var scale = _software ? 1f : QualitySettings.RenderScale;
        var scaled = scale < 0.999f;
        int w = Screen.Width, h = Screen.Height;
        if (scaled)
        {
            w = Math.Max(1, (int)(w * scale));
            h = Math.Max(1, (int)(h * scale));
            _scaled.Resize(w, h);
        }
        var samples = Samples;
        if (GpuDraw.Recording && (samples > 1 || scaled))
            Log.Warning("[Renderer] the draw list leaves out the offscreen picture of this preset (multisampled or scaled); record with a software rasteriser or at full-size presets");
        if (samples > 1 && _multisample.Begin(w, h, samples))
        {
            DrawMainCamera(main, w, h);
            _multisample.ResolveInto(scaled ? GpuResources.GetRenderTarget(_scaled).Id : 0);
            if (scaled) Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        else if (scaled)
        {
            Raylib.BeginTextureMode(GpuResources.GetRenderTarget(_scaled));
            DrawMainCamera(main, w, h);
            Raylib.EndTextureMode();
        }
        else
        {
            DrawMainCamera(main, w, h);
            return;
        }
        if (!scaled) return;
        GpuDraw.Clear(GpuResources.ToRl(Color.Black));
        var texture = GpuResources.GetTexture(_scaled);
        // Copied without blending: transparent draws left alpha below 1 in the target, which must not darken the picture.
        GpuDraw.Flush();
        GpuDraw.ColorBlend(false);
        GpuDraw.TexturePro(texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        GpuDraw.Flush();
        GpuDraw.ColorBlend(true);
    }

    /// <summary>The single point after the 3D pass where 2D drawing goes: screen texts, then every overlay pass in order.</summary>
    public void DrawOverlay()
    {
        GpuDraw.Flush();
        DrawTexts();
        OverlayPasses.DrawAll();
        GpuDraw.Flush();
    }

    private void DrawMainCamera(Camera main, int width, int height) =>
        DrawCollected(main, width, height, _mainOpaque, _mainTransparent, _mainOpaqueDraws, _mainTransparentDraws);

    /// <summary>A camera drawing into a texture: culled and drawn at once.</summary>
    private void DrawCamera(Camera camera, int width, int height)
    {
        Collect(camera, _opaque, _transparent, _opaqueDraws, _transparentDraws);
        DrawCollected(camera, width, height, _opaque, _transparent, _opaqueDraws, _transparentDraws);
    }

    private readonly List<(Mesh? Mesh, Matrix4x4 Model)> _opaqueDraws = new(), _transparentDraws = new();

    private void DrawCollected(Camera camera, int width, int height, List<Renderer> opaque, List<Renderer> transparent,
        List<(Mesh? Mesh, Matrix4x4 Model)> opaqueDraws, List<(Mesh? Mesh, Matrix4x4 Model)> transparentDraws)
    {
        if (camera.ClearColor) GpuDraw.Clear(GpuResources.ToRl(camera.BackgroundColor));
        _stamp++;
        Begin3D(camera, width, height);
        for (var i = 0; i < opaque.Count; i++) DrawRenderer(camera, opaque[i], opaqueDraws[i]);
        if (transparent.Count > 0)
        {
            GpuDraw.DepthMask(false);
            var blend = BlendMode.Alpha;
            for (var i = 0; i < transparent.Count; i++)
            {
                var r = transparent[i];
                var b = r.SharedMaterial.Shader.Blend;
                if (b == BlendMode.Opaque) b = BlendMode.Alpha;
                if (b != blend)
                {
                    GpuDraw.Blend(b == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                    blend = b;
                }
                DrawRenderer(camera, r, transparentDraws[i]);
            }
            if (blend != BlendMode.Alpha) GpuDraw.EndBlend();
            GpuDraw.DepthMask(true);
        }
        End3D();
    }

    private void DrawRenderer(Camera camera, Renderer renderer, (Mesh? Mesh, Matrix4x4 Model) draw)
    {
        var (mesh, model) = draw;
        if (mesh == null) return;
        var material = renderer.SharedMaterial;
        var shader = GpuResources.GetShader(material.Shader);
        if (shader == null) return;
        if (!GpuResources.TryGetMesh(mesh, out var gpuMesh)) return;
        var texture = renderer.MainTextureOverride ?? material.MainTexture;
        if (Texture.IsNullOrDestroyed(texture)) texture = Texture2D.White;
        var rlTexture = GpuResources.GetTexture(texture!);
        if (shader.Source.UsesLighting) shader.ApplyLighting(_stamp, camera.Transform.Position);
        shader.ApplyMaterial(material, renderer.DrawTint, rlTexture);
        var cullOff = material.Shader.Cull == CullMode.Off;
        if (cullOff) GpuDraw.Culling(false);
        // raylib reads matrices column-major; the engine's are row-vector System.Numerics matrices.
        GpuDraw.Mesh(gpuMesh, shader.RlMaterial, Matrix4x4.Transpose(model));
        if (cullOff) GpuDraw.Culling(true);
        DrawCalls++;
    }

    private static void Begin3D(Camera camera, int width, int height)
    {
        var aspect = height == 0 ? 1.0 : width / (double)height;
        Matrix4x4 projection;
        if (camera.Orthographic)
        {
            double top = camera.OrthographicSize, right = top * aspect;
            projection = Raymath.MatrixOrtho(-right, right, -top, top, camera.NearClip, camera.FarClip);
        }
        else projection = Raymath.MatrixPerspective(camera.FieldOfView * Mathf.Deg2Rad, aspect, camera.NearClip, camera.FarClip);
        var t = camera.Transform;
        GpuDraw.Begin3D(projection, Raymath.MatrixLookAt(t.Position, t.Position + t.Forward, t.Up));
    }

    private static void End3D() => GpuDraw.End3D();

    private void DrawTexts()
    {
        var scale = Screen.Height / 960f;
        var texts = ScreenText.All;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (string.IsNullOrEmpty(text.Text)) continue;
            if (!_fontRead) ReadFont();
            var size = text.FontSize * scale;
            var measured = Raylib.MeasureTextEx(_font, text.Text, size, size * 0.05f);
            var centre = new Vector2(text.Anchor.X * Screen.Width, (1f - text.Anchor.Y) * Screen.Height);
            var position = centre - measured / 2f;
            GpuDraw.Text(_font, _fontFile ?? "", FontSize, text.Text, position + new Vector2(2, 2) * scale, size, size * 0.05f, new RlColor(0, 0, 0, 90));
            GpuDraw.Text(_font, _fontFile ?? "", FontSize, text.Text, position, size, size * 0.05f, GpuResources.ToRl(text.Color));
        }
    }

    internal static RlColor ToRl(Color c) => GpuResources.ToRl(c);

    public void Dispose()
    {
        _multisample.Dispose();
        GpuResources.Shutdown();
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}

/// <summary>2D drawing that runs after the 3D scene each frame, in rising order (the UI registers one).</summary>
internal static class OverlayPasses
{
    private static readonly List<(int Order, string Name, Action Draw)> Passes = new();

    /// <summary>Adds or replaces a pass by name; lower orders draw first.</summary>
    public static void Register(string name, int order, Action draw)
    {
        Passes.RemoveAll(p => p.Name == name);
        Passes.Add((order, name, draw));
        Passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static void Unregister(string name) => Passes.RemoveAll(p => p.Name == name);

    internal static void DrawAll()
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            try { Passes[i].Draw(); }
            catch (Exception e) { Log.Exception(e, $"overlay pass '{Passes[i].Name}'"); }
        }
    }
}

/// <summary>Finds TrueType fonts on the desktop: known Debian paths first, then fontconfig.</summary>
internal static class FontLocator
{
    // The bundled face first: a machine without it installed would otherwise ask fontconfig (a child process).
    private static readonly string[] SansCandidates =
    {
        Path.Combine(Platform.UI.FontLibrary.BundledFolder, "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    public static string? FindSans()
    {
        foreach (var path in SansCandidates)
            if (File.Exists(path)) return path;
        return Match("sans:bold");
    }

    /// <summary>A TrueType or OpenType file fontconfig matches (raylib reads no collections); null when none.</summary>
    public static string? Match(string pattern) =>
        Platform.UI.FontLibrary.Match(pattern) is { } file && !file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? file : null;
}
