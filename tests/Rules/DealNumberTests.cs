/*
 * Exercises deal numbers and what hangs on them, mostly by driving a Mesa table with commands and
 * frames. Choose starts a level from its button, while Deal lays a given deck; WaitForLoss then
 * lets the level be lost. The search for a winning line must end, and its result reach the table,
 * before a test asks for that line. Winnable works apart from the table: it solves a deck
 * directly, as a check on what the game dealt.
 */
using CastleKeys.Platform;
using CastleKeys.Solver;

namespace CastleKeys.Tests.Rules;

/// <summary>Deal numbers, the same deal again, winnable deals, and the winning line shown after a loss.</summary>
public class DealNumberTests
{
    /// <summary>
    /// The text counts levels from 1 and the parsed value from 0, so "12-3456789" gives level 11.
    /// Levels run from 1 to 160 and seeds from 1 to 2147483647; one more no longer fits an int and
    /// is refused, as are a leading sign or space and trailing characters.
    /// </summary>
    [Theory]
    [InlineData("12-3456789", true, 11, 3456789)]
    [InlineData("1-1", true, 0, 1)]
    [InlineData("160-2147483647", true, 159, 2147483647)]
    [InlineData("0-5", false, 0, 0)]
    [InlineData("161-5", false, 0, 0)]
    [InlineData("12-0", false, 0, 0)]
    [InlineData("12-2147483648", false, 0, 0)]
    [InlineData("12", false, 0, 0)]
    [InlineData("-12-5", false, 0, 0)]
    [InlineData("12--5", false, 0, 0)]
    [InlineData(" 12-5", false, 0, 0)]
    [InlineData("12-5x", false, 0, 0)]
    public void A_deal_number_reads_as_a_level_and_a_seed(string text, bool reads, int level, int seed)
    {
        Assert.Equal(reads, principal.TryParseDeal(text, out int l, out int s));
        if (reads)
        {
            Assert.Equal((level, seed), (l, s));
            // Formatting adds the 1 back to the level, so an accepted text must return unchanged.
            Assert.Equal(text, principal.FormatDeal(l, s));
        }
    }

    /// <summary>
    /// Solves the deck under the rules of the given level line; any outcome but Won counts as not
    /// winnable.
    /// </summary>
    private static bool Winnable(string line, int level, int[] deck)
    {
        var rules = LevelRules.From(LevelLine.Parse(line, level));
        return new ExactSolver().SolveRound(new Round(rules, Deal.FromDeck(deck, rules.TableCards)), null, false).Outcome == Outcome.Won;
    }

    /// <summary>Deals a level from its level button and waits until play is live.</summary>
    private static void Choose(Mesa m, int level)
    {
        var p = m.P;
        // A load or a loss may still be playing out, so the level button waits for it to end.
        Assert.True(m.G.Until(() => principal.juego_iniciado && !p.IsSequenceRunning("carga") && !p.IsSequenceRunning("perdio"), 30));
        m.G.Command("carga2", level);
        // The deal may end in two ways: with the mission message up, or with play live and a first
        // card drawn.
        Assert.True(m.G.Until(() => !p.IsSequenceRunning("carga2") && !p.IsSequenceRunning("carga") && (p.mensaje_sacado || (principal.juego_iniciado && p.num_mazo > 0)), 30), "the deal never ended");
        m.StartPlay();
    }

    /// <summary>The loss's search runs on its own thread, and frames here are far faster than the screen's: its end is waited for first.</summary>
    internal static void EndOfSearch(Task search) => Assert.True(search.Wait(TimeSpan.FromMinutes(2)), "the search never ended");

    /// <summary>A clock of two seconds: the level is lost by time unless played at once.</summary>
    private static readonly string Clock = Mesa.Line(2, "0,2", 1, Mesa.Row(1));

    /// <summary>
    /// All three signs must hold in one frame: the game is over, its panel is out and the perdio
    /// sequence has ended. A command sent next then does not meet a loss still in progress.
    /// </summary>
    private static void WaitForLoss(Mesa m) =>
        Assert.True(m.G.Until(() => m.P.fin && m.P.mensaje_sacado && !m.P.IsSequenceRunning("perdio"), 20), "the level was not lost");

    [Fact]
    public void Try_this_deal_again_deals_the_same_shuffle_and_play_again_a_new_one()
    {
        var m = new Mesa(new Dictionary<int, string> { [3] = Clock });
        Choose(m, 3);
        int seed = m.P.DealSeed;
        // The copy keeps the first shuffle for comparison, whatever later deals do to the array.
        var deck = (int[])m.P._cartas.Clone();
        Assert.Equal(principal.FormatDeal(3, seed), m.P.DealNumber);
        WaitForLoss(m);
        Assert.Contains(m.P.DealNumber, m.P.tex_reparto!.Text);
        Assert.True(m.P.bot_mismo_reparto!.ActiveSelf);

        m.G.Command("mismo_reparto");
        Assert.True(m.G.Until(() => !m.P.fin && principal.juego_iniciado && m.P.num_mazo > 0 && !m.P.IsSequenceRunning("carga"), 30), "the same deal was not dealt");
        Assert.Equal(seed, m.P.DealSeed);
        Assert.Equal(deck, m.P._cartas);

        // Nobody plays a card, so the clock loses the repeated deal too, and play again is asked
        // for from a loss panel.
        WaitForLoss(m);
        m.G.Command("otra_vez");
        Assert.True(m.G.Until(() => !m.P.fin && principal.juego_iniciado && m.P.num_mazo > 0 && !m.P.IsSequenceRunning("carga"), 30), "play again dealt nothing");
        Assert.NotEqual(seed, m.P.DealSeed);
        Assert.NotEqual(deck, m.P._cartas);
    }

    [Fact]
    public void With_only_winnable_deals_every_deal_can_be_won_and_without_the_option_some_cannot()
    {
        // A streak of six on the monkey's pyramid: many shuffles cannot be won.
        string line = Mesa.Line(1, "6", 1, MonkeyPyramid());
        int lost = Enumerable.Range(1, 40).Count(s => !Winnable(line, 3, principal.DeckOfSeed(s)));
        // Guards the test itself: if nearly every shuffle could be won, six winnable deals below
        // would prove little.
        Assert.True(lost >= 4, $"only {lost} of 40 shuffles lost: the level does not test the option");

        // The setting goes into the store before the table is built on it.
        var store = new MemoryIntStore();
        store.SetInt(principal.ClaveGanables, 1);
        var m = new Mesa(new Dictionary<int, string> { [3] = line }, store);
        Assert.True(m.P.WinnableOnly);
        for (int deal = 0; deal < 6; deal++)
        {
            Choose(m, 3);
            Assert.True(Winnable(line, 3, m.P._cartas), $"deal {deal} ({m.P.DealNumber}) cannot be won");
            // The reported seed must rebuild the deck on the table, or the deal number would name
            // another shuffle.
            Assert.Equal(m.P._cartas, principal.DeckOfSeed(m.P.DealSeed));
        }
        Assert.False(new Mesa().P.WinnableOnly);
    }

    [Fact]
    public void A_level_that_no_shuffle_wins_is_dealt_after_the_cap_and_the_log_says_so()
    {
        var store = new MemoryIntStore();
        store.SetInt(principal.ClaveGanables, 1);
        // A row of three cards cannot give a streak of nine, so every shuffle fails and the search
        // for a winnable one runs to its cap.
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(1, "9", 1, Mesa.Row(3)) }, store);
        Choose(m, 3);
        Assert.Equal(3, m.P.hasta);
        Assert.Contains(m.Host.LogLines, l => l.Text.Contains("no winnable shuffle in " + principal.WinnableTries, StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_deal_that_could_be_won_shows_its_winning_line_and_the_loss_panel_comes_back()
    {
        var m = new Mesa(new Dictionary<int, string> { [3] = Clock });
        // The 2 fits the ace, so one move would win; the deal is lost only because nobody makes
        // it.
        m.Deal(3, new[] { 2 }, 1);
        WaitForLoss(m);
        EndOfSearch(m.P.BusquedaPerdida);
        // The finished search does not end the wait: frames must still run until the table holds
        // the verdict.
        Assert.True(m.G.Until(() => m.P.VeredictoPerdida is not null, 30));
        Assert.Equal(Outcome.Won, m.P.VeredictoPerdida);
        Assert.True(m.P.bot_linea!.ActiveSelf);
        // Text and progress are noted before the line plays, to show afterwards that it changed
        // neither.
        string words = m.P.tex_mesh.Text;
        int progress = m.P.nivel;

        m.G.Command("linea_ganadora");
        Assert.True(m.P.MostrandoLinea);
        Assert.False(m.P.mensaje_sacado);
        Assert.True(m.G.Until(() => !m.Actor(2).enjuego, 10), "the line was not played");
        Assert.True(m.G.Until(() => !m.P.MostrandoLinea && m.P.mensaje_sacado, 10), "the loss panel did not come back");
        Assert.Equal(words, m.P.tex_mesh.Text);
        // Clearing the table in the shown line must not count as a win: the game stays over,
        // progress stands still and gano does not run.
        Assert.True(m.P.fin);
        Assert.Equal(progress, m.P.nivel);
        Assert.False(m.P.IsSequenceRunning("gano"));
    }

    [Fact]
    public void A_winning_line_shown_after_a_stuck_table_makes_the_loss_final()
    {
        // The 2 fits the ace of the first draw, but the player draws the whole stock; the last card, a king, leaves
        // it without a move: a loss that undo could take back, until its winning line deals the table over.
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(0, "", 1, Mesa.Row(1)) });
        m.Deal(3, new[] { 2 }, 1);
        // With one card on the table and one drawn, 50 of 52 remain, so 51 tries are enough; fin
        // ends the loop at the loss.
        for (int i = 0; i < 51 && !m.P.fin; i++)
        {
            m.Hit();
            m.Settle();
        }
        WaitForLoss(m);
        // Undo must still be open here, or the False after the line would prove nothing.
        Assert.True(m.P.PuedeDeshacerDerrota);
        EndOfSearch(m.P.BusquedaPerdida);
        Assert.True(m.G.Until(() => m.P.LineaGanadora is not null, 30));

        m.G.Command("linea_ganadora");
        Assert.True(m.G.Until(() => !m.P.MostrandoLinea && m.P.mensaje_sacado, 15), "the loss panel did not come back");
        Assert.False(m.P.PuedeDeshacerDerrota);
        // The undo is really tried, and five frames give it time to show any effect.
        m.Undo();
        m.Step(5);
        Assert.True(m.P.fin && m.P.mensaje_sacado, "undo took back a loss whose table was dealt over");
    }

    [Fact]
    public void A_key_stops_the_winning_line()
    {
        // Three cards and a clock of two seconds: the line takes a second and more, a key cuts it short.
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(2, "0,8", 1, Mesa.Row(3)) });
        m.Deal(3, new[] { 2, 3, 4 }, 1);
        WaitForLoss(m);
        EndOfSearch(m.P.BusquedaPerdida);
        Assert.True(m.G.Until(() => m.P.LineaGanadora is not null, 30));
        m.G.Command("linea_ganadora");
        // Waiting for the 2 to leave makes sure the line is under way before the key comes.
        Assert.True(m.G.Until(() => !m.Actor(2).enjuego, 10));
        m.G.Engine.Input.QueueKey(Key.Space);
        Assert.True(m.G.Until(() => !m.P.MostrandoLinea && m.P.mensaje_sacado, 5), "the key did not stop the line");
        // The 4 goes last in the order 2, 3, 4, so finding it still in play shows that the line
        // was cut short.
        Assert.True(m.Actor(4).enjuego, "the line went on after the key");
    }

    [Fact]
    public void A_lost_deal_that_no_order_of_moves_wins_says_so()
    {
        // Two cards and a clock with time for one move: no line wins.
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(2, "0,2", 1, Mesa.Row(2)) });
        // On the ace, 2 and then 3 would fit, so only the clock stands in the way of a win.
        m.Deal(3, new[] { 2, 3 }, 1);
        WaitForLoss(m);
        EndOfSearch(m.P.BusquedaPerdida);
        Assert.True(m.G.Until(() => m.P.VeredictoPerdida is not null, 30));
        Assert.Equal(Outcome.Lost, m.P.VeredictoPerdida);
        // With no line to show, the button stays hidden and the text takes its place.
        Assert.False(m.P.bot_linea!.ActiveSelf);
        Assert.True(m.P.tex_sin_linea!.GameObject.ActiveSelf);
        Assert.Equal("No order of moves could win this deal", m.P.tex_sin_linea.Text);
    }

    /// <summary>
    /// Builds 15 cards in rows of 6, 5 and 4. Each row starts 40 further along X, half the 80
    /// between neighbours, so a card lies midway between two of the row before: 140 falls between
    /// 100 and 180.
    /// </summary>
    private static (int Face, float X, float Z)[] MonkeyPyramid()
    {
        var r = new List<(int, float, float)>();
        for (int i = 0; i < 6; i++) r.Add((0, 100 + 80 * i, 0));
        for (int i = 0; i < 5; i++) r.Add((1, 140 + 80 * i, 30));
        for (int i = 0; i < 4; i++) r.Add((1, 180 + 80 * i, 60));
        return r.ToArray();
    }
}
