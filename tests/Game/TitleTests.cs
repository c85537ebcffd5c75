using CastleKeys.Platform;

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

    [Fact]
    public void The_first_runs_intro_waits_under_a_cover_and_goes_on_where_it_was()
    {
        var g = new GameHarness();
        Assert.True(g.P.primera_vez && g.P.UI_skipintro.ActiveSelf, "no intro on a first run");
        var captions = g.P.Captions;
        var dialog = new object();
        g.Seconds(0.5);
        g.Engine.Cover.Begin(dialog, "consent");
        float camera = Rig(g)["intro"].Time;
        g.Seconds(10);
        // Under the dialog: no caption came, and the story's camera did not move on.
        Assert.Equal("", g.P.tex_intro.Text);
        Assert.Equal(camera, Rig(g)["intro"].Time, 3);
        g.Engine.Cover.End(dialog);
        g.Seconds(0.7);
        Assert.Equal(captions[0], g.P.tex_intro.Text);
        Assert.True(Rig(g)["intro"].Time > camera, "the story's camera stayed where it was after the dialog");
        // Six seconds of the first caption, a second's gap, then the next.
        g.Seconds(7);
        Assert.Equal(captions[1], g.P.tex_intro.Text);
    }

    private static Animation Rig(GameHarness g) => g.P.GameObject.Parent!.GetRequired<Animation>();
}
