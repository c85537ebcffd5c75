using CastleKeys.Solver;
using CastleKeys.Tests.Game;

namespace CastleKeys.Tests.CrossCheck;

/// <summary>
/// The solver and the game must agree: a won line that the exact search finds on the game's own shuffle,
/// played move by move in the real game, wins the level with the score the solver predicted.
/// </summary>
public class SolverAgainstGameTests
{
    private static readonly string[] Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"))
        .Replace("\r", "").Split('\n');

    /// <summary>A few one-round levels of each mission code, early and late in the game.</summary>
    public static IEnumerable<object[]> Levels()
    {
        var issues = new List<LineIssue>();
        var lines = LevelParser.ParseText(string.Join("\n", Shipped), issues);
        foreach (var mission in Enum.GetValues<Mission>())
        {
            var picks = lines.Where(l => l is not null && l.Mission == mission && l.Rounds <= 1).Select(l => l!.Index).ToList();
            foreach (int index in new[] { picks.FirstOrDefault(-1), picks.Count > 2 ? picks[picks.Count / 2] : -1, picks.LastOrDefault(-1) }.Distinct())
                if (index >= 0) yield return new object[] { index };
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_solved_line_wins_in_the_game_with_the_predicted_score(int level)
    {
        var issues = new List<LineIssue>();
        var line = LevelParser.ParseLine(Shipped[level], level, issues)!;
        var rules = LevelRules.From(line);
        var store = new CastleKeys.Platform.MemoryIntStore();
        store.SetInt("recien", 1);
        store.SetInt("desbloquea", 1);

        // Try a few seeds until one gives a deal the search can win (most deals can).
        for (int seed = 1; seed <= 6; seed++)
        {
            var g = new GameHarness(Shipped, store: store, seed: seed * 7919 + level);
            g.PlayLevel(level);
            var deal = Deal.FromDeck((int[])g.P._cartas.Clone(), rules.TableCards);
            var solved = new ExactSolver(2_000_000).SolveRound(new Round(rules, deal, 0), rules.Mission == Mission.Score ? rules.ScoreTarget : null, withBonus: true);
            if (solved.Outcome != Outcome.Won) continue;

            foreach (var move in solved.Moves[0])
            {
                Assert.True(principal.juego_iniciado, $"level {level + 1}: play ended before {move} (line {string.Join(",", solved.Moves[0])})");
                int before = g.P.num_mazo;
                switch (move.Kind)
                {
                    case MoveKind.Draw: g.Command("hit"); break;
                    case MoveKind.Joker: g.Command("comodin"); break;
                    default: g.Command("baja", g.P._cartas[52 - move.Record]); break;
                }
                Assert.True(g.Until(() => Quiet(g) || g.P.fin), $"level {level + 1}: the table never settled after {move} (moving {principal.num_moving})");
                Assert.True(g.P.fin || g.P.num_mazo == before + 1, $"level {level + 1}: the game refused {move} of the solved line {string.Join(",", solved.Moves[0])}");
            }

            Assert.True(g.Until(() => g.P.fin && !g.P.IsSequenceRunning("gano"), 30), $"level {level + 1}: the solved line did not end the level");
            Assert.Equal(level + 1, g.P.nivel_actual);
            Assert.Equal(solved.Score, store.GetInt("nivel" + level));
            return;
        }
        Assert.Fail($"level {level + 1}: no winnable deal in six seeds");
    }

    private static bool Quiet(GameHarness g) =>
        g.Settled && !g.P.IsSequenceRunning("chequea_mesa") && !g.P.IsSequenceRunning("baja") && !g.P.IsSequenceRunning("hit");
}
