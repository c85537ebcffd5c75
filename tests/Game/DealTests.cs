/*
 * Checks the state of the table just after a deal: where cards lie, which carry markers or gold,
 * what the HUD shows, and whether play starts. Most tests hand Runs.AtTitle a level text with its
 * level index, deal that index and read the controller through g.P. Records fill the deck
 * positions from 52 down, so record r lies at position 53 - r and the positions below the last
 * record form the stock. _cartas turns a position into a card number; _pos and _r go by card
 * number, while _destapada and _especial go by position.
 */
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

public class DealTests
{
    private static Animation Anim(SceneObject o) => o.GetRequired<Animation>();

    [Fact]
    public void Each_record_goes_to_its_deck_position_from_52_down_with_its_face_and_place()
    {
        // Three records; the third field of each is free text and never read.
        const string line = "Reparto*Deal*0**1*1*7*anything goes*100*50*0*-3*x*200*100*1*0**300*0";
        // After five header fields (two messages, mission, argument, rounds) each record has five
        // of its own: face, special number, free text, x and z. The first record thus reads as 1,
        // 7, ignored text, 100, 50.
        var g = Runs.AtTitle((9, line));
        int dealSounds = 0;
        g.Deal(9);
        var p = g.P;
        dealSounds = g.Host.Audio.Played.Count(s => s.Clip == p.fx[5].Name);

        Assert.Equal(3, p.hasta);
        // With positions 52, 51 and 50 dealt, both indexes rest on 50, one above the stock's top
        // card at 49.
        Assert.Equal((50, 50, 3), (p.carta_actual, p.carta_base, p.faltan));
        Assert.Equal(3, dealSounds);
        var layout = TableLayout.Layout(1440, 960);
        var expected = new[] { (52, 1, 7, 100f, 50f), (51, 0, -3, 200f, 100f), (50, 1, 0, 300f, 0f) };
        foreach (var (pos, face, special, x, z) in expected)
        {
            int card = p._cartas[pos];
            var actor = g.Actor(card);
            Assert.Equal((face, face, special), (p._destapada[pos], p._orig_destapada[pos], p._especial[pos]));
            Assert.Equal(TableLayout.Place(x, z, pos, layout), p._pos[card]);
            Assert.Equal(p._pos[card], p._r[card].Position);
            // Face up is a Z angle of 0 and face down is 180.
            Assert.Equal(face == 1 ? 0f : 180f, p._r[card].EulerAngles.Z, 2);
            Assert.True(actor.enjuego);
            Assert.False(actor.es_mazo);
        }
        for (int q = 1; q <= 49; q++)
        {
            Assert.True(g.Actor(p._cartas[q]).es_mazo);
            Assert.False(g.Actor(p._cartas[q]).enjuego);
        }
        Assert.Equal(ResolveTextSize("Deal"), p.tex_mesh.Text);
        Assert.True(p.mensaje_sacado);
        Assert.Equal(9, g.Store.GetInt("last_played"));
    }

    /// <summary>
    /// Puts the expected message through the game's own conversion, so the comparison holds
    /// whatever that does to the text.
    /// </summary>
    private static string ResolveTextSize(string s) => principal.ResolveTextSize(s, 30);

    [Fact]
    public void On_a_3_to_2_screen_the_first_record_at_100_50_lies_at_1_2_and_0_675()
    {
        var g = Runs.AtTitle((4, Fixtures.Line("m", 0, "", 1, (1, 100, 50))));
        g.Deal(4);
        var place = g.P._pos[g.P._cartas[52]];
        // X is 100 × 0.012, Y is 52 × -0.02 and Z is 50 × 0.0135.
        Assert.Equal(1.2f, place.X, 5);
        Assert.Equal(-1.04f, place.Y, 5);
        Assert.Equal(0.675f, place.Z, 5);
    }

    [Theory]
    [InlineData(1440, 960)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    [InlineData(800, 800)]
    public void The_layout_puts_x_500_at_the_middle_of_the_table_on_every_screen_shape(int w, int h)
    {
        var f = TableLayout.Layout(w, h);
        Assert.Equal(0.0135f, f.Escy);
        Assert.Equal(6f, TableLayout.Place(500, 0, 52, f).X, 4);
        // Height falls by 0.02 per deck position, here to -0.74, so a card dealt later, at a lower
        // position, lies above the earlier ones.
        Assert.Equal(-0.02f * 37, TableLayout.Place(500, 0, 37, f).Y, 6);
    }

    // The plate counts the keys won in the level's room from the stored progress, and says the level's place there:
    // never empty on a room's first level, never a key fewer for a level played again.
    [Theory]
    [InlineData(0, false, 0, "0/16", 1)]
    [InlineData(4, false, 4, "4/16", 5)]
    [InlineData(5, true, 40, "16/16", 6)]     // a won room played again
    [InlineData(16, true, 16, "0/16", 1)]     // a room's first level
    [InlineData(37, true, 40, "8/16", 6)]     // an earlier level of the room played again
    [InlineData(159, true, 159, "15/16", 16)]
    public void The_joker_comes_from_level_index_5_and_the_key_counter_shows_the_keys_of_the_room(int level, bool joker, int progress, string keys, int place)
    {
        // Rooms hold 16 levels. Level index 37 is sixth in the room starting at 32, and a progress
        // of 40 gives 40 - 32 = 8 keys; the count stays within 0 and 16.
        var g = new GameHarness(Runs.Levels(), Runs.Returning(nivel: progress), seed: 11);
        g.Deal(level);
        Assert.Equal(joker, g.P._r[53].ActiveSelf);
        Assert.False(g.Actor(53).es_mazo);
        Assert.Equal(keys, g.P.tex_llaves.Text);
        Assert.Equal($"Level {place} of 16", g.P.tex_sala!.Text);
        var pose = Anim(g.P.base_llave)["anim_llave1"];
        // The key animation is held still at speed 0, and its time equals the number of keys:
        // "8/16" stands at time 8.
        Assert.Equal(((float)int.Parse(keys.Split('/')[0]), 0f, true), (pose.Time, pose.Speed, pose.Enabled));
    }

    [Theory]
    [InlineData(0, "Hola*Hello", true)]
    [InlineData(1, "Hola*Hello", false)]  // the second round starts at once
    [InlineData(2, "Hola*Hello", true)]
    [InlineData(0, "*", false)]           // no message: no panel
    public void The_message_panel_is_skipped_in_the_second_round_only(int nrondas, string messages, bool panel)
    {
        var line = messages + "*0**3*1*0*c*100*50*1*0*c*300*50";
        var g = Runs.AtTitle((8, line));
        g.Deal(8);
        g.CloseMessage();

        g.P.nrondas = nrondas;
        // The first deal already left 8 here, so without this reset the wait below would end
        // before the second deal had happened.
        g.P.last_played = -1;
        g.Command("dale");
        Assert.True(g.Until(() => g.P.last_played == 8));
        g.Step(3);

        Assert.Equal(panel, g.P.mensaje_sacado);
        Assert.Equal(!panel, principal.juego_iniciado);
        // Without a panel nobody has to close anything, so play begins and one card is drawn at
        // once; with a panel the draw is still to come.
        Assert.Equal(panel ? 0 : 1, g.P.num_mazo); // the first draw came by itself
        Assert.Equal(nrondas, g.P.nrondas);
    }

    public static TheoryData<string, int, int, int> Markers => new()
    {
        // argument, face of the records, record with the key, record with the padlock
        { "5,2", 0, 2, 5 },
        { "2,5", 0, 2, 5 },
        { "5,2", 1, 2, 5 },
        { "3,3", 0, 3, 3 },
        { "1,4,2", 1, 1, 4 },   // a further entry takes the padlock in turn, and the last dealt keeps it
    };

    /// <summary>
    /// The argument's numbers count records from 1, and their order in the text does not matter:
    /// "5,2" and "2,5" both put the key on record 2, at position 51, and the padlock on record 5,
    /// at position 48.
    /// </summary>
    [Theory]
    [MemberData(nameof(Markers))]
    public void The_key_goes_on_the_earlier_dealt_record_and_the_padlock_on_the_later_one(string argument, int face, int keyRecord, int padlockRecord)
    {
        var records = Enumerable.Range(0, 6).Select(i => (face, 100f + 100 * i, 50f)).ToArray();
        var g = Runs.AtTitle((10, Fixtures.Line("Llave", 4, argument, 1, records)));
        g.Deal(10);
        var p = g.P;
        var keyCard = g.CardAt(53 - keyRecord);
        var padlockCard = g.CardAt(53 - padlockRecord);

        Assert.Equal(p._cartas[53 - keyRecord], p.nllave);
        Assert.Equal(p._cartas[53 - padlockRecord], p.ncandado);
        foreach (var (marker, card) in new[] { (p.llave, keyCard), (p.candado, padlockCard) })
        {
            Assert.True(marker.ActiveSelf);
            Assert.Same(card, marker.Parent);
            Assert.Equal(new Vector3(0, 0.012f, 0), Round(marker.LocalPosition));
            Assert.Equal(face == 0 ? 180f : 0f, marker.EulerAngles.Z, 2); // turned over with a face-down card
        }
    }

    [Fact]
    public void Every_listed_card_is_dealt_golden_and_the_last_dealt_one_is_the_golden_card()
    {
        var records = Enumerable.Range(0, 5).Select(i => (1, 100f + 150 * i, 50f)).ToArray();
        var g = Runs.AtTitle((12, Fixtures.Line("Oro", 3, "4,2", 1, records)));
        g.Deal(12);
        var p = g.P;
        for (int r = 1; r <= 5; r++)
        {
            var material = g.CardAt(53 - r).GetRequired<MeshRenderer>().SharedMaterial;
            // Compares material references in both directions: records 2 and 4 must share the
            // golden material and the other three must not.
            Assert.Equal(r is 2 or 4, ReferenceEquals(material, p.mat_cartas[2]));
        }
        // Record 4 is dealt after record 2 although the argument names it first, so ndorada ends
        // with the card at 53 - 4 = 49.
        Assert.Equal(p._cartas[49], p.ndorada);
    }

    [Fact]
    public void The_stock_rises_with_the_deck_position_and_its_top_is_drawn_first()
    {
        var records = Enumerable.Range(0, 7).Select(i => (0, 100f + 100 * i, 50f)).ToArray();
        var g = Runs.AtTitle((3, Fixtures.Line("Mazo", 0, "", 1, records)));
        g.Deal(3);
        var p = g.P;
        // Seven records take positions 52 to 46, leaving 1 to 45 as stock. Heights are read before
        // the message closes, since closing it draws the top card.
        for (int q = 1; q <= 45; q++)
            Assert.Equal(p.pos_mazo.Y + q * 0.001f, g.CardAt(q).Position.Y, 5);

        g.CloseMessage();
        Assert.Equal(45, p.carta_base);
        Assert.Equal(45, p._history[0]);
        Assert.Equal(45, p.carta_actual);
        // The draw took position 45, leaving 44 of the 45 stock cards.
        Assert.Equal("44", p.cards_left.Text);
    }

    [Theory]
    [InlineData("1,30", 1, 30)]
    [InlineData("0,45", 0, 45)]
    public void A_countdown_level_starts_its_clock_from_its_argument(string argument, int minutes, int seconds)
    {
        var g = Runs.AtTitle((6, Fixtures.Line("Reloj", 2, argument, 1, (1, 100, 50))));
        g.Deal(6);
        Assert.True(g.P.btiempo);
        Assert.Equal((minutes, seconds), (g.P.minu, g.P.segu));
        Assert.True(g.P.base_time.ActiveSelf);
    }

    [Fact]
    public void The_rounds_display_shows_only_for_levels_of_several_rounds()
    {
        var g = Runs.AtTitle((6, Fixtures.Line("a", 0, "", 2, (1, 100, 50))), (7, Fixtures.Line("b", 0, "", 1, (1, 100, 50))));
        g.Deal(6);
        Assert.True(g.P.base_rondas.ActiveSelf);
        Assert.Equal(2, g.P.rondas);
        g.Command("cierra_mensaje");
        g.Seconds(1);
        // Dealt in the same game after a level of two rounds, so the deal must actively hide the
        // display that the first one switched on.
        g.Deal(7);
        Assert.False(g.P.base_rondas.ActiveSelf);
        Assert.False(g.P.base_time.ActiveSelf);
    }

    /// <summary>
    /// Rounds to four decimals so that an exact vector comparison is not upset by float error in a
    /// marker's local position.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
