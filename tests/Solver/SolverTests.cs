/*
 * Tests the exact search and the decks it is given. Moves claimed as a win are replayed through
 * the round rules, which must agree on the win and the score. Small hand-made decks, whose outcome
 * can be worked out on paper, pin down the score target, the countdown and the joker; the last
 * tests cover the node cap and the refusal of bad decks.
 */
namespace CastleKeys.Tests.Solver;

// Inside the namespace, so that the solver's types win over the game's of the same name.
using CastleKeys.Solver;

public class SolverTests
{
    /// <summary>Levels of every mission, small enough to solve in a blink; level index 9 has the joker.</summary>
    public static TheoryData<string, int> Levels()
    {
        var pyramid = new List<(int, float, float)>();
        for (int layer = 0; layer < 3; layer++)
        {
            // The layers hold 5 x 3, 4 x 2 and 3 x 1 cards, 26 in all, each centred on X 500 and Z
            // 0. A layer therefore lies half a step off the one below: X runs from 340 to 660,
            // then 380 to 620, then 420 to 580.
            for (int i = 0; i < 5 - layer; i++)
            {
                for (int k = 0; k < 3 - layer; k++)
                {
                    pyramid.Add((layer == 2 ? 1 : 0, 500f + 80f * (i - (4 - layer) / 2f), 100f * (k - (2 - layer) / 2f)));
                }
            }
        }

        var table = pyramid.ToArray();
        // Arguments count records from one: the key mission's 2,20 means records 1 and 19, in the
        // bottom and middle layers. A countdown of 1,20 is 80 seconds, or 40 moves at two seconds
        // each.
        return new TheoryData<string, int>
        {
            { Fixtures.Line(0, "0", 1, table), 3 },
            { Fixtures.Line(0, "0", 2, table), 9 },
            { Fixtures.Line(1, "6", 1, table), 9 },
            { Fixtures.Line(2, "1,20", 1, table), 9 },
            { Fixtures.Line(3, "4", 1, table), 9 },
            { Fixtures.Line(4, "2,20", 1, table), 9 },
            { Fixtures.Line(5, "5200", 1, table), 9 },
            { Fixtures.Line(5, "9000", 2, table), 9 },
        };
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_won_line_replays_to_a_win_with_the_score_it_claims(string line, int index)
    {
        var rules = Fixtures.Rules(line, index);
        var solver = new ExactSolver();
        int won = 0;
        for (int d = 0; d < 12; d++)
        {
            int[] Deck(int r) => Deal.ShuffledDeck(Deal.Seed(index, d, r));
            var result = solver.SolveLevel(rules, Deck);
            // A deal without a win has no line to replay; the count after the loop keeps the test
            // from passing with too little checked.
            if (result.Outcome != Outcome.Won)
            {
                continue;
            }

            won++;
            int score = 0;
            for (int r = 0; r < rules.Rounds; r++)
            {
                var round = new Round(rules, Deal.FromDeck(Deck(r), rules.TableCards), r);
                var s = Fixtures.Replay(round, result.Moves[r]);
                Assert.True(round.Cleared(s), $"deal {d} round {r} does not end cleared");
                // Play scores add up over the rounds, but the win bonus is paid once, from the end
                // of the last round.
                score += s.Score + (r == rules.Rounds - 1 ? round.WinBonus(s) : 0);
            }

            Assert.Equal(score, result.Score);
            Assert.True(rules.Mission != Mission.Score || score >= rules.ScoreTarget);
        }

        Assert.True(won >= 6, $"only {won} of 12 deals won");
    }

    [Fact]
    public void A_score_target_is_met_exactly_or_missed()
    {
        // One card, a two on an ace: 100 points, and 50 for each of the 50 cards left in the stock.
        var deck = Fixtures.Deck([2], [1]);
        foreach (var (target, outcome) in new[] { (2600, Outcome.Won), (2650, Outcome.Lost) })
        {
            var rules = Fixtures.Rules(Fixtures.Line(5, target.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, (1, 500f, 0f)));
            var result = new ExactSolver().SolveLevel(rules, _ => deck);

            Assert.Equal(outcome, result.Outcome);
        }
    }

    [Fact]
    public void The_search_takes_the_fastest_line_under_a_countdown()
    {
        // Two cards, a two and a four, on an ace; the stock gives a ten, a three, then others. Playing the two at
        // once and drawing to the three takes four moves; waiting for the three costs one draw more.
        var deck = Fixtures.Deck([2, 4], [1, 10, 3]);
        // Eight seconds allow four moves and seven, rounded down, three. Index 0 matters: with a
        // joker, playing two, joker, four would fit into three moves and the tight level would be
        // won.
        var quick = Fixtures.Rules(Fixtures.Line(2, "0,8", 1, Fixtures.Row(2)));
        var tight = Fixtures.Rules(Fixtures.Line(2, "0,7", 1, Fixtures.Row(2)));

        var won = new ExactSolver().SolveLevel(quick, _ => deck);
        Assert.Equal(Outcome.Won, won.Outcome);
        Assert.Equal([Move.Play(0), Move.Draw, Move.Draw, Move.Play(1)], won.Moves[0]);
        Assert.Equal(Outcome.Lost, new ExactSolver().SolveLevel(tight, _ => deck).Outcome);
    }

    [Fact]
    public void A_king_over_all_its_neighbours_is_lost_without_the_joker_and_won_with_it()
    {
        // Four aces and four queens, the ranks next to a king. They all lie under it, so no draw
        // can bring a card that the king fits.
        int[] neighbours = [1, 14, 27, 40, 12, 25, 38, 51];
        var records = neighbours.Select(_ => (0, 500f, 0f)).Append((1, 500f, 0f)).ToArray();
        var deck = Fixtures.Deck([.. neighbours, 13], [5]);
        var line = Fixtures.Line(0, "0", 1, records);

        var early = new ExactSolver().SolveLevel(Fixtures.Rules(line, 0), _ => deck);
        var late = new ExactSolver().SolveLevel(Fixtures.Rules(line, 9), _ => deck);

        Assert.Equal(Outcome.Lost, early.Outcome);
        Assert.Equal(Outcome.Won, late.Outcome);
        Assert.Contains(Move.Joker, late.Moves[0]);
    }

    [Fact]
    public void The_node_cap_gives_an_unknown_verdict()
    {
        var rules = Fixtures.Rules(Fixtures.Line(0, "0", 1, Fixtures.Row(20)), 9);

        // Twenty cards cannot be cleared within five nodes. The verdict must not be Lost, which
        // FairPlayerTests reads as proof that no win exists.
        var result = new ExactSolver(nodeCap: 5).SolveLevel(rules, r => Deal.ShuffledDeck(Deal.Seed(9, 0, r)));

        Assert.Equal(Outcome.Unknown, result.Outcome);
    }

    [Fact]
    public void A_deck_order_must_hold_every_card_once()
    {
        var deck = Deal.ShuffledDeck(7);
        Assert.Equal(Enumerable.Range(1, 52), deck.Skip(1).Take(52).Order());
        // One card is now in the deck twice and another is missing, while the length stays right.
        deck[5] = deck[6];

        Assert.Throws<ArgumentException>(() => Deal.FromDeck(deck, 10));
        Assert.Throws<ArgumentException>(() => Deal.FromDeck(new int[53], 10));
    }
}
