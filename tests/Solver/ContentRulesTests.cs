/*
 * Runs level lines with known mistakes through the content checks and the line parser, and looks
 * for the issue each should raise. Fixtures builds a well-formed line, and the tests swap its
 * "es*en" text for messages of their own, one on each side of the star. Issues are matched by
 * field number and a piece of their text, so rewording a message can break a test.
 */
namespace CastleKeys.Tests.Solver;

// Inside the namespace, so that the solver's types win over the game's of the same name.
using CastleKeys.Solver;

public class ContentRulesTests
{
    [Fact]
    public void Panel_lays_out_thirty_characters_a_line()
    {
        var lines = ContentRules.PanelLines("one two three four five six seven eight nine ten");

        // The first line is 28 characters with its leading space; " seven" would make it 34, so
        // the word moves to the next line.
        Assert.Equal([" one two three four five six", "seven eight nine ten"], lines);
    }

    [Theory]
    [InlineData(1, "6", "Play a long streak and clear the table.", "6")]
    [InlineData(2, "1,30", "Clear the table before the clock runs out.", "1:30")]
    [InlineData(2, "2,0", "Clear the table quickly.", "2")]
    [InlineData(5, "4500", "Score a lot.", "4500")]
    public void A_message_must_give_the_mission_figure(int mission, string argument, string message, string figure)
    {
        var line = Fixtures.Parse(Fixtures.Line(mission, argument, 1, Fixtures.Row(3)).Replace("es*en", $"{message}*{message}", StringComparison.Ordinal), 9);

        var issues = ContentRules.Check(line);

        // The same message stands on both sides of the star, and each side must give the figure,
        // hence two issues.
        Assert.Equal(2, issues.Count(i => i.Message.Contains($"\"{figure}\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void Rounds_must_be_announced_and_long_messages_refused()
    {
        // Five sentences of 30 characters and four spaces make 154 characters, too many for the
        // panel. The other side is short but does not mention the 3 rounds.
        string longText = string.Join(' ', Enumerable.Repeat("Clear the table carefully now.", 5));
        var line = Fixtures.Parse(Fixtures.Line(0, "0", 3, Fixtures.Row(3)).Replace("es*en", $"{longText}*Clear the table.", StringComparison.Ordinal), 9);

        var issues = ContentRules.Check(line);

        Assert.Contains(issues, i => i.Field == 0 && i.Message.Contains("lines of the panel", StringComparison.Ordinal));
        Assert.Contains(issues, i => i.Field == 1 && i.Message.Contains("\"3\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Layout_must_stay_on_the_table_and_leave_a_stock()
    {
        // The reader brings such lines into the frame and the stock's limit, so the checker refuses them there.
        var issues = new List<LineIssue>();
        // Each record breaks one limit: the first its X, reported at field 8, the second its Z,
        // reported at field 14.
        var off = LevelParser.ParseLine(Fixtures.Line(0, "0", 1, (1, 1040f, 0f), (1, 500f, -320f)), 9, issues);
        // Rows of twelve keep X within 20 to 900 and Z within -300 to 100, so only the number of
        // cards is wrong: 52 on the table use up the deck.
        var full = LevelParser.ParseLine(Fixtures.Line(0, "0", 1,
            Enumerable.Range(0, 52).Select(i => (1, 20f + 80f * (i % 12), -300f + 100f * (i / 12))).ToArray()), 9, issues);

        Assert.Null(off);
        Assert.Null(full);
        Assert.Contains(issues, i => i.Field == 8 && i.Message.Contains("X 1040", StringComparison.Ordinal));
        Assert.Contains(issues, i => i.Field == 14 && i.Message.Contains("Z -320", StringComparison.Ordinal));
        Assert.Contains(issues, i => i.Field == 260 && i.Message.Contains("no card in the stock", StringComparison.Ordinal));
    }

    [Fact]
    public void A_padlock_lying_over_its_key_is_refused()
    {
        // Record 2 lies on record 1: the key (record 1) could never leave before the padlock.
        var stacked = Fixtures.Parse(Fixtures.Line(4, "1,2", 1, (0, 500f, 0f), (1, 500f, -25f), (1, 800f, 0f)), 9);
        // The same table with record 3 as the padlock: it lies 300 away from the key in X and does
        // not cover it.
        var apart = Fixtures.Parse(Fixtures.Line(4, "1,3", 1, (0, 500f, 0f), (1, 500f, -25f), (1, 800f, 0f)), 9);

        Assert.Contains(ContentRules.Check(stacked), i => i.Message.Contains("lies above the key", StringComparison.Ordinal));
        Assert.DoesNotContain(ContentRules.Check(apart), i => i.Message.Contains("lies above the key", StringComparison.Ordinal));
    }
}
