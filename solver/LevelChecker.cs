/*
 * Measures how hard the levels are by playing them. Check parses the level text, sets aside each
 * level that has an issue, then plays the same seeded deals of the rest twice in parallel: once
 * with the exact search, once with the fair player. Results land in flat arrays with one slot per
 * level and deal, which are then folded into per-level stats, room medians and a list of failures.
 * ExactOutcomes and FairGames replay a chosen range of those deals for a single level.
 */
using System.Diagnostics;

namespace CastleKeys.Solver;

/// <summary>The fair win rate a room's median must fall in: gentle at the start, hard at the end.</summary>
public readonly record struct Band(double Low, double High)
{
    public bool Contains(double rate) => rate >= Low && rate <= High;
}

/// <summary>
/// A band's position in Rooms is its zero-based room number, so the order matters, and the array's
/// length sets how many rooms Check judges.
/// </summary>
public static class DifficultyBands
{
    /// <summary>Every level must be winnable with the whole shuffle known in at least this share of deals.</summary>
    public const double MinExactWinRate = 0.90;

    /// <summary>Fair win rate bands of the room medians, room 1 first.</summary>
    public static readonly Band[] Rooms =
    [
        new(0.70, 1.00),
        new(0.62, 0.92),
        new(0.56, 0.86),
        new(0.50, 0.80),
        new(0.45, 0.74),
        new(0.40, 0.68),
        new(0.35, 0.62),
        new(0.30, 0.56),
        new(0.27, 0.50),
        new(0.25, 0.40),
    ];
}

public sealed record LevelStats(
    int Index,
    int TableCards,
    Mission Mission,
    int Rounds,
    int Deals,
    int ExactWins,
    int ExactUnknown,
    int FairWins,
    double MeanFairScore,
    string Argument = "")
{
    public int Room => Campaign.RoomOf(Index);

    /// <summary>
    /// Undecided deals stay in the divisor but not among the wins, so they lower the rate: 85 wins
    /// and 10 unknown in 100 deals give 0.85.
    /// </summary>
    public double ExactRate => Deals == 0 ? 0 : (double)ExactWins / Deals;

    public double FairRate => Deals == 0 ? 0 : (double)FairWins / Deals;
}

public sealed record RoomStats(int Room, double MedianExact, double MedianFair, Band Band)
{
    public bool InBand => Band.Contains(MedianFair);
}

public sealed record CheckReport(
    IReadOnlyList<LineIssue> Issues,
    IReadOnlyList<LevelStats> Levels,
    IReadOnlyList<RoomStats> Rooms,
    IReadOnlyList<string> Failures,
    int DealsPerLevel,
    double ExactSeconds,
    double FairSeconds)
{
    /// <summary>
    /// Issues are collected before the level filter is applied, so one in a level that was filtered
    /// out still makes the report fail.
    /// </summary>
    public bool Passed => Issues.Count == 0 && Failures.Count == 0;

    public double ExactDealsPerSecond => ExactSeconds > 0 ? Levels.Sum(l => l.Deals) / ExactSeconds : 0;

    public double FairDealsPerSecond => FairSeconds > 0 ? Levels.Sum(l => l.Deals) / FairSeconds : 0;
}

/// <summary>
/// Checks the level text: every line parsed and held to the content rules, then N seeded deals per level played
/// by the exact search and by the fair player, and the win rates judged against the bands.
/// </summary>
public static class LevelChecker
{
    /// <summary>
    /// Zero or fewer threads means one per processor. The filter gets the zero-based level index.
    /// </summary>
    public static CheckReport Check(string text, int deals, int threads = 0, long nodeCap = ExactSolver.DefaultNodeCap,
        Func<int, bool>? only = null)
    {
        var issues = new List<LineIssue>();
        var levels = LevelParser.ParseText(text, issues);
        foreach (var line in levels)
        {
            issues.AddRange(ContentRules.Check(line));
        }

        var bad = issues.Select(i => i.Level).ToHashSet();
        var playable = levels.Where(l => !bad.Contains(l.Index) && l.Records.Length <= ContentRules.MaxTableCards &&
            (only is null || only(l.Index))).ToList();
        var rules = playable.Select(l => LevelRules.From(l)).ToArray();

        // Item i stands for level i / deals and deal i % deals; with 100 deals, item 250 is deal
        // 50 of the third level. With zero deals there are no items, so the division never runs.
        int items = rules.Length * deals;
        var exactOutcome = new Outcome[items];
        var fairWon = new bool[items];
        var fairScore = new int[items];
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };

        var clock = Stopwatch.StartNew();
        // Each worker builds its own solver and hands it from one item to the next. A body writes
        // only slot i, so the arrays need no lock.
        Parallel.For(0, items, options, () => new ExactSolver(nodeCap), (i, _, solver) =>
        {
            var (level, deal) = (rules[i / deals], i % deals);
            // The seed takes the level's own index, not its position among the playable levels, so
            // filtering levels does not change their decks.
            exactOutcome[i] = solver.SolveLevel(level, r => Deal.ShuffledDeck(Deal.Seed(level.Index, deal, r))).Outcome;
            return solver;
        }, _ => { });
        double exactSeconds = clock.Elapsed.TotalSeconds;

        clock.Restart();
        // A FairPlayer keeps its look-ahead in fields, so two threads must not share one. The
        // seeds match the exact run's, so both rates describe the same deals.
        Parallel.For(0, items, options, () => new FairPlayer(), (i, _, player) =>
        {
            var (level, deal) = (rules[i / deals], i % deals);
            var res = player.PlayLevel(level, r => Deal.ShuffledDeck(Deal.Seed(level.Index, deal, r)));
            fairWon[i] = res.Outcome == Outcome.Won;
            fairScore[i] = res.Score;
            return player;
        }, _ => { });
        double fairSeconds = clock.Elapsed.TotalSeconds;

        var stats = new List<LevelStats>(rules.Length);
        for (int k = 0; k < rules.Length; k++)
        {
            int won = 0, unknown = 0, fair = 0;
            long score = 0;
            for (int d = 0; d < deals; d++)
            {
                int i = k * deals + d;
                won += exactOutcome[i] == Outcome.Won ? 1 : 0;
                unknown += exactOutcome[i] == Outcome.Unknown ? 1 : 0;
                fair += fairWon[i] ? 1 : 0;
                score += fairScore[i];
            }

            var r = rules[k];
            // rules was projected from playable in order, so k picks the same level in both.
            stats.Add(new LevelStats(r.Index, r.TableCards, r.Mission, r.Rounds, deals, won, unknown, fair,
                deals == 0 ? 0 : (double)score / deals, playable[k].Argument));
        }

        var failures = new List<string>();
        foreach (var s in stats)
        {
            // The limit itself passes: of 100 deals, 90 wins are enough and 89 fail. With zero
            // deals the rate is 0 and every level in stats fails.
            if (s.ExactRate < DifficultyBands.MinExactWinRate)
            {
                failures.Add($"level {s.Index + 1} (index {s.Index}): winnable in {s.ExactRate:P1} of deals ({s.ExactUnknown} undecided), below {DifficultyBands.MinExactWinRate:P0}");
            }
        }

        var rooms = new List<RoomStats>();
        for (int room = 0; room < DifficultyBands.Rooms.Length; room++)
        {
            var inRoom = stats.Where(s => s.Room == room).ToList();
            // A room with no played levels is skipped; otherwise its empty median of 0 would be
            // reported as out of band.
            if (inRoom.Count == 0)
            {
                continue;
            }

            var rs = new RoomStats(room, Median(inRoom.Select(s => s.ExactRate)), Median(inRoom.Select(s => s.FairRate)),
                DifficultyBands.Rooms[room]);
            rooms.Add(rs);
            if (!rs.InBand)
            {
                failures.Add($"room {room + 1}: median fair win rate {rs.MedianFair:P1} is outside {rs.Band.Low:P0}..{rs.Band.High:P0}");
            }
        }

        return new CheckReport(issues, stats, rooms, failures, deals, exactSeconds, fairSeconds);
    }

    /// <summary>The exact search's verdict on deals [first, first + count) of a level, in parallel.</summary>
    public static Outcome[] ExactOutcomes(LevelRules rules, int first, int count, long nodeCap = ExactSolver.DefaultNodeCap)
    {
        var result = new Outcome[count];
        Parallel.For(0, count, () => new ExactSolver(nodeCap), (i, _, solver) =>
        {
            // Slot i holds deal first + i, seeded as in Check, so a deal counted there can be
            // replayed here by its number.
            result[i] = solver.SolveLevel(rules, r => Deal.ShuffledDeck(Deal.Seed(rules.Index, first + i, r))).Outcome;
            return solver;
        }, _ => { });
        return result;
    }

    /// <summary>The fair player's games on deals [first, first + count) of a level, in parallel.</summary>
    public static SolveResult[] FairGames(LevelRules rules, int first, int count)
    {
        var result = new SolveResult[count];
        Parallel.For(0, count, () => new FairPlayer(), (i, _, player) =>
        {
            result[i] = player.PlayLevel(rules, r => Deal.ShuffledDeck(Deal.Seed(rules.Index, first + i, r)));
            return player;
        }, _ => { });
        return result;
    }

    /// <summary>
    /// Sorts a copy, then takes the middle value or the mean of the middle two: 0.2, 0.9, 0.4 gives
    /// 0.4, and 0.2, 0.4, 0.6, 0.8 gives 0.5. An empty sequence gives 0.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0)
        {
            return 0;
        }

        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
