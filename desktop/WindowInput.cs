using System.Numerics;
using System.Runtime.InteropServices;
using CastleKeys.Desktop.Ads;
using CastleKeys.Platform;
using Raylib_cs;

namespace CastleKeys.Desktop;

/// <summary>A press or a release of the pointer's main button, where the window saw it (pixels, origin top left).</summary>
internal readonly record struct PointerEvent(bool Down, Vector2 At);

/// <summary>
/// One frame's input from the window, event by event: every key that went down and every press and release of
/// the pointer, in order, however soon after one another they came. raylib keeps keys in a queue of its own, but
/// of the mouse it keeps only the state at each poll, so a press let go within the same poll (a quick click, a
/// touchpad's tap) would never be seen as a press: the presses and releases come from <see cref="PointerWatch"/>.
/// </summary>
internal sealed class FrameInput
{
    public readonly List<KeyboardKey> Keys = new();
    public readonly List<PointerEvent> Pointer = new();

    /// <summary>
    /// For each of <see cref="Keys"/>, whether a Control key was held as it went down (from the key's own event);
    /// empty when that is not known, and then <see cref="Control"/> stands for every key.
    /// </summary>
    public readonly List<bool> KeyControl = new();

    /// <summary>Whether a Control key was down when the keys were read.</summary>
    public bool Control;

    /// <summary>Whether Control was held as the key at <paramref name="index"/> of <see cref="Keys"/> went down.</summary>
    public bool ControlFor(int index) => KeyControl.Count == Keys.Count ? KeyControl[index] : Control;

    public Vector2 Mouse;

    /// <summary>The mouse wheel's turn since the last read, in notches (up positive).</summary>
    public float Wheel;

    public void Clear()
    {
        Keys.Clear();
        Pointer.Clear();
        KeyControl.Clear();
        Control = false;
        Wheel = 0;
    }

    /// <summary>Reads what the window took in since the last read (the poll has run).</summary>
    private readonly List<bool> _pressedControl = new();

    public void ReadWindow(PointerWatch watch)
    {
        Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) Keys.Add((KeyboardKey)key);
        Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var mouse = Raylib.GetMousePosition();
        Mouse = new Vector2(mouse.X, mouse.Y);
        Wheel = Raylib.GetMouseWheelMove();
        if (watch.Works)
        {
            watch.TakeInto(Pointer);
            // A chord pressed and let go within one poll (Ctrl+N) has Control up again by now: each key's own
            // event says whether it was held. The watch sees the same presses the window library queued, in
            // the same order; where their count differs (a key the library does not know), the poll's state it is.
            watch.TakeKeysInto(_pressedControl);
            if (_pressedControl.Count == Keys.Count) KeyControl.AddRange(_pressedControl);
            _pressedControl.Clear();
            return;
        }
        // Without the watch, the state at the poll is all there is.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Pointer.Add(new PointerEvent(true, Mouse));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Pointer.Add(new PointerEvent(false, Mouse));
    }

    /// <summary>
    /// Hands the frame to the engine: keys (F11 toggles the window itself), then each press and release in order;
    /// true when there was any. <paramref name="presses"/>: the game gets only that many of the frame's presses
    /// (the overlay took the press after them, see ForOverlay), and the releases that came before the next.
    /// </summary>
    public bool Deliver(InputState input, Action toggleFullScreen, int presses = int.MaxValue)
    {
        input.Pointer = Mouse;
        for (int i = 0; i < Keys.Count; i++)
        {
            var key = Keys[i];
            if (key == KeyboardKey.F11)
            {
                toggleFullScreen();
                continue;
            }
            var mapped = KeyMap.From(key, ControlFor(i));
            if (mapped != Key.None) input.QueueKey(mapped);
        }
        int delivered = 0;
        foreach (var e in Pointer)
        {
            if (e.Down && ++delivered > presses) break;
            if (e.Down) input.QueueTap(e.At);
            else input.QueueRelease(e.At);
        }
        if (Wheel != 0) input.QueueWheel(Wheel);
        return Keys.Count > 0 || Pointer.Count > 0 || Wheel != 0;
    }

    private static readonly KeyboardKey[] OverlayKeys =
        { KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Tab };

    private static readonly HashSet<KeyboardKey> NoKeys = new();

    /// <summary>
    /// The frame as the house ads' overlay reads it, step by step: the keys it knows that went down with the first
    /// press, then each further press in the order they came (the overlay acts on presses), so two quick clicks
    /// within a frame both reach it; one step without a click when there was no press.
    /// </summary>
    public IReadOnlyList<OverlayInput> ForOverlay()
    {
        HashSet<KeyboardKey>? keys = null;
        foreach (var key in Keys)
            if (Array.IndexOf(OverlayKeys, key) >= 0) (keys ??= new()).Add(key);
        var steps = new List<OverlayInput>(1);
        foreach (var e in Pointer)
            if (e.Down) steps.Add(new OverlayInput(e.At, true, steps.Count == 0 ? keys ?? NoKeys : NoKeys));
        if (steps.Count == 0) steps.Add(new OverlayInput(Mouse, false, keys ?? NoKeys));
        return steps;
    }
}

/// <summary>
/// Sees each press and release of the pointer's main button as the X library takes it off the wire, on the
/// window library's own connection (found as the current GL context's display): a converter of our own runs
/// after the library's for those two event types and notes the event, so nothing that comes between two polls
/// is lost. The window library still gets every event as before.
/// </summary>
internal sealed unsafe partial class PointerWatch
{
    private const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5, FocusOut = 10, Expose = 12;
    private const uint ControlMask = 1 << 2;

    private static readonly Lock Gate = new();
    private static readonly List<PointerEvent> Seen = new();
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> _pressConverter;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> _releaseConverter;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> _exposeConverter;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> _keyPressConverter;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> _keyReleaseConverter;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> _focusOutConverter;
    private static readonly List<bool> PressedControl = new();
    private static readonly bool[] KeysDown = new bool[256];
    private static bool _exposed;
    private static IntPtr _display;

    private PointerWatch(bool works) => Works = works;

    /// <summary>Whether the watch is on (an X display behind the GL context); else the poll's state is all there is.</summary>
    public bool Works { get; }

    /// <summary>No watch: the mouse is read as its state at each poll.</summary>
    public static readonly PointerWatch None = new(false);

    /// <summary>Starts watching the window of the current GL context; once a process.</summary>
    public static PointerWatch Start()
    {
        lock (Gate)
        {
            if (_display != IntPtr.Zero) return new PointerWatch(true);
            try
            {
                var display = glXGetCurrentDisplay();
                if (display == IntPtr.Zero) return None;
                // The X library's converters for its core events are always there: ours runs them first.
                _pressConverter = XESetWireToEvent(display, ButtonPress, &Convert);
                _releaseConverter = XESetWireToEvent(display, ButtonRelease, &Convert);
                _exposeConverter = XESetWireToEvent(display, Expose, &Convert);
                _keyPressConverter = XESetWireToEvent(display, KeyPress, &Convert);
                _keyReleaseConverter = XESetWireToEvent(display, KeyRelease, &Convert);
                _focusOutConverter = XESetWireToEvent(display, FocusOut, &Convert);
                _display = display;
                return new PointerWatch(true);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not X11 (or no GLX): the poll's state is all there is.
                return None;
            }
        }
    }

    /// <summary>Moves the events seen since the last call into <paramref name="into"/>, in the order they came.</summary>
    public void TakeInto(List<PointerEvent> into)
    {
        lock (Gate)
        {
            into.AddRange(Seen);
            Seen.Clear();
        }
    }

    /// <summary>
    /// Moves into <paramref name="into"/>, for each key that went down since the last call (a key held down and
    /// repeating counts once, as the window library counts it), whether Control was held as it went down.
    /// </summary>
    public void TakeKeysInto(List<bool> into)
    {
        lock (Gate)
        {
            into.AddRange(PressedControl);
            PressedControl.Clear();
        }
    }

    /// <summary>
    /// Whether part of the window was uncovered since the last call (another window over it went away, on a
    /// desktop without a compositor): what the X server shows there is no longer the game's picture, so the next
    /// frame must be painted and shown whole, even at a rest.
    /// </summary>
    public bool TakeExposed()
    {
        lock (Gate)
        {
            bool exposed = _exposed;
            _exposed = false;
            return exposed;
        }
    }

    /// <summary>
    /// Runs the X library's own converter, then notes an uncovering, a key's press (with Control held or not) or
    /// release, or the event when it is the main button's: an XKeyEvent and an XButtonEvent (LP64 layout) have
    /// their type at 0, x and y at 64 and 68, the modifiers at 80, the key code or the button at 84.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Convert(IntPtr display, IntPtr xevent, IntPtr wire)
    {
        int type = *(byte*)wire & 0x7f;
        var next = type switch
        {
            ButtonPress => _pressConverter,
            ButtonRelease => _releaseConverter,
            KeyPress => _keyPressConverter,
            KeyRelease => _keyReleaseConverter,
            FocusOut => _focusOutConverter,
            _ => _exposeConverter,
        };
        int kept = next(display, xevent, wire);
        if (kept == 0) return 0;
        byte* e = (byte*)xevent;
        switch (type)
        {
            case Expose:
                lock (Gate) _exposed = true;
                return kept;
            case FocusOut:
                // The window library lets every key go when the window loses the focus.
                lock (Gate) Array.Clear(KeysDown);
                return kept;
            case KeyPress or KeyRelease:
                uint code = *(uint*)(e + 84) & 0xff;
                lock (Gate)
                {
                    bool repeat = type == KeyPress && KeysDown[code];
                    KeysDown[code] = type == KeyPress;
                    if (type == KeyPress && !repeat && PressedControl.Count < 1024) PressedControl.Add((*(uint*)(e + 80) & ControlMask) != 0);
                }
                return kept;
        }
        if (*(uint*)(e + 84) != 1) return kept;
        var at = new Vector2(*(int*)(e + 64), *(int*)(e + 68));
        lock (Gate)
        {
            // A window left waiting for a very long time cannot grow this without end.
            if (Seen.Count < 1024) Seen.Add(new PointerEvent(*(int*)e == ButtonPress, at));
        }
        return kept;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> XESetWireToEvent(IntPtr display, int eventNumber, delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> proc);
}
