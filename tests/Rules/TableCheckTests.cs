/*
 * Deals small, hand-made tables and checks what the game decides once the cards have settled. Most
 * tests build a Mesa with a single level, play cards with Baja, wait with Settle or Until, and
 * then read the state and texts of the game object. Card numbers are chosen so that each play fits
 * the card before it, and a spare card is left wherever the table must not be cleared. The
 * countdown tests step frame by frame through Ticks and compare game times. Whether play is on is
 * a static flag, shared by all tables.
 */
namespace CastleKeys.Tests.Rules;

/// <summary>The table check after every settle: covering and turning, the golden card, the stuck rule, missions, rounds, the countdown.</summary>
public class TableCheckTests
{
    private static Dictionary<int, string> Levels(int index, string line) => new() { [index] = line };

    [Fact]
    public void A_card_dealt_face_up_stays_up_when_covered_again_and_one_dealt_face_down_turns_back_down()
    {
        // A (face up) and B (face down) lie side by side under C.
        var m = new Mesa(Levels(1, Mesa.Line(0, "", 1, (1, 100, 0), (0, 180, 0), (1, 140, 0))));
        // C lies at x 140, 40 away from both A at 100 and B at 180, and is listed last, so it
        // covers the two at once. As card 2 it fits base card 1.
        const int A = 5, B = 6, C = 2;
        m.Deal(1, new[] { A, B, C }, 1);
        var p = m.P;
        // _destapada goes by position in the deal while _sombreada goes by card number, so the
        // positions are needed as well.
        int pa = m.PositionOf(A), pb = m.PositionOf(B);
        var normal = p.mat_cartas[0];
        var shaded = p.mat_cartas[1];

        Assert.True(p._sombreada[A] && p._sombreada[B] && !p._sombreada[C]);
        Assert.True(m.FaceUp(A));
        Assert.True(m.FaceDown(B));
        Assert.Same(shaded, m.MaterialOf(A));
        Assert.Same(shaded, m.BackMaterialOf(B));
        Assert.Same(normal, m.MaterialOf(C));

        m.Baja(C);
        m.Settle();
        Assert.False(p._sombreada[A] || p._sombreada[B]);
        Assert.True(m.FaceUp(A) && m.FaceUp(B));
        Assert.Equal(1, p._destapada[pb]);
        Assert.Equal(p._pos[B], m.Card(B).Position);
        Assert.Same(normal, m.MaterialOf(B));
        Assert.Same(normal, m.BackMaterialOf(B));

        // The undo lays C back over both cards. A and B were both face up a moment ago, so only
        // the way they were dealt can tell them apart now.
        m.Undo();
        m.Settle();
        Assert.True(p._sombreada[A] && p._sombreada[B]);
        Assert.True(m.FaceUp(A), "dealt face up: stays up under C");
        Assert.Equal(1, p._destapada[pa]);
        Assert.True(m.FaceDown(B), "dealt face down: turns down under C");
        Assert.Equal(0, p._destapada[pb]);
        Assert.Same(shaded, m.MaterialOf(B));
    }

    [Fact]
    public void A_card_played_while_the_check_turns_it_up_lands_on_the_base_pile()
    {
        // X (face down) under Y; X fits Y, Y fits the base card; card 10 stays behind.
        var m = new Mesa(Levels(1, Mesa.Line(0, "", 1, (0, 300, 0), (1, 300, 40), (1, 600, 0))));
        const int X = 3, Y = 2;
        m.Deal(1, new[] { X, Y, 10 }, 1);
        var p = m.P;
        m.Baja(Y);
        // The flag is already 1 while the check still runs, which is the moment when X can be
        // played and is also still being turned.
        Assert.True(m.G.Until(() => p.IsSequenceRunning("chequea_mesa") && p._destapada[m.PositionOf(X)] == 1, 5), "the check never turned X up");

        m.Baja(X);
        m.Settle();

        Assert.False(m.Actor(X).enjuego);
        Assert.Equal(X, m.BaseCard);
        // Being out of play is not enough: a check that went on moving X could leave it at its
        // table place, so the spot itself is compared.
        Assert.True(Mesa.SameSpot(p.pos_mazo2, m.Card(X).Position), $"X lies at {m.Card(X).Position}, not on the base pile");
        Assert.True(m.FaceUp(X));
    }

    [Fact]
    public void Only_the_last_dealt_golden_card_stays_golden_whether_covered_or_not()
    {
        // Records 1 and 2 are listed; record 3 covers record 2; record 5 covers record 4.
        var line = Mesa.LineWithMessage(3, "1,2", 1, (1, 100, 0), (1, 300, 0), (1, 300, 40), (1, 500, 0), (1, 500, 40));
        var m = new Mesa(Levels(1, line));
        const int first = 20, golden = 21, cover = 2, plain = 22, plainCover = 23;
        // Cards 20 and 21 are records 1 and 2, both named by the mission. Card 2 covers 21 and
        // fits base card 1, while 22 under 23 is an ordinary covered card for comparison.
        m.DealOnly(1, new[] { first, golden, cover, plain, plainCover }, 1);
        var p = m.P;
        var gold = p.mat_cartas[2];
        // Both named cards look golden after the deal, but ndorada keeps only the later one, 21.
        // The first loses its gold when play starts.
        Assert.Equal(golden, p.ndorada);
        Assert.Same(gold, m.MaterialOf(first));
        Assert.Same(gold, m.MaterialOf(golden));

        m.StartPlay();
        Assert.Same(p.mat_cartas[0], m.MaterialOf(first));
        Assert.Same(p.mat_cartas[0], m.BackMaterialOf(first));
        Assert.True(p._sombreada[golden]);
        Assert.Same(gold, m.MaterialOf(golden));
        // An ordinary covered card takes the shaded material, which shows that the golden card is
        // spared the shading rather than the shading being absent.
        Assert.Same(p.mat_cartas[1], m.MaterialOf(plain));

        m.Baja(cover);
        m.Settle();
        Assert.False(p._sombreada[golden]);
        Assert.Same(gold, m.MaterialOf(golden));
    }

    /// <summary>
    /// At level 5 the unplayed joker prevents the loss and a spent one does not. At level 3 the
    /// loss comes although no joker was played.
    /// </summary>
    [Theory]
    [InlineData(5, false, false)]
    [InlineData(5, true, true)]
    [InlineData(3, false, true)]
    public void An_empty_stock_with_nothing_to_play_loses_unless_the_joker_is_still_there(int level, bool jokerPlayed, bool loses)
    {
        var m = new Mesa(Levels(level, MovesTests.StackedLevel));
        // The top card 7 fits neither stock card; under it lie covered cards that would fit.
        m.Deal(level, MovesTests.StackTable(top: 7), 13, 26);
        // The joker is spent before the last draw, so that the check after the draw finds neither
        // a stock card nor a joker.
        if (jokerPlayed)
        {
            m.Joker();
            m.Settle();
        }
        m.Hit();
        m.Settle();
        // Gives a loss time to begin after the cards have settled; without the wait, the case that
        // must not lose could pass too early.
        m.Seconds(0.5);

        Assert.Equal(1, m.P.carta_actual);
        Assert.Equal(loses, m.Logged("perdio"));
        Assert.Equal(!loses, principal.juego_iniciado);
        if (loses) Assert.Equal(m.P.Texto(14), m.P.tex_mesh.Text);
    }

    [Fact]
    public void A_face_down_card_just_uncovered_counts_as_playable_in_the_same_check()
    {
        // A pile of 50: the top card 1, under it card 2 dealt face down, then 48 face-up cards.
        var records = Enumerable.Repeat((1, 300f, 0f), 48).Append((0, 300f, 0f)).Append((1, 300f, 0f)).ToArray();
        // All fifty cards share one spot, so each covers those listed before it and only the last
        // is free.
        var m = new Mesa(Levels(2, Mesa.Line(0, "", 1, records)));
        // The numbers 3 to 52 without 13 and 26 make 48 cards, and 2 and 1 go on top. Cards 13 and
        // 26 are left out because they are the base card and the one stock card.
        var table = Enumerable.Range(3, 50).Where(c => c != 13 && c != 26).Concat(new[] { 2, 1 }).ToArray();
        Assert.Equal(48 + 2, table.Length);
        m.Deal(2, table, 13, 26);
        m.Hit();
        m.Settle();
        Assert.Equal(1, m.P.carta_actual);

        // Card 1 goes on 26, as rank 1 fits rank 13. That frees card 2, the only card that can
        // still be played, so a check that looked for moves before turning it up would call a
        // loss.
        m.Baja(1);
        m.Settle();
        m.Seconds(0.5);

        Assert.False(m.Logged("perdio"));
        Assert.True(principal.juego_iniciado);
        Assert.True(m.FaceUp(2));
    }

    /// <summary>
    /// Cards 2 and 3 on base card 1 make a streak of two: enough for target 2, one short for target
    /// 3, though the table is cleared both times.
    /// </summary>
    [Theory]
    [InlineData("2", true)]
    [InlineData("3", false)]
    public void A_streak_level_cleared_without_its_streak_is_lost(string target, bool wins)
    {
        var m = new Mesa(Levels(1, Mesa.Line(1, target, 1, Mesa.Row(2))));
        m.Deal(1, new[] { 2, 3 }, 1);
        m.Baja(2);
        m.Settle();
        m.Baja(3);
        m.FinishEnd();

        Assert.Equal(wins, m.P.bseguidas);
        Assert.Equal(!wins, m.Logged("perdio"));
        // A win pays 250 for the streak and 50 for each of the 49 cards left in the stock.
        // A loss here is the mission's, not a lack of moves, and says so.
        if (wins) Assert.StartsWith(m.P.Texto(13) + "2700\n", m.P.tex_mesh.Text);
        else Assert.Equal(m.P.Texto(principal.TextoDerrota + 2), m.P.tex_mesh.Text);

        // A check once the level is over changes nothing and decides nothing again.
        var shade = m.P._sombreada.ToArray();
        int losses = m.Host.LogLines.Count(l => l.Text == "perdio");
        m.G.Command("chequea_mesa");
        m.Seconds(0.5);
        Assert.Equal(shade, m.P._sombreada);
        // The losing case has logged "perdio" once already, so the lines are counted to notice a
        // second one.
        Assert.Equal(losses, m.Host.LogLines.Count(l => l.Text == "perdio"));
        Assert.False(m.P.IsSequenceRunning("gano"));
    }

    /// <summary>
    /// Values 0 and 1 both play a single round; only 2 brings a second deal.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Clearing_the_table_deals_the_next_round_until_the_last_is_won(int rondas)
    {
        var m = new Mesa(Levels(1, Mesa.LineWithMessage(0, "", rondas, Mesa.Row(2))));
        m.Deal(1, new[] { 2, 3 }, 1);
        var p = m.P;
        m.Baja(2);
        m.Settle();
        m.Baja(3);
        Assert.True(m.G.Until(() => p.IsSequenceRunning("gano") || p.IsSequenceRunning("carga"), 5), "the cleared table decided nothing");

        if (rondas == 2)
        {
            Assert.False(p.IsSequenceRunning("gano"));
            Assert.Equal(1, p.nrondas);
            Assert.True(m.G.Until(() => principal.juego_iniciado && p.num_mazo > 0, 10), "the second round never started");
            // The second round starts without the message and keeps the score.
            Assert.False(p.mensaje_sacado);
            // The 250 comes from the first round's plays. The stock's 50 a card is not in it,
            // since that is paid with the win and not between rounds.
            Assert.Equal(250, p.puntos);
            Assert.Equal(2, p.faltan);
            Assert.Equal("2", p.tex_rondas.Text);
            m.Settle();
            // The test does not choose the second round's cards, so it cannot name the plays as it
            // did in the first.
            m.PlayOut();
            Assert.True(m.G.Until(() => p.IsSequenceRunning("gano") || p.fin, 10));
        }

        m.FinishEnd();
        Assert.False(m.Logged("perdio"));
        Assert.StartsWith(p.Texto(13), p.tex_mesh.Text);
        Assert.Equal(2, p.nivel_actual);
        Assert.Equal(0, p.nrondas);
    }

    /// <summary>Steps frame by frame, noting the game time of each change of the countdown display.</summary>
    private static List<(double Time, string Text)> Ticks(Mesa m, double seconds, Func<bool>? stop = null)
    {
        var ticks = new List<(double, string)>();
        string last = m.P.tex_tiempo.Text;
        int frames = (int)(seconds * 60);
        // The stop condition is asked before a step, so a display change in the very frame that
        // ends play is still recorded.
        for (int i = 0; i < frames && !(stop?.Invoke() ?? false); i++)
        {
            m.Step();
            string now = m.P.tex_tiempo.Text;
            if (now != last) ticks.Add((m.G.Engine.Time, now));
            last = now;
        }
        return ticks;
    }

    [Fact]
    public void A_two_minute_countdown_shows_02_00_a_second_into_play_and_its_121st_tick_loses()
    {
        var m = new Mesa(Levels(1, Mesa.LineWithMessage(2, "2,0", 1, Mesa.Row(1))));
        m.DealOnly(1, new[] { 5 }, 1);
        Assert.True(m.P.btiempo);
        Assert.Equal((2, 0), (m.P.minu, m.P.segu));
        m.G.Command("cierra_mensaje");
        Assert.True(m.G.Until(() => principal.juego_iniciado));
        // Time is measured from the first frame found in play, as the clock stands still behind
        // the message.
        double live = m.G.Engine.Time;

        var ticks = Ticks(m, 125, () => !principal.juego_iniciado);

        Assert.Equal("02:00", ticks[0].Text);
        Assert.InRange(ticks[0].Time - live, 1.0, 1.0 + 1.5 / 60);
        Assert.Equal("01:59", ticks[1].Text);
        // Tick i shows 120 - i seconds: index 1 is 01:59, index 119 is 00:01 and index 120, the
        // 121st tick, is 00:00. The time ranges allow one and a half frames.
        Assert.Equal("00:01", ticks[119].Text);
        Assert.Equal(121, ticks.Count);
        Assert.Equal("00:00", ticks[120].Text);
        Assert.InRange(ticks[120].Time - ticks[0].Time, 120 - 1.5 / 60, 120 + 1.5 / 60);
        Assert.True(m.Logged("perdio"));
        Assert.Equal(m.P.Texto(principal.TextoDerrota), m.P.tex_mesh.Text); // time up, in its own words
    }

    [Fact]
    public void A_round_that_starts_without_the_message_ticks_its_countdown_once_a_second()
    {
        // Twelve cards in a row: clearing them is quick, the next round's deal takes 1.3 s.
        var m = new Mesa(Levels(1, Mesa.LineWithMessage(2, "0,30", 2, Mesa.Row(12))));
        // Cards 2 to 13 each fit the one before, starting from base card 1, so the whole row can
        // be played without a draw.
        var chain = Enumerable.Range(2, 12).ToArray();
        m.Deal(1, chain, 1);
        foreach (int c in chain)
        {
            m.Baja(c);
            m.Settle();
        }
        Assert.True(m.G.Until(() => m.P.nrondas == 1 && principal.juego_iniciado && m.P.num_mazo > 0, 10), "the second round never started");
        Assert.False(m.P.mensaje_sacado);
        double live = m.G.Engine.Time;

        // Changes are due at 1, 2 and 3 seconds, and the extra half second keeps the count clear
        // of frame rounding. A second countdown running alongside would add changes or skip
        // figures.
        var ticks = Ticks(m, 3.5);

        Assert.Equal(new[] { "00:30", "00:29", "00:28" }, ticks.Select(t => t.Text));
        Assert.InRange(ticks[0].Time - live, 1.0, 1.0 + 1.5 / 60);
    }
}
