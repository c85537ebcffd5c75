/*
 * Tests the statistics panel from outside, through a whole game run in a harness. Most tests fill
 * an integer store with counts, start the game on it, open the panel by a command or a key, and
 * read the text of its cells and headers. The store must be filled before the harness is built,
 * and panels need some game time to settle. Two tests need no game: one feeds the chart's rate
 * calculation directly, the other compares the shipped fair rates with the difficulty report.
 */
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>The statistics panel: opening and closing, the table's order and pages, the reset, the chart's data.</summary>
public class StatisticsPanelTests
{
    /// <summary>Options opened from the menu, then the question before a reset of the statistics.</summary>
    private static GameHarness AskingToReset(GameHarness g)
    {
        // The waits let each panel arrive before the next command. The same harness comes back, so
        // the call can wrap WithStats.
        g.Command("saca_menu");
        g.Command("abre_options");
        g.Seconds(0.6);
        g.Command("pregunta_borrar_estadisticas");
        g.Seconds(0.6);
        return g;
    }

    /// <summary>A returning player with <paramref name="levels"/> levels of statistics (plays, wins, best score, best time each).</summary>
    private static GameHarness WithStats(params (int Level, int Plays, int Wins, int Best, int Seconds)[] levels)
    {
        // Levels count from zero here and from one on the panel. Streaks and time played are not
        // seeded, so those totals show as zero.
        var store = Runs.Returning(nivel: 40);
        foreach (var (level, plays, wins, best, seconds) in levels)
        {
            store.SetInt(PlayerStatistics.Keys.Plays(level), plays);
            store.SetInt(PlayerStatistics.Keys.Wins(level), wins);
            if (best > 0) store.SetInt(principal.ClaveMejor(level), best);
            store.SetInt(PlayerStatistics.Keys.BestSeconds(level), seconds);
        }
        // The totals have keys of their own, so they are set here to the sums of the levels'
        // counts.
        store.SetInt(PlayerStatistics.Keys.Played, levels.Sum(l => l.Plays));
        store.SetInt(PlayerStatistics.Keys.Won, levels.Sum(l => l.Wins));
        // Level index 4 gets a streak mission, so one text in the mission column differs and a
        // sort by it can be seen.
        var g = new GameHarness(Runs.Levels((4, "Racha*Streak*1*7*1*1*0*c*500*0")), store);
        Assert.True(g.Until(() => principal.juego_iniciado), "play never became live");
        return g;
    }

    /// <summary>
    /// These rows add up to 19 plays and 14 wins. Index 4 is never won, 12 and 20 tie on wins, and
    /// 7 and 20 tie on time; the sorting cases rely on each of these.
    /// </summary>
    private static readonly (int, int, int, int, int)[] Five =
    [
        (0, 4, 3, 2100, 50),
        (4, 2, 0, 0, 0),
        (7, 9, 9, 1500, 33),
        (12, 1, 1, 3200, 80),
        (20, 3, 1, 900, 33),
    ];

    private static StatisticsView View(GameHarness g) => g.P.GameObject.GetRequired<StatisticsView>();

    /// <summary>
    /// Reads one column from the top down. Blank cells are dropped, so a table with fewer rows than
    /// the panel can hold gives a shorter array.
    /// </summary>
    private static string[] Column(GameHarness g, int c) =>
        Enumerable.Range(0, StatisticsView.VisibleRows).Select(r => View(g).Parts.Cells[r, c].Text).Where(t => t.Length > 0).ToArray();

    private static void Press(GameHarness g, Key key)
    {
        g.Engine.Input.QueueKey(key);
        g.Step();
    }

    [Fact]
    public void S_and_the_menu_open_the_panel_on_top_and_S_or_Escape_close_it()
    {
        var g = WithStats(Five);
        Press(g, Key.S);
        g.Seconds(0.6);
        Assert.Equal("statistics", g.P.Paneles!.Top);
        Assert.InRange(g.P.base_estadisticas.Position.Y, -0.01f, 0.01f);
        var v = View(g);
        // 14 of 19 is 73.7%, shown rounded to 74%.
        Assert.Equal(new[] { "19", "14 (74%)", "0", "0", "0", "0:00" }, v.Parts.TotalValues.Select(t => t.Text));
        Assert.Equal(new[] { "1", "5", "8", "13", "21" }, Column(g, 0));
        Assert.Equal(new[] { "Clear the table", "Streak of 7", "Clear the table", "Clear the table", "Clear the table" }, Column(g, 1));
        // Index 4 has no win, so its time is a dash and not 0:00.
        Assert.Equal(new[] { "0:50", "–", "0:33", "1:20", "0:33" }, Column(g, 5));
        Assert.Equal("1–5 of 5", v.Parts.Range.Text);
        Press(g, Key.S);
        g.Seconds(0.6);
        Assert.Null(g.P.Paneles.Top);

        // From the menu: the menu goes and the panel comes; Escape closes it.
        g.Command("saca_menu");
        g.Seconds(0.4);
        g.Command("abre_estadisticas");
        g.Seconds(0.6);
        // The whole list is compared, so a menu left open beneath would fail even with the right
        // panel on top.
        Assert.Equal(new[] { "statistics" }, g.P.Paneles.Open);
        Assert.False(g.P.menu_sacado);
        Press(g, Key.Escape);
        g.Seconds(0.6);
        Assert.False(g.P.Paneles.AnyOpen);
        Assert.True(g.P.base_estadisticas.Position.Y > 6);
    }

    // A header pressed once sorts by it (counts and scores from the most, the rest from the least), again turns round.
    [Theory]
    [InlineData(2, 1, "8 1 21 5 13")]
    [InlineData(2, 2, "13 5 21 1 8")]
    [InlineData(3, 1, "8 1 13 21 5")]
    [InlineData(4, 1, "13 1 8 21 5")]
    [InlineData(4, 2, "5 21 8 1 13")]
    // By time the fastest first, and a level never won after the timed ones whichever way they run; ties by level.
    [InlineData(5, 1, "8 21 1 13 5")]
    [InlineData(5, 2, "13 1 8 21 5")]
    [InlineData(1, 1, "1 8 13 21 5")]
    [InlineData(0, 1, "21 13 8 5 1")]
    public void The_table_sorts_by_a_pressed_column_and_turns_round_when_pressed_again(int column, int presses, string levels)
    {
        // The table starts in level order, so a single press on column 0 already turns it round.
        // For plays, 9, 4, 3, 2 and 1 give levels 8, 1, 21, 5 and 13. By time, levels 8 and 21 tie
        // at 33 seconds and keep their level order in both directions.
        var g = WithStats(Five);
        g.Command("abre_estadisticas");
        for (int i = 0; i < presses; i++) g.Command("ordena_estadisticas", column);
        Assert.Equal(levels.Split(' '), Column(g, 0));
        string header = View(g).Parts.Headers[column].Text;
        Assert.Matches(column == 0 ? "^Level ↓$" : " [↑↓]$", header);
        // The arrow must leave the header that had it before, or two columns would look sorted at
        // once.
        Assert.All(View(g).Parts.Headers.Where((_, c) => c != column), h => Assert.DoesNotMatch("[↑↓]", h.Text));
    }

    /// <summary>
    /// Focus starts on the first header, and two tabs reach header 2. Enter must then sort as the
    /// command does, with the most plays first.
    /// </summary>
    [Fact]
    public void The_keyboard_reaches_a_header_and_sorts_by_it()
    {
        var g = WithStats(Five);
        Press(g, Key.S);
        g.Seconds(0.6);
        var keys = g.P.GameObject.GetRequired<PanelKeys>();
        Assert.Equal("statistics sort 0", keys.Focused!.GameObject.Name);
        Press(g, Key.Tab);
        Press(g, Key.Tab);
        Assert.Equal("statistics sort 2", keys.Focused!.GameObject.Name);
        Press(g, Key.Enter);
        Assert.Equal(StatisticsColumn.Plays, View(g).SortColumn);
        Assert.Equal(new[] { "8", "1", "21", "5", "13" }, Column(g, 0));
    }

    [Fact]
    public void The_table_scrolls_a_page_at_a_time_and_stops_at_its_ends()
    {
        // Seventeen levels with even indices 0 to 32, shown as 1, 3 and so on to 33. With seven
        // rows visible, the last possible top row is 17 - 7 = 10.
        var rows = Enumerable.Range(0, 17).Select(i => (i * 2, 1, 1, 1000 + i, 10 + i)).ToArray();
        var g = WithStats(rows);
        g.Command("abre_estadisticas");
        var v = View(g);
        Assert.Equal("1–7 of 17", v.Parts.Range.Text);
        g.Command("desplaza_estadisticas", 1);
        Assert.Equal("8–14 of 17", v.Parts.Range.Text);
        Assert.Equal("15", v.Parts.Cells[0, 0].Text);
        g.Command("desplaza_estadisticas", 1);
        // The last page is a full one: it ends on the last row.
        Assert.Equal("11–17 of 17", v.Parts.Range.Text);
        Assert.Equal("33", v.Parts.Cells[StatisticsView.VisibleRows - 1, 0].Text);
        g.Command("desplaza_estadisticas", 1);
        Assert.Equal(10, v.Top);
        // From 10, one page up gives 3; the second would give -4 and stops at 0.
        g.Command("desplaza_estadisticas", -1);
        g.Command("desplaza_estadisticas", -1);
        Assert.Equal(0, v.Top);
        // A new order starts at the top.
        g.Command("desplaza_estadisticas", 1);
        // Best scores rise with the level here, so the most first puts index 32, shown as 33, on
        // the first row.
        g.Command("ordena_estadisticas", 4);
        Assert.Equal(("1–7 of 17", "33"), (v.Parts.Range.Text, v.Parts.Cells[0, 0].Text));
    }

    /// <summary>
    /// Enter on the answer focused at the start must lose nothing: it leads back to the options
    /// with all 19 plays still counted.
    /// </summary>
    [Fact]
    public void The_question_before_a_reset_starts_the_keyboard_on_keep()
    {
        var g = AskingToReset(WithStats(Five));
        var keys = g.P.GameObject.GetRequired<PanelKeys>();
        Assert.Equal("reset no", keys.Focused!.GameObject.Name);
        Press(g, Key.Enter);
        g.Seconds(0.6);
        Assert.Equal("options", g.P.Paneles!.Top);
        Assert.Equal(19, g.P.Estadisticas!.Statistics.Totals.Played);
    }

    /// <summary>
    /// A negative notch moves down the table and a positive one up, by WheelRows each. With 17 rows
    /// and seven visible, the top row cannot pass 10.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_the_table_a_few_rows_a_notch_while_the_panel_is_on_top()
    {
        var rows = Enumerable.Range(0, 17).Select(i => (i * 2, 1, 1, 1000 + i, 10 + i)).ToArray();
        var g = WithStats(rows);
        g.Command("abre_estadisticas");
        g.Seconds(0.6);
        var v = View(g);
        void Turn(float notches)
        {
            g.Engine.Input.QueueWheel(notches);
            g.Step();
        }
        Turn(-1);
        Assert.Equal(StatisticsView.WheelRows, v.Top);
        Turn(-5); // past the end: the last full page
        Assert.Equal(10, v.Top);
        Turn(2);
        Assert.Equal(10 - 2 * StatisticsView.WheelRows, v.Top);
        // Under another panel the wheel leaves the table alone.
        g.Command("pregunta_borrar_estadisticas");
        g.Step();
        Turn(1);
        Assert.Equal(10 - 2 * StatisticsView.WheelRows, v.Top);
    }

    /// <summary>
    /// The seeded nivel of 40 lists no level by itself: a row needs a recorded play or a best
    /// score.
    /// </summary>
    [Fact]
    public void With_nothing_played_the_table_says_so()
    {
        var g = WithStats();
        g.Command("abre_estadisticas");
        Assert.Equal("No level played yet.", View(g).Parts.Empty.Text);
        Assert.Empty(Column(g, 0));
        Assert.Equal("", View(g).Parts.Range.Text);
    }

    /// <summary>
    /// Both answers lead back to the options; the counts and the notice tell them apart. Index 4
    /// drops out of the list after a reset because it has no best score.
    /// </summary>
    [Theory]
    [InlineData("borra_estadisticas", true)]
    [InlineData("cierra_borrar_estadisticas", false)]
    public void Reset_statistics_asks_first_and_keeps_progress_keys_and_scores(string answer, bool resets)
    {
        var g = AskingToReset(WithStats(Five));
        Assert.Equal("reset", g.P.Paneles!.Top);
        Assert.Equal(4, g.Store.GetInt(PlayerStatistics.Keys.Plays(0))); // nothing is forgotten by asking
        var progress = new[] { "nivel", principal.ClaveMejor(0), principal.ClaveMejor(7) }.ToDictionary(k => k, g.Store.GetInt);

        g.Command(answer);
        g.Seconds(0.6);
        Assert.Equal("options", g.P.Paneles.Top);
        var stats = g.P.Estadisticas!.Statistics;
        Assert.Equal(resets ? 0 : 19, stats.Totals.Played);
        Assert.Equal(resets ? 0 : 9, stats.Level(7).Plays);
        foreach (var (k, v) in progress) Assert.Equal(v, g.Store.GetInt(k));
        Assert.Equal(resets, g.P.tex_aviso.Text == "Statistics reset");
        // The best scores stay, so the levels won before still list, with nothing counted.
        if (resets) Assert.Equal(new[] { 0, 7, 12, 20 }, stats.Listed().Select(s => s.Level));
    }

    /// <summary>
    /// Numbers follow the language as the words do: thousands are grouped with a dot, and 1000 wins
    /// of 1250 plays give 80%.
    /// </summary>
    [Fact]
    public void The_panel_speaks_spanish_with_the_game()
    {
        var store = Runs.Returning(nivel: 3);
        store.SetInt(PlayerStatistics.Keys.Plays(0), 1250);
        store.SetInt(PlayerStatistics.Keys.Wins(0), 1000);
        store.SetInt(PlayerStatistics.Keys.Played, 1250);
        store.SetInt(PlayerStatistics.Keys.Won, 1000);
        var g = new GameHarness(Runs.Levels(), store, language: "es");
        Assert.True(g.Until(() => principal.juego_iniciado));
        g.Command("abre_estadisticas");
        var v = View(g);
        Assert.Equal("Estadísticas", v.Parts.Title.Text);
        Assert.Equal("1.250", v.Parts.TotalValues[0].Text);
        Assert.Equal("1.000 (80%)", v.Parts.TotalValues[1].Text);
        Assert.Equal("Despeja la mesa", v.Parts.Cells[0, 1].Text);
        Assert.Equal("1–1 de 1", v.Parts.Range.Text);
        Assert.Equal("Victorias por sala", v.Parts.Chart.Words.Title);
        Assert.Equal("Estadísticas", v.Parts.MenuCaption!.Text);
        Assert.Equal("Borrar estadísticas", v.Parts.ResetCaption!.Text);
    }

    [Fact]
    public void The_chart_holds_the_players_rate_by_room_beside_the_fair_rate_of_the_same_levels()
    {
        // Sixteen levels make a room, so 160 give ten. The first room is half 90% and half 50%,
        // which lets a weighted mean be told from a plain one.
        var fair = Enumerable.Range(0, 160).Select(i => i < 16 ? (i < 8 ? 90 : 50) : 40).ToArray();
        var levels = new List<LevelStatistics>
        {
            new(0, 3, 3, 0, 0, 0, 0),   // room 1, a level the fair player wins 90%
            new(9, 1, 0, 0, 0, 0, 0),   // room 1, one it wins 50%
            new(40, 0, 0, 500, 0, 0, 0), // room 3: a best score from before, no play counted
        };
        var rates = StatisticsChart.Rates(levels, fair, 16);
        Assert.Equal(10, rates.Count);
        Assert.Equal((4, 3), (rates[0].Plays, rates[0].Wins));
        Assert.Equal(0.75, rates[0].Player!.Value, 6);
        // The fair rate is weighted by the player's own plays: three at 90% and one at 50% give
        // 0.8, where a plain mean would give 0.7.
        Assert.Equal((3 * 0.9 + 1 * 0.5) / 4, rates[0].Fair, 6);
        // Rooms with no play have no rate of the player's, and the fair rate of all their levels alike.
        Assert.Null(rates[1].Player);
        Assert.Equal(0.4, rates[1].Fair, 6);
        // Index 40 falls in the third room (40 / 16 = 2), and its best score alone does not count
        // as a play.
        Assert.Null(rates[2].Player);
    }

    /// <summary>
    /// Sorting, scrolling and a plain refresh leave the chart's contents alone, so the version must
    /// stand still. A change of language moves it by exactly one, even with a refresh after the
    /// step.
    /// </summary>
    [Fact]
    public void The_chart_moves_its_version_only_when_what_it_shows_changes()
    {
        var g = WithStats(Five);
        g.Command("abre_estadisticas");
        var chart = View(g).Parts.Chart;
        int v = chart.Version;
        // Indices 0, 4, 7 and 12 share the first room: 4 + 2 + 9 + 1 = 16 plays. Index 20 puts its
        // 3 in the second.
        Assert.Equal((16, 3, 0), (chart.Rooms[0].Plays, chart.Rooms[1].Plays, chart.Rooms[2].Plays));
        g.Command("ordena_estadisticas", 3);
        g.Command("desplaza_estadisticas", 1);
        View(g).Refresh();
        Assert.Equal(v, chart.Version);
        g.P.lengua = true;
        g.Step();
        View(g).Refresh();
        Assert.Equal(v + 1, chart.Version);
    }

    [Fact]
    public void The_shipped_fair_rates_are_the_difficulty_reports()
    {
        // Climbs from the test's own folder until the report is found. Above the root
        // GetDirectoryName gives null, which ends the loop and fails the check below.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "docs", "difficulty.md"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var report = File.ReadAllLines(Path.Combine(dir, "docs", "difficulty.md"));
        // The level table: | Level | Index | Room | Cards | Mission | Argument | Rounds | Exact | Undecided | Fair | Mean fair score |
        var fair = new Dictionary<int, int>();
        foreach (var line in report)
        {
            // The bars at both ends of a row give an empty first and last piece, so eleven columns
            // split into 13 and the fair rate is at 10.
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            if (cells.Length != 13 || !int.TryParse(cells[2], out int index) || !cells[10].EndsWith('%')) continue;
            fair[index] = int.Parse(cells[10].TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
        }
        // A row lost by the filter must fail here, because the next comparison goes by position
        // and would pair rates with the wrong levels.
        Assert.Equal(Enumerable.Range(0, 160), fair.Keys.Order());
        Assert.Equal(fair.OrderBy(kv => kv.Key).Select(kv => kv.Value), FairRates.Percent);
    }
}
