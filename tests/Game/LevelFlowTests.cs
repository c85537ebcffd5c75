/*
 * Drives whole deals through the harness: starting from the title, choosing a level, restarting,
 * going on to the next and closing the message panel. Most tests send a command, step a known
 * number of frames into the delay or deal that follows, send another, and then check that only one
 * deal or one start of play came of it. The controller's reparto serves as the count of deals,
 * num_mazo as the count of cards on the base pile, and the host's played sounds as a record of
 * what was dealt or drawn. Deal stops at the message panel, so a test that needs live play calls
 * CloseMessage after it.
 */
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

public class LevelFlowTests
{
    private static readonly string Two = Fixtures.Line("Dos cartas", 0, "", 3, (1, 100, 50), (1, 300, 50));

    /// <summary>A returning player in play on level 4 (three rounds, two cards), the panel closed.</summary>
    private static GameHarness InPlay()
    {
        // Levels 4 and 9 get the same two-card table, so a test can play one and choose the other.
        var g = Runs.AtTitle((4, Two), (9, Two));
        g.Deal(4);
        g.CloseMessage();
        return g;
    }

    /// <summary>
    /// The half second is pinned from both sides: after 27 frames the panel still stands and no
    /// deal runs, and after 33 the panel is gone and the deal has begun.
    /// </summary>
    [Fact]
    public void The_first_deal_after_start_up_takes_the_play_panel_away_and_deals_half_a_second_later()
    {
        var g = Runs.AtTitle((0, Two));
        var p = g.P;
        Assert.True(p.base_play.ActiveSelf);

        g.Command("dale");
        Assert.False(principal.juego_iniciado);
        Assert.True(p.base_play.GetRequired<Animation>().IsPlaying("play_anim"));
        Assert.True(p.cartas.ActiveSelf && p.base_leftup.ActiveSelf && p.base_undo.ActiveSelf);
        g.Seconds(0.45);
        Assert.True(p.base_play.ActiveSelf);
        Assert.False(p.IsSequenceRunning("carga"));
        g.Seconds(0.1);
        Assert.False(p.base_play.ActiveSelf);
        Assert.True(p.IsSequenceRunning("carga"));
        Assert.True(g.Until(() => p.mensaje_sacado));
        Assert.Equal(0, p.nivel_actual);

        // Later deals begin at once.
        g.CloseMessage();
        g.Command("dale");
        Assert.True(p.IsSequenceRunning("carga"));
    }

    /// <summary>
    /// The second command comes 6 frames after the first, inside the half-second wait, when a deal
    /// is promised but not yet running.
    /// </summary>
    [Fact]
    public void A_double_tap_on_play_deals_once()
    {
        var g = Runs.AtTitle((0, Two));
        g.Command("dale");
        g.Step(6);
        g.Command("dale");
        Assert.True(g.Until(() => g.P.mensaje_sacado));
        g.Seconds(1);

        // The fx[5] clip sounds once for each card dealt, so a second deal would raise the count
        // above two.
        int dealSounds = g.Host.Audio.Played.Count(s => s.Clip == g.P.fx[5].Name);
        Assert.Equal(2, dealSounds); // two cards, dealt once
        int opened = g.Host.Audio.Played.Count(s => s.Clip == g.P.fx[0].Name);
        Assert.Equal(1, opened);
        Assert.Equal(0, principal.num_moving);
    }

    /// <summary>
    /// The index is set to 160 by hand, which spares playing through the levels. An unchanged
    /// reparto shows that neither command dealt, and juego_iniciado still being true shows that
    /// they left live play undisturbed.
    /// </summary>
    [Fact]
    public void At_160_neither_dale_nor_next_deals_but_a_chosen_level_still_is()
    {
        var g = InPlay();
        var p = g.P;
        p.nivel_actual = 160;
        int shuffles = p.reparto;

        g.Command("dale");
        g.Command("next");
        g.Seconds(1);
        Assert.Equal(shuffles, p.reparto);
        Assert.True(principal.juego_iniciado);

        g.Deal(9);
        Assert.Equal(9, p.nivel_actual);
        Assert.Equal(2, p.hasta);
    }

    /// <summary>
    /// The choice of 9 is taken because play is live. The choice of 2 arrives 5 frames into that
    /// deal and the choice of 3 while the panel is out; both must leave the level, the deal count
    /// and the stored last_played alone.
    /// </summary>
    [Fact]
    public void A_level_cannot_be_chosen_while_a_deal_runs_or_while_the_message_panel_holds_play()
    {
        var g = InPlay();
        var p = g.P;
        g.Command("carga2", 9);
        g.Step(5); // dealing
        Assert.False(principal.juego_iniciado);
        g.Command("carga2", 2);
        Assert.True(g.Until(() => p.mensaje_sacado));
        Assert.Equal(9, p.nivel_actual);

        int shuffles = p.reparto;
        g.Command("carga2", 3);
        g.Seconds(1);
        Assert.Equal((9, shuffles), (p.nivel_actual, p.reparto));
        Assert.Equal(9, g.Store.GetInt("last_played"));
    }

    [Fact]
    public void Choosing_a_level_starts_it_from_its_first_round_and_poses_the_story_there()
    {
        var g = InPlay();
        g.P.nrondas = 2;
        g.Deal(9);
        Assert.Equal(0, g.P.nrondas);
        var rig = g.P.GameObject.Parent!.GetRequired<Animation>();
        // The level index is the time in the animation: level 9 stands at time 9, and speed 0
        // holds the pose there although the clip counts as playing.
        Assert.Equal((9f, 0f), (rig["juego"].Time, rig["juego"].Speed));
        Assert.True(rig.IsPlaying("juego"));
    }

    [Theory]
    [InlineData(0, 0, true)]    // the first round again clears the score and shows the mission
    [InlineData(1, 750, false)] // the second round again keeps the score and skips the panel
    [InlineData(2, 750, true)]
    public void Restart_deals_the_same_round_again(int nrondas, int score, bool panel)
    {
        var g = InPlay();
        g.P.nrondas = nrondas;
        g.P.puntos = 750;
        // InPlay has already left last_played at 4, so without this reset the wait below would end
        // at once, before the restarted deal had finished.
        g.P.last_played = -1;
        g.Command("restart");
        Assert.True(g.Until(() => g.P.last_played == 4));
        g.Step(3);
        Assert.Equal((nrondas, score, panel), (g.P.nrondas, g.P.puntos, g.P.mensaje_sacado));
        Assert.Equal(4, g.P.nivel_actual);
    }

    /// <summary>
    /// The restart comes 20 frames into a running deal. The count must rise by one at once and stay
    /// there for a second after the table is ready, which shows that the interrupted deal did not
    /// carry on beside the new one.
    /// </summary>
    [Fact]
    public void Restart_while_a_deal_runs_deals_once_more_and_that_deal_alone_comes_to_play()
    {
        var g = InPlay();
        g.Command("next");
        g.Step(20); // dealing
        int shuffles = g.P.reparto;
        g.Command("restart");
        Assert.Equal(shuffles + 1, g.P.reparto);
        Assert.False(g.P.menu_sacado);
        Assert.True(g.Until(() => !g.P.IsSequenceRunning("carga") && (g.P.mensaje_sacado || principal.juego_iniciado), 5));
        g.Seconds(1);
        Assert.Equal(shuffles + 1, g.P.reparto);
    }

    [Fact]
    public void Next_with_the_panel_out_closes_it_and_deals_from_the_first_round_a_fifth_of_a_second_later()
    {
        var g = InPlay();
        var p = g.P;
        p.nrondas = 2;
        p.puntos = 300;
        p.fin = true;
        p.abre_mensaje(); // the panel out with a level's result
        int shuffles = p.reparto;

        g.Command("next");
        Assert.False(p.mensaje_sacado); // closing at once
        // Nine frames are short of the fifth of a second, which is 12 frames; the six that follow
        // bring the total to 15, past it.
        g.Seconds(0.15);
        Assert.Equal(shuffles, p.reparto);
        g.Seconds(0.1);
        Assert.Equal(shuffles + 1, p.reparto);
        Assert.Equal((0, 0), (p.nrondas, p.puntos));

        // The closing began before the new deal, so it neither deals again nor starts play on it.
        Assert.True(g.Until(() => p.mensaje_sacado));
        g.Seconds(1);
        Assert.Equal(shuffles + 1, p.reparto);
        Assert.False(principal.juego_iniciado);
        Assert.Equal(0, p.num_mazo);

        g.CloseMessage();
        g.Seconds(1);
        Assert.Equal(1, p.num_mazo);
    }

    /// <summary>
    /// Closing the panel will start play a little later, and next arrives 6 frames into that wait.
    /// If the old start survived, it would draw a card onto the new deal, so num_mazo must stay 0
    /// until the new message is closed.
    /// </summary>
    [Fact]
    public void Next_while_the_panel_closes_does_not_start_play_twice()
    {
        var g = Runs.AtTitle((4, Two));
        g.Deal(4);
        var p = g.P;
        g.Command("cierra_mensaje");
        g.Step(6);
        g.Command("next"); // the panel is already going: next only deals
        Assert.True(g.Until(() => p.mensaje_sacado));
        g.Seconds(1);
        Assert.Equal(0, p.num_mazo);
        Assert.False(principal.juego_iniciado);

        g.CloseMessage();
        g.Seconds(1);
        Assert.Equal(1, p.num_mazo);
        Assert.Equal(50, p.carta_actual); // two table cards, one card drawn
    }

    /// <summary>
    /// The extra closes come in the same frame as the first and 12 frames later. Each start of play
    /// draws a card, so one card on the pile and one draw sound prove a single start.
    /// </summary>
    [Fact]
    public void A_double_close_of_the_mission_message_starts_play_once()
    {
        var g = Runs.AtTitle((4, Two));
        g.Deal(4);
        g.Command("cierra_mensaje");
        g.Command("cierra_mensaje");
        g.Step(12);
        g.Command("cierra_mensaje");
        g.Seconds(2);
        Assert.Equal(1, g.P.num_mazo);
        Assert.Equal(1, g.Host.Audio.Played.Count(s => s.Clip == g.P.fx[3].Name)); // one draw sound
    }

    [Fact]
    public void A_double_close_after_a_level_ended_deals_once()
    {
        var g = InPlay();
        var p = g.P;
        p.fin = true;
        p.abre_mensaje();
        int shuffles = p.reparto;
        // InPlay has already dealt two cards, so their sounds are counted first and only the
        // increase is checked.
        int dealt = g.Host.Audio.Played.Count(s => s.Clip == p.fx[5].Name);
        g.Command("cierra_mensaje");
        g.Step(10);
        g.Command("cierra_mensaje");
        Assert.True(g.Until(() => p.mensaje_sacado));
        g.Seconds(1);
        Assert.Equal(shuffles + 1, p.reparto);
        Assert.Equal(dealt + 2, g.Host.Audio.Played.Count(s => s.Clip == p.fx[5].Name)); // two cards, once
    }

    /// <summary>
    /// The hit command turns its card after a delay, and the restart lands inside that delay. The
    /// stock cards, numbered from 1 up to carta_actual, must all still lie turned 180 degrees about
    /// Z once the delay is over.
    /// </summary>
    [Fact]
    public void A_draw_still_waiting_when_the_round_is_restarted_leaves_the_new_deal_alone()
    {
        var g = InPlay();
        g.Command("hit");
        g.Command("restart");
        g.Seconds(0.2);
        for (int q = 1; q < g.P.carta_actual; q++)
            Assert.Equal(180f, g.CardAt(q).EulerAngles.Z, 2); // no stock card turned by the old draw
        Assert.True(g.Until(() => g.P.mensaje_sacado));
        Assert.Equal(0, g.P.num_mazo);
    }

    /// <summary>
    /// The argument "1,30" sets one minute thirty. A tick time left at 0 has long passed, so a deal
    /// that kept it would take a second off at once. Instead the clock must still read 1:30 after
    /// 54 frames and 1:29 after 72, one full second having gone by.
    /// </summary>
    [Fact]
    public void A_second_round_dealt_without_the_panel_starts_its_countdown_afresh()
    {
        var clock = Fixtures.Line("Reloj", 2, "1,30", 2, (1, 100, 50), (1, 300, 50));
        var g = Runs.AtTitle((6, clock));
        g.Deal(6);
        g.CloseMessage();
        g.Seconds(20); // a long first round
        var p = g.P;
        p.nrondas = 1;
        p.nextActionTime = 0; // the tick time of a clock long stopped
        p.last_played = -1;
        g.Command("dale");
        Assert.True(g.Until(() => p.last_played == 6 && principal.juego_iniciado));

        Assert.Equal((1, 30), (p.minu, p.segu));
        g.Seconds(0.9);
        Assert.Equal((1, 30), (p.minu, p.segu));
        g.Seconds(0.3);
        Assert.Equal((1, 29), (p.minu, p.segu));
    }
}
