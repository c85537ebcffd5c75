using System.Globalization;

namespace CastleKeys.Solver;

/// <summary>
/// The rules a shipped level line must keep besides being well formed: a table that shows fully on every
/// screen shape and covers the same way on all of them, a stock that is never empty at the start, mission cards
/// the player can reach, and a message that fits the panel and names what the mission asks.
/// </summary>
public static class ContentRules
{
    public const int MaxTableCards = LevelLine.MaxRecords;
    public const int PanelLineLength = 30;
    public const int PanelMaxLines = 4;

    public static List<LineIssue> Check(LevelLine line)
    {
        var issues = new List<LineIssue>();
        // The table frame and the stock's limit are the reader's: a line that breaks them has issues already.
        int lvl = line.Index;
        if (line.Records.Length == 0)
        {
            issues.Add(new LineIssue(lvl, 5, "the table has no card"));
        }

        CheckCover(line, issues);
        CheckMissionCards(line, issues);
        CheckMessage(line, line.Spanish, 0, issues);
        CheckMessage(line, line.English, 1, issues);
        if (lvl == 0 && (line.Spanish.Length == 0 || line.English.Length == 0))
        {
            issues.Add(new LineIssue(lvl, 0, "the first level must greet the player and explain the rank rule"));
        }

        return issues;
    }

    private static void CheckCover(LevelLine line, List<LineIssue> issues)
    {
        var reference = TableGeometry.CoverMasks(line.Records, TableGeometry.Aspects[0]);
        foreach (var a in TableGeometry.Aspects)
        {
            var masks = TableGeometry.CoverMasks(line.Records, a);
            for (int r = 0; r < masks.Length; r++)
            {
                if (masks[r] != reference[r])
                {
                    issues.Add(new LineIssue(line.Index, 8 + 5 * r,
                        $"record {r + 1} is covered by other cards on {a.Name} than on {TableGeometry.Aspects[0].Name}"));
                }
            }

            foreach (var f in TableGeometry.FragileCovers(line.Records, a))
            {
                issues.Add(new LineIssue(line.Index, 8 + 5 * f.Record,
                    $"ray {f.Ray + 1} of record {f.Record + 1} lies {f.Distance:0.0000} from the edge of record {f.Above + 1} on {a.Name}"));
            }
        }
    }

    private static void CheckMissionCards(LevelLine line, List<LineIssue> issues)
    {
        if (line.Mission == Mission.KeyAndPadlock && line.Numbers.Count == 2)
        {
            var rules = LevelRules.From(line);
            if ((rules.Above(rules.Key) & (1UL << rules.Padlock)) != 0)
            {
                issues.Add(new LineIssue(line.Index, 3,
                    $"the padlock (record {rules.Padlock + 1}) lies above the key (record {rules.Key + 1}): the key can never be played first"));
            }
        }

        if (line.Mission == Mission.GoldenCard && line.Numbers.Count == 0)
        {
            issues.Add(new LineIssue(line.Index, 3, "no golden card listed"));
        }
    }

    private static void CheckMessage(LevelLine line, string text, int field, List<LineIssue> issues)
    {
        if (text.Length == 0)
        {
            return;
        }

        var laid = PanelLines(text);
        if (laid.Count > PanelMaxLines)
        {
            issues.Add(new LineIssue(line.Index, field, $"the message takes {laid.Count} lines of the panel (at most {PanelMaxLines})"));
        }

        if (laid.Count > 0 && laid[0].Trim().Length == 0)
        {
            issues.Add(new LineIssue(line.Index, field, "the message starts with a word too long for a panel line"));
        }

        foreach (var must in RequiredMentions(line))
        {
            if (!text.Contains(must, StringComparison.Ordinal))
            {
                issues.Add(new LineIssue(line.Index, field, $"the message does not tell the player \"{must}\""));
            }
        }
    }

    /// <summary>What the message must say in figures: the streak, the time, the score, the number of rounds.</summary>
    public static IEnumerable<string> RequiredMentions(LevelLine line)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (line.Mission)
        {
            case Mission.Streak:
                yield return line.Target.ToString(inv);
                break;
            case Mission.Countdown:
                var (minutes, seconds) = line.Time;
                yield return minutes > 0 && seconds == 0
                    ? minutes.ToString(inv)
                    : $"{minutes}:{seconds:00}";
                break;
            case Mission.Score:
                yield return line.Target.ToString(inv);
                break;
        }

        if (line.RoundCount > 1)
        {
            yield return line.RoundCount.ToString(inv);
        }
    }

    /// <summary>The message laid out the way the panel does it, 30 characters a line.</summary>
    public static List<string> PanelLines(string text)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            string current = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = current + " " + word;
                if (candidate.Length > PanelLineLength)
                {
                    // The panel starts the next line with a space that the length test does not count.
                    lines.Add(current);
                    candidate = word;
                }

                current = candidate;
            }

            lines.Add(current);
        }

        return lines;
    }
}
