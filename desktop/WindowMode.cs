using System.Numerics;
using Raylib_cs;

namespace CastleKeys.Desktop;

/// <summary>Full screen at the monitor's own size and back to the window as it was; the smallest window the layout fits.</summary>
internal static class WindowMode
{
    /// <summary>Below this the HUD and the table no longer fit side by side (portrait down to 3:4 stays above it).</summary>
    public const int MinWidth = 480;
    public const int MinHeight = 400;

    private static (int Width, int Height, Vector2 Position)? _windowed;

    /// <summary>
    /// The window size to use for a requested one on a screen whose work area is <paramref name="area"/>: null when
    /// the request fits; otherwise each side too large is cut to what fits, never below the smallest window the
    /// layout takes.
    /// </summary>
    public static (int Width, int Height)? Fit(int width, int height, (int Width, int Height) area)
    {
        int roomW = area.Width, roomH = area.Height;
        if (roomW <= 0 || roomH <= 0 || (width <= roomW && height <= roomH)) return null;
        return (Math.Max(MinWidth, Math.Min(width, roomW)), Math.Max(MinHeight, Math.Min(height, roomH)));
    }

    /// <summary>
    /// Right after the window opened: a window larger than the monitor's work area (the monitor less panels and
    /// docks) is made to fit it and placed inside it, and <paramref name="say"/> gets one line about it.
    /// </summary>
    public static void FitToWorkArea(int width, int height, Action<string> say)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        int mx = (int)at.X, my = (int)at.Y, mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        // The work area spans every monitor; the part of it on this one is what the window may take.
        var (ax, ay, aw, ah) = X11.WorkArea() ?? (mx, my, mw, mh);
        int left = Math.Max(mx, ax), top = Math.Max(my, ay);
        int right = Math.Min(mx + mw, ax + aw), bottom = Math.Min(my + mh, ay + ah);
        if (right - left < MinWidth || bottom - top < MinHeight) (left, top, right, bottom) = (mx, my, mx + mw, my + mh);
        if (Fit(width, height, (right - left, bottom - top)) is not { } fitted) return;
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        Raylib.SetWindowPosition(left + (right - left - fitted.Width) / 2, top + (bottom - top - fitted.Height) / 2);
        say($"--size {width}x{height} is larger than the screen's work area ({right - left}x{bottom - top}): the window opens at {fitted.Width}x{fitted.Height}");
    }

    public static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // Full screen keeps the window's own size unless told otherwise, which draws a small picture in a
            // corner of a large screen: take the monitor's size first.
            int monitor = Raylib.GetCurrentMonitor();
            _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition());
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
            return;
        }
        Raylib.ToggleFullscreen();
        if (_windowed is { } w)
        {
            Raylib.SetWindowSize(w.Width, w.Height);
            Raylib.SetWindowPosition((int)w.Position.X, (int)w.Position.Y);
        }
    }
}
