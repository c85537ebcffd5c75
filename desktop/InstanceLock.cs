using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace CastleKeys.Desktop;

/// <summary>
/// One copy of the game per settings folder: an advisory lock (flock) on a small file in the folder, held for as
/// long as the game runs and let go by the system however the game ends. Two copies on one folder would each
/// write their own settings over the other's; the second start finds the lock taken and hands over to the first
/// (see <see cref="DesktopGame"/>). The file holds the first copy's process id, to find its window by.
/// Copies on different folders (tests, several players' folders) never meet.
/// </summary>
internal sealed partial class InstanceLock : IDisposable
{
    public const string FileName = "castle-keys.lock";

    private SafeFileHandle? _handle;

    private InstanceLock(SafeFileHandle handle) => _handle = handle;

    /// <summary>What a start finds on its folder.</summary>
    public enum Outcome
    {
        /// <summary>The lock is ours: this copy runs.</summary>
        Taken,
        /// <summary>Another copy holds it: <c>otherPid</c> is its process id when it could be read (else 0).</summary>
        Held,
        /// <summary>No lock could be made (a folder that cannot be written, a link planted at the name): the game runs without one.</summary>
        Unavailable,
    }

    /// <summary>Takes the lock of <paramref name="folder"/>, making the folder when missing.</summary>
    public static Outcome TryTake(string folder, out InstanceLock? taken, out int otherPid, out string why)
    {
        taken = null;
        otherPid = 0;
        why = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return Outcome.Unavailable;
        }
        // Never through a link: whatever one points at is not ours to create or lock.
        int fd = open(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC | O_NONBLOCK, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return Outcome.Unavailable;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            otherPid = ReadPid(handle);
            handle.Dispose();
            if (errno == EWOULDBLOCK) return Outcome.Held;
            why = Marshal.GetPInvokeErrorMessage(errno);
            return Outcome.Unavailable;
        }
        try
        {
            var bytes = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            RandomAccess.SetLength(handle, 0);
            RandomAccess.Write(handle, bytes, 0);
        }
        catch (IOException)
        {
            // The id only helps a second start find the window; the lock itself is what counts.
        }
        taken = new InstanceLock(handle);
        return Outcome.Taken;
    }

    private static int ReadPid(SafeFileHandle handle)
    {
        try
        {
            var buffer = new byte[32];
            int n = RandomAccess.Read(handle, buffer, 0);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }

    private const int O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
