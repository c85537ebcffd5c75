/*
 * Runs the desktop command line in-process and checks what it hands to the game, what it prints
 * and how it exits. Most tests go through one helper that passes a recording callback in place of
 * the game, a small fake environment and a fixed home directory, so neither a window nor the
 * machine's own settings are involved. Size parsing and the terminal's log filter are also called
 * directly. The last test instead reads the repository's packaging file from disk, so it has to
 * run from inside the source tree.
 */
namespace CastleKeys.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The callback records its options and returns 7, so exit 7 shows that it ran and that its
    /// result became the exit code; null options show that it was never called. The environment
    /// answers only LANG.
    /// </summary>
    private static (int Exit, DesktopOptions? Options, string Error) RunWithError(params string[] args)
    {
        DesktopOptions? seen = null;
        var error = new StringWriter();
        int exit = DesktopCommandLine.Run(args, o => { seen = o; return 7; }, k => k == "LANG" ? "es_ES.UTF-8" : null, "/home/ana", TextWriter.Null, error);
        return (exit, seen, error.ToString());
    }

    private static (int Exit, DesktopOptions? Options) Run(params string[] args)
    {
        var (exit, options, _) = RunWithError(args);
        return (exit, options);
    }

    [Fact]
    public void Without_options_the_defaults_apply()
    {
        var (exit, o) = Run();
        Assert.Equal(7, exit);
        Assert.NotNull(o);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // Built from the home directory passed in, since the fake environment returns null for
        // every variable but LANG.
        Assert.Equal("/home/ana/.local/share/castle-keys", o.DataDirectory);
        Assert.Null(o.Language); // the host then asks the locale
        Assert.Null(o.Seed);
        Assert.Equal(0, o.Frames);
        Assert.False(o.SkipLoading || o.Stats || o.Fullscreen || o.Demo || o.NoMsaa || o.LayoutCheck);
    }

    [Fact]
    public void Every_option_reaches_the_game()
    {
        // "EN" must come out in lower case, while the level stays text.
        var (exit, o) = Run("--data", "/srv/castle", "--lang", "EN", "--seed", "42", "--size", "1024x768", "--level", "12",
            "--fullscreen", "--frames", "900", "--screenshot", "/srv/castle/last.png", "--skip-loading", "--stats", "--no-msaa", "--layout-check");
        Assert.Equal(7, exit);
        Assert.NotNull(o);
        Assert.Equal("/srv/castle", o.DataDirectory);
        Assert.Equal("en", o.Language);
        Assert.Equal(42, o.Seed);
        Assert.Equal((1024, 768), (o.Width, o.Height));
        Assert.Equal("12", o.Level);
        Assert.Equal(900, o.Frames);
        Assert.Equal("/srv/castle/last.png", o.ScreenshotPath);
        Assert.True(o.Fullscreen && o.SkipLoading && o.Stats && o.NoMsaa && o.LayoutCheck);
    }

    /// <summary>
    /// The first argument must be the option's name, because the test looks for it in the error
    /// line. 99999999999 is past int's range, and the lone "--frames" lacks its value.
    /// </summary>
    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "12x720")]
    [InlineData("--size", "axb")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames", "1e3")]
    [InlineData("--seed", "many")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--lang", "spanish")]
    [InlineData("--lang", "e")]
    [InlineData("--frames")]
    [InlineData("--no-such-option")]
    public void A_command_line_that_does_not_read_says_so_in_one_plain_line_then_the_usage_and_exits_1(params string[] args)
    {
        var (exit, o, error) = RunWithError(args);

        Assert.Null(o);
        Assert.Equal(DesktopCommandLine.BadUsageExitCode, exit);
        // Dropping "\r" gives the same lines whether the writer ends them with CRLF or LF.
        var lines = error.Replace("\r", "").Split('\n');
        Assert.StartsWith("castle-keys: ", lines[0]);
        Assert.Contains(args[0], lines[0]);
        Assert.Equal("", lines[1]); // one line, then the usage
        Assert.Contains("Usage:", error);
        // Skipping the error line and the blank one means "--frames" has to come from the usage,
        // even when it is also the option refused.
        Assert.Contains("--frames", string.Join("\n", lines.Skip(2)));
        foreach (var leak in new[] { "Exception", "System.", "   at ", "Int32", "Nullable" })
            Assert.DoesNotContain(leak, error);
    }

    /// <summary>
    /// What precedes the first "_", "-", "." or "@" counts, in lower case: "es_ES.UTF-8" gives
    /// "es". C and POSIX name no language and give "en".
    /// </summary>
    [Theory]
    [InlineData("es", "es")]
    [InlineData("EN", "en")]
    [InlineData("C", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("es_ES.UTF-8", "es")]
    [InlineData("es-MX", "es")]
    [InlineData("fr_FR@euro", "fr")]
    public void A_language_code_or_a_locale_chooses_the_language(string value, string expected)
    {
        var (exit, o) = Run("--lang", value);
        Assert.Equal(7, exit);
        Assert.Equal(expected, o?.Language);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("2147483647", 2147483647)]
    [InlineData("007", 7)]
    public void Frame_counts_read_as_whole_numbers(string value, int expected)
    {
        var (exit, o) = Run("--frames", value);
        Assert.Equal(7, exit);
        Assert.Equal(expected, o?.Frames);
    }

    /// <summary>
    /// Capital X and outer spaces are accepted, a sign is not. A width of 64 passes and 63 fails.
    /// </summary>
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

    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--verbose" }, null, true)]
    [InlineData(new string[0], "1", true)]
    [InlineData(new string[0], "0", false)]
    [InlineData(new string[0], "yes", false)]
    public void Info_lines_reach_the_terminal_only_when_asked_for(string[] args, string? variable, bool verbose)
    {
        DesktopOptions? seen = null;
        // Called directly because the helper's environment knows only LANG.
        DesktopCommandLine.Run(args, o => { seen = o; return 0; }, k => k == "CASTLE_KEYS_VERBOSE" ? variable : null, "/home/ana", TextWriter.Null, TextWriter.Null);
        Assert.NotNull(seen);
        Assert.Equal(verbose, seen.Verbose);
        Assert.Equal(verbose, CastleKeys.Platform.Log.ForTerminal(CastleKeys.Platform.LogLevel.Info, seen.Verbose));
        Assert.True(CastleKeys.Platform.Log.ForTerminal(CastleKeys.Platform.LogLevel.Warn, seen.Verbose));
        Assert.True(CastleKeys.Platform.Log.ForTerminal(CastleKeys.Platform.LogLevel.Error, seen.Verbose));
    }

    [Fact]
    public void The_game_is_versioned_by_the_newest_release_of_its_AppStream_file()
    {
        // Climbs from the test binaries to the folder holding the solution; past the root, dir is
        // null and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CastleKeys.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var metainfo = File.ReadAllText(Path.Combine(dir.FullName, "packaging", IconExport.Name + ".metainfo.xml"));
        // Match takes the first release element, so the newest must be listed first. Without a
        // match the group is empty, which the next line catches.
        var newest = System.Text.RegularExpressions.Regex.Match(metainfo, "<release version=\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEqual("", newest);

        // The option prints the program's informational version (here the test host is the program, so ask the
        // game's assembly; CI runs the published program's --version against the same file).
        var version = typeof(DesktopCommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        // Compared as whole strings, so a build suffix such as "+abc" on the assembly's version
        // would fail here.
        Assert.Equal(newest, version);
    }
}
