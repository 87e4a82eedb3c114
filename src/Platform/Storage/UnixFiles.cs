using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>Opening a file for reading without blocking on a named pipe (a plain open waits for a writer for ever).</summary>
internal static partial class UnixFiles
{
    // Linux values, the same on x64 and arm64.
    private const int ReadOnly = 0x0000;
    private const int NonBlocking = 0x0800;
    private const int CloseOnExec = 0x80000;
    private const int WriteOnly = 0x0001;
    private const int Create = 0x0040;
    private const int Append = 0x0400;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    private static int Open(string path, int flags) => Open(path, flags, 0);

    /// <summary>A stream that appends to a regular file, made when missing; a pipe, a device or a folder is refused at
    /// once (a plain open of a pipe waits for a reader for ever).</summary>
    /// <exception cref="IOException">The path holds something other than a regular file, or it cannot be opened.</exception>
    public static FileStream OpenForAppending(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        // 0644: the owner reads and writes, others read, as a plain create would.
        var fd = Open(path, WriteOnly | Append | Create | NonBlocking | CloseOnExec, 0x1A4);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                throw new IOException($"{path} is not a regular file");
            }
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Exception OpenError(string path, int error) => error switch
    {
        2 => new FileNotFoundException($"{path} does not exist", path),
        13 or 1 => new UnauthorizedAccessException($"access to {path} is denied"),
        // ENXIO: a pipe with no reader; EISDIR: a folder.
        6 or 21 => new IOException($"{path} is not a regular file", error),
        _ => new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}", error),
    };

    /// <summary>A read-only stream over the file; a pipe or a device gives a stream that cannot seek.</summary>
    public static FileStream OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read, bufferSize: 0); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
