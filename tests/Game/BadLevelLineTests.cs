using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

public class BadLevelLineTests
{
    private static readonly string Three = Fixtures.Line("Tres", 0, "", 1, (1, 100, 50), (1, 300, 50), (1, 500, 50));

    public static TheoryData<string, int, string> Unplayable => new()
    {
        // what is wrong, the level index chosen, the level named in the log
        { "an empty line", 5, "level 6" },
        { "four fields", 5, "level 6" },
        { "no line at all", 12, "level 13" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_line_that_is_not_a_level_deals_nothing_and_leaves_nothing_to_play(string what, int level, string named)
    {
        var lines = Runs.Levels((4, Three), (5, what == "four fields" ? "solo*cuatro*campos*aqui" : "")).Take(10);
        var g = new GameHarness(lines, Runs.Returning(), seed: 3);
        g.Deal(4);
        g.CloseMessage();
        g.P.faltan = 0; // as when the level's table has just been cleared
        int won = g.Store.GetInt("nivel");

        g.Command("carga2", level);
        g.Seconds(2);

        Assert.Single(g.Warnings(), w => w.Contains(named));
        Assert.True(principal.juego_iniciado); // the level panel answers
        Assert.True(g.P.niveles_sacado);
        Assert.False(g.P.mensaje_sacado);
        Assert.All(Enumerable.Range(1, 53), n => Assert.False(g.Actor(n).enjuego));

        // Nothing on the table can be played: a tap on a stock card draws nothing and ends no level.
        g.Tap(g.CardAt(30));
        g.Command("undo");
        g.Seconds(3);
        Assert.Equal(0, g.P.num_mazo);
        Assert.False(g.P.fin);
        Assert.False(g.P.IsSequenceRunning("gano") || g.P.IsSequenceRunning("perdio"));
        Assert.Equal(won, g.Store.GetInt("nivel"));
        Assert.DoesNotContain(g.Host.LogLines, l => l.Text == "fin" || l.Text == "perdio");

        // A good level chosen next deals as usual.
        g.Deal(4);
        Assert.Equal(3, g.P.hasta);
        Assert.True(g.P.cartas.ActiveSelf);
    }

    [Fact]
    public void A_number_that_does_not_read_reads_0_with_one_line_naming_the_level_and_field()
    {
        var g = Runs.AtTitle((5, "m*m*zero*x*two*1*a*c*1OO*50*abc*0*c*100*50"));
        g.Deal(5);
        var p = g.P;
        var warnings = g.Warnings().ToList();
        foreach (int field in new[] { 3, 5, 7, 9, 11 })
            Assert.Single(warnings, w => w.StartsWith($"level 6, field {field}:"));
        Assert.Equal((Mission.ClearTable, 0, 2), (p.mision, p.rondas, p.hasta));
        Assert.Equal(0f, p._pos[p._cartas[52]].X, 5); // X read as 0 lands on the left edge
        Assert.Equal((1, 0), (p._especial[52] + 1, p._destapada[51]));
        g.CloseMessage();
        Assert.True(principal.juego_iniciado);
    }

    [Theory]
    [InlineData("5", 5, 0, true, true)]
    [InlineData("", 0, 0, false, true)]
    [InlineData("0,0", 0, 0, false, true)]
    [InlineData("x,20", 0, 20, true, true)]   // a bad minute does not shift the seconds into the minutes
    [InlineData("1,x", 1, 0, true, true)]
    [InlineData(" 2 , 15 ", 2, 15, true, false)]
    public void A_countdown_argument_reads_minutes_then_seconds_by_place(string argument, int minutes, int seconds, bool clock, bool warns)
    {
        var g = Runs.AtTitle((6, Fixtures.Line("Reloj", 2, argument, 1, (1, 100, 50))));
        g.Deal(6);
        Assert.Equal((minutes, seconds, clock), (g.P.minu, g.P.segu, g.P.btiempo));
        Assert.Equal(clock, g.P.base_time.ActiveSelf);
        Assert.Equal(warns, g.Warnings().Any(w => w.StartsWith("level 7")));
    }

    [Fact]
    public void Entries_of_a_card_list_that_are_not_whole_numbers_are_skipped()
    {
        var records = Enumerable.Range(0, 5).Select(i => (1, 100f + 150 * i, 50f)).ToArray();
        var g = Runs.AtTitle((6, Fixtures.Line("Oro", 3, "2,x,4", 1, records)), (7, Fixtures.Line("Llave", 4, "y,2", 1, records)));
        g.Deal(6);
        Assert.Equal(g.P._cartas[49], g.P.ndorada);
        Assert.Same(g.P.mat_cartas[2], g.CardAt(51).GetRequired<MeshRenderer>().SharedMaterial);
        Assert.Single(g.Warnings(), w => w.Contains("'x'"));

        g.Command("cierra_mensaje");
        g.Seconds(1);
        g.Deal(7);
        // With "y" skipped only the key is named, and a padlock that never opens could not be won: the
        // level is played as clear the table, without markers.
        Assert.Equal(Mission.ClearTable, g.P.mision);
        Assert.False(g.P.llave.ActiveSelf);
        Assert.False(g.P.candado.ActiveSelf);
        Assert.Single(g.Warnings(), w => w.Contains("'y'"));
    }

    [Theory]
    [InlineData(20, 3, 20)]     // fields after the last whole record are ignored, and said so
    [InlineData(51, 0, 51)]
    [InlineData(52, 0, 51)]     // one card always stays in the stock for the first draw
    [InlineData(53, 0, 51)]
    [InlineData(60, 4, 51)]
    public void A_line_deals_its_whole_records_and_keeps_at_least_one_card_in_the_stock(int records, int trailing, int dealt)
    {
        var line = Fixtures.Line("Muchas", 0, "", 1, Enumerable.Range(0, records).Select(i => (1, (float)(i % 10) * 100, (float)(i / 10) * 50)).ToArray())
            + string.Concat(Enumerable.Repeat("*9", trailing));
        var g = Runs.AtTitle((7, line));
        g.Deal(7);
        Assert.Equal(dealt, g.P.hasta);
        Assert.Equal(53 - dealt, g.P.carta_actual);
        Assert.Equal(records > 51 || trailing > 0, g.Warnings().Any(w => w.StartsWith("level 8")));

        g.CloseMessage();
        Assert.Equal(52 - dealt, g.P.carta_base);
        Assert.True(g.Actor(g.P._cartas[g.P.carta_base]).es_mazo);
    }

    [Fact]
    public void A_level_text_with_windows_line_ends_deals_exactly_as_with_unix_ones()
    {
        var lines = Runs.Levels(
            (3, Fixtures.Line("Hola", 2, "1,30", 2, (1, 100, 50), (0, 250.5f, 75), (1, 400, 12.25f))),
            (4, "Sin cartas*No cards*5*2000*3"),
            (5, Fixtures.Line("Racha", 1, "4", 1, (0, 100, 50), (1, 300, 50))));
        // One game after the other: the games of one thread share the class-wide flags.
        var (unix, _) = DealAll(lines);
        var (windows, warnings) = DealAll(lines.Select(l => l + "\r"));
        Assert.Equal(unix, windows);
        Assert.Empty(warnings);
    }

    private static (List<string> Snapshots, List<string> Warnings) DealAll(IEnumerable<string> lines)
    {
        var g = new GameHarness(lines, Runs.Returning(), seed: 21);
        var snapshots = new List<string>();
        foreach (int level in new[] { 3, 5, 4 }) // the line without cards last: it is won as soon as play starts
        {
            g.Deal(level);
            snapshots.Add(Snapshot(g));
            g.Command("cierra_mensaje");
            g.Seconds(1);
        }
        return (snapshots, g.Warnings().ToList());
    }

    [Theory]
    [InlineData("250", 250f, false)]
    [InlineData(" 260 ", 260f, false)]
    [InlineData("-75", -75f, false)]
    [InlineData("12.25", 12.25f, false)]
    [InlineData("1e2", 100f, false)]
    [InlineData("12,5", 0f, true)]      // the decimal point is "." whatever the machine's language
    [InlineData("NaN", 0f, true)]
    [InlineData("Infinity", 0f, true)]
    [InlineData("", 0f, true)]
    public void A_place_reads_as_a_real_with_a_point(string field, float value, bool warns)
    {
        // Along the table, where the frame takes negative places too.
        var line = LevelLine.Parse($"m*m*0**1*1*0*c*500*{field}\r", 9);
        Assert.True(line.IsValid);
        var record = Assert.Single(line.Records);
        Assert.Equal((500f, value), (record.X, record.Z));
        Assert.Equal(warns ? 1 : 0, line.Issues.Count);
        Assert.All(line.Issues, p => Assert.StartsWith("level 10, field ", p.ToString()));
    }

    private static string Snapshot(GameHarness g)
    {
        var p = g.P;
        var cards = Enumerable.Range(1, 53).Select(n => $"{p._r[n].Position}{p._r[n].EulerAngles}{g.Actor(n).enjuego}");
        return string.Join("|", new object[]
        {
            p.hasta, p.mision, p.apoyo_mision, string.Join(",", p.list_apoyo), p.rondas, p.minu, p.segu, p.btiempo,
            p.tex_mesh.Text, p.tex_llaves.Text, p.base_rondas.ActiveSelf, string.Join(",", p._destapada), string.Join(",", p._especial),
        }.Concat(cards));
    }

    [Theory]
    [InlineData(3, "9", 0)]        // the golden card names no record of the table
    [InlineData(4, "2", 0)]        // only the key: the padlock could never open
    [InlineData(4, "2,x", 0)]
    [InlineData(4, "3,1", 4)]      // a real pair keeps its mission
    [InlineData(3, "2", 3)]
    public void A_mission_that_names_too_few_of_its_cards_is_played_as_clear_the_table(int mission, string argument, int played)
    {
        var g = Runs.AtTitle((5, Fixtures.Line("m", mission, argument, 1, (1, 100, 50), (1, 300, 50), (1, 500, 50))));
        g.P.nllave = 7; // left over from an earlier key level
        g.P.ncandado = 9;
        g.Deal(5);
        Assert.Equal((Mission)played, g.P.mision);
        Assert.Equal(played != mission, g.Warnings().Any(w => w.Contains("level 6") && w.Contains("clear the table")));
        if (mission == 4 && played == 0) Assert.True(g.P.nllave != 7 && g.P.ncandado == 0);
    }

    [Theory]
    // the record's X, its Z, the rounds; where the card lands (X, Z) and the rounds played; the fields named (from 1)
    [InlineData("3e38", "50", "1", 1000f, 50f, 1, new[] { 14 })]
    [InlineData("-3e38", "50", "1", 0f, 50f, 1, new[] { 14 })]
    [InlineData("400", "3e38", "1", 400f, 300f, 1, new[] { 15 })]
    [InlineData("1e30", "-1e30", "1", 1000f, -300f, 1, new[] { 14, 15 })]
    [InlineData("400", "50", "9", 400f, 50f, 3, new[] { 5 })]
    [InlineData("400", "50", "-4", 400f, 50f, 1, new[] { 5 })]
    [InlineData("400", "50", "3", 400f, 50f, 3, new int[0])]
    public void An_absurd_place_or_round_count_is_brought_into_range_with_one_line_and_the_level_plays(
        string x, string z, string rounds, float atX, float atZ, int played, int[] fields)
    {
        var g = Runs.AtTitle((6, $"m*m*0**{rounds}*1*0*c*100*50*1*0*c*{x}*{z}"));
        g.Deal(6);
        var p = g.P;
        var layout = TableLayout.Layout(1440, 960);

        Assert.Equal(TableLayout.Place(atX, atZ, 51, layout), p._pos[p._cartas[51]]);
        Assert.Equal(played, Math.Max(1, p.rondas));
        var warnings = g.Warnings().Where(w => w.StartsWith("level 7")).ToList();
        Assert.Equal(fields.Length, warnings.Count);
        foreach (int field in fields) Assert.Single(warnings, w => w.StartsWith($"level 7, field {field}:"));
        g.CloseMessage();
        Assert.True(g.Until(() => g.Settled && !g.P.IsSequenceRunning("chequea_mesa"), 10), "the table never came to rest");
        Assert.True(principal.juego_iniciado);
    }

    [Theory]
    [InlineData("m*m*zero*x*two*1*a*c*1OO*50*abc*0*c*100*50")]
    [InlineData("m*m*2*1,75,3*7*1*0*c*3e38*50*1*0*c*100*-400*9")]
    [InlineData("m*m\r*1*0*1*2*0*c*100*50")]
    [InlineData("m*m*4*1,1*1*1*0*c*100*50*1*0*c*300*50")]
    [InlineData("m*m*9*4*1*1*0*c*100*50")]
    [InlineData("m*m*5*-20*1*1*0*c*100*50")]
    public void The_deal_logs_a_bad_line_exactly_as_the_level_check_reports_it(string line)
    {
        var g = Runs.AtTitle((8, line));
        g.Deal(8);
        var checker = new List<LineIssue>();
        Assert.Null(CastleKeys.Solver.LevelParser.ParseLine(line, 8, checker));

        var logged = g.Warnings().Where(w => w.StartsWith("level 9,") && !w.Contains("clear the table")).ToList();
        Assert.NotEmpty(logged);
        Assert.Equal(checker.Select(i => i.ToString()), logged);
    }
}
