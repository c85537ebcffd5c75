using System.Globalization;

namespace CastleKeys;

/// <summary>One table card of a level line: face flag, special value, and its place across (X) and along (Z).</summary>
public readonly record struct LevelRecord(int FaceUp, int Special, float X, float Z);

/// <summary>
/// A parsed level line: "*"-separated fields, messages first, then mission, argument, rounds, and five
/// fields per table card. Bad data never stops the game; each rule keeps the level playable and is logged
/// once with the level and field:
/// - a number that does not read reads 0;
/// - a line with fewer than five fields, or no line at all, is not a level: it deals nothing;
/// - records past the 51st are ignored, so at least one card always stays in the stock (with all 52 on the
///   table the first draw would have no card to take);
/// - a mission-2 time reads minutes and seconds by place; an entry that is missing or not a whole number
///   reads 0, and a time of 0:00 runs no clock;
/// - entries of a record list that are not whole numbers are skipped.
/// </summary>
public sealed class LevelLine
{
    public const int MaxRecords = 51;

    private LevelLine(int index) => Index = index;

    public int Index { get; }

    public string Spanish { get; private set; } = "";

    public string English { get; private set; } = "";

    public int Mission { get; private set; }

    public string Argument { get; private set; } = "";

    /// <summary>The argument split at ",", as the text pieces.</summary>
    public List<string> ArgumentList { get; private set; } = new();

    public int Rounds { get; private set; }

    public LevelRecord[] Records { get; private set; } = Array.Empty<LevelRecord>();

    /// <summary>The argument's whole-number entries, in order (record numbers, streak, score, time).</summary>
    public List<int> Numbers { get; } = new();

    public bool IsValid { get; private set; }

    public List<string> Problems { get; } = new();

    public string Message(bool spanish) => spanish ? Spanish : English;

    /// <summary>Reads line <paramref name="index"/>; null or short lines give an invalid line with its problem noted.</summary>
    public static LevelLine Parse(string? line, int index)
    {
        var level = new LevelLine(index);
        if (line is null)
        {
            level.Problems.Add($"level {index + 1}: no line in the level text");
            return level;
        }
        // The fields are read in place, as spans of the line: the whole text is read at every start-up.
        int length = line.Length;
        while (length > 0 && line[length - 1] == '\r') length--;
        int fieldCount = line.AsSpan(0, length).Count('*') + 1;
        if (fieldCount < 5)
        {
            level.Problems.Add($"level {index + 1}: {fieldCount} fields, a level needs at least 5");
            return level;
        }
        // starts[i] is where field i begins; starts[i + 1] - 1 is where it ends.
        var starts = new int[fieldCount + 1];
        var rest = line.AsSpan(0, length);
        for (int f = 1, at = 0; f < fieldCount; f++)
        {
            at += rest[at..].IndexOf('*') + 1;
            starts[f] = at;
        }
        starts[fieldCount] = length + 1;
        var fields = new Fields(line, starts);

        level.IsValid = true;
        level.Spanish = fields.Text(0);
        level.English = fields.Text(1);
        level.Mission = level.Int(fields, 2);
        if (level.Mission is < 0 or > 5) level.Problems.Add($"level {index + 1}, field 3: unknown mission {level.Mission}; the level cannot be won");
        level.Argument = fields.Text(3);
        level.ArgumentList = level.Argument.Split(',').ToList();
        foreach (var piece in level.ArgumentList)
        {
            if (TryInt(piece, out int v)) level.Numbers.Add(v);
            else if (level.Mission is 1 or 2 or 3 or 4 or 5 && piece.Trim().Length > 0)
                level.Problems.Add($"level {index + 1}, field 4: '{piece}' is not a whole number; {(level.Mission == 2 ? "read as 0" : "skipped")}");
        }
        level.Rounds = level.Int(fields, 4);

        int count = (fieldCount - 5) / 5;
        if (count > MaxRecords)
        {
            level.Problems.Add($"level {index + 1}: {count} table cards; only the first {MaxRecords} are dealt so that one card stays in the stock");
            count = MaxRecords;
        }
        var records = new LevelRecord[count];
        for (int r = 0; r < count; r++)
        {
            int b = 5 + 5 * r;
            records[r] = new LevelRecord(level.Int(fields, b), level.Int(fields, b + 1), level.Real(fields, b + 3), level.Real(fields, b + 4));
        }
        level.Records = records;
        if (level.Mission == 2 && level.ArgumentList.Count < 2)
            level.Problems.Add($"level {index + 1}, field 4: a time needs minutes and seconds; missing parts read 0");
        return level;
    }

    /// <summary>The "*"-separated fields of a line, as places in it.</summary>
    private readonly struct Fields(string line, int[] starts)
    {
        public ReadOnlySpan<char> this[int i] => line.AsSpan(starts[i], starts[i + 1] - 1 - starts[i]);

        public string Text(int i) => this[i].ToString();
    }

    /// <summary>
    /// The countdown of a mission-2 level: minutes, then seconds, by their place in the argument, so a bad
    /// minute reads 0 rather than turning the seconds into minutes (missing or bad entries read 0).
    /// </summary>
    public (int Minutes, int Seconds) Time => (Entry(0), Entry(1));

    private int Entry(int i) => i < ArgumentList.Count && TryInt(ArgumentList[i], out int v) ? v : 0;

    /// <summary>The single number of a mission-1 or mission-5 argument (0 when it does not read).</summary>
    public int Target => Numbers.Count > 0 ? Numbers[0] : 0;

    private int Int(Fields fields, int i)
    {
        if (TryInt(fields[i], out int v)) return v;
        Problems.Add($"level {Index + 1}, field {i + 1}: '{Clip(fields.Text(i))}' is not a whole number; read as 0");
        return 0;
    }

    private float Real(Fields fields, int i)
    {
        var s = fields[i];
        // Most places are whole numbers, which read faster as such and give the same value.
        if (TryInt(s, out int whole)) return whole;
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        Problems.Add($"level {Index + 1}, field {i + 1}: '{Clip(fields.Text(i))}' is not a number; read as 0");
        return 0f;
    }

    public static bool TryInt(string s, out int value) => TryInt(s.AsSpan(), out value);

    /// <summary>A decimal integer with an optional sign and white space around it.</summary>
    public static bool TryInt(ReadOnlySpan<char> s, out int value)
    {
        // The common case, a few plain digits, is read by hand; anything else goes to the full reader.
        int i = s.Length > 0 && s[0] == '-' ? 1 : 0;
        if (s.Length - i is >= 1 and <= 9)
        {
            int v = 0;
            for (int k = i; k < s.Length; k++)
            {
                int d = s[k] - '0';
                if ((uint)d > 9) return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
                v = v * 10 + d;
            }
            value = i == 1 ? -v : v;
            return true;
        }
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static string Clip(string s) => s.Length <= 20 ? s : s[..20] + "...";
}

/// <summary>The level text as a whole: one line per level.</summary>
public static class LevelText
{
    /// <summary>Splits the text into lines at "\n"; a "\r" before it (Windows line ends) is dropped.</summary>
    public static string[] SplitLines(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        return lines;
    }

    public static LevelLine[] ParseAll(string text)
    {
        var lines = SplitLines(text);
        var levels = new LevelLine[lines.Length];
        for (int i = 0; i < lines.Length; i++) levels[i] = LevelLine.Parse(lines[i], i);
        return levels;
    }

    /// <summary>Layout factors for a screen of width w and height h: across scale, across offset, along scale.</summary>
    public static (float Escx, float Centrox, float Escy) Layout(float width, float height)
    {
        float r = width / Math.Max(1f, height);
        return ((r - 1.5f) * 0.0045454544f + 0.012f, (1.5f - r) / 0.44f, 0.0135f);
    }

    /// <summary>The table place of the card at deck position p whose record gives X and Z.</summary>
    public static System.Numerics.Vector3 Place(float x, float z, int p, (float Escx, float Centrox, float Escy) f) =>
        new(f.Centrox + f.Escx * x, -0.02f * p, f.Escy * z);
}
