namespace CastleKeys.Platform;

public enum LogLevel { Info, Warn, Error }

public readonly record struct LogLine(double Time, LogLevel Level, string Text);

/// <summary>The debug log. Lines go to the host's sink and are kept in a small ring for tests and tools.</summary>
public sealed class Log
{
    private readonly Action<LogLine>? _sink;
    private readonly List<LogLine> _lines = new();
    private readonly Func<double> _clock;

    public Log(Func<double> clock, Action<LogLine>? sink = null, int keep = 4096)
    {
        _clock = clock;
        _sink = sink;
        Keep = keep;
    }

    public int Keep { get; }

    /// <summary>
    /// Whether a line is for a player's terminal: warnings and errors always; the rest (what the game and its glue
    /// tell a developer) only when asked for. Every line stays in <see cref="Lines"/> either way.
    /// </summary>
    public static bool ForTerminal(LogLevel level, bool verbose) => verbose || level >= LogLevel.Warn;

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warn(string text) => Write(LogLevel.Warn, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text) => _lines.Exists(l => l.Text == text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(_clock(), level, text);
        if (_lines.Count >= Keep) _lines.RemoveRange(0, Keep / 4);
        _lines.Add(line);
        _sink?.Invoke(line);
    }
}
