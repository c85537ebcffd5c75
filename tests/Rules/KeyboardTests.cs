using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Rules;

/// <summary>Keyboard play: the keys send the moves a tap would, and a highlight walks over the playable cards.</summary>
public class KeyboardTests
{
    // Cards 2, 30, 40, 15 side by side (left to right); on base card 1 only 2 and 15 fit.
    private static Mesa Table(int level = 5, int secondDraw = 20, bool message = false)
    {
        var line = message ? Mesa.LineWithMessage(0, "", 1, Mesa.Row(4)) : Mesa.Line(0, "", 1, Mesa.Row(4));
        var m = new Mesa(new Dictionary<int, string> { [level] = line });
        if (message) m.DealOnly(level, new[] { 2, 30, 40, 15 }, 1, secondDraw);
        else m.Deal(level, new[] { 2, 30, 40, 15 }, 1, secondDraw);
        return m;
    }

    private static void Press(Mesa m, Key key)
    {
        m.G.Engine.Input.QueueKey(key);
        m.Step();
    }

    private static KeyboardPlay Keys(Mesa m) => m.P.GameObject.GetRequired<KeyboardPlay>();

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Down)]
    public void Space_and_down_draw(Key key)
    {
        var m = Table();
        Press(m, key);
        Assert.Equal(2, m.P.num_mazo);
        Assert.Equal(20, m.BaseCard);
    }

    [Theory]
    [InlineData(Key.Backspace)]
    [InlineData(Key.U)]
    [InlineData(Key.Z)]
    public void Backspace_u_and_z_undo(Key key)
    {
        var m = Table();
        m.Baja(2);
        m.Settle();
        Press(m, key);
        Assert.True(m.Actor(2).enjuego);
        Assert.Equal(1, m.BaseCard);
        Assert.Equal(0, m.P.puntos);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(3, false)]
    public void J_plays_the_joker_once_while_it_is_there(int level, bool plays)
    {
        var m = Table(level);
        Press(m, Key.J);
        Assert.Equal(plays, m.P.bjoker);
        Assert.Equal(plays ? 2 : 1, m.P.num_mazo);
        m.Settle();
        Press(m, Key.J);
        Assert.Equal(plays ? 2 : 1, m.P.num_mazo);
    }

    [Fact]
    public void On_a_padlock_level_the_highlight_skips_the_padlock_until_the_key_is_played()
    {
        // Key 2 (record 1), padlock 15 (record 2), and 40 apart; all on the ace but 40. The stock then gives 16.
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(4, "1,2", 1, Mesa.Row(3)) });
        m.Deal(3, new[] { 2, 15, 40 }, 1, 16);
        var keys = Keys(m);
        Assert.Equal((2, 15), (m.P.nllave, m.P.ncandado));

        foreach (var key in new[] { Key.Right, Key.Right, Key.Left, Key.Right })
        {
            Press(m, key);
            Assert.Equal(2, keys.Highlighted);
        }
        Press(m, Key.Enter);
        Assert.False(m.Actor(2).enjuego);
        m.Settle();
        Press(m, Key.Space);
        m.Settle();
        // On 16 the padlock fits, and with the key taken it is the card to play.
        Press(m, Key.Right);
        Assert.Equal(15, keys.Highlighted);
        Press(m, Key.Enter);
        // The padlock opens with a burst before its card goes.
        m.Settle();
        Assert.False(m.Actor(15).enjuego);
        Assert.True(m.P.tengo_candado);
    }

    [Fact]
    public void The_highlight_walks_over_the_fitting_cards_and_enter_plays_it()
    {
        var m = Table();
        var keys = Keys(m);
        Assert.Equal(0, keys.Highlighted);
        Assert.False(keys.Frame.ActiveSelf);
        Assert.Equal(Layers.Table, keys.Frame.Layer);
        Assert.Null(keys.Frame.GetComponent<BoxCollider>());

        Press(m, Key.Right);
        Assert.Equal(2, keys.Highlighted);
        Assert.True(Mesa.SameSpot(m.Card(2).Position, keys.Frame.Position));
        Assert.True(keys.Frame.Position.Y < m.Card(2).Position.Y, "the frame lies under its card");
        Press(m, Key.Right);
        Assert.Equal(15, keys.Highlighted);
        Press(m, Key.Right);
        Assert.Equal(2, keys.Highlighted);
        Press(m, Key.Left);
        Assert.Equal(15, keys.Highlighted);

        Press(m, Key.Enter);
        Assert.False(m.Actor(15).enjuego);
        Assert.Equal(15, m.BaseCard);
        m.Settle();
        // On 15 (rank 2) only 40 (rank 1) fits: the highlight moves on to it.
        Assert.Equal(40, keys.Highlighted);
        Assert.True(Mesa.SameSpot(m.Card(40).Position, keys.Frame.Position));
        Press(m, Key.Up);
        Assert.False(m.Actor(40).enjuego);
        m.Settle();
        Assert.Equal(2, keys.Highlighted);
    }

    [Fact]
    public void With_nothing_fitting_the_highlight_sits_on_the_stock_and_a_refused_play_shakes_and_changes_nothing()
    {
        var m = Table(secondDraw: 7);
        var keys = Keys(m);
        Press(m, Key.Space);
        m.Settle();
        Assert.Equal(7, m.BaseCard);

        Press(m, Key.Enter);
        Assert.True(keys.OnStock);
        foreach (var key in new[] { Key.Right, Key.Left, Key.Right })
        {
            Press(m, key);
            Assert.True(keys.OnStock, $"after {key} the highlight left the stock with nothing to play");
        }

        // A tap on an uncovered card that does not fit: refused, with its sound and a shake that ends where it began.
        int refusedBefore = m.SoundsOf(principal.SonidoRechazo);
        var card = m.Card(15);
        var rest = card.LocalEulerAngles;
        m.G.Tap(card);
        Assert.Equal(refusedBefore + 1, m.SoundsOf(principal.SonidoRechazo));
        m.Step(2);
        Assert.NotEqual(rest.Y, card.LocalEulerAngles.Y, 2);
        m.G.Seconds(0.5);
        Assert.Equal(rest, card.LocalEulerAngles);
        Assert.True(m.Actor(15).enjuego);
        Assert.Equal(7, m.BaseCard);
        Assert.Equal(4, m.P.faltan);
    }

    [Fact]
    public void Keys_and_taps_do_nothing_while_the_mission_message_shows_and_the_highlight_leaves_with_the_last_card()
    {
        var m = Table(message: true, secondDraw: 16);
        var keys = Keys(m);
        Assert.True(m.P.mensaje_sacado);
        // The arrows move the panel's focus and J has no panel meaning: none of them plays.
        foreach (var key in new[] { Key.J, Key.Right, Key.Left, Key.Down, Key.Tab })
            Press(m, key);
        // Nor do taps on the stock or the joker, or the undo button.
        m.G.Tap(m.Card(1));
        m.G.Tap(m.Card(53));
        m.G.Tap(m.G.Scene.FindRequired("undo button"));
        Assert.Equal(0, m.P.num_mazo);
        Assert.Equal(53 - 4, m.P.carta_actual);
        Assert.False(m.P.bjoker);
        Assert.Equal(0, keys.Highlighted);
        // Enter presses the panel's one button: the message closes and play starts with the first draw only.
        Press(m, Key.Enter);
        Assert.False(m.P.mensaje_sacado);
        Assert.True(m.G.Until(() => principal.juego_iniciado && m.P.num_mazo > 0), "Enter on the message never started play");
        Assert.Equal(1, m.P.num_mazo);

        m.StartPlay();
        Press(m, Key.Enter);
        Assert.Equal(4, m.P.faltan);
        // Each play moves the highlight to the card that fits next: 2, then 40, then 15.
        foreach (int c in new[] { 2, 40, 15 })
        {
            Assert.Equal(c, keys.Highlighted);
            Press(m, Key.Enter);
            Assert.False(m.Actor(c).enjuego);
            m.Settle();
        }
        // 30 fits nothing: the highlight waits on the stock, and Enter there draws, which brings 16.
        Assert.Equal(0, keys.Highlighted);
        Assert.True(keys.OnStock);
        Assert.True(Mesa.SameSpot(m.P.pos_mazo, keys.Frame.Position), $"the highlight at {keys.Frame.Position}, the stock at {m.P.pos_mazo}");
        Press(m, Key.Enter);
        m.Settle();
        Assert.Equal(30, keys.Highlighted);
        Press(m, Key.Enter);
        Assert.Equal(0, m.P.faltan);
        Assert.True(m.G.Until(() => !principal.juego_iniciado, 5));
        m.Step();
        Assert.Equal(0, keys.Highlighted);
        Assert.False(keys.Frame.ActiveInHierarchy);
    }
}
