using System.Collections;
using CastleKeys.Platform;
using CastleKeys.Solver;

namespace CastleKeys.Frontend;

/// <summary>What a hint found: a move that keeps the deal winnable, or the fair player's choice and why.</summary>
public enum HintKind
{
    /// <summary>The exact search found a won line from here: its first move.</summary>
    Winnable,

    /// <summary>The search ran out of its budget: the fair player's choice, with no promise.</summary>
    Unsure,

    /// <summary>No line wins from here: the fair player's choice, and how many undos lead back to a winnable table.</summary>
    Lost,
}

/// <summary>One hint's answer. <see cref="Card"/>: a table card's number, 0 for the stock, 53 for the joker, -1 for nothing.</summary>
public sealed record HintAnswer(HintKind Kind, Move? Move, int Card, int StepsBack, long Nodes);

/// <summary>
/// Hints: key H and the Hint button by Undo. The exact search looks, off the main thread and within a budget of
/// search nodes, for the move that keeps the deal winnable from the table as it lies; the keyboard's highlight then
/// shows that card (or the stock, or the joker) with a short pulse, and Enter plays it. Past the budget the fair
/// player's choice shows and a notice says it is no sure thing. Where no order of moves wins any more, the fair
/// player's choice shows too, with a notice of how many moves back the deal could still be won; H again then takes
/// those moves back. The answer comes back to the main thread through the engine's queue and is dropped if the
/// table changed meanwhile. Hints given are counted per level on the controller (<see cref="principal.HintsUsed"/>).
/// </summary>
public sealed class HintPlay : Component
{
    /// <summary>Search nodes one hint may spend on the table as it lies.</summary>
    public const long NodeBudget = 100_000;

    /// <summary>Search nodes for one table on the way back to a winnable one, and for the whole way back.</summary>
    public const long StepBudget = 40_000;

    public const long WalkBudget = 160_000;

    /// <summary>The search table of the game's own searches (hints, checks, the loss's line): 2^18 positions, 6 MB.</summary>
    public const int GameTableBits = 18;

    public const int TextHint = principal.TextoPista;
    public const int TextLost = principal.TextoPista + 1;
    public const int TextUnsure = principal.TextoPista + 2;
    public const int TextNever = principal.TextoPista + 9;

    private principal _p = null!;
    private KeyboardPlay _keys = null!;
    private readonly object _gate = new();
    private ExactSolver? _solver;
    private int _asked;
    private (int Deal, int Pile) _askedFor;
    private (int Deal, int Pile, int Steps) _backTo;

    /// <summary>A hint is being worked out.</summary>
    public bool Thinking { get; private set; }

    /// <summary>The worker's search of the last hint asked for; done once its answer is posted to the main thread.</summary>
    public Task Searching { get; private set; } = Task.CompletedTask;

    /// <summary>The last hint shown (for the tests and the notices).</summary>
    public HintAnswer? Last { get; private set; }

    /// <summary>Undos that the last "can no longer be won" notice offers; 0 when there is no such offer standing.</summary>
    public int StepsOffered => _backTo.Steps > 0 && _backTo.Deal == _p.reparto && _backTo.Pile == _p.num_mazo ? _backTo.Steps : 0;

    public override void Start()
    {
        _p = GameObject.GetRequired<principal>();
        _keys = GameObject.GetRequired<KeyboardPlay>();
    }

    public override void Update()
    {
        if (_keys.Live && Engine.Input.GetKeyDown(Key.H)) Hint();
    }

    /// <summary>Asks for a hint (the H key and the Hint button); with a "go back" offer standing, takes the moves back.</summary>
    public void Hint()
    {
        if (!_keys.Live || IsSequenceRunning(nameof(StepBack))) return;
        Scene.BeginPlay();
        if (StepsOffered > 0)
        {
            StartSequence(nameof(StepBack), StepBack(StepsOffered));
            return;
        }
        if (Thinking) return;
        var round = _p.ModelRound();
        if (round is null || _p.num_mazo < 1) return;
        var question = Question(round);
        Thinking = true;
        int ticket = ++_asked;
        _askedFor = (_p.reparto, _p.num_mazo);
        var queue = Engine.MainThread;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Searching = done.Task;
        // A thread of its own: a busy thread pool must not hold the answer up.
        var worker = new Thread(() =>
        {
            HintAnswer answer;
            try
            {
                answer = Answer(question);
            }
            catch (Exception)
            {
                answer = new HintAnswer(HintKind.Unsure, null, -1, 0, 0);
            }
            queue.Post(() => Deliver(ticket, answer));
            done.SetResult();
        })
        { IsBackground = true, Name = "hint search" };
        worker.Start();
    }

    /// <summary>What the worker needs, copied off the live table on the main thread.</summary>
    private sealed record HintQuestion(Round Round, RoundState State, List<Move> Moves, int? Target, bool Bonus, ExactSolver Solver, int[] Cards);

    private HintQuestion Question(Round round)
    {
        var state = _p.ModelState(round);
        bool last = _p.nrondas >= _p.rondas - 1;
        int? target = round.Rules.Mission == Mission.Score && last ? round.Rules.ScoreTarget : null;
        var cards = new int[round.Rules.TableCards];
        for (int r = 0; r < cards.Length; r++) cards[r] = _p.CardOfRecord(r);
        lock (_gate) _solver ??= new ExactSolver(NodeBudget, GameTableBits);
        return new HintQuestion(round, state, _p.ModelMoves(), target, last, _solver, cards);
    }

    private static HintAnswer Answer(HintQuestion q) => Answer(q.Round, q.State, q.Moves, q.Target, q.Bonus, q.Solver, q.Cards);

    /// <summary>
    /// Works out a hint for a state of a round reached by <paramref name="moves"/> (as the base pile lists them);
    /// <paramref name="cards"/> gives each record's card number. Runs on a worker thread and touches nothing of the scene.
    /// </summary>
    public static HintAnswer Answer(Round round, RoundState state, IReadOnlyList<Move> moves, int? target, bool bonus, ExactSolver solver, int[] cards)
    {
        var q = new HintQuestion(round, state, moves as List<Move> ?? moves.ToList(), target, bonus, solver, cards);
        var result = q.Solver.SolveFrom(round, q.State, q.Target, q.Bonus);
        long nodes = result.Nodes;
        if (result.Outcome == Outcome.Won && result.Moves.Count > 0 && result.Moves[0].Count > 0)
        {
            var first = result.Moves[0][0];
            return new HintAnswer(HintKind.Winnable, first, CardOf(first, q.Cards), 0, nodes);
        }
        var fair = new FairPlayer().ChooseFrom(round, q.State);
        int fairCard = fair is { } f ? CardOf(f, q.Cards) : -1;
        if (result.Outcome == Outcome.Unknown) return new HintAnswer(HintKind.Unsure, fair, fairCard, 0, nodes);

        // Lost from here: find the latest table on the way here from which the deal can still be won. A table that
        // cannot be won stays so whatever is played after it, so the tables along the way are lost from some point
        // on, and a binary search over them finds that point in a few searches (a table the budget cannot decide
        // counts as lost: the undo goes back one table too far rather than to a table that may be lost).
        var before = new RoundState[q.Moves.Count + 1];
        before[0] = round.Start();
        for (int i = 0; i < q.Moves.Count; i++)
        {
            before[i + 1] = before[i];
            if (round.IsLegal(before[i], q.Moves[i])) round.Apply(ref before[i + 1], q.Moves[i]);
        }
        // back[k]: the table k undos from now, as undo brings it back (its score and streak as the game's undo leaves them).
        var back = new RoundState[q.Moves.Count + 1];
        back[0] = q.State;
        for (int k = 1; k <= q.Moves.Count; k++)
        {
            int i = q.Moves.Count - k;
            back[k] = round.Undo(before[i], back[k - 1], q.Moves[i]) with { Moves = 0 };
        }
        int lo = 1, hi = q.Moves.Count, found = 0;
        while (lo <= hi && nodes < WalkBudget)
        {
            int mid = (lo + hi) / 2;
            var step = q.Solver.SolveFrom(round, back[mid], q.Target, q.Bonus, Math.Min(StepBudget, WalkBudget - nodes));
            nodes += step.Nodes;
            if (step.Outcome == Outcome.Won)
            {
                found = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return new HintAnswer(HintKind.Lost, fair, fairCard, found, nodes);
    }

    private static int CardOf(Move move, int[] cards) => move.Kind switch
    {
        MoveKind.Play => cards[move.Record],
        MoveKind.Joker => 53,
        _ => 0,
    };

    /// <summary>Shows an answer on the main thread, unless the table has changed since it was asked for.</summary>
    private void Deliver(int ticket, HintAnswer answer)
    {
        if (ticket != _asked) return;
        Thinking = false;
        if (!_keys.Live || _askedFor != (_p.reparto, _p.num_mazo)) return;
        Last = answer;
        _p.HintsUsed++;
        if (answer.Card >= 0) _keys.ShowHint(answer.Card);
        _backTo = default;
        switch (answer.Kind)
        {
            case HintKind.Unsure:
                _p.aviso(_p.Texto(TextUnsure), 3f);
                break;
            case HintKind.Lost when answer.StepsBack > 0:
                _backTo = (_p.reparto, _p.num_mazo, answer.StepsBack);
                _p.aviso(string.Format(System.Globalization.CultureInfo.InvariantCulture, _p.Texto(TextLost), answer.StepsBack), 5f);
                break;
            case HintKind.Lost:
                _p.aviso(_p.Texto(TextNever), 3f);
                break;
        }
    }

    /// <summary>Takes back the moves the notice offered, one after the other, each once the one before has been made.</summary>
    private IEnumerator StepBack(int steps)
    {
        _backTo = default;
        for (int i = 0; i < steps; i++)
        {
            int pile = _p.num_mazo;
            GameObject.SendCommand("undo");
            for (int f = 0; f < 60 && _p.num_mazo == pile; f++) yield return Wait.Frame;
            if (_p.num_mazo == pile) yield break;
            yield return Wait.Seconds(0.12);
        }
    }
}
