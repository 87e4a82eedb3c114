using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Platform;

/// <summary>Draws lit meshes and screen text through raylib (window host only).</summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version = -1;
        public int Topology = -1;
        public bool Uploaded;
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = normalize(-lightDirection);
            vec3 toView = normalize(viewPosition - fragPosition);
            // Wrapped diffuse keeps the shadow side soft rather than black.
            float diffuse = clamp((dot(n, toLight) + 0.35) / 1.35, 0.0, 1.0);
            float specular = pow(max(dot(n, normalize(toLight + toView)), 0.0), 40.0) * 0.35;
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.22;
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            vec3 lit = base * (ambientColor + lightColor * diffuse * 0.75) + vec3(specular + rim);
            finalColor = vec4(lit, fragColor.a * colDiffuse.a);
        }
        """;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Shader _shader;
    private readonly Material _material;
    private readonly int _locLight, _locLightColor, _locAmbient, _locView;
    private readonly Font _font;
    private readonly bool _ownFont;

    public RaylibRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLight = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locView = Raylib.GetShaderLocation(_shader, "viewPosition");
        var fontPath = FontLocator.FindSans();
        if (fontPath != null)
        {
            _font = Raylib.LoadFontEx(fontPath, 64, null!, 0);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownFont = true;
        }
        else
        {
            Log.Warning("[Renderer] no TrueType font found; using raylib's built-in font");
            _font = Raylib.GetFontDefault();
        }
    }

    public void Render()
    {
        var camera = Camera.Main;
        Raylib.ClearBackground(ToRl(camera?.BackgroundColor ?? Color.Black));
        if (camera != null) DrawMeshes(camera);
        DrawTexts();
    }

    private void DrawMeshes(Camera camera)
    {
        var t = camera.Transform;
        var rlCamera = new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        SetVector(_locLight, RenderSettings.LightDirection);
        var lc = RenderSettings.LightColor;
        SetVector(_locLightColor, new Vector3(lc.r, lc.g, lc.b));
        var ac = RenderSettings.AmbientColor;
        SetVector(_locAmbient, new Vector3(ac.r, ac.g, ac.b));
        SetVector(_locView, t.Position);
        Raylib.BeginMode3D(rlCamera);
        foreach (var renderer in MeshRenderer.All)
        {
            var mesh = renderer.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.Triangles.Length == 0) continue;
            var gpu = Upload(mesh);
            if (!gpu.Uploaded) continue;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(renderer.Color);
            // raylib reads matrices column-major; the engine's are row-vector System.Numerics matrices.
            Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix));
        }
        Raylib.EndMode3D();
    }

    private void SetVector(int location, Vector3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);
    }

    private void DrawTexts()
    {
        var scale = Screen.Height / 960f;
        foreach (var text in ScreenText.All)
        {
            if (string.IsNullOrEmpty(text.Text)) continue;
            var size = text.FontSize * scale;
            var measured = Raylib.MeasureTextEx(_font, text.Text, size, size * 0.05f);
            var centre = new Vector2(text.Anchor.X * Screen.Width, (1f - text.Anchor.Y) * Screen.Height);
            var position = centre - measured / 2f;
            Raylib.DrawTextEx(_font, text.Text, position + new Vector2(2, 2) * scale, size, size * 0.05f, new RlColor(0, 0, 0, 90));
            Raylib.DrawTextEx(_font, text.Text, position, size, size * 0.05f, ToRl(text.Color));
        }
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        if (gpu.Version == mesh.Version) return gpu;
        var vertexCount = mesh.VertexCount;
        if (vertexCount > ushort.MaxValue)
        {
            if (gpu.Version == -1) Log.Error($"[Renderer] mesh '{mesh.Name}' has {vertexCount} vertices; at most {ushort.MaxValue} can be drawn");
            gpu.Version = mesh.Version;
            return gpu;
        }
        var sameShape = gpu.Uploaded && gpu.Topology == mesh.TopologyVersion && gpu.Mesh.VertexCount == vertexCount;
        if (!sameShape)
        {
            if (gpu.Uploaded) Raylib.UnloadMesh(gpu.Mesh);
            var m = new RlMesh(vertexCount, mesh.Triangles.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocTexCoords();
            m.AllocIndices();
            Fill(ref m, mesh);
            var indices = m.IndicesAs<ushort>();
            var tris = mesh.Triangles;
            for (var i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
            Raylib.UploadMesh(ref m, mesh.IsDynamic);
            gpu.Mesh = m;
            gpu.Uploaded = true;
            gpu.Topology = mesh.TopologyVersion;
        }
        else
        {
            var m = gpu.Mesh;
            Fill(ref m, mesh);
            Raylib.UpdateMeshBuffer(m, 0, m.VerticesAs<Vector3>(), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.NormalsAs<Vector3>(), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.ColorsAs<uint>(), 0);
        }
        gpu.Version = mesh.Version;
        return gpu;
    }

    private static void Fill(ref RlMesh m, Mesh mesh)
    {
        var n = mesh.VertexCount;
        var verts = m.VerticesAs<Vector3>();
        mesh.Vertices.AsSpan(0, n).CopyTo(verts);
        var normals = m.NormalsAs<Vector3>();
        if (mesh.Normals.Length == n) mesh.Normals.AsSpan().CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        var colors = m.ColorsAs<RlColor>();
        for (var i = 0; i < n; i++) colors[i] = i < mesh.Colors.Length ? ToRl(mesh.Colors[i]) : new RlColor(255, 255, 255, 255);
        var uvs = m.TexCoordsAs<Vector2>();
        if (mesh.UVs.Length == n) mesh.UVs.AsSpan().CopyTo(uvs);
        else uvs.Clear();
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
            if (gpu.Uploaded) Raylib.UnloadMesh(gpu.Mesh);
        _meshes.Clear();
        if (_ownFont) Raylib.UnloadFont(_font);
        Raylib.UnloadShader(_shader);
    }
}

/// <summary>Finds TrueType fonts on the desktop: known Debian paths first, then fontconfig.</summary>
internal static class FontLocator
{
    private static readonly string[] SansCandidates =
    {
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

    /// <summary>Asks fc-match for a font file; null when fontconfig is absent or finds nothing.</summary>
    public static string? Match(string pattern)
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = System.Diagnostics.Process.Start(info);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
