namespace CastleKeys.RuleBook;

/// <summary>
/// The time a player needs in a countdown level. The countdown shows the full time about one second after play
/// starts and ends the level on the tick that shows 00:00, one second after the last full second; the last
/// card's flight and the table check take most of that second, so a round must fit in minutes * 60 + seconds.
/// Each move (play, draw or joker) is taken to cost <see cref="SecondsPerMove"/>. The second round skips the
/// message panel, so its countdown runs on from the first round and the deal of the new table counts against it.
/// </summary>
public static class TimeModel
{
    public const double SecondsPerMove = 2.0;

    public static double DealSeconds(int tableCards) => 0.05 * tableCards + 0.7;

    /// <summary>Only the second round (round index 1) starts without the message panel re-basing the clock.</summary>
    public static bool DealCounts(int roundIndex) => roundIndex == 1;

    /// <summary>The most moves that fit in a round.</summary>
    public static int MoveBudget(int minutes, int seconds, int tableCards, int roundIndex)
    {
        double time = minutes * 60 + seconds - (DealCounts(roundIndex) ? DealSeconds(tableCards) : 0);
        return time <= 0 ? 0 : (int)Math.Floor(time / SecondsPerMove + 1e-9);
    }
}

/// <summary>
/// A level line turned into what play needs: the cover sets of the table, the face flags, the mission with its
/// cards, the joker and the rounds. Records are numbered 0.. in line order (record r sits at deck position 52 - r).
/// </summary>
public sealed class LevelRules
{
    public const int FirstJokerLevel = Scoring.FirstJokerLevel;

    public required int Index { get; init; }
    public required int TableCards { get; init; }

    /// <summary>Cover[i]: the records above record i whose boxes its rays hit.</summary>
    public required ulong[] Cover { get; init; }

    public required bool[] FaceUp { get; init; }
    public required Mission Mission { get; init; }
    public required int Rounds { get; init; }
    public int StreakTarget { get; init; }
    public int Minutes { get; init; }
    public int Seconds { get; init; }
    public int ScoreTarget { get; init; }

    /// <summary>Record of the golden card (the last-dealt listed record), or -1.</summary>
    public int Golden { get; init; } = -1;

    /// <summary>Records of the key (earlier-dealt) and the padlock (later-dealt), or -1.</summary>
    public int Key { get; init; } = -1;

    public int Padlock { get; init; } = -1;

    public bool HasJoker => Scoring.HasJoker(Index);

    public int StockCards => 52 - TableCards;

    public ulong FullTable => TableCards == 64 ? ulong.MaxValue : (1UL << TableCards) - 1;

    /// <summary>Builds the rules of a parsed line with the cover relation of one screen shape (3:2 by default).</summary>
    public static LevelRules From(LevelLine line, Aspect? aspect = null)
    {
        int n = line.Records.Length;
        if (n > LevelLine.MaxRecords)
        {
            throw new ArgumentException($"level {line.Index} leaves no card in the stock", nameof(line));
        }

        var cover = TableGeometry.CoverMasks(line.Records, aspect ?? TableGeometry.Aspects[1]);
        int golden = -1, key = -1, padlock = -1;
        if (line.Mission == Mission.GoldenCard && line.Numbers.Count > 0)
        {
            golden = line.Numbers.Max() - 1;
        }

        if (line.Mission == Mission.KeyAndPadlock && line.Numbers.Count >= 2)
        {
            key = line.Numbers.Min() - 1;
            padlock = line.Numbers.Max() - 1;
        }

        return new LevelRules
        {
            Index = line.Index,
            TableCards = n,
            Cover = cover,
            FaceUp = line.Records.Select(r => r.FaceUp == 1).ToArray(),
            Mission = line.Mission,
            Rounds = line.RoundCount,
            StreakTarget = line.Mission == Mission.Streak ? line.Target : 0,
            Minutes = line.Mission == Mission.Countdown ? line.Time.Minutes : 0,
            Seconds = line.Mission == Mission.Countdown ? line.Time.Seconds : 0,
            ScoreTarget = line.Mission == Mission.Score ? line.Target : 0,
            Golden = golden,
            Key = key,
            Padlock = padlock,
        };
    }

    public static bool Neighbours(int rankA, int rankB) => Ranks.Neighbours(rankA, rankB);

    public static int Rank(int cardNumber) => Ranks.Of(cardNumber);

    /// <summary>Moves that fit in the countdown of round <paramref name="roundIndex"/>; int.MaxValue without one.</summary>
    public int MoveBudget(int roundIndex) => Mission == Mission.Countdown
        ? TimeModel.MoveBudget(Minutes, Seconds, TableCards, roundIndex)
        : int.MaxValue;

    /// <summary>All records that must leave the table before record i can be reached.</summary>
    public ulong Above(int i)
    {
        ulong seen = 0, frontier = Cover[i];
        while (frontier != 0)
        {
            int j = System.Numerics.BitOperations.TrailingZeroCount(frontier);
            frontier &= frontier - 1;
            if ((seen & (1UL << j)) == 0)
            {
                seen |= 1UL << j;
                frontier |= Cover[j] & ~seen;
            }
        }

        return seen;
    }
}
