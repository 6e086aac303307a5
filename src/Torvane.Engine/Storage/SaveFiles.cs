using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Torvane.Engine.Storage;

/// <summary>
/// The file operations a save needs, safe against whatever is lying where a save file goes: reading only a regular
/// file of bounded size (never blocking on a pipe or streaming a device), writing a new file fresh (never through a
/// link or over a leftover, never inheriting an old file's mode), flushing a folder, and moving things aside.
/// </summary>
internal static class SaveFiles
{
    /// <summary>Far above any real save; anything larger is not one of ours.</summary>
    public const long MaxReadBytes = 64L * 1024 * 1024;

    public enum ReadResult { Missing, Read, NotUsable }

    /// <summary>The whole file when it is a regular file (or a link to one) of at most <paramref name="cap"/> bytes.</summary>
    public static ReadResult TryRead(string path, out byte[] bytes, out string problem, long cap = MaxReadBytes)
    {
        bytes = [];
        problem = "";
        try
        {
            var info = new FileInfo(path);
            bool isLink = info.LinkTarget != null;
            if (!isLink && Directory.Exists(path)) { problem = "it is a folder"; return ReadResult.NotUsable; }
            if (!isLink && !info.Exists) return ReadResult.Missing;
            using var handle = OpenForReading(path);
            if (handle == null) return ReadResult.Missing; // a link to nothing: nothing was ever saved through it
            if (!IsRegularFile(handle, out long length))
            {
                problem = "it is not a regular file";
                return ReadResult.NotUsable;
            }
            string tooLarge = $"it is larger than {cap / (1024 * 1024)} MB";
            if (length > cap) { problem = tooLarge; return ReadResult.NotUsable; }
            // Read to the end rather than trusting the length, so a file that grows meanwhile still meets the cap.
            using var ms = new MemoryStream((int)length);
            var chunk = new byte[(int)Math.Clamp(length + 1, 1, 64 * 1024)];
            while (true)
            {
                int n = RandomAccess.Read(handle, chunk, ms.Length);
                if (n == 0) break;
                ms.Write(chunk, 0, n);
                if (ms.Length > cap) { problem = tooLarge; return ReadResult.NotUsable; }
            }
            bytes = ms.ToArray();
            return ReadResult.Read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return ReadResult.NotUsable;
        }
    }

    /// <summary>
    /// Opened without waiting for a writer (a named pipe would otherwise block the game for ever) and without
    /// making a terminal ours; null when a link leads nowhere.
    /// </summary>
    private static SafeFileHandle? OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path) ? File.OpenHandle(path) : null;
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_NOCTTY | Native.O_CLOEXEC);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        if (errno == Native.ENOENT) return null;
        throw new IOException($"cannot open it: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    private static bool IsRegularFile(SafeFileHandle handle, out long length)
    {
        length = 0;
        if (!OperatingSystem.IsLinux())
        {
            length = RandomAccess.GetLength(handle);
            return true;
        }
        var sx = new Native.Statx();
        if (Native.statx((int)handle.DangerousGetHandle(), "", Native.AT_EMPTY_PATH, Native.STATX_TYPE | Native.STATX_SIZE, ref sx) != 0)
            throw new IOException($"cannot inspect it: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        length = (long)sx.Size;
        return (sx.Mode & Native.S_IFMT) == Native.S_IFREG;
    }

    /// <summary>
    /// Write bytes to a new file at path and flush them to disk. Whatever was there is cleared first: a file or link
    /// is removed (a link is never written through), a folder is moved aside. The new file gets the default mode.
    /// </summary>
    public static void WriteFresh(string path, byte[] bytes, Action<string> report)
    {
        ClearWay(path, report);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Make room at path for a file of ours: remove a file or link there, move a folder aside.</summary>
    public static void ClearWay(string path, Action<string> report)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Exists) { File.Delete(path); return; }
        if (!Directory.Exists(path)) return;
        if (MoveAside(path, out var aside, out var problem)) report($"'{path}' was a folder in the way of saving; moved it aside to '{aside}'");
        else throw new IOException($"'{path}' is a folder in the way of saving and cannot be moved aside: {problem}");
    }

    /// <summary>Rename an entry out of the way with a unique suffix; false (with the reason) when it could not be moved.</summary>
    public static bool MoveAside(string path, out string aside, out string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        problem = "no free name";
        for (int i = 0; i < 100; i++)
        {
            aside = $"{path}.unreadable-{stamp}{(i == 0 ? "" : "-" + i)}";
            if (Exists(aside)) continue;
            try
            {
                Rename(path, aside);
                return true;
            }
            catch (IOException) when (Exists(aside)) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
                break;
            }
        }
        aside = "";
        return false;
    }

    /// <summary>Rename whatever the entry is (file, folder, link, pipe, device node) as itself, never over something.</summary>
    internal static void Rename(string from, string to)
    {
        if (OperatingSystem.IsLinux())
        {
            if (Native.renameat2(Native.AT_FDCWD, from, Native.AT_FDCWD, to, Native.RENAME_NOREPLACE) == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
        }
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    /// <summary>Anything at all at path, a dangling link included.</summary>
    public static bool Exists(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }

    /// <summary>A rename is only durable once its folder is flushed too.</summary>
    public static void FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Native.open(dir, Native.O_RDONLY | Native.O_CLOEXEC);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static class Native
    {
        // The same values on every Linux architecture we run on (O_DIRECTORY is not, and a folder opens read-only
        // without it).
        public const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2;
        public const int AT_EMPTY_PATH = 0x1000, AT_FDCWD = -100;
        public const uint RENAME_NOREPLACE = 1;
        public const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        public const ushort S_IFMT = 0xF000, S_IFREG = 0x8000;

        /// <summary>struct statx up to its size; the kernel's layout is the same on every architecture.</summary>
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        public struct Statx
        {
            [FieldOffset(28)] public ushort Mode;
            [FieldOffset(40)] public ulong Size;
        }

        [DllImport("libc.so.6", SetLastError = true)] public static extern int open(string path, int flags);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int renameat2(int fromDir, string from, int toDir, string to, uint flags);
        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, ref Statx buffer);
    }
}
