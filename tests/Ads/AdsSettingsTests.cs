using CastleKeys.Ads;

namespace CastleKeys.Tests.Ads;

/// <summary>The numbers of content/ads.txt: each has a range, and a value outside it costs one line and is not used.</summary>
public class AdsSettingsTests
{
    // Each row: the line in the file, the close delay read, whether it costs a warning.
    public static TheoryData<string, double, bool> CloseDelays => new()
    {
        { "close_delay=2", 2, false },
        { "close_delay=0", 0, false },
        { "close_delay=30", 30, false },
        { "close_delay=2.5", 2.5, false },
        { "close_delay=30.5", 2, true },
        { "close_delay=-1", 2, true },
        { "close_delay=Infinity", 2, true },
        { "close_delay=1e9", 2, true },
        { "close_delay=1e300", 2, true },
        { "close_delay=NaN", 2, true },
        { "close_delay=soon", 2, true },
        { "close_delay=", 2, false },
        { "# no close delay at all", 2, false },
    };

    [Theory]
    [MemberData(nameof(CloseDelays))]
    public void A_close_delay_outside_0_to_30_seconds_is_refused_with_one_warning(string line, double expected, bool warned)
    {
        var dir = Directory.CreateTempSubdirectory("ck-ads-");
        File.WriteAllText(Path.Combine(dir.FullName, AdsSettings.FileName), "answer_timeout=10\n" + line + "\n");
        var warnings = new List<string>();
        var settings = AdsSettings.Load(dir.FullName, warnings.Add);
        Assert.Equal(expected, settings.CloseDelay);
        Assert.Equal(warned ? 1 : 0, warnings.Count);
        if (warned) Assert.Contains("close_delay", warnings[0]);
        // Asking again costs nothing more.
        _ = settings.CloseDelay;
        Assert.Equal(warned ? 1 : 0, warnings.Count);
    }

    [Fact]
    public void Every_number_of_the_file_has_a_range_and_the_shipped_file_is_inside_them()
    {
        var shipped = new List<string>();
        var s = AdsSettings.Load(Path.Combine(AppContext.BaseDirectory, "content"), shipped.Add);
        Assert.Empty(shipped);
        Assert.Equal((10.0, 2.0, 240.0, 180.0, 1), (s.AnswerTimeout, s.CloseDelay, s.AdInterval, s.FirstAdAfter, s.LevelGap));

        // Each number far out of range: one line each, and the built-in values.
        var wild = AdsSettings.Parse("answer_timeout=1e300\nclose_delay=Infinity\nad_interval=-5\nfirst_ad_after=99999\nad_level_gap=1e9\nlegacy_debug_level=-Infinity\n");
        Assert.Equal(6, wild.Warnings.Count);
        Assert.Equal((10.0, 2.0, 240.0, 180.0, 1, 0), (wild.AnswerTimeout, wild.CloseDelay, wild.AdInterval, wild.FirstAdAfter, wild.LevelGap, wild.Legacy.DebugLevel));
    }
}
