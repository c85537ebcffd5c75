namespace CastleKeys.Desktop;

internal static partial class X11
{
    private static readonly IntPtr XaCardinal = 6;

    /// <summary>
    /// The desktop's work area, the screen less the panels and docks, as the window manager publishes it
    /// (_NET_WORKAREA of the current desktop); null without a window manager that says.
    /// </summary>
    public static unsafe (int X, int Y, int Width, int Height)? WorkArea()
    {
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            try
            {
                var root = XDefaultRootWindow(d);
                long desktop = ReadCardinals(d, root, "_NET_CURRENT_DESKTOP", 1) is [var current] ? current : 0;
                var areas = ReadCardinals(d, root, "_NET_WORKAREA", 4 * (desktop + 1));
                if (areas is null || areas.Length < 4) return null;
                long at = areas.Length >= 4 * (desktop + 1) ? 4 * desktop : 0;
                var (w, h) = (areas[at + 2], areas[at + 3]);
                return w > 0 && h > 0 ? ((int)areas[at], (int)areas[at + 1], (int)w, (int)h) : null;
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A property of 32-bit cardinals (C longs in Xlib's hands), or null when the window has none.</summary>
    private static unsafe long[]? ReadCardinals(IntPtr display, IntPtr window, string name, long count)
    {
        var atom = XInternAtom(display, name, 1);
        if (atom == IntPtr.Zero) return null;
        if (XGetWindowProperty(display, window, atom, 0, count, 0, XaCardinal, out _, out int format, out ulong items, out _, out byte* data) != 0 || data == null)
            return null;
        try
        {
            if (format != 32 || items == 0) return null;
            var values = new long[(int)Math.Min(items, (ulong)count)];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            XFree(data);
        }
    }
}
