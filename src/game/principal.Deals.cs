using System.Globalization;
using CastleKeys.Platform;
using CastleKeys.Solver;

namespace CastleKeys;

// Deal numbers and winnable deals. Every deal of a level comes from one seed: its first round is shuffled from the
// seed itself and each later round from a seed made of it and the round, so a level and a seed ("12-3456789")
// replay a whole deal. With "Only winnable deals" on, the exact search checks each round's shuffle before it is
// dealt and another is taken while it cannot be won; a worker checks the deals likely to come next while the
// player plays, so the deal itself does not wait.
public partial class principal
{
    /// <summary>The stored key of the "Only winnable deals" option (0 off, 1 on; off unless set).</summary>
    public const string ClaveGanables = "winnable_only";

    /// <summary>Shuffles tried for one round before the last one is dealt as it is.</summary>
    public const int WinnableTries = 40;

    /// <summary>Search nodes for the check of one shuffle; beyond them the shuffle counts as not proven winnable.</summary>
    public const long WinnableNodeCap = 200_000;

    /// <summary>Deal only shuffles that the exact search can win.</summary>
    public bool WinnableOnly;

    /// <summary>The seed of the deal being played (of its first round).</summary>
    public int DealSeed { get; private set; }

    /// <summary>The level index of the deal being played.</summary>
    public int DealLevel { get; private set; }

    /// <summary>The deal being played as the player reads it: the level's number and the seed.</summary>
    public string DealNumber => FormatDeal(DealLevel, DealSeed);

    /// <summary>Rounds whose check was not ready ahead and ran as the deal began (for the benchmarks).</summary>
    public int ChecksAtDeal { get; private set; }

    /// <summary>A seed to deal from at the next first round instead of a new one (a deal replayed).</summary>
    private int? _replaySeed;

    /// <summary>Winnable seeds worked out ahead, by level and round (and the deal seed of the first round for later rounds).</summary>
    private readonly Dictionary<(int Level, int Round, int Deal), Task<int>> _ahead = new();

    private ExactSolver? _winnableSolver;
    private readonly object _winnableGate = new();

    public static string FormatDeal(int level, int seed) =>
        (level + 1).ToString(CultureInfo.InvariantCulture) + "-" + seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "LEVEL-SEED" (level 1..160, seed 1..2147483647) into a level index and a seed.</summary>
    public static bool TryParseDeal(string? text, out int level, out int seed)
    {
        level = seed = 0;
        if (text is null) return false;
        int dash = text.IndexOf('-');
        if (dash <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return false;
        if (!int.TryParse(text.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out seed) || seed < 1) return false;
        level = number - 1;
        return number >= 1 && number <= Campaign.LevelCount;
    }

    /// <summary>The seed of round <paramref name="round"/> of a deal, at its <paramref name="attempt"/>-th shuffle.</summary>
    public static int RoundSeed(int dealSeed, int round, int attempt)
    {
        if (round == 0 && attempt == 0) return dealSeed;
        ulong z = (uint)dealSeed * 0x9E3779B97F4A7C15UL + (ulong)round * 0xBF58476D1CE4E5B9UL + (ulong)attempt * 0x94D049BB133111EBUL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return 1 + (int)(z % (uint)(int.MaxValue - 1));
    }

    /// <summary>Random swaps of one shuffle: the game's rule is exactly this many, not a single pass.</summary>
    public const int ShuffleSwaps = 1200;

    /// <summary>
    /// The swaps of a seed's shuffle, in order: each is a pair of deck positions, each drawn uniformly from 1..52
    /// (a pair of equal positions leaves the order as it is). They come from a SplitMix64 stream of the seed, so
    /// the seed alone replays the shuffle.
    /// </summary>
    public static (int A, int B)[] SwapsOfSeed(int seed)
    {
        var swaps = new (int, int)[ShuffleSwaps];
        ulong state = (uint)seed;
        for (int i = 0; i < swaps.Length; i++) swaps[i] = (1 + Draw52(ref state), 1 + Draw52(ref state));
        return swaps;
    }

    /// <summary>The deck order (index = deck position 1..52) of a seed: the gathered deck in order, then its swaps.</summary>
    public static int[] DeckOfSeed(int seed)
    {
        var deck = new int[54];
        for (int p = 1; p <= 52; p++) deck[p] = p;
        foreach (var (a, b) in SwapsOfSeed(seed)) (deck[a], deck[b]) = (deck[b], deck[a]);
        return deck;
    }

    /// <summary>A draw from 0..51 off a SplitMix64 stream (the high half of a 64-bit step scaled, bias below 1e-8).</summary>
    private static int Draw52(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(((z >> 32) * 52UL) >> 32);
    }

    private int NewSeed() => Engine.Random.Range(1, int.MaxValue);

    /// <summary>The seed of the shuffle about to be made: a new deal's seed for a first round, else the round's own.</summary>
    private int SeedForShuffle()
    {
        if (nrondas == 0)
        {
            DealSeed = _replaySeed ?? NewSeed();
            return DealSeed;
        }
        return RoundSeed(DealSeed, nrondas, 0);
    }

    /// <summary>Lays the deck of a seed out as the shuffle.</summary>
    private void Shuffle(int seed)
    {
        var deck = DeckOfSeed(seed);
        for (int p = 1; p <= 52; p++)
        {
            _cartas[p] = deck[p];
            Actor(_cartas[p]).pos_mazo = p;
        }
    }

    /// <summary>
    /// Called as a level line is dealt: records the deal's number, and with "Only winnable deals" on, replaces the
    /// shuffle by the first one of this deal that the exact search wins (a replayed first round is dealt as it is).
    /// </summary>
    private void BeforeDeal(int n, LevelLine line)
    {
        // A winning line shown deals the lost round as it was: nothing here changes for it.
        if (MostrandoLinea) return;
        bool replay = _replaySeed is not null;
        _replaySeed = null;
        _perdida = false;
        _puntosRonda = puntos;
        if (nrondas == 0) DealLevel = n;
        if (!WinnableOnly || line.Records.Length is < 1 or > LevelLine.MaxRecords) return;
        LevelRules rules;
        try
        {
            rules = LevelRules.From(line);
        }
        catch (ArgumentException)
        {
            return;
        }
        if (nrondas == 0 && !replay)
        {
            int baseSeed = TakeAhead(n, 0, 0, out var ready) ?? DealSeed;
            if (!ready) ChecksAtDeal++;
            DealSeed = ready ? baseSeed : FirstWinnable(rules, 0, baseSeed);
            Shuffle(DealSeed);
        }
        else if (nrondas > 0)
        {
            int? ahead = TakeAhead(n, nrondas, DealSeed, out var ready);
            if (!ready) ChecksAtDeal++;
            Shuffle(ready ? ahead!.Value : FirstWinnable(rules, nrondas, DealSeed));
        }
        LookAhead(n, rules);
    }

    /// <summary>
    /// The seed to shuffle round <paramref name="round"/> with: for a first round, the first of the seeds made from
    /// <paramref name="from"/> that can be won (the deal's seed then); for a later round, the first of the round's
    /// attempts. After <see cref="WinnableTries"/> shuffles the last is taken as it is, and the log says so.
    /// </summary>
    private int FirstWinnable(LevelRules rules, int round, int from)
    {
        ExactSolver solver;
        lock (_winnableGate) solver = _winnableSolver ??= new ExactSolver(WinnableNodeCap, Frontend.HintPlay.GameTableBits);
        var log = Log;
        lock (solver) return FirstWinnable(solver, rules, round, from, log.Warn);
    }

    /// <summary>The search behind <see cref="FirstWinnable(LevelRules, int, int)"/>; safe on any thread with its own solver.</summary>
    public static int FirstWinnable(ExactSolver solver, LevelRules rules, int round, int from, Action<string>? warn)
    {
        int seed = from;
        for (int attempt = 0; attempt < WinnableTries; attempt++)
        {
            seed = round == 0 ? RoundSeed(from, 0, attempt) : RoundSeed(from, round, attempt);
            var deck = DeckOfSeed(seed);
            var r = new Round(rules, RuleBook.Deal.FromDeck(deck, rules.TableCards), round);
            if (solver.SolveRound(r, null, false).Outcome == Outcome.Won) return seed;
        }
        warn?.Invoke($"level {rules.Index + 1}, round {round + 1}: no winnable shuffle in {WinnableTries} tries; dealing the last one");
        return seed;
    }

    private int? TakeAhead(int level, int round, int deal, out bool ready)
    {
        ready = false;
        if (!_ahead.Remove((level, round, deal), out var task)) return null;
        if (task.IsCompletedSuccessfully)
        {
            ready = true;
            return task.Result;
        }
        // Not done yet: the same seeds are tried here, so the deal is the one the worker would have found.
        return round == 0 ? task.AsyncState as int? : null;
    }

    /// <summary>
    /// Keeps a check running or done for every deal that may come next: this deal's later rounds first, then this
    /// level again and the next level, then a first round of every other level (the level grid may pick any). A
    /// worker does them one at a time, off the main thread; each first round found is used once and then looked for
    /// again.
    /// </summary>
    private void LookAhead(int n, LevelRules rules)
    {
        foreach (var key in _ahead.Keys.Where(k => k.Round > 0 && k.Deal != DealSeed).ToList()) _ahead.Remove(key);
        for (int r = Math.Max(1, nrondas + 1); r < rules.Rounds; r++)
            if (!_ahead.ContainsKey((n, r, DealSeed))) Ahead(rules, n, r, DealSeed);
        int count = Math.Min(Campaign.LevelCount, arrayt.Length);
        for (int i = 0; i < count; i++)
        {
            int level = (n + i) % count;
            if (_ahead.ContainsKey((level, 0, 0))) continue;
            var line = level == n ? null : LevelLine.Parse(arrayt[level], level);
            if (line is not null && !(line.IsValid && line.Issues.Count == 0 && line.Records.Length is >= 1 and <= LevelLine.MaxRecords)) continue;
            Ahead(line is null ? rules : LevelRules.From(line), level, 0, NewSeed());
        }
    }

    /// <summary>With the option on, starts the checks ahead from the level the player is at (start-up, the option turned on).</summary>
    private void PreparaGanables()
    {
        if (!WinnableOnly || arrayt.Length == 0) return;
        int n = Math.Clamp(nivel_actual, 0, Math.Min(Campaign.LevelCount, arrayt.Length) - 1);
        var line = LevelLine.Parse(arrayt[n], n);
        if (!line.IsValid || line.Issues.Count > 0 || line.Records.Length is < 1 or > LevelLine.MaxRecords) return;
        LookAhead(n, LevelRules.From(line));
    }

    /// <summary>The workers' solver, and the scheduler that runs their checks one at a time.</summary>
    private static readonly Lazy<ExactSolver> AheadSolver = new(() => new ExactSolver(WinnableNodeCap, Frontend.HintPlay.GameTableBits));

    private static readonly TaskScheduler AheadScheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, 1).ExclusiveScheduler;

    private void Ahead(LevelRules rules, int level, int round, int from)
    {
        var log = Log;
        var queue = Engine.MainThread;
        var task = Task.Factory.StartNew(state =>
        {
            var solver = AheadSolver.Value;
            lock (solver) return FirstWinnable(solver, rules, round, (int)state!, text => queue.Post(() => log.Warn(text)));
        }, from, CancellationToken.None, TaskCreationOptions.None, AheadScheduler);
        _ahead[(level, round, round == 0 ? 0 : from)] = task;
    }

    /// <summary>The deal asked for on the command line ("LEVEL-SEED"), dealt once start-up is done.</summary>
    public string? reparto_pedido;

    /// <summary>
    /// Replays a deal by its number: the level is chosen as --level would choose it (a locked level is refused the
    /// same way), and its first round is shuffled from the seed.
    /// </summary>
    private void PideReparto(string pedido)
    {
        if (!TryParseDeal(pedido, out int level, out int seed))
        {
            Log.Warn($"--deal {pedido}: not a deal number (LEVEL-SEED, level 1 to {Campaign.LevelCount}, seed 1 to {int.MaxValue})");
            return;
        }
        _replaySeed = seed;
        nivel_pedido = (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The options' switch of "Only winnable deals".</summary>
    public virtual void ganables()
    {
        WinnableOnly = !WinnableOnly;
        Store.SetInt(ClaveGanables, WinnableOnly ? 1 : 0);
        if (!WinnableOnly) _ahead.Clear();
        else PreparaGanables();
        PonGanables();
    }

    /// <summary>The option's caption and the options' about line (the deal being played).</summary>
    public TextObject? tex_ganables, tex_acerca;

    public const int TextoReparto = TextoPista + 4;
    public const int TextoGanablesSi = TextoPista + 5;

    public void PonGanables()
    {
        if (tex_ganables is not null) tex_ganables.Text = Texto(WinnableOnly ? TextoGanablesSi : TextoGanablesSi + 1);
        if (tex_acerca is not null) tex_acerca.Text = DealSeed == 0 ? "" : string.Format(CultureInfo.InvariantCulture, Texto(TextoReparto), DealNumber);
    }

    /// <summary>The loss panel's "Try this deal again": the level just lost, from its first round, with the same shuffle.</summary>
    public virtual void mismo_reparto()
    {
        if (!mensaje_sacado || !fin || DealSeed == 0) return;
        _replaySeed = DealSeed;
        otra_vez();
    }
}
