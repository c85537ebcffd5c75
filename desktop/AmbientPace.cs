namespace CastleKeys.Desktop;

/// <summary>
/// How often the loop draws a frame whose only change is ambient motion: steady looping clips such as the title's
/// idle princess and circling dragon. Software GL pays for every pixel such a frame paints, and that grows with the
/// window, so the rate follows what the frames paint: 30 a second while they paint little, then 20, 15 and 12 as
/// they paint more than <see cref="Budget"/> pixels a second. The slow idle and the circling look the same at any of
/// these; the wings' beat is the quickest of them and still takes ten frames at 12, as hand-drawn cartoons move.
/// Anything else in a frame (input, a card, a panel, a highlight) is not ambient, and such frames are drawn at the
/// full rate whatever the pace says.
/// </summary>
internal sealed class AmbientPace
{
    /// <summary>The rates to choose from, a second, fastest first: whole divisions of the loop's 60, so frames fall evenly.</summary>
    public static ReadOnlySpan<int> Rates => [30, 20, 15, 12];

    /// <summary>Pixels a second the ambient frames may paint before the rate steps down (the slowest rate may paint more).</summary>
    public const double Budget = 2_000_000;

    /// <summary>A step back up waits until the faster rate would paint at most this share of the budget: no flicker at the edge.</summary>
    public const double Headroom = 0.8;

    /// <summary>How much each frame's count moves the running figure: about the last eight frames count.</summary>
    private const double Weight = 0.125;

    private double _pixels = -1;
    private int _index;

    /// <summary>Ambient frames a second now.</summary>
    public int Rate => Rates[_index];

    /// <summary>Seconds between ambient frames now.</summary>
    public double Interval => 1.0 / Rate;

    /// <summary>The running figure of pixels an ambient frame paints (0 before the first).</summary>
    public double Pixels => Math.Max(0, _pixels);

    /// <summary>Counts the pixels a drawn frame of ambient motion painted, and chooses the rate for the next ones.</summary>
    public void Painted(long pixels)
    {
        _pixels = _pixels < 0 ? pixels : _pixels + (pixels - _pixels) * Weight;
        while (_index < Rates.Length - 1 && _pixels * Rates[_index] > Budget) _index++;
        while (_index > 0 && _pixels * Rates[_index - 1] <= Budget * Headroom) _index--;
    }

    /// <summary>Forgets what the frames painted (the window changed size): the next one sets the rate again.</summary>
    public void Reset()
    {
        _pixels = -1;
        _index = 0;
    }
}
