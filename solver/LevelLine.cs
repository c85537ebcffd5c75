namespace CastleKeys.Solver;

/// <summary>The mission codes of a level line (field 2).</summary>
public enum Mission
{
    ClearTable = 0,
    Streak = 1,
    Countdown = 2,
    GoldenCard = 3,
    KeyAndPadlock = 4,
    Score = 5,
}

/// <summary>One table record of a level line: face flag, special value, free tag and table place.</summary>
public sealed record TableRecord(int Face, int Special, string Tag, float X, float Z);

/// <summary>
/// A malformed field of the level text. <see cref="Level"/> is the level index (the line of the text, from 0);
/// the game shows it as level index + 1, which is also the line's number in an editor. <see cref="Field"/> counts
/// the line's fields from 0.
/// </summary>
public sealed record LineIssue(int Level, int Field, string Message)
{
    public override string ToString() => Field < 0
        ? $"level {Level + 1} (index {Level}): {Message}"
        : $"level {Level + 1} (index {Level}), field {Field}: {Message}";
}

/// <summary>
/// A level line as the deal reads it. Line n is level index n; records keep their order in the line, so record r
/// is dealt to deck position 52 - r and lies above every record before it.
/// </summary>
public sealed class LevelLine
{
    public required int Index { get; init; }
    public required string MessageEs { get; init; }
    public required string MessageEn { get; init; }
    public required Mission Mission { get; init; }
    public required string Argument { get; init; }

    /// <summary>Rounds as written; 0 and 1 both mean one round.</summary>
    public required int Rounds { get; init; }

    public required IReadOnlyList<TableRecord> Records { get; init; }

    /// <summary>Mission 1: the streak to reach.</summary>
    public int StreakTarget { get; init; }

    /// <summary>Mission 2: the countdown.</summary>
    public int Minutes { get; init; }

    public int Seconds { get; init; }

    /// <summary>Missions 3 and 4: the listed record numbers, counting records from 1, in list order.</summary>
    public IReadOnlyList<int> Listed { get; init; } = [];

    /// <summary>Mission 5: the lowest final score that wins.</summary>
    public int ScoreTarget { get; init; }

    public int RoundCount => Math.Max(1, Rounds);

    public int Room => Index / 16;
}
