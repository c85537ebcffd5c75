using System.Runtime.InteropServices;

namespace CastleKeys.Tests.Platform;

/// <summary>Files that are not plain files, for the tests of what the game refuses to read.</summary>
public static class SpecialFiles
{
    /// <summary>The null device: endless for a reader that does not stop itself.</summary>
    public const string EndlessDevice = "/dev/zero";

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, Convert.ToInt32("600", 8)) != 0) throw new IOException($"mkfifo failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>
    /// Makes <paramref name="path"/> one of the kinds that a reader must refuse: "fifo", "folder", "link to a
    /// device", "sparse file of 3 GB".
    /// </summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "link to a device": File.CreateSymbolicLink(path, EndlessDevice); break;
            case "sparse file of 3 GB":
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(3L << 30);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/>, which must not block on the FIFO at <paramref name="fifo"/>. A reader that
    /// does block is let go by opening the FIFO's other end, so a fault fails this test instead of hanging the run.
    /// </summary>
    public static T WithoutBlockingOn<T>(string fifo, Func<T> read)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(30))) return task.Result;
        int fd = open(fifo, 1 | 0x800); // write only, without blocking: succeeds because a reader waits
        if (fd >= 0) close(fd);
        task.Wait();
        throw new Xunit.Sdk.XunitException($"reading {Path.GetFileName(fifo)} blocked on a FIFO");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);
}
