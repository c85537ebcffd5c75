using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CastleKeys.Desktop;

/// <summary>
/// What --stats prints at exit: how long the first picture took from process start, frame times (the gap between
/// two presented frames, what the player sees) and work times (a frame's own cost before the wait), over all
/// frames and over the frames in which a card moved, and the peak memory.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _intervals = new();
    private readonly List<double> _work = new();
    private readonly List<double> _movingIntervals = new();
    private readonly List<double> _movingWork = new();
    private readonly List<double> _latency = new();
    private long _lastPresented;
    private bool _previousMoved;
    private long _inputAt;
    private long _restStarted;
    private long _restTicks;
    private int _rests;
    private double _firstFrameMs = double.NaN;

    public void FirstFrame(long mainTimestamp, long presented)
    {
        // Process start is read from the kernel; the runtime's own start-up comes before main.
        double sinceMain = (presented - mainTimestamp) * 1000.0 / Stopwatch.Frequency;
        double beforeMain = 0;
        try
        {
            beforeMain = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds
                         - (Stopwatch.GetTimestamp() - mainTimestamp) * 1000.0 / Stopwatch.Frequency;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Without the process start time the figure counts from main only.
        }
        _firstFrameMs = sinceMain + Math.Max(0, beforeMain);
    }

    /// <summary>The window's input was taken in at this timestamp; the next presented frame answers it.</summary>
    public void Input(long polledAt)
    {
        if (_inputAt == 0) _inputAt = polledAt;
    }

    private int _presses, _releases, _keys;

    /// <summary>Counts the frame's presses, releases and keys (every one the window took in, wherever it went).</summary>
    public void Count(FrameInput input)
    {
        _keys += input.Keys.Count;
        foreach (var e in input.Pointer)
        {
            if (e.Down) _presses++;
            else _releases++;
        }
    }

    public void Rest() => _restStarted = Stopwatch.GetTimestamp();

    public void Woke(long at)
    {
        _restTicks += at - _restStarted;
        _rests++;
        // The gap to the next frame is the rest, not a frame's time: it is not a frame interval.
        _lastPresented = 0;
        _previousMoved = false;
    }

    /// <summary>A frame went undrawn (nothing changed): the next gap spans it and is no frame of a motion.</summary>
    public void Skipped() => _previousMoved = false;

    /// <summary>A frame shown at <paramref name="presented"/>; its work ended at <paramref name="painted"/> (before any wait to show it), or at presenting.</summary>
    public void Add(long frameStart, long presented, bool moved, long painted = 0)
    {
        if (_inputAt != 0)
        {
            _latency.Add((presented - _inputAt) * 1000.0 / Stopwatch.Frequency);
            _inputAt = 0;
        }
        double work = ((painted != 0 ? painted : presented) - frameStart) * 1000.0 / Stopwatch.Frequency;
        if (_lastPresented != 0)
        {
            double interval = (presented - _lastPresented) * 1000.0 / Stopwatch.Frequency;
            _intervals.Add(interval);
            _work.Add(work);
            // A card is moving through this interval only if it moved in the frame before too: the first frame of
            // a motion ends a still stretch, however long, and says nothing of the frame rate while cards fly.
            if (moved && _previousMoved)
            {
                _movingIntervals.Add(interval);
                _movingWork.Add(work);
            }
        }
        _lastPresented = presented;
        _previousMoved = moved;
    }

    public string Report()
    {
        var sb = new StringBuilder();
        void Line(string key, double value) => sb.Append("stats.").Append(key).Append('=').Append(value.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
        Line("first_frame_ms", _firstFrameMs);
        Line("frames", _intervals.Count + 1);
        Line("frame_ms_median", Percentile(_intervals, 0.5));
        Line("frame_ms_p95", Percentile(_intervals, 0.95));
        Line("fps_median", Fps(Percentile(_intervals, 0.5)));
        Line("fps_p5", Fps(Percentile(_intervals, 0.95)));
        Line("work_ms_median", Percentile(_work, 0.5));
        Line("work_ms_p95", Percentile(_work, 0.95));
        Line("card_frames", _movingIntervals.Count);
        Line("card_fps_median", Fps(Percentile(_movingIntervals, 0.5)));
        Line("card_fps_p5", Fps(Percentile(_movingIntervals, 0.95)));
        Line("card_work_ms_median", Percentile(_movingWork, 0.5));
        Line("card_work_ms_p95", Percentile(_movingWork, 0.95));
        Line("input_to_frame_ms_median", Percentile(_latency, 0.5));
        Line("input_to_frame_ms_max", _latency.Count > 0 ? _latency.Max() : double.NaN);
        Line("pointer_presses", _presses);
        Line("pointer_releases", _releases);
        Line("keys", _keys);
        Line("rests", _rests);
        Line("rest_s", _restTicks * 1.0 / Stopwatch.Frequency);
        Line("peak_rss_mb", PeakRssMegabytes());
        return sb.ToString();
    }

    private static double Fps(double ms) => ms > 0 ? 1000.0 / ms : 0;

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    /// <summary>VmHWM from /proc/self/status: the most resident memory the process ever had.</summary>
    private static double PeakRssMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = line[6..].Trim().Split(' ')[0];
                return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            // Not on Linux, or /proc is hidden: no figure.
        }
        return double.NaN;
    }
}
