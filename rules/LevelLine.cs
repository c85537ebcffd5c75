using System.Globalization;

namespace CastleKeys.RuleBook;

/// <summary>One table card of a level line: face flag (1 face up), special value, and its place across (X) and along (Z).</summary>
public readonly record struct LevelRecord(int FaceUp, int Special, float X, float Z);

/// <summary>
/// Something wrong in a level line. <see cref="Level"/> is the level index (the line of the text, from 0) and
/// <see cref="Field"/> the "*"-separated field, from 0; both are shown counting from 1, as an editor counts the
/// line and as the player numbers the levels. A field below 0 means the line as a whole.
/// </summary>
public sealed record LineIssue(int Level, int Field, string Message)
{
    public override string ToString() => Field < 0
        ? $"level {Level + 1}: {Message}"
        : $"level {Level + 1}, field {Field + 1}: {Message}";
}

/// <summary>
/// A level line as it is dealt: "*"-separated fields, messages first, then mission, argument, rounds, and five
/// fields per table card (face flag, special value, a free tag, X, Z). Bad data never stops the game; every
/// rule below keeps the level playable and is reported once, naming the level and the field, so the level
/// checker refuses exactly what the game would play differently from what the line says:
/// - a number that does not read reads 0;
/// - a line with fewer than five fields, or no line at all, is not a level: it deals nothing;
/// - records past the 51st are ignored, so at least one card always stays in the stock (with all 52 on the
///   table the first draw would have no card to take); fields after the last whole record are ignored;
/// - a place outside the table frame is brought to its edge (a card sent far away would never land);
/// - rounds outside 0..3 are brought into that range (0 and 1 both mean one round);
/// - a countdown reads minutes and seconds by place; an entry that is missing or not a whole number reads 0,
///   and a time of 0:00 runs no clock;
/// - entries of a record list that are not whole numbers are skipped.
/// </summary>
public sealed class LevelLine
{
    public const int MaxRecords = 51;
    public const int MaxRounds = 3;

    private LevelLine(int index) => Index = index;

    public int Index { get; }

    /// <summary>The room of the castle the level belongs to: sixteen levels a room.</summary>
    public int Room => Campaign.RoomOf(Index);

    public string Spanish { get; private set; } = "";

    public string English { get; private set; } = "";

    /// <summary>The mission as written; a code outside the known ones is kept, and such a level cannot be won.</summary>
    public Mission Mission { get; private set; }

    public string Argument { get; private set; } = "";

    /// <summary>The argument split at ",", as the text pieces.</summary>
    public List<string> ArgumentList { get; private set; } = new();

    /// <summary>Rounds as dealt (0..3); 0 and 1 both mean one round.</summary>
    public int Rounds { get; private set; }

    public int RoundCount => Math.Max(1, Rounds);

    public LevelRecord[] Records { get; private set; } = Array.Empty<LevelRecord>();

    /// <summary>The argument's whole-number entries, in order (record numbers from 1, streak, score, time).</summary>
    public List<int> Numbers { get; } = new();

    /// <summary>False when the line is not a level at all (missing, or fewer than five fields).</summary>
    public bool IsValid { get; private set; }

    public List<LineIssue> Issues { get; } = new();

    public string Message(bool spanish) => spanish ? Spanish : English;

    /// <summary>
    /// The countdown of a countdown level: minutes, then seconds, by their place in the argument, so a bad
    /// minute reads 0 rather than turning the seconds into minutes (missing or bad entries read 0).
    /// </summary>
    public (int Minutes, int Seconds) Time => (Entry(0), Entry(1));

    /// <summary>The single number of a streak or score argument (0 when it does not read).</summary>
    public int Target => Numbers.Count > 0 ? Numbers[0] : 0;

    private int Entry(int i) => i < ArgumentList.Count && TryInt(ArgumentList[i], out int v) ? v : 0;

    /// <summary>Reads line <paramref name="index"/>; a null or short line gives an invalid line with its issue noted.</summary>
    public static LevelLine Parse(string? line, int index)
    {
        var level = new LevelLine(index);
        if (line is null)
        {
            level.Note(-1, "no line in the level text");
            return level;
        }
        // The fields are read in place, as spans of the line: the whole text is read at every start-up.
        int length = line.Length;
        while (length > 0 && line[length - 1] == '\r') length--;
        int fieldCount = line.AsSpan(0, length).Count('*') + 1;
        if (fieldCount < 5)
        {
            level.Note(fieldCount, $"{fieldCount} fields, a level needs at least 5");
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
        level.Spanish = level.MessageText(fields, 0);
        level.English = level.MessageText(fields, 1);
        level.ReadMission(fields);
        level.ReadRounds(fields);
        level.ReadRecords(fields, fieldCount);
        level.CheckArgument();
        return level;
    }

    private void Note(int field, string message) => Issues.Add(new LineIssue(Index, field, message));

    private string MessageText(Fields fields, int i)
    {
        string text = fields.Text(i);
        if (text.Contains('\r')) Note(i, "the message holds a carriage return (a line must end with a bare line feed)");
        return text;
    }

    private void ReadMission(Fields fields)
    {
        if (TryInt(fields[2], out int code))
        {
            Mission = (Mission)code;
            if (!Missions.IsKnown(Mission)) Note(2, $"mission code {code} is not one of 0..5; the level cannot be won");
        }
        else
        {
            Note(2, $"mission code '{Clip(fields.Text(2))}' is not a whole number; read as 0");
        }
        Argument = fields.Text(3);
        ArgumentList = Argument.Split(',').ToList();
        bool numeric = Mission is > Mission.ClearTable and <= Mission.Score;
        foreach (var piece in ArgumentList)
        {
            if (TryInt(piece, out int v)) Numbers.Add(v);
            else if (numeric && piece.Trim().Length > 0)
                Note(3, $"{ArgumentName} '{Clip(piece)}' is not a whole number; {(Mission == Mission.Countdown ? "read as 0" : "skipped")}");
        }
    }

    private string ArgumentName => Mission switch
    {
        Mission.Streak => "streak target",
        Mission.Countdown => "countdown",
        Mission.Score => "score target",
        _ => "record list entry",
    };

    private void ReadRounds(Fields fields)
    {
        int rounds = Int(fields, 4, "rounds");
        Rounds = Math.Clamp(rounds, 0, MaxRounds);
        if (Rounds != rounds) Note(4, $"rounds {rounds} is outside 0..{MaxRounds}; read as {Rounds}");
    }

    private void ReadRecords(Fields fields, int fieldCount)
    {
        int count = (fieldCount - 5) / 5;
        int trailing = (fieldCount - 5) % 5;
        if (trailing != 0) Note(5 + 5 * count, $"{trailing} field(s) after the last complete record; they are ignored");
        if (count > MaxRecords)
        {
            Note(5 + 5 * MaxRecords, $"{count} table cards leave no card in the stock; only the first {MaxRecords} are dealt");
            count = MaxRecords;
        }
        var records = new LevelRecord[count];
        for (int r = 0; r < count; r++)
        {
            int b = 5 + 5 * r;
            int face = Int(fields, b, "face flag", r);
            if (face is not (0 or 1) && TryInt(fields[b], out _)) Note(b, $"face flag of record {r + 1} is {face}; it must be 0 or 1");
            int special = Int(fields, b + 1, "special value", r);
            float x = Place(fields, b + 3, "X", r, TableSpace.MinX, TableSpace.MaxX);
            float z = Place(fields, b + 4, "Z", r, TableSpace.MinZ, TableSpace.MaxZ);
            records[r] = new LevelRecord(face, special, x, z);
        }
        Records = records;
    }

    /// <summary>The argument held against the mission, once the table's size is known.</summary>
    private void CheckArgument()
    {
        switch (Mission)
        {
            case Mission.Streak when Numbers.Count > 0 && Target < 1:
                Note(3, $"streak target {Target} must be at least 1");
                break;
            case Mission.Score when Numbers.Count > 0 && Target < 1:
                Note(3, $"score target {Target} must be positive");
                break;
            case Mission.Countdown:
                CheckCountdown();
                break;
            case Mission.GoldenCard:
            case Mission.KeyAndPadlock:
                foreach (int e in Numbers)
                    if (e < 1 || e > Records.Length) Note(3, $"listed record {e} is not a record of this line (1..{Records.Length})");
                if (Mission == Mission.KeyAndPadlock && (Numbers.Count != 2 || Numbers[0] == Numbers[1]))
                    Note(3, $"key and padlock need two different records, got \"{Clip(Argument)}\"");
                break;
        }
    }

    private void CheckCountdown()
    {
        if (ArgumentList.Count != 2)
        {
            Note(3, "a countdown needs \"minutes,seconds\"; missing parts read 0 and further ones are ignored");
            if (ArgumentList.Count < 2) return;
        }
        var (minutes, seconds) = Time;
        if (minutes < 0 || seconds is < 0 or > 59) Note(3, $"countdown \"{Clip(Argument)}\" needs minutes from 0 and seconds 0..59");
        else if (minutes == 0 && seconds == 0) Note(3, "a countdown of 0:00; playing without a clock");
    }

    /// <summary>The "*"-separated fields of a line, as places in it.</summary>
    private readonly struct Fields(string line, int[] starts)
    {
        public ReadOnlySpan<char> this[int i] => line.AsSpan(starts[i], starts[i + 1] - 1 - starts[i]);

        public string Text(int i) => this[i].ToString();
    }

    /// <summary>A whole-number field; <paramref name="record"/> (from 0) names the table card it belongs to, -1 none.</summary>
    private int Int(Fields fields, int i, string what, int record = -1)
    {
        if (TryInt(fields[i], out int v)) return v;
        Note(i, $"{Named(what, record)} '{Clip(fields.Text(i))}' is not a whole number; read as 0");
        return 0;
    }

    // Built only for a message: the whole text is read at every start-up, and most lines have nothing to say.
    private static string Named(string what, int record) => record < 0 ? what : $"{what} of record {record + 1}";

    private float Place(Fields fields, int i, string axis, int record, float min, float max)
    {
        float v = Real(fields, i, axis, record);
        if (v >= min && v <= max) return v;
        float edge = Math.Clamp(v, min, max);
        Note(i, string.Create(CultureInfo.InvariantCulture,
            $"{axis} {v} of record {record + 1} is outside the table frame {min}..{max}; read as {edge}"));
        return edge;
    }

    private float Real(Fields fields, int i, string what, int record)
    {
        var s = fields[i];
        // Most places are whole numbers, which read faster as such and give the same value.
        if (TryInt(s, out int whole)) return whole;
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        Note(i, $"{Named(what, record)} '{Clip(fields.Text(i))}' is not a number; read as 0");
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

    /// <summary>
    /// The levels the game reads (lines 0..<paramref name="expected"/> - 1), each with its issues, and the issues
    /// of the text as a whole: lines missing, or lines past the last level that the game never reads.
    /// </summary>
    public static (LevelLine[] Levels, List<LineIssue> TextIssues) ReadAll(string text, int expected = Campaign.LevelCount)
    {
        var lines = SplitLines(text);
        int count = lines.Length;
        // A final line feed leaves one empty piece after it; the game never reads it.
        if (count > 0 && lines[^1].Length == 0) count--;
        var issues = new List<LineIssue>();
        if (count < expected) issues.Add(new LineIssue(count, -1, $"missing: the text has {count} lines, the game reads {expected}"));
        for (int n = expected; n < count; n++) issues.Add(new LineIssue(n, -1, $"extra line: the game reads only lines 1..{expected}"));
        var levels = new LevelLine[Math.Min(count, expected)];
        for (int i = 0; i < levels.Length; i++) levels[i] = LevelLine.Parse(lines[i], i);
        return (levels, issues);
    }
}
