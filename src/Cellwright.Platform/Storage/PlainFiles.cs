using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cellwright.Platform.Storage;

/// <summary>What a path is, as lstat(2) or stat(2) sees it.</summary>
public enum FileKind { Missing, Regular, Folder, Link, Fifo, Device, Socket }

/// <summary>A path the game reads or writes is there but is not a plain file (a FIFO, a device, a folder, a link).</summary>
public sealed class NotAPlainFileException(string path, FileKind kind)
    : IOException(new SaveProblem(SaveProblemCode.NotAPlainFile, path, kind).English), IHasSaveProblem
{
    public FileKind Kind { get; } = kind;

    public SaveProblem Problem { get; } = new(SaveProblemCode.NotAPlainFile, path, kind);
}

/// <summary>
/// Opening files so that a path which is not a plain file can neither block nor be written through: its
/// kind is checked without following links, reads open non-blocking and check what they opened before
/// reading, and reads stop at a bound counted in the bytes actually read (a device reports a length of 0).
/// </summary>
public static class PlainFiles
{
    /// <summary>Tests make writes of the lock and the log fail with this (a full disk, say); null in play.</summary>
    internal static Func<string, Exception?>? WriteFault { get; set; }

    /// <summary>"a FIFO (named pipe)", "a folder", ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.Device => "a device",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        FileKind.Socket => "a socket",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    /// <summary>What <paramref name="path"/> itself is (a link is a link, never its target).</summary>
    public static FileKind KindOf(string path) => Stat(path, follow: false);

    /// <summary>What <paramref name="path"/> leads to, following links.</summary>
    public static FileKind KindBehind(string path) => Stat(path, follow: true);

    /// <summary>
    /// The bytes of a plain file (links followed), at most <paramref name="maxBytes"/>. Throws a
    /// <see cref="NotAPlainFileException"/> for anything else, without blocking on a FIFO, and a
    /// <see cref="FileTooLargeException"/> as soon as more than the bound has been read.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using SafeFileHandle handle = OpenChecked(path, OpenRead, follow: true);
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        var output = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            output.Write(buffer, 0, n);
            if (output.Length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Opens a plain file of the game's own for writing, never through a link: the lock (read and write,
    /// created if missing) or the log (appended to). Throws a <see cref="NotAPlainFileException"/> if the path
    /// is a link, a FIFO, a device or a folder, else the usual IOException or UnauthorizedAccessException.
    /// </summary>
    public static FileStream OpenOwn(string path, bool append)
    {
        SafeFileHandle handle = OpenChecked(path, append ? OpenAppend : OpenReadWrite, follow: false);
        // Unbuffered: a write that fails (a full disk) fails once, and disposing has nothing left to write.
        return new FileStream(handle, append ? FileAccess.Write : FileAccess.ReadWrite, bufferSize: 0);
    }

    /// <summary>Throws the injected write fault for <paramref name="path"/>, if a test set one.</summary>
    internal static void CheckWriteFault(string path)
    {
        if (WriteFault?.Invoke(path) is { } fault) throw fault;
    }

    /// <summary>True when the failure is the disk (or the user's quota) being full.</summary>
    public static bool IsDiskFull(Exception e) => e switch
    {
        // .NET carries errno in HResult on Unix: ENOSPC 28, EDQUOT 122; Windows' ERROR_DISK_FULL/HANDLE_DISK_FULL.
        IOException io => io.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027)
                          || (io.InnerException != null && IsDiskFull(io.InnerException)),
        Microsoft.Data.Sqlite.SqliteException s => (s.SqliteErrorCode & 0xFF) == SQLitePCL.raw.SQLITE_FULL,
        _ => false,
    };

    /// <summary>True when the folder holding <paramref name="path"/> has no space left for a write.</summary>
    public static bool NoSpaceLeft(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            while (dir != null && !Directory.Exists(dir)) dir = Path.GetDirectoryName(dir);
            return dir != null && new DriveInfo(dir).AvailableFreeSpace == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Deletes the oldest plain files matching <paramref name="pattern"/> in <paramref name="folder"/> (by when
    /// they were written) so that at most <paramref name="max"/> stay; never <paramref name="keep"/>, the one
    /// just written, even when a clock moved back makes it look old. Links and other kinds are left alone.
    /// Returns how many were deleted; throws for I/O trouble.
    /// </summary>
    public static int KeepNewest(string folder, string pattern, int max, string? keep)
    {
        string? kept = keep == null ? null : Path.GetFullPath(keep);
        var files = new DirectoryInfo(folder).GetFiles(pattern)
            .Where(f => KindOf(f.FullName) == FileKind.Regular)
            .ToList();
        bool keptThere = files.Any(f => string.Equals(f.FullName, kept, StringComparison.Ordinal));
        var old = files.Where(f => !string.Equals(f.FullName, kept, StringComparison.Ordinal))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Skip(Math.Max(0, keptThere ? max - 1 : max))
            .ToList();
        foreach (var f in old) f.Delete();
        return old.Count;
    }

    // open(2) flags, the same on Linux's x86-64 and arm64 except O_NOFOLLOW.
    private const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private const int OpenRead = O_RDONLY, OpenReadWrite = O_RDWR | O_CREAT, OpenAppend = O_WRONLY | O_CREAT | O_APPEND;
    private const int ELOOP = 40, EISDIR = 21, ENXIO = 6;

    private static SafeFileHandle OpenChecked(string path, int flags, bool follow)
    {
        string full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux()) return OpenManaged(full, flags, follow);
        // Look before opening, so a device is never even opened; then check what was opened.
        FileKind before = Stat(full, follow);
        if (before is not (FileKind.Regular or FileKind.Missing)) throw new NotAPlainFileException(full, before);
        int fd = open(full, flags | O_NONBLOCK | O_CLOEXEC | (follow ? 0 : O_NOFOLLOW), Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // O_NOFOLLOW on a link fails with ELOOP; a folder opened for writing with EISDIR; a FIFO with no reader with ENXIO.
            FileKind kind = errno is ELOOP or EISDIR or ENXIO ? Stat(full, follow) : FileKind.Regular;
            if (kind != FileKind.Regular && kind != FileKind.Missing) throw new NotAPlainFileException(full, kind);
            throw errno switch
            {
                2 => new FileNotFoundException($"{full} does not exist", full),
                13 or 1 => new UnauthorizedAccessException($"Access to the path '{full}' is denied"),
                _ => new IOException($"{full} can't be opened: {Marshal.GetPInvokeErrorMessage(errno)}", errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileKind opened = FdKind(fd);
        if (opened != FileKind.Regular)
        {
            handle.Dispose();
            throw new NotAPlainFileException(full, opened);
        }
        return handle;
    }

    // Elsewhere: no FIFO check before opening, but a link or a non-file is still refused.
    private static SafeFileHandle OpenManaged(string full, int flags, bool follow)
    {
        var info = new FileInfo(full);
        if (!follow && info.LinkTarget != null) throw new NotAPlainFileException(full, FileKind.Link);
        if (Directory.Exists(full)) throw new NotAPlainFileException(full, FileKind.Folder);
        FileMode mode = (flags & O_CREAT) != 0 ? ((flags & O_APPEND) != 0 ? FileMode.Append : FileMode.OpenOrCreate) : FileMode.Open;
        FileAccess access = (flags & 3) switch { O_WRONLY => FileAccess.Write, O_RDWR => FileAccess.ReadWrite, _ => FileAccess.Read };
        return File.OpenHandle(full, mode, access, FileShare.ReadWrite | FileShare.Delete);
    }

    private static FileKind Stat(string path, bool follow)
    {
        string full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(full);
            if (info.LinkTarget != null && !follow) return FileKind.Link;
            if (Directory.Exists(full)) return FileKind.Folder;
            return File.Exists(full) ? FileKind.Regular : FileKind.Missing;
        }
        var buffer = new byte[256];
        const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1;
        if (statx(AT_FDCWD, full, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0) return FileKind.Missing;
        return KindOfMode(BitConverter.ToUInt16(buffer, 28));
    }

    private static FileKind FdKind(int fd)
    {
        var buffer = new byte[256];
        const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1;
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return FileKind.Missing;
        return KindOfMode(BitConverter.ToUInt16(buffer, 28));
    }

    // struct statx keeps stx_mode at byte 28 on every architecture.
    private static FileKind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        0x1000 => FileKind.Fifo,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Device,
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}

/// <summary>A file read with a bound turned out larger than it.</summary>
public sealed class FileTooLargeException(string path, long maxBytes)
    : IOException($"{path} is larger than {maxBytes} bytes");
