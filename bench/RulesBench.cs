using BenchmarkDotNet.Attributes;
using CastleKeys.Platform;
using CastleKeys.Rules;

namespace CastleKeys.Bench;

/// <summary>
/// The table check over a full table of 52 cards (four rays each, 208 in all) should take under 50 us; its
/// cover test is measured alone and as part of a whole check pass.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TableCheckBench
{
    private GameBenchScene _game = null!;
    private SceneObject[] _cards = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameBenchScene();
        var p = _game.P;
        p.cartas.SetActive(true);
        p.reset_cartas();
        var layout = TableLayout.Layout(_game.Host.ScreenWidth, _game.Host.ScreenHeight);
        // 52 table cards in rows of nine that overlap by half, the deck in card-number order.
        _cards = new SceneObject[52];
        for (int pos = 52; pos >= 1; pos--)
        {
            int r = 52 - pos;
            var card = p._r[pos];
            var actor = card.GetRequired<boton>();
            actor.pos_mazo = pos;
            actor.enjuego = true;
            actor.es_mazo = false;
            p._cartas[pos] = pos;
            p._destapada[pos] = 1;
            p._orig_destapada[pos] = 1;
            p._pos[pos] = TableLayout.Place(100f + 80f * (r % 9), 150f - 50f * (r / 9), pos, layout);
            card.Position = p._pos[pos];
            card.EulerAngles = card.EulerAngles with { Z = 0f };
            _cards[r] = card;
        }
        p.hasta = 52;
        p.faltan = 52;
        p.mesa_repartida = true;
        // One card left in the stock and a base card, so that the check decides "play on".
        p.carta_actual = 2;
        p.carta_base = 1;
        if (CoverTest() == 0) throw new InvalidOperationException("the layout covers nothing");
        CheckPass();
        if (!p._sombreada.Skip(1).Take(52).Any(s => s)) throw new InvalidOperationException("the check shaded nothing");
    }

    /// <summary>The cover test of every table card: 52 cards, four rays each.</summary>
    [Benchmark]
    public int CoverTest()
    {
        int covered = 0;
        var p = _game.P;
        foreach (var card in _cards)
            if (p.Tapada(card)) covered++;
        return covered;
    }

    /// <summary>A whole check pass: cover test, shading, the playable test, the missions and the decision.</summary>
    [Benchmark]
    public bool CheckPass()
    {
        principal.juego_iniciado = true;
        var check = _game.P.chequea_mesa();
        while (check.MoveNext()) { }
        return _game.P._sombreada[1];
    }
}

/// <summary>
/// Whole levels played headless at full speed by a plain player: the first playable card, else a draw, else
/// the joker. Each operation shuffles, deals, closes the mission message and plays until the level has ended
/// (the score counted up, or the loss). The engine is stepped in quarter-second frames, the longest frame it
/// takes: a wait or a flip then ends in a frame, a flight in one or two. A flight that ends inside the frame in
/// which it starts is never seen by the game's settle watch, so after such a move the harness starts the table
/// check itself, as the game would have at its own frame rate. The target is at least 200 levels a second.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelPlayBench
{
    private const int MaxFrames = 20000;
    private GameBenchScene _game = null!;

    /// <summary>Shipped levels: 26 cards to clear; 34 cards against the clock; 30 cards in three rounds.</summary>
    [Params(40, 110, 150)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameBenchScene();
        _game.Runner.FrameTime = 0.25;
        _game.P.base_play.SetActive(false); // past the title: every deal begins at once
    }

    [Benchmark]
    public int PlayLevel()
    {
        var p = _game.P;
        var runner = _game.Runner;
        p.StopSequence("gano");
        p.StopSequence("perdio");
        p.nivel_actual = Level;
        p.nrondas = 0;
        p.dale();
        int frames = 0;
        while (!p.fin)
        {
            if (++frames > MaxFrames) throw new InvalidOperationException($"level {Level + 1} never ended");
            if (p.mensaje_sacado && !p.IsSequenceRunning("cierra_mensaje"))
            {
                p.GameObject.SendCommand("cierra_mensaje");
                runner.Step();
            }
            else if (principal.juego_iniciado && AtRest(p))
            {
                Move(p);
                runner.Step();
                // A flight short enough to end inside one long frame is never seen by the settle watch; start
                // the table check that the game would have started at its own frame rate.
                if (principal.juego_iniciado && AtRest(p)) p.StartSequence("chequea_mesa", p.chequea_mesa());
            }
            else
            {
                runner.Step();
            }
        }
        if (runner.FirstFault is not null) throw new InvalidOperationException("game code failed", runner.FirstFault);
        _game.Host.Audio.Played.Clear();
        _game.Host.LogLines.Clear();
        return p.puntos;
    }

    /// <summary>The cards lie still and the table check has had its say: a player looks and moves.</summary>
    private static bool AtRest(principal p) =>
        principal.num_moving == 0 && !p.cheka && !p.IsSequenceRunning("chequea_mesa") && !p.IsSequenceRunning("carga")
        && !p.IsSequenceRunning("gano") && !p.IsSequenceRunning("perdio");

    private static void Move(principal p)
    {
        for (int pos = 52; pos >= 53 - p.hasta; pos--)
        {
            int c = p._cartas[pos];
            if (!p._r[c].GetRequired<boton>().enjuego || p._sombreada[c] || !p.Encaja(c)) continue;
            // The padlock card waits for the key.
            if (p.mision == Mission.KeyAndPadlock && c == p.ncandado && !p.tengo_llave) continue;
            p.GameObject.SendCommand("baja", c);
            return;
        }
        if (p.carta_actual > 1) p.GameObject.SendCommand("hit");
        else if (p.nivel_actual >= 5 && !p.bjoker) p.GameObject.SendCommand("comodin");
    }
}
