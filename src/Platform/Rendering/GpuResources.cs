using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform;

/// <summary>
/// GPU copies of meshes, textures, render targets and shaders, made lazily and only while a window renderer runs
/// (the headless host never touches it, so it makes no GL call). Copies unused for a while are freed.
/// </summary>
/// <remarks>
/// GPU textures keep the engine's row order (row 0 = bottom), so texture coordinates (0, 0) sample the bottom left.
/// A 2D raylib draw of one (DrawTexturePro) must pass a negative source height to appear upright, as for render targets.
/// </remarks>
internal static unsafe class GpuResources
{
    private const int SweepInterval = 300;
    private const int UnusedFramesBeforeFree = 600;
    // A mesh unchanged this long (a particle system that stopped, a plank at rest) drops its CPU copy at the sweep.
    private const int UnchangedFramesBeforeDrop = 120;
    // What stands unused this long is freed, however many frames that is: counted in frames alone, a fast window freed
    // the next level's meshes, prepared behind the result screen, before its play began, and made them again in play.
    // Settable for tests, whose frames take no time.
    internal static double UnusedSecondsBeforeFree { get; set; } = 10.0;
    private static long _lastSweep;

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public bool Uploaded;
        public int Version = -1, Topology = -1, Attributes = -1, VertexCapacity, IndexCapacity, LastUsed, LastChanged;
        public bool Dynamic;
        /// <summary>Made or taken by <see cref="GpuResources.Prepare"/>: counted in the spares that may wait.</summary>
        public bool Prepared;
        /// <summary>The raylib mesh still holds its vertex arrays (positions, normals, colours, uvs) on the CPU: a
        /// dynamic mesh and a mesh that changed in place diff against them; other meshes drop them after upload.</summary>
        public bool CpuCopy;
        public Color[] Colors = Array.Empty<Color>();
        public int ColorsFilled = -1;
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version = -1, Width, Height, LastUsed;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private static readonly Dictionary<Mesh, GpuMesh> Meshes = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Texture, GpuTexture> Textures = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Shader, CompiledShader?> Shaders = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Texture> PendingRelease = new();
    private static readonly List<Mesh> SweepMeshes = new();
    private static readonly List<Texture> SweepTextures = new();
    private static RlColor[] _scratchColors = new RlColor[256];

    /// <summary>True while a window renderer owns the GL context.</summary>
    public static bool Active { get; private set; }

    public static int Frame { get; private set; }

    /// <summary>Full uploads and partial updates of mesh data since start, for diagnostics.</summary>
    public static int MeshUploads { get; private set; }

    /// <summary>Counts GL contexts started, so GPU objects made outside this class know when theirs is gone.</summary>
    public static int Context { get; private set; }

    /// <summary>Every GPU mesh keeps its vertex arrays on the CPU (set while a draw list is to be recorded: the recording
    /// writes each mesh from them).</summary>
    internal static bool KeepCpuCopies { get; set; }

    private static readonly List<Action> ShutdownActions = new();

    /// <summary>Runs once when the current GL context ends (frees GPU objects made outside this class).</summary>
    internal static void OnShutdown(Action free) => ShutdownActions.Add(free);

    internal static void Start()
    {
        Active = true;
        Context++;
    }

    internal static void Release(Texture texture)
    {
        if (Active) PendingRelease.Add(texture);
    }

    internal static void BeginFrame()
    {
        Frame++;
        foreach (var t in PendingRelease) FreeTexture(t);
        PendingRelease.Clear();
        if (Frame % SweepInterval != 0) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var seconds = _lastSweep == 0 ? 0.0 : System.Diagnostics.Stopwatch.GetElapsedTime(_lastSweep, now).TotalSeconds;
        _lastSweep = now;
        // The frames the seconds make at the rate of the last interval, never fewer than at 60 frames a second.
        var unused = seconds > 0.0 ? (int)Math.Min(int.MaxValue / 2, Math.Max(UnusedFramesBeforeFree, UnusedSecondsBeforeFree * SweepInterval / seconds)) : UnusedFramesBeforeFree;
        foreach (var (mesh, gpu) in Meshes)
        {
            if (Frame - gpu.LastUsed > unused) SweepMeshes.Add(mesh);
            else if (Frame - gpu.LastChanged > UnchangedFramesBeforeDrop) DropCpuCopy(gpu, idle: true);
        }
        foreach (var mesh in SweepMeshes)
        {
            Retire(Meshes[mesh]);
            Meshes.Remove(mesh);
        }
        SweepMeshes.Clear();
        foreach (var (tex, gpu) in Textures) if (Frame - gpu.LastUsed > unused) SweepTextures.Add(tex);
        foreach (var tex in SweepTextures) FreeTexture(tex);
        SweepTextures.Clear();
    }

    /// <summary>Frees at once every GPU copy not used in the last <paramref name="unusedFrames"/> frames (the low-memory
    /// clean-up); the engine objects they were made from can then be collected. Returns how many copies were freed.</summary>
    internal static int FreeUnused(int unusedFrames)
    {
        if (!Active) return 0;
        foreach (var t in PendingRelease) FreeTexture(t);
        PendingRelease.Clear();
        var freed = 0;
        foreach (var (mesh, gpu) in Meshes) if (Frame - gpu.LastUsed > unusedFrames) SweepMeshes.Add(mesh);
        foreach (var mesh in SweepMeshes) { var gpu = Meshes[mesh]; if (gpu.Uploaded) Unload(gpu); Meshes.Remove(mesh); freed++; }
        SweepMeshes.Clear();
        foreach (var (tex, gpu) in Textures) if (Frame - gpu.LastUsed > unusedFrames) SweepTextures.Add(tex);
        foreach (var tex in SweepTextures) { FreeTexture(tex); freed++; }
        SweepTextures.Clear();
        return freed;
    }

    /// <summary>Makes every shader set its lighting and material values again at their next use (a recorded frame
    /// then holds them all).</summary>
    internal static void ForgetAppliedValues()
    {
        foreach (var s in Shaders.Values) s?.ForgetApplied();
    }

    internal static void Shutdown()
    {
        foreach (var free in ShutdownActions) free();
        ShutdownActions.Clear();
        foreach (var gpu in Meshes.Values) if (gpu.Uploaded) UnloadGpu(gpu);
        Meshes.Clear();
        foreach (var gpu in SpareMeshes) UnloadGpu(gpu);
        SpareMeshes.Clear();
        _prepared = 0;
        foreach (var tex in Textures.Keys.ToArray()) FreeTexture(tex);
        foreach (var s in Shaders.Values) s?.Dispose();
        Shaders.Clear();
        PendingRelease.Clear();
        Active = false;
    }

    private static void FreeTexture(Texture texture)
    {
        if (!Textures.Remove(texture, out var gpu)) return;
        if (gpu.IsTarget) Raylib.UnloadRenderTexture(gpu.Target);
        else Raylib.UnloadTexture(gpu.Texture);
    }

    // ---- shaders ----

    public static CompiledShader? GetShader(Shader shader)
    {
        if (Shaders.TryGetValue(shader, out var compiled)) return compiled;
        compiled = CompiledShader.Compile(shader);
        Shaders[shader] = compiled;
        return compiled;
    }

    // ---- textures ----

    /// <summary>The GPU texture for an engine texture (a render target's colour texture for a <see cref="RenderTexture"/>).</summary>
    public static RlTexture GetTexture(Texture texture)
    {
        if (texture is RenderTexture rt) return GetRenderTarget(rt).Texture;
        var t2 = (Texture2D)texture;
        if (!Textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            Textures[texture] = gpu;
        }
        gpu.LastUsed = Frame;
        if (gpu.Version != texture.Version)
        {
            // Quads queued earlier in this frame may sample the old pixels (a text's glyphs before its atlas grew):
            // draw them before the texture is replaced or rewritten, or they show whatever the new atlas holds there.
            if (gpu.Texture.Id != 0) Rlgl.DrawRenderBatchActive();
            var pixels = t2.GetPixels32();
            fixed (Color32* p = pixels)
            {
                if (gpu.Texture.Id == 0 || gpu.Width != texture.Width || gpu.Height != texture.Height)
                {
                    if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
                    var id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Width = texture.Width;
                    gpu.Height = texture.Height;
                    gpu.Filter = (FilterMode)(-1);
                    if (t2.Mipmaps) Raylib.GenTextureMipmaps(ref gpu.Texture);
                    GpuDraw.NoteTextureLoaded(gpu.Texture, p);
                }
                else GpuDraw.UpdateTexture(gpu.Texture, p);
            }
            gpu.Version = texture.Version;
        }
        ApplySampling(gpu, texture);
        return gpu.Texture;
    }

    public static RenderTexture2D GetRenderTarget(RenderTexture texture)
    {
        if (!Textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { IsTarget = true };
            Textures[texture] = gpu;
        }
        gpu.LastUsed = Frame;
        if (gpu.Target.Id == 0 || gpu.Width != texture.Width || gpu.Height != texture.Height)
        {
            if (gpu.Target.Id != 0) Raylib.UnloadRenderTexture(gpu.Target);
            gpu.Target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            gpu.Width = texture.Width;
            gpu.Height = texture.Height;
            gpu.Filter = (FilterMode)(-1);
        }
        gpu.Texture = gpu.Target.Texture;
        ApplySampling(gpu, texture);
        return gpu.Target;
    }

    private static void ApplySampling(GpuTexture gpu, Texture texture)
    {
        if (gpu.Filter == texture.FilterMode && gpu.Wrap == texture.WrapMode) return;
        gpu.Filter = texture.FilterMode;
        gpu.Wrap = texture.WrapMode;
        Raylib.SetTextureFilter(gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        GpuDraw.NoteSampling(gpu.Texture.Id, texture.FilterMode == FilterMode.Point, texture.WrapMode == TextureWrapMode.Clamp);
        Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    // ---- meshes ----

    /// <summary>The GPU mesh, uploaded or updated only when the mesh changed; false when it cannot be drawn.</summary>
    public static bool TryGetMesh(Mesh mesh, out RlMesh drawable)
    {
        drawable = default;
        // A dynamic mesh gets GPU room for what its buffers hold (a particle mesh its reserved size), so it grows within it.
        int room = mesh.IsDynamic ? mesh.VertexRoom : 0, indexRoom = mesh.IsDynamic ? mesh.IndexRoom : 0;
        if (!Meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = TakeSpare(mesh, room, indexRoom) ?? new GpuMesh();
            Meshes[mesh] = gpu;
        }
        gpu.LastUsed = Frame;
        var n = mesh.VertexCount;
        var ic = mesh.IndexCount;
        if (gpu.Version != mesh.Version)
        {
            if (n > ushort.MaxValue)
            {
                if (gpu.Version == -1) Log.Error($"[Renderer] mesh '{mesh.Name}' has {n} vertices; at most {ushort.MaxValue} can be drawn");
                gpu.Version = mesh.Version;
                return false;
            }
            var fits = gpu.Uploaded && n <= gpu.VertexCapacity && ic <= gpu.IndexCapacity && gpu.Dynamic == mesh.IsDynamic;
            var sameShape = fits && (mesh.IsDynamic || (gpu.Topology == mesh.TopologyVersion && n == gpu.VertexCapacity));
            if (!sameShape) Rebuild(gpu, mesh, room, indexRoom);
            else Update(gpu, mesh, gpu.Topology != mesh.TopologyVersion);
            gpu.Version = mesh.Version;
            gpu.Topology = mesh.TopologyVersion;
            gpu.Attributes = mesh.AttributesVersion;
            gpu.LastChanged = Frame;
            MeshUploads++;
        }
        if (!gpu.Uploaded || ic == 0 || n == 0) return false;
        drawable = gpu.Mesh;
        drawable.VertexCount = n;
        drawable.TriangleCount = ic / 3;
        return true;
    }

    // GPU meshes swept as unused, kept uploaded for the next mesh of their kind and size: a plank that wobbles again
    // after a rest, or a pooled effect that plays again, then costs an update of what changed, not a new upload and
    // new buffers. At most this many wait; the rest are freed.
    private const int MaxSpareMeshes = 128;
    private static readonly List<GpuMesh> SpareMeshes = new(MaxSpareMeshes);

    private static void Retire(GpuMesh gpu)
    {
        if (!gpu.Uploaded) return;
        if (SpareMeshes.Count >= Math.Max(MaxSpareMeshes, _prepared))
        {
            Unload(gpu);
            return;
        }
        // Unknown versions make the next user's update compare and send every attribute and the indices.
        gpu.Version = -1;
        gpu.Topology = -1;
        gpu.Attributes = -1;
        gpu.ColorsFilled = -1;
        DropCpuCopy(gpu, idle: true);
        SpareMeshes.Add(gpu);
    }

    // GPU meshes uploaded ahead of their first draw (a level's planks and pooled effects) that still exist: as many
    // spares may wait, so a pool that sits unused between levels finds its GPU meshes again instead of building anew.
    private static int _prepared;

    private static void Unload(GpuMesh gpu)
    {
        UnloadGpu(gpu);
        gpu.Uploaded = false;
        if (!gpu.Prepared) return;
        gpu.Prepared = false;
        _prepared--;
    }

    /// <summary>Uploads the mesh now, unless it is on the GPU already, with room for the given counts when it is dynamic,
    /// so its first draw builds no buffers and allocates nothing. Does nothing without a window.</summary>
    internal static void Prepare(Mesh mesh, int vertices = 0, int indices = 0)
    {
        if (!Active || mesh.VertexCount > ushort.MaxValue || Meshes.ContainsKey(mesh)) return;
        var gpu = TakeSpare(mesh, vertices, indices);
        if (gpu == null)
        {
            gpu = new GpuMesh();
            Rebuild(gpu, mesh, vertices, indices);
        }
        else Update(gpu, mesh, true);
        gpu.Version = mesh.Version;
        gpu.Topology = mesh.TopologyVersion;
        gpu.Attributes = mesh.AttributesVersion;
        gpu.LastUsed = Frame;
        gpu.LastChanged = Frame;
        // Made ahead of use: its first change sends it whole anyway.
        DropCpuCopy(gpu, idle: true);
        Meshes[mesh] = gpu;
        if (!gpu.Prepared)
        {
            gpu.Prepared = true;
            _prepared++;
            SpareMeshes.EnsureCapacity(_prepared);
        }
        MeshUploads++;
    }

    /// <summary>A spare GPU mesh the mesh fits without a rebuild (with room for at least the given counts), or null.</summary>
    private static GpuMesh? TakeSpare(Mesh mesh, int vertices = 0, int indices = 0)
    {
        var n = Math.Max(mesh.VertexCount, vertices);
        var ic = Math.Max(mesh.IndexCount, indices);
        for (var i = SpareMeshes.Count - 1; i >= 0; i--)
        {
            var gpu = SpareMeshes[i];
            if (gpu.Dynamic != mesh.IsDynamic || n > gpu.VertexCapacity || ic > gpu.IndexCapacity) continue;
            if (!mesh.IsDynamic && mesh.VertexCount != gpu.VertexCapacity) continue;
            SpareMeshes[i] = SpareMeshes[^1];
            SpareMeshes.RemoveAt(SpareMeshes.Count - 1);
            return gpu;
        }
        return null;
    }

    private static int Capacity(int count, bool dynamic)
    {
        if (!dynamic) return Math.Max(count, 1);
        var c = 64;
        while (c < count) c *= 2;
        return Math.Min(c, ushort.MaxValue);
    }

    private static void UnloadGpu(GpuMesh gpu)
    {
        gpu.CpuCopy = false;
        GpuDraw.UnloadMesh(gpu.Mesh);
    }

    private static void AllocCpuCopy(GpuMesh gpu, ref RlMesh m)
    {
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.VerticesAs<Vector3>().Clear();
        m.NormalsAs<Vector3>().Clear();
        m.ColorsAs<RlColor>().Clear();
        m.TexCoordsAs<Vector2>().Clear();
        gpu.CpuCopy = true;
    }

    /// <summary>Frees the positions, normals, colours and uvs (the indices stay: raylib draws a mesh by its indices only
    /// while it holds them) of a static mesh once they are on the GPU, or of any mesh that stopped changing
    /// (<paramref name="idle"/>): nothing reads them again unless the mesh changes, which brings them back.</summary>
    private static void DropCpuCopy(GpuMesh gpu, bool idle = false)
    {
        if (!gpu.CpuCopy || (gpu.Dynamic && !idle) || KeepCpuCopies) return;
        ref var m = ref gpu.Mesh;
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.TexCoords);
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.TexCoords = null;
        gpu.CpuCopy = false;
    }

    /// <summary>Makes the CPU copy again for a GPU mesh that dropped it and sends the mesh whole into its buffers.</summary>
    private static void Restore(GpuMesh gpu, Mesh mesh)
    {
        ref var m = ref gpu.Mesh;
        AllocCpuCopy(gpu, ref m);
        m.IndicesAs<ushort>().Clear();
        FillCpu(gpu, ref m, mesh);
        var n = m.VertexCount;
        GpuDraw.UpdateMeshBuffer(m, 0, (ReadOnlySpan<Vector3>)m.VerticesAs<Vector3>()[..n], 0);
        GpuDraw.UpdateMeshBuffer(m, 1, (ReadOnlySpan<Vector2>)m.TexCoordsAs<Vector2>()[..n], 0);
        GpuDraw.UpdateMeshBuffer(m, 2, (ReadOnlySpan<Vector3>)m.NormalsAs<Vector3>()[..n], 0);
        GpuDraw.UpdateMeshBuffer(m, 3, (ReadOnlySpan<RlColor>)m.ColorsAs<RlColor>()[..n], 0);
        if (mesh.IndexCount > 0) GpuDraw.UpdateMeshIndices(m, mesh.IndexCount);
    }

    private static void Rebuild(GpuMesh gpu, Mesh mesh, int vertices = 0, int indices = 0)
    {
        if (gpu.Uploaded) UnloadGpu(gpu);
        var vcap = Math.Max(Capacity(Math.Max(mesh.VertexCount, mesh.IsDynamic ? vertices : 0), mesh.IsDynamic), mesh.VertexCount);
        var icap = Capacity(Math.Max(mesh.IndexCount, mesh.IsDynamic ? indices : 0), mesh.IsDynamic);
        icap += (3 - icap % 3) % 3;
        var m = new RlMesh(vcap, icap / 3);
        AllocCpuCopy(gpu, ref m);
        m.AllocIndices();
        m.IndicesAs<ushort>().Clear();
        gpu.VertexCapacity = vcap;
        gpu.IndexCapacity = icap;
        // The colour copy has room for the whole capacity at once: a dynamic mesh that fills it allocates nothing more.
        if (mesh.IsDynamic && gpu.Colors.Length < vcap) gpu.Colors = new Color[vcap];
        FillCpu(gpu, ref m, mesh);
        GpuDraw.UploadMesh(ref m, mesh.IsDynamic);
        gpu.Mesh = m;
        gpu.Uploaded = true;
        gpu.Dynamic = mesh.IsDynamic;
        DropCpuCopy(gpu);
    }

    // Only the attributes that differ from the last upload go to the GPU (a deformer rewrites the positions alone),
    // and of those only the run from the first changed vertex to the last.
    private static void Update(GpuMesh gpu, Mesh mesh, bool indices)
    {
        if (!gpu.CpuCopy)
        {
            Restore(gpu, mesh);
            // A spare taken for another mesh (unknown version) drops the copy again; a mesh changing in place keeps it,
            // as it is likely to change again (a wobbling plank).
            if (gpu.Version == -1) DropCpuCopy(gpu);
            return;
        }
        var m = gpu.Mesh;
        var n = mesh.VertexCount;
        UploadChanged(m, 0, mesh.VertexSpan, m.VerticesAs<Vector3>()[..n]);
        if (gpu.Attributes == mesh.AttributesVersion && !indices) return;
        var uvs = m.TexCoordsAs<Vector2>()[..n];
        if (mesh.UvSpan.Length == n) UploadChanged(m, 1, mesh.UvSpan, uvs);
        else if (FillIfChanged(uvs, Vector2.Zero)) GpuDraw.UpdateMeshBuffer(m, 1, (ReadOnlySpan<Vector2>)uvs, 0);
        var normals = m.NormalsAs<Vector3>()[..n];
        if (mesh.NormalSpan.Length == n) UploadChanged(m, 2, mesh.NormalSpan, normals);
        else if (FillIfChanged(normals, Vector3.UnitY)) GpuDraw.UpdateMeshBuffer(m, 2, (ReadOnlySpan<Vector3>)normals, 0);
        if (ColorsChanged(gpu, mesh))
        {
            ConvertColors(m.ColorsAs<RlColor>()[..n], mesh);
            GpuDraw.UpdateMeshBuffer(m, 3, (ReadOnlySpan<RlColor>)m.ColorsAs<RlColor>()[..n], 0);
        }
        if (indices && mesh.IndexCount > 0)
        {
            ConvertIndices(m.IndicesAs<ushort>(), mesh.IndexSpan);
            GpuDraw.UpdateMeshIndices(m, mesh.IndexCount);
        }
    }

    /// <summary>Copies the elements from the first that differs to the last that differs and uploads just those.</summary>
    private static void UploadChanged<T>(RlMesh m, int buffer, ReadOnlySpan<T> source, Span<T> target) where T : unmanaged
    {
        var (first, count) = ChangedRange(source, target);
        if (count == 0) return;
        source.Slice(first, count).CopyTo(target.Slice(first, count));
        GpuDraw.UpdateMeshBuffer(m, buffer, (ReadOnlySpan<T>)target.Slice(first, count), first);
    }

    /// <summary>The run of elements from the first where the spans' bytes differ to the last; count 0 when equal.</summary>
    internal static (int First, int Count) ChangedRange<T>(ReadOnlySpan<T> source, ReadOnlySpan<T> target) where T : unmanaged
    {
        var a = MemoryMarshal.AsBytes(source);
        var b = MemoryMarshal.AsBytes(target);
        var first = a.CommonPrefixLength(b) / sizeof(T);
        if (first >= source.Length) return (source.Length, 0);
        var end = source.Length;
        while (end > first + 1 && a.Slice((end - 1) * sizeof(T), sizeof(T)).SequenceEqual(b.Slice((end - 1) * sizeof(T), sizeof(T)))) end--;
        return (first, end - first);
    }

    private static bool FillIfChanged<T>(Span<T> target, T value) where T : unmanaged, IEquatable<T>
    {
        foreach (var v in target)
            if (!v.Equals(value))
            {
                target.Fill(value);
                return true;
            }
        return false;
    }

    /// <summary>Whether the mesh's colours differ from those last converted for the GPU (then remembers them).</summary>
    private static bool ColorsChanged(GpuMesh gpu, Mesh mesh)
    {
        var src = mesh.ColorSpan;
        var n = mesh.VertexCount;
        if (src.Length != n && gpu.ColorsFilled == n) return false;
        if (src.Length == n && gpu.Colors.Length >= n && gpu.ColorsFilled == -n - 1
            && MemoryMarshal.AsBytes(src).SequenceEqual(MemoryMarshal.AsBytes(gpu.Colors.AsSpan(0, n)))) return false;
        RememberColors(gpu, mesh);
        return true;
    }

    // ColorsFilled: n when the GPU holds n white fill colours, -n - 1 when it holds the n colours in Colors.
    private static void RememberColors(GpuMesh gpu, Mesh mesh)
    {
        var src = mesh.ColorSpan;
        var n = mesh.VertexCount;
        if (src.Length != n)
        {
            gpu.ColorsFilled = n;
            return;
        }
        if (gpu.Colors.Length < n) gpu.Colors = new Color[n];
        src.CopyTo(gpu.Colors);
        gpu.ColorsFilled = -n - 1;
    }

    private static void ConvertColors(Span<RlColor> colors, Mesh mesh)
    {
        var src = mesh.ColorSpan;
        if (src.Length == colors.Length) for (var i = 0; i < colors.Length; i++) colors[i] = ToRl(src[i]);
        else colors.Fill(new RlColor(255, 255, 255, 255));
    }

    private static void ConvertIndices(Span<ushort> indices, ReadOnlySpan<int> triangles)
    {
        for (var i = 0; i < triangles.Length; i++) indices[i] = (ushort)triangles[i];
    }

    private static void FillCpu(GpuMesh gpu, ref RlMesh m, Mesh mesh)
    {
        var n = mesh.VertexCount;
        mesh.VertexSpan.CopyTo(m.VerticesAs<Vector3>());
        var normals = m.NormalsAs<Vector3>()[..n];
        if (mesh.NormalSpan.Length == n) mesh.NormalSpan.CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        ConvertColors(m.ColorsAs<RlColor>()[..n], mesh);
        RememberColors(gpu, mesh);
        var uvs = m.TexCoordsAs<Vector2>()[..n];
        if (mesh.UvSpan.Length == n) mesh.UvSpan.CopyTo(uvs);
        else uvs.Clear();
        ConvertIndices(m.IndicesAs<ushort>(), mesh.IndexSpan);
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}

/// <summary>A compiled shader with the uniform locations of its properties, keywords and lighting.</summary>
internal sealed unsafe class CompiledShader : IDisposable
{
    private readonly (int Id, ShaderPropertyType Type, int Location)[] _properties;
    private readonly (string Keyword, int Location)[] _keywords;
    private readonly int _locLight, _locLightColor, _locAmbient, _locView;
    private int _lightFrame = -1;
    private Material? _lastMaterial;
    private int _lastVersion = -1;
    private Color _lastTint;

    private CompiledShader(Shader source, RlShader program)
    {
        Source = source;
        Program = program;
        RlMaterial = Raylib.LoadMaterialDefault();
        RlMaterial.Shader = program;
        _properties = source.Properties
            .Where(p => p.Type != ShaderPropertyType.Texture)
            .Select(p => (p.Id, p.Type, Raylib.GetShaderLocation(program, p.Name)))
            .Where(p => p.Item3 >= 0).ToArray();
        _keywords = source.Keywords.Select(k => (k, Raylib.GetShaderLocation(program, k))).Where(k => k.Item2 >= 0).ToArray();
        _locLight = Raylib.GetShaderLocation(program, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(program, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(program, "ambientColor");
        _locView = Raylib.GetShaderLocation(program, "viewPosition");
        var most = Math.Max(Math.Max(_locLight, _locLightColor), Math.Max(_locAmbient, _locView));
        foreach (var p in _properties) most = Math.Max(most, p.Location);
        foreach (var k in _keywords) most = Math.Max(most, k.Location);
        _sent = new Vector4[most + 1];
        _known = new bool[most + 1];
    }

    // The value each uniform of the program holds (a program keeps its uniforms between draws), so a value it already
    // holds is not sent again: planks that differ only in their tint then send one uniform, not eight.
    private readonly Vector4[] _sent;
    private readonly bool[] _known;

    private void Send(int location, Vector4 value, ShaderUniformDataType type, int size)
    {
        if (_known[location] && _sent[location] == value) return;
        _known[location] = true;
        _sent[location] = value;
        GpuDraw.Uniform(Program, location, &value, type, size);
    }

    public Shader Source { get; }
    public RlShader Program { get; }
    public RlMaterial RlMaterial;

    public static CompiledShader? Compile(Shader shader)
    {
        var program = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"[Renderer] shader '{shader.Name}' did not compile; its objects are not drawn");
            return null;
        }
        GpuDraw.NoteShader(program, shader.VertexSource, shader.FragmentSource);
        return new CompiledShader(shader, program);
    }

    public void ForgetApplied()
    {
        _lightFrame = -1;
        _lastMaterial = null;
        Array.Clear(_known);
    }

    /// <summary>Sets the scene light once per frame and camera.</summary>
    public void ApplyLighting(int stamp, Vector3 viewPosition)
    {
        if (_lightFrame == stamp) return;
        _lightFrame = stamp;
        // Normalised once here, so no shader normalises it per pixel.
        var direction = RenderSettings.LightDirection;
        SetVec3(_locLight, direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY);
        var lc = RenderSettings.LightColor;
        SetVec3(_locLightColor, new Vector3(lc.r, lc.g, lc.b));
        var ac = RenderSettings.AmbientColor;
        SetVec3(_locAmbient, new Vector3(ac.r, ac.g, ac.b));
        SetVec3(_locView, viewPosition);
    }

    /// <summary>Sets the material's values; skipped when this material at this version was the last one set.</summary>
    public void ApplyMaterial(Material material, Color tint, RlTexture texture)
    {
        RlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        RlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        if (ReferenceEquals(material, _lastMaterial) && material.Version == _lastVersion && tint == _lastTint) return;
        _lastMaterial = material;
        _lastVersion = material.Version;
        _lastTint = tint;
        foreach (var (id, type, loc) in _properties)
        {
            if (type == ShaderPropertyType.Float)
            {
                Send(loc, new Vector4(material.GetFloat(id), 0f, 0f, 0f), ShaderUniformDataType.Float, sizeof(float));
            }
            else
            {
                var v = material.GetVector(id);
                if (id == Material.ColorId) v *= tint.ToVector4();
                Send(loc, v, ShaderUniformDataType.Vec4, sizeof(Vector4));
            }
        }
        foreach (var (keyword, loc) in _keywords)
        {
            Send(loc, new Vector4(material.IsKeywordEnabled(keyword) ? 1f : 0f, 0f, 0f, 0f), ShaderUniformDataType.Float, sizeof(float));
        }
    }

    private void SetVec3(int location, Vector3 value)
    {
        if (location >= 0) Send(location, new Vector4(value, 0f), ShaderUniformDataType.Vec3, sizeof(Vector3));
    }

    public void Dispose()
    {
        RlMaterial.Shader = default;
        Raylib.UnloadShader(Program);
    }
}
