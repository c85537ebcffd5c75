/*
 * Brings a game into a given state, asks for a new deal through the menu or F2, and checks which
 * level is dealt and that nothing of the old state is left. Reach plays up to the state and
 * returns the level to expect, which after a win is not the current one. New deals are recognised
 * by the counter p.reparto, read before the request, and by the end of the "carga" sequence. Keys
 * go through the input queue and take effect on the next step. The last test covers the help panel
 * that F1 opens.
 */
using CastleKeys.Platform;

namespace CastleKeys.Tests.Rules;

/// <summary>The menu's Restart from every state of a level, and F2's next deal with its question.</summary>
public class RestartTests
{
    /// <summary>
    /// A win here moves the game on to level 4 and the stuck table uses level 2, so dealing the
    /// wrong level shows up in nivel_actual.
    /// </summary>
    private const int Level = 3;

    private const int Stuck = Level - 1; // before the joker's levels, so nothing saves the stuck table

    /// <summary>
    /// Only level 4 has an opening message. If Restart after a win dealt the next level instead of
    /// the one played, that message would give it away too.
    /// </summary>
    private static Mesa Game() => new(new Dictionary<int, string>
    {
        [Level] = Mesa.Line(0, "", 1, Mesa.Row(3)),
        [Level + 1] = Mesa.LineWithMessage(0, "", 1, Mesa.Row(2)),
        [Stuck] = MovesTests.StackedLevel,
    });

    /// <summary>Three cards in a row, 2 3 4, over an ace: each fits the one played before.</summary>
    private static void DealRow(Mesa m) => m.Deal(Level, new[] { 2, 3, 4 }, 1);

    /// <summary>Brings the game to a state; returns the level Restart should deal.</summary>
    private static int Reach(Mesa m, string state)
    {
        switch (state)
        {
            case "in play":
                DealRow(m);
                m.Baja(2);
                m.Settle();
                return Level;
            case "dealing":
                m.P.nivel_actual = Level;
                m.G.Command("dale");
                // Three steps in, the deal is still running, so Restart has to break into it.
                m.Step(3);
                Assert.True(m.P.IsSequenceRunning("carga"));
                return Level;
            case "opening message":
                m.DealOnly(Level + 1, new[] { 20, 30 }, 1);
                Assert.True(m.P.mensaje_sacado);
                return Level + 1;
            case "won":
            case "grid over the result":
                DealRow(m);
                m.Baja(2);
                m.Settle();
                m.Baja(3);
                m.Settle();
                m.Baja(4);
                m.FinishEnd();
                Assert.True(m.G.Until(() => m.P.mensaje_sacado, 10), "no result panel");
                // The win has already moved nivel_actual on, so Restart cannot go by it and must
                // use the level last played.
                Assert.Equal(Level + 1, m.P.nivel_actual);
                if (state == "grid over the result")
                {
                    m.G.Command("abre_niveles");
                    m.Seconds(1);
                    // Opening the level grid over the result leaves a deal pending, which must not
                    // get in the way of the one Restart asks for.
                    Assert.True(m.P.niveles_sacado && m.P.reparto_pendiente);
                }
                return Level;
            default: // "lost"
                // Card 7 fits neither king. The draw turns over 26 and empties the stock, which
                // leaves no move and loses the level.
                m.Deal(Stuck, MovesTests.StackTable(top: 7), 13, 26);
                m.Hit();
                m.FinishEnd();
                Assert.True(m.G.Until(() => m.P.mensaje_sacado, 10));
                return Stuck;
        }
    }

    [Theory]
    [InlineData("in play")]
    [InlineData("dealing")]
    [InlineData("opening message")]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("grid over the result")]
    public void Restart_from_the_menu_deals_the_level_again_from_every_state(string state)
    {
        var m = Game();
        var p = m.P;
        int level = Reach(m, state);
        int deals = p.reparto;
        m.G.Command("saca_menu");
        m.Seconds(0.4);
        m.G.Command("restart");
        // The counter alone would not do: the deal must also be of the expected level and have run
        // to its end.
        Assert.True(m.G.Until(() => p.reparto > deals && p.last_played == level && !p.IsSequenceRunning("carga"), 10), "Restart never dealt");
        // A level with an opening message waits behind it; any other is ready once play has
        // started and the base card lies on the pile.
        Assert.True(m.G.Until(() => p.mensaje_sacado || (principal.juego_iniciado && p.num_mazo > 0), 5), "no play after the restart");
        // Time for a leftover panel or deal of the old state to show itself before the checks.
        m.Seconds(1);

        Assert.Equal(level, p.nivel_actual);
        Assert.False(p.fin);
        Assert.False(p.menu_sacado);
        Assert.False(p.niveles_sacado);
        Assert.Equal(0, p.nrondas);
        Assert.True(p.cartas.ActiveSelf);
        // Nothing is left standing over the table but the level's own opening message, if it has one.
        Assert.Equal(p.mensaje_sacado ? new[] { "message" } : Array.Empty<string>(), p.Paneles!.Open);
        Assert.Equal(state == "opening message", p.mensaje_sacado);
    }

    private static void Press(Mesa m, Key key)
    {
        // The key is only queued here; the step is what makes the game read it.
        m.G.Engine.Input.QueueKey(key);
        m.Step();
    }

    [Theory]
    [InlineData(false, false)]   // nothing played yet: F2 deals at once
    [InlineData(true, false)]    // a move made: F2 asks, and no keeps the game
    [InlineData(true, true)]     // ... and yes deals
    public void F2_deals_the_level_again_and_asks_first_when_a_level_is_under_way(bool moved, bool yes)
    {
        var m = Game();
        var p = m.P;
        DealRow(m);
        if (moved)
        {
            m.Baja(2);
            m.Settle();
        }
        int deals = p.reparto;
        Press(m, Key.F2);
        m.Seconds(0.6);
        if (moved)
        {
            // The question borrows the quit panel with another text, so the panel's name alone
            // does not tell the two apart.
            Assert.Equal("quit", p.Paneles!.Top);
            Assert.Equal(p.Texto(principal.TextoNuevoReparto), p.tex_salir[0].Text);
            Assert.Equal(deals, p.reparto);
            Assert.False(m.G.Host.QuitRequested);
            // The focus starts on No: Enter keeps the game unless the player moves over to Yes.
            if (yes) Press(m, Key.Left);
            Press(m, Key.Enter);
            m.Seconds(0.6);
        }
        bool deals_again = !moved || yes;
        // Waits for the new deal to finish; when the answer was no, a second passes instead, so
        // that an unwanted deal would have time to appear.
        if (deals_again) Assert.True(m.G.Until(() => p.reparto > deals && !p.IsSequenceRunning("carga"), 5), "no new deal");
        else m.Seconds(1);
        Assert.Equal(deals_again, p.reparto > deals);
        Assert.Equal(Level, p.nivel_actual);
        Assert.Null(p.Paneles!.Top);
        Assert.False(m.G.Host.QuitRequested);
        // The question's yes is the quit question's again afterwards.
        m.G.Command("abre_salir");
        // The Yes button carries its command in funcion. F2's question shares the button, so a
        // command left behind would make the quit question deal cards.
        Assert.Equal("sal_juego", p.bot_si!.funcion);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void F1_shows_the_rules_and_keys_in_the_games_language_and_F1_or_Escape_puts_them_away(string language)
    {
        var m = new Mesa(language: language);
        var p = m.P;
        Press(m, Key.F1);
        m.Seconds(0.6);
        Assert.Equal("help", p.Paneles!.Top);
        Assert.True(p.base_ayuda.ActiveInHierarchy);
        var table = language == "es" ? p.textos_espa : p.textos_ingles;
        Assert.Equal(table.Skip(principal.TextoAyuda).Take(3), p.tex_ayuda.Select(t => t.Text));
        // The comparison above would also hold for blank entries, since both sides come from the
        // same table.
        Assert.All(p.tex_ayuda, t => Assert.False(string.IsNullOrWhiteSpace(t.Text)));
        Assert.Contains("F2", p.tex_ayuda[2].Text);
        Press(m, Key.F1);
        m.Seconds(0.6);
        Assert.Null(p.Paneles.Top);
        Press(m, Key.F1);
        // Sent one step after F1, so Escape must also work on a panel that has only just been
        // opened.
        Press(m, Key.Escape);
        m.Seconds(0.6);
        Assert.Null(p.Paneles.Top);
        Assert.False(p.ayuda_sacada);
    }
}
