using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Forces a folder's entries to disk, so a file just renamed into it survives a power cut under
/// its new name. Linux and macOS allow it; elsewhere, or when it fails, it does nothing.
/// </summary>
static class FolderSync
{
    const int ReadOnly = 0;

    /// <summary>Returns whether the folder was forced to disk.</summary>
    public static bool Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            var fd = open(folder, ReadOnly);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { _ = close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename itself is still atomic.
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
