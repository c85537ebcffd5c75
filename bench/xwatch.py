#!/usr/bin/env python3
"""Starts a program under the current X display and reports, in ms from the moment it was started:
when its window was mapped, when the window first showed anything other than one flat colour, and when its
picture last changed before holding still for HOLD ms (or the end of the watch). libX11, libXdamage and libXext
through ctypes.

The window is grabbed only when the X server says it was drawn on (the DAMAGE extension), and the time taken is
the moment that news arrived; the grab goes through shared memory (MIT-SHM). Grabbing down the socket on a timer
instead keeps the X server busy copying the whole window (33 MB at 3840x2160, 50-130 ms a loop) while the program
watched is trying to show its frame, so a large window was both slowed and seen late. Without DAMAGE it grabs
every 2 ms, and without MIT-SHM down the socket.

    xwatch.py SECONDS HOLD_MS -- program args...
"""
import ctypes, ctypes.util, select, subprocess, sys, time, zlib

x = ctypes.cdll.LoadLibrary(ctypes.util.find_library("X11") or "libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XDefaultRootWindow.restype = ctypes.c_ulong
x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong),
                         ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)), ctypes.POINTER(ctypes.c_uint)]
x.XGetWindowProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_long, ctypes.c_long, ctypes.c_int,
                                 ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_int),
                                 ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_void_p)]
x.XFree.argtypes = [ctypes.c_void_p]
x.XGetImage.restype = ctypes.c_void_p
x.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
x.XSetErrorHandler.argtypes = [ctypes.c_void_p]
x.XPending.argtypes = [ctypes.c_void_p]
x.XNextEvent.argtypes = [ctypes.c_void_p, ctypes.c_void_p]
x.XConnectionNumber.argtypes = [ctypes.c_void_p]
x.XFlush.argtypes = [ctypes.c_void_p]
x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x.XEventsQueued.argtypes = [ctypes.c_void_p, ctypes.c_int]

try:
    xd = ctypes.cdll.LoadLibrary(ctypes.util.find_library("Xdamage") or "libXdamage.so.1")
    xd.XDamageQueryExtension.argtypes = [ctypes.c_void_p, ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_int)]
    xd.XDamageCreate.restype = ctypes.c_ulong
    xd.XDamageCreate.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int]
    xd.XDamageSubtract.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong]
except OSError:
    xd = None
DAMAGE_REPORT_NON_EMPTY = 3  # one event each time the window goes from untouched to drawn on

# Grabs through shared memory (MIT-SHM): the server copies the window into a segment both sides map instead of
# writing 33 MB down the socket at 3840x2160, so a grab holds it for milliseconds, not a tenth of a second.
libc = ctypes.CDLL(None, use_errno=True)
libc.shmget.argtypes = [ctypes.c_int, ctypes.c_size_t, ctypes.c_int]
libc.shmat.restype = ctypes.c_void_p
libc.shmat.argtypes = [ctypes.c_int, ctypes.c_void_p, ctypes.c_int]
libc.shmdt.argtypes = [ctypes.c_void_p]
libc.shmctl.argtypes = [ctypes.c_int, ctypes.c_int, ctypes.c_void_p]
libc.memcmp.argtypes = [ctypes.c_void_p, ctypes.c_void_p, ctypes.c_size_t]

def flat(buf):
    """Whether every 4-byte pixel of the buffer is the same: it equals itself moved on by one pixel."""
    n, p = ctypes.sizeof(buf), ctypes.addressof(buf)
    return n <= 4 or libc.memcmp(p, p + 4, n - 4) == 0
IPC_PRIVATE, IPC_CREAT, IPC_RMID = 0, 0o1000, 0

class XShmSegmentInfo(ctypes.Structure):
    _fields_ = [("shmseg", ctypes.c_ulong), ("shmid", ctypes.c_int), ("shmaddr", ctypes.c_void_p), ("readOnly", ctypes.c_int)]

try:
    xe = ctypes.cdll.LoadLibrary(ctypes.util.find_library("Xext") or "libXext.so.6")
    xe.XShmQueryExtension.argtypes = [ctypes.c_void_p]
    xe.XShmCreateImage.restype = ctypes.c_void_p
    xe.XShmCreateImage.argtypes = [ctypes.c_void_p, ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_void_p,
                                   ctypes.POINTER(XShmSegmentInfo), ctypes.c_uint, ctypes.c_uint]
    xe.XShmAttach.argtypes = [ctypes.c_void_p, ctypes.POINTER(XShmSegmentInfo)]
    xe.XShmDetach.argtypes = [ctypes.c_void_p, ctypes.POINTER(XShmSegmentInfo)]
    xe.XShmGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
except OSError:
    xe = None

class XWindowAttributes(ctypes.Structure):
    _fields_ = [("x", ctypes.c_int), ("y", ctypes.c_int), ("width", ctypes.c_int), ("height", ctypes.c_int),
                ("border_width", ctypes.c_int), ("depth", ctypes.c_int), ("visual", ctypes.c_void_p), ("root", ctypes.c_ulong),
                ("c_class", ctypes.c_int), ("bit_gravity", ctypes.c_int), ("win_gravity", ctypes.c_int), ("backing_store", ctypes.c_int),
                ("backing_planes", ctypes.c_ulong), ("backing_pixel", ctypes.c_ulong), ("save_under", ctypes.c_int),
                ("colormap", ctypes.c_ulong), ("map_installed", ctypes.c_int), ("map_state", ctypes.c_int),
                ("all_event_masks", ctypes.c_long), ("your_event_mask", ctypes.c_long), ("do_not_propagate_mask", ctypes.c_long),
                ("override_redirect", ctypes.c_int), ("screen", ctypes.c_void_p)]

class XImage(ctypes.Structure):
    _fields_ = [("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int), ("format", ctypes.c_int),
                ("data", ctypes.c_void_p), ("byte_order", ctypes.c_int), ("bitmap_unit", ctypes.c_int), ("bitmap_bit_order", ctypes.c_int),
                ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int), ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int)]

x.XGetWindowAttributes.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(XWindowAttributes)]

ERRH = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)(lambda d, e: 0)

def main():
    seconds, hold = float(sys.argv[1]), float(sys.argv[2]) / 1000
    cmd = sys.argv[sys.argv.index("--") + 1:]
    d = x.XOpenDisplay(None)
    x.XSetErrorHandler(ctypes.cast(ERRH, ctypes.c_void_p))
    root = x.XDefaultRootWindow(d)
    pid_atom = x.XInternAtom(d, b"_NET_WM_PID", 0)

    def find(w, depth=0):
        typ, fmt, n, after, data = ctypes.c_ulong(), ctypes.c_int(), ctypes.c_ulong(), ctypes.c_ulong(), ctypes.c_void_p()
        if x.XGetWindowProperty(d, w, pid_atom, 0, 1, 0, 6, ctypes.byref(typ), ctypes.byref(fmt), ctypes.byref(n), ctypes.byref(after), ctypes.byref(data)) == 0 and data.value:
            mine = n.value == 1 and ctypes.cast(data, ctypes.POINTER(ctypes.c_long))[0] == proc.pid
            x.XFree(data)
            a = XWindowAttributes()
            # A toolkit may keep an unmapped leader window with the same pid: only a shown window counts.
            if mine and x.XGetWindowAttributes(d, w, ctypes.byref(a)) and a.map_state == 2:
                return w
        if depth >= 3:
            return 0
        r, p, ch, cnt = ctypes.c_ulong(), ctypes.c_ulong(), ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
        if x.XQueryTree(d, w, ctypes.byref(r), ctypes.byref(p), ctypes.byref(ch), ctypes.byref(cnt)) == 0:
            return 0
        try:
            for i in range(cnt.value):
                f = find(ch[i], depth + 1)
                if f:
                    return f
        finally:
            if ch:
                x.XFree(ch)
        return 0

    def damage_events():
        """The DAMAGE extension's event number, or None where the server or the library lacks it."""
        base, err = ctypes.c_int(), ctypes.c_int()
        if xd is not None and xd.XDamageQueryExtension(d, ctypes.byref(base), ctypes.byref(err)):
            return base.value  # XDamageNotify is the extension's first event
        return None

    shm = {}  # one shared segment for the watch's life, and an image of the window's size over it

    def attach_shared(size):
        """A segment of SIZE bytes both sides map, touched now so the first grab pays no page faults."""
        info = XShmSegmentInfo()
        info.shmid = libc.shmget(IPC_PRIVATE, size, IPC_CREAT | 0o600)
        if info.shmid < 0:
            return False
        info.shmaddr = libc.shmat(info.shmid, None, 0)
        ctypes.memset(info.shmaddr, 0, size)
        xe.XShmAttach(d, ctypes.byref(info))
        x.XSync(d, 0)
        libc.shmctl(info.shmid, IPC_RMID, None)  # gone once both sides let go
        shm.update(info=info, capacity=size)
        return True

    def grab_shared(w, a):
        key = (a.width, a.height, a.depth)
        if shm.get("key") != key:
            img = xe.XShmCreateImage(d, a.visual, a.depth, 2, None, ctypes.byref(shm["info"]), a.width, a.height)
            if not img:
                return None
            im = ctypes.cast(img, ctypes.POINTER(XImage)).contents
            size = im.bytes_per_line * im.height
            if size > shm["capacity"]:
                drop_shared()
                if not attach_shared(size):
                    return None
            im.data = shm["info"].shmaddr
            shm.update(key=key, img=img, size=size)
        if not xe.XShmGetImage(d, w, shm["img"], 0, 0, 0xFFFFFFFF):
            return None
        return (ctypes.c_char * shm["size"]).from_address(shm["info"].shmaddr)

    def drop_shared():
        if "info" in shm:
            xe.XShmDetach(d, ctypes.byref(shm["info"]))
            x.XSync(d, 0)
            libc.shmdt(shm["info"].shmaddr)
        shm.clear()

    # Sized for a window as large as the screen, before the program starts.
    scr = XWindowAttributes()
    shared = (xe is not None and bool(xe.XShmQueryExtension(d)) and x.XGetWindowAttributes(d, root, ctypes.byref(scr))
              and attach_shared(scr.width * scr.height * 4))

    def grab(w):
        """The window's pixels (a ctypes buffer, valid until the next grab), or None while it cannot be read."""
        a = XWindowAttributes()
        if not x.XGetWindowAttributes(d, w, ctypes.byref(a)):
            return None
        if shared:
            return grab_shared(w, a)
        img = x.XGetImage(d, w, 0, 0, a.width, a.height, 0xFFFFFFFF, 2)
        if not img:
            return None
        im = ctypes.cast(img, ctypes.POINTER(XImage)).contents
        n = im.bytes_per_line * im.height
        raw = (ctypes.c_char * n).from_buffer_copy(ctypes.string_at(im.data, n))
        # XDestroyImage is a macro: the image's own destroy function sits at offset 96 (LP64).
        destroy = ctypes.cast(img + 96, ctypes.POINTER(ctypes.c_void_p))[0]
        ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p)(destroy)(img)
        return raw

    notify = damage_events()
    fd = x.XConnectionNumber(d)
    event = (ctypes.c_long * 24)()  # an XEvent: its type is the first int
    damage = 0
    mapped = first = last = None
    win, prev = 0, None
    t0 = time.monotonic()
    proc = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    while time.monotonic() - t0 < seconds and proc.poll() is None:
        now = time.monotonic() - t0
        if not win:
            win = find(root)
            if not win:
                time.sleep(0.002)
                continue
            mapped = now
            if notify is not None:
                damage = xd.XDamageCreate(d, win, DAMAGE_REPORT_NON_EMPTY)
            drawn = True  # whatever it drew before the watch asked to be told
        else:
            drawn = not damage
            while x.XPending(d):
                x.XNextEvent(d, event)
                drawn |= ctypes.cast(event, ctypes.POINTER(ctypes.c_int))[0] == notify
        if drawn:
            if damage:
                xd.XDamageSubtract(d, damage, 0, 0)
            raw = grab(win)
            if raw is not None:
                if first is None and not flat(raw):
                    first = now
                h = zlib.crc32(memoryview(raw))
                if h != prev:
                    last = now
                    prev = h
        if first is not None and time.monotonic() - t0 - last >= hold:
            break
        if damage:
            x.XFlush(d)
            if not x.XEventsQueued(d, 0):  # events read along with the grab's reply are already queued
                select.select([fd], [], [], 0.01)
        else:
            time.sleep(0.002)
    proc.kill()
    proc.wait()
    drop_shared()
    ms = lambda v: "nan" if v is None else f"{v * 1000:.0f}"
    print(f"mapped_ms={ms(mapped)} first_drawn_ms={ms(first)} settled_ms={ms(last)}")

main()
