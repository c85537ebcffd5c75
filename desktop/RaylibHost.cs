using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using CastleKeys.Platform;
using Raylib_cs;

namespace CastleKeys.Desktop;

/// <summary>The engine's host on the desktop: the raylib window, its clock and speakers, links and screenshots.</summary>
public sealed class RaylibHost : IHost, IDisposable
{
    private const double KeepAwakeEvery = 30.0;
    private readonly DesktopOptions _options;
    private readonly X11.Connection _x11;
    private readonly List<(string Name, int Scale)> _pendingShots = new();
    private readonly string? _screenshotDirectory;
    private Engine? _engine;
    private bool _keepAwake, _saverSuspended;
    private double _lastKeepAwake = double.NegativeInfinity;

    /// <summary>The host takes over <paramref name="x11"/> (the start's own connection) and closes it when done.</summary>
    internal RaylibHost(DesktopOptions options, X11.Connection x11)
    {
        _options = options;
        _x11 = x11;
        SystemLanguage = options.Language ?? DesktopPaths.SystemLanguage(Environment.GetEnvironmentVariable);
        _screenshotDirectory = DesktopPaths.ScreenshotDirectory(Environment.GetEnvironmentVariable, options.Home, options.DataDirectory);
        Audio = RaylibAudio.Open(WriteLog);
    }

    public int ScreenWidth => Raylib.IsWindowReady() ? Math.Max(1, Raylib.GetScreenWidth()) : _options.Width;

    public int ScreenHeight => Raylib.IsWindowReady() ? Math.Max(1, Raylib.GetScreenHeight()) : _options.Height;

    public string SystemLanguage { get; }

    public IAudioDevice Audio { get; }

    public int TargetFrameRate { get; private set; } = 60;

    public bool QuitRequested { get; private set; }

    /// <summary>Where the screenshot key saves; null when there is no home and no settings folder.</summary>
    public string? ScreenshotDirectory => _screenshotDirectory;

    internal void Attach(Engine engine)
    {
        _engine = engine;
        // Straight to standard error rather than into the engine's log: raylib may call from its audio thread.
        RaylibLog.Install((level, text) => WriteLog(new LogLine(engine.Time, level, text)));
    }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps <= 0 ? 60 : Math.Clamp(fps, 10, 240);

    public void SetKeepAwake(bool keepAwake)
    {
        // Where the X server can hold its screen saver off, that is asked once and the loop need not wake to
        // reset the saver's countdown; elsewhere it is reset every so often.
        // (The server counts each suspension, so it is asked only when it changes.)
        if (keepAwake != _saverSuspended && _x11.SuspendScreenSaver(keepAwake)) _saverSuspended = keepAwake;
        _keepAwake = keepAwake && !_saverSuspended;
        _lastKeepAwake = double.NegativeInfinity;
    }

    /// <summary>Work the host does once per frame after the engine's: audio feeding and the screen saver.</summary>
    internal void AfterFrame(double now)
    {
        (Audio as RaylibAudio)?.Pump();
        if (_keepAwake && now - _lastKeepAwake >= KeepAwakeEvery)
        {
            _lastKeepAwake = now;
            _x11.ResetScreenSaver();
        }
    }

    /// <summary>
    /// Engine time of the host's next errand while the loop rests: music to feed, the screen saver to poke;
    /// infinity when there is none.
    /// </summary>
    internal double NextErrand(double now)
    {
        double next = double.PositiveInfinity;
        if (Audio is RaylibAudio { NeedsPumping: true }) next = now + RaylibAudio.PumpEvery;
        if (_keepAwake) next = Math.Min(next, _lastKeepAwake + KeepAwakeEvery);
        return next;
    }

    internal bool HasPendingScreenshots => _pendingShots.Count > 0;

    public bool OpenLink(string url)
    {
        if (!LinkPolicy.TryAccept(LinkPolicy.ForDesktop(url), out var accepted, out var reason))
        {
            Log(LogLevel.Warn, $"link refused ({reason}): {Shorten(url)}");
            return false;
        }
        try
        {
            using var opener = Process.Start(LinkPolicy.OpenerFor(accepted));
            Log(LogLevel.Info, $"opened link {accepted}");
            return opener is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Log(LogLevel.Warn, $"cannot open link {accepted}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Asked for during a frame; taken once the frame is drawn (see <see cref="TakePendingScreenshots"/>).</summary>
    public void SaveScreenshot(string fileName, int scale)
    {
        var name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0) name = "castle-keys.png";
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name += ".png";
        _pendingShots.Add((name, Math.Clamp(scale, 1, 4)));
    }

    internal void TakePendingScreenshots()
    {
        if (_pendingShots.Count == 0) return;
        foreach (var (name, scale) in _pendingShots)
        {
            if (_screenshotDirectory is null) Log(LogLevel.Warn, $"cannot save screenshot {name}: there is no home folder to keep it in");
            else CaptureTo(Path.Combine(_screenshotDirectory, name), scale, makeFolder: true);
        }
        _pendingShots.Clear();
    }

    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG at a full path (see <see cref="SaveImage"/>).
    /// raylib's TakeScreenshot would drop the folder, so the batch is flushed and the screen read back here.
    /// Only the game's own screenshots folder is made when missing (<paramref name="makeFolder"/>); a path the
    /// player named must be in a folder that is there.
    /// </summary>
    internal bool CaptureTo(string path, int scale, bool makeFolder = false)
    {
        if (makeFolder)
        {
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log(LogLevel.Warn, $"cannot save screenshot {path}: {ex.Message}");
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (scale > 1) Raylib.ImageResize(ref image, image.Width * scale, image.Height * scale);
            return SaveImage(image, path, Log);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes a PNG beside <paramref name="path"/> and renames it into place, so a reader never sees half a
    /// picture. Only a regular file the player may write is replaced (or nothing): a link, a device, a FIFO, a
    /// folder or a read-only file at the path is refused with a warning and left as it is. The temporary file is
    /// made new (never opened through a name someone planted) in the same folder, and nothing of it stays behind
    /// whatever fails. The folder must be there: none is made.
    /// </summary>
    internal static unsafe bool SaveImage(Image image, string path, Action<LogLevel, string> log)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "/";
        if (!Directory.Exists(dir))
        {
            log(LogLevel.Warn, $"cannot save screenshot {path}: there is no folder {dir}");
            return false;
        }
        if (ScreenshotFile.Refusal(path) is string refused)
        {
            log(LogLevel.Warn, $"cannot save screenshot {path}: {refused}; it was left as it is");
            return false;
        }
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png is null || size <= 0)
        {
            log(LogLevel.Warn, $"cannot write screenshot {path}");
            return false;
        }
        try
        {
            return ScreenshotFile.Write(path, new ReadOnlySpan<byte>(png, size), out var why) || Warn(why);
        }
        finally
        {
            Raylib.MemFree(png);
        }

        bool Warn(string why)
        {
            log(LogLevel.Warn, $"cannot save screenshot {path}: {why}");
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>A line of the game's log to standard error: warnings and errors, and every line with --verbose.</summary>
    public void WriteLog(LogLine line)
    {
        if (CastleKeys.Platform.Log.ForTerminal(line.Level, _options.Verbose)) Console.Error.WriteLine(FormatLine(line));
    }

    /// <summary>A line of the game's log as it goes to standard error.</summary>
    internal static string FormatLine(LogLine line)
    {
        string level = line.Level switch { LogLevel.Warn => "warn", LogLevel.Error => "error", _ => "info" };
        return string.Create(CultureInfo.InvariantCulture, $"castle-keys [{line.Time,9:F3}] {level}: {line.Text}");
    }

    private void Log(LogLevel level, string text)
    {
        if (_engine is not null) _engine.Log.Write(level, text);
        else WriteLog(new LogLine(0, level, text));
    }

    private static string Shorten(string? s) => s is null ? "(null)" : s.Length <= 80 ? s : s[..80] + "...";

    public void Dispose()
    {
        (Audio as IDisposable)?.Dispose();
        _x11.Dispose();
    }
}
