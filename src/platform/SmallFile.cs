using System.Runtime.InteropServices;
using System.Text;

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
public enum ReadOutcome { Read, Missing, Refused }

/// <summary>
/// Reads the game's small text files (settings, levels, text tables) as files that a crash, a user or a hostile
/// hand may have replaced with something else: only a regular file is opened, so a FIFO or a device cannot hang
/// the game at start, and no more than a cap is read, so a file that never ends cannot fill the memory.
/// </summary>
public static class SmallFile
{
    /// <summary>Reads at most <paramref name="maxBytes"/> of a regular file as UTF-8; says why when it will not.</summary>
    public static ReadOutcome TryReadText(string path, long maxBytes, out string text, out string why)
    {
        text = "";
        why = "";
        switch (KindOf(path))
        {
            case FileKind.Missing:
                return ReadOutcome.Missing;
            case FileKind.Directory:
                why = "is a folder, not a file";
                return ReadOutcome.Refused;
            case FileKind.Special:
                why = "is not a regular file";
                return ReadOutcome.Refused;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            // The length only decides early; the read below stops at the cap whatever the length said.
            if (fs.Length > maxBytes)
            {
                why = $"is larger than {maxBytes} bytes";
                return ReadOutcome.Refused;
            }
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(fs.Length + 1, 4096))];
            int got = 0;
            while (got <= maxBytes)
            {
                if (got == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
                int n = fs.Read(buffer, got, buffer.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got > maxBytes)
            {
                why = $"is larger than {maxBytes} bytes";
                return ReadOutcome.Refused;
            }
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(buffer, 0, got);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return ReadOutcome.Read;
        }
        catch (FileNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = $"cannot be read ({ex.Message})";
            return ReadOutcome.Refused;
        }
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
        int type = BitConverter.ToUInt16(buffer, Native.StatxModeOffset) & Native.S_IFMT;
        return type switch
        {
            Native.S_IFREG => FileKind.Regular,
            Native.S_IFDIR => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    /// <summary>
    /// The few C library calls the managed library does not offer. statx is used because its record has one
    /// layout on every architecture, unlike stat's.
    /// </summary>
    private static class Native
    {
        public const int AT_FDCWD = -100;
        public const uint STATX_TYPE = 0x1;
        public const int StatxSize = 256;
        public const int StatxModeOffset = 28;
        public const int S_IFMT = 0xF000;
        public const int S_IFREG = 0x8000;
        public const int S_IFDIR = 0x4000;
        public const int ENOENT = 2;
        public const int ENOTDIR = 20;
        public const int O_RDONLY = 0;
        public const int O_CLOEXEC = 0x80000;

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
