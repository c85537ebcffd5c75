using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>The title's Full version panel: what the full edition is, and how to get it or run it.</summary>
public class FullVersionPanelTests
{
    // Each row: the language, whether content/links.txt names a store page, and words the panel must hold.
    public static TheoryData<string, bool, string> Panels => new()
    {
        { "en", true, "Get it from the store page." },
        { "en", false, "start the game with --full, or set full_edition=1" },
        { "es", true, "Consíguela en la página de la tienda." },
        { "es", false, "inicia el juego con --full, o pon full_edition=1" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_panel_says_what_the_full_edition_is_and_leads_to_the_store_or_to_the_way_to_run_it(string language, bool store, string words)
    {
        var g = new GameHarness(store: Runs.Returning(), language: language);
        var shippedStore = g.P.url_tienda;
        Assert.StartsWith("https://", shippedStore);
        if (!store) g.P.url_tienda = "";
        g.Command("abre_buy");
        g.Seconds(1);
        var p = g.P;
        Assert.True(p.Paneles!.IsOpen("buy"));
        string about = p.tex_edicion.Text;
        Assert.Contains(words, about);
        // What the full edition is, in every case: the same game and levels, without advertising.
        Assert.Contains("160", about);
        Assert.Contains(language == "es" ? "sin publicidad" : "no advertising", about);

        var storeButton = p.buy_tienda!;
        var close = p.buy_cerrar!;
        Assert.Equal(store, storeButton.ActiveInHierarchy);
        // Alone, the close button stands in the middle; beside the store button, to its right.
        Assert.Equal(store ? 1.5f : 0f, close.LocalPosition.X, 3);
        if (store)
        {
            var caption = g.Scene.FindRequired("buy store text").GetRequired<TextObject>();
            Assert.Equal(language == "es" ? "Página de la tienda" : "Store page", caption.Text);
            g.Tap(storeButton);
            g.Step(2);
            Assert.Equal(new[] { shippedStore }, g.Host.Links);
        }
        // The panel closes as any panel does.
        g.Tap(close);
        g.Seconds(1);
        Assert.False(p.Paneles.IsOpen("buy"));
    }
}
