namespace CastleKeys.RuleBook;

/// <summary>
/// The size of the game: how many levels it has and how they fall into rooms. The level text, the level panel,
/// the story's path, the key counter and the level tools all count with these.
/// </summary>
public static class Campaign
{
    /// <summary>The number of levels the game reads and plays.</summary>
    public const int LevelCount = 160;

    /// <summary>Levels in one room: a room's keys are counted out of this, and a room ends on its last.</summary>
    public const int LevelsPerRoom = 16;

    public const int RoomCount = LevelCount / LevelsPerRoom;

    /// <summary>The index of the last room's first level: from there on the dragon is in sight.</summary>
    public const int LastRoomStart = LevelCount - LevelsPerRoom;

    /// <summary>The room (0-based) of the level with index <paramref name="level"/> (0-based).</summary>
    public static int RoomOf(int level) => level / LevelsPerRoom;

    /// <summary>The place (0-based) of the level with index <paramref name="level"/> within its room.</summary>
    public static int PlaceInRoom(int level) => level % LevelsPerRoom;
}
