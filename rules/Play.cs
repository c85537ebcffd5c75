using System.Runtime.CompilerServices;

namespace CastleKeys.RuleBook;

/// <summary>The rank rule: ranks form a cycle of 13, and a card goes onto the base card when they are neighbours.</summary>
public static class Ranks
{
    /// <summary>The rank of card number 1..52 (the four suits repeat every 13).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Of(int cardNumber) => cardNumber % 13;

    // Asked millions of times a second by the exact search: it must cost no call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Neighbours(int rankA, int rankB)
    {
        int d = Math.Abs(rankA - rankB);
        return d == 1 || d == 12;
    }

    /// <summary>Whether two card numbers have neighbouring ranks.</summary>
    public static bool CardsFit(int cardA, int cardB) => Neighbours(Of(cardA), Of(cardB));
}

/// <summary>What a move is worth, and the few level facts that depend on the score or the level index.</summary>
public static class Scoring
{
    public const int PlayBase = 100;
    public const int PerStreakStep = 50;

    /// <summary>The golden card counts once this many cards have been played since the last draw.</summary>
    public const int GoldenStreak = 5;

    /// <summary>The joker is on the table from this level index on.</summary>
    public const int FirstJokerLevel = 5;

    /// <summary>Paid at the win for a joker never played.</summary>
    public const int JokerBonus = 200;

    /// <summary>Paid at the win for every card left in the stock.</summary>
    public const int StockCardBonus = 50;

    /// <summary>Taking back a card drawn from the stock costs this much: a peek at the stock is not free.</summary>
    public const int UndoDrawCost = 100;

    /// <summary>A play (table card or joker) with <paramref name="streak"/> plays already in the streak.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Play(int streak) => PlayBase + PerStreakStep * streak;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool HasJoker(int levelIndex) => levelIndex >= FirstJokerLevel;
}
