using System.Diagnostics;

namespace CastleKeys.Desktop;

/// <summary>
/// When the desktop loop draws and when it sleeps. A frame is drawn when the engine says the picture changed,
/// while the renderer is still settling what it keeps cached, after the window changed, and for a screenshot;
/// otherwise the last picture stays on screen. When the engine is still the loop sleeps until the next timed
/// step, or sooner when the host has its own errands (music to feed, the screen saver to poke).
/// </summary>
internal sealed class RestPolicy
{
    public RestPolicy(bool enabled) => Enabled = enabled;

    /// <summary>Off, every frame is drawn and the loop never sleeps past the frame rate (the old way).</summary>
    public bool Enabled { get; }

    public bool ShouldDraw(CastleKeys.Platform.Activity activity, bool rendererSettling, bool windowChanged, bool screenshot) =>
        !Enabled || activity.Changed || rendererSettling || windowChanged || screenshot;

    /// <summary>
    /// Whether a frame whose only change is ambient motion (steady looping clips, no card moving) may go undrawn
    /// because the last picture is younger than the ambient frame time, <paramref name="interval"/> seconds (see
    /// <see cref="AmbientPace"/>).
    /// </summary>
    public bool AmbientCanWait(CastleKeys.Platform.Activity activity, bool cardMoved, long frameStart, long lastDrawn, double interval) =>
        Enabled && activity.AmbientOnly && !cardMoved
        && frameStart - lastDrawn < (long)(interval * Stopwatch.Frequency * 0.9);

    /// <summary>
    /// After a frame whose only change was ambient motion: the stopwatch timestamp at which the loop should run
    /// again, so it sleeps instead of stepping the engine at the full rate for frames it will not draw. That is the
    /// next ambient frame (<paramref name="interval"/> seconds after the last drawn one), or <paramref name="otherDue"/>
    /// when sooner (a timed step, the host's errand). Input ends the sleep at once, so it is answered as soon as
    /// ever. Null when the loop should wait one frame as usual: nothing ambient, or the next frame is due within one.
    /// </summary>
    public long? AmbientWake(CastleKeys.Platform.Activity activity, long lastDrawn, double interval, long now, long otherDue, int frameRate)
    {
        if (!Enabled || !activity.AmbientOnly) return null;
        long due = Math.Min(lastDrawn + (long)Math.Ceiling(interval * Stopwatch.Frequency), otherDue);
        return frameRate > 0 && due - now <= Stopwatch.Frequency / frameRate ? null : due;
    }

    /// <summary>
    /// The stopwatch timestamp at which the loop must run again: the engine's next step (engine time is the
    /// clock's reading) or the host's next errand, whichever is first; long.MaxValue when nothing is due.
    /// </summary>
    public static long WakeTimestamp(double nextStep, double hostErrand, double now, long nowTimestamp)
    {
        double due = Math.Min(nextStep, hostErrand);
        if (double.IsPositiveInfinity(due)) return long.MaxValue;
        double wait = Math.Max(0, due - now);
        return nowTimestamp + (long)Math.Ceiling(wait * Stopwatch.Frequency);
    }
}

/// <summary>
/// When a rest sweeps the heap. A game allocates little, so the young generation would take hours to fill and
/// the heap would only grow: a rest, where no frame waits, is the moment to sweep what a deal, a screen or a
/// move left behind. Only what was allocated since the last sweep is worth one, so a table that sits still
/// sweeps once as it comes to rest and never again (a wake that changes nothing allocates next to nothing). The
/// whole heap, and the C library's, after many drawn frames (the GL driver's garbage) or when the young sweeps
/// have gone on for a while.
/// </summary>
internal sealed class RestSweeps
{
    /// <summary>Bytes allocated since the last sweep below which a sweep finds too little to be worth it.</summary>
    public const long Worth = 1 << 20;

    /// <summary>Shortest gap in seconds between sweeps at the short rests of play (a card's flight, a step's wait).</summary>
    public const double Gap = 5;

    /// <summary>A rest at least this long (seconds, to the next timed step) is taken for a table come to rest.</summary>
    public const double LongRest = 1;

    /// <summary>Seconds after which a sweep that is due anyway takes the whole heap.</summary>
    public const double WholeEvery = 60;

    /// <summary>
    /// Frames drawn since the last whole sweep after which the next sweep is a whole one: a deal, a new screen or
    /// a won level leaves its garbage, managed and native, and the still table after it is the moment.
    /// </summary>
    public const long WholeAfterFrames = 120;

    public enum Kind { None, Young, Whole }

    private double _last, _lastWhole;
    private long _allocatedAtLast, _framesAtWhole;
    private bool _wholeNext;

    public RestSweeps(double now, long allocated)
    {
        _last = _lastWhole = now;
        _allocatedAtLast = allocated;
    }

    /// <summary>
    /// The sweep a rest starting at <paramref name="now"/> (seconds) should take, and notes it as taken:
    /// <paramref name="allocated"/> is the bytes allocated so far, <paramref name="framesDrawn"/> the frames
    /// presented so far, <paramref name="restLength"/> the seconds to the rest's wake (infinity: until input).
    /// </summary>
    public Kind Take(double now, long allocated, long framesDrawn, double restLength)
    {
        if (_wholeNext)
        {
            _wholeNext = false;
            Swept(now, allocated, framesDrawn);
            return Kind.Whole;
        }
        bool drew = framesDrawn - _framesAtWhole > WholeAfterFrames;
        if (allocated - _allocatedAtLast < Worth && !drew) return Kind.None;
        if (restLength < LongRest && now - _last < Gap) return Kind.None;
        var kind = drew || now - _lastWhole > WholeEvery ? Kind.Whole : Kind.Young;
        _last = now;
        _allocatedAtLast = allocated;
        if (kind == Kind.Whole)
        {
            _lastWhole = now;
            _framesAtWhole = framesDrawn;
        }
        return kind;
    }

    /// <summary>
    /// Makes the next rest sweep whole, however short or soon: what the start showed (the title's panels sliding
    /// away at a deal) is gone by the table's first rest, and its pictures leave GL before the level's message adds
    /// its own.
    /// </summary>
    public void WholeAtNextRest() => _wholeNext = true;

    /// <summary>Notes a whole sweep taken elsewhere (after the art reached GL, after cards were painted again).</summary>
    public void Swept(double now, long allocated, long framesDrawn)
    {
        _last = _lastWhole = now;
        _allocatedAtLast = allocated;
        _framesAtWhole = framesDrawn;
    }
}
