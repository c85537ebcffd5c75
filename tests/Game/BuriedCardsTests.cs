/*
 * Draws six times from the stock beside a three-card table and, once each draw has settled,
 * compares which cards are rendered with their height order in the stock and the pile.
 */
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

public class BuriedCardsTests
{
    /// <summary>
    /// Both the card's own renderer and its first child's must be visible, so hiding either one
    /// makes this false.
    /// </summary>
    private static bool Drawn(SceneObject card) => card.GetRequired<MeshRenderer>().Visible && card.Child(0)!.GetRequired<MeshRenderer>().Visible;

    [Fact]
    public void Only_the_top_two_cards_of_the_stock_and_of_the_pile_are_drawn_and_every_table_card_is()
    {
        var g = new GameHarness(Runs.Levels((0, Fixtures.Line("", 0, "", 1, (1, 300, 0), (1, 500, 0), (1, 700, 0)))), Runs.Returning());
        g.PlayLevel(0);
        for (int draws = 0; draws < 6; draws++)
        {
            g.Command("hit");
            Assert.True(g.Until(() => g.Settled && !g.P.IsSequenceRunning("chequea_mesa"), 5));
            g.Step();
            var p = g.P;
            var stock = Enumerable.Range(1, p.carta_actual - 1).Select(q => g.CardAt(q)).OrderByDescending(c => c.Position.Y).ToList();
            var pile = Enumerable.Range(0, p.num_mazo).Select(i => p._r[p._cartas[p._history[i]]]).OrderByDescending(c => c.Position.Y).ToList();
            Assert.Equal(stock.Select((c, i) => i < 2), stock.Select(Drawn));
            Assert.Equal(pile.Select((c, i) => i < 2), pile.Select(Drawn));
            // Table cards hold the last deck positions: with hasta at 3, the loop checks 50, 51
            // and 52.
            for (int q = 53 - p.hasta; q <= 52; q++) Assert.True(Drawn(g.CardAt(q)), $"table card at {q} not drawn");
        }
    }
}
