using System.Numerics;

namespace CastleKeys.Solver;

/// <summary>
/// A careful player who sees only what the table shows: the uncovered cards and the cards dealt face up, never
/// a face-down card nor the order of the stock. Before every move it looks ahead through the cards it can see
/// and picks the line of plays that runs longest and turns up the most cards, with the mission in mind (the
/// streak to reach, the golden card inside a streak of five, the key before the padlock). It draws only when no
/// card can be played and keeps the joker for the end, when the stock is empty, or for the one play that meets a
/// streak mission.
/// </summary>
public sealed class FairPlayer
{
    public const int PlanNodeCap = 3000;

    private const int PlayValue = 10;
    private const int RevealValue = 4;
    private const int MissionValue = 1000;

    private Round _round = null!;
    private ulong _known;
    private int _nodes;
    private int _bestValue;
    private Move _bestFirst;
    private bool _allowJoker;

    /// <summary>Plays every round of a level; the score carries over and the bonuses are paid at the end.</summary>
    public SolveResult PlayLevel(LevelRules rules, Func<int, int[]> deckForRound)
    {
        int total = 0;
        var lines = new List<IReadOnlyList<Move>>();
        for (int r = 0; r < rules.Rounds; r++)
        {
            var round = new Round(rules, Deal.FromDeck(deckForRound(r), rules.TableCards), r);
            var moves = new List<Move>();
            var s = PlayRound(round, moves);
            lines.Add(moves);
            total += s.Score;
            if (!round.Cleared(s))
            {
                return new SolveResult(Outcome.Lost, lines, total, 0);
            }

            if (r == rules.Rounds - 1)
            {
                total += round.WinBonus(s);
            }
        }

        bool won = rules.Mission != Mission.Score || total >= rules.ScoreTarget;
        return new SolveResult(won ? Outcome.Won : Outcome.Lost, lines, total, 0);
    }

    /// <summary>Plays one round to its end (clear table or no move left); returns the final state.</summary>
    public RoundState PlayRound(Round round, List<Move>? moves = null)
    {
        _round = round;
        var rules = round.Rules;
        var s = round.Start();
        ulong faceUp = 0;
        for (int r = 0; r < rules.TableCards; r++)
        {
            if (rules.FaceUp[r])
            {
                faceUp |= 1UL << r;
            }
        }

        while (s.Table != 0)
        {
            // What the player can see: every uncovered card (it has turned up) and the cards dealt face up.
            _known = faceUp | Uncovered(s);
            var move = Choose(s);
            if (move is null)
            {
                break;
            }

            round.Apply(ref s, move.Value);
            moves?.Add(move.Value);
            if (s.Moves > round.MoveBudget)
            {
                break;
            }
        }

        return s;
    }

    /// <summary>The move this player would make from a state part way through the round (null: none is left).</summary>
    public Move? ChooseFrom(Round round, in RoundState s)
    {
        _round = round;
        ulong faceUp = 0;
        for (int r = 0; r < round.Rules.TableCards; r++)
        {
            if (round.Rules.FaceUp[r])
            {
                faceUp |= 1UL << r;
            }
        }

        _known = faceUp | Uncovered(s);
        return s.Table == 0 ? null : Choose(s);
    }

    private Move? Choose(in RoundState s)
    {
        var round = _round;
        var rules = round.Rules;
        bool missionPending = (rules.Mission == Mission.Streak && !s.StreakMet) ||
                              (rules.Mission == Mission.GoldenCard && !s.GoldenMet);

        // A line without the joker first; the joker joins the look-ahead only when the stock is spent or it
        // would meet the streak the mission asks for.
        var plain = Plan(s, false);
        if (round.CanJoker(s) && (round.StockEmpty(s) || missionPending))
        {
            var withJoker = Plan(s, true);
            bool needed = plain is null && round.StockEmpty(s);
            bool meetsMission = withJoker is { } w && w.Value >= MissionValue && (plain is null || plain.Value.Value < MissionValue);
            if (withJoker is not null && (needed || meetsMission))
            {
                return withJoker.Value.First;
            }
        }

        if (plain is not null)
        {
            return plain.Value.First;
        }

        if (round.CanDraw(s))
        {
            return Move.Draw;
        }

        return round.CanJoker(s) ? Move.Joker : null;
    }

    private (Move First, int Value)? Plan(in RoundState s, bool allowJoker)
    {
        _nodes = 0;
        _bestValue = int.MinValue;
        _allowJoker = allowJoker;
        Look(s, 0, 0, default, 0);
        return _bestValue == int.MinValue ? null : (_bestFirst, _bestValue);
    }

    private void Look(RoundState s, int plays, int reveals, Move first, int depth)
    {
        var round = _round;
        var rules = round.Rules;
        _nodes++;
        bool any = false;
        ulong candidates = round.Playable(s) & _known;
        while (candidates != 0 && _nodes < PlanNodeCap)
        {
            int r = BitOperations.TrailingZeroCount(candidates);
            candidates &= candidates - 1;
            any = true;
            var next = s;
            round.Play(ref next, r);
            int turned = BitOperations.PopCount(Uncovered(next) & ~Uncovered(s) & ~_known);
            Look(next, plays + 1, reveals + turned, depth == 0 ? Move.Play(r) : first, depth + 1);
        }

        if (!any && _allowJoker && round.CanJoker(s) && _nodes < PlanNodeCap)
        {
            any = true;
            var next = s;
            round.PlayJoker(ref next);
            Look(next, plays + 1, reveals, depth == 0 ? Move.Joker : first, depth + 1);
        }

        if (any || depth == 0)
        {
            return;
        }

        int value = plays * PlayValue + reveals * RevealValue;
        if (rules.Mission == Mission.Streak && s.StreakMet)
        {
            value += MissionValue;
        }
        else if (rules.Mission == Mission.GoldenCard)
        {
            if (s.GoldenMet)
            {
                value += MissionValue;
            }
            else if (s.GoldSinceDraw)
            {
                // The golden card spent in a streak too short to count.
                value -= 3 * PlayValue;
            }
        }

        if (s.Table == 0 && round.MissionMet(s))
        {
            value += 2 * MissionValue;
        }

        if (value > _bestValue)
        {
            _bestValue = value;
            _bestFirst = first;
        }
    }

    private ulong Uncovered(in RoundState s)
    {
        ulong result = 0, t = s.Table;
        var cover = _round.Rules.Cover;
        while (t != 0)
        {
            int r = BitOperations.TrailingZeroCount(t);
            t &= t - 1;
            if ((cover[r] & s.Table) == 0)
            {
                result |= 1UL << r;
            }
        }

        return result;
    }
}
