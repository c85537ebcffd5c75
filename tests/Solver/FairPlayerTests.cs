/*
 * Tests the player that has to choose moves without knowing the face-down cards, on a table of
 * three overlapping peaks. One test plays two decks that differ just in hidden cards and compares
 * the move lists; the other replays the player's moves through the rules and holds its outcome
 * against the exact solver's. Both use level index 9, where the joker is available, and fixed
 * seeds, so a failing deal can be repeated.
 */
namespace CastleKeys.Tests.Solver;

// Inside the namespace, so that the solver's types win over the game's of the same name.
using CastleKeys.Solver;

public class FairPlayerTests
{
    /// <summary>Three peaks of four rows: the back rows face down, the front row face up.</summary>
    private static string PeaksLine(int mission, string argument)
    {
        // Records run row by row from the back, so 0, 1 and 2 are the tops of the peaks and 18 to
        // 29 the front row. Each row starts 40 further left, half the card step: below the top at
        // X 180 lie cards at 140 and 220.
        var records = new List<(int, float, float)>();
        for (int t = 0; t < 4; t++)
        {
            for (int p = 0; p < 3; p++)
            {
                for (int j = 0; j <= t; j++)
                {
                    records.Add((t == 3 ? 1 : 0, 180f + 320f * p + 80f * j - 40f * t, 150f - 50f * t));
                }
            }
        }

        return Fixtures.Line(mission, argument, 1, records.ToArray());
    }

    [Fact]
    public void Face_down_cards_do_not_steer_the_player_until_they_turn_up()
    {
        var rules = Fixtures.Rules(PeaksLine(0, "0"), 9);
        int[] apex = [0, 1, 2];
        for (int d = 0; d < 20; d++)
        {
            // Swap the three apex cards (the last to be uncovered) between two decks: the games must agree move for
            // move until one of those cards is uncovered.
            var a = Deal.ShuffledDeck(Deal.Seed(9, d, 0));
            // Record r is dealt from deck[52 - r], so entries 52, 51 and 50 are the apex cards;
            // the rotation leaves none of them in its old place.
            var b = (int[])a.Clone();
            (b[52], b[51], b[50]) = (a[51], a[50], a[52]);
            var movesA = new List<Move>();
            var movesB = new List<Move>();
            var player = new FairPlayer();
            var roundA = new Round(rules, Deal.FromDeck(a, rules.TableCards));
            var roundB = new Round(rules, Deal.FromDeck(b, rules.TableCards));
            player.PlayRound(roundA, movesA);
            player.PlayRound(roundB, movesB);

            var s = roundA.Start();
            for (int i = 0; i < movesA.Count; i++)
            {
                // Tested before the moves are compared: once an apex is uncovered the games may
                // show different cards, and the lists may part.
                if (apex.Any(r => roundA.Uncovered(s, r)))
                {
                    break;
                }

                Assert.True(i < movesB.Count, $"deal {d}: the second game ended early");
                Assert.Equal(movesA[i], movesB[i]);
                roundA.Apply(ref s, movesA[i]);
            }
        }
    }

    [Fact]
    public void The_player_never_beats_the_exact_search_and_keeps_the_joker_for_an_empty_stock()
    {
        var rules = Fixtures.Rules(PeaksLine(0, "0"), 9);
        var player = new FairPlayer();
        var solver = new ExactSolver();
        int fairWins = 0;
        for (int d = 0; d < 40; d++)
        {
            int[] Deck(int r) => Deal.ShuffledDeck(Deal.Seed(9, d, r));
            var fair = player.PlayLevel(rules, Deck);
            var exact = solver.SolveLevel(rules, Deck);
            var round = new Round(rules, Deal.FromDeck(Deck(0), rules.TableCards));
            var end = Fixtures.Replay(round, fair.Moves[0]);

            Assert.Equal(fair.Outcome == Outcome.Won, round.Cleared(end));
            // Lost means the exact search found that no line wins, so a fair win would contradict
            // it; Unknown proves nothing and is let through.
            Assert.False(fair.Outcome == Outcome.Won && exact.Outcome == Outcome.Lost, $"deal {d}");
            Assert.True(end.Table == 0 || round.Stuck(end) || round.Playable(end) == 0, $"deal {d}: gave up with a move left");
            int joker = fair.Moves[0].ToList().IndexOf(Move.Joker);
            if (joker >= 0)
            {
                var before = Fixtures.Replay(round, fair.Moves[0].Take(joker));
                Assert.True(round.StockEmpty(before), $"deal {d}: joker played with cards in the stock");
            }

            fairWins += fair.Outcome == Outcome.Won ? 1 : 0;
        }

        Assert.InRange(fairWins, 10, 39);
    }
}
