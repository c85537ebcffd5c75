using System.Diagnostics;
using System.Globalization;
using CastleKeys.Frontend;
using CastleKeys.Platform;
using CastleKeys.Scenes;
using CastleKeys.Solver;

namespace CastleKeys.Bench;

/// <summary>
/// A harness of our own for the figures of hints and winnable deals (percentiles over many cases, which
/// BenchmarkDotNet does not give):
///
/// - hint: the answer time of a hint (the exact search within the hint's node budget, the fair player's choice and,
///   for a lost table, the walk back to a winnable one) from states of monkey plans: every shipped level, 200 deals
///   each, a seeded random player making 0..40 legal moves before the hint is asked;
/// - winnable: the check of one round's shuffle as "Only winnable deals" makes it (the shuffles tried until one is
///   won), per round, every shipped level, 200 deals each;
/// - frames: the game's frame time (headless, on this thread) while a hint thinks on its worker, and the time of the
///   frames that start a deal with the option off and on.
///
/// Run: dotnet run -c Release --project bench -- --hints [--deals N]
/// </summary>
public static class HintBench
{
    public static int Run(string[] args)
    {
        int deals = 200;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--deals") deals = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"));
        var lines = LevelParser.ParseText(text, new List<LineIssue>());
        Console.WriteLine($"{lines.Count} levels, {deals} deals each; {Environment.ProcessorCount} processors, load {Load()}");
        Hints(lines, deals);
        Winnable(lines, deals);
        Frames(text);
        Console.WriteLine($"load at the end {Load()}");
        return 0;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";

    private static void Hints(IReadOnlyList<LevelLine> lines, int deals)
    {
        var solver = new ExactSolver(HintPlay.NodeBudget, HintPlay.GameTableBits);
        var times = new List<double>();
        var kinds = new Dictionary<HintKind, int>();
        var rng = new Random(20261226);
        foreach (var line in lines)
        {
            var rules = LevelRules.From(line);
            for (int d = 0; d < deals; d++)
            {
                var deck = Deal.ShuffledDeck(Deal.Seed(line.Index, d, 0));
                var round = new Round(rules, Deal.FromDeck(deck, rules.TableCards));
                var (state, moves) = Monkey(round, rng, rng.Next(41));
                var cards = new int[rules.TableCards];
                for (int r = 0; r < cards.Length; r++) cards[r] = deck[52 - r];
                int? target = rules.Mission == Mission.Score && rules.Rounds == 1 ? rules.ScoreTarget : null;
                long t0 = Stopwatch.GetTimestamp();
                var answer = HintPlay.Answer(round, state with { Moves = 0 }, moves, target, rules.Rounds == 1, solver, cards);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                kinds[answer.Kind] = kinds.GetValueOrDefault(answer.Kind) + 1;
            }
        }
        Report("hint answer", times);
        Console.WriteLine("  kinds: " + string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
    }

    /// <summary>A random player: a playable card (mostly), a draw, or the joker; stops early when the round is over.</summary>
    private static (RoundState State, List<Move> Moves) Monkey(Round round, Random rng, int count)
    {
        var play = new RoundPlay(round);
        var moves = new List<Move>();
        for (int i = 0; i < count && play.State.Table != 0; i++)
        {
            var s = play.State;
            ulong playable = round.Playable(s);
            Move move;
            int roll = rng.Next(100);
            if (playable != 0 && roll < 70)
            {
                var list = Enumerable.Range(0, 64).Where(r => (playable & (1UL << r)) != 0).ToList();
                move = Move.Play(list[rng.Next(list.Count)]);
            }
            else if (round.CanDraw(s) && roll < 97)
            {
                move = Move.Draw;
            }
            else if (round.CanJoker(s))
            {
                move = Move.Joker;
            }
            else
            {
                break;
            }
            if (play.Make(move)) moves.Add(move);
        }
        return (play.State, moves);
    }

    private static void Winnable(IReadOnlyList<LevelLine> lines, int deals)
    {
        var solver = new ExactSolver(principal.WinnableNodeCap, HintPlay.GameTableBits);
        var times = new List<double>();
        int capped = 0;
        foreach (var line in lines)
        {
            var rules = LevelRules.From(line);
            for (int d = 0; d < deals; d++)
            {
                int seed = 1 + (int)(Deal.Seed(line.Index, d, 0) % (ulong)(int.MaxValue - 1));
                for (int round = 0; round < rules.Rounds; round++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    principal.FirstWinnable(solver, rules, round, seed, _ => capped++);
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        Report("winnable check per round", times);
        Console.WriteLine($"  rounds dealt at the cap (no winnable shuffle in {principal.WinnableTries}): {capped}");
    }

    private static void Frames(string levels)
    {
        // Every level playable and the option read from the store as a player would have set it.
        foreach (bool winnable in new[] { false, true, false, true })
        {
            var store = new MemoryIntStore();
            store.SetInt("recien", 1);
            store.SetInt("desbloquea", 1);
            store.SetInt(principal.ClaveGanables, winnable ? 1 : 0);
            var host = new HeadlessHost(1280, 720);
            var engine = new Engine(host, store, new SeededRandom(7));
            var dir = Path.Combine(Path.GetTempPath(), "castle-keys-bench-" + Environment.ProcessId);
            Directory.CreateDirectory(dir);
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"))) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)), true);
            File.WriteAllText(Path.Combine(dir, "levels.txt"), levels);
            var scene = GameSetup.Boot(engine, new GameOptions { ContentDirectory = dir, SkipLoadingScene = true, FullEdition = true, WarmSounds = false });
            var runner = new HeadlessRunner(engine, host);
            var p = GameSceneBuilder.Controller(scene);
            var hints = p.GameObject.GetRequired<HintPlay>();
            for (int i = 0; i < 120; i++) runner.Step();
            // Headless frames run far faster than the screen's; between deals the worker gets the time a deal's
            // animation and a little play give it in the game.
            Thread.Sleep(2000);
            var dealFrames = new List<double>();
            var thinkFrames = new List<double>();
            var rng = new Random(5);
            for (int n = 0; n < 40; n++)
            {
                int level = rng.Next(160);
                for (int i = 0; i < 600 && !(principal.juego_iniciado && !p.IsSequenceRunning("carga") && !p.IsSequenceRunning("carga2")); i++) runner.Step();
                p.GameObject.SendCommand("carga2", level);
                // The frames of the deal's start: the level chosen, the shuffle, the check when it is on, the first cards.
                double worst = 0;
                for (int i = 0; i < 6; i++) worst = Math.Max(worst, Timed(runner));
                dealFrames.Add(worst);
                for (int i = 0; i < 900 && (p.IsSequenceRunning("carga") || p.IsSequenceRunning("carga2")); i++) runner.Step();
                if (p.mensaje_sacado) p.GameObject.SendCommand("cierra_mensaje");
                for (int i = 0; i < 120; i++) runner.Step();
                if (principal.juego_iniciado && !p.fin)
                {
                    hints.Hint();
                    for (int i = 0; i < 600 && hints.Thinking; i++) thinkFrames.Add(Timed(runner));
                }
                Thread.Sleep(1000);
            }
            Console.WriteLine($"option {(winnable ? "on" : "off")}: {p.ChecksAtDeal} of the deals' rounds checked at the deal (not ready ahead)");
            Report($"deal start frames, option {(winnable ? "on" : "off")}", dealFrames);
            Report($"frames while a hint thinks (option {(winnable ? "on" : "off")} run)", thinkFrames);
            Directory.Delete(dir, true);
        }
    }

    private static double Timed(HeadlessRunner runner)
    {
        long t0 = Stopwatch.GetTimestamp();
        runner.Step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static void Report(string what, List<double> times)
    {
        if (times.Count == 0)
        {
            Console.WriteLine($"{what}: no samples");
            return;
        }
        times.Sort();
        double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: n {times.Count}, p50 {P(0.5):0.000} ms, p95 {P(0.95):0.000} ms, p99 {P(0.99):0.000} ms, max {times[^1]:0.000} ms"));
    }
}
