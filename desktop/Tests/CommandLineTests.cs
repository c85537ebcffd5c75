namespace CastleKeys.Desktop.Tests;

public class CommandLineTests
{
    private static (int Exit, DesktopOptions? Options) Run(params string[] args)
    {
        DesktopOptions? seen = null;
        var root = DesktopCommandLine.Build(o => { seen = o; return 7; }, k => k == "LANG" ? "es_ES.UTF-8" : null, "/home/ana");
        var parsed = root.Parse(args);
        var config = new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null };
        return (parsed.Invoke(config), seen);
    }

    [Fact]
    public void Without_options_the_defaults_apply()
    {
        var (exit, o) = Run();
        Assert.Equal(7, exit);
        Assert.NotNull(o);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal("/home/ana/.local/share/castle-keys", o.DataDirectory);
        Assert.Null(o.Language); // the host then asks the locale
        Assert.Null(o.Seed);
        Assert.Equal(0, o.Frames);
        Assert.False(o.SkipLoading || o.Stats || o.Fullscreen || o.Demo || o.NoMsaa);
    }

    [Fact]
    public void Every_option_reaches_the_game()
    {
        var (exit, o) = Run("--data", "/srv/castle", "--lang", "EN", "--seed", "42", "--size", "1024x768", "--level", "12",
            "--fullscreen", "--frames", "900", "--screenshot", "/srv/castle/last.png", "--skip-loading", "--stats", "--no-msaa");
        Assert.Equal(7, exit);
        Assert.NotNull(o);
        Assert.Equal("/srv/castle", o.DataDirectory);
        Assert.Equal("en", o.Language);
        Assert.Equal(42, o.Seed);
        Assert.Equal((1024, 768), (o.Width, o.Height));
        Assert.Equal("12", o.Level);
        Assert.Equal(900, o.Frames);
        Assert.Equal("/srv/castle/last.png", o.ScreenshotPath);
        Assert.True(o.Fullscreen && o.SkipLoading && o.Stats && o.NoMsaa);
    }

    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "12x720")]
    [InlineData("--size", "axb")]
    [InlineData("--frames", "-1")]
    [InlineData("--lang", "spanish")]
    [InlineData("--seed", "many")]
    [InlineData("--no-such-option")]
    public void Bad_options_stop_before_the_game_starts(params string[] args)
    {
        var (exit, o) = Run(args);
        Assert.Null(o);
        Assert.NotEqual(0, exit);
    }

    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData(" 800X600 ", true, 800, 600)]
    [InlineData("64x64", true, 64, 64)]
    [InlineData("63x64", false, 0, 0)]
    [InlineData("1280x", false, 0, 0)]
    [InlineData("+1280x720", false, 0, 0)]
    [InlineData("1280x720x24", false, 0, 0)]
    public void Window_sizes_read_as_width_by_height(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, DesktopOptions.TryParseSize(text, out int width, out int height));
        if (ok) Assert.Equal((w, h), (width, height));
    }
}
