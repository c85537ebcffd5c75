namespace CastleKeys.Desktop.Tests;

/// <summary>The rate of frames that only ambient motion needs, chosen by what those frames paint.</summary>
public class AmbientPaceTests
{
    private static AmbientPace After(params (long Pixels, int Frames)[] runs)
    {
        var pace = new AmbientPace();
        foreach (var (pixels, frames) in runs)
            for (int i = 0; i < frames; i++) pace.Painted(pixels);
        return pace;
    }

    [Theory]
    // pixels a frame (the title's idle and circling paint about 37 000 at 1280x720, 76 000 at 1920x1080 and
    // 290 000 at 3840x2160), the rate a second
    [InlineData(5_000, 30)]
    [InlineData(37_000, 30)]
    [InlineData(66_000, 30)]   // 30 a second is just within the budget
    [InlineData(76_000, 20)]
    [InlineData(100_000, 20)]
    [InlineData(120_000, 15)]
    [InlineData(150_000, 12)]
    [InlineData(290_000, 12)]  // past the budget even at 12: the slowest rate holds
    public void The_rate_is_the_fastest_whose_pixels_a_second_fit_the_budget(long pixels, int rate)
    {
        var pace = After((pixels, 10));
        Assert.Equal(rate, pace.Rate);
        Assert.Equal(1.0 / rate, pace.Interval, 9);
        Assert.True(pace.Rate == AmbientPace.Rates[^1] || pixels * pace.Rate <= AmbientPace.Budget);
    }

    [Fact]
    public void One_larger_frame_does_not_change_the_rate_and_a_step_back_up_waits_for_room()
    {
        // The 1920x1080 title's frames, then one frame twice as large: still 20.
        Assert.Equal(20, After((76_000, 20), (150_000, 1)).Rate);
        // Smaller frames that 30 a second would only just fit keep 20 (no flicker at the edge) ...
        Assert.Equal(20, After((76_000, 20), (60_000, 60)).Rate);
        // ... and a fresh window with the same frames starts at 30; frames well inside the budget go back up.
        Assert.Equal(30, After((60_000, 60)).Rate);
        Assert.Equal(30, After((76_000, 20), (40_000, 60)).Rate);
        // From the slowest rate back to the fastest, past those between.
        Assert.Equal(30, After((290_000, 20), (30_000, 60)).Rate);
    }

    [Fact]
    public void A_new_window_size_starts_from_its_own_first_frame()
    {
        var pace = After((290_000, 20));
        Assert.Equal(12, pace.Rate);
        pace.Reset();
        Assert.Equal(30, pace.Rate);
        Assert.Equal(0, pace.Pixels);
        pace.Painted(37_000);
        Assert.Equal((30, 37_000.0), (pace.Rate, pace.Pixels));
    }
}
