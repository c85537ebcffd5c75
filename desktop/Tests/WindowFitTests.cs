namespace CastleKeys.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0, 0)]        // exactly the work area: kept
    [InlineData(1024, 768, 1920, 1040, 0, 0)]       // smaller: kept
    [InlineData(800, 1200, 1280, 720, 800, 720)]    // too tall: only the height is cut
    [InlineData(2560, 720, 1920, 1040, 1920, 720)]  // too wide: only the width
    [InlineData(4000, 3000, 1366, 738, 1366, 738)]  // both
    [InlineData(1280, 900, 1280, 300, 1280, 400)]   // never below the smallest window the layout takes
    public void A_window_larger_than_the_work_area_is_cut_to_it_side_by_side(int w, int h, int areaW, int areaH, int fitW, int fitH)
    {
        var fitted = WindowMode.Fit(w, h, (areaW, areaH));
        if (fitW == 0) Assert.Null(fitted);
        else Assert.Equal((fitW, fitH), fitted);
    }

    [Fact]
    public void A_work_area_that_says_nothing_leaves_the_request_alone() =>
        Assert.Null(WindowMode.Fit(800, 1200, (0, 0)));
}
