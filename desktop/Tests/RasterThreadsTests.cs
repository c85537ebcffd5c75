namespace CastleKeys.Desktop.Tests;

public class RasterThreadsTests
{
    // Two threads up to 1920x1080 whatever the machine; a larger window gets a third only with a core to spare.
    [Theory]
    [InlineData(1280, 720, 16, 2)]
    [InlineData(1920, 1080, 16, 2)]
    [InlineData(1080, 1920, 16, 2)]
    [InlineData(2560, 1440, 16, 3)]
    [InlineData(3840, 2160, 16, 3)]
    [InlineData(3840, 2160, 4, 3)]
    [InlineData(3840, 2160, 3, 2)]
    [InlineData(3840, 2160, 1, 2)]
    public void A_window_larger_than_1080p_gets_a_third_rasteriser_thread_where_a_core_is_spare(int width, int height, int processors, int expected) =>
        Assert.Equal(expected, DesktopGame.RasterThreads(width, height, processors));
}
