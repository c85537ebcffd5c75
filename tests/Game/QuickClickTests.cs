using System.Numerics;
using CastleKeys.Platform;
using CastleKeys.Tests.Rules;

namespace CastleKeys.Tests.Game;

/// <summary>
/// A click pressed and let go before the frame that takes it in (a quick click, a touchpad's tap) counts on every
/// kind of target, as does a second click within the same frame.
/// </summary>
public class QuickClickTests
{
    private static Vector2 OnScreen(GameHarness g, SceneObject o)
    {
        var cam = ScreenBoxes.CameraFor(g.Scene, o.Layer);
        var s = cam.WorldToScreenPoint(o.Position, g.Engine.ScreenWidth, g.Engine.ScreenHeight);
        return new Vector2(s.X, s.Y);
    }

    /// <summary><paramref name="clicks"/> clicks at <paramref name="o"/>, each pressed and let go, all within one frame.</summary>
    private static void QuickClicks(GameHarness g, SceneObject o, int clicks = 1)
    {
        var at = OnScreen(g, o);
        Assert.Same(o, g.Scene.Pick(at));
        for (int i = 0; i < clicks; i++)
        {
            g.Engine.Input.QueueTap(at);
            g.Engine.Input.QueueRelease(at);
        }
        g.Step();
    }

    private const int Fits = 2, Table = 40;

    [Theory]
    [InlineData("stock", 1)]
    [InlineData("stock", 2)]
    [InlineData("table card", 1)]
    [InlineData("undo button", 1)]
    [InlineData("undo button", 2)]
    public void Quick_clicks_on_the_table_and_its_buttons_all_count(string target, int clicks)
    {
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(0, "", 1, Mesa.Row(2)) });
        var p = m.P;
        // A table card (rank 1) that fits the base card (rank 2) once it is drawn, and one (rank 7) that does not
        // (so the table is not cleared); two cards drawn already.
        m.Deal(3, new[] { Table, 20 }, 5, 7, Fits, 9, 11, 13);
        m.Hit();
        m.Settle();
        m.Hit();
        m.Settle();
        Assert.Equal(Fits, m.BaseCard);
        int stockBefore = p.carta_actual, pileBefore = p.num_mazo;

        var o = target switch
        {
            "stock" => m.Card(p._cartas[p.carta_actual - 1]),
            "table card" => m.Card(Table),
            _ => m.G.Scene.FindRequired(target),
        };
        if (target == "stock" && clicks == 2)
        {
            // Two draws in one frame: the second press lands on the stock's next card, where the first one was.
            var at = OnScreen(m.G, o);
            for (int i = 0; i < 2; i++)
            {
                m.G.Engine.Input.QueueTap(at);
                m.G.Engine.Input.QueueRelease(at);
            }
            m.Step();
        }
        else
        {
            QuickClicks(m.G, o, clicks);
        }
        m.Settle();

        switch (target)
        {
            case "stock":
                Assert.Equal(stockBefore - clicks, p.carta_actual);
                Assert.Equal(pileBefore + clicks, p.num_mazo);
                break;
            case "table card":
                Assert.Equal(Table, m.BaseCard);
                Assert.Equal(pileBefore + 1, p.num_mazo);
                break;
            case "undo button":
                Assert.Equal(pileBefore - clicks, p.num_mazo);
                Assert.Equal(stockBefore + clicks, p.carta_actual);
                break;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]   // two clicks between two frames: the music goes off and on again
    [InlineData(3)]
    public void Quick_clicks_on_a_panels_button_each_count(int clicks)
    {
        var g = new GameHarness(store: Runs.Returning());
        g.Command("saca_menu");
        g.Command("abre_options");
        g.Seconds(0.6);
        int before = g.P.musica;

        QuickClicks(g, g.Scene.FindRequired("music"), clicks);

        Assert.Equal(clicks % 2 == 1 ? 1 - before : before, g.P.musica);
        Assert.Null(g.Scene.Pressed);
    }

    [Fact]
    public void A_quick_click_on_a_level_of_the_grid_deals_it()
    {
        var store = Runs.Returning();
        store.SetInt("nivel", 5);
        var g = new GameHarness(store: store);
        g.Command("saca_menu");
        g.Command("abre_niveles");
        g.Seconds(0.6);

        QuickClicks(g, g.P.niveles[3]);

        Assert.True(g.Until(() => g.P.IsSequenceRunning("carga") || g.P.nivel_actual == 3, 2), "the level was not chosen");
        Assert.Equal(3, g.P.nivel_actual);
    }
}
