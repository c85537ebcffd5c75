namespace CastleKeys.Desktop;

/// <summary>Where the game keeps its settings and screenshots, and which language the desktop asks for.</summary>
public static class DesktopPaths
{
    public const string AppFolder = "castle-keys";

    /// <summary>
    /// The settings folder: $XDG_DATA_HOME/castle-keys, or ~/.local/share/castle-keys when the variable is unset
    /// or not an absolute path (the XDG rules say a relative value is to be ignored).
    /// </summary>
    public static string DefaultDataDirectory(Func<string, string?> env, string home)
    {
        var xdg = env("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, AppFolder);
    }

    /// <summary>
    /// The screenshots folder: castle-keys inside the user's pictures folder when that folder exists
    /// ($XDG_PICTURES_DIR, the user-dirs file, or ~/Pictures), else a screenshots folder next to the settings.
    /// </summary>
    public static string ScreenshotDirectory(Func<string, string?> env, string home, string dataDirectory)
    {
        foreach (var pictures in PictureFolders(env, home))
            if (Directory.Exists(pictures)) return Path.Combine(pictures, AppFolder);
        return Path.Combine(dataDirectory, "screenshots");
    }

    private static IEnumerable<string> PictureFolders(Func<string, string?> env, string home)
    {
        var direct = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(direct) && Path.IsPathRooted(direct)) yield return direct;
        var configHome = env("XDG_CONFIG_HOME");
        string config = !string.IsNullOrEmpty(configHome) && Path.IsPathRooted(configHome) ? configHome : Path.Combine(home, ".config");
        var fromFile = ReadUserDirsEntry(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR", home);
        if (fromFile is not null) yield return fromFile;
        yield return Path.Combine(home, "Pictures");
    }

    /// <summary>Reads one entry of the user-dirs file (lines like XDG_PICTURES_DIR="$HOME/Pictures").</summary>
    public static string? ReadUserDirsEntry(string file, string key, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                var value = line[(key.Length + 1)..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable file just means we fall back to the next candidate.
        }
        return null;
    }

    /// <summary>
    /// The language the desktop is set to: the first of LC_ALL, LC_MESSAGES, LANG that is set, cut to its first
    /// two letters ("es_ES.UTF-8" reads "es"). "C", "POSIX" and anything that does not start with two letters read "en".
    /// </summary>
    public static string SystemLanguage(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            return LanguageCode(value) ?? "en";
        }
        return "en";
    }

    /// <summary>The two-letter code at the start of a locale name or a --lang value, lower case; null if there is none.</summary>
    public static string? LanguageCode(string value)
    {
        if (value.Length < 2 || !char.IsAsciiLetter(value[0]) || !char.IsAsciiLetter(value[1])) return null;
        if (value.Length > 2 && char.IsAsciiLetter(value[2])) return null; // "POSIX", "eng": not a two-letter code
        return value[..2].ToLowerInvariant();
    }
}
