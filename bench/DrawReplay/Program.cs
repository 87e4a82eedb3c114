/*
 * Times the replay of one recorded frame. The top-level statements check the header, open the
 * window and pass the same reader to Replay.Load, which takes the remaining records in file order:
 * resource records become raylib objects at once, and command records become closures in one list.
 * Replay.Run then invokes that list once per frame, between BeginDrawing and EndDrawing, while
 * Stopwatch and Cpu measure wall and processor time. The window has to exist before Load, because
 * meshes, textures and shaders need its graphics context, and a resource has to precede the
 * commands that name it, because ids are looked up while loading.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

// usage: DrawReplay FILE [--frames N] [--warmup N] [--screenshot PNG]
// Reads a draw list written by the game's --draw-list, opens a window of the recorded size, makes every mesh, texture,
// shader and font once, then draws the recorded frame N times uncapped (the same raylib calls with the same values)
// and prints the frame times: the cost of drawing that frame with nothing else to do. The uploads the recorded frame
// made (wobbling planks, particles, debris, a text atlas that grew) are made again in every replayed frame.
var path = args.Length > 0 ? args[0] : throw new ArgumentException("usage: DrawReplay FILE [--frames N] [--warmup N] [--screenshot PNG]");
int frames = 300, warmup = 30;
string? screenshot = null;
// Starts at 1 because args[0] is the file. Each option takes its value with ++i, so the loop's own
// i++ then lands on the next option: in "FILE --frames 500 --warmup 10", i goes 1, 2, 3, 4.
for (var i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = args[++i]; break;
        default: throw new ArgumentException("unknown argument " + args[i]);
    }
}

using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
var magic = Encoding.ASCII.GetString(reader.ReadBytes(7));
// The version is read just when the seven magic bytes match. A file shorter than that yields a
// shorter string, which fails the comparison.
if (magic != "JFDRAWS" || reader.ReadInt32() != 2) throw new InvalidDataException($"{path} is not a draw list of version 2");
var width = reader.ReadInt32();
var height = reader.ReadInt32();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "draw replay");
var replay = new Replay();
replay.Load(reader);
Console.WriteLine($"[DrawReplay] {replay.Calls} calls: {replay.Summary()}");

var times = new List<double>();
var cpuTimes = new List<double>();
for (var f = 0; f < warmup + frames; f++)
{
    // Both clocks start before BeginDrawing and are read after EndDrawing, so a sample covers
    // submitting the calls, flushing the batch and presenting the frame.
    var start = Stopwatch.GetTimestamp();
    var startCpu = Cpu.Microseconds();
    Raylib.BeginDrawing();
    replay.Run();
    if (f == warmup + frames - 1 && screenshot != null)
    {
        // raylib batches 2D drawing, so the batch is flushed before the pixels are read back. This
        // happens before EndDrawing because the swap there leaves the back buffer's content
        // undefined.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
    }
    Raylib.EndDrawing();
    // Warm-up frames are drawn in full but leave no sample: with the defaults, 330 frames are
    // drawn and 300 are kept.
    if (f < warmup) continue;
    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    cpuTimes.Add((Cpu.Microseconds() - startCpu) / 1000.0);
}
Raylib.CloseWindow();
// The percentile lookups below index by rank, so both lists must be in ascending order first.
times.Sort();
cpuTimes.Sort();
double P(double p) => times[Math.Clamp((int)Math.Ceiling(p * times.Count) - 1, 0, times.Count - 1)];
// The same nearest-rank median the game's --frame-stats reports.
var cpuP50 = cpuTimes[Math.Clamp((int)Math.Ceiling(0.5 * cpuTimes.Count) - 1, 0, cpuTimes.Count - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"[DrawReplay] {times.Count} frames at {width}x{height}, frame time p50 {P(0.5):0.00} ms, p95 {P(0.95):0.00} ms, p99 {P(0.99):0.00} ms, mean {times.Average():0.00} ms; process CPU p50 {cpuP50:0.00} ms"));

/// <summary>The recorded frame: its resources made once, its calls kept in order.</summary>
internal sealed unsafe class Replay
{
    /// <summary>
    /// The keys in these tables are the ids stored in the file, not the ids that raylib hands out
    /// in this process; loading translates one into the other.
    /// </summary>
    private readonly Dictionary<uint, Mesh> _meshes = new();
    private readonly Dictionary<uint, Texture2D> _textures = new();
    private readonly Dictionary<uint, Shader> _shaders = new();
    /// <summary>
    /// Keyed by recorded shader id and filled on demand by MaterialOf, so mesh draws with the same
    /// shader share one material.
    /// </summary>
    private readonly Dictionary<uint, Material> _materials = new();
    private readonly Dictionary<string, Font> _fonts = new();
    private readonly List<Action> _calls = new();
    private readonly Dictionary<string, int> _counts = new();

    public int Calls => _calls.Count;

    /// <summary>
    /// Lists the call kinds with the most frequent first, in the form "mesh 122, texture 5".
    /// </summary>
    public string Summary() => string.Join(", ", _counts.OrderByDescending(c => c.Value).Select(c => $"{c.Key} {c.Value}"));

    /// <summary>
    /// Order matters: calls such as blend modes, matrices and uniforms change state that the calls
    /// after them draw with.
    /// </summary>
    public void Run()
    {
        foreach (var call in _calls) call();
    }

    /// <summary>
    /// Queues a call and counts it by name. Callers decode their values from the reader before they
    /// build the closure, so a timed frame does no file reading or parsing.
    /// </summary>
    private void Add(string name, Action call)
    {
        _calls.Add(call);
        _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so these helpers consume the fields in exactly
    /// the order written. Reordering the arguments would swap channels or coordinates.
    /// </summary>
    private static Color ReadColor(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
    private static Rectangle ReadRect(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector2 ReadVector2(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Takes 64 bytes and fills M11 to M44 row by row.
    /// </summary>
    private static Matrix4x4 ReadMatrix(BinaryReader r) => new(
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// A flag byte comes first, and the length-prefixed string follows just when the flag is true.
    /// </summary>
    private static string? ReadOptional(BinaryReader r) => r.ReadBoolean() ? r.ReadString() : null;

    /// <summary>
    /// An id without a loaded shader falls back to raylib's default shader, together with its
    /// location table, which drawing needs to find the standard attributes and uniforms.
    /// </summary>
    private Shader ShaderOf(uint id) => _shaders.TryGetValue(id, out var s) ? s : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    /// <summary>
    /// Returns the cached material for a recorded shader id, or builds one from raylib's default
    /// material. An id with no loaded shader keeps the default shader. The result is cached either
    /// way, so the shader record has to come before the first mesh draw that uses it.
    /// </summary>
    private Material MaterialOf(uint shader)
    {
        if (_materials.TryGetValue(shader, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        if (_shaders.TryGetValue(shader, out var s)) m.Shader = s;
        _materials[shader] = m;
        return m;
    }

    /// <summary>
    /// An unknown id becomes raylib's 1 × 1 white default texture, so the draw still happens and
    /// shows its plain tint.
    /// </summary>
    private Texture2D TextureOf(uint id) => _textures.TryGetValue(id, out var t) ? t : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// An empty name, or a file that was not loaded, selects raylib's built-in font.
    /// </summary>
    private Font FontOf(string file) => file.Length > 0 && _fonts.TryGetValue(file, out var f) ? f : Raylib.GetFontDefault();

    private static byte[] Bytes(BinaryReader r, int count) => r.ReadBytes(count);

    /// <summary>
    /// Reads records until the end marker 255. Each starts with one byte giving its kind, and
    /// records carry no overall length, so a case must consume precisely its own fields or the next
    /// kind byte is read from the wrong place. Kinds 1 to 4 create resources immediately; the rest
    /// queue calls.
    /// </summary>
    public void Load(BinaryReader r)
    {
        while (true)
        {
            var op = r.ReadByte();
            switch (op)
            {
                case 1: LoadMesh(r); break;
                case 2: LoadTexture(r); break;
                case 3:
                {
                    var id = r.ReadUInt32();
                    var vertex = ReadOptional(r);
                    var fragment = ReadOptional(r);
                    // A null stage makes raylib use its default shader for that stage.
                    _shaders[id] = Raylib.LoadShaderFromMemory(vertex, fragment);
                    break;
                }
                case 4:
                {
                    var file = r.ReadString();
                    var size = r.ReadInt32();
                    // Both fields are already read here, so skipping a font that is absent on this
                    // machine leaves the reader at the next record. Text that names it is drawn
                    // with the default font.
                    if (file.Length > 0 && File.Exists(file))
                    {
                        // No codepoint list and a count of 0 make raylib load its default
                        // character set.
                        var font = Raylib.LoadFontEx(file, size, null!, 0);
                        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                        _fonts[file] = font;
                    }
                    break;
                }
                case 16: { var c = ReadColor(r); Add("clear", () => Raylib.ClearBackground(c)); break; }
                case 17:
                {
                    var projection = ReadMatrix(r);
                    var view = ReadMatrix(r);
                    // Enters 3D as raylib's BeginMode3D does, but with the recorded matrices
                    // instead of ones computed from a camera. The pending 2D batch is flushed
                    // first, since it would otherwise be drawn with the new matrices. The 2D
                    // projection is pushed so that "end 3d" can restore it.
                    Add("3d", () =>
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.MatrixMode(MatrixMode.Projection);
                        Rlgl.PushMatrix();
                        Rlgl.LoadIdentity();
                        Rlgl.MultMatrixf(projection);
                        Rlgl.MatrixMode(MatrixMode.ModelView);
                        Rlgl.LoadIdentity();
                        Rlgl.MultMatrixf(view);
                        Rlgl.EnableDepthTest();
                    });
                    break;
                }
                case 18:
                    // Undoes "3d" in the order the state requires: the batch is flushed while the
                    // 3D matrices and the depth test still apply, then the projection is popped.
                    // The model-view matrix was not pushed, so it is reset to identity.
                    Add("end 3d", () =>
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.MatrixMode(MatrixMode.Projection);
                        Rlgl.PopMatrix();
                        Rlgl.MatrixMode(MatrixMode.ModelView);
                        Rlgl.LoadIdentity();
                        Rlgl.DisableDepthTest();
                    });
                    break;
                case 19: Add("flush", Rlgl.DrawRenderBatchActive); break;
                // The flag is resolved while loading, so the queued call is directly the enable or
                // the disable function. Kinds 23 and 24 work the same way.
                case 20: { var on = r.ReadBoolean(); Add("depth mask", on ? Rlgl.EnableDepthMask : Rlgl.DisableDepthMask); break; }
                case 21: { var mode = (BlendMode)r.ReadInt32(); Add("blend", () => Raylib.BeginBlendMode(mode)); break; }
                case 22: Add("end blend", Raylib.EndBlendMode); break;
                case 23: { var on = r.ReadBoolean(); Add("culling", on ? Rlgl.EnableBackfaceCulling : Rlgl.DisableBackfaceCulling); break; }
                case 24: { var on = r.ReadBoolean(); Add("colour blend", on ? Rlgl.EnableColorBlend : Rlgl.DisableColorBlend); break; }
                case 25: { int x = r.ReadInt32(), y = r.ReadInt32(), w = r.ReadInt32(), h = r.ReadInt32(); Add("viewport", () => Rlgl.Viewport(x, y, w, h)); break; }
                case 26: { int x = r.ReadInt32(), y = r.ReadInt32(), w = r.ReadInt32(), h = r.ReadInt32(); Add("scissor", () => Raylib.BeginScissorMode(x, y, w, h)); break; }
                case 27: Add("end scissor", Raylib.EndScissorMode); break;
                case 28: { var s = ShaderOf(r.ReadUInt32()); Add("shader mode", () => Raylib.BeginShaderMode(s)); break; }
                case 29: Add("end shader mode", Raylib.EndShaderMode); break;
                case 30:
                {
                    var s = ShaderOf(r.ReadUInt32());
                    // The location is used as recorded, so the replay relies on the shader being
                    // given the same uniform locations when it is compiled here.
                    var location = r.ReadInt32();
                    var type = (ShaderUniformDataType)r.ReadInt32();
                    var value = Bytes(r, r.ReadInt32());
                    // The value stays as raw bytes that raylib interprets by type. The array is
                    // pinned for the duration of the call because native code reads through the
                    // pointer.
                    Add("uniform", () => { fixed (byte* p = value) Raylib.SetShaderValue(s, location, p, type); });
                    break;
                }
                case 40:
                {
                    // Unlike a texture or a shader, a mesh has no fallback: an id that was not
                    // loaded throws KeyNotFoundException here and in kind 48.
                    var mesh = _meshes[r.ReadUInt32()];
                    var index = r.ReadInt32();
                    var offset = r.ReadInt32();
                    var data = Bytes(r, r.ReadInt32());
                    // Indices live in an element buffer, which needs rlgl's own update function;
                    // raylib's UpdateMeshBuffer writes to vertex attribute buffers. The offset is
                    // in bytes for both.
                    if (index == Mesh.VboIdIndexIndices)
                        Add("index upload", () => { fixed (byte* p = data) Rlgl.UpdateVertexBufferElements(mesh.VboId[index], p, data.Length, offset); });
                    else Add("vertex upload", () => { fixed (byte* p = data) Raylib.UpdateMeshBuffer(mesh, index, p, data.Length, offset); });
                    break;
                }
                case 41:
                {
                    var texture = TextureOf(r.ReadUInt32());
                    var pixels = Bytes(r, r.ReadInt32());
                    Add("texture upload", () => { fixed (byte* p = pixels) Raylib.UpdateTexture(texture, p); });
                    break;
                }
                case 48:
                {
                    var mesh = _meshes[r.ReadUInt32()];
                    // Mesh is a struct, so the recorded counts change this call's copy and not the
                    // one in _meshes. The copy still points at the same GPU buffers, which lets
                    // separate draws use different parts of one mesh.
                    mesh.VertexCount = r.ReadInt32();
                    mesh.TriangleCount = r.ReadInt32();
                    var shader = r.ReadUInt32();
                    var texture = TextureOf(r.ReadUInt32());
                    var colour = ReadColor(r);
                    var transform = ReadMatrix(r);
                    var material = MaterialOf(shader);
                    Add("mesh", () =>
                    {
                        // The material's maps are shared by the mesh draws with this shader, so
                        // texture and colour are set again right before each draw. Setting them
                        // once while loading would leave all of those draws with the last values.
                        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
                        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
                        Raylib.DrawMesh(mesh, material, transform);
                    });
                    break;
                }
                case 49:
                {
                    var texture = TextureOf(r.ReadUInt32());
                    var source = ReadRect(r);
                    var destination = ReadRect(r);
                    var origin = ReadVector2(r);
                    var rotation = r.ReadSingle();
                    var tint = ReadColor(r);
                    Add("texture", () => Raylib.DrawTexturePro(texture, source, destination, origin, rotation, tint));
                    break;
                }
                case 50:
                {
                    var rect = ReadRect(r);
                    var origin = ReadVector2(r);
                    var rotation = r.ReadSingle();
                    var colour = ReadColor(r);
                    Add("rectangle", () => Raylib.DrawRectanglePro(rect, origin, rotation, colour));
                    break;
                }
                case 51:
                {
                    var rect = ReadRect(r);
                    var roundness = r.ReadSingle();
                    var segments = r.ReadInt32();
                    var colour = ReadColor(r);
                    Add("rounded rectangle", () => Raylib.DrawRectangleRounded(rect, roundness, segments, colour));
                    break;
                }
                case 52:
                {
                    var centre = ReadVector2(r);
                    var radius = r.ReadSingle();
                    float start = r.ReadSingle(), end = r.ReadSingle();
                    var segments = r.ReadInt32();
                    var colour = ReadColor(r);
                    Add("circle sector", () => Raylib.DrawCircleSector(centre, radius, start, end, segments, colour));
                    break;
                }
                case 53:
                {
                    var texture = r.ReadUInt32();
                    // A recorded 0 means that no texture is bound; another id is translated, with
                    // the default texture as fallback.
                    var id = texture == 0 ? 0u : TextureOf(texture).Id;
                    var count = r.ReadInt32();
                    var vertices = new (Vector2 P, Vector2 Uv, Color C)[count];
                    for (var i = 0; i < count; i++) vertices[i] = (ReadVector2(r), ReadVector2(r), ReadColor(r));
                    Add("triangles", () =>
                    {
                        Rlgl.Begin((int)DrawMode.Triangles);
                        if (id != 0) Rlgl.SetTexture(id);
                        foreach (var (p, uv, c) in vertices)
                        {
                            // In rlgl's immediate mode a vertex takes the current colour and
                            // texture coordinate, so both must be set before Vertex2f.
                            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                            if (id != 0) Rlgl.TexCoord2f(uv.X, uv.Y);
                            Rlgl.Vertex2f(p.X, p.Y);
                        }
                        Rlgl.End();
                        // Unbinds the texture so that later shapes do not sample it.
                        if (id != 0) Rlgl.SetTexture(0);
                    });
                    break;
                }
                case 54:
                {
                    var font = FontOf(r.ReadString());
                    var text = r.ReadString();
                    var position = ReadVector2(r);
                    float size = r.ReadSingle(), spacing = r.ReadSingle();
                    var colour = ReadColor(r);
                    Add("text", () => Raylib.DrawTextEx(font, text, position, size, spacing, colour));
                    break;
                }
                case 55:
                {
                    var codepoint = r.ReadInt32();
                    var position = ReadVector2(r);
                    var size = r.ReadSingle();
                    var colour = ReadColor(r);
                    Add("codepoint", () => Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), codepoint, position, size, colour));
                    break;
                }
                case 255: return;
                // The kind byte is already consumed, so its own offset is one less than the
                // current position.
                default: throw new InvalidDataException($"unknown record {op} at byte {r.BaseStream.Position - 1}");
            }
        }
    }

    /// <summary>
    /// Reads an id, the usage flag and the counts, then five optional arrays, each behind a
    /// presence flag. The sizes follow from raylib's layout: 12 bytes for a position or normal
    /// (three floats), 8 for a texture coordinate, 4 for a colour, and 6 per triangle for three
    /// 16-bit indices. So 782 vertices take 9,384 bytes of positions.
    /// </summary>
    private void LoadMesh(BinaryReader r)
    {
        var id = r.ReadUInt32();
        var dynamic = r.ReadBoolean();
        var vertexCount = r.ReadInt32();
        var triangleCount = r.ReadInt32();
        var mesh = new Mesh(vertexCount, triangleCount);
        if (r.ReadBoolean()) { mesh.AllocVertices(); Copy(r, mesh.Vertices, vertexCount * 12); }
        if (r.ReadBoolean()) { mesh.AllocTexCoords(); Copy(r, mesh.TexCoords, vertexCount * 8); }
        if (r.ReadBoolean()) { mesh.AllocNormals(); Copy(r, mesh.Normals, vertexCount * 12); }
        if (r.ReadBoolean()) { mesh.AllocColors(); Copy(r, mesh.Colors, vertexCount * 4); }
        if (r.ReadBoolean()) { mesh.AllocIndices(); Copy(r, mesh.Indices, triangleCount * 6); }
        // The upload writes the GPU buffer ids into the struct, so the mesh can be stored only
        // afterwards.
        Raylib.UploadMesh(ref mesh, dynamic);
        _meshes[id] = mesh;
    }

    /// <summary>
    /// Copies from the stream into native memory that the matching Alloc call has just reserved;
    /// the byte count must not exceed that allocation.
    /// </summary>
    private static void Copy(BinaryReader r, void* target, int bytes) => r.ReadBytes(bytes).CopyTo(new Span<byte>(target, bytes));

    private void LoadTexture(BinaryReader r)
    {
        var id = r.ReadUInt32();
        int w = r.ReadInt32(), h = r.ReadInt32();
        var mipmaps = r.ReadBoolean();
        var point = r.ReadBoolean();
        var clamp = r.ReadBoolean();
        // Four bytes per RGBA pixel, so 64 × 32 takes 8,192 bytes.
        var pixels = r.ReadBytes(w * h * 4);
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            // The image borrows the pinned managed array, which is enough because the upload
            // finishes inside the call. It must not be passed to UnloadImage, which would free
            // memory that raylib did not allocate.
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // Passed by reference because raylib updates the mipmap count in the struct, which is
        // therefore stored last.
        if (mipmaps) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _textures[id] = texture;
    }
}

/// <summary>CPU time of the whole process (every thread, the software rasteriser's too), as the game's --frame-stats counts it.</summary>
internal static partial class Cpu
{
    /// <summary>
    /// Mirrors the C struct rusage of 64-bit Linux: two second and microsecond pairs, then 14
    /// longs, 144 bytes in all. The fields after the first four are not read here, but they must
    /// stay, because getrusage fills the whole struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Usage usage);

    /// <summary>
    /// Adds user and system time: 1 s 250,000 µs of user time and 0 s 50,000 µs of system time give
    /// 1,300,000. The value accumulates over the life of the process, so callers subtract two
    /// readings. A failed call gives 0.
    /// </summary>
    public static long Microseconds() =>
        GetRusage(0, out var u) == 0 ? (u.UserSeconds + u.SystemSeconds) * 1_000_000 + u.UserMicros + u.SystemMicros : 0;
}
