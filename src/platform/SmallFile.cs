using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace CastleKeys.Platform;

/// <summary>What a path names, following links.</summary>
public enum FileKind
{
    /// <summary>Nothing there (a link to nothing counts as nothing).</summary>
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, a device or a socket: opening one may block, and reading one may never end.</summary>
    Special,
    /// <summary>It could not be told (no permission to look, a loop of links): opening it says why.</summary>
    Unknown,
}

/// <summary>The outcome of reading a small file.</summary>
public enum ReadOutcome
{
    Read,
    Missing,
    Refused,
    /// <summary>
    /// Another program holds the file locked (it is writing it) and kept it so for the whole wait: the text is
    /// what the file held all the same, which may be half-written.
    /// </summary>
    Locked,
    /// <summary>
    /// The file is there and is a regular file, but reading it failed for now (a permission, an I/O error): that
    /// says nothing about what it holds.
    /// </summary>
    Unreadable,
}

/// <summary>
/// Reads the game's small text files (settings, levels, text tables) as files that a crash, a user or a hostile
/// hand may have replaced with something else: only a regular file is read (it is opened without waiting and
/// then asked what it is), so a FIFO or a device cannot hang the game at start, and no more than a cap is read,
/// so a file that never ends cannot fill the memory.
/// </summary>
public static class SmallFile
{
    /// <summary>Reads at most <paramref name="maxBytes"/> of a regular file as UTF-8; says why when it will not.</summary>
    public static ReadOutcome TryReadText(string path, long maxBytes, out string text, out string why) =>
        TryReadText(path, maxBytes, 0, out text, out why);

    /// <summary>
    /// As above, waiting up to <paramref name="lockWaitMilliseconds"/> for another program that holds the file
    /// locked to let it go; <see cref="ReadOutcome.Locked"/> when it does not.
    /// </summary>
    public static ReadOutcome TryReadText(string path, long maxBytes, int lockWaitMilliseconds, out string text, out string why)
    {
        text = "";
        why = "";
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return ReadOpenedWithoutBlocking(path, maxBytes, lockWaitMilliseconds, out text, out why);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old C library without statx: look first, then open, as everywhere else.
            }
        }
        return ReadLookingFirst(path, maxBytes, out text, out why);
    }

    /// <summary>Why a folder, device or FIFO is refused; false for a regular file.</summary>
    private static bool NotRegular(FileKind kind, out string why)
    {
        why = kind switch
        {
            FileKind.Directory => "is a folder, not a file",
            FileKind.Special => "is not a regular file",
            _ => "",
        };
        return why.Length > 0;
    }

    /// <summary>The portable way: look at the name, then open it (a FIFO swapped in between would block).</summary>
    internal static ReadOutcome ReadLookingFirst(string path, long maxBytes, out string text, out string why)
    {
        text = "";
        why = "";
        var kind = KindOf(path);
        if (kind == FileKind.Missing) return ReadOutcome.Missing;
        if (NotRegular(kind, out why)) return ReadOutcome.Refused;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadCapped(handle, RandomAccess.GetLength(handle), maxBytes, out text, out why);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = $"cannot be read ({ex.Message})";
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>
    /// Opens without blocking (a FIFO with no writer would hold a plain open for ever), then asks the opened file,
    /// not the name, what it is: nothing can swap the file between the look and the read.
    /// </summary>
    private static ReadOutcome ReadOpenedWithoutBlocking(string path, long maxBytes, int lockWaitMilliseconds, out string text, out string why)
    {
        text = "";
        why = "";
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_NOCTTY | Native.O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR) return ReadOutcome.Missing;
            why = $"cannot be read ({Marshal.GetPInvokeErrorMessage(errno)})";
            return ReadOutcome.Unreadable;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[Native.StatxSize];
        if (Native.statx(fd, "", Native.AT_EMPTY_PATH, Native.STATX_TYPE | Native.STATX_SIZE, buffer) != 0)
        {
            why = $"cannot be read ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
            return ReadOutcome.Unreadable;
        }
        if (NotRegular(TypeOf(buffer), out why)) return ReadOutcome.Refused;
        // Another program writing it holds it locked (as .NET's FileShare.None does): give it a moment to finish,
        // and say so when it does not, for the text may be half-written.
        bool locked = !SharedLock(fd, lockWaitMilliseconds);
        long size = checked((long)BitConverter.ToUInt64(buffer, Native.StatxSizeOffset));
        try
        {
            var outcome = ReadCapped(handle, size, maxBytes, out text, out why);
            if (outcome != ReadOutcome.Read || !locked) return outcome;
            why = "is locked by another program";
            return ReadOutcome.Locked;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = $"cannot be read ({ex.Message})";
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>Takes a shared lock on <paramref name="fd"/>, trying again every 20 ms for up to the given time.</summary>
    private static bool SharedLock(int fd, int waitMilliseconds)
    {
        for (int waited = 0; ; waited += 20)
        {
            if (Native.flock(fd, Native.LOCK_SH | Native.LOCK_NB) == 0) return true;
            if (waited >= waitMilliseconds) return false;
            Thread.Sleep(20);
        }
    }

    /// <summary>Reads from the start; the length only decides early, the read itself stops past the cap whatever it said.</summary>
    private static ReadOutcome ReadCapped(SafeFileHandle handle, long length, long maxBytes, out string text, out string why)
    {
        text = "";
        why = "";
        if (length > maxBytes)
        {
            why = $"is larger than {maxBytes} bytes";
            return ReadOutcome.Refused;
        }
        var data = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length + 1, 4096))];
        int got = 0;
        while (got <= maxBytes)
        {
            if (got == data.Length) Array.Resize(ref data, (int)Math.Min(maxBytes + 1, data.Length * 2L));
            int n = RandomAccess.Read(handle, data.AsSpan(got), got);
            if (n == 0) break;
            got += n;
        }
        if (got > maxBytes)
        {
            why = $"is larger than {maxBytes} bytes";
            return ReadOutcome.Refused;
        }
        text = Encoding.UTF8.GetString(data, 0, got);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return ReadOutcome.Read;
    }

    /// <summary>What <paramref name="path"/> names, following links, without opening it.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return KindFromStat(path);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old C library without statx: the managed look below cannot tell a FIFO, but it is all there is.
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// Flushes a folder's entries to the disk, so that a file renamed into it survives a power cut. False when the
    /// folder could not be opened or flushed (the caller has nothing better to do than go on).
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            int fd = Native.open(folder, Native.O_RDONLY | Native.O_CLOEXEC);
            if (fd < 0) return false;
            bool ok = Native.fsync(fd) == 0;
            Native.close(fd);
            return ok;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static FileKind KindFromStat(string path)
    {
        var buffer = new byte[Native.StatxSize];
        if (Native.statx(Native.AT_FDCWD, path, 0, Native.STATX_TYPE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is Native.ENOENT or Native.ENOTDIR ? FileKind.Missing : FileKind.Unknown;
        }
        return TypeOf(buffer);
    }

    private static FileKind TypeOf(byte[] statx) => (BitConverter.ToUInt16(statx, Native.StatxModeOffset) & Native.S_IFMT) switch
    {
        Native.S_IFREG => FileKind.Regular,
        Native.S_IFDIR => FileKind.Directory,
        _ => FileKind.Special,
    };

    /// <summary>
    /// The few C library calls the managed library does not offer. statx is used because its record has one
    /// layout on every architecture, unlike stat's.
    /// </summary>
    private static class Native
    {
        public const int AT_FDCWD = -100;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1;
        public const uint STATX_SIZE = 0x200;
        public const int StatxSize = 256;
        public const int StatxModeOffset = 28;
        public const int StatxSizeOffset = 40;
        public const int S_IFMT = 0xF000;
        public const int S_IFREG = 0x8000;
        public const int S_IFDIR = 0x4000;
        public const int ENOENT = 2;
        public const int ENOTDIR = 20;
        public const int O_RDONLY = 0;
        public const int O_NOCTTY = 0x100;
        public const int O_NONBLOCK = 0x800;
        public const int O_CLOEXEC = 0x80000;
        public const int LOCK_SH = 1;
        public const int LOCK_NB = 4;

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);
    }
}
