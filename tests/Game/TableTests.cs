/*
 * Checks how the card table shuffles, resets and returns cards to the stock. The shuffle test
 * builds its own engine so that it can count random draws; the others play through a GameHarness
 * and read the controller's fields directly. Two arrays carry the checks: _cartas maps a deck
 * position to a card number, and _r maps a card number to its object, whose pos_mazo must point
 * back to the position. Cards use 1 to 52 and the joker sits at 53.
 */
using CastleKeys.Platform;
using CastleKeys.Scenes;

namespace CastleKeys.Tests.Game;

public class TableTests
{
    /// <summary>
    /// Passes each request on to a seeded source, so values repeat for a given seed, and notes the
    /// bounds and result in order.
    /// </summary>
    private sealed class RecordingRandom(int seed) : IRandomSource
    {
        private readonly SeededRandom _inner = new(seed);
        public readonly List<(int Min, int Max, int Value)> Draws = new();

        public int Range(int minInclusive, int maxExclusive)
        {
            int v = _inner.Range(minInclusive, maxExclusive);
            Draws.Add((minInclusive, maxExclusive, v));
            return v;
        }
    }

    [Fact]
    public void A_first_round_shuffle_is_1200_swaps_from_one_draw_for_its_seed_and_a_later_round_shuffles_from_the_deals_seed_alone()
    {
        var random = new RecordingRandom(5);
        var host = new HeadlessHost(1440, 960);
        var engine = new Engine(host, Runs.Returning(), random);
        var scene = GameSetup.Boot(engine, new GameOptions { ContentDirectory = Fixtures.ContentWith(Runs.Levels()), SkipLoadingScene = true });
        new HeadlessRunner(engine, host).Step();
        var p = GameSceneBuilder.Controller(scene);
        // Starting the game may draw numbers too; clearing them leaves the draws of barajeo alone
        // to be counted.
        random.Draws.Clear();

        p.barajeo();

        // One draw gives the deal's seed, and the deck is exactly 1200 swaps of positions 1..52 from that seed,
        // made on the gathered deck in order.
        var draw = Assert.Single(random.Draws);
        Assert.Equal((1, int.MaxValue), (draw.Min, draw.Max));
        Assert.Equal(draw.Value, p.DealSeed);
        var swaps = principal.SwapsOfSeed(draw.Value);
        Assert.Equal(1200, swaps.Length);
        Assert.All(swaps, s => Assert.True(s.A is >= 1 and <= 52 && s.B is >= 1 and <= 52));
        // The A and B positions together cover all 52, so no card is left out of the shuffle.
        Assert.Equal(52, swaps.Select(s => s.A).Concat(swaps.Select(s => s.B)).Distinct().Count());
        // Rebuilds the shuffle by hand: 54 slots, the two ends 0 and the rest holding their own
        // number, then the swaps applied in sequence. The order matters, as a later swap moves
        // what an earlier one placed.
        var expected = Enumerable.Range(0, 54).Select(i => i is >= 1 and <= 52 ? i : 0).ToArray();
        foreach (var (a, b) in swaps) (expected[a], expected[b]) = (expected[b], expected[a]);
        Assert.Equal(expected, p._cartas);
        var deck = principal.DeckOfSeed(draw.Value);
        for (int pos = 1; pos <= 52; pos++) Assert.Equal(pos, p._r[p._cartas[pos]].GetRequired<CastleKeys.Rules.boton>().pos_mazo);

        // A second round takes no draw: its shuffle comes from the deal's seed and the round, so the deal's number replays it.
        p.nrondas = 1;
        p.barajeo();
        // Still the single draw of the first round, so the second shuffle asked for none.
        Assert.Single(random.Draws);
        Assert.Equal(draw.Value, p.DealSeed);
        var second = principal.DeckOfSeed(principal.RoundSeed(draw.Value, 1, 0));
        // Leaves out the two end slots and compares just the 52 card positions.
        Assert.Equal(second.Skip(1).Take(52), p._cartas.Skip(1).Take(52));
        Assert.NotEqual(deck, second);
    }

    [Fact]
    public void Every_shuffle_holds_each_card_once_and_tells_each_card_its_position()
    {
        var g = Runs.AtTitle();
        var seen = new HashSet<string>();
        for (int round = 0; round < 5; round++)
        {
            g.Command("barajeo");
            // Sorted, the deck must read 1 to 52, which rules out both a missing and a doubled
            // card.
            Assert.Equal(Enumerable.Range(1, 52), g.P._cartas.Skip(1).Take(52).Order());
            Assert.Equal(0, g.P._cartas[0]);
            Assert.Equal(0, g.P._cartas[53]);
            for (int pos = 1; pos <= 52; pos++) Assert.Equal(pos, g.Actor(g.P._cartas[pos]).pos_mazo);
            // Joined into text because a HashSet compares arrays by reference, and would count
            // even equal decks as different.
            seen.Add(string.Join(",", g.P._cartas));
        }
        Assert.Equal(5, seen.Count);
    }

    /// <summary>A table in full swing: a mission-4 level dealt and played, cards moving, a key out.</summary>
    private static GameHarness MidGame()
    {
        var level = Fixtures.Line("Llave", 4, "2,1", 1, (0, 100, 50), (1, 300, 50), (1, 500, 50));
        var g = Runs.AtTitle((3, level));
        g.Deal(3);
        g.CloseMessage();
        g.Command("hit");
        g.Command("comodin");
        g.Step(2);
        // Makes sure cards really are in motion, since a reset of a resting table would prove
        // little.
        Assert.True(principal.num_moving > 0);
        return g;
    }

    [Fact]
    public void A_reset_gathers_every_card_face_down_on_the_stock_and_clears_the_deal()
    {
        var g = MidGame();
        var p = g.P;

        // No frame is stepped afterwards, so the checks see what the reset does by itself and at
        // once.
        p.reset_cartas();

        for (int n = 1; n <= 52; n++)
        {
            var card = p._r[n];
            var actor = g.Actor(n);
            Assert.Equal(p.pos_mazo, card.Position);
            Assert.Equal(180f, card.EulerAngles.Z, 2);
            Assert.Same(p.mat_cartas[0], card.GetRequired<MeshRenderer>().SharedMaterial);
            Assert.Same(p.mat_cartas[0], card.Child(0)!.GetRequired<MeshRenderer>().SharedMaterial);
            Assert.True(actor.es_mazo);
            Assert.Equal(n, actor.soy);
            Assert.False(actor.enjuego || actor.mueve || actor.mueve2 || actor.mueve3 || actor.segira || actor.segira2);
            // The deck is back in plain order, the state from which a first-round shuffle applies
            // its swaps.
            Assert.Equal(n, p._cartas[n]);
            Assert.Equal(-1, p._history[n]);
        }
        // The joker is checked apart from the loop because it has its own place, pos_mazo3, beside
        // the stock.
        Assert.Equal(p.pos_mazo3, p._r[53].Position);
        Assert.False(g.Actor(53).mueve2);
        foreach (var marker in new[] { p.llave, p.candado })
        {
            Assert.False(marker.ActiveSelf);
            Assert.Null(marker.Parent);
            Assert.Equal(0f, marker.EulerAngles.Z, 2);
        }
        // These two are static and outlive a single game, so a count left above zero would carry
        // over into the next deal.
        Assert.Equal(0, principal.num_moving);
        Assert.False(principal.juego_iniciado);
        Assert.False(p.cheka || p.bcomodin || p.bjoker || p.btiempo || p.tengo_llave || p.tengo_candado);
        Assert.Equal((0, 0, 0, 0), (p.num_mazo, p.seguidillas, p.ndorada, p.rondas));
        Assert.Equal("", p.tex_llaves.Text);
        Assert.Equal("", p.tex_tiempo.Text);
        Assert.Equal("0", p.tex_seguidillas.Text);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 900, true)]
    [InlineData(2, 900, true)]
    public void The_score_and_the_level_end_survive_a_reset_only_after_the_first_round(int nrondas, int puntos, bool fin)
    {
        var g = Runs.AtTitle();
        // With nrondas 0 the reset begins a level, so score and end flag are cleared; from 1 on it
        // falls between rounds and 900 and true must remain.
        g.P.nrondas = nrondas;
        g.P.puntos = 900;
        g.P.fin = true;
        g.P.reset_cartas();
        Assert.Equal((puntos, fin), (g.P.puntos, g.P.fin));
        Assert.Equal(puntos.ToString(), g.P.tex_puntos.Text);
        Assert.Equal(nrondas, g.P.nrondas);
    }

    [Fact]
    public void Back_to_the_stock_moves_stock_and_drawn_cards_and_leaves_table_cards()
    {
        var level = Fixtures.Line("", 0, "", 1, (1, 100, 50), (1, 300, 50));
        var g = Runs.AtTitle((2, level));
        g.Deal(2); // an empty message: play starts with the first draw
        Assert.True(g.Until(() => g.Settled && g.P.num_mazo == 1));
        var p = g.P;
        var drawn = g.CardAt(p.carta_base);
        // Table cards are dealt from the end of the deck, positions 52 and 51, while the stock is
        // drawn from position 1 upwards.
        var table = new[] { g.CardAt(52), g.CardAt(51) };
        // ToArray fixes the places now; a lazy Select would read them again after the command and
        // compare them with themselves.
        var tablePlaces = table.Select(c => c.Position).ToArray();
        var jokerPlace = p._r[53].Position;
        // Shows that the drawn card had left the stock, so its return below is a real move.
        Assert.NotEqual(p.pos_mazo, drawn.Position);

        g.Command("vuelve_mazo");

        Assert.Equal(p.pos_mazo, drawn.Position);
        Assert.Equal(tablePlaces, table.Select(c => c.Position));
        Assert.Equal(jokerPlace, p._r[53].Position);
        for (int q = 1; q < p.carta_actual; q++) Assert.Equal(p.pos_mazo, g.CardAt(q).Position);
    }
}
