/*
 * Compares drawing the same planks through the engine's renderer and through plain raylib calls.
 * Setup opens a hidden window, builds the scene, and records each plank's colours, range and
 * matrix as it sets them on the engine side, so both paths draw from the same values. It then
 * renders two engine frames to check the draw count and to get the uploads done, and creates the
 * raylib shader, mesh and camera. Both benchmarks depend on that state and on the window staying
 * open until Cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;
using EngineMaterial = Platform.Material;
using EngineMesh = Platform.Mesh;
using EngineShader = Platform.Shader;

namespace Jellyfall.Benchmarks;

/// <summary>
/// One frame of 150 planks, each with its own plank material, drawn through the engine (culling, sorting, material
/// uniforms, lazy GPU copies) against the same meshes and uniforms drawn with raylib directly. Needs an X display
/// (run under xvfb-run); the window is hidden.
/// </summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    private const int Planks = 150;
    private HeadlessHost? _host;
    private RaylibRenderer? _renderer;
    private RlShader _shader;
    private RlMaterial _material;
    private Raylib_cs.Mesh _rlMesh;
    /// <summary>
    /// Per-plank data for the direct path, indexed by plank; the second index of _colors follows
    /// ColorNames.
    /// </summary>
    private readonly Matrix4x4[] _models = new Matrix4x4[Planks];
    private readonly Vector4[][] _colors = new Vector4[Planks][];
    private readonly Vector4[] _ranges = new Vector4[Planks];
    private int[] _colorLocs = Array.Empty<int>();
    private int _rangeLoc, _widthLoc, _twoLoc, _outlineLoc, _lightLoc, _lightColorLoc, _ambientLoc, _viewLoc, _tintLoc;
    private Camera3D _camera;
    private static readonly string[] ColorNames = { "_Highlights", "_MidTone", "_Shadow", "_RimColor", "_ShadowColor", "_ObstacleColor", "_ObstacleOutlineColor" };

    [GlobalSetup]
    public void Setup()
    {
        // Checked before InitWindow, so that a missing display gives a clear message.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the rendering benchmark needs an X display: run it under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags take effect when the window is created, so they are set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "bench");
        // A target of 0 turns off raylib's frame limiter, whose waiting would otherwise be part of
        // the timings.
        Raylib.SetTargetFPS(0);

        _host = new HeadlessHost();
        Screen.SetSize(540, 960);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        // The planks run from y = 0 down to -59.6 (149 × 0.4), so y = -30 is about their middle.
        // At a distance of 90, a vertical field of view of 52 degrees shows about 44 units above
        // and below it, which keeps the whole stack in view, as the draw count check requires.
        cameraObject.Transform.Position = new Vector3(0f, -30f, -90f);
        cameraObject.Transform.LookAt(new Vector3(0f, -30f, 0f));
        var mesh = EngineMesh.CreatePlank(9f, 0.9f, 2.4f, 0.3f, 36, 4);
        var shader = EngineShader.Find(BuiltinShaders.Plank)!;
        for (var i = 0; i < Planks; i++)
        {
            var o = new SceneObject($"Plank {i}");
            o.Transform.Position = new Vector3(0f, -i * 0.4f, 0f);
            o.Transform.LocalEulerAngles = new Vector3(0f, i * 13f, 0f);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = new EngineMaterial(shader);
            var m = r.Material;
            _colors[i] = new Vector4[ColorNames.Length];
            for (var c = 0; c < ColorNames.Length; c++)
            {
                // The hue shifts by plank and by colour slot: plank 75 with slot 2 gets 0.5 + 0.2
                // = 0.7. The same colour goes to the engine material and to the array for the
                // direct path.
                var color = Platform.Color.FromHsv(i / (float)Planks + c * 0.1f, 0.5f, 1f);
                m.SetColor(ColorNames[c], color);
                _colors[i][c] = color.ToVector4();
            }
            // Cycles through three ranges, each 1.5 wide: plank 4 has i % 3 = 1 and gets 0 to 1.5.
            _ranges[i] = new Vector4(-1f + i % 3, 0.5f + i % 3, -1000f, -1000f);
            m.SetVector("_ObstacleRange", _ranges[i]);
            m.EnableKeyword("_OBSTACLE_OUTLINE");
            // System.Numerics keeps the translation in the last row, while raylib expects it in
            // the last column, hence the transpose. The planks do not move, so computing it once
            // is enough.
            _models[i] = Matrix4x4.Transpose(o.Transform.LocalToWorldMatrix);
        }
        _host.RunFrame();
        _renderer = new RaylibRenderer();
        Raylib.BeginDrawing();
        _renderer.Render();
        Raylib.EndDrawing();
        // A culled or merged plank would give the engine less work than the direct path, so a
        // different count stops the run.
        if (_renderer.DrawCalls != Planks) throw new InvalidOperationException($"the engine drew {_renderer.DrawCalls} planks, not {Planks}: the comparison would be unfair");
        // The first frame makes the lazy GPU copies; the second must add none, so the benchmark
        // measures steady frames and not uploads.
        var uploads = GpuResources.MeshUploads;
        Raylib.BeginDrawing();
        _renderer.Render();
        Raylib.EndDrawing();
        if (GpuResources.MeshUploads != uploads) throw new InvalidOperationException("an unchanged mesh was uploaded again");

        // The direct path: the same GLSL, the same mesh, one raylib material, uniforms set per plank.
        var source = EngineShader.Find(BuiltinShaders.Plank)!;
        _shader = Raylib.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // A uniform that the compiled shader does not contain gets location -1, and setting it has
        // no effect.
        _colorLocs = ColorNames.Select(n => Raylib.GetShaderLocation(_shader, n)).ToArray();
        _rangeLoc = Raylib.GetShaderLocation(_shader, "_ObstacleRange");
        _widthLoc = Raylib.GetShaderLocation(_shader, "_ObstacleOutlineWidth");
        _twoLoc = Raylib.GetShaderLocation(_shader, "_TWO_OBSTACLES");
        _outlineLoc = Raylib.GetShaderLocation(_shader, "_OBSTACLE_OUTLINE");
        _lightLoc = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambientColor");
        _viewLoc = Raylib.GetShaderLocation(_shader, "viewPosition");
        _tintLoc = Raylib.GetShaderLocation(_shader, "_Color");
        _rlMesh = new Raylib_cs.Mesh(mesh.VertexCount, mesh.IndexCount / 3);
        _rlMesh.AllocVertices(); _rlMesh.AllocNormals(); _rlMesh.AllocColors(); _rlMesh.AllocTexCoords(); _rlMesh.AllocIndices();
        // The typed views are spans over the native arrays reserved just above, so these copies
        // write straight into raylib's memory.
        mesh.Vertices.CopyTo(_rlMesh.VerticesAs<Vector3>());
        mesh.Normals.CopyTo(_rlMesh.NormalsAs<Vector3>());
        mesh.UVs.CopyTo(_rlMesh.TexCoordsAs<Vector2>());
        _rlMesh.ColorsAs<RlColor>().Fill(new RlColor(255, 255, 255, 255));
        var indices = _rlMesh.IndicesAs<ushort>();
        var tris = mesh.Triangles;
        // raylib's indices are 16 bits wide, so this cast is exact just for vertex numbers up to
        // 65,535.
        for (var i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
        // Comes after the arrays are filled, since it copies them to the GPU as they are at this
        // moment.
        Raylib.UploadMesh(ref _rlMesh, false);
        var t = cameraObject.Transform;
        // raylib wants a target point rather than a direction, so the forward vector is added to
        // the position.
        _camera = new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(200, 220, 255, 255));
        Raylib.BeginMode3D(_camera);
        // Uniform values stay in the shader program until they are changed, so the lighting and
        // view values are set once per frame, outside the loop.
        SetVec3(_lightLoc, RenderSettings.LightDirection);
        SetVec3(_lightColorLoc, Vector3.One);
        SetVec3(_ambientLoc, new Vector3(0.5f));
        SetVec3(_viewLoc, _camera.Position);
        var one = 1f;
        var zero = 0f;
        var width = 0.08f;
        var white = Vector4.One;
        for (var i = 0; i < Planks; i++)
        {
            // The planks share one shader and one material here, so each plank's uniforms must be
            // set before its DrawMesh, which draws at once with the current values.
            for (var c = 0; c < _colorLocs.Length; c++) Raylib.SetShaderValue(_shader, _colorLocs[c], _colors[i][c], ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _tintLoc, white, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _rangeLoc, _ranges[i], ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _widthLoc, width, ShaderUniformDataType.Float);
            // The outline switch is 1 and the two-obstacle switch 0, matching the engine
            // materials, where Setup enables just the outline keyword.
            Raylib.SetShaderValue(_shader, _twoLoc, zero, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _outlineLoc, one, ShaderUniformDataType.Float);
            Raylib.DrawMesh(_rlMesh, _material, _models[i]);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void ThroughTheEngine()
    {
        Raylib.BeginDrawing();
        _renderer!.Render();
        Raylib.EndDrawing();
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    [GlobalCleanup]
    public void Cleanup()
    {
        // GPU objects are released while the graphics context still exists, so CloseWindow comes
        // last. The null checks cover a Setup that stopped before creating the renderer or the
        // host.
        _renderer?.Dispose();
        Raylib.UnloadMesh(_rlMesh);
        Raylib.UnloadShader(_shader);
        _host?.Dispose();
        Raylib.CloseWindow();
    }
}
