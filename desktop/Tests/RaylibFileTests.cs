/*
 * Checks what raylib leaves on disk and in the log when it runs without a window. Each test case
 * gets its own instance, with a fresh temporary folder and a log list that the constructor
 * connects to raylib's messages. The save test prepares one kind of target at the path, saves a
 * small picture there, then compares the folder's entries, the contents and the log with what
 * stood before. The other two tests check which raylib messages are passed on, first through real
 * raylib calls and then by handing lines straight to the router.
 */
using CastleKeys.Platform;
using Raylib_cs;

namespace CastleKeys.Desktop.Tests;

/// <summary>What raylib writes and says, without a window: image files and its log lines.</summary>
public class RaylibFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-raylib-").FullName;
    /// <summary>
    /// Filled from two sides: raylib's own lines through the installed handler, and the lines
    /// SaveImage reports through the callback the save test gives it.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public RaylibFileTests() => RaylibLog.Install((l, t) => _log.Add((l, t)));

    public void Dispose()
    {
        // The constructor's handler holds this instance's list, so a handler without captured
        // state takes its place before the test ends.
        RaylibLog.Install(static (l, t) => RaylibLog.WriteToStandardError(new LogLine(0, l, t)));
        // A recursive delete removes a symbolic link itself and doesn't follow it, so /dev/null is
        // untouched.
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("a new file", true)]
    [InlineData("over an older picture", true)]
    [InlineData("a link planted at the old temporary name", true)]
    [InlineData("onto a folder", false)]
    [InlineData("into a missing folder", false)]
    [InlineData("over a link to another file", false)]
    [InlineData("over a link to a device", false)]
    [InlineData("over a FIFO", false)]
    [InlineData("over a read-only file", false)]
    public void A_saved_picture_is_whole_or_absent_replaces_only_a_writable_regular_file_and_no_temporary_file_stays(string where, bool saved)
    {
        string folder = where == "into a missing folder" ? Path.Combine(_dir, "gone") : _dir;
        string path = Path.Combine(folder, "shot.png");
        string other = Path.Combine(_dir, "other.txt");
        File.WriteAllText(other, "someone else's");
        switch (where)
        {
            case "over an older picture": File.WriteAllText(path, "old"); break;
            case "onto a folder": Directory.CreateDirectory(path); break;
            case "a link planted at the old temporary name": File.CreateSymbolicLink(path + ".tmp.png", other); break;
            case "over a link to another file": File.CreateSymbolicLink(path, other); break;
            case "over a link to a device": File.CreateSymbolicLink(path, "/dev/null"); break;
            // C# has no octal literals, so the mode is parsed: "600" in base 8 is 384, read and
            // write for the owner.
            case "over a FIFO": Assert.Equal(0, mkfifo(path, Convert.ToInt32("600", 8))); break;
            case "over a read-only file":
                File.WriteAllText(path, "kept");
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead);
                break;
        }
        // Taken after the switch, so that other.txt and whatever the case planted count as already
        // there.
        var entriesBefore = Directory.GetFileSystemEntries(_dir).Order().ToArray();
        var image = Raylib.GenImageColor(8, 4, Raylib_cs.Color.Red);
        try
        {
            Assert.Equal(saved, RaylibHost.SaveImage(image, path, (l, t) => _log.Add((l, t))));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // A save that wrote through either planted link would have changed this text.
        Assert.Equal("someone else's", File.ReadAllText(other));
        var entriesAfter = Directory.GetFileSystemEntries(_dir).Order().ToArray();
        if (saved)
        {
            var png = new FileInfo(path);
            Assert.Null(png.LinkTarget);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);
            // Raylib's own warnings carry the "raylib:" prefix and are let through; a successful
            // save itself must not warn.
            Assert.DoesNotContain(_log, l => l.Level == LogLevel.Warn && !l.Text.StartsWith("raylib:", StringComparison.Ordinal));
            // Union adds the path only if it is new: a new file turns one entry into two, while an
            // older picture leaves the count at two.
            Assert.Equal(entriesBefore.Union([path]).Order(), entriesAfter);
        }
        else
        {
            Assert.Contains(_log, l => l.Level == LogLevel.Warn && l.Text.Contains("shot.png"));
            // Nothing was replaced, made or left behind: not a file, not a folder.
            Assert.Equal(entriesBefore, entriesAfter);
            Assert.False(Directory.Exists(Path.Combine(_dir, "gone")));
            if (where == "over a link to another file") Assert.Equal(other, new FileInfo(path).LinkTarget);
            if (where == "over a link to a device") Assert.Equal("/dev/null", new FileInfo(path).LinkTarget);
            if (where == "over a read-only file") Assert.Equal("kept", File.ReadAllText(path));
            // The top four bits of a Unix mode hold the file type, and 0x1000 is a FIFO; the mask
            // drops the permission bits.
            if (where == "over a FIFO") Assert.Equal(0x1000, Mode(path) & 0xF000);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    /// <summary>The type and permission bits of the path itself (a link not followed).</summary>
    private static int Mode(string path)
    {
        var buffer = new byte[256];
        // The flag 0x100 keeps statx from following a link, and mask 3 asks for type and mode. The
        // path is absolute, so the directory argument plays no part.
        Assert.Equal(0, statx(-100, path, 0x100, 3, buffer));
        // In the statx structure the 16-bit mode follows 28 bytes of other fields.
        return BitConverter.ToUInt16(buffer, 28);
    }

    [Fact]
    public void Raylibs_warnings_reach_the_games_log_formatted_and_its_info_lines_do_not()
    {
        string missing = Path.Combine(_dir, "no-such-picture.png");
        var image = Raylib.LoadImage(missing);
        Raylib.UnloadImage(image);
        var good = Raylib.GenImageColor(2, 2, Raylib_cs.Color.Blue);
        Raylib.ExportImage(good, Path.Combine(_dir, "fine.png")); // raylib says this at info level
        Raylib.UnloadImage(good);

        Assert.Contains(_log, l => l.Level == LogLevel.Warn && l.Text.StartsWith("raylib: ", StringComparison.Ordinal) && l.Text.Contains("no-such-picture.png"));
        Assert.DoesNotContain(_log, l => l.Text.Contains("fine.png"));
        Assert.DoesNotContain(_log, l => l.Text.Contains('%')); // the arguments were put into raylib's pattern
    }

    [Theory]
    [InlineData(TraceLogLevel.Debug, null)]
    [InlineData(TraceLogLevel.Info, null)]
    [InlineData(TraceLogLevel.Warning, LogLevel.Warn)]
    [InlineData(TraceLogLevel.Error, LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, LogLevel.Error)]
    public void Raylib_lines_keep_their_weight_from_warnings_up(TraceLogLevel level, LogLevel? expected)
    {
        var got = new List<(LogLevel Level, string Text)>();
        RaylibLog.Route(level, "TEXTURE: something\n", (l, t) => got.Add((l, t)));
        // The expected text also shows that routing adds the prefix and drops the trailing
        // newline.
        if (expected is null) Assert.Empty(got);
        else Assert.Equal((expected.Value, "raylib: TEXTURE: something"), Assert.Single(got));
    }
}
