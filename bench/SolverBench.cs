using BenchmarkDotNet.Attributes;
using CastleKeys.Solver;

namespace CastleKeys.Bench;

/// <summary>
/// One core's speed on the shipped levels: the exact search and the fair player over the level check's first
/// 50 deals of a level from room 2, room 6 and room 10. Times are per deal.
/// </summary>
[MemoryDiagnoser(false)]
public class SolverBench
{
    private const int Deals = 50;
    private LevelRules _rules = null!;
    private ExactSolver _solver = null!;
    private FairPlayer _player = null!;

    [Params(20, 90, 150)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"));
        var issues = new List<LineIssue>();
        var line = LevelParser.ParseText(text, issues).Single(l => l.Index == Level);
        _rules = LevelRules.From(line);
        _solver = new ExactSolver();
        _player = new FairPlayer();
    }

    [Benchmark(OperationsPerInvoke = Deals)]
    public int Exact()
    {
        int won = 0;
        for (int d = 0; d < Deals; d++)
        {
            int deal = d;
            won += _solver.SolveLevel(_rules, r => Deal.ShuffledDeck(Deal.Seed(Level, deal, r))).Outcome == Outcome.Won ? 1 : 0;
        }

        return won;
    }

    [Benchmark(OperationsPerInvoke = Deals)]
    public int Fair()
    {
        int won = 0;
        for (int d = 0; d < Deals; d++)
        {
            int deal = d;
            won += _player.PlayLevel(_rules, r => Deal.ShuffledDeck(Deal.Seed(Level, deal, r))).Outcome == Outcome.Won ? 1 : 0;
        }

        return won;
    }
}
