namespace CastleKeys.Solver;

/// <summary>
/// The level text read with the game's own reader, for the checks: a level that the reader had to correct in any
/// way (a number that did not read, a place off the table, records past the stock's limit, ...) is reported with
/// its issues and left out, since the game would deal it differently from what the line says.
/// </summary>
public static class LevelParser
{
    public const int MaxRecords = LevelLine.MaxRecords;

    /// <summary>Parses a whole level text. Levels that have an issue are left out of the result.</summary>
    public static IReadOnlyList<LevelLine> ParseText(string text, List<LineIssue> issues, int expectedLevels = Campaign.LevelCount)
    {
        var (levels, textIssues) = LevelText.ReadAll(text, expectedLevels);
        issues.AddRange(textIssues);
        var good = new List<LevelLine>(levels.Length);
        foreach (var level in levels)
        {
            issues.AddRange(level.Issues);
            if (level.Issues.Count == 0) good.Add(level);
        }
        return good;
    }

    /// <summary>Parses one line; returns null (with the issues added) when the reader noted anything.</summary>
    public static LevelLine? ParseLine(string line, int index, List<LineIssue> issues)
    {
        var level = LevelLine.Parse(line, index);
        issues.AddRange(level.Issues);
        return level.Issues.Count == 0 ? level : null;
    }
}
