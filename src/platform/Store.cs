using System.Globalization;
using System.Text;

namespace CastleKeys.Platform;

/// <summary>The persistent store of integers by key. An absent key reads 0.</summary>
public interface IIntStore
{
    int GetInt(string key);

    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>Writes pending changes; the engine calls it once at the end of every frame.</summary>
    void Flush();
}

/// <summary>A store that lives in memory only (tests, and the fallback when nothing can be written).</summary>
public class MemoryIntStore : IIntStore
{
    protected readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> All => Values;

    public int GetInt(string key) => Values.TryGetValue(key, out var v) ? v : 0;

    public virtual void SetInt(string key, int value) => Values[key] = value;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public virtual void Flush() { }
}

/// <summary>
/// The store kept in one small text file ("key=value" lines between a header and an end line that counts
/// them, so a cut-off file is told from a whole one). Changes of a frame are written together at its end:
/// to a temporary file, flushed to the disk, renamed over the old one, and the folder flushed too, so a kill or
/// a power cut at any moment leaves either the old or the new file. A file that cannot be read as a whole (or is
/// no regular file, or is far larger than any real one) is moved aside, never overwritten, and the game starts
/// from fresh values; a file another program keeps locked is waited for a moment, then read but left alone, and a
/// folder or a file that cannot be written leaves the game playing on in memory with one warning. A settings
/// file that is a link is read and written where it points (found once, at start), and a rewritten file keeps the
/// permissions it had.
/// </summary>
public sealed class FileIntStore : MemoryIntStore
{
    public const string Header = "# castle-keys settings 1";

    /// <summary>Far above any real file (the game keeps a few hundred short keys): anything larger is damage.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>More keys than the game could ever have written: a file with more is damaged.</summary>
    public const int MaxKeys = 4096;

    public const int MaxKeyLength = 64;

    /// <summary>How long a settings file another program holds locked is waited for at start.</summary>
    public const int LockWaitMilliseconds = 500;

    private readonly string _path;
    private string _target;
    private bool _dirty;
    private bool _memoryOnly;

    private FileIntStore(string path)
    {
        _path = path;
        _target = path;
    }

    /// <summary>The settings file's name in its folder.</summary>
    public string FilePath => _path;

    /// <summary>Where the settings are read and written: the file itself, or the one its link points to.</summary>
    public string TargetPath => _target;

    /// <summary>True once writing has failed; values are then kept in memory for the rest of the run.</summary>
    public bool MemoryOnly => _memoryOnly;

    /// <summary>Runs after every rename into the settings folder (the folder flush; tests watch it).</summary>
    internal Func<string, bool> SyncFolder { get; init; } = SmallFile.SyncFolder;

    /// <summary>Opens (or starts) the store at <paramref name="path"/>. Never throws for a bad file or folder.</summary>
    public static FileIntStore Open(string path, Action<LogLevel, string> report) => Open(path, report, SmallFile.SyncFolder);

    internal static FileIntStore Open(string path, Action<LogLevel, string> report, Func<string, bool> syncFolder)
    {
        var store = new FileIntStore(path) { Report = report, SyncFolder = syncFolder };
        store.Load();
        return store;
    }

    private Action<LogLevel, string> Report { get; init; } = static (_, _) => { };

    private void Load()
    {
        if (!ResolveLink(out var why))
        {
            SetAside(why);
            return;
        }
        switch (SmallFile.TryReadText(_target, MaxFileBytes, LockWaitMilliseconds, out var text, out why))
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Refused:
                SetAside(why);
                return;
            case ReadOutcome.Unreadable:
                // It is there but cannot be read now (a permission, an I/O error): not damaged, so it is left
                // alone, and this run keeps fresh settings in memory rather than overwrite what it may hold.
                _memoryOnly = true;
                Report(LogLevel.Warn, $"settings file {why}; left it as it is and playing on with fresh settings in memory (this run's changes are not saved)");
                return;
            case ReadOutcome.Locked:
                // Busy, not damaged: whatever it holds is left alone, and this run keeps its settings in memory
                // (with the file's values when what was read of it is whole).
                _memoryOnly = true;
                if (!TryParse(text, Values)) Values.Clear();
                Report(LogLevel.Warn, Values.Count > 0
                    ? $"settings file {why}; playing on with its settings in memory (this run's changes are not saved)"
                    : $"settings file {why} and could not be read whole; playing on with fresh settings in memory (this run's changes are not saved)");
                return;
        }
        if (!TryParse(text, Values))
        {
            Values.Clear();
            SetAside("is damaged");
        }
    }

    /// <summary>
    /// A settings file that is a link (say into a folder of synced dotfiles) is read and written at its final
    /// target, so the link stays a link. False when the link leads nowhere readable (a loop).
    /// </summary>
    private bool ResolveLink(out string why)
    {
        why = "";
        try
        {
            var info = new FileInfo(_path);
            if (info.LinkTarget is null) return true;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final is not null) _target = final.FullName;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = $"is a link that cannot be followed ({ex.Message})";
            return false;
        }
    }

    /// <summary>
    /// Moves the settings file's own name aside (a link itself, never what it points to: that may be anything),
    /// so the next write starts a plain file in the settings folder.
    /// </summary>
    private void SetAside(string why)
    {
        string aside = _path + ".damaged-" + StampNow();
        _target = _path;
        try
        {
            if (SmallFile.KindOf(_path) == FileKind.Directory && new FileInfo(_path).LinkTarget is null) Directory.Move(_path, aside);
            else File.Move(_path, aside, overwrite: false);
            Report(LogLevel.Warn, $"settings file {why}; kept it as {Path.GetFileName(aside)} and started with fresh settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // It could not be moved either: leave it alone and keep this run's settings in memory.
            _memoryOnly = true;
            Report(LogLevel.Warn, $"settings file {why} and cannot be moved aside ({ex.Message}); playing on with settings in memory");
        }
    }

    // The one wall-clock read of the engine layer: it only names a set-aside file for the player.
#pragma warning disable RS0030
    private static string StampNow() => DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030

    /// <summary>Reads the file format; false when anything in it is wrong, too large, or the end line is missing.</summary>
    public static bool TryParse(string text, Dictionary<string, int> into)
    {
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0].TrimEnd('\r') != Header) return false;
        int count = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.StartsWith("# end ", StringComparison.Ordinal))
            {
                return int.TryParse(line.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == count
                    && lines.Skip(i + 1).All(l => l.Trim().Length == 0);
            }
            int eq = line.IndexOf('=');
            if (eq <= 0 || eq > MaxKeyLength || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return false;
            into[line[..eq]] = v;
            if (++count > MaxKeys) return false;
        }
        return false;
    }

    public static string Format(IReadOnlyDictionary<string, int> values)
    {
        var sb = new StringBuilder(values.Count * 16 + 64);
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in values) sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("# end ").Append(values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    public override void SetInt(string key, int value)
    {
        if (key.Length == 0 || key.Length > MaxKeyLength || key.Contains('=') || key.Contains('\n') || key.Contains('\r') || key.StartsWith('#'))
            throw new ArgumentException($"not a storable key: '{key}'", nameof(key));
        if (Values.TryGetValue(key, out var old) && old == value) return;
        // A file with more keys would read back as damaged: better to fail here, where the bug is.
        if (!Values.ContainsKey(key) && Values.Count >= MaxKeys)
            throw new InvalidOperationException($"the settings already hold {MaxKeys} keys");
        Values[key] = value;
        _dirty = true;
    }

    public override void Flush()
    {
        if (!_dirty || _memoryOnly) return;
        _dirty = false;
        string tmp = _target + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var mode = ModeToKeep();
            // A leftover temporary name could be anything (even a link): start it anew.
            File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is UnixFileMode m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var fs = new FileStream(tmp, options))
            {
                // The creation mode passes through the umask; the old file's permissions are kept exactly.
                if (mode is UnixFileMode keep && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, keep);
                var bytes = Encoding.UTF8.GetBytes(Format(Values));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _target, overwrite: true);
            if (!string.IsNullOrEmpty(dir)) SyncFolder(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _memoryOnly = true;
            Report(LogLevel.Warn, $"cannot write settings ({ex.Message}); playing on with settings in memory");
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The permissions of the file being replaced, or null for a new file. A file the player made read-only is
    /// not replaced behind their back: that counts as a file that cannot be written.
    /// </summary>
    private UnixFileMode? ModeToKeep()
    {
        if (OperatingSystem.IsWindows() || !File.Exists(_target)) return null;
        var mode = File.GetUnixFileMode(_target);
        if ((mode & UnixFileMode.UserWrite) == 0) throw new UnauthorizedAccessException("the settings file is read-only");
        return mode;
    }
}
