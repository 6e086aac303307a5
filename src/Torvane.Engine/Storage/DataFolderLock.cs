using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Torvane.Engine.Storage;

/// <summary>
/// An exclusive hold on a data folder while the game runs, so two game processes never write one folder's saves at
/// the same time. It is an advisory lock on a small file in the folder (which also holds the holder's process id):
/// the system lets go of it when the process ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".torvane.lock";

    private SafeFileHandle? _file;

    private DataFolderLock(string folder, SafeFileHandle file)
    {
        Folder = folder;
        _file = file;
    }

    public string Folder { get; }

    /// <summary>
    /// Create the folder if needed and lock it. False with a one-line reason when it cannot be used;
    /// <paramref name="inUse"/> says the reason is another holder (another game process, or another lock here).
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? held, out string problem, out bool inUse)
    {
        held = null;
        problem = "";
        inUse = false;
        folder = Path.GetFullPath(folder);
        SafeFileHandle? file = null;
        try
        {
            if (File.Exists(folder)) { problem = $"the data folder '{folder}' is a file"; return false; }
            Directory.CreateDirectory(folder);
            file = Open(Path.Combine(folder, FileName));
            if (!Lock(file, out int errno))
            {
                inUse = errno == Native.EWOULDBLOCK;
                problem = inUse
                    ? $"the data folder '{folder}' is in use by another Torvane{HolderOf(file)}"
                    : $"cannot lock the data folder '{folder}': {Marshal.GetPInvokeErrorMessage(errno)}";
                file.Dispose();
                return false;
            }
            RandomAccess.SetLength(file, 0);
            RandomAccess.Write(file, Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"), 0);
            held = new DataFolderLock(folder, file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            problem = $"cannot use the data folder '{folder}': {ex.Message}";
            return false;
        }
    }

    // Opened by hand: the runtime's own open takes a shared lock of its own, which would fail on a held folder
    // before ours could say who holds it.
    private static SafeFileHandle Open(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        int fd = Native.open(path, Native.O_RDWR | Native.O_CREAT | Native.O_CLOEXEC, 0x1A4 /* 0644 */);
        if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static bool Lock(SafeFileHandle file, out int errno)
    {
        errno = 0;
        if (!OperatingSystem.IsLinux()) return true;
        if (Native.flock(file, Native.LOCK_EX | Native.LOCK_NB) == 0) return true;
        errno = Marshal.GetLastPInvokeError();
        return false;
    }

    private static string HolderOf(SafeFileHandle file)
    {
        try
        {
            var buffer = new byte[32];
            int n = RandomAccess.Read(file, buffer, 0);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                ? $" (process {pid})"
                : "";
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Let go of the folder (the lock file stays; it is only a place to hold the lock on).</summary>
    public void Dispose()
    {
        _file?.Dispose(); // closing the file releases the lock
        _file = null;
    }

    private static class Native
    {
        public const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
        public const int LOCK_EX = 2, LOCK_NB = 4;
        [DllImport("libc.so.6", SetLastError = true)] public static extern int open(string path, int flags, int mode);
        public const int EWOULDBLOCK = 11;
        [DllImport("libc.so.6", SetLastError = true)] public static extern int flock(SafeHandle fd, int operation);
    }
}
