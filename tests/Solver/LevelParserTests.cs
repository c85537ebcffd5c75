/*
 * Checks how a level line, with fields parted by asterisks, becomes a level or a list of issues.
 * ParseLine takes one line and returns null when it rejects it; ParseText takes the whole text,
 * keeps the good lines and expects 160 of them. Both add to a list the caller passes in, and an
 * issue names its level and field, counted from zero.
 */
namespace CastleKeys.Tests.Solver;

// Inside the namespace, so that the solver's types win over the game's of the same name.
using CastleKeys.Solver;

public class LevelParserTests
{
    /// <summary>
    /// Fields 0 and 1 are texts, 2 the mission, 3 its argument and 4 the rounds; after that a
    /// record takes five: face, special, a free text, X and Z. So Z of record 2 is field 5 + 5 + 4
    /// = 14. A line that ends too soon is reported at the first missing field (3 in the first
    /// case), a cut-off record at its own first field (10).
    /// </summary>
    [Theory]
    [InlineData("es*en*0", 3, "fields")]
    [InlineData("es*en*x*0*1*1*0*c*100*0", 2, "mission code")]
    [InlineData("es*en*7*0*1*1*0*c*100*0", 2, "not one of 0..5")]
    [InlineData("es*en*1*many*1*1*0*c*100*0", 3, "streak target")]
    [InlineData("es*en*2*90*1*1*0*c*100*0", 3, "minutes,seconds")]
    [InlineData("es*en*2*1,75*1*1*0*c*100*0", 3, "seconds 0..59")]
    [InlineData("es*en*3*2*1*1*0*c*100*0", 3, "not a record")]
    [InlineData("es*en*4*1*1*1*0*c*100*0*1*0*c*300*0", 3, "two different records")]
    [InlineData("es*en*4*1,x*1*1*0*c*100*0*1*0*c*300*0", 3, "'x' is not a whole number")]
    [InlineData("es*en*5*lots*1*1*0*c*100*0", 3, "score target")]
    [InlineData("es*en*0*0*one*1*0*c*100*0", 4, "rounds")]
    [InlineData("es*en*0*0*1*2*0*c*100*0", 5, "face flag")]
    [InlineData("es*en*0*0*1*1*zz*c*100*0", 6, "special value")]
    [InlineData("es*en*0*0*1*1*0*c*1,5*0", 8, "X of record 1")]
    [InlineData("es*en*0*0*1*1*0*c*100*0*1*0*c*200*", 14, "Z of record 2")]
    [InlineData("es*en*0*0*1*1*0*c*100*0*1*0", 10, "after the last complete record")]
    [InlineData("es\r*en*0*0*1*1*0*c*100*0", 0, "carriage return")]
    public void Malformed_fields_are_named_by_level_and_field(string line, int field, string says)
    {
        var issues = new List<LineIssue>();
        var level = LevelParser.ParseLine(line, 42, issues);

        Assert.Null(level);
        var issue = Assert.Single(issues, i => i.Message.Contains(says, StringComparison.Ordinal));
        Assert.Equal(42, issue.Level);
        Assert.Equal(field, issue.Field);
    }

    [Fact]
    public void Random_garbage_never_throws_and_every_rejection_says_why()
    {
        var rng = new Random(1234);
        // Ten of the 28 characters are asterisks, so that many lines have enough fields to reach
        // the later checks.
        const string alphabet = "**********0123456789,.- \rabc";
        for (int n = 0; n < 3000; n++)
        {
            var chars = new char[rng.Next(0, 90)];
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = alphabet[rng.Next(alphabet.Length)];
            }

            var issues = new List<LineIssue>();
            var level = LevelParser.ParseLine(new string(chars), n, issues);
            Assert.True(level is not null || issues.Count > 0);
            Assert.All(issues, i => Assert.Equal(n, i.Level));
        }
    }

    [Fact]
    public void Numbers_take_white_space_and_a_trailing_carriage_return()
    {
        var level = Fixtures.Parse("a*b* 2 * 1,30 * 3 * 1 *0*anything* 250.5 *-125\r");

        Assert.Equal(Mission.Countdown, level.Mission);
        Assert.Equal((1, 30), level.Time);
        Assert.Equal(3, level.RoundCount);
        var record = Assert.Single(level.Records);
        Assert.Equal((250.5f, -125f), (record.X, record.Z));
    }

    [Fact]
    public void Key_goes_to_the_earlier_dealt_record_and_the_golden_card_is_the_last_dealt()
    {
        // Arguments count records from one: 5,2 names records 4 and 1, and the lower one becomes
        // the key whatever the order written. Of 3, 6 and 4 the highest is golden, which is record
        // 5.
        var records = Fixtures.Row(6);
        var key = Fixtures.Rules(Fixtures.Line(4, "5,2", 1, records));
        var golden = Fixtures.Rules(Fixtures.Line(3, "3,6,4", 1, records));

        Assert.Equal((1, 4), (key.Key, key.Padlock));
        Assert.Equal(5, golden.Golden);
    }

    [Fact]
    public void A_text_with_a_bad_line_reports_it_and_keeps_the_others()
    {
        string good = Fixtures.Line(0, "0", 1, Fixtures.Row(3));
        var lines = Enumerable.Repeat(good, 160).ToArray();
        // Row(3) puts X at 100, 200 and 300, so this spoils just the second record, at field 5 + 5
        // + 3 = 13.
        lines[7] = good.Replace("*200*", "*2x0*", StringComparison.Ordinal);
        var issues = new List<LineIssue>();

        var levels = LevelParser.ParseText(string.Join('\n', lines) + "\n", issues);

        var issue = Assert.Single(issues);
        Assert.Equal((7, 13), (issue.Level, issue.Field));
        Assert.Equal(159, levels.Count);
        Assert.DoesNotContain(levels, l => l.Index == 7);
    }

    [Fact]
    public void Missing_and_extra_lines_are_reported()
    {
        string good = Fixtures.Line(0, "0", 1, Fixtures.Row(3));
        var issues = new List<LineIssue>();

        // With 158 lines the first absent index is 158; with 161 the surplus one is 160. Both runs
        // add to the same list.
        LevelParser.ParseText(string.Join('\n', Enumerable.Repeat(good, 158)), issues);
        LevelParser.ParseText(string.Join('\n', Enumerable.Repeat(good, 161)), issues);

        Assert.Contains(issues, i => i.Level == 158 && i.Message.Contains("missing", StringComparison.Ordinal));
        Assert.Contains(issues, i => i.Level == 160 && i.Message.Contains("extra", StringComparison.Ordinal));
    }
}
