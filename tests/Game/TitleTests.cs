namespace CastleKeys.Tests.Game;

public class TitleTests
{
    [Fact]
    public void On_the_title_there_is_no_table_to_draw_from_or_to_judge()
    {
        // A returning player: play is live on the title so a level can be chosen, but nothing is dealt.
        var g = new GameHarness(store: Runs.Returning(lastPlayed: 3, nivel: 3));
        Assert.True(principal.juego_iniciado);
        int score = g.Store.GetInt("nivel3");

        g.Command("hit");
        g.Command("comodin");
        g.Command("baja", 5);
        g.P._r[5].GetRequired<CastleKeys.Rules.boton>().gomueve(); // a stray motion settling on the title
        g.Seconds(3);

        Assert.Equal(0, g.P.num_mazo);
        Assert.False(g.P.fin);
        Assert.False(g.P.IsSequenceRunning("gano") || g.P.IsSequenceRunning("perdio"));
        Assert.Equal(3, g.P.nivel_actual);
        Assert.Equal(score, g.Store.GetInt("nivel3"));
        Assert.Equal(3, g.Store.GetInt("nivel"));
    }
}
