using System.Numerics;

namespace CastleKeys.RuleBook;

public enum MoveKind : byte
{
    Play,
    Draw,
    Joker,
}

/// <summary>A player's move: play a table record, draw from the stock, or play the joker.</summary>
public readonly record struct Move(MoveKind Kind, int Record = -1)
{
    public static Move Draw => new(MoveKind.Draw);

    public static Move Joker => new(MoveKind.Joker);

    public static Move Play(int record) => new(MoveKind.Play, record);

    public override string ToString() => Kind switch
    {
        MoveKind.Play => $"play {Record + 1}",
        MoveKind.Draw => "draw",
        _ => "joker",
    };
}

/// <summary>
/// The state of one round after the first automatic draw. Streak, score and the mission flags follow the moves;
/// the table check's mission test runs after every move, as it does once the cards have settled. The game's own
/// table turns into one of these through the controller's bridge, so the keyboard, the hints and the winnable-deal
/// check judge the live table by these rules.
/// </summary>
public struct RoundState
{
    /// <summary>Records still on the table (bit r).</summary>
    public ulong Table;

    /// <summary>Cards taken from the stock, the automatic first draw included.</summary>
    public int Drawn;

    public int BaseRank;
    public bool JokerPending;
    public bool JokerUsed;
    public int Streak;
    public int Score;
    public bool GoldSinceDraw;
    public bool GoldenMet;
    public bool StreakMet;

    /// <summary>The key has been played this round; the player keeps it even when the key card is taken back.</summary>
    public bool KeyTaken;

    /// <summary>Moves made by the player (the automatic first draw is not one).</summary>
    public int Moves;
}

/// <summary>The rules of play for one round of one level on one deal.</summary>
public sealed class Round
{
    public Round(LevelRules rules, Deal deal, int roundIndex = 0)
    {
        Rules = rules;
        Deal = deal;
        RoundIndex = roundIndex;
        MoveBudget = rules.MoveBudget(roundIndex);
    }

    public LevelRules Rules { get; }
    public Deal Deal { get; }
    public int RoundIndex { get; }
    public int MoveBudget { get; }

    public RoundState Start() => new()
    {
        Table = Rules.FullTable,
        Drawn = 1,
        BaseRank = Deal.StockRank[0],
    };

    public bool StockEmpty(in RoundState s) => s.Drawn >= Rules.StockCards;

    public bool Uncovered(in RoundState s, int r) => (Rules.Cover[r] & s.Table) == 0;

    /// <summary>Whether the card can go onto the base card (the padlock refuses to leave before the key).</summary>
    public bool CanPlay(in RoundState s, int r)
    {
        if ((s.Table & (1UL << r)) == 0 || (Rules.Cover[r] & s.Table) != 0)
        {
            return false;
        }

        if (r == Rules.Padlock && !s.KeyTaken)
        {
            return false;
        }

        return s.JokerPending || LevelRules.Neighbours(Deal.TableRank[r], s.BaseRank);
    }

    public bool CanDraw(in RoundState s) => !StockEmpty(s);

    public bool CanJoker(in RoundState s) => Rules.HasJoker && !s.JokerUsed;

    /// <summary>Uncovered table cards that can be played now, as a set of records.</summary>
    public ulong Playable(in RoundState s)
    {
        ulong result = 0, t = s.Table;
        while (t != 0)
        {
            int r = BitOperations.TrailingZeroCount(t);
            t &= t - 1;
            if (CanPlay(s, r))
            {
                result |= 1UL << r;
            }
        }

        return result;
    }

    public void Play(ref RoundState s, int r)
    {
        s.Table &= ~(1UL << r);
        s.BaseRank = Deal.TableRank[r];
        s.JokerPending = false;
        if (r == Rules.Golden)
        {
            s.GoldSinceDraw = true;
        }

        if (r == Rules.Key)
        {
            s.KeyTaken = true;
        }

        Scored(ref s);
    }

    public void PlayJoker(ref RoundState s)
    {
        s.JokerUsed = true;
        s.JokerPending = true;
        Scored(ref s);
    }

    public void Draw(ref RoundState s)
    {
        s.BaseRank = Deal.StockRank[s.Drawn];
        s.Drawn++;
        s.JokerPending = false;
        s.Streak = 0;
        s.GoldSinceDraw = false;
        s.Moves++;
    }

    public void Apply(ref RoundState s, Move m)
    {
        switch (m.Kind)
        {
            case MoveKind.Play:
                Play(ref s, m.Record);
                break;
            case MoveKind.Draw:
                Draw(ref s);
                break;
            default:
                PlayJoker(ref s);
                break;
        }
    }

    public bool IsLegal(in RoundState s, Move m) => m.Kind switch
    {
        MoveKind.Play => m.Record >= 0 && m.Record < Rules.TableCards && CanPlay(s, m.Record),
        MoveKind.Draw => CanDraw(s),
        _ => CanJoker(s),
    };

    /// <summary>The table is clear and the round's mission is met (the score of mission 5 is judged at the end).</summary>
    public bool Cleared(in RoundState s) => s.Table == 0 && MissionMet(s);

    public bool MissionMet(in RoundState s) => Rules.Mission switch
    {
        Mission.Streak => s.StreakMet,
        Mission.GoldenCard => s.GoldenMet,
        Mission.Countdown => s.Moves <= MoveBudget,
        _ => true,
    };

    /// <summary>Stuck: no card to play, nothing to draw, no joker. The padlock counts as playable by rank alone.</summary>
    public bool Stuck(in RoundState s)
    {
        if (s.Table == 0 || !StockEmpty(s) || CanJoker(s))
        {
            return false;
        }

        ulong t = s.Table;
        while (t != 0)
        {
            int r = BitOperations.TrailingZeroCount(t);
            t &= t - 1;
            if (Uncovered(s, r) && (s.JokerPending || LevelRules.Neighbours(Deal.TableRank[r], s.BaseRank)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Takes back <paramref name="undone"/>, the last move made from <paramref name="before"/> to <paramref name="now"/>:
    /// the table, the stock, the base card and the joker return to what they were before it. A play gives back what
    /// it scored and one step of the streak; a drawn card goes back to the stock for <see cref="Scoring.UndoDrawCost"/>
    /// and the streak stays broken. The score never drops below 0: a state that is to undo like the game holds the
    /// level's whole score so far (see <see cref="RoundPlay"/>). What the player has achieved stays: a streak mission met, the golden card's
    /// mission (unless the golden card itself is taken back) and the key.
    /// </summary>
    public RoundState Undo(in RoundState before, in RoundState now, Move undone)
    {
        var s = before;
        s.Moves = now.Moves;
        s.StreakMet = now.StreakMet;
        s.KeyTaken = now.KeyTaken;
        s.GoldenMet = now.GoldenMet;
        s.GoldSinceDraw = now.GoldSinceDraw;
        if (undone.Kind == MoveKind.Draw)
        {
            s.Score = Math.Max(0, now.Score - Scoring.UndoDrawCost);
            s.Streak = 0;
            return s;
        }

        s.Score = Math.Max(0, now.Score - Scoring.Play(now.Streak - 1));
        s.Streak = Math.Max(0, now.Streak - 1);
        if (undone.Kind == MoveKind.Play && undone.Record == Rules.Golden)
        {
            s.GoldenMet = false;
            s.GoldSinceDraw = false;
        }

        return s;
    }

    /// <summary>Joker bonus and stock bonus, paid at the win of the last round.</summary>
    public int WinBonus(in RoundState s) =>
        (Rules.HasJoker && !s.JokerUsed ? Scoring.JokerBonus : 0) + Scoring.StockCardBonus * (Rules.StockCards - s.Drawn);

    private void Scored(ref RoundState s)
    {
        s.Score += Scoring.Play(s.Streak);
        s.Streak++;
        s.Moves++;
        if (Rules.Mission == Mission.Streak && s.Streak >= Rules.StreakTarget)
        {
            s.StreakMet = true;
        }

        if (s.Streak >= Scoring.GoldenStreak && s.GoldSinceDraw)
        {
            s.GoldenMet = true;
        }
    }
}

/// <summary>
/// A round as it is played: the state now and a stack of the states before each move, so that undo goes back
/// through them one move at a time. The automatic first draw is not a move and cannot be taken back.
/// </summary>
public sealed class RoundPlay
{
    private readonly Stack<(RoundState Before, Move Move)> _undo = new();

    /// <summary>A round from its start; <paramref name="scoreSoFar"/> is what earlier rounds of the level scored.</summary>
    public RoundPlay(Round round, int scoreSoFar = 0)
        : this(round, round.Start() with { Score = scoreSoFar })
    {
    }

    public RoundPlay(Round round, RoundState state)
    {
        Round = round;
        State = state;
    }

    public Round Round { get; }

    public RoundState State { get; private set; }

    /// <summary>Moves that can be taken back.</summary>
    public int Depth => _undo.Count;

    /// <summary>Makes <paramref name="move"/> when it is legal; false (nothing changes) when it is not.</summary>
    public bool Make(Move move)
    {
        var s = State;
        if (!Round.IsLegal(s, move))
        {
            return false;
        }

        _undo.Push((s, move));
        Round.Apply(ref s, move);
        State = s;
        return true;
    }

    /// <summary>Takes back the last move; false when there is none.</summary>
    public bool Undo()
    {
        if (_undo.Count == 0)
        {
            return false;
        }

        var (before, move) = _undo.Pop();
        State = Round.Undo(before, State, move);
        return true;
    }
}
