using System.Collections;
using System.Globalization;
using CastleKeys.Platform;
using CastleKeys.Solver;

namespace CastleKeys;

// After a loss: whether the deal could have been won, "Try this deal again", and "Show a winning line", which deals the
// lost round again as it was and plays the exact search's line at about three moves a second; any key or click stops
// it, then the loss panel returns. The result panel also shows the deal's number and the hints used.
public partial class principal
{
    public const int TextoPistasUsadas = TextoPista + 3;
    public const int TextoMismoReparto = TextoPista + 7;
    public const int TextoLineaGanadora = TextoPista + 8;
    public const int TextoSinLinea = TextoPista + 9;
    public const int TextoLineaEnCurso = TextoPista + 10;

    /// <summary>Seconds between two moves of a winning line shown.</summary>
    public const double SegundosPorJugada = 1.0 / 3;

    /// <summary>The loss panel's two buttons, the words shown when no line could have won, and the deal's small line.</summary>
    public SceneObject? bot_mismo_reparto, bot_linea;
    public TextObject? tex_sin_linea, tex_reparto, tex_mismo_reparto, tex_linea;

    /// <summary>What the search says of the round just lost: null while it thinks (or after a win).</summary>
    public Outcome? VeredictoPerdida { get; private set; }

    /// <summary>A winning line is being shown on the table.</summary>
    public bool MostrandoLinea { get; private set; }

    /// <summary>The winning line of the round lost, once found.</summary>
    public IReadOnlyList<Move>? LineaGanadora { get; private set; }

    /// <summary>The search of a lost deal: one for the game, its table kept from loss to loss.</summary>
    private static readonly Lazy<ExactSolver> LossSolver = new(() => new ExactSolver(ExactSolver.DefaultNodeCap, Frontend.HintPlay.GameTableBits));

    /// <summary>The search of the last loss; done once its verdict is posted to the main thread.</summary>
    public Task BusquedaPerdida { get; private set; } = Task.CompletedTask;

    private bool _perdida;
    private int[]? _mazoPerdido;
    private int _rondaPerdida;
    private int _puntosRonda;
    private int _preguntaPerdida;

    /// <summary>Called as a loss starts: keeps the lost round's shuffle and asks the exact search whether it could have been won.</summary>
    private void AlPerder()
    {
        _perdida = true;
        VeredictoPerdida = null;
        LineaGanadora = null;
        _mazoPerdido = (int[])_cartas.Clone();
        _rondaPerdida = nrondas;
        int n = nivel_actual;
        var line = LevelLine.Parse(n >= 0 && n < arrayt.Length ? arrayt[n] : null, n);
        if (!line.IsValid || line.Records.Length != hasta || hasta is < 1 or > LevelLine.MaxRecords) return;
        LevelRules rules;
        try
        {
            rules = LevelRules.From(line);
        }
        catch (ArgumentException)
        {
            return;
        }
        var round = new Round(rules, RuleBook.Deal.FromDeck(_mazoPerdido, hasta), _rondaPerdida);
        bool last = _rondaPerdida >= rules.Rounds - 1;
        int? target = rules.Mission == Mission.Score && last ? rules.ScoreTarget : null;
        var start = round.Start() with { Score = _puntosRonda };
        int ticket = ++_preguntaPerdida;
        var queue = Engine.MainThread;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        BusquedaPerdida = done.Task;
        var worker = new Thread(() =>
        {
            SolveResult? result = null;
            try
            {
                var solver = LossSolver.Value;
                lock (solver) result = solver.SolveFrom(round, start, target, last);
            }
            catch (Exception)
            {
                result = null;
            }
            queue.Post(() =>
            {
                if (ticket != _preguntaPerdida || !_perdida) return;
                VeredictoPerdida = result?.Outcome ?? Outcome.Unknown;
                LineaGanadora = result is { Outcome: Outcome.Won } r && r.Moves.Count > 0 ? r.Moves[0] : null;
                BotonesReparto(fin);
            });
            done.SetResult();
        })
        { IsBackground = true, Name = "loss search" };
        worker.Start();
    }

    /// <summary>The result panel's deal line and, on a loss, its buttons: the same deal again, and the winning line or why there is none.</summary>
    private void BotonesReparto(bool result)
    {
        bool loss = result && _perdida && !MostrandoLinea;
        if (tex_reparto is not null)
        {
            string deal = DealSeed == 0 ? "" : string.Format(CultureInfo.InvariantCulture, Texto(TextoReparto), FormatDeal(DealLevel, DealSeed));
            string hints = result && HintsUsed > 0 ? string.Format(CultureInfo.InvariantCulture, Texto(TextoPistasUsadas), HintsUsed) : "";
            tex_reparto.Text = result ? string.Join("   ", new[] { deal, hints }.Where(t => t.Length > 0)) : "";
        }
        bool none = loss && VeredictoPerdida == Outcome.Lost;
        bot_mismo_reparto?.SetActive(loss && !none);
        bot_linea?.SetActive(loss && LineaGanadora is not null);
        if (tex_mismo_reparto is not null) tex_mismo_reparto.Text = Texto(TextoMismoReparto);
        if (tex_linea is not null) tex_linea.Text = Texto(TextoLineaGanadora);
        if (tex_sin_linea is not null)
        {
            tex_sin_linea.Text = none ? Texto(TextoSinLinea) : "";
            tex_sin_linea.GameObject.SetActive(none);
        }
    }

    /// <summary>The loss panel's "Show a winning line".</summary>
    public virtual void linea_ganadora()
    {
        if (!mensaje_sacado || !fin || !_perdida || LineaGanadora is null || _mazoPerdido is null || MostrandoLinea) return;
        StartSequence(nameof(MuestraLinea), MuestraLinea(LineaGanadora, _mazoPerdido, _rondaPerdida));
    }

    private IEnumerator MuestraLinea(IReadOnlyList<Move> moves, int[] deck, int round)
    {
        string words = tex_mesh.Text;
        int hints = HintsUsed;
        MostrandoLinea = true;
        mensaje_sacado = false;
        ClosePanel("message", base_mensaje);
        try
        {
            yield return Wait.Seconds(0.3);
            nrondas = round;
            juego_iniciado = false;
            barajeo();
            for (int p = 1; p <= 52; p++)
            {
                _cartas[p] = deck[p];
                Actor(_cartas[p]).pos_mazo = p;
            }
            carga(nivel_actual);
            while (IsSequenceRunning(nameof(carga))) yield return Wait.Frame;
            if (mensaje_sacado)
            {
                mensaje_sacado = false;
                ClosePanel("message", base_mensaje);
            }
            btiempo = false;
            aviso(Texto(TextoLineaEnCurso), 3f);
            if (!juego_iniciado) empieza_juego();
            btiempo = false;
            // The first draw lands before the line begins.
            for (int f = 0; f < 60 && num_mazo < 1; f++) yield return Wait.Frame;
            bool stopped = false;
            foreach (var move in moves)
            {
                for (double t = 0; t < SegundosPorJugada && !stopped; t += DeltaTime)
                {
                    yield return Wait.Frame;
                    stopped = Interrumpe();
                }
                if (stopped) break;
                switch (move.Kind)
                {
                    case MoveKind.Draw:
                        GameObject.SendCommand(nameof(hit));
                        break;
                    case MoveKind.Joker:
                        GameObject.SendCommand(nameof(comodin));
                        break;
                    default:
                        GameObject.SendCommand(nameof(baja), CardOfRecord(move.Record));
                        break;
                }
            }
            for (double t = 0; t < 1.0 && !stopped; t += DeltaTime)
            {
                yield return Wait.Frame;
                stopped = Interrumpe();
            }
        }
        finally
        {
            MostrandoLinea = false;
        }
        // The loss panel comes back as it was; its Continue deals on as after any loss.
        HintsUsed = hints;
        juego_iniciado = false;
        fin = true;
        btiempo = false;
        tex_mesh.Text = _palabrasResultado?.Invoke() ?? words;
        abre_mensaje();
    }

    /// <summary>Any key or click this frame.</summary>
    private bool Interrumpe()
    {
        var input = Engine.Input;
        if (input.Taps.Count > 0) return true;
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && input.GetKeyDown(key)) return true;
        return false;
    }
}
