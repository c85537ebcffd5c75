using System.Globalization;

namespace CastleKeys.Tests.Solver;

// Inside the namespace, so that the solver's types win over the game's of the same name.
using CastleKeys.Solver;

/// <summary>Small level lines and hand-made deck orders for the rule tests.</summary>
internal static class Fixtures
{
    /// <summary>A level line with the given mission and table records (face, X, Z).</summary>
    public static string Line(int mission, string argument, int rounds, params (int Face, float X, float Z)[] records)
    {
        var parts = new List<string> { "es", "en", mission.ToString(CultureInfo.InvariantCulture), argument, rounds.ToString(CultureInfo.InvariantCulture) };
        foreach (var (face, x, z) in records)
        {
            parts.AddRange([face.ToString(CultureInfo.InvariantCulture), "0", "c", x.ToString(CultureInfo.InvariantCulture), z.ToString(CultureInfo.InvariantCulture)]);
        }

        return string.Join('*', parts);
    }

    /// <summary>Cards side by side, a whole card apart, so none covers another: rows of ten inside the table frame.</summary>
    public static (int, float, float)[] Row(int count) =>
        Enumerable.Range(0, count).Select(i => (1, 100f + 100f * (i % 10), -300f + 150f * (i / 10))).ToArray();

    public static LevelLine Parse(string line, int index = 0)
    {
        var issues = new List<LineIssue>();
        var parsed = LevelParser.ParseLine(line, index, issues);
        Assert.Empty(issues);
        return parsed!;
    }

    public static LevelRules Rules(string line, int index = 0) => LevelRules.From(Parse(line, index));

    /// <summary>
    /// A deck order that deals <paramref name="table"/> to records 0.. and then draws <paramref name="stock"/> in
    /// order (the first entry is the automatic first draw); every other card lies below them in the stock.
    /// </summary>
    public static int[] Deck(int[] table, int[] stock)
    {
        var deck = new int[54];
        var used = new HashSet<int>(table.Concat(stock));
        Assert.Equal(table.Length + stock.Length, used.Count);
        for (int r = 0; r < table.Length; r++)
        {
            deck[52 - r] = table[r];
        }

        int top = 52 - table.Length;
        for (int k = 0; k < stock.Length; k++)
        {
            deck[top - k] = stock[k];
        }

        var rest = Enumerable.Range(1, 52).Where(c => !used.Contains(c)).GetEnumerator();
        for (int p = top - stock.Length; p >= 1; p--)
        {
            rest.MoveNext();
            deck[p] = rest.Current;
        }

        return deck;
    }

    /// <summary>Replays moves from the start of a round, failing on the first illegal one.</summary>
    public static RoundState Replay(Round round, IEnumerable<Move> moves)
    {
        var s = round.Start();
        foreach (var m in moves)
        {
            Assert.True(round.IsLegal(s, m), $"illegal move {m}");
            round.Apply(ref s, m);
        }

        return s;
    }
}
