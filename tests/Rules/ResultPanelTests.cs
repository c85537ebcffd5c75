using CastleKeys.Platform;

namespace CastleKeys.Tests.Rules;

/// <summary>The result panel: Play again beside Continue, and what each deals.</summary>
public class ResultPanelTests
{
    private const int Last = 40;   // the one table card (rank 1)
    private const int Fits = 2;    // the stock card it is played on (rank 2)

    private static SceneObject Again(Mesa m) => m.G.Scene.FindRequired("message again");

    private static SceneObject Continue(Mesa m) => m.G.Scene.FindRequired("message close");

    /// <summary>A one-card level won (the card played on the first draw) or lost (the card fits no stock card).</summary>
    private static void EndLevel(Mesa m, int level, bool win)
    {
        if (win)
        {
            m.Deal(level, new[] { Last }, Fits);
            m.Baja(Last);
        }
        else
        {
            m.Deal(level, MovesTests.StackTable(top: 7), 13, 26);
            m.Hit();
        }
        m.FinishEnd();
        Assert.True(m.G.Until(() => m.P.mensaje_sacado, 10), "no result panel");
    }

    [Theory]
    [InlineData(3, true, 4)]
    [InlineData(3, false, 0)]    // a loss stores no progress
    [InlineData(15, true, 16)]   // a room's last level: the room's staging stops where it is
    public void Play_again_deals_the_level_just_played_afresh_and_keeps_the_progress(int level, bool win, int progress)
    {
        var m = new Mesa(new Dictionary<int, string> { [level] = win ? Mesa.Line(0, "", 1, Mesa.Row(1)) : MovesTests.StackedLevel });
        var p = m.P;
        EndLevel(m, level, win);
        Assert.True(Again(m).ActiveInHierarchy);
        Assert.Equal(m.P.Texto(principal.TextoOtraVez), m.G.Scene.FindRequired("message again text").GetRequired<TextObject>().Text);
        // Side by side, Play again on the left, neither over the other.
        Assert.True(Again(m).Position.X < Continue(m).Position.X - 2.9f);
        int deals = p.reparto;
        // The keyboard's focus starts on Continue, as when it stood alone.
        m.Step();
        Assert.Equal("message close", p.GameObject.GetRequired<Frontend.PanelKeys>().Focused!.GameObject.Name);

        m.G.Tap(Again(m));
        Assert.True(m.G.Until(() => p.reparto > deals && !p.IsSequenceRunning("carga") && principal.juego_iniciado && p.num_mazo > 0, 10), "Play again never dealt");
        Assert.Equal(level, p.nivel_actual);
        Assert.Equal(level, p.last_played);
        Assert.Equal(0, p.nrondas);
        Assert.False(p.fin);
        Assert.False(p.mensaje_sacado);
        Assert.Equal(progress, p.nivel);
        Assert.Equal(progress, m.G.Store.GetInt(principal.Claves.Nivel));
        Assert.False(p.IsSequenceRunning("gano"));
        Assert.Equal(deals + 1, p.reparto);
    }

    [Fact]
    public void A_levels_opening_message_has_continue_alone_in_the_middle_and_play_again_does_nothing_there()
    {
        var m = new Mesa(new Dictionary<int, string> { [2] = Mesa.LineWithMessage(0, "", 1, Mesa.Row(1)) });
        m.DealOnly(2, new[] { Last }, Fits);
        Assert.True(m.P.mensaje_sacado);
        Assert.False(Again(m).ActiveInHierarchy);
        Assert.Equal(0f, Continue(m).Position.X, 3);
        int deals = m.P.reparto;
        m.G.Command("otra_vez");
        m.Seconds(1);
        Assert.Equal(deals, m.P.reparto);
        Assert.True(m.P.mensaje_sacado);
    }

    // ---- a stuck table's loss taken back --------------------------------------------------------------

    /// <summary>A stuck table: the top card 7 fits neither stock card (two kings); the second draw empties the stock.</summary>
    private static Mesa Stuck(int level, string line, out int drawsBefore)
    {
        var m = new Mesa(new Dictionary<int, string> { [level] = line });
        m.Deal(level, MovesTests.StackTable(top: 7), 13, 26);
        drawsBefore = m.P.num_mazo;
        m.Hit();
        m.FinishEnd();
        Assert.True(m.G.Until(() => m.P.mensaje_sacado, 10), "no result panel");
        Assert.Equal(m.P.Texto(14), m.P.tex_mesh.Text);
        return m;
    }

    private static void Press(Mesa m, Key key)
    {
        m.G.Engine.Input.QueueKey(key);
        m.Step();
    }

    // Each way the player asks for undo on the "no moves left" panel.
    [Theory]
    [InlineData("button")]
    [InlineData("U")]
    [InlineData("Z")]
    [InlineData("Backspace")]
    public void Undo_on_a_stuck_tables_loss_takes_the_last_move_back_and_play_goes_on(string how)
    {
        var m = Stuck(3, MovesTests.StackedLevel, out int before);
        var p = m.P;
        int deals = p.reparto;
        switch (how)
        {
            case "button": m.G.Tap(m.G.Scene.FindRequired("undo button")); break;
            case "U": Press(m, Key.U); break;
            case "Z": Press(m, Key.Z); break;
            default: Press(m, Key.Backspace); break;
        }
        m.Settle();
        m.Seconds(0.8);

        Assert.False(p.fin);
        Assert.False(p.mensaje_sacado);
        Assert.True(principal.juego_iniciado);
        Assert.Equal(deals, p.reparto);                 // the same deal goes on
        Assert.Equal(before, p.num_mazo);
        Assert.Equal(2, p.carta_actual);                // the king drawn last is back on the stock
        Assert.Equal(13, m.BaseCard);
        Assert.Null(p.Paneles!.Top);
        Assert.Equal(0, p.Estadisticas!.Statistics.Level(3).Plays); // a loss taken back was never kept

        // Play goes on: the draw is there again, and the table is lost again only once it is stuck again.
        m.Hit();
        m.FinishEnd();
        Assert.True(m.G.Until(() => p.mensaje_sacado, 10), "no second loss");
        Assert.True(p.derrota_reversible);
        // Left this time: the loss is kept once, when the next deal gathers the table.
        m.G.Command("cierra_mensaje");
        Assert.True(m.G.Until(() => p.reparto > deals, 5), "Continue never dealt");
        Assert.Equal((1, 0), (p.Estadisticas.Statistics.Level(3).Plays, p.Estadisticas.Statistics.Level(3).Wins));
    }

    [Fact]
    public void A_stuck_countdown_level_taken_back_runs_its_clock_again()
    {
        var m = Stuck(4, Mesa.Line(2, "1,30", 1, Enumerable.Repeat((1, 300f, 0f), 50).ToArray()), out _);
        var p = m.P;
        m.Undo();
        m.Settle();
        Assert.True(p.btiempo);
        Assert.True(principal.juego_iniciado);
        string shown = p.tex_tiempo.Text;
        m.Seconds(2.2);
        Assert.NotEqual(shown, p.tex_tiempo.Text); // the clock runs again
    }

    /// <summary>The result panel's words: the message, Play again, Continue and the deal's line.</summary>
    private static string[] PanelWords(Mesa m) => new[]
    {
        m.P.tex_mesh.Text,
        m.G.Scene.FindRequired("message again text").GetRequired<TextObject>().Text,
        m.P.UI_textos[9].Text,
        m.P.tex_reparto?.Text ?? "",
    };

    /// <summary>A result of each kind: a win, a stuck table, a countdown run out.</summary>
    private static Mesa Result(string kind, string language)
    {
        var m = new Mesa(new Dictionary<int, string>
        {
            [3] = Mesa.Line(0, "", 1, Mesa.Row(1)),
            [4] = MovesTests.StackedLevel,
            [5] = Mesa.Line(2, "0,01", 1, Mesa.Row(2)),
        }, language: language);
        switch (kind)
        {
            case "win": EndLevel(m, 3, win: true); break;
            case "stuck": EndLevel(m, 4, win: false); break;
            default:
                m.Deal(5, new[] { 20, 30 }, 1);
                m.Seconds(3);
                m.FinishEnd();
                Assert.True(m.G.Until(() => m.P.mensaje_sacado, 10), "no result panel");
                break;
        }
        m.Step();
        return m;
    }

    [Theory]
    [InlineData("win")]
    [InlineData("stuck")]
    [InlineData("time")]
    public void A_result_panel_up_speaks_the_language_chosen_at_once(string kind)
    {
        var english = Result(kind, "en");
        var spanish = Result(kind, "es");
        var before = PanelWords(english);
        Assert.NotEqual(before[0], PanelWords(spanish)[0]);

        // The language row, with the result up: the panel reads as the one of a game played in Spanish.
        english.G.Command("idioma");
        english.Step();
        Assert.True(english.P.lengua);
        Assert.True(english.P.mensaje_sacado);
        Assert.Equal(PanelWords(spanish), PanelWords(english));
        // And back, as it was.
        english.G.Command("idioma");
        english.Step();
        Assert.Equal(before, PanelWords(english));
    }

    // Losses that stay final: the undo does nothing on their panel.
    [Theory]
    [InlineData("time")]
    [InlineData("mission")]
    public void Time_up_and_a_missed_mission_stay_final(string loss)
    {
        var m = new Mesa(new Dictionary<int, string>
        {
            [2] = Mesa.Line(2, "0,01", 1, Mesa.Row(2)),
            [3] = Mesa.Line(1, "3", 1, Mesa.Row(2)),
        });
        var p = m.P;
        if (loss == "time")
        {
            m.Deal(2, new[] { 20, 30 }, 1);
            m.Seconds(3); // nothing is played: the clock runs out
        }
        else
        {
            m.Deal(3, new[] { 2, 3 }, 1);
            m.Baja(2);
            m.Settle();
            m.Baja(3);
        }
        m.FinishEnd();
        Assert.True(m.G.Until(() => p.mensaje_sacado, 10), "no result panel");
        Assert.False(p.derrota_reversible);
        string words = p.tex_mesh.Text;

        m.Undo();
        Press(m, Key.U);
        m.Seconds(1);
        Assert.True(p.fin);
        Assert.True(p.mensaje_sacado);
        Assert.Equal(words, p.tex_mesh.Text);
        Assert.False(principal.juego_iniciado);
    }

    [Theory]
    [InlineData(3, 10, "10/16")]   // a level played again: no key moves
    [InlineData(3, 3, "4/16")]     // won for the first time: one key more
    public void The_keys_plate_counts_the_rooms_keys_won_after_a_win(int level, int progress, string keys)
    {
        var store = new MemoryIntStore();
        store.SetInt(principal.Claves.Recien, 1);
        store.SetInt(principal.Claves.Nivel, progress);
        var m = new Mesa(new Dictionary<int, string> { [level] = Mesa.Line(0, "", 1, Mesa.Row(1)) }, store);
        m.Deal(level, new[] { Last }, Fits);
        Assert.Equal($"{Math.Min(progress, 16)}/16", m.P.tex_llaves.Text);
        m.Baja(Last);
        m.FinishEnd();
        Assert.Equal(keys, m.P.tex_llaves.Text);
        Assert.Equal(float.Parse(keys.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture), m.P.base_llave.GetRequired<Animation>()["anim_llave1"].Time);
    }
}
