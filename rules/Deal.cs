namespace CastleKeys.RuleBook;

/// <summary>
/// One shuffled deck laid out for a level: the ranks of the table records and of the stock in drawing order.
/// The deck order is the game's `_cartas`: index = deck position 1..52, value = card number.
/// </summary>
public sealed class Deal
{
    private Deal(int[] tableRank, int[] stockRank, int[] deck)
    {
        TableRank = tableRank;
        StockRank = stockRank;
        Deck = deck;
    }

    /// <summary>Rank of record r (the card at deck position 52 - r).</summary>
    public int[] TableRank { get; }

    /// <summary>Rank of the k-th card drawn (k = 0 is the first draw, deck position 52 - tableCards).</summary>
    public int[] StockRank { get; }

    public int[] Deck { get; }

    public static Deal FromDeck(int[] deck, int tableCards)
    {
        if (deck.Length != 54)
        {
            throw new ArgumentException("a deck order has 54 entries (positions 1..52 used)", nameof(deck));
        }

        var seen = new bool[53];
        for (int p = 1; p <= 52; p++)
        {
            int c = deck[p];
            if (c is < 1 or > 52 || seen[c])
            {
                throw new ArgumentException("deck positions 1..52 must hold every card number once", nameof(deck));
            }

            seen[c] = true;
        }

        var table = new int[tableCards];
        for (int r = 0; r < tableCards; r++)
        {
            table[r] = LevelRules.Rank(deck[52 - r]);
        }

        int stock = 52 - tableCards;
        var stockRank = new int[stock];
        for (int k = 0; k < stock; k++)
        {
            stockRank[k] = LevelRules.Rank(deck[stock - k]);
        }

        return new Deal(table, stockRank, (int[])deck.Clone());
    }

    /// <summary>A uniform seeded shuffle (Fisher-Yates on a SplitMix64 stream).</summary>
    public static int[] ShuffledDeck(ulong seed)
    {
        var deck = new int[54];
        for (int p = 1; p <= 52; p++)
        {
            deck[p] = p;
        }

        ulong s = seed;
        for (int p = 52; p > 1; p--)
        {
            int q = 1 + (int)(Next(ref s) % (ulong)p);
            (deck[p], deck[q]) = (deck[q], deck[p]);
        }

        return deck;
    }

    /// <summary>The seed of round <paramref name="round"/> of deal <paramref name="deal"/> of a level.</summary>
    public static ulong Seed(int level, int deal, int round)
    {
        ulong s = 0x43A57E5EEDUL ^ ((ulong)level << 40) ^ ((ulong)deal << 8) ^ (ulong)round;
        return Next(ref s);
    }

    private static ulong Next(ref ulong s)
    {
        s += 0x9E3779B97F4A7C15UL;
        ulong z = s;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
