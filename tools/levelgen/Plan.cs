namespace CastleKeys.LevelGen;

/// <summary>One slot of a room: which layout variant, which mission and how many rounds.</summary>
public readonly record struct Slot(int Variant, Mission Mission, int Rounds = 1);

/// <summary>
/// The running order of the game: ten rooms of sixteen levels. Each room uses its own family of layouts, the
/// variants growing through the room; the missions mix more as the rooms go on and the last level of a room is
/// its largest table. The mission's figure (streak, time, score, depth of the golden card or the key, cards dealt
/// face up) is left to the tuner, which fits every level to the difficulty curve.
/// </summary>
public static class Plan
{
    private const Mission C = Mission.ClearTable;
    private const Mission S = Mission.Streak;
    private const Mission T = Mission.Countdown;
    private const Mission G = Mission.GoldenCard;
    private const Mission K = Mission.KeyAndPadlock;
    private const Mission P = Mission.Score;

    public static Slot[] Room(int room) => room switch
    {
        0 =>
        [
            new(0, C), new(1, C), new(2, C), new(2, C), new(3, C), new(3, C), new(4, S), new(4, C),
            new(5, C), new(3, C, 2), new(5, S), new(4, C), new(6, C), new(5, K), new(6, C), new(7, C),
        ],
        1 =>
        [
            new(0, C), new(1, S), new(2, C), new(1, G), new(2, K), new(3, C), new(2, C, 2), new(3, S),
            new(4, T), new(3, G), new(4, P), new(5, C), new(4, K), new(5, S), new(6, P), new(7, C),
        ],
        2 =>
        [
            new(0, C), new(1, K), new(1, S), new(2, C), new(2, G), new(3, T), new(1, C, 2), new(3, P),
            new(4, C), new(4, S), new(3, K), new(5, G), new(5, C), new(6, T), new(5, S, 2), new(7, C),
        ],
        3 =>
        [
            new(0, C), new(1, S), new(1, G), new(2, K), new(2, P), new(3, C), new(2, C, 2), new(3, T),
            new(4, S), new(4, G), new(5, C), new(4, K), new(5, P), new(6, S), new(6, C), new(7, C),
        ],
        4 =>
        [
            new(0, C), new(1, G), new(1, K), new(2, S), new(2, T), new(3, C), new(1, C, 3), new(3, P),
            new(4, K), new(4, S), new(5, G), new(5, C), new(3, S, 2), new(6, T), new(6, P), new(7, C),
        ],
        5 =>
        [
            new(0, C), new(1, S), new(1, K), new(2, G), new(2, C), new(3, T), new(2, C, 2), new(3, S),
            new(4, P), new(4, K), new(5, G), new(5, C), new(4, S, 2), new(6, T), new(6, K), new(7, C),
        ],
        6 =>
        [
            new(0, C), new(1, K), new(1, S), new(2, G), new(2, T), new(3, C), new(1, C, 3), new(3, P),
            new(4, S), new(4, K), new(5, G), new(5, C), new(3, S, 2), new(6, P), new(6, T), new(7, C),
        ],
        7 =>
        [
            new(0, C), new(1, S), new(1, G), new(2, K), new(2, P), new(3, C), new(2, C, 2), new(3, T),
            new(4, S), new(4, G), new(5, K), new(5, C), new(3, G, 2), new(6, S), new(6, P), new(7, C),
        ],
        8 =>
        [
            new(0, C), new(1, K), new(1, S), new(2, G), new(2, T), new(3, C), new(1, C, 3), new(3, P),
            new(4, K), new(4, S), new(5, G), new(5, C), new(3, S, 2), new(6, T), new(6, K), new(7, C),
        ],
        _ =>
        [
            new(0, C), new(1, S), new(1, G), new(2, K), new(2, T), new(3, C), new(2, C, 3), new(3, P),
            new(4, S), new(4, K), new(5, G), new(5, C), new(3, S, 2), new(6, P), new(6, K), new(7, C),
        ],
    };

    /// <summary>The table size a level should have at least: the tables grow through a room and from room to room.</summary>
    public static int WantedCards(int index)
    {
        int room = Campaign.RoomOf(index), k = Campaign.PlaceInRoom(index);
        return Math.Min(34, (int)Math.Round(8 + 2 * room + k / 15.0 * (14 + room)));
    }

    /// <summary>The fair win rate a level aims at: each room a step harder, each level a little harder than the last.</summary>
    public static double TargetFairRate(int index)
    {
        if (index == 0)
        {
            // The first table is a welcome: the smallest peak, nearly always won.
            return 0.99;
        }

        int room = Campaign.RoomOf(index), k = Campaign.PlaceInRoom(index);
        double centre = 0.86 - 0.058 * room;
        double rate = k == 15 ? centre - 0.10 : centre + 0.07 - 0.14 * k / 14.0;
        return Math.Min(0.97, rate);
    }
}
