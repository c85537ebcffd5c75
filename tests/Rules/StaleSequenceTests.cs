/*
 * Catches each timed sequence of a deal in mid-wait, shuffles again and checks that the fresh
 * table stays as it was. A setup method brings a Mesa to the wait, the theory takes a text
 * snapshot right after the new shuffle and compares it with a second one three seconds later.
 * Cases come from the keys of Waits, so a new entry there is a new test. The facts below the
 * theory cover what must still finish after a shuffle.
 */
using System.Reflection;

namespace CastleKeys.Tests.Rules;

/// <summary>
/// A new shuffle ends every timed sequence of the deal before it: caught in any of its waits, the stale
/// sequence does nothing more to the fresh table. The parts of a sequence that do not touch the table (a
/// level end's staging, the padlock's release of its tap guard) still run to their end.
/// </summary>
public class StaleSequenceTests
{
    /// <summary>
    /// These are the keys of Levels and also the level numbers given to a deal. Dragon has the same
    /// line as Plain, so only its number, 150, sets it apart.
    /// </summary>
    private const int Plain = 1, KeyAndPadlock = 2, Turning = 3, WithMessage = 4, Dragon = 150;

    /// <summary>
    /// A record is (face, x, z), where face 0 is dealt face down, and missions name records by
    /// their place in the list, counted from 1.
    /// </summary>
    private static readonly Dictionary<int, string> Levels = new()
    {
        [Plain] = Mesa.Line(0, "", 1, Mesa.Row(2)),
        [KeyAndPadlock] = Mesa.Line(4, "1,2", 1, Mesa.Row(3)),
        // Record 2 lies on record 1, which is dealt face down and turns up once record 2 is played.
        [Turning] = Mesa.Line(0, "", 1, (0, 500, 0), (1, 500, -25), (1, 800, 0)),
        [WithMessage] = Mesa.LineWithMessage(0, "", 1, Mesa.Row(2)),
        [Dragon] = Mesa.Line(0, "", 1, Mesa.Row(2)),
    };

    /// <summary>Brings a sequence into one of its waits; the name is the sequence caught there.</summary>
    private static readonly Dictionary<string, (string Sequence, Action<Mesa> Setup)> Waits = new()
    {
        ["a deal between two cards"] = ("carga", ADealBetweenTwoCards),
        ["a deal before play starts"] = ("carga", ADealBeforePlayStarts),
        ["a draw before its card turns"] = ("hit", ADrawBeforeItsCardTurns),
        ["a play between its two waits"] = ("baja", APlayBetweenItsTwoWaits),
        ["a play after its texts"] = ("baja", APlayAfterItsTexts),
        ["the padlock's burst"] = ("baja", ThePadlocksBurst),
        ["an undone draw before its card turns back"] = ("undo", AnUndoneDrawBeforeItsCardTurnsBack),
        ["a check while a card turns up"] = ("chequea_mesa", ACheckWhileACardTurnsUp),
        ["a win counting the stock"] = ("gano", AWinCountingTheStock),
        ["a loss before the dragon's fire"] = ("perdio", ALossBeforeTheDragonsFire),
        ["a closing message"] = ("cierra_mensaje", AClosingMessage),
    };

    /// <summary>
    /// Starts the deal by hand, because Deal would run on into play. After four frames some of the
    /// three cards are still to come.
    /// </summary>
    private static void ADealBetweenTwoCards(Mesa m)
    {
        m.P.barajeo();
        m.P.nivel_actual = Turning;
        m.P.carga(Turning);
        m.Step(4);
    }

    private static void ADealBeforePlayStarts(Mesa m)
    {
        m.P.barajeo();
        m.P.nivel_actual = Plain;
        m.P.carga(Plain);
        m.Step(15); // both cards are out: the deal waits for them to land
    }

    /// <summary>
    /// The first number after the table cards is the base card and the rest are drawn in order: 20
    /// is the base, 30 the card drawn here. One frame is enough to start the draw but not to turn
    /// the card.
    /// </summary>
    private static void ADrawBeforeItsCardTurns(Mesa m)
    {
        m.Deal(Plain, new[] { 5, 9 }, 20, 30);
        m.Hit();
        m.Step();
    }

    /// <summary>
    /// Card 5 goes on base card 4, and card 9 stays behind so that the play does not clear the
    /// table.
    /// </summary>
    private static void APlayBetweenItsTwoWaits(Mesa m)
    {
        m.Deal(Plain, new[] { 5, 9 }, 4);
        m.Baja(5);
        m.Step(3);
    }

    /// <summary>
    /// The same play as above, caught fifteen frames in, a quarter of a second, when it is in a
    /// later wait.
    /// </summary>
    private static void APlayAfterItsTexts(Mesa m)
    {
        m.Deal(Plain, new[] { 5, 9 }, 4);
        m.Baja(5);
        m.Step(15);
    }

    /// <summary>
    /// Key and padlock are records 1 and 2, here cards 5 and 6. The key's play must settle before
    /// the padlock is played, and card 20 keeps the table from being cleared.
    /// </summary>
    private static void ThePadlocksBurst(Mesa m)
    {
        m.Deal(KeyAndPadlock, new[] { 5, 6, 20 }, 4);
        m.Baja(5);
        m.Settle();
        m.Baja(6);
        m.Step(2);
    }

    /// <summary>
    /// The draw settles first, so that the undo is what is caught under way.
    /// </summary>
    private static void AnUndoneDrawBeforeItsCardTurnsBack(Mesa m)
    {
        m.Deal(Plain, new[] { 5, 9 }, 20, 30);
        m.Hit();
        m.Settle();
        m.Undo();
        m.Step();
    }

    private static void ACheckWhileACardTurnsUp(Mesa m)
    {
        m.Deal(Turning, new[] { 20, 4, 30 }, 5);
        m.Baja(4);
        // _destapada goes by position in the deal, not by card number. The flag turns 1 while the
        // check is still running, so both conditions together mark the middle of the turn.
        Assert.True(m.G.Until(() => m.P._destapada[52] == 1 && m.P.IsSequenceRunning("chequea_mesa"), 3));
    }

    private static void AWinCountingTheStock(Mesa m)
    {
        m.Deal(Plain, new[] { 5, 6 }, 4);
        m.Baja(5);
        m.Settle();
        m.Baja(6);
        Assert.True(m.G.Until(() => m.P.IsSequenceRunning("gano"), 3));
        m.Step(10);
    }

    private static void ALossBeforeTheDragonsFire(Mesa m)
    {
        m.Deal(Dragon, new[] { 5, 9 }, 20);
        m.G.Command("perdio");
        m.Step(10);
    }

    /// <summary>
    /// DealOnly leaves the message standing, where Deal would go on into play; only then is there a
    /// message to close.
    /// </summary>
    private static void AClosingMessage(Mesa m)
    {
        m.DealOnly(WithMessage, new[] { 5, 9 }, 20);
        m.G.Command("cierra_mensaje");
        m.Step(5);
    }

    public static TheoryData<string> WaitNames => new(Waits.Keys);

    [Theory]
    [MemberData(nameof(WaitNames))]
    public void A_new_shuffle_ends_the_sequences_of_the_deal_before(string wait)
    {
        var (sequence, setup) = Waits[wait];
        var m = new Mesa(Levels, seed: 5);
        setup(m);
        // Without this the test would pass for nothing if a setup missed its wait.
        Assert.True(m.P.IsSequenceRunning(sequence), $"{sequence} is not waiting");

        m.P.barajeo();
        // The flag is static and part of the snapshot. Set to false here, it gives away a stale
        // sequence that starts play again.
        principal.juego_iniciado = false;
        string fresh = Snapshot(m);
        m.Seconds(3);

        Assert.False(m.P.IsSequenceRunning(sequence));
        Assert.Equal(fresh, Snapshot(m));
        // A sequence that died of an exception would also leave the table unchanged, so a fault
        // has to be ruled out.
        Assert.Null(m.G.Runner.FirstFault);
    }

    [Fact]
    public void The_padlock_lets_go_of_its_tap_guard_even_when_a_new_shuffle_came()
    {
        var m = new Mesa(Levels, seed: 5);
        Waits["the padlock's burst"].Setup(m);
        // The guard holds the number of the padlock card being opened, 6 in this setup, and 0 when
        // nothing is held.
        Assert.Equal(6, TapGuard(m));

        m.P.barajeo();
        m.Seconds(1);

        Assert.Equal(0, TapGuard(m));
    }

    [Fact]
    public void A_loss_puts_the_dragon_back_after_its_fire_even_when_a_new_shuffle_came()
    {
        var m = new Mesa(Levels, seed: 5);
        m.Deal(Dragon, new[] { 5, 9 }, 20);
        m.G.Command("perdio");
        m.Seconds(1);
        Assert.True(m.P.fire_dragon.IsPlaying);

        // The shuffle comes while the fire is burning, so only the old loss sequence is left to
        // put it out.
        m.P.barajeo();
        m.Seconds(2.5);

        Assert.False(m.P.fire_dragon.IsPlaying);
        Assert.False(m.P.IsSequenceRunning("perdio"));
    }

    [Fact]
    public void A_win_sets_the_key_counter_after_its_staging_even_when_a_new_shuffle_came()
    {
        var m = new Mesa(Levels, seed: 5);
        m.Deal(Plain, new[] { 5, 6 }, 4);
        m.Baja(5);
        m.Settle();
        m.Baja(6);
        Assert.True(m.G.Until(() => m.P.fin && m.P.mensaje_sacado, 10), "the win never reached its message");

        m.P.barajeo();
        // The empty text right after the shuffle shows that the later "2/16" is written by the old
        // win and was not simply left standing.
        Assert.Equal("", m.P.tex_llaves.Text);
        m.Seconds(5);

        Assert.Equal("2/16", m.P.tex_llaves.Text);
        Assert.False(m.P.IsSequenceRunning("gano"));
    }

    /// <summary>
    /// Reads a private field by its name as a string: renaming the field still compiles, but breaks
    /// these tests when they run.
    /// </summary>
    private static int TapGuard(Mesa m) =>
        (int)typeof(principal).GetField("candado_abriendo", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(m.P)!;

    /// <summary>What a stale sequence could change: the cards, the counters, the texts, play and the dragon's fire.</summary>
    private static string Snapshot(Mesa m)
    {
        // All values are joined into one text, so any difference fails the comparison. State that
        // is not listed here can change unnoticed, so add new table state when a sequence starts
        // to touch it.
        var p = m.P;
        var cards = Enumerable.Range(1, 53).Select(n => $"{p._r[n].Position}{p._r[n].EulerAngles}{m.Actor(n).enjuego}{m.Actor(n).mueve}{m.Actor(n).segira}");
        return string.Join("|", new object[]
        {
            p.puntos, p.seguidillas, p.num_mazo, p.carta_actual, p.carta_base, p.faltan, p.hasta, principal.juego_iniciado,
            p.mesa_repartida, p.cards_left.Text, p.tex_mesh.Text, p.fire_dragon.IsPlaying, p.llave.ActiveSelf,
            p.candado.ActiveSelf, p.mensaje_sacado, string.Join(",", p._destapada), principal.num_moving,
        }.Concat(cards));
    }
}
