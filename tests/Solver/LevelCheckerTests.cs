/*
 * Runs the level parser and checker over the shipped levels and over texts spoiled on purpose. The
 * shipped text must parse without issues, pass the simulated deals and follow the plan for
 * missions, rounds and table sizes. The other tests show that an unreadable line becomes an issue,
 * while a readable but badly balanced level or room becomes a failure.
 */
namespace CastleKeys.Tests.Solver;

// Inside the namespace, so that the solver's types win over the game's of the same name.
using CastleKeys.Solver;

public class LevelCheckerTests
{
    private static string Shipped() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"));

    [Fact]
    public void The_shipped_levels_pass_the_check_on_the_first_fifty_deals()
    {
        var report = LevelChecker.Check(Shipped(), deals: 50);

        Assert.Empty(report.Issues);
        Assert.Empty(report.Failures);
        Assert.Equal(160, report.Levels.Count);
        Assert.Equal(10, report.Rooms.Count);
    }

    [Fact]
    public void The_shipped_levels_use_every_mission_and_follow_the_game_plan()
    {
        var issues = new List<LineIssue>();
        var levels = LevelParser.ParseText(Shipped(), issues);

        Assert.Empty(issues);
        Assert.Equal(Enum.GetValues<Mission>(), levels.Select(l => l.Mission).Distinct().Order());
        // GroupBy keeps the order of first appearance, so Skip(1) leaves out the opening room,
        // which may use fewer than four missions.
        Assert.All(levels.GroupBy(l => l.Room).Skip(1), room => Assert.True(room.Select(l => l.Mission).Distinct().Count() >= 4));
        Assert.True(levels.Count(l => l.RoundCount > 1) >= 6);
        Assert.Contains(levels, l => l.RoundCount == 3);
        Assert.NotEmpty(levels[0].English);
        // The first == compares a length with zero and the second compares the two results: both
        // texts are empty or both are filled.
        Assert.All(levels, l => Assert.True(l.English.Length == 0 == (l.Spanish.Length == 0)));
        var medianCards = levels.GroupBy(l => l.Room).Select(g => LevelChecker.Median(g.Select(l => (double)l.Records.Length))).ToArray();
        Assert.True(medianCards[^1] > medianCards[0], "the tables must grow from the first room to the last");
    }

    [Fact]
    public void A_bad_line_is_named_and_the_rest_still_checked()
    {
        var lines = Shipped().TrimEnd('\n').Split('\n');
        // The x lands just after the first *c*, at the start of field 8, the X of record 1. Of
        // levels 0 to 39, the ones checked, 37 drops out, which leaves 39.
        lines[37] = lines[37].Insert(lines[37].IndexOf("*c*", StringComparison.Ordinal) + 3, "x");

        var report = LevelChecker.Check(string.Join('\n', lines) + "\n", deals: 2, only: i => i < 40);

        var issue = Assert.Single(report.Issues);
        Assert.Equal((37, 8), (issue.Level, issue.Field));
        Assert.False(report.Passed);
        Assert.Equal(39, report.Levels.Count);
    }

    [Fact]
    public void An_unwinnable_level_and_a_room_outside_its_band_fail()
    {
        // Every level a single two on the table; level 3 instead a king over all eight of its neighbours.
        string easy = Fixtures.Line(0, "0", 1, (1, 500f, 0f)).Replace("es*en", "Clear the table.*Clear the table.", StringComparison.Ordinal);
        // Nine cards share one spot and later records lie on top, so the ninth must go before
        // another can be played.
        var records = Enumerable.Repeat((0, 500f, 0f), 8).Append((1, 500f, 0f)).ToArray();
        var lines = Enumerable.Repeat(easy, 160).ToArray();
        lines[3] = Fixtures.Line(0, "0", 1, records).Replace("es*en", "Clear the table.*Clear the table.", StringComparison.Ordinal);

        var report = LevelChecker.Check(string.Join('\n', lines), deals: 20);

        Assert.Empty(report.Issues);
        Assert.Contains(report.Failures, f => f.StartsWith("room 10:", StringComparison.Ordinal));
        Assert.DoesNotContain(report.Failures, f => f.StartsWith("room 1:", StringComparison.Ordinal));
        var three = report.Levels.Single(l => l.Index == 3);
        Assert.True(three.ExactRate < DifficultyBands.MinExactWinRate);
        // The rate is already known to be under the minimum here, so this demands the failure; its
        // text counts levels from one, hence level 4 for index 3.
        Assert.Equal(three.ExactRate < DifficultyBands.MinExactWinRate, report.Failures.Any(f => f.StartsWith("level 4 (index 3):", StringComparison.Ordinal)));
        Assert.True(three.FairRate <= three.ExactRate);
    }
}
