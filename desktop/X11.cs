using System.Runtime.InteropServices;

namespace CastleKeys.Desktop;

/// <summary>
/// The little of Xlib the desktop needs on its own: asking whether a display is there before raylib tries to
/// open a window (it crashes the process when there is none), keeping the screen saver away, waking the loop.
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

    [LibraryImport(Lib)]
    private static partial int XInitThreads();

    private static int _threadsReady;

    /// <summary>
    /// Xlib guards its connections for use from several threads (the wake alarm's, the window's) only when told
    /// before any other call; the window library says so too, but only after our first connection.
    /// </summary>
    private static void InitThreads()
    {
        if (Interlocked.Exchange(ref _threadsReady, 1) == 0) XInitThreads();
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
