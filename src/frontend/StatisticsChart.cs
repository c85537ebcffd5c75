using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>One room on the chart: the player's win rate there (null when none of its levels was played) and the fair player's.</summary>
/// <param name="Player">Won of played in the room, 0..1.</param>
/// <param name="Fair">The fair player's rate over the room's levels, weighted by the player's plays of each (all levels alike when none was played), 0..1.</param>
public readonly record struct RoomRate(int Room, int Plays, int Wins, double? Player, double Fair);

/// <summary>The chart's words in the language shown.</summary>
public readonly record struct ChartWords(string Title, string Player, string Fair, string Room);

/// <summary>
/// The win rate by room beside the fair player's, as data: the host paints the picture (<see cref="TextureKey"/>)
/// at the size the chart is shown, in the game's fonts and colours, whenever <see cref="Version"/> moves or the
/// shown size changes. The game itself draws nothing here.
/// </summary>
public sealed class StatisticsChart : Component
{
    public const string TextureKey = "stats:chart";

    public IReadOnlyList<RoomRate> Rooms { get; private set; } = Array.Empty<RoomRate>();

    public ChartWords Words { get; private set; }

    /// <summary>Moves whenever the rooms or the words change: the picture is then out of date.</summary>
    public int Version { get; private set; }

    public void Show(IReadOnlyList<RoomRate> rooms, ChartWords words)
    {
        if (words == Words && rooms.SequenceEqual(Rooms)) return;
        Rooms = rooms.ToArray();
        Words = words;
        Version++;
    }

    /// <summary>
    /// The rooms' rates from the levels' statistics: the player's won of played, and beside it what the fair player
    /// wins on the same levels as often as the player played each.
    /// </summary>
    public static List<RoomRate> Rates(IReadOnlyList<LevelStatistics> levels, IReadOnlyList<int> fairPercent, int levelsPerRoom)
    {
        int rooms = fairPercent.Count / levelsPerRoom;
        var plays = new int[rooms];
        var wins = new int[rooms];
        // Whole numbers: the same levels give the same rates in whatever order they come.
        var weighted = new long[rooms];
        foreach (var s in levels)
        {
            int r = s.Level / levelsPerRoom;
            if (r < 0 || r >= rooms) continue;
            plays[r] += s.Plays;
            wins[r] += s.Wins;
            weighted[r] += (long)s.Plays * fairPercent[s.Level];
        }
        var list = new List<RoomRate>(rooms);
        for (int r = 0; r < rooms; r++)
        {
            double fair = plays[r] > 0
                ? weighted[r] / 100.0 / plays[r]
                : Enumerable.Range(r * levelsPerRoom, levelsPerRoom).Average(i => fairPercent[i]) / 100.0;
            list.Add(new RoomRate(r, plays[r], wins[r], plays[r] > 0 ? (double)wins[r] / plays[r] : null, fair));
        }
        return list;
    }
}
