using CastleKeys.Platform;

namespace CastleKeys.Desktop;

/// <summary>Where the game keeps its settings and screenshots, and which language the desktop asks for.</summary>
public static class DesktopPaths
{
    public const string AppFolder = "castle-keys";

    /// <summary>
    /// The user's home folder: $HOME when it is an absolute path, else the account's home from the password
    /// database (a relative or empty $HOME is ignored, as a relative XDG folder is, or where the game was started
    /// would decide where progress goes). Null when neither gives an absolute path.
    /// </summary>
    public static string? Home(Func<string, string?> env, Func<string?> accountHome)
    {
        var home = env("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return home;
        var account = accountHome();
        return !string.IsNullOrEmpty(account) && Path.IsPathRooted(account) ? account : null;
    }

    /// <summary>
    /// The settings folder: $XDG_DATA_HOME/castle-keys, or ~/.local/share/castle-keys when the variable is unset
    /// or not an absolute path (the XDG rules say a relative value is to be ignored). Null when there is neither
    /// an absolute XDG folder nor a home: the game then keeps its settings in memory.
    /// </summary>
    public static string? DefaultDataDirectory(Func<string, string?> env, string? home)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        return home is null ? null : Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>
    /// The settings store: the file in the data folder, or, when there is no folder to keep it in (no usable
    /// home), a store in memory, said once on the log.
    /// </summary>
    public static IIntStore OpenSettings(string? dataDirectory, Action<LogLevel, string> report)
    {
        if (dataDirectory is not null) return FileIntStore.Open(Path.Combine(dataDirectory, "settings.txt"), report);
        report(LogLevel.Warn, "no home folder ($HOME is unset or not an absolute path, and the account names none); playing with settings in memory");
        return new MemoryIntStore();
    }

    /// <summary>
    /// The screenshots folder: castle-keys inside the user's pictures folder when that folder exists
    /// ($XDG_PICTURES_DIR, the user-dirs file, or ~/Pictures), else a screenshots folder next to the settings;
    /// null when there is neither (no home and settings in memory).
    /// </summary>
    public static string? ScreenshotDirectory(Func<string, string?> env, string? home, string? dataDirectory)
    {
        foreach (var pictures in PictureFolders(env, home))
            if (Directory.Exists(pictures)) return Path.Combine(pictures, AppFolder);
        return dataDirectory is null ? null : Path.Combine(dataDirectory, "screenshots");
    }

    private static IEnumerable<string> PictureFolders(Func<string, string?> env, string? home)
    {
        var direct = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(direct) && Path.IsPathRooted(direct)) yield return direct;
        if (home is null) yield break;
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

    /// <summary>
    /// The two-letter code of a language code or a locale name, lower case: "es" and "es_ES.UTF-8" read "es";
    /// the C locale ("C", "POSIX", "C.UTF-8") reads "en". Null when the value is neither.
    /// </summary>
    public static string? LanguageCode(string value)
    {
        if (value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal) || value.StartsWith("C@", StringComparison.Ordinal)) return "en";
        if (value.Length < 2 || !char.IsAsciiLetter(value[0]) || !char.IsAsciiLetter(value[1])) return null;
        if (value.Length > 2 && value[2] is not ('_' or '-' or '.' or '@')) return null; // "eng", "spanish": no two-letter code
        return value[..2].ToLowerInvariant();
    }
}
