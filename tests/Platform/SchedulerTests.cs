using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

public class SchedulerTests
{
    [Theory]
    [InlineData(1.0 / 60.0, 0.5, 30)]     // thirty frames of a sixtieth add up just under half a second
    [InlineData(1.0 / 60.0, 0.05, 3)]     // the deal's pace, 20 cards a second
    [InlineData(1.0 / 60.0, 0.7, 42)]
    [InlineData(1.0 / 60.0, 0.01, 1)]     // shorter than a frame: the next frame
    [InlineData(1.0 / 60.0, 0.025, 2)]    // a frame and a half: the second frame
    [InlineData(1.0 / 60.0, 0.0, 1)]
    [InlineData(0.1, 0.3, 3)]
    [InlineData(1.0 / 30.0, 2.5, 75)]
    public void A_wait_resumes_in_the_first_frame_at_or_after_its_end(double frameTime, double wait, int frames)
    {
        var w = new World(frameTime);
        var p = w.Add<Probe>();
        w.Step();
        long started = w.Frame;
        p.StartSequence("s", p.Steps("s", Wait.Seconds(wait)));
        Assert.Equal(new[] { $"s0@{started}" }, p.Events);

        w.Step(frames + 2);

        Assert.Equal(new[] { $"s0@{started}", $"s1@{started + frames}" }, p.Events);
    }

    [Fact]
    public void Waits_add_up_on_the_frame_clock_without_drifting()
    {
        // Twenty waits of 0.05 s end exactly one second later, on the 60th frame, not a frame late.
        var w = new World();
        var p = w.Add<Probe>();
        w.Step();
        long started = w.Frame;
        p.StartSequence("deal", p.Steps("c", Enumerable.Repeat<object?>(Wait.Seconds(0.05), 20).ToArray()));
        w.Step(70);
        Assert.Equal($"c20@{started + 60}", p.Events[^1]);
    }

    [Fact]
    public void Null_and_a_frame_wait_resume_in_the_next_frame()
    {
        var w = new World();
        var p = w.Add<Probe>();
        w.Step();
        long f = w.Frame;
        p.StartSequence("s", p.Steps("s", null, Wait.Frame, null));
        w.Step(5);
        Assert.Equal(new[] { $"s0@{f}", $"s1@{f + 1}", $"s2@{f + 2}", $"s3@{f + 3}" }, p.Events);
    }

    [Fact]
    public void Stopping_by_name_between_steps_ends_only_that_name()
    {
        var w = new World();
        var p = w.Add<Probe>();
        var other = w.Add<Probe>("other");
        w.Step();
        p.StartSequence("a", p.Steps("a", Wait.Seconds(0.1), Wait.Seconds(0.1)));
        p.StartSequence("b", p.Steps("b", Wait.Seconds(0.1), Wait.Seconds(0.1)));
        other.StartSequence("a", other.Steps("x", Wait.Seconds(0.1), Wait.Seconds(0.1)));
        w.Step(7); // a1, b1 and x1 ran

        p.StopSequence("a");
        Assert.False(p.IsSequenceRunning("a"));
        Assert.True(p.IsSequenceRunning("b"));
        w.Step(20);

        Assert.DoesNotContain(p.Events, e => e.StartsWith("a2"));
        Assert.Contains(p.Events, e => e.StartsWith("b2"));
        Assert.Contains(other.Events, e => e.StartsWith("x2")); // the same name on another component is its own
    }

    [Fact]
    public void A_stop_during_the_walk_keeps_a_later_sequence_from_running_in_that_frame()
    {
        var w = new World();
        var p = w.Add<Probe>();
        w.Step();
        p.StartSequence("stopper", Stopper(p));
        p.StartSequence("victim", p.Steps("v", Wait.Seconds(0.05), Wait.Seconds(0.05)));
        w.Step(10);
        Assert.Equal(new[] { $"v0@{1}" }, p.Events.Where(e => e.StartsWith('v')));

        static IEnumerator Stopper(Probe p)
        {
            yield return Wait.Seconds(0.05); // due in the same frame as the victim, and walked before it
            p.StopSequence("victim");
        }
    }

    [Fact]
    public void A_sequence_started_from_another_runs_its_first_step_at_once_and_waits_for_the_next_frame()
    {
        var w = new World();
        var p = w.Add<Probe>();
        w.Step();
        p.StartSequence("outer", Outer(p));
        w.Step(); // frame 2: the outer resumes and starts the inner
        w.Step(3);

        Assert.Equal(new[] { "outer0@1", "outer1@2", "inner0@2", "outer2@2", "inner1@3", "inner2@4" }, p.Events);

        static IEnumerator Outer(Probe p)
        {
            p.Note("outer0");
            yield return null;
            p.Note("outer1");
            // Waits that are already over must still not resume the new sequence in this frame's walk.
            p.StartSequence("inner", p.Steps("inner", Wait.Seconds(0), Wait.Frame));
            p.Note("outer2");
        }
    }

    [Fact]
    public void A_sequence_started_from_an_update_is_not_resumed_in_the_same_frame()
    {
        var w = new World();
        var p = w.Add<StartsInUpdate>();
        w.Step(3);
        Assert.Equal(new[] { "u0@1", "u1@2" }, p.Events);
    }

    private sealed class StartsInUpdate : Probe
    {
        private bool _done;

        public override void Update()
        {
            if (_done) return;
            _done = true;
            StartSequence("u", Steps("u", Wait.Seconds(0)));
        }
    }

    [Fact]
    public void A_sequence_ended_in_its_first_step_is_not_running()
    {
        var w = new World();
        var p = w.Add<Probe>();
        var s = p.StartSequence("quick", p.Steps("q"));
        Assert.False(s.IsRunning);
        Assert.False(p.IsSequenceRunning("quick"));
        Assert.Equal(0, w.Scene.Scheduler.Count);
    }

    [Fact]
    public void A_failing_step_stops_its_sequence_only()
    {
        var w = new World();
        var p = w.Add<Probe>();
        w.Step();
        p.StartSequence("bad", Bad());
        p.StartSequence("good", p.Steps("g", null, null));
        w.Runner.Step(4);
        Assert.IsType<InvalidOperationException>(w.Runner.FirstFault);
        Assert.False(p.IsSequenceRunning("bad"));
        Assert.Contains(p.Events, e => e.StartsWith("g2"));
        Assert.Contains(w.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("bad"));

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// A routine that ties itself to the epoch at step <paramref name="tieAt"/>, lets go at
    /// <paramref name="releaseAt"/> (-1: never), advances the epoch itself at <paramref name="advanceAt"/>, and notes
    /// every step and its finally block.
    /// </summary>
    private static IEnumerator Epochal(Probe p, int steps, int tieAt, int releaseAt, int advanceAt)
    {
        var scheduler = p.Scene.Scheduler;
        try
        {
            for (int i = 0; i <= steps; i++)
            {
                p.Note("e" + i);
                if (i == tieAt) scheduler.TieCurrentToEpoch();
                if (i == releaseAt) scheduler.ReleaseCurrentFromEpoch();
                if (i == advanceAt) scheduler.AdvanceEpoch();
                if (i < steps) yield return Wait.Seconds(0.05);
            }
        }
        finally
        {
            p.Note("finally");
        }
    }

    [Theory]
    // steps, tie at, release at, advance inside the routine at, advance from outside after this many frames, steps seen
    [InlineData(4, 0, -1, -1, 4, 2)]    // tied at once: ends at the first step after the new epoch
    [InlineData(4, 2, -1, -1, 4, 5)]    // tied only after the new epoch began: belongs to the new one
    [InlineData(4, 0, 1, -1, 4, 5)]     // let go before the new epoch: runs to its end
    [InlineData(4, -1, -1, -1, 4, 5)]   // never tied
    [InlineData(4, 0, -1, 1, -1, 2)]    // its own step begins a new epoch: that step ends, no later one runs
    [InlineData(4, 0, -1, -1, 0, 1)]    // a new epoch before its second step
    public void A_sequence_tied_to_an_epoch_ends_at_its_next_step_once_a_new_one_began(
        int steps, int tieAt, int releaseAt, int advanceAt, int advanceAfterFrames, int seen)
    {
        var w = new World();
        var p = w.Add<Probe>();
        w.Step();
        var s = p.StartSequence("epochal", Epochal(p, steps, tieAt, releaseAt, advanceAt));
        if (advanceAfterFrames >= 0)
        {
            w.Step(advanceAfterFrames);
            w.Scene.Scheduler.AdvanceEpoch();
        }
        w.Step(30);

        Assert.Equal(seen, p.Events.Count(e => e.StartsWith('e')));
        Assert.Single(p.Events, e => e.StartsWith("finally"));
        Assert.False(s.IsRunning);
        Assert.Null(w.Scene.Scheduler.Current);
    }

    [Fact]
    public void Only_the_sequence_whose_step_runs_is_tied_even_when_it_starts_another()
    {
        var w = new World();
        var p = w.Add<Probe>();
        w.Step();
        var scheduler = w.Scene.Scheduler;
        Sequence? inner = null;
        var outer = p.StartSequence("outer", Outer());
        scheduler.AdvanceEpoch();
        w.Step(30);

        Assert.Equal(0L, outer.Epoch);
        Assert.Null(inner!.Epoch);
        Assert.Contains("inner1", p.Events.Select(e => e.Split('@')[0]));
        Assert.DoesNotContain("outer1", p.Events.Select(e => e.Split('@')[0]));

        IEnumerator Outer()
        {
            inner = p.StartSequence("inner", p.Steps("inner", Wait.Seconds(0.1)));
            scheduler.TieCurrentToEpoch();
            p.Note("outer0");
            yield return Wait.Seconds(0.1);
            p.Note("outer1");
        }
    }
}
