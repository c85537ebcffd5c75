using CastleKeys.Frontend;
using CastleKeys.Platform;
using CastleKeys.Solver;

namespace CastleKeys.Tests.Rules;

/// <summary>Hints: the move that keeps the deal winnable, shown with the highlight; the way back when it is lost.</summary>
public class HintTests
{
    private static HintPlay Hints(Mesa m) => m.P.GameObject.GetRequired<HintPlay>();

    private static KeyboardPlay Keys(Mesa m) => m.P.GameObject.GetRequired<KeyboardPlay>();

    private static void Press(Mesa m, Key key)
    {
        m.G.Engine.Input.QueueKey(key);
        m.Step();
    }

    /// <summary>Asks for a hint with H and waits for the answer to come back from the worker.</summary>
    private static HintAnswer Ask(Mesa m)
    {
        var hints = Hints(m);
        var before = hints.Last;
        Press(m, Key.H);
        DealNumberTests.EndOfSearch(hints.Searching);
        Assert.True(m.G.Until(() => !hints.Thinking && !ReferenceEquals(hints.Last, before), 30), "no hint came back");
        return hints.Last!;
    }

    private static bool Winnable(Mesa m)
    {
        var round = m.P.ModelRound()!;
        return new ExactSolver().SolveFrom(round, m.P.ModelState(round), null, false).Outcome == Outcome.Won;
    }

    [Fact]
    public void A_hint_shows_a_move_that_keeps_the_deal_winnable_and_enter_plays_it()
    {
        // A pyramid of the monkey's levels, dealt from a seeded shuffle: the hint must keep it winnable move after move.
        var m = new Mesa(MonkeyTests.Levels, seed: 11);
        m.G.Command("carga2", 1);
        Assert.True(m.G.Until(() => !m.P.IsSequenceRunning("carga") && (m.P.mensaje_sacado || (principal.juego_iniciado && m.P.num_mazo > 0)), 30));
        m.StartPlay();
        Assert.True(Winnable(m), "the test needs a winnable deal");

        for (int i = 1; i <= 3 && !m.P.fin && principal.juego_iniciado; i++)
        {
            var answer = Ask(m);
            Assert.Equal(HintKind.Winnable, answer.Kind);
            Assert.True(Keys(m).Pulsing, "the highlight pulses on the hint");
            if (answer.Card == 0) Assert.True(Keys(m).OnStock);
            else Assert.Equal(answer.Card, Keys(m).Highlighted);
            int pile = m.P.num_mazo;
            Press(m, Key.Enter);
            m.Settle();
            Assert.Equal(pile + 1, m.P.num_mazo);
            Assert.Equal(i, m.P.HintsUsed);
            if (m.P.faltan > 0) Assert.True(Winnable(m), $"hint {i} ({answer.Move}) lost the deal");
        }
    }

    [Fact]
    public void Where_the_deal_is_lost_the_notice_counts_the_moves_back_and_h_again_takes_them_back()
    {
        // A streak of three on 2, 3, 4: the draw after the 2 breaks the streak, and taking the draw back leaves it
        // broken (undoing a draw keeps the streak at 0), so the deal can be won again only two moves back.
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(1, "3", 1, Mesa.Row(3)) });
        m.Deal(3, new[] { 2, 3, 4 }, 1, 30);
        m.Baja(2);
        m.Settle();
        m.Hit();
        m.Settle();

        var lost = Ask(m);
        Assert.Equal((HintKind.Lost, 2), (lost.Kind, lost.StepsBack));
        // The fair player's choice still shows: the 3 fits the drawn 30.
        Assert.Equal(3, Keys(m).Highlighted);
        Assert.True(m.G.Until(() => m.P.tex_aviso.GameObject.Parent!.ActiveSelf, 1));
        Assert.StartsWith("This deal can no longer be won: undo to the last point where it could", m.P.tex_aviso.Text);
        Assert.Contains("2", m.P.tex_aviso.Text);
        Assert.Equal(2, Hints(m).StepsOffered);

        Press(m, Key.H);
        Assert.True(m.G.Until(() => m.P.num_mazo == 1 && m.Calm, 10), "the two moves were not taken back");
        Assert.True(m.Actor(2).enjuego);
        Assert.Equal(1, m.BaseCard);
        Assert.Equal(1, m.P.HintsUsed);

        var again = Ask(m);
        Assert.Equal((HintKind.Winnable, 2), (again.Kind, again.Card));
        Assert.Equal(2, m.P.HintsUsed);
    }

    [Fact]
    public void A_hint_asked_for_a_table_that_changes_before_the_answer_is_dropped()
    {
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(0, "", 1, Mesa.Row(3)) });
        m.Deal(3, new[] { 2, 3, 4 }, 1, 30);
        var hints = Hints(m);
        Press(m, Key.H);
        Assert.True(hints.Thinking);
        // The player draws before the answer is back: whatever the search says is about the table before the draw.
        m.Hit();
        DealNumberTests.EndOfSearch(hints.Searching);
        Assert.True(m.G.Until(() => !hints.Thinking, 30));
        Assert.Null(hints.Last);
        Assert.Equal(0, m.P.HintsUsed);
    }
}
