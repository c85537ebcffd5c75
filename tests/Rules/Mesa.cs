using System.Numerics;
using CastleKeys.Platform;
using CastleKeys.Rules;
using CastleKeys.Tests.Game;

namespace CastleKeys.Tests.Rules;

/// <summary>
/// A game on the table for the rules' tests: the real game scene with fixture level lines, a way to deal a
/// level with a chosen deck order (set right after the shuffle, before the deal reads it), and the few
/// questions the tests ask of the table.
/// </summary>
public sealed class Mesa
{
    /// <param name="content">Changes the fixture's content folder (its path) before the game reads it.</param>
    public Mesa(IDictionary<int, string>? levels = null, IIntStore? store = null, int seed = 7, string language = "en", Action<string>? content = null)
    {
        var lines = Enumerable.Repeat(GameHarness.PlainLevel, Campaign.LevelCount).ToArray();
        if (levels is not null)
            foreach (var (index, line) in levels) lines[index] = line;
        G = new GameHarness(lines, store, language, seed, content: content);
        // Past the intro (or the title) once, so that every later deal goes straight to the table.
        G.PlayLevel(0);
    }

    public GameHarness G { get; }

    public principal P => G.P;

    public HeadlessHost Host => G.Host;

    public boton Actor(int card) => G.Actor(card);

    public SceneObject Card(int card) => P._r[card];

    /// <summary>No motion, no owed table check, no move or check under way: the table is at rest.</summary>
    public bool Calm =>
        principal.num_moving == 0 && !P.cheka
        && !P.IsSequenceRunning("chequea_mesa") && !P.IsSequenceRunning("baja")
        && !P.IsSequenceRunning("hit") && !P.IsSequenceRunning("undo");

    public void Step(int frames = 1) => G.Step(frames);

    public void Seconds(double s) => G.Seconds(s);

    public void Settle(double maxSeconds = 10) => Assert.True(G.Until(() => Calm, maxSeconds), "the table never came to rest");

    /// <summary>
    /// Deals level <paramref name="level"/> as the level flow would, with the table records getting the cards
    /// <paramref name="table"/> (first record first) and the stock holding <paramref name="stock"/> from its top
    /// down (the first draw takes stock[0]); the other cards fill the bottom of the stock in ascending order.
    /// Returns once play is live and the table has come to rest after the first draw.
    /// </summary>
    public void Deal(int level, int[] table, params int[] stock)
    {
        DealOnly(level, table, stock);
        StartPlay();
    }

    /// <summary>The shuffle and deal alone; play is not started.</summary>
    public void DealOnly(int level, int[] table, params int[] stock)
    {
        Assert.False(P.IsSequenceRunning("gano") || P.IsSequenceRunning("perdio"), "a level end is still under way");
        P.nrondas = 0;
        principal.juego_iniciado = false;
        P.barajeo();
        var order = Order(table, stock);
        for (int p = 1; p <= 52; p++)
        {
            P._cartas[p] = order[p];
            Actor(order[p]).pos_mazo = p;
        }
        P.nivel_actual = level;
        P.carga(level);
        Assert.True(G.Until(() => !P.IsSequenceRunning("carga") && (P.mensaje_sacado || (principal.juego_iniciado && P.num_mazo > 0))), "the deal never ended");
        Assert.Equal(table.Length, P.hasta);
    }

    /// <summary>Closes the mission message if it shows, and waits for the first draw to come to rest.</summary>
    public void StartPlay()
    {
        if (P.mensaje_sacado)
        {
            G.Command("cierra_mensaje");
            Assert.True(G.Until(() => principal.juego_iniciado && P.num_mazo > 0), "play never started");
        }
        Settle();
    }

    private static int[] Order(int[] table, int[] stock)
    {
        var order = new int[54];
        var used = new HashSet<int>();
        int p = 52;
        foreach (int c in table.Concat(stock))
        {
            Assert.InRange(c, 1, 52);
            Assert.True(used.Add(c), $"card {c} is dealt twice");
            order[p--] = c;
        }
        int next = 1;
        for (; p >= 1; p--)
        {
            while (used.Contains(next)) next++;
            order[p] = next++;
        }
        return order;
    }

    // ---- moves ----------------------------------------------------------------------------------------

    public void Baja(int card) => G.Command("baja", card);

    public void Hit() => G.Command("hit");

    public void Joker() => G.Command("comodin");

    public void Undo() => G.Command("undo");

    // ---- what the table shows -------------------------------------------------------------------------

    /// <summary>The card number of the base card (0 for the joker).</summary>
    public int BaseCard => P.carta_base == 53 ? 0 : P._cartas[P.carta_base];

    /// <summary>The deck position of a card.</summary>
    public int PositionOf(int card) => Actor(card).pos_mazo;

    public bool FaceUp(int card) => Math.Abs(Card(card).EulerAngles.Z) < 0.01f;

    public bool FaceDown(int card) => Math.Abs(Card(card).EulerAngles.Z - 180f) < 0.01f;

    public Material? MaterialOf(int card) => Card(card).GetComponent<MeshRenderer>()?.SharedMaterial;

    public Material? BackMaterialOf(int card) => Card(card).Child(0)?.GetComponent<MeshRenderer>()?.SharedMaterial;

    public static bool SameSpot(Vector3 a, Vector3 b) => Math.Abs(a.X - b.X) < 1e-4f && Math.Abs(a.Z - b.Z) < 1e-4f;

    public int SoundsOf(int effect) => Host.Audio.Played.Count(s => s.Clip == P.fx[effect].Name);

    public bool Logged(string text) => Host.LogLines.Any(l => l.Text == text);

    /// <summary>The table cards that the rules would take now: in play, uncovered, fitting the base card.</summary>
    public IEnumerable<int> Playable()
    {
        for (int p = 52; p >= 53 - P.hasta; p--)
        {
            int c = P._cartas[p];
            if (Actor(c).enjuego && !P._sombreada[c] && P.Encaja(c)) yield return c;
        }
    }

    /// <summary>
    /// Plays the round out as a plain player would: the first playable card, else a draw, else the joker
    /// while it is there; one move per rest. Stops when the level has ended or play is no longer live.
    /// </summary>
    public void PlayOut(double maxSeconds = 300)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && principal.juego_iniciado && !P.fin; i++)
        {
            if (Calm && !P.IsSequenceRunning("gano") && !P.IsSequenceRunning("perdio") && !P.IsSequenceRunning("carga"))
            {
                int c = Playable().FirstOrDefault();
                if (c != 0) Baja(c);
                else if (P.carta_actual > 1) Hit();
                else if (P.nivel_actual >= 5 && !P.bjoker) Joker();
            }
            Step();
        }
    }

    /// <summary>Waits until the level's end sequence has run to its end.</summary>
    public void FinishEnd(double maxSeconds = 20) =>
        Assert.True(G.Until(() => !P.IsSequenceRunning("gano") && !P.IsSequenceRunning("perdio") && P.fin, maxSeconds), "the level end never finished");

    /// <summary>A level line: message, mission, argument, rounds and the table records (face, X, Z).</summary>
    public static string Line(int mission, string argument, int rounds, params (int Face, float X, float Z)[] records) =>
        Fixtures.Line("", mission, argument, rounds, records);

    /// <summary>The same with a mission message, so the deal ends in the message panel.</summary>
    public static string LineWithMessage(int mission, string argument, int rounds, params (int Face, float X, float Z)[] records) =>
        Fixtures.Line("m", mission, argument, rounds, records);

    /// <summary>Face-up records side by side, far enough apart that none covers another.</summary>
    public static (int Face, float X, float Z)[] Row(int count) =>
        Enumerable.Range(0, count).Select(i => (1, 100f + 100f * (i % 8), -300f + 150f * (i / 8))).ToArray();
}
