namespace CastleKeys.Desktop.Tests;

/// <summary>When a rest sweeps the heap: only after something was allocated or drawn, never again at a table that stays still.</summary>
public class RestSweepsTests
{
    private const long MB = 1 << 20;

    [Fact]
    public void A_table_come_to_rest_is_swept_once_and_a_wake_that_allocates_nothing_is_not()
    {
        var sweeps = new RestSweeps(now: 0, allocated: 0);
        // A deal: 200 frames drawn and 3 MB allocated, then the table rests until input; the whole heap is swept.
        Assert.Equal(RestSweeps.Kind.Whole, sweeps.Take(now: 2, allocated: 3 * MB, framesDrawn: 200, restLength: double.PositiveInfinity));
        // A minute of wakes (a countdown elsewhere, a timed step) that allocate next to nothing: no sweep, however long.
        for (int s = 3; s < 600; s += 10)
            Assert.Equal(RestSweeps.Kind.None, sweeps.Take(now: s, allocated: 3 * MB + s * 100, framesDrawn: 200, restLength: 10));
    }

    [Theory]
    // Short rests of play (a card's flight): young sweeps no closer than the gap.
    [InlineData(2.0, 0.2, 2, 10, "None")]        // too soon, a short rest
    [InlineData(6.0, 0.2, 2, 10, "Young")]       // the gap has passed
    [InlineData(2.0, 5.0, 2, 10, "Young")]       // a long rest sweeps at once
    [InlineData(2.0, 5.0, 0.5, 10, "None")]      // too little allocated to be worth it
    [InlineData(2.0, 5.0, 0.5, 500, "Whole")]    // many frames drawn: the driver's garbage, the whole heap
    [InlineData(70.0, 0.2, 2, 10, "Whole")]      // young sweeps for a minute: the whole heap
    public void A_rest_sweeps_what_was_left_since_the_last_sweep(double now, double restLength, double allocatedMb, long frames, string expected)
    {
        var sweeps = new RestSweeps(now: 0, allocated: 0);
        Assert.Equal(Enum.Parse<RestSweeps.Kind>(expected), sweeps.Take(now, (long)(allocatedMb * MB), frames, restLength));
    }

    [Fact]
    public void A_sweep_taken_elsewhere_counts_as_the_last()
    {
        var sweeps = new RestSweeps(now: 0, allocated: 0);
        sweeps.Swept(now: 10, allocated: 5 * MB, framesDrawn: 300);
        Assert.Equal(RestSweeps.Kind.None, sweeps.Take(now: 11, allocated: 5 * MB, framesDrawn: 310, restLength: double.PositiveInfinity));
        Assert.Equal(RestSweeps.Kind.Young, sweeps.Take(now: 12, allocated: 7 * MB, framesDrawn: 320, restLength: double.PositiveInfinity));
    }

    [Fact]
    public void The_rest_after_the_start_is_swept_whole_however_short_and_then_the_usual_rules_hold()
    {
        var sweeps = new RestSweeps(now: 0, allocated: 0);
        // The art's sweep at the first frame; the deal after it rests half a second before the level's message.
        sweeps.Swept(now: 0.5, allocated: 20 * MB, framesDrawn: 2);
        sweeps.WholeAtNextRest();
        Assert.Equal(RestSweeps.Kind.Whole, sweeps.Take(now: 1.4, allocated: 20 * MB + 1024, framesDrawn: 30, restLength: 0.5));
        // The message's rests soon after are short and sweep nothing; once it is closed, the table's rest sweeps young.
        Assert.Equal(RestSweeps.Kind.None, sweeps.Take(now: 2.3, allocated: 22 * MB, framesDrawn: 50, restLength: 0.6));
        Assert.Equal(RestSweeps.Kind.Young, sweeps.Take(now: 4.2, allocated: 23 * MB, framesDrawn: 80, restLength: double.PositiveInfinity));
    }
}
