using CastleKeys.Platform;
using Raylib_cs;

namespace CastleKeys.Desktop.Tests;

/// <summary>What raylib writes and says, without a window: image files and its log lines.</summary>
public class RaylibFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-raylib-").FullName;
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public RaylibFileTests() => RaylibLog.Install((l, t) => _log.Add((l, t)));

    public void Dispose()
    {
        RaylibLog.Install(static (l, t) => RaylibLog.WriteToStandardError(new LogLine(0, l, t)));
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("a new file", true)]
    [InlineData("over an older picture", true)]
    [InlineData("onto a folder", false)]
    [InlineData("into a missing folder", false)]
    public void A_saved_picture_is_whole_or_absent_and_no_temporary_file_stays(string where, bool saved)
    {
        string path = Path.Combine(_dir, where == "into a missing folder" ? "gone" : "", "shot.png");
        if (where == "over an older picture") File.WriteAllText(path, "old");
        if (where == "onto a folder") Directory.CreateDirectory(path);
        var image = Raylib.GenImageColor(8, 4, Raylib_cs.Color.Red);
        try
        {
            Assert.Equal(saved, RaylibHost.SaveImage(image, path, (l, t) => _log.Add((l, t))));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Assert.False(File.Exists(path + ".tmp.png"), $"{where}: the temporary file was left behind");
        if (saved)
        {
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);
            Assert.DoesNotContain(_log, l => l.Level == LogLevel.Warn && !l.Text.StartsWith("raylib:", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(_log, l => l.Level == LogLevel.Warn && l.Text.Contains("shot.png"));
        }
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
        if (expected is null) Assert.Empty(got);
        else Assert.Equal((expected.Value, "raylib: TEXTURE: something"), Assert.Single(got));
    }
}
