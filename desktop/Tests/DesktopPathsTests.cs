namespace CastleKeys.Desktop.Tests;

public class DesktopPathsTests
{
    private static Func<string, string?> Env(params (string Key, string Value)[] vars)
    {
        var d = vars.ToDictionary(v => v.Key, v => v.Value);
        return k => d.GetValueOrDefault(k);
    }

    [Theory]
    [InlineData(null, null, "es_ES.UTF-8", "es")]
    [InlineData("en_GB.UTF-8", "es_ES.UTF-8", "es_ES.UTF-8", "en")]
    [InlineData("", "ca_ES", "es_ES", "ca")]
    [InlineData(null, null, "C", "en")]
    [InlineData(null, null, "POSIX", "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "ES", "es")]
    public void The_system_language_is_the_first_locale_set_cut_to_two_letters(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var vars = new List<(string, string)>();
        if (lcAll is not null) vars.Add(("LC_ALL", lcAll));
        if (lcMessages is not null) vars.Add(("LC_MESSAGES", lcMessages));
        if (lang is not null) vars.Add(("LANG", lang));
        Assert.Equal(expected, DesktopPaths.SystemLanguage(Env(vars.ToArray())));
    }

    [Theory]
    [InlineData("/data/xdg", "/data/xdg/castle-keys")]
    [InlineData("relative/xdg", "/home/ana/.local/share/castle-keys")]
    [InlineData(null, "/home/ana/.local/share/castle-keys")]
    public void Settings_go_to_the_xdg_data_folder_when_it_is_absolute(string? xdg, string expected)
    {
        var env = xdg is null ? Env() : Env(("XDG_DATA_HOME", xdg));
        Assert.Equal(expected, DesktopPaths.DefaultDataDirectory(env, "/home/ana"));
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
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# comment\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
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
