using System.Collections;

namespace CastleKeys.Platform;

/// <summary>What a timed sequence yields: a number of seconds to wait, or one frame.</summary>
public sealed class Wait
{
    private Wait(double seconds) => SecondsToWait = seconds;

    public double SecondsToWait { get; }

    /// <summary>Resume in the next frame (yielding null means the same).</summary>
    public static readonly Wait Frame = new(-1);

    public static Wait Seconds(double seconds) => new(Math.Max(0, seconds));
}

/// <summary>A handle to one running timed sequence.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, string name, IEnumerator routine, long order)
    {
        Owner = owner;
        Name = name;
        Routine = routine;
        Order = order;
    }

    public Component Owner { get; }

    public string Name { get; }

    internal IEnumerator Routine { get; }

    internal long Order { get; }

    /// <summary>Engine time at or after which the sequence resumes; NaN while it waits for the next frame.</summary>
    internal double WakeTime { get; set; }

    /// <summary>Frame in which a one-frame wait was requested; it resumes in a later frame.</summary>
    internal long FrameOfYield { get; set; }

    /// <summary>Frame in which the sequence was started; it is not resumed again in that frame.</summary>
    internal long StartFrame { get; init; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>The scheduler's epoch the sequence belongs to, or null when it outlives every epoch.</summary>
    public long? Epoch { get; internal set; }

    public void Stop() => IsRunning = false;

    public override string ToString() => $"{Owner.GetType().Name}.{Name}";
}

/// <summary>
/// Runs timed sequences (C# iterators) on the engine's single thread.
///
/// Order within a frame: after the components' updates, every sequence that is waiting is looked at once, in
/// the order in which the sequences were started. One whose wait has ended (its wake time is at or before the
/// frame's time, within a microsecond, so a wait that ends exactly on a frame ends on that frame) or that
/// waited one frame runs its next step. A sequence started during the frame (by an update, a tap or another
/// sequence) runs its first step at once, inside the call that starts it, and is not resumed again in the
/// same frame; one started during the walk joins the list after it.
/// A stop takes effect at once: a stopped sequence never runs another step, even later in the same walk.
///
/// Epochs: the scheduler counts epochs, which its owner advances when all work begun earlier has lost its
/// object (for a card game, a new shuffle). A running sequence can tie itself to the current epoch; once the
/// epoch has moved on, it ends at its next step instead of resuming, and its finally blocks run as they would
/// on a return. It can let go of the epoch again for a last part that must run whatever happens.
/// </summary>
public sealed class Scheduler
{
    private const double Epsilon = 1e-6;
    private readonly Engine _engine;
    private List<Sequence> _running = new();
    private List<Sequence> _next = new();
    private readonly List<Sequence> _started = new();
    private long _order;
    private bool _walking;

    internal Scheduler(Engine engine) => _engine = engine;

    /// <summary>The current epoch; it only grows.</summary>
    public long Epoch { get; private set; }

    /// <summary>The sequence whose step is running now, or null outside the steps.</summary>
    public Sequence? Current { get; private set; }

    /// <summary>Starts a new epoch: every sequence tied to an earlier one ends at its next step.</summary>
    public void AdvanceEpoch() => Epoch++;

    /// <summary>Ties the sequence whose step is running to the current epoch (nothing outside a step).</summary>
    public void TieCurrentToEpoch()
    {
        if (Current is not null) Current.Epoch = Epoch;
    }

    /// <summary>Lets the sequence whose step is running outlive its epoch from its next step on.</summary>
    public void ReleaseCurrentFromEpoch()
    {
        if (Current is not null) Current.Epoch = null;
    }

    public int Count => _running.Count + _started.Count;

    public Sequence Start(Component owner, string name, IEnumerator routine)
    {
        var seq = new Sequence(owner, name, routine, ++_order) { StartFrame = _engine.FrameCount };
        if (!Step(seq)) return seq; // finished in its first step
        if (_walking) _started.Add(seq); else _running.Add(seq);
        return seq;
    }

    public void Stop(Component owner, string name)
    {
        foreach (var s in _running) if (s.Owner == owner && s.Name == name) s.IsRunning = false;
        foreach (var s in _started) if (s.Owner == owner && s.Name == name) s.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.IsRunning = false;
        foreach (var s in _started) if (s.Owner == owner) s.IsRunning = false;
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var s in _running) if (s.IsRunning && s.Owner == owner && s.Name == name) return true;
        foreach (var s in _started) if (s.IsRunning && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    /// <summary>Resumes the sequences whose wait has ended (see the class comment for the order).</summary>
    internal void Tick()
    {
        double now = _engine.Time;
        long frame = _engine.FrameCount;
        _walking = true;
        _next.Clear();
        try
        {
            foreach (var seq in _running)
            {
                if (!seq.IsRunning) continue;
                // Started earlier in this frame (by an update or a tap): its first step was this frame's.
                bool due = seq.StartFrame != frame
                    && (double.IsNaN(seq.WakeTime) ? seq.FrameOfYield < frame : seq.WakeTime <= now + Epsilon);
                if (!due || Step(seq)) { if (seq.IsRunning) _next.Add(seq); }
            }
        }
        finally
        {
            _walking = false;
            foreach (var s in _started) if (s.IsRunning) _next.Add(s);
            _started.Clear();
            (_running, _next) = (_next, _running);
        }
    }

    /// <summary>Runs one step. Returns false when the sequence has ended.</summary>
    private bool Step(Sequence seq)
    {
        if (!seq.IsRunning) return false;
        var outer = Current;
        Current = seq;
        bool more;
        try
        {
            if (seq.Epoch is long epoch && epoch != Epoch)
            {
                seq.IsRunning = false;
                (seq.Routine as IDisposable)?.Dispose();
                return false;
            }
            more = seq.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            seq.IsRunning = false;
            _engine.Log.Error($"sequence {seq} failed: {ex.GetType().Name}: {ex.Message}");
            _engine.ReportFault(ex);
            return false;
        }
        finally
        {
            Current = outer;
        }
        if (!more || !seq.IsRunning)
        {
            seq.IsRunning = false;
            return false;
        }
        switch (seq.Routine.Current)
        {
            case Wait w when w.SecondsToWait >= 0:
                seq.WakeTime = _engine.Time + w.SecondsToWait;
                break;
            default: // null or Wait.Frame
                seq.WakeTime = double.NaN;
                seq.FrameOfYield = _engine.FrameCount;
                break;
        }
        return true;
    }
}
