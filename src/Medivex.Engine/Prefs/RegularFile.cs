using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Medivex.Engine;

/// <summary>
/// Reads a file only when it is a regular file. A FIFO, socket or terminal at the store's path must not hang
/// start-up, so on Unix the file is opened without blocking and refused unless it can seek like a regular file.
/// </summary>
internal static class RegularFile
{
    public static bool TryReadAll(string path, long maxBytes, out byte[]? bytes, out string? refused, out bool mayPass)
    {
        bytes = null;
        refused = null;
        mayPass = false;
        SafeFileHandle handle;
        if (OperatingSystem.IsWindows())
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        else
        {
            int flags = OperatingSystem.IsLinux() ? 0x800 : 0x4; // O_RDONLY | O_NONBLOCK
            int fd = open(path, flags);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                mayPass = errno is 13 or 11 or 16; // EACCES, EAGAIN, EBUSY: a permission being fixed, a file held
                refused = errno switch
                {
                    13 => "permission denied",
                    2 => "it disappeared while being opened",
                    _ => "it could not be opened (error " + errno + ")",
                };
                return false;
            }
            handle = new SafeFileHandle(fd, ownsHandle: true);
        }

        using (handle)
        using (var stream = new FileStream(handle, FileAccess.Read, 1))
        {
            if (!stream.CanSeek) { refused = "it is not a regular file"; return false; }
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes) { refused = "it is too large"; return false; }
            }
            bytes = buffer.ToArray();
            return true;
        }
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
