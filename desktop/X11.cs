using System.Runtime.InteropServices;

namespace CastleKeys.Desktop;

/// <summary>
/// The little of Xlib the desktop needs on its own: asking whether a display is there before raylib tries to
/// open a window (it crashes the process when there is none), and keeping the screen saver away.
/// </summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XFlush(IntPtr display);

    /// <summary>True when $DISPLAY is set and a connection to it can be opened.</summary>
    public static bool DisplayAvailable(out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no display found (is DISPLAY set?)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
            {
                why = $"cannot open display {Environment.GetEnvironmentVariable("DISPLAY")}";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no display found (libX11 is missing)";
            return false;
        }
    }

    /// <summary>A connection of our own for the screen saver pokes; raylib keeps its own for the window.</summary>
    public sealed class Connection : IDisposable
    {
        private IntPtr _display;

        public Connection()
        {
            try { _display = XOpenDisplay(null); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _display = IntPtr.Zero; }
        }

        public bool IsOpen => _display != IntPtr.Zero;

        /// <summary>Tells the X server the user is still here, which restarts the screen saver's countdown.</summary>
        public void ResetScreenSaver()
        {
            if (_display == IntPtr.Zero) return;
            XResetScreenSaver(_display);
            XFlush(_display);
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
