namespace CastleKeys.RuleBook;

/// <summary>What a level asks besides clearing the table; the values are the codes of the level text.</summary>
public enum Mission
{
    ClearTable = 0,
    Streak = 1,
    Countdown = 2,
    GoldenCard = 3,
    KeyAndPadlock = 4,
    Score = 5,
}

public static class Missions
{
    /// <summary>Whether a code read from a level line names a mission at all.</summary>
    public static bool IsKnown(Mission mission) => mission is >= Mission.ClearTable and <= Mission.Score;
}
