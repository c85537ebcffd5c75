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

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Lib)]
    private static unsafe partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);

    [LibraryImport(Lib)]
    private static unsafe partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* data);

    [LibraryImport(Lib)]
    private static unsafe partial int XFree(void* data);

    [LibraryImport(Lib)]
    private static unsafe partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, byte* xevent);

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

    /// <summary>
    /// Whether GL will draw on a graphics card: the X server offers direct rendering (DRI3 or DRI2) and nobody
    /// asked Mesa for its software rasteriser. A virtual X server has neither, and its GL is llvmpipe.
    /// </summary>
    public static bool HasDirectRendering(Func<string, string?> env)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" || env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return false;
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return false;
            try
            {
                return XQueryExtension(d, "DRI3", out _, out _, out _) != 0 || XQueryExtension(d, "DRI2", out _, out _, out _) != 0;
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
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

    /// <summary>
    /// Wakes the main thread out of the window's event wait at a set moment: it sends the window a client message
    /// of its own from a thread with its own connection. The window's event loop ignores the message but returns,
    /// so the loop sleeps in the OS until input, a window event or this alarm, whichever comes first.
    /// </summary>
    public sealed class Alarm : IDisposable
    {
        private const int ClientMessage = 33;
        private readonly object _gate = new();
        private readonly Thread? _thread;
        private IntPtr _display;
        private readonly IntPtr _window;
        private readonly IntPtr _atom;
        private long _due = long.MaxValue;
        private bool _closing;

        /// <summary>Finds this process's window (raylib does not hand out its X id) and starts the alarm's thread.</summary>
        public Alarm()
        {
            try { _display = XOpenDisplay(null); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _display = IntPtr.Zero; }
            if (_display == IntPtr.Zero) return;
            _window = FindWindowOf(_display, Environment.ProcessId);
            if (_window == IntPtr.Zero) return;
            _atom = XInternAtom(_display, "CASTLE_KEYS_WAKE", 0);
            _thread = new Thread(Run) { IsBackground = true, Name = "wake alarm" };
            _thread.Start();
        }

        /// <summary>Whether the alarm can wake the loop (an X display and the window's id).</summary>
        public bool Works => _thread is not null;

        /// <summary>Sets the alarm for a stopwatch timestamp (long.MaxValue: no alarm).</summary>
        public void Set(long dueTimestamp)
        {
            lock (_gate)
            {
                _due = dueTimestamp;
                Monitor.Pulse(_gate);
            }
        }

        public void Cancel() => Set(long.MaxValue);

        private void Run()
        {
            lock (_gate)
            {
                while (!_closing)
                {
                    long left = _due == long.MaxValue ? -1 : _due - System.Diagnostics.Stopwatch.GetTimestamp();
                    if (_due != long.MaxValue && left <= 0)
                    {
                        _due = long.MaxValue;
                        Send();
                        continue;
                    }
                    if (left < 0) Monitor.Wait(_gate);
                    else Monitor.Wait(_gate, TimeSpan.FromTicks(Math.Max(1, left * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency)));
                }
            }
        }

        /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/>, searched a few levels down (a window manager reparents).</summary>
        private static unsafe IntPtr FindWindowOf(IntPtr display, int pid)
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
            return Search(XDefaultRootWindow(display), 0);

            IntPtr Search(IntPtr window, int depth)
            {
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 6 /* CARDINAL */, out _, out int format, out ulong items, out _, out byte* data) == 0 && data is not null)
                {
                    bool mine = format == 32 && items == 1 && *(long*)data == pid;
                    XFree(data);
                    if (mine) return window;
                }
                if (depth >= 3 || XQueryTree(display, window, out _, out _, out IntPtr* children, out uint count) == 0) return IntPtr.Zero;
                try
                {
                    for (uint i = 0; i < count; i++)
                    {
                        var found = Search(children[i], depth + 1);
                        if (found != IntPtr.Zero) return found;
                    }
                }
                finally
                {
                    if (children is not null) XFree(children);
                }
                return IntPtr.Zero;
            }
        }

        private unsafe void Send()
        {
            // An XClientMessageEvent in the 192 bytes of an XEvent (LP64 layout).
            byte* e = stackalloc byte[192];
            new Span<byte>(e, 192).Clear();
            *(int*)e = ClientMessage;
            *(IntPtr*)(e + 32) = _window;
            *(IntPtr*)(e + 40) = _atom;
            *(int*)(e + 48) = 32;
            XSendEvent(_display, _window, 0, 0, e);
            XFlush(_display);
        }

        public void Dispose()
        {
            lock (_gate)
            {
                _closing = true;
                Monitor.Pulse(_gate);
            }
            _thread?.Join();
            if (_display != IntPtr.Zero) XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
