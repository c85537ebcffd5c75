using System.Globalization;

namespace CastleKeys.Tests.Rules;

/// <summary>What the player is told: the level and mission on the HUD, a cleared round, the best score.</summary>
public class ResultTests
{
    private const int Last = 40;   // the one table card (rank 1)
    private const int Fits = 2;    // the base card it is played on (rank 2)

    // Mission code and argument as the level line gives them, and the HUD's words for them.
    [Theory]
    [InlineData(0, "", "Clear the table")]
    [InlineData(1, "6", "Streak of 6")]
    [InlineData(2, "1,30", "Beat the clock")]
    [InlineData(3, "1", "Golden card in a streak of 5")]
    [InlineData(3, "9", "Clear the table")] // names no card of the table: played, and shown, as clearing it
    [InlineData(4, "1,2", "Key, then padlock")]
    [InlineData(5, "3000", "Score 3000")]
    public void The_hud_names_the_level_and_its_mission(int mission, string argument, string words)
    {
        var m = new Mesa(new Dictionary<int, string> { [11] = Mesa.Line(mission, argument, 1, Mesa.Row(2)) });
        m.Deal(11, new[] { 30, 31 }, 5);
        Assert.Equal("Level 12", m.P.tex_nivel.Text);
        Assert.Equal(words, m.P.tex_mision.Text);
    }

    [Fact]
    public void A_cleared_round_says_so_before_the_next_round_is_dealt()
    {
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(0, "", 2, Mesa.Row(1)) });
        m.Deal(3, new[] { Last }, Fits);
        int deals = m.P.reparto;
        m.Baja(Last);
        Assert.True(m.G.Until(() => m.P.tex_aviso.GameObject.Parent!.ActiveSelf, 3), "no word of the cleared round");
        Assert.Equal("Round 1 of 2 cleared!", m.P.tex_aviso.Text);
        Assert.Equal(deals, m.P.reparto);
        Assert.False(principal.juego_iniciado); // nothing to draw from while the word shows
        Assert.True(m.G.Until(() => m.P.reparto == deals + 1, 2), "the second round was never dealt");
        Assert.Equal(1, m.P.nrondas);
    }

    [Fact]
    public void The_result_keeps_the_best_score_of_the_level_though_a_later_win_scores_less()
    {
        var m = new Mesa();
        var scores = new List<int>();
        foreach (int stockLeft in new[] { 10, 0 })
        {
            int draws = 50 - stockLeft;
            var fillers = Enumerable.Range(1, 52).Where(c => c != Last && c != Fits).Take(draws);
            m.Deal(3, new[] { Last }, fillers.Append(Fits).ToArray());
            for (int i = 0; i < draws; i++)
            {
                m.Hit();
                m.Step();
            }
            m.Settle();
            m.Baja(Last);
            m.FinishEnd();
            Assert.True(m.P.fin && m.P.mensaje_sacado, "no result");
            scores.Add(m.P.puntos);
            string best = string.Format(CultureInfo.InvariantCulture, m.P.Texto(principal.TextoMejor), scores.Max());
            Assert.EndsWith("\n" + best, m.P.tex_mesh.Text);
        }
        Assert.True(scores[1] < scores[0]);
        Assert.Equal(scores[0], m.G.Store.GetInt(principal.ClaveMejor(3)));
        Assert.Equal(scores[1], m.G.Store.GetInt(principal.Claves.Puntos(3))); // the level's own score is the last win's
    }
}

public class RoomCompleteTests
{
    [Fact]
    public void A_rooms_last_level_won_is_told_at_once_and_on_the_result()
    {
        var m = new Mesa();
        m.Deal(15, new[] { 40 }, 2);
        m.Baja(40);
        string room = string.Format(System.Globalization.CultureInfo.InvariantCulture, m.P.Texto(principal.TextoSala), 1);
        Assert.True(m.G.Until(() => m.P.tex_aviso.GameObject.Parent!.ActiveSelf, 10), "no word of the room"); // after the stock bonus is counted
        Assert.Equal(room, m.P.tex_aviso.Text);
        m.FinishEnd();
        Assert.EndsWith("\n" + room, m.P.tex_mesh.Text);
    }
}
