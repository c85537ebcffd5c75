/*
 * Checks the player's moves on small tables whose cards are all known. Each test writes a level
 * line with Mesa.Line, deals chosen cards in record order with a base card and the next stock
 * cards, then plays with Baja, Hit, Joker and Undo and reads the state back from m.P. Moves start
 * flights, so a test calls Settle before it looks at resting places, and steps only briefly when
 * it wants a card still in flight. A card's rank is (number - 1) % 13 + 1, so 40 has rank 1 and 30
 * rank 4; 53 is the joker.
 */
using CastleKeys.Rules;

namespace CastleKeys.Tests.Rules;

/// <summary>The player's moves: the rank rule, the score of a streak, undo, the key and padlock, the golden card, the stock.</summary>
public class MovesTests
{
    /// <summary>
    /// The level number matters as well as the line: the tests here that play the joker use level
    /// 5, the others level 1.
    /// </summary>
    private static Dictionary<int, string> Levels(int index, string line) => new() { [index] = line };

    [Theory]
    [MemberData(nameof(RankRuleCases.All), MemberType = typeof(RankRuleCases))]
    public void A_card_goes_onto_the_base_card_only_when_their_ranks_are_neighbours(int baseCard, int card, bool allowed)
    {
        var m = new Mesa(Levels(1, Mesa.Line(0, "", 1, (1, 300, 0))));
        m.Deal(1, new[] { card }, baseCard);
        Assert.Equal(baseCard, m.BaseCard);
        // Counted after the deal, so that the difference below holds only the sound of the move.
        int sounds = m.SoundsOf(2);

        m.Baja(card);

        // Nothing is stepped between the move and these checks: a play counts at once, before the
        // card has flown. With a single table card an accepted play leaves 0 to go and earns the
        // 100 points of a first play.
        Assert.Equal(allowed, !m.Actor(card).enjuego);
        Assert.Equal(allowed ? 0 : 1, m.P.faltan);
        Assert.Equal(allowed ? 100 : 0, m.P.puntos);
        Assert.Equal(allowed ? card : baseCard, m.BaseCard);
        // A refused move is silent.
        Assert.Equal(sounds + (allowed ? 1 : 0), m.SoundsOf(2));
    }

    /// <summary>
    /// In a script b plays the card of that number, h draws and j plays the joker. A play earns 50
    /// + 50 x the new streak: b2, j, b50, b51 earn 100, 150, 200 and 250, in all 700. The joker
    /// counts as a play in the streak; a draw sets the streak to 0 and leaves the score alone.
    /// </summary>
    public static TheoryData<string> Scripts => new()
    {
        // move:score after it:streak after it
        "b2:100:1 b3:250:2 b4:450:3",
        "b2:100:1 h:100:0 b11:200:1 b12:350:2",
        "b2:100:1 b3:250:2 h:250:0 b11:350:1",
        "b2:100:1 j:250:2 b50:450:3 b51:700:4",
        "j:100:1 h:100:0 j:200:1",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Plays_in_a_row_score_100_150_200_and_a_draw_starts_the_streak_over(string script)
    {
        // Base 1; table 2, 3, 4 (ranks 2..4), 11, 12, 50, 51 (ranks 11, 12, 11, 12); next draw 10 (rank 10).
        var m = new Mesa(Levels(5, Mesa.Line(0, "", 1, Mesa.Row(7))));
        m.Deal(5, new[] { 2, 3, 4, 11, 12, 50, 51 }, 1, 10);
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split(':');
            switch (parts[0][0])
            {
                case 'b': m.Baja(int.Parse(parts[0][1..])); break;
                case 'h': m.Hit(); break;
                case 'j': m.Joker(); break;
            }
            // Read before Settle, because score and streak must be right as soon as the move is
            // made. Settling afterwards lets the next step start from a table at rest.
            Assert.Equal(int.Parse(parts[1]), m.P.puntos);
            Assert.Equal(int.Parse(parts[2]), m.P.seguidillas);
            m.Settle();
        }
    }

    [Theory]
    [InlineData("table card")]
    [InlineData("joker")]
    [InlineData("card on the joker")]
    [InlineData("draw")]
    [InlineData("first draw")]
    public void Undo_gives_back_what_the_move_took(string move)
    {
        var m = new Mesa(Levels(5, Mesa.Line(0, "", 1, Mesa.Row(3))));
        // Card 40 has rank 1 like base card 1, so only the joker lets it be played. Card 20 is the
        // one a draw turns over.
        m.Deal(5, new[] { 2, 3, 40 }, 1, 20);
        var p = m.P;
        if (move is "draw")
        {
            // A streak to lose: the undo of a draw does not bring it back.
            m.Baja(2);
            m.Settle();
        }
        if (move is "card on the joker")
        {
            m.Joker();
            m.Settle();
        }
        var before = Snapshot.Of(p);
        string stockText = p.cards_left.Text;

        switch (move)
        {
            case "table card": m.Baja(2); break;
            case "joker": m.Joker(); break;
            case "card on the joker": m.Baja(40); break;
            case "draw": m.Hit(); break;
        }
        m.Settle();
        // Each move adds one entry to the base pile. "first draw" has no case in the switch above,
        // so its undo is asked for with nothing but the opening base card on the pile.
        if (move != "first draw") Assert.Equal(before.num_mazo + 1, p.num_mazo);
        m.Undo();
        m.Settle();

        var after = Snapshot.Of(p);
        switch (move)
        {
            case "table card":
            case "card on the joker":
                // Record equality compares all the fields at once. For card 40 the score goes from
                // 100 to 250 and back, the streak from 1 to 2 and back, and the joker is pending
                // again.
                Assert.Equal(before, after);
                int c = move == "table card" ? 2 : 40;
                Assert.True(m.Actor(c).enjuego);
                Assert.Equal(p._pos[c], m.Card(c).Position);
                break;
            case "joker":
                Assert.Equal(before, after);
                Assert.Equal(p.pos_mazo3, m.Card(53).Position);
                break;
            case "draw":
                // Taking back a draw costs 100 points: the 100 earned with card 2 falls to 0. The
                // streak was lost to the draw itself and stays 0.
                Assert.Equal(before with { puntos = before.puntos - 100, seguidillas = 0 }, after);
                Assert.Equal(stockText, p.cards_left.Text);
                Assert.True(Mesa.SameSpot(p.pos_mazo, m.Card(20).Position), "the drawn card is back on the stock");
                Assert.True(m.FaceDown(20));
                break;
            case "first draw":
                Assert.Equal(before, after);
                // The opening base card is no move of the player's, so undo leaves it as the one
                // entry of the pile.
                Assert.Equal(1, p.num_mazo);
                break;
        }
    }

    /// <summary>
    /// A copy of the counters and flags an undo has to restore. It is needed because principal
    /// changes in place, so the state before a move would otherwise be gone when the two are
    /// compared.
    /// </summary>
    private readonly record struct Snapshot(int puntos, int seguidillas, int faltan, int carta_base, int carta_actual, int num_mazo, bool bcomodin, bool bjoker)
    {
        public static Snapshot Of(principal p) => new(p.puntos, p.seguidillas, p.faltan, p.carta_base, p.carta_actual, p.num_mazo, p.bcomodin, p.bjoker);
    }

    [Fact]
    public void The_padlock_opens_only_with_the_key_and_a_second_tap_during_its_burst_plays_it_once()
    {
        // Key on record 1 (card 1), padlock on record 2 (card 3); base card 2: both fit it.
        var m = new Mesa(Levels(1, Mesa.Line(4, "1,2", 1, Mesa.Row(2))));
        m.Deal(1, new[] { 1, 3 }, 2);
        var p = m.P;
        Assert.Equal(1, p.nllave);
        Assert.Equal(3, p.ncandado);

        int sounds = m.SoundsOf(2);
        // Card 3 fits by rank, but without the key it stays where it is. Unlike a card of the
        // wrong rank, which is refused in silence, it answers with sound 2.
        m.Baja(3);
        Assert.True(m.Actor(3).enjuego);
        Assert.False(p.tengo_candado);
        Assert.True(p.candado.ActiveSelf);
        Assert.Equal(sounds + 1, m.SoundsOf(2));

        // The key card is played and its marker flies off; taking the play back leaves the key collected.
        m.Baja(1);
        Assert.True(p.tengo_llave);
        m.Settle();
        Assert.Equal(p.pos_mazo4, p.llave.Position);
        m.Undo();
        m.Settle();
        Assert.True(p.tengo_llave);
        Assert.True(m.Actor(1).enjuego);
        Assert.Equal(p.pos_mazo4, p.llave.Position);
        Assert.Equal(2, m.BaseCard);

        // The baseline for the counts below. Card 3 can be tried again here because the undo put
        // base card 2 back.
        int bursts = m.G.Scene.Objects.Count(o => o.Name == "fx_candado(Clone)");
        // The padlock opens at once, but its card waits for the burst: it is still on the table
        // 0.2 seconds after this tap and has been played by 0.35.
        m.Baja(3);
        Assert.True(p.tengo_candado);
        Assert.False(p.llave.ActiveSelf);
        Assert.False(p.candado.ActiveSelf);
        Assert.Equal(bursts + 1, m.G.Scene.Objects.Count(o => o.Name == "fx_candado(Clone)"));
        Assert.True(m.Actor(3).enjuego);
        m.Seconds(0.1);
        // This tap falls 0.1 seconds into the burst, while the card still counts as in play. It
        // must start neither a second burst nor a second play.
        m.Baja(3);
        Assert.Equal(bursts + 1, m.G.Scene.Objects.Count(o => o.Name == "fx_candado(Clone)"));
        m.Seconds(0.1);
        Assert.True(m.Actor(3).enjuego);
        m.Seconds(0.15);

        Assert.False(m.Actor(3).enjuego);
        // Card 1 came back with the undo, so one card is left. The pile holds 2 and 3, and the
        // score is the 100 of a first play, since the points of card 1 were given back.
        Assert.Equal(1, p.faltan);
        Assert.Equal(2, p.num_mazo);
        Assert.Equal(100, p.puntos);
        Assert.Equal(3, m.BaseCard);
        m.Settle();
        // Looked at again at rest, because a second play left over from the repeated tap could
        // come late and would add an entry to the pile.
        Assert.Equal(1, p.faltan);
        Assert.Equal(2, p.num_mazo);
    }

    /// <summary>
    /// The padlock card is tapped while it is still free, and during its burst the table changes under it:
    /// the card laid on it comes back by an undo, or a draw puts a base card it does not fit. Once the burst
    /// is over such a card stays on the table, covered cards face down.
    /// </summary>
    [Theory]
    [InlineData("undo brings its cover back", 16)] // rank 3: fits the key card (rank 2) that the undo puts back
    [InlineData("a draw changes the base", 4)] // rank 4: fits the cover card (rank 3), not the drawn 30 (rank 4)
    public void The_padlock_card_no_longer_playable_after_its_burst_stays_on_the_table(string change, int padlock)
    {
        // Key on record 1 (card 2), the padlock face down on record 2 under record 3 (card 3); base card 1.
        var m = new Mesa(Levels(1, Mesa.Line(4, "1,2", 1, (1, 100, 0), (0, 440, -300), (1, 480, -270))));
        // Cards go to the records in order. The third record overlaps the second and lies over it,
        // so card 3 covers the padlock card; a leading 0 in a record deals its card face down.
        m.Deal(1, new[] { 2, padlock, 3 }, 1, 30);
        var p = m.P;
        Assert.Equal(padlock, p.ncandado);
        m.Baja(2);
        m.Settle();
        m.Baja(3);
        m.Settle();
        Assert.True(m.FaceUp(padlock) && !p._sombreada[padlock], "the padlock card is free once its cover is played");

        bool undo = change.StartsWith("undo", StringComparison.Ordinal);
        if (undo)
        {
            m.Undo();
            // Two steps are too few for card 3 to land again, so the padlock card is not shaded
            // yet, while the base card is already 2.
            m.Step(2);
            Assert.True(p.Encaja(padlock) && !p._sombreada[padlock], "the tap still finds the padlock card free");
        }
        m.Baja(padlock);
        Assert.True(p.tengo_candado, "the tap opened the padlock");
        // Drawn before the burst is over, so the card fits base 3 when it is tapped and no longer
        // fits when its turn to be played comes.
        if (!undo) m.Hit();
        m.Settle();

        Assert.True(m.Actor(padlock).enjuego, $"{change}: the padlock card was played");
        Assert.Equal(p._pos[padlock], m.Card(padlock).Position);
        // After the undo, card 3 and the padlock card are left and the score is the 100 of card 2.
        // After the draw only the padlock card is left, and 100 + 150 = 250 stands, because a draw
        // costs no points.
        Assert.Equal(undo ? 2 : 1, p.faltan);
        Assert.Equal(undo ? 2 : 30, m.BaseCard);
        Assert.Equal(undo ? 100 : 250, p.puntos);
        if (undo) Assert.True(p._sombreada[padlock] && m.FaceDown(padlock), "the covered padlock card lies face down, shaded");
        // An entry of _history is an index into _cartas, not a card number, and only the first
        // num_mazo entries are on the pile. The range test keeps the lookup to indexes 1 to 52.
        Assert.DoesNotContain(p._history.Take(p.num_mazo), e => e is >= 1 and <= 52 && p._cartas[e] == padlock);
    }

    [Fact]
    public void The_padlock_opened_while_the_key_still_flies_lets_the_table_settle()
    {
        // Key card 2, padlock card 3 on it, base card 1: the padlock follows the key at once.
        var m = new Mesa(Levels(1, Mesa.Line(4, "1,2", 1, Mesa.Row(2))));
        m.Deal(1, new[] { 2, 3 }, 1);
        m.Baja(2);
        m.Step(2);
        Assert.True(m.P.llave.GetRequired<boton>().mueve, "the key is on its way");
        m.Baja(3);

        // Opening the padlock hides the key marker, here in the middle of its flight. The padlock
        // card was the last on the table, so a win in time shows that the interrupted flight does
        // not hold up the end of the level.
        Assert.True(m.G.Until(() => m.P.fin, 15), "the cleared table never won");
        Assert.False(m.Logged("perdio"));
    }

    [Fact]
    public void The_key_card_played_again_after_the_padlock_is_open_lets_the_table_settle()
    {
        // Key card 1 on base 2, padlock card 15 on the key card; card 30 stays on the table.
        var m = new Mesa(Levels(1, Mesa.Line(4, "1,2", 1, Mesa.Row(3))));
        m.Deal(1, new[] { 1, 15, 30 }, 2);
        m.Baja(1);
        m.Settle();
        m.Baja(15);
        m.Settle();
        Assert.True(m.P.tengo_candado);
        Assert.False(m.P.llave.ActiveSelf);
        // The two undos take back 15 and then 1, so that the key card can be played a second time,
        // after the padlock was opened and the marker hidden.
        m.Undo();
        m.Settle();
        m.Undo();
        m.Settle();
        Assert.Equal(2, m.BaseCard);

        m.Baja(1);

        m.Settle();
        // The marker is sent off again although it was hidden. Its flight has to end like any
        // other, or the motion counter would stay above 0.
        Assert.Equal(0, principal.num_moving);
        Assert.Equal(m.P.pos_mazo4, m.P.llave.Position);
    }

    [Fact]
    public void Undoing_the_golden_card_takes_back_the_golden_mission()
    {
        // Base 1; the golden card is record 5 (card 6), the fifth of a streak 2, 3, 4, 5, 6; card 9 stays.
        var m = new Mesa(Levels(1, Mesa.Line(3, "5", 1, Mesa.Row(6))));
        m.Deal(1, new[] { 2, 3, 4, 5, 6, 9 }, 1);
        var p = m.P;
        Assert.Equal(6, p.ndorada);
        foreach (int c in new[] { 2, 3, 4, 5 })
        {
            m.Baja(c);
            m.Settle();
        }
        Assert.False(p.bdorada);
        m.Baja(6);
        // The play itself sets bdorada; the mission flag is looked at only once the card has
        // landed.
        Assert.True(p.bdorada);
        m.Settle();
        Assert.True(p.bmision3);
        Assert.True(m.Logged("cumplio mision"));

        m.Undo();
        // Both flags must fall with the undo itself, before the card is back. The check after
        // Settle makes sure that its landing does not set the mission again.
        Assert.False(p.bmision3);
        Assert.False(p.bdorada);
        m.Settle();
        Assert.False(p.bmision3);
        // Same compares references, so an equal copy of the material would not do.
        Assert.Same(p.mat_cartas[2], m.MaterialOf(6));
    }

    [Fact]
    public void A_draw_from_an_empty_stock_ends_the_streak_and_the_joker_pending_and_moves_nothing()
    {
        var m = new Mesa(Levels(5, StackedLevel));
        m.Deal(5, StackTable(top: 7), 13, 26);
        var p = m.P;
        m.Hit();
        m.Settle();
        // carta_actual goes down by one with each draw, and 1 means that the stock is empty: the
        // only stock card, 26, has just been drawn.
        Assert.Equal(1, p.carta_actual);
        m.Joker();
        m.Settle();
        Assert.True(p.bcomodin);
        Assert.Equal(1, p.seguidillas);
        // The streak and the pending joker are left out, because the draw is expected to change
        // those two.
        var before = (p.carta_actual, p.carta_base, p.num_mazo, p.puntos);
        int sounds = m.SoundsOf(3);

        m.Hit();

        Assert.Equal(sounds + 1, m.SoundsOf(3));
        Assert.Equal(0, p.seguidillas);
        Assert.False(p.bcomodin);
        Assert.Equal(before, (p.carta_actual, p.carta_base, p.num_mazo, p.puntos));
        Assert.Equal(0, principal.num_moving);
        Assert.Equal("0", p.cards_left.Text); // the empty stock says 0
    }

    /// <summary>50 table cards in one pile, so only the last dealt lies uncovered; two cards stay in the stock.</summary>
    internal static readonly string StackedLevel = Mesa.Line(0, "", 1, Enumerable.Repeat((1, 300f, 0f), 50).ToArray());

    /// <summary>
    /// Card numbers for StackedLevel: all but the kings 13 and 26, with top moved to the end so
    /// that it is dealt last and lies uncovered. With top 7 that is 49 cards and then 7, which
    /// matches the 50 records. The count holds only if top is neither 13 nor 26; each further
    /// number given in stock makes the array one shorter.
    /// </summary>
    internal static int[] StackTable(int top, params int[] stock)
    {
        var exclude = new HashSet<int>(new[] { 13, 26, top }.Concat(stock));
        return Enumerable.Range(1, 52).Where(c => !exclude.Contains(c)).Append(top).ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(53)]
    [InlineData(54)]
    [InlineData(1000)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_play_of_a_card_number_outside_1_to_52_is_refused(int number)
    {
        var m = new Mesa(Levels(5, Mesa.Line(0, "", 1, Mesa.Row(2))));
        m.Deal(5, new[] { 2, 3 }, 1);
        m.Joker(); // with the joker pending any card would fit
        m.Settle();
        var p = m.P;
        var before = (p.puntos, p.seguidillas, p.faltan, p.carta_base, p.num_mazo, p.bcomodin);
        int sounds = m.SoundsOf(2);

        // Rank is no obstacle with the joker pending, so the number alone must cause the refusal.
        // That includes 53, the joker's own number, and the extreme values must not throw either.
        m.Baja(number);
        m.Settle();

        Assert.Equal(before, (p.puntos, p.seguidillas, p.faltan, p.carta_base, p.num_mazo, p.bcomodin));
        Assert.Equal(sounds, m.SoundsOf(2));
    }

    [Fact]
    public void Moves_on_a_full_base_pile_are_refused()
    {
        var m = new Mesa(Levels(5, Mesa.Line(0, "", 1, Mesa.Row(2))));
        m.Deal(5, new[] { 2, 3 }, 1);
        var p = m.P;
        // The joker may be played again while it is the base card; each play is one more entry.
        while (p.num_mazo < p._history.Length)
        {
            m.Joker();
            m.Step();
        }
        var before = (p.puntos, p.carta_actual, p.carta_base, p.num_mazo, p.faltan);

        // With room on the pile card 2 would be accepted, since the joker is the base card. Only
        // the full pile stands in the way.
        m.Joker();
        m.Hit();
        m.Baja(2);
        m.Step(30);

        Assert.Equal(before, (p.puntos, p.carta_actual, p.carta_base, p.num_mazo, p.faltan));
        Assert.True(m.Actor(2).enjuego);
        m.Settle(30);
        // The undo frees one entry and leaves an earlier joker as the base card, so card 2 is
        // accepted straight away.
        m.Undo();
        Assert.Equal(p._history.Length - 1, p.num_mazo);
        m.Baja(2);
        Assert.False(m.Actor(2).enjuego);
    }

    [Theory]
    [InlineData("play, undo")]
    [InlineData("draw, undo")]
    [InlineData("joker, undo")]
    [InlineData("play, undo, play")]
    [InlineData("draw, undo, draw")]
    public void A_move_that_restarts_a_card_in_flight_leaves_the_motion_counter_right(string moves)
    {
        var m = new Mesa(Levels(5, Mesa.Line(0, "", 1, Mesa.Row(2))));
        // Card 2 fits the base and 20 is the next draw; 30 fits neither, so the table is never
        // cleared in the middle of a script.
        m.Deal(5, new[] { 2, 30 }, 1, 20);
        foreach (var move in moves.Split(", "))
        {
            switch (move)
            {
                case "play": m.Baja(2); break;
                case "draw": m.Hit(); break;
                case "joker": m.Joker(); break;
                case "undo": m.Undo(); break;
            }
            // Two steps leave the card in mid-flight, so the next move has to turn round a card
            // that is still moving.
            m.Step(2);
        }
        m.Settle();

        // A card restarted in flight lands only once. If "play, undo" counted both starts and one
        // landing, the counter would end at 1 instead of 0.
        Assert.Equal(0, principal.num_moving);
        var p = m.P;
        switch (moves)
        {
            case "play, undo":
                Assert.True(m.Actor(2).enjuego);
                Assert.Equal(p._pos[2], m.Card(2).Position);
                break;
            case "play, undo, play":
                Assert.False(m.Actor(2).enjuego);
                Assert.True(Mesa.SameSpot(p.pos_mazo2, m.Card(2).Position));
                break;
            case "draw, undo":
                Assert.True(Mesa.SameSpot(p.pos_mazo, m.Card(20).Position));
                Assert.True(m.FaceDown(20));
                break;
            case "draw, undo, draw":
                Assert.True(Mesa.SameSpot(p.pos_mazo2, m.Card(20).Position));
                Assert.True(m.FaceUp(20));
                break;
            case "joker, undo":
                Assert.Equal(p.pos_mazo3, m.Card(53).Position);
                break;
        }
    }
}
