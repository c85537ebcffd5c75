/*
 * Candidates for one level are gathered first and judged second. Tune walks the shape variants
 * near the planned one, and AddCandidates plays the fair games for each design and records its win
 * rate, a penalty for straying from the plan and a hardness. The list is then sorted by distance
 * from the target plus penalty, and the exact search runs down it until a design clears both
 * floors. Every design is written out as a level line and parsed back before it is played, so the
 * rules tested are those the line yields.
 */
using System.Globalization;
using CastleKeys.Solver;

namespace CastleKeys.LevelGen;

/// <summary>
/// Fits a level to its target: tries the mission's figure (and the share of cards dealt face up) over the
/// deals the level check uses, picks the one whose fair win rate is nearest the target, and keeps it only if the
/// exact search wins it with room to spare (so that the check passes with all its deals and with the test's).
/// </summary>
public static class Tuner
{
    public const int Deals = 200;
    /// <summary>
    /// Must not exceed Deals, because the test's rate is taken from the first outcomes of the same
    /// run.
    /// </summary>
    public const int TestDeals = 50;
    public const double ExactFloor = 0.94;
    public const double TestExactFloor = 0.92;

    /// <summary>
    /// Hardness only has meaning within one Group, where a larger number is a harder goal; missions
    /// without such an order use 0.
    /// </summary>
    private sealed record Candidate(LevelDesign Design, double Fair, double Penalty, int Hardness)
    {
        public (int, int) Group => (Design.Shape.Count, Design.Rounds);
    }

    public static (LevelDesign Design, string Line, double Fair, double Exact) Tune(int index, Slot slot)
    {
        int room = Campaign.RoomOf(index);
        var variants = Families.For(room);
        double target = Plan.TargetFairRate(index);
        var candidates = new List<Candidate>();

        LevelDesign Make(int variant, int rounds) => new()
        {
            Shape = variants[variant](),
            Mission = slot.Mission,
            Rounds = rounds,
        };

        // The planned variant first; smaller or larger ones only when it cannot meet the target.
        int lo = Math.Max(0, slot.Variant - 2), hi = Math.Min(variants.Count - 1, slot.Variant + 2);
        // Only place 15 of a room with a single planned round may also try two rounds.
        var roundOptions = Campaign.PlaceInRoom(index) == 15 && slot.Rounds == 1 ? new[] { 1, 2 } : new[] { slot.Rounds };
        for (int v = lo; v <= hi; v++)
        {
            foreach (int rounds in roundOptions)
            {
                var basis = Make(v, rounds);
                // The penalty is in win-rate units, so it trades directly against distance from
                // the target. Two variants away, one extra round and two cards short give 0.06 +
                // 0.02 + 0.03 = 0.11, so that design must lie 11 points nearer to draw level.
                double penalty = 0.03 * Math.Abs(v - slot.Variant) + 0.02 * (rounds - slot.Rounds) +
                                 0.015 * Math.Max(0, Plan.WantedCards(index) - basis.Shape.Count);
                AddCandidates(index, slot, basis, penalty, candidates);
            }
        }

        // In these missions only the goal figure varies within a group, so once one figure fails,
        // harder ones can be skipped without a search.
        bool monotone = slot.Mission is Mission.Streak or Mission.Countdown or Mission.Score;
        var failedAt = new Dictionary<(int, int), int>();
        Candidate? best = null;
        double bestExact = -1;
        string? bestLine = null;
        int tries = 0;
        // Equal distances go to the easier goal.
        foreach (var c in candidates.OrderBy(c => Math.Abs(c.Fair - target) + c.Penalty).ThenBy(c => c.Hardness))
        {
            // Skipped candidates come before the counter, so they use up none of the 16 exact
            // searches.
            if (monotone && failedAt.TryGetValue(c.Group, out int worst) && c.Hardness >= worst)
            {
                continue;
            }

            if (++tries > 16)
            {
                break;
            }

            string line = LineBuilder.Build(index, c.Design, Messages.For);
            var rules = Rules(line, index);
            var outcomes = LevelChecker.ExactOutcomes(rules, 0, Deals);
            double exact = outcomes.Count(o => o == Outcome.Won) / (double)Deals;
            double test = outcomes.Take(TestDeals).Count(o => o == Outcome.Won) / (double)TestDeals;
            // With 200 deals, 188 wins just pass (0.94), and 46 of the first 50 must be among them
            // (0.92).
            if (exact >= ExactFloor && test >= TestExactFloor)
            {
                return (c.Design, line, c.Fair, exact);
            }

            if (monotone)
            {
                // Keeps the lowest hardness that failed; the MaxValue default lets the first
                // failure set it.
                failedAt[c.Group] = Math.Min(failedAt.GetValueOrDefault(c.Group, int.MaxValue), c.Hardness);
            }

            // bestExact starts at -1, so even a design that wins no deal is kept as a fallback.
            if (exact > bestExact)
            {
                (best, bestExact, bestLine) = (c, exact, line);
            }
        }

        // Missing the floor is reported but not thrown; the caller still gets the best design
        // tried and can read the shortfall from Exact.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {index}: no candidate reaches the exact floor; best {bestExact:P0}"));
        return (best!.Design, bestLine!, best.Fair, bestExact);
    }

    private static void AddCandidates(int index, Slot slot, LevelDesign basis, double penalty, List<Candidate> candidates)
    {
        switch (slot.Mission)
        {
            case Mission.ClearTable:
                foreach (double f in new[] { 0.0, 0.25, 0.5, 0.75, 1.0 })
                {
                    var design = basis with { FaceUp = f };
                    candidates.Add(new Candidate(design, FairRate(index, design), penalty, 0));
                }

                break;
            case Mission.GoldenCard:
            case Mission.KeyAndPadlock:
                for (int depth = 0; depth <= 4; depth++)
                {
                    foreach (double f in new[] { 0.0, 0.5 })
                    {
                        var design = basis with { MissionDepth = depth, FaceUp = f };
                        candidates.Add(new Candidate(design, FairRate(index, design), penalty, 0));
                    }
                }

                break;
            case Mission.Streak:
                // The face-up share stays fixed so that difficulty depends on the streak length
                // alone.
                for (int t = 4; t <= 16; t++)
                {
                    var design = basis with { Streak = t, FaceUp = 0.25 };
                    candidates.Add(new Candidate(design, FairRate(index, design), penalty, t));
                }

                break;
            case Mission.Countdown:
                {
                    // The games are played once under a 99-minute clock and then re-judged for
                    // each of the 55 shorter limits, which saves replaying all deals per limit.
                    var open = basis with { FaceUp = 0.25, Minutes = 99, Seconds = 0 };
                    var games = Games(index, open);
                    double clear = games.Count(g => g.Outcome == Outcome.Won) / (double)Deals;
                    for (int secs = 30; secs <= 300; secs += 5)
                    {
                        var design = open with { Minutes = secs / 60, Seconds = secs % 60 };
                        var rules = Rules(index, design);
                        // A win survives the shorter clock only if each round's move count fits
                        // that round's budget.
                        int won = games.Count(g => g.Outcome == Outcome.Won &&
                            g.Moves.Select((m, r) => m.Count <= rules.MoveBudget(r)).All(ok => ok));
                        double rate = (double)won / Deals;
                        // A clock that never runs out is no mission.
                        double idle = rate >= clear - 0.03 ? 0.2 : 0;
                        // Seconds are negated because less time is harder: 60 seconds gives -60,
                        // which ranks above -90.
                        candidates.Add(new Candidate(design, rate, penalty + idle, -secs));
                    }

                    break;
                }

            case Mission.Score:
                {
                    // A target of 1 keeps the goal from shaping the result, so the final scores of
                    // one run can be compared with every threshold below.
                    var open = basis with { FaceUp = 0.25, Score = 1 };
                    var games = Games(index, open);
                    double clear = games.Count(g => g.Outcome == Outcome.Won) / (double)Deals;
                    for (int score = 1000; score <= 30000; score += 100)
                    {
                        var design = open with { Score = score };
                        int won = games.Count(g => g.Outcome == Outcome.Won && g.Score >= score);
                        double rate = (double)won / Deals;
                        // If 60% of deals are won at a target of 1 and 58% still reach this score,
                        // the goal hardly matters, and the extra 0.2 pushes the design down the
                        // order.
                        double idle = rate >= clear - 0.03 ? 0.2 : 0;
                        candidates.Add(new Candidate(design, rate, penalty + idle, score));
                    }

                    break;
                }
        }
    }

    private static double FairRate(int index, LevelDesign design) =>
        Games(index, design).Count(g => g.Outcome == Outcome.Won) / (double)Deals;

    /// <summary>
    /// Takes the same start and count as the exact search in Tune, so both rates describe the same
    /// deals.
    /// </summary>
    private static SolveResult[] Games(int index, LevelDesign design) =>
        LevelChecker.FairGames(Rules(index, design), 0, Deals);

    /// <summary>
    /// The message texts are left blank because this line is only parsed for its rules and then
    /// dropped.
    /// </summary>
    private static LevelRules Rules(int index, LevelDesign design) =>
        Rules(LineBuilder.Build(index, design, (_, _) => ("", "")), index);

    private static LevelRules Rules(string line, int index)
    {
        var issues = new List<LineIssue>();
        // A line that does not parse stops the tuning with the collected issues in the exception.
        var parsed = LevelParser.ParseLine(line, index, issues)
            ?? throw new InvalidOperationException($"level {index}: {string.Join("; ", issues)}");
        return LevelRules.From(parsed);
    }
}
