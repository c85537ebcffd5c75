/*
 * Tests how the end of a level becomes lasting statistics, at two depths. The first class hands
 * ready-made level ends to PlayerStatistics over a store in memory or on disk, and checks the
 * totals, the per-level records, the result line, the reset and the size of the file. The second
 * plays real levels on a Mesa and checks when the game records an end, what it counts as a loss,
 * and that each settings file written on the way is consistent. Both read results back through the
 * same statistics object, and the played tests often reset it first so that earlier levels do not
 * count.
 */
using CastleKeys.Frontend;
using CastleKeys.Platform;
using CastleKeys.Tests.Rules;

namespace CastleKeys.Tests.Game;

/// <summary>The player's statistics: what a level's end records, how it reads back, the words it gives.</summary>
public class StatisticsTests
{
    /// <summary>
    /// The arguments after the level are whether it was won, the seconds, the cards left in stock
    /// and the hints used.
    /// </summary>
    private static LevelEnd Win(int level, int seconds, int stock, int hints = 0) => new(level, true, seconds, stock, hints);

    /// <summary>
    /// A loss carries a stock of 0, which must not be taken for the fewest cards left: that record
    /// comes from wins only.
    /// </summary>
    private static LevelEnd Loss(int level, int seconds = 30, int hints = 0) => new(level, false, seconds, 0, hints);

    [Fact]
    public void Level_ends_count_plays_wins_streaks_bests_and_time()
    {
        // The totals read in order: played, won, current and longest winning streak, current and
        // longest losing streak, seconds. The three losses in a row take the losing streak to 3;
        // the win after them sets the current one to 0 and leaves the longest at 3.
        var store = new MemoryIntStore();
        var stats = new PlayerStatistics(store);
        // Each step: the end recorded, then the totals expected after it.
        var steps = new (LevelEnd End, StatisticsTotals After)[]
        {
            (Win(4, 60, 12, hints: 1), new(1, 1, 1, 1, 0, 0, 60)),
            (Win(4, 41, 20), new(2, 2, 2, 2, 0, 0, 101)),
            (Loss(4, hints: 2), new(3, 2, 0, 2, 1, 1, 131)),
            (Loss(9), new(4, 2, 0, 2, 2, 2, 161)),
            (Loss(9), new(5, 2, 0, 2, 3, 3, 191)),
            (Win(4, 55, 3), new(6, 3, 1, 2, 0, 3, 246)),
            (Loss(4), new(7, 3, 0, 2, 1, 3, 276)),
            (Win(9, 90, 0), new(8, 4, 1, 2, 0, 3, 366)),
            (Win(9, 200, 7), new(9, 5, 2, 2, 0, 3, 566)),
            (Win(0, 10, 1), new(10, 6, 3, 3, 0, 3, 576)),
        };
        // Totals are compared after each end and not just at the last, so a streak that goes wrong
        // and later recovers is still caught.
        foreach (var (end, after) in steps)
        {
            stats.Record(end);
            Assert.Equal(after, stats.Totals);
        }

        // The fastest win and the fewest cards left are each the least of the level's wins, from different wins.
        Assert.Equal(new LevelStatistics(4, 5, 3, 0, 41, 3, 3), stats.Level(4));
        // A win with 0 cards left is a real record: the later win with 7 must not replace it. The
        // best score stays 0 because recording an end does not write one.
        Assert.Equal(new LevelStatistics(9, 4, 2, 0, 90, 0, 0), stats.Level(9));
        Assert.Equal(new LevelStatistics(0, 1, 1, 0, 10, 1, 0), stats.Level(0));
        Assert.Equal(new[] { 0, 4, 9 }, stats.Listed().Select(s => s.Level));
        // Six wins of ten plays.
        Assert.Equal(60, stats.Totals.WinPercent);
    }

    /// <summary>
    /// Covers the edges of the counters: no win at all, sums that would pass the largest int, and a
    /// negative value in the store.
    /// </summary>
    [Fact]
    public void A_level_lost_only_has_no_best_time_or_stock_and_counts_stop_at_the_largest_number()
    {
        var store = new MemoryIntStore();
        var stats = new PlayerStatistics(store);
        stats.Record(Loss(3, seconds: 12));
        var s = stats.Level(3);
        Assert.False(s.Won);
        Assert.Equal("Won 0 of 1", PlayerStatistics.ResultLine(s, spanish: false));

        // Adding 100 seconds to a total 5 short of the largest int would wrap to a negative
        // number; it must stop at the top instead. The play count starts at the top, so one more
        // play leaves it there.
        store.SetInt(PlayerStatistics.Keys.Seconds, int.MaxValue - 5);
        store.SetInt(PlayerStatistics.Keys.Plays(3), int.MaxValue);
        stats.Record(Loss(3, seconds: 100));
        Assert.Equal(int.MaxValue, stats.Totals.SecondsPlayed);
        Assert.Equal(int.MaxValue, stats.Level(3).Plays);

        // A hand-edited negative count reads as nothing rather than below nothing.
        store.SetInt(PlayerStatistics.Keys.Wins(5), -8);
        Assert.Equal(0, stats.Level(5).Wins);
    }

    /// <summary>
    /// The best score and the best time are each left out when they are 0, independently of the
    /// other. Thousands are grouped with a comma in English and a dot in Spanish, and 3725 seconds
    /// is 1 hour, 2 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 1250, 41, false, "Won 3 of 5 · best 1,250 · best time 0:41")]
    [InlineData(3, 5, 1250, 41, true, "Ganadas 3 de 5 · mejor 1.250 · mejor tiempo 0:41")]
    [InlineData(1, 1, 980, 3725, false, "Won 1 of 1 · best 980 · best time 1:02:05")]
    [InlineData(12, 40, 1234567, 600, true, "Ganadas 12 de 40 · mejor 1.234.567 · mejor tiempo 10:00")]
    [InlineData(0, 2, 0, 0, false, "Won 0 of 2")]
    // A best score from before statistics were kept, with no win recorded since.
    [InlineData(0, 0, 4100, 0, false, "Won 0 of 0 · best 4,100")]
    [InlineData(0, 3, 100100, 0, true, "Ganadas 0 de 3 · mejor 100.100")]
    public void The_result_line_reads_in_both_languages(int wins, int plays, int best, int seconds, bool spanish, string expected)
    {
        // The two last values, fewest cards left and hints, have no place in the line, so they
        // stay at 0.
        var s = new LevelStatistics(2, plays, wins, best, seconds, 0, 0);
        Assert.Equal(expected, PlayerStatistics.ResultLine(s, spanish));
    }

    /// <summary>
    /// Hours appear from 3600 seconds on, and only then are the minutes padded to two digits. A
    /// negative duration reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(-4, "0:00")]
    public void Durations_read_as_minutes_and_seconds(int seconds, string expected) => Assert.Equal(expected, PlayerStatistics.Duration(seconds));

    /// <summary>A settings file as the game wrote it before statistics were kept: progress, scores, options.</summary>
    private static Dictionary<string, int> OldSettings()
    {
        var old = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["recien"] = 1,
            ["desbloquea"] = 1,
            ["rate"] = 0,
            ["musica"] = 1,
            ["sonido"] = 0,
            ["nivel"] = 21,
            ["last_played"] = 20,
            ["deck_style"] = 3,
            ["card_px"] = 120,
            ["card_px_w"] = 1280,
            ["card_px_h"] = 720,
        };
        // Each level has a nivel key, with 0 for those not reached, but only the first 21 have a
        // mejor key. The values differ from level to level, so a mix-up between keys would show.
        for (int i = 0; i < 160; i++) old["nivel" + i] = i < 21 ? 1000 + 37 * i : 0;
        for (int i = 0; i < 21; i++) old["mejor" + i] = 1200 + 41 * i;
        return old;
    }

    /// <summary>
    /// Goes through a real file twice: old settings are written and opened, two ends are recorded
    /// and flushed, and a second store reads the result from disk.
    /// </summary>
    [Fact]
    public void An_old_settings_file_reads_without_loss_and_keeps_every_key_after_statistics_are_written()
    {
        // A fresh name for each run keeps parallel runs from sharing a file.
        var dir = Path.Combine(Path.GetTempPath(), "ck-tests", "stats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "settings.txt");
            var old = OldSettings();
            File.WriteAllText(path, FileIntStore.Format(old));
            // Any message the store reports while opening or later fails the test at once.
            var store = FileIntStore.Open(path, (_, t) => Assert.Fail(t));
            var stats = new PlayerStatistics(store);

            // Nothing recorded yet; the levels won before show with their best score.
            Assert.Equal(default, stats.Totals);
            Assert.Equal(Enumerable.Range(0, 21), stats.Listed().Select(s => s.Level));
            Assert.All(stats.Listed(), s => Assert.Equal((0, 0, 1200 + 41 * s.Level), (s.Plays, s.Wins, s.BestScore)));

            stats.Record(Win(7, 33, 4));
            stats.Record(Loss(30));
            // Flushing first is needed because the second store sees only what has reached the
            // disk.
            store.Flush();

            var again = FileIntStore.Open(path, (_, t) => Assert.Fail(t));
            foreach (var (key, value) in old) Assert.Equal(value, again.GetInt(key));
            var back = new PlayerStatistics(again);
            // The old best score, 1200 + 41 * 7 = 1487, is joined with the new counts: it lives
            // under its own key, which recording leaves alone.
            Assert.Equal(new LevelStatistics(7, 1, 1, 1200 + 41 * 7, 33, 4, 0), back.Level(7));
            Assert.Equal(new LevelStatistics(30, 1, 0, 0, 0, 0, 0), back.Level(30));
            // One win and then one loss: no current winning streak, a longest of 1, a losing
            // streak of 1, and 33 + 30 = 63 seconds.
            Assert.Equal(new StatisticsTotals(2, 1, 0, 1, 1, 1, 63), back.Totals);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Builds the fullest store the game's levels can give, then measures it against the limits of
    /// the file store, which the in-memory store used here stands in for.
    /// </summary>
    [Fact]
    public void With_every_level_played_the_settings_stay_well_inside_the_stores_limits()
    {
        var store = new MemoryIntStore();
        foreach (var (k, v) in OldSettings()) store.SetInt(k, v);
        for (int i = 0; i < 160; i++) store.SetInt("mejor" + i, 99999);
        var stats = new PlayerStatistics(store);
        // A win and a loss for each level, with large values, make statistics write their
        // per-level keys and long numbers.
        for (int i = 0; i < 160; i++)
        {
            stats.Record(Win(i, 100000, 50, hints: 999));
            stats.Record(Loss(i, seconds: 100000, hints: 999));
        }
        stats.Reset();
        // One more win after the reset shows that recording again reuses keys already there.
        stats.Record(Win(159, 1, 1));

        // Every key statistics can write, once: the reset adds none.
        Assert.Equal(OldSettings().Keys.Union(Enumerable.Range(0, 160).Select(i => "mejor" + i)).Union(PlayerStatistics.Keys.All()).Count(), store.All.Count);
        // Room to spare for the other features' keys: well under half the cap.
        Assert.True(store.All.Count < FileIntStore.MaxKeys / 2, $"{store.All.Count} keys");
        var text = FileIntStore.Format(store.All);
        Assert.True(text.Length < FileIntStore.MaxFileBytes / 16, $"{text.Length} bytes");
        var back = new Dictionary<string, int>();
        Assert.True(FileIntStore.TryParse(text, back));
        // Both sides are sorted by key because the order in which a dictionary lists its entries
        // is no part of the comparison.
        Assert.Equal(store.All.OrderBy(kv => kv.Key, StringComparer.Ordinal), back.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        Assert.All(PlayerStatistics.Keys.All(), k => Assert.True(k.Length <= FileIntStore.MaxKeyLength, k));
    }

    [Fact]
    public void A_reset_forgets_the_statistics_and_keeps_progress_keys_and_scores()
    {
        var store = new MemoryIntStore();
        var old = OldSettings();
        foreach (var (k, v) in old) store.SetInt(k, v);
        var stats = new PlayerStatistics(store);
        // Level 3 has an old best score and level 40 has none, which decides which of them is
        // still listed after the reset.
        stats.Record(Win(3, 20, 5, hints: 2));
        stats.Record(Loss(3));
        stats.Record(Win(40, 50, 1));

        stats.Reset();

        Assert.Equal(default, stats.Totals);
        Assert.All(Enumerable.Range(0, 160), i => Assert.Equal((0, 0, 0, 0, 0), (stats.Level(i).Plays, stats.Level(i).Wins, stats.Level(i).BestSeconds, stats.Level(i).FewestStock, stats.Level(i).Hints)));
        foreach (var (k, v) in old) Assert.Equal(v, store.GetInt(k));
        // Level 3's best score is progress: it stays, and the level still lists.
        Assert.Equal(1200 + 41 * 3, stats.Level(3).BestScore);
        Assert.Contains(3, stats.Listed().Select(s => s.Level));
        Assert.DoesNotContain(40, stats.Listed().Select(s => s.Level));
    }
}

/// <summary>The statistics as the game keeps them: at a level's end, and only then.</summary>
public class StatisticsInPlayTests
{
    private const int Last = 40;   // the one table card (rank 1)
    private const int Fits = 2;    // the base card it is played on (rank 2)
    private const int Misses = 10; // a base card it does not fit

    /// <summary>A store that notes the frame of every statistics key it is given.</summary>
    private sealed class WatchedStore : MemoryIntStore
    {
        /// <summary>
        /// Replaced once the game exists: the store is needed to build the game, so it cannot know
        /// the frame counter at first. Writes made before then are noted as frame 0.
        /// </summary>
        public Func<long> Frame = () => 0;
        public readonly List<(long Frame, string Key)> Writes = new();

        /// <summary>
        /// The write is noted and then passed on, so the game reads back its values as from a plain
        /// store.
        /// </summary>
        public override void SetInt(string key, int value)
        {
            if (key.StartsWith("stats_", StringComparison.Ordinal)) Writes.Add((Frame(), key));
            base.SetInt(key, value);
        }
    }

    private static Mesa Game(out WatchedStore store)
    {
        var watched = store = new WatchedStore();
        // Level 3: a clock of three seconds, lost when it runs out; level 5: two cards side by side.
        var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(2, "0,3", 1, Mesa.Row(1)), [5] = Mesa.Line(0, "", 1, Mesa.Row(2)) }, watched);
        watched.Frame = () => m.G.Runner.Frame;
        return m;
    }

    private static PlayerStatistics Stats(Mesa m) => m.P.Estadisticas!.Statistics;

    [Fact]
    public void A_win_and_a_loss_are_recorded_in_one_frame_each_with_the_result_line()
    {
        var m = Game(out var store);
        var p = m.P;
        // Whatever the first level on the way here left behind is not this test's.
        Stats(m).Reset();
        // Drops the writes made by the reset itself, so that the list holds only what play causes.
        store.Writes.Clear();

        m.Deal(2, new[] { Last }, Fits);
        // Taken before the card is played, as the number of cards the win should leave in stock.
        int stock = p.carta_actual - 1;
        m.Seconds(7);
        Assert.Empty(store.Writes); // nothing is written while the level is played
        m.Baja(Last);
        m.FinishEnd();

        var won = Stats(m).Level(2);
        Assert.Equal((1, 1, stock), (won.Plays, won.Wins, won.FewestStock));
        Assert.InRange(won.BestSeconds, 7, 8);
        // Several keys are written for one end, and all must fall in the same frame, or a save
        // between two frames could catch half a record.
        Assert.Single(store.Writes.Select(w => w.Frame).Distinct());
        Assert.Equal($"Won 1 of 1 · best {PlayerStatistics.Number(won.BestScore, false)} · best time 0:0{won.BestSeconds}", p.tex_estadisticas!.Text);
        Assert.True(won.BestScore > 0);

        store.Writes.Clear();
        // The base card does not fit the table card, so no move can win and the level has to end
        // by its clock.
        m.Deal(3, new[] { Last }, Misses);
        Assert.Equal("", p.tex_estadisticas.Text); // a new level's message shows no old record
        Assert.True(m.G.Until(() => m.Logged("perdio"), 10), "the clock never ran out");
        m.FinishEnd();
        var lost = Stats(m).Level(3);
        Assert.Equal((1, 0), (lost.Plays, lost.Wins));
        Assert.Single(store.Writes.Select(w => w.Frame).Distinct());
        Assert.Equal("Won 0 of 1", p.tex_estadisticas.Text);
        // The seconds are copied from the actual totals, so this compares the other fields only.
        // The time is checked as a range below: 7 to 8 seconds for the win and 3 to 4 for the
        // loss.
        Assert.Equal(new StatisticsTotals(2, 1, 0, 1, 1, 1, Stats(m).Totals.SecondsPlayed), Stats(m).Totals);
        Assert.InRange(Stats(m).Totals.SecondsPlayed, 7 + 3, 8 + 4);
    }

    /// <summary>
    /// What separates the two cases is a move made by the player: the same level is dealt and left
    /// both times, with a card played only the second time.
    /// </summary>
    [Fact]
    public void A_level_left_after_a_move_counts_as_lost_and_one_left_untouched_is_forgotten()
    {
        var m = Game(out _);
        Stats(m).Reset();

        // Dealt and left at once: nothing to count.
        m.Deal(5, new[] { Last, 41 }, Fits);
        m.G.Command("carga2", 6);
        m.Step(2);
        Assert.Equal(0, Stats(m).Level(5).Plays);

        // A card played, then another level chosen: a play lost.
        m.Deal(5, new[] { Last, 41 }, Fits);
        m.Baja(Last);
        m.Settle();
        // Points prove that the move was taken in before the level is left; without this the test
        // could pass through the wrong case.
        Assert.True(m.P.puntos > 0);
        m.G.Command("carga2", 6);
        m.Step(2);
        Assert.Equal((1, 0), (Stats(m).Level(5).Plays, Stats(m).Level(5).Wins));
        Assert.Equal(1, Stats(m).Totals.LosingStreak);
    }

    [Fact]
    public void The_hints_of_a_level_are_kept_with_its_end()
    {
        var m = Game(out _);
        Stats(m).Reset();
        m.Deal(2, new[] { Last }, Fits);
        var hints = m.P.GameObject.GetRequired<HintPlay>();
        for (int i = 0; i < 2; i++)
        {
            // Compared by reference, since the second hint may say the same as the first. A new
            // object is what shows that a new answer has come.
            var before = hints.Last;
            m.G.Engine.Input.QueueKey(Key.H);
            m.Step();
            Assert.True(m.G.Until(() => !hints.Thinking && !ReferenceEquals(hints.Last, before), 30), "no hint came back");
        }
        Assert.Equal(2, m.P.HintsUsed);
        m.Baja(Last);
        m.FinishEnd();
        Assert.Equal((1, 2), (Stats(m).Level(2).Wins, Stats(m).Level(2).Hints));
    }

    /// <summary>
    /// The line is played out by the game on the same level, so its win must not turn the recorded
    /// loss into a win or add a second play.
    /// </summary>
    [Fact]
    public void A_winning_line_shown_after_a_loss_counts_nothing_and_the_loss_keeps_its_record()
    {
        var m = Game(out _);
        Stats(m).Reset();
        // Level 3's clock runs out with the one card still there to play: the line plays it.
        m.Deal(3, new[] { Last }, Fits);
        // The end sequence must be over as well as the message shown, so that the loss is fully
        // recorded before the line is asked for.
        Assert.True(m.G.Until(() => m.P.fin && m.P.mensaje_sacado && !m.P.IsSequenceRunning("perdio"), 20), "the level was not lost");
        // The line is not there as soon as the level is lost, so it is waited for.
        Assert.True(m.G.Until(() => m.P.LineaGanadora is not null, 30), "no winning line");
        Assert.Equal("Won 0 of 1", m.P.tex_estadisticas!.Text);

        m.G.Command("linea_ganadora");
        Assert.True(m.G.Until(() => m.P.MostrandoLinea, 2));
        Assert.True(m.G.Until(() => !m.P.MostrandoLinea && m.P.mensaje_sacado, 20), "the loss panel did not come back");
        Assert.Equal((1, 0), (Stats(m).Level(3).Plays, Stats(m).Level(3).Wins));
        Assert.Equal(1, Stats(m).Totals.Played);
        Assert.Equal("Won 0 of 1", m.P.tex_estadisticas.Text);

        // Continue deals the level again: nothing more is counted for the line.
        m.G.Command("cierra_mensaje");
        m.Seconds(2);
        Assert.Equal(1, Stats(m).Totals.Played);
    }

    /// <summary>
    /// Twenty seconds pass under the menu and twenty more under the options, and none may reach the
    /// clock, not even during the change from one to the other.
    /// </summary>
    [Fact]
    public void The_level_clock_stands_still_while_a_panel_covers_the_table()
    {
        var m = Game(out _);
        m.Deal(2, new[] { Last }, Fits);
        var keeper = m.P.Estadisticas!;
        double before = keeper.Seconds;
        m.G.Command("saca_menu");
        m.Seconds(20);
        Assert.Equal(before, keeper.Seconds, 3);
        m.G.Command("abre_options"); // the menu goes, the options come
        m.Seconds(20);
        Assert.Equal(before, keeper.Seconds, 3);
        m.G.Command("cierra_options");
        m.Seconds(2);
        // The clock need not start the moment the options are told to close, so less than the full
        // 2 seconds is accepted, but at least one must have counted.
        Assert.InRange(keeper.Seconds - before, 1.0, 2.1);
    }

    /// <summary>
    /// Plays six levels on a real file and keeps a copy of each different text seen on disk between
    /// steps. Afterwards each copy is checked alone, as if the game had stopped right there.
    /// </summary>
    [Fact]
    public void Every_settings_file_written_during_play_holds_whole_level_ends()
    {
        // What a kill -9 can leave is the last file renamed into place: every one written must be consistent.
        var dir = Path.Combine(Path.GetTempPath(), "ck-tests", "stats-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "settings.txt");
            var store = FileIntStore.Open(path, (_, t) => Assert.Fail(t));
            var m = new Mesa(new Dictionary<int, string> { [3] = Mesa.Line(2, "0,2", 1, Mesa.Row(1)) }, store);
            var seen = new List<Dictionary<string, int>>();
            string last = "";
            // Called after each step. An unchanged text is skipped, and a changed one must parse
            // whole, so a partly written file fails at once.
            void Look()
            {
                var text = File.Exists(path) ? File.ReadAllText(path) : "";
                if (text == last) return;
                last = text;
                var values = new Dictionary<string, int>();
                Assert.True(FileIntStore.TryParse(text, values), "a settings file that does not read");
                seen.Add(values);
            }
            // Runs one level to its end: it steps until the level is over and neither end sequence
            // is running, at most 600 steps. The 30 steps after that leave time for a late write.
            void Play(Action act)
            {
                act();
                for (int i = 0; i < 600 && (m.P.IsSequenceRunning("gano") || m.P.IsSequenceRunning("perdio") || !m.P.fin); i++)
                {
                    m.Step();
                    Look();
                }
                m.Step(30);
                Look();
            }
            for (int round = 0; round < 3; round++)
            {
                Play(() => { m.Deal(2, new[] { Last }, Fits); m.Baja(Last); });
                Play(() => m.Deal(3, new[] { Last }, Misses));
            }

            // A level without a key counts as 0, as most levels here are never played.
            int Sum(Dictionary<string, int> v, Func<int, string> key) => Enumerable.Range(0, 160).Sum(i => v.GetValueOrDefault(key(i)));
            var played = new List<int>();
            foreach (var v in seen)
            {
                int games = v.GetValueOrDefault(PlayerStatistics.Keys.Played);
                Assert.Equal(games, Sum(v, PlayerStatistics.Keys.Plays));
                Assert.Equal(v.GetValueOrDefault(PlayerStatistics.Keys.Won), Sum(v, PlayerStatistics.Keys.Wins));
                // A win's score and its record travel together.
                Assert.Equal(v.GetValueOrDefault("mejor2") > 0, v.GetValueOrDefault(PlayerStatistics.Keys.Wins(2)) > 0);
                // Kept in the order seen. Distinct then drops repeats from files that changed for
                // other reasons, and three rounds of two levels must give 0, 1 and so on to 6 with
                // no number missing.
                played.Add(games);
            }
            // Each level's end reached the disk in a write of its own: the count rises one at a time.
            Assert.Equal(Enumerable.Range(0, 7), played.Distinct());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
