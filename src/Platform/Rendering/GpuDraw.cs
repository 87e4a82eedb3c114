/*
 * Draws a frame through raylib and can write the same calls to a binary draw list, then reads such
 * a list back to check and count it. A drawing method in GpuDraw makes its raylib call first; if a
 * writer is open, it then defines the mesh, texture or shader the call needs and appends one
 * record through Begin. Record opens the writer and forgets which resources were written, and
 * EndRecording adds the end marker and closes it. Shader sources, texture sampling and dynamic
 * meshes are noted outside a recording too, because a later one needs them. DrawListSummary.Read
 * walks the records in file order, so its sizes must match what GpuDraw writes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform;

/// <summary>The raylib calls a frame is drawn with (window host only). Each goes straight to raylib; while a frame is
/// recorded (<see cref="Record"/>) each is also written to the draw list with the meshes, textures and shaders it
/// uses, so a program of raw raylib calls can draw the same frame again (bench/DrawReplay).</summary>
internal static unsafe class GpuDraw
{
    /// <summary>The draw list file: "JFDRAWS" and a version, the window's size, then records, each a byte saying what
    /// it is. Resources come once, before their first use.</summary>
    public const string Magic = "JFDRAWS";
    /// <summary>
    /// Records carry no length of their own, so a reader must know each layout exactly. Raise this
    /// number whenever a record's fields change, and change DrawListSummary.Read with it; Read
    /// refuses a file with another version.
    /// </summary>
    public const int FormatVersion = 2;

    /// <summary>
    /// The values are stored in the file, so inserting a member in the middle of a group shifts
    /// those after it. Both the writer and the reader take a value from Clear (16) up as a call and
    /// a lower one as a resource, so a new resource must stay below 16.
    /// </summary>
    internal enum Op : byte
    {
        // Resources.
        Mesh = 1, Texture, Shader, Font,
        // Frame state.
        Clear = 16, Begin3D, End3D, Flush, DepthMask, Blend, EndBlend, Culling, ColorBlend, Viewport, Scissor, EndScissor,
        ShaderMode, EndShaderMode, Uniform,
        // Uploads the frame makes, done again by each replayed frame.
        MeshBuffer = 40, TextureUpdate,
        // Drawing.
        DrawMesh = 48, TexturePro, RectanglePro, RectangleRounded, CircleSector, Triangles, Text, TextCodepoint,
        EndFrame = 255,
    }

    /// <summary>
    /// Null whenever nothing is recorded; the wrappers test it before they write, so a frame that
    /// isn't recorded pays only for that test.
    /// </summary>
    private static BinaryWriter? _out;
    /// <summary>
    /// The Seen sets hold the ids already defined in the current list and are emptied by Record.
    /// DynamicMeshes instead follows uploads and unloads all the time, since a mesh is often
    /// uploaded long before a recording starts.
    /// </summary>
    private static readonly HashSet<uint> SeenMeshes = new(), SeenTextures = new(), SeenShaders = new(), DynamicMeshes = new();
    private static readonly HashSet<string> SeenFonts = new();
    /// <summary>
    /// Keyed by program id and kept from one recording to the next: a program's sources can't be
    /// had from its id when DefineShader needs them, so they must have been noted earlier.
    /// </summary>
    private static readonly Dictionary<uint, (string? Vertex, string? Fragment)> ShaderSources = new();
    private static readonly Dictionary<uint, (bool Point, bool Clamp)> Sampling = new();
    /// <summary>
    /// The vertices of the open triangle run, held back until EndTriangles because their count goes
    /// into the record before them.
    /// </summary>
    private static readonly List<(Vector2 Position, Vector2 Uv, RlColor Color)> Vertices = new();
    /// <summary>
    /// Set by BeginTriangles and read by Vertex and EndTriangles, so the three must be called in
    /// that order and runs can't nest.
    /// </summary>
    private static RlTexture _triangleTexture;
    private static int _records;

    /// <summary>True while the frame being drawn is recorded.</summary>
    public static bool Recording => _out != null;

    /// <summary>Draw records written to the list so far (resources apart).</summary>
    public static int Records => _records;

    // ---- the recording ----

    /// <summary>Starts writing the draw list of the frame about to be drawn.</summary>
    public static void Record(Stream stream, int width, int height)
    {
        // The writer owns the stream: closing the recording closes the stream as well.
        _out = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: false);
        // Written as 7 raw bytes without a length prefix. With the version, width and height, 4
        // bytes each, the header is 19 bytes, and the first record starts at byte 19.
        _out.Write(Encoding.ASCII.GetBytes(Magic));
        _out.Write(FormatVersion);
        _out.Write(width);
        _out.Write(height);
        // A new list has to hold its own definitions, so what an earlier list defined no longer
        // counts. The notes on shaders, sampling and dynamic meshes are kept, as they describe
        // resources that still exist.
        SeenMeshes.Clear();
        SeenTextures.Clear();
        SeenShaders.Clear();
        SeenFonts.Clear();
        _records = 0;
        GpuResources.ForgetAppliedValues();
    }

    /// <summary>Ends the list (after the frame's last call) and closes its file.</summary>
    public static void EndRecording()
    {
        // Makes the call do nothing when no recording is open, for example after Abandon.
        if (_out == null) return;
        // Written directly rather than through Begin, so the end marker isn't counted in Records.
        // Without it the reader runs off the end and reports the file as incomplete.
        _out.Write((byte)Op.EndFrame);
        _out.Dispose();
        _out = null;
    }

    /// <summary>Stops a recording that could not be written, without writing more.</summary>
    public static void Abandon()
    {
        // The field is cleared before the writer is closed, so recording is over even if closing
        // fails. Dispose may flush what is left and meet the same write error again, hence the
        // catch; no end marker is written, so Read rejects the file.
        var w = _out;
        _out = null;
        try { w?.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Notes a compiled program's sources (null: raylib's default stage), so a recording can hold them.</summary>
    public static void NoteShader(RlShader program, string? vertex, string? fragment) => ShaderSources[program.Id] = (vertex, fragment);

    /// <summary>Notes how a texture is sampled, for the recording.</summary>
    public static void NoteSampling(uint texture, bool point, bool clamp) => Sampling[texture] = (point, clamp);

    /// <summary>
    /// Starts a record and returns the writer for its fields. Call it only while recording, and
    /// only after the Define methods: records don't nest, so a definition begun later would land
    /// among this record's fields and put the reader out of step.
    /// </summary>
    private static BinaryWriter Begin(Op op)
    {
        var w = _out!;
        w.Write((byte)op);
        // Mesh, Texture, Shader and Font (1 to 4) stay out of the count; uploads such as
        // MeshBuffer (40) are in it.
        if (op >= Op.Clear) _records++;
        return w;
    }

    private static void Write(BinaryWriter w, RlColor c)
    {
        w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A);
    }

    private static void Write(BinaryWriter w, Rectangle r)
    {
        w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
    }

    private static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X); w.Write(v.Y);
    }

    /// <summary>
    /// 16 floats, 64 bytes, in the order M11, M12 and so on to M44. Begin3D writes two of them,
    /// which is the 128 bytes the reader skips.
    /// </summary>
    private static void Write(BinaryWriter w, Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }

    /// <summary>
    /// A flag byte goes before the text, so null (raylib's default stage) stays distinct from an
    /// empty string; for null the flag is all that is written.
    /// </summary>
    private static void WriteString(BinaryWriter w, string? s)
    {
        w.Write(s != null);
        if (s != null) w.Write(s);
    }

    private static void DefineShader(uint id)
    {
        // raylib's default program gets no record. Add returns false for an id already in the set,
        // which keeps each other program to one definition per list.
        if (id == Rlgl.GetShaderIdDefault() || !SeenShaders.Add(id)) return;
        // A program that was never noted is written with two null sources, the same as one that
        // uses both default stages.
        var (vertex, fragment) = ShaderSources.TryGetValue(id, out var s) ? s : (null, null);
        var w = Begin(Op.Shader);
        w.Write(id);
        WriteString(w, vertex);
        WriteString(w, fragment);
    }

    /// <summary>
    /// Writes a texture's size, sampling and pixels once per list. Id 0 means no texture and gets
    /// no record; the reader accepts 0 without a definition.
    /// </summary>
    private static void DefineTexture(RlTexture texture)
    {
        if (texture.Id == 0 || !SeenTextures.Add(texture.Id)) return;
        // The pixels are read back from the GPU, so the definition holds the texture as it is at
        // its first use in the recording, which needs no copy kept in memory but makes that first
        // use slow.
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            // Brings other formats to 4 bytes per pixel, which the length below and the reader
            // both count on. A 2 by 2 texture gives 16 bytes of pixels.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var w = Begin(Op.Texture);
            w.Write(texture.Id);
            w.Write(image.Width);
            w.Write(image.Height);
            // Only whether there are mipmaps is written; the pixels below are those of the
            // full-size level.
            w.Write(texture.Mipmaps > 1);
            var (point, clamp) = Sampling.TryGetValue(texture.Id, out var s) ? s : (false, false);
            w.Write(point);
            w.Write(clamp);
            w.Write(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Writes a mesh's counts and its arrays once per list, keyed by its vertex array id. The
    /// arrays come from the mesh's memory, not from the GPU, so they must still be there when a
    /// recording is to hold them; a null one is written as a lone false flag.
    /// </summary>
    private static void DefineMesh(in RlMesh mesh)
    {
        if (!SeenMeshes.Add(mesh.VaoId)) return;
        var w = Begin(Op.Mesh);
        w.Write(mesh.VaoId);
        w.Write(DynamicMeshes.Contains(mesh.VaoId));
        w.Write(mesh.VertexCount);
        w.Write(mesh.TriangleCount);
        var n = mesh.VertexCount;
        w.Write(mesh.Vertices != null);
        // Sizes per vertex are 12 bytes for a position or normal (3 floats), 8 for a texture
        // coordinate (2 floats) and 4 for a colour; a triangle takes 6 (3 indices of 16 bits). A
        // quad of 4 vertices and 2 triangles has 48 + 32 + 48 + 16 + 12 = 156 bytes. The reader
        // expects the arrays in this order.
        if (mesh.Vertices != null) w.Write(new ReadOnlySpan<byte>(mesh.Vertices, n * 12));
        w.Write(mesh.TexCoords != null);
        if (mesh.TexCoords != null) w.Write(new ReadOnlySpan<byte>(mesh.TexCoords, n * 8));
        w.Write(mesh.Normals != null);
        if (mesh.Normals != null) w.Write(new ReadOnlySpan<byte>(mesh.Normals, n * 12));
        w.Write(mesh.Colors != null);
        if (mesh.Colors != null) w.Write(new ReadOnlySpan<byte>(mesh.Colors, n * 4));
        w.Write(mesh.Indices != null);
        if (mesh.Indices != null) w.Write(new ReadOnlySpan<byte>(mesh.Indices, mesh.TriangleCount * 6));
    }

    // ---- uploads ----

    /// <summary>Sends a mesh's buffers to the GPU (new buffers, whose sizes are the mesh's counts).</summary>
    public static void UploadMesh(ref RlMesh mesh, bool dynamic)
    {
        Raylib.UploadMesh(ref mesh, dynamic);
        // Has to follow the upload, which gives the mesh its id, and come before DefineMesh, which
        // writes the mark. The else branch matters because the driver can hand a freed id to a new
        // mesh, which would otherwise inherit the old mark.
        if (dynamic) DynamicMeshes.Add(mesh.VaoId);
        else DynamicMeshes.Remove(mesh.VaoId);
        if (_out == null) return;
        // Made during the recorded frame: a replayed frame rewrites every buffer, as a raw program showing new
        // content in buffers it keeps would.
        DefineMesh(mesh);
        var n = mesh.VertexCount;
        // The indices 0 to 3 are raylib's buffers for positions, texture coordinates, normals and
        // colours; the reader checks each upload against the size that goes with its index. Arrays
        // the mesh lacks are dropped by RecordBuffer.
        RecordBuffer(mesh, 0, mesh.Vertices, n * 12);
        RecordBuffer(mesh, 1, mesh.TexCoords, n * 8);
        RecordBuffer(mesh, 2, mesh.Normals, n * 12);
        RecordBuffer(mesh, 3, mesh.Colors, n * 4);
        RecordBuffer(mesh, IndexBuffer, mesh.Indices, mesh.TriangleCount * 6);
    }

    public static void UnloadMesh(RlMesh mesh)
    {
        DynamicMeshes.Remove(mesh.VaoId);
        Raylib.UnloadMesh(mesh);
    }

    /// <summary>raylib's buffer index of a mesh's triangle indices.</summary>
    public const int IndexBuffer = RlMesh.VboIdIndexIndices;

    /// <summary>Rewrites part of one vertex attribute's buffer of a mesh (raylib's buffer index), from element
    /// <paramref name="first"/> on.</summary>
    public static void UpdateMeshBuffer<T>(RlMesh mesh, int index, ReadOnlySpan<T> data, int first) where T : unmanaged
    {
        fixed (T* p = data)
        {
            // Both length and start count elements of T, not vertices. With Vector2 data and a
            // start of 10, writing begins at byte 80; with float data it would begin at byte 40.
            // An empty span gives a null pointer and 0 bytes, for which nothing is recorded.
            Raylib.UpdateMeshBuffer(mesh, index, p, data.Length * sizeof(T), first * sizeof(T));
            if (_out != null) RecordBuffer(mesh, index, p, data.Length * sizeof(T), first * sizeof(T));
        }
    }

    /// <summary>Rewrites the start of a mesh's index buffer with 16-bit indices.</summary>
    public static void UpdateMeshIndices(RlMesh mesh, int count)
    {
        // The count is in indices, not triangles: two triangles are 6 indices, or 12 bytes. They
        // are taken from the start of the mesh's own index array, which must hold at least that
        // many.
        Rlgl.UpdateVertexBufferElements(mesh.VboId[IndexBuffer], mesh.Indices, count * sizeof(ushort), 0);
        if (_out != null) RecordBuffer(mesh, IndexBuffer, mesh.Indices, count * sizeof(ushort));
    }

    /// <summary>
    /// Writes one buffer upload: mesh id, buffer index, byte offset, byte count, then the bytes.
    /// The data is copied into the list at once, so the caller may reuse its array afterwards.
    /// </summary>
    private static void RecordBuffer(in RlMesh mesh, int index, void* data, int bytes, int offset = 0)
    {
        if (data == null || bytes <= 0) return;
        // Must come before Begin, and does nothing if the list already has the mesh.
        DefineMesh(mesh);
        var w = Begin(Op.MeshBuffer);
        w.Write(mesh.VaoId);
        w.Write(index);
        w.Write(offset);
        w.Write(bytes);
        w.Write(new ReadOnlySpan<byte>(data, bytes));
    }

    /// <summary>Rewrites a texture's pixels (RGBA, its whole size).</summary>
    public static void UpdateTexture(RlTexture texture, void* pixels)
    {
        Raylib.UpdateTexture(texture, pixels);
        if (_out != null) RecordTexture(texture, pixels);
    }

    /// <summary>Notes a texture made in the recorded frame: a replayed frame sends its pixels again.</summary>
    public static void NoteTextureLoaded(RlTexture texture, void* pixels)
    {
        if (_out != null) RecordTexture(texture, pixels);
    }

    /// <summary>
    /// Writes the definition if it is missing, then the pixels as an update. A texture first seen
    /// here is thus in the list twice: once as a resource, and once as an upload that each replayed
    /// frame repeats.
    /// </summary>
    private static void RecordTexture(RlTexture texture, void* pixels)
    {
        DefineTexture(texture);
        var w = Begin(Op.TextureUpdate);
        w.Write(texture.Id);
        // The caller must supply width times height times 4 bytes, tightly packed: 64 by 32 pixels
        // are 8192 bytes. Fewer would make the copy read past the end of the array.
        var bytes = texture.Width * texture.Height * 4;
        w.Write(bytes);
        w.Write(new ReadOnlySpan<byte>(pixels, bytes));
    }

    // ---- the calls ----

    public static void Clear(RlColor color)
    {
        Raylib.ClearBackground(color);
        if (_out != null) Write(Begin(Op.Clear), color);
    }

    /// <summary>Sets up a camera's projection and view (raylib's matrices) with the depth test on.</summary>
    public static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
    {
        // Shapes still waiting in raylib's batch belong to the matrices set so far, so they are
        // drawn before these change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Only the projection is saved, for End3D to restore. The view matrix is overwritten, and
        // End3D leaves it as identity, so every Begin3D needs its End3D and the two can't nest
        // without losing the outer view.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        if (_out == null) return;
        var w = Begin(Op.Begin3D);
        Write(w, projection);
        Write(w, view);
    }

    public static void End3D()
    {
        // Draws what was batched inside the 3D section while its matrices and depth test still
        // hold; after the pop it would be placed as 2D.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (_out != null) Begin(Op.End3D);
    }

    /// <summary>Draws what raylib's batch holds now.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (_out != null) Begin(Op.Flush);
    }

    /// <summary>
    /// Takes effect at once and doesn't draw the batch, so shapes queued earlier get whatever
    /// setting holds when the batch is drawn. Call Flush first where that matters; the same goes
    /// for Culling, ColorBlend and Viewport.
    /// </summary>
    public static void DepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (_out != null) Begin(Op.DepthMask).Write(on);
    }

    public static void Blend(Raylib_cs.BlendMode mode)
    {
        Raylib.BeginBlendMode(mode);
        if (_out != null) Begin(Op.Blend).Write((int)mode);
    }

    public static void EndBlend()
    {
        Raylib.EndBlendMode();
        if (_out != null) Begin(Op.EndBlend);
    }

    public static void Culling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        if (_out != null) Begin(Op.Culling).Write(on);
    }

    public static void ColorBlend(bool on)
    {
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        if (_out != null) Begin(Op.ColorBlend).Write(on);
    }

    public static void Viewport(int x, int y, int width, int height)
    {
        Rlgl.Viewport(x, y, width, height);
        if (_out == null) return;
        var w = Begin(Op.Viewport);
        w.Write(x); w.Write(y); w.Write(width); w.Write(height);
    }

    public static void Scissor(int x, int y, int width, int height)
    {
        Raylib.BeginScissorMode(x, y, width, height);
        if (_out == null) return;
        var w = Begin(Op.Scissor);
        w.Write(x); w.Write(y); w.Write(width); w.Write(height);
    }

    public static void EndScissor()
    {
        Raylib.EndScissorMode();
        if (_out != null) Begin(Op.EndScissor);
    }

    public static void ShaderMode(RlShader shader)
    {
        Raylib.BeginShaderMode(shader);
        if (_out == null) return;
        // Comes before the ShaderMode record, since the reader rejects a program id it hasn't met
        // yet.
        DefineShader(shader.Id);
        Begin(Op.ShaderMode).Write(shader.Id);
    }

    public static void EndShaderMode()
    {
        Raylib.EndShaderMode();
        if (_out != null) Begin(Op.EndShaderMode);
    }

    /// <summary>Sets a uniform of a program (<paramref name="size"/> bytes at <paramref name="value"/>).</summary>
    public static void Uniform(RlShader shader, int location, void* value, ShaderUniformDataType type, int size)
    {
        Raylib.SetShaderValue(shader, location, value, type);
        if (_out == null) return;
        DefineShader(shader.Id);
        var w = Begin(Op.Uniform);
        w.Write(shader.Id);
        w.Write(location);
        w.Write((int)type);
        // The size precedes the raw bytes so that the reader can skip a value without knowing its
        // type. It must fit the type: a vector of 4 floats is 16 bytes.
        w.Write(size);
        w.Write(new ReadOnlySpan<byte>(value, size));
    }

    /// <summary>Draws a mesh with a material's program, its albedo texture and colour, at a raylib (column-major) transform.</summary>
    public static void Mesh(RlMesh mesh, RlMaterial material, Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, material, transform);
        if (_out == null) return;
        DefineMesh(mesh);
        DefineShader(material.Shader.Id);
        // Of the material's maps only this one is read for the recording, so a texture bound
        // through another map doesn't reach the list.
        var map = material.Maps[(int)MaterialMapIndex.Albedo];
        DefineTexture(map.Texture);
        var w = Begin(Op.DrawMesh);
        w.Write(mesh.VaoId);
        // The counts go into each draw as well as into the definition, because a draw may use
        // fewer vertices or triangles than the buffers hold. The reader refuses a draw that uses
        // more.
        w.Write(mesh.VertexCount);
        w.Write(mesh.TriangleCount);
        w.Write(material.Shader.Id);
        w.Write(map.Texture.Id);
        Write(w, map.Color);
        Write(w, transform);
    }

    public static void TexturePro(RlTexture texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation, RlColor tint)
    {
        Raylib.DrawTexturePro(texture, source, destination, origin, rotation, tint);
        if (_out == null) return;
        DefineTexture(texture);
        var w = Begin(Op.TexturePro);
        w.Write(texture.Id);
        Write(w, source);
        Write(w, destination);
        Write(w, origin);
        w.Write(rotation);
        Write(w, tint);
    }

    public static void RectanglePro(Rectangle rectangle, Vector2 origin, float rotation, RlColor color)
    {
        Raylib.DrawRectanglePro(rectangle, origin, rotation, color);
        if (_out == null) return;
        var w = Begin(Op.RectanglePro);
        Write(w, rectangle);
        Write(w, origin);
        w.Write(rotation);
        Write(w, color);
    }

    public static void RectangleRounded(Rectangle rectangle, float roundness, int segments, RlColor color)
    {
        Raylib.DrawRectangleRounded(rectangle, roundness, segments, color);
        if (_out == null) return;
        var w = Begin(Op.RectangleRounded);
        Write(w, rectangle);
        w.Write(roundness);
        w.Write(segments);
        Write(w, color);
    }

    public static void CircleSector(Vector2 centre, float radius, float startAngle, float endAngle, int segments, RlColor color)
    {
        Raylib.DrawCircleSector(centre, radius, startAngle, endAngle, segments, color);
        if (_out == null) return;
        var w = Begin(Op.CircleSector);
        Write(w, centre);
        w.Write(radius);
        w.Write(startAngle);
        w.Write(endAngle);
        w.Write(segments);
        Write(w, color);
    }

    /// <summary>Starts a run of triangles (three <see cref="Vertex"/> calls each) on a texture (0: none).</summary>
    public static void BeginTriangles(RlTexture texture)
    {
        // Begin first: switching to triangles starts a draw call on the default texture, which SetTexture then replaces.
        Rlgl.Begin((int)DrawMode.Triangles);
        if (texture.Id != 0) Rlgl.SetTexture(texture.Id);
        _triangleTexture = texture;
        // Drops vertices left over from a run that was never ended, which would otherwise be
        // written with this one.
        Vertices.Clear();
    }

    /// <summary>
    /// Colour and texture coordinate are set before the position, because the position call is what
    /// emits the vertex with the values current at that moment.
    /// </summary>
    public static void Vertex(Vector2 position, Vector2 uv, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (_triangleTexture.Id != 0) Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(position.X, position.Y);
        if (_out != null) Vertices.Add((position, uv, color));
    }

    /// <summary>
    /// Closes the run and writes it as one record. State changes or draws made between
    /// BeginTriangles and this call would stand before the whole run in the list, so make none
    /// there.
    /// </summary>
    public static void EndTriangles()
    {
        Rlgl.End();
        // Puts raylib back on its default texture, so that shapes drawn next don't pick up this
        // one.
        if (_triangleTexture.Id != 0) Rlgl.SetTexture(0);
        if (_out == null) return;
        DefineTexture(_triangleTexture);
        var w = Begin(Op.Triangles);
        w.Write(_triangleTexture.Id);
        w.Write(Vertices.Count);
        // Each vertex takes 20 bytes: 8 for the position, 8 for the texture coordinate and 4 for
        // the colour. The coordinate is written even without a texture, so the size never varies.
        foreach (var (p, uv, c) in Vertices)
        {
            Write(w, p);
            Write(w, uv);
            Write(w, c);
        }
        Vertices.Clear();
    }

    /// <summary>Draws a text in a font loaded from a file (the file and the size it was loaded at go into the recording).</summary>
    public static void Text(Font font, string fontFile, int loadedSize, string text, Vector2 position, float size, float spacing, RlColor color)
    {
        Raylib.DrawTextEx(font, text, position, size, spacing, color);
        if (_out == null) return;
        // The font record holds the file's path, not its glyphs, and is written once per path;
        // whoever replays the list must be able to open that file.
        if (SeenFonts.Add(fontFile))
        {
            var d = Begin(Op.Font);
            d.Write(fontFile);
            d.Write(loadedSize);
        }
        var w = Begin(Op.Text);
        w.Write(fontFile);
        w.Write(text);
        Write(w, position);
        w.Write(size);
        w.Write(spacing);
        Write(w, color);
    }

    /// <summary>Draws one character in raylib's built-in font.</summary>
    public static void TextCodepoint(int codepoint, Vector2 position, float size, RlColor color)
    {
        // The built-in font comes with raylib, so no font record is needed here.
        Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), codepoint, position, size, color);
        if (_out == null) return;
        var w = Begin(Op.TextCodepoint);
        w.Write(codepoint);
        Write(w, position);
        w.Write(size);
        Write(w, color);
    }
}

/// <summary>What a draw list file holds: the window's size, the resources and the calls by kind.</summary>
public sealed record DrawListSummary(int Width, int Height, int Meshes, int Textures, int Shaders, IReadOnlyDictionary<string, int> Calls)
{
    /// <summary>
    /// Adds up the calls of each kind, uploads included. Resource records and the end marker aren't
    /// in it.
    /// </summary>
    public int CallCount => Calls.Values.Sum();

    /// <summary>Reads a file written by --draw-list, checking that every resource a call uses came before it.</summary>
    /// <exception cref="InvalidDataException">The file is not a whole draw list.</exception>
    public static DrawListSummary Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        // Running out of bytes becomes the same exception type as other bad content, so callers
        // handle one kind. A failure to open the file isn't converted and reaches the caller as it
        // is.
        try { return Read(r); }
        catch (EndOfStreamException) { throw new InvalidDataException($"{path} ends before its last call"); }
    }

    /// <summary>
    /// Reads one op byte at a time, then consumes exactly that record's fields, until the end
    /// marker; bytes after the marker aren't looked at. Counting a record one byte short would make
    /// the next op byte wrong.
    /// </summary>
    private static DrawListSummary Read(BinaryReader r)
    {
        // ReadBytes returns fewer bytes for a short file instead of throwing, so an empty file
        // fails the comparison here. The version is read only when the magic matches.
        if (Encoding.ASCII.GetString(r.ReadBytes(GpuDraw.Magic.Length)) != GpuDraw.Magic || r.ReadInt32() != GpuDraw.FormatVersion)
            throw new InvalidDataException("not a draw list of this version");
        var (width, height) = (r.ReadInt32(), r.ReadInt32());
        HashSet<uint> textures = new(), shaders = new();
        // Keeps each mesh's counts, not just its id, so that later uploads and draws can be
        // checked against the size of its buffers.
        var meshes = new Dictionary<uint, (int Vertices, int Triangles)>();
        var calls = new Dictionary<string, int>();
        // Id 0 stands for none and passes without a definition.
        void Uses(HashSet<uint> set, uint id, string what)
        {
            if (id != 0 && !set.Contains(id)) throw new InvalidDataException($"a call uses {what} {id} before it is given");
        }
        (int Vertices, int Triangles) Mesh(uint id) =>
            meshes.TryGetValue(id, out var m) ? m : throw new InvalidDataException($"a call uses mesh {id} before it is given");
        // Seeking beyond the end of a file raises no error by itself; a file cut off inside
        // skipped data is noticed at the next read, at the latest that of the following op byte.
        void Skip(int bytes) => r.BaseStream.Seek(bytes, SeekOrigin.Current);
        while (true)
        {
            var op = (GpuDraw.Op)r.ReadByte();
            if (op == GpuDraw.Op.EndFrame) return new DrawListSummary(width, height, meshes.Count, textures.Count, shaders.Count, calls);
            if (op >= GpuDraw.Op.Clear) calls[op.ToString()] = calls.GetValueOrDefault(op.ToString()) + 1;
            switch (op)
            {
                case GpuDraw.Op.Mesh:
                {
                    var id = r.ReadUInt32();
                    r.ReadBoolean();
                    var (n, t) = (r.ReadInt32(), r.ReadInt32());
                    meshes[id] = (n, t);
                    // The five sizes follow DefineMesh's order: positions, texture coordinates,
                    // normals, colours, indices. Each flag is read just before its data, and an
                    // absent array has no bytes to skip.
                    foreach (var size in new[] { n * 12, n * 8, n * 12, n * 4, t * 6 })
                        if (r.ReadBoolean()) Skip(size);
                    break;
                }
                case GpuDraw.Op.Texture:
                    textures.Add(r.ReadUInt32());
                    var (w, h) = (r.ReadInt32(), r.ReadInt32());
                    // The 3 are the flags for mipmaps, point sampling and clamping, one byte each,
                    // followed by the pixels.
                    Skip(3 + w * h * 4);
                    break;
                case GpuDraw.Op.Shader:
                    shaders.Add(r.ReadUInt32());
                    if (r.ReadBoolean()) r.ReadString();
                    if (r.ReadBoolean()) r.ReadString();
                    break;
                case GpuDraw.Op.Font: r.ReadString(); r.ReadInt32(); break;
                case GpuDraw.Op.Clear: Skip(4); break;
                case GpuDraw.Op.Begin3D: Skip(128); break;
                case GpuDraw.Op.End3D or GpuDraw.Op.Flush or GpuDraw.Op.EndBlend or GpuDraw.Op.EndScissor or GpuDraw.Op.EndShaderMode: break;
                case GpuDraw.Op.DepthMask or GpuDraw.Op.Culling or GpuDraw.Op.ColorBlend: Skip(1); break;
                case GpuDraw.Op.Blend: Skip(4); break;
                case GpuDraw.Op.Viewport or GpuDraw.Op.Scissor: Skip(16); break;
                case GpuDraw.Op.ShaderMode: Uses(shaders, r.ReadUInt32(), "shader"); break;
                case GpuDraw.Op.Uniform:
                    Uses(shaders, r.ReadUInt32(), "shader");
                    // Passes over the location and the type, 4 bytes each; the value's length
                    // comes next.
                    Skip(8);
                    Skip(r.ReadInt32());
                    break;
                case GpuDraw.Op.MeshBuffer:
                {
                    var (n, t) = Mesh(r.ReadUInt32());
                    var (buffer, offset, bytes) = (r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                    // The buffer's full size in bytes, from the counts in the mesh's definition.
                    // An index not listed gives -1, so even an upload of 0 bytes at 0 fails the
                    // test below.
                    var room = buffer switch { 0 or 2 => n * 12, 1 => n * 8, 3 => n * 4, GpuDraw.IndexBuffer => t * 6, _ => -1 };
                    // With 4 vertices, buffer 1 has room for 32 bytes: 8 bytes at 24 just fit,
                    // while 16 bytes at 24 end at 40 and are refused.
                    if (offset < 0 || bytes < 0 || offset + bytes > room)
                        throw new InvalidDataException($"an upload of {bytes} bytes at {offset} into buffer {buffer} of a mesh of {n} vertices and {t} triangles");
                    Skip(bytes);
                    break;
                }
                case GpuDraw.Op.TextureUpdate:
                    Uses(textures, r.ReadUInt32(), "texture");
                    Skip(r.ReadInt32());
                    break;
                case GpuDraw.Op.DrawMesh:
                {
                    var (n, t) = Mesh(r.ReadUInt32());
                    var (drawnVertices, drawnTriangles) = (r.ReadInt32(), r.ReadInt32());
                    if (drawnVertices > n || drawnTriangles > t)
                        throw new InvalidDataException($"a draw of {drawnVertices} vertices and {drawnTriangles} triangles from a mesh of {n} and {t}");
                    Uses(shaders, r.ReadUInt32(), "shader");
                    Uses(textures, r.ReadUInt32(), "texture");
                    // The colour and the transform.
                    Skip(4 + 64);
                    break;
                }
                case GpuDraw.Op.TexturePro: Uses(textures, r.ReadUInt32(), "texture"); Skip(16 + 16 + 8 + 4 + 4); break;
                case GpuDraw.Op.RectanglePro: Skip(16 + 8 + 4 + 4); break;
                case GpuDraw.Op.RectangleRounded: Skip(16 + 4 + 4 + 4); break;
                case GpuDraw.Op.CircleSector: Skip(8 + 4 + 4 + 4 + 4 + 4); break;
                // The count is in vertices, so one triangle is 3 times 20, or 60 bytes.
                case GpuDraw.Op.Triangles: Uses(textures, r.ReadUInt32(), "texture"); Skip(r.ReadInt32() * 20); break;
                case GpuDraw.Op.Text: r.ReadString(); r.ReadString(); Skip(8 + 4 + 4 + 4); break;
                case GpuDraw.Op.TextCodepoint: Skip(4 + 8 + 4 + 4); break;
                // A record of unknown kind can't be skipped, as its length isn't in the file, so
                // reading stops. The op byte has already been read, hence the 1 taken off the
                // position.
                default: throw new InvalidDataException($"an unknown record {(byte)op} at byte {r.BaseStream.Position - 1}");
            }
        }
    }
}
