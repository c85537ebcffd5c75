namespace CastleKeys.Desktop;

/// <summary>
/// The desktop's switches for looking inside (all off for players), read once from the environment:
/// CASTLE_KEYS_TRACE=1 start-up phases with memory, =2 each camera's pass every second, =3 slow frames, cache
/// repaints and rests; CASTLE_KEYS_NO_CACHE=1 paints every pass live (to see what the caches save);
/// CASTLE_KEYS_ALWAYS_DRAW=1 draws every frame even when nothing changed (to see what resting saves);
/// CASTLE_KEYS_WHOLE_FRAMES=1 paints and swaps whole frames on software GL too (to see what painting only the
/// changed rectangles saves); CASTLE_KEYS_DAMAGE_CHECK=1 compares each such frame with the same frame painted whole;
/// CASTLE_KEYS_FRAME_LOG=1 prints every drawn frame's work in milliseconds (for benchmarks of one moment, such as a panel opening);
/// CASTLE_KEYS_NO_POINTER_WATCH=1 reads the mouse only as its state at each poll (to see the clicks the watch saves).
/// </summary>
public sealed record DesktopDiagnostics
{
    public bool StartupTrace { get; init; }

    public bool PassTrace { get; init; }

    public bool RepaintTrace { get; init; }

    public bool SlowFrameTrace { get; init; }

    public bool RestTrace { get; init; }

    public bool NoCache { get; init; }

    public bool AlwaysDraw { get; init; }

    /// <summary>Software GL too paints every frame whole and swaps it (to see what painting only the changes saves).</summary>
    public bool WholeFrames { get; init; }

    /// <summary>Each frame painted where it changed is compared with the same frame painted whole (slow; prints where they differ).</summary>
    public bool DamageCheck { get; init; }

    public bool FrameLog { get; init; }
    public bool NoPointerWatch { get; init; }

    public static DesktopDiagnostics From(Func<string, string?> env)
    {
        string? trace = env("CASTLE_KEYS_TRACE");
        return new DesktopDiagnostics
        {
            StartupTrace = trace == "1",
            PassTrace = trace == "2",
            RepaintTrace = trace is "2" or "3",
            SlowFrameTrace = trace == "3",
            RestTrace = trace == "3",
            NoCache = env("CASTLE_KEYS_NO_CACHE") == "1",
            AlwaysDraw = env("CASTLE_KEYS_ALWAYS_DRAW") == "1",
            WholeFrames = env("CASTLE_KEYS_WHOLE_FRAMES") == "1",
            DamageCheck = env("CASTLE_KEYS_DAMAGE_CHECK") == "1",
            FrameLog = env("CASTLE_KEYS_FRAME_LOG") == "1",
            NoPointerWatch = env("CASTLE_KEYS_NO_POINTER_WATCH") == "1",
        };
    }
}
