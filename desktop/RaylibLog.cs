using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CastleKeys.Platform;
using Raylib_cs;

namespace CastleKeys.Desktop;

/// <summary>
/// raylib's own log lines, through the game's log (standard error) instead of raylib's printf to standard output;
/// only warnings and errors, since its info lines would bury the game's own.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Action<LogLevel, string> _sink = static (level, text) => WriteToStandardError(new LogLine(0, level, text));

    /// <summary>Sends raylib's lines to <paramref name="sink"/> from now on (the host's log once it is there).</summary>
    public static void Install(Action<LogLevel, string>? sink = null)
    {
        if (sink is not null) _sink = sink;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>One line of raylib's: warnings stay warnings, errors and fatal errors are errors, the rest is dropped.</summary>
    public static void Route(TraceLogLevel level, string message, Action<LogLevel, string> sink)
    {
        if (level < TraceLogLevel.Warning || level == TraceLogLevel.None) return;
        sink(level == TraceLogLevel.Warning ? LogLevel.Warn : LogLevel.Error, "raylib: " + message.TrimEnd());
    }

    public static void WriteToStandardError(LogLine line) => Console.Error.WriteLine(RaylibHost.FormatLine(line));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code: a line that cannot be formatted is given as raylib's pattern.
        string message;
        try
        {
            message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
        try
        {
            Route((TraceLogLevel)level, message, _sink);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Standard error is gone; there is nowhere left to say it.
        }
        if (EndsTheWindow(message))
        {
            // raylib carries on into GL without a window and dies there; leave first, and say why.
            try
            {
                Console.Error.WriteLine("castle-keys: the window system would not open a window (did the X server at $DISPLAY go away?)");
            }
            catch (IOException)
            {
                // As above.
            }
            Environment.Exit(DesktopGame.NoDisplayExitCode);
        }
    }

    /// <summary>
    /// Whether raylib's line says the window system could not be started: the display was there when the game
    /// looked, and gone (or refusing) when raylib asked for the window.
    /// </summary>
    public static bool EndsTheWindow(string message) => message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal);
}
