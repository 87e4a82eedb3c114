using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>Reads back what the GPU holds for a mesh, in a hidden window of its own: lets tests outside this project
/// (which do not compile against raylib) check the uploads.</summary>
internal static unsafe class GpuReadback
{
    private const uint ArrayBuffer = 0x8892;

    [DllImport("libGL.so.1")] private static extern void glBindBuffer(uint target, uint buffer);
    [DllImport("libGL.so.1")] private static extern void glGetBufferSubData(uint target, nint offset, nint size, void* data);

    /// <summary>Opens a hidden 64 × 64 window and starts the GPU resources in it.</summary>
    public static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "readback");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        GpuResources.Start();
    }

    /// <summary>Frees every GPU copy and starts afresh in the same window.</summary>
    public static void Restart()
    {
        GpuResources.Shutdown();
        GpuResources.Start();
    }

    public static void Close()
    {
        GpuResources.Shutdown();
        Raylib.CloseWindow();
    }

    /// <summary>Whether the mesh's GPU copy still holds its positions on the CPU (uploading the mesh if need be).</summary>
    public static bool HoldsCpuCopy(Mesh mesh) => GpuResources.TryGetMesh(mesh, out var gpu) && gpu.Vertices != null;

    /// <summary>The first <paramref name="count"/> elements of one of the mesh's GPU buffers (raylib's buffer index:
    /// 0 positions, 1 uvs, 2 normals, 3 colours as RGBA bytes, <see cref="GpuDraw.IndexBuffer"/> 16-bit indices).</summary>
    public static T[] Read<T>(Mesh mesh, int buffer, int count) where T : unmanaged
    {
        if (!GpuResources.TryGetMesh(mesh, out var gpu)) throw new InvalidOperationException($"mesh '{mesh.Name}' cannot be drawn");
        var data = new T[count];
        fixed (T* p = data)
        {
            glBindBuffer(ArrayBuffer, gpu.VboId[buffer]);
            glGetBufferSubData(ArrayBuffer, 0, count * sizeof(T), p);
            glBindBuffer(ArrayBuffer, 0);
        }
        return data;
    }
}
