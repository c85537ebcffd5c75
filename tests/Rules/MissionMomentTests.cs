using CastleKeys.Platform;

namespace CastleKeys.Tests.Rules;

/// <summary>
/// A mission's goal reached during play shows at once (the HUD's mission cell ticks, glows and swells, a chime
/// sounds); and on key levels the key and padlock are drawn over the cards, and a padlock card refused for want of
/// the key says why, once per level.
/// </summary>
public class MissionMomentTests
{
    private static Dictionary<int, string> Levels(int index, string line) => new() { [index] = line };

    private static SceneObject Glow(Mesa m) => m.P.brillo_mision!;

    /// <summary>Plays the cards in turn, each after the table has come to rest.</summary>
    private static void Play(Mesa m, params int[] cards)
    {
        foreach (int c in cards)
        {
            m.Baja(c);
            m.Settle();
        }
    }

    // Each mission with a goal reached in play: the cards played before it, the one that reaches it, and one more after.
    [Theory]
    [InlineData(1, "3", new[] { 2, 3 }, 4, 5)]                 // a streak of three
    [InlineData(3, "5", new[] { 2, 3, 4, 5 }, 6, 7)]           // the golden card (record 5: card 6) as the fifth of its streak
    [InlineData(4, "2,5", new[] { 2 }, 3, 4)]                  // the key (record 2: card 3)
    public void A_goal_reached_in_play_ticks_glows_and_chimes_once(int mission, string argument, int[] before, int reaching, int after)
    {
        var m = new Mesa(Levels(1, Mesa.Line(mission, argument, 1, Mesa.Row(7))));
        m.Deal(1, new[] { 2, 3, 4, 5, 6, 7, 10 }, 1);
        var p = m.P;
        string words = p.tex_mision.Text;
        var cream = p.tex_mision.Color;
        Play(m, before);
        Assert.Equal(0, p.momentos);
        Assert.Equal(0, m.SoundsOf(principal.SonidoMision));
        Assert.Equal(words, p.tex_mision.Text);

        m.Baja(reaching);
        Assert.True(m.G.Until(() => p.momentos > 0, 2), "no moment");
        Assert.Equal(1, m.SoundsOf(principal.SonidoMision));
        Assert.Equal(principal.Marca + words, p.tex_mision.Text);
        Assert.NotEqual(cream, p.tex_mision.Color);
        m.Step(6);
        Assert.True(Glow(m).ActiveInHierarchy);
        Assert.True(p.tex_mision.GameObject.Parent!.LocalScale.X > 1.02f, "the mission cell does not swell");
        m.Settle();
        m.Seconds(1);
        Assert.False(Glow(m).ActiveInHierarchy);
        Assert.Equal(1f, p.tex_mision.GameObject.Parent!.LocalScale.X);

        // Once: the goal kept (a longer streak, more plays) chimes no more.
        Play(m, after);
        Assert.Equal((1, 1), (p.momentos, m.SoundsOf(principal.SonidoMision)));
        Assert.Equal(principal.Marca + words, p.tex_mision.Text);

        // The next deal writes the mission afresh.
        m.Deal(1, new[] { 2, 3, 4, 5, 6, 7, 10 }, 1);
        Assert.Equal(words, p.tex_mision.Text);
        Assert.Equal(cream, p.tex_mision.Color);
        Assert.Equal(0, p.momentos);
    }

    [Fact]
    public void The_tick_outlives_a_change_of_language()
    {
        var m = new Mesa(Levels(1, Mesa.Line(1, "2", 1, Mesa.Row(3))));
        m.Deal(1, new[] { 2, 3, 10 }, 1);
        Play(m, 2, 3);
        Assert.Equal(1, m.P.momentos);
        m.G.Command("idioma");
        Assert.Equal(principal.Marca + string.Format(System.Globalization.CultureInfo.InvariantCulture, m.P.textos_espa[principal.TextoMisiones + 1], 2), m.P.tex_mision.Text);
    }

    [Fact]
    public void The_key_and_padlock_are_drawn_over_the_cards_from_the_deal_on()
    {
        // The padlock's card (record 1) lies under the key's card (record 2) and a third card.
        var m = new Mesa(Levels(1, Mesa.Line(4, "2,1", 1, (1, 300, 0), (1, 300, 40), (1, 340, 20))));
        m.Deal(1, new[] { 5, 3, 7 }, 1);
        var p = m.P;
        Assert.True(p.candado.ActiveInHierarchy && p.llave.ActiveInHierarchy);
        Assert.True(p._sombreada[5], "the padlock's card is not covered");
        foreach (var marker in new[] { p.llave, p.candado })
        {
            var parts = marker.Children.Select(c => c.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
            Assert.True(parts.Count >= 4, marker.Name);
            Assert.All(parts, r => Assert.True(r.OverWorld, $"{marker.Name}'s {r.GameObject.Name} is drawn among the cards"));
            // A badge lies under the marker so it reads on a face and on a back alike.
            Assert.Contains(marker.Children, c => c.Name == "badge");
        }
        // No card of the table is drawn over the world: only the markers are.
        Assert.All(Enumerable.Range(1, 53), c => Assert.False(p._r[c].GetRequired<MeshRenderer>().OverWorld));
    }

    [Fact]
    public void A_padlock_card_refused_for_want_of_the_key_says_why_once_per_level()
    {
        // Key on record 1 (card 1), padlock on record 2 (card 3); base card 2: both fit it. Card 15 (a two) leads
        // back from the key's ace to the padlock.
        var m = new Mesa(Levels(1, Mesa.Line(4, "1,2", 1, Mesa.Row(3))));
        m.Deal(1, new[] { 1, 3, 15 }, 2);
        var p = m.P;
        int knocks = m.SoundsOf(principal.SonidoRechazo);
        m.Baja(3);
        m.Step(2);
        Assert.True(m.Actor(3).enjuego);
        Assert.Equal(knocks + 1, m.SoundsOf(principal.SonidoRechazo));
        Assert.Equal(p.Texto(principal.TextoCandado), p.tex_aviso.Text);
        Assert.True(p.tex_aviso.GameObject.Parent!.ActiveSelf);

        // Told once: a second refusal knocks but says nothing more.
        m.Seconds(2.5);
        Assert.False(p.tex_aviso.GameObject.Parent!.ActiveSelf);
        m.Baja(3);
        m.Step(2);
        Assert.Equal(knocks + 2, m.SoundsOf(principal.SonidoRechazo));
        Assert.False(p.tex_aviso.GameObject.Parent!.ActiveSelf);

        // The key opens it: no refusal.
        Play(m, 1, 15);
        m.Baja(3);
        m.Seconds(1);
        Assert.Equal(knocks + 2, m.SoundsOf(principal.SonidoRechazo));
        Assert.True(p.tengo_candado);
        m.FinishEnd();

        // The level dealt anew says it again.
        m.Deal(1, new[] { 1, 3, 15 }, 2);
        m.Baja(3);
        m.Step(2);
        Assert.Equal(p.Texto(principal.TextoCandado), p.tex_aviso.Text);
        Assert.True(p.tex_aviso.GameObject.Parent!.ActiveSelf);
    }
}
