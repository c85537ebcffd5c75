using System.Numerics;

namespace CastleKeys.Solver;

public enum Outcome
{
    Won,
    Lost,
    Unknown,
}

/// <summary>The verdict on one round or one level; <see cref="Moves"/> is a winning line when it is won.</summary>
public sealed record SolveResult(Outcome Outcome, IReadOnlyList<IReadOnlyList<Move>> Moves, int Score, long Nodes);

/// <summary>
/// The search that knows the whole shuffle: depth first over plays, draws and the joker, with a transposition
/// table of positions proven lost and a cap on the nodes it visits (beyond it the verdict is Unknown).
/// For a score target it keeps, per position, the smallest further score proven out of reach.
/// One instance per thread; its tables are reused from deal to deal.
/// </summary>
public sealed class ExactSolver
{
    public const long DefaultNodeCap = 400_000;

    /// <summary>The transposition table's size as a power of two: 2^20 entries (24 MB) for the level tools.</summary>
    public const int DefaultTableBits = 20;
    private const int Probe = 8;

    private readonly int _mask;
    private readonly ulong[] _keyA;
    private readonly ulong[] _keyB;
    private readonly int[] _value;
    private readonly int[] _stamp;
    private readonly Move[] _path = new Move[128];
    private readonly int[] _stockRanksFrom = new int[54];
    private int _generation;

    private Round _round = null!;
    private long _nodes;
    private long _cap;
    private long _limit;
    private bool _aborted;
    private bool _scoring;
    private bool _bonus;
    private int _target;
    private List<Move>? _found;
    private bool _noise;
    private ulong _rng;
    private int _foundScore;

    /// <param name="tableBits">The table holds 2^tableBits positions; a search capped at a few hundred thousand
    /// nodes (the game's hints and checks) needs no more than 2^18 (6 MB).</param>
    public ExactSolver(long nodeCap = DefaultNodeCap, int tableBits = DefaultTableBits)
    {
        NodeCap = nodeCap;
        int bits = Math.Clamp(tableBits, 10, 24);
        _mask = (1 << bits) - 1;
        _keyA = new ulong[1 << bits];
        _keyB = new ulong[1 << bits];
        _value = new int[1 << bits];
        _stamp = new int[1 << bits];
    }

    public long NodeCap { get; }

    /// <summary>Solves every round of a level; <paramref name="deckForRound"/> gives the deck order of each round.</summary>
    public SolveResult SolveLevel(LevelRules rules, Func<int, int[]> deckForRound)
    {
        var lines = new List<IReadOnlyList<Move>>();
        long nodes = 0;
        int total = 0;

        // With a score target over several rounds, the rounds before the last play for their best score. When
        // the search runs out of nodes first, the best line it found still counts (it is a real line), but a
        // last round that then misses the target proves nothing.
        bool provisional = false;
        for (int r = 0; r < rules.Rounds; r++)
        {
            var round = new Round(rules, Deal.FromDeck(deckForRound(r), rules.TableCards), r);
            bool last = r == rules.Rounds - 1;
            SolveResult res;
            if (rules.Mission != Mission.Score)
            {
                res = SolveRound(round, null, last);
            }
            else if (last)
            {
                res = SolveRound(round, rules.ScoreTarget - total, true);
            }
            else
            {
                res = BestRound(round, false);
                if (res.Outcome == Outcome.Unknown && res.Moves.Count > 0)
                {
                    provisional = true;
                    res = res with { Outcome = Outcome.Won };
                }
            }

            nodes += res.Nodes;
            if (res.Outcome != Outcome.Won)
            {
                var outcome = res.Outcome == Outcome.Lost && provisional ? Outcome.Unknown : res.Outcome;
                return new SolveResult(outcome, lines, total, nodes);
            }

            lines.Add(res.Moves[0]);
            total += res.Score;
        }

        return new SolveResult(Outcome.Won, lines, total, nodes);
    }

    /// <summary>
    /// Searches one round for a won line. With <paramref name="scoreTarget"/> the line must also reach that score
    /// (counting the win bonuses when <paramref name="withBonus"/>). The score reported includes the bonuses
    /// when <paramref name="withBonus"/>.
    /// </summary>
    public SolveResult SolveRound(Round round, int? scoreTarget, bool withBonus) =>
        SolveFrom(round, round.Start(), scoreTarget, withBonus);

    /// <summary>
    /// Searches on from a state part way through the round (a live table, for a hint). The score target counts
    /// from the state's own score, which is why a caller may give the state the whole level's score so far.
    /// </summary>
    public SolveResult SolveFrom(Round round, in RoundState start, int? scoreTarget, bool withBonus, long? nodeCap = null)
    {
        Begin(round, scoreTarget.HasValue, withBonus);
        _limit = Math.Min(nodeCap ?? NodeCap, NodeCap);
        _target = scoreTarget ?? 0;
        bool won = Run(start);
        return Finish(won);
    }

    /// <summary>The highest score a won line of the round can reach: any won line first, then a binary search on the score.</summary>
    public SolveResult BestRound(Round round, bool withBonus)
    {
        Begin(round, true, withBonus);
        _target = 0;
        if (!Run(round.Start()))
        {
            return new SolveResult(_aborted ? Outcome.Unknown : Outcome.Lost, [], 0, _nodes);
        }

        var best = _found!;
        int low = _foundScore;
        var start = round.Start();
        int high = UpperBound(start, round.Rules.TableCards);
        while (low < high && !_aborted)
        {
            // Scores move in steps of 50; try the middle step above the best line found so far.
            int mid = low + 50 * Math.Max(1, (high - low) / 100);
            _target = mid;
            if (Run(round.Start()))
            {
                best = _found!;
                low = _foundScore;
            }
            else
            {
                high = mid - 50;
            }
        }

        return _aborted
            ? new SolveResult(Outcome.Unknown, [best], low, _nodes)
            : new SolveResult(Outcome.Won, [best], low, _nodes);
    }

    /// <summary>
    /// Short searches with a shuffled move order find most won lines long before one long search would get out of
    /// a bad early choice; each run is given twice the nodes of the one before, and every position proven lost
    /// stays in the table for the runs after it. The last run goes on to the node cap.
    /// </summary>
    private bool Run(RoundState start)
    {
        long slice = 1000;
        for (int restart = 0; ; restart++)
        {
            _cap = Math.Min(_nodes + slice, _limit);
            _aborted = false;
            _noise = restart > 0;
            _rng = 0x2545F4914F6CDD1DUL * (ulong)(restart + 1);
            var s = start;
            if (Search(ref s, 0))
            {
                return true;
            }

            if (!_aborted || _cap >= _limit)
            {
                return false;
            }

            slice *= 2;
        }
    }

    private int Noise(int range)
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 7;
        _rng ^= _rng << 17;
        return (int)(_rng % (ulong)range);
    }

    private void Begin(Round round, bool scoring, bool withBonus)
    {
        _round = round;
        _nodes = 0;
        _cap = NodeCap;
        _limit = NodeCap;
        _aborted = false;
        _scoring = scoring;
        _bonus = withBonus;
        _found = null;
        _foundScore = 0;
        var stock = round.Deal.StockRank;
        _stockRanksFrom[stock.Length] = 0;
        for (int k = stock.Length - 1; k >= 0; k--)
        {
            _stockRanksFrom[k] = _stockRanksFrom[k + 1] | (1 << stock[k]);
        }

        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
    }

    private SolveResult Finish(bool won)
    {
        if (won)
        {
            return new SolveResult(Outcome.Won, [_found!], _foundScore, _nodes);
        }

        return new SolveResult(_aborted ? Outcome.Unknown : Outcome.Lost, [], 0, _nodes);
    }

    /// <summary>Searches on after one move: true when it led to a won line, false when the node cap ended the
    /// search, null when the search goes on with the next move.</summary>
    private bool? TryMove(in RoundState s, Move move, int depth)
    {
        var next = s;
        _round.Apply(ref next, move);
        _path[depth] = move;
        if (Search(ref next, depth + 1))
        {
            return true;
        }

        return _aborted ? false : null;
    }

    private bool Search(ref RoundState s, int depth)
    {
        if (++_nodes > _cap)
        {
            _aborted = true;
            return false;
        }

        var round = _round;
        var rules = round.Rules;
        int need = _scoring ? _target - s.Score : 0;

        if (s.Table == 0)
        {
            if (!round.MissionMet(s))
            {
                return false;
            }

            int bonus = _bonus ? round.WinBonus(s) : 0;
            if (_scoring && bonus < need)
            {
                return false;
            }

            _found = new List<Move>(_path.AsSpan(0, depth).ToArray());
            _foundScore = s.Score + bonus;
            return true;
        }

        int left = BitOperations.PopCount(s.Table);
        if (s.Moves + left > round.MoveBudget)
        {
            return false;
        }

        if (_scoring && UpperBound(s, left) < need)
        {
            return false;
        }

        if (Orphans(s) > (round.CanJoker(s) ? 1 : 0))
        {
            return false;
        }

        ulong ka = s.Table | ((ulong)s.Drawn << 52);
        ulong kb = PackRest(s, rules);
        int slot = Find(ka, kb);
        if (slot >= 0 && need >= _value[slot])
        {
            return false;
        }

        // Plays first, those that free the most cards ahead of the rest.
        ulong playable = round.Playable(s);
        Span<int> order = stackalloc int[64];
        Span<int> weight = stackalloc int[64];
        int count = 0;
        while (playable != 0)
        {
            int r = BitOperations.TrailingZeroCount(playable);
            playable &= playable - 1;
            int w = Frees(s.Table, r, rules) * 16 + (_noise ? Noise(24) : 0);
            int k = count++;
            while (k > 0 && weight[k - 1] < w)
            {
                order[k] = order[k - 1];
                weight[k] = weight[k - 1];
                k--;
            }

            order[k] = r;
            weight[k] = w;
        }

        bool drawFirst = _noise && round.CanDraw(s) && Noise(6) == 0;
        if (drawFirst)
        {
            if (TryMove(s, Move.Draw, depth) is bool done)
            {
                return done;
            }
        }

        for (int i = 0; i < count; i++)
        {
            if (TryMove(s, Move.Play(order[i]), depth) is bool done)
            {
                return done;
            }
        }

        if (!drawFirst && round.CanDraw(s))
        {
            if (TryMove(s, Move.Draw, depth) is bool done)
            {
                return done;
            }
        }

        if (round.CanJoker(s))
        {
            if (TryMove(s, Move.Joker, depth) is bool done)
            {
                return done;
            }
        }

        Store(slot, ka, kb, need);
        return false;
    }

    /// <summary>
    /// A card can only be played onto a neighbour (the base card, another card still on the table, a card still in
    /// the stock) or onto the joker. Counts the cards left whose two neighbour ranks are all gone: more than the
    /// joker can take means the round is lost.
    /// </summary>
    private int Orphans(in RoundState s)
    {
        var round = _round;
        int tableRanks = 0;
        ulong t = s.Table;
        while (t != 0)
        {
            int r = BitOperations.TrailingZeroCount(t);
            t &= t - 1;
            tableRanks |= 1 << round.Deal.TableRank[r];
        }

        int sources = tableRanks | _stockRanksFrom[s.Drawn] | (s.JokerPending ? 0x1FFF : 1 << s.BaseRank);
        int reach = ((sources << 1) | (sources >> 1) | (sources >> 12) | (sources << 12)) & 0x1FFF;
        int lonely = tableRanks & ~reach;
        if (lonely == 0)
        {
            return 0;
        }

        int orphans = 0;
        t = s.Table;
        while (t != 0)
        {
            int r = BitOperations.TrailingZeroCount(t);
            t &= t - 1;
            orphans += (lonely >> round.Deal.TableRank[r]) & 1;
        }

        return orphans;
    }

    /// <summary>Every card left played in one unbroken streak with the joker, plus every bonus still possible.</summary>
    private int UpperBound(in RoundState s, int left)
    {
        var round = _round;
        int plays = left + (round.CanJoker(s) ? 1 : 0);
        int bound = plays * Scoring.PlayBase + Scoring.PerStreakStep * (plays * s.Streak + plays * (plays - 1) / 2);
        if (_bonus)
        {
            bound += (round.Rules.HasJoker && !s.JokerUsed ? Scoring.JokerBonus : 0) + Scoring.StockCardBonus * (round.Rules.StockCards - s.Drawn);
        }

        return bound;
    }

    private static int Frees(ulong table, int r, LevelRules rules)
    {
        ulong after = table & ~(1UL << r);
        int freed = 0;
        ulong t = after;
        while (t != 0)
        {
            int j = BitOperations.TrailingZeroCount(t);
            t &= t - 1;
            if ((rules.Cover[j] & (1UL << r)) != 0 && (rules.Cover[j] & after) == 0)
            {
                freed++;
            }
        }

        return freed;
    }

    /// <summary>What besides the table and the stock decides the rest of the round, reduced to what the mission reads.</summary>
    private ulong PackRest(in RoundState s, LevelRules rules)
    {
        int streak = 0;
        bool gold = false, goldenMet = false, streakMet = false;
        switch (rules.Mission)
        {
            case Mission.Score:
                streak = s.Streak;
                break;
            case Mission.Streak:
                streakMet = s.StreakMet;
                streak = streakMet ? 0 : s.Streak;
                break;
            case Mission.GoldenCard:
                goldenMet = s.GoldenMet;
                if (!goldenMet)
                {
                    streak = Math.Min(s.Streak, 5);
                    gold = s.GoldSinceDraw;
                }

                break;
        }

        ulong b = s.JokerPending ? 13UL : (ulong)s.BaseRank;
        b |= (s.JokerUsed ? 1UL : 0) << 4;
        b |= (gold ? 1UL : 0) << 5;
        b |= (goldenMet ? 1UL : 0) << 6;
        b |= (streakMet ? 1UL : 0) << 7;
        b |= (ulong)streak << 8;
        return b;
    }

    private int Find(ulong a, ulong b)
    {
        int mask = _mask;
        int h = Hash(a, b) & mask;
        for (int i = 0; i < Probe; i++)
        {
            int slot = (h + i) & mask;
            if (_stamp[slot] != _generation)
            {
                return -1;
            }

            if (_keyA[slot] == a && _keyB[slot] == b)
            {
                return slot;
            }
        }

        return -1;
    }

    private void Store(int slot, ulong a, ulong b, int need)
    {
        if (_aborted)
        {
            return;
        }

        if (slot >= 0)
        {
            _value[slot] = Math.Min(_value[slot], need);
            return;
        }

        int mask = _mask;
        int h = Hash(a, b) & mask;
        int target = (h + Probe - 1) & mask;
        for (int i = 0; i < Probe; i++)
        {
            int s = (h + i) & mask;
            if (_stamp[s] != _generation)
            {
                target = s;
                break;
            }
        }

        _keyA[target] = a;
        _keyB[target] = b;
        _value[target] = need;
        _stamp[target] = _generation;
    }

    private static int Hash(ulong a, ulong b)
    {
        ulong h = (a * 0x9E3779B97F4A7C15UL) ^ (b * 0xC2B2AE3D27D4EB4FUL);
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        return (int)(h >> 32);
    }
}
