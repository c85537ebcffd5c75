using System.CommandLine;
using System.Globalization;

namespace CastleKeys.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>The settings folder; null when there is no home to put one in (settings then live in memory).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The user's home folder as found at start (see <see cref="DesktopPaths.Home"/>), or null.</summary>
    public string? Home { get; init; }

    public string? Language { get; init; }

    public int? Seed { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string? Level { get; init; }

    /// <summary>A deal to replay ("LEVEL-SEED"), already checked; it names its own level.</summary>
    public string? Deal { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Run this many frames, then leave (CI and benchmarks); 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool SkipLoading { get; init; }

    public bool Stats { get; init; }

    /// <summary>Opens the window without multisampling (software GL pays for every sample).</summary>
    public bool NoMsaa { get; init; }

    /// <summary>At the last frame, check that the HUD keeps off the table and reads clearly; exit 1 when not.</summary>
    public bool LayoutCheck { get; init; }

    /// <summary>Shows the renderer's own test table instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Paint the deck to PNG sheets in this folder and exit, without a window (null: play).</summary>
    public string? PaintDeck { get; init; }

    /// <summary>Traces and switches for looking inside, from the environment.</summary>
    public DesktopDiagnostics Diagnostics { get; init; } = new();
    /// <summary>The full edition: no advertising at all.</summary>
    public bool Full { get; init; }

    /// <summary>
    /// Every line of the game's log on standard error, its info lines too (--verbose, or CASTLE_KEYS_VERBOSE=1);
    /// otherwise only warnings and errors go there.
    /// </summary>
    public bool Verbose { get; init; }

    /// <summary>Paints the application icon into this folder (hicolor layout) and leaves, without a window.</summary>
    public string? PaintIcons { get; init; }

    /// <summary>Reads "WxH" (for example 1280x720); both sides 64..16384.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}

/// <summary>The command line, through System.CommandLine.</summary>
public static class DesktopCommandLine
{
    public const int BadUsageExitCode = 1;

    /// <summary>
    /// Reads the command line and runs the game. A command line that does not read prints one plain line that
    /// says what is wrong, then the usage, to <paramref name="error"/>, and exits 1.
    /// </summary>
    public static int Run(string[] args, Func<DesktopOptions, int> run, Func<string, string?> env, string? home, TextWriter output, TextWriter error)
    {
        var root = Build(run, env, home);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine($"castle-keys: {parsed.Errors[0].Message}");
            error.WriteLine();
            root.Parse("--help").Invoke(new InvocationConfiguration { Output = error, Error = error });
            return BadUsageExitCode;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>Builds the root command; <paramref name="run"/> gets the options once they are read and valid.</summary>
    public static RootCommand Build(Func<DesktopOptions, int> run, Func<string, string?> env, string? home)
    {
        var data = new Option<string?>("--data") { Description = "Folder for settings (default: $XDG_DATA_HOME/castle-keys or ~/.local/share/castle-keys)", HelpName = "DIR" };
        var lang = new Option<string?>("--lang") { Description = "Language of the game's texts: es gives Spanish, any other language or locale (en, C, fr_FR.UTF-8) English (default: from LC_ALL, LC_MESSAGES or LANG)", HelpName = "CODE" };
        // Numbers are read as text and checked here, so that a bad one gets a plain sentence, not a parser's.
        var seed = new Option<string?>("--seed") { Description = "Seed for the game's random source (repeatable deals)", HelpName = "N" };
        var size = new Option<string>("--size") { Description = "Window size", HelpName = "WxH", DefaultValueFactory = _ => "1280x720" };
        var level = new Option<string?>("--level") { Description = "Level to jump to once start-up is done", HelpName = "N" };
        var deal = new Option<string?>("--deal") { Description = "Replay a deal by its number, as the result panel shows it (level and seed)", HelpName = "LEVEL-SEED" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
        var frames = new Option<string?>("--frames") { Description = "Run N frames, then exit (CI, benchmarks)", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to PATH at exit", HelpName = "PATH" };
        var skipLoading = new Option<bool>("--skip-loading") { Description = "Skip the loading scene" };
        var stats = new Option<bool>("--stats") { Description = "Print start-up time, frame times and peak memory at exit" };
        var demo = new Option<bool>("--demo") { Description = "Show the renderer's test table instead of the game" };
        var paintDeck = new Option<string?>("--paint-deck") { Description = "Paint the thirteen ranks of two suits at 60, 100 and 200 px, in both index styles, to PNG files in DIR, then exit (for looking at the card art)", HelpName = "DIR", Hidden = true };
        var noMsaa = new Option<bool>("--no-msaa") { Description = "Open the window without 4x multisampling (faster on software GL)" };
        var layoutCheck = new Option<bool>("--layout-check") { Description = "At the last frame, check that the HUD keeps off the table and each other and reads at 4.5:1; exit 1 if not" };
        var full = new Option<bool>("--full") { Description = "Run the full edition: no advertising, no consent dialog" };
        var paintIcons = new Option<string?>("--paint-icons") { Description = "Paint the application icon at 16 to 512 px into DIR/NxN/apps/ and exit (for installing)", HelpName = "DIR", Hidden = true };
        var verbose = new Option<bool>("--verbose") { Description = "Show the game's info lines on the terminal too, not only warnings and errors (also CASTLE_KEYS_VERBOSE=1)" };

        size.Validators.Add(r =>
        {
            if (!DesktopOptions.TryParseSize(r.GetValueOrDefault<string>(), out _, out _))
                r.AddError($"--size must look like 1280x720 (each side 64..16384), not '{r.GetValueOrDefault<string>()}'");
        });
        frames.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (!TryParseCount(v, out _)) r.AddError($"--frames must be a whole number from 0 to {int.MaxValue}, not '{v}'");
        });
        seed.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (!TryParseSeed(v, out _)) r.AddError($"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{v}'");
        });
        deal.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v is not null && !principal.TryParseDeal(v, out _, out _)) r.AddError($"--deal must look like 12-3456789 (a level from 1 to {CastleKeys.RuleBook.Campaign.LevelCount}, a seed from 1 to {int.MaxValue}), not '{v}'");
        });
        lang.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v is not null && DesktopPaths.LanguageCode(v) is null) r.AddError($"--lang must be a language code or a locale, for example es, en or es_ES.UTF-8, not '{v}'");
        });

        var root = new RootCommand("Castle Keys, a patience card game")
        {
            data, lang, seed, size, level, deal, fullscreen, frames, screenshot, skipLoading, stats, demo, paintDeck, noMsaa, layoutCheck, full, verbose, paintIcons,
        };
        root.SetAction(parsed =>
        {
            DesktopOptions.TryParseSize(parsed.GetValue(size), out int w, out int h);
            TryParseCount(parsed.GetValue(frames), out int frameCount);
            int? seedValue = parsed.GetValue(seed) is string st && TryParseSeed(st, out int sv) ? sv : null;
            var dataDir = parsed.GetValue(data);
            var options = new DesktopOptions
            {
                DataDirectory = string.IsNullOrWhiteSpace(dataDir) ? DesktopPaths.DefaultDataDirectory(env, home) : Path.GetFullPath(dataDir),
                Home = home,
                Language = parsed.GetValue(lang) is string l ? DesktopPaths.LanguageCode(l) : null,
                Seed = seedValue,
                Width = w,
                Height = h,
                Level = parsed.GetValue(level),
                Deal = parsed.GetValue(deal),
                Fullscreen = parsed.GetValue(fullscreen),
                Frames = frameCount,
                ScreenshotPath = parsed.GetValue(screenshot) is string s && s.Length > 0 ? Path.GetFullPath(s) : null,
                SkipLoading = parsed.GetValue(skipLoading),
                Stats = parsed.GetValue(stats),
                Demo = parsed.GetValue(demo),
                PaintDeck = parsed.GetValue(paintDeck) is string pd && pd.Length > 0 ? Path.GetFullPath(pd) : null,
                NoMsaa = parsed.GetValue(noMsaa),
                Diagnostics = DesktopDiagnostics.From(env),
                LayoutCheck = parsed.GetValue(layoutCheck),
                Full = parsed.GetValue(full),
                Verbose = parsed.GetValue(verbose) || env("CASTLE_KEYS_VERBOSE") is "1",
                PaintIcons = parsed.GetValue(paintIcons) is string icons && icons.Length > 0 ? Path.GetFullPath(icons) : null,
            };
            return run(options);
        });
        return root;
    }

    /// <summary>A frame count: absent reads 0 (run until the window closes); otherwise 0..int.MaxValue in plain digits.</summary>
    private static bool TryParseCount(string? text, out int value)
    {
        value = 0;
        return text is null || int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A seed: absent is fine; otherwise any int, with a leading minus allowed.</summary>
    private static bool TryParseSeed(string? text, out int value)
    {
        value = 0;
        return text is null || int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
