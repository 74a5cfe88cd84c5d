using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HarborRoll.Engine;

/// <summary>
/// The few POSIX calls .NET does not offer: opening a file without blocking (a fifo in place of a
/// save would otherwise hang the open until a writer appears) and flushing a folder to disk (so a
/// rename inside it survives a power cut). Linux and macOS; elsewhere <see cref="IsAvailable"/> is false.
/// </summary>
internal static partial class UnixFile
{
    private const int Enoent = 2;

    public static bool IsAvailable => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static int NonBlock => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    private static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    private static int DirectoryOnly => OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;

    /// <summary>Opens <paramref name="path"/> read-only and non-blocking. Null with
    /// <paramref name="missing"/> set when there is no such file, null with an error text otherwise.</summary>
    public static SafeFileHandle? OpenForReading(string path, out bool missing, out string error)
    {
        int fd = Open(path, NonBlock | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            missing = errno == Enoent;
            error = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        missing = false;
        error = string.Empty;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Flushes a folder's entries to disk; false when the system refused (some file systems do).</summary>
    public static bool FlushDirectory(string directory)
    {
        int fd = Open(directory, DirectoryOnly | CloseOnExec);
        if (fd < 0)
        {
            return false;
        }
        bool ok = Fsync(fd) == 0;
        _ = Close(fd);
        return ok;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
