using CastleKeys.Desktop.Ads;

namespace CastleKeys.Desktop.Tests;

/// <summary>
/// The house provider's cap: asked at the glue's moments (a closing panel, the level being played), it has an ad
/// to give at most once per interval of play, never in two levels in a row, and not early in a first session.
/// </summary>
public class HouseAdCapTests
{
    private const double Interval = 240, FirstAfter = 180, Showing = 3;

    // Each row: a name, whether it is the player's first session, then the asks: engine time, level being played,
    // and whether an ad shows (one that shows is closed three seconds later).
    public static TheoryData<string, bool, (double At, int Level, bool Shows)[]> Plays => new()
    {
        { "the first session waits three minutes", true, new[] { (60.0, 2, false), (170.0, 3, false), (181.0, 4, true) } },
        { "a later session starts at once", false, new[] { (5.0, 2, true) } },
        { "four minutes from the last close", false, new[] { (5.0, 2, true), (200.0, 4, false), (247.0, 6, false), (248.0, 7, true) } },
        { "never two levels in a row", false, new[] { (5.0, 2, true), (400.0, 3, false), (420.0, 3, false), (430.0, 4, true) } },
        { "the message and the result of one level are one level", false, new[] { (5.0, 2, true), (250.0, 2, false), (260.0, 2, false), (270.0, 3, false), (300.0, 4, true) } },
        { "a level played again is one level", false, new[] { (5.0, 2, true), (300.0, 3, false), (400.0, 3, false), (500.0, 3, false), (510.0, 5, true) } },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void The_cap_gives_an_ad_only_when_its_interval_its_level_gap_and_the_first_wait_allow(string name, bool firstSession, (double At, int Level, bool Shows)[] asks)
    {
        int level = 0;
        var cap = new HouseAdCap(Interval, levelGap: 1, FirstAfter, firstSession, () => level, now: 0);
        foreach (var (at, l, shows) in asks)
        {
            level = l;
            Assert.True(shows == cap.Allows(at), $"{name}: at {at} s on level {l} the cap said {(shows ? "no" : "yes")}");
            if (!shows) continue;
            cap.Shown(at);
            Assert.False(cap.Allows(at + 1), $"{name}: a second ad while one shows");
            cap.Closed(at + Showing);
        }
    }

    [Fact]
    public void Only_the_first_session_of_a_player_waits_and_the_settings_set_every_limit()
    {
        var store = new CastleKeys.Platform.MemoryIntStore();
        var settings = CastleKeys.Ads.AdsSettings.Parse("ad_interval=60\nad_level_gap=0\nfirst_ad_after=30\n");
        int level = 5;
        var first = HouseAdCap.For(settings, store, () => level, now: 100);
        Assert.False(first.Allows(129));
        Assert.True(first.Allows(130));
        first.Shown(130);
        first.Closed(132);
        // A gap of 0 allows the next level, and the interval is the file's.
        level = 6;
        Assert.False(first.Allows(191));
        Assert.True(first.Allows(192));
        // The next session of the same player has no first wait.
        var second = HouseAdCap.For(settings, store, () => level, now: 0);
        Assert.True(second.Allows(0));
    }
}
