using System.Globalization;

namespace CastleKeys.Solver;

/// <summary>
/// Reads the level text the way the deal does (split at line feeds, then at every "*", numbers with white space
/// around them, "." as the decimal point), but never trusts it: every field that the deal would misread is
/// reported with its level and field number, and parsing goes on with the next line.
/// </summary>
public static class LevelParser
{
    public const int LevelCount = 160;
    public const int MaxRecords = 52;

    private const NumberStyles IntegerStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    private const NumberStyles RealStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign |
        NumberStyles.AllowDecimalPoint;

    /// <summary>Parses a whole level text. Levels that have an issue are left out of the result.</summary>
    public static IReadOnlyList<LevelLine> ParseText(string text, List<LineIssue> issues, int expectedLevels = LevelCount)
    {
        var lines = text.Split('\n');
        int count = lines.Length;
        // A final line feed leaves one empty piece after it; the game never reads it.
        if (count > 0 && lines[^1].Length == 0)
        {
            count--;
        }

        if (count < expectedLevels)
        {
            issues.Add(new LineIssue(count, -1, $"missing: the text has {count} lines, the game reads {expectedLevels}"));
        }

        var levels = new List<LevelLine>(count);
        for (int n = 0; n < count; n++)
        {
            if (n >= expectedLevels)
            {
                issues.Add(new LineIssue(n, -1, $"extra line: the game reads only lines 0..{expectedLevels - 1}"));
                continue;
            }

            var level = ParseLine(lines[n], n, issues);
            if (level is not null)
            {
                levels.Add(level);
            }
        }

        return levels;
    }

    /// <summary>Parses one line; returns null (with the issues added) when any field is malformed.</summary>
    public static LevelLine? ParseLine(string line, int index, List<LineIssue> issues)
    {
        int before = issues.Count;
        var f = line.Split('*');
        if (f.Length < 5)
        {
            issues.Add(new LineIssue(index, f.Length, $"the line has {f.Length} fields; a level needs at least 5"));
            return null;
        }

        string es = f[0], en = f[1];
        CheckMessage(es, index, 0, issues);
        CheckMessage(en, index, 1, issues);

        int code = ReadInt(f, 2, index, issues, "mission code") ?? -1;
        if (code is < 0 or > 5 && issues.Count == before)
        {
            issues.Add(new LineIssue(index, 2, $"mission code {code} is not one of 0..5"));
        }

        int rounds = ReadInt(f, 4, index, issues, "rounds") ?? 0;
        if (rounds < 0)
        {
            issues.Add(new LineIssue(index, 4, $"rounds {rounds} is negative"));
        }

        int recordCount = (f.Length - 5) / 5;
        int trailing = (f.Length - 5) % 5;
        if (trailing != 0)
        {
            issues.Add(new LineIssue(index, 5 + 5 * recordCount,
                $"{trailing} field(s) after the last complete record; the deal ignores them"));
        }

        if (recordCount > MaxRecords)
        {
            issues.Add(new LineIssue(index, 5 + 5 * MaxRecords, $"{recordCount} records; a line holds at most {MaxRecords}"));
        }

        var records = new List<TableRecord>(recordCount);
        for (int r = 0; r < recordCount; r++)
        {
            int b = 5 + 5 * r;
            int face = ReadInt(f, b, index, issues, $"face flag of record {r + 1}") ?? 0;
            if (face is not (0 or 1) && int.TryParse(f[b], IntegerStyle, CultureInfo.InvariantCulture, out _))
            {
                issues.Add(new LineIssue(index, b, $"face flag of record {r + 1} is {face}; it must be 0 or 1"));
            }

            int special = ReadInt(f, b + 1, index, issues, $"special value of record {r + 1}") ?? 0;
            float x = ReadReal(f, b + 3, index, issues, $"X of record {r + 1}");
            float z = ReadReal(f, b + 4, index, issues, $"Z of record {r + 1}");
            records.Add(new TableRecord(face, special, f[b + 2], x, z));
        }

        var mission = (Mission)Math.Clamp(code, 0, 5);
        string arg = f[3];
        int streak = 0, minutes = 0, seconds = 0, score = 0;
        IReadOnlyList<int> listed = [];
        switch (code)
        {
            case 1:
                streak = ReadInt(f, 3, index, issues, "streak target") ?? 0;
                if (streak < 1 && issues.Count == before)
                {
                    issues.Add(new LineIssue(index, 3, $"streak target {streak} must be at least 1"));
                }

                break;
            case 2:
                {
                    var parts = arg.Split(',');
                    if (parts.Length != 2 ||
                        !int.TryParse(parts[0], IntegerStyle, CultureInfo.InvariantCulture, out minutes) ||
                        !int.TryParse(parts[1], IntegerStyle, CultureInfo.InvariantCulture, out seconds))
                    {
                        issues.Add(new LineIssue(index, 3, $"countdown \"{arg}\" must be two integers \"minutes,seconds\""));
                    }
                    else if (minutes < 0 || seconds is < 0 or > 59 || minutes * 60 + seconds == 0)
                    {
                        issues.Add(new LineIssue(index, 3, $"countdown \"{arg}\" must be a positive time with seconds 0..59"));
                    }

                    break;
                }

            case 3:
            case 4:
                {
                    var parts = arg.Split(',');
                    var list = new List<int>(parts.Length);
                    foreach (var p in parts)
                    {
                        if (!int.TryParse(p, IntegerStyle, CultureInfo.InvariantCulture, out int e))
                        {
                            issues.Add(new LineIssue(index, 3, $"record list \"{arg}\" must hold integers"));
                            list.Clear();
                            break;
                        }

                        if (e < 1 || e > recordCount)
                        {
                            issues.Add(new LineIssue(index, 3, $"listed record {e} is not a record of this line (1..{recordCount})"));
                        }

                        list.Add(e);
                    }

                    if (code == 4 && list.Count > 0 && (list.Count != 2 || list[0] == list[1]))
                    {
                        issues.Add(new LineIssue(index, 3, $"key and padlock need two different records, got \"{arg}\""));
                    }

                    listed = list;
                    break;
                }

            case 5:
                score = ReadInt(f, 3, index, issues, "score target") ?? 0;
                if (score < 1 && issues.Count == before)
                {
                    issues.Add(new LineIssue(index, 3, $"score target {score} must be positive"));
                }

                break;
        }

        if (issues.Count != before)
        {
            return null;
        }

        return new LevelLine
        {
            Index = index,
            MessageEs = es,
            MessageEn = en,
            Mission = mission,
            Argument = arg,
            Rounds = rounds,
            Records = records,
            StreakTarget = streak,
            Minutes = minutes,
            Seconds = seconds,
            Listed = listed,
            ScoreTarget = score,
        };
    }

    private static void CheckMessage(string text, int index, int field, List<LineIssue> issues)
    {
        if (text.Contains('\r'))
        {
            issues.Add(new LineIssue(index, field, "the message holds a carriage return (the line must end with a bare line feed)"));
        }
    }

    private static int? ReadInt(string[] f, int field, int index, List<LineIssue> issues, string what)
    {
        if (int.TryParse(f[field], IntegerStyle, CultureInfo.InvariantCulture, out int v))
        {
            return v;
        }

        issues.Add(new LineIssue(index, field, $"{what} \"{Shorten(f[field])}\" is not an integer"));
        return null;
    }

    private static float ReadReal(string[] f, int field, int index, List<LineIssue> issues, string what)
    {
        if (float.TryParse(f[field], RealStyle, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
        {
            return v;
        }

        issues.Add(new LineIssue(index, field, $"{what} \"{Shorten(f[field])}\" is not a number"));
        return 0f;
    }

    private static string Shorten(string s) => s.Length <= 20 ? s : s[..20] + "...";
}
