using System.Runtime.InteropServices;

namespace CastleKeys.Desktop;

/// <summary>
/// The little of Xlib the desktop needs on its own: asking whether a display is there before raylib tries to
/// open a window (it crashes the process when there is none), keeping the screen saver away, waking the loop.
/// </summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";
    private const string ScreenSaverLib = "libXss.so.1";

    [LibraryImport(ScreenSaverLib)]
    private static partial int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport(ScreenSaverLib)]
    private static partial int XScreenSaverQueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport(ScreenSaverLib)]
    private static partial void XScreenSaverSuspend(IntPtr display, int suspend);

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

    [LibraryImport(Lib)]
    private static partial int XInitThreads();

    [LibraryImport(Lib)]
    private static partial int XRaiseWindow(IntPtr display, IntPtr window);

    [LibraryImport(Lib)]
    private static partial int XMapRaised(IntPtr display, IntPtr window);

    [LibraryImport(Lib)]
    private static partial int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);

    [LibraryImport(Lib)]
    private static partial int XSync(IntPtr display, int discard);

    private static int _threadsReady;

    private const int ClientMessage = 33;

    /// <summary>
    /// Xlib guards its connections for use from several threads (the wake alarm's, the window's) only when told
    /// before any other call; the window library says so too, but only after our first connection.
    /// </summary>
    private static void InitThreads()
    {
        if (Interlocked.Exchange(ref _threadsReady, 1) == 0) XInitThreads();
    }

    /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/>, searched a few levels down (a window manager reparents).</summary>
    internal static unsafe IntPtr FindWindowOf(IntPtr display, int pid)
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

    /// <summary>
    /// A connection of our own, held from before the window opens until the game ends. The X server starts itself
    /// over (dropping every client that connects meanwhile) whenever its last client leaves: were this probe closed
    /// before the window library connects, a server with no other client (a virtual one, a kiosk session) would be
    /// starting over just as the window's connection comes, and refuse it. Raylib keeps its own connection for the
    /// window; this one keeps the screen saver away.
    /// </summary>
    public sealed class Connection : IDisposable
    {
        /// <summary>How long a display that refuses the connection is tried again (it may be starting over).</summary>
        public static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(2);

        private IntPtr _display;

        private Connection(IntPtr display) => _display = display;

        /// <summary>
        /// Connects to $DISPLAY, trying again for a moment while a server that just lost its last client starts
        /// over; null (and why) when there is no display.
        /// </summary>
        public static Connection? Open(out string why)
        {
            why = "";
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                why = "no display found (is DISPLAY set?)";
                return null;
            }
            try
            {
                InitThreads();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    var d = XOpenDisplay(null);
                    if (d != IntPtr.Zero) return new Connection(d);
                    if (clock.Elapsed >= RetryFor) break;
                    Thread.Sleep(50);
                }
                why = $"cannot open display {Environment.GetEnvironmentVariable("DISPLAY")}";
                return null;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                why = "no display found (libX11 is missing)";
                return null;
            }
        }

        public bool IsOpen => _display != IntPtr.Zero;

        /// <summary>
        /// Whether GL will draw on a graphics card: the X server offers direct rendering (DRI3 or DRI2) and nobody
        /// asked Mesa for its software rasteriser. A virtual X server has neither, and its GL is llvmpipe.
        /// </summary>
        public bool HasDirectRendering(Func<string, string?> env)
        {
            if (env("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" || env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return false;
            if (_display == IntPtr.Zero) return false;
            return XQueryExtension(_display, "DRI3", out _, out _, out _) != 0 || XQueryExtension(_display, "DRI2", out _, out _, out _) != 0;
        }

        /// <summary>
        /// Brings the window of process <paramref name="pid"/> to the front and gives it the focus: asked of the
        /// window manager (_NET_ACTIVE_WINDOW, which also shows a minimised window) where there is one, done
        /// directly where there is none. Waits up to <paramref name="waitMs"/> for a window still being opened;
        /// false when none shows.
        /// </summary>
        public unsafe bool BringToFront(int pid, int waitMs)
        {
            if (_display == IntPtr.Zero || pid <= 0) return false;
            IntPtr window = IntPtr.Zero;
            for (int waited = 0; ; waited += 100)
            {
                window = FindWindowOf(_display, pid);
                if (window != IntPtr.Zero || waited >= waitMs) break;
                Thread.Sleep(100);
            }
            if (window == IntPtr.Zero) return false;
            var root = XDefaultRootWindow(_display);
            var active = XInternAtom(_display, "_NET_ACTIVE_WINDOW", 1);
            if (active != IntPtr.Zero && XInternAtom(_display, "_NET_SUPPORTING_WM_CHECK", 1) != IntPtr.Zero && HasWindowManager(root))
            {
                // An XClientMessageEvent (LP64): type, window at 32, message type at 40, format at 48, data from 56.
                byte* e = stackalloc byte[192];
                new Span<byte>(e, 192).Clear();
                *(int*)e = ClientMessage;
                *(IntPtr*)(e + 32) = window;
                *(IntPtr*)(e + 40) = active;
                *(int*)(e + 48) = 32;
                *(long*)(e + 56) = 1; // asked by an application
                const long SubstructureNotify = 1L << 19, SubstructureRedirect = 1L << 20;
                XSendEvent(_display, root, 0, SubstructureNotify | SubstructureRedirect, e);
            }
            else
            {
                XMapRaised(_display, window);
                XRaiseWindow(_display, window);
                XSetInputFocus(_display, window, 2 /* RevertToParent */, IntPtr.Zero);
            }
            XSync(_display, 0);
            return true;
        }

        /// <summary>Whether a window manager says it runs (the root's _NET_SUPPORTING_WM_CHECK names a window).</summary>
        private unsafe bool HasWindowManager(IntPtr root)
        {
            var check = XInternAtom(_display, "_NET_SUPPORTING_WM_CHECK", 1);
            if (XGetWindowProperty(_display, root, check, 0, 1, 0, 33 /* WINDOW */, out _, out int format, out ulong items, out _, out byte* data) != 0 || data is null) return false;
            bool there = format == 32 && items == 1 && *(long*)data != 0;
            XFree(data);
            return there;
        }

        /// <summary>Tells the X server the user is still here, which restarts the screen saver's countdown.</summary>
        public void ResetScreenSaver()
        {
            if (_display == IntPtr.Zero) return;
            XResetScreenSaver(_display);
            XFlush(_display);
        }

        /// <summary>
        /// Holds the screen saver (and the display's power saving) off, or lets it run again, with the server's
        /// screen saver extension: once, with nothing to repeat, and undone by the server when this connection
        /// closes. False where the extension (or its library) is missing: the countdown must then be reset now
        /// and then (<see cref="ResetScreenSaver"/>).
        /// </summary>
        public bool SuspendScreenSaver(bool suspend)
        {
            if (_display == IntPtr.Zero) return false;
            try
            {
                if (XScreenSaverQueryExtension(_display, out _, out _) == 0) return false;
                if (XScreenSaverQueryVersion(_display, out int major, out int minor) == 0 || major < 1 || major == 1 && minor < 1) return false;
                XScreenSaverSuspend(_display, suspend ? 1 : 0);
                XFlush(_display);
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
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
            try
            {
                InitThreads();
                _display = XOpenDisplay(null);
            }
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
                // The thread is woken only to wait for less: for a later moment (or none) it finds the new one when
                // its present wait ends, so cancelling a rung alarm costs it no wake.
                bool sooner = dueTimestamp < _due;
                _due = dueTimestamp;
                if (sooner) Monitor.Pulse(_gate);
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
