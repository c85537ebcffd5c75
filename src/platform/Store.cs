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
/// to a temporary file, flushed to the disk, then renamed over the old one, so a kill at any moment leaves
/// either the old or the new file. A file that cannot be read as a whole is moved aside, never overwritten,
/// and the game starts from fresh values; a folder that cannot be written leaves the game playing on in
/// memory with one warning.
/// </summary>
public sealed class FileIntStore : MemoryIntStore
{
    public const string Header = "# castle-keys settings 1";
    private readonly string _path;
    private bool _dirty;
    private bool _memoryOnly;

    private FileIntStore(string path) => _path = path;

    public string FilePath => _path;

    /// <summary>True once writing has failed; values are then kept in memory for the rest of the run.</summary>
    public bool MemoryOnly => _memoryOnly;

    /// <summary>Opens (or starts) the store at <paramref name="path"/>. Never throws for a bad file or folder.</summary>
    public static FileIntStore Open(string path, Action<LogLevel, string> report)
    {
        var store = new FileIntStore(path) { Report = report };
        store.Load();
        return store;
    }

    private Action<LogLevel, string> Report { get; init; } = static (_, _) => { };

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(_path)) return;
            text = File.ReadAllText(_path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({ex.Message})");
            return;
        }
        if (!TryParse(text, Values))
        {
            Values.Clear();
            SetAside("is damaged");
        }
    }

    private void SetAside(string why)
    {
        // The one wall-clock reading outside the engine's clock: the set-aside file's name tells the player when.
#pragma warning disable RS0030
        string aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        try
        {
            File.Move(_path, aside, overwrite: false);
            Report(LogLevel.Warn, $"settings file {why}; kept it as {Path.GetFileName(aside)} and started with fresh settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // It could not be moved either: leave it alone and keep this run's settings in memory.
            _memoryOnly = true;
            Report(LogLevel.Warn, $"settings file {why} and cannot be moved aside ({ex.Message}); playing on with settings in memory");
        }
    }

    /// <summary>Reads the file format; false when anything in it is wrong or the end line is missing.</summary>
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
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return false;
            into[line[..eq]] = v;
            count++;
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
        if (key.Length == 0 || key.Contains('=') || key.Contains('\n') || key.Contains('\r') || key.StartsWith('#'))
            throw new ArgumentException($"not a storable key: '{key}'", nameof(key));
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        _dirty = true;
    }

    public override void Flush()
    {
        if (!_dirty || _memoryOnly) return;
        _dirty = false;
        string tmp = _path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(Format(Values));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _memoryOnly = true;
            Report(LogLevel.Warn, $"cannot write settings ({ex.Message}); playing on with settings in memory");
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
