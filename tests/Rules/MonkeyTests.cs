using CastleKeys.Platform;
using CastleKeys.Rules;

namespace CastleKeys.Tests.Rules;

/// <summary>
/// Random play at random speed over levels of every mission, checking after every frame and every rest that
/// the table still adds up: each card in exactly one of stock, base pile and table, the cards left counted
/// right, the motion counter equal to the motions under way and back at 0 once the cards rest, and every
/// card lying where its place says.
/// </summary>
public class MonkeyTests
{
    internal const int Seed = 20240611;

    private const int TapsPerLevel = 400;

    /// <summary>The last moves made, shown with a failure so that it can be read back.</summary>
    private static readonly ThreadLocal<Queue<string>> Trail = new(() => new Queue<string>());

    private static void Note(Mesa m, string what)
    {
        var q = Trail.Value!;
        q.Enqueue($"{m.G.Runner.Frame}:{what}");
        while (q.Count > 16) q.Dequeue();
    }

    /// <summary>Where a check failed: the place, the table's counters and the moves that led there.</summary>
    private static string Where(Mesa m, string where)
    {
        var p = m.P;
        return $"{where} (frame {m.G.Runner.Frame}, round {p.nrondas + 1}, stock top {p.carta_actual - 1}, base pile "
            + $"{string.Join(",", p._history.Take(p.num_mazo))}) after {string.Join(" ", Trail.Value!)}";
    }

    /// <summary>Three overlapping rows: six face-down cards, five face-up cards on them, four on those.</summary>
    private static (int Face, float X, float Z)[] Pyramid()
    {
        var r = new List<(int, float, float)>();
        for (int i = 0; i < 6; i++) r.Add((0, 100 + 80 * i, 0));
        for (int i = 0; i < 5; i++) r.Add((1, 140 + 80 * i, 30));
        for (int i = 0; i < 4; i++) r.Add((1, 180 + 80 * i, 60));
        r.Add((1, 700, 0));
        r.Add((0, 800, 0));
        return r.ToArray();
    }

    internal static readonly Dictionary<int, string> Levels = new()
    {
        [1] = Mesa.LineWithMessage(0, "", 1, Pyramid()),
        [2] = Mesa.Line(1, "3", 1, Pyramid()),
        [3] = Mesa.LineWithMessage(2, "0,40", 1, Pyramid()),
        [4] = Mesa.Line(3, "3,7", 1, Pyramid()),
        [5] = Mesa.LineWithMessage(4, "2,9", 1, Pyramid()),
        [6] = Mesa.Line(5, "1500", 1, Pyramid()),
        [7] = Mesa.LineWithMessage(0, "", 2, Pyramid()),
        [8] = Mesa.Line(2, "1,0", 2, Pyramid()),
        [9] = Mesa.Line(4, "12,1", 2, Pyramid()),
        [10] = Mesa.Line(3, "16", 2, Pyramid()),
        [150] = Mesa.LineWithMessage(1, "4", 2, Pyramid()),
    };

    internal static readonly int[] Plan = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 150, 5, 7, 9, 3, 6, 150, 8, 2, 4 };

    [Fact]
    public void Random_play_never_breaks_the_table()
    {
        var rng = new Random(Seed);
        var m = new Mesa(Levels, seed: Seed);
        var tally = new Tally();
        foreach (int level in Plan) PlayLevel(m, rng, level, tally);

        Assert.Null(m.G.Runner.FirstFault);
        Assert.True(tally.Taps >= 2000, $"only {tally.Taps} taps");
        // The run must have reached the ends it is meant to shake.
        Assert.True(tally.Wins > 0 && tally.Losses > 0 && tally.SecondRounds > 0 && tally.Rests > 1000,
            $"wins {tally.Wins}, losses {tally.Losses}, second rounds {tally.SecondRounds}, checks at rest {tally.Rests}");
    }

    private static readonly string[] ShippedLines = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"))
        .Replace("\r", "").Split('\n');

    /// <summary>
    /// The shipped levels, each from its own seed (of the game's shuffle and of the monkey alike). The first
    /// four are key-and-padlock levels on which the padlock card was once played after a card had been laid
    /// on it again during its burst (the second pair shows it in this harness).
    /// </summary>
    [Theory]
    [InlineData(18000071, 123)]
    [InlineData(195000602, 43)]
    [InlineData(151350, 43)]
    [InlineData(291744, 123)]
    [InlineData(31337, 6)]
    [InlineData(4242, 60)]
    [InlineData(777, 100)]
    [InlineData(2718281, 158)]
    public void Random_play_over_a_shipped_level_never_breaks_the_table(int seed, int level)
    {
        var store = new MemoryIntStore();
        store.SetInt("recien", 1);
        store.SetInt("desbloquea", 1);
        var m = new Mesa(ShippedLines.Take(Campaign.LevelCount).Select((line, i) => (line, i)).ToDictionary(x => x.i, x => x.line), store, seed);
        var rng = new Random(seed);
        var tally = new Tally();
        // The same level three times over: a level ended by the monkey is dealt again from the next shuffle.
        for (int run = 0; run < 3; run++) PlayLevel(m, rng, level - 1, tally);
        Assert.Null(m.G.Runner.FirstFault);
        Assert.True(tally.Rests > 0, "the table never came to rest between taps");
    }

    private sealed class Tally
    {
        public int Wins, Losses, SecondRounds, Taps, Rests;
    }

    /// <summary>Deals level index <paramref name="level"/> and plays it by random taps and keys until it ends or the taps run out.</summary>
    private static void PlayLevel(Mesa m, Random rng, int level, Tally tally)
    {
        var p = m.P;
        var undoButton = m.G.Scene.FindRequired("undo button");
        var keys = new[] { Key.Space, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Up, Key.J, Key.U, Key.Backspace };
        GetLive(m);
        m.G.Command("carga2", level);
        GetLive(m);
        Assert.Equal(level, p.nivel_actual);
        bool sawSecondRound = false;

        for (int t = 0; t < TapsPerLevel && !Over(m); t++)
        {
            Act(m, rng, undoButton, keys);
            tally.Taps++;
            int gap = rng.Next(0, 21);
            for (int f = 0; f < gap && !Over(m); f++)
            {
                m.Step();
                if (Check(m, $"level {level}, tap {t}")) tally.Rests++;
            }
            sawSecondRound |= p.nrondas == 1;
        }

        if (!Over(m))
        {
            // The cards come to rest once the player stops.
            Assert.True(m.G.Until(() => m.Calm || Over(m), 10), Where(m, $"level {level}: the table never came to rest (counter {principal.num_moving})"));
            Check(m, $"level {level}, at rest");
        }
        if (Over(m))
        {
            Assert.True(m.G.Until(() => p.fin && !p.IsSequenceRunning("gano") && !p.IsSequenceRunning("perdio"), 20), $"level {level}: its end never finished");
            if (m.Logged("perdio") && p.tex_mesh.Text == p.Texto(14)) tally.Losses++;
            else tally.Wins++;
            m.Host.LogLines.Clear();
        }
        if (sawSecondRound) tally.SecondRounds++;
        CountsMatchMotions(m, $"level {level}, end");
    }

    private static bool Over(Mesa m) =>
        m.P.fin || m.P.IsSequenceRunning("gano") || m.P.IsSequenceRunning("perdio");

    /// <summary>Closes any message and waits until a deal has handed the table over to play.</summary>
    private static void GetLive(Mesa m)
    {
        var p = m.P;
        bool live = m.G.Until(() =>
        {
            if (p.IsSequenceRunning("gano") || p.IsSequenceRunning("perdio") || p.IsSequenceRunning("cierra_mensaje") || p.IsSequenceRunning("carga")) return false;
            if (p.mensaje_sacado)
            {
                m.G.Command("cierra_mensaje");
                return false;
            }
            return principal.juego_iniciado && p.num_mazo > 0;
        }, 60);
        Assert.True(live, "play never became live");
    }

    private static void Act(Mesa m, Random rng, SceneObject undoButton, Key[] keys)
    {
        var p = m.P;
        var input = m.G.Engine.Input;
        int roll = rng.Next(100);
        if (roll < 30)
        {
            // Any table card, in play or not.
            int c = p._cartas[rng.Next(53 - p.hasta, 53)];
            if (c != 0) input.QueueTap(p._r[c]);
            Note(m, "tap" + c);
        }
        else if (roll < 40)
        {
            if (p.carta_actual > 1) input.QueueTap(p._r[p._cartas[p.carta_actual - 1]]);
            Note(m, "stock");
        }
        else if (roll < 43)
        {
            if (p.num_mazo > 0 && p.carta_base is >= 1 and <= 52) input.QueueTap(p._r[p._cartas[p.carta_base]]);
            Note(m, "pile");
        }
        else if (roll < 47)
        {
            input.QueueTap(p._r[53]);
            Note(m, "joker");
        }
        else if (roll < 55)
        {
            input.QueueTap(undoButton);
            Note(m, "undo");
        }
        else if (roll < 68)
        {
            var key = keys[rng.Next(keys.Length)];
            input.QueueKey(key);
            Note(m, key.ToString());
        }
        else
        {
            // A plain player's move, so that levels also get won and lost.
            int c = m.Playable().FirstOrDefault();
            if (c != 0) input.QueueTap(p._r[c]);
            else if (p.carta_actual > 1) input.QueueTap(p._r[p._cartas[p.carta_actual - 1]]);
            else input.QueueTap(p._r[53]);
            Note(m, c != 0 ? "play" + c : "draw");
        }
    }

    /// <summary>Checks the table; true when it was at rest, so that the cards' places were checked too.</summary>
    private static bool Check(Mesa m, string at)
    {
        string where = Where(m, at);
        CountsMatchMotions(m, where);
        var p = m.P;
        if (!principal.juego_iniciado || Over(m) || p.IsSequenceRunning("carga")) return false;

        // Every card in exactly one of stock, base pile and table.
        var seen = new int[53];
        for (int q = 1; q < p.carta_actual; q++) seen[p._cartas[q]]++;
        Assert.InRange(p.num_mazo, 1, p._history.Length);
        for (int i = 0; i < p.num_mazo; i++)
        {
            int entry = p._history[i];
            Assert.True(entry is >= 1 and <= 53, $"{where}: base pile entry {i} is {entry}");
            if (entry != 53) seen[p._cartas[entry]]++;
        }
        int inPlay = 0;
        for (int c = 1; c <= 52; c++)
        {
            if (m.Actor(c).enjuego)
            {
                seen[c]++;
                inPlay++;
                int pos = m.PositionOf(c);
                Assert.True(pos >= 53 - p.hasta, $"{where}: card {c} in play at deck position {pos}, not a table card");
            }
        }
        for (int c = 1; c <= 52; c++) Assert.True(seen[c] == 1, $"{where}: card {c} is in {seen[c]} places");
        Assert.True(p.faltan == inPlay, $"{where}: faltan {p.faltan}, {inPlay} cards in play");

        if (!m.Calm) return false;
        for (int q = 1; q < p.carta_actual; q++)
        {
            int c = p._cartas[q];
            Assert.True(Mesa.SameSpot(p.pos_mazo, m.Card(c).Position) && m.FaceDown(c), $"{where}: stock card {c} at {m.Card(c).Position}, z {m.Card(c).EulerAngles.Z}");
        }
        for (int i = 0; i < p.num_mazo; i++)
        {
            int entry = p._history[i];
            if (entry == 53) continue;
            int c = p._cartas[entry];
            Assert.True(Mesa.SameSpot(p.pos_mazo2, m.Card(c).Position) && m.FaceUp(c), $"{where}: base pile card {c} at {m.Card(c).Position}, z {m.Card(c).EulerAngles.Z}");
        }
        for (int c = 1; c <= 52; c++)
        {
            if (!m.Actor(c).enjuego) continue;
            bool up = p._destapada[m.PositionOf(c)] == 1;
            Assert.True(p._pos[c] == m.Card(c).Position && (up ? m.FaceUp(c) : m.FaceDown(c)),
                $"{where}: table card {c} at {m.Card(c).Position} (its place {p._pos[c]}), z {m.Card(c).EulerAngles.Z}, face flag {up}");
        }
        if (p.bjoker) Assert.True(Mesa.SameSpot(p.pos_mazo2, m.Card(53).Position), $"{where}: the joker played lies at {m.Card(53).Position}");
        else if (!p._history.Take(p.num_mazo).Contains(53)) Assert.True(Mesa.SameSpot(p.pos_mazo3, m.Card(53).Position), $"{where}: the joker at home lies at {m.Card(53).Position}");
        return true;
    }

    /// <summary>The motion counter is exactly the number of motions and turns under way.</summary>
    private static void CountsMatchMotions(Mesa m, string where)
    {
        int running = 0;
        foreach (var actor in m.P._r.Skip(1).Select(o => o.GetRequired<boton>()).Append(m.P.llave.GetRequired<boton>()))
            running += (actor.mueve ? 1 : 0) + (actor.mueve2 || actor.mueve3 ? 1 : 0) + (actor.segira ? 1 : 0) + (actor.segira2 ? 1 : 0);
        Assert.True(principal.num_moving == running, $"{where}: motion counter {principal.num_moving}, {running} motions under way");
    }
}
