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
