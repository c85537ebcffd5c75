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
}
