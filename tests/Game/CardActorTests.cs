using System.Numerics;
using CastleKeys.Platform;
using CastleKeys.Rules;
using CastleKeys.Tests.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>The card actor on its own: a card and a stand-in for the controller that notes the commands it gets.</summary>
public class CardActorTests
{
    private sealed class Controller : Component
    {
        public readonly List<string> Got = new();
        public void hit() => Got.Add("hit");
        public void comodin() => Got.Add("comodin");
        public void baja(int i) => Got.Add("baja " + i);
    }

    private sealed class Table
    {
        public readonly World W;
        public readonly Controller Camera;

        public Table(double frameTime = 1.0 / 60.0)
        {
            W = new World(frameTime);
            principal.num_moving = 0;
            principal.juego_iniciado = false;
            Camera = W.Add<Controller>("Main Camera");
        }

        public boton Card(Vector3 at, float z = 180f)
        {
            var o = W.Scene.CreateObject("card");
            o.Position = at;
            o.EulerAngles = new Vector3(0, 0, z);
            var actor = o.AddComponent<boton>();
            W.Step(); // started: the actor has found the camera
            return actor;
        }

        /// <summary>Steps until the counter is back at zero; returns the frames it took.</summary>
        public int FramesToSettle(int max = 600)
        {
            for (int f = 1; f <= max; f++)
            {
                W.Step();
                if (principal.num_moving == 0) return f;
            }
            return -1;
        }
    }

    [Theory]
    [InlineData(true, true, false, false, 17, "hit")]
    [InlineData(true, false, true, false, 53, "comodin")]
    [InlineData(true, false, false, true, 17, "baja 17")]   // a card out of play still asks: the controller judges
    [InlineData(true, true, true, false, 53, "hit")]        // a stock card first, whatever else it is
    [InlineData(false, true, false, false, 17, null)]
    [InlineData(false, false, false, true, 17, null)]
    public void A_tap_becomes_the_command_for_the_controller(bool live, bool esMazo, bool comodin, bool enjuego, int soy, string? expected)
    {
        var t = new Table();
        var card = t.Card(Vector3.Zero);
        card.es_mazo = esMazo;
        card.comodin = comodin;
        card.enjuego = enjuego;
        card.soy = soy;
        principal.juego_iniciado = live;

        t.W.Runner.Tap(card.GameObject);

        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, t.Camera.Got);
    }

    public static TheoryData<string, float> AlreadyThere => new()
    {
        { "gira", 0f },
        { "gira", 9f },
        { "gira2", 180f },
        { "gira2", 171f },
        { "gomueve", 180f },
    };

    [Theory]
    [MemberData(nameof(AlreadyThere))]
    public void A_motion_toward_where_the_card_already_is_ends_in_its_first_frame_and_is_counted(string motion, float z)
    {
        var t = new Table();
        var card = t.Card(new Vector3(1, 0, 2), z);
        card.adonde = new Vector3(1, 0, 2);
        card.GameObject.SendCommand(motion);
        Assert.Equal(1, principal.num_moving);
        t.W.Step();
        Assert.Equal(0, principal.num_moving);
        Assert.False(card.segira || card.segira2 || card.mueve);
    }

    [Theory]
    [InlineData("gira", 180f, 0f)]
    [InlineData("gira2", 0f, 180f)]
    public void A_half_turn_takes_sixteen_frames_and_snaps_onto_the_face(string motion, float from, float to)
    {
        var t = new Table();
        var card = t.Card(Vector3.Zero, from);
        card.GameObject.SendCommand(motion);
        Assert.Equal(16, t.FramesToSettle());
        Assert.Equal(to, card.GameObject.EulerAngles.Z);
    }

    [Fact]
    public void A_straight_move_runs_at_twenty_units_a_second_and_lands_exactly()
    {
        var t = new Table();
        var card = t.Card(Vector3.Zero);
        card.adonde = new Vector3(0, 0.04f, 4.9f);
        card.gomueve();
        t.W.Step(6);
        Assert.Equal(2f, card.GameObject.Position.Length(), 2);
        Assert.Equal(15, 6 + t.FramesToSettle()); // 4.9 units at a third of a unit a frame
        Assert.Equal(card.adonde, card.GameObject.Position);
    }

    [Theory]
    [InlineData(2f, 0.515625f)]    // starting above the target
    [InlineData(-1f, 0.484375f)]   // starting below it
    public void A_hop_passes_half_a_unit_above_its_target_at_five_units_a_second(float startHeight, float before)
    {
        var t = new Table(1.0 / 64.0); // a frame time that adds up exactly, so every step is exact
        var target = new Vector3(1, 0, 0);
        var card = t.Card(target + new Vector3(0, startHeight, 0));
        card.adonde = target;
        card.gomueve2();
        var frames = new List<(float Y, bool LegTwo)>();
        while (principal.num_moving > 0 && frames.Count < 600)
        {
            t.W.Step();
            frames.Add((card.GameObject.Position.Y, card.mueve3));
        }
        // 5/64 of a unit a frame: 1.5 units to the point above the target, reached within the 20th frame,
        // where leg two takes its first step; the remaining 0.421875 take six more frames.
        Assert.Equal(26, frames.Count);
        Assert.Equal((before, false), frames[18]);
        Assert.Equal((0.5f - 5f / 64f, true), frames[19]);
        Assert.Equal(target, card.GameObject.Position);
    }

    [Theory]
    [InlineData("gomueve", "gomueve")]
    [InlineData("gomueve2", "gomueve2")]
    [InlineData("gira", "gira")]
    [InlineData("gira2", "gira2")]
    [InlineData("gira", "gira2")]     // a turn back replaces the turn under way
    [InlineData("gira2", "gira")]
    public void A_motion_started_again_while_it_runs_adds_no_second_count(string first, string again)
    {
        var t = new Table();
        var card = t.Card(Vector3.Zero, 90f);
        card.adonde = new Vector3(0, 0, 3);
        card.GameObject.SendCommand(first);
        t.W.Step(3);
        card.GameObject.SendCommand(again);
        Assert.Equal(1, principal.num_moving);
        Assert.True(t.FramesToSettle() > 0, "the card never settled");
        t.W.Step(60);
        Assert.Equal(0, principal.num_moving);
    }

    [Fact]
    public void A_hop_started_again_on_its_way_down_climbs_again_under_the_same_count()
    {
        var t = new Table();
        var card = t.Card(new Vector3(0, 0.5f, 0));
        card.adonde = Vector3.Zero;
        card.gomueve2(); // already at the top: leg two at once
        t.W.Step(2);
        Assert.True(card.mueve3);
        card.gomueve2();
        Assert.Equal(1, principal.num_moving);
        Assert.True(t.FramesToSettle() > 0);
        Assert.Equal(Vector3.Zero, card.GameObject.Position);
    }

    [Fact]
    public void A_card_reset_in_mid_motion_stops_where_it_is_and_keeps_its_count()
    {
        var t = new Table();
        var card = t.Card(Vector3.Zero);
        card.adonde = new Vector3(0, 0, 10);
        card.enjuego = true;
        card.gomueve();
        card.gira();
        t.W.Step(3);
        var stoppedAt = card.GameObject.Position;
        card.reset();
        t.W.Step(30);
        Assert.Equal(stoppedAt, card.GameObject.Position);
        Assert.Equal(2, principal.num_moving); // only the table reset drops it
        Assert.False(card.enjuego);
    }
}

/// <summary>The controller's side of the motion counter: settling, and motions cut short by a reset.</summary>
public class SettlingTests
{
    [Fact]
    public void A_key_flight_cut_short_by_a_reset_never_changes_the_counter_later()
    {
        var key4 = Fixtures.Line("", 4, "1,2", 1, (1, 100, 50), (1, 300, 50), (1, 500, 50));
        var g = Runs.AtTitle((6, key4), (7, key4));
        g.Deal(6);
        Assert.True(g.Until(() => g.Settled && g.P.num_mazo == 1 && !g.P.IsSequenceRunning("chequea_mesa")));

        // The key is collected and flies to its corner, as a play of its card sends it...
        var key = g.P.llave;
        var flight = key.GetRequired<boton>();
        key.SetParent(null);
        flight.adonde = g.P.pos_mazo4;
        flight.gomueve();
        g.Step(2);
        Assert.True(flight.mueve);

        // ...and the player chooses another level before it lands.
        g.Command("abre_niveles");
        g.Deal(7);
        Assert.True(g.Until(() => g.Settled && !g.P.IsSequenceRunning("chequea_mesa")));

        // The key lies on its card of the new deal, not pulled on toward the old corner.
        Assert.True(key.ActiveSelf);
        Assert.False(flight.mueve);
        Assert.Same(g.P._r[g.P.nllave], key.Parent);
        Assert.Equal(0.012f, key.LocalPosition.Y, 4);

        // Collected in the new deal, its flight counts once and lands once.
        key.SetParent(null);
        flight.adonde = g.P.pos_mazo4;
        flight.gomueve();
        Assert.Equal(1, principal.num_moving);
        int lowest = int.MaxValue;
        for (int f = 0; f < 120; f++)
        {
            g.Step();
            lowest = Math.Min(lowest, principal.num_moving);
        }
        Assert.Equal(0, lowest);
        Assert.Equal(g.P.pos_mazo4, key.Position);
    }

    [Fact]
    public void The_table_is_checked_after_motions_end_even_when_one_starts_and_ends_between_two_looks()
    {
        var level = Fixtures.Line("", 0, "", 1, (1, 100, 50), (1, 300, 50));
        var g = Runs.AtTitle((2, level));
        g.Deal(2);
        Assert.True(g.Until(() => g.Settled && !g.P.IsSequenceRunning("chequea_mesa") && g.P.num_mazo == 1));
        int card = g.P._cartas[52];
        var far = g.CardAt(51);
        var actor = far.GetRequired<boton>();

        // Nothing moves: no check. A stale mark stays until a check corrects it.
        g.P._sombreada[card] = true;
        g.Step(3);
        Assert.True(g.P._sombreada[card]);
        Assert.False(g.P.cheka);

        // A move that starts and ends before the controller looks (as in a long frame) still owes a check.
        actor.adonde = far.Position;
        actor.gomueve(); // it lands in its own update, before the controller looks
        g.Step();
        Assert.Equal(0, principal.num_moving);
        Assert.True(g.Until(() => !g.P.cheka));
        g.Step();
        Assert.False(g.P._sombreada[card]);

        // A move seen under way arms the check, which fires once the counter is back at zero.
        g.P._sombreada[card] = true;
        actor.adonde = far.Position + new Vector3(0.5f, 0, 0);
        actor.gomueve();
        g.Step();
        Assert.True(g.P.cheka);
        Assert.True(g.Until(() => !g.P.cheka));
        g.Step();
        Assert.False(g.P._sombreada[card]);
    }

    [Fact]
    public void A_counter_below_zero_neither_arms_nor_fires_the_table_check()
    {
        var g = Runs.AtTitle();
        g.P.cheka = false;
        principal.num_moving = -1;
        g.Step(3);
        Assert.False(g.P.cheka);
        g.P.cheka = true;
        g.Step(3);
        Assert.True(g.P.cheka);
        principal.num_moving = 0;
    }
}
