/*
 * Checks how the desktop program chooses its language, home, settings folder, settings store and
 * screenshot folder. Environment variables reach the code under test through a lookup function
 * that Env builds, so a case can set or omit them without touching the process's real ones. Two
 * tests depend on the machine instead: one compares against the password file, the other builds a
 * temporary home on disk. A null path means that no usable folder was found, and the settings
 * store must still open with it.
 */
namespace CastleKeys.Desktop.Tests;

public class DesktopPathsTests
{
    /// <summary>
    /// An unlisted variable reads as null and a listed one may be empty, so cases can tell unset
    /// from empty. Naming a key twice throws in ToDictionary.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars)
    {
        var d = vars.ToDictionary(v => v.Key, v => v.Value);
        return k => d.GetValueOrDefault(k);
    }

    /// <summary>
    /// LC_ALL outranks LC_MESSAGES, which outranks LANG, and an empty value is passed over: "",
    /// "ca_ES", "es_ES" gives "ca". "ES" is lowered to "es", but "spanish" falls back to "en"
    /// rather than being cut to "sp".
    /// </summary>
    [Theory]
    [InlineData(null, null, "es_ES.UTF-8", "es")]
    [InlineData("en_GB.UTF-8", "es_ES.UTF-8", "es_ES.UTF-8", "en")]
    [InlineData("", "ca_ES", "es_ES", "ca")]
    [InlineData(null, null, "C", "en")]
    [InlineData(null, null, "POSIX", "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "ES", "es")]
    [InlineData(null, null, "es_ES.UTF-8@euro", "es")]
    [InlineData(null, null, "spanish", "en")]
    public void The_system_language_is_the_first_locale_set_cut_to_two_letters(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var vars = new List<(string, string)>();
        if (lcAll is not null) vars.Add(("LC_ALL", lcAll));
        if (lcMessages is not null) vars.Add(("LC_MESSAGES", lcMessages));
        if (lang is not null) vars.Add(("LANG", lang));
        Assert.Equal(expected, DesktopPaths.SystemLanguage(Env(vars.ToArray())));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME counts as unset, so without a home the result is null, the value
    /// OpenSettings is given in the in-memory test below.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ana", "/data/xdg/castle-keys")]
    [InlineData("relative/xdg", "/home/ana", "/home/ana/.local/share/castle-keys")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/castle-keys")]
    [InlineData("/data/xdg", null, "/data/xdg/castle-keys")]
    [InlineData("relative/xdg", null, null)]
    [InlineData(null, null, null)]
    public void Settings_go_to_the_xdg_data_folder_when_it_is_absolute_else_under_the_home(string? xdg, string? home, string? expected)
    {
        var env = xdg is null ? Env() : Env(("XDG_DATA_HOME", xdg));
        Assert.Equal(expected, DesktopPaths.DefaultDataDirectory(env, home));
    }

    [Theory]
    [InlineData("/home/ana", "/home/acct", "/home/ana")]
    [InlineData(null, "/home/acct", "/home/acct")]
    [InlineData("", "/home/acct", "/home/acct")]
    [InlineData("ana", "/home/acct", "/home/acct")]
    [InlineData("./ana", "/home/acct", "/home/acct")]
    [InlineData("ana", "acct", null)]
    [InlineData(null, null, null)]
    public void The_home_is_home_when_absolute_else_the_accounts_own(string? home, string? account, string? expected)
    {
        var env = home is null ? Env() : Env(("HOME", home));
        Assert.Equal(expected, DesktopPaths.Home(env, () => account));
    }

    [Fact]
    public void The_accounts_home_is_the_one_the_password_file_gives_this_user()
    {
        var home = Account.HomeFolder();
        // Password file fields are split by colons: the first is the user name and the sixth,
        // index 5, the home.
        var entry = File.Exists("/etc/passwd")
            ? File.ReadLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length >= 7 && f[0] == Environment.UserName)
            : null;
        if (entry is not null) Assert.Equal(entry[5], home);
        else Assert.True(home is null || Path.IsPathRooted(home), home); // the account lives in another database
    }

    [Fact]
    public void Without_a_settings_folder_the_game_keeps_its_settings_in_memory_and_says_so_once()
    {
        var reports = new List<(CastleKeys.Platform.LogLevel Level, string Text)>();
        var store = DesktopPaths.OpenSettings(null, (l, t) => reports.Add((l, t)));
        store.SetInt("nivel", 3);
        store.Flush();

        Assert.IsNotType<CastleKeys.Platform.FileIntStore>(store);
        Assert.Equal(3, store.GetInt("nivel"));
        // The list gathers reports from opening, writing, flushing and reading, so a second
        // warning from any of them fails here.
        var warning = Assert.Single(reports);
        Assert.Equal(CastleKeys.Platform.LogLevel.Warn, warning.Level);
        Assert.Contains("memory", warning.Text);
    }

    [Fact]
    public void Screenshots_go_to_the_pictures_folder_if_there_is_one_else_next_to_the_settings()
    {
        var home = Directory.CreateTempSubdirectory("ck-home-").FullName;
        try
        {
            var data = Path.Combine(home, "data");
            Assert.Equal(Path.Combine(data, "screenshots"), DesktopPaths.ScreenshotDirectory(Env(), home, data));

            // The user-dirs file names a folder; it counts only once it exists.
            var config = Path.Combine(home, ".config");
            Directory.CreateDirectory(config);
            // Env() holds no HOME, so $HOME must be expanded from the home argument.
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# comment\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
            // The same call is repeated while only the disk changes, so a remembered first answer
            // would fail below.
            Assert.Equal(Path.Combine(data, "screenshots"), DesktopPaths.ScreenshotDirectory(Env(), home, data));
            Directory.CreateDirectory(Path.Combine(home, "Bilder"));
            Assert.Equal(Path.Combine(home, "Bilder", "castle-keys"), DesktopPaths.ScreenshotDirectory(Env(), home, data));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
