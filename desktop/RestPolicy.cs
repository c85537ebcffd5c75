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
    /// because the last picture is younger than the ambient frame time.
    /// </summary>
    public bool AmbientCanWait(CastleKeys.Platform.Activity activity, bool cardMoved, long frameStart, long lastDrawn) =>
        Enabled && activity.AmbientOnly && !cardMoved
        && frameStart - lastDrawn < (long)(CastleKeys.Platform.Activity.AmbientFrameTime * Stopwatch.Frequency * 0.9);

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
