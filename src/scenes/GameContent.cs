using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The game's data files: the level text, the two text tables, the intro captions and the outside links.
/// A table line may hold "\n" for a line break. A missing file is reported and read as empty.
/// </summary>
public sealed class GameContent
{
    public string Levels { get; init; } = "";
    public string[] TextsSpanish { get; init; } = Array.Empty<string>();
    public string[] TextsEnglish { get; init; } = Array.Empty<string>();
    public string[] IntroSpanish { get; init; } = Array.Empty<string>();
    public string[] IntroEnglish { get; init; } = Array.Empty<string>();
    public IReadOnlyDictionary<string, string> Links { get; init; } = new Dictionary<string, string>();

    public const int TextEntries = 74;
    public const int Captions = 8;

    /// <summary>Many times the shipped level text; anything larger is not a level file.</summary>
    public const long MaxLevelBytes = 4 << 20;

    public const long MaxTableBytes = 1 << 20;

    public static GameContent Load(string folder, Action<string> warn)
    {
        string Read(string file)
        {
            // Only a regular file of sane size is read: a FIFO would hang the start, a device never ends.
            long cap = file == "levels.txt" ? MaxLevelBytes : MaxTableBytes;
            switch (SmallFile.TryReadText(Path.Combine(folder, file), cap, out var text, out var why))
            {
                case ReadOutcome.Read:
                    return text;
                case ReadOutcome.Missing:
                    warn($"cannot read {file} (there is no such file); it reads as empty");
                    return "";
                default:
                    warn($"{file} {why}; it reads as empty");
                    return "";
            }
        }

        string[] Table(string file, int entries)
        {
            var lines = Read(file).Replace("\r", "").Split('\n').Select(l => l.Replace("\\n", "\n")).ToList();
            while (lines.Count > 0 && lines[^1].Length == 0 && lines.Count > entries) lines.RemoveAt(lines.Count - 1);
            if (lines.Count < entries)
            {
                warn($"{file} has {lines.Count} entries, {entries} expected; the missing ones are empty");
                while (lines.Count < entries) lines.Add("");
            }
            return lines.ToArray();
        }

        var links = new Dictionary<string, string>();
        foreach (var line in Read("links.txt").Replace("\r", "").Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && !line.StartsWith('#')) links[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }

        string[] Texts(string file, bool spanish)
        {
            var table = Table(file, TextEntries);
            principal.CompruebaTextos(table, spanish, warn, file);
            return table;
        }

        return new GameContent
        {
            Levels = Read("levels.txt"),
            TextsSpanish = Texts("texts.es.txt", spanish: true),
            TextsEnglish = Texts("texts.en.txt", spanish: false),
            IntroSpanish = Table("intro.es.txt", Captions),
            IntroEnglish = Table("intro.en.txt", Captions),
            Links = links,
        };
    }

    public string Link(string key) => Links.TryGetValue(key, out var v) ? v : "";
}
