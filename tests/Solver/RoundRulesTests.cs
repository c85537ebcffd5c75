namespace CastleKeys.Tests.Solver;

public class RoundRulesTests
{
    [Theory]
    [MemberData(nameof(RankRuleCases.All), MemberType = typeof(RankRuleCases))]
    public void Ranks_are_neighbours_on_a_cycle_of_thirteen(int baseCard, int card, bool fits)
    {
        Assert.Equal(fits, LevelRules.Neighbours(LevelRules.Rank(card), LevelRules.Rank(baseCard)));
    }

    private static Round Round(string line, int index, int[] table, int[] stock, int roundIndex = 0) =>
        new(Fixtures.Rules(line, index), Deal.FromDeck(Fixtures.Deck(table, stock), table.Length), roundIndex);

    [Fact]
    public void Plays_in_a_row_score_more_and_a_draw_starts_over()
    {
        // Table 2, 3, 4 and 9; the stock gives an ace, then an eight.
        var round = Round(Fixtures.Line(0, "0", 1, Fixtures.Row(4)), 0, [2, 3, 4, 9], [1, 8]);
        var s = Fixtures.Replay(round, [Move.Play(0), Move.Play(1), Move.Play(2)]);

        Assert.Equal((450, 3), (s.Score, s.Streak));
        s = Fixtures.Replay(round, [Move.Play(0), Move.Play(1), Move.Play(2), Move.Draw, Move.Play(3)]);
        Assert.Equal((550, 1, 2, 5), (s.Score, s.Streak, s.Drawn, s.Moves));
        Assert.True(round.Cleared(s));
    }

    [Fact]
    public void A_covered_card_cannot_be_played_whatever_its_rank()
    {
        // Record 1 lies on record 0; both fit the base card (an ace): only the top one may go.
        var round = Round(Fixtures.Line(0, "0", 1, (0, 500f, 0f), (1, 500f, -25f)), 0, [2, 13], [1]);
        var s = round.Start();

        Assert.False(round.CanPlay(s, 0));
        Assert.True(round.CanPlay(s, 1));
        round.Play(ref s, 1);
        Assert.True(round.Uncovered(s, 0));
    }

    [Fact]
    public void The_joker_comes_from_level_six_takes_any_card_and_counts_in_the_streak()
    {
        var line = Fixtures.Line(0, "0", 1, Fixtures.Row(2));
        var early = Round(line, 4, [7, 9], [1]);
        var late = Round(line, 5, [7, 9], [1]);

        Assert.False(early.CanJoker(early.Start()));
        var s = late.Start();
        Assert.False(late.CanPlay(s, 0));
        late.PlayJoker(ref s);
        Assert.True(late.CanPlay(s, 0) && late.CanPlay(s, 1));
        late.Play(ref s, 1);
        Assert.Equal((250, 2, false), (s.Score, s.Streak, s.JokerPending));
        Assert.False(late.CanPlay(s, 0));
        Assert.False(late.CanJoker(s));
        Assert.Equal(0, late.WinBonus(s) - 50 * (late.Rules.StockCards - s.Drawn));
    }

    [Fact]
    public void The_padlock_waits_for_the_key()
    {
        // Key: a king; padlock: a two; both fit the ace, but the two must wait until the king has gone.
        var round = Round(Fixtures.Line(4, "2,1", 1, Fixtures.Row(3)), 0, [13, 2, 14], [1]);
        var s = round.Start();

        Assert.Equal((0, 1), (round.Rules.Key, round.Rules.Padlock));
        Assert.True(round.CanPlay(s, 0));
        Assert.False(round.CanPlay(s, 1));
        s = Fixtures.Replay(round, [Move.Play(0), Move.Play(2), Move.Play(1)]);
        Assert.True(round.Cleared(s));
    }

    [Fact]
    public void The_golden_card_counts_only_inside_a_streak_of_five_since_the_last_draw()
    {
        // Golden card: record 0 (a two). Table 2, 3, 4, 5, 6, 7 in a row; the second stock card is a five.
        var line = Fixtures.Line(3, "1", 1, Fixtures.Row(6));
        var round = Round(line, 0, [2, 3, 4, 5, 6, 7], [1, 18]);

        var four = Fixtures.Replay(round, [Move.Play(0), Move.Play(1), Move.Play(2), Move.Play(3)]);
        var five = Fixtures.Replay(round, [Move.Play(0), Move.Play(1), Move.Play(2), Move.Play(3), Move.Play(4), Move.Play(5)]);
        var broken = Fixtures.Replay(round, [Move.Play(0), Move.Play(1), Move.Play(2), Move.Play(3), Move.Draw, Move.Play(4), Move.Play(5)]);

        Assert.False(four.GoldenMet);
        Assert.True(five.GoldenMet && round.Cleared(five));
        Assert.True(broken.Table == 0 && !round.Cleared(broken));
    }

    [Fact]
    public void A_streak_mission_needs_the_streak_before_the_table_is_clear()
    {
        var line = Fixtures.Line(1, "3", 1, Fixtures.Row(3));
        var round = Round(line, 0, [2, 3, 4], [1, 15]);

        var s = Fixtures.Replay(round, [Move.Play(0), Move.Play(1), Move.Play(2)]);
        var split = Fixtures.Replay(round, [Move.Play(0), Move.Draw, Move.Play(1), Move.Play(2)]);

        Assert.True(round.Cleared(s));
        Assert.False(round.Cleared(split));
    }

    [Theory]
    [InlineData(1, 0, 20, 0, 30)]
    [InlineData(1, 0, 20, 1, 29)]
    [InlineData(1, 0, 20, 2, 30)]
    [InlineData(0, 45, 10, 0, 22)]
    public void The_countdown_allows_two_seconds_a_move_and_the_second_round_pays_for_its_deal(
        int minutes, int seconds, int cards, int round, int moves)
    {
        Assert.Equal(moves, TimeModel.MoveBudget(minutes, seconds, cards, round));
    }

    [Fact]
    public void A_win_pays_the_joker_bonus_and_fifty_a_stock_card()
    {
        var round = Round(Fixtures.Line(0, "0", 1, Fixtures.Row(41)), 7, Enumerable.Range(1, 41).ToArray(), [52]);
        var s = round.Start();

        Assert.Equal(200 + 10 * 50, round.WinBonus(s));
    }

    [Fact]
    public void Stuck_needs_an_empty_stock_no_fitting_card_and_no_joker()
    {
        // All eight neighbours of the only stock card (a king) lie under a five; the other cards lie apart.
        int[] neighbours = [1, 14, 27, 40, 12, 25, 38, 51];
        var rest = Enumerable.Range(1, 52).Except(neighbours).Except([39, 5]).ToArray();
        var records = neighbours.Select(_ => (0, 500f, 0f)).Append((1, 500f, 0f))
            .Concat(rest.Select((_, i) => (1, 20f + 80f * (i % 12), new[] { -300f, -150f, 150f, 300f }[i / 12])))
            .ToArray();
        var line = Fixtures.Line(0, "0", 1, records);
        int[] table = [.. neighbours, 5, .. rest];
        var early = Round(line, 0, table, [39]);
        var late = Round(line, 9, table, [39]);

        Assert.Equal(0UL, early.Playable(early.Start()));
        Assert.True(early.Stuck(early.Start()));
        Assert.False(late.Stuck(late.Start()));
        var s = late.Start();
        late.PlayJoker(ref s);
        Assert.Equal(1UL << 8, late.Playable(s) & 0x1FF);
        Assert.False(late.Stuck(s));
    }

    /// <summary>Moves, then undos: (mission, argument, joker level, moves, undos) and what the state must be after them.</summary>
    public static TheoryData<string, int, string, int, (int Score, int Streak, int Drawn, bool Joker, bool Golden, bool Key, int Left)> UndoCases => new()
    {
        // A play given back: its score and one step of the streak, the card back on the table.
        { "0|0", 0, "p0 p1 u", 1, (100, 1, 1, false, false, false, 3) },
        // A drawn card given back costs 100 and the streak stays broken.
        { "0|0", 0, "p0 p1 d u", 1, (150, 0, 1, false, false, false, 2) },
        // ... but never below 0.
        { "0|0", 0, "p0 d d u u", 2, (0, 0, 1, false, false, false, 3) },
        // The joker given back can be played again.
        { "0|0", 7, "j u", 1, (0, 0, 1, false, false, false, 4) },
        // The key stays with the player when the key card is taken back.
        { "4|1,2", 0, "p0 u", 1, (0, 0, 1, false, false, true, 4) },
        // The golden card's mission, met, is lost with the golden card itself, and kept when a later card goes back.
        { "3|1", 0, "p0 p1 p2 p3 p4 u", 1, (700, 4, 1, false, true, false, 1) },
        { "3|1", 0, "p0 p1 p2 p3 p4 u u u u u", 5, (0, 0, 1, false, false, false, 5) },
    };

    [Theory]
    [MemberData(nameof(UndoCases))]
    public void Undo_goes_back_a_move_at_a_time_at_the_games_cost(string mission, int level, string moves, int undos,
        (int Score, int Streak, int Drawn, bool Joker, bool Golden, bool Key, int Left) expected)
    {
        var parts = mission.Split('|');
        // Table 2, 3, 4, 5, 6 in a row (five for the golden card's streak, four otherwise); the stock gives an ace, then a nine.
        int cards = parts[0] == "3" ? 5 : 4;
        var round = Round(Fixtures.Line(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1], 1, Fixtures.Row(cards)), level,
            [.. Enumerable.Range(2, cards)], [1, 9]);
        var play = new RoundPlay(round);
        var history = new List<RoundState> { play.State };
        foreach (var m in moves.Split(' '))
        {
            if (m == "u")
            {
                Assert.True(play.Undo());
                history.RemoveAt(history.Count - 1);
                // Back on the table, in the stock and on the base: exactly what it was before the move.
                var was = history[^1];
                Assert.Equal((was.Table, was.Drawn, was.BaseRank, was.JokerPending, was.JokerUsed), (play.State.Table, play.State.Drawn, play.State.BaseRank, play.State.JokerPending, play.State.JokerUsed));
                continue;
            }
            var move = m[0] switch
            {
                'p' => Move.Play(m[1] - '0'),
                'd' => Move.Draw,
                _ => Move.Joker,
            };
            Assert.True(play.Make(move), $"{m} refused");
            history.Add(play.State);
        }

        var s = play.State;
        int left = System.Numerics.BitOperations.PopCount(s.Table);
        Assert.Equal(expected, (s.Score, s.Streak, s.Drawn, s.JokerUsed, s.GoldenMet, s.KeyTaken, left));
        Assert.Equal(moves.Split(' ').Count(m => m != "u") - undos, play.Depth);
    }

    [Fact]
    public void Nothing_to_undo_at_the_start_and_an_illegal_move_changes_nothing()
    {
        var round = Round(Fixtures.Line(0, "0", 1, Fixtures.Row(2)), 0, [2, 7], [1]);
        var play = new RoundPlay(round);
        var start = play.State;

        Assert.False(play.Undo());
        Assert.False(play.Make(Move.Play(1)));
        Assert.False(play.Make(Move.Joker));
        Assert.Equal(start, play.State);
        Assert.Equal(0, play.Depth);
    }
}
