using CastleKeys.Solver;
using CastleKeys.Tests.Game;

namespace CastleKeys.Tests.CrossCheck;

/// <summary>
/// The solver and the game must agree: won lines that the exact search finds on the game's own shuffles, one
/// for each round, played move by move in the real game, win the level with the score the solver predicted.
/// </summary>
public class SolverAgainstGameTests
{
    private static readonly string[] Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"))
        .Replace("\r", "").Split('\n');

    /// <summary>A few levels of each mission code, early and late in the game, and a few of two and of three rounds.</summary>
    public static IEnumerable<object[]> Levels()
    {
        var issues = new List<LineIssue>();
        var lines = LevelParser.ParseText(string.Join("\n", Shipped), issues);
        var groups = Enum.GetValues<Mission>().Select(mission => lines.Where(l => l.Mission == mission && l.RoundCount == 1))
            .Concat([lines.Where(l => l.RoundCount == 2), lines.Where(l => l.RoundCount == 3)]);
        foreach (var group in groups)
        {
            var picks = group.Select(l => l.Index).ToList();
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

        // Try a few seeds until one gives deals the search can win in every round (most deals can). Each round is
        // solved on the shuffle the game has just dealt for it.
        for (int seed = 1; seed <= 8; seed++)
        {
            var g = new GameHarness(Shipped, store: store, seed: seed * 7919 + level);
            g.PlayLevel(level);
            int total = 0;
            bool solvable = true;
            for (int r = 0; r < rules.Rounds && solvable; r++)
            {
                if (r > 0) NextRound(g, level, r);
                var deal = Deal.FromDeck((int[])g.P._cartas.Clone(), rules.TableCards);
                bool last = r == rules.Rounds - 1;
                int? target = rules.Mission == Mission.Score && last ? rules.ScoreTarget - total : null;
                var solved = new ExactSolver(2_000_000).SolveRound(new Round(rules, deal, r), target, withBonus: last);
                solvable = solved.Outcome == Outcome.Won;
                if (!solvable) break;
                Play(g, level, r, solved.Moves[0]);
                total += solved.Score;
            }
            if (!solvable) continue;

            Assert.True(g.Until(() => g.P.fin && !g.P.IsSequenceRunning("gano"), 30), $"level {level + 1}: the solved lines did not end the level");
            Assert.Equal(level + 1, g.P.nivel_actual);
            Assert.Equal(total, store.GetInt("nivel" + level));
            return;
        }
        Assert.Fail($"level {level + 1}: no deal won in every round in eight seeds");
    }

    /// <summary>Plays a solved line of round <paramref name="round"/>; every move must be taken.</summary>
    private static void Play(GameHarness g, int level, int round, IReadOnlyList<Move> moves)
    {
        string where = $"level {level + 1}, round {round + 1}";
        foreach (var move in moves)
        {
            Assert.True(principal.juego_iniciado && g.P.nrondas == round, $"{where}: the round ended before {move} (line {string.Join(",", moves)})");
            int before = g.P.num_mazo;
            switch (move.Kind)
            {
                case MoveKind.Draw: g.Command("hit"); break;
                case MoveKind.Joker: g.Command("comodin"); break;
                default: g.Command("baja", g.P._cartas[52 - move.Record]); break;
            }
            Assert.True(g.Until(() => Quiet(g) || g.P.fin || g.P.nrondas != round), $"{where}: the table never settled after {move} (moving {principal.num_moving})");
            Assert.True(g.P.fin || g.P.nrondas != round || g.P.num_mazo == before + 1, $"{where}: the game refused {move} of the solved line {string.Join(",", moves)}");
        }
    }

    /// <summary>Waits for round <paramref name="round"/> to be dealt and live, closing its message if it shows one.</summary>
    private static void NextRound(GameHarness g, int level, int round)
    {
        var p = g.P;
        Assert.True(g.Until(() => p.nrondas == round && !p.IsSequenceRunning("carga") && (p.mensaje_sacado || (principal.juego_iniciado && p.num_mazo > 0))),
            $"level {level + 1}: round {round + 1} was never dealt");
        if (p.mensaje_sacado)
        {
            g.Command("cierra_mensaje");
            Assert.True(g.Until(() => principal.juego_iniciado && p.num_mazo > 0), $"level {level + 1}: round {round + 1} never started");
        }
        Assert.True(g.Until(() => Quiet(g)), $"level {level + 1}: round {round + 1} never settled");
    }

    private static bool Quiet(GameHarness g) =>
        g.Settled && !g.P.IsSequenceRunning("chequea_mesa") && !g.P.IsSequenceRunning("baja") && !g.P.IsSequenceRunning("hit");
}
