using System.Numerics;
using CastleKeys.Platform;
using CastleKeys.Tests.Rules;

namespace CastleKeys.Tests.Game;

/// <summary>
/// The scene knows when the player begins to play (the desktop makes the world's picture only then): a draw, a card
/// played or refused, the joker, undo or a hint, by click or key. The deal, the level's message closed with its key
/// and the game's own first draw after it are not play.
/// </summary>
public class PlayBeganTests
{
    private const int Fits = 2, Table = 40, Other = 20;

    private static Mesa Dealt()
    {
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.LineWithMessage(0, "", 1, Mesa.Row(2)) });
        // A table card (rank 1) that fits the base card (rank 2) the game draws first, and one (rank 7) that does not.
        m.DealOnly(3, new[] { Table, Other }, Fits, 5, 7, 9, 11, 13);
        Assert.True(m.P.mensaje_sacado, "the level's message is up");
        Assert.False(m.G.Scene.PlayBegan, "the deal is not play");
        // Closed as a player closes it, with its key: the game then draws the first card itself.
        Press(m, Key.Enter);
        Assert.True(m.G.Until(() => principal.juego_iniciado && m.P.num_mazo > 0), "play never started");
        m.Settle();
        Assert.Equal(Fits, m.BaseCard);
        return m;
    }

    private static void Press(Mesa m, Key key)
    {
        m.G.Engine.Input.QueueKey(key);
        m.Step();
    }

    private static void Click(Mesa m, SceneObject o)
    {
        var cam = ScreenBoxes.CameraFor(m.G.Scene, o.Layer);
        var s = cam.WorldToScreenPoint(o.Position, m.G.Engine.ScreenWidth, m.G.Engine.ScreenHeight);
        var at = new Vector2(s.X, s.Y);
        Assert.Same(o, m.G.Scene.Pick(at));
        m.G.Engine.Input.QueueTap(at);
        m.G.Engine.Input.QueueRelease(at);
        m.Step();
    }

    [Fact]
    public void A_dealt_table_whose_message_was_closed_has_not_begun_play()
    {
        var m = Dealt();
        m.Seconds(2);
        Assert.False(m.G.Scene.PlayBegan);
    }

    [Theory]
    [InlineData("click on the stock")]
    [InlineData("click on a card that fits")]
    [InlineData("click on a card that does not fit")]
    [InlineData("undo button")]
    [InlineData("hint button")]
    [InlineData("Space")]
    [InlineData("U")]
    [InlineData("H")]
    [InlineData("Down")]
    public void Each_way_of_playing_begins_play(string how)
    {
        var m = Dealt();
        var p = m.P;
        int pile = p.num_mazo;
        switch (how)
        {
            case "click on the stock": Click(m, m.Card(p._cartas[p.carta_actual - 1])); break;
            case "click on a card that fits": Click(m, m.Card(Table)); break;
            case "click on a card that does not fit": Click(m, m.Card(Other)); break;
            case "undo button": Click(m, m.G.Scene.FindRequired("undo button")); break;
            case "hint button": Click(m, m.G.Scene.FindRequired("hint button")); break;
            default: Press(m, Enum.Parse<Key>(how)); break;
        }
        Assert.True(m.G.Scene.PlayBegan, how);
        m.Settle();
        // Each was taken as play, not only noted: the pile changed where the move allows it.
        if (how is "click on the stock" or "click on a card that fits" or "Space" or "Down") Assert.Equal(pile + 1, p.num_mazo);
        if (how is "undo button" or "U") Assert.Equal(pile, p.num_mazo); // nothing to take back after the game's own draw
    }
}
