using System.Runtime.InteropServices;

namespace CastleKeys.Desktop;

/// <summary>
/// Puts a finished picture at a path the player named without harming what is there: only a regular file they
/// may write is replaced, and the picture goes first into a temporary file made new beside it (O_CREAT|O_EXCL|
/// O_NOFOLLOW, so a name planted there, a link say, is never written through), then is renamed into place.
/// </summary>
internal static partial class ScreenshotFile
{
    /// <summary>Why the path must not be replaced, or null when it names a writable regular file or nothing.</summary>
    public static string? Refusal(string path)
    {
        int mode = Mode(path, out int errno);
        if (mode < 0) return errno is ENOENT ? null : $"it cannot be looked at ({Marshal.GetPInvokeErrorMessage(errno)})";
        return (mode & TypeMask) switch
        {
            TypeRegular => (mode & OwnerWrite) == 0 ? "it is read-only" : null,
            TypeLink => "it is a link",
            TypeDirectory => "it is a folder",
            TypeFifo => "it is a FIFO, not a regular file",
            TypeChar or TypeBlock => "it is a device, not a regular file",
            _ => "it is not a regular file",
        };
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> by way of a new temporary file in its folder; false (and why) on any failure.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, out string why)
    {
        why = "";
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? "/";
        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Path.GetRandomFileName() + ".tmp");
        // A picture replaced keeps its permissions; a new one is readable by all, as files the player makes are.
        int old = Mode(full, out _);
        int mode = old >= 0 ? old & PermissionMask : Convert.ToInt32("644", 8);
        int fd = open(tmp, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC, mode);
        if (fd < 0)
        {
            why = $"cannot make a temporary file beside it ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
            return false;
        }
        bool written = false;
        try
        {
            using (var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true))
            {
                RandomAccess.Write(handle, bytes, 0);
                if (fsync(fd) != 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }
            // Looked at once more just before: something put there meanwhile is not replaced either.
            if (Refusal(full) is string refused)
            {
                why = refused + "; it was left as it is";
                return false;
            }
            File.Move(tmp, full, overwrite: true);
            written = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return false;
        }
        finally
        {
            if (!written) unlink(tmp);
        }
    }

    private const int O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000, ENOENT = 2;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeLink = 0xA000, TypeDirectory = 0x4000, TypeFifo = 0x1000, TypeChar = 0x2000, TypeBlock = 0x6000;
    private const int OwnerWrite = 0x80, PermissionMask = 0xFFF;

    /// <summary>The type and permission bits of what <paramref name="path"/> names itself (a link is not followed); -1 and the error when it cannot be looked at.</summary>
    private static int Mode(string path, out int errno)
    {
        var buffer = new byte[256];
        const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1, STATX_MODE = 2;
        errno = 0;
        if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_MODE, buffer) == 0) return BitConverter.ToUInt16(buffer, 28);
        errno = Marshal.GetLastPInvokeError();
        return -1;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unlink(string path);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
