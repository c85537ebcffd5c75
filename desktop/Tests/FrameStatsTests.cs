using System.Diagnostics;
using System.Globalization;

namespace CastleKeys.Desktop.Tests;

/// <summary>The frame rate while cards move counts only the gaps between two frames that both had a card moving.</summary>
public class FrameStatsTests
{
    private static readonly long Frame = Stopwatch.Frequency / 60;

    private static double Read(string report, string key)
    {
        var line = report.Split('\n').Single(l => l.StartsWith("stats." + key + "=", StringComparison.Ordinal));
        return double.Parse(line[(line.IndexOf('=') + 1)..], CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_still_stretch_before_a_motion_is_not_a_slow_frame_of_it(bool restedInBetween)
    {
        var stats = new FrameStats();
        long t = 1000 * Frame;
        // Three flights of 20 frames each at 60 a second, with a second of stillness between them.
        for (int flight = 0; flight < 3; flight++)
        {
            for (int i = 0; i < 20; i++)
            {
                stats.Add(t - Frame / 2, t, moved: true);
                t += Frame;
            }
            if (restedInBetween)
            {
                stats.Rest();
                stats.Woke(t + 60 * Frame);
            }
            else
            {
                for (int i = 0; i < 60; i++) stats.Skipped();
            }
            t += 60 * Frame;
        }
        string report = stats.Report();
        Assert.InRange(Read(report, "card_fps_p5"), 59, 61);
        Assert.InRange(Read(report, "card_fps_median"), 59, 61);
        Assert.Equal(57, Read(report, "card_frames"));
    }

    [Fact]
    public void Slow_frames_while_a_card_moves_still_show()
    {
        var stats = new FrameStats();
        long t = 1000 * Frame;
        for (int i = 0; i < 40; i++)
        {
            stats.Add(t - Frame / 2, t, moved: true);
            t += i % 4 == 0 ? 3 * Frame : Frame;
        }
        Assert.InRange(Read(stats.Report(), "card_fps_p5"), 19, 21);
    }

    [Theory]
    // when the frame's painting ended (in frames after its start; none: when it was shown), the work reported
    [InlineData(null, 0.9)]
    [InlineData(0.2, 0.2)] // shown later, after a wait for its turn: the wait is no work
    public void A_frames_work_ends_where_its_painting_ended(double? paintedAfter, double workFrames)
    {
        var stats = new FrameStats();
        long t = 1000 * Frame;
        for (int i = 0; i < 30; i++)
        {
            long start = t - 9 * Frame / 10;
            stats.Add(start, t, moved: true, paintedAfter is double p ? start + (long)(p * Frame) : 0);
            t += Frame;
        }
        double ms = 1000.0 / 60;
        Assert.InRange(Read(stats.Report(), "card_work_ms_median"), workFrames * ms - 0.2, workFrames * ms + 0.2);
    }
}
